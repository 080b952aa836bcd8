using System.Globalization;
using Engine;
using LuaBridge;
using Vardek.Display;
using Vardek.Game;
using Vardek.Share;
using Vardek.Utils;

/// <summary>
/// The scripts' facade of the played-back match and its one outlet back to them: the event listener,
/// the life cycle forwarded to the hub and to <see cref="DataHub"/>, the chosen speed, the players'
/// display names, and the match clock shown to the scripts. Every match event reaches the listener
/// as one call with the event name first. Main thread only.
/// </summary>
public partial class MatchManager
{
    /// <summary>The engine time scale while the match is paused (not 0, so per-frame timers keep a direction).</summary>
    internal const float PausedTimeScale = 0.000001f;

    /// <summary>Clock frozen after the goal report, only when a listener hears it.</summary>
    internal const float GoalFreezeSeconds = 0.5f;

    private const string NoPlaybackMessage = "no match playback in the loaded scene";

    /// <summary>Clock bounds of the stages: stage s runs from entry s - 1 to entry s.</summary>
    private static readonly float[] s_stageTimes = [0f, 72f, 144f, 168f, 192f, 192f];

    private static readonly object[] s_noValues = [];

    /// <summary>The current session's facade state.</summary>
    private static MatchScriptState S => MatchSession.Current.Script;

    /// <summary>A script function becomes the one listener, replacing any earlier one; any other value leaves none.</summary>
    public static void RegisterEventListener(object? kLuaFunc)
    {
        LuaFunction? previous = S.eventFunc;
        S.eventFunc = kLuaFunc as LuaFunction;
        if (!ReferenceEquals(previous, S.eventFunc))
            previous?.Dispose();
        // a table or another script value read for the call is not kept
        if (kLuaFunc is LuaRef other and not LuaFunction)
            other.Dispose();
    }

    public static void RemoveEventListener() => S.RemoveListener();

    /// <summary>Hands the skill-effect table to the playback's player overlays.</summary>
    public static void InitEffectData(string? rawJson) => Hub().InitEffectData(rawJson);

    /// <summary>Empties the queues, resets the playback and forgets the names and match state; the speed and the listener stay.</summary>
    public static void ResetMatch()
    {
        MatchHub hub = Hub();
        // a producer still running would write its later records into the new match: it is stopped
        // and waited for (bounded) before the queues are emptied
        GameController.Reset();
        hub.StopFastForward();
        hub.ResetMatch();
        S.nameMap.Clear();
        S.isPlaying = false;
        S.isSpeed = false;
        S.isGameOver = false;
        S.displayTimeOffset = 0f;
        S.matchStage = 0;
        S.normalOnMatchStage = 0;
    }

    /// <summary>Starts the playback of the queued match, unless one is already playing.</summary>
    public static void StartMatch()
    {
        if (S.isPlaying)
            return;
        Hub().StartMatch();
        S.isPlaying = true;
    }

    /// <summary>While playing: ends fast-forward, stops the playback and the producer's delivery.</summary>
    public static void StopMatch()
    {
        if (!S.isPlaying)
            return;
        MatchHub hub = Hub();
        hub.StopFastForward();
        hub.StopMatch();
        GameController.Stop();
        DataHub.Stop();
        S.isPlaying = false;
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
        hub.StartFastForward(S.timeScale);
    }

    /// <summary>True while a speed above 1 is in force.</summary>
    public static bool IsSpeed() => S.isSpeed;

    /// <summary>Above 1: fast-forward at that speed; any other speed returns to normal speed.</summary>
    public static void SetSpeed(float speed)
    {
        MatchHub hub = Hub();
        if (speed > 1f)
        {
            S.timeScale = speed;
            hub.StartFastForward(speed);
            S.isSpeed = true;
        }
        else
        {
            S.timeScale = 1f;
            hub.StopFastForward();
            S.isSpeed = false;
        }
    }

    /// <summary>Plays at the speed last set times <paramref name="scale"/>; the chosen speed stays.</summary>
    public static void SlowTimeScale(float scale) => Hub().StartFastForward(S.timeScale * scale);

    /// <summary>Back to the speed last set.</summary>
    public static void RevertTimeScalse()
    {
        MatchHub hub = Hub();
        if (S.isSpeed)
            hub.StartFastForward(S.timeScale);
        else
            hub.StopFastForward();
    }

    /// <summary>New look and shown name of the player's-team player at side index <paramref name="field"/> (0..10); a later call replaces the recorded name.</summary>
    public static void ReplacePlayer(int field, int commonId, int role, int cloth, int number, string? name)
    {
        CheckField(field);
        Hub().ReplacePlayer(field, commonId, role, cloth, number, name);
        S.nameMap[field] = name;
    }

    /// <summary>The same for the opponent at side index <paramref name="field"/> (on-field id field + 11).</summary>
    public static void ReplaceOpponent(int field, int commonId, int role, int cloth, int number, string? name)
    {
        CheckField(field);
        Hub().ReplaceOpponent(field, commonId, role, cloth, number, name);
        S.nameMap[field + DataHub.PlayerCount] = name;
    }

