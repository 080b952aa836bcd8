/*
 * Tests a line drawn between two rects: its length, angle and mirroring, and the tweens that
 * shrink, regrow and hide it. LineObjTests gets its line from the Line helper, already set between
 * two ends, then starts an animation and steps the fixture until a condition holds. The tweens are
 * found and killed through the line's Transform as their target. LineObjTurnTests places the end
 * in four directions to check rotation and flip.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.line;

[Collection(GlobalState.Name)]
public sealed class LineObjTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private LineObj Line(out RectTransform start, out RectTransform end)
    {
        start = _fx.Rect("start");
        end = _fx.Rect("end");
        start.LocalPosition = new Vector3(0, 0, 0);
        // Offsets of 30 and 40 make a line of length 50, since 900 + 1600 = 2500, at an angle of
        // atan(40/30) = 53.13 degrees.
        end.LocalPosition = new Vector3(30, 40, 0);
        var line = _fx.Rect("line").GameObject.AddComponent<LineObj>()!;
        line.Set2Point(start, end);
        return line;
    }

    [Fact]
    public void A_line_spans_its_two_ends_and_a_missing_end_leaves_it_undrawn()
    {
        var line = Line(out var start, out _);
        var rect = (RectTransform)line.Transform;
        Assert.Equal(new Vector2(50, 10), rect.SizeDelta);
        Assert.Equal(53.13f, rect.LocalRotation.eulerAngles.z, 1);

        // Without an end there is nothing to measure, and md keeps the 50 from the earlier call.
        line.Set2Point(start, null);
        Assert.Equal(50f, line.md);
    }

    [Fact]
    public void A_change_runs_its_callback_once_per_shrink_and_grows_the_line_back()
    {
        var line = Line(out _, out _);
        int calls = 0;
        line.ChangeWithAnim(0.2f, () => calls++);
        // Waits for the callback and for the regrow to finish; the five steps after it would
        // expose a second call.
        _fx.StepUntil(() => calls == 1 && !Tweens.IsTweening(line.Transform));
        _fx.Step(5);
        Assert.Equal(1, calls);
        Assert.Equal(50f, ((RectTransform)line.Transform).SizeDelta.x, 3);

        line.ChangeWithAnim(0.5f, () => calls++);
        _fx.Step(5);
        // The callback must have run exactly once more by now, whether during the five steps or
        // through the kill.
        Tweens.Kill(line.Transform);
        Assert.Equal(2, calls);
    }

    // Every grow ends with the line whole and the grow request cleared, whether it ran out or was killed; else the
    // next draw starts the line at length 0 again.
    [Theory]
    [InlineData("regrow runs out")]
    [InlineData("regrow killed")]
    [InlineData("enable grow runs out")]
    [InlineData("enable grow killed")]
    public void Every_grow_ends_with_the_whole_line(string how)
    {
        var line = Line(out var start, out var end);
        var rect = (RectTransform)line.Transform;
        line.SetAnimState(true);
        if (how.StartsWith("regrow"))
        {
            int calls = 0;
            line.ChangeWithAnim(0.2f, () => calls++);
            // The callback comes at the end of the shrink, so stopping here leaves the grow as the
            // tween that is then run out or killed.
            _fx.StepUntil(() => calls == 1);
        }
        else
        {
            // Switching the object off and on starts the other kind of grow, the one made on
            // enable while the animation state is set.
            line.GameObject.SetActive(false);
            line.GameObject.SetActive(true);
        }
        _fx.Step(3);
        if (how.EndsWith("killed"))
            Tweens.Kill(line.Transform);
        else
            _fx.StepUntil(() => !Tweens.IsTweening(line.Transform));

        Assert.False(line.needAnim);
        Assert.Equal(50f, rect.SizeDelta.x, 3);
        // Drawing again is the real check: a request left over would restart the line at length 0.
        line.Set2Point(start, end);
        Assert.Equal(50f, rect.SizeDelta.x, 3);
    }

    [Fact]
    public void Hiding_shrinks_the_line_and_deactivates_it()
    {
        var line = Line(out _, out _);
        line.HideLineWithAnim(0.2f);
        _fx.StepUntil(() => !line.GameObject.ActiveSelf);
        Assert.Equal(0f, ((RectTransform)line.Transform).SizeDelta.x);
    }
}

[Collection(GlobalState.Name)]
public sealed class LineObjTurnTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Angles are read in the range 0 to 360, so straight down is 270, not -90. The flip is not
    /// decided by x alone: with x = 0 the line is mirrored pointing up but not pointing down.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 0f, 1f)]
    [InlineData(0f, 100f, 90f, -1f)]
    [InlineData(-100f, 0f, 180f, -1f)]
    [InlineData(0f, -100f, 270f, 1f)]
    public void A_line_turns_towards_its_end_and_pointing_left_is_mirrored(float x, float y, float angle, float yScale)
    {
        var start = _fx.Rect("s");
        var end = _fx.Rect("e");
        end.LocalPosition = new Vector3(x, y, 0);
        var line = _fx.Rect("line").GameObject.AddComponent<LineObj>()!;
        line.Set2Point(start, end);
        Assert.True(line.canDraw);
        Assert.Equal(angle, line.Transform.LocalRotation.eulerAngles.z, 1);
        Assert.Equal(yScale, line.Transform.LocalScale.y);
        Assert.Equal(new Vector2(100, 10), ((RectTransform)line.Transform).SizeDelta);
    }
}
