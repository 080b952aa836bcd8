/*
 * Exercises the resource manager against bundles built once per class by BundleContent and opened
 * through a new BundleEnv in each test. The synchronous loads come first: matching of names,
 * fallbacks, texts, templates, atlases and scenes. The tests of the unload delay and the version
 * label follow, then the asynchronous loads, whose callbacks are awaited by stepping frames.
 * Several tests look at the same chain from different sides: a load opens a bundle, caches the
 * asset and schedules the bundle to close.
 */
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;

namespace Client.Tests.app.resources;

[Collection(GlobalState.Name)]
public class ResourceManagerTests : IClassFixture<BundleContent>
{
    private readonly BundleContent m_content;

    public ResourceManagerTests(BundleContent content) => m_content = content;

    /// <summary>
    /// The expected value is the name of the asset found, or null. Case does not count and a tail
    /// must start right after a slash, so "Assets/X/Data" and "x/data" find data but "ta" does not.
    /// An extension in the key prevents the match, and icon_1 beside icon_10 shows that the end of
    /// the name has to agree as well.
    /// </summary>
    [Theory]
    [InlineData("data", "data")]
    [InlineData("x/data", "data")]
    [InlineData("Assets/X/Data", "data")]
    [InlineData("assets/x/data", "data")]
    [InlineData("ta", null)]
    [InlineData("a", null)]
    [InlineData("data.txt", null)]
    [InlineData("icon_1", "icon_1")]
    [InlineData("icon_10", "icon_10")]
    [InlineData("con_1", null)]
    [InlineData("con_10", null)]
    public void An_asset_matches_by_its_whole_path_or_a_tail_after_a_slash(string key, string? expected)
    {
        using var env = new BundleEnv(m_content);
        AssetBundle bundle = env.AB.LoadSync("Assets/X", false)!;
        Assert.Equal(expected, env.RM.GetAssetBundleAsset(bundle, key, typeof(TextAsset))?.Name);
    }

    [Fact]
    public void Typed_loads_pick_the_asset_of_their_type_when_names_repeat()
    {
        using var env = new BundleEnv(m_content);
        // A sprite and a texture share this name, so the requested type alone decides between
        // them. Both come from one bundle, which is why a single name is listed as opened.
        Assert.IsType<Sprite>(env.RM.LoadSprite("Tex/Atlas/icons"));
        Assert.IsType<Texture2D>(env.RM.LoadTexture("Tex/Atlas/icons"));
        Assert.Equal(new[] { "tex/atlas.bundle" }, env.OpenedNames());
    }

    [Fact]
    public void Missing_textures_materials_and_meshes_fall_back_to_the_folder_default_and_shaders_to_the_engine()
    {
        using var env = new BundleEnv(m_content);
        Assert.Equal("default", env.RM.LoadTexture("Tex/Bg/missing")!.Name);
        Assert.Equal("default", env.RM.LoadMaterial("Fx/Mats/missing")!.Name);
        Assert.Equal("default", env.RM.LoadMesh("Models/missing")!.Name);
        // The folder's default is a texture, as the first load shows, and cannot stand in for a
        // mesh, so the result is null.
        Assert.Null(env.RM.LoadMesh("Tex/Bg/missing"));

        Assert.Equal("Glow", env.RM.LoadShader("Fx/Shaders/glow")!.Name);
        Assert.Equal(0, env.Lines(LogType.Error, "can't find shader:"));
        Assert.Null(env.RM.LoadShader("Fx/Shaders/missing"));
        // The engine supplies this shader, yet the error line is still written because no bundle
        // holds it. Both lines are therefore expected below, while the bundled shader writes none.
        Assert.Same(Shader.Find("Unlit/Color"), env.RM.LoadShader("Unlit/Color"));
        Assert.Equal(new[] { "can't find shader:Fx/Shaders/missing", "can't find shader:Unlit/Color" },
            env.Console.Lines.Where(l => l.Type == LogType.Error && l.Text.StartsWith("can't", StringComparison.Ordinal)).Select(l => l.Text));
    }

