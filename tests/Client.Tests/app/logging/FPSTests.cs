/*
 * Runs the FPS overlay in a simulated host and reads back the commands it hands to the immediate
 * GUI. Drawing needs both a DEV build mode and the bShow flag; in the other cases the command list
 * must stay empty.
 */
using Engine;
using Client.Tests.app.framework;

namespace Client.Tests.app.logging;

[Collection(GlobalState.Name)]
public class FPSTests
{
    [Theory]
    [InlineData(GameMode.DEV, true, true)]
    [InlineData(GameMode.DEV, false, false)]
    [InlineData(GameMode.REL, true, false)]
    [InlineData(GameMode.BETA, true, false)]
    public void The_overlay_draws_the_resolution_and_the_frame_rate_outside_release_builds(GameMode mode, bool shown, bool drawn)
    {
        using var fx = new RootFixture();
        fx.Host.FrameTime = 0.1f;
        FPS.OverlayBuildMode = () => mode;
        FPS fps = new GameObject("meter").AddComponent<FPS>();
        fps.bShow = shown;
        // At 0.1 s a frame the expected rate is 1 / 0.1 = 10.00, after seven steps or 0.7 s of
        // frame time.
        fx.Host.StepFrames(7);
        ImmediateGui gui = ImmediateGui.Current;
        gui.RunHandlers();
        if (!drawn)
        {
            Assert.Empty(gui.Commands);
            return;
        }
        Assert.Equal(2, gui.Commands.Count);
        GuiCommand resolution = gui.Commands[0], rate = gui.Commands[1];
        Assert.Equal((fps.ResolutionRect, Screen.Width + "*" + Screen.Height, Screen.Width / 27), (resolution.Rect, resolution.Text, resolution.FontSize));
        // The drawn text carries no tag because the colour travels in the command, whereas FpsText
        // keeps the tag.
        Assert.Equal((fps.FpsRect, "FPS:10.00", Color.red), (rate.Rect, rate.Text, rate.Color));
        Assert.Equal("<color=red>FPS:10.00</color>", fps.FpsText);
    }
}
