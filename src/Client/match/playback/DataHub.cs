using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Vardek.Game;

namespace Vardek.Display;

/// <summary>
/// The hand-off between the match producer (the scripts, possibly on the match engine thread) and
/// the playback on the main thread. The queues are lock-free and safe for one thread appending while
/// another takes; <see cref="latestTime"/> and <see cref="isRunning"/> are volatile, so a reader that
/// sees a new latest time also sees every record queued before it was set. Value records are copied
/// whole into a queue, arrays and lists inside them included; object records are copied too, so
/// nothing the producer changes after queueing reaches the playback.
/// </summary>
public static class DataHub
{
    public const int PlayerCount = 11;
    public const int PenaltyShootOutRound = 5;

    internal const string BaseLayerPrefix = "Base Layer.";

    /// <summary>Latest match time up to which the producer has queued its records.</summary>
    public static float latestTime
    {
        get => MatchSession.Current.Records.latestTime;
        set => MatchSession.Current.Records.latestTime = value;
    }

    // The queues are read-only for the scripts too: a replaced or removed queue would lose what is in it.
    public static SideQueues<Frame> playerMovementQueue => MatchSession.Current.Records.playerMovementQueue;
    public static SideQueues<Frame> opponentMovementQueue => MatchSession.Current.Records.opponentMovementQueue;
    public static SideQueues<Action> playerActionQueue => MatchSession.Current.Records.playerActionQueue;
    public static SideQueues<Action> opponentActionQueue => MatchSession.Current.Records.opponentActionQueue;
    public static ConcurrentQueue<BallFrame> ballFrameQueue => MatchSession.Current.Records.ballFrameQueue;
    public static ConcurrentQueue<MatchKeyFrame> matchKeyFrameQueue => MatchSession.Current.Records.matchKeyFrameQueue;
    public static ConcurrentQueue<PlayerEffect> athleteEffectQueue => MatchSession.Current.Records.athleteEffectQueue;
    public static ConcurrentQueue<PlayerBuff> athleteBuffQueue => MatchSession.Current.Records.athleteBuffQueue;
    public static ConcurrentQueue<PlayerSkill> athleteSkillQueue => MatchSession.Current.Records.athleteSkillQueue;
    public static ConcurrentQueue<PlayerProbability> athleteProbabilityQueue => MatchSession.Current.Records.athleteProbabilityQueue;
    public static ConcurrentQueue<DeployedFrame> deployedEventQueue => MatchSession.Current.Records.deployedEventQueue;
    public static ConcurrentQueue<MatchKeyFrame> gameOverFrameQueue => MatchSession.Current.Records.gameOverFrameQueue;
    public static ConcurrentQueue<TacticsFrame> tacticsEventQueue => MatchSession.Current.Records.tacticsEventQueue;
    public static ConcurrentQueue<TeamSkillFrame> playerTeamSkillQueue => MatchSession.Current.Records.playerTeamSkillQueue;
    public static ConcurrentQueue<TeamSkillFrame> opponentTeamSkillQueue => MatchSession.Current.Records.opponentTeamSkillQueue;
    public static ConcurrentQueue<GuideFrame> guideFrameQueue => MatchSession.Current.Records.guideFrameQueue;
    public static ConcurrentQueue<HeroInfoFrame> heroInfoFrameQueue => MatchSession.Current.Records.heroInfoFrameQueue;
    public static ConcurrentQueue<ConditionFrame> conditionFrameQueue => MatchSession.Current.Records.conditionFrameQueue;
    public static ConcurrentQueue<CardEventFrame> cardEventFrameQueue => MatchSession.Current.Records.cardEventFrameQueue;

    /// <summary>Script-side slot.</summary>
    public static PlayerAction newShootAction
    {
        get => MatchSession.Current.Records.newShootAction;
        set => MatchSession.Current.Records.newShootAction = value;
    }

    /// <summary>Script-side slot; none before the first <see cref="Reset"/>.</summary>
    public static string? operationJson
    {
        get => MatchSession.Current.Records.operationJson;
        set => MatchSession.Current.Records.operationJson = value;
    }