    [Fact]
    public void Texts_tables_and_script_chunks()
    {
        using var env = new BundleEnv(m_content);
        // Backslashes are accepted as separators and lead to the same table.
        Assert.Equal("shipped", env.RM.LoadText("Tables\\Common\\Names"));
        Assert.Equal("other", env.RM.LoadTableText("Tables/Common/Other"));
        Assert.Null(env.RM.LoadText("Tables/Common/Missing"));
        Assert.Equal("return 'util'"u8.ToArray(), env.RM.LoadLua("Framework/Util"));
        Assert.Null(env.RM.LoadLua("Nope"));

        // The tables come back as a list in the order names, other.
        TextAsset[] tables = env.RM.LoadTables("Common");
        Assert.Equal(new[] { "names", "other" }, tables.Select(t => t.Name));
        // The whole-folder load leaves its bundle closed at once, without the delay of single
        // loads. The pattern also holds when no bundle object is left. The text read after it
        // shows that the assets outlive the closing.
        Assert.False(env.AB.GetAssetbundleRef("Tables/Common")!.Peek() is { IsOpen: true });
        Assert.Equal("shipped", tables[0].Text);
    }

    [Fact]
    public void Templates_are_cached_once_and_cloned_on_request()
    {
        using var env = new BundleEnv(m_content);
        // With false the caller gets the shared template itself, and with true a new game object
        // cloned from it. Code that changes the result must ask for a clone, or it would alter
        // what later callers receive.
        var template = Assert.IsType<ObjectTemplate>(env.RM.Load("Prefabs/UI/Card", false));
        Assert.Same(template, env.RM.Load<ObjectTemplate>("Prefabs/UI/Card"));
        var a = Assert.IsType<GameObject>(env.RM.Load("Prefabs/UI/Card", true));
        var b = Assert.IsType<GameObject>(env.RM.Load("Prefabs/UI/Card", true));
        Assert.NotSame(a, b);
        Assert.Equal("Face", a.Transform.GetChild(0).GameObject.Name);
        // Asking for a clone of a missing template gives null and does not throw.
        Assert.Null(env.RM.Load("Prefabs/UI/Missing", true));
    }

    [Fact]
    public void The_atlas_map_names_the_bundle_of_a_packed_sprite()
    {
        using var env = new BundleEnv(m_content);
        Assert.Equal("star", env.RM.LoadSprite("UI/Icons/star")!.Name);
        // This line has the error level although the load succeeded, so it must not be read as a
        // failure.
        Assert.Equal(1, env.Lines(LogType.Error, "atlasABPath: atlas/common"));
        // The lookup respects case: the same path in small letters finds nothing.
        Assert.Null(AtlasConfig.GetAtlasABName("ui/icons/star"));
        // "values" is shorter than "keys": the extra key maps nothing.
        Assert.Null(AtlasConfig.GetAtlasABName("UI/Icons/extra"));

        string versionFolder = Path.Combine(env.Persistent, "1.2.3");
        // The test has not yet written a map into this folder, and the mapping known so far stays
        // in force.
        AtlasConfig.LoadSpritePathAtlasNameMap(versionFolder);
        Assert.Equal("atlas/common", AtlasConfig.GetAtlasABName("UI/Icons/star"));
        env.Put(versionFolder, AtlasConfig.FileName, """{"keys":["a"],"values":["b"]}"""u8.ToArray());
        // The folder may be given with or without a final slash. A map that is read replaces the
        // former one as a whole: "a" now leads to "b" and the star path is unknown.
        AtlasConfig.LoadSpritePathAtlasNameMap(versionFolder + "/");
        Assert.Null(AtlasConfig.GetAtlasABName("UI/Icons/star"));
        Assert.Equal("b", AtlasConfig.GetAtlasABName("a"));
        // A map that cannot be parsed is dropped and the last good one kept, so "a" still leads to
        // "b".
        env.Put(versionFolder, AtlasConfig.FileName, "{not json"u8.ToArray());
        AtlasConfig.LoadSpritePathAtlasNameMap(versionFolder);
        Assert.Equal("b", AtlasConfig.GetAtlasABName("a"));
    }

