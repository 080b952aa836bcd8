using System.Buffers;
using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Lpeg;

/// <summary>One record of the capture list: captures are kept in the order they open, each with the span of the ones nested in it.</summary>
internal struct CaptureRecord
{
    public CaptureNode? Node;
    public CapKind Kind;
    public int Start;
    public int End;
    /// <summary>Index just past the last capture nested in this one.</summary>
    public int ChildEnd;
    /// <summary>Index of the capture this one is nested in, or -1.</summary>
    public int Parent;
    public int ValueStart;
    public int ValueCount;
}

/// <summary>
/// Runs a pattern over a subject that stays in Lua's memory (read through a pointer, never copied),
/// records the captures while matching and turns them into Lua values once the match has succeeded.
/// Match-time captures run their function during the match; everything else runs afterwards.
/// </summary>
internal sealed unsafe class Matcher
{
    /// <summary>What a match in a tail position answers when it ends in a rule call: TailNode at TailPos is to run next.</summary>
    public const int Tail = -2;

    /// <summary>Capture records a matcher keeps between matches; more are given back, and all of them count against the state's memory while a match holds them.</summary>
    private const int KeptRecords = 1 << 16;

    /// <summary>Values a match-time function may return, its position included.</summary>
    private const int MaxMatchTimeValues = short.MaxValue;

    public byte* Subject;
    public int Length;
    public int CaptureCount;
    public Node? TailNode;
    public int TailPos;

    private CaptureRecord[] _caps = new CaptureRecord[32];
    /// <summary>Bytes of records counted against the state's memory limit during this match.</summary>
    private long _charged;
    private int _open = -1;
    private int _depth;
    /// <summary>Nodes being matched inside one another, which is host stack.</summary>
    private int _nest;
    private int _maxStack;
    private IntPtr L;
    private int _subjectIdx, _valuesIdx, _runtimeIdx, _argBase, _argCount, _runtimeCount;

    public bool Busy;

    public void Reset(IntPtr l, byte* subject, int length, int maxStack, int subjectIdx, int valuesIdx, int runtimeIdx, int argBase, int argCount)
    {
        L = l;
        Subject = subject;
        Length = length;
        _maxStack = maxStack;
        _subjectIdx = subjectIdx;
        _valuesIdx = valuesIdx;
        _runtimeIdx = runtimeIdx;
        _argBase = argBase;
        _argCount = argCount;
        _runtimeCount = 0;
        CaptureCount = 0;
        _open = -1;
        _depth = 0;
        _nest = 0;
        TailNode = null;
    }

    /// <summary>Ends a match: the memory its records were counted for is given back, and a large record list with it.</summary>
    public void Finish()
    {
        if (_caps.Length > KeptRecords) _caps = new CaptureRecord[32];
        if (_charged > 0) LuaMemory.Uncharge(L, _charged);
        _charged = 0;
        TailNode = null;
    }

    // ---------------------------------------------------------------- backtracking limit

