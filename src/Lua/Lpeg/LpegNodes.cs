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

internal sealed class SeqNode(Node[] items) : Node
{
    public readonly Node[] Items = items;
    public override int Match(Matcher m, int pos)
    {
        foreach (var n in Items)
        {
            pos = n.Match(m, pos);
            if (pos < 0) return -1;
        }
        return pos;
    }
}

internal sealed class ChoiceNode(Node[] items) : Node
{
    public readonly Node[] Items = items;
    public override int Match(Matcher m, int pos)
    {
        int last = Items.Length - 1;
        int saved = m.CaptureCount;
        m.Push();
        for (int i = 0; i < last; i++)
        {
            int r = Items[i].Match(m, pos);
            if (r >= 0)
            {
                m.Pop();
                return r;
            }
            m.CaptureCount = saved;
        }
        m.Pop();
        return Items[last].Match(m, pos);
    }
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

/// <summary>#p: p must match here; nothing is consumed.</summary>
internal sealed class AndNode(Node body) : Node
{
    public readonly Node Body = body;
    public override int Match(Matcher m, int pos)
    {
        int saved = m.CaptureCount;
        m.Push();
        int r = Body.Match(m, pos);
        m.Pop();
        if (r < 0)
        {
            m.CaptureCount = saved;
            return -1;
        }
        return pos;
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
    public override int Match(Matcher m, int pos) => throw new LpegException("rule '" + Grammar.KeyText(Key) + "' used outside a grammar");
}

internal sealed class Grammar
{
    public Node[] Rules = [];
    public object[] Keys = [];
    public bool[] Nullable = [];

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
        int r = G.Rules[Index].Match(m, pos);
        m.Pop();
        return r;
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
    public string? Name;
    public byte[]? Format;

    public override int Match(Matcher m, int pos)
    {
        if (Kind == CapKind.MatchTime) return m.MatchTime(this, pos);
        int idx = m.Open(this, pos);
        int r = Body.Match(m, pos);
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
