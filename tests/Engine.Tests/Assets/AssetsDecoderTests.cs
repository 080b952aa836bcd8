/*
 * Tests how AssetDecoder turns stored asset text into objects, and what it says when the text is
 * wrong. One theory feeds it faulty prefabs, scenes, sprites, materials, meshes, sounds and
 * shaders and checks the error's wording; the other test reads valid shaders and checks their
 * passes and default state. The decoder is called directly with bytes and a resolver, so no bundle
 * is involved.
 */
using Engine.Assets;

namespace Engine.Tests;

public class AssetsDecoderTests
{
    /// <summary>
    /// Each row gives a path, its faulty content, a text the error must contain and sometimes a
    /// second one. In the first row the bad key sits in C under B, and the error locates it as
    /// 'B/C', leaving out the root A. In the mesh row, three numbers make one vertex, so index 1 is
    /// already outside.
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
    [InlineData("fx/s.shader", """{"passes":[]}""", "list of passes", null)]
    [InlineData("fx/s.shader", """{"passes":[{"blend":"Off"}]}""", "pass 0", "neither")]
    [InlineData("fx/s.shader", """{"passes":[{"fragment":"x"},{"fragment":"x","blend":"Screen"}]}""", "pass 1", "\"blend\"")]
    [InlineData("fx/s.shader", """{"passes":[{"fragment":"x","blend":["One"]}]}""", "pass 0", "two factors")]
    [InlineData("fx/s.shader", """{"passes":[{"fragment":"x","zTest":"8"}]}""", "pass 0", "LessEqual")]
    [InlineData("fx/s.shader", """{"passes":[{"fragment":"x","stencil":1}]}""", "unknown key", "\"stencil\"")]
    [InlineData("fx/s.shader", """{"fragment":"x","passes":[{"fragment":"x"}]}""", "keeps its stages in the passes", null)]
    [InlineData("fx/s.shader", """{"fragment":["a",2]}""", "a line of \"fragment\"", null)]
    public void Bad_asset_content_names_the_asset_and_the_fault(string path, string text, string part, string? more)
    {
        // The type follows from the path alone, so the extension in each row decides which reader
        // is tested.
        Type type = AssetDecoder.DefaultType(path);
        var e = Assert.Throws<AssetLoadException>(() =>
            AssetDecoder.Decode(path, System.Text.Encoding.UTF8.GetBytes(text), type, (_, _) => null));
        Assert.Contains(path, e.Message);
        Assert.Contains(part, e.Message);
        if (more is not null)
            Assert.Contains(more, e.Message);
    }

    [Fact]
    public void Shader_passes_carry_their_stages_and_state_and_the_first_is_the_shaders_own()
    {
        const string text = """
            {
              "name": "Fx/Blur",
              "properties": { "_Spread": 1.5 },
              "passes": [
                { "name": "Down", "fragment": ["#version 330", "void main() {}"], "blend": "Off" },
                { "vertex": "V", "fragment": "F", "blend": ["One", "OneMinusSrcAlpha"], "cull": "Back", "zTest": "LessEqual", "zWrite": true },
                { "fragment": "G" }
              ]
            }
            """;
        var shader = (Shader)AssetDecoder.Decode("fx/blur.shader", System.Text.Encoding.UTF8.GetBytes(text), typeof(Shader), (_, _) => null);

        Assert.Equal("Fx/Blur", shader.Name);
        Assert.Equal(3, shader.PassCount);
        Assert.Equal(1.5f, shader.Defaults["_Spread"].Number);
        ShaderPass down = shader.Passes[0], second = shader.Passes[1], plain = shader.Passes[2];
        // A stage written as an array of lines is joined with a newline after each line, the last
        // included. A stage that isn't given stays null.
        Assert.Equal(("Down", (string?)null, "#version 330\nvoid main() {}\n", false), (down.Name, down.VertexSource, down.FragmentSource, down.Blend));
        // Code that reads the stages from the shader itself, without looking at its passes, gets
        // those of pass 0.
        Assert.Equal((down.VertexSource, down.FragmentSource), (shader.VertexSource, shader.FragmentSource));
        Assert.Equal((true, BlendFactor.One, BlendFactor.OneMinusSrcAlpha, CullMode.Back, CompareFunction.LessEqual, true),
            (second.Blend, second.SrcBlend, second.DstBlend, second.Cull, second.ZTest, second.ZWrite));
        Assert.Equal(("V", "F"), (second.VertexSource, second.FragmentSource));
        // Unsaid state is the 2-D state: blended by alpha, no culling, no depth.
        Assert.Equal((true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, CullMode.Off, CompareFunction.Always, false),
            (plain.Blend, plain.SrcBlend, plain.DstBlend, plain.Cull, plain.ZTest, plain.ZWrite));

        // A shader without a "passes" list counts as one pass, yet its Passes list is empty. Code
        // that walks Passes has to allow for that.
        var single = (Shader)AssetDecoder.Decode("fx/one.shader", """{"fragment":"F"}"""u8.ToArray(), typeof(Shader), (_, _) => null);
        Assert.Equal((1, 0, "F"), (single.PassCount, single.Passes.Count, single.FragmentSource));
    }
}
