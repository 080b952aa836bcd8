/*
 * Builds match records in Lua, queues them through DataHub and steers playback through
 * MatchManager, then checks the outcome through Lua or directly on the host's static members. Each
 * test begins a MatchSession on a manual clock, gives it a hub and resets DataHub, because queues
 * and session are shared static state. Many of the checks turn on copying: storing or queueing a
 * record copies it, whereas an array inside it may still be shared. Others pin down how numbers
 * are converted and which script values are refused.
 */
using Vardek.Game;
using Engine;
using LuaBridge;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Bindings.Tests;

/// <summary>The match records, the queue library and the match manager as the producing scripts use them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchBindingCollection
{
    /// <summary>
    /// The collection definition and the test class both take this constant, so they cannot name
    /// different collections. Parallel running is off because the tests write static state.
    /// </summary>
    public const string Name = "Match bindings";
}

[Collection(MatchBindingCollection.Name)]
public sealed class MatchBindingTests : IDisposable
{
    private readonly LuaState _state = BindingState.Create();
    private readonly ManualFrameClock _clock = new();
    private readonly MatchSession _session;

    public MatchBindingTests()
    {
        // The session drives this clock, so the tests can read the effect of speed and pause calls
        // from its timeScale.
        _session = MatchSession.Begin(_clock);
        // Match control needs a hub; with none set, SetSpeed fails with "no match playback".
        _session.Hub = new MatchHub();
        // Clears the static queues, so that checks for an empty queue are not upset by records
        // from an earlier test.
        DataHub.Reset();
    }

    public void Dispose()
    {
        _session.Dispose();
        _state.Dispose();
    }

    private string Error(string chunk) => BindingState.Error(_state, chunk);

    /// <summary>
    /// Evaluates in the test's own state, so globals set by an earlier DoString can be used in the
    /// expression.
    /// </summary>
    private object? Eval(string expression) => BindingState.Eval(_state, expression);

    [Fact]
    public void A_pass_built_in_the_documented_order_reaches_the_queue_as_built()
    {
        // Each part is filled before it is stored in its parent, since a parent keeps a copy and
        // later writes to the local would not reach it. The last statement changes the action
        // after queueing to show that the queue holds a copy too.
        _state.DoString("""
            local D = Vardek.Display
            local pass = D.PlayerAction.Pass.New()
            pass.targetPosition = { x = 12, y = -3 }
            pass.targetAthlete = 7
            pass.passType = D.PlayerAction.Pass.PassType.High
            pass.duration = 0.75
            local pa = D.PlayerAction.New()
            pa.playerActionType = D.PlayerAction.ActionType.Pass
            pa.passAction = pass
            local start = D.Frame.New()
            start.time = 10.5
            start.position = { x = 1, y = 2 }
            start.rotation = { x = 0, y = 1 }
            local first = D.BallOffset.New()
            first.offset = { x = 0, y = 0, z = 0.5 }
            first.deltaTime = 0.25
            local a = D.Action.New()
            a.actionStartFrame = start
            a.playerAction = pa
            a.firstBallOffset = first
            a.lastBallOffset = D.BallOffset.New()
            a.nameTag = "Pass_Long"
            a.nameHash = D.DataHub.GetNameHash("Pass_Long")
            D.DataHub.PlayerEnqueue(10, a)
            a.nameTag = "changed after queueing"
            """);

        Assert.True(DataHub.playerActionQueue[10].TryDequeue(out Action queued));
        Assert.Equal("Pass_Long", queued.nameTag);
        Assert.Equal(DataHub.GetNameHash("Pass_Long"), queued.nameHash);
        Assert.Null(queued.skill);
        // The first ball time is the start time plus the offset's deltaTime, 10.5 + 0.25 = 10.75.
        // These values are exact in binary, so taking 0.25 off again gives precisely 10.5.
        Assert.Equal(10.5f, queued.GetFirstBallTime() - 0.25f);
        // The flat position {1, 2} becomes x and z with height 0. Under the facing (0, 1) the
        // offset's z of 0.5 is added to 2, giving (1, 0, 2.5).
        Assert.Equal(new Vector3(1, 0, 2.5f), queued.GetFirstBallPosition());
        Assert.Equal(PlayerAction.ActionType.Pass, queued.playerAction.playerActionType);
        PlayerAction.Pass pass = queued.playerAction.passAction;
        Assert.Equal((new Vector2(12, -3), 7, PlayerAction.Pass.PassType.High, 0.75f),
            (pass.targetPosition, pass.targetAthlete, pass.passType, pass.duration));
        // Exactly one record was queued, so nothing is left after the single dequeue.
        Assert.True(DataHub.playerActionQueue[10].IsEmpty);
    }

