/*
 * Checks the pb library from Lua scripts against bytes and objects of Google.Protobuf's generated
 * classes. Test data comes as tables of Lua source, hex and expected text, which the theories
 * paste into a chunk and run in a state made by PbFixture.Create, where pb, same and DESC are
 * already defined. The tests cover round trips, malformed input, the order of repeated elements,
 * descriptor queries, options and memory accounting, including finalisers that call pb in the
 * middle of a decode.
 */
using Google.Protobuf;
using LuaBridge;
using Lua.Tests.Pb.Wire;

namespace Lua.Tests.Pb;

/// <summary>
/// Each test makes its own state, because options, cleared types and finalisers set by one script
/// change what later pb calls in that state return.
/// </summary>
public class PbLibraryTests
{
    /// <summary>
    /// Lua tables beside the bytes Google.Protobuf's generated code writes for the same values
    /// (taken once from the generated classes of the fixture .proto files).
    /// </summary>
    public static TheoryData<string, string, string, string?> WireVectors => new()
    {
        {
            "fixture.Scalars",
            """
            { f_double = 1.7976931348623157e308, f_float = 3.4028234663852886e38, f_int32 = 2147483647,
              f_int64 = math.maxinteger, f_uint32 = 4294967295, f_uint64 = -1, f_sint32 = 2147483647,
              f_sint64 = math.maxinteger, f_fixed32 = 4294967295, f_fixed64 = -1, f_sfixed32 = 2147483647,
              f_sfixed64 = math.maxinteger, f_bool = true, f_string = "h\xC3\xA9llo", f_bytes = "\0\255\0", f_enum = "GREEN" }
            """,
            "09FFFFFFFFFFFFEF7F15FFFF7F7F18FFFFFFFF0720FFFFFFFFFFFFFFFF7F28FFFFFFFF0F30FFFFFFFFFFFFFFFFFF0138FEFFFFFF0F40FEFFFFFFFFFFFFFFFF014DFFFFFFFF51FFFFFFFFFFFFFFFF5DFFFFFF7F61FFFFFFFFFFFFFF7F6801720668C3A96C6C6F7A0300FF00800102",
            null
        },
        {
            "fixture.Scalars",
            """
            { f_double = -1.7976931348623157e308, f_float = -3.4028234663852886e38, f_int32 = -2147483648,
              f_int64 = math.mininteger, f_sint32 = -2147483648, f_sint64 = math.mininteger,
              f_sfixed32 = -2147483648, f_sfixed64 = math.mininteger, f_enum = "BLUE" }
            """,
            "09FFFFFFFFFFFFEFFF15FFFF7FFF1880808080F8FFFFFFFF01208080808080808080800138FFFFFFFF0F40FFFFFFFFFFFFFFFFFF015D000000806100000000000000808001FDFFFFFFFFFFFFFFFF01",
            null
        },
        {
            "fixture.Scalars",
            "{ f_double = -1, f_float = -1, f_int32 = -1, f_int64 = -1, f_sint32 = -1, f_sint64 = -1, f_sfixed32 = -1, f_sfixed64 = -1 }",
            "09000000000000F0BF15000080BF18FFFFFFFFFFFFFFFFFF0120FFFFFFFFFFFFFFFFFF01380140015DFFFFFFFF61FFFFFFFFFFFFFFFF",
            null
        },
        // proto3 leaves default values off the wire
        { "fixture.Scalars", "{ f_int32 = 0, f_string = '', f_bool = false, f_enum = 'COLOUR_NONE', f_double = 0.0 }", "", "{}" },
        {
            "fixture.Outer",
            """
            { inner = { id = 7, name = "in" }, packed_ints = { 1, -2, 300 }, unpacked_ints = { 4, 5 },
              items = { { id = 1 }, { name = "b" } }, counts = { k = 3 }, by_id = { [9] = { id = 9, name = "nine" } },
              text = "hi", colours = { "RED", "BLUE" }, maybe = 0, tags = { "x", "" } }
            """,
            "0A0608071202696E120D01FEFFFFFFFFFFFFFFFF01AC02180418052202080122031201622A050A016B1003320C08091208080912046E696E653A0268694A0B01FDFFFFFFFFFFFFFFFF0150005A01785A00",
            """
            { inner = { id = 7, name = "in" }, packed_ints = { 1, -2, 300 }, unpacked_ints = { 4, 5 },
              items = { { id = 1 }, { name = "b" } }, counts = { k = 3 }, by_id = { [9] = { id = 9, name = "nine" } },
              text = "hi", choice = "text", colours = { "RED", "BLUE" }, maybe = 0, tags = { "x", "" } }
            """
        },
        { "fixture.Outer", "{ ref = { id = 2 } }", "42020802", "{ ref = { id = 2 }, choice = 'ref' }" },
        // proto2: what is set is written, defaults included; repeated scalars are not packed
        { "legacy.Settings", "{ on = true, level = 7, mode = 'SLOW', values = { 1, 2 } }", "08071801200120022800", null },
    };