    /// <summary>One more pending alternative or rule call; the limit keeps a runaway grammar off the host stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push()
    {
        if (++_depth > _maxStack || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LpegException("backtrack stack overflow");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Pop() => _depth--;

    /// <summary>
    /// One node more being matched inside another. Patterns nest as deep as a script builds them, so
    /// the host stack is looked at every few levels; running short is the library's error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enter()
    {
        if ((++_nest & 15) == 0 && !RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new LpegException("pattern too complex");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Leave() => _nest--;

    // ---------------------------------------------------------------- recording

    public int Open(CaptureNode node, int pos)
    {
        int i = CaptureCount;
        if (i == _caps.Length) Grow();
        ref var c = ref _caps[i];
        c.Node = node;
        c.Kind = node.Kind;
        c.Start = pos;
        c.End = pos;
        c.ChildEnd = i + 1;
        c.Parent = _open;
        _open = i;
        CaptureCount = i + 1;
        return i;
    }

    /// <summary>Doubles the record list; the records beyond the kept ones count against the state's memory limit.</summary>
    private void Grow()
    {
        int n = _caps.Length;
        if (n >= Array.MaxLength / 2) throw new LpegException("too many captures");
        long bytes = Math.Min((long)n, Math.Max(0, 2L * n - KeptRecords)) * Unsafe.SizeOf<CaptureRecord>();
        if (!LuaMemory.TryCharge(L, bytes)) throw new LpegException("not enough memory for captures");
        _charged += bytes;
        Array.Resize(ref _caps, n * 2);
    }

    public void Close(int idx, int end)
    {
        ref var c = ref _caps[idx];
        c.End = end;
        c.ChildEnd = CaptureCount;
        _open = c.Parent;
    }

    public void Abandon(int idx)
    {
        CaptureCount = idx;
        _open = _caps[idx].Parent;
    }

    public int MatchTime(CaptureNode node, int pos)
    {
        int idx = Open(node, pos);
        int r = node.Body.Match(this, pos);
        if (r < 0)
        {
            Abandon(idx);
            return -1;
        }
        Close(idx, r);
        int top = lua_gettop(L);
        CheckStack(4);
        PushValue(node.Values[0]);
        lua_pushvalue(L, _subjectIdx);
        lua_pushinteger(L, r + 1);
        int n = PushNested(idx);
        Call(2 + n, LUA_MULTRET);
        int k = lua_gettop(L) - top;
        int first = top + 1;
        if (k == 0 || lua_type(L, first) == LUA_TNIL || (lua_type(L, first) == LUA_TBOOLEAN && lua_toboolean(L, first) == 0))
        {
            lua_settop(L, top);
            Abandon(idx);
            return -1;
        }
        if (k > MaxMatchTimeValues) throw new LpegException("too many values returned by match-time capture");
        int next = r;
        int t = lua_type(L, first);
        if (t != LUA_TBOOLEAN)
        {
            // a position: a number or a string that converts to one, with an integer value
            int isInteger, isNumber;
            long p = lua_tointegerx(L, first, &isInteger);
            if (isInteger == 0)
            {
                lua_tonumberx(L, first, &isNumber);
                if (isNumber != 0) throw new LpegException("number has no integer representation");
                throw new LpegException("invalid return value from match-time capture (a " + LuaStrings.TypeName(t) + ")");
            }
            if (p - 1 < r || p - 1 > Length) throw new LpegException("invalid position returned by match-time capture");
            next = (int)(p - 1);
        }
        ref var c = ref _caps[idx];
        c.Kind = CapKind.Values;
        c.End = next;
        c.ChildEnd = idx + 1;
        c.ValueStart = _runtimeCount + 1;
        c.ValueCount = k - 1;
        if (k > 1)
        {
            if (lua_type(L, _runtimeIdx) != LUA_TTABLE)
            {
                lua_createtable(L, k - 1, 0);
                lua_replace(L, _runtimeIdx);
            }
            for (int j = 2; j <= k; j++)
            {
                lua_pushvalue(L, top + j);
                lua_rawseti(L, _runtimeIdx, ++_runtimeCount);
            }
        }
        lua_settop(L, top);
        CaptureCount = idx + 1;
        return next;
    }

    // ---------------------------------------------------------------- values

    private void CheckStack(int n)
    {
        if (lua_checkstack(L, n + 8) == 0) throw new LpegException("too many captures");
    }

    private void PushValue(long id) => lua_rawgeti(L, _valuesIdx, id);

    private void PushSpan(int start, int end) => lua_pushlstring(L, Subject + start, (nuint)(end - start));

    /// <summary>Calls what is on the stack; a script error in the function becomes the match's error.</summary>
    private void Call(int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, 0) != LUA_OK)
        {
            string message = LuaState.ErrorText(L, -1);
            lua_settop(L, -2);
            throw new LpegException(message);
        }
    }

    /// <summary>Pushes the values of the whole match; answers how many.</summary>
    public int PushAll() => PushRange(0, CaptureCount, 0);

    /// <summary>
    /// Pushes the values of the captures in [from, to) that are not nested in one another. With a table
    /// (a table capture being filled), named groups go into it by name instead of onto the stack.
    /// </summary>
    private int PushRange(int from, int to, int table)
    {
        int stored = 0;
        return PushRange(from, to, table, ref stored);
    }

    /// <summary>
    /// PushRange filling a table capture: values go into it at 1, 2, ... as they come (stored counts them),
    /// all but the last, which a following accumulator capture may take, so a long list never fills the stack.
    /// </summary>
    private int PushRange(int from, int to, int table, ref int stored)
    {
        EnsureHostStack();
        int baseTop = lua_gettop(L);
        int i = from;
        while (i < to)
        {
            ref var c = ref _caps[i];
            int next = c.ChildEnd;
            if (c.Kind == CapKind.Accumulate)
            {
                if (lua_gettop(L) == baseTop) throw new LpegException("no previous value for accumulator capture");
                CheckStack(4);
                PushValue(c.Node!.Values[0]);
                lua_insert(L, -2);
                int k = PushNested(i);
                Call(1 + k, 1);
            }
            else if (c.Kind == CapKind.NamedGroup && table != 0)
            {
                CheckStack(4);
                PushValue(c.Node!.Values[0]);
                if (lua_type(L, -1) == LUA_TNUMBER && LuaApi.ToNumber(L, -1) is double d && double.IsNaN(d))
                    throw new LpegException("table index is NaN");
                int k = PushNested(i);
                if (k > 1) lua_settop(L, -k);
                lua_rawset(L, table);
            }
            else
            {
                PushOne(i);
            }
            i = next;
            int pending = lua_gettop(L) - baseTop;
            if (table != 0 && pending > 64)
            {
                lua_rotate(L, baseTop + 1, 1);
                for (int j = pending - 1; j >= 1; j--) lua_rawseti(L, table, stored + j);
                stored += pending - 1;
            }
        }
        return lua_gettop(L) - baseTop;
    }

    /// <summary>The values of the captures nested in i, or the text i matched when there are none.</summary>
    private int PushNested(int i)
    {
        ref var c = ref _caps[i];
        int n = PushRange(i + 1, c.ChildEnd, 0);
        if (n == 0)
        {
            CheckStack(1);
            PushSpan(c.Start, c.End);
            n = 1;
        }
        return n;
    }

    /// <summary>Captures nest as deep as the pattern does, and their values are made by recursion over them.</summary>
    private static void EnsureHostStack()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new LpegException("too many nested captures");
    }

    private int PushOne(int i)
    {
        EnsureHostStack();
        CheckStack(4);
        var c = _caps[i];
        var node = c.Node!;
        switch (c.Kind)
        {
            case CapKind.Simple:
                PushSpan(c.Start, c.End);
                return 1 + PushRange(i + 1, c.ChildEnd, 0);
            case CapKind.Position:
                lua_pushinteger(L, c.Start + 1);
                return 1;
            case CapKind.Const:
                CheckStack(node.Values.Length);
                foreach (long id in node.Values) PushValue(id);
                return node.Values.Length;
            case CapKind.Arg:
                if (node.Number > _argCount) throw new LpegException("reference to absent extra argument #" + node.Number);
                lua_pushvalue(L, _argBase + node.Number - 1);
                return 1;
            case CapKind.Backref:
                return PushNested(FindGroup(i, node));
            case CapKind.Group:
                return PushNested(i);
            case CapKind.NamedGroup:
                return 0;
            case CapKind.Table:
            {
                lua_createtable(L, 0, 0);
                int t = lua_gettop(L);
                int stored = 0;
                int n = PushRange(i + 1, c.ChildEnd, t, ref stored);
                for (int j = n; j >= 1; j--) lua_rawseti(L, t, stored + j);
                return 1;
            }
            case CapKind.Subst:
                return Substitute(i);
            case CapKind.Fold:
                return Fold(i);
            case CapKind.Function:
            {
                int top = lua_gettop(L);
                PushValue(node.Values[0]);
                int n = PushNested(i);
                Call(n, LUA_MULTRET);
                return lua_gettop(L) - top;
            }
            case CapKind.Query:
            {
                int n = PushNested(i);
                if (n > 1) lua_settop(L, -n);
                PushValue(node.Values[0]);
                lua_insert(L, -2);
                lua_rawget(L, -2);
                lua_remove(L, -2);
                if (lua_type(L, -1) == LUA_TNIL)
                {
                    lua_settop(L, -2);
                    return 0;
                }
                return 1;
            }
            case CapKind.Number:
            {
                if (node.Number == 0) return 0;
                int n = PushNested(i);
                if (node.Number > n) throw new LpegException("no capture '" + node.Number + "'");
                lua_pushvalue(L, -n + node.Number - 1);
                lua_replace(L, -n - 1);
                lua_settop(L, -n);
                return 1;
            }
            case CapKind.String:
                return Format(i);
            case CapKind.Values:
                CheckStack(c.ValueCount);
                for (int j = 0; j < c.ValueCount; j++) lua_rawgeti(L, _runtimeIdx, c.ValueStart + j);
                return c.ValueCount;
            case CapKind.Accumulate:
                throw new LpegException("no previous value for accumulator capture");
            default:
                throw new LpegException("unknown capture");
        }
    }

    /// <summary>The nearest complete group with the back reference's name that precedes capture i and is not nested in another complete capture.</summary>
    private int FindGroup(int i, CaptureNode backref)
    {
        int scope = _caps[i].Parent;
        int from = i;
        CheckStack(2);
        PushValue(backref.Values[0]);
        try
        {
            while (true)
            {
                for (int j = from - 1; j > scope; j--)
                {
                    ref var c = ref _caps[j];
                    if (c.Parent == scope && c.Kind == CapKind.NamedGroup && SameName(c.Node!, backref)) return j;
                }
                if (scope < 0) break;
                from = scope;
                scope = _caps[scope].Parent;
            }
        }
        finally
        {
            lua_settop(L, -2);
        }
        throw new LpegException("back reference '" + backref.Name + "' not found");
    }

    /// <summary>Whether the group's name is the value on top of the stack (the back reference's), compared as rawequal does.</summary>
    private bool SameName(CaptureNode group, CaptureNode backref)
    {
        if (group.Values[0] == backref.Values[0]) return true;
        PushValue(group.Values[0]);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -2);
        return same;
    }

