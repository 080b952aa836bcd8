using System.Collections;
using Engine;
using Engine.Assets;
using LuaBridge;

/// <summary>Kind of window in a window creation request; carried for the scripts.</summary>
public enum WindowType
{
    Window = 0,
    PopupWindow = 1,
    Item = 2,
    Prefab = 3,
}

/// <summary>Opening effect of a window in a window creation request; carried for the scripts.</summary>
public enum WindowEffect
{
    None = 0,
    Fade = 1,
}

/// <summary>
/// A window creation request: which template (a path below "Prefabs/UI/", folder and template name),
/// where it goes, what the created objects are called and who hears of them (one host callback, one
/// script function). Its creation steps load the template folder's bundle into the folder's map in
/// the object-template cache and instantiate from there.
/// </summary>
public partial class CreateWndData
{
    public const string PrefabRoot = "Prefabs/UI/";

    /// <summary>Host callback with the created scene object (null when the creation failed).</summary>
    public delegate void CallbackDelegate(object kOjb);

    /// <summary>Every asset of a template folder's bundle (none when it is missing); the resource manager's by default.</summary>
    internal static Func<string, EngineObject[]> LoadFolder
    {
        get => ClientSession.Current.LoadWindowFolder;
        set => ClientSession.Current.LoadWindowFolder = value;
    }

    internal static EngineObject[] DefaultLoadFolder(string path) => AppFacade.Instance.ResMgr?.LoadAllPrefabs(path) ?? [];

    private WindowType mWndType = WindowType.Window;
    private GameObject? mParent;
    private string? mPrefabName;
    private string mWndName = "unknonw";
    private bool mVisible = true;
    private WindowEffect mEffect = WindowEffect.None;
    private CallbackDelegate? mCallback;
    private string? mPrefabCache;
    private object? mLuaFunction;
    private bool mAsync;
    private bool mCreateInPerspective;
    private int mMultiInsNum = 1;

    /// <summary>Runs the callbacks with the created object: the host callback, then the script function.</summary>
    public void Process(GameObject? kObj)
    {
        mCallback?.Invoke(kObj!);
        if (mLuaFunction is not LuaFunction { IsAlive: true } func)
            return;
        if (mMultiInsNum < 2)
        {
            func.Invoke(kObj);
            return;
        }
        // without an object there is nothing to copy: the script gets an empty list
        var list = new List<GameObject>();
        if (EngineObject.IsAlive(kObj))
        {
            list.Add(kObj!);
            Transform? parent = EngineObject.IsAlive(mParent) ? mParent!.Transform : null;
            for (int i = 1; i < mMultiInsNum; i++)
            {
                GameObject copy = EngineObject.Instantiate(kObj!, parent, false);
                copy.Name = mWndName;
                list.Add(copy);
            }
        }
        AppFacade.Instance.LogMgr?.Log("Objects " + list.Count);
        func.Invoke(list);
    }

    /// <summary>An instance of one template of the current folder under <see cref="Parent"/>, or null.</summary>
    public GameObject? GetPrefab(string strName)
    {
        Dictionary<string, ObjectTemplate?> map = FolderMap();
        if (map.Count == 0)
        {
            EngineConsole.LogError(strName ?? "");
            AppFacade.Instance.LogMgr?.LogError("Prefabs is null");
            return null;
        }
        if (strName is null || !map.TryGetValue(strName, out ObjectTemplate? template) || template is null)
            return null;
        GameObject go = template.Instantiate(null);
        go.Name = mWndName;
        if (EngineObject.IsAlive(mParent))
            go.Transform.SetParent(mParent!.Transform, false);
        if (EngineObject.IsAlive(mParent) && mParent!.Name == "UIAttach")
            AppFacade.Instance.SendCommand(NotiConst.RESORTING_UI);
        return go;
    }

    /// <summary>Synchronous creation: from the folder's map while the cache holds it, else after loading the folder's bundle.</summary>
    public GameObject? CreateObject()
    {
        if (!TrySplit(out string folder, out string name))
            return null;
        mPrefabCache = folder;
        if (CacheMgr<PrefabCache>.Instance.TryGetCache(folder, out PrefabCache? cache) && cache is not null
            && GetPrefab(name) is { } cached)
            return cached;
        LoadAllPrefabs(folder);
        return GetPrefab(name);
    }

    /// <summary>Creation over later frames: always loads the folder, then calls <paramref name="action"/> with the object or null.</summary>
    public IEnumerator CreateObjectAsync(Action<GameObject?> action)
    {
        GameObject? go = null;
        if (TrySplit(out string folder, out string name))
        {
            yield return LoadAllPrefabsAsync(folder);
            go = GetPrefab(name);
        }
        action?.Invoke(go);
        yield return null;
    }

