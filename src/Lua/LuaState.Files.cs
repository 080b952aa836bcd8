using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// The file system as scripts see it: io.open, io.lines, io.input, io.output, os.remove, os.rename,
/// os.tmpname and loadfile reach files only under <see cref="FileRoots"/>; os.exit asks the host to
/// end through <see cref="ExitRequested"/> instead of ending the process. The library's own functions
/// do the work once a path is let through, called in protected mode; no Lua value refers to them.
/// </summary>
public sealed unsafe partial class LuaState
{
    private string[] _fileRoots = [Normalized(Path.GetTempPath())];

    /// <summary>
    /// The folders (with everything below them) scripts may open, create, rename and delete files in.
    /// Default: the system's temporary folder.
    /// </summary>
    public IReadOnlyList<string> FileRoots
    {
        get => _fileRoots;
        set => _fileRoots = [.. value.Select(Normalized)];
    }

    /// <summary>Where os.tmpname makes its files (one of <see cref="FileRoots"/>). Default: the system's temporary folder.</summary>
    public string TemporaryFolder { get; set; } = Path.GetTempPath();

    /// <summary>
    /// What os.exit does with its status (0 for true or none, 1 for false); the script's run ends with
    /// an error right after, so nothing after the call runs. Without it os.exit fails.
    /// </summary>
    public Action<int>? ExitRequested { get; set; }

    internal const string OutsideFolders = "scripts may open files only under the client's own folders";

    // the library's functions behind the confined ones, taken before any script runs
    private IntPtr _ioOpen, _ioLines, _ioInput, _ioOutput, _osRemove, _osRename;

