/*
 * Times message decoding and word scanning, with the Lua candidates running in one shared Lua
 * state. Setup serialises a single LoginReply, gives the same bytes to the script and the C#
 * decoders, then looks up the script's global functions. Run calls those functions once with a
 * repeat count, so the cost of entering Lua is spread over the repeats. TableApi works on the raw
 * stack of the same state, with a key table that Setup leaves in the registry. Before measuring,
 * Setup compares the item and word counts the candidates return.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ContentBuilder;
using GameProtocol;
using System.Runtime.InteropServices;
using Google.Protobuf;
using LuaBridge;
using LuaBridge.Pb;
using static LuaBridge.Native.LuaNative;

namespace Bench;

/// <summary>
/// The scripts' native libraries beside their alternatives. pb: decoding a 1 KB game.LoginReply into a
/// Lua table, against Google.Protobuf's generated parser (which builds no Lua table) and a decoder
/// written in Lua for this one message. lpeg: the words of a 100 KB text, against string.gmatch and a
/// string.find loop with the same pattern. Each invocation decodes or scans N times inside Lua.
/// LuaTablesOnly builds the tables pb.decode gives for the reply straight through the C API, reading no
/// wire at all: the cost of the tables alone in this state, allocating as pb.decode does. WireOnly reads the
/// reply's wire with CodedInputStream and builds nothing: the two together are what any decoder on these
/// pieces must spend.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptLibraryBenchmarks
{
    /// <summary>
    /// Used both as the repeat count and as OperationsPerInvoke, so results are reported per
    /// decode. The two uses must stay equal or the figures are scaled wrongly.
    /// </summary>
    private const int DecodeCount = 200;
    private const int ScanCount = 4;

    /// <summary>
    /// DESCRIPTORS and REPLY must be set as globals before this runs, because the top level reads
    /// them at once. Functions that C# looks up are global, the helpers local. A varint gives seven
    /// bits per byte, lowest first: 0x96 0x01 becomes 22 + (1 &lt;&lt; 7) = 150. The hand-written
    /// decoder treats every wire type but 0 as length-prefixed, which suits this message alone. The
    /// text repeats eight words of 47 letters in total 1750 times, and with 13,999 spaces that
    /// makes 96,249 bytes.
    /// </summary>
    private const string Script = """
        pb = require "pb"
        lpeg = require "lpeg"
        assert(pb.load(pb.fromhex(DESCRIPTORS)))
        reply = pb.fromhex(REPLY)

        function PbDecode(n)
          local t
          for i = 1, n do t = pb.decode("game.LoginReply", reply) end
          return #t.items
        end

        local byte, sub = string.byte, string.sub
        local function varint(s, i)
          local r, shift = 0, 0
          while true do
            local b = byte(s, i)
            i = i + 1
            r = r | ((b & 0x7F) << shift)
            if b < 0x80 then return r, i end
            shift = shift + 7
          end
        end
        local function item(s, i, e)
          local t = {}
          while i < e do
            local tag, v
            tag, i = varint(s, i)
            v, i = varint(s, i)
            if tag >> 3 == 1 then t.id = v elseif tag >> 3 == 2 then t.count = v end
          end
          return t
        end
        local function entry(s, i, e)
          local k, v = "", 0
          while i < e do
            local tag
            tag, i = varint(s, i)
            if tag >> 3 == 1 then
              local len
              len, i = varint(s, i)
              k = sub(s, i, i + len - 1)
              i = i + len
            else
              v, i = varint(s, i)
            end
          end
          return k, v
        end
        local results = { [0] = "OK", "BAD_REQUEST", "UNKNOWN_ACCOUNT" }
        local function decodeReply(s)
          local t = { result = "OK", player_id = 0, nickname = "", server_time = 0, items = {}, stats = {} }
          local i, n = 1, #s
          while i <= n do
            local tag
            tag, i = varint(s, i)
            local f, w = tag >> 3, tag & 7
            if w == 0 then
              local v
              v, i = varint(s, i)
              if f == 1 then t.result = results[v] or v elseif f == 2 then t.player_id = v elseif f == 6 then t.server_time = v end
            else
              local len
              len, i = varint(s, i)
              local e = i + len
              if f == 3 then t.nickname = sub(s, i, e - 1)
              elseif f == 4 then t.items[#t.items + 1] = item(s, i, e)
              elseif f == 5 then local k, v = entry(s, i, e) t.stats[k] = v end
              i = e
            end
          end
          return t
        end

        function LuaDecode(n)
          local t
          for i = 1, n do t = decodeReply(reply) end
          return #t.items
        end

        local words = {}
        local vocabulary = { "pass", "shoot", "tackle", "keeper", "header", "corner", "offside", "dribble" }
        for i = 1, 14000 do words[i] = vocabulary[i % #vocabulary + 1] end
        text = table.concat(words, " ", 1, 14000)
        local wordPattern = lpeg.Ct((lpeg.C(lpeg.R("az", "AZ")^1) + 1)^0)

        function LpegWords(n)
          local count
          for i = 1, n do count = #wordPattern:match(text) end
          return count
        end

        function GmatchWords(n)
          local count
          for i = 1, n do
            local t = {}
            for w in text:gmatch("%a+") do t[#t + 1] = w end
            count = #t
          end
          return count
        end

        function FindWords(n)
          local count
          for i = 1, n do
            local t, at = {}, 1
            while true do
              local a, b = text:find("%a+", at)
              if a == nil then break end
              t[#t + 1] = sub(text, a, b)
              at = b + 1
            end
            count = #t
          end
          return count
        end
        """;

    private LuaState _lua = null!;
    private LuaFunction _pbDecode = null!, _luaDecode = null!, _lpeg = null!, _gmatch = null!, _find = null!;
    private byte[] _reply = [];
    /// <summary>
    /// Registry reference to the table of key strings made by TableApi.Keys. It is valid in this
    /// Lua state alone.
    /// </summary>
    private int _keys;
    /// <summary>
    /// The nickname and the stat keys are encoded to UTF-8 once in Setup, so LuaTablesOnly does not
    /// pay for encoding.
    /// </summary>
    private byte[] _nickname = [];
    private readonly byte[][] _statKeys = new byte[10][];

    [GlobalSetup]
    public void Setup()
    {
        // TableApi.Reply repeats these values as literals, as well as the formulas for items and
        // stats below. Change both places together, or the table baseline no longer builds the
        // same reply.
        var reply = new LoginReply
        {
            Result = LoginReply.Types.Result.Ok,
            PlayerId = 0x1_0000_0042L,
            Nickname = "教练 bench-account-with-a-longer-name",
            ServerTime = 1_767_225_600_000L,
        };
        for (int i = 0; i < 100; i++) reply.Items.Add(new LoginReply.Types.Item { Id = 1000 + i, Count = i % 7 + 1 });
        for (int i = 0; i < 10; i++) reply.Stats.Add("stat" + i, i * 13);
        _reply = reply.ToByteArray();

        _lua = new LuaState();
        _lua.OpenLibs();
        // Hex doubles the length of the text, but the script converts it back to bytes while
        // loading, outside the measured calls.
        _lua.SetGlobal("DESCRIPTORS", Convert.ToHexString(ProtoDescriptors.DescriptorSet("bench", "login.proto")));
        _lua.SetGlobal("REPLY", Convert.ToHexString(_reply));
        _lua.DoString(Script, "bench");
        _pbDecode = _lua.GetFunction("PbDecode")!;
        _luaDecode = _lua.GetFunction("LuaDecode")!;
        _lpeg = _lua.GetFunction("LpegWords")!;
        _gmatch = _lua.GetFunction("GmatchWords")!;
        _find = _lua.GetFunction("FindWords")!;

        _nickname = System.Text.Encoding.UTF8.GetBytes(reply.Nickname);
        for (int i = 0; i < 10; i++) _statKeys[i] = System.Text.Encoding.UTF8.GetBytes("stat" + i);
        // The order is a contract: TableApi.Reply fetches these strings by position, from 1 for
        // "result" to 9 for "OK". The last one is a value, the name of the enum member, and not a
        // field name.
        _keys = TableApi.Keys(_lua.Handle, "result", "player_id", "nickname", "items", "stats", "server_time", "id", "count", "OK");

        // every road must see the same thing
        if (Generated() != 100 || PbDecode() != 100 || LuaDecode() != 100 || LuaTablesOnly() != 100)
            throw new InvalidOperationException("the decoders disagree");
        // Counts come back from Lua as doubles. Whole numbers of this size are exact, so comparing
        // them with != is reliable.
        double words = LpegWords();
        if (words != 14000 || GmatchWords() != words || FindWords() != words)
            throw new InvalidOperationException("the scanners disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    public int ReplyLength => _reply.Length;

    /// <summary>
    /// Makes one protected call with n as its argument. The result is read after PCall and before
    /// EndPCall closes the call.
    /// </summary>
    private static double Run(LuaFunction f, int n)
    {
        f.BeginPCall();
        f.Push(n);
        f.PCall();
        double r = f.CheckNumber();
        f.EndPCall();
        return r;
    }

    /// <summary>
    /// Returns the item count of the last parse, so the work has a result that BenchmarkDotNet
    /// consumes. Baselines count per category, hence a second one among the scanners.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = DecodeCount), BenchmarkCategory("pb: decode 1 KB")]
    public int Generated()
    {
        int items = 0;
        for (int i = 0; i < DecodeCount; i++) items = LoginReply.Parser.ParseFrom(_reply).Items.Count;
        return items;
    }

    [Benchmark(OperationsPerInvoke = DecodeCount), BenchmarkCategory("pb: decode 1 KB")]
    public double PbDecode() => Run(_pbDecode, DecodeCount);

    [Benchmark(OperationsPerInvoke = DecodeCount), BenchmarkCategory("pb: decode 1 KB")]
    public double LuaDecode() => Run(_luaDecode, DecodeCount);

    [Benchmark(OperationsPerInvoke = DecodeCount), BenchmarkCategory("pb: decode 1 KB")]
    public int LuaTablesOnly()
    {
        int items = 0;
        for (int i = 0; i < DecodeCount; i++) items = TableApi.Reply(_lua.Handle, _keys, _nickname, _statKeys);
        return items;
    }

    /// <summary>Only the wire reading of the reply with CodedInputStream, every value read and dropped: no table, no object.</summary>
    [Benchmark(OperationsPerInvoke = DecodeCount), BenchmarkCategory("pb: decode 1 KB")]
    public long WireOnly()
    {
        long sum = 0;
        for (int i = 0; i < DecodeCount; i++) sum = WireRead(new CodedInputStream(_reply));
        return sum;
    }

    /// <summary>
    /// Adds up the numbers it reads so that the reads have a visible result. The sum has no meaning
    /// beyond that.
    /// </summary>
    private static long WireRead(CodedInputStream input)
    {
        long sum = 0;
        uint tag;
        // ReadTag answers 0 at the end of the input, which ends the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: sum += input.ReadEnum(); break;
                case 2: case 6: sum += input.ReadInt64(); break;
                case 4: case 5:
                    // The operands run left to right, so Position is taken after the length prefix
                    // has been consumed. With the prefix in byte 11 and a length of 5, Position is
                    // 12 and end is 17. Swapping the operands would put end too early by the size
                    // of the prefix.
                    int end = input.ReadLength() + (int)input.Position;
                    while (input.Position < end)
                    {
                        uint inner = input.ReadTag();
                        // Within an item or a stats entry, the length-delimited field is the
                        // stat's key, which is passed over. Ids, counts and stat values are read
                        // as numbers.
                        if (WireFormat.GetTagWireType(inner) == WireFormat.WireType.LengthDelimited) input.SkipLastField();
                        else sum += input.ReadInt32();
                    }
                    break;
                // The nickname, field 3, ends up here: its bytes are skipped and no string is
                // made.
                default: input.SkipLastField(); break;
            }
        }
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ScanCount), BenchmarkCategory("lpeg: words of 100 KB")]
    public double GmatchWords() => Run(_gmatch, ScanCount);

    [Benchmark(OperationsPerInvoke = ScanCount), BenchmarkCategory("lpeg: words of 100 KB")]
    public double FindWords() => Run(_find, ScanCount);

    [Benchmark(OperationsPerInvoke = ScanCount), BenchmarkCategory("lpeg: words of 100 KB")]
    public double LpegWords() => Run(_lpeg, ScanCount);
}

/// <summary>
/// The table-building baseline: the Lua C API calls the decoder makes for the reply, through the same
/// declarations (sets into tables made at their final size skip the GC transition, as the decoder's do).
/// </summary>
internal static unsafe class TableApi
{
    /// <summary>
    /// Lua copies the bytes during the call, so they need to be pinned no longer than that. The
    /// explicit length means no terminating zero is needed.
    /// </summary>
    private static void Push(IntPtr L, byte[] text)
    {
        fixed (byte* p = text) lua_pushlstring(L, p, (nuint)text.Length);
    }

    /// <summary>A registry table holding the key strings at 1..n; answers its reference.</summary>
    public static int Keys(IntPtr L, params string[] keys)
    {
        lua_createtable(L, keys.Length, 0);
        for (int i = 0; i < keys.Length; i++)
        {
            Push(L, System.Text.Encoding.UTF8.GetBytes(keys[i]));
            // C# index i goes to Lua index i + 1. The call pops the string and leaves the table on
            // top for the next round.
            lua_rawseti(L, -2, i + 1);
        }
        // Pops the table and keeps it reachable from the registry, so the collector does not free
        // it between calls.
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The table of the benchmark's reply, made and dropped; answers the number of items.</summary>
    public static int Reply(IntPtr L, int keysRef, byte[] nickname, byte[][] statKeys)
    {
        // allocating as pb.decode does: straight through the library's allocator
        using var direct = LuaMemory.Direct(L);
        // The stack height on entry, restored at the end. The code below needs at most seven slots
        // above it.
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, keysRef);
        // k and t are absolute indices, so they stay right while keys, values and nested tables
        // are pushed above them.
        int k = top + 1;
        // Six hash slots for the six fields set below. The presized sets depend on this room, so a
        // further field needs a larger size here.
        lua_createtable(L, 0, 6);
        int t = top + 2;
        lua_rawgeti(L, k, 1);
        lua_rawgeti(L, k, 9);
        // Pops key and value and leaves the reply table on top, ready for the next pair.
        lua_rawset_presized(L, t);
        lua_rawgeti(L, k, 2);
        lua_pushinteger(L, 0x1_0000_0042L);
        lua_rawset_presized(L, t);
        lua_rawgeti(L, k, 3);
        Push(L, nickname);
        lua_rawset_presized(L, t);
        lua_rawgeti(L, k, 6);
        lua_pushinteger(L, 1_767_225_600_000L);
        lua_rawset_presized(L, t);
        // The key is pushed before its table is built and waits beneath it until the set after the
        // loop takes both.
        lua_rawgeti(L, k, 4);
        lua_createtable(L, 100, 0);
        // Lua arrays start at 1 while Setup counts from 0, hence the i - 1 below. At i = 100 the
        // id is 1099 and the count is 99 % 7 + 1 = 2.
        for (int i = 1; i <= 100; i++)
        {
            lua_createtable(L, 0, 2);
            lua_rawgeti(L, k, 7);
            lua_pushinteger(L, 1000 + i - 1);
            // With key and value on top, -3 is the item's own table.
            lua_rawset_presized(L, -3);
            lua_rawgeti(L, k, 8);
            lua_pushinteger(L, (i - 1) % 7 + 1);
            lua_rawset_presized(L, -3);
            // Stores the finished item at position i and pops it, which leaves the items array on
            // top again.
            PbNative.lua_rawseti_presized(L, -2, i);
        }
        lua_rawset_presized(L, t);
        lua_rawgeti(L, k, 5);
        lua_createtable(L, 0, statKeys.Length);
        for (int i = 0; i < statKeys.Length; i++)
        {
            // Stat keys are pushed from their bytes on every call, unlike the field names, which
            // come ready-made from the key table.
            Push(L, statKeys[i]);
            lua_pushinteger(L, i * 13);
            lua_rawset_presized(L, -3);
        }
        lua_rawset_presized(L, t);
        // Drops the key table and the finished reply together. Without this, the repeated calls
        // from LuaTablesOnly would pile up on the stack.
        lua_settop(L, top);
        return 100;
    }
}
