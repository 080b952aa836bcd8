using System.Collections;

namespace Engine;

/// <summary>
/// A component that can be enabled and disabled and receives the per-frame calls. Override only the
/// calls a type needs: the loop looks once per type at which ones are declared and calls nothing else.
/// </summary>
/// <remarks>
/// Order of calls: <see cref="Component.Awake"/> then <see cref="OnEnable"/> when the component is added
/// to an active object (or when its object first becomes active); <see cref="Start"/> on the next frame,
/// before its first <see cref="Update"/>; then every frame <see cref="FixedUpdate"/> (per fixed step),
/// <see cref="Update"/>, <see cref="LateUpdate"/>; <see cref="OnDisable"/> when disabled, deactivated or
/// destroyed; <see cref="Component.OnDestroy"/> last.
/// Tasks belong to their component: they are stopped when it is destroyed and when its object is
/// deactivated (not when the component is only disabled), and cannot be started on an inactive object.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal const int UpdateSlot = 0, LateUpdateSlot = 1, FixedUpdateSlot = 2, FocusSlot = 3, PauseSlot = 4;
    internal readonly int[] ListSlots = [-1, -1, -1, -1, -1];
    internal BehaviourTypeInfo TypeInfo = null!;
    /// <summary>Between the OnEnable and the OnDisable call.</summary>
    internal bool IsOn;
    internal bool Started, StartQueued;
    internal int RunningTasks;

    /// <summary>An enabled behaviour gets its per-frame calls while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var go = AttachedObject;
            if (go is null || IsDestroyed || !Awakened || !go.ActiveInHierarchy) return;
            var rt = go.Runtime;
            if (value) rt.EnableBehaviour(this);
            else rt.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsOn && !IsDestroyed;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// In the animation phase, after the pose of this object's animator is written, once per layer that
    /// runs an IK pass: set the animator's look-at and limb goals here.
    /// </summary>
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    // ---- tasks ------------------------------------------------------------------------------

    /// <summary>Starts a task; its first step runs before this returns.</summary>
    public TaskHandle StartTask(IEnumerator routine) => StartTaskCore(routine, null);

    /// <summary>Starts a task under a name that <see cref="StopTask(string)"/> can stop.</summary>
    public TaskHandle StartTask(string name, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(name);
        return StartTaskCore(routine, name);
    }

    /// <summary>Starts the iterator method <paramref name="methodName"/> of this component (no parameter).</summary>
    public TaskHandle StartTask(string methodName) => StartTask(methodName, (object?)null);

    /// <summary>
    /// Starts the iterator method <paramref name="methodName"/> with one argument (or none when the
    /// method takes none); an iterator passed as the argument is started under the name instead.
    /// </summary>
    public TaskHandle StartTask(string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (argument is IEnumerator e) return StartTaskCore(e, methodName);
        var method = BehaviourTypeInfo.Of(GetType()).TaskMethod(methodName);
        if (method is null)
        {
            EngineLog.Error($"task '{methodName}' not started: {GetType().Name} has no iterator method of that name", this);
            return TaskHandle.NotStarted(this, methodName);
        }
        object?[]? args = method.GetParameters().Length == 0 ? null : [argument];
        IEnumerator routine;
        try { routine = (IEnumerator)method.Invoke(this, args)!; }
        catch (Exception ex)
        {
            EngineLog.Exception(ex.InnerException ?? ex, this);
            return TaskHandle.NotStarted(this, methodName);
        }
        return StartTaskCore(routine, methodName);
    }

    private TaskHandle StartTaskCore(IEnumerator routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var go = AttachedObject;
        if (go is null || IsDestroyed || !go.ActiveInHierarchy)
        {
            EngineLog.Warning($"task '{name ?? routine.GetType().Name}' not started: the object '{Name}' is inactive or destroyed", this);
            return TaskHandle.NotStarted(this, name);
        }
        return go.Runtime.Tasks.Start(routine, this, name);
    }

    /// <summary>Stops one task; a task that stops itself ends after its current step.</summary>
    public void StopTask(TaskHandle? task)
    {
        if (task is null || task.Owner != this) return;
        AttachedObject?.Runtime.Tasks.Stop(task);
    }

    /// <summary>Stops every task of this component started under <paramref name="name"/>.</summary>
    public void StopTask(string name)
    {
        if (RunningTasks == 0 || name is null) return;
        AttachedObject?.Runtime.Tasks.StopNamed(this, name);
    }

    /// <summary>Stops the task running <paramref name="routine"/>.</summary>
    public void StopTask(IEnumerator routine)
    {
        if (RunningTasks == 0 || routine is null) return;
        AttachedObject?.Runtime.Tasks.StopRoutine(this, routine);
    }

    /// <summary>
    /// Stops every task of this component. Called from inside a task, that task ends after its current
    /// step; tasks started after the call keep running.
    /// </summary>
    public void StopAllTasks()
    {
        if (RunningTasks == 0) return;
        AttachedObject?.Runtime.Tasks.StopAll(this);
    }
}
