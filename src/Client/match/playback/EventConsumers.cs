using System.Collections.Concurrent;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// Delivers the key frames (at most one per frame) and the guide, condition, hero-information and
/// card records whose time the playback clock has reached. Runs only while the clock is running.
/// </summary>
public sealed class MatchEventConsumer : IBehaviorScheduler
{
    private static MatchEventConsumer? consumer;

    public ConcurrentQueue<MatchKeyFrame> frameQueue = DataHub.matchKeyFrameQueue;
    public ConcurrentQueue<GuideFrame> guideQueue = DataHub.guideFrameQueue;
    public ConcurrentQueue<ConditionFrame> conditionQueue = DataHub.conditionFrameQueue;
    public ConcurrentQueue<HeroInfoFrame> heroInfoQueue = DataHub.heroInfoFrameQueue;
    public ConcurrentQueue<CardEventFrame> cardEventQueue = DataHub.cardEventFrameQueue;

    /// <summary>The state of the last key frame handed on.</summary>
    public MatchStateType previousMatchEventType;

    /// <summary>The time of the last key frame handed on.</summary>
    public float lastMatchEventTime;

    private MatchEventConsumer()
    {
    }

    public static MatchEventConsumer GetInstance()
    {
        if (consumer is null)
        {
            consumer = new MatchEventConsumer();
            consumer.Reset();
        }
        return consumer;
    }

    public void Reset()
    {
        frameQueue = DataHub.matchKeyFrameQueue;
        guideQueue = DataHub.guideFrameQueue;
        conditionQueue = DataHub.conditionFrameQueue;
        heroInfoQueue = DataHub.heroInfoFrameQueue;
        cardEventQueue = DataHub.cardEventFrameQueue;
        previousMatchEventType = MatchStateType.PrepareToKickOff;
        lastMatchEventTime = -1f;
    }

    public void UpdateFunction()
    {
        TimeLine timeLine = TimeLine.GetInstance();
        if (timeLine.ts != TimeState.Running || timeLine.inPlayback)
            return;
        float now = timeLine.TLMatchTime();
        DeliverKeyFrame(now);
        DueRecords.Deliver(guideQueue, now, static r => r.Time, ActionLayerUtils.OnGuideEvent);
        DueRecords.Deliver(conditionQueue, now, static r => r.Time, ActionLayerUtils.OnConditionEvent);
        DueRecords.Deliver(heroInfoQueue, now, static r => r.Time, ActionLayerUtils.OnHeroInfoEvent);
        DueRecords.Deliver(cardEventQueue, now, static r => r.Time, ActionLayerUtils.OnCardEvent);
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }

    private void DeliverKeyFrame(float now)
    {
        if (!frameQueue.TryPeek(out MatchKeyFrame head) || head.Time > now || !frameQueue.TryDequeue(out MatchKeyFrame frame))
            return;
        bool isGameOver = frame.MatchEvent == MatchStateType.GameOver;
        if (frame.Time <= lastMatchEventTime && !isGameOver)
            return; // stale: not later than the last one handed on
        lastMatchEventTime = frame.Time;
        if (frame.MatchEvent == MatchStateType.NormalPlayOn)
            ActionLayerUtils.OnNormalPlayOn(frame, previousMatchEventType);
        else
            MatchHub.GetInstance()?.HandleMatchEvent(frame, previousMatchEventType);
        previousMatchEventType = frame.MatchEvent;
    }
}

/// <summary>Delivers the due buffs, effects, skills and deployments (probabilities are taken and dropped).</summary>
public sealed class AthleteEventConsumer : IBehaviorScheduler
{
    private static AthleteEventConsumer? consumer;

    public readonly ConcurrentQueue<PlayerBuff> athleteBuffQueue = DataHub.athleteBuffQueue;
    public readonly ConcurrentQueue<PlayerEffect> athleteEffectQueue = DataHub.athleteEffectQueue;
    public readonly ConcurrentQueue<PlayerSkill> athleteSkillQueue = DataHub.athleteSkillQueue;
    public readonly ConcurrentQueue<PlayerProbability> athleteProbabilityQueue = DataHub.athleteProbabilityQueue;
    public readonly ConcurrentQueue<DeployedFrame> deployedEventQueue = DataHub.deployedEventQueue;

    private AthleteEventConsumer()
    {
    }

    public static AthleteEventConsumer GetInstance() => consumer ??= new AthleteEventConsumer();

    public void Reset()
    {
    }

    public void UpdateFunction()
    {
        TimeLine timeLine = TimeLine.GetInstance();
        if (!timeLine.isDuring())
            return;
        float now = timeLine.TLMatchTime();
        DueRecords.Deliver(athleteBuffQueue, now, static r => r.Time, ActionLayerUtils.OnAthleteBuff);
        DueRecords.Deliver(athleteEffectQueue, now, static r => r.Time, ActionLayerUtils.OnAthleteEffect);
        DueRecords.Deliver(athleteSkillQueue, now, static r => r.Time, ActionLayerUtils.OnAthleteSkill);
        DueRecords.Deliver(athleteProbabilityQueue, now, static r => r.Time, static _ => { }); // taken and dropped
        DueRecords.Deliver(deployedEventQueue, now, static r => r.Time, ActionLayerUtils.OnDeployedEvent);
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }
}

/// <summary>Delivers the due team skills of both sides and the tactics events.</summary>
public sealed class TeamEventConsumer : IBehaviorScheduler
{
    private static TeamEventConsumer? consumer;

    public readonly ConcurrentQueue<TeamSkillFrame> playerTeamSkillQueue = DataHub.playerTeamSkillQueue;
    public readonly ConcurrentQueue<TeamSkillFrame> opponentTeamSkillQueue = DataHub.opponentTeamSkillQueue;
    public readonly ConcurrentQueue<TacticsFrame> tacticsEventQueue = DataHub.tacticsEventQueue;

    private TeamEventConsumer()
    {
    }

    public static TeamEventConsumer GetInstance() => consumer ??= new TeamEventConsumer();

    public void Reset()
    {
    }

    public void UpdateFunction()
    {
        TimeLine timeLine = TimeLine.GetInstance();
        if (!timeLine.isDuring())
            return;
        float now = timeLine.TLMatchTime();
        DueRecords.Deliver(playerTeamSkillQueue, now, static r => r.Time, ActionLayerUtils.OnTeamEvent);
        DueRecords.Deliver(opponentTeamSkillQueue, now, static r => r.Time, ActionLayerUtils.OnTeamEvent);
        DueRecords.Deliver(tacticsEventQueue, now, static r => r.Time, ActionLayerUtils.OnTacticsEvent);
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }
}
