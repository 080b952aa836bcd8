/*
 * Runs CheckLimit, FPS, AdaptionScale and FullScreen in a headless host and reads their results
 * after frames have been stepped. FPS and FullScreen hold static state, so their tests begin a
 * ClientSession before the host is created.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.app.windows;

/// <summary>The name limiter on a real input field, the low-frame-rate watch, the short-screen scale and the full-screen fit.</summary>
[Collection(GlobalState.Name)]
public sealed class ScreenHelperTests
{
    // Typed into the field through the event system: a click focuses it, the characters arrive as text input.
    [Theory]
    [InlineData("abcdefghijklmnop", "abcdefghijklmnop")]
    [InlineData("abcdefghijklmnopq", "abcdefghijklmnop")]
    [InlineData("一二三四五六七八九", "一二三四五六七八")]
    [InlineData("abcdefghijklmno一", "abcdefghijklmno")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    public void The_name_limiter_cuts_what_is_typed_into_its_field(string typed, string kept)
    {
        using var ui = new PointerFixture();
        RectTransform box = PointerFixture.Box("Name", ui.Root, 100, 100, 300, 50);
        var field = box.GameObject.AddComponent<InputField>();
        var label = PointerFixture.Box("Label", box, 0, 0, 300, 50);
        // The label covers the whole field, so it must not take the click meant for the field.
        label.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        field.TextComponent = label.GameObject.AddComponent<Text>();
        var limit = new GameObject("Limiter").AddComponent<CheckLimit>();
        limit.input = field;
        ui.Host.Step();

        ui.Host.Tap(new Vector2(200, 125));
        foreach (char c in typed)
        {
            ui.Host.Input.AddChar(c);
            ui.Host.Step();
        }

        // The limit is 16 units, a Latin letter counting one and a Chinese character two. Eight
        // Chinese characters fill it; 15 letters plus one Chinese character make 17, so that last
        // character is dropped whole.
        Assert.Equal(kept, field.Text);
        Assert.Equal(kept, limit.GetSplitName());
        Assert.Empty(ui.Errors);
    }

    // Frames of the given rate on a screen of the given width for 12 s with the watch on.
    [Theory]
    [InlineData(1080, 19.9f, 720f)]
    [InlineData(1080, 20f, 0f)]
    [InlineData(700, 19.9f, 640f)]
    [InlineData(640, 19.9f, 0f)]
    public void The_low_frame_rate_watch_picks_a_smaller_width_after_ten_seconds(int width, float rate, float chosenWidth)
    {
        using ClientSession session = ClientSession.Begin();
        using var host = new HeadlessHost(width, 1920);
        FPS fps = new GameObject("meter").AddComponent<FPS>();
        FPS.avgCalDuration = 0;
        // At 19.9 frames per second this is 238 frames, about 11.96 s, which is past the ten
        // seconds. Exactly 20 does not count as low.
        host.StepFrames((int)(12 * rate), 1f / rate);
        Assert.Equal(chosenWidth, fps.resToSet.x);
        // The height keeps the screen's proportions and is truncated: 640 / 700 * 1920 gives 1755.
        if (chosenWidth > 0)
            Assert.Equal((int)(chosenWidth / width * 1920), fps.resToSet.y);
        // At 640 or less there is no smaller width to pick, and the static field ends at -1; at a
        // sufficient rate it stays 0.
        if (width <= 640)
            Assert.Equal(-1f, FPS.avgCalDuration);
        else if (chosenWidth == 0)
            Assert.Equal(0f, FPS.avgCalDuration);
    }

    [Theory]
    [InlineData(1280, 0.85f)]
    [InlineData(1824, 0.95f)]
    [InlineData(2000, 1f)]
    public void A_short_screen_scales_down_by_at_most_fifteen_percent(int screenHeight, float scale)
    {
        using var host = new HeadlessHost(1080, screenHeight);
        var go = new GameObject("panel");
        // The object stays inactive until the starting scale and TargetHeight are set, so the
        // component first becomes active with both in place.
        go.SetActive(false);
        go.Transform.LocalScale = new Vector3(2, 2, 3);
        go.AddComponent<AdaptionScale>().TargetHeight = 1920;
        go.SetActive(true);
        host.Step();
        // The factor is screen height over 1920, held between 0.85 and 1: 1824 gives 0.95, 1280
        // would give 0.67 and is raised to 0.85. It multiplies the existing x and y scale, 2
        // becoming 1.7, and leaves z alone.
        Assert.Equal(2 * scale, go.Transform.LocalScale.x, 4);
        Assert.Equal(2 * scale, go.Transform.LocalScale.y, 4);
        Assert.Equal(3f, go.Transform.LocalScale.z);
    }

    [Fact]
    public void The_full_screen_fit_is_measured_once()
    {
        using ClientSession session = ClientSession.Begin();
        using var host = new HeadlessHost();
        FullScreen.InitSizeData(1920, 1.25f);
        // The second call must change nothing: the scale stays at 1.25 from the first.
        FullScreen.InitSizeData(1920, 2f);
        Assert.Equal(new Vector2(1.25f, 1.25f), FullScreen._v2XScale);
    }
}
