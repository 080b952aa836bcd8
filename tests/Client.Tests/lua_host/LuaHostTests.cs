/*
 * These tests pin down how the Lua host starts, fails, runs and closes, by stepping a headless
 * engine frame by frame. Each test gives LuaHostEnv a dictionary of script texts, steps it, and
 * then reads Lua globals, logged errors and the states shown on the update screen. A healthy start
 * takes four frames: base script, Main module, Main(), then the first Update. Several tests set
 * globals or hooks between those frames, so the number of steps before each assertion matters.
 */
using Engine;
using LuaBridge;

namespace Client.Tests.lua_host;

[Collection(GlobalState.Name)]
public class LuaHostTests
{
    /// <summary>
    /// Main_module_runs shows whether the module text ran more than once, and calls keeps one { dt,
    /// udt } pair per Update, so its length is the number of updates.
    /// </summary>
    private const string CountingMain = """
        Main_module_runs = (Main_module_runs or 0) + 1
        calls = {}
        function Main() Main_called = true end
        function Update(dt, udt)
            calls[#calls + 1] = { dt, udt }
        end
        """;

    /// <summary>
    /// The base script is always supplied, since the start fails without it. Entries in more are
    /// written last and replace an earlier script of the same name.
    /// </summary>
    private static Dictionary<string, string> Scripts(string main, params (string Name, string Text)[] more)
    {
        var d = new Dictionary<string, string> { ["Common/Base"] = LuaHostEnv.Base, ["Main"] = main };
        foreach (var (n, t) in more)
            d[n] = t;
        return d;
    }

    /// <summary>
    /// Works only once the Main module has run, because that creates the calls table.
    /// </summary>
    private static int Calls(LuaHostEnv env) => ((LuaTable)env.Global("calls")!).Length;

    [Fact]
    public void Start_runs_Main_on_the_third_frame_and_Update_from_the_fourth_with_the_status_texts_in_order()
    {
        using var env = new LuaHostEnv(Scripts(CountingMain));
        env.Fx.Host.FrameTime = 0.02f;
        env.Fx.Host.Runtime.TimeScale = 0.5f;

        // Frame one loads the base script and shows the 50 text, but the Main module has not run
        // yet.
        env.Step();
        Assert.Equal(true, env.Global("Common_loaded"));
        Assert.Equal(["CreateLoadingWindow"], env.State.DoString("return NotiConst.CREATE_ROOT_WINDOW"));   // bound before the bridge starts
        Assert.Null(env.Global("Main_module_runs"));
        Assert.Equal(["加载本地资源中... 50"], env.Screen.Texts);

        // Frame two runs the text of the Main module, which only defines the function Main;
        // calling it is left to frame three.
        env.Step();
        Assert.Equal(1.0, env.Global("Main_module_runs"));
        Assert.Null(env.Global("Main_called"));
        Assert.Equal(2, env.Screen.Texts.Count());

        // Frame three calls Main and adds neither a status text nor an Update.
        env.Step();
        Assert.Equal(true, env.Global("Main_called"));
        Assert.Equal(0, Calls(env));
        Assert.Equal(2, env.Screen.Texts.Count());

        env.Step();
        Assert.Equal(1, Calls(env));
        Assert.Equal(["加载本地资源中... 50", "读取本地配置中... 75", "完成... 100"], env.Screen.Texts);
        Assert.All(env.Screen.States, s => Assert.Null(s.Callback));
        // Lua tables count from 1, so this is the first Update. Its scaled time is 0.02 * 0.5 =
        // 0.01, and dividing by the scale 0.5 gives 0.02 again, so scripts get a dt that does not
        // follow the time scale.
        var first = (LuaTable)((LuaTable)env.Global("calls")!)[1]!;
        Assert.Equal(0.02, (double)first[1]!, 5);          // scaled frame time / time scale
        Assert.Equal(0.02, (double)first[2]!, 5);          // unscaled frame time

        env.Fx.Host.Runtime.TimeScale = 0f;
        env.Step();
        var paused = (LuaTable)((LuaTable)env.Global("calls")!)[2]!;
        Assert.Equal(0.02, (double)paused[1]!, 5);         // the real frame time, not 0/0
        Assert.Equal(0.02, (double)paused[2]!, 5);
        Assert.Equal(1.0, env.Global("Main_module_runs"));
        Assert.DoesNotContain(env.Errors, e => e.Contains("Lua") || e.Contains("Update"));
    }