    private static string Normalized(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    /// <summary>
    /// The full path of a file a script names, when it lies under one of the roots and no link below the
    /// root leads elsewhere; null (and why) otherwise. Relative paths are taken from the working folder,
    /// as the library would take them.
    /// </summary>
    internal string? Confine(string path, out string refusal)
    {
        refusal = path + ": " + OutsideFolders;
        if (path.Length == 0 || path.Contains('\0')) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        foreach (string root in _fileRoots)
        {
            if (!full.StartsWith(root, StringComparison.Ordinal)) continue;
            if (full.Length != root.Length && full[root.Length] != Path.DirectorySeparatorChar) continue;
            return LeadsThroughLink(full, root) ? null : full;
        }
        return null;
    }

    /// <summary>Whether an existing entry between root (excluded) and full (included) is a symbolic link.</summary>
    private static bool LeadsThroughLink(string full, string root)
    {
        for (string? p = full; p is not null && p.Length > root.Length; p = Path.GetDirectoryName(p))
        {
            try
            {
                var info = new FileInfo(p);
                if ((info.Exists || Directory.Exists(p)) && info.LinkTarget is not null) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        }
        return false;
    }

    /// <summary>Takes the library's file functions and puts the confined ones (and os.exit) in their place.</summary>
    private void InstallFileAccess(IntPtr L)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int globals = lua_gettop(L);
        GetField(L, globals, "io");
        int io = lua_gettop(L);
        GetField(L, globals, "os");
        int os = lua_gettop(L);
        _ioOpen = Take(L, io, "open");
        _ioLines = Take(L, io, "lines");
        _ioInput = Take(L, io, "input");
        _ioOutput = Take(L, io, "output");
        _osRemove = Take(L, os, "remove");
        _osRename = Take(L, os, "rename");
        lua_pushvalue(L, io);
        SetWrapped(L, "open", &IoOpen);
        SetWrapped(L, "lines", &IoLines);
        SetWrapped(L, "input", &IoInput);
        SetWrapped(L, "output", &IoOutput);
        lua_pushvalue(L, os);
        SetWrapped(L, "remove", &OsRemove);
        SetWrapped(L, "rename", &OsRename);
        SetWrapped(L, "tmpname", &OsTmpName);
        SetWrapped(L, "exit", &OsExit);
        lua_settop(L, top);
    }

    private static IntPtr Take(IntPtr L, int lib, string name)
    {
        GetField(L, lib, name);
        IntPtr f = lua_tocfunction(L, -1);
        lua_settop(L, -2);
        return f != IntPtr.Zero ? f : throw new InvalidOperationException("the Lua library lacks " + name);
    }

    /// <summary>
    /// Replaces the path argument at pos (a string or a number) with its confined full path; false when
    /// the path is refused. Anything else is left for the library function to judge.
    /// </summary>
    private static bool ConfineArgument(IntPtr L, int pos, out string refusal)
    {
        refusal = "";
        int t = lua_type(L, pos);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return true;
        // a number names a file too (the library takes its text): it becomes that text here
        nuint len;
        lua_tolstring(L, pos, &len);
        string? full = FromHandle(L).Confine(LuaStrings.Read(L, pos), out refusal);
        if (full is null) return false;
        LuaStrings.Push(L, full);
        lua_replace(L, pos);
        return true;
    }

    /// <summary>
    /// Calls a library function with the values on the stack as its arguments, protected, so that its
    /// own errors (a bad mode, a bad handle) never unwind through this frame; its results stay on the stack.
    /// </summary>
    private static int CallLibrary(IntPtr L, IntPtr function)
    {
        LuaProtected.Call(L, function, lua_gettop(L), LUA_MULTRET);
        return lua_gettop(L);
    }

    /// <summary>
    /// The library function on its first argument confined; a refused path fails the way the function
    /// fails: raising (io.lines, io.input, io.output) or with nil and the message (io.open, os.remove).
    /// </summary>
    private static int Confined(IntPtr L, IntPtr function, bool raises)
    {
        if (ConfineArgument(L, 1, out string refusal)) return CallLibrary(L, function);
        if (raises) throw new LuaException(refusal);
        return Refused(L, refusal);
    }

    /// <summary>The library's way of failing for io.open and the os functions: nil and the message.</summary>
    private static int Refused(IntPtr L, string refusal)
    {
        lua_settop(L, 0);
        return Failed(L, refusal);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IoOpen(IntPtr L)
    {
        try { return Confined(L, FromHandle(L)._ioOpen, raises: false); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IoLines(IntPtr L)
    {
        try { return Confined(L, FromHandle(L)._ioLines, raises: true); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IoInput(IntPtr L)
    {
        try { return Confined(L, FromHandle(L)._ioInput, raises: true); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IoOutput(IntPtr L)
    {
        try { return Confined(L, FromHandle(L)._ioOutput, raises: true); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OsRemove(IntPtr L)
    {
        try { return Confined(L, FromHandle(L)._osRemove, raises: false); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OsRename(IntPtr L)
    {
        try
        {
            if (!ConfineArgument(L, 1, out string refusal) || !ConfineArgument(L, 2, out refusal)) return Refused(L, refusal);
            return CallLibrary(L, FromHandle(L)._osRename);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>os.tmpname(): the name of a new empty file in the temporary folder.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OsTmpName(IntPtr L)
    {
        try
        {
            var state = FromHandle(L);
            string path = Path.Combine(state.TemporaryFolder, "lua_" + Path.GetRandomFileName());
            if (state.Confine(path, out string refusal) is not { } full) throw new LuaException("unable to generate a unique filename: " + refusal);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LuaException("unable to generate a unique filename: " + e.Message);
            }
            LuaStrings.Push(L, full);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>os.exit([status [, close]]): the host ends the client; the calling script stops here.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OsExit(IntPtr L)
    {
        try
        {
            int status = lua_type(L, 1) switch
            {
                LUA_TNONE or LUA_TNIL => 0,
                LUA_TBOOLEAN => lua_toboolean(L, 1) != 0 ? 0 : 1,
                _ => (int)LuaApi.CheckLong(L, 1),
            };
            var exit = FromHandle(L).ExitRequested ?? throw new LuaException("os.exit is not available here");
            exit(status);
            throw new LuaException("os.exit: the client is quitting (status " + status + ")");
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}
