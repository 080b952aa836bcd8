using Engine;
using Engine.Playables;

/// <summary>
/// Plays a timeline up to stop points: it pauses at each stop time and reports the stop index;
/// <see cref="GoNext"/> plays on to the next one, <see cref="GoBack"/> steps back to the previous one.
/// </summary>
public class TimeLineControl : Behaviour
{
    public float[] StopTimes = [];
    public Action<int>? Callback;

    public int stopIndex;
    public bool forward = true;
    public double lastTime;

    private PlayableDirector? m_Director;

    private PlayableDirector? Director => m_Director ??= GetComponent<PlayableDirector>();

    public void GoNext()
    {
        if (stopIndex + 1 >= StopTimes.Length)
            return;
        forward = true;
        stopIndex++;
        Director?.Play();
    }

    public void GoBack()
    {
        forward = false;
        stopIndex = Math.Max(0, stopIndex - 1);
        Director?.Pause();
    }

    public void ResetTimeLine()
    {
        if (Director is { } d)
            d.Time = 0;
        stopIndex = 0;
        lastTime = 0;
    }

    public void SetTimeLineTime(float seconds)
    {
        if (Director is { } d)
            d.Time = seconds;
    }

    public void SetTimeLineIndex(int index)
    {
        float t = StopTimes[index];
        stopIndex = index;
        if (Director is { } d)
            d.Time = t;
    }

    protected override void FixedUpdate()
    {
        if (Director is not { } d || (uint)stopIndex >= (uint)StopTimes.Length)
            return;
        float stop = StopTimes[stopIndex];
        if (!forward)
        {
            double t = d.Time - Time.FixedDeltaTime;
            if (t <= stop)
            {
                d.Time = stop;
                forward = true;
                Callback?.Invoke(stopIndex);
            }
            else
            {
                d.Time = t;
            }
            lastTime = d.Time;
            return;
        }
        if (d.State == PlayState.Playing && d.Time >= stop)
        {
            d.Pause();
            Callback?.Invoke(stopIndex);
        }
        lastTime = d.Time;
    }
}
