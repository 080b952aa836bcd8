using Engine;
using LuaBridge;
using Vardek.Display;

/// <summary>
/// The scripts' facade of the played-back match: the one event listener, the life cycle forwarded to
/// the hub and to <see cref="DataHub"/>, the chosen speed and the recorded player names. The hub's
/// side of each call comes with the hub itself; the event fan-out to the listener comes with the
/// event relays. Main thread only.
/// </summary>
public partial class MatchManager
{
    /// <summary>The engine time scale while the match is paused (not 0, so per-frame timers keep a direction).</summary>
    internal const float PausedTimeScale = 0.000001f;

    /// <summary>Display names by on-field id, filled by <see cref="ReplacePlayer"/> and <see cref="ReplaceOpponent"/>.</summary>
    private static readonly Dictionary<int, string?> s_nameMap = new();

    private static LuaFunction? s_eventFunc;
    private static bool s_isPlaying;
    private static bool s_isSpeed;
    private static float s_timeScale = 1f;

    /// <summary>A script function becomes the one listener, replacing any earlier one; any other value leaves none.</summary>
    public static void RegisterEventListener(object? kLuaFunc)
    {
        LuaFunction? previous = s_eventFunc;
        s_eventFunc = kLuaFunc as LuaFunction;
        previous?.Dispose();
        // a table or another script value read for the call is not kept
        if (kLuaFunc is LuaRef other and not LuaFunction)
            other.Dispose();
    }

    public static void RemoveEventListener()
    {
        LuaFunction? previous = s_eventFunc;
        s_eventFunc = null;
        previous?.Dispose();
    }

    /// <summary>Hands the skill-effect table to the playback's player overlays.</summary>
    public static void InitEffectData(string? rawJson) => Hub().InitEffectData(rawJson);

    /// <summary>Empties the queues, resets the playback and forgets the names and match flags; the speed and the listener stay.</summary>
    public static void ResetMatch()
    {
        MatchHub hub = Hub();
        DataHub.Reset();
        hub.ResetMatch();
        s_nameMap.Clear();
        s_isPlaying = false;
        s_isSpeed = false;
    }

    /// <summary>Starts the playback of the queued match, unless one is already playing.</summary>
    public static void StartMatch()
    {
        if (s_isPlaying)
            return;
        Hub().StartMatch();
        s_isPlaying = true;
    }

    /// <summary>While playing: ends fast-forward, stops the playback and the producer's delivery.</summary>
    public static void StopMatch()
    {
        if (!s_isPlaying)
            return;
        MatchHub hub = Hub();
        hub.StopFastForward();
        hub.StopMatch();
        DataHub.Stop();
        s_isPlaying = false;
    }

    public static void PauseMatch()
    {
        MatchHub hub = Hub();
        DataHub.Wait();
        hub.PauseMatch();
        TimeLine.FrameClock.timeScale = PausedTimeScale;
    }

    /// <summary>Resumes the playback and the delivery at the speed last set.</summary>
    public static void ResumeMatch()
    {
        MatchHub hub = Hub();
        hub.ResumeMatch();
        DataHub.Continue();
        hub.StartFastForward(s_timeScale);
    }

    /// <summary>True while a speed above 1 is in force.</summary>
    public static bool IsSpeed() => s_isSpeed;

    /// <summary>Above 1: fast-forward at that speed; any other speed returns to normal speed.</summary>
    public static void SetSpeed(float speed)
    {
        MatchHub hub = Hub();
        if (speed > 1f)
        {
            s_timeScale = speed;
            hub.StartFastForward(speed);
            s_isSpeed = true;
        }
        else
        {
            s_timeScale = 1f;
            hub.StopFastForward();
            s_isSpeed = false;
        }
    }

    /// <summary>Plays at the speed last set times <paramref name="scale"/>; the chosen speed stays.</summary>
    public static void SlowTimeScale(float scale) => Hub().StartFastForward(s_timeScale * scale);

    /// <summary>Back to the speed last set.</summary>
    public static void RevertTimeScalse()
    {
        MatchHub hub = Hub();
        if (s_isSpeed)
            hub.StartFastForward(s_timeScale);
        else
            hub.StopFastForward();
    }

    /// <summary>New look and shown name of the player's-team player at side index <paramref name="field"/>; a later call replaces the recorded name.</summary>
    public static void ReplacePlayer(int field, int commonId, int role, int cloth, int number, string? name)
    {
        Hub().ReplacePlayer(field, commonId, role, cloth, number, name);
        s_nameMap[field] = name;
    }

    /// <summary>The same for the opponent at side index <paramref name="field"/> (on-field id field + 11).</summary>
    public static void ReplaceOpponent(int field, int commonId, int role, int cloth, int number, string? name)
    {
        Hub().ReplaceOpponent(field, commonId, role, cloth, number, name);
        s_nameMap[field + DataHub.PlayerCount] = name;
    }

    public static void SetCamera(string? name) => Hub().SetCamera(name);

    /// <summary>Freezes the playback clock for <paramref name="t"/> seconds (a freeze during a freeze extends it).</summary>
    public static void TLFreeze(float t) => TimeLine.GetInstance().TLFreeze(t);

    public static void SetMatchPoint(int state) => Hub().SetMatchPoint(state);

    /// <summary>The scene object of the playback's stadium, or null when the scene has none.</summary>
    public static GameObject? GetStadiumGameObject() => Hub().GetStadiumGameObject();

    /// <summary>The script function that receives the match events, or null.</summary>
    internal static LuaFunction? EventListener => s_eventFunc;

    /// <summary>Sends the displayed match clock; called once per tick right after the clock advanced.</summary>
    internal static void UpdateTimer(float time) => StandInProbe.Calls?.Invoke("MatchManager.UpdateTimer", time);

    /// <summary>The recorded name of an on-field id, or the empty text.</summary>
    internal static string GetPlayerName(int index) => s_nameMap.TryGetValue(index, out string? name) ? name ?? "" : "";

    /// <summary>Back to the start of a run: no names, no listener, normal speed, nothing playing.</summary>
    internal static void ResetState()
    {
        s_nameMap.Clear();
        RemoveEventListener();
        s_isPlaying = false;
        s_isSpeed = false;
        s_timeScale = 1f;
    }

    private static MatchHub Hub() =>
        MatchHub.GetInstance() ?? throw new InvalidOperationException("no match playback in the loaded scene");
}
