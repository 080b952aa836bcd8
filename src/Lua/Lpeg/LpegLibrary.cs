/*
 * Exposes pattern building and matching to Lua through native callbacks. Open has to run first in
 * a state, since it registers the metatable that PushPattern puts on new userdata. A constructor
 * or operator reserves a stack slot with Begin, turns its arguments into nodes with ToNode while
 * gathering the Lua values they refer to, and hands the resulting node to PushPattern. Match goes
 * the other way: it reads the node back from the userdata, runs it on a Matcher and returns the
 * captures or the end position. The id counter, stack limit, metatable reference and spare matcher
 * are shared through the state's LpegState. Exceptions are caught inside the callbacks, because
 * they must not cross into native code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Lpeg;

/// <summary>What one state's lpeg keeps: the backtrack limit, the pattern metatable, a spare matcher.</summary>
internal sealed class LpegState
{
    /// <summary>Pending alternatives and rule calls a match may hold at once before it gives up.</summary>
    public const int DefaultMaxStack = 400;

    /// <summary>
    /// Handed to the matcher at the start of a match, so a change made by setmaxstack applies to
    /// the matches started after it.
    /// </summary>
    public int MaxStack = DefaultMaxStack;
    /// <summary>
    /// Last id given out. AddValue increments before use, so the first id is 1, and the count runs
    /// through the whole state so that tables of different patterns can be merged without two
    /// values claiming one key.
    /// </summary>
    public long NextValueId;
    /// <summary>
    /// Registry reference of the pattern metatable, set by Open and read by PushPattern for each
    /// new userdata.
    /// </summary>
    public int MetaRef;
    /// <summary>
    /// The first matcher made in the state, kept for reuse. It is taken only while not Busy; a
    /// match started from inside another one gets a matcher of its own.
    /// </summary>
    public Matcher? Spare;
}

/// <summary>
/// Content of a pattern's userdata block, read and written in place through a pointer. Its size is
/// the first thing TryPattern and Collect check, so a change of the fields changes what they
/// accept.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct PatternBox
{
    /// <summary>
    /// Tells a pattern from another userdata that happens to have the same size.
    /// </summary>
    public long Magic;
    /// <summary>
    /// GCHandle that keeps the managed node tree alive for as long as Lua holds the userdata; zero
    /// before it is allocated and after Collect has freed it.
    /// </summary>
    public IntPtr Handle;
}

/// <summary>
/// The scripts' parsing-expression-grammar module. A pattern is a userdata holding its node tree; the
/// Lua values it uses (constants, functions, tables) live in the userdata's user value, a table keyed
/// by ids unique in the state, so combining two patterns only merges their tables.
/// </summary>
internal static unsafe class LpegLibrary
{
    public const string Version = "1.1.0";

    /// <summary>
    /// The XOR with a non-zero constant makes this marker differ from HandleMagic, so a block
    /// marked with that value does not pass as a pattern.
    /// </summary>
    private static readonly long Magic = LuaState.HandleMagic ^ 0x6C70656770617474;

    /// <summary>
    /// Pushes the n-th user value and returns its type. Something is pushed even when there is no
    /// value, so callers have to pop in either case.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_getiuservalue(IntPtr L, int idx, int n);

    /// <summary>
    /// Pops the value on top of the stack and stores it as the n-th user value of the userdata at
    /// idx.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_setiuservalue(IntPtr L, int idx, int n);

    /// <summary>
    /// Run once by Open with the library table as its argument. R, S and P are captured as locals,
    /// so replacing those library fields later does not affect locale. The raw string passes the
    /// backslashes to Lua unchanged: "\0\31" is the two bytes 0 and 31, hence the range of control
    /// bytes, to which "\127" is added. The classes are fixed ASCII sets and do not follow the
    /// system locale.
    /// </summary>
    private const string Glue = """
local lpeg = ...
local R, S, P = lpeg.R, lpeg.S, lpeg.P
lpeg.version = "1.1.0"
function lpeg.locale(t)
  t = t or {}
  t.alpha = R("az", "AZ")
  t.digit = R("09")
  t.alnum = R("az", "AZ", "09")
  t.lower = R("az")
  t.upper = R("AZ")
  t.xdigit = R("09", "af", "AF")
  t.space = S(" \t\n\r\f\v")
  t.cntrl = R("\0\31") + P("\127")
  t.graph = R("!~")
  t.print = R(" ~")
  t.punct = S("!\"#$%&'()*+,-./:;<=>?@[\\]^_`{|}~")
  return t
end
""";

    /// <summary>
    /// Leaves the finished library table on top of the stack; the metatable and the glue chunk are
    /// consumed on the way.
    /// </summary>
    public static void Open(LuaState state, IntPtr L)
    {
        lua_createtable(L, 0, 24);
        int lib = lua_gettop(L);
        state.SetWrapped(L, "P", &P);
        state.SetWrapped(L, "R", &R);
        state.SetWrapped(L, "S", &S);
        state.SetWrapped(L, "V", &V);
        state.SetWrapped(L, "B", &B);
        state.SetWrapped(L, "C", &C);
        state.SetWrapped(L, "Carg", &Carg);
        state.SetWrapped(L, "Cb", &Cb);
        state.SetWrapped(L, "Cc", &Cc);
        state.SetWrapped(L, "Cf", &Cf);
        state.SetWrapped(L, "Cg", &Cg);
        state.SetWrapped(L, "Cp", &Cp);
        state.SetWrapped(L, "Cs", &Cs);
        state.SetWrapped(L, "Ct", &Ct);
        state.SetWrapped(L, "Cmt", &Cmt);
        state.SetWrapped(L, "match", &Match);
        state.SetWrapped(L, "type", &TypeOf);
        state.SetWrapped(L, "setmaxstack", &SetMaxStack);

        lua_createtable(L, 0, 12);
        state.SetWrapped(L, "__add", &Choice);
        state.SetWrapped(L, "__mul", &Seq);
        state.SetWrapped(L, "__sub", &Diff);
        state.SetWrapped(L, "__unm", &Not);
        state.SetWrapped(L, "__len", &And);
        state.SetWrapped(L, "__pow", &Pow);
        state.SetWrapped(L, "__div", &Div);
        state.SetWrapped(L, "__mod", &Mod);
        // Lua marks an object for finalisation only if __gc is already in the metatable when
        // setmetatable is called, so this field must be set before the first pattern is made.
        LuaStrings.Push(L, "__gc");
        LuaState.PushFunction(L, &Collect);
        lua_rawset(L, -3);
        // Pointing __index at the library makes its functions methods of a pattern, as in
        // p:match(s).
        LuaStrings.Push(L, "__index");
        lua_pushvalue(L, lib);
        lua_rawset(L, -3);
        LuaStrings.Push(L, "__name");
        LuaStrings.Push(L, "pattern");
        lua_rawset(L, -3);
        // luaL_ref pops the metatable, which leaves the library table on top again.
        state.Lpeg.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

        state.LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(Glue), "=lpeg");
        lua_pushvalue(L, lib);
        state.CallProtected(L, 1, 0);
        lua_settop(L, lib);
    }

    private static LpegState StateOf(IntPtr L) => LuaState.FromHandle(L).Lpeg;

    // ---------------------------------------------------------------- patterns as userdata

    internal static Node? TryPattern(IntPtr L, int idx)
    {
        // The size is checked before the block is read, so a smaller userdata is not read past its
        // end. Light userdata has a type of its own and is turned away here as well.
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != (ulong)sizeof(PatternBox)) return null;
        var box = (PatternBox*)lua_touserdata(L, idx);
        // A zero handle means the finaliser has already run; such a userdata no longer counts as a
        // pattern.
        if (box->Magic != Magic || box->Handle == IntPtr.Zero) return null;
        return GCHandle.FromIntPtr(box->Handle).Target as Node;
    }

    /// <summary>
    /// Frees the handle so that the node tree can be collected on the managed side. Nodes also used
    /// by other patterns stay alive through the handles of those patterns.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr L)
    {
        try
        {
            // The length alone does not prove a userdata: where the box takes 16 bytes, a 16-byte
            // string passes this test too. lua_touserdata then returns null for it, which the next
            // check catches.
            if (lua_rawlen(L, 1) != (ulong)sizeof(PatternBox)) return 0;
            var box = (PatternBox*)lua_touserdata(L, 1);
            if (box == null || box->Magic != Magic || box->Handle == IntPtr.Zero) return 0;
            GCHandle.FromIntPtr(box->Handle).Free();
            // Clearing the handle makes a second call do nothing, where freeing the same GCHandle
            // twice would be an error.
            box->Handle = IntPtr.Zero;
        }
        catch
        {
            // a finaliser never raises
        }
        return 0;
    }

    /// <summary>The Lua values a pattern under construction uses: a slot on the stack for their table, made when first needed.</summary>
    private struct Values
    {
        /// <summary>
        /// Absolute stack index, so it stays right while other values are pushed and popped above
        /// it.
        /// </summary>
        public int Slot;
        /// <summary>The one argument pattern whose table the new pattern may share unchanged; 0 when none.</summary>
        public int Share;
        /// <summary>
        /// True once the slot holds a table of the new pattern's own. From then on Share stays 0
        /// and further values are copied in.
        /// </summary>
        public bool Created;
    }

    /// <summary>
    /// Reserves the slot with a nil. Callers adjust the argument count first, since a later
    /// lua_settop could cut the slot off.
    /// </summary>
    private static Values Begin(IntPtr L)
    {
        lua_pushnil(L);
        return new Values { Slot = lua_gettop(L) };
    }

    /// <summary>
    /// Moves from sharing to owning. Values of a pattern shared so far are copied into the new
    /// table, because writing into the shared table would change the argument pattern too. For p *
    /// q, where both carry values, p is shared first; taking in q then creates the table, copies
    /// p's entries and adds q's.
    /// </summary>
    private static void EnsureTable(IntPtr L, ref Values v)
    {
        if (v.Created) return;
        lua_createtable(L, 0, 4);
        lua_replace(L, v.Slot);
        v.Created = true;
        if (v.Share != 0)
        {
            MergeFrom(L, v.Share, v.Slot);
            v.Share = 0;
        }
    }

    /// <summary>
    /// Copies id and value pairs with raw access. An id stands for one value in the whole state, so
    /// when both patterns hold the same id the overwrite changes nothing.
    /// </summary>
    private static void MergeFrom(IntPtr L, int pattern, int table)
    {
        if (lua_getiuservalue(L, pattern, 1) != LUA_TTABLE)
        {
            // The lookup pushed a value even though it is no table, so it has to be popped here.
            lua_settop(L, -2);
            return;
        }
        int from = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, from) != 0)
        {
            // lua_next needs the key again for its next step, while lua_rawset pops one. The stack
            // goes from key, value to key, value, key, then key, key, value, and the store leaves
            // the first key in place.
            lua_pushvalue(L, -2);
            lua_insert(L, -2);
            lua_rawset(L, table);
        }
        // The last lua_next already popped its key, so what is removed here is the source table.
        lua_settop(L, -2);
    }

    /// <summary>Takes in the values of the pattern at idx; a stable index (an argument) may be shared rather than copied.</summary>
    private static void AddSource(IntPtr L, ref Values v, int idx, bool stable)
    {
        // Only the type is wanted here; the value itself is popped at once.
        int t = lua_getiuservalue(L, idx, 1);
        lua_settop(L, -2);
        if (t != LUA_TTABLE) return;
        // Sharing needs an index that is still valid when PushPattern reads it. The rule bodies of
        // a grammar sit in temporary slots that are popped after each rule, so they come in as not
        // stable and are copied.
        if (stable && !v.Created && v.Share == 0)
        {
            v.Share = idx;
            return;
        }
        EnsureTable(L, ref v);
        MergeFrom(L, idx, v.Slot);
    }

    /// <summary>
    /// Stores the Lua value under a fresh id and returns the id, which is what a node keeps instead
    /// of the value. Adding the same value twice gives two ids.
    /// </summary>
    private static long AddValue(IntPtr L, ref Values v, int idx)
    {
        idx = lua_absindex(L, idx);
        EnsureTable(L, ref v);
        long id = ++StateOf(L).NextValueId;
        lua_pushvalue(L, idx);
        lua_rawseti(L, v.Slot, id);
        return id;
    }

    private static int PushPattern(IntPtr L, Node node, ref Values v)
    {
        var box = (PatternBox*)lua_newuserdatauv(L, (nuint)sizeof(PatternBox), 1);
        // New userdata memory is not initialised, so both fields are set before the metatable goes
        // on. A collection between that and the allocation of the handle then finds a zero handle
        // and skips it.
        box->Magic = Magic;
        box->Handle = IntPtr.Zero;
        lua_rawgeti(L, LUA_REGISTRYINDEX, StateOf(L).MetaRef);
        lua_setmetatable(L, -2);
        // Allocated after the metatable is set, so that a finaliser is in place to free the handle
        // from the moment it exists.
        box->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(node));
        // An own table is attached, or else the very table of the shared argument, without a copy.
        // A pattern that uses no Lua values gets neither, which AddSource and MergeFrom take as
        // nothing to add.
        if (v.Created)
        {
            lua_pushvalue(L, v.Slot);
            lua_setiuservalue(L, -2, 1);
        }
        else if (v.Share != 0)
        {
            lua_getiuservalue(L, v.Share, 1);
            lua_setiuservalue(L, -2, 1);
        }
        return 1;
    }

    /// <summary>The pattern a value stands for: patterns as they are, strings literally, numbers as counts, and so on.</summary>
    private static Node ToNode(IntPtr L, ref Values v, int idx, bool stable)
    {
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case LUA_TUSERDATA:
                var node = TryPattern(L, idx) ?? throw new LpegException("pattern expected, got userdata");
                // The node itself is used again in the new tree, not a copy, so the ids inside it
                // must also be found through the new pattern's table.
                AddSource(L, ref v, idx, stable);
                return node;
            case LUA_TSTRING:
                nuint len;
                byte* p = lua_tolstring(L, idx, &len);
                // Literal copies the bytes, so the node does not depend on Lua's string memory.
                // The type test tells "3", which is literal text, from 3, which is a count; an
                // empty string becomes the pattern that matches without consuming.
                return Compiler.Literal(new ReadOnlySpan<byte>(p, (int)len));
            case LUA_TNUMBER:
                long n = Integer(L, idx);
                if (n == 0) return TrueNode.Instance;
                // Keeps the casts to int below in range.
                if (Math.Abs(n) > int.MaxValue) throw new LpegException("pattern length too large");
                // 3 takes three bytes whatever they are; -3 succeeds, consuming nothing, only
                // where fewer than three bytes are left. So -1 matches just at the end of the
                // subject.
                return n > 0 ? new AnyNode((int)n) : new NotNode(new AnyNode((int)-n));
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? TrueNode.Instance : FalseNode.Instance;
            case LUA_TTABLE:
                return Grammar(L, ref v, idx);
            case LUA_TFUNCTION:
                // A bare function becomes a match-time capture over the empty match, so it runs at
                // the current position with nothing consumed before it.
                return new CaptureNode(CapKind.MatchTime, TrueNode.Instance) { Values = [AddValue(L, ref v, idx)] };
            default:
                throw new LpegException("pattern expected, got " + LuaStrings.TypeName(lua_type(L, idx)));
        }
    }

    /// <summary>
    /// Accepts integers, floats with an integral value and strings that convert to such numbers: 3,
    /// 3.0 and "3" give 3, while 3.5 is refused. NaN fails the floor comparison and infinity the
    /// limit, and 9.0e18 lies below the top of the long range, so the final cast cannot overflow.
    /// </summary>
    private static long Integer(IntPtr L, int idx)
    {
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw LuaApi.TypeError(L, idx, "number");
        if (d != Math.Floor(d) || Math.Abs(d) > 9.0e18) throw new LpegException("number has no integer representation");
        return (long)d;
    }

    /// <summary>
    /// Gives a string or a long, both of which compare by value when boxed, so 1 and 1.0 name the
    /// same rule; null for other types and for fractions. Text is read only from real strings,
    /// because converting a number key in place would confuse the lua_next loop in Grammar.
    /// </summary>
    private static object? RuleKey(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return LuaStrings.Read(L, idx);
        if (t != LUA_TNUMBER) return null;
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
        double d = LuaApi.ToNumber(L, idx);
        return d == Math.Floor(d) && Math.Abs(d) < 9.0e18 ? (long)d : null;
    }

    /// <summary>
    /// Turns a rule table into a call of its initial rule. Entry 1 is either that rule itself or,
    /// when it is a string or a number, the name of it: {"S", S = p} starts at S, {p} starts at 1.
    /// </summary>
    private static Node Grammar(IntPtr L, ref Values v, int t)
    {
        // Grammars may be nested in rule bodies, and each level keeps its key and value on the
        // stack while the inner one is built.
        if (lua_checkstack(L, 8) == 0) throw new LpegException("pattern too complex");
        int it = lua_rawgeti(L, t, 1);
        object initial;
        bool firstIsName = it is LUA_TSTRING or LUA_TNUMBER;
        if (firstIsName) initial = RuleKey(L, -1) ?? throw new LpegException("invalid name for the initial rule");
        else if (it != LUA_TNIL) initial = 1L;
        else throw new LpegException("grammar has no initial rule");
        lua_settop(L, -2);

        var rules = new List<(object Key, Node Body)>();
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            var key = RuleKey(L, -2);
            // Skips entries whose key cannot name a rule, and entry 1 when it holds the name of
            // the initial rule. With {1} the name points at the skipped entry, so the search below
            // reports the initial rule as not defined.
            if (key is null || (firstIsName && key is long k && k == 1))
            {
                lua_settop(L, -2);
                continue;
            }
            // The body is popped right after this, hence not stable: its values are copied while
            // it is still on the stack.
            rules.Add((key, ToNode(L, ref v, lua_gettop(L), stable: false)));
            lua_settop(L, -2);
        }
        int start = rules.FindIndex(r => r.Key.Equals(initial));
        if (start < 0) throw new LpegException("initial rule '" + LuaBridge.Lpeg.Grammar.KeyText(initial) + "' is not defined in given grammar");
        // lua_next gives no useful order, and Compiler.Grammar takes the first rule of the list as
        // the initial one, so it is moved to the front. The order of the others does not matter,
        // as references go by key.
        var first = rules[start];
        rules.RemoveAt(start);
        rules.Insert(0, first);
        return Compiler.Grammar(rules);
    }

    // ---------------------------------------------------------------- constructors

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int P(IntPtr L)
    {
        try
        {
            // A value that is already a pattern is returned itself, with no new userdata.
            if (TryPattern(L, 1) is not null)
            {
                lua_settop(L, 1);
                return 1;
            }
            // Separates a missing argument from an explicit nil, which ToNode reports as "got
            // nil".
            if (lua_type(L, 1) == LUA_TNONE) throw new LpegException("pattern expected, got no value");
            var v = Begin(L);
            return PushPattern(L, ToNode(L, ref v, 1, stable: true), ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int R(IntPtr L)
    {
        try
        {
            var set = default(CharSet);
            // Ranges add up: R("az", "09") holds letters and digits. Without arguments the set
            // stays empty and matches no byte.
            for (int i = 1, n = lua_gettop(L); i <= n; i++)
            {
                if (lua_type(L, i) != LUA_TSTRING) throw LuaApi.TypeError(L, i, "string");
                nuint len;
                byte* p = lua_tolstring(L, i, &len);
                if (len != 2) throw new LpegException("range must have two characters");
                // A reversed range such as "za" adds nothing and raises no error.
                if (p[0] <= p[1]) set = set.Union(CharSet.Range(p[0], p[1]));
            }
            var v = Begin(L);
            return PushPattern(L, new SetNode(set), ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int S(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) throw LuaApi.TypeError(L, 1, "string");
            nuint len;
            byte* p = lua_tolstring(L, 1, &len);
            var v = Begin(L);
            return PushPattern(L, new SetNode(CharSet.Of(new ReadOnlySpan<byte>(p, (int)len))), ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V(IntPtr L)
    {
        try
        {
            // LUA_TNONE is below LUA_TNIL, so this covers a missing argument as well as nil.
            if (lua_type(L, 1) <= LUA_TNIL) throw new LpegException("rule name expected, got " + LuaStrings.TypeName(lua_type(L, 1)));
            // A value that cannot be a rule key, such as a boolean or 1.5, still makes a
            // reference. Grammar never stores such keys, so binding it ends in the undefined rule
            // error.
            var key = RuleKey(L, 1) ?? new OtherKey(LuaStrings.TypeName(lua_type(L, 1)));
            var v = Begin(L);
            // Stays open until Compiler.Grammar replaces it with a call; until then Match refuses
            // a pattern that contains it.
            return PushPattern(L, new OpenRefNode(key), ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    private static int Unary(IntPtr L, Func<Node, Node> make)
    {
        // Pads a missing argument with nil. Otherwise the slot reserved by Begin would itself
        // become argument 1.
        lua_settop(L, Math.Max(lua_gettop(L), 1));
        var v = Begin(L);
        var node = make(ToNode(L, ref v, 1, stable: true));
        return PushPattern(L, node, ref v);
    }

    /// <summary>
    /// Lua calls an operator's metamethod when either operand has it, so "a" * p arrives here with
    /// a plain string on the left; ToNode converts both sides.
    /// </summary>
    private static int Binary(IntPtr L, Func<Node, Node, Node> make)
    {
        lua_settop(L, 2);
        var v = Begin(L);
        var a = ToNode(L, ref v, 1, stable: true);
        var b = ToNode(L, ref v, 2, stable: true);
        return PushPattern(L, make(a, b), ref v);
    }

    /// <summary>A capture over the pattern in argument 1 that uses the function (or table) in argument 2.</summary>
    private static int WithValue(IntPtr L, CapKind kind, int valueType, string what)
    {
        lua_settop(L, 2);
        if (lua_type(L, 2) != valueType) throw LuaApi.TypeError(L, 2, what);
        var v = Begin(L);
        var body = ToNode(L, ref v, 1, stable: true);
        // This gives the new pattern a table of its own, with the body's values copied in if they
        // were shared until now.
        long id = AddValue(L, ref v, 2);
        return PushPattern(L, new CaptureNode(kind, body) { Values = [id] }, ref v);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int B(IntPtr L)
    {
        try { return Unary(L, Compiler.Behind); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int C(IntPtr L)
    {
        try { return Unary(L, static p => new CaptureNode(CapKind.Simple, p)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cs(IntPtr L)
    {
        try { return Unary(L, static p => new CaptureNode(CapKind.Subst, p)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Ct(IntPtr L)
    {
        try { return Unary(L, static p => new CaptureNode(CapKind.Table, p)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cp(IntPtr L)
    {
        try
        {
            var v = Begin(L);
            return PushPattern(L, new CaptureNode(CapKind.Position, TrueNode.Instance), ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Carg(IntPtr L)
    {
        try
        {
            long n = Integer(L, 1);
            // The number selects one of the extra arguments of match, which start at its fourth:
            // Carg(1) is that fourth argument.
            if (n < 1 || n > 250) throw new LpegException("invalid argument index");
            var v = Begin(L);
            return PushPattern(L, new CaptureNode(CapKind.Arg, TrueNode.Instance) { Number = (int)n }, ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cb(IntPtr L)
    {
        try
        {
            lua_settop(L, 1);
            if (lua_type(L, 1) == LUA_TNIL) throw LuaApi.TypeError(L, 1, "value");
            var v = Begin(L);
            // The name is kept twice: as a Lua value under an id, and as text for messages.
            var node = new CaptureNode(CapKind.Backref, TrueNode.Instance) { Values = [AddValue(L, ref v, 1)], Name = NameText(L, 1) };
            return PushPattern(L, node, ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>A group name as messages show it: strings and numbers as they are, other values by their type.</summary>
    private static string NameText(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => LuaStrings.Read(L, idx),
        LUA_TNUMBER => LuaBridge.Lpeg.Grammar.KeyText(RuleKey(L, idx) ?? LuaApi.ToNumber(L, idx)),
        var t => new OtherKey(LuaStrings.TypeName(t)).ToString(),
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cc(IntPtr L)
    {
        try
        {
            // Counted before Begin, whose slot would otherwise be taken for one more constant.
            int n = lua_gettop(L);
            var v = Begin(L);
            var ids = new long[n];
            // A nil among the constants still gets an id. Storing nil leaves no entry in the
            // table, and looking the id up later yields nil again.
            for (int i = 0; i < n; i++) ids[i] = AddValue(L, ref v, i + 1);
            return PushPattern(L, new CaptureNode(CapKind.Const, TrueNode.Instance) { Values = ids }, ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cf(IntPtr L)
    {
        try { return WithValue(L, CapKind.Fold, LUA_TFUNCTION, "function"); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cmt(IntPtr L)
    {
        try { return WithValue(L, CapKind.MatchTime, LUA_TFUNCTION, "function"); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cg(IntPtr L)
    {
        try
        {
            lua_settop(L, 2);
            var v = Begin(L);
            var body = ToNode(L, ref v, 1, stable: true);
            // any value but nil names a group
            var node = lua_type(L, 2) == LUA_TNIL
                ? new CaptureNode(CapKind.Group, body)
                : new CaptureNode(CapKind.NamedGroup, body) { Values = [AddValue(L, ref v, 2)], Name = NameText(L, 2) };
            return PushPattern(L, node, ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    // ---------------------------------------------------------------- operators

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Seq(IntPtr L)
    {
        try { return Binary(L, Compiler.Seq); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Choice(IntPtr L)
    {
        try { return Binary(L, Compiler.Choice); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Diff(IntPtr L)
    {
        // Two byte sets are subtracted at once; otherwise the result first checks that the second
        // pattern does not match here and then matches the first.
        try { return Binary(L, Compiler.Difference); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Not(IntPtr L)
    {
        try { return Unary(L, static p => new NotNode(p)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int And(IntPtr L)
    {
        try { return Unary(L, static p => new AndNode(p)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pow(IntPtr L)
    {
        try
        {
            lua_settop(L, 2);
            if (lua_type(L, 2) != LUA_TNUMBER) throw LuaApi.TypeError(L, 2, "number");
            long n = Integer(L, 2);
            var v = Begin(L);
            var body = ToNode(L, ref v, 1, stable: true);
            // p^3 means three or more, p^-2 at most two. For n of zero or more, Repeat refuses a
            // body that can match the empty string, since such a loop would not advance.
            return PushPattern(L, Compiler.Repeat(body, n), ref v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Div(IntPtr L)
    {
        try
        {
            lua_settop(L, 2);
            // The type of the right operand selects the kind of capture. Functions and tables need
            // an id in the values table, while a format string or a number is stored in the node
            // itself.
            switch (lua_type(L, 2))
            {
                case LUA_TFUNCTION: return WithValue(L, CapKind.Function, LUA_TFUNCTION, "function");
                case LUA_TTABLE: return WithValue(L, CapKind.Query, LUA_TTABLE, "table");
                case LUA_TSTRING:
                {
                    byte[] format = LuaStrings.ReadBytes(L, 2);
                    var v = Begin(L);
                    var body = ToNode(L, ref v, 1, stable: true);
                    return PushPattern(L, new CaptureNode(CapKind.String, body) { Format = format }, ref v);
                }
                case LUA_TNUMBER:
                {
                    long n = Integer(L, 2);
                    if (n < 0 || n > short.MaxValue) throw new LpegException("invalid capture index");
                    var v = Begin(L);
                    var body = ToNode(L, ref v, 1, stable: true);
                    return PushPattern(L, new CaptureNode(CapKind.Number, body) { Number = (int)n }, ref v);
                }
                default:
                    throw new LpegException("unexpected " + LuaStrings.TypeName(lua_type(L, 2)) + " as 2nd operand to LPeg '/'");
            }
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Mod(IntPtr L)
    {
        try { return WithValue(L, CapKind.Accumulate, LUA_TFUNCTION, "function"); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    // ---------------------------------------------------------------- matching

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Match(IntPtr L)
    {
        try
        {
            int n = lua_gettop(L);
            // Pads the stack so that the subject has a slot and n counts it, even when it is
            // missing.
            if (n < 2) lua_settop(L, n = 2);
            var node = TryPattern(L, 1);
            // Something other than a pattern is converted and put back into slot 1, so the values
            // table can be read from there in both cases. Cutting back to n drops the slot made by
            // Begin.
            if (node is null)
            {
                if (lua_type(L, 1) <= LUA_TNIL) throw new LpegException("pattern expected, got " + LuaStrings.TypeName(lua_type(L, 1)));
                var v = Begin(L);
                node = ToNode(L, ref v, 1, stable: true);
                PushPattern(L, node, ref v);
                lua_replace(L, 1);
                lua_settop(L, n);
            }
            if (Compiler.FindOpenRef(node) is { } open) throw open.Unbound();
            int st = lua_type(L, 2);
            if (st != LUA_TSTRING && st != LUA_TNUMBER) throw LuaApi.TypeError(L, 2, "string");
            nuint len;
            // A number is converted to a string in place in slot 2. The string stays there for the
            // whole match, which keeps this pointer valid.
            byte* subject = lua_tolstring(L, 2, &len);
            int length = (int)len;
            int init = 0;
            if (n >= 3 && lua_type(L, 3) > LUA_TNIL)
            {
                long i = Integer(L, 3);
                // Turns a position counted from 1 into an offset held within the subject. For a
                // length of 10, 1 gives 0, 20 gives 10, -3 gives 7 and -20 gives 0; an explicit 0
                // gives 10, the end.
                init = i > 0 ? (int)Math.Min(i - 1, length) : (int)Math.Max(0, length + i);
            }
            var state = StateOf(L);
            lua_getiuservalue(L, 1, 1);
            int values = lua_gettop(L);
            lua_pushnil(L);
            // Functions called during a match may call match again. The spare is busy then, so the
            // inner match gets a new matcher and leaves the outer one's state alone.
            var m = state.Spare is { Busy: false } spare ? spare : new Matcher();
            state.Spare ??= m;
            m.Busy = true;
            try
            {
                // The subject is argument 2 and the extra arguments begin at 4, so five arguments
                // give two extras. The values table, or whatever stands in its place, and a nil
                // slot just above it are passed by index.
                m.Reset(L, subject, length, state.MaxStack, 2, values, values + 1, 4, Math.Max(0, n - 3));
                int r = node.Match(m, init);
                if (r < 0)
                {
                    lua_pushnil(L);
                    return 1;
                }
                int k = m.PushAll();
                if (k == 0)
                {
                    // Without captures the result is the position after the match, counted from 1:
                    // three bytes matched from the start give 4.
                    lua_pushinteger(L, r + 1);
                    return 1;
                }
                return k;
            }
            finally
            {
                // Also reached when the match throws. The matcher is released only after Finish,
                // so it is not offered for reuse half cleaned.
                m.Finish();
                m.Busy = false;
            }
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(IntPtr L)
    {
        try
        {
            if (TryPattern(L, 1) is null) lua_pushnil(L);
            else LuaStrings.Push(L, "pattern");
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMaxStack(IntPtr L)
    {
        try
        {
            long n = Integer(L, 1);
            if (n < 1 || n > int.MaxValue) throw new LpegException("bad argument #1 to 'setmaxstack' (out of range)");
            StateOf(L).MaxStack = (int)n;
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}
