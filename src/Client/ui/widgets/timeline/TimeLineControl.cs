using Engine;
using Engine.Playables;

/// <summary>
/// Steps a cut-scene between stop times: <see cref="GoNext"/> plays to the next stop and holds there;
/// <see cref="GoBack"/> rewinds at real-time speed to the previous stop and holds there. Each stop
/// reached is reported through <see cref="Callback"/> with its index. Stops are tested every physics
/// step, so a stop passed between two steps still holds the cut-scene, once.
/// </summary>
public class TimeLineControl : Behaviour
{
    public bool mOrder = true;
    public float[] StopTimes = [];
    public Action<int>? Callback;

    private PlayableDirector? director;
    private float lastTime;
    private int currentIndex;

    /// <summary>The stop being approached or held.</summary>
    public int stopIndex => currentIndex;

    private PlayableDirector? Director => director ??= GetComponent<PlayableDirector>();

    protected override void Start() => director ??= GetComponent<PlayableDirector>();

    public void GoNext()
    {
        if (currentIndex >= StopTimes.Length - 1)
            return;
        mOrder = true;
        currentIndex++;
        Director?.Play();
    }

    public void GoBack()
    {
        mOrder = false;
        currentIndex = Math.Max(0, currentIndex - 1);
        Director?.Pause();
    }

    public void ResetTimeLine()
    {
        lastTime = 0f;
        currentIndex = 0;
        if (Director is { } d)
        {
            d.Time = 0;
            d.Evaluate();
        }
    }

    public void SetTimeLineTime(float time)
    {
        if (Director is { } d)
        {
            d.Time = Math.Max(0f, time);
            d.Evaluate(); // a held cut-scene shows the new time at once
        }
    }

    public void SetTimeLineIndex(int index)
    {
        if ((uint)index >= (uint)StopTimes.Length)
        {
            EngineConsole.LogError($"TimeLineControl SetTimeLineIndex: index {index} is outside the {StopTimes.Length} stop times", this);
            return;
        }
        currentIndex = index;
        if (Director is { } d)
        {
            d.Time = Math.Max(0f, StopTimes[index]);
            d.Evaluate();
        }
    }

    /// <summary>True at the stop, or when the last step passed it in the current direction; then it counts as reached.</summary>
    public bool TimeEqual(float currentTime, float timeBlock)
    {
        bool hit = currentTime == timeBlock
            || (mOrder && currentTime >= timeBlock && lastTime < timeBlock)
            || (!mOrder && currentTime <= timeBlock && timeBlock < lastTime);
        if (hit)
            lastTime = currentTime;
        return hit;
    }

    protected override void FixedUpdate()
    {
        if (Director is not { } d || (uint)currentIndex >= (uint)StopTimes.Length)
            return;
        float stop = StopTimes[currentIndex];
        if (mOrder)
        {
            if (d.State == PlayState.Playing && TimeEqual((float)d.Time, stop))
            {
                d.Pause();
                Callback?.Invoke(currentIndex);
            }
            return;
        }
        if (d.State == PlayState.Playing)
        {
            d.Pause();
            d.Evaluate();
        }
        // The rewind never goes past its stop nor below 0, so it ends even when the last stop reached
        // was not after this one (right after a reset).
        float floor = Math.Max(0f, stop);
        float t = (float)d.Time - Time.FixedDeltaTime;
        bool reached = t <= floor;
        d.Time = reached ? floor : t;
        d.Evaluate();
        if (!reached && !TimeEqual((float)d.Time, stop))
            return;
        lastTime = (float)d.Time;
        mOrder = true;
        d.Pause();
        d.Evaluate();
        Callback?.Invoke(currentIndex);
    }
}
