/*
 * Checks the libraries that OpenLibs adds to a state and the way chunks are loaded. The theories
 * splice a Lua expression into a chunk and compare its result, while the loader test sets
 * ChunkLoader to a dictionary lookup that records the names it is asked for. WithLibs builds the
 * state, and each test disposes its own.
 */
using System.Text;
using LuaBridge;

namespace Lua.Tests;

public class LibraryTests
{
    private static LuaState WithLibs()
    {
        var s = Fixture.Create();
        s.OpenLibs();
        return s;
    }

    /// <summary>
    /// Results wrap to signed 32 bits and shift counts are taken modulo 32: lshift(1, 33) shifts by
    /// 1 and gives 2, and ror(3, 1) gives 0x80000001, which reads as -2147483647.
    /// </summary>
    [Theory]
    [InlineData("bit.bnot(0)", -1.0)]
    [InlineData("bit.lshift(1, 31)", -2147483648.0)]
    [InlineData("bit.band(-1, 0xFF)", 255.0)]
    [InlineData("bit.rshift(-1, 28)", 15.0)]
    [InlineData("bit.arshift(-256, 4)", -16.0)]
    [InlineData("bit.tobit(0xFFFFFFFF)", -1.0)]
    [InlineData("bit.tobit(2^32 + 5)", 5.0)]
    [InlineData("bit.tobit(-1.0)", -1.0)]
    [InlineData("bit.bor(1, 2, 4)", 7.0)]
    [InlineData("bit.bxor(5, 3)", 6.0)]
    [InlineData("bit.lshift(1, 33)", 2.0)]
    [InlineData("bit.rol(0x80000001, 1)", 3.0)]
    [InlineData("bit.ror(3, 1)", -2147483647.0)]
    [InlineData("bit.bswap(0x12345678)", 2018915346.0)]
    public void BitOperationsGiveSigned32BitResults(string expr, double expected)
    {
        using var s = WithLibs();
        // Integers arrive in C# as double, so the script itself has to ask math.type whether the
        // result is an integer or a float.
        var r = s.DoString("local v = " + expr + " return v, math.type(v)");
        Assert.Equal(expected, r[0]);
        Assert.Equal("integer", r[1]);
    }

    /// <summary>
    /// In the last row the addition cuts unpack to its first value: 1 + 3 + 8.0 + 2 gives 14.0, a
    /// float because math.pow returns one.
    /// </summary>
    [Theory]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1)", "ffffffff")]
    [InlineData("bit.tohex(255, 2)", "ff")]
    [InlineData("bit.tohex(255, -4)", "00FF")]
    [InlineData("select(2, pcall(bit.band, 'x'))", "number expected, got string")]
    [InlineData("select(2, pcall(require('pb').decode, 'no.Such'))", "chunk:1: type 'no.Such' does not exist")]
    [InlineData("tostring(require('lpeg').match(require('lpeg').P'a'^1, 'aab'))", "3")]
    [InlineData("type(require('socket.core').gettime())", "number")]
    [InlineData("select(2, pcall(require('socket.core').tcp))", "socket is not available in this build: tcp")]
    [InlineData("tostring(unpack({1, 2}) + table.getn({1, 2, 3}) + math.pow(2, 3) + select('#', loadstring('return 1, 2')()))", "14.0")]
    public void LibrariesAndPreludeAnswer(string expr, string expected)
    {
        using var s = WithLibs();
        Assert.Equal(expected, s.DoString("return " + expr)[0]);
    }

    [Fact]
    public void ChunksComeThroughTheLoaderAndBinaryChunksAreRefused()
    {
        using var s = WithLibs();
        var files = new Dictionary<string, string>
        {
            ["Common/Util"] = "return { twice = function(x) return 2 * x end }",
            ["Main"] = "local u = require('Common.Util') return u.twice(21)",
        };
        var requested = new List<string>();
        s.ChunkLoader = name =>
        {
            requested.Add(name);
            return files.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        };
        s.AddSearchPath("/persistent/Android/Lua/?.lua");
        Assert.Equal(42.0, s.DoFile("Main.lua")[0]);
        Assert.Equal(42.0, s.DoFile("Main")[0]);
        // The loader sees names without .lua and with dots turned into slashes. Main is asked for
        // on both DoFile calls, but Common/Util only once, since require keeps a loaded module.
        Assert.Equal(["Main", "Common/Util", "Main"], requested);

        var missing = Assert.Throws<LuaScriptException>(() => s.DoFile("Nope"));
        Assert.Equal("cannot open Nope: No such file or directory\n\tno file '/persistent/Android/Lua/Nope.lua'", missing.Message);
        var req = (string)s.DoString("local ok, e = pcall(require, 'a.b') return e")[0]!;
        Assert.Contains("cannot open a/b: No such file or directory", req);

        var ex = Assert.Throws<LuaScriptException>(() => s.DoBuffer([0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0], "=bin"));
        Assert.Contains("binary chunk", ex.Message);
        // The loader's lambda reads this same dictionary, so the new entry is visible at once; its
        // text begins with the signature of a binary chunk.
        files["Bin"] = "\u001bLua";
        Assert.Contains("binary chunk", Assert.Throws<LuaScriptException>(() => s.DoFile("Bin")).Message);
        Assert.Contains("binary chunk", (string)s.DoString("return select(2, load(string.dump(function() end)))")[0]!);
        Assert.Contains("binary chunk", (string)s.DoString("return select(2, load(string.dump(function() end), 'x', 'b'))")[0]!);
    }
}
