/*
 * Tests asset bundles from opening to unloading: lookup by name and type, decoded data and shared
 * references, asynchronous requests, size limits and damaged files. The constructor builds real
 * bundles from small sources through ContentFixture, one per source folder, and the tests open
 * them by output path. Damaged or oversized bundles are assembled by hand with Zip and Index
 * instead. Opened bundles are unloaded in a finally block or as part of the test, so a failed
 * assertion in those blocks doesn't leave them open for the next test.
 */
using System.IO.Compression;
using Engine.Assets;

namespace Engine.Tests;

public sealed class AssetsBundleTests : IDisposable
{
    private readonly ContentFixture _f;

    public AssetsBundleTests()
    {
        // Source folders decide the bundles: UI/Icons becomes ui/icons.bundle, Audio becomes
        // audio.bundle and Tables/Common becomes tables/common.bundle. The exact sizes, samples
        // and names here are what the assertions below are worked out from, so change both
        // together.
        _f = new ContentFixture()
            .Add("UI/Icons/icons.sheet", """{"seed":3,"cell":8,"columns":2,"sprites":[{"name":"ball","shape":"circle"},{"name":"panel","shape":"frame","border":[2,2,2,2]}]}""")
            .Add("UI/Icons/plain.mat", """{"shader":"UI/Default","properties":{"_MainTex":{"asset":"ui/icons/icons.png"},"_Color":"#ff000080","_Cutoff":0.25}}""")
            .Add("UI/Icons/quad.mesh", """{"vertices":[0,0,0, 1,0,0, 1,1,0, 0,1,0],"uv":[0,0,1,0,1,1,0,1],"submeshes":[[0,1,2],[0,2,3]]}""")
            .Add("Audio/beep.wav", ContentFixture.Wave([0, 16384, -16384, 32767, 100, -100], 2, 8000))
            .Add("Audio/AudioCfg.json", """{"musicVolume":0.5,"tracks":["menu","match"],"jingle":{"asset":"audio/beep.wav"},"none":null}""")
            .Add("Audio/Broken.json", """{"jingle":{"asset":"audio/missing.wav"}}""")
            .Add("Tables/Common/Names.txt", "id\tname\n1\tRovers\n")
            .Add("Tables/Common/Names2.txt", "x");
        _f.Build();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Target type for the JSON data assets. It mixes properties and public fields on purpose of
    /// coverage: the decoder has to fill both kinds, matching keys such as "musicVolume" to
    /// MusicVolume and turning an {"asset": ...} object into the referenced clip.
    /// </summary>
    public sealed class AudioCfg : DataAsset
    {
        public float MusicVolume { get; set; }
        public List<string> Tracks { get; set; } = [];
        public AudioClip? Jingle;
        public AudioClip? None;
    }

    [Fact]
    public async Task Readers_prepared_on_a_worker_read_data_assets_as_the_first_load_would()
    {
        // The preparation is awaited before the bundle is opened, so the load below runs with
        // readers that were set up on another thread.
        await Task.Run(() =>
        {
            AssetBundle.PrepareIndexReading();
            AssetDecoder.PrepareDataTypes(typeof(AssetsBundleTests).Assembly);
        });
        AssetBundle audio = AssetBundle.LoadFromFile(_f.Out("audio.bundle"));
        try
        {
            AudioCfg cfg = audio.LoadAsset<AudioCfg>("AudioCfg")!;
            Assert.Equal((0.5f, "beep"), (cfg.MusicVolume, cfg.Jingle?.Name));
            Assert.Equal(["menu", "match"], cfg.Tracks);
            // Broken.json points at a wave file that was never added; preparing the types must not
            // hide that error.
            Assert.Contains("audio/missing.wav", Assert.Throws<AssetLoadException>(() => audio.LoadAsset<AudioCfg>("Broken")).Message);
        }
        finally
        {
            audio.Unload(true);
        }
    }

    /// <summary>
    /// A full path, a path without its extension and a bare file name all find the asset, whatever
    /// the case. A base type such as EngineObject matches too. The null rows show that a wrong type
    /// gives null rather than an exception, and that "Name" isn't taken as a prefix of "names".
    /// </summary>
    [Theory]
    [InlineData("tables/common/names.txt", typeof(TextAsset), "names")]
    [InlineData("Tables/Common/Names", typeof(TextAsset), "names")]
    [InlineData("NAMES", typeof(TextAsset), "names")]
    [InlineData("names2", typeof(EngineObject), "names2")]
    [InlineData("Names", typeof(Texture2D), null)]
    [InlineData("Name", typeof(TextAsset), null)]
    [InlineData("missing", typeof(TextAsset), null)]
    public void Loads_an_asset_by_name_and_type(string name, Type type, string? expected)
    {
        AssetBundle b = AssetBundle.LoadFromFile(_f.Out("tables/common.bundle"));
        try
        {
            Assert.Equal(expected, b.LoadAsset(name, type)?.Name);
        }
        finally
        {
            b.Unload(true);
        }
    }

    /// <summary>
    /// Loads one asset of each kind and compares it with the numbers in the constructor's sources.
    /// The Same assertions matter as much as the values: the sprite, the material and a direct load
    /// must share one texture, and the data asset must share the clip already loaded.
    /// </summary>
    [Fact]
    public void Typed_assets_load_with_their_data_and_references()
    {
        AssetBundle icons = AssetBundle.LoadFromMemory(File.ReadAllBytes(_f.Out("ui/icons.bundle")));
        AssetBundle audio = AssetBundle.LoadFromFile(_f.Out("audio.bundle"));
        try
        {
            Sprite panel = icons.LoadAsset<Sprite>("panel")!;
            Texture2D tex = icons.LoadAsset<Texture2D>("icons")!;
            Assert.Same(tex, panel.Texture);
            Assert.Same(panel, icons.LoadAsset<Sprite>("ui/icons/panel.sprite"));
            // Two sprites in two columns of 8-pixel cells give a 16 x 8 texture, and "panel", the
            // second, starts at x = 8.
            Assert.Equal((16, 8), (tex.Width, tex.Height));
            Assert.Equal(new Rect(8, 0, 8, 8), panel.Rect);
            Assert.Equal(new Vector4(2, 2, 2, 2), panel.Border);
            // Both probes lie at x = 12, which is 4 pixels into the panel's cell: row 0 falls on
            // the 2-pixel border and row 4 in the middle.
            Assert.Equal(255, tex.GetPixel(12, 0).a); // frame edge
            Assert.Equal(0, tex.GetPixel(12, 4).a);   // frame hole
            Assert.True(tex.IsUploaded);

            Material mat = icons.LoadAsset<Material>("plain")!;
            Assert.Equal("UI/Default", mat.Shader.Name);
            Assert.Same(tex, mat.GetTexture("_MainTex"));
            Assert.Equal(0.25f, mat.GetFloat("_Cutoff"));
            // The last two hex digits of "#ff000080" are the alpha, 0x80 = 128; the comparison is
            // to 5 decimals.
            Assert.Equal(128 / 255f, mat.GetColor("_Color").a, 5);

            Mesh quad = icons.LoadAsset<Mesh>("quad")!;
            Assert.Equal(4, quad.Vertices.Length);
            Assert.Equal(2, quad.SubMeshCount);
            Assert.Equal([0, 1, 2, 0, 2, 3], quad.Triangles);

            AudioClip beep = audio.LoadAsset<AudioClip>("beep")!;
            // Six interleaved values in two channels make three samples per channel, hence a
            // length of 3 / 8000 s. The second value, 16384, divided by 32768 gives 0.5.
            Assert.Equal((2, 8000, 3), (beep.Channels, beep.Frequency, beep.SampleCount));
            Assert.Equal(0.5f, beep.Samples[1]);
            Assert.Equal(3 / 8000f, beep.Length);

            AudioCfg cfg = audio.LoadAsset<AudioCfg>("AudioCfg")!;
            Assert.Equal(("audiocfg", 0.5f), (cfg.Name, cfg.MusicVolume));
            Assert.Equal(["menu", "match"], cfg.Tracks);
            Assert.Same(beep, cfg.Jingle);
            Assert.Null(cfg.None);
            var broken = Assert.Throws<AssetLoadException>(() => audio.LoadAsset<AudioCfg>("Broken"));
            Assert.Contains("audio/missing.wav", broken.Message);
            // The same JSON entry can be read as plain text, even after it was loaded as an
            // AudioCfg.
            Assert.IsType<TextAsset>(audio.LoadAsset("AudioCfg", typeof(TextAsset)));
        }
        finally
        {
            icons.Unload(true);
            audio.Unload(true);
        }
    }

    /// <summary>
    /// Steps the requests by hand, as a frame loop would. Step returns true once the work is
    /// finished, and the results are read only after that.
    /// </summary>
    [Fact]
    public void Load_all_as_a_request_reports_progress_and_its_assets()
    {
        var open = AssetBundle.LoadFromFileAsync(_f.Out("ui/icons.bundle"));
        while (!open.Step())
            Thread.Yield();
        AssetBundle b = open.AssetBundle!;
        try
        {
            AssetBundleRequest all = b.LoadAllAssetsAsync();
            var seen = new List<float> { all.Progress };
            int completions = 0;
            all.Completed += _ => completions++;
            while (!all.Step())
            {
                // Progress may stand still but must not fall, and it stays at or below 0.99 until
                // Step reports the end; only then is it 1.
                Assert.InRange(all.Progress, seen[^1], 0.99f);
                seen.Add(all.Progress);
                Thread.Yield();
            }
            Assert.Equal(1f, all.Progress);
            Assert.Equal(1, completions);
            Assert.Null(all.Error);
            Assert.Equal(b.GetAllAssetNames().Length, all.AllAssets.Length);
            // "icons" appears twice because two assets of different types share that name. The
            // next line pins the first of them as the texture, and as the same object a later
            // single load returns.
            Assert.Equal(["ball", "icons", "icons", "panel", "plain", "quad"], all.AllAssets.Select(a => a.Name));
            Assert.Same(all.AllAssets[1], b.LoadAsset<Texture2D>("icons"));

            AssetBundleRequest sprites = b.LoadAllAssetsAsync(typeof(Sprite));
            while (!sprites.Step())
                Thread.Yield();
            Assert.All(sprites.AllAssets, a => Assert.IsType<Sprite>(a));
            Assert.Equal(2, sprites.AllAssets.Length);
        }
        finally
        {
            b.Unload(true);
        }
    }

    /// <summary>
    /// Opens the same file twice to compare both ways of unloading. After Unload(false) the bundle
    /// itself is dead and refuses further loads, but its sprite and the texture behind it live on.
    /// The second opening makes new objects, so destroying those with Unload(true) leaves the kept
    /// sprite alone.
    /// </summary>
    [Fact]
    public void Unload_false_keeps_loaded_assets_while_unload_true_destroys_them()
    {
        AssetBundle first = AssetBundle.LoadFromFile(_f.Out("ui/icons.bundle"));
        Sprite kept = first.LoadAsset<Sprite>("ball")!;
        first.Unload(false);

        Assert.False(first.IsOpen);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(kept) && EngineObject.IsAlive(kept.Texture));
        // Pixel (4, 4) is in the middle of the 8-pixel circle, so an opaque value shows that the
        // texture's data survived the unload.
        Assert.Equal(255, kept.Texture.GetPixel(4, 4).a);
        Assert.Throws<InvalidOperationException>(() => first.LoadAsset<Sprite>("panel"));
        Assert.DoesNotContain(first, AssetBundle.GetAllLoadedAssetBundles());

        AssetBundle second = AssetBundle.LoadFromFile(_f.Out("ui/icons.bundle"));
        Sprite gone = second.LoadAsset<Sprite>("ball")!;
        Assert.NotSame(kept, gone);
        second.Unload(true);
        Assert.False(EngineObject.IsAlive(gone));
        Assert.False(EngineObject.IsAlive(gone.Texture));
        Assert.False(gone.Texture.IsUploaded);
        Assert.True(EngineObject.IsAlive(kept));
    }