    /// <summary>
    /// The hex is used both ways: it is the expected output of encode and the input of decode. A
    /// null last column means that decode must give the input table back; otherwise that column is
    /// the expected table, as where a oneof adds choice = 'text'.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireVectors))]
    public void TablesEncodeToTheGeneratedBytesAndDecodeBack(string type, string table, string hex, string? decoded)
    {
        using var s = PbFixture.Create();
        // Without this option a decode also fills in fields that were not on the wire, and the
        // comparison with the sparse tables would fail.
        s.DoString("pb.option('no_default_values')");
        var r = s.DoString($"""
local t = {table}
local wire = pb.tohex(pb.encode("{type}", t)):gsub(" ", "")
local back = pb.decode("{type}", pb.fromhex("{hex}"))
return wire, same(back, {decoded ?? "t"})
""");
        // The comparison is exact, so field order and number form count too. For -1, f_int32 takes
        // tag 18 and a ten-byte varint, while the zigzag f_sint32 is just 3801.
        Assert.Equal(hex, r[0]);
        Assert.Equal(true, r[1]);
    }

    /// <summary>
    /// NaN is tested by being unequal to itself, and the bytes value ends in a zero byte to show
    /// that its length of 4 survives. The chain starts with one node and wraps it 99 times, so 100
    /// nested messages must pass. No option is set, so the fields left out come back as 0 and
    /// false.
    /// </summary>
    [Fact]
    public void EdgeValuesRoundTrip()
    {
        using var s = PbFixture.Create();
        var r = s.DoString("""
local t = { f_double = 0/0, f_float = -math.huge, f_bytes = "a\0b\0", f_string = "", f_uint64 = -1,
            f_int64 = math.mininteger, f_fixed32 = 0, f_enum = -3 }
local d = pb.decode("fixture.Scalars", pb.encode("fixture.Scalars", t))
local chain = { value = 1 }
for i = 2, 100 do chain = { child = chain, value = i } end
local c = pb.decode("fixture.Node", pb.encode("fixture.Node", chain))
local depth = 0
while c do depth = depth + 1; c = c.child end
return d.f_double ~= d.f_double, d.f_float, d.f_bytes, #d.f_bytes, d.f_uint64, d.f_int64 == math.mininteger,
       d.f_enum, d.f_int32, d.f_bool, d.f_string, depth
""");
        // Lua numbers reach the host as doubles, hence 4.0 and -1.0. The enum was given as -3 and
        // comes back by its name, BLUE.
        Assert.Equal(new object?[] { true, double.NegativeInfinity, "a\0b\0", 4.0, -1.0, true, "BLUE", 0.0, false, "", 100.0 }, r);
    }

