/*
 * Checks how sequences place tweens, intervals and callbacks on one timeline and drive them as a
 * unit. Tests build a sequence from linear tweens over a small `Box`, step a headless host in
 * frames of 0.25 s, then compare the box values and the order of entries in `_log`. Loops,
 * nesting, kill rules and refused parts are covered too. Parts have to be added before the
 * sequence starts, which happens on the first frame stepped after it is made.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests;

public sealed class TweenSequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };
    private readonly List<string> _log = new();

    public TweenSequenceTests() => Tweens.ResetDefaults();

    public void Dispose()
    {
        Tweens.ResetDefaults();
        _host.Dispose();
    }

    private sealed class Box
    {
        public float V;
    }

    /// <summary>
    /// Linear easing makes the expected values plain proportions of the elapsed time. The getter
    /// matters as well: it supplies the start value at the moment the part begins.
    /// </summary>
    private static Tween Linear(Box box, float end, float duration) =>
        Tweens.To(() => box.V, v => box.V = v, end, duration).WithEase(Ease.Linear);

    [Fact]
    public void Appended_joined_and_inserted_parts_play_in_timeline_order()
    {
        Box a = new(), b = new(), c = new();
        var seq = Tweens.Sequence()
            .Append(Linear(a, 10f, 1f).OnComplete(() => _log.Add("a done")))
            .Join(Linear(b, 10f, 0.5f).OnComplete(() => _log.Add("b done")))
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add("callback"))
            .Append(Linear(c, 10f, 1f).OnStart(() => _log.Add("c start")))
            .InsertCallback(0.25f, () => _log.Add("at 0.25"))
            .OnComplete(() => _log.Add("sequence done"));
        // `a` fills 0 to 1 s, `b` is joined at 0, the interval runs to 1.5 s, and `c` takes the
        // last second, which gives 2.5 s. Neither the joined part nor the inserted callback
        // lengthens it.
        Assert.Equal(2.5f, seq.Duration);

        _host.Step();
        Assert.Equal((2.5f, 5f, 0f), (a.V, b.V, c.V));
        _host.StepFrames(5); // 1.5 s
        Assert.Equal((10f, 10f, 0f), (a.V, b.V, c.V));
        // The order follows timeline positions, not the order of the calls: the callback inserted
        // last is logged first. At 1.5 s both the appended callback and the start of `c` are due,
        // and they fire in the order they were appended.
        Assert.Equal(["at 0.25", "b done", "a done", "callback", "c start"], _log);
        _host.StepFrames(4);
        Assert.Equal(10f, c.V);
        Assert.Equal("sequence done", _log[^1]);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Chained_parts_start_from_where_the_previous_part_left_the_value()
    {
        var box = new Box();
        Tweens.Sequence()
            .Append(Linear(box, 10f, 0.5f))
            .Append(Linear(box, 4f, 1f).AsRelative()); // from 10 to 14
        // One second covers the first part and half of the second. The relative end is worked out
        // from 10, the value when that part begins, and not from the 0 in the box when the
        // sequence was built.
        _host.StepFrames(4);
        Assert.Equal(12f, box.V, 4);
        _host.StepFrames(2);
        Assert.Equal(14f, box.V, 4);
    }

    [Fact]
    public void Nested_sequences_loop_with_their_parent_and_callbacks_fire_each_loop()
    {
        var box = new Box();
        var inner = Tweens.Sequence()
            .Append(Linear(box, 10f, 0.5f))
            .Append(Linear(box, 0f, 0.5f));
        var outer = Tweens.Sequence()
            .Append(inner)
            .AppendCallback(() => _log.Add("end of loop"))
            .WithLoops(3)
            .OnStepComplete(() => _log.Add("step"))
            .OnKill(() => _log.Add("killed"));

        _host.StepFrames(2);
        Assert.Equal(10f, box.V, 4);
        _host.StepFrames(3); // 1.25 s: second loop, rising again from 0
        Assert.Equal(5f, box.V, 4);
        Assert.Equal(["end of loop", "step"], _log);
        // The inner sequence has finished a run of its own but stays alive, because its parent
        // still has loops to play.
        Assert.True(inner.IsActive);

        // Twelve frames make 3 s, the end of the third loop. The callback at the end of the
        // timeline fires before that loop's step notice, and the parent's death takes the inner
        // sequence with it.
        _host.StepFrames(7);
        Assert.Equal(["end of loop", "step", "end of loop", "step", "end of loop", "step", "killed"], _log);
        Assert.False(inner.IsActive);
        Assert.False(outer.IsActive);
    }

    /// <summary>
    /// The second loop runs the timeline in reverse: 1.25 s stands at position 0.75, which gives
    /// 7.5, and 1.75 s at position 0.25, which gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 7.5f)]
    [InlineData(1.25f, 7.5f)]
    [InlineData(1.75f, 2.5f)]
    public void Yoyo_sequences_play_their_parts_backwards(float seconds, float expected)
    {
        var box = new Box();
        Tweens.Sequence().Append(Linear(box, 10f, 1f)).WithLoops(2, LoopMode.Yoyo);
        _host.StepFrames((int)(seconds / 0.25f));
        Assert.Equal(expected, box.V, 4);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_parts_and_kill_by_target_finds_it()
    {
        var box = new Box();
        var target = new object();
        var part = Linear(box, 10f, 1f).OnKill(() => _log.Add("part killed"));
        var seq = Tweens.Sequence().Append(part).WithTarget(target).OnKill(() => _log.Add("sequence killed"));
        _host.Step();
        part.Kill(); // parts are driven by their sequence
        Assert.True(part.IsActive);

        // The count is 1 because the target is bound to the sequence and the part goes down with
        // its owner. Completing first brings the box to 10 before either kill callback runs.
        Assert.Equal(1, Tweens.Kill(target, complete: true));
        Assert.Equal(10f, box.V);
        Assert.Equal(["sequence killed", "part killed"], _log);
        Assert.False(part.IsActive);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Parts_are_refused_once_started_owned_or_endless()
    {
        var box = new Box();
        var started = Linear(box, 1f, 1f);
        _host.Step();
        // Made after the step, so this sequence has not started yet while the tween above has.
        var seq = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(started));
        // An endless part would have no duration, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => seq.Append(Linear(box, 1f, 1f).WithLoops(-1)));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        var part = Linear(box, 1f, 1f);
        seq.Append(part);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(part));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.AppendInterval(-1f));
        // One frame starts the sequence; from then on its timeline is closed and appending throws
        // a different exception type.
        _host.Step();
        Assert.Throws<InvalidOperationException>(() => seq.Append(Linear(box, 1f, 1f)));
    }
}
