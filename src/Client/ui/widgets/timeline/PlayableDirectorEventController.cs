using Engine;
using Engine.Playables;
using Engine.UI;
using LuaBridge;

/// <summary>One event of a <see cref="PlayableDirectorEventController"/>: a point of the progress and what it calls.</summary>
public sealed class PlayableDirectorEventNode
{
    public string name = "";
    public float progress;
    public string? eventArg;
    public bool isDo;
    public UIEvent? listenerEvent;
    public LuaFunction? luaEvent;
}

/// <summary>
/// Raises named events at points of a timeline player's progress (0 to 1 of its duration), each once
/// per play; events not yet raised when the player stops all fire then. Keeps the player's time across
/// a pause and across a switch to another player.
/// </summary>
public class PlayableDirectorEventController : Behaviour
{
    public List<PlayableDirectorEventNode> events = new();
    public PlayableDirector? director;
    public float percent;

    private int status;
    private bool isPause;
    private double pauseTime;
    private PlayableDirector? hooked;

    public int Status => status;

    public void AddEvent(string name, float progress, Action? action, object? luaEvent, string? eventArg)
    {
        var node = new PlayableDirectorEventNode { name = name ?? "", progress = progress, eventArg = eventArg };
        if (action is not null)
        {
            node.listenerEvent = new UIEvent();
            node.listenerEvent.AddListener(action);
        }
        node.luaEvent = luaEvent as LuaFunction;
        events.Add(node);
    }

    public void AddEventByPercent(string name, float progress, Action? action) => AddEvent(name, progress, action, null, "");

    public void AddEventByTime(string name, float time, Action? action) => AddEvent(name, TimeToProgress(time), action, null, "");

    public void AddLuaEventByPercent(string name, float progress, object? luaEvent, string? luaEventArg) =>
        AddEvent(name, progress, null, luaEvent, luaEventArg);

    public void AddLuaEventByTime(string name, float time, object? luaEvent, string? luaEventArg) =>
        AddEvent(name, TimeToProgress(time), null, luaEvent, luaEventArg);

    // A player of no length has only its end: every point of it is progress 1.
    private float TimeToProgress(float time)
    {
        double d = director?.Duration ?? 0.0;
        return d > 0.0 ? (float)(time / d) : 1f;
    }

    public void SetDirector(PlayableDirector? d, bool fixEnable)
    {
        director = d;
        if (fixEnable)
            FixEnable();
    }

    public void Play()
    {
        if (director is null)
            return;
        director.Play();
        isPause = false;
        pauseTime = 0;
    }

    public void Pause()
    {
        if (director is null || isPause)
            return;
        director.Pause();
        isPause = true;
        pauseTime = director.Time;
    }

    public void Resume()
    {
        if (director is null || !isPause)
            return;
        director.Resume();
        isPause = false;
        pauseTime = 0;
    }

    /// <summary>Moves the watch to another player, which carries on from the paused time (or from 0).</summary>
    public void Replace(PlayableDirector? other)
    {
        if (director is null || other is null)
            return;
        // The old player's pause or stop must no longer end the watch nor fire the remaining events.
        Unhook();
        director = other;
        FixEnable();
        other.Time = isPause ? pauseTime : 0;
        if (isPause)
        {
            // Started and paused at once, so Resume carries it on from the paused time.
            other.Play();
            other.Evaluate();
            other.Pause();
        }
        else
        {
            Play();
        }
    }

    public void Clear()
    {
        foreach (var e in events)
            e.isDo = false;
    }

    public void ExecEvent(float p)
    {
        if (EngineRuntime.Current is not { IsShutDown: false })
            return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (p < e.progress || e.isDo)
                continue;
            e.isDo = true;
            e.listenerEvent?.Invoke();
            if (e.luaEvent is not null)
                UIScriptCall.CallIfLive("PlayableDirectorEvent " + e.name, e.luaEvent, e.eventArg);
        }
    }

    public void FixEnable()
    {
        Unhook();
        if (director is null)
            return;
        hooked = director;
        if (director.PlayOnAwake)
        {
            Clear();
            status = 1;
        }
        else
        {
            director.Played += OnPlayed;
            director.Paused += OnPaused;
        }
        director.Stopped += OnStopped;
    }

    protected override void OnEnable() => FixEnable();

    protected override void OnDisable()
    {
        if (hooked is { PlayOnAwake: true })
            status = 0;
        Unhook();
    }

    private void Unhook()
    {
        if (hooked is null)
            return;
        hooked.Played -= OnPlayed;
        hooked.Paused -= OnPaused;
        hooked.Stopped -= OnStopped;
        hooked = null;
    }

    private void OnPlayed(PlayableDirector _)
    {
        status = 1;
        Clear();
    }

    private void OnPaused(PlayableDirector _) => status = 0;

    private void OnStopped(PlayableDirector _)
    {
        status = 0;
        ExecEvent(1f);
    }

    protected override void Update()
    {
        if (status != 1 || director is null)
            return;
        double d = director.Duration;
        float p = d > 0.0 ? (float)(director.Time / d) : 1f;
        if (p >= 1f)
        {
            p = 1f;
            status = 0;
        }
        percent = p;
        ExecEvent(p);
    }
}
