using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The match scene's owner of the playback. In place so far: the members the clock, the consumers
/// and the match manager call; fast-forward drives the playback clock, the rest comes with the hub.
/// </summary>
public partial class MatchHub
{
    private static MatchHub? s_instance;

    /// <summary>The hub of the loaded match scene, or null when there is none.</summary>
    public static MatchHub? GetInstance() => s_instance;

    internal static void SetInstance(MatchHub? hub) => s_instance = hub;

    /// <summary>The key-frame fan-out.</summary>
    public void HandleMatchEvent(MatchKeyFrame meFrame, MatchStateType previousMatchEventType) =>
        StandInProbe.Calls?.Invoke("MatchHub.HandleMatchEvent", (meFrame, previousMatchEventType));

    /// <summary>Stops every registered player animator (the clock suspends).</summary>
    public void FreezeAll() => StandInProbe.Calls?.Invoke("MatchHub.FreezeAll", this);

    /// <summary>Restarts every registered player animator (the clock resumes).</summary>
    public void UnFreezeAll() => StandInProbe.Calls?.Invoke("MatchHub.UnFreezeAll", this);

    /// <summary>The engine's time scale becomes the default scale times <paramref name="speed"/>.</summary>
    public void StartFastForward(float speed) => TimeLine.GetInstance().StartFastForward(speed);

    /// <summary>The time scale returns to the default.</summary>
    public void StopFastForward() => TimeLine.GetInstance().StopFastForward();

    public void InitEffectData(string? rawJson) => StandInProbe.Calls?.Invoke("MatchHub.InitEffectData", rawJson);

    public void ResetMatch() => StandInProbe.Calls?.Invoke("MatchHub.ResetMatch", this);

    public void StartMatch() => StandInProbe.Calls?.Invoke("MatchHub.StartMatch", this);

    public void StopMatch() => StandInProbe.Calls?.Invoke("MatchHub.StopMatch", this);

    public void PauseMatch() => StandInProbe.Calls?.Invoke("MatchHub.PauseMatch", this);

    public void ResumeMatch() => StandInProbe.Calls?.Invoke("MatchHub.ResumeMatch", this);

    public void ReplacePlayer(int field, int commonId, int role, int cloth, int number, string? name) =>
        StandInProbe.Calls?.Invoke("MatchHub.ReplacePlayer", (field, commonId, role, cloth, number, name));

    public void ReplaceOpponent(int field, int commonId, int role, int cloth, int number, string? name) =>
        StandInProbe.Calls?.Invoke("MatchHub.ReplaceOpponent", (field, commonId, role, cloth, number, name));

    public void SetCamera(string? name) => StandInProbe.Calls?.Invoke("MatchHub.SetCamera", name);

    public void SetMatchPoint(int state) => StandInProbe.Calls?.Invoke("MatchHub.SetMatchPoint", state);

    /// <summary>The scene object of the stadium manager; none until the stadium comes.</summary>
    public GameObject? GetStadiumGameObject() => null;
}
