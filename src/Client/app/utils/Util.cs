using Engine;
using Engine.UI;

/// <summary>Small window helpers of the host.</summary>
public static class Util
{
    public const string NormalPopPrefab = "FullRemind/TopRemindPop";

    /// <summary>
    /// Opens the two-button confirmation pop-up under "FullRemind": its content text, the texts of the
    /// left (cancel) and right (confirm) buttons, and a click on either calls its callback (when given)
    /// with the pop-up. The host does not close it; the callbacks decide.
    /// </summary>
    public static void CreateNormalPop(string wndName, string content, string leftText, string rightText,
        Action<GameObject>? leftCallback, Action<GameObject>? rightCallback)
    {
        var data = new CreateWndData
        {
            WndName = wndName,
            Type = WindowType.Window,
            Async = false,
            PrefabName = NormalPopPrefab,
            Parent = UIHelper.GetFullRemind(),
        };
        data.Callback = obj =>
        {
            if (obj is not GameObject pop || !EngineObject.IsAlive(pop))
                return;
            SetText(pop.Transform.Find("pop/content/Text"), content);
            SetButton(pop, "pop/btnGroup/cancleBtn", leftText, leftCallback);
            SetButton(pop, "pop/btnGroup/firmBtn", rightText, rightCallback);
        };
        AppFacade.Instance.SendCommand(NotiConst.CREATE_WINDOW, data);
    }

    private static void SetText(Transform? t, string text)
    {
        if (t?.GameObject.GetComponent<Text>() is { } label)
            label.Content = text;
    }

    private static void SetButton(GameObject pop, string path, string text, Action<GameObject>? callback)
    {
        if (pop.Transform.Find(path) is not { } t)
            return;
        SetText(t.Find("Text"), text);
        t.GameObject.SetActive(true);
        if (t.GameObject.GetComponent<Button>() is not { } button)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => callback?.Invoke(pop));
    }
}

/// <summary>
/// A placeholder for a template: on its first frame it puts an instance of <see cref="prefab"/> in its
/// own place (parent, placement, rectangle, sibling position and name) and destroys itself.
/// </summary>
public class LoadPrefab : Behaviour
{
    public Engine.Assets.ObjectTemplate? prefab;

    protected override void Start()
    {
        GameObject self = GameObject;
        if (prefab is not null)
        {
            Transform mine = self.Transform;
            GameObject go = prefab.Instantiate(null);
            Transform t = go.Transform;
            t.SetParent(mine.Parent, false);
            if (t is RectTransform rect && mine is RectTransform from)
            {
                rect.SizeDelta = from.SizeDelta;
                rect.AnchorMin = from.AnchorMin;
                rect.AnchorMax = from.AnchorMax;
                rect.Pivot = from.Pivot;
            }
            // after the rectangle, whose anchors would otherwise move it
            t.LocalPosition = mine.LocalPosition;
            t.Rotation = mine.Rotation;
            t.LocalScale = mine.LocalScale;
            t.SetSiblingIndex(mine.GetSiblingIndex());
            go.Name = self.Name;
        }
        EngineObject.Destroy(self);
    }
}
