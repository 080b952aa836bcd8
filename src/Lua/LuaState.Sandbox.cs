using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// The loaders the scripts see. The standard ones accept precompiled chunks, which the VM runs
/// unverified, so they are replaced before any script runs by host functions that compile text only;
/// no Lua value keeps a reference to the originals (not even as an upvalue of the replacements).
/// </summary>
public sealed unsafe partial class LuaState
{
    internal const string BinaryChunkRefused = "attempt to load a binary chunk (only text chunks are accepted)";

    /// <summary>Pushes the host side of load and loadfile, the prelude's two arguments.</summary>
    private void PushSandboxLoaders(IntPtr L)
    {
        PushWrapped(L, &TextLoad);
        PushWrapped(L, &TextLoadFile);
    }

    /// <summary>Whether a load mode allows text chunks; "b" alone asks for binary only.</summary>
    private static bool AllowsText(IntPtr L, int idx)
    {
        if (lua_type(L, idx) <= LUA_TNIL) return true;
        string mode = LuaApi.CheckString(L, idx) ?? "";
        return mode.Contains('t');
    }

    /// <summary>load(text, name, mode, hasEnv, env): the compiled function, or nil and the message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TextLoad(IntPtr L)
    {
        try
        {
            nuint len;
            if (lua_type(L, 1) != LUA_TSTRING && lua_type(L, 1) != LUA_TNUMBER)
                throw LuaApi.TypeError(L, 1, "string");
            if (!AllowsText(L, 3)) return Failed(L, BinaryChunkRefused);
            byte* text = lua_tolstring(L, 1, &len);
            byte[] name = LuaStrings.Z(lua_type(L, 2) > LUA_TNIL ? LuaApi.CheckString(L, 2) ?? "" : LuaStrings.Read(L, 1));
            return Compile(L, text, len, name, envAt: lua_toboolean(L, 4) != 0 ? 5 : 0);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>loadfile(path, mode, hasEnv, env): the file's text compiled, or nil and the message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TextLoadFile(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) <= LUA_TNIL) return Failed(L, "cannot read the standard input from a script");
            string path = LuaApi.CheckString(L, 1) ?? "";
            if (!AllowsText(L, 2)) return Failed(L, BinaryChunkRefused);
            if (FromHandle(L).Confine(path, out string refusal) is not { } full) return Failed(L, "cannot open " + refusal);
            byte[] bytes;
            try { bytes = File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Failed(L, "cannot open " + path);
            }
            int start = 0;
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) start = 3;
            // a first line starting with '#' is skipped, as the standard loader does (kept as an empty line)
            if (start < bytes.Length && bytes[start] == (byte)'#')
            {
                while (start < bytes.Length && bytes[start] != (byte)'\n') start++;
            }
            fixed (byte* p = bytes)
                return Compile(L, p + start, (nuint)(bytes.Length - start), LuaStrings.Z("@" + path), envAt: lua_toboolean(L, 3) != 0 ? 4 : 0);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    private static int Compile(IntPtr L, byte* text, nuint len, byte[] name, int envAt)
    {
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        int status;
        fixed (byte* n = name)
            status = luaL_loadbufferx(L, text == null ? mode : text, len, n, mode);
        if (status != LUA_OK)
        {
            lua_pushnil(L);
            lua_insert(L, -2);
            return 2;
        }
        if (envAt > 0)
        {
            lua_pushvalue(L, envAt);
            if (lua_setupvalue(L, -2, 1) == null) lua_settop(L, -2);
        }
        return 1;
    }

    private static int Failed(IntPtr L, string message)
    {
        lua_pushnil(L);
        LuaStrings.Push(L, message);
        return 2;
    }
}