    [Fact]
    public void The_kind_records_of_a_player_action_share_one_storage_area()
    {
        _state.DoString("""
            local PA = Vardek.Display.PlayerAction
            local pass = PA.Pass.New()
            pass.targetPosition = { x = 3, y = 4 }
            pa = PA.New()
            pa.passAction = pass
            """);
        // Only passAction was written, yet shootAction reads the same position, because the two
        // fields overlap in memory.
        Assert.Equal(new Vector2(3, 4), Eval("pa.shootAction.targetPosition"));
        // markingAthlete is an integer lying over the x of targetPosition, so it reads the raw
        // bits of 3f, 0x40400000 or 1077936128, and not the number 3.
        Assert.Equal((double)BitConverter.SingleToInt32Bits(3f), Convert.ToDouble(Eval("pa.moveAction.markingAthlete")));
        Assert.Equal(PlayerAction.ActionType.None, Eval("pa.playerActionType")); // the tag is the script's to set
    }

    /// <summary>
    /// The negative row separates cutting from rounding down, which would give -4. The last row
    /// shows that the largest int is stored without overflow.
    /// </summary>
    [Theory]
    [InlineData("3.9", 3)]
    [InlineData("-3.9", -3)]
    [InlineData("2147483647", int.MaxValue)]
    public void Integer_variables_cut_numbers_toward_zero(string written, int stored)
    {
        _state.DoString("a = Vardek.Display.Action.New() a.nameHash = " + written);
        Assert.Equal((double)stored, Convert.ToDouble(Eval("a.nameHash")));
    }

    /// <summary>
    /// The rows try a name in the wrong letter case, nil, and one argument too many.
    /// </summary>
    [Theory]
    [InlineData("m:SetBreakReason('foul')")]
    [InlineData("m:SetBreakReason(nil)")]
    [InlineData("m:SetBreakReason('Foul', 1)")]
    public void A_refused_break_reason_leaves_the_record(string call)
    {
        // The record starts with Foul, so a refused call that cleared or reset the field would
        // show in the check below.
        _state.DoString("m = Vardek.Display.MatchInfo.New() m:SetBreakReason('Foul')");
        Error(call);
        Assert.Equal(MatchBreakReason.Foul, Eval("m.BreakReason"));
    }

    /// <summary>
    /// A fractional count is cut, 3.8 to 3, and 0 gives an empty array and no error. The comparison
    /// goes element by element, so it covers both length and zeros.
    /// </summary>
    [Theory]
    [InlineData("Vardek.Display.MatchInfo.CreateAthleteArray()", 22)]
    [InlineData("Vardek.Display.MatchInfo.CreatePenaltyShootOutScoreArray()", 10)]
    [InlineData("Vardek.Display.TacticsFrame.CreateAthleteArray(3.8)", 3)]
    [InlineData("Vardek.Display.TacticsFrame.CreateAthleteArray(0)", 0)]
    public void Array_factories_give_host_arrays_of_zeros(string call, int length)
        => Assert.Equal(new int[length], Eval(call));

