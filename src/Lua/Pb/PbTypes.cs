using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace LuaBridge.Pb;

/// <summary>What a field holds on the wire, as its descriptor declares it.</summary>
internal enum PbKind
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

/// <summary>A name the decoder sets as a table key; the state keeps its Lua string in a table so it is made once.</summary>
internal sealed class PbName(string text)
{
    public readonly string Text = text;
    public readonly byte[] Bytes = Encoding.UTF8.GetBytes(text);
    /// <summary>Index in the state's name table, 0 until first pushed.</summary>
    public int Slot;
}

internal sealed class PbField
{
    public required string Name;
    public required byte[] NameBytes;
    public required PbName Key;
    /// <summary>Position in the type's fields (ordered by number).</summary>
    public int Index;
    public required int Number;
    public required PbKind Kind;
    /// <summary>The tag the field arrives with in its usual (not packed) form.</summary>
    public uint Tag;
    /// <summary>Full name (".pkg.Type") of the message or enum of a Message/Enum/Group field.</summary>
    public string? TypeName;
    public PbType? Resolved;
    public bool Repeated;
    public bool Required;
    public bool Packed;
    /// <summary>Index of the real oneof the field belongs to, or -1 (a proto3 optional's own oneof is not real).</summary>
    public int Oneof = -1;
    /// <summary>The field has presence: a proto3 default is still written and not filled in on decode.</summary>
    public bool ExplicitPresence;
    public string? DefaultText;

    public bool IsLengthDelimitedScalar => Kind is PbKind.String or PbKind.Bytes;

    public static WireFormat.WireType WireTypeOf(PbKind k) => k switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => WireFormat.WireType.Fixed64,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => WireFormat.WireType.Fixed32,
        PbKind.String or PbKind.Bytes or PbKind.Message => WireFormat.WireType.LengthDelimited,
        PbKind.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public bool IsPackable => Packable(Kind);

    /// <summary>Whether values of the kind may be packed: numbers, bools and enums.</summary>
    public static bool Packable(PbKind k) => k is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);

    public string TypeText => Kind switch
    {
        PbKind.Message or PbKind.Enum or PbKind.Group => TypeName ?? "?",
        _ => Kind.ToString().ToLowerInvariant(),
    };

    public string LabelText => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";
}

internal sealed class PbType
{
    public required string Name;
    public required string BaseName;
    public bool IsEnum;
    public bool IsMapEntry;
    public bool Proto3;
    public readonly List<PbField> Fields = [];
    public readonly Dictionary<int, PbField> ByNumber = new();
    /// <summary>The fields numbered below 64 by number, for the decoder's lookups.</summary>
    public readonly PbField?[] Low = new PbField?[64];
    public readonly Dictionary<string, PbField> ByName = new(StringComparer.Ordinal);
    public readonly List<string> OneofNames = [];
    public readonly List<byte[]> OneofNameBytes = [];
    public readonly List<PbName> OneofKeys = [];
    // enum values, in declaration order
    public readonly List<(string Name, int Number)> Values = [];
    public readonly Dictionary<string, int> ValueByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> NameByValue = new();
    public readonly Dictionary<int, byte[]> NameBytesByValue = new();
    public readonly Dictionary<int, PbName> KeyByValue = new();

    /// <summary>Keys a decoded table of the type can hold: its fields and its oneofs' names.</summary>
    public int KeyCount;
    /// <summary>Scalar fields (of the first 64) that get their default when absent: without presence, and all of them.</summary>
    public ulong AutoDefaults, AllDefaults;
    /// <summary>A field past the first 64 may need its default.</summary>
    public bool WideDefaults;
    /// <summary>Only singular scalars numbered below 64, none in a oneof, and room for all: read by the short loop.</summary>
    public bool Flat;

    /// <summary>Widest table made up front for a message; a wider type grows its table as keys arrive.</summary>
    public const int MaxPresized = 32;

    /// <summary>Room a decoded table is made with.</summary>
    public int TableSize => Math.Min(KeyCount, MaxPresized);

    /// <summary>A table made with TableSize has room for every key the type can set.</summary>
    public bool Presized => KeyCount <= MaxPresized;

    public string KindText => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    /// <summary>The default of an enum field: its first declared value.</summary>
    public int FirstValue => Values.Count > 0 ? Values[0].Number : 0;
}

/// <summary>The message and enum types a state has loaded, by full name.</summary>
internal sealed class PbRegistry
{
    private readonly Dictionary<string, PbType> _types;
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _byChars;
    private readonly List<PbType> _order = [];