    /// <summary>The producer is delivering records; false lets the playback play out its buffer.</summary>
    public static bool isRunning
    {
        get => MatchSession.Current.Records.isRunning;
        set => MatchSession.Current.Records.isRunning = value;
    }

    /// <summary>Script-side slot.</summary>
    public static bool hasNewShootAction
    {
        get => MatchSession.Current.Records.hasNewShootAction;
        set => MatchSession.Current.Records.hasNewShootAction = value;
    }

    /// <summary>Script-side slots, filled by <see cref="PlayerPenaltyShootOutIds"/>; the scripts may replace them but not remove them.</summary>
    [DisallowNull] public static int[] playerPenaltyShootOutIds
    {
        get => MatchSession.Current.Records.playerPenaltyShootOutIds;
        set => MatchSession.Current.Records.playerPenaltyShootOutIds = value;
    }
    [DisallowNull] public static int[] opponentPenaltyShootOutIds
    {
        get => MatchSession.Current.Records.opponentPenaltyShootOutIds;
        set => MatchSession.Current.Records.opponentPenaltyShootOutIds = value;
    }

    public static void Wait()
    {
        using var call = GameController.EnterProducerCall();
        MatchSession.Current.Records.Wait();
    }

    public static void Continue()
    {
        using var call = GameController.EnterProducerCall();
        MatchSession.Current.Records.Continue();
    }

    /// <summary>Ends the delivery. Never refused, so every way out of a producer can call it.</summary>
    public static void Stop() => MatchSession.Current.Records.Stop();

    public static void Reset()
    {
        using var call = GameController.EnterProducerCall();
        MatchSession.Current.Records.Reset();
    }

    public static void PlayerEnqueue(int index, Action action)
    {
        using var call = GameController.EnterProducerCall();
        playerActionQueue[CheckSideIndex(index)].Enqueue(action);
    }

    public static void OpponentEnqueue(int index, Action action)
    {
        using var call = GameController.EnterProducerCall();
        opponentActionQueue[CheckSideIndex(index)].Enqueue(action);
    }

    /// <summary>Empties the action queue of on-field id 0..21; any other id does nothing.</summary>
    public static void ClearActionQueue(int id)
    {
        using var call = GameController.EnterProducerCall();
        if (id >= 0 && id < PlayerCount)
            playerActionQueue[id].Clear();
        else if (id >= PlayerCount && id < 2 * PlayerCount)
            opponentActionQueue[id - PlayerCount].Clear();
    }

    public static void PlayerMovementEnqueue(int index, Frame frame)
    {
        using var call = GameController.EnterProducerCall();
        playerMovementQueue[CheckSideIndex(index)].Enqueue(frame);
    }

    public static void OpponentMovementEnqueue(int index, Frame frame)
    {
        using var call = GameController.EnterProducerCall();
        opponentMovementQueue[CheckSideIndex(index)].Enqueue(frame);
    }

    /// <summary>Empties the movement queue of on-field id 0..21; any other id does nothing.</summary>
    public static void ClearFrameQueue(int id)
    {
        using var call = GameController.EnterProducerCall();
        if (id >= 0 && id < PlayerCount)
            playerMovementQueue[id].Clear();
        else if (id >= PlayerCount && id < 2 * PlayerCount)
            opponentMovementQueue[id - PlayerCount].Clear();
    }

    public static void MatchEnqueue(MatchKeyFrame keyFrame)
    {
        using var call = GameController.EnterProducerCall();
        matchKeyFrameQueue.Enqueue(keyFrame.Detached());
    }

    /// <summary>Queues the final key frame of a skipped match.</summary>
    public static void GameOver(MatchKeyFrame keyFrame)
    {
        using var call = GameController.EnterProducerCall();
        gameOverFrameQueue.Enqueue(keyFrame.Detached());
    }

    public static void BallFrameEnqueue([DisallowNull] BallFrame ballFrame)
    {
        using var call = GameController.EnterProducerCall();
        ArgumentNullException.ThrowIfNull(ballFrame);
        ballFrameQueue.Enqueue(ballFrame.Copy());
    }

    public static void AthleteEffectEnqueue(PlayerEffect effect)
    {
        using var call = GameController.EnterProducerCall();
        athleteEffectQueue.Enqueue(effect);
    }

