/*
 * Replaces the player manager and the stadium of a test session with versions that only report
 * what the hub asks of them. Each override packs its arguments into one value and hands it to its
 * class's private helper, which adds the class name and passes the call to the session's recording
 * director. There it joins the camera and script calls in one ordered stream. No override calls
 * its base, so no model or stadium dressing is touched. When the session's director is not a
 * recording one, or nobody listens to it, the call is dropped silently.
 */
using Vardek.Display;

namespace Client.Tests;

/// <summary>A player manager that records the hub's calls (through <see cref="RecordingDirector"/>) instead of dressing models.</summary>
public sealed class RecordingPlayerManager : PlayerManager
{
    private static void Record(string name, object? arg) => RecordingDirector.Record("PlayerManager." + name, arg);

    /// <summary>
    /// The tuple keeps the order of the parameters, so a test can compare the whole call with one
    /// equality check.
    /// </summary>
    public override void ReplacePlayer(int field, int commonId, int role, int cloth, int number, string? name) =>
        Record("ReplacePlayer", (field, commonId, role, cloth, number, name));

    public override void ReplaceOpponent(int field, int commonId, int role, int cloth, int number, string? name) =>
        Record("ReplaceOpponent", (field, commonId, role, cloth, number, name));

    public override void ReplaceAll() => Record("ReplaceAll", null);

    public override void HighlightBallOwner(int onfieldId) => Record("HighlightBallOwner", onfieldId);

    public override void CastSkill(int onfieldId, PlayerSkill result) => Record("CastSkill", (onfieldId, result));

    public override void CastProbability(int onfieldId, int probability, int type) => Record("CastProbability", (onfieldId, probability, type));

    public override void AddBuff(int onfieldId, PlayerBuff result) => Record("AddBuff", (onfieldId, result));

    public override void RemoveBuff(int onfieldId, PlayerBuff result) => Record("RemoveBuff", (onfieldId, result));

    public override void ShowTacticsStyle(int onfieldId, int style, float delaySeconds) => Record("ShowTacticsStyle", (onfieldId, style, delaySeconds));

    public override void DisplayName(int onfieldId, string? name, bool islong) => Record("DisplayName", (onfieldId, name, islong));

    public override void ShadowEffect(int onfieldId, bool active) => Record("ShadowEffect", (onfieldId, active));

    public override void InitEffectData(string? rawJson) => Record("InitEffectData", rawJson);

    public override void SetMatchPoint(int state) => Record("SetMatchPoint", state);
}

/// <summary>A stadium that records the hub's calls instead of showing its dressing.</summary>
public sealed class RecordingStadiumManager : StadiumManager
{
    /// <summary>
    /// The prefix keeps the two managers apart: SetMatchPoint exists in both, and without it their
    /// records would look the same.
    /// </summary>
    private static void Record(string name, object? arg) => RecordingDirector.Record("StadiumManager." + name, arg);

    public override void ShowTacticsAtkType(string? field, int atkType) => Record("ShowTacticsAtkType", (field, atkType));

    public override void ShowTacticsDefend(string? field) => Record("ShowTacticsDefend", field);

    public override void ResetTacticsDefend() => Record("ResetTacticsDefend", null);

    public override void SetMatchPoint(int state) => Record("SetMatchPoint", state);
}
