/*
 * Feeds malformed content of several asset kinds to AssetDecoder and checks that each error names
 * both the asset's path and the fault.
 */
using Engine.Assets;

namespace Engine.Tests;

public class AssetsDecoderTests
{
    /// <summary>
    /// The mesh row has three numbers, which make one vertex, so index 1 lies outside. In the first
    /// row the path 'B/C' omits the root's name.
    /// </summary>
    [Theory]
    [InlineData("prefabs/a.prefab", """{"name":"A","children":[{"name":"B","children":[{"name":"C","colour":1}]}]}""", "'B/C'", "colour")]
    [InlineData("prefabs/a.prefab", """{"name":"A","children":[{"name":"B"},{"name":"B"}]}""", "two children named 'B'", null)]
    [InlineData("prefabs/a.prefab", """{"children":[]}""", "no \"name\"", null)]
    [InlineData("scenes/s.scene", """{"name":"S"}""", "roots", null)]
    [InlineData("ui/x.sprite", """{"texture":"ui/none.png"}""", "ui/none.png", null)]
    [InlineData("ui/a.spriteatlas", """{"sprites":["ui/none.sprite"]}""", "ui/none.sprite", null)]
    [InlineData("ui/a.spriteatlas", """{"sprite":[]}""", "\"sprites\"", null)]
    [InlineData("ui/m.mat", """{"properties":{"_Color":"#12"}}""", "colour", null)]
    [InlineData("ui/q.mesh", """{"vertices":[0,0,0],"triangles":[0,0,1]}""", "outside", null)]
    [InlineData("audio/s.wav", "RIFF", "WAVE", null)]
    public void Bad_asset_content_names_the_asset_and_the_fault(string path, string text, string part, string? more)
    {
        Type type = AssetDecoder.DefaultType(path);
        // The lookup for other assets finds nothing, which is why the rows naming none.png and
        // none.sprite fail.
        var e = Assert.Throws<AssetLoadException>(() =>
            AssetDecoder.Decode(path, System.Text.Encoding.UTF8.GetBytes(text), type, (_, _) => null));
        Assert.Contains(path, e.Message);
        Assert.Contains(part, e.Message);
        if (more is not null)
            Assert.Contains(more, e.Message);
    }
}
