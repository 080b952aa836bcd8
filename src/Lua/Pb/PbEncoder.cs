/*
 * Turns a Lua table into protobuf wire bytes by walking the fields of a PbType and looking each
 * one up in the table, so keys that match no field are ignored. Encode runs Message on level 0;
 * Message hands values to Field, Map or PackedList, and Field recurses into Message one level
 * down. A finished level is then copied into the one above it. Each level pairs a
 * CodedOutputStream with a Sink, and some payloads go straight to the Sink, so the stream must be
 * flushed before each such write or bytes come out of order. Levels outlive a call and are emptied
 * at its end.
 */
using System.Buffers;
using System.Globalization;
using Google.Protobuf;
using static LuaBridge.Native.LuaNative;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace LuaBridge.Pb;

/// <summary>
/// Writes a Lua table as a message. A nested message is written to its own level first so that its
/// length prefix is exact (the bytes match what generated code writes). Tables are read raw: a
/// script's metamethods never run inside the encoder. One encoder per state, reused between calls.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>
    /// Indexed by nesting depth. Levels are added on demand and kept, so later calls reuse their
    /// buffers.
    /// </summary>
    private readonly List<Level> _levels = [];
    /// <summary>
    /// What PushNames returned for the running encode; Message passes it to PushName for each key,
    /// so it means nothing once Encode has returned.
    /// </summary>
    private int _names;

    /// <summary>Set while an encode runs; a script finaliser that encodes meanwhile gets an encoder of its own.</summary>
    public bool Busy { get; private set; }

    /// <summary>
    /// The output of one nesting depth. Bytes may sit in Out's own buffer or already in Sink, and
    /// Sink holds the earlier ones.
    /// </summary>
    private sealed class Level
    {
        public readonly Sink Sink = new();
        public readonly CodedOutputStream Out;

        /// <summary>
        /// leaveOpen keeps the stream from ever closing the Sink, whose lifetime is that of the
        /// level.
        /// </summary>
        public Level() => Out = new CodedOutputStream(Sink, 4096, leaveOpen: true);

        /// <summary>
        /// Moves pending bytes into the Sink and returns a view of its buffer, not a copy. The view
        /// is good only until the next write to or Reset of this level, since either may hand the
        /// buffer back to the pool.
        /// </summary>
        public ReadOnlySpan<byte> Take()
        {
            Out.Flush();
            return Sink.Written;
        }
    }

    /// <summary>
    /// Fills in missing levels up to depth, so asking for depth + 1 before anything was written
    /// there is fine.
    /// </summary>
    private Level At(int depth)
    {
        while (_levels.Count <= depth) _levels.Add(new Level());
        return _levels[depth];
    }

    /// <summary>Encodes the table at t as type and pushes the bytes as a Lua string.</summary>
    public void Encode(IntPtr L, PbRegistry types, PbType type, int t)
    {
        // t must be an absolute index: values are pushed above it during the walk, which would
        // shift what a negative index refers to.
        int stackTop = lua_gettop(L);
        Busy = true;
        types.HoldNames();
        try
        {
            var top = At(0);
            // Comes after stackTop is read, so that whatever this leaves on the stack is dropped
            // together with the rest before the result is pushed.
            _names = types.PushNames(L);
            Message(L, types, type, t, 0);
            lua_settop(L, stackTop);
            // a long message counts against the state's limit like any value the host makes
            LuaStrings.PushBytes(L, top.Take());
        }
        finally
        {
            // Cleared only after the result was pushed, because PushBytes reads directly from
            // level 0's buffer and a nested encode on this instance would overwrite it.
            Busy = false;
            types.ReleaseNames(L);
            foreach (var level in _levels)
            {
                // After an exception a stream can still hold half a message. Flushing pushes that
                // into the Sink, where Reset discards it; resetting alone would let those bytes
                // turn up in the next message.
                level.Out.Flush();
                level.Sink.Reset();
            }
        }
    }

    /// <summary>
    /// Appends the fields of the table at t to level depth, in the order of type.Fields, without
    /// tag or length; the caller adds the framing. The stack is back at its entry height on return,
    /// but not after an exception.
    /// </summary>
    private void Message(IntPtr L, PbRegistry types, PbType type, int t, int depth)
    {
        // The root is depth 0, so depth equal to MaxDepth still passes. A map entry takes a level
        // too: a message held as a map value is two deeper than the message holding the map. A
        // table that contains itself ends here instead of recursing without end.
        if (depth > PbDecoder.MaxDepth) throw new PbException("message nesting deeper than " + PbDecoder.MaxDepth + " (a table that contains itself?)");
        // Reserves the slots one round of the loop needs; every nested Message reserves its own.
        if (lua_checkstack(L, 8) == 0) throw new PbException("stack overflow while encoding " + type.Name);
        var level = At(depth);
        var options = types.Options;
        foreach (var f in type.Fields)
        {
            // The raw lookup replaces the pushed name with the value, so each round has exactly
            // one slot to pop.
            types.PushName(L, _names, f.Key);
            int vt = lua_rawget(L, t);
            int v = lua_gettop(L);
            if (vt == LUA_TNIL)
            {
                // An absent field is skipped whatever its label; no error is raised for it.
                lua_settop(L, -2);
                continue;
            }
            if (f.Repeated)
            {
                if (vt != LUA_TTABLE) throw Bad(L, f, type, v, "table");
                // Maps arrive as repeated messages whose type is flagged as a map entry, so this
                // test has to come before the plain list, which would look for indexes 1 to n.
                var ft = f.Kind == PbKind.Message ? types.TypeOf(f) : null;
                if (ft is { IsMapEntry: true }) Map(L, types, f, ft, v, depth);
                else if (f.Packed) PackedList(L, types, f, type, v, depth);
                else
                {
                    long n = (long)lua_rawlen(L, v);
                    for (long i = 1; i <= n; i++)
                    {
                        // Each element gets its own tag, and no default check is made: a zero in a
                        // list is an element and must be kept.
                        lua_rawgeti(L, v, i);
                        Field(L, types, f, type, lua_gettop(L), depth);
                        lua_settop(L, -2);
                    }
                }
            }
            else if (f.ExplicitPresence || options.EncodeDefaults || !IsDefault(L, types, f, v))
            {
                Field(L, types, f, type, v, depth);
            }
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Tells whether a value may be left out. Message asks only for singular fields without
    /// explicit presence while EncodeDefaults is off. A value of an unfit type such as a table
    /// answers false, so it goes on to Field and raises there.
    /// </summary>
    private static bool IsDefault(IntPtr L, PbRegistry types, PbField f, int v)
    {
        switch (lua_type(L, v))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, v) == 0;
            case LUA_TNUMBER:
                if (lua_isinteger(L, v) != 0) return lua_tointegerx(L, v, null) == 0;
                int ok;
                return lua_tonumberx(L, v, &ok) == 0.0;
            case LUA_TSTRING:
                if (f.Kind is PbKind.String or PbKind.Bytes) return lua_rawlen(L, v) == 0;
                // An enum given by name is a default when that name maps to 0. An unknown name
                // answers false and is reported later by EnumValue.
                return f.Kind == PbKind.Enum && types.TypeOf(f).ValueByName.TryGetValue(LuaStrings.Read(L, v), out int e) && e == 0;
            default: return false;
        }
    }

    /// <summary>Writes one occurrence of f (tag and value) with the value at v.</summary>
    private void Field(IntPtr L, PbRegistry types, PbField f, PbType owner, int v, int depth)
    {
        var o = At(depth).Out;
        switch (f.Kind)
        {
            case PbKind.Message:
                if (lua_type(L, v) != LUA_TTABLE) throw Bad(L, f, owner, v, "table");
                Message(L, types, types.TypeOf(f), v, depth + 1);
                // The tag can follow the recursion because the child wrote to level depth + 1 and
                // left this level untouched.
                o.WriteTag(f.Number, WireType.LengthDelimited);
                WriteChild(depth);
                break;
            case PbKind.Group:
                if (lua_type(L, v) != LUA_TTABLE) throw Bad(L, f, owner, v, "table");
                o.WriteTag(f.Number, WireType.StartGroup);
                Message(L, types, types.TypeOf(f), v, depth + 1);
                var inner = At(depth + 1).Take();
                // A group has no length prefix, only start and end tags. The start tag may still
                // be in the stream's buffer, so it is flushed before the body goes to the Sink.
                o.Flush();
                At(depth).Sink.Write(inner);
                At(depth + 1).Sink.Reset();
                o.WriteTag(f.Number, WireType.EndGroup);
                break;
            case PbKind.String:
            case PbKind.Bytes:
                int type = lua_type(L, v);
                if (type != LUA_TSTRING && type != LUA_TNUMBER) throw Bad(L, f, owner, v, "string");
                nuint len;
                // For a number this converts the stack slot to a string in place. The slot is a
                // copy, so the script's table keeps its number.
                byte* p = lua_tolstring(L, v, &len);
                o.WriteTag(f.Number, WireType.LengthDelimited);
                o.WriteLength((int)len);
                // Tag and length must reach the Sink before the payload, which bypasses the stream
                // and so is copied once.
                o.Flush();
                At(depth).Sink.Write(new ReadOnlySpan<byte>(p, (int)len));
                break;
            default:
                o.WriteTag(f.Number, WireTypeOf(f.Kind));
                Scalar(L, types, f, owner, v, o);
                break;
        }
    }

    /// <summary>
    /// Integers, Bool and Enum share Varint. Field handles the length-delimited kinds and groups
    /// itself.
    /// </summary>
    private static WireType WireTypeOf(PbKind k) => k switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => WireType.Fixed64,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => WireType.Fixed32,
        _ => WireType.Varint,
    };

    /// <summary>Writes what level depth+1 holds into level depth as a length-delimited payload.</summary>
    private void WriteChild(int depth)
    {
        // The caller has already written the tag to the parent. The child is reset last, as bytes
        // points into its buffer, and has to be empty for the next sibling.
        var parent = At(depth);
        var child = At(depth + 1);
        var bytes = child.Take();
        parent.Out.WriteLength(bytes.Length);
        parent.Out.Flush();
        parent.Sink.Write(bytes);
        child.Sink.Reset();
    }

    /// <summary>
    /// Writes the elements untagged to the level below, then frames them once. For field 4 of kind
    /// Int32, {1, 300} gives 22 03 01 AC 02: tag, length 3, then the two varints.
    /// </summary>
    private void PackedList(IntPtr L, PbRegistry types, PbField f, PbType owner, int list, int depth)
    {
        long n = (long)lua_rawlen(L, list);
        // An empty list writes nothing, not even a tag with length 0.
        if (n == 0) return;
        var inner = At(depth + 1).Out;
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            Scalar(L, types, f, owner, lua_gettop(L), inner);
            lua_settop(L, -2);
        }
        At(depth).Out.WriteTag(f.Number, WireType.LengthDelimited);
        WriteChild(depth);
    }

    /// <summary>
    /// Writes each pair as a small message with key 1 and value 2. With field number 3, string keys
    /// and Int32 values, {a = 1} gives 1A 05 0A 01 61 10 01. Pairs come in Lua's traversal order,
    /// which is not sorted.
    /// </summary>
    private void Map(IntPtr L, PbRegistry types, PbField f, PbType entry, int map, int depth)
    {
        if (!entry.ByNumber.TryGetValue(1, out var keyField) || !entry.ByNumber.TryGetValue(2, out var valueField))
            throw new PbException("map entry " + entry.Name + " lacks its key or value");
        // A nil key starts the traversal. Each round then has the key at k and the value at k + 1.
        lua_pushnil(L);
        while (LuaProtected.Next(L, map))
        {
            int k = lua_gettop(L) - 1;
            // the key is copied before it is written: converting it in place would break the traversal
            lua_pushvalue(L, k);
            Field(L, types, keyField, entry, lua_gettop(L), depth + 1);
            lua_settop(L, -2);
            // Key and value go through Field directly, so they are written even when they are
            // zero.
            Field(L, types, valueField, entry, k + 1, depth + 1);
            At(depth).Out.WriteTag(f.Number, WireType.LengthDelimited);
            WriteChild(depth);
            // Drops the value but leaves the key, from which Next continues.
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Writes a bare value without a tag, for Field and PackedList alike. The 32-bit kinds keep the
    /// low 32 bits, so 4294967295 in an Int32 is written as -1. Unsigned 64-bit kinds reinterpret
    /// the bits: -1 becomes 18446744073709551615. Bool follows Lua truth, where only nil and false
    /// are false.
    /// </summary>
    private static void Scalar(IntPtr L, PbRegistry types, PbField f, PbType owner, int v, CodedOutputStream o)
    {
        switch (f.Kind)
        {
            case PbKind.Double: o.WriteDouble(Number(L, f, owner, v)); break;
            case PbKind.Float: o.WriteFloat((float)Number(L, f, owner, v)); break;
            case PbKind.Int32: o.WriteInt32(unchecked((int)Integer(L, f, owner, v))); break;
            case PbKind.SInt32: o.WriteSInt32(unchecked((int)Integer(L, f, owner, v))); break;
            case PbKind.SFixed32: o.WriteSFixed32(unchecked((int)Integer(L, f, owner, v))); break;
            case PbKind.UInt32: o.WriteUInt32(unchecked((uint)Integer(L, f, owner, v))); break;
            case PbKind.Fixed32: o.WriteFixed32(unchecked((uint)Integer(L, f, owner, v))); break;
            case PbKind.Int64: o.WriteInt64(Integer(L, f, owner, v)); break;
            case PbKind.SInt64: o.WriteSInt64(Integer(L, f, owner, v)); break;
            case PbKind.SFixed64: o.WriteSFixed64(Integer(L, f, owner, v)); break;
            case PbKind.UInt64: o.WriteUInt64(unchecked((ulong)Integer(L, f, owner, v))); break;
            case PbKind.Fixed64: o.WriteFixed64(unchecked((ulong)Integer(L, f, owner, v))); break;
            case PbKind.Bool: o.WriteBool(lua_toboolean(L, v) != 0); break;
            case PbKind.Enum: o.WriteEnum(EnumValue(L, types, f, owner, v)); break;
            default: throw new PbException("field '" + f.Name + "' of " + owner.Name + " cannot be packed");
        }
    }

    /// <summary>
    /// Unlike Integer, this refuses numeric strings.
    /// </summary>
    private static double Number(IntPtr L, PbField f, PbType owner, int v)
    {
        if (lua_type(L, v) != LUA_TNUMBER) throw Bad(L, f, owner, v, "number");
        int ok;
        return lua_tonumberx(L, v, &ok);
    }

    /// <summary>A whole number from a Lua integer, an integral float, or a decimal/hex string (how 64-bit values may travel).</summary>
    private static long Integer(IntPtr L, PbField f, PbType owner, int v)
    {
        int t = lua_type(L, v);
        if (t == LUA_TNUMBER)
        {
            if (lua_isinteger(L, v) != 0) return lua_tointegerx(L, v, null);
            int ok;
            double d = lua_tonumberx(L, v, &ok);
            // NaN fails the equality and infinities fail the range. The upper bound is exclusive
            // because 2^63 itself does not fit a long. So 2.0 gives 2, while 2.5 raises.
            if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) return (long)d;
            throw new PbException("number has no integer representation for field '" + f.Name + "' of " + owner.Name);
        }
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring(L, v, &len);
            var s = new ReadOnlySpan<byte>(p, (int)len);
            // A leading '#' is optional and skipped, so "#123" and "123" both give 123.
            if (s.Length > 0 && s[0] == (byte)'#') s = s[1..];
            bool neg = s.Length > 0 && s[0] == (byte)'-';
            var digits = neg ? s[1..] : s;
            // Hex covers all 64 bits: "0x10" gives 16, "-0x10" gives -16 and "0xFFFFFFFFFFFFFFFF"
            // gives -1, the same bits read as signed.
            if (digits.Length > 2 && digits[0] == (byte)'0' && (digits[1] | 0x20) == (byte)'x'
                && ulong.TryParse(digits[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h))
                return neg ? unchecked(-(long)h) : unchecked((long)h);
            if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)) return n;
            // Decimals above the signed range keep their unsigned bits, so "18446744073709551615"
            // returns -1 and a UInt64 field writes it back as the full value.
            if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) return unchecked((long)u);
        }
        throw Bad(L, f, owner, v, "integer");
    }

    /// <summary>
    /// A string is looked up as a value name only, never parsed as a number. Numbers are not
    /// checked against the declared values.
    /// </summary>
    private static int EnumValue(IntPtr L, PbRegistry types, PbField f, PbType owner, int v)
    {
        if (lua_type(L, v) == LUA_TSTRING)
        {
            string name = LuaStrings.Read(L, v);
            if (types.TypeOf(f).ValueByName.TryGetValue(name, out int n)) return n;
            throw new PbException("unknown value '" + name + "' of enum " + f.TypeName + " for field '" + f.Name + "' of " + owner.Name);
        }
        return unchecked((int)Integer(L, f, owner, v));
    }

    private static PbException Bad(IntPtr L, PbField f, PbType owner, int v, string expected)
        => new(expected + " expected for field '" + f.Name + "' of " + owner.Name + ", got " + LuaStrings.TypeName(lua_type(L, v)));

    /// <summary>Growable write target of one level; its memory comes from the shared pool.</summary>
    private sealed class Sink : Stream
    {
        /// <summary>
        /// Rent may return more than was asked for, so _length, not the array's size, marks the end
        /// of the data.
        /// </summary>
        private byte[] _buffer = ArrayPool<byte>.Shared.Rent(256);
        private int _length;

        public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

        public void Reset()
        {
            _length = 0;
            // A buffer grown past 1 MiB is swapped for a small one, so a single huge message does
            // not pin its memory to the encoder.
            if (_buffer.Length > 1 << 20)
            {
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = ArrayPool<byte>.Shared.Rent(256);
            }
        }

        public override void Write(ReadOnlySpan<byte> data)
        {
            if (_length + data.Length > _buffer.Length)
            {
                // Doubling keeps repeated small writes cheap, and the second operand covers one
                // large write: 200 bytes held in a 256-byte buffer plus 1000 more asks for 1200,
                // not 512.
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + data.Length));
                _buffer.AsSpan(0, _length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = bigger;
            }
            data.CopyTo(_buffer.AsSpan(_length));
            _length += data.Length;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
