/*
 * Tests the loader that changes the main scene, adds further scenes and reports its progress,
 * together with the loading screens that show that progress. SceneContent supplies scene bundles
 * and a table of tips to the whole class, and Env puts a loader on a fresh root for each test.
 * Names given to AddSceneName before LoadAsync join the sequence, which then runs over frames
 * until onFinished or onFailed is called. The later tests cover the choice of a tip and the
 * numbers on the two screens.
 */
using System.Text;
using Engine;
using Engine.Scenes;
using Engine.UI;
using FrameworkMk2;
using Client.Tests.app.resources;
using Client.Tests.app.framework;
using TipRow = FrameworkMk2.LoadingTextInfo;
using FwSceneLoader = FrameworkMk2.SceneLoader;

namespace Client.Tests.app.scenes;

/// <summary>Scene bundles of the scene tests and the loading-tips table.</summary>
public sealed class SceneContent : IDisposable
{
    /// <summary>
    /// The order and types of the rows matter: type 1 has two rows, of which the last is left out,
    /// so only "first tip" can be drawn for it.
    /// </summary>
    public const string Tips = """
        { "1": { "id": 1, "type": 1, "pic": 0, "info": "first tip" },
          "2": { "id": 2, "type": 2, "pic": 0, "info": "match tip" },
          "3": { "id": 3, "type": 1, "pic": 0, "info": "second tip" } }
        """;

    public readonly ShippedContent Content = new(new Dictionary<string, byte[]>
    {
        ["Scenes/bundle.json"] = Encoding.UTF8.GetBytes("""{ "perAsset": true }"""),
        ["Scenes/Second.scene"] = Encoding.UTF8.GetBytes("""{"roots":[{"name":"SecondRoot"}]}"""),
        ["Scenes/AddA.scene"] = Encoding.UTF8.GetBytes("""{"roots":[{"name":"ARoot"}]}"""),
        ["Scenes/AddB.scene"] = Encoding.UTF8.GetBytes("""{"roots":[{"name":"BRoot"}]}"""),
        ["TableConfig/common_loading_info.json"] = Encoding.UTF8.GetBytes(Tips),
    });

    public void Dispose() => Content.Dispose();
}

[Collection(GlobalState.Name)]
public class SceneLoaderTests : IClassFixture<SceneContent>
{
    private readonly SceneContent m_content;

    public SceneLoaderTests(SceneContent content) => m_content = content;

    private sealed class Env : IDisposable
    {
        public readonly BundleEnv Bundles;
        public readonly FwSceneLoader Loader;
        public readonly List<string> Loaded = new();

        public Env(SceneContent content)
        {
            Bundles = new BundleEnv(content.Content.Shipped);
            // A single scene load removes what belongs to the old scene, so the root with the
            // managers has to be kept from it.
            EngineObject.DontDestroyOnLoad(Bundles.Fx.Root);
            Loader = Bundles.Fx.Facade.AddManager<FwSceneLoader>()!;
            SceneManager.AddContentProvider(new Engine.Assets.BundleSceneProvider());
            SceneManager.SceneLoaded += (s, _) => Loaded.Add(s.Name);
        }

        public void Dispose() => Bundles.Dispose();
    }

    [Fact]
    public void A_single_scene_is_activated_at_exactly_one_and_the_sequence_ends_once_ignoring_a_change_asked_inside_it()
    {
        using var env = new Env(m_content);
        var finished = new List<(bool Loading, float Progress)>();
        // The callback runs while the loader still counts as loading, with its progress at one.
        // The change asked for inside it is therefore ignored, and AddA never shows up among the
        // loaded scenes.
        env.Loader.onFinished = () =>
        {
            finished.Add((env.Loader.IsLoading, env.Loader.Progress));
            env.Loader.LoadAsync("AddA", LoadSceneMode.Additive);
        };
        env.Loader.LoadAsync("Second", LoadSceneMode.Single);
        // A second change during a running one is dropped, not queued, so AddB is not loaded
        // either.
        env.Loader.LoadAsync("AddB", LoadSceneMode.Additive);
        Assert.True(env.Loader.IsLoading);

        float before = 0f;
        var progressWhenActivated = new List<float>();
        // The condition is checked once a frame, so the variable holds the progress seen one frame
        // earlier. When Second first appears, that is the value the loader had reached before the
        // scene was activated.
        env.Bundles.StepUntil(() =>
        {
            if (env.Loaded.Contains("Second") && progressWhenActivated.Count == 0)
                progressWhenActivated.Add(before);
            before = env.Loader.Progress;
            return !env.Loader.IsLoading;
        });

        Assert.Equal([1.0f], progressWhenActivated);
        Assert.Equal([(true, 1.0f)], finished);
        Assert.Equal(["Second"], env.Loaded);
        Assert.Equal(1.0f, env.Loader.Progress);
        Assert.Equal("Second", SceneManager.GetActiveScene().Name);
        // The scene bundle was closed once the scene could activate.
        Assert.DoesNotContain("scenes/second.bundle", env.Bundles.OpenedNames());

        env.Loader.LoadAsync("Second", LoadSceneMode.Additive);
        // A new change resets the progress at once, so a screen never starts with the old value of
        // one.
        Assert.Equal(0f, env.Loader.Progress);
    }

