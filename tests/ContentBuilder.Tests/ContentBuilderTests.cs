/*
 * Builds small content folders written by a fixture and checks the output: bundles, manifests, the
 * ciphered script bundle, the update folder and the errors for bad content. Most tests add source
 * files, call Build and then open the resulting bundles with the engine's own loader, so the
 * builder and the loader are tested against each other. Loaded bundles are unloaded again before
 * the fixture removes its folder. The last class does the same with the sample content and runs
 * its template in a headless host.
 */
using System.Security.Cryptography;
using System.Text.Json;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Crypto;

namespace ContentBuilder.Tests;

public class ContentBuilderTests
{
    /// <summary>
    /// The badge refers to a sprite cut from the sheet, which ties the prefab bundle to the icon
    /// bundle. The .md file lies among the scripts to show that it is left out of the script
    /// bundle.
    /// </summary>
    private static ContentFixture Sample() => new ContentFixture()
        .Add("UI/Icons/icons.sheet", """{"seed":7,"cell":8,"columns":2,"sprites":[{"name":"ball","shape":"circle"},{"name":"box","shape":"square"}]}""")
        .Add("Prefabs/UI/Badge.prefab", """{"name":"Badge","children":[{"name":"Icon","components":[{"type":"Image","fields":{"sprite":{"asset":"ui/icons/ball.sprite"}}}]}]}""")
        .Add("Tables/Common/Names.txt", "id\tname\n1\tRovers\n")
        .Add("Audio/beep.wav", ContentFixture.Wave([0, 1000, -1000, 32767], 2, 8000))
        .Add("lua/Main.lua", "function Main() print('main') end")
        .Add("lua/Common/Util.lua", "return {}")
        .Add("lua/notes.md", "not a script");

    [Fact]
    public void Two_builds_of_the_same_content_give_the_same_bytes()
    {
        using ContentFixture f = Sample();
        string second = Path.Combine(f.Root, "out2");
        f.Build(mode: "REL", key: "k3y");
        f.Build(outDir: second, mode: "REL", key: "k3y");

        // The order in which files are enumerated is not guaranteed, so both lists are sorted.
        // Comparing names first makes a missing or extra file fail as such, before any bytes are
        // read.
        string[] names = [.. Directory.EnumerateFiles(f.OutDir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(f.OutDir, p)).Order(StringComparer.Ordinal)];
        Assert.Equal(names, Directory.EnumerateFiles(second, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(second, p)).Order(StringComparer.Ordinal));
        foreach (string n in names)
            Assert.Equal(File.ReadAllBytes(f.Out(n)), File.ReadAllBytes(Path.Combine(second, n)));
    }

