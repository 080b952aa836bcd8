using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Advances the enabled animators of one runtime once per frame in the animation phase (after the
/// Update calls and the task step, before LateUpdate), by the scaled frame time.
/// </summary>
internal sealed class AnimatorSystem : ComponentSystem<Animator>
{
    private static readonly ConditionalWeakTable<EngineRuntime, AnimatorSystem> s_systems = new();

    private AnimatorSystem(EngineRuntime runtime) : base(runtime, FramePhase.Animation, 32) { }

    internal static AnimatorSystem For(EngineRuntime runtime) =>
        s_systems.GetValue(runtime, static rt => new AnimatorSystem(rt));

    public override void Run(FramePhase phase)
    {
        float dt = Runtime.DeltaTime;
        for (int i = 0; i < Items.Count; i++)
        {
            var animator = Items[i];
            try { animator.Advance(dt); }
            catch (Exception e) { EngineLog.Exception(e, animator); }
        }
    }
}
