/*
 * Renders three red shirts side by side with the kit shader and counts white and red pixels in
 * each third of the window. The shirts differ only in position and in the offsets of their two
 * number textures, so differences in white come from where the shader places each digit.
 * ScreenReader supplies the pixels once the host's run has ended.
 */
using Client.Showcase;
using Engine.Assets;

namespace Engine.Desktop.Tests;

/// <summary>The player kit shader from the content drawn in a window: each texture property on its own sampler with its offset and scale.</summary>
[Collection("Window")]
public sealed class KitShaderWindowTests
{
    /// <summary>
    /// Fills 8 by 8 opaque RGBA pixels with one colour, so a digit shows as a plain block whose
    /// area can be counted.
    /// </summary>
    private static Texture2D Solid(string name, byte r, byte g, byte b)
    {
        var px = new byte[8 * 8 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return new Texture2D(name, 8, 8, px);
    }

    /// <summary>
    /// The quad is 3.6 wide and the shirts stand 4 apart, which leaves a gap of 0.4 between
    /// neighbours.
    /// </summary>
    private static void Shirt(Shader kitShader, float x, Vector2? first, Vector2? second)
    {
        var go = new GameObject("shirt");
        go.Transform.Position = new Vector3(x, 0f, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(3.6f, 3.6f);
        var kit = new Material("kit", kitShader);
        kit.SetTexture("_Diffuse", Solid("red kit", 200, 20, 20));
        // Both number properties share one texture, so only their separate offsets can tell the
        // digits apart.
        Texture2D digit = Solid("digit", 255, 255, 255);
        kit.SetTexture("_Number1", digit);
        kit.SetTexture("_Number2", digit);
        kit.SetFloat("_Number_color", 1f);
        if (first is { } f) kit.SetTextureOffset("_Number1", f);
        if (second is { } s) kit.SetTextureOffset("_Number2", s);
        go.AddComponent<MeshRenderer>().SharedMaterial = kit;
    }

    [WindowFact]
    public void Digits_show_only_where_their_offsets_put_them_on_the_shirt()
    {
        string path = ContentFolder.PathOf(Path.Combine("Patch", "shaders", "PlayerKit.shader"));
        var shader = (Shader)AssetDecoder.Decode("patch/shaders/playerkit.shader", File.ReadAllBytes(path), typeof(Shader), static (_, _) => null);
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false });
        var driver = new ScriptedDriver { Frames = 4 };
        ScreenReader? reader = null;
        int exit = host.Run(h =>
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 0f, -6f);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.black;
            // The offset of 6 puts a digit off the shirt; the middle shirt uses it for both and
            // must show no white at all.
            Shirt(shader, -4f, new Vector2(-0.4f, -2.5f), new Vector2(6f, -2.5f));     // one digit
            Shirt(shader, 0f, new Vector2(6f, -2.5f), new Vector2(6f, -2.5f));         // none
            Shirt(shader, 4f, new Vector2(-0.55f, -2.5f), new Vector2(-0.15f, -2.5f)); // two digits
            reader = new GameObject("reader").AddComponent<ScreenReader>();
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.True(reader!.Request!.IsDone && reader.Request.Error is null, reader.Request.Error);

        Texture2D s = reader.Screen;
        int[] white = new int[3], red = new int[3];
        for (int y = 0; y < 360; y++)
            for (int x = 0; x < 640; x++)
            {
                Color32 c = s.GetPixel(x, y);
                // Integer division sorts columns into thirds: x 213 gives 639 / 640 = 0, x 214
                // gives 642 / 640 = 1, and x 639 gives 2.
                int third = Math.Min(2, x * 3 / 640);
                if (c.r > 200 && c.g > 200 && c.b > 200) white[third]++;
                else if (c.r > 100 && c.g < 50 && c.b < 50) red[third]++;
            }
        Assert.All(red, n => Assert.True(n > 5000, $"red shirts expected, got {string.Join(",", red)}"));
        Assert.True(white[0] > 200, $"one digit expected on the left shirt, got {white[0]} white pixels");
        Assert.Equal(0, white[1]);
        // If both digits used one offset they would coincide and cover no more than a single
        // digit; with 1000 white pixels on the left, more than 1200 are needed here.
        Assert.True(white[2] > white[0] * 1.2, $"two digits cover more than one: {white[2]} against {white[0]}");
    }
}
