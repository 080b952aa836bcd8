/*
 * Runs LuaHelper.SceneTransition from a script against a freshly built bundle and checks the UI
 * tree and the script's log afterwards. Start must come first: it builds the content and UI tree
 * and brings the Lua host up. A test then runs its script, steps frames through StepWhileLoading
 * and reads the outcome through Log and Window. The script functions append words to the Lua
 * global "log", so its content shows which callbacks ran and in what order.
 */
using Engine;
using Engine.Assets;
using Engine.Scenes;
using LuaBridge;

namespace Client.Tests.lua_host;

/// <summary>The scripts' scene change behind a loading window, from the script call to the finish function.</summary>
[Collection(GlobalState.Name)]
public class LuaHelperSceneTransitionTests
{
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
            ["Prefabs/UI/Loading/Loading.prefab"] = """{"name":"Loading"}""",
        }, withLog: true);
        // The root carries the managers and the UI tree, so it has to outlive a change that
        // unloads the current scene.
        EngineObject.DontDestroyOnLoad(env.Fx.Root);
        LoadRequests.Attach(env.Fx.Host.Runtime);
        SceneManager.AddContentProvider(new BundleSceneProvider());
        var ui = new GameObject("UIRoot");
        ui.Transform.SetParent(env.Fx.Root.Transform, false);
        var canvasRoot = new GameObject("CanvasRoot");
        canvasRoot.Transform.SetParent(ui.Transform, false);
        var attach = new GameObject("UIAttach");
        attach.Transform.SetParent(canvasRoot.Transform, false);
        new GameObject("LobbyWindow").Transform.SetParent(attach.Transform, false);
        env.Fx.Facade.AddManager<FrameworkMk2.SceneLoader>();
        env.Fx.Root.AddComponent<AppView>();
        // The Lua host has not passed its first frame yet; DoString needs its state, and "log"
        // exists once Main has been loaded.
        env.Step(3);
        return env;
    }

    private static void StepWhileLoading(LuaHostEnv env)
    {
        var loader = env.Fx.Facade.GetManager<FrameworkMk2.SceneLoader>()!;
        // The wait is bounded at 5000 frames, so a change that hangs fails the assertion below.
        // The sleep gives loading work off the main thread time to finish.
        for (int i = 0; i < 5000 && loader.IsLoading; i++)
        {
            env.Step();
            Thread.Sleep(1);
        }
        Assert.False(loader.IsLoading, "the scene change did not end");
        env.Step(2);
    }

    private static string[] Log(LuaHostEnv env) =>
        ((LuaTable)env.Global("log")!).ToArray().Select(o => o?.ToString() ?? "").ToArray();

    /// <summary>A live child of the canvas root (or of the window layer) by its exact name, which may hold "/".</summary>
    private static GameObject? Window(string name)
    {
        Transform? layer = GameObject.Find("GameMain/UIRoot/CanvasRoot")?.Transform;
        if (name.StartsWith("UIAttach/", StringComparison.Ordinal))
        {
            layer = layer?.Find("UIAttach");
            name = name["UIAttach/".Length..];
        }
        // Names are compared directly because a path lookup would read "Loading/Loading" as two
        // nested objects. A missing layer counts as zero children and yields null.
        for (int i = 0; i < (layer?.ChildCount ?? 0); i++)
        {
            GameObject child = layer!.GetChild(i).GameObject;
            if (child.Name == name && EngineObject.IsAlive(child))
                return child;
        }
        return null;
    }

    [Fact]
    public void The_window_comes_the_attached_ui_goes_and_the_finish_function_runs_once_after_the_scene_is_in()
    {
        using LuaHostEnv env = Start();
        // The second call comes while the first change is still running and is dropped: neither
        // "again" nor "second finish" reaches the log.
        env.State.DoString("""
            local function add(word) return function() log[#log + 1] = word end end
            LuaHelper.SceneTransition("Next", {}, "Loading/Loading", add("prepare"), add("finish"), false)
            LuaHelper.SceneTransition("Next", {}, "Loading/Loading", add("again"), add("second finish"), false)
            """);
        Assert.NotNull(Window("Loading/Loading"));
        Assert.Equal(["prepare"], Log(env));
        // The window is up before any frame has run; the attached UI needs one frame to go, as the
        // false argument asks.
        env.Step();
        Assert.Null(Window("UIAttach/LobbyWindow"));

        StepWhileLoading(env);
        Assert.Equal(["prepare", "finish"], Log(env));
        Assert.True(SceneManager.IsLoaded("Next"));
        Assert.Null(Window("Loading/Loading"));
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_takes_the_window_away_without_the_finish_function()
    {
        using LuaHostEnv env = Start();
        // With nil as the prepare function, only the finish function could write to the log, so an
        // empty log proves it did not run.
        env.State.DoString("""
            LuaHelper.SceneTransition("Nowhere", {}, "Loading/Loading", nil, function() log[#log + 1] = "finish" end, true,
                Engine.Scenes.LoadSceneMode.Additive)
            """);
        StepWhileLoading(env);
        Assert.Empty(Log(env));
        Assert.Null(Window("Loading/Loading"));
        Assert.NotNull(Window("UIAttach/LobbyWindow")); // bDestroy kept the attached UI
        Assert.Contains(env.Errors, e => e.Contains("The scene Nowhere could not be loaded"));
    }
}
