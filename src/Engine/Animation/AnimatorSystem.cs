using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Advances the enabled animators of one runtime once per frame in the animation phase (after the
/// Update calls and the task step, before LateUpdate), by the scaled frame time.
/// </summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, AnimatorSystem> s_systems = new();

    private readonly EngineRuntime _runtime;
    private readonly List<Animator> _animators = new(32);

    private AnimatorSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.Animation, this);
    }

    internal static AnimatorSystem For(EngineRuntime runtime) =>
        s_systems.GetValue(runtime, static rt => new AnimatorSystem(rt));

    internal int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    void IFrameSystem.Run(FramePhase phase)
    {
        float dt = _runtime.DeltaTime;
        for (int i = 0; i < _animators.Count; i++)
        {
            var animator = _animators[i];
            try { animator.Advance(dt); }
            catch (Exception e) { EngineLog.Exception(e, animator); }
        }
    }
}