    private int Fold(int i)
    {
        var c = _caps[i];
        int j = i + 1;
        int n = j < c.ChildEnd ? PushOne(j) : 0;
        if (n == 0) throw new LpegException("no initial value for fold capture");
        if (n > 1) lua_settop(L, -n);
        j = _caps[j].ChildEnd;
        while (j < c.ChildEnd)
        {
            CheckStack(4);
            PushValue(c.Node!.Values[0]);
            lua_insert(L, -2);
            int k = PushOne(j);
            Call(1 + k, 1);
            j = _caps[j].ChildEnd;
        }
        return 1;
    }

    private int Substitute(int i)
    {
        var c = _caps[i];
        var text = new ByteBuilder();
        try
        {
            int pos = c.Start;
            int j = i + 1;
            while (j < c.ChildEnd)
            {
                var child = _caps[j];
                text.Append(Subject + pos, child.Start - pos);
                int n = PushOne(j);
                if (n == 0 || (lua_type(L, -n) == LUA_TBOOLEAN && lua_toboolean(L, -n) == 0))
                    text.Append(Subject + child.Start, child.End - child.Start);
                else
                    AppendValue(ref text, -n, "replacement");
                if (n > 0) lua_settop(L, -n - 1);
                pos = child.End;
                j = child.ChildEnd;
            }
            text.Append(Subject + pos, c.End - pos);
            text.Push(L);
            return 1;
        }
        finally
        {
            text.Dispose();
        }
    }

