using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using static LuaBridge.Native.LuaNative;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace LuaBridge.Pb;

/// <summary>
/// Reads a message off the wire into a Lua table. The bytes come from outside (a game server), so every
/// declared length is checked against what remains before it is used, nesting is bounded, and a fault
/// ends the decode with a message rather than an exception that leaves the host.
/// </summary>
/// <remarks>
/// The decoder keeps its own count of the Lua stack, so it addresses every slot absolutely and asks
/// Lua for room only now and then. Tables are made with room for every key their type can set, and
/// the elements of a repeated field wait on the stack until the run of them ends, so each list is
/// made at its final size: setting into such a table never resizes it, and those sets skip the GC
/// transition. One decoder serves a state; a decode that starts while it is busy (a finaliser run by
/// a collector step) gets its own.
/// </remarks>
internal sealed unsafe class PbDecoder
{
    /// <summary>Deepest message nesting accepted: well past any real message, far below the host stack.</summary>
    public const int MaxDepth = 100;

    /// <summary>Elements of one repeated field held on the stack at most before they go into its table.</summary>
    private const int RunLimit = 1024;

    private IntPtr L;
    private PbRegistry _types = null!;
    private PbOptions _options;
    private byte[] _buffer = [];
    private CodedInputStream _input = null!;
    private int _names;
    // the stack top as the decoder knows it, and the highest slot Lua has promised room for
    private int _top;
    private int _reserved;
    private bool _busy;
    // bytes the state may hold (nuint.MaxValue: no limit); the decoder keeps to it as it builds
    private nuint _limit;
    // Lua's count when it was read last, and the bytes the decoder has asked for since
    private nuint _counted, _asked;

    /// <summary>Far below the limit, Lua's count is read again once this many bytes have been asked for.</summary>
    private const int RecountBytes = 16 << 10;

    /// <summary>Closer than this to the limit, Lua's count is read at every ask.</summary>
    private const int NearLimitBytes = 256 << 10;

    /// <summary>
    /// Decodes data as type into the table at tableIdx (absolute); fresh when the caller made it empty with
    /// the type's TableSize. Returns null on success, else what was wrong; the stack is back where it was.
    /// </summary>
    public static string? Decode(IntPtr L, PbRegistry types, PbType type, byte* data, int length, int tableIdx, bool fresh)
    {
        var d = types.Reader ??= new PbDecoder();
        if (d._busy) d = new PbDecoder();
        byte[] rented = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
        int top = lua_gettop(L);
        d._busy = true;
        types.HoldNames();
        // the tables of a message are many small blocks: straight to the library's allocator
        var direct = LuaMemory.Direct(L);
        try
        {
            new ReadOnlySpan<byte>(data, length).CopyTo(rented);
            d.L = L;
            d._types = types;
            d._options = types.Options;
            var budget = LuaState.TryFromHandle(L)?.Budget;
            d._limit = budget == null ? nuint.MaxValue : budget->Limit;
            d._counted = d._limit == nuint.MaxValue ? 0 : LuaCount(L);
            d._asked = 0;
            d._buffer = rented;
            d._input = new CodedInputStream(rented, 0, length);
            d._top = top;
            d._reserved = top;
            d._names = types.PushNames(L);
            d._top++;
            d.Message(type, tableIdx, fresh, 0, 0, length);
            lua_settop(L, top);
            return null;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or PbException or InvalidOperationException)
        {
            lua_settop(L, top);
            return e.Message;
        }
        catch (LuaException)
        {
            // no room left in the state: the script's error, not the message's fault
            lua_settop(L, top);
            throw;
        }
        finally
        {
            direct.Dispose();
            d._busy = false;
            d._input = null!;
            d._buffer = [];
            d.L = IntPtr.Zero;
            ArrayPool<byte>.Shared.Return(rented);
            types.ReleaseNames(L);
        }
    }

