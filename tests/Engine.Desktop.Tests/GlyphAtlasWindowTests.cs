using Client.Showcase;
using Engine.Assets;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>Text in a real window: a label of characters the atlas has never held draws whole on its first frame.</summary>
[Collection("Window")]
public sealed class GlyphAtlasWindowTests
{
    /// <summary>Shows the label on frame 3 and reads that frame back.</summary>
    private sealed class Shower : Behaviour
    {
        public GameObject Label = null!;
        public Texture2D Screen = new("screen", 640, 360);
        public ScreenReadbackRequest? Request;

        protected override void Update()
        {
            if (Time.FrameCount != 3) return;
            Label.SetActive(true);
            Request = Screen.ReadPixels(new Rect(0, 0, 640, 360), 0, 0);
        }
    }

    [WindowFact]
    public void A_label_of_new_characters_has_every_glyph_on_the_frame_that_first_draws_it()
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false, NoAudio = true });
        var driver = new ScriptedDriver { Frames = 5 };
        Shower? shower = null;
        int exit = host.Run(h =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.black;
            var ui = GameObject.CreateWith<RectTransform>("UIRoot");
            ui.AddComponent<Canvas>();
            var label = GameObject.CreateWith<RectTransform>("Title");
            var rect = (RectTransform)label.Transform;
            rect.SetParent(ui.Transform, false);
            rect.SizeDelta = new Vector2(600, 120);
            Engine.UI.Text text = label.AddComponent<Engine.UI.Text>();
            text.FontSize = 80;
            text.Color = Color.white;
            text.Alignment = TextAnchor.MiddleCenter;
            // characters no other text of the run asks for: none of them is on the atlas yet
            text.Content = "全场结束";
            label.SetActive(false);
            shower = new GameObject("shower").AddComponent<Shower>();
            shower.Label = label;
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.True(shower!.Request!.IsDone && shower.Request.Error is null, shower.Request.Error);

        // each of the four characters' quarters of the label has drawn pixels
        int[] lit = new int[4];
        for (int y = 120; y < 240; y++)
            for (int x = 160; x < 480; x++)
                if (shower.Screen.GetPixel(x, y).r > 128)
                    lit[(x - 160) * 4 / 320]++;
        Assert.All(lit, n => Assert.True(n > 50, "lit pixels per character: " + string.Join(", ", lit)));
    }
}
