/*
 * Checks the order and the conditions in which a player's buffered actions are handed out. The
 * buffer reads a local queue first, filled by StartPlayback or by its own look-ahead, and then a
 * concurrent queue shared with the producer. Tests fill either queue, call the buffer, and look at
 * the shared queue directly to see what was consumed. An action that may not start yet stays at
 * the head and holds back those behind it unless the caller forces it.
 */
using System.Collections.Concurrent;
using Vardek.Display;
using Action = Vardek.Display.Action;

namespace Client.Tests;

public sealed class ActionBufferTests
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ActionBuffer _buffer;

    public ActionBufferTests() => _buffer = new ActionBuffer(_queue);

    /// <summary>
    /// The start time tells the records apart in the tests; the other arguments set the flags and
    /// the type that decide whether a record is held back.
    /// </summary>
    private static Action At(float start, bool playOn = false, bool withBall = false, PlayerAction.ActionType type = PlayerAction.ActionType.Move) => new()
    {
        actionStartFrame = new Frame { time = start },
        isStartOnNormalPlayOn = playOn,
        isWithBallAction = withBall,
        playerAction = new PlayerAction { playerActionType = type },
    };

    [Fact]
    public void Empty_answers_false_with_the_zero_record_everywhere()
    {
        var zero = default(Action);
        // The out variable is reused, so the checks for the zero record also show that a failed
        // call overwrites it.
        Assert.False(_buffer.TryGetNextAction(out Action a, false));
        Assert.Equal(zero, a);
        Assert.False(_buffer.TryGetNextAction(out a, true));
        Assert.Equal(zero, a);
        Assert.False(_buffer.TryPeekNextAction(out a));
        Assert.Equal(zero, a);
        Assert.False(_buffer.ForcePeek(out a));
        Assert.False(_buffer.TryPeekActionByStartTime(1f, out a));
        Assert.False(_buffer.TryPeekNextCatchBallAction(out a));
        Assert.False(_buffer.TryGetPostShootFromQueueByForce(out a));
        Assert.Equal(zero, a);
    }

    /// <summary>
    /// An action marked for normal play-on is held in both queues, but a post-shoot record just in
    /// the shared one, hence no local row for it.
    /// </summary>
    public static TheoryData<bool, Action> HeldBack => new()
    {
        // in the local queue?, head
        { false, At(1f, playOn: true) },
        { true, At(1f, playOn: true) },
        { false, At(1f, type: PlayerAction.ActionType.PostShoot) },
    };

    [Theory, MemberData(nameof(HeldBack))]
    public void A_held_back_head_stops_unforced_gets_and_peeks_but_not_forced_ones(bool local, Action head)
    {
        if (local)
            _buffer.StartPlayback([head]);
        else
            _queue.Enqueue(head);

        // The order matters: the refused get and the peeks must leave the head in place, since the
        // forced get at the end has to return that same record.
        Assert.False(_buffer.TryGetNextAction(out _, false));
        Assert.False(_buffer.TryPeekNextAction(out Action peeked));
        Assert.Equal(1f, peeked.actionStartFrame.time); // the head shows for the time comparison
        Assert.True(_buffer.ForcePeek(out _));
        Assert.True(_buffer.TryGetNextAction(out Action got, true));
        Assert.Equal(head, got);
    }

    [Fact]
    public void A_post_shoot_record_is_held_only_in_the_shared_queue_and_taken_by_force()
    {
        var postShoot = At(2f, type: PlayerAction.ActionType.PostShoot);
        // The same record goes through the local queue first, where an unforced get hands it out,
        // and then through the shared one, where it is refused.
        _buffer.StartPlayback([postShoot]);
        Assert.True(_buffer.TryPeekNextAction(out _));
        Assert.True(_buffer.TryGetNextAction(out _, false));

        _queue.Enqueue(postShoot);
        Assert.False(_buffer.TryGetNextAction(out _, false));
        Assert.True(_buffer.TryGetPostShootFromQueueByForce(out Action taken));
        Assert.Equal(postShoot, taken);
        Assert.True(_queue.IsEmpty);
    }

    /// <summary>
    /// The search time is 5.0. In the first row 4.98 is 0.02 too early and is dropped, while 4.995
    /// lies within 0.01 and matches. In the second, 5.2 is later, so the search ends there and
    /// leaves it. In the last, everything is earlier and the queue is emptied.
    /// </summary>
    public static TheoryData<float[], bool, float> ByStartTime => new()
    {
        // start times, found, head left (-1: none)
        { new[] { 4.98f, 4.995f, 5.2f }, true, 4.995f },
        { new[] { 4.98f, 5.2f }, false, 5.2f },
        { new[] { 4.99f, 5.01f }, false, 5.01f }, // exactly 0.01 either side is not the same moment
        { new[] { 1f, 2f }, false, -1f },
    };

    [Theory, MemberData(nameof(ByStartTime))]
    public void Finding_by_start_time_drops_what_starts_earlier_and_leaves_the_match_at_the_head(float[] starts, bool found, float head)
    {
        foreach (float s in starts)
            _queue.Enqueue(At(s));
        Assert.Equal(found, _buffer.TryPeekActionByStartTime(5.0f, out Action a));
        if (found)
            Assert.Equal(head, a.actionStartFrame.time);
        // Peeks past the buffer at the shared queue itself, with -1 standing for an empty one.
        Assert.Equal(head, _queue.TryPeek(out Action left) ? left.actionStartFrame.time : -1f);
    }

    [Fact]
    public void A_later_local_head_answers_false_without_looking_at_the_shared_queue()
    {
        // The local head starts 0.01 too late to match, which ends the search although the shared
        // queue holds an exact match.
        _buffer.StartPlayback([At(5.01f)]);
        _queue.Enqueue(At(5f));
        Assert.False(_buffer.TryPeekActionByStartTime(5f, out _));
        Assert.Single(_queue);
    }

    [Fact]
    public void The_catch_ball_look_ahead_moves_the_actions_in_front_behind_the_local_ones()
    {
        _buffer.StartPlayback([At(0.5f)]);
        foreach (float s in new[] { 1f, 2f, 3f })
            _queue.Enqueue(At(s));
        _queue.Enqueue(At(4f, withBall: true));

        // Reaching the ball action at 4 means taking 1, 2 and 3 out of the shared queue. They join
        // the local queue behind 0.5, which makes four local records and keeps the playing order.
        Assert.True(_buffer.TryPeekNextCatchBallAction(out Action a));
        Assert.Equal(4f, a.actionStartFrame.time);
        Assert.Single(_queue);
        Assert.Equal(4, _buffer.LocalCount);
        var order = new List<float>();
        while (_buffer.TryGetNextAction(out Action next, false))
            order.Add(next.actionStartFrame.time);
        Assert.Equal([0.5f, 1f, 2f, 3f, 4f], order);
    }

    /// <summary>
    /// A difference below 0.01 either way counts as equal; from 0.01 on, the sign of the difference
    /// is returned.
    /// </summary>
    [Theory]
    [InlineData(0.0099f, 0)]
    [InlineData(-0.0099f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(-0.01f, -1)]
    public void Start_times_compare_within_a_strict_hundredth(float d, int expected) =>
        Assert.Equal(expected, ActionBuffer.CompareFloat(d));
}
