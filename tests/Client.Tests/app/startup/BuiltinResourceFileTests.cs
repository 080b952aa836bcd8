/*
 * Runs the built-in resource readers and the PNG writer against real files in a temporary folder.
 * The constructor fills the folder and points BuiltinResources.Root at it; a test that changes the
 * files assigns the root again before it reads. Dispose puts the former root back before the
 * folder is removed.
 */
using Engine;
using Engine.Assets;

namespace Client.Tests.app.startup;

/// <summary>Texts and the client tag read from the shipped built-in folder, and textures written as PNG files.</summary>
[Collection(GlobalState.Name)]
public sealed class BuiltinResourceFileTests : IDisposable
{
    private readonly ClientSession m_session = ClientSession.Begin();
    private readonly TempTree m_tree = new();
    /// <summary>
    /// Taken by a field initializer, so it holds the root from before the constructor body replaces
    /// it.
    /// </summary>
    private readonly string m_previousRoot = BuiltinResources.Root;

    public BuiltinResourceFileTests()
    {
        m_tree.File("version.manifest", "{\"version\":\"1.2.3\"}");
        m_tree.File("Tables/Names.txt", "\uFEFF名字");
        BuiltinResources.Root = m_tree.Root;
    }

    public void Dispose()
    {
        BuiltinResources.Root = m_previousRoot;
        m_session.Dispose();
        m_tree.Dispose();
    }

    /// <summary>
    /// The third case finds Tables/Names.txt although the slash, the letter case and the extension
    /// differ, and the byte order mark is dropped from the text. A missing or empty name gives an
    /// empty string instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("version.manifest", "{\"version\":\"1.2.3\"}")]
    [InlineData("version", "{\"version\":\"1.2.3\"}")]
    [InlineData(@"tables\names.bytes", "名字")]
    [InlineData("missing.manifest", "")]
    [InlineData("", "")]
    public void Resource_text_is_found_by_the_name_without_its_extension(string path, string expected)
    {
        Assert.Equal(expected, FileUtils.ReadStringByResource(path));
    }

    [Fact]
    public void The_update_host_reads_the_built_in_version_text()
    {
        Assert.Equal("{\"version\":\"1.2.3\"}", new AppPatchingHost().ReadBuiltinVersionText());
        File.Delete(m_tree.P("version.manifest"));
        BuiltinResources.Root = m_tree.Root;
        Assert.Equal("", new AppPatchingHost().ReadBuiltinVersionText());
    }

    /// <summary>
    /// A tag in a .txt file is not taken and gives "-" without an error, while a .json file that is
    /// cut short gives "-" and logs one.
    /// </summary>
    [Theory]
    [InlineData("AppClientTag.json", "{ \"tag\": \"cn-7\" }", "cn-7", false)]
    [InlineData("AppClientTag.txt", "cn-7", "-", false)]
    [InlineData("AppClientTag.json", "{ \"tag\": ", "-", true)]
    public void The_client_tag_comes_from_the_built_in_data_asset(string file, string content, string expected, bool error)
    {
        using var console = new LogCapture();
        m_tree.File(file, content);
        BuiltinResources.Root = m_tree.Root;
        Assert.Equal(expected, AppClientTagUtil.GetAppClientTag());
        // With the file gone, the second read can only answer from the remembered value.
        File.Delete(m_tree.P(file));
        Assert.Equal(expected, AppClientTagUtil.GetAppClientTag());
        Assert.Equal(error, console.Lines.Exists(l => l.Type == LogType.Error));
    }

    [Fact]
    public void A_texture_is_written_as_a_png_that_reads_back_the_same()
    {
        var texture = new Texture2D("t", 3, 2);
        // The image has 3 x 2 x 4 = 24 bytes and the last value is 23 x 11 = 253, so no value
        // wraps and each byte differs from the others.
        for (int i = 0; i < texture.Pixels.Length; i++)
            texture.Pixels[i] = (byte)(i * 11);
        string path = m_tree.P("shots/new/t.png");
        Assert.True(FileUtils.WriteTexture2DByFile(path, texture));
        var (w, h, rgba) = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(texture.Pixels, rgba);

        // Capturing starts after the successful write, so the single error line belongs to the
        // call with a null texture.
        using var console = new LogCapture();
        Assert.False(FileUtils.WriteTexture2DByFile(m_tree.P("none.png"), null!));
        Assert.False(File.Exists(m_tree.P("none.png")));
        Assert.Equal(LogType.Error, Assert.Single(console.Lines).Type);
    }
}