    [Fact]
    public void Additive_scenes_follow_the_main_scene_activated_at_one_half_and_a_name_is_listed_once()
    {
        using var env = new Env(m_content);
        env.Loader.AddSceneName("AddA");
        env.Loader.AddSceneName("AddB");
        // The repeated name is dropped; three scenes are loaded in all, the main one and two more.
        env.Loader.AddSceneName("AddA");
        bool done = false;
        env.Loader.onFinished = () => done = true;
        env.Loader.LoadAsync("Second", LoadSceneMode.Single);
        // Names are taken over when the change starts, so this one comes too late for the running
        // sequence.
        env.Loader.AddSceneName("Late");

        float before = 0f;
        // A negative value marks that the main scene has not been seen yet, since real progress is
        // never below zero.
        float atMain = -1f;
        env.Bundles.StepUntil(() =>
        {
            if (env.Loaded.Contains("Second") && atMain < 0f)
                atMain = before;
            before = env.Loader.Progress;
            return done;
        });

        // The main scene fills the first half of the progress and the additional scenes share the
        // second.
        Assert.Equal(0.5f, atMain);
        Assert.Equal(3, env.Loaded.Count);
        Assert.Equal("Second", env.Loaded[0]);
        // Both sides are sorted because only the presence of the two scenes counts here.
        Assert.Equal(["AddA", "AddB"], env.Loaded.Skip(1).Order());
        // The progress is only close to one here, as sums of fractions may be, so code must not
        // compare it exactly after additional scenes.
        Assert.True(Mathf.Approximately(env.Loader.Progress, 1f));
        Assert.False(env.Loader.IsLoading);
        Assert.False(SceneManager.GetSceneByName("Late").IsValid);
    }

