using System.Collections.Concurrent;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine;

/// <summary>
/// All engine state of one run: time, scenes and their objects, the per-frame call lists, tasks,
/// deferred destroys and the application events. Hosts make one and set <see cref="Current"/>; the
/// static helpers (<see cref="Time"/>, <see cref="SceneManager"/>, finds) read the current runtime.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>The runtime the static helpers work on; set by the host.</summary>
    public static EngineRuntime? Current { get; set; }

    internal static EngineRuntime Require() =>
        Current ?? throw new InvalidOperationException("no engine runtime is running (create a host first)");

    private readonly BehaviourList _update = new(Behaviour.UpdateSlot);
    private readonly BehaviourList _lateUpdate = new(Behaviour.LateUpdateSlot);
    private readonly BehaviourList _fixedUpdate = new(Behaviour.FixedUpdateSlot);
    private readonly BehaviourList _focus = new(Behaviour.FocusSlot);
    private readonly BehaviourList _pause = new(Behaviour.PauseSlot);
    private readonly List<Behaviour> _startQueue = new(32);
    private readonly List<PendingDestroy> _destroyQueue = new(32);
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<SystemEntry>[] _systems;
    private bool _inFrame, _shutDown;

    private readonly record struct PendingDestroy(EngineObject Target, double Due);
    private readonly record struct SystemEntry(IFrameSystem System, int Order);

    internal readonly TaskScheduler Tasks;
    internal readonly SceneState Scenes = new();

    /// <summary>Where audio sources are heard; the null device until a host opens a sound device.</summary>
    public IAudioDevice AudioDevice
    {
        get => _audioDevice;
        set => _audioDevice = value ?? NullAudioDevice.Instance;
    }

    private IAudioDevice _audioDevice = NullAudioDevice.Instance;

    public EngineRuntime()
    {
        Tasks = new TaskScheduler(this);
        _systems = new List<SystemEntry>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _systems.Length; i++) _systems[i] = new List<SystemEntry>();
    }

    // ---- time ------------------------------------------------------------------------------

    private float _timeScale = 1f, _fixedDeltaTime = 0.02f, _maximumDeltaTime = 1f / 3f;
    private double _time, _unscaledTime, _realtime, _fixedTime;
    private double _scaledDelta, _unscaledDelta, _realDelta;

    /// <summary>Multiplier of game time; 0 stops it, tiny values slow it to a crawl.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number of at least 0");
            _timeScale = value;
        }
    }

    /// <summary>Scaled time of this frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : (float)_scaledDelta;

    /// <summary>Unscaled time of this frame (clamped to <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime => (float)_unscaledDelta;

    /// <summary>Scaled time since the start of the run.</summary>
    public double TimeSinceStart => InFixedStep ? _fixedTime : _time;

    /// <summary>Unscaled (clamped) time since the start of the run.</summary>
    public double UnscaledTimeSinceStart => _unscaledTime;

    /// <summary>The host clock since the start, without clamping.</summary>
    public double RealtimeSinceStartup => _realtime;

    /// <summary>Scaled time at the last fixed step.</summary>
    public double FixedTimeSinceStart => _fixedTime;

    /// <summary>Length of a fixed step in scaled seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be a positive number");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Longest frame time the game sees; a longer host frame is cut to this.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "maximum frame time must be positive");
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Most fixed steps run in one frame; a larger backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 20;

    /// <summary>Frames begun since the start (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host paces to; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// Real time (<see cref="RealtimeSinceStartup"/>) up to which the host runs frames at its fast
    /// rate instead of <see cref="TargetFrameRate"/>: for a road of steps that each wait one frame
    /// (a start-up), which waiting for the target rate would only slow down. 0: not at all. The
    /// target frame rate stays as set and applies again once this time has passed.
    /// </summary>
    public double FastFramesUntil { get; set; }

    /// <summary>True while frames run fast (<see cref="FastFramesUntil"/> lies ahead).</summary>
    public bool FastFrames => _realtime < FastFramesUntil;

    /// <summary>True while FixedUpdate calls run.</summary>
    public bool InFixedStep { get; private set; }

    internal double ScaledFrameDelta => _scaledDelta;
    internal double RealFrameDelta => _realDelta;

    // ---- application state and events -----------------------------------------------------

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsQuitRequested { get; private set; }
    public bool IsShutDown => _shutDown;

    /// <summary>Raised after the behaviours got OnApplicationFocus.</summary>
    public event Action<bool>? FocusChanged;
    /// <summary>Raised after the behaviours got OnApplicationPause.</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>The system asks the application to free memory.</summary>
    public event Action? LowMemory;
    /// <summary>Raised once at shutdown, before the objects are destroyed.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Tells every enabled behaviour on an active object that the application gained or lost focus; on a
    /// loss every held key, button and touch is released so that nothing stays stuck down.
    /// </summary>
    public void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        if (!hasFocus) InputDriver.Current.ReleaseAll();
        int n = _focus.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = _focus[i];
                if (b is null) continue;
                try { b.OnApplicationFocus(hasFocus); }
                catch (Exception e) { EngineLog.Exception(e, b); }
            }
        }
        finally { _focus.EndWalk(); }
        Raise(FocusChanged, hasFocus);
    }

    /// <summary>Tells every enabled behaviour on an active object that the application was paused or resumed.</summary>
    public void SetPause(bool paused)
    {
        IsPaused = paused;
        int n = _pause.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = _pause[i];
                if (b is null) continue;
                try { b.OnApplicationPause(paused); }
                catch (Exception e) { EngineLog.Exception(e, b); }
            }
        }
        finally { _pause.EndWalk(); }
        Raise(PauseChanged, paused);
    }

    public void RaiseLowMemory()
    {
        try { LowMemory?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        try { handlers?.Invoke(value); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public void RequestQuit() => IsQuitRequested = true;

    /// <summary>Queues work to run on the main thread at the start of the next frame; callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    // ---- systems ---------------------------------------------------------------------------

    /// <summary>Registers a system for a phase; systems of a phase run by ascending order, then by registration.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = _systems[(int)phase];
        int at = list.Count;
        while (at > 0 && list[at - 1].Order > order) at--;
        list.Insert(at, new SystemEntry(system, order));
    }

    public bool RemoveSystem(FramePhase phase, IFrameSystem system)
    {
        var list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].System != system) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].System.Run(phase); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>
    /// One frame: time, input, frame-start systems, posted actions and scene activation, Start calls, fixed steps,
    /// Update calls, the task step, after-update and animation systems, LateUpdate calls, after-late-update
    /// and before-render systems, the renderer, after-render systems, the end-of-frame task step and the
    /// deferred destroys.
    /// </summary>
    internal void RunFrame(float unscaledDeltaSeconds, IFrameRenderer? renderer)
    {
        if (_inFrame) throw new InvalidOperationException("a frame is already running");
        if (_shutDown) throw new InvalidOperationException("the runtime has shut down");
        _inFrame = true;
        var saved = Current;
        Current = this;
        try
        {
            AdvanceTime(unscaledDeltaSeconds);
            try { InputDriver.Current.BeginFrame((float)_unscaledDelta); }
            catch (Exception e) { EngineLog.Exception(e); }
            RunSystems(FramePhase.FrameStart);
            RunPosted();
            if (Scenes.HasPendingWork) Scenes.Advance();
            RunStarts();
            RunFixedSteps();
            RunStarts();
            Walk(_update, static b => b.Update());
            Tasks.StepFrame();
            RunSystems(FramePhase.AfterUpdate);
            RunSystems(FramePhase.Animation);
            Walk(_lateUpdate, static b => b.LateUpdate());
            RunSystems(FramePhase.AfterLateUpdate);
            RunSystems(FramePhase.BeforeRender);
            if (renderer is not null)
            {
                try { renderer.RenderFrame(this); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            RunSystems(FramePhase.AfterRender);
            Tasks.StepEndOfFrame();
            RunDestroys();
        }
        finally
        {
            _inFrame = false;
            Current = saved ?? this;
        }
    }

    private void AdvanceTime(float unscaledDeltaSeconds)
    {
        FrameCount++;
        double raw = float.IsFinite(unscaledDeltaSeconds) && unscaledDeltaSeconds > 0 ? unscaledDeltaSeconds : 0;
        _realDelta = raw;
        _realtime += raw;
        double clamped = Math.Min(raw, _maximumDeltaTime);
        _unscaledDelta = clamped;
        _unscaledTime += clamped;
        _scaledDelta = clamped * _timeScale;
        _time += _scaledDelta;
    }

    private void RunPosted()
    {
        int n = _posted.Count;
        while (n-- > 0 && _posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (!b.IsOn || b.IsDestroyed || b.Started) continue; // requeued when enabled again
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
            if (b.IsOn && !b.IsDestroyed) AddToFrameLists(b);
        }
        _startQueue.Clear();
    }

    private void RunFixedSteps()
    {
        if (_fixedUpdate.Count == 0 && _systems[(int)FramePhase.AfterFixedStep].Count == 0)
        {
            _fixedTime = _time;
            return;
        }
        double step = _fixedDeltaTime;
        int steps = 0;
        while (_fixedTime + step <= _time + 1e-9)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                _fixedTime = _time;
                break;
            }
            _fixedTime += step;
            steps++;
            InFixedStep = true;
            try
            {
                Walk(_fixedUpdate, static b => b.FixedUpdate());
                RunSystems(FramePhase.AfterFixedStep);
            }
            finally { InFixedStep = false; }
        }
    }

    private static void Walk(BehaviourList list, Action<Behaviour> call)
    {
        int n = list.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b is null) continue;
                try { call(b); }
                catch (Exception e) { EngineLog.Exception(e, b); }
            }
        }
        finally { list.EndWalk(); }
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = _time;
        int w = 0;
        for (int r = 0; r < _destroyQueue.Count; r++)
        {
            var p = _destroyQueue[r];
            if (p.Due <= now) EngineObject.DestroyImmediate(p.Target);
            else _destroyQueue[w++] = p;
        }
        _destroyQueue.RemoveRange(w, _destroyQueue.Count - w);
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        if (float.IsNaN(delaySeconds) || delaySeconds <= 0f)
        {
            if (target.IsDestroyPending) return;
            target.IsDestroyPending = true;
            _destroyQueue.Add(new PendingDestroy(target, double.NegativeInfinity));
        }
        else
        {
            _destroyQueue.Add(new PendingDestroy(target, _time + delaySeconds));
        }
    }

    /// <summary>
    /// Ends the run through the normal destroy path: <see cref="Quitting"/>, then OnDisable and OnDestroy of
    /// every object (kept ones included), then all tasks stopped.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        IsQuitRequested = true;
        var saved = Current;
        Current = this;
        try
        {
            try { Quitting?.Invoke(); }
            catch (Exception e) { EngineLog.Exception(e); }
            Scenes.DestroyEverything();
            foreach (var p in _destroyQueue) EngineObject.DestroyImmediate(p.Target);
            _destroyQueue.Clear();
            Tasks.StopEverything();
            _shutDown = true;
        }
        finally
        {
            Current = saved == this ? null : saved;
        }
    }

    public void Dispose() => Shutdown();

    // ---- component life cycle --------------------------------------------------------------

    internal void AwakeComponent(Component c)
    {
        c.Awakened = true;
        try { c.Awake(); }
        catch (Exception e) { EngineLog.Exception(e, c); }
    }

    /// <summary>Awake, then OnEnable when enabled and still on an active object.</summary>
    internal void WakeComponent(Component c)
    {
        if (!c.Awakened) AwakeComponent(c);
        if (c is Behaviour { Enabled: true, IsDestroyed: false } b && c.GameObject.ActiveInHierarchy) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.IsOn || b.IsDestroyed) return;
        b.IsOn = true;
        var info = b.TypeInfo;
        if (info.HasFocus) _focus.Add(b);
        if (info.HasPause) _pause.Add(b);
        try { b.OnEnable(); }
        catch (Exception e) { EngineLog.Exception(e, b); }
        if (!b.IsOn || b.IsDestroyed) return;
        if (!b.Started)
        {
            if (info.HasStart)
            {
                if (!b.StartQueued)
                {
                    b.StartQueued = true;
                    _startQueue.Add(b);
                }
                return;
            }
            b.Started = true;
        }
        AddToFrameLists(b);
    }

    private void AddToFrameLists(Behaviour b)
    {
        var info = b.TypeInfo;
        if (info.HasUpdate) _update.Add(b);
        if (info.HasLateUpdate) _lateUpdate.Add(b);
        if (info.HasFixedUpdate) _fixedUpdate.Add(b);
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.IsOn) return;
        b.IsOn = false;
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _fixedUpdate.Remove(b);
        _focus.Remove(b);
        _pause.Remove(b);
        try { b.OnDisable(); }
        catch (Exception e) { EngineLog.Exception(e, b); }
    }

    internal void CallOnDestroy(Component c)
    {
        try { c.OnDestroy(); }
        catch (Exception e) { EngineLog.Exception(e, c); }
    }

    internal void ObjectDestroyed(GameObject go) { }

    // ---- objects and finds -----------------------------------------------------------------

    internal Scene SceneForNewObjects() => Scenes.TargetForNewObjects();

    internal Scene KeptScene => Scenes.Kept;

    /// <summary>Number of running tasks (for diagnostics).</summary>
    public int RunningTaskCount => Tasks.Count;

    /// <summary>The loaded scenes in load order, then the kept set.</summary>
    internal IEnumerable<Scene> ScenesForFind()
    {
        foreach (var scene in Scenes.Loaded)
            if (scene.IsLoaded) yield return scene;
        yield return Scenes.Kept;
    }

    internal GameObject? FindActive(string path)
    {
        foreach (var scene in Scenes.Loaded)
        {
            if (!scene.IsLoaded) continue;
            var found = FindIn(scene, path);
            if (found is not null) return found;
        }
        return FindIn(Scenes.Kept, path);
    }

    private static GameObject? FindIn(Scene scene, string path)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i], path);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string path)
    {
        if (!go.ActiveInHierarchy) return null;
        if (PathMatches(go, path)) return go;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject, path);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Matches the names of <paramref name="go"/> and its parents against the path from its end.</summary>
    internal static bool PathMatches(GameObject go, string path)
    {
        var rest = path.AsSpan();
        bool rooted = rest.Length > 0 && rest[0] == '/';
        if (rooted) rest = rest[1..];
        Transform? t = go.Transform;
        while (true)
        {
            int slash = rest.LastIndexOf('/');
            var name = slash < 0 ? rest : rest[(slash + 1)..];
            if (t is null || !name.SequenceEqual(t.GameObject.Name)) return false;
            if (slash < 0) return !rooted || t.ParentInternal is null;
            rest = rest[..slash];
            t = t.ParentInternal;
        }
    }

    internal GameObject? FindWithTag(string tag, List<GameObject>? all)
    {
        foreach (var scene in Scenes.Loaded)
        {
            if (!scene.IsLoaded) continue;
            var found = FindTagIn(scene.Roots, tag, all);
            if (found is not null && all is null) return found;
        }
        return FindTagIn(Scenes.Kept.Roots, tag, all);
    }

    private static GameObject? FindTagIn(List<GameObject> roots, string tag, List<GameObject>? all)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindTagIn(roots[i], tag, all);
            if (found is not null && all is null) return found;
        }
        return null;
    }

    private static GameObject? FindTagIn(GameObject go, string tag, List<GameObject>? all)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.CompareTag(tag))
        {
            if (all is null) return go;
            all.Add(go);
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindTagIn(children[i].GameObject, tag, all);
            if (found is not null && all is null) return found;
        }
        return null;
    }
}
