namespace Engine.Scenes;

/// <summary>
/// Scene loading and queries for the current runtime. Scenes are built by sources registered by name
/// or found through content providers. A synchronous load completes before it returns; an asynchronous
/// one prepares over frames and is built at the start of a frame once activation is allowed.
/// </summary>
public static class SceneManager
{
    private static SceneState State => EngineRuntime.Require().Scenes;

    /// <summary>Registers the source that builds the scene <paramref name="sceneName"/> (replacing an earlier one).</summary>
    public static void RegisterScene(string sceneName, ISceneSource source) => State.Register(sceneName, source);

    /// <summary>Registers a scene built by a function.</summary>
    public static void RegisterScene(string sceneName, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        State.Register(sceneName, new DelegateSceneSource(build));
    }

    public static bool UnregisterScene(string sceneName) => State.Unregister(sceneName);

    /// <summary>Adds a provider asked, in order of adding, for scenes that are not registered by name.</summary>
    public static void AddContentProvider(ISceneContentProvider provider) => State.AddProvider(provider);

    public static void RemoveContentProvider(ISceneContentProvider provider) => State.RemoveProvider(provider);

    /// <summary>Loads and builds the scene now; <see cref="Scene.None"/> (with an error line) when it cannot be found.</summary>
    public static Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => State.LoadNow(sceneName, mode);

    /// <summary>
    /// Starts loading the scene; the returned request reports progress (held at 0.9 while activation is not
    /// allowed) and is done once the scene is built. A scene that cannot be found gives a request that is
    /// done at once with its <see cref="AsyncRequest.Error"/> set.
    /// </summary>
    public static SceneLoadRequest LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        State.LoadAsync(sceneName, mode)!;

    /// <summary>Destroys the objects of the loaded scene of this name now; false when no such scene is loaded.</summary>
    public static bool UnloadScene(string sceneName) => State.Unload(State.ByName(sceneName));

    public static bool UnloadScene(Scene scene) => State.Unload(scene);

    /// <summary>Unloads the scene at the start of the next frame.</summary>
    public static SceneUnloadRequest UnloadSceneAsync(string sceneName) => State.UnloadAsync(State.ByName(sceneName));

    public static SceneUnloadRequest UnloadSceneAsync(Scene scene) => State.UnloadAsync(scene);

    /// <summary>The scene new objects are made in.</summary>
    public static Scene GetActiveScene() => State.Active ?? Scene.None;

    public static bool SetActiveScene(Scene scene)
    {
        var state = State;
        if (scene is not { IsLoaded: true } || !state.Loaded.Contains(scene)) return false;
        state.SetActive(scene);
        return true;
    }

    /// <summary>The first loaded or loading scene of this name, or <see cref="Scene.None"/>.</summary>
    public static Scene GetSceneByName(string sceneName) => State.ByName(sceneName);

    /// <summary>True when a scene of this name is loaded (built).</summary>
    public static bool IsLoaded(string sceneName) => State.ByName(sceneName).IsLoaded;

    /// <summary>Loaded and loading scenes, without the set of kept objects.</summary>
    public static int SceneCount => State.Loaded.Count;

    public static Scene GetSceneAt(int index) => State.Loaded[index];

    /// <summary>The scene that holds the objects kept across loads.</summary>
    public static Scene KeptScene => State.Kept;

    /// <summary>Moves a root object (with its children) to another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (!EngineObject.IsAlive(go) || scene is not { IsValid: true }) return;
        if (go.Transform.Parent is not null)
        {
            EngineLog.Error($"only root objects can move to another scene ('{go.Name}' has a parent)", go);
            return;
        }
        go.SceneRef?.RemoveRoot(go);
        scene.AddRoot(go);
        go.SetSceneRecursive(scene);
    }

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => State.SceneLoaded += value;
        remove => State.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => State.SceneUnloaded += value;
        remove => State.SceneUnloaded -= value;
    }

    /// <summary>Raised with the old and the new active scene.</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => State.ActiveSceneChanged += value;
        remove => State.ActiveSceneChanged -= value;
    }
}
