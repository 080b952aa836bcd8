using System.Numerics;
using System.Runtime.CompilerServices;

namespace LuaBridge.Lpeg;

/// <summary>
/// A compiled pattern is a tree of immutable nodes; combining patterns shares their subtrees. Each node
/// matches itself against the subject at a position and answers the position after the match, or -1.
/// </summary>
internal abstract class Node
{
    public abstract int Match(Matcher m, int pos);

    /// <summary>
    /// Match in a tail position, where nothing of the caller remains to run: a rule call here answers
    /// <see cref="Matcher.Tail"/> with the rule left in the matcher for the calling rule to jump to, so
    /// a rule that ends in a call takes no host stack and no return entry.
    /// </summary>
    public virtual int MatchTail(Matcher m, int pos) => Match(m, pos);

    /// <summary>A rule reference not bound into a grammar somewhere in this pattern, once looked for: null when there is none.</summary>
    internal OpenRefNode? OpenRef;
    internal bool OpenRefKnown;
}

/// <summary>A set of byte values, one bit each.</summary>
internal readonly struct CharSet
{
    public readonly ulong A, B, C, D;

    public CharSet(ulong a, ulong b, ulong c, ulong d)
    {
        A = a; B = b; C = c; D = d;
    }

    public static CharSet Of(ReadOnlySpan<byte> chars)
    {
        Span<ulong> w = stackalloc ulong[4];
        foreach (byte c in chars) w[c >> 6] |= 1UL << (c & 63);
        return new CharSet(w[0], w[1], w[2], w[3]);
    }

    public static CharSet Range(byte lo, byte hi)
    {
        Span<ulong> w = stackalloc ulong[4];
        for (int c = lo; c <= hi; c++) w[c >> 6] |= 1UL << (c & 63);
        return new CharSet(w[0], w[1], w[2], w[3]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(byte c)
    {
        ulong w = (c >> 6) switch { 0 => A, 1 => B, 2 => C, _ => D };
        return ((w >> (c & 63)) & 1) != 0;
    }

    public static readonly CharSet Full = new(ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue);

    public CharSet Union(CharSet o) => new(A | o.A, B | o.B, C | o.C, D | o.D);
    public CharSet Minus(CharSet o) => new(A & ~o.A, B & ~o.B, C & ~o.C, D & ~o.D);
    public int Count => BitOperations.PopCount(A) + BitOperations.PopCount(B) + BitOperations.PopCount(C) + BitOperations.PopCount(D);
}

internal sealed class TrueNode : Node
{
    public static readonly TrueNode Instance = new();
    public override int Match(Matcher m, int pos) => pos;
}

internal sealed class FalseNode : Node
{
    public static readonly FalseNode Instance = new();
    public override int Match(Matcher m, int pos) => -1;
}

internal sealed class LiteralNode(byte[] text) : Node
{
    public readonly byte[] Text = text;
    public override unsafe int Match(Matcher m, int pos)
    {
        int n = Text.Length;
        if (pos + n > m.Length) return -1;
        return new ReadOnlySpan<byte>(m.Subject + pos, n).SequenceEqual(Text) ? pos + n : -1;
    }
}

internal sealed class AnyNode(int count) : Node
{
    public readonly int Count = count;
    public override int Match(Matcher m, int pos) => Count <= m.Length - pos ? pos + Count : -1;
}

internal sealed class SetNode(CharSet set) : Node
{
    public readonly CharSet Set = set;
    public override unsafe int Match(Matcher m, int pos) => pos < m.Length && Set.Has(m.Subject[pos]) ? pos + 1 : -1;
}

/// <summary>
/// The items of a sequence or a choice as they are built, one operator at a time: the items before the
/// last one sit in a buffer that the pattern built from this one may go on filling, so adding an item
/// to a long sequence or choice does not copy it.
/// </summary>
internal readonly struct ItemList
{
    private sealed class Buffer(Node[] items, int used)
    {
        public Node[] Items = items;
        /// <summary>Slots taken; a list that ends at Used may append in place.</summary>
        public int Used = used;
    }

    private readonly Buffer? _prefix;
    /// <summary>Items in the buffer before Last.</summary>
    public readonly int Count;
    public readonly Node Last;

    private ItemList(Buffer? prefix, int count, Node last)
    {
        _prefix = prefix;
        Count = count;
        Last = last;
    }

    public static ItemList One(Node n) => new(null, 0, n);

    /// <summary>The list of a complete array, shared: what is in its slots stays.</summary>
    public static ItemList Of(Node[] items) => new(new Buffer(items, items.Length - 1), items.Length - 1, items[^1]);

    /// <summary>This list and then x, or with its last item and x made one when merge says they are.</summary>
    public ItemList Then(Node x, Func<Node, Node, Node?> merge)
    {
        if (merge(Last, x) is { } merged) return new ItemList(_prefix, Count, merged);
        var buffer = _prefix;
        if (buffer is null || buffer.Used != Count || Count == buffer.Items.Length)
        {
            // another list took the slot after ours: share it if it holds our last item, else copy
            if (buffer is not null && buffer.Used > Count && buffer.Items[Count] == Last) return new ItemList(buffer, Count + 1, x);
            var bigger = new Node[Math.Max(4, (Count + 1) * 2)];
            if (buffer is not null) Array.Copy(buffer.Items, bigger, Count);
            buffer = new Buffer(bigger, Count);
        }
        buffer.Items[Count] = Last;
        buffer.Used = Count + 1;
        return new ItemList(buffer, Count + 1, x);
    }

    public Node[] ToArray()
    {
        var items = new Node[Count + 1];
        if (_prefix is not null) Array.Copy(_prefix.Items, items, Count);
        items[Count] = Last;
        return items;
    }
}

/// <summary>A sequence or a choice: at least two items.</summary>
internal abstract class ListNode : Node
{
    public readonly ItemList List;
    private Node[]? _items;

    protected ListNode(Node[] items)
    {
        _items = items;
        List = ItemList.Of(items);
    }

    protected ListNode(ItemList list) => List = list;

    public Node[] Items => _items ??= List.ToArray();
}

/// <summary>A sequence; its items are never sequences, and each that holds patterns counts itself against the host stack.</summary>
internal sealed class SeqNode : ListNode
{
    public SeqNode(Node[] items) : base(items) { }
    public SeqNode(ItemList list) : base(list) { }

    public override int Match(Matcher m, int pos)
    {
        foreach (var n in Items)
        {
            pos = n.Match(m, pos);
            if (pos < 0) return -1;
        }
        return pos;
    }

    public override int MatchTail(Matcher m, int pos)
    {
        var items = Items;
        int last = items.Length - 1;
        for (int i = 0; i < last; i++)
        {
            pos = items[i].Match(m, pos);
            if (pos < 0) return -1;
        }
        return items[last].MatchTail(m, pos);
    }
}

internal sealed class ChoiceNode : ListNode
{
    public ChoiceNode(Node[] items) : base(items) { }
    public ChoiceNode(ItemList list) : base(list) { }

    private Alternative[]? _alternatives;

    private Alternative[] Alternatives => _alternatives ??= Compiler.Alternatives(Items);

    public override int Match(Matcher m, int pos) => Run(m, pos, false);

    public override int MatchTail(Matcher m, int pos) => Run(m, pos, true);

    private unsafe int Run(Matcher m, int pos, bool tail)
    {
        var items = Items;
        var alternatives = Alternatives;
        int last = items.Length - 1;
        int saved = m.CaptureCount;
        bool atEnd = pos >= m.Length;
        byte c = atEnd ? (byte)0 : m.Subject[pos];
        int r;
        m.Enter();
        for (int i = 0; i < last; i++)
        {
            ref var a = ref alternatives[i];
            if (a.Head is { } head)
            {
                r = head.Match(m, pos);
                if (r < 0) continue;
                if (head != items[i]) r = tail ? items[i].MatchTail(m, pos) : items[i].Match(m, pos);
                goto done;
            }
            // the byte here tells when an alternative cannot match, and when none after it can
            if (!atEnd)
            {
                if (!a.Empty && !a.First.Has(c)) continue;
                if (!a.LaterEmpty && !a.Later.Has(c))
                {
                    // the choice's result is this alternative's: no backtrack entry
                    r = tail ? items[i].MatchTail(m, pos) : items[i].Match(m, pos);
                    goto done;
                }
            }
            m.Push();
            r = items[i].Match(m, pos);
            m.Pop();
            if (r >= 0) goto done;
            m.CaptureCount = saved;
        }
        r = tail ? items[last].MatchTail(m, pos) : items[last].Match(m, pos);
    done:
        m.Leave();
        return r;
    }
}

/// <summary>What a choice knows of one of its alternatives before trying it.</summary>
internal struct Alternative
{
    /// <summary>The one test the alternative can fail at, its first, or null (see Compiler.Head).</summary>
    public Node? Head;
    /// <summary>The bytes a match of the alternative that consumes input starts with; Empty: it may match consuming nothing where a byte follows.</summary>
    public CharSet First;
    public bool Empty;
    /// <summary>The same for the alternatives after it, together.</summary>
    public CharSet Later;
    public bool LaterEmpty;
}

/// <summary>p^n: at least Min repetitions, as many as match.</summary>
internal sealed class RepeatNode(Node body, int min) : Node
{
    public readonly Node Body = body;
    public readonly int Min = min;

    public override unsafe int Match(Matcher m, int pos)
    {
        if (Body is SetNode s)
        {
            byte* p = m.Subject;
            int len = m.Length, start = pos;
            var set = s.Set;
            while (pos < len && set.Has(p[pos])) pos++;
            return pos - start >= Min ? pos : -1;
        }
        int count = 0;
        m.Push();
        while (true)
        {
            int saved = m.CaptureCount;
            int r = Body.Match(m, pos);
            if (r < 0)
            {
                m.CaptureCount = saved;
                break;
            }
            count++;
            // a body that matched without consuming would match forever; grammars are refused for it, this is the last guard
            if (r == pos) break;
            pos = r;
        }
        m.Pop();
        return count >= Min ? pos : -1;
    }
}

/// <summary>p^-n: at most Max repetitions.</summary>
internal sealed class AtMostNode(Node body, int max) : Node
{
    public readonly Node Body = body;
    public readonly int Max = max;

    public override int Match(Matcher m, int pos)
    {
        m.Push();
        for (int i = 0; i < Max; i++)
        {
            int saved = m.CaptureCount;
            int r = Body.Match(m, pos);
            if (r < 0)
            {
                m.CaptureCount = saved;
                break;
            }
            pos = r;
        }
        m.Pop();
        return pos;
    }
}

/// <summary>#p: p must match here; nothing is consumed and nothing is captured.</summary>
internal sealed class AndNode(Node body) : Node
{
    public readonly Node Body = body;
    public override int Match(Matcher m, int pos)
    {
        int saved = m.CaptureCount;
        m.Push();
        int r = Body.Match(m, pos);
        m.Pop();
        m.CaptureCount = saved;
        return r < 0 ? -1 : pos;
    }
}

/// <summary>-p: p must not match here; nothing is consumed and nothing is captured.</summary>
internal sealed class NotNode(Node body) : Node
{
    public readonly Node Body = body;
    public override int Match(Matcher m, int pos)
    {
        int saved = m.CaptureCount;
        m.Push();
        int r = Body.Match(m, pos);
        m.Pop();
        m.CaptureCount = saved;
        return r < 0 ? pos : -1;
    }
}

/// <summary>B(p): p (of fixed length) matches just before the current position.</summary>
internal sealed class BehindNode(Node body, int length) : Node
{
    public readonly Node Body = body;
    public readonly int Length = length;
    public override int Match(Matcher m, int pos)
    {
        if (pos < Length) return -1;
        int saved = m.CaptureCount;
        m.Push();
        int r = Body.Match(m, pos - Length);
        m.Pop();
        if (r != pos)
        {
            m.CaptureCount = saved;
            return -1;
        }
        return pos;
    }
}

/// <summary>V(name) before it is bound into a grammar.</summary>
internal sealed class OpenRefNode(object key) : Node
{
    public readonly object Key = key;
    public override int Match(Matcher m, int pos) => throw Unbound();

    public LpegException Unbound() => new("rule '" + Grammar.KeyText(Key) + "' used outside a grammar");
}

/// <summary>A rule name that is neither a string nor an integer: it names no rule of any grammar, and shows as its type.</summary>
internal sealed class OtherKey(string typeName)
{
    public override string ToString() => "(a " + typeName + ")";
}

internal sealed class Grammar
{
    /// <summary>Rules a grammar may have.</summary>
    public const int MaxRules = 1000;

    public Node[] Rules = [];
    public object[] Keys = [];
    public bool[] Nullable = [];
    /// <summary>Rules that cannot fail, so a choice may take an alternative that calls one without a backtrack entry.</summary>
    public bool[] NoFail = [];

    public static string KeyText(object key) => key is string s ? s : Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) ?? "?";
}

/// <summary>A call of rule Index of grammar G; the whole grammar is a call of its initial rule.</summary>
internal sealed class CallNode(Grammar g, int index) : Node
{
    public readonly Grammar G = g;
    public readonly int Index = index;
    public override int Match(Matcher m, int pos)
    {
        m.Push();
        Node body = G.Rules[Index];
        int r;
        while ((r = body.MatchTail(m, pos)) == Matcher.Tail)
        {
            body = m.TailNode!;
            pos = m.TailPos;
        }
        m.Pop();
        return r;
    }

    public override int MatchTail(Matcher m, int pos)
    {
        m.TailNode = G.Rules[Index];
        m.TailPos = pos;
        return Matcher.Tail;
    }
}

internal enum CapKind : byte
{
    Simple, Position, Const, Arg, Backref, Group, NamedGroup, Table, Subst, Fold, Function, String, Number,
    Query, MatchTime, Accumulate,
    /// <summary>The values a match-time function returned, kept in the match's value table.</summary>
    Values,
}

/// <summary>A capture over Body (an empty body for the captures that take no pattern).</summary>
internal sealed class CaptureNode(CapKind kind, Node body) : Node
{
    public readonly CapKind Kind = kind;
    public readonly Node Body = body;
    /// <summary>Ids of Lua values the capture uses (constants, the function, the table) in the pattern's value table.</summary>
    public long[] Values = [];
    public int Number;
    /// <summary>A named group's or back reference's name as text, for messages; the name itself is Values[0].</summary>
    public string? Name;
    public byte[]? Format;

    public override int Match(Matcher m, int pos)
    {
        if (Kind == CapKind.MatchTime) return m.MatchTime(this, pos);
        m.Enter();
        int idx = m.Open(this, pos);
        int r = Body.Match(m, pos);
        m.Leave();
        if (r < 0)
        {
            m.Abandon(idx);
            return -1;
        }
        m.Close(idx, r);
        return r;
    }
}

/// <summary>A failure of a pattern's construction or match; the message goes to the script.</summary>
internal sealed class LpegException(string message) : Exception(message);
