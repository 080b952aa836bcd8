/*
 * Checks lookup of built-in resources by path and type against a small folder tree on disk. The
 * constructor writes the tree and points the static BuiltinResources.Root at it; Dispose must put
 * the root back, since it outlives the test object.
 */
using Engine.Assets;

namespace Engine.Tests;

public sealed class AssetsBuiltinResourcesTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test object its own folder, so the recursive delete in Dispose removes
    /// nothing else.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "builtin-tests", Guid.NewGuid().ToString("N"));

    public AssetsBuiltinResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Tables", "Common"));
        File.WriteAllText(Path.Combine(_root, "version.manifest"), """{"largeVersion":"0.1.0"}""");
        File.WriteAllText(Path.Combine(_root, "Tables", "Common", "A.txt"), "a");
        File.WriteAllText(Path.Combine(_root, "Tables", "Common", "B.txt"), "b");
        File.WriteAllBytes(Path.Combine(_root, "Tables", "dot.png"), ImageCodec.EncodePng(1, 1, [9, 8, 7, 255]));
        BuiltinResources.Root = _root;
    }

    public void Dispose()
    {
        BuiltinResources.Root = Path.Combine(AppContext.BaseDirectory, "Builtin");
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Loads_by_name_and_type_sync_async_and_by_folder()
    {
        Assert.Contains("0.1.0", BuiltinResources.Load<TextAsset>("version")!.Text);
        // Backslashes and lower case still find "Tables/Common/A.txt", and the extension is left
        // off.
        Assert.Equal("a", BuiltinResources.Load<TextAsset>("tables\\common\\a")!.Text);
        Assert.Null(BuiltinResources.Load<Texture2D>("Tables/Common/A"));
        Assert.Null(BuiltinResources.Load<TextAsset>("Tables/Common/C"));

        var request = BuiltinResources.LoadAsync("Tables/dot", typeof(Texture2D));
        while (!request.Step())
            Thread.Yield();
        var dot = Assert.IsType<Texture2D>(request.Asset);
        Assert.Equal(new Color32(9, 8, 7, 255), dot.GetPixel(0, 0));
        Assert.True(dot.IsUploaded);

        var registered = new TextAsset("extra", "z");
        BuiltinResources.Register("Tables/Common/Extra", registered);
        Assert.Same(registered, BuiltinResources.Load<TextAsset>("tables/common/extra"));

        // The registered asset comes before the two from disk, and asking for the parent folder
        // "Tables" below gives the same three, so the search goes into subfolders.
        Assert.Equal(["z", "a", "b"], BuiltinResources.LoadAll<TextAsset>("Tables/Common").Select(t => t.Text));
        Assert.Equal(["z", "a", "b"], BuiltinResources.LoadAll<TextAsset>("Tables").Select(t => t.Text));
        Assert.Single(BuiltinResources.LoadAll<Texture2D>("Tables"));
        Assert.Empty(BuiltinResources.LoadAll<TextAsset>("Nothing"));
    }
}