    public PbRegistry()
    {
        _types = new(StringComparer.Ordinal);
        _byChars = _types.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public PbOptions Options = PbOptions.Default;

    /// <summary>The decoder this state reuses; a decode started while it is busy (from a finaliser) gets its own.</summary>
    public PbDecoder? Reader;

    // decodes and encodes under way, which hold the name table on their stack: a reset waits until they are done
    private int _holding;
    private bool _resetPending;

    /// <summary>Registry reference of the Lua table holding the names pushed so far (0: none yet).</summary>
    public int NamesRef;
    public int NameCount;

    public IReadOnlyList<PbType> All => _order;

    public PbType? Find(string name)
    {
        if (name.Length == 0) return null;
        if (name[0] != '.') name = "." + name;
        if (!_types.TryGetValue(name, out var t)) return null;
        if (!t.IsEnum) Resolve(t);
        return t;
    }

    /// <summary>Find for a name as the script's bytes, without making a string of it.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length == 0) return null;
        if (utf8.Length > 512) return Find(Encoding.UTF8.GetString(utf8));
        Span<char> chars = stackalloc char[utf8.Length + 1];
        int at = utf8[0] == '.' ? 0 : 1;
        chars[0] = '.';
        int n = Encoding.UTF8.GetChars(utf8, chars[at..]);
        if (!_byChars.TryGetValue(chars[..(at + n)], out var t)) return null;
        if (!t.IsEnum) Resolve(t);
        return t;
    }

    public void Clear()
    {
        _types.Clear();
        _order.Clear();
    }

    /// <summary>
    /// Drops the Lua strings of the names (after a load or a clear, so names of replaced types do not
    /// pile up); live names are made again on their next use.
    /// </summary>
    public unsafe void ResetNames(IntPtr L)
    {
        if (_holding > 0)
        {
            _resetPending = true;
            return;
        }
        if (NamesRef != 0) Native.LuaNative.luaL_unref(L, Native.LuaNative.LUA_REGISTRYINDEX, NamesRef);
        NamesRef = 0;
        NameCount = 0;
        foreach (var t in _order)
        {
            foreach (var f in t.Fields) f.Key.Slot = 0;
            foreach (var k in t.OneofKeys) k.Slot = 0;
            foreach (var k in t.KeyByValue.Values) k.Slot = 0;
        }
    }

    public void HoldNames() => _holding++;

    public void ReleaseNames(IntPtr L)
    {
        if (--_holding > 0 || !_resetPending) return;
        _resetPending = false;
        ResetNames(L);
    }

    /// <summary>Pushes the state's name table (made when first needed) and answers its index.</summary>
    public unsafe int PushNames(IntPtr L)
    {
        if (NamesRef == 0)
        {
            Native.LuaNative.lua_createtable(L, 64, 0);
            NamesRef = Native.LuaNative.luaL_ref(L, Native.LuaNative.LUA_REGISTRYINDEX);
        }
        Native.LuaNative.lua_rawgeti(L, Native.LuaNative.LUA_REGISTRYINDEX, NamesRef);
        return Native.LuaNative.lua_gettop(L);
    }

    /// <summary>Pushes a name through the table at names.</summary>
    public unsafe void PushName(IntPtr L, int names, PbName name)
    {
        if (name.Slot == 0)
        {
            fixed (byte* p = name.Bytes) Native.LuaNative.lua_pushlstring(L, p == null ? (byte*)&names : p, (nuint)name.Bytes.Length);
            name.Slot = ++NameCount;
            Native.LuaNative.lua_rawseti(L, names, name.Slot);
        }
        Native.LuaNative.lua_rawgeti(L, names, name.Slot);
    }

    public bool Remove(string name)
    {
        if (name.Length > 0 && name[0] != '.') name = "." + name;
        if (!_types.Remove(name, out var t)) return false;
        _order.Remove(t);
        // fields that referred to the removed type find it missing from now on
        foreach (var other in _order)
            foreach (var f in other.Fields)
                if (f.Resolved == t) f.Resolved = null;
        return true;
    }

