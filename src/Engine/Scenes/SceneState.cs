/*
 * Keeps one ordered list of scenes and changes it by two routes. LoadNow builds a scene before
 * returning, while LoadAsync lists the scene at once, queues a request and leaves the rest to
 * Advance, which has to run at the start of each frame. Both routes end in Activate, which unloads
 * the old scenes for a single load, runs the source and raises the events. Removal goes through
 * Unload and Drop, and the IsValid flag that Drop clears tells a queued load that its scene has
 * gone.
 */
namespace Engine.Scenes;

/// <summary>The scenes of one runtime: the loaded ones, the active one, the kept set and the loads in progress.</summary>
internal sealed class SceneState
{
    public const string KeptSceneName = "DontDestroyOnLoad";
    public const string DefaultSceneName = "Untitled";

    private readonly Dictionary<string, ISceneSource> _sources = new(StringComparer.Ordinal);
    private readonly List<ISceneContentProvider> _providers = new();
    private readonly List<SceneLoadRequest> _loads = new();
    private readonly List<SceneUnloadRequest> _unloads = new();
    /// <summary>
    /// Set only while Activate runs a source's Build, so that objects made there land in the scene
    /// under construction instead of the active one.
    /// </summary>
    private Scene? _building;

    /// <summary>
    /// Also holds scenes still waiting to be built, whose IsLoaded is false, so code that needs a
    /// finished scene has to test that flag. The kept scene is not in this list.
    /// </summary>
    public readonly List<Scene> Loaded = new();
    public readonly Scene Kept = new(KeptSceneName) { IsLoaded = true };
    public Scene? Active;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public SceneState()
    {
        var first = new Scene(DefaultSceneName) { IsLoaded = true };
        Loaded.Add(first);
        Active = first;
    }

    public bool HasPendingWork => _loads.Count > 0 || _unloads.Count > 0;

    /// <summary>
    /// Prefers the scene being built, then the active scene if it is loaded. With neither, it adds
    /// and activates an empty default scene, so the caller gets a target even after the last scene
    /// was unloaded.
    /// </summary>
    public Scene TargetForNewObjects()
    {
        if (_building is not null) return _building;
        if (Active is { IsLoaded: true }) return Active;
        var fresh = new Scene(DefaultSceneName) { IsLoaded = true };
        Loaded.Add(fresh);
        SetActive(fresh);
        return fresh;
    }

    // ---- sources ---------------------------------------------------------------------------

    public void Register(string name, ISceneSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        _sources[name] = source;
    }

    public bool Unregister(string name) => _sources.Remove(name);

