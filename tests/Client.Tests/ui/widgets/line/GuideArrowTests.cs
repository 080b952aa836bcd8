/*
 * Checks the size and place of a guide arrow stretched between two rects. The arrow goes live
 * after both ends are set, and one step lets it lay itself out.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.line;

[Collection(GlobalState.Name)]
public sealed class GuideArrowTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Lengths move in whole steps: 64 less distance takes off 36, and at 150 the length stops at 0
    /// instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(300f, 72f)]
    [InlineData(236f, 36f)]
    [InlineData(150f, 0f)]
    public void The_arrow_spans_the_distance_less_the_end_room_in_whole_steps(float apart, float length)
    {
        var from = _fx.Rect("from");
        var to = _fx.Rect("to");
        to.LocalPosition = new Vector3(0, apart, 0);
        var go = _fx.Rect("arrow").GameObject;
        go.SetActive(false);
        var arrow = go.AddComponent<GuideArrow>()!;
        arrow.trFrome = from;
        arrow.trTo = to;
        go.SetActive(true);
        _fx.Step();
        Assert.Equal(new Vector2(44, length), ((RectTransform)go.Transform).SizeDelta);
        Assert.Equal(new Vector3(0, apart / 2, 0), go.Transform.LocalPosition);
    }
}
