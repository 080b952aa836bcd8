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
        while (guideQueue.TryPeek(out GuideFrame guide) && guide.Time <= now && guideQueue.TryDequeue(out guide))
            ActionLayerUtils.OnGuideEvent(guide);
        while (conditionQueue.TryPeek(out ConditionFrame condition) && condition.Time <= now
               && conditionQueue.TryDequeue(out condition))
            ActionLayerUtils.OnConditionEvent(condition);
        while (heroInfoQueue.TryPeek(out HeroInfoFrame? hero) && hero.Time <= now && heroInfoQueue.TryDequeue(out hero))
            ActionLayerUtils.OnHeroInfoEvent(hero);
        while (cardEventQueue.TryPeek(out CardEventFrame? card) && card.Time <= now && cardEventQueue.TryDequeue(out card))
            ActionLayerUtils.OnCardEvent(card);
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
        while (athleteBuffQueue.TryPeek(out PlayerBuff buff) && buff.Time <= now && athleteBuffQueue.TryDequeue(out buff))
            ActionLayerUtils.OnAthleteBuff(buff);
        while (athleteEffectQueue.TryPeek(out PlayerEffect effect) && effect.Time <= now
               && athleteEffectQueue.TryDequeue(out effect))
            ActionLayerUtils.OnAthleteEffect(effect);
        while (athleteSkillQueue.TryPeek(out PlayerSkill skill) && skill.Time <= now && athleteSkillQueue.TryDequeue(out skill))
            ActionLayerUtils.OnAthleteSkill(skill);
        while (athleteProbabilityQueue.TryPeek(out PlayerProbability probability) && probability.Time <= now)
            athleteProbabilityQueue.TryDequeue(out _);
        while (deployedEventQueue.TryPeek(out DeployedFrame deployed) && deployed.Time <= now
               && deployedEventQueue.TryDequeue(out deployed))
            ActionLayerUtils.OnDeployedEvent(deployed);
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
        while (playerTeamSkillQueue.TryPeek(out TeamSkillFrame skill) && skill.Time <= now
               && playerTeamSkillQueue.TryDequeue(out skill))
            ActionLayerUtils.OnTeamEvent(skill);
        while (opponentTeamSkillQueue.TryPeek(out TeamSkillFrame skill) && skill.Time <= now
               && opponentTeamSkillQueue.TryDequeue(out skill))
            ActionLayerUtils.OnTeamEvent(skill);
        while (tacticsEventQueue.TryPeek(out TacticsFrame tactics) && tactics.Time <= now
               && tacticsEventQueue.TryDequeue(out tactics))
            ActionLayerUtils.OnTacticsEvent(tactics);
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }
}
