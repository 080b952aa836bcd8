using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Vardek.Display;

/// <summary>
/// The queues and slots behind <see cref="DataHub"/> for one match session. The queues are lock-free
/// and safe for one thread appending while another takes; <see cref="latestTime"/> and
/// <see cref="isRunning"/> are volatile, so a reader that sees a new latest time also sees every record
/// queued before it was set.
/// </summary>
public sealed class MatchRecords
{
    /// <summary>Latest match time up to which the producer has queued its records.</summary>
    public volatile float latestTime;

    // The queues are read-only for the scripts too: a replaced or removed queue would lose what is in it.
    public readonly SideQueues<Frame> playerMovementQueue = new(DataHub.PlayerCount);
    public readonly SideQueues<Frame> opponentMovementQueue = new(DataHub.PlayerCount);
    public readonly SideQueues<Action> playerActionQueue = new(DataHub.PlayerCount);
    public readonly SideQueues<Action> opponentActionQueue = new(DataHub.PlayerCount);
    public readonly ConcurrentQueue<BallFrame> ballFrameQueue = new();
    public readonly ConcurrentQueue<MatchKeyFrame> matchKeyFrameQueue = new();
    public readonly ConcurrentQueue<PlayerEffect> athleteEffectQueue = new();
    public readonly ConcurrentQueue<PlayerBuff> athleteBuffQueue = new();
    public readonly ConcurrentQueue<PlayerSkill> athleteSkillQueue = new();
    public readonly ConcurrentQueue<PlayerProbability> athleteProbabilityQueue = new();
    public readonly ConcurrentQueue<DeployedFrame> deployedEventQueue = new();
    public readonly ConcurrentQueue<MatchKeyFrame> gameOverFrameQueue = new();
    public readonly ConcurrentQueue<TacticsFrame> tacticsEventQueue = new();
    public readonly ConcurrentQueue<TeamSkillFrame> playerTeamSkillQueue = new();
    public readonly ConcurrentQueue<TeamSkillFrame> opponentTeamSkillQueue = new();
    public readonly ConcurrentQueue<GuideFrame> guideFrameQueue = new();
    public readonly ConcurrentQueue<HeroInfoFrame> heroInfoFrameQueue = new();
    public readonly ConcurrentQueue<ConditionFrame> conditionFrameQueue = new();
    public readonly ConcurrentQueue<CardEventFrame> cardEventFrameQueue = new();

    /// <summary>Script-side slot.</summary>
    public PlayerAction newShootAction;

    /// <summary>Script-side slot; none before the first <see cref="DataHub.Reset"/>.</summary>
    public string? operationJson;

    /// <summary>The producer is delivering records; false lets the playback play out its buffer.</summary>
    public volatile bool isRunning;

    /// <summary>Script-side slot.</summary>
    public volatile bool hasNewShootAction;

    /// <summary>Script-side slots, filled by <see cref="DataHub.PlayerPenaltyShootOutIds"/>; the scripts may replace them but not remove them.</summary>
    [DisallowNull] public int[] playerPenaltyShootOutIds = new int[DataHub.PlayerCount];
    [DisallowNull] public int[] opponentPenaltyShootOutIds = new int[DataHub.PlayerCount];

    public void Wait()
    {
        MatchLog.Info("DataProvider wait");
        isRunning = false;
    }

    public void Continue()
    {
        MatchLog.Info("DataProvider continue");
        isRunning = true;
    }

    public void Stop()
    {
        MatchLog.Info("DataProvider stop");
        isRunning = false;
    }

    /// <summary>Empties every queue and starts the delivery again from time 0.</summary>
    public void Reset()
    {
        matchKeyFrameQueue.Clear();
        gameOverFrameQueue.Clear();
        ballFrameQueue.Clear();
        athleteEffectQueue.Clear();
        athleteBuffQueue.Clear();
        athleteSkillQueue.Clear();
        athleteProbabilityQueue.Clear();
        deployedEventQueue.Clear();
        tacticsEventQueue.Clear();
        playerTeamSkillQueue.Clear();
        opponentTeamSkillQueue.Clear();
        guideFrameQueue.Clear();
        heroInfoFrameQueue.Clear();
        conditionFrameQueue.Clear();
        cardEventFrameQueue.Clear();
        for (int i = 0; i < DataHub.PlayerCount; i++)
        {
            playerActionQueue[i].Clear();
            opponentActionQueue[i].Clear();
            playerMovementQueue[i].Clear();
            opponentMovementQueue[i].Clear();
        }
        isRunning = true;
        latestTime = 0f;
        hasNewShootAction = false;
        operationJson = "";
    }
}