    private int Format(int i)
    {
        var c = _caps[i];
        var format = c.Node!.Format!;
        int n = PushRange(i + 1, c.ChildEnd, 0);
        int first = lua_gettop(L) - n + 1;
        var text = new ByteBuilder();
        try
        {
            for (int k = 0; k < format.Length; k++)
            {
                byte b = format[k];
                if (b != (byte)'%' || k + 1 == format.Length)
                {
                    text.Append(b);
                    continue;
                }
                byte d = format[++k];
                if (d < (byte)'0' || d > (byte)'9')
                {
                    text.Append(d);
                    continue;
                }
                int index = d - '0';
                if (index == 0) text.Append(Subject + c.Start, c.End - c.Start);
                else if (index > n) throw new LpegException("invalid capture index (%" + index + " in replacement string)");
                else AppendValue(ref text, first + index - 1, "capture");
            }
            lua_settop(L, first - 1);
            text.Push(L);
            return 1;
        }
        finally
        {
            text.Dispose();
        }
    }

    private void AppendValue(ref ByteBuilder text, int idx, string what)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new LpegException("invalid " + what + " value (a " + LuaStrings.TypeName(t) + ")");
        lua_pushvalue(L, idx);
        nuint len;
        byte* p = lua_tolstring(L, -1, &len);
        text.Append(p, (int)len);
        lua_settop(L, -2);
    }
}

/// <summary>A byte buffer over pooled memory, for substitution and format captures.</summary>
internal unsafe struct ByteBuilder
{
    private byte[]? _buffer;
    private int _length;

    public void Append(byte b)
    {
        Ensure(1);
        _buffer![_length++] = b;
    }

    public void Append(byte* p, int n)
    {
        if (n <= 0) return;
        Ensure(n);
        new ReadOnlySpan<byte>(p, n).CopyTo(_buffer.AsSpan(_length));
        _length += n;
    }

    private void Ensure(int n)
    {
        if (_buffer is not null && _length + n <= _buffer.Length) return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(256, Math.Max(_length + n, (_buffer?.Length ?? 0) * 2)));
        if (_buffer is not null)
        {
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_buffer);
        }
        _buffer = bigger;
    }

    public void Push(IntPtr L)
    {
        byte dummy = 0;
        fixed (byte* p = _buffer) lua_pushlstring(L, p == null ? &dummy : p, (nuint)_length);
    }

    public void Dispose()
    {
        if (_buffer is not null) ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
    }
}
