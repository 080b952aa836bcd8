/*
 * Checks that scripts cannot reach precompiled chunk loading, native libraries or the shell, and
 * that a state survives failing scripts. Two tests share the Lua chunk Walk, which collects
 * reachable functions: one compares their native addresses with those ForbiddenFunctions takes
 * from a plain standard state, the other calls the native ones with wrong arguments. The remaining
 * tests try single entry points from script: the debug library, the forms of load, loadfile and
 * the memory limit. After a failure, several of them run "return 40 + 2" to show that the state
 * still works.
 */
using LuaBridge;
using LuaBridge.Native;

namespace Lua.Tests;

public unsafe class SandboxTests
{
    /// <summary>The native functions of a standard state that run precompiled chunks, native code or shell commands.</summary>
    private static HashSet<IntPtr> ForbiddenFunctions()
    {
        // A separate state with the full standard libraries supplies the addresses. They can be
        // compared with those of another state because a C function has one address throughout the
        // process.
        IntPtr L = LuaNative.luaL_newstate();
        try
        {
            LuaNative.luaL_openlibs(L);
            var found = new HashSet<IntPtr>();
            foreach (string path in new[] { "load", "loadfile", "dofile", "package.loadlib", "os.execute", "io.popen",
                         "package.searchers.2", "package.searchers.3", "package.searchers.4" })
            {
                // Each path starts again from the global table, which the registry keeps at a
                // fixed index.
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, LuaNative.LUA_RIDX_GLOBALS);
                foreach (string part in path.Split('.'))
                {
                    // A numeric part is an array index: "package.searchers.2" goes from package to
                    // searchers to element 2. Other parts are looked up as string keys.
                    if (int.TryParse(part, out int i)) LuaNative.lua_rawgeti(L, -1, i);
                    else
                    {
                        byte[] z = System.Text.Encoding.UTF8.GetBytes(part + "\0");
                        // The pushed length leaves out the terminator; character count and byte
                        // count agree because the names are ASCII.
                        fixed (byte* p = z) LuaNative.lua_pushlstring(L, p, (nuint)part.Length);
                        LuaNative.lua_rawget(L, -2);
                    }
                    // Drops the parent table, so that just the value found so far is on the stack
                    // for the next part.
                    LuaNative.lua_remove(L, -2);
                }
                IntPtr f = LuaNative.lua_tocfunction(L, -1);
                // lua_tocfunction gives zero for anything but a C function. A path that led
                // nowhere would otherwise put zero in the set, and zero is also what Lua functions
                // yield in the walk.
                Assert.NotEqual(IntPtr.Zero, f);
                found.Add(f);
                LuaNative.lua_settop(L, 0);
            }
            return found;
        }
        finally { LuaNative.lua_close(L); }
    }

    // Every function reachable from the globals, the registry, the metatables and the upvalues of
    // what it finds, as debug.getupvalue and friends would hand them out.
    private const string Walk = """
        local seen, fns = {}, {}
        local registry = ...
        local getupvalue, getmetatable = debug.getupvalue, debug.getmetatable
        local function visit(v)
          local t = type(v)
          if (t ~= "table" and t ~= "function" and t ~= "userdata" and t ~= "thread") or seen[v] then return end
          seen[v] = true
          if t == "function" then
            fns[#fns + 1] = v
            local i = 1
            while true do
              local name, up = getupvalue(v, i)
              if name == nil then break end
              visit(up)
              i = i + 1
            end
          elseif t == "table" then
            for k, x in next, v do visit(k) visit(x) end
          end
          visit(getmetatable(v))
        end
        visit(_G) visit(registry) visit(getmetatable("")) visit(load) visit(loadfile) visit(require)
        -- and whatever the debug library hands out beyond the values themselves
        if debug.getregistry then visit(debug.getregistry()) end
        return fns
        """;

    [Fact]
    public void No_reachable_value_is_a_loader_of_binary_chunks_or_a_way_to_native_code()
    {
        var forbidden = ForbiddenFunctions();
        using var s = Fixture.Create();
        s.OpenLibs();
        IntPtr L = s.Handle;
        // The calls below work on the raw handle and its stack, so they stay inside the gate until
        // the stack is cleared.
        using (s.Gate.Enter())
        {
            byte[] chunk = System.Text.Encoding.UTF8.GetBytes(Walk);
            // The chunk is passed by length and needs no terminator, unlike its name. The leading
            // "=" makes Lua show the name as written.
            fixed (byte* p = chunk)
            fixed (byte* n = "=walk\0"u8)
                Assert.Equal(LuaNative.LUA_OK, LuaNative.luaL_loadbufferx(L, p, (nuint)chunk.Length, n, null));
            // the registry comes from the host: scripts cannot reach it
            LuaNative.lua_pushvalue(L, LuaNative.LUA_REGISTRYINDEX);
            // One argument and one result: the registry becomes the chunk's "..." and the list of
            // functions comes back.
            Assert.Equal(LuaNative.LUA_OK, LuaNative.lua_pcall(L, 1, 1, 0));
            long count = (long)LuaNative.lua_rawlen(L, -1);
            // Guards against an empty pass: a walk that broke off early would find nothing
            // forbidden either.
            Assert.True(count > 100, "the walk found " + count + " functions");
            for (long i = 1; i <= count; i++)
            {
                LuaNative.lua_rawgeti(L, -1, i);
                IntPtr f = LuaNative.lua_tocfunction(L, -1);
                Assert.False(forbidden.Contains(f), "function #" + i + " of the walk is a forbidden native function");
                // Pops one value, so the list is at index -1 again for the next round.
                LuaNative.lua_settop(L, -2);
            }
            LuaNative.lua_settop(L, 0);
        }
    }

    // Every native function a script can reach (the globals, the string metatable, metatables and
    // upvalues of what it finds) called with arguments of the wrong kind: each fails as a Lua error.
    private const string CallEveryNative = """
        local fns, skip = load(Walk)(), Skip
        local natives = {}
        for _, f in ipairs(fns) do
          if debug.getinfo(f, "S").what == "C" then natives[#natives + 1] = f end
        end
        local wrong = { { "x" }, { { 1 } }, { true, -1 }, { nil, "x" } }
        for _, f in ipairs(natives) do
          if not skip[f] then
            for _, a in ipairs(wrong) do pcall(f, a[1], a[2]) end
          end
        end
        return #natives
        """;

    [Fact]
    public void Every_native_function_a_script_can_reach_fails_cleanly_on_arguments_of_the_wrong_kind()
    {
        using var s = Fixture.Create();
        s.OpenLibs();
        // os.tmpname("x") makes its file all the same
        string temporary = Directory.CreateTempSubdirectory("lua-walk").FullName;
        // Files that the called functions create are meant to land here, where the test can delete
        // them at the end.
        s.TemporaryFolder = temporary;
        s.DoString("Skip = { [CloseState] = true, [Reenter] = true }");
        // The functions held as upvalues by the two skipped ones must be skipped too, because the
        // walk lists them as separate entries and would call them directly.
        s.DoString("for _, name in ipairs({ 'CloseState', 'Reenter' }) do " +
                   "local i = 1 while true do local n, up = debug.getupvalue(_G[name], i) if n == nil then break end Skip[up] = true i = i + 1 end end");
        // The script compiles Walk itself with load and passes no registry, so this walk covers
        // only what scripts can reach.
        s.SetGlobal("Walk", Walk);
        var found = s.DoString(CallEveryNative);
        Assert.True(Convert.ToInt64(found[0]) > 100, "the walk found " + found[0] + " native functions");
        // Shows that the state still runs code after all the failed calls.
        Assert.Equal(42L, Convert.ToInt64(s.DoString("return 40 + 2")[0]));
        Directory.Delete(temporary, true);
    }

    /// <summary>What the sandbox takes from the debug library, each a way to hand a native function what it never checks.</summary>
    [Theory]
    [InlineData("getregistry")]    // the registry: the loader's library table with its native finaliser, the host's own tables
    [InlineData("setmetatable")]   // a file handle's metatable on a host object, and the reverse
    [InlineData("getlocal")]       // the stack slots of a host function below the running script
    [InlineData("setlocal")]
    [InlineData("setupvalue")]     // the upvalues of native closures
    [InlineData("upvaluejoin")]
    [InlineData("getuservalue")]   // the tables native objects keep beside them
    [InlineData("setuservalue")]
    [InlineData("setcstacklimit")]
    [InlineData("debug")]          // reads the standard input
    public void The_debug_library_keeps_no_way_into_native_state(string name)
    {
        using var s = Fixture.Create();
        Assert.Equal(true, s.DoString("return debug." + name + " == nil")[0]);
    }

    [Fact]
    public void The_registry_path_to_a_native_finaliser_is_a_script_error()
    {
        using var s = Fixture.Create();
        // getregistry is nil, so the call to it fails before _CLIBS is ever looked up; that is why
        // the message names getregistry.
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("debug.getmetatable(debug.getregistry()._CLIBS).__gc('x')"));
        Assert.Contains("getregistry", e.Message);
        Assert.Equal(42L, Convert.ToInt64(s.DoString("return 40 + 2")[0]));
        // what stays of the debug library still works
        Assert.Equal(true, s.DoString("return debug.getinfo(1, 'S').what == 'main' and debug.traceback('t'):find('t') == 1 and select(2, debug.getupvalue(function() return x end, 1)) == _ENV")[0]);
    }

    [Theory]
    [InlineData("return select(2, load(string.dump(function() return 1 end)))")]
    [InlineData("return select(2, load(string.dump(function() return 1 end), 'x', 'bt'))")]
    [InlineData("return select(2, load(string.dump(function() return 1 end), 'x', 'b'))")]
    [InlineData("local s, done = string.dump(function() return 1 end), false " +
                "return select(2, load(function() if done then return nil end done = true return s end))")]
    [InlineData("return select(2, loadstring(string.dump(function() return 1 end)))")]
    public void Precompiled_chunks_are_refused_by_every_form_of_load(string chunk)
    {
        using var s = Fixture.Create();
        // load reports a refusal as nil plus a message, and select(2, ...) picks the message.
        // Asking for mode 'b' or feeding the chunk through a reader function must not help.
        Assert.Contains("binary chunk", (string)s.DoString(chunk)[0]!);
    }

    [Theory]
    [InlineData("return load('return 1 + 1')()", 2L)]
    [InlineData("return load('return x', 'c', 't', { x = 7 })()", 7L)]
    [InlineData("local p = { 'return ', '4', nil } local i = 0 return load(function() i = i + 1 return p[i] end)()", 4L)]
    [InlineData("return select('#', load('return (', 'broken'))", 2L)]
    [InlineData("return loadstring('return 3')()", 3L)]
    [InlineData("return os.time() > 0 and io.open ~= nil and os.clock ~= nil and io.write ~= nil and 1 or 0", 1L)]
    [InlineData("return (os.execute == nil and io.popen == nil and package.loadlib == nil) and 1 or 0", 1L)]
    public void Text_chunks_load_as_before_and_the_shell_and_native_libraries_are_gone(string chunk, long expected)
    {
        using var s = Fixture.Create();
        // Numbers may come back as doubles, so they are converted before the comparison. The
        // 'broken' case counts two results, nil and the syntax message.
        Assert.Equal(expected, Convert.ToInt64(s.DoString(chunk)[0]));
    }

    [Fact]
    public void Loadfile_reads_text_files_and_refuses_precompiled_ones()
    {
        using var s = Fixture.Create();
        string folder = Directory.CreateTempSubdirectory("lua-sandbox").FullName;
        try
        {
            string text = Path.Combine(folder, "a.lua"), bin = Path.Combine(folder, "b.luac");
            // loadfile skips a first line that starts with "#". y comes from the environment table
            // given as third argument, so 5 gives 10.
            File.WriteAllText(text, "#!shebang\nreturn y * 2");
            // Passing the paths as globals avoids escaping backslashes inside Lua source.
            s.SetGlobal("textPath", text);
            s.SetGlobal("binPath", bin);
            // The same VM dumps the function, so the file is a valid chunk for it and is refused
            // for being binary, not for a format mismatch.
            s.DoString("local f = io.open(binPath, 'wb') f:write(string.dump(function() return 1 end)) f:close()");
            Assert.Equal(10L, Convert.ToInt64(s.DoString("return loadfile(textPath, 't', { y = 5 })()")[0]));
            Assert.Contains("binary chunk", (string)s.DoString("return select(2, loadfile(binPath))")[0]!);
            Assert.Contains("cannot open", (string)s.DoString("return select(2, loadfile(binPath .. '.none'))")[0]!);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    // the table grows in the VM, the strings are made by a host function
    [InlineData("local t, i = {}, 0 while true do i = i + 1 t[i] = string.rep('x', 64) .. i end")]
    [InlineData("local t, i = {}, 0 while true do i = i + 1 t[i] = bit.tohex(i) .. i end")]
    [InlineData("local t = {} for i = 1, math.huge do t[#t + 1] = { i, tostring(i) } end")]
    public void A_runaway_script_ends_in_not_enough_memory_and_the_state_goes_on(string runaway)
    {
        // 32 << 20 is 33554432 bytes, or 32 MiB, the same limit as the 32 * 1024 KB compared
        // further down.
        using var s = new LuaState(32L << 20);
        s.OpenLibs();
        // The second round shows that the limit still works after a first recovery.
        for (int round = 0; round < 2; round++)
        {
            var e = Assert.Throws<LuaScriptException>(() => s.DoString(runaway));
            Assert.Contains("not enough memory", e.Message);
            // Frees what the failed run left behind, so that the next script has room under the
            // limit.
            s.Collect();
            Assert.Equal(42L, Convert.ToInt64(s.DoString("return 40 + 2")[0]));
        }
        Assert.True(s.MemoryKb < 32 * 1024);
        // the same through a kept function handle, on its plain and its per-frame road
        s.DoString("function Runaway(a, b) " + runaway + " end");
        var runawayFunction = s.GetFunction("Runaway")!;
        // Each way of calling the handle must turn the memory error into the same exception as
        // DoString.
        foreach (var call in new System.Action[] { runawayFunction.Call, () => runawayFunction.Call(1.0, 2.0), () => runawayFunction.Invoke() })
        {
            Assert.Contains("not enough memory", Assert.Throws<LuaScriptException>(call).Message);
            s.Collect();
        }
        // None of the failed calls may leave values on the stack.
        Assert.Equal(0, Fixture.Top(s));
        // inside a script's own protected call the script decides
        Assert.Equal(false, s.DoString("return (pcall(function() " + runaway + " end))")[0]);
    }
}
