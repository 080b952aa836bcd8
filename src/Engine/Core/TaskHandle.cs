using System.Collections;

namespace Engine;

/// <summary>A running or finished task (an iterator stepped by the engine, one step per wait).</summary>
public sealed class TaskHandle
{
    internal TaskHandle(IEnumerator? routine, Behaviour? owner, string? name)
    {
        Routine = routine;
        Owner = owner;
        Name = name;
    }

    /// <summary>The name it was started under (the method name for StartTask("Method")), or null.</summary>
    public string? Name { get; }

    /// <summary>The component that runs it (null for engine tasks).</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once it has finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it ended by a stop (or never started), not by running to its end.</summary>
    public bool IsStopped { get; internal set; }

    internal IEnumerator? Routine;
    internal WaitKind Kind;
    internal double WaitAmount, WaitElapsed;
    internal object? WaitTarget;
    internal int LastStepFrame = -1;
    internal bool Stepping, StopRequested;
    /// <summary>The nested task this one waits on when it yielded an iterator (stopped with it).</summary>
    internal TaskHandle? Child;
    /// <summary>The task that waits on this one and resumes as soon as this one finishes.</summary>
    internal TaskHandle? Continuation;

    internal static TaskHandle NotStarted(Behaviour? owner, string? name) =>
        new(null, owner, name) { IsDone = true, IsStopped = true };
}
