/*
 * These tests drive real Lua scripts through LuaExtension components, and check the mark
 * components and resource shortcuts that scripts use. Started brings up a host whose LuaObjMgr
 * module writes each life cycle call into the Lua table hook_log; Hooked attaches a component,
 * env.Step runs frames, and Log reads the table back for comparison. Lua globals carry the
 * results, so a test clears hook_log between phases to see one frame alone. The tests share the
 * global-state collection because the engine keeps static state.
 */
using Engine;
using LuaBridge;
using Client.Tests.app.framework;

namespace Client.Tests.lua_host;

[Collection(GlobalState.Name)]
public class LuaHostHookTests
{
    private const string ObjMgr = """
        module_runs = (module_runs or 0) + 1
        hook_log = hook_log or {}
        LuaObjMgr = {}
        local function add(s) hook_log[#hook_log + 1] = s end
        function LuaObjMgr.Awake(id, file, obj) add('awake ' .. id .. ' ' .. file .. ' ' .. tostring(obj ~= nil)) end
        function LuaObjMgr.Start(id) add('start ' .. id) end
        function LuaObjMgr.Update(id, dt) add('update ' .. id .. ' ' .. string.format('%.2f', dt)) end
        function LuaObjMgr.LateUpdate(id, dt) add('late ' .. id) end
        function LuaObjMgr.OnDestroy(id) add('destroy ' .. id) end
        """;

    /// <summary>
    /// Four frames complete the host start, so the frames a test steps afterwards contain hook
    /// calls only. The last DoString leaves an empty LuaObjMgr, which ObjMgr replaces on each run,
    /// while its "or {}" keeps the existing hook_log.
    /// </summary>
    private static LuaHostEnv Started()
    {
        var env = new LuaHostEnv(new Dictionary<string, string>
        {
            ["Common/Base"] = LuaHostEnv.Base,
            ["Main"] = "function Main() end",
            [LuaExtension.ObjMgrModule] = ObjMgr,
        }, viaBundle: false);
        env.Step(4);
        // the table exists before any object has run the module
        env.State.DoString("LuaObjMgr = {} hook_log = {}");
        return env;
    }

    /// <summary>
    /// The object is inactive while the component is added, so Awake waits for SetActive(true) and
    /// already sees m_LuaFile. Added to an active object, it would wake before the file name was
    /// set.
    /// </summary>
    private static LuaExtension Hooked(string file)
    {
        var go = new GameObject("hooked");
        go.SetActive(false);
        var hook = go.AddComponent<LuaExtension>();
        hook.m_LuaFile = file;
        go.SetActive(true);
        return hook;
    }

    private static List<string> Log(LuaHostEnv env) => ((LuaTable)env.Global("hook_log")!).ToArray().Select(v => (string)v!).ToList();