    /// <summary>Loads every template of the folder's bundle into the folder's map.</summary>
    public void LoadAllPrefabs(string strPath)
    {
        mPrefabCache = strPath;
        EngineObject[] assets = LoadFolder(strPath);
        AddAll(FolderMap(), assets);
    }

    /// <summary>Loads the folder's templates over later frames into the folder's map.</summary>
    public IEnumerator LoadAllPrefabsAsync(string strPath)
    {
        EngineConsole.LogError("LoadAllPrefabsAsync: " + strPath);
        mPrefabCache = strPath;
        IEnumerable? loaded = null;
        bool done = false;
        if (AppFacade.Instance.ResMgr is { } res)
        {
            res.LoadAllAsync(strPath, args =>
            {
                loaded = args is { Length: > 0 } ? args[0] as IEnumerable : null;
                done = true;
            });
        }
        else
        {
            done = true;
        }
        while (!done)
            yield return null;
        Dictionary<string, ObjectTemplate?> map = FolderMap();
        if (loaded is not null)
        {
            foreach (object? asset in loaded)
                Add(map, asset as EngineObject);
        }
        yield return null;
    }

    // ---- properties ---------------------------------------------------------------------------

    public GameObject? Parent
    {
        get => mParent;
        set => mParent = value;
    }

    public bool CreateInPerspectiveRoot
    {
        get => mCreateInPerspective;
        set => mCreateInPerspective = value;
    }

    public string? PrefabName
    {
        get => mPrefabName;
        set => mPrefabName = value;
    }

    public string? Prefabs
    {
        get => mPrefabCache;
        set => mPrefabCache = value;
    }

    public string WndName
    {
        get => mWndName;
        set => mWndName = value;
    }

    public WindowEffect Effect
    {
        get => mEffect;
        set => mEffect = value;
    }

    public CallbackDelegate? Callback
    {
        get => mCallback;
        set => mCallback = value;
    }

    public object? LuaCallback
    {
        get => mLuaFunction;
        set => mLuaFunction = value;
    }

    public bool Visible
    {
        get => mVisible;
        set => mVisible = value;
    }

    public WindowType Type
    {
        get => mWndType;
        set => mWndType = value;
    }

    public bool Async
    {
        get => mAsync;
        set => mAsync = value;
    }

    public int MultiInstNum
    {
        get => mMultiInsNum;
        set => mMultiInsNum = value;
    }

    // ---- steps --------------------------------------------------------------------------------

    /// <summary>
    /// "Prefabs/UI/" + the template path split at its last "/" (backslashes count as "/"). A request
    /// without a template path names nothing: it creates nothing and loads no bundle.
    /// </summary>
    private bool TrySplit(out string folder, out string name)
    {
        folder = name = "";
        if (string.IsNullOrEmpty(mPrefabName))
            return false;
        PathUtils.GetPathAndFile(PrefabRoot + mPrefabName, out folder, out name);
        return true;
    }

    /// <summary>The current folder's map, added to the cache when it has none; a request without a folder has an empty one.</summary>
    private Dictionary<string, ObjectTemplate?> FolderMap()
    {
        if (string.IsNullOrEmpty(mPrefabCache))
            return new Dictionary<string, ObjectTemplate?>();
        CacheMgr<PrefabCache> cache = CacheMgr<PrefabCache>.Instance;
        if (!cache.TryGetCache(mPrefabCache, out PrefabCache? folder) || folder is null)
        {
            folder = new PrefabCache();
            cache.AddCache(mPrefabCache, folder);
        }
        return folder.mPrefabs;
    }

    private static void AddAll(Dictionary<string, ObjectTemplate?> map, EngineObject[] assets)
    {
        foreach (EngineObject asset in assets)
            Add(map, asset);
    }

    /// <summary>Adds an asset under its name: a template as itself, anything else as an empty entry; names already there stay.</summary>
    private static void Add(Dictionary<string, ObjectTemplate?> map, EngineObject? asset)
    {
        if (asset is null || map.ContainsKey(asset.Name))
            return;
        map[asset.Name] = asset as ObjectTemplate;
    }
}

/// <summary>A window removal request: the window to destroy.</summary>
public class DestroyWndData
{
    private GameObject? mGameObject;
    private string? mWndName;

    public string? WndName
    {
        get => mWndName;
        set => mWndName = value;
    }

    public GameObject? Object
    {
        get => mGameObject;
        set => mGameObject = value;
    }
}