    [Fact]
    public void Shipped_folder_has_bundles_manifests_and_the_ciphered_script_bundle()
    {
        using ContentFixture f = Sample();
        BuildResult result = f.Build(mode: "REL", key: "k3y");

        // The list is in ordinal order, which puts the capital S of StreamingAssets, the bundle
        // holding the dependency manifest, before the lower-case names.
        Assert.Equal(["StreamingAssets", "audio.bundle", "lua.bundle", "prefabs/ui.bundle", "tables/common.bundle", "ui/icons.bundle"],
            result.Files.Select(x => x.Name));
        Assert.Equal("""{"largeVersion":"0.1.0","smallVersion":1,"productVersion":"0.0.8"}""",
            File.ReadAllText(f.Out("version.manifest")));
        using JsonDocument project = JsonDocument.Parse(File.ReadAllText(f.Out("project.manifest")));
        // Hash and size describe the file as it lies on disk, so for the script bundle they are
        // those of the ciphered bytes.
        foreach (JsonProperty e in project.RootElement.GetProperty("assets").EnumerateObject())
        {
            byte[] bytes = File.ReadAllBytes(f.Out(e.Name));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), e.Value.GetProperty("md5").GetString());
            Assert.Equal(bytes.Length, e.Value.GetProperty("size").GetInt32());
        }

        // Only the script bundle is ciphered; it opens from its deciphered bytes.
        Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromFile(f.Out("lua.bundle")));
        byte[] plain = Xxtea.Decrypt(File.ReadAllBytes(f.Out("lua.bundle")), "k3y")!;
        AssetBundle lua = AssetBundle.LoadFromMemory(plain);
        try
        {
            Assert.Equal("lua.bundle", lua.Name);
            // Asset names are full paths in lower case, yet the short name "Main" finds
            // lua/main.lua on the next line.
            Assert.Equal(["lua/common/util.lua", "lua/main.lua"], lua.GetAllAssetNames());
            Assert.Equal("function Main() print('main') end", lua.LoadAsset<TextAsset>("Main")!.Text);
        }
        finally
        {
            // A bundle left loaded would stay in the engine after this test, so it is unloaded
            // even when an assertion fails.
            lua.Unload(true);
        }
        AssetBundle icons = AssetBundle.LoadFromFile(f.Out("ui/icons.bundle"));
        Assert.Equal(["ui/icons/ball.sprite", "ui/icons/box.sprite", "ui/icons/icons.png", "ui/icons/icons.spriteatlas"],
            icons.GetAllAssetNames());
        // The sheet's atlas holds the very sprites of the bundle, in the sheet's order.
        SpriteAtlas atlas = icons.LoadAsset<SpriteAtlas>("icons")!;
        Assert.Equal(["ball", "box"], atlas.GetSprites().Select(s => s.Name));
        // The atlas hands out the same object as the bundle, not a copy, and finds it whatever the
        // case of the name.
        Assert.Same(icons.LoadAsset<Sprite>("box"), atlas.GetSprite("Box"));
        // The sheet's own texture shares the bundle but is not a sprite of the atlas.
        Assert.Null(atlas.GetSprite("icons"));
        icons.Unload(true);
    }

    [Fact]
    public void Manifest_lists_dependency_chains_deepest_first()
    {
        using ContentFixture f = new ContentFixture()
            .Add("Art/Base/tex.sheet", """{"seed":1,"cell":4,"columns":1,"sprites":[{"name":"dot","shape":"square"}]}""")
            .Add("Art/Mats/dot.mat", """{"shader":"UI/Default","properties":{"_MainTex":{"asset":"art/base/tex.png"},"_Color":"#ff000080"}}""")
            .Add("Prefabs/Top.prefab", """{"name":"Top","components":[{"type":"R","fields":{"m":{"asset":"art/mats/dot.mat"}}}]}""")
            .Add("Prefabs/Solo.prefab", """{"name":"Solo"}""");
        // The chain is prefabs to art/mats to art/base: the prefab names the material, and the
        // material names tex.png, the texture that the sheet tex.sheet is built into. Solo has no
        // references and adds nothing to the chain.
        f.Build();

        AssetBundle mb = AssetBundle.LoadFromFile(f.Out("StreamingAssets"));
        AssetBundleManifest m = mb.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // Passing false closes the bundle but keeps the manifest loaded from it, which the checks
        // below still use.
        mb.Unload(false);

        Assert.Equal(["art/base.bundle", "art/mats.bundle", "prefabs.bundle"], m.GetAllAssetBundles());
        Assert.Equal(["art/mats.bundle"], m.GetDirectDependencies("prefabs.bundle"));
        // A loader that follows this order has art/base open before art/mats needs it; the direct
        // list above names only the next link.
        Assert.Equal(["art/base.bundle", "art/mats.bundle"], m.GetAllDependencies("prefabs.bundle"));
        Assert.Equal(["art/base.bundle"], m.GetAllDependencies("art/mats.bundle"));
        Assert.Empty(m.GetAllDependencies("art/base.bundle"));
        // An unknown bundle gives an empty list, not an exception.
        Assert.Empty(m.GetAllDependencies("unknown.bundle"));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f.Out("prefabs.bundle")))),
            m.GetAssetBundleHash("prefabs.bundle"));
    }

    [Fact]
    public void A_scene_places_templates_with_its_own_name_transform_and_extra_parts_and_their_references_follow()
    {
        using ContentFixture f = new ContentFixture()
            .Add("Crew/Mate.prefab", """{"name":"Mate","components":[{"type":"Holder","fields":{"hand":{"ref":"Arm/Hand"},"self":{"ref":""}}}],"children":[{"name":"Arm","children":[{"name":"Hand"}]}]}""")
            .Add("Scenes/Deck.scene", """
                {"roots":[
                  {"name":"Ship","children":[
                    {"name":"mate1","template":"crew/mate.prefab","transform":{"position":[1,0,2]},"components":[{"type":"Tag","fields":{"other":{"ref":"Ship/mate2"}}}]},
                    {"name":"mate2","template":"crew/mate.prefab","children":[{"name":"Hat"}]}]}]}
                """);
        f.Build();

        // A bundle is a zip archive, so the scene is read straight from its entry and its nodes
        // are checked as data, without creating objects.
        using (var zip = new System.IO.Compression.ZipArchive(File.OpenRead(f.Out("scenes.bundle"))))
        {
            using var entry = new MemoryStream();
            zip.GetEntry("scenes/deck.scene")!.Open().CopyTo(entry);
            SceneAsset scene = SceneAsset.Parse("scenes/deck.scene", entry.ToArray());
            TemplateNode ship = Assert.Single(scene.Roots);
            TemplateNode mate1 = ship.Children[0], mate2 = ship.Children[1];
            // The names come from the scene; the template's own name, "Mate", is replaced.
            Assert.Equal(("mate1", "mate2"), (mate1.Name, mate2.Name));
            // The template's components come first, followed by those the scene adds.
            Assert.Equal(["Holder", "Tag"], mate1.Components.Select(c => c.TypeName));
            // References inside a template are relative to its root, so placing it puts the new
            // path in front: "Arm/Hand" becomes "Ship/mate1/Arm/Hand".
            Assert.Equal("Ship/mate1/Arm/Hand", mate1.Components[0].Fields.GetProperty("hand").GetProperty("ref").GetString());
            // An empty reference means the template's root, which is now the placed object itself.
            Assert.Equal("Ship/mate1", mate1.Components[0].Fields.GetProperty("self").GetProperty("ref").GetString());
            Assert.Equal("Ship/mate2", mate1.Components[1].Fields.GetProperty("other").GetProperty("ref").GetString()); // the scene's own stays
            // GetRawText keeps the spacing of the stored JSON, so it is stripped before comparing.
            Assert.Equal("[1,0,2]", mate1.Transform!.Value.GetProperty("position").GetRawText().Replace(" ", "").Replace("\n", ""));
            Assert.Equal(["Arm", "Hat"], mate2.Children.Select(c => c.Name));
            // The second placement of the same template gets paths of its own, so rewriting the
            // first must not alter the shared source.
            Assert.Equal("Ship/mate2/Arm/Hand", mate2.Components[0].Fields.GetProperty("hand").GetProperty("ref").GetString());
        }
    }

    /// <summary>
    /// Each row is a file path, its text, the file name the error must contain and a further
    /// detail, or null where only the file name is checked. A row is built on its own, so the files
    /// of other rows do not exist: in n.scene the template is missing too, yet the error expected
    /// is the one about the name.
    /// </summary>
    public static TheoryData<string, string, string, string?> BadContent => new()
    {
        { "Prefabs/A.prefab", """{"name":"A","components":[{"type":"X","fields":{"s":{"asset":"ui/none.png"}}}]}""", "content/Prefabs/A.prefab", "ui/none.png" },
        { "Prefabs/B.prefab", """{"name":"B","childs":[]}""", "content/Prefabs/B.prefab", "childs" },
        { "Scenes/g.scene", """{"roots":[{"name":"P","template":"prefabs/none.prefab"}]}""", "content/Scenes/g.scene", "prefabs/none.prefab" },
        { "Data/c.json", "{ not json", "content/Data/c.json", null },
        { "Art/d.png", "not a png", "content/Art/d.png", "not a PNG" },
        { "Art/e.spriteatlas", """{"sprites":["art/none.sprite"]}""", "content/Art/e.spriteatlas", "art/none.sprite" },
        { "Art/f.spriteatlas", """{"sprites":["art/d.png"]}""", "content/Art/f.spriteatlas", "entry 0" },
        { "Audio/g.tone", """{"seconds":0,"notes":[440]}""", "content/Audio/g.tone", "0-30 seconds" },
        { "Audio/h.tone", "{ not json", "content/Audio/h.tone", null },
        { "proto/unknown.proto", "syntax = \"proto3\";", "content/proto/unknown.proto", "not compiled into the content builder" },
        { "Match/a.shape", """{"kind":"cone"}""", "content/Match/a.shape", "\"cone\"" },
        { "Match/b.shape", """{"kind":"net","cell":0.001}""", "content/Match/b.shape", "cell of at least" },
        { "Match/c.shape", """{"kind":"ring","inner":2,"outer":1}""", "content/Match/c.shape", "inner < outer" },
        // Content of the wrong shape: each is the build error naming the file and the field.
        { "Scenes/n.scene", """{"roots":[{"name":1,"template":"prefabs/b.prefab"}]}""", "content/Scenes/n.scene", "\"name\" that is not a string" },
        { "Scenes/t.scene", """{"roots":[{"name":"P","template":5}]}""", "content/Scenes/t.scene", "\"template\" that is not an asset path" },
        { "Scenes/j.scene", "{ not json", "content/Scenes/j.scene", "not valid JSON" },
        { "Scenes/a.scene", """{"roots":[{"name":"P","active":1}]}""", "content/Scenes/a.scene", "\"active\" of 'P' is not true or false" },
        { "Prefabs/C.prefab", """{"name":"C","components":null}""", "content/Prefabs/C.prefab", "\"components\" of 'C' is not an array" },
        { "Prefabs/D.prefab", """{"name":"D","children":[{"name":"E","layer":"x"}]}""", "content/Prefabs/D.prefab", "\"layer\" of 'E' is not a whole number" },
        { "Art/s.sprite", """{"texture":5}""", "content/Art/s.sprite", "\"texture\" is not an asset path" },
        { "UI/n.sheet", """{"seed":1,"cell":8,"columns":1,"sprites":[null]}""", "content/UI/n.sheet", "sprite 0 is null" },
        { "UI/b.sheet", """{"seed":1,"cell":8,"columns":1,"sprites":[{"name":"a","shape":"circle","border":[1e300,0,0,0]}]}""", "content/UI/b.sheet", "\"border\" of sprite 0" },
        { "Match/d.shape", """{"kind":"net","width":1e30}""", "content/Match/d.shape", "strands across" },
        { "Match/e.shape", """{"kind":"sphere","rings":"many"}""", "content/Match/e.shape", "\"rings\" is not a whole number" },
        { "Players/p.rig", """{"clips":[null]}""", "content/Players/p.rig", "clip 0 is null" },
        { "Patch/a.looks", """{"seed":-1}""", "content/Patch/a.looks", "\"seed\" is not a whole number" },
        { "Patch/b.looks", """{"clubs":[{"id":null}]}""", "content/Patch/b.looks", "\"id\" of a club is not a whole number" },
    };

    [Fact]
    public void Shape_descriptions_become_meshes_of_their_size_whose_faces_face_their_normals()
    {
        using ContentFixture f = new ContentFixture()
            .Add("Match/arc.shape", """{"kind":"ring","inner":9,"outer":9.2,"from":30,"to":150,"segments":16}""")
            .Add("Match/net.shape", """{"kind":"net","width":7.6,"height":2.44,"depth":2.3,"cell":0.5,"strand":0.04}""")
            .Add("Match/ball.shape", """{"kind":"sphere","radius":0.11}""")
            .Add("Match/flat.shape", """{"kind":"quad"}""");
        f.Build();
        AssetBundle match = AssetBundle.LoadFromFile(f.Out("match.bundle"));
        try
        {
            Assert.Equal(["match/arc.mesh", "match/ball.mesh", "match/flat.mesh", "match/net.mesh"], match.GetAllAssetNames().Order(StringComparer.Ordinal));
            Mesh arc = match.LoadAsset<Mesh>("arc")!, net = match.LoadAsset<Mesh>("net")!, ball = match.LoadAsset<Mesh>("ball")!;
            Mesh flat = match.LoadAsset<Mesh>("flat")!;
            // The quad lies flat: one unit along x and z, with no height.
            Assert.Equal(new Vector3(1f, 0f, 1f), flat.Bounds.size);
            // Three indices make one triangle, so the loop steps by three and t / 3 is the
            // triangle's number in the message.
            foreach (Mesh m in new[] { arc, net, ball, flat })
                for (int t = 0; t < m.Triangles.Length; t += 3)
                {
                    // a face wound the other way is culled: the ring or net would show from one side only, or not at all
                    Vector3 a = m.Vertices[m.Triangles[t]], b = m.Vertices[m.Triangles[t + 1]], c = m.Vertices[m.Triangles[t + 2]];
                    // The cross product of two edges points to the side the winding faces; a
                    // positive dot product with the stored normal means that both agree.
                    Vector3 n = Vector3.Cross(b - a, c - a);
                    if (n.sqrMagnitude > 1e-12f) // the sphere's pole triangles have no area
                        Assert.True(Vector3.Dot(n, m.Normals[m.Triangles[t]]) > 0f, m.Name + " triangle " + t / 3);
                }
            Assert.All(arc.Vertices, v =>
            {
                // Radius and angle are worked out in the ground plane, the angle from the x axis
                // towards z. The small margins around 9 to 9.2 and 30 to 150 degrees allow for
                // float rounding.
                float r = MathF.Sqrt(v.x * v.x + v.z * v.z), angle = MathF.Atan2(v.z, v.x) * 180f / MathF.PI;
                Assert.InRange(r, 8.999f, 9.201f);
                Assert.InRange(angle, 29.99f, 150.01f);
                Assert.Equal(0f, v.y);
            });
            // The net is centred on x but starts at 0 on y and z, so x reaches 7.6 / 2 + 0.02 =
            // 3.82 both ways, while y runs from -0.02 to 2.46 and z from -0.02 to 2.32.
            Bounds nb = net.Bounds;
            // the strands' half thickness (0.02) stands out of the 7.6 x 2.44 x 2.3 frame
            Assert.Equal((-3.82f, -0.02f, -0.02f), (MathF.Round(nb.min.x, 2), MathF.Round(nb.min.y, 2), MathF.Round(nb.min.z, 2)));
            Assert.Equal((3.82f, 2.46f, 2.32f), (MathF.Round(nb.max.x, 2), MathF.Round(nb.max.y, 2), MathF.Round(nb.max.z, 2)));
            Assert.InRange(ball.Bounds.extents.x, 0.109f, 0.111f);
        }
        finally
        {
            match.Unload(true);
        }
    }

    [Fact]
    public void A_tone_description_becomes_a_sound_of_its_length()
    {
        using ContentFixture f = new ContentFixture().Add("Audio/beep.tone", """{"seconds":0.5,"rate":8000,"notes":[440,0]}""");
        f.Build();
        AssetBundle audio = AssetBundle.LoadFromFile(f.Out("audio.bundle"));
        try
        {
            // The tone source is built into a clip, and its asset name ends in .wav.
            Assert.Equal(["audio/beep.wav"], audio.GetAllAssetNames());
            AudioClip clip = audio.LoadAsset<AudioClip>("beep")!;
            // Half a second at 8000 samples a second is 4000 samples, in one channel.
            Assert.Equal((1, 8000, 4000), (clip.Channels, clip.Frequency, clip.SampleCount));
            // The two notes share the length equally, 2000 samples each: the first sounds at 440,
            // and the second, 0, is silence.
            Assert.Contains(clip.Samples[..2000], v => MathF.Abs(v) > 0.1f);
            Assert.All(clip.Samples[2000..], v => Assert.Equal(0f, v)); // the rest
        }
        finally
        {
            audio.Unload(true);
        }
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_fails_the_build_naming_the_file(string path, string text, string named, string? detail)
    {
        using ContentFixture f = new ContentFixture().Add(path, text);
        // The error has to be the builder's own type; a raw JSON or null reference exception
        // passing through would fail here.
        var e = Assert.Throws<BuildException>(() => f.Build());
        Assert.Contains(named, e.Message);
        if (detail is not null)
            Assert.Contains(detail, e.Message);
        // A failed build leaves no project manifest in the output folder, so the folder does not
        // look like a finished build.
        Assert.False(File.Exists(f.Out("project.manifest")));
    }

    [Fact]
    public void Ciphered_modes_need_a_key_that_never_reaches_the_output()
    {
        using ContentFixture f = Sample();
        // The mode alone asks for ciphering, so leaving the key out is an error and not a silent
        // plain build.
        var e = Assert.Throws<BuildException>(() => f.Build(mode: "BETA"));
        Assert.Contains("key", e.Message);

        var output = new StringWriter();
        // Console output belongs to the whole process, so the old writer is kept and put back in
        // the finally block even if the build throws.
        TextWriter old = Console.Out;
        Console.SetOut(output);
        try
        {
            f.Build(mode: "BETA", key: "s3cret-key");
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.DoesNotContain("s3cret-key", output.ToString());
        Assert.DoesNotContain("s3cret-key", File.ReadAllText(f.Out("project.manifest")));
    }

    [Fact]
    public void Update_folder_holds_manifests_and_files_under_the_version_folder()
    {
        using ContentFixture f = Sample();
        string update = Path.Combine(f.Root, "server");
        f.Build(updateDir: update, small: 6);

        Assert.Contains("\"smallVersion\":6", File.ReadAllText(Path.Combine(update, "version.manifest")));
        Assert.Equal(File.ReadAllBytes(f.Out("project.manifest")), File.ReadAllBytes(Path.Combine(update, "project.manifest")));
        // The version folder takes the first two parts of the large version, 0.1.0, and then the
        // small version, 6.
        Assert.Equal(File.ReadAllBytes(f.Out("ui/icons.bundle")), File.ReadAllBytes(Path.Combine(update, "0.1.6", "ui/icons.bundle")));

        // A rebuild without a folder removes what the previous build listed, and only that.
        File.WriteAllText(f.Out("mine.txt"), "kept");
        // With its only source folder gone, the audio bundle is no longer part of the content, so
        // the copy left by the first build is stale.
        Directory.Delete(Path.Combine(f.ContentDir, "Audio"), recursive: true);
        f.Build();
        Assert.False(File.Exists(f.Out("audio.bundle")));
        // This file was never listed by a build, so the clean-up must leave it alone.
        Assert.True(File.Exists(f.Out("mine.txt")));
    }

    /// <summary>
    /// The small version takes the place of the third part: "1.02.7" with 3 gives 1.2.3, the 02
    /// being read as the number 2. A large version with a single part is simply followed by the
    /// small one, so "3" with 4 gives 3.4.
    /// </summary>
    [Theory]
    [InlineData("1.2", 5, "1.2.5")]
    [InlineData("1.02.7", 3, "1.2.3")]
    [InlineData("3", 4, "3.4")]
    public void Version_folder_names_follow_the_content_version(string large, int small, string expected) =>
        Assert.Equal(expected, ContentBuild.VersionFolder(large, small));
}

/// <summary>
/// Uses the repository's own sample content instead of a fixture, found by looking for the content
/// folder that holds "lua", and shows that it builds, loads and instantiates.
/// </summary>
public class ContentSampleTests
{
    [Fact]
    public void The_sample_content_builds_and_its_template_and_script_load()
    {
        string outDir = Path.Combine(Path.GetTempPath(), "content-sample", Guid.NewGuid().ToString("N"));
        try
        {
            ContentBuild.Run(new BuildOptions { ContentDir = ContentFolder.Holding("lua"), OutDir = outDir });
            // The host is created before the template is instantiated and is disposed when the
            // outer try block ends.
            using var host = new Engine.Hosting.HeadlessHost();
            AssetBundle ui = AssetBundle.LoadFromFile(Path.Combine(outDir, "prefabs/ui.bundle"));
            AssetBundle lua = AssetBundle.LoadFromFile(Path.Combine(outDir, "lua.bundle"));
            try
            {
                GameObject badge = ui.LoadAsset<ObjectTemplate>("Badge")!.Instantiate();
                // The offset is authored in the sample template, so editing the badge's icon
                // position means changing this value too.
                Assert.Equal(new Vector3(0, 8, 0), badge.Transform.Find("Icon")!.LocalPosition);
                Assert.Contains("function Main()", lua.LoadAsset<TextAsset>("Main")!.Text);
                // the message definitions ship as a script module returning their descriptor set
                Assert.StartsWith("-- message descriptors compiled from content/proto/login.proto\nreturn \"",
                    lua.LoadAsset<TextAsset>("login")!.Text);
            }
            finally
            {
                // Unloading comes before the output folder is deleted, since Windows refuses to
                // delete a file that is still open.
                ui.Unload(true);
                lua.Unload(true);
            }
        }
        finally
        {
            Directory.Delete(outDir, recursive: true);
        }
    }
}
