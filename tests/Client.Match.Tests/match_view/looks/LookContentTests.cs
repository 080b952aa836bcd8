/*
 * Builds the player look content from copies of its sources and checks the result as a game would
 * read it, through the bundles. Build lays out a small content folder under a temporary root and
 * runs the content builder on it; Asset and Text then open the finished bundles by path. The
 * single test compares two builds byte for byte, reads the look and kit tables out of the first,
 * and collects every path that the tables and the fixed lists in ModelConfig and PlayerCreator
 * lead to. Each path must resolve to an asset.
 */
using ContentBuilder;
using Engine.Assets;
using Vardek.Display;
using Vardek.Utils;

namespace Client.Tests;

public sealed class LookContentTests : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each test instance its own folder, so runs at the same time cannot
    /// touch each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "look-content-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleaning up must not fail the test. IOException covers a file still in use and also a
        // folder that was never created, since DirectoryNotFoundException derives from it.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The name must be new within a test, because File.Copy refuses to overwrite a file from an
    /// earlier build.
    /// </summary>
    private string Build(string name)
    {
        string content = Path.Combine(_root, name, "content");
        Directory.CreateDirectory(Path.Combine(content, "Patch"));
        string looks = ContentFolder.PathOf("Patch/players.looks");
        File.Copy(looks, Path.Combine(content, "Patch", "players.looks"));
        Directory.CreateDirectory(Path.Combine(content, "Patch", "shaders"));
        foreach (string shader in Directory.EnumerateFiles(Path.Combine(Path.GetDirectoryName(looks)!, "shaders")))
            File.Copy(shader, Path.Combine(content, "Patch", "shaders", Path.GetFileName(shader)));
        // The body shapes come with the player's rig.
        Directory.CreateDirectory(Path.Combine(content, "Players"));
        // Going up twice from Patch/players.looks reaches the content root, where Players lies
        // beside Patch.
        File.Copy(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(looks))!, "Players", "player.rig"), Path.Combine(content, "Players", "player.rig"));
        string outDir = Path.Combine(_root, name, "out");
        ContentBuild.Run(new BuildOptions { ContentDir = content, OutDir = outDir, Mode = "DEV" });
        return outDir;
    }

    /// <summary>
    /// Turns a path without extension into the asset's full name. "Patch/data/ModelData" is looked
    /// up in patch/data.bundle as the first name starting with "patch/data/modeldata."; the closing
    /// dot keeps longer names with the same beginning from matching. The path needs at least one
    /// slash.
    /// </summary>
    private static string Asset(string outDir, string path)
    {
        string bundle = Path.Combine(outDir, path[..path.LastIndexOf('/')].ToLowerInvariant() + ".bundle");
        Assert.True(File.Exists(bundle), "no bundle for " + path);
        AssetBundle b = AssetBundle.LoadFromFile(bundle)!;
        string key = path.ToLowerInvariant();
        string? found = b.GetAllAssetNames().FirstOrDefault(a => a.StartsWith(key + ".", StringComparison.Ordinal));
        // Unloaded before the assertion, so a missing asset does not leave the bundle open for
        // later lookups.
        b.Unload(true);
        Assert.True(found is not null, "no asset " + path);
        return found!;
    }

    private static string Text(string outDir, string path)
    {
        string bundle = Path.Combine(outDir, path[..path.LastIndexOf('/')].ToLowerInvariant() + ".bundle");
        // Asset opens and unloads the same bundle itself, so it has to finish before the bundle is
        // loaded again here.
        string asset = Asset(outDir, path);
        AssetBundle b = AssetBundle.LoadFromFile(bundle)!;
        // The string is taken out before Unload(true), which destroys the loaded asset along with
        // the bundle.
        string text = ((TextAsset)b.LoadAsset(asset, typeof(TextAsset))!).Text;
        b.Unload(true);
        return text;
    }

    [Fact]
    public void Two_builds_give_the_same_bytes_and_every_texture_the_tables_name_exists()
    {
        // The two builds run in different folders, so an absolute path leaking into the output
        // would show up as a difference.
        string a = Build("a"), b = Build("b");
        string[] files = [.. Directory.EnumerateFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order()];
        // The file lists are compared first; a file found only in the second build would otherwise
        // go unnoticed by the loop over the first.
        Assert.Equal(files, Directory.EnumerateFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order());
        foreach (string f in files)
            Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f + " differs");

        var looks = JsonUtils.Json2Dictionary<ModelData>(Text(a, "Patch/data/ModelData"))!;
        Assert.Contains(ModelConfig.DefaultKey, looks.Keys);
        Assert.NotNull(JsonUtils.Json2Object<ModelUserData>(Text(a, "Patch/data/ModelUserData")));
        var kits = JsonUtils.Json2Dictionary<ClothData>(Text(a, PlayerCreator.ClothTablePath))!;
        Assert.NotEmpty(kits);

        // Paths are only collected here and looked up at the end, because the check of the look
        // rows searches the complete list.
        var paths = new List<string>();
        // A texture lies in a folder of its own name, so a kit called "x" gives "x/x" below the
        // cloth folder, once for home and once for away.
        foreach (ClothData kit in kits.Values)
            paths.AddRange([PlayerCreator.clothTextureDir + kit.home + "/" + kit.home, PlayerCreator.clothTextureDir + kit.away + "/" + kit.away]);
        paths.Add(PlayerCreator.clothTextureDir + PlayerCreator.UnknownClubKit + "/" + PlayerCreator.UnknownClubKit);
        foreach (string gk in PlayerCreator.gkCloths)
            paths.Add(PlayerCreator.clothTextureDir + "referee/" + gk + "/" + gk);
        for (int d = 0; d <= 9; d++)
            paths.Add(PlayerCreator.numberTextureDir + "Number_" + d);
        foreach (string skin in ModelConfig.skinColors.Keys)
            paths.Add(PlayerCreator.bodyTextureDir + "BDP" + skin + "/BDP" + skin);
        paths.Add(PlayerCreator.bodyhairPath);
        paths.Add(PlayerCreator.faceHairPath);
        foreach (ModelConfig.BodyInfo group in ModelConfig.bodyInfos.Values)
            foreach (string face in group.values)
                paths.Add(PlayerCreator.faceTextureDir + face + "/" + face);
        // Several hair entries may share a texture, and Distinct avoids opening a bundle again for
        // the same one.
        foreach (string hair in ModelConfig.hairTextures.Values.Distinct())
            paths.Add(PlayerCreator.hairTextureDir + hair + "/" + hair);
        foreach (string face in ModelConfig.faceMeshs)
            paths.Add(PlayerCreator.faceDir + face + "/" + face + "_lod1");
        foreach (string hair in ModelConfig.hairMeshs)
            paths.Add(PlayerCreator.hairDir + hair + "/" + hair);
        foreach (string shape in ModelConfig.somatos)
            paths.Add(PlayerCreator.bodyDir + shape + "/" + shape + "_lod1");
        paths.Add(PlayerCreator.beardTextureDir + "beard/beard");
        // A row's name passes if it is empty, one of three literal names that need no asset, or
        // the last part of a collected path with or without "_lod1". The leading slash makes the
        // match cover the whole name, not just its ending.
        foreach (ModelData row in looks.Values)
            foreach (string? name in new[] { row.hairID, row.faceID, row.faceTextureID, row.hairTextureID })
                Assert.True(string.IsNullOrEmpty(name) || name is "Hairless" or "Supershort" or "null"
                    || paths.Any(p => p.EndsWith("/" + name, StringComparison.Ordinal) || p.EndsWith("/" + name + "_lod1", StringComparison.Ordinal)),
                    "a look names " + name + ", which the content does not hold");
        foreach (ModelData row in looks.Values)
            Assert.Contains(row.bodyTextureID!, ModelConfig.skinColors.Keys);
        foreach (string path in paths)
            Asset(a, path);
    }
}
