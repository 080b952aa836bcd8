/*
 * Checks the update screen in a headless host. For each listed state number it loads the
 * HotupdateUI prefab under a scaled canvas, lets UpdateScreenDemo act on that number for a few
 * frames, and inspects the resulting objects. The dialog named for the state must be active with a
 * message that is not blank, and the picture must lie within the dialog's panel. Corners supplies
 * the world-space bounds for that last comparison.
 */
using Client.Showcase;
using Client.Desktop;
using Engine.Assets;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>The update screen's test scene: each state shows what it gives, and the screen's picture stays behind every dialog.</summary>
[Collection("Window")]
public sealed class UpdateScreenDemoTests
{
    /// <summary>
    /// Two opposite corners, 0 and 2, bound a rect that is not rotated; t must be a RectTransform
    /// or the cast throws.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Corners(Transform t)
    {
        var c = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        return (c[0], c[2]);
    }

    [Theory]
    [InlineData(0, "Dialog")]
    [InlineData(4, "Dialog")]
    [InlineData(10, "Dialog")]
    [InlineData(11, "Dialog")]
    [InlineData(12, "Dialog")]
    [InlineData(13, "Dialog2")]
    [InlineData(16, "Dialog")]
    public void A_state_with_a_dialog_shows_its_message_over_the_picture(int state, string dialogName)
    {
        using var host = new HeadlessHost(1280, 720);
        // Comes before the prefab is parsed, so the component types of the HotupdateUI assembly
        // are registered by then.
        ComponentTypes.RegisterAssembly(typeof(HotupdateUI).Assembly);
        var canvas = GameObject.CreateWith<RectTransform>("UpdateCanvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(UpdateScreenBoot.ReferenceWidth, UpdateScreenBoot.ReferenceHeight);
        scaler.MatchWidthOrHeight = 0f;
        string path = ContentFolder.PathOf(Path.Combine("Prefabs", "Update", "HotupdateUI.prefab"));
        GameObject screen = ObjectTemplate.Parse("Prefabs/Update/HotupdateUI.prefab", File.ReadAllBytes(path)).Instantiate(canvas.Transform);
        // The state is set before the first StepFrames, so every frame update already sees it.
        screen.AddComponent<UpdateScreenDemo>().state = state;
        host.StepFrames(3);

        Transform dialog = screen.Transform.Find(dialogName)!;
        Assert.True(dialog.GameObject.ActiveSelf);
        // The text child is called Desc in Dialog but Text in Dialog2.
        string message = dialog.Find(dialogName == "Dialog" ? "Desc" : "Text")!.GameObject.GetComponent<Engine.UI.Text>()!.Content;
        Assert.False(string.IsNullOrWhiteSpace(message), "state " + state + " shows an empty dialog");
        // the picture behind is covered by the dialog's panel: none of it shows around the panel's edge
        (Vector3 panelMin, Vector3 panelMax) = Corners(dialog.Find("Panel")!);
        (Vector3 min, Vector3 max) = Corners(screen.Transform.Find("ImagePlayer")!);
        Assert.True(min.x >= panelMin.x && min.y >= panelMin.y && max.x <= panelMax.x && max.y <= panelMax.y,
            $"the picture ({min}..{max}) shows beside the panel ({panelMin}..{panelMax})");
    }
}
