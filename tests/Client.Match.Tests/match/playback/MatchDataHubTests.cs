/*
 * Checks the static DataHub, the set of queues and flags between the match producer and the
 * playback, along with the name hash, match time and player name lookups around it. Tests enqueue
 * records through its methods and look into the queues directly. Two helpers work as a pair: one
 * puts a single record into the queues, the other counts what they hold. The constructor resets
 * the shared state, and xUnit builds a new instance for each test case.
 */
using Vardek.Game;
using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>
/// The queues are static, so sharing the collection keeps tests that use them from running at the
/// same time.
/// </summary>
[Collection(MatchCollection.Name)]
public class MatchDataHubTests
{
    public MatchDataHubTests() => MatchTestState.Reset();

    /// <summary>
    /// Sums the queues that FillEveryQueue fills. A queue added to DataHub has to be entered in
    /// both helpers and in the expected 4 * 11 + 15, or the reset test will not cover it.
    /// </summary>
    private static int QueuedRecordCount()
    {
        int count = DataHub.ballFrameQueue.Count + DataHub.matchKeyFrameQueue.Count + DataHub.athleteEffectQueue.Count
                    + DataHub.athleteBuffQueue.Count + DataHub.athleteSkillQueue.Count + DataHub.athleteProbabilityQueue.Count
                    + DataHub.deployedEventQueue.Count + DataHub.gameOverFrameQueue.Count + DataHub.tacticsEventQueue.Count
                    + DataHub.playerTeamSkillQueue.Count + DataHub.opponentTeamSkillQueue.Count + DataHub.guideFrameQueue.Count
                    + DataHub.heroInfoFrameQueue.Count + DataHub.conditionFrameQueue.Count + DataHub.cardEventFrameQueue.Count;
        for (int i = 0; i < DataHub.PlayerCount; i++)
            count += DataHub.playerActionQueue[i].Count + DataHub.opponentActionQueue[i].Count
                     + DataHub.playerMovementQueue[i].Count + DataHub.opponentMovementQueue[i].Count;
        return count;
    }

    private static void FillEveryQueue()
    {
        // Four queues per index, actions and movements for both sides, over 11 indices give 44
        // records; the 15 single queues below bring the total to 59.
        for (int i = 0; i < DataHub.PlayerCount; i++)
        {
            DataHub.PlayerEnqueue(i, new Action());
            DataHub.OpponentEnqueue(i, new Action());
            DataHub.PlayerMovementEnqueue(i, new Frame());
            DataHub.OpponentMovementEnqueue(i, new Frame());
        }
        DataHub.MatchEnqueue(new MatchKeyFrame());
        // GameOver has a queue of its own, apart from the key frame queue that MatchEnqueue fills.
        DataHub.GameOver(new MatchKeyFrame());
        DataHub.BallFrameEnqueue(new BallFrame());
        DataHub.AthleteEffectEnqueue(new PlayerEffect());
        DataHub.AthleteBuffEnqueue(new PlayerBuff());
        DataHub.AthleteSkillEnqueue(new PlayerSkill());
        DataHub.AthleteProbabilityEnqueue(new PlayerProbability());
        DataHub.DeployedEventEnqueue(1, 2, 3, 4);
        DataHub.TacticsEventEnqueue(new TacticsFrame());
        DataHub.PlayerTeamSkillEnqueue(new TeamSkillFrame());
        DataHub.OpponentTeamSkillEnqueue(new TeamSkillFrame());
        DataHub.GuideEnqueue(new GuideFrame());
        DataHub.HeroInfoEnqueue(new HeroInfoFrame());
        DataHub.ConditionEnqueue(new ConditionFrame());
        DataHub.CardEventEnqueue(new CardEventFrame());
    }

