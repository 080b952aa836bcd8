using System.Globalization;
using Vardek.Display;

namespace Client.Desktop;

/// <summary>
/// Screenshots of a played match for smoke runs: each one waits for a named match event to reach the
/// scripts' listener ("OnGoal+20=goal.png": 20 frames after the first goal) or for the shown clock to
/// pass a time ("clock>40+0=mid.png"), in the order given; the run ends after the last one.
/// </summary>
public sealed class MatchShots
{
    private readonly List<Shot> _shots;
    private int _next;
    private int _framesLeft = -1;
    private string? _heard;

    private MatchShots(List<Shot> shots) => _shots = shots;

    private readonly record struct Shot(string? EventName, float ClockAbove, int FramesAfter, string Path);

    /// <summary>Reads "trigger+frames=path.png" entries separated by ';'; false with the reason for a bad one.</summary>
    public static bool TryParse(string text, out MatchShots? shots, out string? error)
    {
        shots = null;
        error = null;
        var list = new List<Shot>();
        foreach (string one in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = one.IndexOf('=');
            int plus = eq < 0 ? -1 : one.LastIndexOf('+', eq);
            if (eq < 0 || plus <= 0 || !one.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                || !int.TryParse(one.AsSpan(plus + 1, eq - plus - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
            {
                error = "'" + one + "' must read EVENT+FRAMES=path.png or clock>TIME+FRAMES=path.png";
                return false;
            }
            string trigger = one[..plus];
            string path = one[(eq + 1)..];
            if (trigger.StartsWith("clock>", StringComparison.Ordinal))
            {
                if (!float.TryParse(trigger.AsSpan(6), NumberStyles.Float, CultureInfo.InvariantCulture, out float t))
                {
                    error = "'" + one + "': the clock time must be a number";
                    return false;
                }
                list.Add(new Shot(null, t, frames, path));
            }
            else
            {
                list.Add(new Shot(trigger, 0f, frames, path));
            }
        }
        if (list.Count == 0)
        {
            error = "no screenshot is named";
            return false;
        }
        shots = new MatchShots(list);
        return true;
    }

    /// <summary>Starts watching the match events.</summary>
    public void Attach() => MatchEventTap.Observer = OnEvent;

    private void OnEvent(string name)
    {
        if (_next < _shots.Count && _framesLeft < 0 && _shots[_next].EventName == name)
            _heard = name;
    }

    /// <summary>Once per frame: the screenshot due on this frame, and whether the run ends after it.</summary>
    public (string? Shot, bool Quit) OnFrame() => OnFrame(MatchEventTap.ShownClock);

    internal (string? Shot, bool Quit) OnFrame(float shownClock)
    {
        if (_next >= _shots.Count)
            return (null, true);
        Shot shot = _shots[_next];
        if (_framesLeft < 0)
        {
            bool due = shot.EventName is null ? shownClock > shot.ClockAbove : _heard == shot.EventName;
            if (!due)
                return (null, false);
            _heard = null;
            _framesLeft = shot.FramesAfter;
        }
        if (_framesLeft-- > 0)
            return (null, false);
        _framesLeft = -1;
        _next++;
        return (shot.Path, _next >= _shots.Count);
    }
}