    /// <summary>
    /// Checks that about bytes more fit under the state's limit before they are made; past it LuaMemory
    /// decides, collecting first, and fails the decode with "not enough memory". Lua's own count (in
    /// kilobytes, one read) is taken again every <see cref="RecountBytes"/> asked for, and at every ask
    /// once the state is within <see cref="NearLimitBytes"/> of its limit, so the check near the limit
    /// is the one made at every ask, while a message far below it costs a read per 16 KB.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Room(nuint bytes)
    {
        if (_limit == nuint.MaxValue) return;
        _asked += bytes;
        if (_asked > RecountBytes || _counted + _asked + NearLimitBytes > _limit) Recount(bytes);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Recount(nuint bytes)
    {
        nuint used = LuaCount(L);
        if (used + bytes > _limit)
        {
            LuaMemory.Reserve(L, bytes);
            used = LuaCount(L);
        }
        _counted = used;
        _asked = bytes;
    }

    private static nuint LuaCount(IntPtr L) => (nuint)(uint)lua_gc_count(L, LUA_GCCOUNT, 0) << 10;

    // what a table of n array slots and m keys takes, roughly, and a string of n bytes
    private const int TableBytes = 56, SlotBytes = 16, NodeBytes = 32, StringBytes = 40;

    /// <summary>Makes sure n more slots fit above the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reserve(int n)
    {
        if (_top + n > _reserved) Grow(n);
    }

    private void Grow(int n)
    {
        if (lua_checkstack(L, n + 64) == 0) throw new PbException("stack overflow while decoding: the message holds too much");
        _reserved = _top + n + 64;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushKey(PbName name)
    {
        if (name.Slot == 0) _types.PushName(L, _names, name);
        else lua_rawgeti(L, _names, name.Slot);
        _top++;
    }

    /// <summary>Sets the key and value on top into the table at t; presized: t has room for the key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Set(int t, bool presized)
    {
        if (presized) lua_rawset_presized(L, t);
        else lua_rawset(L, t);
        _top -= 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushInteger(long v)
    {
        lua_pushinteger(L, v);
        _top++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void NewTable(PbType type)
    {
        Room((nuint)(TableBytes + NodeBytes * type.TableSize));
        lua_createtable(L, 0, type.TableSize);
        _top++;
    }

    /// <summary>With the key on top, pushes t[key] if it is a table and answers true; else leaves the key alone.</summary>
    private bool PushExistingTable(int t)
    {
        lua_pushvalue(L, _top);
        if (lua_rawget(L, t) == LUA_TTABLE)
        {
            _top++;
            return true;
        }
        lua_settop(L, _top);
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private PbType TypeOf(PbField f) => f.Resolved ?? _types.TypeOf(f);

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

    /// <summary>
    /// Skips an unknown field whose tag was just read. The wire has six kinds and two of the eight a tag
    /// can name (6 and 7) do not exist: refused, inside unknown groups too, which are walked here.
    /// </summary>
    private static void SkipUnknown(CodedInputStream input, uint tag, int depth)
    {
        var wt = WireFormat.GetTagWireType(tag);
        if ((int)wt > (int)WireType.Fixed32) throw new PbException("invalid wire type " + (int)wt + " at offset " + input.Position);
        if (wt != WireType.StartGroup)
        {
            input.SkipLastField();
            return;
        }
        if (depth >= MaxDepth) throw new PbException("group nesting deeper than " + MaxDepth + " at offset " + input.Position);
        int number = WireFormat.GetTagFieldNumber(tag);
        while (true)
        {
            uint inner = input.ReadTag();
            if (inner == 0) throw new PbException("group " + number + " is not closed");
            if (WireFormat.GetTagWireType(inner) == WireType.EndGroup)
            {
                if (WireFormat.GetTagFieldNumber(inner) != number) throw new PbException("unexpected end of group " + WireFormat.GetTagFieldNumber(inner) + " at offset " + input.Position);
                return;
            }
            SkipUnknown(input, inner, depth + 1);
        }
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

    /// <summary>What one message being read keeps while its fields arrive.</summary>
    private struct Level
    {
        public PbType Type;
        /// <summary>The message's table (absolute index).</summary>
        public int Table;
        /// <summary>The table was made empty with the type's TableSize, so a key not set yet is absent.</summary>
        public bool Fresh;
        /// <summary>The table has room for every key the type can set.</summary>
        public bool Presized;
        public int Depth;
        public int End;
        // the run of elements of the repeated field read last, waiting on the stack above RunBase
        public PbField? Run;
        public int RunBase, RunCount;
        // singular and repeated fields seen so far (the first 64): in a fresh table they need no lookups
        public ulong Seen, Lists;
    }

    /// <summary>
    /// Reads the fields of one message into the table at t until the end of the current limit or the
    /// group's end. fresh: t was made empty with the type's TableSize.
    /// </summary>
    // kept out of Decode's try block, where the runtime would not inline its native calls
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Message(PbType type, int t, bool fresh, int depth, int groupNumber, int end)
    {
        if (depth > MaxDepth) throw new PbException("message nesting deeper than " + MaxDepth + " at offset " + _input.Position);
        Reserve(8);
        var input = _input;
        var m = new Level { Type = type, Table = t, Fresh = fresh, Presized = fresh && type.Presized, Depth = depth, End = end };
        var low = type.Low;
        bool closed = groupNumber == 0;
        while (input.Position < end)
        {
            uint tag = input.ReadTag();
            if (tag == 0) break;
            int number = WireFormat.GetTagFieldNumber(tag);
            var f = (uint)number < (uint)low.Length ? low[number] : type.ByNumber.GetValueOrDefault(number);
            if (f is null || tag != f.Tag)
            {
                if (WireFormat.GetTagWireType(tag) == WireType.EndGroup)
                {
                    if (number != groupNumber) throw new PbException("unexpected end of group " + number + " at offset " + input.Position);
                    closed = true;
                    break;
                }
                if (f is null) SkipUnknown(input, tag, 0);
                else Unusual(ref m, f, tag);
            }
            else if (f.Repeated) Repeated(ref m, f);
            else if (f.Kind is PbKind.Message or PbKind.Group) Singular(ref m, f);
            else
            {
                PushKey(f.Key);
                Scalar(f);
                m.Seen |= Bit(f);
                Set(t, m.Presized);
                if (f.Oneof >= 0) Chosen(ref m, f);
            }
        }
        if (m.Run is not null) Flush(ref m);
        if (input.Position > end) throw new PbException("the last field of " + type.Name + " runs past the end of the message");
        if (!closed) throw new PbException("group " + groupNumber + " is not closed");
        if (NeedsDefaults(type, m.Seen)) FillDefaults(type, t, fresh, m.Seen);
#if DEBUG
        if (lua_gettop(L) != _top) throw new InvalidOperationException("the decoder lost count of the stack");
#endif
    }

    /// <summary>A known field with a tag other than its usual one: a packed chunk, or a fault.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Unusual(ref Level m, PbField f, uint tag)
    {
        var wt = WireFormat.GetTagWireType(tag);
        if (!(f.Repeated && f.IsPackable && wt == WireType.LengthDelimited))
            throw new PbException("wrong wire type " + wt + " for field '" + f.Name + "' of " + m.Type.Name + " at offset " + _input.Position);
        if (m.Run is not null) Flush(ref m);
        Packed(f, m.Table, m.Presized, MayHoldList(f, m.Fresh, m.Lists), m.End);
        m.Lists |= Bit(f);
    }

    private void Repeated(ref Level m, PbField f)
    {
        if (m.Run != f || m.RunCount == RunLimit)
        {
            if (m.Run is not null) Flush(ref m);
            m.Run = f;
            m.RunBase = _top;
            m.RunCount = 0;
        }
        Element(f, m.Depth, m.End);
        m.RunCount++;
    }

    private void Singular(ref Level m, PbField f)
    {
        ulong bit = Bit(f);
        PushKey(f.Key);
        // a repeated occurrence of a singular message merges into the one decoded before
        if ((!m.Fresh || bit == 0 || (m.Seen & bit) != 0) && PushExistingTable(m.Table)) SubMessage(f, _top, false, m.Depth, m.End);
        else
        {
            NewTable(TypeOf(f));
            SubMessage(f, _top, true, m.Depth, m.End);
        }
        m.Seen |= bit;
        Set(m.Table, m.Presized);
        if (f.Oneof >= 0) Chosen(ref m, f);
    }

    /// <summary>Names the field of a oneof that was set last.</summary>
    private void Chosen(ref Level m, PbField f)
    {
        PushKey(m.Type.OneofKeys[f.Oneof]);
        PushKey(f.Key);
        Set(m.Table, m.Presized);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NeedsDefaults(PbType type, ulong seen)
    {
        var mode = _options.Defaults;
        if (mode == DefaultsMode.None || (mode == DefaultsMode.Auto && !type.Proto3)) return false;
        ulong wanted = mode == DefaultsMode.Auto ? type.AutoDefaults : type.AllDefaults;
        return (wanted & ~seen) != 0 || type.WideDefaults;
    }

    private void Flush(ref Level m)
    {
        var f = m.Run!;
        Flush(f, m.Table, m.Presized, MayHoldList(f, m.Fresh, m.Lists), m.RunBase, m.RunCount);
        m.Lists |= Bit(f);
        m.Run = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Bit(PbField f) => f.Index < 64 ? 1UL << f.Index : 0;

    /// <summary>Whether t may already hold the table of repeated field f (from the caller or an earlier run).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MayHoldList(PbField f, bool fresh, ulong lists) => !fresh || f.Index >= 64 || (lists & (1UL << f.Index)) != 0;

    /// <summary>Pushes one element of repeated field f: a value, or a key and a value for a map.</summary>
    private void Element(PbField f, int depth, int end)
    {
        Reserve(4);
        if (f.Kind is PbKind.Message or PbKind.Group)
        {
            var ft = TypeOf(f);
            if (ft.IsMapEntry) MapEntry(ft, depth, end);
            else
            {
                NewTable(ft);
                SubMessage(f, _top, true, depth, end);
            }
        }
        else
        {
            Scalar(f);
        }
    }

    /// <summary>
    /// Puts the run of count elements of f above runBase into its table in t: a table made at its final
    /// size, or the one t holds already (extended). Leaves the stack at runBase.
    /// </summary>
    private void Flush(PbField f, int t, bool presized, bool mayExist, int runBase, int count)
    {
        bool map = f.Kind == PbKind.Message && TypeOf(f).IsMapEntry;
        Reserve(4);
        PushKey(f.Key);
        bool existing = mayExist && PushExistingTable(t);
        if (!existing)
        {
            Room((nuint)(TableBytes + (map ? NodeBytes : SlotBytes) * count));
            lua_createtable(L, map ? 0 : count, map ? count : 0);
            _top++;
        }
        // key and table go below the elements
        lua_rotate(L, runBase + 1, 2);
        int list = runBase + 2;
        if (map)
        {
            // in wire order, so the last of equal keys wins; a map key is never nil (an absent one is
            // the default) nor NaN (pb.load refuses floating-point keys), so the sets need no check
            for (int i = 0; i < count; i++)
            {
                int k = list + 1 + 2 * i;
                lua_pushvalue(L, k);
                lua_pushvalue(L, k + 1);
                if (existing) lua_rawset(L, list);
                else lua_rawset_presized(L, list);
            }
            lua_settop(L, list);
        }
        else if (existing)
        {
            long n = (long)lua_rawlen(L, list);
            for (int i = count; i >= 1; i--) lua_rawseti(L, list, n + i);
        }
        else
        {
            for (int i = count; i >= 1; i--) PbNative.lua_rawseti_presized(L, list, i);
        }
        _top = list;
        if (existing) lua_settop(L, _top = runBase);
        else Set(t, presized);
    }

    private void Packed(PbField f, int t, bool presized, bool mayExist, int end)
    {
        int stop = PayloadEnd(f, end);
        Reserve(4);
        PushKey(f.Key);
        bool existing = mayExist && PushExistingTable(t);
        long n = 0, room = 0;
        int elements = Elements(f, (int)_input.Position, stop);
        Room((nuint)(TableBytes + (long)SlotBytes * elements));
        if (existing) n = (long)lua_rawlen(L, _top);
        else
        {
            room = elements;
            lua_createtable(L, (int)room, 0);
            _top++;
        }
        int list = _top;
        while (_input.Position < stop)
        {
            Scalar(f);
            if (++n <= room) PbNative.lua_rawseti_presized(L, list, n);
            else lua_rawseti(L, list, n);
            _top--;
        }
        CheckEnd(stop, f);
        if (existing) lua_settop(L, _top -= 2);
        else Set(t, presized);
    }

    /// <summary>How many values a packed payload holds: fixed widths divide, varints end on a byte below 0x80.</summary>
    private int Elements(PbField f, int start, int stop)
    {
        switch (PbField.WireTypeOf(f.Kind))
        {
            case WireType.Fixed32: return (stop - start) / 4;
            case WireType.Fixed64: return (stop - start) / 8;
        }
        int n = 0;
        for (int i = start; i < stop; i++) n += (_buffer[i] >> 7) ^ 1;
        return n;
    }

    /// <summary>Pushes the value of f that starts at the current position (its tag already read).</summary>
    private void Value(PbField f, int depth, int end)
    {
        if (f.Kind is PbKind.Message or PbKind.Group)
        {
            NewTable(TypeOf(f));
            SubMessage(f, _top, true, depth, end);
        }
        else
        {
            Scalar(f);
        }
    }

    private void SubMessage(PbField f, int table, bool fresh, int depth, int end)
    {
        var ft = TypeOf(f);
        if (depth + 1 > MaxDepth) throw new PbException("message nesting deeper than " + MaxDepth + " at offset " + _input.Position);
        if (f.Kind == PbKind.Group)
        {
            // the library skips the whole group (bounded nesting), then its fields are read again up to the end tag
            int start = (int)_input.Position;
            _input.SkipLastField();
            int groupEnd = (int)_input.Position;
            var outerGroup = Enter((start, groupEnd));
            Message(ft, table, fresh, depth + 1, f.Number, groupEnd);
            _input = outerGroup;
            return;
        }
        int stop = PayloadEnd(f, end);
        if (fresh && ft.Flat) FlatMessage(ft, table, stop);
        else Message(ft, table, fresh, depth + 1, 0, stop);
        CheckEnd(stop, f);
    }

    /// <summary>Message for a flat type into a fresh table: every known field is a scalar set straight away.</summary>
    private void FlatMessage(PbType type, int t, int end)
    {
        Reserve(4);
        var input = _input;
        var low = type.Low;
        ulong seen = 0;
        while (input.Position < end)
        {
            uint tag = input.ReadTag();
            if (tag == 0) break;
            int number = WireFormat.GetTagFieldNumber(tag);
            var f = (uint)number < (uint)low.Length ? low[number] : null;
            if (f is null || tag != f.Tag)
            {
                var wt = WireFormat.GetTagWireType(tag);
                if (wt == WireType.EndGroup) throw new PbException("unexpected end of group " + number + " at offset " + input.Position);
                if (f is not null) throw new PbException("wrong wire type " + wt + " for field '" + f.Name + "' of " + type.Name + " at offset " + input.Position);
                SkipUnknown(input, tag, 0);
                continue;
            }
            PushKey(f.Key);
            // the common kinds without a call
            if (f.Kind == PbKind.Int32) PushInteger(input.ReadInt32());
            else if (f.Kind == PbKind.Int64 && _options.Int64 == Int64Mode.Number) PushInteger(input.ReadInt64());
            else Scalar(f);
            seen |= 1UL << f.Index;
            lua_rawset_presized(L, t);
            _top -= 2;
        }
        if (input.Position > end) throw new PbException("the last field of " + type.Name + " runs past the end of the message");
        if (NeedsDefaults(type, seen)) FillDefaults(type, t, true, seen);
    }

    /// <summary>Pushes the key and the value of one map entry.</summary>
    private void MapEntry(PbType entry, int depth, int end)
    {
        var keyField = entry.Low[1];
        var valueField = entry.Low[2];
        if (keyField is null || valueField is null)
            throw new PbException("map entry " + entry.Name + " lacks its key or value");
        int stop = PayloadEnd(valueField, end);
        lua_pushnil(L);
        lua_pushnil(L);
        _top += 2;
        int k = _top - 1;
        var input = _input;
        while (input.Position < stop)
        {
            uint tag = input.ReadTag();
            if (tag == 0) break;
            int number = WireFormat.GetTagFieldNumber(tag);
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f is null)
            {
                SkipUnknown(input, tag, 0);
                continue;
            }
            if (tag != f.Tag) throw new PbException("wrong wire type for map field '" + f.Name + "' of " + entry.Name);
            Value(f, depth + 1, stop);
            lua_replace(L, number == 1 ? k : k + 1);
            _top--;
        }
        CheckEnd(stop, valueField);
        if (lua_type(L, k) == LUA_TNIL)
        {
            PushDefault(keyField);
            lua_replace(L, k);
            _top--;
        }
        if (lua_type(L, k + 1) == LUA_TNIL)
        {
            if (valueField.Kind == PbKind.Message)
            {
                var vt = TypeOf(valueField);
                NewTable(vt);
                FillDefaults(vt, _top, true, 0);
            }
            else PushDefault(valueField);
            lua_replace(L, k + 1);
            _top--;
        }
    }

    /// <summary>Pushes the scalar value of f at the current position.</summary>
    private void Scalar(PbField f)
    {
        var input = _input;
        switch (f.Kind)
        {
            case PbKind.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case PbKind.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case PbKind.Int32: lua_pushinteger(L, input.ReadInt32()); break;
            case PbKind.SInt32: lua_pushinteger(L, input.ReadSInt32()); break;
            case PbKind.SFixed32: lua_pushinteger(L, input.ReadSFixed32()); break;
            case PbKind.UInt32: lua_pushinteger(L, input.ReadUInt32()); break;
            case PbKind.Fixed32: lua_pushinteger(L, input.ReadFixed32()); break;
            case PbKind.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case PbKind.Int64: PushInt64(input.ReadInt64()); break;
            case PbKind.SInt64: PushInt64(input.ReadSInt64()); break;
            case PbKind.SFixed64: PushInt64(input.ReadSFixed64()); break;
            case PbKind.UInt64: PushUInt64(input.ReadUInt64()); break;
            case PbKind.Fixed64: PushUInt64(input.ReadFixed64()); break;
            case PbKind.Enum:
                int v = input.ReadEnum();
                if (_options.EnumAsName && TypeOf(f).KeyByValue.TryGetValue(v, out var name))
                {
                    PushKey(name);
                    return;
                }
                lua_pushinteger(L, v);
                break;
            case PbKind.String:
            case PbKind.Bytes:
                var (start, end) = Payload();
                Room((nuint)(StringBytes + end - start));
                fixed (byte* b = _buffer) lua_pushlstring(L, b + start, (nuint)(end - start));
                break;
            default:
                throw new PbException("field '" + f.Name + "' has an unknown type");
        }
        _top++;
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

    /// <summary>Sets the defaults of the absent fields the options ask for; seen: the singular fields read.</summary>
    private void FillDefaults(PbType type, int t, bool fresh, ulong seen)
    {
        if (!NeedsDefaults(type, seen)) return;
        bool presized = fresh && type.Presized;
        Reserve(4);
        foreach (var f in type.Fields)
        {
            if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group) continue;
            if (_options.Defaults == DefaultsMode.Auto && f.ExplicitPresence) continue;
            if (f.Index < 64 && (seen & (1UL << f.Index)) != 0) continue;
            PushKey(f.Key);
            // a fresh table holds only what was read, and the fields read are in seen
            if (!fresh || f.Index >= 64)
            {
                lua_pushvalue(L, _top);
                if (lua_rawget(L, t) != LUA_TNIL)
                {
                    lua_settop(L, _top -= 1);
                    continue;
                }
                lua_settop(L, _top);
            }
            PushDefault(f);
            Set(t, presized);
        }
    }

    private void PushDefault(PbField f)
    {
        PbDefaults.Push(L, _types, f, _options);
        _top++;
    }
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