    /// <summary>
    /// Each row pairs a label with the bytes of a file that can't be opened as a bundle. The rows
    /// fail at different stages: the zip container, a missing index, an unreadable index, and an
    /// index that parses but holds null names.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles()
    {
        byte[] good = File.ReadAllBytes(BuildOnce());
        using var noIndex = new MemoryStream();
        // The archive has to be disposed before noIndex is read, because the zip's central
        // directory is written only then; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(noIndex, ZipArchiveMode.Create, leaveOpen: true))
            zip.CreateEntry("ui/a.txt");
        return new()
        {
            { "truncated", good[..(good.Length / 2)] },
            { "not a zip", "hello, not a bundle"u8.ToArray() },
            { "empty", [] },
            { "no index", noIndex.ToArray() },
            { "null asset name in the index", Zip(("@index.json", """{"format":1,"name":"x","assets":[null],"dependencies":[]}"""u8.ToArray())) },
            { "null dependency in the index", Zip(("@index.json", """{"format":1,"name":"x","assets":[],"dependencies":[null]}"""u8.ToArray())) },
            { "index that is not JSON", Zip(("@index.json", "{{{"u8.ToArray())) },
        };
    }

    /// <summary>
    /// Packs the entries in the given order into a zip held in memory, without the checks of the
    /// normal build, so that a test can write a bad index or oversized content.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using Stream s = zip.CreateEntry(name).Open();
                // The entry's stream closes at the end of each pass, which a zip being created
                // needs before the next entry can be opened.
                s.Write(bytes);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Serialises a valid index with format 1 and no dependencies. The bundle name inside it is
    /// "bomb", whatever file name the test passes when opening.
    /// </summary>
    private static byte[] Index(params string[] assets) =>
        System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new BundleIndex(1, "bomb", assets, []));

    [Fact]
    public void Unpacked_sizes_over_the_limits_are_refused_before_reading()
    {
        // Zeros pack to almost nothing, so the bundle is small while each entry unpacks to 64 KiB.
        // Only a check of unpacked sizes can refuse it.
        byte[] zeros = new byte[64 * 1024];
        byte[] bundle = Zip(("@index.json", Index("a/big.txt", "a/b.txt")), ("a/big.txt", zeros), ("a/b.txt", zeros));

        // The third argument limits a single entry and the fourth the whole bundle. Here 64 KiB
        // exceeds the 32 KiB entry limit. In the next case each entry fits in 1 MiB, but together
        // they make 128 KiB against a total of 100 KiB. With 1 MiB for both, the bundle opens.
        var entry = Assert.Throws<AssetBundleException>(() => AssetBundle.Open(new MemoryStream(bundle), "bomb.bundle", 32 * 1024, 1L << 30));
        Assert.Contains("'a/big.txt'", entry.Message);
        Assert.Contains("limit", entry.Message);
        var whole = Assert.Throws<AssetBundleException>(() => AssetBundle.Open(new MemoryStream(bundle), "bomb.bundle", 1L << 20, 100 * 1024));
        Assert.Contains("bomb.bundle", whole.Message);

        AssetBundle ok = AssetBundle.Open(new MemoryStream(bundle), "bomb.bundle", 1L << 20, 1L << 20);
        try
        {
            Assert.Equal(zeros.Length, ok.LoadAsset<TextAsset>("big")!.Bytes.Length);
        }
        finally
        {
            ok.Unload(true);
        }
    }

    [Fact]
    public void A_damaged_entry_is_the_bundle_error_naming_bundle_and_entry()
    {
        byte[] bundle = Zip(("@index.json", Index("a/one.txt")), ("a/one.txt", "payload"u8.ToArray()));
        // Break the local header of the asset's entry; the index and the central directory stay readable.
        int at = -1;
        // Looks for the local header signature "PK", 3, 4 with the entry's 9-byte name at offset
        // 30, where the fixed part of the header ends. The central directory also holds the name,
        // but under another signature, so it can't match.
        for (int i = 0; i + 30 + 9 <= bundle.Length && at < 0; i++)
            if (bundle[i] == 0x50 && bundle[i + 1] == 0x4B && bundle[i + 2] == 3 && bundle[i + 3] == 4
                && bundle.AsSpan(i + 30, 9).SequenceEqual("a/one.txt"u8))
                at = i;
        Assert.True(at >= 0);
        // Spoils the third signature byte. Opening still works from the central directory, so the
        // error comes only when the asset is loaded.
        bundle[at + 2] = 9;

        AssetBundle b = AssetBundle.LoadFromMemory(bundle, "damaged.bundle");
        try
        {
            var e = Assert.Throws<AssetBundleException>(() => b.LoadAsset<TextAsset>("one"));
            // The error names the bundle as its index does, "bomb", not by the "damaged.bundle"
            // passed on opening.
            Assert.Contains("'bomb'", e.Message);
            Assert.Contains("'a/one.txt'", e.Message);
        }
        finally
        {
            b.Unload(true);
        }
    }

    /// <summary>
    /// Builds a one-file bundle and returns its path. The theory data is made by a static method,
    /// which can't use the instance's _f, so it needs a fixture of its own.
    /// </summary>
    private static string BuildOnce()
    {
        var f = new ContentFixture().Add("UI/a.txt", "a");
        f.Build();
        return f.Out("ui.bundle");
    }

    /// <summary>
    /// Opens the same bad bytes from a file, from memory and asynchronously, while a good bundle is
    /// open beside them. The good bundle must still load afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_bundle_file_is_a_clear_error_and_breaks_nothing_else(string what, byte[] bytes)
    {
        string path = Path.Combine(_f.Root, "broken.bundle");
        File.WriteAllBytes(path, bytes);
        AssetBundle other = AssetBundle.LoadFromFile(_f.Out("tables/common.bundle"));
        try
        {
            var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromFile(path));
            Assert.Contains("broken.bundle", e.Message);
            Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(bytes));

            var request = AssetBundle.LoadFromFileAsync(path);
            while (!request.Step())
                Thread.Yield();
            // An asynchronous open doesn't throw from Step: it finishes with no bundle and puts
            // the message in Error.
            Assert.Null(request.AssetBundle);
            Assert.Contains("broken.bundle", request.Error);

            File.Delete(path); // the failed open left no handle on the file
            Assert.True(other.IsOpen, what);
            Assert.Equal("names", other.LoadAsset<TextAsset>("names")!.Name);
        }
        finally
        {
            other.Unload(true);
        }
    }
}