    /// <summary>Adds every type of a serialized descriptor set; nothing is added when the set does not parse.</summary>
    public void Load(ReadOnlySpan<byte> data)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(data);
        var added = new List<PbType>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : "";
            foreach (var e in file.EnumType) added.Add(MakeEnum(prefix, e, proto3));
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3, added);
        }
        foreach (var t in added)
        {
            if (_types.TryGetValue(t.Name, out var old)) _order.Remove(old);
            _types[t.Name] = t;
            _order.Add(t);
        }
        // field types resolve again against the new set
        foreach (var t in _order)
            foreach (var f in t.Fields) f.Resolved = null;
    }

    private static PbType MakeEnum(string prefix, EnumDescriptorProto e, bool proto3)
    {
        var t = new PbType { Name = prefix + "." + e.Name, BaseName = e.Name, IsEnum = true };
        if (e.Name.Length == 0) throw new PbException("an enum in " + prefix + " has no name");
        if (e.Value.Count == 0) throw new PbException("enum " + t.Name + " has no values");
        if (proto3 && e.Value[0].Number != 0) throw new PbException("the first value of proto3 enum " + t.Name + " is not 0");
        foreach (var v in e.Value)
        {
            t.Values.Add((v.Name, v.Number));
            t.ValueByName[v.Name] = v.Number;
            if (t.NameByValue.TryAdd(v.Number, v.Name))
            {
                t.NameBytesByValue[v.Number] = Encoding.UTF8.GetBytes(v.Name);
                t.KeyByValue[v.Number] = new PbName(v.Name);
            }
        }
        return t;
    }

    private static void AddMessage(string prefix, DescriptorProto m, bool proto3, List<PbType> added)
    {
        string name = prefix + "." + m.Name;
        var t = new PbType { Name = name, BaseName = m.Name, Proto3 = proto3, IsMapEntry = m.Options?.MapEntry == true };
        var realOneof = new bool[m.OneofDecl.Count];
        foreach (var f in m.Field)
            if (f.HasOneofIndex && !f.Proto3Optional && f.OneofIndex < realOneof.Length) realOneof[f.OneofIndex] = true;
        foreach (var o in m.OneofDecl)
        {
            t.OneofNames.Add(o.Name);
            t.OneofNameBytes.Add(Encoding.UTF8.GetBytes(o.Name));
            t.OneofKeys.Add(new PbName(o.Name));
        }
        if (m.Name.Length == 0) throw new PbException("a message in " + prefix + " has no name");
        foreach (var fd in m.Field)
        {
            CheckField(fd, m, name, proto3);
            var kind = (PbKind)(int)fd.Type;
            bool repeated = fd.Label == FieldDescriptorProto.Types.Label.Repeated;
            bool packable = PbField.Packable(kind);
            bool packed = repeated && packable && (fd.Options is { HasPacked: true } o ? o.Packed : proto3);
            int oneof = fd.HasOneofIndex && fd.OneofIndex < realOneof.Length && realOneof[fd.OneofIndex] ? fd.OneofIndex : -1;
            var field = new PbField
            {
                Name = fd.Name,
                NameBytes = Encoding.UTF8.GetBytes(fd.Name),
                Key = new PbName(fd.Name),
                Number = fd.Number,
                Kind = kind,
                TypeName = fd.HasTypeName ? Qualify(fd.TypeName, name) : null,
                Repeated = repeated,
                Required = fd.Label == FieldDescriptorProto.Types.Label.Required,
                Packed = packed,
                Oneof = oneof,
                ExplicitPresence = !proto3 || fd.Proto3Optional || oneof >= 0 || kind is PbKind.Message or PbKind.Group,
                DefaultText = fd.HasDefaultValue ? fd.DefaultValue : null,
                Tag = WireFormat.MakeTag(fd.Number, PbField.WireTypeOf(kind)),
            };
            if (t.ByNumber.ContainsKey(field.Number) || t.ByName.ContainsKey(field.Name))
                throw new PbException("duplicate field '" + field.Name + "' in " + name);
            t.Fields.Add(field);
            t.ByNumber[field.Number] = field;
            if (field.Number < t.Low.Length) t.Low[field.Number] = field;
            t.ByName[field.Name] = field;
        }
        t.Fields.Sort(static (a, b) => a.Number.CompareTo(b.Number));
        for (int i = 0; i < t.Fields.Count; i++)
        {
            var f = t.Fields[i];
            f.Index = i;
            if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group) continue;
            if (i >= 64) t.WideDefaults = true;
            else
            {
                t.AllDefaults |= 1UL << i;
                if (!f.ExplicitPresence) t.AutoDefaults |= 1UL << i;
            }
        }
        if (t.IsMapEntry) CheckMapEntry(t);
        t.KeyCount = t.Fields.Count + t.OneofNames.Count;
        t.Flat = !t.IsMapEntry && t.KeyCount <= PbType.MaxPresized;
        foreach (var f in t.Fields)
            if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group || f.Oneof >= 0 || f.Number >= 64) t.Flat = false;
        added.Add(t);
        foreach (var e in m.EnumType) added.Add(MakeEnum(name, e, proto3));
        foreach (var n in m.NestedType) AddMessage(name, n, proto3, added);
    }

    /// <summary>Largest field number the wire can carry (29 bits).</summary>
    public const int MaxFieldNumber = (1 << 29) - 1;

    /// <summary>Field numbers the wire format keeps for its own implementation.</summary>
    public const int FirstReservedNumber = 19000, LastReservedNumber = 19999;

    /// <summary>What the protocol-buffer compiler refuses in a field, refused here with its reason.</summary>
    private static void CheckField(FieldDescriptorProto fd, DescriptorProto m, string owner, bool proto3)
    {
        string what = "field '" + fd.Name + "' of " + owner;
        if (fd.Name.Length == 0) throw new PbException("a field of " + owner + " has no name");
        if (fd.Number < 1 || fd.Number > MaxFieldNumber)
            throw new PbException(what + " has number " + fd.Number + ", outside 1.." + MaxFieldNumber);
        if (fd.Number >= FirstReservedNumber && fd.Number <= LastReservedNumber)
            throw new PbException(what + " has number " + fd.Number + ", which the wire format reserves (" + FirstReservedNumber + ".." + LastReservedNumber + ")");
        int type = (int)fd.Type;
        if (type < (int)PbKind.Double || type > (int)PbKind.SInt64) throw new PbException(what + " has an unknown type " + type);
        var kind = (PbKind)type;
        if (kind is PbKind.Message or PbKind.Enum or PbKind.Group && (!fd.HasTypeName || fd.TypeName.Length == 0))
            throw new PbException(what + " names no type");
        if (fd.HasOneofIndex && (fd.OneofIndex < 0 || fd.OneofIndex >= m.OneofDecl.Count))
            throw new PbException(what + " belongs to oneof " + fd.OneofIndex + ", which " + owner + " does not declare");
        bool repeated = fd.Label == FieldDescriptorProto.Types.Label.Repeated;
        if (fd.Options is { HasPacked: true, Packed: true } && !(repeated && PbField.Packable(kind)))
            throw new PbException(what + " is packed but is not a repeated field of numbers");
        if (proto3 && fd.Label == FieldDescriptorProto.Types.Label.Required) throw new PbException(what + " is required, which proto3 does not allow");
        if (proto3 && kind == PbKind.Group) throw new PbException(what + " is a group, which proto3 does not allow");
    }

    /// <summary>A map entry holds a key (1) of an integer, bool or string kind and a value (2), as the compiler makes it.</summary>
    private static void CheckMapEntry(PbType t)
    {
        var key = t.Low[1];
        if (key is null || t.Low[2] is null || t.Fields.Count != 2)
            throw new PbException("map entry " + t.Name + " must hold exactly a key (1) and a value (2)");
        if (key.Repeated || key.Kind is PbKind.Double or PbKind.Float or PbKind.Bytes or PbKind.Message or PbKind.Group or PbKind.Enum)
            throw new PbException("the key of map entry " + t.Name + " is " + key.TypeText + ": a map key is an integer, bool or string");
    }

    // protoc writes fully qualified names; a relative one is taken as relative to the enclosing package
    private static string Qualify(string typeName, string scope)
        => typeName.StartsWith('.') ? typeName : scope[..(scope.LastIndexOf('.') + 1)] + typeName;

    private void Resolve(PbType t)
    {
        foreach (var f in t.Fields)
        {
            if (f.Resolved is not null || f.TypeName is null) continue;
            _types.TryGetValue(f.TypeName, out f.Resolved);
        }
    }

    /// <summary>The type of a message/enum field, or a failure naming what is missing.</summary>
    public PbType TypeOf(PbField f)
    {
        if (f.Resolved is not null) return f.Resolved;
        if (f.TypeName is not null && _types.TryGetValue(f.TypeName, out var t))
        {
            if (!t.IsEnum) Resolve(t);
            return f.Resolved = t;
        }
        throw new PbException("type '" + f.TypeName + "' of field '" + f.Name + "' is not loaded");
    }
}

/// <summary>How values cross between the wire and Lua; one set per state, changed by pb.option.</summary>
internal struct PbOptions
{
    public bool EnumAsName;
    public Int64Mode Int64;
    public DefaultsMode Defaults;
    public bool EncodeDefaults;

    public static PbOptions Default => new() { EnumAsName = true, Int64 = Int64Mode.Number, Defaults = DefaultsMode.Auto };
}

internal enum Int64Mode { Number, String, HexString }

/// <summary>Which absent fields a decoded table gets filled with their defaults.</summary>
internal enum DefaultsMode
{
    /// <summary>Proto3 fields without presence (what the sender could not have told apart from the default).</summary>
    Auto,
    None,
    All,
}

/// <summary>A failure of pb on the script's data; the message goes back to the script.</summary>
internal sealed class PbException(string message) : Exception(message);