    public void AddProvider(ISceneContentProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!_providers.Contains(provider)) _providers.Add(provider);
    }

    public void RemoveProvider(ISceneContentProvider provider) => _providers.Remove(provider);

    /// <summary>
    /// A registered source wins over the providers. A provider that throws is logged and counts as
    /// not having the scene, so the next one is still asked.
    /// </summary>
    private ISceneSource? FindSource(string name)
    {
        if (_sources.TryGetValue(name, out var s)) return s;
        foreach (var p in _providers)
        {
            ISceneSource? found;
            try { found = p.FindScene(name); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                continue;
            }
            if (found is not null) return found;
        }
        return null;
    }

    // ---- queries ---------------------------------------------------------------------------

    public Scene ByName(string name)
    {
        foreach (var s in Loaded)
            if (s.Name == name) return s;
        return Scene.None;
    }

    public void SetActive(Scene scene)
    {
        var old = Active;
        if (old == scene) return;
        Active = scene;
        try { ActiveSceneChanged?.Invoke(old ?? Scene.None, scene); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    // ---- loading ---------------------------------------------------------------------------

    public Scene LoadNow(string name, LoadSceneMode mode)
    {
        if (string.IsNullOrEmpty(name))
        {
            EngineLog.Error("cannot load a scene without a name");
            return Scene.None;
        }
        var source = FindSource(name);
        if (source is null)
        {
            EngineLog.Error($"cannot load scene '{name}': no scene of that name is registered");
            return Scene.None;
        }
        var scene = new Scene(name);
        Loaded.Add(scene);
        Activate(scene, source, mode);
        return scene;
    }

    public SceneLoadRequest? LoadAsync(string name, LoadSceneMode mode)
    {
        var source = string.IsNullOrEmpty(name) ? null : FindSource(name);
        if (source is null)
        {
            EngineLog.Error($"cannot load scene '{name}': no scene of that name is registered");
            var failed = new SceneLoadRequest(name ?? "", mode, Scene.None);
            failed.Finish($"scene '{name}' is not registered");
            return failed;
        }
        var scene = new Scene(name);
        Loaded.Add(scene);
        var request = new SceneLoadRequest(name, mode, scene) { Source = source };
        try { request.Preparation = source.Prepare(name); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Drop(scene);
            request.Finish($"scene '{name}' could not be prepared: {e.Message}");
            return request;
        }
        _loads.Add(request);
        return request;
    }

    /// <summary>Runs at the start of every frame: advances loads in request order and runs pending unloads.</summary>
    public void Advance()
    {
        // Only the head of the queue may activate, but the loop goes on after a finished or failed
        // load, so several ready loads can complete in one call.
        while (_loads.Count > 0)
        {
            var r = _loads[0];
            if (r.Preparation is { IsDone: false } prep)
            {
                // Preparation fills the first 0.9 of the progress: half prepared reports 0.45.
                r.Report(0.9f * prep.Progress);
                ReportWaiting();
                return;
            }
            if (r.Preparation?.Error is { } error)
            {
                _loads.RemoveAt(0);
                EngineLog.Error($"cannot load scene '{r.SceneName}': {error}");
                Drop(r.Scene);
                r.Finish(error);
                continue;
            }
            r.Report(0.9f);
            if (!r.AllowSceneActivation)
            {
                ReportWaiting();
                return;
            }
            // The request leaves the queue before Build and the event handlers run. A load they
            // request is appended behind the remaining ones and can still be handled by this loop.
            _loads.RemoveAt(0);
            // Unload accepts a scene that is still waiting and invalidates it, so its request ends
            // here with an error instead of building into a removed scene.
            if (!r.Scene.IsValid)
            {
                r.Finish($"scene '{r.SceneName}' was unloaded before it was activated");
                continue;
            }
            Activate(r.Scene, r.Source!, r.Mode);
            r.Finish(null);
        }
        if (_unloads.Count > 0)
        {
            // Count is read again on each pass, so an unload requested by a SceneUnloaded handler
            // is handled before the list is cleared. If one scene was requested twice, the second
            // request finishes with the error.
            for (int i = 0; i < _unloads.Count; i++)
            {
                var u = _unloads[i];
                bool ok = Unload(u.Scene);
                u.Finish(ok ? null : $"scene '{u.Scene.Name}' is not loaded");
            }
            _unloads.Clear();
        }
    }

    /// <summary>
    /// Loads queued behind the first one still prepare their content and report it, so a caller that
    /// holds several loads back sees each reach 0.9; they activate in request order.
    /// </summary>
    private void ReportWaiting()
    {
        // Starts at 1 because Advance has already reported the head. A load whose preparation
        // failed is skipped; its error is delivered when it becomes the head.
        for (int i = 1; i < _loads.Count; i++)
        {
            var r = _loads[i];
            if (r.Preparation is { IsDone: false } prep) r.Report(0.9f * prep.Progress);
            else if (r.Preparation?.Error is null) r.Report(0.9f);
        }
    }

    private void Activate(Scene scene, ISceneSource source, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Runs backwards because Unload removes entries. Scenes not yet built are left alone,
            // so queued loads survive a single load that activates before them.
            for (int i = Loaded.Count - 1; i >= 0; i--)
            {
                var s = Loaded[i];
                if (s != scene && s.IsLoaded) Unload(s);
            }
        }
        // Saved because Build may itself load a scene: the inner scene becomes the target for new
        // objects, then the outer one is restored, even if a build throws.
        var saved = _building;
        _building = scene;
        try { source.Build(scene); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally { _building = saved; }
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single || Active is not { IsLoaded: true }) SetActive(scene);
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public bool Unload(Scene scene)
    {
        if (!scene.IsValid || scene == Kept || !Loaded.Contains(scene)) return false;
        // Read before Drop clears the flag; a scene that was not built yet goes away without a
        // SceneUnloaded event.
        bool wasLoaded = scene.IsLoaded;
        scene.DestroyAll();
        Drop(scene);
        if (Active == scene)
        {
            Scene? next = null;
            foreach (var s in Loaded)
                if (s.IsLoaded) { next = s; break; }
            // Cleared first so that listeners get Scene.None as the old scene, not the one just
            // destroyed. Without another built scene, Active stays null and no event is raised.
            Active = null;
            if (next is not null) SetActive(next);
        }
        if (wasLoaded)
        {
            try { SceneUnloaded?.Invoke(scene); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        return true;
    }

    public SceneUnloadRequest UnloadAsync(Scene scene)
    {
        var request = new SceneUnloadRequest(scene);
        // Makes the same checks as Unload, so a hopeless request fails at once; Advance checks
        // again because the scene may go in the meantime.
        if (!scene.IsValid || scene == Kept || !Loaded.Contains(scene))
        {
            request.Finish($"scene '{scene.Name}' is not loaded");
            return request;
        }
        _unloads.Add(request);
        return request;
    }

    private void Drop(Scene scene)
    {
        Loaded.Remove(scene);
        scene.IsLoaded = false;
        scene.IsValid = false;
    }

    /// <summary>Destroys every object of every scene, the kept ones included (at shutdown).</summary>
    public void DestroyEverything()
    {
        // Scenes stay listed with their flags unchanged, and SceneUnloaded is not raised.
        for (int i = Loaded.Count - 1; i >= 0; i--) Loaded[i].DestroyAll();
        Kept.DestroyAll();
        _loads.Clear();
        _unloads.Clear();
    }
}