    [Fact]
    public void A_negative_athlete_count_fails_and_an_array_is_shared_by_the_copies()
    {
        Assert.Contains("count", Error("Vardek.Display.TacticsFrame.CreateAthleteArray(-1)"));
        // Storing info in k copies the record but only the reference to its array. MatchEnqueue
        // runs at the end of this chunk, before any element is written.
        _state.DoString("""
            local D = Vardek.Display
            info = D.MatchInfo.New()
            info.ToAthleteId = D.MatchInfo.CreateAthleteArray()
            k = D.MatchKeyFrame.New()
            k.MatchInfo = info
            k.MatchInfo.PlayerScore = 2
            D.DataHub.MatchEnqueue(k)
            """);
        // rawequal ignores metamethods, so both reads must give the very same Lua value, not
        // merely arrays with equal contents.
        Assert.Equal(true, Eval("rawequal(k.MatchInfo.ToAthleteId, info.ToAthleteId)"));
        Assert.Equal(0.0, Convert.ToDouble(Eval("k.MatchInfo.PlayerScore"))); // the write went to a temporary copy
        var shared = (int[])Eval("info.ToAthleteId")!;
        // This write comes after the enqueue. The 0 found at index 5 of the queued record
        // therefore shows that the array was copied when it was queued.
        shared[5] = 9;
        _state.DoString("k.MatchInfo.ToAthleteId[6] = 7");
        Assert.Equal(7.0, Convert.ToDouble(Eval("info.ToAthleteId[6]"))); // an element written through one copy is seen by the other
        Assert.True(DataHub.matchKeyFrameQueue.TryDequeue(out MatchKeyFrame queued));
        Assert.Equal(0, queued.MatchInfo.ToAthleteId![5]); // the queued record has an array of its own
        Assert.Equal(22, queued.MatchInfo.ToAthleteId.Length);
    }

    [Theory]
    [InlineData("BallFrameEnqueue", "Vardek.Display.BallFrame expected, got nil")]
    [InlineData("HeroInfoEnqueue", "Vardek.Display.HeroInfoFrame expected, got nil")]
    [InlineData("CardEventEnqueue", "Vardek.Display.CardEventFrame expected, got nil")]
    public void Nil_for_a_class_record_is_refused_and_queues_nothing(string function, string message)
    {
        Assert.Contains(message, Error("Vardek.Display.DataHub." + function + "(nil)"));
        // Checks all three queues in every row, so a record landing in the wrong queue would be
        // noticed as well.
        Assert.True(DataHub.ballFrameQueue.IsEmpty && DataHub.heroInfoFrameQueue.IsEmpty && DataHub.cardEventFrameQueue.IsEmpty);
    }

    /// <summary>
    /// Each row tries a different kind of wrong value: nil, a plain table, a record of another type
    /// and a number. The error names the record type that the function wanted.
    /// </summary>
    [Theory]
    [InlineData("AthleteProbabilityEnqueue", "PlayerProbability", "nil")]
    [InlineData("PlayerTeamSkillEnqueue", "TeamSkillFrame", "{}")]
    [InlineData("OpponentTeamSkillEnqueue", "TeamSkillFrame", "Vardek.Display.GuideFrame.New()")]
    [InlineData("ConditionEnqueue", "ConditionFrame", "7")]
    public void Enqueues_of_unbound_records_refuse_every_script_value(string function, string record, string value)
    {
        Assert.Contains("Vardek.Display." + record + " expected, got", Error("Vardek.Display.DataHub." + function + "(" + value + ")"));
        Assert.True(DataHub.athleteProbabilityQueue.IsEmpty && DataHub.playerTeamSkillQueue.IsEmpty
                    && DataHub.opponentTeamSkillQueue.IsEmpty && DataHub.conditionFrameQueue.IsEmpty);
    }

    [Theory]
    [InlineData("DataHub.ballFrameQueue = nil")]
    [InlineData("DataHub.playerActionQueue = DataHub.opponentActionQueue")]
    [InlineData("DataHub.cardEventFrameQueue = DataHub.cardEventFrameQueue")]
    [InlineData("DataHub.playerPenaltyShootOutIds = nil")]
    public void Queues_and_id_arrays_cannot_be_removed_or_replaced_by_a_queue(string write)
    {
        // Holds the references from before the write, so the comparison afterwards shows whether
        // one of the four fields was replaced.
        var before = (DataHub.ballFrameQueue, DataHub.playerActionQueue, DataHub.cardEventFrameQueue, DataHub.playerPenaltyShootOutIds);
        Error("local DataHub = Vardek.Display.DataHub " + write);
        Assert.Equal(before, (DataHub.ballFrameQueue, DataHub.playerActionQueue, DataHub.cardEventFrameQueue, DataHub.playerPenaltyShootOutIds));
    }

