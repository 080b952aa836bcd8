/*
 * Guards the rule that running and starting tweens allocates no managed memory once things have
 * warmed up. It sets up endless looping tweens, an endless sequence and a `Spawner` that starts a
 * short tween in each update, steps 60 frames to warm up, then measures 300 more.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests;

public sealed class TweenSteadyStateTests
{
    private sealed class Spawner : Behaviour
    {
        public readonly List<Transform> Items = new();
        private int _next;

        // a short move started on one object every frame: tweens come and go through the pool
        protected internal override void Update()
        {
            var t = Items[_next++ % Items.Count];
            t.TweenLocalPositionX(t.LocalPosition.x + 1f, 0.05f).WithEase(Ease.OutBack);
        }
    }

    [Fact]
    public void Running_and_starting_tweens_allocates_nothing_in_steady_state()
    {
        Tweens.ResetDefaults();
        using var host = new HeadlessHost();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        float sum = 0f;
        // One shared delegate serves the fifty tweens, and it is created before the measurement
        // begins.
        Action onUpdate = () => sum += 1f;
        for (int i = 0; i < 50; i++)
        {
            var t = new GameObject("item" + i).Transform;
            spawner.Items.Add(t);
            t.TweenScale(2f, 0.5f + i * 0.01f).WithLoops(-1, LoopMode.Yoyo).WithEase(Ease.InOutSine).OnUpdate(onUpdate);
            t.TweenRotation(new Vector3(0f, 0f, 90f), 0.3f).WithLoops(-1, LoopMode.Yoyo);
        }
        var box = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => box, v => box = v, 1f, 0.2f))
            .AppendCallback(() => sum += 1f)
            .Append(Tweens.To(() => box, v => box = v, 0f, 0.2f))
            .WithLoops(-1);
        host.StepFrames(60);

        // The counter covers the calling thread alone, so it sees what the host does while being
        // stepped here. A single allocation in 300 frames fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0f);
    }
}