    public static void SetCamera(string? name) => Hub().SetCamera(name);

    /// <summary>Freezes the playback clock for <paramref name="t"/> seconds (a freeze during a freeze extends it).</summary>
    public static void TLFreeze(float t) => TimeLine.GetInstance().TLFreeze(t);

    public static void SetMatchPoint(int state) => Hub().SetMatchPoint(state);

    /// <summary>The scene object of the playback's stadium, or null when the scene has none.</summary>
    public static GameObject? GetStadiumGameObject() => Hub().GetStadiumGameObject();

    // ---- the engine's side (not bound) -----------------------------------------------------

    /// <summary>The script function that receives the match events, or null.</summary>
    internal static LuaFunction? EventListener => S.eventFunc;

    internal static bool IsPlaying => S.isPlaying;

    internal static float DisplayTimeOffset => S.displayTimeOffset;

    internal static int MatchStage => S.matchStage;

    internal static int NormalOnMatchStage => S.normalOnMatchStage;

    internal static bool IsGameOver => S.isGameOver;

    /// <summary>Play resumes: the displayed clock's offset and the stage come from the key frame, then the hub's fan-out.</summary>
    internal static void OnNormalPlayOn(MatchKeyFrame matchFrame, MatchStateType previousEventType)
    {
        S.displayTimeOffset = matchFrame.MatchInfo.DisplayTimeOffset;
        S.matchStage = S.normalOnMatchStage = (int)matchFrame.MatchInfo.Stage;
        MatchHub.GetInstance()?.HandleMatchEvent(matchFrame, previousEventType);
    }

    /// <summary>The events of one key frame, sent at the end of its fan-out.</summary>
    internal static void OnMatchEvent(MatchKeyFrame matchFrame, MatchStateType previousEventType)
    {
        S.matchStage = (int)matchFrame.MatchInfo.Stage;
        if (S.eventFunc is not null)
            SendScore(matchFrame.MatchInfo.PlayerScore, matchFrame.MatchInfo.OpponentScore);
        MatchLog.Info("MatchManager OnMatchEvent:" + matchFrame.MatchEvent);
        if (matchFrame.MatchEvent == MatchStateType.NormalPlayOn)
            return;
        if (S.matchStage == (int)Vardek.Display.MatchStage.FirstOvertime)
            OnCommonEvent("onOverTime", s_noValues);
        switch (matchFrame.MatchEvent)
        {
            case MatchStateType.PrepareToKickOff:
                OnCommonEvent("OnPrepareToKickOff", s_noValues);
                break;
            case MatchStateType.NontimedKickOff:
                if (S.matchStage == (int)Vardek.Display.MatchStage.FirstHalf)
                {
                    OnCommonEvent("OnMatchStart", s_noValues);
                }
                else if (S.matchStage is (int)Vardek.Display.MatchStage.SecondHalf or (int)Vardek.Display.MatchStage.SecondOvertime)
                {
                    OnCommonEvent("onHalfTime", [matchFrame.MatchStatsJson]);
                    Freeze(3f);
                }
                OnCommonEvent("OnNontimedKickOff", s_noValues);
                break;
            case MatchStateType.TimedKickOff:
                OnCommonEvent("OnTimedKickOff", [matchFrame.MatchStatsJson]);
                Freeze(1f);
                break;
            case MatchStateType.PenaltyKick:
            case MatchStateType.CenterDirectFreeKick:
            case MatchStateType.WingDirectFreeKick:
                Foul(matchFrame);
                break;
            case MatchStateType.IndirectFreeKick:
                if (matchFrame.MatchInfo.BreakReason == MatchBreakReason.Foul)
                {
                    Foul(matchFrame);
                }
                else if (matchFrame.MatchInfo.BreakReason == MatchBreakReason.Offside)
                {
                    OnCommonEvent("OnOffside", s_noValues);
                    Freeze(2f);
                }
                break;
            case MatchStateType.CornerKick:
                OnCommonEvent("OnCornerKick", [matchFrame.MatchStatsJson]);
                Freeze(1f);
                break;
            case MatchStateType.PenaltyShootOut:
                OnCommonEvent("OnPenaltyShootOut", s_noValues);
                break;
            case MatchStateType.GameOver:
                S.isGameOver = true;
                MatchEnd();
                break;
        }
    }

    private static void Foul(MatchKeyFrame matchFrame)
    {
        OnCommonEvent("OnFoul", [matchFrame.MatchStatsJson]);
        Freeze(2f);
    }

    private static void Freeze(float seconds) => TimeLine.GetInstance().TLFreeze(seconds);