    [Fact]
    public void Sprite_atlases_load_by_their_whole_name_and_hold_the_sheet_sprites()
    {
        using var env = new BundleEnv(m_content);
        SpriteAtlas atlas = env.RM.LoadSpriteAtlas("Tex/Atlas/icons")!;
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(new[] { "icons", "ball" }, atlas.GetSprites().Select(s => s.Name));
        // The atlas hands out the same sprite object as a direct load, so a sprite reached by both
        // ways exists once.
        Assert.Same(env.RM.LoadSprite("Tex/Atlas/ball"), atlas.GetSprite("ball"));
        Assert.Same(atlas, env.RM.LoadSpriteAtlas("Tex/Atlas/icons"));
        // Loading an atlas schedules its bundle for closing just as other loads do.
        Assert.True(env.RM.IsUnloadPending(env.AB.GetAssetbundleRef("Tex/Atlas")!.Peek()!));

        // A sprite or a texture of the name is no atlas; the atlas map names the bundle of a packed one.
        Assert.Null(env.RM.LoadSpriteAtlas("Tex/Atlas/ball"));
        Assert.Null(env.RM.LoadSpriteAtlas("Tex/Atlas/none"));
        // This path is found through the atlas map, which again writes its one error-level line.
        Assert.Equal("star", env.RM.LoadSpriteAtlas("UI/Icons/star")!.GetSprite("star")!.Name);
        Assert.Equal(1, env.Lines(LogType.Error, "atlasABPath: atlas/common"));
    }

    /// <summary>The root object with the managers outlives scene loads, as the game's root does.</summary>
    private BundleEnv SceneEnv()
    {
        var env = new BundleEnv(m_content);
        EngineObject.DontDestroyOnLoad(env.Fx.Root);
        // The provider lets the scene manager find scenes inside bundles; without it only scenes
        // known by other means could load.
        SceneManager.AddContentProvider(new BundleSceneProvider());
        return env;
    }

    [Fact]
    public void A_synchronous_scene_load_builds_the_scene_and_closes_its_bundle()
    {
        using var env = SceneEnv();
        // The result is null on success as well as on failure, so the outcome can only be read
        // from the scene manager.
        Assert.Null(env.RM.LoadLevel("Arena"));
        Assert.True(SceneManager.IsLoaded("Arena"));
        Assert.NotNull(GameObject.Find("Stands"));
        // The scene came from the scene bundle, which is closed again.
        Assert.Empty(env.OpenedNames());

        // A scene no bundle holds leaves the loaded one in place.
        Assert.Null(env.RM.LoadLevel("Nowhere"));
        Assert.True(SceneManager.IsLoaded("Arena"));
    }

    [Fact]
    public void A_bundle_closes_after_three_seconds_of_frame_time_without_use()
    {
        using var env = new BundleEnv(m_content);
        // At a quarter of a second per frame, the 10 frames below make 2.5 seconds and the bundle
        // is still open; 4 more make 3.5 seconds, past the limit of three.
        env.Fx.Host.FrameTime = 0.25f;
        env.Fx.Host.Step();
        // Three loads in one frame schedule one unload.
        Assert.NotNull(env.RM.LoadText("Tables/Common/Names"));
        Assert.NotNull(env.RM.LoadText("Tables/Common/Other"));
        Assert.NotNull(env.RM.LoadTextAsset("Tables/Common/Names"));
        AssetBundle bundle = env.AB.GetAssetbundleRef("Tables/Common")!.Peek()!;
        Assert.True(env.RM.IsUnloadPending(bundle));

        env.Fx.Host.StepFrames(10);
        Assert.True(bundle.IsOpen);
        env.Fx.Host.StepFrames(4);
        Assert.False(bundle.IsOpen);
        // Once the bundle is closed its pending mark is gone too, so a bundle opened later can be
        // scheduled afresh.
        Assert.False(env.RM.IsUnloadPending(bundle));
        // The bundle is opened anew on the next load.
        Assert.NotSame(bundle, env.AB.LoadSync("Tables/Common", false));
    }

