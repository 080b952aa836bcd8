using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Keeps frames at a target rate against absolute deadlines, so that per-frame jitter does not
/// add up to drift. After a stall (a long load, a dragged window) it starts counting from the
/// present instead of racing through the missed frames. Coarse waits sleep; the last stretch
/// spins, because a sleep on a desktop OS overshoots by up to a millisecond or more.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<long> _now;
    private readonly Action<long> _wait;
    private readonly long _frequency;
    private long _deadline = -1;
    private long _lastBegin = -1;

    public FramePacer() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, null) { }

    /// <param name="now">Clock in ticks.</param>
    /// <param name="frequency">Ticks per second of <paramref name="now"/>.</param>
    /// <param name="wait">Waits about the given number of ticks; null for sleep-then-spin on the real clock.</param>
    public FramePacer(Func<long> now, long frequency, Action<long>? wait)
    {
        _now = now;
        _frequency = frequency;
        _wait = wait ?? SleepThenSpin;
    }

    /// <summary>Frames per second to hold; 0 or less runs unpaced (vsync or as fast as possible).</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Marks the start of a frame and returns the seconds since the previous start (0 for the first).</summary>
    public float BeginFrame()
    {
        long now = _now();
        float delta = _lastBegin < 0 ? 0f : (float)((now - _lastBegin) / (double)_frequency);
        _lastBegin = now;
        return delta;
    }

    /// <summary>Waits until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        long now = _now();
        if (TargetFrameRate <= 0)
        {
            _deadline = -1;
            return;
        }
        long period = _frequency / TargetFrameRate;
        if (_deadline < 0) _deadline = (_lastBegin >= 0 ? _lastBegin : now) + period;
        else _deadline += period;
        if (now - _deadline > period) _deadline = now; // more than a frame behind: restart, no burst
        long remaining = _deadline - now;
        if (remaining > 0) _wait(remaining);
    }

    private void SleepThenSpin(long ticks)
    {
        long end = _now() + ticks;
        long spinMargin = _frequency * 2 / 1000; // 2 ms
        while (true)
        {
            long left = end - _now();
            if (left <= 0) return;
            if (left > spinMargin) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
    }
}
