/*
 * Runs the Lua match producer with a fixed seed and checks the records it queued for movement,
 * actions, ball and key frames. Produce empties the queues, runs the script on the calling thread
 * and drains the result into lists, so a test works on plain data with no scene or playback. The
 * checks tie the queues to one another: touches to ball frames, play-on key frames to the players'
 * resume actions, and goals to the final score. Two further tests make the script fail on purpose,
 * one through a prelude that replaces a clip lookup and one by calling the generator's order check
 * directly.
 */
using Engine;
using LuaBridge;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>The records the sample match producer writes, read back from the queues.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchProducerTests : IDisposable
{
    /// <summary>
    /// The phase list, the three goals and the touch count below are expectations for this seed, so
    /// changing it means checking them again.
    /// </summary>
    private const long Seed = 20250;

    public MatchProducerTests() => MatchTestState.Reset();

    public void Dispose() => DataHub.Reset();

    [Fact]
    public void Every_queue_is_in_time_order_and_the_movement_runs_every_tenth_of_a_second()
    {
        SampleMatchRecords r = SampleMatchRecords.Produce(Seed);

        Assert.Null(r.Failure);
        // An empty queue would pass the order check unnoticed, so emptiness is tested first. Equal
        // neighbouring times are allowed; only a step back fails.
        foreach (var (queue, times) in r.QueueTimes())
        {
            Assert.True(times.Length > 0, queue + " is empty");
            for (int i = 1; i < times.Length; i++)
                Assert.True(times[i] >= times[i - 1], $"{queue}: {times[i]} after {times[i - 1]}");
        }
        // The narrow range refuses gaps and doubled frames alike, also across the restarts of
        // play. It leaves a millisecond for float rounding in the times.
        foreach (List<Frame> frames in r.Movement)
            for (int i = 1; i < frames.Count; i++)
                Assert.InRange(frames[i].time - frames[i - 1].time, 0.099f, 0.101f);
        Assert.True(r.LatestTime >= r.Keys[^1].Time);
    }

    [Fact]
    public void Every_touch_of_the_ball_meets_a_ball_frame()
    {
        SampleMatchRecords r = SampleMatchRecords.Produce(Seed);

        int touches = 0;
        foreach (List<Action> actions in r.Actions)
            foreach (Action a in actions.Where(a => a.isWithBallAction))
            {
                // The ball's place is worked out from the action's start position, facing and ball
                // offset, so a wrong offset or facing in the script shows up here as a missing
                // ball frame.
                AssertMeets(r.Ball, a.GetFirstBallTime(), a.GetFirstBallPosition(), a);
                AssertMeets(r.Ball, a.GetLastBallTime(), a.GetLastBallPosition(), a);
                touches++;
            }
        // Guards against passing with few or no ball actions, as the loop asserts nothing for an
        // action without the ball.
        Assert.True(touches > 20);
    }

    /// <summary>
    /// One and the same ball frame has to match in time, within a millisecond, and in place, within
    /// a centimetre.
    /// </summary>
    private static void AssertMeets(List<BallFrame> ball, float time, Vector3 position, Action a) =>
        Assert.True(ball.Any(b => Math.Abs(b.Time - time) < 0.001f && (b.Position - position).magnitude < 0.01f),
            $"no ball frame at {time} {position} for {a}");

    [Fact]
    public void Each_restart_of_play_has_a_resume_action_for_every_player_and_a_marked_ball_frame()
    {
        SampleMatchRecords r = SampleMatchRecords.Produce(Seed);

        List<MatchKeyFrame> playOns = r.Keys.Where(k => k.MatchEvent == MatchStateType.NormalPlayOn).ToList();
        Assert.True(playOns.Count >= 7);
        foreach (MatchKeyFrame k in playOns)
        {
            // Exactly one marked action per player is required, so a missing resume action and a
            // doubled one both fail.
            for (int id = 0; id < r.Actions.Length; id++)
                Assert.Single(r.Actions[id], a => a.isStartOnNormalPlayOn && Math.Abs(a.actionStartFrame.time - k.Time) < 0.001f);
            Assert.Single(r.Ball, b => b.IsNormalPlayOnStart && Math.Abs(b.Time - k.Time) < 0.001f);
            foreach (List<Frame> frames in r.Movement)
                Assert.Single(frames, f => f.isNormalPlayOnStart && Math.Abs(f.time - k.Time) < 0.001f);
        }
        // The marked actions of all players divided by the number of players give the play-on
        // count: seven play-ons for 22 players make 154 / 22 = 7.
        Assert.Equal(playOns.Count, r.Actions.Sum(list => list.Count(a => a.isStartOnNormalPlayOn)) / r.Actions.Length);
    }

    [Fact]
    public void The_match_runs_through_its_phases_and_ends_with_the_score_of_its_goals()
    {
        SampleMatchRecords r = SampleMatchRecords.Produce(Seed);

        // Play-ons are left out, so the expected list holds just the stops between them, in queue
        // order.
        List<MatchStateType> stops = r.Keys.Select(k => k.MatchEvent).Where(e => e != MatchStateType.NormalPlayOn).ToList();
        Assert.Equal(
        [
            MatchStateType.PrepareToKickOff, MatchStateType.NontimedKickOff, MatchStateType.TimedKickOff,
            MatchStateType.CenterDirectFreeKick, MatchStateType.CornerKick, MatchStateType.TimedKickOff,
            MatchStateType.PrepareToKickOff, MatchStateType.NontimedKickOff, MatchStateType.TimedKickOff, MatchStateType.GameOver,
        ], stops);
        MatchKeyFrame foul = r.Keys.Single(k => k.MatchEvent == MatchStateType.CenterDirectFreeKick);
        Assert.Equal(MatchBreakReason.Foul, foul.MatchInfo.BreakReason);

        // Collects one entry per goal, holding the index of the action list it came from. Indexes
        // below PlayerCount are the player's side and the rest the opponent's, which lets the
        // score be counted per side below.
        var goals = r.Actions.SelectMany((list, id) => list
            .Where(a => a.playerAction.playerActionType == PlayerAction.ActionType.PostShoot
                        && a.playerAction.postShootAction.shootResult == ShootResult.Goal)
            .Select(_ => id)).ToList();
        Assert.Equal(3, goals.Count);
        MatchKeyFrame over = r.Keys[^1];
        Assert.Equal(goals.Count(id => id < DataHub.PlayerCount), over.MatchInfo.PlayerScore);
        Assert.Equal(goals.Count(id => id >= DataHub.PlayerCount), over.MatchInfo.OpponentScore);
        Assert.Single(r.GameOver);
        // The first list of either side belongs to its keeper, so at least one save by a keeper
        // must be on record.
        Assert.Contains(r.Actions[0].Concat(r.Actions[DataHub.PlayerCount]), a => a.playerAction.playerActionType == PlayerAction.ActionType.Save);

        // the sides swap at half time: the player's keeper stands on the north side exactly when the frame says so
        foreach (MatchKeyFrame k in r.Keys.Where(k => k.MatchEvent == MatchStateType.NormalPlayOn))
        {
            // The ground position is a 2D vector whose y runs along the pitch, so a positive y is
            // the north half.
            Frame keeper = r.Movement[0].First(f => Math.Abs(f.time - k.Time) < 0.001f);
            Assert.Equal(k.MatchInfo.IsPlayerOnNorth, keeper.position.y > 0);
        }
        // the shown clock never runs back at the restarts: 0 at kick-off, 72 at the second half's
        float[] shown = r.Keys.Where(k => k.MatchEvent == MatchStateType.NormalPlayOn)
            .Select(k => k.Time - k.MatchInfo.DisplayTimeOffset).ToArray();
        Assert.Equal(0f, shown[0], 3);
        Assert.Contains(72f, shown);
        for (int i = 1; i < shown.Length; i++)
            Assert.True(shown[i] >= shown[i - 1], string.Join(", ", shown));
    }

    [Fact]
    public void Play_goes_on_to_the_whistle_at_the_end_of_the_second_half()
    {
        SampleMatchRecords r = SampleMatchRecords.Produce(Seed);

        // the shown clock runs 72 a half: the whistle goes at 144 (90 minutes), with the ball in play until then
        MatchKeyFrame over = r.Keys[^1];
        // Key frame times run on through the stops, while the shown clock is the time less the
        // offset. The last play-on's offset therefore turns the final times into clock times.
        float offset = r.Keys.Last(k => k.MatchEvent == MatchStateType.NormalPlayOn).MatchInfo.DisplayTimeOffset;
        Assert.Equal(MatchStateType.GameOver, over.MatchEvent);
        Assert.InRange(over.Time - offset, 144f, 147f);
        Assert.InRange(r.Ball[^1].Time - offset, 140f, 147f);
    }

    [Fact]
    public void One_seed_gives_the_same_records_twice_and_another_seed_does_not()
    {
        string first = Describe(SampleMatchRecords.Produce(Seed));
        string again = Describe(SampleMatchRecords.Produce(Seed));
        // The different seed shows that the seed reaches the script; without it, a producer that
        // ignored its seed would pass.
        string other = Describe(SampleMatchRecords.Produce(Seed + 1));

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// Turns the movement, actions, ball and key frames into one text, so two runs compare as a
    /// single string and a difference shows up in the failure message. An action's own text leaves
    /// out its kind's data, so that is added.
    /// </summary>
    private static string Describe(SampleMatchRecords r) => string.Join("\n",
        r.Movement.SelectMany(l => l.Select(f => f.ToString()))
            .Concat(r.Actions.SelectMany(l => l.Select(a => a + " " + a.playerAction)))
            .Concat(r.Ball.Select(b => b.ToString()))
            .Concat(r.Keys.Select(k => k.ToString())));

    [Fact]
    public void A_failing_phase_ends_the_match_with_a_game_over_at_its_last_time()
    {
        // the header clip goes missing: the match breaks off at the corner
        SampleMatchRecords r = SampleMatchRecords.Produce(Seed, """
            local clips = require 'Logic.Match.MatchClips'
            local get = clips.Get
            clips.Get = function(name) if name == 'H01' then error('no header today') end return get(name) end
            """);

        // Contains is used because Lua puts the script position in front of an error's text.
        Assert.Contains("no header today", r.Failure);
        MatchKeyFrame over = r.Keys[^1];
        Assert.Equal(MatchStateType.GameOver, over.MatchEvent);
        // The key frame queue is among those compared, so this also says that no record lies later
        // than the game over.
        float last = r.QueueTimes().Where(q => q.Times.Length > 0).Max(q => q.Times[^1]);
        Assert.Equal(last, over.Time, 3);
        Assert.True(r.LatestTime > over.Time);
        // A full match has a timed kick-off after the corner, so its absence shows that the later
        // phases were not produced.
        Assert.DoesNotContain(r.Keys, k => k.MatchEvent == MatchStateType.TimedKickOff && k.Time > r.Keys.First(c => c.MatchEvent == MatchStateType.CornerKick).Time);
    }

    [Fact]
    public void A_record_behind_its_queue_stops_the_generator()
    {
        using LuaState state = SampleMatchRecords.NewScriptState();
        // Equal times would pass the order check; 1.5 after 2.0 goes back and raises the error,
        // whose text names the queue and both times to four decimals.
        var e = Assert.ThrowsAny<Exception>(() => state.DoString("""
            local g = require('Logic.Match.MatchProducer').NewGenerator(1)
            g:order('ball', 2.0)
            g:order('ball', 1.5)
            """));
        Assert.Contains("records of ball out of time order: 1.5000 after 2.0000", e.Message);
    }
}
