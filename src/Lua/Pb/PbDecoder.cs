using System.Buffers;
using System.Globalization;
using Google.Protobuf;
using static LuaBridge.Native.LuaNative;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace LuaBridge.Pb;

/// <summary>
/// Reads a message off the wire into a Lua table. The bytes come from outside (a game server), so every
/// declared length is checked against what remains before it is used, nesting is bounded, and a fault
/// ends the decode with a message rather than an exception that leaves the host.
/// </summary>
internal sealed unsafe class PbDecoder
{
    /// <summary>Deepest message nesting accepted: well past any real message, far below the host stack.</summary>
    public const int MaxDepth = 100;

    private readonly IntPtr L;
    private readonly PbRegistry _types;
    private readonly PbOptions _options;
    private readonly byte[] _buffer;
    private CodedInputStream _input;
    private int _names;

    private PbDecoder(IntPtr l, PbRegistry types, byte[] buffer, int length)
    {
        L = l;
        _types = types;
        _options = types.Options;
        _buffer = buffer;
        _input = new CodedInputStream(buffer, 0, length);
    }

    /// <summary>
    /// Decodes data as type into the table at tableIdx (absolute). Returns null on success, else what was
    /// wrong; on failure the stack is back where it was.
    /// </summary>
    public static string? Decode(IntPtr L, PbRegistry types, PbType type, byte* data, int length, int tableIdx)
    {
        byte[] rented = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
        int top = lua_gettop(L);
        try
        {
            new ReadOnlySpan<byte>(data, length).CopyTo(rented);
            var d = new PbDecoder(L, types, rented, length);
            d._names = types.PushNames(L);
            d.Message(type, tableIdx, 0, 0, length);
            lua_settop(L, top);
            return null;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or PbException or InvalidOperationException)
        {
            lua_settop(L, top);
            return e.Message;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static WireType WireTypeOf(PbKind k) => k switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => WireType.Fixed64,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => WireType.Fixed32,
        PbKind.String or PbKind.Bytes or PbKind.Message => WireType.LengthDelimited,
        PbKind.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>
    /// Skips the length-delimited field whose tag was just read (the library checks its length against
    /// what remains) and gives the span of its payload in the buffer.
    /// </summary>
    private (int Start, int End) Payload()
    {
        int start = (int)_input.Position;
        _input.SkipLastField();
        int end = (int)_input.Position;
        while ((_buffer[start] & 0x80) != 0) start++;
        return (start + 1, end);
    }

    /// <summary>
    /// Reads the length of the length-delimited field whose tag was just read, checked against what
    /// remains of the enclosing message, and answers where its payload ends. Its fields are then read
    /// from the same stream; a field that runs past that end is caught when it ends.
    /// </summary>
    private int PayloadEnd(PbField f, int end)
    {
        int len = _input.ReadLength();
        int at = (int)_input.Position;
        if (len < 0 || len > end - at)
            throw new PbException("length " + (uint)len + " of field '" + f.Name + "' runs past the end (" + (end - at) + " bytes left)");
        return at + len;
    }

    private void CheckEnd(int end, PbField f)
    {
        if (_input.Position != end) throw new PbException("a field inside '" + f.Name + "' runs past its end");
    }

    /// <summary>Reads the payload span with a stream of its own; the returned stream is the one to restore.</summary>
    private CodedInputStream Enter((int Start, int End) span)
    {
        var outer = _input;
        _input = new CodedInputStream(_buffer, span.Start, span.End - span.Start);
        return outer;
    }

    /// <summary>Reads the fields of one message into the table at t until the end of the current limit or the group's end.</summary>
    private void Message(PbType type, int t, int depth, int groupNumber, int end)
    {
        if (depth > MaxDepth) throw new PbException("message nesting deeper than " + MaxDepth + " at offset " + _input.Position);
        // room for a few levels at a time: a level takes at most six slots
        if ((depth & 3) == 0 && lua_checkstack(L, 32) == 0) throw new PbException("stack overflow while decoding " + type.Name);
        // the list of the repeated field read last stays on the stack while its elements follow one another
        PbField? listField = null;
        int list = 0;
        long count = 0;
        // singular fields seen so far (the first 64), so filling in defaults needs no lookups for them
        ulong seen = 0;
        uint tag;
        bool closed = groupNumber == 0;
        while (_input.Position < end && (tag = _input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var wt = WireFormat.GetTagWireType(tag);
            if (wt == WireType.EndGroup)
            {
                if (number != groupNumber) throw new PbException("unexpected end of group " + number + " at offset " + _input.Position);
                closed = true;
                break;
            }
            var f = number < 64 ? type.Low[number] : type.ByNumber.GetValueOrDefault(number);
            if (f is null)
            {
                _input.SkipLastField();
                continue;
            }
            if (f.Repeated && f.IsPackable && wt == WireType.LengthDelimited)
            {
                if (listField is not null)
                {
                    lua_settop(L, list - 1);
                    listField = null;
                }
                Packed(f, t, end);
                continue;
            }
            if (wt != WireTypeOf(f.Kind))
                throw new PbException("wrong wire type " + wt + " for field '" + f.Name + "' of " + type.Name + " at offset " + _input.Position);

            if (f.Repeated)
            {
                if (listField != f)
                {
                    if (listField is not null) lua_settop(L, list - 1);
                    list = ListFor(f, t);
                    count = (long)lua_rawlen(L, list);
                    listField = f;
                }
                var ft = f.Kind is PbKind.Message ? _types.TypeOf(f) : null;
                if (ft is { IsMapEntry: true })
                {
                    MapEntry(ft, list, depth, end);
                }
                else
                {
                    Value(f, depth, end);
                    lua_rawseti(L, list, ++count);
                }
                continue;
            }

            if (f.Index < 64) seen |= 1UL << f.Index;
            PushName(f.Key);
            if (f.Kind is PbKind.Message or PbKind.Group)
            {
                // a repeated occurrence of a singular message merges into the one decoded before
                lua_pushvalue(L, -1);
                if (lua_rawget(L, t) == LUA_TTABLE) SubMessage(f, lua_gettop(L), depth, end);
                else
                {
                    lua_settop(L, -2);
                    Value(f, depth, end);
                }
            }
            else
            {
                Value(f, depth, end);
            }
            lua_rawset(L, t);
            if (f.Oneof >= 0)
            {
                PushName(type.OneofKeys[f.Oneof]);
                PushName(f.Key);
                lua_rawset(L, t);
            }
        }
        if (listField is not null) lua_settop(L, list - 1);
        if (_input.Position > end) throw new PbException("the last field of " + type.Name + " runs past the end of the message");
        if (!closed) throw new PbException("group " + groupNumber + " is not closed");
        FillDefaults(type, t, seen);
    }

    /// <summary>Pushes the array (or map) table of a repeated field, creating it on first use.</summary>
    private int ListFor(PbField f, int t)
    {
        PushName(f.Key);
        if (lua_rawget(L, t) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 0);
            PushName(f.Key);
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }
        return lua_gettop(L);
    }

    private void Packed(PbField f, int t, int end)
    {
        int stop = PayloadEnd(f, end);
        int list = ListFor(f, t);
        long n = (long)lua_rawlen(L, list);
        while (_input.Position < stop)
        {
            Scalar(f);
            lua_rawseti(L, list, ++n);
        }
        CheckEnd(stop, f);
        lua_settop(L, -2);
    }

    /// <summary>Pushes the value of f that starts at the current position (its tag already read).</summary>
    private void Value(PbField f, int depth, int end)
    {
        if (f.Kind is PbKind.Message or PbKind.Group)
        {
            // room for every field (and a oneof's name) up front: no rehash while the fields arrive
            var ft = _types.TypeOf(f);
            lua_createtable(L, 0, Math.Min(ft.Fields.Count + ft.OneofNames.Count, 32));
            SubMessage(f, lua_gettop(L), depth, end);
        }
        else
        {
            Scalar(f);
        }
    }

    private void SubMessage(PbField f, int table, int depth, int end)
    {
        var ft = _types.TypeOf(f);
        if (depth + 1 > MaxDepth) throw new PbException("message nesting deeper than " + MaxDepth + " at offset " + _input.Position);
        if (f.Kind == PbKind.Group)
        {
            // the library skips the whole group (bounded nesting), then its fields are read again up to the end tag
            int start = (int)_input.Position;
            _input.SkipLastField();
            int groupEnd = (int)_input.Position;
            var outerGroup = Enter((start, groupEnd));
            Message(ft, table, depth + 1, f.Number, groupEnd);
            _input = outerGroup;
            return;
        }
        int stop = PayloadEnd(f, end);
        Message(ft, table, depth + 1, 0, stop);
        CheckEnd(stop, f);
    }

    private void MapEntry(PbType entry, int map, int depth, int end)
    {
        if (!entry.ByNumber.TryGetValue(1, out var keyField) || !entry.ByNumber.TryGetValue(2, out var valueField))
            throw new PbException("map entry " + entry.Name + " lacks its key or value");
        int stop = PayloadEnd(valueField, end);
        lua_pushnil(L);
        lua_pushnil(L);
        int k = lua_gettop(L) - 1;
        uint tag;
        while (_input.Position < stop && (tag = _input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f is null)
            {
                _input.SkipLastField();
                continue;
            }
            if (WireFormat.GetTagWireType(tag) != WireTypeOf(f.Kind))
                throw new PbException("wrong wire type for map field '" + f.Name + "' of " + entry.Name);
            Value(f, depth + 1, stop);
            lua_replace(L, number == 1 ? k : k + 1);
        }
        CheckEnd(stop, valueField);
        if (lua_type(L, k) == LUA_TNIL)
        {
            PushDefault(keyField);
            lua_replace(L, k);
        }
        if (lua_type(L, k + 1) == LUA_TNIL)
        {
            if (valueField.Kind == PbKind.Message)
            {
                lua_createtable(L, 0, 0);
                FillDefaults(_types.TypeOf(valueField), lua_gettop(L), 0);
            }
            else PushDefault(valueField);
            lua_replace(L, k + 1);
        }
        lua_rawset(L, map);
    }

    private void Scalar(PbField f)
    {
        switch (f.Kind)
        {
            case PbKind.Double: lua_pushnumber(L, _input.ReadDouble()); break;
            case PbKind.Float: lua_pushnumber(L, _input.ReadFloat()); break;
            case PbKind.Int32: lua_pushinteger(L, _input.ReadInt32()); break;
            case PbKind.SInt32: lua_pushinteger(L, _input.ReadSInt32()); break;
            case PbKind.SFixed32: lua_pushinteger(L, _input.ReadSFixed32()); break;
            case PbKind.UInt32: lua_pushinteger(L, _input.ReadUInt32()); break;
            case PbKind.Fixed32: lua_pushinteger(L, _input.ReadFixed32()); break;
            case PbKind.Bool: lua_pushboolean(L, _input.ReadBool() ? 1 : 0); break;
            case PbKind.Int64: PushInt64(_input.ReadInt64()); break;
            case PbKind.SInt64: PushInt64(_input.ReadSInt64()); break;
            case PbKind.SFixed64: PushInt64(_input.ReadSFixed64()); break;
            case PbKind.UInt64: PushUInt64(_input.ReadUInt64()); break;
            case PbKind.Fixed64: PushUInt64(_input.ReadFixed64()); break;
            case PbKind.Enum:
                int v = _input.ReadEnum();
                if (_options.EnumAsName && _types.TypeOf(f).KeyByValue.TryGetValue(v, out var name)) PushName(name);
                else lua_pushinteger(L, v);
                break;
            case PbKind.String:
            case PbKind.Bytes:
                PushLengthDelimited(f);
                break;
            default:
                throw new PbException("field '" + f.Name + "' has an unknown type");
        }
    }

    /// <summary>
    /// Pushes the payload of a string or bytes field straight from the input: the library skips the
    /// field (checking its length against what remains) and the payload is the tail of the skipped span.
    /// </summary>
    private void PushLengthDelimited(PbField f)
    {
        var (start, end) = Payload();
        fixed (byte* b = _buffer) lua_pushlstring(L, b + start, (nuint)(end - start));
    }

    private void PushInt64(long v)
    {
        switch (_options.Int64)
        {
            case Int64Mode.Number: lua_pushinteger(L, v); break;
            case Int64Mode.String: PushFormatted(v, "D"); break;
            default: PushFormatted(v, "X"); break;
        }
    }

    private void PushUInt64(ulong v)
    {
        switch (_options.Int64)
        {
            case Int64Mode.Number: lua_pushinteger(L, unchecked((long)v)); break;
            case Int64Mode.String: PushFormatted(v, "D"); break;
            default: PushFormatted(v, "X"); break;
        }
    }

    private void PushFormatted<T>(T v, string format) where T : IUtf8SpanFormattable
    {
        Span<byte> text = stackalloc byte[24];
        int n = 0;
        if (format == "X")
        {
            "0x"u8.CopyTo(text);
            n = 2;
        }
        v.TryFormat(text[n..], out int w, format, CultureInfo.InvariantCulture);
        fixed (byte* p = text) lua_pushlstring(L, p, (nuint)(n + w));
    }

    private void PushName(PbName name) => _types.PushName(L, _names, name);

    private void FillDefaults(PbType type, int t, ulong seen)
    {
        if (_options.Defaults == DefaultsMode.None || (_options.Defaults == DefaultsMode.Auto && !type.Proto3)) return;
        foreach (var f in type.Fields)
        {
            if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group) continue;
            if (_options.Defaults == DefaultsMode.Auto && f.ExplicitPresence) continue;
            if (f.Index < 64 && (seen & (1UL << f.Index)) != 0) continue;
            PushName(f.Key);
            if (lua_rawget(L, t) != LUA_TNIL)
            {
                lua_settop(L, -2);
                continue;
            }
            lua_settop(L, -2);
            PushName(f.Key);
            PushDefault(f);
            lua_rawset(L, t);
        }
    }

    private void PushDefault(PbField f) => PbDefaults.Push(L, _types, f, _options);
}

/// <summary>The default value of a field as a script sees it.</summary>
internal static unsafe class PbDefaults
{
    public static void Push(IntPtr L, PbRegistry types, PbField f, PbOptions options)
    {
        string? text = f.DefaultText;
        switch (f.Kind)
        {
            case PbKind.String:
            case PbKind.Bytes:
                LuaStrings.Push(L, text ?? "");
                break;
            case PbKind.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                break;
            case PbKind.Double:
            case PbKind.Float:
                lua_pushnumber(L, text is null ? 0.0 : ParseDouble(text));
                break;
            case PbKind.Enum:
                var et = types.TypeOf(f);
                if (text is not null && et.ValueByName.TryGetValue(text, out int v)) { }
                else v = et.FirstValue;
                if (options.EnumAsName && et.NameByValue.TryGetValue(v, out var name)) LuaStrings.Push(L, name);
                else lua_pushinteger(L, v);
                break;
            case PbKind.Int64 or PbKind.SInt64 or PbKind.SFixed64 or PbKind.UInt64 or PbKind.Fixed64 when options.Int64 != Int64Mode.Number:
                LuaStrings.Push(L, text ?? "0");
                break;
            default:
                long n = 0;
                if (text is not null && !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out n)
                    && ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong u))
                    n = unchecked((long)u);
                lua_pushinteger(L, n);
                break;
        }
    }

    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0,
    };
}
