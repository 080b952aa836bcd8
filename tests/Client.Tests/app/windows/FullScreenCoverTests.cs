/*
 * Builds each listed window template under a canvas configured in code, steps one frame and
 * compares the world corners of the named cover with those of the canvas. Covers supplies the
 * combinations of template and window size, and WithoutAssets reduces the template to its layout
 * before it is parsed.
 */
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.UI;
using Client.Tests.ui.widgets;

namespace Client.Tests.app.windows;

/// <summary>
/// The full-screen backgrounds and shades of the window templates cover the whole window at every size,
/// under the first scene's canvas (1920 x 1080 reference, matched by width) and its canvas root, which
/// stands a bottom inset above the window's edge.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class FullScreenCoverTests
{
    public static TheoryData<string, string, int, int> Covers()
    {
        var data = new TheoryData<string, string, int, int>();
        (string Template, string Path)[] covers =
        [
            ("Prefabs/UI/Loading/Loading.prefab", "Shade"),
            ("Prefabs/UI/Loading/MatchLoading.prefab", "Shade"),
            ("Prefabs/UI/Loading/SceneTransitionLoading.prefab", "Shade"),
            ("Prefabs/UI/Lobby/LobbyView.prefab", "Bg"),
            ("Prefabs/UI/Sample/UIServiceSample.prefab", "Bg"),
            ("Prefabs/UI/Match/MatchResult.prefab", "Shade"),
            ("Prefabs/Update/HotupdateUI.prefab", "Background"),
            ("Prefabs/Update/HotupdateUI.prefab", "Dialog"),
        ];
        // Eight covers at four sizes give 32 cases. 800 x 600 is the only 4:3 window; the others
        // share the 16:9 shape of the reference.
        foreach ((string template, string path) in covers)
            foreach ((int w, int h) in new[] { (800, 600), (1280, 720), (1600, 900), (1920, 1080) })
                data.Add(template, path, w, h);
        return data;
    }

    /// <summary>The template's text with its references to other assets (icons) left out: only the layout is looked at here.</summary>
    private static byte[] WithoutAssets(string json)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        Strip(node);
        return System.Text.Encoding.UTF8.GetBytes(node.ToJsonString());

        static void Strip(System.Text.Json.Nodes.JsonNode? n)
        {
            if (n is System.Text.Json.Nodes.JsonObject o)
            {
                // A member goes when its value is an object with an "asset" key. ToList finishes
                // the search first, because removing from the object while enumerating it would
                // throw.
                foreach (string key in o.Where(p => p.Value is System.Text.Json.Nodes.JsonObject v && v.ContainsKey("asset")).Select(p => p.Key).ToList())
                    o.Remove(key);
                foreach (var p in o) Strip(p.Value);
            }
            else if (n is System.Text.Json.Nodes.JsonArray a)
            {
                foreach (var item in a) Strip(item);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_full_screen_background_covers_the_window_to_its_bottom_edge(string template, string path, int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        ComponentTypes.RegisterAssembly(typeof(UiRootFit).Assembly);
        var canvasObject = GameObject.CreateWith<RectTransform>("UIRoot");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        // Zero means the width alone sets the scale. At 800 x 600 it is 800 / 1920, about 0.417,
        // so the canvas is 1440 units high and a cover fixed at 1080 would fall short.
        scaler.MatchWidthOrHeight = 0f;
        var root = (RectTransform)GameObject.CreateWith<RectTransform>("CanvasRoot").Transform;
        root.SetParent(canvasObject.Transform, false);
        root.AnchorMin = Vector2.zero;
        root.AnchorMax = Vector2.one;
        root.SizeDelta = Vector2.zero;
        // The root is stretched over the canvas first, and the fit is applied on top of that; in
        // the other order the assignments above would overwrite it.
        UiRootFit.Compute(width, height, 1920f, false, 0f).Apply(root);
        GameObject window = ObjectTemplate.Parse(template, WithoutAssets(File.ReadAllText(ContentFolder.PathOf(template)))).Instantiate(root);
        // The corners are read only after a frame, so that scaling and layout have taken effect.
        host.Step();

        var cover = (RectTransform)window.Transform.Find(path)!;
        Assert.NotNull(cover.GameObject.GetComponent<Image>());
        var corners = new Vector3[4];
        cover.GetWorldCorners(corners);
        var screen = new Vector3[4];
        ((RectTransform)canvasObject.Transform).GetWorldCorners(screen);
        // the cover's lower-left corner at or beyond the window's, its upper-right one at or beyond the window's
        Assert.True(corners[0].x <= screen[0].x + 0.01f && corners[0].y <= screen[0].y + 0.01f,
            $"{path} starts at {corners[0]}, the window at {screen[0]}");
        Assert.True(corners[2].x >= screen[2].x - 0.01f && corners[2].y >= screen[2].y - 0.01f,
            $"{path} ends at {corners[2]}, the window at {screen[2]}");
    }
}
