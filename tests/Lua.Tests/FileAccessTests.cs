/*
 * Checks the limits on what scripts can do outside the Lua state: which files they open, change or
 * load, how os.exit behaves, and where require looks. FileRootFixture builds a temporary folder
 * with an allowed root and a sibling folder holding a file, and gives the scripts both paths as
 * globals. Run executes a chunk and hands back its first result. The exit and module tests use a
 * plain state from Fixture instead.
 */
using LuaBridge;

namespace Lua.Tests;

/// <summary>A state whose scripts may use one folder, and a file beside it that they must not reach.</summary>
public sealed class FileRootFixture : IDisposable
{
    public readonly string Root, Outside, Secret;
    public readonly LuaState State;

    public FileRootFixture()
    {
        string top = Directory.CreateTempSubdirectory("lua-files").FullName;
        Root = Path.Combine(top, "root");
        Outside = Path.Combine(top, "outside");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Outside);
        Secret = Path.Combine(Outside, "content.key");
        File.WriteAllText(Secret, "secret");
        State = Fixture.Create();
        State.FileRoots = [Root];
        // This folder is not created here, yet the os.tmpname test expects a file in it, so the
        // state has to create it.
        State.TemporaryFolder = Path.Combine(Root, "tmp");
        State.SetGlobal("ROOT", Root);
        State.SetGlobal("SECRET", Secret);
    }

    /// <summary>
    /// Gives only the first result, which is why the chunks use select(2, ...) to bring the message
    /// to the front.
    /// </summary>
    public object? Run(string chunk) => State.DoString(chunk)[0];

    public void Dispose()
    {
        // The state goes first, so that files its scripts left open are closed before the folder
        // is deleted. The parent of Root is the temporary folder that holds both subfolders.
        State.Dispose();
        Directory.Delete(Path.GetDirectoryName(Root)!, true);
    }
}

public class FileAccessTests
{
    /// <summary>
    /// The paths lead outside directly, through "..", through a symbolic link and with a zero byte
    /// in the middle. The number -1 becomes the relative file name "-1", which is not under the
    /// root.
    /// </summary>
    [Theory]
    // the library's way of failing: nil and the message
    [InlineData("return select(2, io.open(SECRET))")]
    [InlineData("return select(2, io.open(SECRET, 'w'))")]
    [InlineData("return select(2, io.open(ROOT .. '/../outside/content.key'))")]
    [InlineData("return select(2, io.open(ROOT .. '/link/content.key'))")]
    [InlineData("return select(2, io.open(ROOT .. '\\0/../../outside/content.key'))")]
    [InlineData("return select(2, io.open(-1, 'w'))")]
    [InlineData("return select(2, os.remove(SECRET))")]
    [InlineData("return select(2, os.rename(SECRET, ROOT .. '/taken'))")]
    [InlineData("local f = io.open(ROOT .. '/mine', 'w') f:close() return select(2, os.rename(ROOT .. '/mine', SECRET))")]
    [InlineData("return select(2, loadfile(SECRET))")]
    // and raising
    [InlineData("return select(2, pcall(io.lines, SECRET))")]
    [InlineData("return select(2, pcall(io.input, SECRET))")]
    [InlineData("return select(2, pcall(io.output, SECRET))")]
    public void A_file_outside_the_clients_folders_is_refused_with_a_clear_error(string chunk)
    {
        using var f = new FileRootFixture();
        File.CreateSymbolicLink(Path.Combine(f.Root, "link"), f.Outside);
        Assert.Contains(LuaState.OutsideFolders, Assert.IsType<string>(f.Run(chunk)));
        // Opening with 'w' would have emptied the file, and a remove or rename would have moved it
        // away, so intact text shows that the refusal came before any effect.
        Assert.Equal("secret", File.ReadAllText(f.Secret));
        Assert.Equal(42L, Convert.ToInt64(f.Run("return 40 + 2")));
    }

    [Fact]
    public void Files_under_the_folders_are_written_read_renamed_and_removed_as_before()
    {
        using var f = new FileRootFixture();
        // The five parts are the text read whole, the same text read by line, the result of the
        // loaded chunk, the success of the remove, and nil from opening the removed file.
        Assert.Equal("a1|a1|b|true|nil", f.Run("""
            local p = ROOT .. '/sub.txt'
            local w = io.open(p, 'w') w:write('a1') w:close()
            local r = io.open(p) local first = r:read('a') r:close()
            local line for l in io.lines(p) do line = l end
            os.rename(p, ROOT .. '/b.txt')
            local chunk = io.open(ROOT .. '/c.lua', 'w') chunk:write('return "b"') chunk:close()
            local loaded = loadfile(ROOT .. '/c.lua')()
            local removed = os.remove(ROOT .. '/b.txt')
            return first .. '|' .. line .. '|' .. loaded .. '|' .. tostring(removed) .. '|' .. tostring(io.open(ROOT .. '/b.txt'))
            """));
        string tmp = Assert.IsType<string>(f.Run("return os.tmpname()"));
        Assert.StartsWith(f.State.TemporaryFolder + Path.DirectorySeparatorChar, tmp);
        Assert.True(File.Exists(tmp));
    }

    [Fact]
    public void Os_exit_asks_the_host_to_quit_and_ends_the_script_there()
    {
        using var s = Fixture.Create();
        // Without an ExitRequested handler the call fails with another message and nothing is
        // asked of the host.
        Assert.Contains("not available", Assert.Throws<LuaScriptException>(() => s.DoString("os.exit(7)")).Message);
        var asked = new List<int>();
        s.ExitRequested = asked.Add;
        foreach (string call in new[] { "os.exit(7)", "os.exit()", "os.exit(false)", "os.exit(true, true)" })
        {
            var e = Assert.Throws<LuaScriptException>(() => s.DoString(call + " After = true"));
            Assert.Contains("quitting", e.Message);
        }
        // No argument and true both ask for 0, false asks for 1, and a number is passed on. After
        // stays unset because the error ends the chunk at the call.
        Assert.Equal([7, 0, 1, 0], asked);
        Assert.Null(s.GetGlobal("After"));
        Assert.Equal(42L, Convert.ToInt64(s.DoString("return 40 + 2")[0]));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../b")]
    public void A_module_name_does_not_lead_out_of_the_search_folders(string name)
    {
        string top = Directory.CreateTempSubdirectory("lua-search").FullName;
        try
        {
            // From scripts, "../secret" leads to secret.lua and "a/../../b" to b.lua, both of
            // which exist. Folder a must exist for the second path to resolve, so a failing
            // require means refusal and not a missing file.
            Directory.CreateDirectory(Path.Combine(top, "scripts", "a"));
            File.WriteAllText(Path.Combine(top, "secret.lua"), "return 1");
            File.WriteAllText(Path.Combine(top, "b.lua"), "return 1");
            using var s = Fixture.Create();
            s.AddSearchPath(Path.Combine(top, "scripts") + "/?.lua");
            s.SetGlobal("NAME", name);
            Assert.Equal(false, s.DoString("return (pcall(require, NAME))")[0]);
            Assert.False(LuaState.StaysInSearchFolders(name));
        }
        finally { Directory.Delete(top, true); }
    }
}