    [Fact]
    public void Reset_empties_every_queue_and_starts_delivery()
    {
        FillEveryQueue();
        // Proves that the queues were really filled; otherwise the zero after the reset would say
        // nothing.
        Assert.Equal(4 * 11 + 15, QueuedRecordCount());
        // These four values differ from what the reset must leave, so an omitted assignment shows
        // up below.
        DataHub.latestTime = 42;
        DataHub.hasNewShootAction = true;
        DataHub.operationJson = null;
        DataHub.isRunning = false;

        DataHub.Reset();

        Assert.Equal(0, QueuedRecordCount());
        Assert.True(DataHub.isRunning);
        Assert.Equal(0f, DataHub.latestTime);
        Assert.False(DataHub.hasNewShootAction);
        Assert.Equal("", DataHub.operationJson);
    }

    [Fact]
    public void Wait_and_continue_only_switch_the_running_flag()
    {
        FillEveryQueue();
        DataHub.Wait();
        Assert.False(DataHub.isRunning);
        DataHub.Continue();
        Assert.True(DataHub.isRunning);
        // The count after this call shows that Wait, Continue and GameSleep all leave the queued
        // records in place.
        DataHub.GameSleep();
        Assert.Equal(4 * 11 + 15, QueuedRecordCount());
        DataHub.Stop();
        Assert.False(DataHub.isRunning);
    }

