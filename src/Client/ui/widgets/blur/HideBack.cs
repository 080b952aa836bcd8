using Engine;

/// <summary>
/// On a full-screen window under "UIAttach": while it exists the windows below it are hidden; they come
/// back when it is destroyed.
/// </summary>
public class HideBack : Behaviour
{
    public const string WindowRootName = "UIAttach";

    [NotCloned] public List<GameObject> mList = new();

    protected override void OnEnable()
    {
        mList = new List<GameObject>();
        if (Transform.Parent is not { } parent || parent.GameObject.Name != WindowRootName)
            return;
        int self = Transform.GetSiblingIndex();
        for (int i = 0; i < self && i < parent.ChildCount; i++)
        {
            var go = parent.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy)
                continue;
            mList.Add(go);
            go.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var go in mList)
            if (IsAlive(go))
                go.SetActive(true);
        mList.Clear();
    }
}