    [Fact]
    public void Additive_scenes_load_from_the_last_name_to_the_first_and_the_sequence_ends_the_frame_after_all_are_done()
    {
        // Registered scenes replace the bundles here, so the order of arrival depends on the
        // loader alone.
        using var fx = new RootFixture();
        EngineObject.DontDestroyOnLoad(fx.Root);
        foreach (string name in new[] { "Main", "A", "B", "C" })
            SceneManager.RegisterScene(name, _ => new GameObject(name + "Root"));
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (scene, _) => loaded.Add(scene.Name);
        FwSceneLoader loader = fx.Facade.AddManager<FwSceneLoader>()!;
        foreach (string name in new[] { "A", "B", "C" })
            loader.AddSceneName(name);
        int finishedOnFrame = -1, allInOnFrame = -1;
        loader.onFinished = () => finishedOnFrame = fx.Host.Runtime.FrameCount;
        loader.LoadAsync("Main", LoadSceneMode.Single);

        Assert.True(fx.Host.StepUntil(() =>
        {
            // Four is the main scene plus the three added ones; the first frame on which all are
            // in is kept.
            if (allInOnFrame < 0 && loaded.Count == 4)
                allInOnFrame = fx.Host.Runtime.FrameCount;
            return finishedOnFrame >= 0;
        }, 2000));
        Assert.Equal(["Main", "C", "B", "A"], loaded);
        // The finish must come on a later frame, not on the one that brings the last scene.
        Assert.True(finishedOnFrame > allInOnFrame);
        Assert.True(Mathf.Approximately(loader.Progress, 1f));
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_ends_the_sequence_with_an_error_line_and_no_finish()
    {
        using var env = new Env(m_content);
        bool finished = false, failed = false;
        env.Loader.onFinished = () => finished = true;
        env.Loader.onFailed = () => failed = true;
        env.Loader.LoadAsync("Nowhere", LoadSceneMode.Single);
        // The loader has to leave its loading state after a failure too, otherwise every later
        // change would be ignored.
        env.Bundles.StepUntil(() => !env.Loader.IsLoading);
        Assert.True(failed);
        Assert.False(finished);
        Assert.Contains(env.Bundles.Console.Lines, l => l.Type == LogType.Error && l.Text.Contains("The scene Nowhere could not be loaded"));
        // The loader takes the next change.
        env.Loader.LoadAsync("Second", LoadSceneMode.Single);
        env.Bundles.StepUntil(() => !env.Loader.IsLoading);
        Assert.Contains("Second", env.Loaded);
    }

    /// <summary>
    /// Each row gives a table, a type and the tips that may appear. Of three rows of one type only
    /// a and b can be drawn, never c, while a type with a single row still yields that row. A type
    /// without rows and a text that is no table yield none.
    /// </summary>
    public static TheoryData<string, int, string[]> TipTables => new()
    {
        { SceneContent.Tips, TipRow.MatchType, ["match tip"] },
        { SceneContent.Tips, TipRow.SceneType, ["first tip"] },
        { """{"1":{"type":1,"info":"a"},"2":{"type":1,"info":"b"},"3":{"type":1,"info":"c"}}""", 1, ["a", "b"] },
        { """{"1":{"type":2,"info":"a"}}""", 1, [] },
        { "not a table", 1, [] },
        { "", 1, [] },
    };

    [Theory]
    [MemberData(nameof(TipTables))]
    public void A_tip_is_drawn_among_its_type_leaving_the_last_one_out(string table, int type, string[] possible)
    {
        var seen = new HashSet<string>();
        // Forty fixed seeds make the draws repeatable and enough to meet each possible tip. A null
        // result is not collected, so an empty set means that no tip was ever chosen.
        for (int seed = 0; seed < 40; seed++)
            if (TipRow.ChooseTip(table, type, new Random(seed)) is { } tip)
                seen.Add(tip);
        Assert.Equal(possible.Order(), seen.Order());
    }

    /// <summary>
    /// Loading is given no references by its test, so it has to find these objects itself; their
    /// names and nesting must therefore stay as they are.
    /// </summary>
    private static (GameObject Screen, Text Percent, Text Tip, Slider Slider) LoadingScreen()
    {
        var screen = new GameObject("Loading", typeof(RectTransform));
        var slider = new GameObject("Slider", typeof(RectTransform)).AddComponent<Slider>();
        slider.Transform.SetParent(screen.Transform, false);
        var background = new GameObject("Background", typeof(RectTransform));
        background.Transform.SetParent(screen.Transform, false);
        var text = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
        text.Transform.SetParent(background.Transform, false);
        var tip = new GameObject("Tips", typeof(RectTransform)).AddComponent<Text>();
        tip.Transform.SetParent(background.Transform, false);
        // The marker shows later whether a screen wrote a tip or left the text alone.
        tip.Content = "unchanged";
        return (screen, text, tip, slider);
    }

    [Fact]
    public void The_loading_screen_creeps_to_its_maximum_on_its_own_and_shows_a_scene_tip()
    {
        using var env = new Env(m_content);
        var (screen, percent, tip, slider) = LoadingScreen();
        Loading loading = screen.AddComponent<Loading>();
        // The source of chance is replaced before the first frame, in which the component draws
        // its tip and its maximum.
        loading.Random = new Random(1);
        env.Bundles.Fx.Host.Step(0.1f);
        Assert.Equal("first tip", tip.Content);
        Assert.InRange(loading.virtualPropgressMax, 0.3f, 0.5f);

        // Known values replace the drawn ones. 40 frames of 0.1 seconds are enough to climb from 0
        // to 0.4, and the display then rests at 40% although no loader reports progress.
        loading.virtualPropgress = 0f;
        loading.virtualPropgressMax = 0.4f;
        env.Bundles.Fx.Host.StepFrames(40, 0.1f);
        Assert.Equal("正在加载40%", percent.Content);
        Assert.Equal(0.4f, slider.Value, 4);
    }

    [Fact]
    public void The_match_loading_screen_shows_the_loader_progress_and_a_missing_table_leaves_the_tip()
    {
        using var fx = new RootFixture();
        var (screen, percent, tip, slider) = LoadingScreen();
        MatchLoading loading = screen.AddComponent<MatchLoading>();
        // This screen gets its parts through fields, which have to be set before the first frame.
        loading.mProgressText = percent;
        loading.mLoadingTip = tip;
        loading.m_kSlider = slider.GameObject;
        fx.Host.Step();
        // The fixture has no table of tips, and the screen keeps running and leaves the text as it
        // was.
        Assert.Equal("unchanged", tip.Content);
        Assert.Equal("0%", percent.Content);
        // A half is not rounded up: 0.405 shows 40 and not 41, and 0.425 shows 42 and not 43.
        Assert.Equal(40, Loading.Percent(0.405f));
        Assert.Equal(42, Loading.Percent(0.425f));
    }
}
