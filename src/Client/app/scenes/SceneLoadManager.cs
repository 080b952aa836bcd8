using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Scenes;

/// <summary>A scene asked of the scene-load manager: its name, whether it is in, its bundle while held, its callback.</summary>
public class SceneLoader
{
    public string SceneName;
    public bool Finish;
    public AssetBundle? Res;
    public Action? LoadedCallback;

    /// <summary>The engine's load of the scene once asked for; an unload while it runs cancels it.</summary>
    public SceneLoadRequest? Operation;

    /// <summary>Unloaded while it loaded: a bundle that arrives late is closed at once.</summary>
    public bool Unloaded;

    public SceneLoader(string name) => SceneName = name;
}

/// <summary>
/// Adds scenes to the running game one at a time, each from its own bundle "Scenes/" + name; keeps a
/// record per asked scene until it is unloaded, and queues the requests that come while a scene loads.
/// </summary>
public class SceneLoadManager : Manager
{
    private const string LoadTaskName = "DoLoad";

    private Dictionary<string, SceneLoader> mSceneLoader = new(StringComparer.Ordinal);
    private List<SceneLoader> mAsyncList = new();
    private SceneLoader? mCurLoader;

    protected override void Start()
    {
        mSceneLoader = new Dictionary<string, SceneLoader>(StringComparer.Ordinal);
        mAsyncList = new List<SceneLoader>();
    }

    protected override void OnDestroy()
    {
        StopLoading();
        mSceneLoader.Clear();
        mAsyncList.Clear();
    }

    /// <summary>The record loading now, or null.</summary>
    public SceneLoader? Current => mCurLoader;

    /// <summary>The record of the scene name, or null.</summary>
    public SceneLoader? Record(string name) => name is not null && mSceneLoader.TryGetValue(name, out SceneLoader? r) ? r : null;

    /// <summary>Records waiting to load, first first.</summary>
    public IReadOnlyList<SceneLoader> Queue => mAsyncList;

    public void LoadScene(string name) => LoadScene(name, null);

    /// <summary>
    /// A loaded scene runs the callback at once; a scene already asked for gets the new callback;
    /// else a new record loads now, or after the one loading.
    /// </summary>
    public void LoadScene(string name, Action? callback)
    {
        if (string.IsNullOrEmpty(name))
            return;
        if (IsSceneValid(name))
        {
            callback?.Invoke();
            return;
        }
        if (mSceneLoader.TryGetValue(name, out SceneLoader? known))
        {
            known.LoadedCallback = callback;
            return;
        }
        var record = new SceneLoader(name) { LoadedCallback = callback };
        mSceneLoader[name] = record;
        if (mCurLoader is not null)
        {
            mAsyncList.Add(record);
            return;
        }
        mCurLoader = record;
        StartTask(LoadTaskName, DoLoad(record));
    }

    public bool IsSceneValid(string name)
    {
        Scene scene = SceneManager.GetSceneByName(name);
        return scene.IsValid && scene.IsLoaded;
    }

    /// <summary>
    /// Forgets the scene's record and unloads the scene. Unloading the scene being loaded cancels its
    /// load, so the scene never arrives; its bundle closes once the load has let go of it, and the
    /// next queued scene starts.
    /// </summary>
    public void UnloadScene(string name)
    {
        if (name is null || !mSceneLoader.TryGetValue(name, out SceneLoader? record))
            return;
        bool wasLoading = mCurLoader is not null && mCurLoader.SceneName == name;
        if (wasLoading)
            StopLoading();
        mSceneLoader.Remove(name);
        mAsyncList.Remove(record);
        record.Unloaded = true;
        if (record.Operation is { IsDone: false } load)
        {
            SceneManager.UnloadScene(load.Scene);
            if (record.Res is not null)
                StartTask(CloseWhenDone(load, record.Res));
            record.Res = null;
        }
        CloseBundle(record);
        if (IsSceneValid(name))
            SceneManager.UnloadSceneAsync(name);
        if (wasLoading)
            CheckAsynList();
    }

    public void StopLoading()
    {
        StopTask(LoadTaskName);
        mCurLoader = null;
    }

    public void CheckAsynList()
    {
        StopLoading();
        if (mAsyncList.Count == 0)
            return;
        SceneLoader next = mAsyncList[0];
        mAsyncList.RemoveAt(0);
        mCurLoader = next;
        StartTask(LoadTaskName, DoLoad(next));
    }

    private IEnumerator DoLoad(SceneLoader record)
    {
        // A scene that came in by another road since the request finishes its record at once.
        if (!IsSceneValid(record.SceneName))
        {
            if (AppFacade.Instance.ABMgr is { } ab)
            {
                yield return ab.LoadAsync("Scenes/" + record.SceneName, args =>
                {
                    if (args is { Length: > 0 })
                        record.Res = args[0] as AssetBundle;
                    if (record.Unloaded)
                        CloseBundle(record);
                }, false);
            }
            SceneLoadRequest operation = SceneManager.LoadSceneAsync(record.SceneName, LoadSceneMode.Additive);
            record.Operation = operation;
            if (operation.Error is not null)
                yield return null;
            else
                yield return operation;
            CloseBundle(record);
        }
        record.LoadedCallback?.Invoke();
        record.Finish = true;
        Finished(record);
    }

    private static void CloseBundle(SceneLoader record)
    {
        if (record.Res is { IsOpen: true })
            record.Res.Unload(false);
        record.Res = null;
    }

    /// <summary>Closes a scene's bundle once the engine's load of the scene, cancelled or not, has let go of it.</summary>
    internal static IEnumerator CloseWhenDone(SceneLoadRequest load, AssetBundle bundle)
    {
        while (!load.IsDone)
            yield return null;
        if (bundle.IsOpen)
            bundle.Unload(false);
    }

    private void Finished(SceneLoader record)
    {
        if (mCurLoader != record)
            return;
        mCurLoader = null;
        if (mAsyncList.Count == 0)
            return;
        SceneLoader next = mAsyncList[0];
        mAsyncList.RemoveAt(0);
        mCurLoader = next;
        StartTask(LoadTaskName, DoLoad(next));
    }
}