    [Fact]
    public void Objects_get_every_life_cycle_call_with_their_own_id_and_let_go_of_their_handles()
    {
        using var env = Started();
        env.Fx.Host.FrameTime = 0.25f;
        LuaExtension a = Hooked("UI/Lobby");
        LuaExtension b = Hooked("UI/Card");
        // An empty file name neither runs the module nor logs an awake, yet the object still gets
        // Start, Update and the later calls, because the other two objects have filled LuaObjMgr.
        LuaExtension plain = Hooked("");
        int ia = a.InstanceId, ib = b.InstanceId, ip = plain.InstanceId;
        Assert.Equal(2.0, env.Global("module_runs"));                  // once per object with a script file
        Assert.Equal([$"awake {ia} UI/Lobby true", $"awake {ib} UI/Card true"], Log(env));

        env.Step();
        Assert.Equal(
        [
            $"awake {ia} UI/Lobby true", $"awake {ib} UI/Card true",
            $"start {ia}", $"start {ib}", $"start {ip}",
            $"update {ia} 0.25", $"update {ib} 0.25", $"update {ip} 0.25",
            $"late {ia}", $"late {ib}", $"late {ip}",
        ], Log(env));

        using LuaFunction probe = env.Lua.GetFunction("LuaObjMgr.Update")!;
        // Only differences from this count are checked, so references held by the probe itself
        // cancel out. Each of the three objects accounts for one, the object without a script file
        // included.
        int held = probe.RefCount;
        env.State.DoString("hook_log = {}");
        // Destroy takes effect at the end of the frame: the object still gets its Update and
        // LateUpdate in the next step, and "destroy" comes last. DestroyImmediate below releases
        // the handles without a step.
        EngineObject.Destroy(a.GameObject);
        env.Step();
        Assert.Equal([$"update {ia} 0.25", $"update {ib} 0.25", $"update {ip} 0.25", $"late {ia}", $"late {ib}", $"late {ip}", $"destroy {ia}"],
            Log(env));
        Assert.Equal(held - 1, probe.RefCount);

        env.State.DoString("hook_log = {}");
        env.Step();
        Assert.Equal([$"update {ib} 0.25", $"update {ip} 0.25", $"late {ib}", $"late {ip}"], Log(env));
        EngineObject.DestroyImmediate(b.GameObject);
        EngineObject.DestroyImmediate(plain.GameObject);
        Assert.Equal(held - 3, probe.RefCount);
        Assert.Equal(2.0, env.Global("module_runs"));
    }

    [Fact]
    public void Missing_script_functions_are_skipped_and_script_errors_are_logged()
    {
        using var env = Started();
        // Only Update exists in the table, and the empty file name below keeps the module from
        // replacing it. Two frames must give two errors, so a failing hook is called again.
        env.State.DoString("function LuaObjMgr.Update(id) error('hook failed') end");
        LuaExtension hook = Hooked("");
        env.Step(2);
        Assert.Equal(2, env.Errors.Count(e => e.Contains("hook failed")));
        Assert.Empty(Log(env));
        EngineObject.DestroyImmediate(hook.GameObject);
    }

    /// <summary>
    /// The kind is picked by rank and not by the order of adding: Text is added before Button, yet
    /// Button wins. With no kinds the object has a plain Transform, and that name is the fallback.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Text", "Button" }, "Button")]
    [InlineData(new[] { "Text" }, "Text")]
    [InlineData(new[] { "RectTransform" }, "RectTransform")]
    [InlineData(new string[0], "Transform")]
    public void Marks_name_the_first_element_kind_of_their_object(string[] kinds, string expected)
    {
        using var fx = new RootFixture();
        var go = kinds.Length == 0 ? new GameObject("marked") : GameObject.CreateWith<Engine.UI.RectTransform>("marked");
        foreach (string kind in kinds)
            go.AddComponent(kind);
        IMark mark = go.AddComponent<LuaMark>();
        IMark sub = go.AddComponent<LuaSubMark>();
        Assert.Equal(expected, mark.ComponentName);
        // The sub mark reports Transform whatever elements the object carries.
        Assert.Equal("Transform", sub.ComponentName);
        Assert.Same(go.Transform, mark.Transform);
    }

    [Fact]
    public void Resource_shortcuts_load_and_instance_templates()
    {
        using var env = new LuaHostEnv(new Dictionary<string, string> { ["Common/Base"] = LuaHostEnv.Base, ["Main"] = "function Main() end" },
            files: new Dictionary<string, string> { ["Prefabs/UI/Badge.prefab"] = """{"name":"Badge"}""" });
        // Paths are given without the .prefab ending. A missing prefab gives null from
        // InstantiatePrefab instead of an exception.
        Assert.IsType<Engine.Assets.ObjectTemplate>(LuaResourceCreate.LoadResources("Prefabs/UI/Badge", typeof(Engine.Assets.ObjectTemplate)));
        Assert.Equal("Badge", LuaResourceCreate.InstantiatePrefab("Prefabs/UI/Badge")!.Name);
        Assert.Null(LuaResourceCreate.InstantiatePrefab("Prefabs/UI/None"));
    }
}