    [Fact]
    public void An_unload_of_a_bundle_without_cache_entry_ends_and_leaves_it_open()
    {
        using var env = new BundleEnv(m_content);
        // Opened directly and not through the bundle manager, so the manager has no entry for it.
        AssetBundle foreign = AssetBundle.LoadFromFile(Path.Combine(env.Shipped, "models.bundle"));
        env.RM.UnLoadAssetBundle(foreign);
        Assert.False(env.RM.IsUnloadPending(foreign));
        // 300 frames of 0.1 seconds are 30 seconds, ten times the delay after which a managed
        // bundle would have closed.
        env.Fx.Host.StepFrames(300, 0.1f);
        Assert.True(foreign.IsOpen);
        Assert.Equal(0, env.Lines(LogType.Error, ""));
    }

    [Fact]
    public void Version_label_by_game_mode()
    {
        using var env = new BundleEnv(m_content);
        // The number after P follows ProductVersion and the one after R follows SmallVersion, as
        // the values changed below show. The shorter label has neither the P nor the E part and no
        // space before R.
        Assert.Equal("P0.0.8 V" + Application.Version + " R1 E0.9", env.RM.GetVersionString());
        Assert.Equal("V" + Application.Version + "R1", env.RM.GetLSVersionString());
        env.RM.SmallVersion = 7;
        env.RM.ProductVersion = "1.2.0";
        Assert.Equal("P1.2.0 V" + Application.Version + " R7 E0.9", env.RM.GetVersionString());
    }

    // ---- asynchronous loads ----

    private static object? Single(object?[] args)
    {
        Assert.Single(args);
        return args[0];
    }

    [Fact]
    public void An_asynchronous_load_of_a_loaded_asset_calls_back_in_the_same_frame()
    {
        using var env = new BundleEnv(m_content);
        object? first = null;
        env.RM.LoadAsync("Tables/Common/Names", typeof(TextAsset), a => first = Single(a), false);
        // The asset is not cached yet, so the callback cannot have run before a frame is stepped.
        Assert.Null(first);
        env.StepUntil(() => first is not null);
        AssetBundle bundle = env.AB.GetAssetbundleRef("Tables/Common")!.Peek()!;
        Assert.True(env.RM.IsUnloadPending(bundle));

        int frame = Time.FrameCount;
        object? again = null, slashed = null;
        env.RM.LoadAsync("Tables/Common/Names", typeof(TextAsset), a => again = Single(a), false);
        // The path with backslashes has to hit the same cache entry, since no frame is run in
        // which a fresh load could finish.
        env.RM.LoadAsync("Tables\\Common\\Names", typeof(TextAsset), a => slashed = Single(a), false);
        Assert.Same(first, again);
        Assert.Same(first, slashed);
        Assert.Equal(frame, Time.FrameCount);
    }

    [Fact]
    public void An_asynchronous_load_without_callback_still_caches_and_schedules_the_unload()
    {
        using var env = new BundleEnv(m_content);
        // The coroutine is run to its end here because, without a callback, there is nothing else
        // to wait for.
        env.Run(env.RM.DoLoadAsync("Assets/X/data", typeof(TextAsset), null, false));
        AssetBundle bundle = env.AB.GetAssetbundleRef("Assets/X")!.Peek()!;
        Assert.True(env.RM.IsUnloadPending(bundle));
        object? cached = null;
        // The callback has run by the next line without a step, which proves that the load before
        // it filled the cache.
        env.RM.LoadAsync("Assets/X/data", typeof(TextAsset), a => cached = Single(a), false);
        Assert.Equal("data", Assert.IsType<TextAsset>(cached).Text);
    }

    [Fact]
    public void Asynchronous_template_loads_clone_and_missing_assets_report_null()
    {
        using var env = new BundleEnv(m_content);
        // The starting value tells a callback that delivered null from one that never ran.
        object? clone = "unset", missing = "unset";
        env.Run(env.RM.DoLoadAsync("Prefabs/UI/Card", typeof(ObjectTemplate), a => clone = Single(a), true));
        env.Run(env.RM.DoLoadAsync("Prefabs/UI/Nope", typeof(ObjectTemplate), a => missing = Single(a), true));
        // The suffix is removed so that the check holds whether or not a clone's name carries it.
        Assert.Equal("Card", Assert.IsType<GameObject>(clone).Name.Replace("(Clone)", ""));
        Assert.Null(missing);
        Assert.Contains(env.Console.Lines, l => l.Text.Contains("Load Async Prefabs/UI/Nope"));
    }

