/*
 * Checks tweens on UI objects: rects, graphics, canvas groups, fill amounts and the `TweenPlayer`
 * component. `UiFixture` supplies the root and the host, whose frames are set to 0.25 s. Each test
 * builds elements under the root, starts linear tweens, steps frames and compares the properties.
 * Tween defaults are reset before and after.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests;

public sealed class TweenUiTests : IDisposable
{
    private readonly UiFixture _ui = new(eventSystem: false);

    public TweenUiTests()
    {
        Tweens.ResetDefaults();
        _ui.Host.FrameTime = 0.25f;
    }

    public void Dispose()
    {
        Tweens.ResetDefaults();
        _ui.Dispose();
    }

    [Fact]
    public void Ui_shortcuts_tween_rects_graphics_groups_and_fills()
    {
        var rect = UiFixture.Rect("box", _ui.Root, 0f, 0f, 100f, 50f);
        var image = UiFixture.With<Image>(rect);
        image.Color = new Color(1f, 0f, 0f, 1f);
        image.FillAmount = 0f;
        var group = UiFixture.With<CanvasGroup>(rect);

        rect.TweenAnchoredPosition(new Vector2(40f, 20f), 1f).WithEase(Ease.Linear);
        rect.TweenSizeDelta(new Vector2(200f, 50f), 1f).WithEase(Ease.Linear);
        image.TweenAlpha(0f, 1f).WithEase(Ease.Linear);
        image.TweenFillAmount(1f, 1f).WithEase(Ease.Linear);
        group.TweenAlpha(0.5f, 1f).WithEase(Ease.Linear);
        // Two frames reach the halfway point of each one-second tween. The group starts at alpha 1
        // and ends at 0.5, hence 0.75 here. Alpha and fill run on the same image without
        // disturbing each other.
        _ui.Host.StepFrames(2);

        Assert.Equal(new Vector2(20f, 10f), rect.AnchoredPosition);
        Assert.Equal(new Vector2(150f, 50f), rect.SizeDelta);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
        Assert.Equal(0.5f, image.FillAmount, 4);
        Assert.Equal(0.75f, group.Alpha, 4);

        var text = UiFixture.With<Text>(UiFixture.Rect("label", _ui.Root, 0f, 0f, 10f, 10f));
        text.Color = Color.black;
        text.TweenColor(Color.white, 1f).WithEase(Ease.Linear);
        _ui.Host.StepFrames(4);
        Assert.Equal(Color.white, text.Color);
        Assert.Equal(new Vector2(40f, 20f), rect.AnchoredPosition);
    }

    [Fact]
    public void Kill_by_graphic_stops_its_tweens_and_leaves_unbound_ones()
    {
        var image = UiFixture.With<Image>(UiFixture.Rect("bar", _ui.Root, 0f, 0f, 100f, 10f));
        image.Color = Color.white;
        var fade = image.TweenAlpha(0f, 1f).WithEase(Ease.Linear).WithLoops(-1, LoopMode.Yoyo);
        var fill = image.TweenFillAmount(0.2f, 4f);
        float global = 0f;
        var unbound = Tweens.To(() => global, v => global = v, 1f, 1f); // bound to no component
        _ui.Host.StepFrames(5); // 1.25 s: the fade is on its way back

        // Both shortcuts bind the image as their target, so killing by image finds the pair. The
        // fade went from 1 to 0 in the first second and has come back to 0.25; a kill without
        // completion leaves it there.
        Assert.Equal(2, Tweens.Kill(image));
        float alpha = image.Color.a;
        _ui.Host.StepFrames(2);

        Assert.Equal(0.25f, alpha, 4);
        Assert.Equal(alpha, image.Color.a);
        Assert.False(fade.IsActive);
        Assert.False(fill.IsActive);
        Assert.False(unbound.IsActive); // ran to its end by itself
        Assert.Equal(1f, global);
    }

    [Fact]
    public void A_player_tweens_its_own_canvas_group_or_graphic_and_keeps_template_listeners()
    {
        var rect = UiFixture.Rect("popup", _ui.Root, 0f, 0f, 100f, 100f);
        // Inactive while being set up, so the player does not start before its kind, end value and
        // listeners are in place.
        rect.GameObject.SetActive(false);
        var image = UiFixture.With<Image>(rect);
        var player = UiFixture.With<TweenPlayer>(rect);
        player.Kind = TweenPlayerKind.Alpha;
        player.EndFloat = 0f;
        player.Ease = Ease.Linear;
        var calls = new List<string>();
        player.OnCompleteEvent.AddPersistentListener(() => calls.Add("template"));
        player.OnCompleteEvent.AddListener(() => calls.Add("runtime"));
        // Removes the runtime listener but not the persistent one, which is why the log ends with
        // just "template".
        player.OnCompleteEvent.RemoveAllListeners();

        rect.GameObject.SetActive(true);
        _ui.Host.StepFrames(2);
        // There is no canvas group on this object, so the player fades the image's own colour.
        Assert.Equal(0.5f, image.Color.a, 4);
        _ui.Host.StepFrames(2);
        Assert.Equal(["template"], calls);

        player.Kind = TweenPlayerKind.Fill;
        image.FillAmount = 0f;
        // Restarting takes up the changed kind, so the same player now drives the fill from 0 to
        // 1.
        player.Restart(1f);
        _ui.Host.StepFrames(4);
        Assert.Equal(1f, image.FillAmount);
    }
}
