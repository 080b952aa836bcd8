using Vardek.Game;

namespace Vardek.Display;

public enum TimeState
{
    Stop = 0,
    Running = 1,
    Pause = 2,
    Suspend = 3,
}

/// <summary>
/// The one playback clock of the match display. Turns the engine's scaled frame time into match
/// time, stops match time for freezes, suspends the playback while the producer's buffer runs
/// short, and owns the engine's time scale during a match. Main thread only; the match time is
/// also published for the producer thread (<see cref="SharedMatchTime"/>).
/// </summary>
public sealed class TimeLine : IBehaviorScheduler
{
    /// <summary>The engine time scale at normal speed.</summary>
    public static float DEFAULT_TIME_SCALE
    {
        get => MatchSession.Current.DefaultTimeScale;
        set => MatchSession.Current.DefaultTimeScale = value;
    }

    /// <summary>Suspend when less than this much match time is buffered ahead of the clock.</summary>
    public const float SUSPEND_BUFFER_TIME = 3f;

    /// <summary>Resume a suspension once this much is buffered again.</summary>
    public const float AFTER_SUSPEND_BUFFER_TIME = 5f;

    /// <summary>A pause at least this long is the pause without duration, which a timed freeze does not re-aim.</summary>
    private const float EndlessPauseThreshold = 10000f;

    private readonly MatchSession m_session;

    public float currentTime;
    public TimeState ts;
    public TimeState preTs;
    public float previousTime;
    public float deltaTime;
    public float timeBeforePauseStart;
    public float pauseStartTime;
    public float pauseTime;
    public bool freezeTimeProceed;
    public int freezeCounter;
    public bool inFastForward;
    public float timeScaleMultiple = 1f;
    public bool inPlayback;

    internal TimeLine(MatchSession session)
    {
        m_session = session;
        Reset();
    }

    /// <summary>The engine clock the playback reads: the current session's.</summary>
    public static IFrameClock FrameClock => MatchSession.Current.FrameClock;

    /// <summary>The latest <see cref="TLMatchTime"/> of the current session, readable whole from any thread.</summary>
    public static float SharedMatchTime => MatchSession.Current.SharedMatchTime;

    public static TimeLine GetInstance() => MatchSession.Current.TimeLine;

    private IFrameClock Clock => m_session.FrameClock;

    private float DefaultScale => m_session.DefaultTimeScale;

    public void Reset()
    {
        currentTime = 0f;
        previousTime = 0f;
        deltaTime = 0f;
        timeBeforePauseStart = 0f;
        ts = TimeState.Stop;
        freezeTimeProceed = false;
        freezeCounter = 0;
        Clock.timeScale = DefaultScale;
        inFastForward = false;
        timeScaleMultiple = 1f;
        inPlayback = false;
        Publish();
    }

    public float TLTime() => currentTime;

    public float TLMatchTime() => ts == TimeState.Pause && !inPlayback ? pauseStartTime : currentTime;

    public float TLDeltaTime() => deltaTime;

    public void TLStart()
    {
        ts = TimeState.Running;
        Publish();
    }

    public void TLEnd()
    {
        ts = TimeState.Stop;
        Publish();
    }

    public void UpdateFunction()
    {
        if (inPlayback)
        {
            Advance(Clock.deltaTime);
        }
        else if (ts is TimeState.Running or TimeState.Pause)
        {
            Advance(Clock.deltaTime);
            if (ts == TimeState.Pause && currentTime - pauseStartTime >= pauseTime)
            {
                freezeCounter--;
                if (freezeCounter <= 0)
                    EndPause();
            }
        }
        else if (ts == TimeState.Suspend)
        {
            if (m_session.Records.latestTime >= currentTime + AFTER_SUSPEND_BUFFER_TIME || !m_session.Records.isRunning)
            {
                ts = preTs;
                MatchHub.GetInstance()?.UnFreezeAll();
            }
        }
        Publish();
    }