    [Fact]
    public void DecodeMatchesWhatGeneratedCodeReadsBack()
    {
        using var s = PbFixture.Create();
        // The spaces that pb.tohex puts between bytes are removed because Convert.FromHexString
        // rejects them.
        var bytes = (string)s.DoString("""
return pb.tohex(pb.encode("fixture.Outer", { inner = { id = -5, name = "\xE4\xB8\xAD" }, counts = { a = 1, b = 2 },
  by_id = { [1] = { name = "x" }, [-2] = {} }, packed_ints = { 7 }, colours = { "GREEN", 1 } })):gsub(" ", "")
""")[0]!;
        var o = Outer.Parser.ParseFrom(Convert.FromHexString(bytes));
        Assert.Equal(-5, o.Inner.Id);
        // The three escaped bytes E4 B8 AD are the UTF-8 form of this one character.
        Assert.Equal("中", o.Inner.Name);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, o.Counts);
        Assert.Equal("x", o.ById[1].Name);
        // An empty table as a map value must still produce an entry, or the key -2 would be lost.
        Assert.True(o.ById.ContainsKey(-2));
        Assert.Equal([7], o.PackedInts);
        // Enum values may be given by name or by number; the 1 in the script arrives as Red.
        Assert.Equal([Colour.Green, Colour.Red], o.Colours);
    }

    /// <summary>
    /// Columns are the message type, the bytes and a piece of the expected message. A tag is the
    /// field number times 8 plus the wire type: 0D is field 1 with type 5, wrong for the varint id,
    /// and 7E is field 15 with type 6. In 1205616263 the length says 5 but 3 bytes follow. In
    /// 1202018101 the packed payload is 01 81, and the second varint needs the byte after it.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "fixture.Inner", "08", "ended unexpectedly" },
        { "fixture.Inner", "08FFFF", "ended unexpectedly" },
        { "fixture.Inner", "1205616263", "ended unexpectedly" },
        { "fixture.Outer", "0A05", "runs past the end" },
        { "fixture.Outer", "12FFFFFFFF0F01", "" },
        { "fixture.Outer", "1203 01", "runs past the end" },
        { "fixture.Outer", "0A0212056162636465", "runs past" },
        { "fixture.Outer", "2A05 0A016B", "runs past the end" },
        { "fixture.Inner", "0D00000000", "wrong wire type" },
        { "fixture.Inner", "00", "tag" },
        { "fixture.Inner", "7B", "" },
        { "fixture.Inner", "0C", "end of group" },
        { "fixture.Node", Nested(101), "nesting deeper than 100" },
        // the last packed varint ends past its payload
        { "fixture.Outer", "1202018101", "runs past its end" },
        { "fixture.Outer", "0A050D00000000", "wrong wire type" },
        { "fixture.Outer", "0A010C", "end of group" },
        // wire types 6 and 7 do not exist: unknown fields of them, at the top, in a nested message, a map
        // entry and an unknown group
        { "fixture.Inner", "7E", "invalid wire type 6" },
        { "fixture.Inner", "7F", "invalid wire type 7" },
        { "fixture.Outer", "0A017E", "invalid wire type 6" },
        { "fixture.Outer", "2A017F", "invalid wire type 7" },
        { "fixture.Inner", "7B7E7C", "invalid wire type 6" },
    };

    /// <summary>
    /// Wraps a leaf depth times, so Nested(101) has 102 messages joined by 101 child links, beyond
    /// the nesting limit of 100.
    /// </summary>
    private static string Nested(int depth)
    {
        var n = new Node { Value = 1 };
        for (int i = 0; i < depth; i++) n = new Node { Child = n };
        return Convert.ToHexString(n.ToByteArray());
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void BadBytesGiveNilAndAMessageAndTheStateGoesOn(string type, string hex, string fragment)
    {
        using var s = PbFixture.Create();
        // With two dollar signs only double braces are filled in, so the single braces of the Lua
        // tables stay as they are.
        var r = s.DoString($$"""
local t, e = pb.decode("{{type}}", pb.fromhex("{{hex}}"))
local ok = pb.decode("fixture.Inner", pb.encode("fixture.Inner", { id = 3 } ))
return t, type(e), e, ok.id
""");
        // Bad bytes are reported by return values, nil and a message, and not by a raised error;
        // the chunk has no pcall and runs on to its second decode.
        Assert.Null(r[0]);
        Assert.Equal("string", r[1]);
        Assert.Contains(fragment, (string)r[2]!);
        Assert.Equal(3.0, r[3]);
    }

    /// <summary>Chunks returning (decoded, expected): elements of a repeated field keep wire order however they arrive.</summary>
    public static TheoryData<string> RepeatedRuns => new()
    {
        // a run broken by other fields goes on in the same list
        """
        return pb.decode("fixture.Outer", pb.fromhex("22020801 3A0161 22020802 5A0178 22020803")),
          { items = { { id = 1 }, { id = 2 }, { id = 3 } }, text = "a", choice = "text", tags = { "x" } }
        """,
        // unknown fields inside the elements are skipped
        """
        return pb.decode("fixture.Outer", pb.fromhex("2208 0801 7801 8B018C01 2203 820100")), { items = { { id = 1 }, {} } }
        """,
        // packed and unpacked forms of one field
        """
        return pb.decode("fixture.Outer", pb.fromhex("1005 12020607 1008 1A020B0C")),
          { packed_ints = { 5, 6, 7, 8 }, unpacked_ints = { 11, 12 } }
        """,
        // the last of equal map keys wins
        """
        return pb.decode("fixture.Outer", pb.fromhex("2A050A016B1001 2A050A016B1002 22020801 2A050A016A1003")),
          { counts = { k = 2, j = 3 }, items = { { id = 1 } } }
        """,
        // a table passed in keeps what it has; lists are extended
        """
        return pb.decode("fixture.Outer", pb.fromhex("22020801 120102 2A050A016B1004"),
            { items = { { id = 9 } }, packed_ints = { 1 }, counts = { a = 1 }, text = "keep" }),
          { items = { { id = 9 }, { id = 1 } }, packed_ints = { 1, 2 }, counts = { a = 1, k = 4 }, text = "keep" }
        """,
        // runs far longer than what waits on the stack at once, with nested tables and map values
        """
        local t = { unpacked_ints = {}, items = {}, by_id = {}, counts = {}, packed_ints = {} }
        for i = 1, 3000 do
          t.unpacked_ints[i] = i; t.packed_ints[i] = -i; t.items[i] = { id = i }
          t.by_id[i] = { name = "n" .. i }; t.counts["k" .. i] = i
        end
        return pb.decode("fixture.Outer", pb.encode("fixture.Outer", t)), t
        """,
    };

    /// <summary>
    /// In the mixed case, 1005 adds 5 to packed_ints as a plain varint, 12020607 adds 6 and 7 as a
    /// packed run and 1008 adds 8, giving 5, 6, 7, 8. The field unpacked_ints likewise accepts the
    /// packed run 1A020B0C.
    /// </summary>
    [Theory]
    [MemberData(nameof(RepeatedRuns))]
    public void RepeatedElementsKeepWireOrder(string chunk)
    {
        using var s = PbFixture.Create();
        s.DoString("pb.option('no_default_values')");
        // The chunk becomes the body of a function called as the last argument, so both of its
        // results are passed on as the two arguments of same.
        Assert.Equal(true, s.DoString("return same((function()\n" + chunk + "\nend)())")[0]);
    }

    /// <summary>
    /// The finaliser puts its metatable on a new table each time it runs, so every collector cycle
    /// brings another load, and a pause of 0 starts the next cycle at once. The spliced bytes
    /// 3A046C617465 set text to "late" and 0A020805 sets inner.id to 5. Clearing __gc ends the
    /// chain before the second decode, which must give the same result in a quiet state.
    /// </summary>
    [Fact]
    public void DescriptorsLoadedByAFinaliserDuringADecodeLeaveItsKeysAlone()
    {
        using var s = PbFixture.Create();
        // a finaliser run by a collector step inside the decode loads the descriptors again, cycle after
        // cycle; the oneof's name is first needed late in the decode, after such a load, and fields follow it
        var r = s.DoString("""
local first, last = {}, {}
for i = 1, 2000 do first[i] = { id = i } end
for i = 1, 1000 do last[i] = { id = 2000 + i } end
local bytes = pb.encode("fixture.Outer", { items = first }) .. pb.fromhex("3A046C617465 0A020805")
  .. pb.encode("fixture.Outer", { items = last })
local desc, loads, mt = pb.fromhex(DESC), 0, {}
mt.__gc = function() loads = loads + 1 pb.load(desc) setmetatable({}, mt) end
setmetatable({}, mt)
collectgarbage("setpause", 0)
local t = pb.decode("fixture.Outer", bytes)
mt.__gc = nil
collectgarbage("setpause", 200)
local again = pb.decode("fixture.Outer", bytes)
return loads > 0, #t.items, t.items[3000].id, t.text, t.choice, t.inner and t.inner.id, #again.items, again.choice
""");
        // The first value proves that at least one load took place. The items come from two
        // encoded runs of 2000 and 1000, which must join into one list whose last id is 3000.
        Assert.Equal(new object?[] { true, 3000.0, 3000.0, "late", "text", 5.0, 3000.0, "text" }, r);
    }

    /// <summary>
    /// The finaliser decodes the same bytes and re-arms itself, so decodes can start while another
    /// is under way. The two numbers in MemoryCounts must still agree after a full collection; any
    /// allocation or release counted on one side alone would show up as a difference.
    /// </summary>
    [Fact]
    public void DecodesKeepTheStatesMemoryCountExact()
    {
        using var s = PbFixture.Create();
        // decodes with collector steps inside them, and decodes run by a finaliser inside a decode
        s.DoString("""
local items = {}
for i = 1, 300 do items[i] = { id = i } end
local bytes = pb.encode("fixture.Outer", { items = items })
local mt, kept = {}, {}
mt.__gc = function() kept[#kept + 1] = pb.decode("fixture.Outer", bytes) setmetatable({}, mt) end
setmetatable({}, mt)
collectgarbage("setpause", 0)
for i = 1, 50 do kept[i % 5 + 1] = pb.decode("fixture.Outer", bytes) end
mt.__gc = nil
collectgarbage("setpause", 200)
""");
        s.Collect();
        var (budget, lua) = s.MemoryCounts;
        Assert.Equal(lua, budget);
        // and the limit still stops a script that keeps what it decodes
        using var capped = PbFixture.Create(memoryLimitBytes: 32L << 20);
        // The loop has no end of its own, so running out of memory is what stops it. Every result
        // is kept, which leaves the collector nothing to free.
        var e = Assert.Throws<LuaScriptException>(() => capped.DoString("""
local items = {}
for i = 1, 100 do items[i] = { id = i, name = "item" .. i } end
local bytes, kept = pb.encode("fixture.Outer", { items = items }), {}
for i = 1, math.huge do kept[i] = pb.decode("fixture.Outer", bytes) end
"""));
        Assert.Contains("not enough memory", e.Message);
        // Once the script has failed, its locals are unreachable and a collection brings the state
        // back under 32 MiB.
        capped.Collect();
        Assert.True(capped.MemoryKb < 32 * 1024);
        (budget, lua) = capped.MemoryCounts;
        Assert.Equal(lua, budget);
    }

    /// <summary>
    /// Field numbers from 16 up need a two-byte tag: 8201 is 130, field 16 with wire type 2, and
    /// 8B01 and 8C01 open and close group 17. The skip must go past the whole group to reach the
    /// name after it.
    /// </summary>
    [Fact]
    public void UnknownFieldsAreSkipped()
    {
        using var s = PbFixture.Create();
        // id 5, unknown varint 15, unknown bytes 16, an unknown group 17 holding a varint, name "x"
        var r = s.DoString("""
local t = pb.decode("fixture.Inner", pb.fromhex("0805 7801 820102FFFF 8B01 0801 8C01 120178"))
return same(t, { id = 5, name = "x" }), pb.decode("fixture.Node", "", { value = 9 }).value
""");
        // The 9 comes from the table passed as third argument: decoding empty bytes into it leaves
        // its value in place.
        Assert.Equal(new object?[] { true, 9.0 }, r);
    }

    [Fact]
    public void DescriptorsAnswerQueries()
    {
        using var s = PbFixture.Create();
        // add counts its arguments with select and turns each into text, so a nil result shows as
        // "nil" in the joined string and does not cut the list short.
        var r = s.DoString("""
local out = {}
local function add(...) for i = 1, select("#", ...) do out[#out + 1] = tostring((select(i, ...))) end end
add(pb.type("fixture.Outer"))
add(pb.type(".fixture.Colour"))
add(pb.type("fixture.Outer.CountsEntry"))
add(pb.type("fixture.Missing"))
add(pb.field("fixture.Outer", "packed_ints"))
add(pb.field("fixture.Outer", 7))
add(pb.field("legacy.Settings", "level"))
for name, number in pb.fields("fixture.Inner") do add(name, number) end
add(pb.enum("fixture.Colour", "BLUE"), pb.enum("fixture.Colour", 2), pb.enum("fixture.Colour", 99))
local n = 0
for name, base, kind in pb.types() do n = n + 1 end
add(n >= 8)
return table.concat(out, "|"), same(pb.defaults("legacy.Settings"), { level = 7, title = "none", on = false, mode = "FAST" })
""");
        // The parts follow the order of the calls. pb.field gives name, number, type, default,
        // label and oneof, so text reads as number 7, a string with an empty default, optional, in
        // the oneof choice. An enum is looked up both ways: BLUE gives -3, 2 gives GREEN, and the
        // unknown 99 gives nil.
        Assert.Equal(
            ".fixture.Outer|Outer|message|.fixture.Colour|Colour|enum|.fixture.Outer.CountsEntry|CountsEntry|map|nil|"
            + "packed_ints|2|int32|nil|packed|nil|text|7|string||optional|choice|level|1|int32|7|optional|nil|"
            + "id|1|name|2|-3|GREEN|nil|true",
            r[0]);
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void LoadClearAndBadDescriptors()
    {
        using var s = PbFixture.Create();
        // The bad descriptor is Lua bytes 10 and 5, field 1 with a length of 5, followed by only
        // four characters. After that the script removes one type, then all of them, then loads
        // DESC again; the order matters, as the encode error is about a missing Inner while Outer
        // is still loaded.
        var r = s.DoString("""
local before = pb.decode("fixture.Outer", pb.encode("fixture.Outer", { inner = { name = "a" } })).inner.name
local ok, e = pb.load("\10\5nope")
pb.clear("fixture.Inner")
local gone = pb.type("fixture.Inner")
local encodeErr = select(2, pcall(pb.encode, "fixture.Outer", { inner = { id = 1 } }))
pb.clear()
local all = pb.type("fixture.Outer")
local reloaded = pb.load(pb.fromhex(DESC))
local after = pb.decode("fixture.Outer", pb.encode("fixture.Outer", { inner = { name = "b" }, text = "t" }))
return ok, type(e), gone, encodeErr, all, reloaded, pb.type("fixture.Inner"), before .. after.inner.name .. after.choice
""");
        Assert.Equal(false, r[0]);
        Assert.Equal("string", r[1]);
        Assert.Null(r[2]);
        Assert.Contains("type '.fixture.Inner' of field 'inner' is not loaded", (string)r[3]!);
        Assert.Null(r[4]);
        Assert.Equal(true, r[5]);
        Assert.Equal(".fixture.Inner", r[6]);
        // Made of the name decoded before the clearing, the name decoded after the reload, and the
        // oneof choice.
        Assert.Equal("abtext", r[7]);
    }

    [Fact]
    public void OptionsChangeHowValuesCross()
    {
        using var s = PbFixture.Create();
        // An option holds until another one replaces it, so the steps depend on their order:
        // enum_as_name, for example, undoes enum_as_value before the integer cases. The bytes
        // \24\1 are tag 18 hex, field 3, with value 1, which sets on to true and leaves the other
        // fields to the default option in force.
        var r = s.DoString("""
local out = {}
local outer = pb.encode("fixture.Outer", { colours = { "RED", "BLUE" } })
pb.option("enum_as_value")
out[1] = same(pb.decode("fixture.Outer", outer).colours, { 1, -3 })
pb.option("enum_as_name")
pb.option("int64_as_string")
local big = pb.decode("fixture.Scalars", pb.encode("fixture.Scalars", { f_int64 = "9223372036854775807", f_uint64 = "18446744073709551615" }))
out[2] = big.f_int64 .. " " .. big.f_uint64 .. " " .. big.f_int32
pb.option("int64_as_number")
out[3] = pb.decode("fixture.Scalars", pb.encode("fixture.Scalars", { f_sint64 = "-0x10" })).f_sint64
out[4] = same(pb.decode("legacy.Settings", "\24\1"), { on = true })
pb.option("use_default_values")
out[5] = same(pb.decode("legacy.Settings", "\24\1"), { on = true, level = 7, title = "none", mode = "FAST" })
pb.option("no_default_values")
out[6] = same(pb.decode("fixture.Scalars", ""), {})
pb.option("auto_default_values")
out[7] = pb.decode("fixture.Outer", "").maybe
out[8] = select(2, pcall(pb.option, "bogus"))
return table.unpack(out, 1, 8)
""");
        Assert.Equal(true, r[0]);
        Assert.Equal("9223372036854775807 18446744073709551615 0", r[1]);
        Assert.Equal(-16.0, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(true, r[4]);
        Assert.Equal(true, r[5]);
        // Even with automatic defaults, maybe stays nil when it is absent. This hole in the table
        // is why the script unpacks with the explicit bounds 1 and 8.
        Assert.Null(r[6]);
        Assert.Contains("invalid option 'bogus'", (string)r[7]!);
    }

    /// <summary>
    /// Mistakes in the script's own arguments raise an error, unlike malformed bytes, which give
    /// nil and a message. The table that is its own child would recurse without end but for the
    /// depth limit.
    /// </summary>
    public static TheoryData<string, string> EncodeMistakes => new()
    {
        { "pb.encode('fixture.Inner', { id = 'x' })", "integer expected for field 'id' of .fixture.Inner, got string" },
        { "pb.encode('fixture.Inner', { id = 1.5 })", "number has no integer representation for field 'id'" },
        { "pb.encode('fixture.Scalars', { f_enum = 'PURPLE' })", "unknown value 'PURPLE' of enum .fixture.Colour" },
        { "pb.encode('fixture.Outer', { items = 5 })", "table expected for field 'items'" },
        { "local t = {} t.child = t pb.encode('fixture.Node', t)", "message nesting deeper than 100" },
        { "pb.encode('fixture.Nope', {})", "type 'fixture.Nope' does not exist" },
        { "pb.decode('fixture.Colour', '')", "is an enum, not a message" },
    };

    [Theory]
    [MemberData(nameof(EncodeMistakes))]
    public void ScriptMistakesRaise(string code, string fragment)
    {
        using var s = PbFixture.Create();
        // If the code raised nothing, e would be nil and the text "nil", which contains none of
        // the expected fragments.
        var e = (string)s.DoString("local ok, e = pcall(function() " + code + " end) return tostring(e)")[0]!;
        Assert.Contains(fragment, e);
    }
}