    [Fact]
    public void Slots_keep_what_the_scripts_write()
    {
        // The script replaces this static array, so the old one is kept here and put back in the
        // finally block even when an assertion fails.
        int[] ids = DataHub.playerPenaltyShootOutIds;
        try
        {
            // The table becomes an int array of eleven elements. The index 10.9 is cut to 10, the
            // last slot, so 14 turns into 99.
            _state.DoString("""
                local DataHub = Vardek.Display.DataHub
                DataHub.playerPenaltyShootOutIds = { 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 }
                DataHub.PlayerPenaltyShootOutIds(10.9, 99)
                DataHub.latestTime = 4.5
                DataHub.operationJson = '{}'
                """);
            Assert.Equal([4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 99], DataHub.playerPenaltyShootOutIds);
            Assert.Equal((4.5f, "{}"), (DataHub.latestTime, DataHub.operationJson));
            // Valid indexes run from 0 to 10, so 11 is the first one refused.
            Assert.Contains("side index 11", Error("Vardek.Display.DataHub.OpponentPenaltyShootOutIds(11, 1)"));
            Assert.Equal((11.0, 5.0), (Convert.ToDouble(Eval("Vardek.Display.DataHub.PlayerCount")), Convert.ToDouble(Eval("Vardek.Display.DataHub.PenaltyShootOutRound"))));
        }
        finally
        {
            DataHub.playerPenaltyShootOutIds = ids;
        }
    }

    [Theory]
    [InlineData(2f, true, 2f)]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 1f)]
    public void SetSpeed_plays_faster_only_above_1(float speed, bool isSpeed, float timeScale)
    {
        // Speed 3 is set first, so the second call has to bring the speed down and cannot pass on
        // defaults. The invariant culture matters: a decimal comma would turn 0.5 into "0,5",
        // which Lua reads as two arguments.
        _state.DoString("MatchManager.SetSpeed(3) MatchManager.SetSpeed(" + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        Assert.Equal(isSpeed, Eval("MatchManager.IsSpeed()"));
        Assert.Equal(timeScale, _clock.timeScale);

        // a pause keeps the chosen speed for the resume, and the producer's flag follows
        _state.DoString("MatchManager.PauseMatch()");
        // Pausing changes the time scale and the running flag but not the speed flag. After
        // SetSpeed(2), IsSpeed stays true during the pause and the resume brings back 2.
        Assert.Equal((MatchManager.PausedTimeScale, false, isSpeed), (_clock.timeScale, DataHub.isRunning, (bool)Eval("MatchManager.IsSpeed()")!));
        _state.DoString("MatchManager.ResumeMatch()");
        Assert.Equal((timeScale, true), (_clock.timeScale, DataHub.isRunning));
    }

    [Fact]
    public void Only_a_script_function_is_kept_as_the_event_listener()
    {
        _state.DoString("MatchManager.RegisterEventListener(function(name, ...) end)");
        Assert.NotNull(MatchManager.EventListener);
        // A table is not merely ignored: it also drops the function registered before it.
        _state.DoString("MatchManager.RegisterEventListener({})");
        Assert.Null(MatchManager.EventListener);
        // Registers the same function twice. If replacing the old listener released a handle that
        // the new one shares, the listener kept would be dead, which IsAlive would reveal.
        _state.DoString("MatchManager.RegisterEventListener(print) MatchManager.RegisterEventListener(print)");
        Assert.True(MatchManager.EventListener is { IsAlive: true });
        _state.DoString("MatchManager.RemoveEventListener()");
        Assert.Null(MatchManager.EventListener);
    }

    [Fact]
    public void Match_control_without_a_playback_fails_and_changes_nothing()
    {
        // Takes away the hub that the constructor set, leaving a session without a playback.
        MatchSession.Current.Hub = null;
        Assert.Contains("no match playback", Error("MatchManager.SetSpeed(2)"));
        // A SetSpeed(2) that had taken effect before failing would have turned this flag on.
        Assert.Equal(false, Eval("MatchManager.IsSpeed()"));
        Assert.Contains("invalid arguments to ctor method: MatchManager.New", Error("MatchManager.New(1)"));
    }
}
