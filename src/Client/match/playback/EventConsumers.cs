/*
 * Hands queued match records to the display code once the playback clock has reached their time.
 * Three consumers share the work: one for key frames and the records tied to them, one for athlete
 * records and one for team records. The queues belong to the session's MatchRecords, which the
 * producer fills through DataHub. BehaviorScheduler updates the match consumer before the action
 * executors and the other two after them, skipping those two while the clock is suspended. Records
 * that are not yet due, or that arrive while a consumer is held back, stay queued for a later
 * frame.
 */
using System.Collections.Concurrent;
using Vardek.Game;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// Delivers the key frames (at most one per frame) and the guide, condition, hero-information and
/// card records whose time the playback clock has reached. Runs only while the clock is running.
/// </summary>
public sealed class MatchEventConsumer : IBehaviorScheduler
{
    /// <summary>
    /// Kept so that Reset can fetch the queues again.
    /// </summary>
    private readonly MatchRecords m_records;

    public ConcurrentQueue<MatchKeyFrame> frameQueue;
    public ConcurrentQueue<GuideFrame> guideQueue;
    public ConcurrentQueue<ConditionFrame> conditionQueue;
    public ConcurrentQueue<HeroInfoFrame> heroInfoQueue;
    public ConcurrentQueue<CardEventFrame> cardEventQueue;

    /// <summary>The state of the last key frame handed on.</summary>
    public MatchStateType previousMatchEventType;

    /// <summary>The time of the last key frame handed on.</summary>
    public float lastMatchEventTime;

    internal MatchEventConsumer(MatchRecords records)
    {
        m_records = records;
        frameQueue = records.matchKeyFrameQueue;
        guideQueue = records.guideFrameQueue;
        conditionQueue = records.conditionFrameQueue;
        heroInfoQueue = records.heroInfoFrameQueue;
        cardEventQueue = records.cardEventFrameQueue;
        Reset();
    }

    public static MatchEventConsumer GetInstance() => MatchSession.Current.MatchEvents;

    /// <summary>
    /// Points the queues back at the session's records and forgets the last key frame, but empties
    /// no queue. The time of -1 lets a first key frame at time 0 pass the stale check, since 0
    /// &lt;= -1 is false.
    /// </summary>
    public void Reset()
    {
        frameQueue = m_records.matchKeyFrameQueue;
        guideQueue = m_records.guideFrameQueue;
        conditionQueue = m_records.conditionFrameQueue;
        heroInfoQueue = m_records.heroInfoFrameQueue;
        cardEventQueue = m_records.cardEventFrameQueue;
        previousMatchEventType = MatchStateType.PrepareToKickOff;
        lastMatchEventTime = -1f;
    }

    /// <summary>
    /// The scheduler calls this before its own suspend check, so the clock state has to be tested
    /// here.
    /// </summary>
    public void UpdateFunction()
    {
        TimeLine timeLine = TimeLine.GetInstance();
        if (timeLine.ts != TimeState.Running || timeLine.inPlayback)
            return;
        float now = timeLine.TLMatchTime();
        // Only one key frame goes out per call, while the queues below are drained of everything
        // due. With key frames at 10.0 and 10.1, a guide record at 10.15 and the clock at 10.2,
        // the guide record goes out before the second key frame.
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

    /// <summary>
    /// Takes at most one due key frame from the head of the queue. A stale one is still removed and
    /// uses up this frame's turn. After a key frame at 12.0, another at 12.0 is dropped, but a
    /// GameOver at 12.0 or earlier is handed on.
    /// </summary>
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
        // Set only after the hand-over, because the receivers need the state before this one. It
        // is also set when there is no hub to receive the frame.
        previousMatchEventType = frame.MatchEvent;
    }
}

/// <summary>Delivers the due buffs, effects, skills and deployments (probabilities are taken and dropped).</summary>
public sealed class AthleteEventConsumer : IBehaviorScheduler
{
    /// <summary>
    /// These queues are taken once at construction and, unlike those of the match consumer, are not
    /// fetched again by Reset.
    /// </summary>
    public readonly ConcurrentQueue<PlayerBuff> athleteBuffQueue;
    public readonly ConcurrentQueue<PlayerEffect> athleteEffectQueue;
    public readonly ConcurrentQueue<PlayerSkill> athleteSkillQueue;
    public readonly ConcurrentQueue<PlayerProbability> athleteProbabilityQueue;
    public readonly ConcurrentQueue<DeployedFrame> deployedEventQueue;

    internal AthleteEventConsumer(MatchRecords records)
    {
        athleteBuffQueue = records.athleteBuffQueue;
        athleteEffectQueue = records.athleteEffectQueue;
        athleteSkillQueue = records.athleteSkillQueue;
        athleteProbabilityQueue = records.athleteProbabilityQueue;
        deployedEventQueue = records.deployedEventQueue;
    }

    public static AthleteEventConsumer GetInstance() => MatchSession.Current.AthleteEvents;

    public void Reset()
    {
    }

    public void UpdateFunction()
    {
        TimeLine timeLine = TimeLine.GetInstance();
        if (!timeLine.isDuring())
            return;
        float now = timeLine.TLMatchTime();
        // Time order holds within a queue, not across queues: with the clock at 5.3, a buff due at
        // 5.2 is delivered before an effect due at 5.1.
        DueRecords.Deliver(athleteBuffQueue, now, static r => r.Time, ActionLayerUtils.OnAthleteBuff);
        DueRecords.Deliver(athleteEffectQueue, now, static r => r.Time, ActionLayerUtils.OnAthleteEffect);
        DueRecords.Deliver(athleteSkillQueue, now, static r => r.Time, ActionLayerUtils.OnAthleteSkill);
        // Draining this queue keeps it from growing throughout the match.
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
    public readonly ConcurrentQueue<TeamSkillFrame> playerTeamSkillQueue;
    public readonly ConcurrentQueue<TeamSkillFrame> opponentTeamSkillQueue;
    public readonly ConcurrentQueue<TacticsFrame> tacticsEventQueue;

    internal TeamEventConsumer(MatchRecords records)
    {
        playerTeamSkillQueue = records.playerTeamSkillQueue;
        opponentTeamSkillQueue = records.opponentTeamSkillQueue;
        tacticsEventQueue = records.tacticsEventQueue;
    }

    public static TeamEventConsumer GetInstance() => MatchSession.Current.TeamEvents;

    /// <summary>
    /// Nothing to restore, as no state is kept between frames; records still queued remain.
    /// </summary>
    public void Reset()
    {
    }

    public void UpdateFunction()
    {
        TimeLine timeLine = TimeLine.GetInstance();
        if (!timeLine.isDuring())
            return;
        float now = timeLine.TLMatchTime();
        // When both sides have skills due in the same frame, the player side's go first, whatever
        // their times.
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