    public void LateUpdateFunction()
    {
        if (!inPlayback && ShouldSuspend())
        {
            preTs = ts;
            ts = TimeState.Suspend;
            MatchHub.GetInstance()?.FreezeAll();
            Publish();
        }
    }

    public void FixedUpdateFunction()
    {
    }

    /// <summary>Timed freeze: match time stands still for <paramref name="freezeTime"/> seconds.</summary>
    public void TLFreeze(float freezeTime)
    {
        freezeCounter++;
        if (ts != TimeState.Pause)
        {
            pauseTime = freezeTime;
            ts = TimeState.Pause;
            timeBeforePauseStart = previousTime;
            pauseStartTime = currentTime;
        }
        else if (pauseTime < EndlessPauseThreshold)
        {
            pauseTime = currentTime - pauseStartTime + freezeTime;
        }
        Publish();
    }

    /// <summary>Freeze without duration; ends only through <see cref="TLUnfreeze"/>.</summary>
    public void TLFreeze()
    {
        freezeCounter++;
        if (ts == TimeState.Running)
            BeginEndlessPause();
        Publish();
    }

    public void TLUnfreeze()
    {
        freezeCounter--;
        if (freezeCounter <= 0)
            EndPause();
        Publish();
    }

    public bool isDuring() => ts == TimeState.Running || inPlayback;

    public bool isRunningByMatchTime() => ts == TimeState.Running;

    public bool IsPausing() => ts == TimeState.Pause;

    public bool IsSuspend() => ts == TimeState.Suspend;

    public bool ShouldSuspend() =>
        ts == TimeState.Running && m_session.Records.isRunning && m_session.Records.latestTime < currentTime + SUSPEND_BUFFER_TIME;

    public void StartFastForward(float multiple)
    {
        timeScaleMultiple = multiple;
        inFastForward = true;
        Clock.timeScale = DefaultScale * multiple;
    }

    public void StopFastForward()
    {
        inFastForward = false;
        timeScaleMultiple = 1f;
        Clock.timeScale = DefaultScale;
    }

    public bool IsInFastForward() => inFastForward;

    public float GetTimeScaleMultiple() => timeScaleMultiple;

    public void StopTimeProceed()
    {
        if (freezeTimeProceed)
            return;
        Clock.timeScale = 0f;
        freezeTimeProceed = true;
    }

    public void ResumeTimeProceed()
    {
        if (!freezeTimeProceed)
            return;
        Clock.timeScale = DefaultScale * timeScaleMultiple;
        freezeTimeProceed = false;
    }

    public void ResetMatchEventTime(float t)
    {
        currentTime = previousTime = t;
        deltaTime = 0f;
        Publish();
    }

    public void SetTimeByForce(float t)
    {
        currentTime = pauseStartTime = previousTime = t;
        Publish();
    }

    public void StartPlayback(float t)
    {
        freezeCounter++;
        if (ts == TimeState.Running)
            BeginEndlessPause();
        currentTime = t;
        inPlayback = true;
        deltaTime = 0f;
        Publish();
    }

    public void StopPlayback()
    {
        inPlayback = false;
        freezeCounter--;
        if (freezeCounter <= 0)
            EndPause();
        Publish();
    }

    public static void SetDefaultTimeScale(float scale) => DEFAULT_TIME_SCALE = scale;

    private void Advance(float frameTime)
    {
        previousTime = currentTime;
        currentTime += frameTime;
        deltaTime = frameTime;
    }

    private void BeginEndlessPause()
    {
        ts = TimeState.Pause;
        pauseStartTime = currentTime;
        pauseTime = float.PositiveInfinity;
        timeBeforePauseStart = previousTime;
    }

    /// <summary>Ends a pause: the time that passed while paused is dropped and the last advance repeats.</summary>
    private void EndPause()
    {
        freezeCounter = 0;
        currentTime = pauseStartTime;
        ts = TimeState.Running;
        previousTime = timeBeforePauseStart;
        deltaTime = pauseStartTime - timeBeforePauseStart;
    }

    private void Publish() => m_session.SharedMatchTime = TLMatchTime();
}
