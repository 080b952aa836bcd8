/*
 * Drives the scene transitions inside a headless Lua environment and checks their callbacks, their
 * progress and the scene they leave loaded. Start builds the environment with a small file bundle,
 * Make puts a transition on a new game object, and StepUntil runs frames until the transition has
 * destroyed itself. Lua functions append words to a script table named log, which the tests read
 * back to see what ran and in which order. SceneTransitionLoading.saveList is static and outlives
 * a test, so the test that checks it clears it before and after.
 */
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using LuaBridge;
using Client.Tests.lua_host;

namespace Client.Tests.app.scenes;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because scenes, content
/// providers and saveList are process-wide.
/// </summary>
[Collection(GlobalState.Name)]
public class SceneTransitionTests
{
    /// <summary>
    /// The Main script must create the log table, because the Lua callbacks append to it and Log
    /// reads it. The three steps at the end let the environment run some frames before a test adds
    /// its transition.
    /// </summary>
    private static LuaHostEnv Start()
    {
        var env = new LuaHostEnv(new Dictionary<string, string>
        {
            ["Common/Base"] = LuaHostEnv.Base,
            ["Main"] = "function Main() end log = {}",
        }, files: new Dictionary<string, string>
        {
            ["Scenes/bundle.json"] = """{ "perAsset": true }""",
            ["Scenes/Next.scene"] = """{"roots":[{"name":"NextRoot"}]}""",
            ["Tables/Extra/One.txt"] = "1",
            ["Tables/Extra/Two.txt"] = "2",
            ["Prefabs/Keep/Box.prefab"] = """{"name":"Box"}""",
        }, withLog: true);
        // The transition under test changes the scene, so the environment's root is marked to
        // survive that change.
        EngineObject.DontDestroyOnLoad(env.Fx.Root);
        LoadRequests.Attach(env.Fx.Host.Runtime);
        SceneManager.AddContentProvider(new BundleSceneProvider());
        env.Step(3);
        return env;
    }