    [Fact]
    public void Side_indices_run_from_0_to_10()
    {
        // These methods take an index within a side and not an on-field id: the opponents' keeper
        // is 0 here but 11 on the field.
        DataHub.PlayerEnqueue(10, new Action { nameTag = "last" });
        DataHub.OpponentEnqueue(0, new Action { nameTag = "keeper" });
        Assert.True(DataHub.playerActionQueue[10].TryPeek(out Action last));
        Assert.Equal("last", last.nameTag);
        Assert.True(DataHub.opponentActionQueue[0].TryPeek(out Action keeper));
        Assert.Equal("keeper", keeper.nameTag);

        // System.Action is written out because the plain name is an alias for the display type in
        // this file.
        var refused = new System.Action[]
        {
            () => DataHub.PlayerEnqueue(11, new Action()),
            () => DataHub.OpponentEnqueue(-1, new Action()),
            () => DataHub.PlayerMovementEnqueue(11, new Frame()),
            () => DataHub.OpponentMovementEnqueue(11, new Frame()),
            () => DataHub.PlayerPenaltyShootOutIds(11, 5),
            () => DataHub.OpponentPenaltyShootOutIds(-1, 5),
        };
        foreach (System.Action call in refused)
            Assert.Throws<ArgumentOutOfRangeException>(call);
        // Only the two accepted actions are there, so a refused call throws before it queues
        // anything.
        Assert.Equal(2, QueuedRecordCount());

        DataHub.PlayerPenaltyShootOutIds(10, 7);
        DataHub.OpponentPenaltyShootOutIds(0, 8);
        Assert.Equal(7, DataHub.playerPenaltyShootOutIds[10]);
        Assert.Equal(8, DataHub.opponentPenaltyShootOutIds[0]);
    }

    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(10, 10, -1)]
    [InlineData(11, -1, 0)]
    [InlineData(21, -1, 10)]
    [InlineData(22, -1, -1)]
    [InlineData(-1, -1, -1)]
    public void Clearing_takes_on_field_ids(int id, int playerIndex, int opponentIndex)
    {
        // Every index of both sides gets one record per queue, so a wrongly cleared neighbour
        // would show as 0.
        for (int i = 0; i < DataHub.PlayerCount; i++)
        {
            DataHub.PlayerEnqueue(i, new Action());
            DataHub.OpponentEnqueue(i, new Action());
            DataHub.PlayerMovementEnqueue(i, new Frame());
            DataHub.OpponentMovementEnqueue(i, new Frame());
        }
        // Ids 0 to 10 map straight to the player index and 11 to 21 to the id minus 11, so 21
        // clears opponent 10. Ids outside that range, here 22 and -1, clear nothing and do not
        // throw, unlike the enqueue methods.
        DataHub.ClearActionQueue(id);
        DataHub.ClearFrameQueue(id);
        for (int i = 0; i < DataHub.PlayerCount; i++)
        {
            int player = i == playerIndex ? 0 : 1, opponent = i == opponentIndex ? 0 : 1;
            Assert.Equal(player, DataHub.playerActionQueue[i].Count);
            Assert.Equal(player, DataHub.playerMovementQueue[i].Count);
            Assert.Equal(opponent, DataHub.opponentActionQueue[i].Count);
            Assert.Equal(opponent, DataHub.opponentMovementQueue[i].Count);
        }
    }

    [Fact]
    public void Queued_records_are_copies_the_producer_cannot_change()
    {
        var ball = new BallFrame { Time = 1, Position = new Vector3(1, 2, 3) };
        DataHub.BallFrameEnqueue(ball);
        // The same object is queued twice and then changed; both queued entries must keep time 1.
        DataHub.BallFrameEnqueue(ball);
        ball.Time = 99;
        var hero = new HeroInfoFrame { Time = 2, JsonData = "a" };
        DataHub.HeroInfoEnqueue(hero);
        hero.JsonData = "changed";
        var card = new CardEventFrame { Time = 3, Stage = 1 };
        DataHub.CardEventEnqueue(card);
        card.Stage = 9;

        // Arrays inside a record are references, so copying the members alone would still share
        // them with the producer. The later writes of 555 and 1 must not reach the queued frames.
        var info = new MatchInfo { ToAthleteId = MatchInfo.CreateAthleteArray(), PenaltyShootOutScore = MatchInfo.CreatePenaltyShootOutScoreArray() };
        var keyFrame = new MatchKeyFrame { Time = 4, MatchInfo = info };
        DataHub.MatchEnqueue(keyFrame);
        DataHub.GameOver(keyFrame);
        info.ToAthleteId[0] = 555;
        info.PenaltyShootOutScore[0] = 1;
        int[] others = TacticsFrame.CreateAthleteArray(2);
        DataHub.TacticsEventEnqueue(new TacticsFrame { OtherAthletes = others });
        // The queued tactics must still read 0, 0 after this write.
        others[1] = 6;
        var conditions = new List<ConditionAction> { new() { id = 1 } };
        DataHub.ConditionEnqueue(new ConditionFrame { Conditions = conditions });
        // The list itself has to be copied too: the queued frame keeps one condition while the
        // producer's list grows to two.
        conditions.Add(new ConditionAction { id = 2 });

        Assert.True(DataHub.ballFrameQueue.TryDequeue(out BallFrame? first));
        Assert.True(DataHub.ballFrameQueue.TryDequeue(out BallFrame? second));
        Assert.Equal(1f, first.Time);
        Assert.Equal(1f, second.Time);
        Assert.Equal(new Vector3(1, 2, 3), second.Position);
        Assert.NotSame(ball, first);
        Assert.True(DataHub.heroInfoFrameQueue.TryDequeue(out HeroInfoFrame? queuedHero));
        Assert.Equal("a", queuedHero.JsonData);
        Assert.True(DataHub.cardEventFrameQueue.TryDequeue(out CardEventFrame? queuedCard));
        Assert.Equal(1, queuedCard.Stage);
        // One key frame went into both queues, and each must hold arrays untouched by the
        // producer's writes.
        foreach (var queue in new[] { DataHub.matchKeyFrameQueue, DataHub.gameOverFrameQueue })
        {
            Assert.True(queue.TryDequeue(out MatchKeyFrame queued));
            Assert.Equal(0, queued.MatchInfo.ToAthleteId![0]);
            Assert.Equal(0, queued.MatchInfo.PenaltyShootOutScore![0]);
        }
        Assert.True(DataHub.tacticsEventQueue.TryDequeue(out TacticsFrame tactics));
        Assert.Equal(new[] { 0, 0 }, tactics.OtherAthletes);
        Assert.True(DataHub.conditionFrameQueue.TryDequeue(out ConditionFrame condition));
        Assert.Single(condition.Conditions!);
    }

    [Fact]
    public void Absent_object_records_are_refused_and_nothing_is_queued()
    {
        // Null is refused with an exception at the call, so a consumer never finds a null entry
        // from these three methods.
        Assert.Throws<ArgumentNullException>(() => DataHub.BallFrameEnqueue(null!));
        Assert.Throws<ArgumentNullException>(() => DataHub.HeroInfoEnqueue(null!));
        Assert.Throws<ArgumentNullException>(() => DataHub.CardEventEnqueue(null!));
        Assert.Equal(0, QueuedRecordCount());
    }

    [Fact]
    public void Records_without_arrays_enqueue_whole()
    {
        // The arguments land in the order Time, Home, AtkType, Style; four different values would
        // reveal a swap.
        DataHub.DeployedEventEnqueue(12.5f, 1, 2, 3);
        Assert.True(DataHub.deployedEventQueue.TryDequeue(out DeployedFrame deployed));
        Assert.Equal(new DeployedFrame { Time = 12.5f, Home = 1, AtkType = 2, Style = 3 }, deployed);

        var action = new Action { nameTag = "Pass", playerAction = new PlayerAction { playerActionType = PlayerAction.ActionType.Pass } };
        action.playerAction.passAction.targetAthlete = 5;
        DataHub.PlayerEnqueue(3, action);
        // Changed after queueing, deep inside the nested action; the queued copy keeps target 5.
        action.playerAction.passAction.targetAthlete = 6;
        Assert.True(DataHub.playerActionQueue[3].TryDequeue(out Action queued));
        Assert.Equal(5, queued.playerAction.passAction.targetAthlete);
    }

    /// <summary>
    /// CBF43926 is the standard CRC-32 check value for "123456789". It exceeds the largest int, so
    /// the unchecked cast turns it into the negative number with the same bits. A null path hashes
    /// to 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData("123456789", unchecked((int)0xCBF43926))]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void The_state_hash_is_crc32_of_the_utf8_path(string? path, int expected) =>
        Assert.Equal(expected, AnimatorHash.StringToHash(path));

    [Fact]
    public void GetNameHash_hashes_the_base_layer_path()
    {
        Assert.Equal(AnimatorHash.StringToHash("Base Layer.Run"), DataHub.GetNameHash("Run"));
        Assert.Equal(DataHub.GetNameHash("Run"), DataHub.GetNameHash("Run"));
        Assert.NotEqual(DataHub.GetNameHash("Run"), DataHub.GetNameHash("Run_d"));
        // The prefix is added without looking whether the name already has it, so it appears twice
        // here.
        Assert.Equal(AnimatorHash.StringToHash("Base Layer.Base Layer.Run"), DataHub.GetNameHash("Base Layer.Run"));
        Assert.Equal(AnimatorHash.StringToHash("Base Layer."), DataHub.GetNameHash(null));
        // The character takes three bytes in UTF-8, so the 400 make 1200 bytes plus 11 for the
        // prefix; long names must hash whole.
        string longName = new('射', 400);
        Assert.Equal(AnimatorHash.StringToHash("Base Layer." + longName), DataHub.GetNameHash(longName));
    }

    [Fact]
    public void GetMatchTime_reads_the_published_clock()
    {
        TimeLine clock = TimeLine.GetInstance();
        // Sets match time to 7.25, a value that could not come from the clock's start at zero.
        clock.ResetMatchEventTime(7.25f);
        Assert.Equal(7.25f, DataHub.GetMatchTime());
        clock.TLStart();
        // Frozen before the clock's first update, so that tick must leave match time at 7.25.
        clock.TLFreeze(2);
        clock.UpdateFunction();
        Assert.Equal(7.25f, DataHub.GetMatchTime()); // frozen match time while the clock runs on
    }

    [Fact]
    public void Recorded_player_names_take_the_latest_replacement()
    {
        MatchSession.Current.Hub = new MatchHub();
        MatchManager.ReplacePlayer(3, 1, 2, 3, 10, "A");
        MatchManager.ReplacePlayer(3, 1, 2, 3, 10, "B");
        // Opponents are replaced by side index, while names are looked up by on-field id: index 0
        // here is id 11 below.
        MatchManager.ReplaceOpponent(0, 1, 26, 3, 1, "Keeper");
        MatchManager.ReplaceOpponent(0, 1, 26, 3, 1, "Keeper2");
        Assert.Equal("B", MatchManager.GetPlayerName(3));
        Assert.Equal("Keeper2", MatchManager.GetPlayerName(11));
        Assert.Equal("", MatchManager.GetPlayerName(0));
    }
}