    /// <summary>
    /// Both separators name the same bundle. An unknown bundle still calls back, with an empty list
    /// and not with null, so callers can loop over the result without a check.
    /// </summary>
    [Theory]
    [InlineData("Tables/Common", new[] { "names", "other" })]
    [InlineData("Tables\\Common", new[] { "names", "other" })]
    [InlineData("Nothing/Here", new string[0])]
    public void Whole_bundle_loads_report_a_list(string path, string[] names)
    {
        using var env = new BundleEnv(m_content);
        List<EngineObject>? list = null;
        env.RM.LoadAllAsync(path, a => list = Assert.IsType<List<EngineObject>>(Single(a)));
        env.StepUntil(() => list is not null);
        Assert.Equal(names, list!.Select(o => o.Name));
    }

    [Fact]
    public void An_asynchronous_scene_load_reports_the_running_operation_and_keeps_the_bundle_open()
    {
        using var env = SceneEnv();
        SceneLoadRequest? arena = null, nowhere = null;
        // Starts as true so that the later check for false passes only if the callback really ran
        // and saw the scene not yet loaded.
        bool builtAtCallback = true;
        // The callback receives the operation while it is still running. A caller that needs the
        // finished scene has to wait for IsDone, as the test does next.
        env.RM.LoadLevelAsync("Arena", a =>
        {
            arena = Assert.IsType<SceneLoadRequest>(Single(a));
            builtAtCallback = SceneManager.IsLoaded("Arena");
        });
        env.StepUntil(() => arena is { IsDone: true });
        Assert.False(builtAtCallback);
        Assert.Null(arena!.Error);
        Assert.NotNull(GameObject.Find("Stands"));

        // Without a scene of that name the engine's load still starts, and reports the failure.
        env.RM.LoadLevelAsync("Nowhere", a => nowhere = Assert.IsType<SceneLoadRequest>(Single(a)));
        env.StepUntil(() => nowhere is not null);
        // A failed scene load is told by Error on the request, not by a null argument, so callers
        // must look at it.
        Assert.NotNull(nowhere!.Error);
        AssetBundle scenes = Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "scenes.bundle");
        // Unlike the synchronous load, this one neither closes the scene bundle nor schedules it
        // to close.
        Assert.False(env.RM.IsUnloadPending(scenes));
    }

    [Fact]
    public void A_sprite_loaded_into_an_image_replaces_its_sprite_and_a_failed_load_clears_it()
    {
        using var env = new BundleEnv(m_content);
        Image Make(string name) => GameObject.CreateWith<RectTransform>(name).AddComponent<Image>()!;
        Image loaded = Make("Loaded"), failed = Make("Failed"), gone = Make("Gone");
        Sprite before = env.RM.LoadSprite("Tex/Bg/dot")!;
        // Both images start with a sprite, so that clearing it and leaving it alone can be told
        // apart.
        failed.Sprite = before;
        gone.Sprite = before;

        env.RM.LoadSpriteAsnc("Tex/Atlas/ball", loaded);
        env.StepUntil(() => loaded.Sprite is not null);
        Assert.Same(env.RM.LoadSprite("Tex/Atlas/ball"), loaded.Sprite);

        // The missing sprite takes the longer way through the built-in resources, so the load into
        // the destroyed image has ended once the failed one has.
        env.RM.LoadSpriteAsnc("Tex/Atlas/none", failed);
        env.RM.LoadSpriteAsnc("Tex/Atlas/icons", gone);
        // The image dies while its load is under way. The load has to notice this and must not
        // assign the sprite, so the old one is still there at the end.
        EngineObject.DestroyImmediate(gone.GameObject);
        env.StepUntil(() => failed.Sprite is null);
        Assert.Same(before, gone.Sprite);

        // A sprite that is still loaded goes into the image in the same frame.
        Image again = Make("Again");
        env.RM.LoadSpriteAsnc("Tex/Atlas/ball", again);
        Assert.Same(loaded.Sprite, again.Sprite);
    }
}