    /// <summary>Steps until the condition holds; bundle reads run on worker threads, so each frame gets a moment.</summary>
    private static void StepUntil(LuaHostEnv env, Func<bool> condition)
    {
        // The condition can run twice in a pass and once more in the final assert, so a condition
        // with side effects must tolerate repeated calls within one frame. Checking again after
        // the step avoids a sleep once it holds.
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            env.Step();
            if (!condition())
                Thread.Sleep(1);
        }
        Assert.True(condition(), "the transition did not end");
    }

    /// <summary>
    /// The word is pasted into a single-quoted Lua string, so it must not contain a quote or a
    /// backslash.
    /// </summary>
    private static LuaFunction Logger(LuaHostEnv env, string word) =>
        (LuaFunction)env.State.DoString($"return function() log[#log + 1] = '{word}' end")[0]!;

    private static string[] Log(LuaHostEnv env) =>
        ((LuaTable)env.Global("log")!).ToArray().Select(o => o?.ToString() ?? "").ToArray();

    /// <summary>
    /// The slider child is attached before the component is added, so a look-up made while the
    /// component is being created can already find it.
    /// </summary>
    private static T Make<T>(bool slider) where T : SceneTransition, new()
    {
        var go = new GameObject("Transition", typeof(RectTransform));
        if (slider)
            new GameObject("Slider", typeof(RectTransform), typeof(Slider)).Transform.SetParent(go.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Five kinds times two loading modes give ten cases.
    /// </summary>
    public static TheoryData<string, bool> Kinds()
    {
        var data = new TheoryData<string, bool>();
        foreach (string kind in new[] { "fade", "immediate", "loading", "loading without slider", "no fade" })
            foreach (bool async in new[] { true, false })
                data.Add(kind, async);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_ends_once_with_the_new_scene_in(string kind, bool loadAsync)
    {
        using LuaHostEnv env = Start();
        // The last arm serves "no fade", and a misspelt kind would land there too.
        SceneTransition t = kind switch
        {
            "fade" => Make<SceneFadeTransition>(false),
            "immediate" => Make<SceneTransitionImmediate>(false),
            "loading" => Make<SceneTransitionLoading>(true),
            "loading without slider" => Make<SceneTransitionLoading>(false),
            _ => Make<SceneTransitionNoFade>(false),
        };
        t.LoadAsync = loadAsync;
        t.SceneName = "Next";
        t.PrepareFunc = Logger(env, "prepare");
        t.FinishFunc = Logger(env, "finish");
        t.StartTransition();
        StepUntil(env, () => !EngineObject.IsAlive(t));
        // Five more frames after the transition is gone give a wrongly repeated callback the
        // chance to show up in the log.
        env.Step(5);

        // The kind without a fade skips the prepare callback, while the others run it before
        // finish.
        Assert.Equal(kind == "no fade" ? ["finish"] : ["prepare", "finish"], Log(env));
        Assert.True(SceneManager.IsLoaded("Next"));
        Assert.DoesNotContain(env.Errors, e => e.Contains("SceneTransition") || e.Contains("Exception"));
    }

    [Fact]
    public void The_fade_kind_asks_its_out_phase_for_its_fade_time_and_its_hold_phase_ends_at_once()
    {
        // Process works without a game object or a running host. At 0.5 it returns true and stores
        // 0.5; at 1.0 it returns false and stores 1, which ends the phase.
        var fade = new SceneFadeTransition();
        Assert.True(fade.Process(0.5f));
        Assert.Equal(0.5f, fade.m_progress, 4);
        Assert.False(fade.Process(1.0f));
        Assert.Equal(1f, fade.m_progress, 4);
    }

    [Fact]
    public void The_loading_kind_climbs_by_two_loads_the_scripts_resources_then_climbs_by_nine_to_the_end()
    {
        using LuaHostEnv env = Start();
        SceneTransitionLoading.saveList.Clear();
        SceneTransitionLoading t = Make<SceneTransitionLoading>(true);
        var background = new GameObject("Background", typeof(RectTransform));
        background.Transform.SetParent(t.Transform, false);
        Text text = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
        text.Transform.SetParent(background.Transform, false);
        t.SceneName = "Next";
        // The script's answer has one entry for tables, whose callback logs each file's name and
        // body, and one for prefabs. The path "Extra" lies below Tables, and names arrive in lower
        // case, so One.txt is logged as "one:1".
        t.ResLoadFunc = env.State.DoString("""
            return function(tr)
              return {
                table = { path = { "Extra" }, cb = function(tr2, name, body) log[#log + 1] = name .. ":" .. body end },
                prefabs = { path = { "Prefabs/Keep" }, files = { "Prefabs/Keep/Box" } },
              }
            end
            """)[0];
        t.StartTransition();

        var steps = new List<(int Step, bool ScriptsDone)>();
        var texts = new List<string>();
        int last = 0;
        // This condition also records: each change of the displayed progress is stored with its
        // size and with whether both tables had been logged by then. Updating last makes a second
        // call in the same frame record nothing.
        StepUntil(env, () =>
        {
            if (!EngineObject.IsAlive(t))
                return true;
            if (t.mDisplayProgress != last)
            {
                steps.Add((t.mDisplayProgress - last, Log(env).Length == 2));
                last = t.mDisplayProgress;
                texts.Add(text.Content);
            }
            return false;
        });

        Assert.Equal(["one:1", "two:2"], Log(env));
        Assert.Contains(SceneTransitionLoading.saveList, o => o is ObjectTemplate { Name: "box" });
        Assert.All(steps.Where(s => !s.ScriptsDone), s => Assert.Equal(2, s.Step));
        Assert.All(steps.Where(s => s.ScriptsDone), s => Assert.Equal(9, s.Step));
        // The counter runs on a larger scale than the percentage in the text: it reaches at least
        // 300 while the last text says 100%.
        Assert.True(last >= 300);
        Assert.Equal("正在加载100%", texts[^1]);
        SceneTransitionLoading.saveList.Clear();
    }
}
