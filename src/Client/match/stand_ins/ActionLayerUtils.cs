/*
 * Passes each match event straight to StandInProbe.Calls, under a name made of the class and the
 * method. Nothing is stored, queued or returned, so the methods do not depend on each other and an
 * observer sees the events in the order the callers raise them. While Calls is null, the
 * null-conditional call skips the whole invocation, including building its argument.
 */
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The event relays from the consumers to the match manager, the hub and the overlays. In place
/// so far: the entry points the consumers call.
/// </summary>
public static partial class ActionLayerUtils
{
    /// <summary>
    /// The probe takes a single object, so the two values travel as one tuple; an observer has to
    /// unpack the frame first, then the previous state.
    /// </summary>
    public static void OnNormalPlayOn(MatchKeyFrame matchFrame, MatchStateType previousEventType) =>
        StandInProbe.Calls?.Invoke("ActionLayerUtils.OnNormalPlayOn", (matchFrame, previousEventType));

    public static void OnGuideEvent(GuideFrame frame) => StandInProbe.Calls?.Invoke("ActionLayerUtils.OnGuideEvent", frame);

    public static void OnConditionEvent(ConditionFrame frame) =>
        StandInProbe.Calls?.Invoke("ActionLayerUtils.OnConditionEvent", frame);

    public static void OnHeroInfoEvent(HeroInfoFrame frame) =>
        StandInProbe.Calls?.Invoke("ActionLayerUtils.OnHeroInfoEvent", frame);

    public static void OnCardEvent(CardEventFrame frame) => StandInProbe.Calls?.Invoke("ActionLayerUtils.OnCardEvent", frame);

    public static void OnAthleteBuff(PlayerBuff buff) => StandInProbe.Calls?.Invoke("ActionLayerUtils.OnAthleteBuff", buff);

    public static void OnAthleteEffect(PlayerEffect effect) =>
        StandInProbe.Calls?.Invoke("ActionLayerUtils.OnAthleteEffect", effect);

    public static void OnAthleteSkill(PlayerSkill skill) => StandInProbe.Calls?.Invoke("ActionLayerUtils.OnAthleteSkill", skill);

    public static void OnDeployedEvent(DeployedFrame frame) =>
        StandInProbe.Calls?.Invoke("ActionLayerUtils.OnDeployedEvent", frame);

    public static void OnTeamEvent(TeamSkillFrame frame) => StandInProbe.Calls?.Invoke("ActionLayerUtils.OnTeamEvent", frame);

    public static void OnTacticsEvent(TacticsFrame frame) => StandInProbe.Calls?.Invoke("ActionLayerUtils.OnTacticsEvent", frame);
}