    public static void AthleteBuffEnqueue(PlayerBuff buff)
    {
        using var call = GameController.EnterProducerCall();
        athleteBuffQueue.Enqueue(buff);
    }

    public static void AthleteSkillEnqueue(PlayerSkill skill)
    {
        using var call = GameController.EnterProducerCall();
        athleteSkillQueue.Enqueue(skill);
    }

    public static void AthleteProbabilityEnqueue(PlayerProbability probability)
    {
        using var call = GameController.EnterProducerCall();
        athleteProbabilityQueue.Enqueue(probability);
    }

    public static void DeployedEventEnqueue(float time, int home, int atkType, int style)
    {
        using var call = GameController.EnterProducerCall();
        deployedEventQueue.Enqueue(new DeployedFrame { Time = time, Home = home, AtkType = atkType, Style = style });
    }

    public static void TacticsEventEnqueue(TacticsFrame tacticsEvent)
    {
        using var call = GameController.EnterProducerCall();
        tacticsEventQueue.Enqueue(tacticsEvent.Detached());
    }

    public static void PlayerTeamSkillEnqueue(TeamSkillFrame teamSkill)
    {
        using var call = GameController.EnterProducerCall();
        playerTeamSkillQueue.Enqueue(teamSkill);
    }

    public static void OpponentTeamSkillEnqueue(TeamSkillFrame teamSkill)
    {
        using var call = GameController.EnterProducerCall();
        opponentTeamSkillQueue.Enqueue(teamSkill);
    }

    public static void GuideEnqueue(GuideFrame guideFrame)
    {
        using var call = GameController.EnterProducerCall();
        guideFrameQueue.Enqueue(guideFrame);
    }

    public static void HeroInfoEnqueue([DisallowNull] HeroInfoFrame heroInfoFrame)
    {
        using var call = GameController.EnterProducerCall();
        ArgumentNullException.ThrowIfNull(heroInfoFrame);
        heroInfoFrameQueue.Enqueue(heroInfoFrame.Copy());
    }

    public static void ConditionEnqueue(ConditionFrame conditionFrame)
    {
        using var call = GameController.EnterProducerCall();
        conditionFrameQueue.Enqueue(conditionFrame.Detached());
    }

    public static void CardEventEnqueue([DisallowNull] CardEventFrame cardEventFrame)
    {
        using var call = GameController.EnterProducerCall();
        ArgumentNullException.ThrowIfNull(cardEventFrame);
        cardEventFrameQueue.Enqueue(cardEventFrame.Copy());
    }

    /// <summary>Publishes how far the producer has queued; call after queueing the records up to that time.</summary>
    public static void SetLatestTime(float time)
    {
        using var call = GameController.EnterProducerCall();
        latestTime = time;
    }

    /// <summary>The producer's yield point; reads the playback time and changes nothing.</summary>
    public static void GameSleep()
    {
        using var call = GameController.EnterProducerCall();
        _ = TimeLine.SharedMatchTime;
    }

    /// <summary>The playback clock's match time, safe to read from the producer thread.</summary>
    public static float GetMatchTime()
    {
        using var call = GameController.EnterProducerCall();
        return TimeLine.SharedMatchTime;
    }

    /// <summary>The animator state hash of "Base Layer." + <paramref name="name"/>; null counts as no text.</summary>
    public static int GetNameHash(string? name)
    {
        using var call = GameController.EnterProducerCall();
        return AnimatorHash.StringToHash(BaseLayerPrefix, name);
    }

    public static void PlayerPenaltyShootOutIds(int index, int id)
    {
        using var call = GameController.EnterProducerCall();
        playerPenaltyShootOutIds[CheckSideIndex(index)] = id;
    }

    public static void OpponentPenaltyShootOutIds(int index, int id)
    {
        using var call = GameController.EnterProducerCall();
        opponentPenaltyShootOutIds[CheckSideIndex(index)] = id;
    }

    private static int CheckSideIndex(int index)
    {
        if ((uint)index >= PlayerCount)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                string.Format(CultureInfo.InvariantCulture, "side index {0} is outside 0..{1}", index, PlayerCount - 1));
        return index;
    }
}
