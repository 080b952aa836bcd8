using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// The animation phase of a match: 22 generated players, each running on the base layer while a long
/// cross-fade to a jog is under way, a gesture on the upper-body layer, and (with <see cref="IK"/>) a
/// left-hand goal set in every IK pass. One headless frame, so the figure is the phase itself. Side by
/// side: the same players with the state times alone (the controller read without its clips), with poses,
/// and with poses and the IK goal.
/// </summary>
[MemoryDiagnoser]
public class AnimationPhaseBenchmarks
{
    private const int Players = 22;

    [Params("times", "poses", "poses+ik")]
    public string Mode = "poses+ik";

    private bool IK => Mode == "poses+ik";

    private HeadlessHost m_host = null!;

    /// <summary>Reaches with the left hand toward a point in front of the player.</summary>
    public sealed class HandGoal : Behaviour
    {
        private Animator? m_animator;

        protected override void OnAnimatorIK(int layerIndex)
        {
            m_animator ??= GetComponent<Animator>();
            var t = Transform;
            m_animator!.SetIKPosition(AvatarIKGoal.LeftHand, t.Position + t.Forward * 0.4f + t.Up * 1.5f);
            m_animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0.8f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        ComponentTypes.RegisterAssembly(typeof(PlayerReplacer).Assembly);
        var content = new GeneratedPlayer();
        var template = content.Load<ObjectTemplate>("players/player.prefab")!;
        var timesOnly = AnimatorController.Parse("times", content.File("players/player.controller"));
        for (int i = 0; i < Players; i++)
        {
            var player = template.Instantiate();
            player.Transform.Position = new Vector3(i % 11 * 3f, 0f, i / 11 * 10f);
            var animator = player.GetComponent<Animator>()!;
            if (Mode == "times") animator.Controller = timesOnly;
            animator.Play("R01", 0, i / (float)Players);
            animator.CrossFadeInFixedTime("J01", 1e6f, 0);
            animator.Play("U_Wave", 1, 0.3f);
            if (IK) player.AddComponent<HandGoal>();
        }
        m_host.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void Frame() => m_host.Step(1f / 60f);
}
