/*
 * Checks that a warmed-up scene allocates no managed memory on the calling thread. Fifty objects
 * each carry a behaviour that moves its transform, reads its parent's world position and runs two
 * endless tasks, while a counting system runs in the animation phase. The test steps the host
 * through some frames first, then compares the thread's allocation counter before and after 200
 * more.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class CoreSteadyStateTests
{
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// One wait object is shared by all the loops, so yielding it again does not build a new
        /// one inside the measured frames.
        /// </summary>
        private static readonly Wait s_half = Wait.Seconds(0.05f);
        public Transform? Target;
        public float Sum;

        protected internal override void Start()
        {
            StartTask(Loop());
            StartTask(EveryEndOfFrame());
        }

        protected internal override void Update()
        {
            Transform.LocalPosition += new Vector3(Time.DeltaTime, 0f, 0f);
            Sum += Target!.Position.x;
        }

        protected internal override void LateUpdate() => Sum += Transform.Forward.z;
        protected internal override void FixedUpdate() => Sum += Time.DeltaTime;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return s_half;
            }
        }

        private static IEnumerator EveryEndOfFrame()
        {
            while (true) yield return Wait.EndOfFrame;
        }
    }

    private sealed class NullSystem : IFrameSystem
    {
        public int Runs;
        public void Run(FramePhase phase) => Runs++;
    }

    [Fact]
    public void Frames_allocate_nothing_in_steady_state()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("busy" + i);
            go.Transform.SetParent(root.Transform);
            go.AddComponent<Busy>().Target = root.Transform;
            new GameObject("leaf").Transform.SetParent(go.Transform);
        }
        host.Runtime.AddSystem(FramePhase.Animation, new NullSystem());
        // These frames take the one-time costs, such as first-use statics and growing lists,
        // before the first reading.
        host.StepFrames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
