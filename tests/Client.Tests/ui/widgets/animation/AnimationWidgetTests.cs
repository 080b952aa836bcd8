/*
 * Tests four animation widgets, partly through the UIHelper calls that scripts use and partly on
 * the components themselves. Time passes only through the fixture's Step and StepUntil, so a check
 * made without a step in between shows what a call does at once. Named curves are kept in the
 * static UIHelper.AnimationCurveDict, which outlives a test and is therefore emptied in Dispose.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.animation;

/// <summary>The animator sequence, the experience bar, the scale pulse and the named curves.</summary>
[Collection(GlobalState.Name)]
public sealed class AnimationWidgetTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose()
    {
        UIHelper.AnimationCurveDict.Clear();
        _fx.Dispose();
    }

    /// <summary>
    /// Two states of one second with no transitions: Open plays by default, and Close comes only
    /// when a test plays it.
    /// </summary>
    private static AnimatorController Controller() => AnimatorController.Parse("fx.controller", System.Text.Encoding.UTF8.GetBytes("""
        { "layers": [ { "name": "Base Layer", "defaultState": "Open", "states": [
            { "name": "Open", "clip": "Open", "length": 1 }, { "name": "Close", "clip": "Close", "length": 1 } ] } ] }
        """));

    [Fact]
    public void Queued_actions_fire_one_after_another_in_the_order_they_were_added()
    {
        var go = _fx.Rect("panel").GameObject;
        var animator = go.AddComponent<Animator>()!;
        animator.Controller = Controller();
        var sequence = go.AddComponent<AnimatorSequence>()!;
        var fired = new List<string>();
        UIHelper.AddAnimatorSequence(go, "Close", 0.5f, (Action)(() => fired.Add("close")));
        UIHelper.AddAnimatorSequence(go, "Open", 0.2f, (Action)(() => fired.Add("open")));
        // 40 frames are about 0.67 s, well past Open's trigger at 0.2 but with Close never played.
        _fx.Step(40);
        Assert.Empty(fired);

        // the open state has played past 0.2 all along, but its entry waits behind the close one
        animator.Play("Close", 0, 0f);
        _fx.StepUntil(() => fired.Count == 1);
        animator.Play("Open", 0, 0f);
        _fx.StepUntil(() => fired.Count == 2);
        Assert.Equal(new[] { "close", "open" }, fired);
        // Once the last entry has fired, the sequence holds no current one.
        Assert.Null(sequence.Current);
    }

    [Fact]
    public void The_experience_bar_wraps_at_its_maximum_and_a_width_of_zero_starts_nothing()
    {
        var rect = _fx.Rect("exp");
        rect.SizeDelta = new Vector2(80, 10);
        var exp = rect.GameObject.AddComponent<ExpSupport>()!;
        exp.Speed = 100f;
        exp.DoExp(0f);
        Assert.False(exp.IsMoving);

        // The width goes from 80 to the maximum of 100, using 20 of the 50, and restarts at 0 with
        // the remaining 30.
        exp.DoExp(50f);
        _fx.StepUntil(() => !exp.IsMoving);
        Assert.Equal(30f, rect.SizeDelta.x, 2);
    }

    [Fact]
    public void The_pulse_grows_and_shrinks_until_stopped_and_then_the_start_scale_is_back()
    {
        var go = _fx.Rect("badge").GameObject;
        var pulse = go.AddComponent<YoYoScale>()!;
        // The component needs a frame to start before it is asked to pulse.
        _fx.Step();
        UIHelper.YoYoScalePlay(go);
        _fx.Step(10);
        Assert.True(pulse.IsPulsing);
        Assert.True(go.Transform.LocalScale.x > 1f);
        // No step follows, so the start scale has to be restored within the stop call itself.
        UIHelper.YoYoScalseStop(go);
        Assert.Equal(Vector3.one, go.Transform.LocalScale);
    }

    [Fact]
    public void A_named_curve_is_offered_while_its_component_lives_and_a_second_of_the_same_name_fails()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        var first = _fx.Rect("a").GameObject;
        // Held inactive until name and curve are set, because the curve is registered when the
        // object wakes.
        first.SetActive(false);
        var target = first.AddComponent<AnimCurveTarget>()!;
        target.CurveName = "bounce";
        target.Curve = curve;
        first.SetActive(true);
        Assert.Same(curve, UIHelper.AnimationCurveDict["bounce"]);

        var second = _fx.Rect("b").GameObject;
        second.SetActive(false);
        var twin = second.AddComponent<AnimCurveTarget>()!;
        twin.CurveName = "bounce";
        twin.Curve = AnimationCurve.Linear(0, 1, 1, 0);
        second.SetActive(true);
        // The twin's registration must not replace the first curve.
        Assert.Same(curve, UIHelper.AnimationCurveDict["bounce"]);

        // Destruction takes effect at the end of the frame, so the entry is checked after a step.
        EngineObject.Destroy(first);
        _fx.Step();
        Assert.False(UIHelper.AnimationCurveDict.ContainsKey("bounce"));
    }
}
