using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Where chunks come from: given a chunk name ("a/b" for module "a.b", without ".lua"), the text's
    /// bytes or null. Without one, the search paths are tried as files.
    /// </summary>
    public Func<string, byte[]?>? ChunkLoader { get; set; }

    /// <summary>File search patterns ("folder/?.lua"); shown in the "cannot open" error, read when there is no chunk loader.</summary>
    public List<string> SearchPaths { get; } = [];

    public void AddSearchPath(string pattern)
    {
        if (!SearchPaths.Contains(pattern)) SearchPaths.Add(pattern);
    }

    /// <summary>
    /// Whether a chunk name a script gives stays inside the search folders: the host's search folders are
    /// the scripts' to read, nothing above or beside them (no rooted name, no ".." step).
    /// </summary>
    public static bool StaysInSearchFolders(string name)
        => !Path.IsPathRooted(name) && !name.Contains('\0') && Array.IndexOf(name.Replace('\\', '/').Split('/'), "..") < 0;

    private static string ChunkName(string name, bool module)
    {
        if (module) name = name.Replace('.', '/');
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        return name;
    }

    private byte[]? FindChunk(string name)
    {
        if (ChunkLoader is { } loader) return loader(name);
        if (!StaysInSearchFolders(name)) return null;
        foreach (string pattern in SearchPaths)
        {
            string path = pattern.Replace("?", name);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    private string NotFound(string name)
    {
        var sb = new StringBuilder("cannot open ").Append(name).Append(": No such file or directory");
        foreach (string pattern in SearchPaths) sb.Append("\n\tno file '").Append(pattern.Replace("?", name)).Append('\'');
        return sb.ToString();
    }

    /// <summary>Pushes the compiled chunk of that name, or throws the "cannot open" error.</summary>
    internal void LoadThroughLoader(IntPtr L, string requested)
    {
        string name = ChunkName(requested, module: false);
        byte[] text = FindChunk(name) ?? throw new LuaScriptException(NotFound(name));
        LoadChunk(L, text, "@" + name);
    }

    private void InstallLoader(IntPtr L)
    {
        // package.searchers = { preload searcher, ours }: no file or native-library searchers
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        GetField(L, -1, "package");
        int package = lua_gettop(L);
        GetField(L, package, "searchers");
        int searchers = lua_gettop(L);
        lua_createtable(L, 2, 0);
        lua_rawgeti(L, searchers, 1);
        lua_rawseti(L, -2, 1);
        PushWrapped(L, &Searcher);
        lua_rawseti(L, -2, 2);
        LuaStrings.Push(L, "searchers");
        lua_insert(L, -2);
        lua_rawset(L, package);
        LuaStrings.Push(L, "cpath");
        LuaStrings.Push(L, "");
        lua_rawset(L, package);

        // dofile reads through the chunk loader too
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        SetWrapped(L, "dofile", &DoFileFunction);
        lua_settop(L, top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(IntPtr L)
    {
        try
        {
            var state = FromHandle(L);
            string requested = LuaApi.CheckString(L, 1) ?? string.Empty;
            string name = ChunkName(requested, module: true);
            byte[]? text = state.FindChunk(name);
            if (text is null)
            {
                LuaStrings.Push(L, "\n\t" + state.NotFound(name));
                return 1;
            }
            state.LoadChunk(L, text, "@" + name);
            LuaStrings.Push(L, name);
            return 2;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DoFileFunction(IntPtr L)
    {
        try
        {
            var state = FromHandle(L);
            string name = LuaApi.CheckString(L, 1) ?? throw new LuaException("bad argument #1 to 'dofile' (string expected, got nil)");
            lua_settop(L, 0);
            state.LoadThroughLoader(L, name);
            // the chunk runs under the wrapper: a protected call keeps its errors out of managed frames
            state.CallProtected(L, 0, LUA_MULTRET);
            return lua_gettop(L);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}
