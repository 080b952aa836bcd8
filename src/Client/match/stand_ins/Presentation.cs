/*
 * Two scene components whose methods report to StandInProbe.Calls and change no state of their
 * own. Each call passes a "Class.Member" name and one object: a tuple for several parameters, the
 * bare value for one, null for none. The delegate runs synchronously inside the call, so the
 * recorded order is the call order, and with no delegate set a call has no effect.
 */
using Engine;

namespace Vardek.Display;

// The player looks and overlays and the stadium dressing as far as the playback needs them: every
// call records through StandInProbe.

/// <summary>The player looks and overlays of the match scene.</summary>
public class PlayerManager : Behaviour
{
    /// <summary>
    /// The name is a literal, so renaming the method leaves the recorded name unchanged. Its class
    /// prefix tells this call from MatchHub.ReplacePlayer, which records the same six values in the
    /// same order.
    /// </summary>
    public void ReplacePlayer(int field, int commonId, int role, int cloth, int number, string? name) =>
        StandInProbe.Calls?.Invoke("PlayerManager.ReplacePlayer", (field, commonId, role, cloth, number, name));

    public void ReplaceOpponent(int field, int commonId, int role, int cloth, int number, string? name) =>
        StandInProbe.Calls?.Invoke("PlayerManager.ReplaceOpponent", (field, commonId, role, cloth, number, name));

    /// <summary>
    /// Null stands for "no arguments" here, whereas parameterless MatchHub calls such as ResetMatch
    /// pass the receiver.
    /// </summary>
    public void ReplaceAll() => StandInProbe.Calls?.Invoke("PlayerManager.ReplaceAll", null);

    public void HighlightBallOwner(int onfieldId) => StandInProbe.Calls?.Invoke("PlayerManager.HighlightBallOwner", onfieldId);

    public void CastSkill(int onfieldId, PlayerSkill result) =>
        StandInProbe.Calls?.Invoke("PlayerManager.CastSkill", (onfieldId, result));

    public void CastProbability(int onfieldId, int probability, int type) =>
        StandInProbe.Calls?.Invoke("PlayerManager.CastProbability", (onfieldId, probability, type));

    public void AddBuff(int onfieldId, PlayerBuff result) => StandInProbe.Calls?.Invoke("PlayerManager.AddBuff", (onfieldId, result));

    public void RemoveBuff(int onfieldId, PlayerBuff result) =>
        StandInProbe.Calls?.Invoke("PlayerManager.RemoveBuff", (onfieldId, result));

    /// <summary>
    /// The delay is only recorded with the other values; the call is reported at once, not after
    /// delaySeconds.
    /// </summary>
    public void ShowTacticsStyle(int onfieldId, int style, float delaySeconds) =>
        StandInProbe.Calls?.Invoke("PlayerManager.ShowTacticsStyle", (onfieldId, style, delaySeconds));

    public void DisplayName(int onfieldId, string? name, bool islong) =>
        StandInProbe.Calls?.Invoke("PlayerManager.DisplayName", (onfieldId, name, islong));

    public void ShadowEffect(int onfieldId, bool active) =>
        StandInProbe.Calls?.Invoke("PlayerManager.ShadowEffect", (onfieldId, active));

    public void InitEffectData(string? rawJson) => StandInProbe.Calls?.Invoke("PlayerManager.InitEffectData", rawJson);

    public void SetMatchPoint(int state) => StandInProbe.Calls?.Invoke("PlayerManager.SetMatchPoint", state);
}

/// <summary>The stadium dressing of the match scene.</summary>
public class StadiumManager : Behaviour
{
    public void ShowTacticsAtkType(string? field, int atkType) =>
        StandInProbe.Calls?.Invoke("StadiumManager.ShowTacticsAtkType", (field, atkType));

    public void ShowTacticsDefend(string? field) => StandInProbe.Calls?.Invoke("StadiumManager.ShowTacticsDefend", field);

    public void ResetTacticsDefend() => StandInProbe.Calls?.Invoke("StadiumManager.ResetTacticsDefend", null);

    /// <summary>
    /// PlayerManager has a method of the same name and argument, so only the class prefix tells the
    /// two records apart.
    /// </summary>
    public void SetMatchPoint(int state) => StandInProbe.Calls?.Invoke("StadiumManager.SetMatchPoint", state);
}
