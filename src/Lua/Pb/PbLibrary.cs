/*
 * Builds the script module's table and implements its host functions as unmanaged callbacks over
 * the registry and encoder of the calling Lua state. Open registers the callbacks, then runs a
 * short Lua chunk that adds iterators and hex helpers. A callback reads its arguments by stack
 * position, pushes its results and returns their count; lookups that find nothing return no
 * results, which a script sees as nil. Exceptions are caught inside each callback and passed to
 * LuaApi.Raise, since a managed exception must not leave an UnmanagedCallersOnly method. Settings
 * made through Option stay with the registry and influence later calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Pb;

/// <summary>
/// The scripts' protocol-buffer module: descriptors loaded from a serialized descriptor set, messages
/// encoded from and decoded into plain tables. Bytes from the wire never raise: decode answers nil and
/// what was wrong. Mistakes in the script's own call (an unknown type, a bad value to encode) raise.
/// </summary>
internal static unsafe class PbLibrary
{
    /// <summary>Script half: the iterators and the hex helpers, over the host functions in core.</summary>
    private const string Glue = """
local pb, core = ...
local typeat, fieldat = core.typeat, core.fieldat
local format, gsub, char, tonumber = string.format, string.gsub, string.char, tonumber
function pb.types()
  local i = 0
  return function() i = i + 1 return typeat(i) end
end
function pb.fields(t)
  local i = 0
  return function() i = i + 1 return fieldat(t, i) end
end
function pb.tohex(s)
  return (gsub(gsub(s, ".", function(c) return format("%02X ", c:byte()) end), " $", ""))
end
function pb.fromhex(s)
  return (gsub(gsub(s, "%s+", ""), "%x%x", function(h) return char(tonumber(h, 16)) end))
end
""";

    /// <summary>
    /// Leaves the finished module table on top of the stack. The order counts: lib is filled while
    /// it is on top, before core is created above it.
    /// </summary>
    public static void Open(LuaState state, IntPtr L)
    {
        lua_createtable(L, 0, 16);
        int lib = lua_gettop(L);
        state.SetWrapped(L, "load", &Load);
        state.SetWrapped(L, "encode", &Encode);
        state.SetWrapped(L, "decode", &Decode);
        state.SetWrapped(L, "clear", &Clear);
        state.SetWrapped(L, "type", &TypeInfo);
        state.SetWrapped(L, "field", &Field);
        state.SetWrapped(L, "enum", &Enum);
        state.SetWrapped(L, "defaults", &Defaults);
        state.SetWrapped(L, "option", &Option);
        // core holds the two functions behind the iterators. It is passed to the chunk only and
        // not stored in the module, so scripts reach them just through pb.types and pb.fields.
        lua_createtable(L, 0, 2);
        state.SetWrapped(L, "typeat", &TypeAt);
        state.SetWrapped(L, "fieldat", &FieldAt);
        int core = lua_gettop(L);
        // The chunk receives lib and core as its two arguments and adds its functions to lib. For
        // example, tohex turns "Ok" into "4F 6B", and fromhex ignores the spaces when it turns
        // that back.
        state.LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(Glue), "=pb");
        lua_pushvalue(L, lib);
        lua_pushvalue(L, core);
        state.CallProtected(L, 2, 0);
        // Drops core and leaves lib as the result.
        lua_settop(L, lib);
    }

    /// <summary>
    /// The registry hangs off the state, so loaded types and options are shared by all scripts in
    /// one state.
    /// </summary>
    private static PbRegistry Types(IntPtr L) => LuaState.FromHandle(L).PbTypes;

    /// <summary>
    /// Resolves a type name argument, or throws; it never returns null. With message left true an
    /// enum is refused as well. Callers that treat an unknown type as an ordinary answer, like
    /// TypeInfo, use Find themselves.
    /// </summary>
    private static PbType CheckType(IntPtr L, int pos, bool message = true)
    {
        if (lua_type(L, pos) != LUA_TSTRING) throw LuaApi.TypeError(L, pos, "string");
        nuint len;
        byte* p = lua_tolstring(L, pos, &len);
        // The lookup works on the Lua string's own bytes, so a managed string is made only for an
        // error message. The pointer stays good while the string is on the stack.
        var t = Types(L).Find(new ReadOnlySpan<byte>(p, (int)len));
        if (t is null) throw new LuaException("type '" + LuaStrings.Read(L, pos) + "' does not exist");
        if (message && t.IsEnum) throw new LuaException("type '" + LuaStrings.Read(L, pos) + "' is an enum, not a message");
        return t;
    }

    /// <summary>
    /// load(bytes): answers true, or false and a message when the descriptor set cannot be used. An
    /// argument of the wrong type raises instead.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) throw LuaApi.TypeError(L, 1, "string");
            nuint len;
            byte* p = lua_tolstring(L, 1, &len);
            try
            {
                Types(L).Load(new ReadOnlySpan<byte>(p, (int)len));
                // Reached only when the load succeeded; a failed one goes straight to the handler
                // below.
                Types(L).ResetNames(L);
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or PbException)
            {
                // Only bad descriptor data is turned into an answer. Other exceptions pass this
                // filter and are raised by the outer handler.
                lua_pushboolean(L, 0);
                LuaStrings.Push(L, e.Message);
                return 2;
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// encode(type, table): returns the message as one string. Index 2 is absolute, as
    /// PbEncoder.Encode requires.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        try
        {
            var type = CheckType(L, 1);
            if (lua_type(L, 2) != LUA_TTABLE) throw LuaApi.TypeError(L, 2, "table");
            var state = LuaState.FromHandle(L);
            (state.PbWriter.Busy ? new PbEncoder() : state.PbWriter).Encode(L, state.PbTypes, type, 2);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// decode(type[, bytes[, table]]): returns the table filled from the bytes, or nil and a
    /// message if they are malformed. A table passed by the script is filled in place and returned.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        try
        {
            var type = CheckType(L, 1);
            int dt = lua_type(L, 2);
            // Absent and nil both count as no data and are decoded as zero bytes: an absent
            // argument has type -1 and nil has type 0, so neither is above LUA_TNIL.
            if (dt != LUA_TSTRING && dt > LUA_TNIL) throw LuaApi.TypeError(L, 2, "string");
            bool fresh = lua_type(L, 3) != LUA_TTABLE;
            if (!fresh) lua_settop(L, 3);
            else
            {
                // Cuts or pads the stack to two slots so that the new table lands at index 3,
                // where the decoder expects its target. With only a type given, slot 2 becomes
                // nil.
                lua_settop(L, 2);
                lua_createtable(L, 0, type.TableSize);
            }
            nuint len = 0;
            byte* p = dt == LUA_TSTRING ? lua_tolstring(L, 2, &len) : null;
            string? failure = PbDecoder.Decode(L, Types(L), type, p, (int)len, 3, fresh);
            if (failure is null)
            {
                // Drops whatever lies above the target, so the table is the one result.
                lua_settop(L, 3);
                return 1;
            }
            lua_pushnil(L);
            LuaStrings.Push(L, failure);
            return 2;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// clear([name]): without a name, or with nil, it empties the whole registry and resets the
    /// names; with a name it removes just that type.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) <= LUA_TNIL)
            {
                Types(L).Clear();
                Types(L).ResetNames(L);
            }
            else if (lua_type(L, 1) == LUA_TSTRING) Types(L).Remove(LuaStrings.Read(L, 1));
            else throw LuaApi.TypeError(L, 1, "string");
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// Pushes full name, base name and kind, the three results that type and types() share. The
    /// return value is the result count for Lua.
    /// </summary>
    private static int PushType(IntPtr L, PbType t)
    {
        LuaStrings.Push(L, t.Name);
        LuaStrings.Push(L, t.BaseName);
        LuaStrings.Push(L, t.KindText);
        return 3;
    }

    /// <summary>
    /// type(name): an unknown name gives no results rather than an error, so scripts can use it to
    /// test whether a type is loaded. Enums are found too.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) throw LuaApi.TypeError(L, 1, "string");
            var t = Types(L).Find(LuaStrings.Read(L, 1));
            if (t is null) return 0;
            return PushType(L, t);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// Serves pb.types() with a 1-based index. Past the last type it returns nothing, which ends
    /// the script's for loop; with three types loaded, index 4 stops it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeAt(IntPtr L)
    {
        try
        {
            var all = Types(L).All;
            int i = LuaApi.CheckInteger(L, 1);
            if (i < 1 || i > all.Count) return 0;
            return PushType(L, all[i - 1]);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// Pushes six results: name, number, type, default, label and oneof name. Missing ones are
    /// pushed as nil so that the later ones keep their position.
    /// </summary>
    private static int PushField(IntPtr L, PbRegistry types, PbType owner, PbField f)
    {
        LuaStrings.Push(L, f.Name);
        lua_pushinteger(L, f.Number);
        LuaStrings.Push(L, f.TypeText);
        // Lists, messages and groups have no scalar default to show.
        if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group) lua_pushnil(L);
        else PbDefaults.Push(L, types, f, types.Options);
        LuaStrings.Push(L, f.LabelText);
        // Oneof is an index into the owner's names; a negative one means the field belongs to
        // none.
        if (f.Oneof >= 0) LuaStrings.Push(L, owner.OneofNames[f.Oneof]);
        else lua_pushnil(L);
        return 6;
    }

    /// <summary>
    /// field(type, key): a number is looked up as field number and a string as field name. The test
    /// is on the actual Lua type, so "1" is taken as a name.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Field(IntPtr L)
    {
        try
        {
            var t = CheckType(L, 1);
            PbField? f;
            if (lua_type(L, 2) == LUA_TNUMBER) t.ByNumber.TryGetValue(LuaApi.CheckInteger(L, 2), out f);
            else if (lua_type(L, 2) == LUA_TSTRING) t.ByName.TryGetValue(LuaStrings.Read(L, 2), out f);
            else throw LuaApi.TypeError(L, 2, "string");
            return f is null ? 0 : PushField(L, Types(L), t, f);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// Serves pb.fields(t) like TypeAt serves the types: the index counts positions in t.Fields
    /// from 1, not field numbers, and running past the end stops the loop.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldAt(IntPtr L)
    {
        try
        {
            var t = CheckType(L, 1);
            int i = LuaApi.CheckInteger(L, 2);
            if (i < 1 || i > t.Fields.Count) return 0;
            return PushField(L, Types(L), t, t.Fields[i - 1]);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// enum(type, key): maps both ways, a number to its name and a name to its number. A value the
    /// enum does not declare gives no results.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enum(IntPtr L)
    {
        try
        {
            // Messages are let through here so that the next line can report them with a message
            // that fits.
            var t = CheckType(L, 1, message: false);
            if (!t.IsEnum) throw new LuaException("type '" + t.Name + "' is not an enum");
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                if (!t.NameByValue.TryGetValue(LuaApi.CheckInteger(L, 2), out var name)) return 0;
                LuaStrings.Push(L, name);
                return 1;
            }
            if (lua_type(L, 2) != LUA_TSTRING) throw LuaApi.TypeError(L, 2, "string");
            if (!t.ValueByName.TryGetValue(LuaStrings.Read(L, 2), out int v)) return 0;
            lua_pushinteger(L, v);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>defaults(type[, table]): the defaults of the scalar fields, filled into table (or a new one) where absent.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr L)
    {
        try
        {
            var t = CheckType(L, 1);
            var types = Types(L);
            // The target table must sit at index 2 and be the top of the stack, since the loop
            // trims back to 2 and the last line returns the top.
            if (lua_type(L, 2) == LUA_TTABLE) lua_settop(L, 2);
            else
            {
                lua_settop(L, 1);
                lua_createtable(L, 0, t.Fields.Count);
            }
            foreach (var f in t.Fields)
            {
                if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group) continue;
                LuaStrings.Push(L, f.Name);
                // Only nil counts as absent, so a false or 0 the script has set is kept. The
                // lookup is raw and runs no metamethods.
                if (lua_rawget(L, 2) != LUA_TNIL)
                {
                    lua_settop(L, 2);
                    continue;
                }
                lua_settop(L, 2);
                // The lookup consumed the name, so it is pushed again as the key for lua_rawset,
                // with the default above it as the value.
                LuaStrings.Push(L, f.Name);
                PbDefaults.Push(L, types, f, types.Options);
                lua_rawset(L, 2);
            }
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// option(name): changes one setting of this state's registry. It holds for later calls until
    /// another option overrides it; "enum_as_value", for instance, undoes "enum_as_name".
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) throw LuaApi.TypeError(L, 1, "string");
            var types = Types(L);
            var o = types.Options;
            switch (LuaStrings.Read(L, 1))
            {
                case "enum_as_name": o.EnumAsName = true; break;
                case "enum_as_value": o.EnumAsName = false; break;
                case "int64_as_number": o.Int64 = Int64Mode.Number; break;
                case "int64_as_string": o.Int64 = Int64Mode.String; break;
                case "int64_as_hexstring": o.Int64 = Int64Mode.HexString; break;
                case "auto_default_values": o.Defaults = DefaultsMode.Auto; break;
                case "no_default_values": o.Defaults = DefaultsMode.None; break;
                case "use_default_values": o.Defaults = DefaultsMode.All; break;
                case "encode_default_values": o.EncodeDefaults = true; break;
                case "no_encode_default_values": o.EncodeDefaults = false; break;
                default: throw new LuaException("invalid option '" + LuaStrings.Read(L, 1) + "'");
            }
            // Stores the changed options back. An unknown name throws before this point, so it
            // leaves the settings as they were.
            types.Options = o;
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}