    [Fact]
    public void Without_an_update_screen_the_start_runs_the_same()
    {
        using var env = new LuaHostEnv(Scripts(CountingMain), viaBundle: false);
        // With no screen attached the status reports have nowhere to go. The start must still
        // reach its first Update in the fourth frame.
        env.Lua.UIScript = null;
        env.Step(4);
        Assert.Equal(1, Calls(env));
        Assert.Empty(env.Screen.States);
    }

    /// <summary>
    /// A null script is left out of the dictionary, so the host cannot open it. Only the two base
    /// script rows count as unusable content; a failure in the binding layer or in Main is logged
    /// without offering a reset.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, string, bool> Failures => new()
    {
        // case, base script, Main module, binding layer fails, text of the log line, the content is unusable
        { "no base script", null, CountingMain, false, "cannot open Common/Base", true },
        { "base script error", "error('broken base')", CountingMain, false, "broken base", true },
        { "binding layer", LuaHostEnv.Base, CountingMain, true, "no bindings", false },
        { "no Main module", LuaHostEnv.Base, null, false, "cannot open Main", false },
        { "Main module error", LuaHostEnv.Base, "this is not lua", false, "Main", false },
        { "no global Main", LuaHostEnv.Base, "x = 1", false, "Main is missing", false },
        { "Main raises", LuaHostEnv.Base, "function Main() error('main failed') end", false, "main failed", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_a_bridge_that_cannot_start_offers_to_reset_the_content(string _, string? baseScript, string? main,
        bool bindingFails, string logged, bool contentFailure)
    {
        var scripts = new Dictionary<string, string>();
        if (baseScript is not null)
            scripts["Common/Base"] = baseScript;
        if (main is not null)
            scripts["Main"] = main;
        using var env = new LuaHostEnv(scripts, viaBundle: false);
        // A planted download that must survive the failure: files are deleted only when the user
        // triggers the reset callback, never by the failed start itself.
        string downloaded = env.Fx.Persistent.File("1.2.3/lua.bundle");
        // Has to be in place before the first step, because binding happens during that frame.
        if (bindingFails)
            LuaManager.BindingLayer = _ => throw new InvalidOperationException("no bindings");

        // Two frames more than a healthy start needs, so an Update that wrongly ran after the
        // failure would show up.
        env.Step(6);

        Assert.True(env.Lua.StartFailed);
        Assert.DoesNotContain("完成... 100", env.Screen.Texts);
        Assert.Contains(env.Errors, e => e.Contains("Lua start failed") && e.Contains(logged));
        // Three outcomes pass: no Lua state at all, a state in which calls was never defined, or a
        // table that stayed empty.
        Assert.True(env.Lua.LuaState?.GetGlobal("calls") is null or LuaTable { Length: 0 }, "Update never runs");
        Assert.True(File.Exists(downloaded));
        if (contentFailure)
        {
            // The reset offer must be the last state shown, so no later status text covers it. The
            // callback is only checked for presence here; another test runs it.
            var last = env.Screen.States[^1];
            Assert.Equal(UpdateScreenStates.ResError, last.State);
            Assert.NotNull(last.Callback);
            Assert.Empty(last.Args);
        }
        else
        {
            // These failures leave the player in a running client: no reset offer, no quit, and a
            // Lua state that stays open.
            Assert.DoesNotContain(env.Screen.States, st => st.State == UpdateScreenStates.ResError || st.Callback is not null);
            Assert.False(env.Fx.Host.Loop.IsQuitRequested);
            Assert.True(env.Lua.LuaState is { IsClosed: false }, "the host keeps its state");
        }
    }

    [Fact]
    public void A_script_error_in_Main_is_logged_with_its_traceback_and_the_frames_go_on()
    {
        // Indexing a nil local raises a runtime error inside Main, not a syntax error, so there is
        // a call stack to report. The sum at the end shows that the state still runs code after
        // the error.
        using var env = new LuaHostEnv(Scripts("function Main() local t = nil; return t.x end"), viaBundle: false);
        env.Step(6);
        string line = Assert.Single(env.Errors, e => e.Contains("Lua start failed"));
        Assert.Contains("stack traceback", line);
        Assert.Contains("Main", line);
        Assert.Equal(2.0, env.State.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Scripts_keep_to_the_clients_folders_and_os_exit_is_the_normal_quit()
    {
        // io.open returns nil and a message on refusal, and select(2, ...) keeps the message.
        // After is set behind os.exit, so it stays nil only if the exit really ends the running
        // function.
        using var env = new LuaHostEnv(Scripts("""
            function Main()
              local f = io.open(PERSISTENT .. '/notes.txt', 'w') f:write('kept') f:close()
              Beside = select(2, io.open(BESIDE, 'w'))
              os.exit(7)
              After = true
            end
            """), viaBundle: false);
        // A path next to the test binaries, outside the three folders the state may write to.
        string beside = Path.Combine(AppContext.BaseDirectory, "content.key.written-by-a-script");
        env.Step();
        // Main reads both globals on the third frame, so they are set after the first step and
        // before the remaining three.
        env.State.SetGlobal("PERSISTENT", env.Fx.Persistent.Root);
        env.State.SetGlobal("BESIDE", beside);
        string[] folders = [env.Fx.Persistent.Root, Application.StreamingAssetsPath, Application.TemporaryCachePath];
        Assert.Equal(folders.Select(f => Path.TrimEndingDirectorySeparator(Path.GetFullPath(f))), env.State.FileRoots);
        Assert.False(env.Fx.Host.Loop.IsQuitRequested);
        env.Step(3);
        Assert.Equal("kept", File.ReadAllText(env.Fx.Persistent.P("notes.txt")));
        Assert.Contains("only under the client's own folders", (string)env.Global("Beside")!);
        Assert.False(File.Exists(beside));
        // os.exit turns into a quit request on the host loop. The process and the Lua state live
        // on, which the sum below relies on.
        Assert.True(env.Fx.Host.Loop.IsQuitRequested);
        Assert.Null(env.Global("After"));
        Assert.Equal(2.0, env.State.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void The_reset_action_empties_the_persistent_folder_keeps_it_and_quits()
    {
        // Leaving out the base script makes the very first frame fail, which yields the single
        // ResError state holding the reset callback.
        using var env = new LuaHostEnv(new Dictionary<string, string> { ["Main"] = CountingMain }, viaBundle: false);
        string persistent = env.Fx.Persistent.Root;
        env.Fx.Persistent.File("1.2.3/lua.bundle");
        env.Fx.Persistent.File("settings.txt");
        env.Step();
        var error = env.Screen.States.Single();
        Assert.Equal(UpdateScreenStates.ResError, error.State);
        Assert.False(env.Fx.Host.Loop.IsQuitRequested);

        error.Callback!();

        // The folder itself must remain although its nested and top-level entries are gone, and
        // the quit is requested only now, not when the error was shown.
        Assert.True(Directory.Exists(persistent));
        Assert.Empty(Directory.EnumerateFileSystemEntries(persistent));
        Assert.True(env.Fx.Host.Loop.IsQuitRequested);
    }

    [Fact]
    public void Chunks_come_from_the_script_bundle_by_name_with_or_without_the_ending()
    {
        using var env = new LuaHostEnv(Scripts(CountingMain,
            ("Logic/Util", "loads = (loads or 0) + 1 return 'util', debug.getinfo(1, 'S').source"),
            ("Logic/Mod", "return { name = 'mod' }")));
        env.Step();

        // DoFile runs the chunk afresh on each call, so loads reaches 2 shows there is no cache.
        // Both spellings lead to the same chunk name, which is what tracebacks print.
        Assert.Equal(["util", "@Logic/Util"], env.Lua.DoFile("Logic/Util"));
        Assert.Equal(["util", "@Logic/Util"], env.Lua.DoFile("Logic/Util.lua"));
        Assert.Equal(2.0, env.Global("loads"));
        // require takes dots and slashes alike as folder separators.
        Assert.Equal(["mod", "mod"], env.State.DoString("return require('Logic.Mod').name, require('Logic/Mod').name"));

        var missing = Assert.Throws<LuaScriptException>(() => env.Lua.DoFile("Logic/None.lua"));
        // The message names the chunk without its ending, while the searched path carries .lua.
        Assert.StartsWith("cannot open Logic/None: No such file or directory", missing.Message);
        Assert.Contains(LuaConst.luaResDir + "/Logic/None.lua", missing.Message);
        var required = Assert.Throws<LuaScriptException>(() => env.State.DoString("require 'Logic.None'"));
        Assert.Contains("cannot open Logic/None", required.Message);
    }

    /// <summary>
    /// The first Update counts itself before it fails, so frames tells a failed call from a skipped
    /// one. Destroy writes to a file because Lua globals can no longer be read once the state is
    /// closed.
    /// </summary>
    private const string HostGlobals = """
        log = {}
        Network = {}
        function Network.OnHttpRequestCb(handler, err, text) log[#log + 1] = 'http ' .. tostring(err) .. ' ' .. text return 'seen' end
        function Main() end
        frames = 0
        function Update(dt, udt)
            frames = frames + 1
            if frames == 1 then error('first frame fails') end
        end
        function ApplicationFocusTrue() log[#log + 1] = 'focus' end
        function ApplicationFocusFalse() log[#log + 1] = 'blur' end
        function Destroy() local f = io.open(destroyMark, 'w') f:write('destroyed') f:close() end
        loops = 0
        function MatchThreadLoop() loops = loops + 1 end
        """;

    private static string Log(LuaHostEnv env) => string.Join(",", ((LuaTable)env.Global("log")!).ToArray());

    [Fact]
    public void Host_calls_reach_table_members_survive_an_Update_error_and_follow_focus_and_destroy()
    {
        using var env = new LuaHostEnv(Scripts(HostGlobals), viaBundle: false);
        env.Step(4);

        // The dotted name is looked up as a member of a global table, and the two nulls arrive as
        // nil, hence "http nil answer". An absent member or table gives null without an exception.
        Assert.Equal(["seen"], env.Lua.CallFunction("Network.OnHttpRequestCb", null, null, "answer"));
        Assert.Null(env.Lua.CallFunction("Network.Missing"));
        Assert.Null(env.Lua.CallFunction("Nowhere.OnHttpRequestCb"));

        // The fourth frame made the first, failing Update. The next step must call it again, so
        // one error does not switch updates off.
        Assert.Equal(1.0, env.Global("frames"));
        Assert.Contains(env.Errors, e => e.StartsWith("Update: ") && e.Contains("first frame fails"));
        env.Step();
        Assert.Equal(2.0, env.Global("frames"));

        env.Lua.DoApplicationFocus(false);
        env.Lua.DoApplicationFocus(true);
        env.State.DoString("function replaced() log[#log + 1] = 'replaced' end");
        // A handle assigned here takes the place of the script function found at the start, so the
        // second focus gain logs "replaced" and not another "focus".
        env.Lua.m_kApplicationFocusTrue = env.Lua.GetFunction("replaced");
        env.Lua.DoApplicationFocus(true);
        Assert.Equal("http nil answer,blur,focus,replaced", Log(env));

        // One thread calls into Lua 100 times while this one steps 20 frames on the same state.
        // The Lua counter does a read and a write, so a total of exactly 100 means no call was
        // lost. Join must come before the read.
        var loop = new Thread(() => { for (int i = 0; i < 100; i++) env.Lua.DoMatchThreadLoop(); });
        loop.Start();
        for (int i = 0; i < 20; i++) env.Step();
        loop.Join();
        Assert.Equal(100.0, env.Global("loops"));

        // Taken before the destroy, since the host drops its LuaState then and the closed state
        // could not be reached through it.
        var state = env.State;
        string mark = env.Fx.Persistent.P("destroyed.txt");
        state.SetGlobal("destroyMark", mark);
        // The script's Destroy runs before the state closes; otherwise the mark file would not
        // exist.
        EngineObject.DestroyImmediate(env.Lua);
        Assert.Equal("destroyed", File.ReadAllText(mark));
        Assert.True(state.IsClosed);
        Assert.Null(env.Lua.LuaState);
        Assert.Null(env.Lua.GetFunction("Main"));
        // After closing, a second Close and the match loop call do nothing, and only DoFile
        // throws.
        env.Lua.Close();
        env.Lua.DoMatchThreadLoop();
        Assert.Throws<InvalidOperationException>(() => env.Lua.DoFile("Main"));
    }
}