    /// <summary>Shapes one event for the listener by its name and sends it; nothing without a listener.</summary>
    internal static void OnCommonEvent(string eventName, object?[] objects)
    {
        if (S.eventFunc is null)
            return;
        switch (eventName)
        {
            case "OnGoal":
            {
                int id = Convert.ToInt32(objects[0], CultureInfo.InvariantCulture);
                Send(eventName, [GetPlayerTeam(id), GetPlayerName(id), GetMatchTime(), id]);
                Freeze(GoalFreezeSeconds);
                break;
            }
            case "Deployed":
            case "PlayerSkill":
            case "TeamTactic":
                Send(eventName, [objects[0], objects[1], objects[2]]);
                break;
            case "TeamSkill":
                Send(eventName, [objects[0], objects[1], objects[2], objects[3]]);
                break;
            case "CondtionEvent":
                Send(eventName, [JsonUtils.Object2Json(objects[0])]);
                break;
            case "HeroInfo":
            case "OnFoul":
            case "onHalfTime":
            case "OnTimedKickOff":
            case "OnCornerKick":
                Send(eventName, [objects[0]]);
                break;
            case "OnCardEvent":
                Send(eventName, [objects[0], objects[1]]);
                break;
            default:
                Send(eventName, [objects]);
                break;
        }
    }

    /// <summary>The match is over: the playback stops and the scripts hear "MatchEnd"; only while a match started here plays.</summary>
    internal static void MatchEnd()
    {
        if (!S.isPlaying)
            return;
        MatchHub? hub = MatchHub.GetInstance();
        hub?.StopFastForward();
        hub?.StopMatch();
        S.isPlaying = false;
        MatchLog.Info("MatchManager MatchEnd!!! 22222222");
        Send("MatchEnd", []);
    }

    /// <summary>Sends the displayed match clock; called once per tick right after the clock advanced (the argument is not used).</summary>
    internal static void UpdateTimer(float time)
    {
        LuaFunction? listener = S.eventFunc;
        if (listener is null)
            return;
        float t = GetMatchTime();
        if (S.isGameOver)
            t = S.normalOnMatchStage > 2 ? 192f : 144f;
        else if (t <= 0f)
            return;
        const string name = "UpdateTimer";
        MatchEventTap.Tell(name);
        try
        {
            listener.BeginPCall();
            listener.Push(name);
            listener.Push(t);
            listener.PCall();
            listener.EndPCall();
        }
        catch (Exception e)
        {
            ReportListenerFailure(name, e);
        }
    }

    /// <summary>The clock shown to the scripts: the match time less the display offset, kept within the stage of the latest resumption.</summary>
    internal static float GetMatchTime()
    {
        float t = TimeLine.GetInstance().TLMatchTime() - S.displayTimeOffset;
        float lower = GetMatchStageTime(S.normalOnMatchStage - 1);
        float upper = GetMatchStageTime(S.normalOnMatchStage);
        if (t < lower)
            return lower;
        if (t > upper)
            return upper;
        return t;
    }

    internal static float GetMatchStageTime(int stage) => stage >= 0 && stage < s_stageTimes.Length ? s_stageTimes[stage] : 0f;

    /// <summary>The recorded name of an on-field id, or the empty text.</summary>
    internal static string GetPlayerName(int index) => S.nameMap.TryGetValue(index, out string? name) ? name ?? "" : "";

    internal static int GetPlayerTeam(int index) => index <= 10 ? 1 : 2;

    /// <summary>The match starts playing: the producer, when the scripts supply one, starts on the engine thread.</summary>
    internal static void OnMatchStart()
    {
        if (GameController.MatchLoop is not null)
            GameController.Start();
    }

    private static void SendScore(int playerScore, int opponentScore)
    {
        LuaFunction listener = S.eventFunc!;
        const string name = "ScoreChange";
        MatchEventTap.Tell(name);
        try
        {
            listener.BeginPCall();
            listener.Push(name);
            listener.Push(playerScore);
            listener.Push(opponentScore);
            listener.PCall();
            listener.EndPCall();
        }
        catch (Exception e)
        {
            ReportListenerFailure(name, e);
        }
    }

    /// <summary>One call of the listener: the name, then each value by its own kind.</summary>
    private static void Send(string eventName, object?[] values)
    {
        LuaFunction? listener = S.eventFunc;
        if (listener is null)
            return;
        MatchEventTap.Tell(eventName);
        try
        {
            listener.BeginPCall();
            listener.Push(eventName);
            foreach (object? value in values)
                listener.PushVariant(value);
            listener.PCall();
            listener.EndPCall();
        }
        catch (Exception e)
        {
            ReportListenerFailure(eventName, e);
        }
    }

    /// <summary>A listener that raises loses that one event; the tick that sent it goes on.</summary>
    private static void ReportListenerFailure(string eventName, Exception e) =>
        MatchLog.Error("MatchManager event \"" + eventName + "\": the listener failed: " + e.Message);

    private static void CheckField(int field)
    {
        if (field < 0 || field >= DataHub.PlayerCount)
            throw new ArgumentOutOfRangeException(nameof(field), field,
                "field " + field.ToString(CultureInfo.InvariantCulture) + " is not a side index 0 to 10");
    }

    private static MatchHub Hub() => MatchHub.GetInstance() ?? throw new InvalidOperationException(NoPlaybackMessage);
}
