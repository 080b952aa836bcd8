using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The window manager on the root object: creates windows from window requests sent on the bus
/// ("CreateWindow", "CreateLoadingWindow", "GetWindowPrefab"), gives a request without a parent its
/// default layer, destroys windows ("DestroyWindow") and empties the main window layer ("RemoveUIAttach").
/// </summary>
public class AppView : View
{
    public const string CanvasRootPath = "UIRoot/CanvasRoot";
    public const string UIAttachPath = "UIRoot/CanvasRoot/UIAttach";
    public const string PerspectivePath = "UIRoot_Perspective/UIAttach";

    public GameObject? CanvasRooot;
    public GameObject? UIAttach;
    public GameObject? UIAttach_Perspective;

    protected override void Awake()
    {
        m_kMsgList = new List<string>
        {
            NotiConst.REMOVE_UIATTACH,
            NotiConst.CREATE_WINDOW,
            NotiConst.DESTROY_WINDOW,
            NotiConst.GET_WINDOW_PREFAB,
            NotiConst.CREATE_ROOT_WINDOW,
        };
        RemoveMessages(this, m_kMsgList);
        RegisterMessages(this, m_kMsgList);

        GameObject? root = AppFacade.Instance.AppGameMgr;
        CanvasRooot = Layer(root, CanvasRootPath);
        UIAttach = Layer(root, UIAttachPath);
        UIAttach_Perspective = Layer(root, PerspectivePath);
    }

    protected override void OnDestroy() => RemoveMessages(this, m_kMsgList);

    /// <summary>A layer object below the root object, or (for a layer kept beside the root) anywhere in the scene.</summary>
    private static GameObject? Layer(GameObject? root, string path)
    {
        if (EngineObject.IsAlive(root) && root!.Transform.Find(path) is { } t)
            return t.GameObject;
        return GameObject.Find(path);
    }

    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case NotiConst.CREATE_WINDOW when message.Body is CreateWndData data:
                CreateWindow(data);
                break;
            case NotiConst.CREATE_ROOT_WINDOW when message.Body is CreateWndData data:
                data.Parent = CanvasRooot;
                data.Process(data.CreateObject());
                break;
            case NotiConst.GET_WINDOW_PREFAB when message.Body is CreateWndData data:
                data.Parent ??= UIAttach;
                if (data.GetPrefab(data.PrefabName!) is { } prefab)
                    data.Process(prefab);
                break;
            case NotiConst.DESTROY_WINDOW when message.Body is DestroyWndData destroy:
                DestroyWindow(destroy);
                break;
            case NotiConst.REMOVE_UIATTACH:
                RemoveUIAttach();
                break;
        }
    }

    private void CreateWindow(CreateWndData data)
    {
        if (!EngineObject.IsAlive(data.Parent))
            data.Parent = data.CreateInPerspectiveRoot ? UIAttach_Perspective : UIAttach;
        if (data.Async)
        {
            StartTask(CreateObjectAsync(data));
            return;
        }
        float start = Time.RealtimeSinceStartup;
        GameObject? go = data.CreateObject();
        if (go is not null)
            data.Process(go);
        else
            EngineConsole.LogError("cannot create " + data.PrefabName);
        float elapsed = Time.RealtimeSinceStartup - start;
        string? name = data.PrefabName;
        if (name is not null && (name.EndsWith("View", StringComparison.Ordinal) || name.EndsWith("Pop", StringComparison.Ordinal)))
            FPS.viewMsg = "创建" + name + "耗时：" + elapsed.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Creates the request's window over later frames and runs its callbacks with the result.</summary>
    public IEnumerator CreateObjectAsync(CreateWndData data) => data.CreateObjectAsync(data.Process);

    /// <summary>
    /// Destroys the window. One under the main window layer leaves the layer at once (it is hidden
    /// and detached, then destroyed at the end of the frame), so the re-sort that follows counts only
    /// the windows that stay.
    /// </summary>
    private static void DestroyWindow(DestroyWndData destroy)
    {
        GameObject? go = destroy.Object;
        if (!EngineObject.IsAlive(go))
            return;
        Transform? parent = go!.Transform.Parent;
        bool underAttach = parent is not null && parent.GameObject.Name == "UIAttach";
        if (underAttach)
        {
            go.SetActive(false);
            go.Transform.SetParent(null, false);
        }
        EngineObject.Destroy(go);
        destroy.Object = null;
        if (underAttach)
            AppFacade.Instance.SendCommand(NotiConst.RESORTING_UI);
    }

    /// <summary>Destroys every window of the main window layer, last first; the perspective layer keeps its windows.</summary>
    private void RemoveUIAttach()
    {
        if (!EngineObject.IsAlive(UIAttach))
            return;
        Transform t = UIAttach!.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(t.GetChild(i).GameObject);
    }
}
