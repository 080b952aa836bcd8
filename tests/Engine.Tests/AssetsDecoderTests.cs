using Engine.Assets;

namespace Engine.Tests;

public class AssetsDecoderTests
{
    // Images made once by a separate PNG writer: each colour type, and the Sub, Up and Paeth filters.
    [Theory]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAAAAABX3VL4AAAADklEQVR4nGMQUGAwcAAAAXYAoewwivQAAAAASUVORK5CYII=",
        2, 2, "101010ff202020ff303030ff404040ff")]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEklEQVR4nGPkEpFjZWVlYgQDAAOCAFWnWygnAAAAAElFTkSuQmCC",
        2, 2, "0a141eff0f1923ff0b151fff101a24ff")]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAMAAADD/I+4AAAABlBMVEX/AAAAAP9sof2OAAAAAXRSTlOArV5bRgAAAAtJREFUeJxjYGAEAAAEAAK/ej9KAAAAAElFTkSuQmCC",
        2, 1, "ff0000800000ffff")]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAEAAAACCAQAAAAziH6sAAAADklEQVR4nGNIOcHCyAQABSoBNLafSW8AAAAASUVORK5CYII=",
        1, 2, "646464c8656565ca")]
    public void Png_reader_gives_rgba_rows_from_the_top(string base64, int w, int h, string rgbaHex)
    {
        var (width, height, rgba) = Png.Decode(Convert.FromBase64String(base64));
        Assert.Equal((w, h), (width, height));
        Assert.Equal(rgbaHex, Convert.ToHexStringLower(rgba));
    }

    [Fact]
    public void Png_writer_output_reads_back_and_damage_is_reported()
    {
        byte[] pixels = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        byte[] png = Png.Encode(3, 1, pixels);
        Assert.Equal(pixels, Png.Decode(png).Rgba);

        byte[] flipped = (byte[])png.Clone();
        flipped[^20] ^= 0xFF;
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => Png.Decode(flipped)).Message);
        Assert.Contains("truncated", Assert.Throws<InvalidDataException>(() => Png.Decode(png[..30])).Message);
    }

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
        var e = Assert.Throws<AssetLoadException>(() =>
            AssetDecoder.Decode(path, System.Text.Encoding.UTF8.GetBytes(text), type, (_, _) => null));
        Assert.Contains(path, e.Message);
        Assert.Contains(part, e.Message);
        if (more is not null)
            Assert.Contains(more, e.Message);
    }
}
