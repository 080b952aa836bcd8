using System.Globalization;
using Vardek.Display;

namespace Client.Showcase;

/// <summary>
/// Screenshots of a played match for unattended capture runs: each one waits for a named match event
/// to reach the scripts' listener ("OnGoal+20=goal.png": 20 frames after the first goal) or for the
/// board's clock to pass a minute ("clock>40+0=mid.png"), in the order given; the run ends after the
/// last one. A trigger that can no longer fire (the match ended first, or the run ran out of frames)
/// ends the run as failed, naming it. While it runs, frames step at <see cref="FrameTime"/>, so that two
/// runs show the same picture at the same clock.
/// </summary>
public sealed class MatchShots
{
    /// <summary>The fixed time of one frame of a capture run, in seconds.</summary>
    public const float FrameTime = 1f / 30f;

    /// <summary>Board minutes per unit of the shown clock: it runs 72 units to a half of 45 minutes.</summary>
    public const float MinutesPerClockUnit = 45f / 72f;

    /// <summary>The event names the scripts' listener hears, the ones a shot may wait for.</summary>
    public static readonly IReadOnlyList<string> EventNames =
    [
        "OnPrepareToKickOff", "OnMatchStart", "OnNontimedKickOff", "OnTimedKickOff", "onHalfTime", "OnOffside",
        "OnCornerKick", "OnPenaltyShootOut", "OnFoul", "OnGoal", "OnCardEvent", "OnShoot", "OnPass",
        "PlayerSkill", "TeamTactic", "TeamSkill", "Deployed", "HeroInfo", "CondtionEvent", "GuideStart",
        "ScoreChange", "UpdateTimer", "MatchEnd",
    ];

    private const string MatchEndEvent = "MatchEnd";

    private readonly List<Shot> _shots;
    private int _next;
    private int _framesLeft = -1;
    private string? _heard;
    private bool _matchEnded;

    private MatchShots(List<Shot> shots) => _shots = shots;

    private readonly record struct Shot(string Trigger, string? EventName, float MinuteAbove, int FramesAfter, string Path);

    /// <summary>Why the run failed to take every screenshot; null while it has not (yet).</summary>
    public string? Failure { get; private set; }

    /// <summary>Every screenshot has been taken.</summary>
    public bool Done => _next >= _shots.Count;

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
                error = "'" + one + "' must read EVENT+FRAMES=path.png or clock>MINUTE+FRAMES=path.png";
                return false;
            }
            string trigger = one[..plus];
            string path = one[(eq + 1)..];
            if (trigger.StartsWith("clock>", StringComparison.Ordinal))
            {
                if (!float.TryParse(trigger.AsSpan(6), NumberStyles.Float, CultureInfo.InvariantCulture, out float minute)
                    || !float.IsFinite(minute) || minute < 0)
                {
                    error = "'" + one + "': the clock's minute must be a number from 0";
                    return false;
                }
                list.Add(new Shot(trigger, null, minute, frames, path));
            }
            else if (EventNames.Contains(trigger, StringComparer.Ordinal))
            {
                list.Add(new Shot(trigger, trigger, 0f, frames, path));
            }
            else
            {
                error = "'" + one + "': '" + trigger + "' is not a match event (one of " + string.Join(", ", EventNames) + ", or clock>MINUTE)";
                return false;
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

    internal void OnEvent(string name)
    {
        if (name == MatchEndEvent) _matchEnded = true;
        if (_next < _shots.Count && _framesLeft < 0 && _shots[_next].EventName == name)
            _heard = name;
    }

    /// <summary>Once per frame: the screenshot due on this frame, and whether the run ends after it.</summary>
    public (string? Shot, bool Quit) OnFrame() => OnFrame(MatchEventTap.ShownClock);

    internal (string? Shot, bool Quit) OnFrame(float shownClock)
    {
        if (Failure is not null || _next >= _shots.Count)
            return (null, true);
        Shot shot = _shots[_next];
        if (_framesLeft < 0)
        {
            bool due = shot.EventName is null ? shownClock * MinutesPerClockUnit > shot.MinuteAbove : _heard == shot.EventName;
            if (!due)
            {
                if (!_matchEnded)
                    return (null, false);
                // nothing more happens after the final whistle: the shot waits in vain
                Failure = NeverFired(shot, "the match ended first");
                return (null, true);
            }
            _heard = null;
            _framesLeft = shot.FramesAfter;
        }
        if (_framesLeft-- > 0)
            return (null, false);
        _framesLeft = -1;
        _next++;
        return (shot.Path, _next >= _shots.Count);
    }

    /// <summary>The run is over: false, with <see cref="Failure"/> saying which trigger never fired, when a shot is missing.</summary>
    public bool Finish()
    {
        if (Failure is null && _next < _shots.Count)
            Failure = NeverFired(_shots[_next], _framesLeft >= 0 ? "the run ended before its frames had passed" : "the run ended first");
        return Failure is null;
    }

    private string NeverFired(Shot shot, string why) =>
        $"the trigger '{shot.Trigger}' of {shot.Path} never fired ({why}; {_next} of {_shots.Count} screenshots taken)";
}
