using System.Collections;
using Engine;
using Engine.Assets;

/// <summary>
/// Pre-builds instances of one object template under a parent, hands them out and takes them back,
/// keeping at most <see cref="Count"/> idle ones.
/// </summary>
public class GameObjectPool : Behaviour
{
    public const string BuildTaskName = "AsynBuild";

    public string ResourcePath = "";
    public int Count;
    public bool buildAsyn;
    public Transform? targetParent;
    public ObjectTemplate? targetObj;
    public bool asynOver = true;
    public List<GameObject> mCaching = new();
    public List<GameObject> asynCaching = new();

    protected override void Awake()
    {
        if (targetParent is null || string.IsNullOrEmpty(ResourcePath))
            return;
        targetObj = AppFacade.Instance.ResMgr?.Load(ResourcePath, false) as ObjectTemplate;
        if (targetObj is null)
            return;
        if (buildAsyn)
        {
            asynOver = false;
            StartTask(BuildTaskName, AsynBuild());
            return;
        }
        for (int i = 0; i < Count; i++)
        {
            GameObject? clone = CreatClone(targetObj, targetParent);
            if (clone is not null)
                mCaching.Add(clone);
        }
    }

    /// <summary>Builds one instance per frame until the build has made <see cref="Count"/> of them.</summary>
    public IEnumerator AsynBuild()
    {
        while (true)
        {
            if (asynCaching.Count >= Count)
            {
                asynOver = true;
                yield break;
            }
            GameObject? clone = CreatClone(targetObj, targetParent);
            if (clone is null)
            {
                asynOver = true;
                yield break;
            }
            asynCaching.Add(clone);
            mCaching.Add(clone);
            yield return null;
        }
    }

    /// <summary>An idle instance, or a new one when none is idle. Neither is activated here.</summary>
    public GameObject? Get()
    {
        if (mCaching.Count == 0)
            return CreatClone(targetObj, targetParent);
        GameObject first = mCaching[0];
        mCaching.RemoveAt(0);
        return first;
    }

    /// <summary>Takes an instance back (inactive, under the parent), or destroys it when the pool is full.</summary>
    public virtual void Recycle(GameObject? t)
    {
        if (t is null || mCaching.Contains(t))
            return;
        if (mCaching.Count >= Count)
        {
            Destroy(t);
            return;
        }
        t.Transform.SetParent(targetParent, true);
        t.SetActive(false);
        t.Transform.LocalScale = Vector3.one;
        t.Transform.LocalPosition = Vector3.zero;
        mCaching.Add(t);
    }

    /// <summary>Forgets every instance; none is destroyed.</summary>
    public void Release()
    {
        mCaching.Clear();
        asynCaching.Clear();
    }

    protected override void OnDestroy()
    {
        StopTask(BuildTaskName);
        Release();
    }

    /// <summary>An instance of the template under the parent at local position zero and scale one.</summary>
    protected static GameObject? CreatClone(ObjectTemplate? template, Transform? parent)
    {
        if (template is null)
        {
            AppFacade.Instance.LogMgr?.LogError("kObj is Null!");
            return null;
        }
        if (parent is null)
        {
            AppFacade.Instance.LogMgr?.LogError("Parent is Null!");
            return null;
        }
        GameObject clone;
        try
        {
            clone = template.Instantiate();
        }
        catch (Exception e) when (e is AssetLoadException or InvalidOperationException)
        {
            AppFacade.Instance.LogMgr?.LogError("Instantiate " + template.SourcePath + " failed: " + e.Message);
            return null;
        }
        clone.Transform.SetParent(parent, true);
        clone.Transform.LocalPosition = Vector3.zero;
        clone.Transform.LocalScale = Vector3.one;
        return clone;
    }
}
