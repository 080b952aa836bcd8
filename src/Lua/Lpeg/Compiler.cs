using System.Runtime.CompilerServices;

namespace LuaBridge.Lpeg;

/// <summary>
/// Building patterns out of patterns, and the checks that keep a pattern from running forever: a loop
/// whose body may match the empty string and a left-recursive rule are refused when they are built.
/// Also what a choice can tell of its alternatives before trying one (which bytes it starts with,
/// whether it can fail past its first test), so it takes most alternatives without a backtrack entry.
/// </summary>
internal static class Compiler
{
    private static void Guard()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new LpegException("pattern too complex");
    }

    public static Node Literal(ReadOnlySpan<byte> s) => s.Length == 0 ? TrueNode.Instance : new LiteralNode(s.ToArray());

    public static Node Seq(Node a, Node b)
    {
        if (a is TrueNode) return b;
        if (b is TrueNode) return a;
        var list = Append(a is SeqNode sa ? sa.List : ItemList.One(a), b is SeqNode sb ? sb.Items : [b], s_joinLiterals);
        return list.Count == 0 ? list.Last : new SeqNode(list);
    }

    /// <summary>Two short literals in a row are one (long ones stay apart, so a long sequence built piece by piece copies no text).</summary>
    private static readonly Func<Node, Node, Node?> s_joinLiterals =
        static (a, b) => a is LiteralNode x && b is LiteralNode y && x.Text.Length + y.Text.Length <= 64 ? new LiteralNode([.. x.Text, .. y.Text]) : null;

    public static Node Choice(Node a, Node b)
    {
        if (a is FalseNode) return b;
        if (b is FalseNode) return a;
        var list = Append(a is ChoiceNode ca ? ca.List : ItemList.One(a), b is ChoiceNode cb ? cb.Items : [b], s_joinSets);
        return list.Count == 0 ? list.Last : new ChoiceNode(list);
    }

    /// <summary>Two one-byte alternatives in a row are one set: the first that matches is the same byte.</summary>
    private static readonly Func<Node, Node, Node?> s_joinSets =
        static (a, b) => a is SetNode x && b is SetNode y ? new SetNode(x.Set.Union(y.Set)) : null;

    private static ItemList Append(ItemList list, Node[] items, Func<Node, Node, Node?> merge)
    {
        foreach (var x in items) list = list.Then(x, merge);
        return list;
    }

    public static Node Difference(Node a, Node b)
    {
        if (a is SetNode sa && b is SetNode sb) return new SetNode(sa.Set.Minus(sb.Set));
        return Seq(new NotNode(b), a);
    }

    public static Node Repeat(Node body, long n)
    {
        if (n >= 0)
        {
            if (Nullable(body)) throw new LpegException("loop body may accept empty string");
            return new RepeatNode(body, (int)Math.Min(n, int.MaxValue));
        }
        return new AtMostNode(body, (int)Math.Min(-n, int.MaxValue));
    }

    /// <summary>The longest pattern a look-behind takes.</summary>
    public const int MaxBehind = 255;

    public static Node Behind(Node body)
    {
        int n = FixedLength(body, 0);
        if (n < 0) throw new LpegException("pattern may not have fixed length");
        if (n > MaxBehind) throw new LpegException("pattern too long to look behind");
        return new BehindNode(body, n);
    }

    // ---------------------------------------------------------------- analysis

    /// <summary>True when the pattern may succeed without consuming input (a rule not yet bound counts as consuming).</summary>
    public static bool Nullable(Node n)
    {
        Guard();
        switch (n)
        {
            case LiteralNode or AnyNode or SetNode or FalseNode or OpenRefNode: return false;
            case SeqNode s:
                foreach (var x in s.Items) if (!Nullable(x)) return false;
                return true;
            case ChoiceNode c:
                foreach (var x in c.Items) if (Nullable(x)) return true;
                return false;
            case RepeatNode r: return r.Min == 0 || Nullable(r.Body);
            case CaptureNode cap: return Nullable(cap.Body);
            case CallNode call: return call.G.Nullable[call.Index];
            default: return true; // true, predicates, look-behind, at-most repetitions
        }
    }

    /// <summary>True when the pattern cannot fail; unsure (too deep to look at) counts as may fail.</summary>
    public static bool NoFail(Node n, int depth = 0)
    {
        if (depth > 64) return false;
        switch (n)
        {
            case TrueNode or AtMostNode: return true;
            case RepeatNode r: return r.Min == 0;
            case SeqNode s:
                foreach (var x in s.Items) if (!NoFail(x, depth + 1)) return false;
                return true;
            case ChoiceNode c:
                foreach (var x in c.Items) if (NoFail(x, depth + 1)) return true;
                return false;
            case CaptureNode cap: return cap.Kind != CapKind.MatchTime && NoFail(cap.Body, depth + 1);
            case CallNode call: return call.G.NoFail.Length > call.Index && call.G.NoFail[call.Index];
            default: return false;
        }
    }

    /// <summary>
    /// The test that is the only way the pattern can fail, made at its start, or null: a part that
    /// captures nothing and calls nothing (so trying it leaves no trace), after which the rest of the
    /// pattern matches for sure.
    /// </summary>
    private static Node? Head(Node n, int depth)
    {
        if (depth > 64) return null;
        switch (n)
        {
            case LiteralNode or SetNode or AnyNode: return n;
            // p^1 is p * p^0, and p^0 cannot fail
            case RepeatNode r when r.Min == 1 && Head(r.Body, depth + 1) is { } bodyHead: return bodyHead;
            case SeqNode s:
                var items = s.Items;
                var head = Head(items[0], depth + 1);
                for (int i = 1; i < items.Length && head is not null; i++) if (!NoFail(items[i], depth + 1)) head = null;
                return head ?? (Pure(n, depth) ? n : null);
            case CaptureNode cap when cap.Kind != CapKind.MatchTime: return Head(cap.Body, depth + 1);
            default: return Pure(n, depth) ? n : null;
        }
    }

    /// <summary>True when matching the pattern captures nothing and calls nothing.</summary>
    private static bool Pure(Node n, int depth)
    {
        if (depth > 64) return false;
        switch (n)
        {
            case LiteralNode or SetNode or AnyNode or TrueNode or FalseNode: return true;
            case ListNode l:
                foreach (var x in l.Items) if (!Pure(x, depth + 1)) return false;
                return true;
            case RepeatNode r: return Pure(r.Body, depth + 1);
            case AtMostNode a: return Pure(a.Body, depth + 1);
            case AndNode a: return Pure(a.Body, depth + 1);
            case NotNode a: return Pure(a.Body, depth + 1);
            case BehindNode b: return Pure(b.Body, depth + 1);
            default: return false;
        }
    }

    /// <summary>
    /// The bytes a match of the pattern that consumes input may start with, and whether it may match
    /// consuming nothing where a byte follows (at the end of the subject nothing is known); everything when unsure.
    /// </summary>
    private static (CharSet Set, bool Empty) First(Node n, int depth, ref int budget)
    {
        if (depth > 64 || --budget < 0) return (CharSet.Full, true);
        switch (n)
        {
            case LiteralNode l: return (CharSet.Of(l.Text.AsSpan(0, 1)), false);
            case AnyNode: return (CharSet.Full, false);
            case SetNode s: return (s.Set, false);
            case TrueNode: return (default, true);
            case FalseNode: return (default, false);
            case SeqNode s:
            {
                var set = default(CharSet);
                foreach (var x in s.Items)
                {
                    var (xs, empty) = First(x, depth + 1, ref budget);
                    set = set.Union(xs);
                    if (!empty) return (set, false);
                }
                return (set, true);
            }
            case ChoiceNode c:
            {
                var set = default(CharSet);
                bool empty = false;
                foreach (var x in c.Items)
                {
                    var (xs, xe) = First(x, depth + 1, ref budget);
                    set = set.Union(xs);
                    empty |= xe;
                }
                return (set, empty);
            }
            case RepeatNode r: return r.Min == 0 ? (First(r.Body, depth + 1, ref budget).Set, true) : First(r.Body, depth + 1, ref budget);
            case AtMostNode a: return (First(a.Body, depth + 1, ref budget).Set, true);
            case NotNode { Body: AnyNode { Count: 1 } }: return (default, false); // the end: never where a byte follows
            case AndNode or NotNode or BehindNode: return (default, true);
            case CaptureNode cap when cap.Kind != CapKind.MatchTime: return First(cap.Body, depth + 1, ref budget);
            case CallNode call: return First(call.G.Rules[call.Index], depth + 8, ref budget);
            default: return (CharSet.Full, true); // match-time captures go where their function says
        }
    }

    /// <summary>What a choice knows of its alternatives before trying them (all but the last, which is always tried).</summary>
    public static Alternative[] Alternatives(Node[] items)
    {
        var alternatives = new Alternative[items.Length];
        var later = default(CharSet);
        bool laterEmpty = false;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref var a = ref alternatives[i];
            a.Later = later;
            a.LaterEmpty = laterEmpty;
            int budget = 4096; // nodes looked at, through rule calls too
            (a.First, a.Empty) = First(items[i], 0, ref budget);
            if (i < items.Length - 1) a.Head = Head(items[i], 0);
            later = later.Union(a.First);
            laterEmpty |= a.Empty;
        }
        return alternatives;
    }

    /// <summary>A rule reference outside any grammar in the pattern, or null; such a pattern cannot be matched at all.</summary>
    public static OpenRefNode? FindOpenRef(Node n)
    {
        if (n.OpenRefKnown) return n.OpenRef;
        Guard();
        OpenRefNode? found = null;
        switch (n)
        {
            case OpenRefNode r: found = r; break;
            case ListNode l:
                foreach (var x in l.Items) if ((found = FindOpenRef(x)) is not null) break;
                break;
            case RepeatNode r: found = FindOpenRef(r.Body); break;
            case AtMostNode a: found = FindOpenRef(a.Body); break;
            case AndNode a: found = FindOpenRef(a.Body); break;
            case NotNode a: found = FindOpenRef(a.Body); break;
            case BehindNode b: found = FindOpenRef(b.Body); break;
            case CaptureNode cap: found = FindOpenRef(cap.Body); break;
        }
        n.OpenRef = found;
        n.OpenRefKnown = true;
        return found;
    }

    /// <summary>The one length every match of the pattern has, or -1.</summary>
    private static int FixedLength(Node n, int calls)
    {
        Guard();
        switch (n)
        {
            case LiteralNode l: return l.Text.Length;
            case AnyNode a: return a.Count;
            case SetNode: return 1;
            case TrueNode or FalseNode or AndNode or NotNode or BehindNode: return 0;
            case SeqNode s:
                int sum = 0;
                foreach (var x in s.Items)
                {
                    int k = FixedLength(x, calls);
                    if (k < 0) return -1;
                    sum += k;
                }
                return sum;
            case ChoiceNode c:
                int first = FixedLength(c.Items[0], calls);
                for (int i = 1; i < c.Items.Length && first >= 0; i++)
                    if (FixedLength(c.Items[i], calls) != first) first = -1;
                return first;
            case CaptureNode cap: return cap.Kind == CapKind.MatchTime ? -1 : FixedLength(cap.Body, calls);
            case CallNode call: return calls > 200 ? -1 : FixedLength(call.G.Rules[call.Index], calls + 1);
            default: return -1;
        }
    }

    // ---------------------------------------------------------------- grammars

    /// <summary>Makes a grammar of the rules (the initial one first): binds their references and checks them.</summary>
    public static Node Grammar(List<(object Key, Node Body)> rules)
    {
        if (rules.Count > LuaBridge.Lpeg.Grammar.MaxRules) throw new LpegException("grammar has too many rules");
        var g = new Grammar
        {
            Keys = new object[rules.Count],
            Rules = new Node[rules.Count],
            Nullable = new bool[rules.Count],
            NoFail = new bool[rules.Count],
        };
        var index = new Dictionary<object, int>();
        for (int i = 0; i < rules.Count; i++)
        {
            g.Keys[i] = rules[i].Key;
            index[rules[i].Key] = i;
        }
        var memo = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < rules.Count; i++) g.Rules[i] = Bind(rules[i].Body, g, index, memo);

        // which rules can match empty; which cannot fail (a call counts as failing until its rule is known not to)
        Settle(g.Rules, g.Nullable, static r => Nullable(r));
        Settle(g.Rules, g.NoFail, static r => NoFail(r));

        // left recursion: a cycle among the calls each rule makes before consuming anything
        var left = new List<int>[g.Rules.Length];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = [];
            LeftCalls(g.Rules[i], g, left[i]);
        }
        var state = new byte[left.Length]; // 0 unvisited, 1 on the path, 2 done
        for (int i = 0; i < left.Length; i++) CheckCycle(i, left, state, g);

        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        foreach (var r in g.Rules) CheckLoops(r, g, seen);
        return new CallNode(g, 0);
    }

    /// <summary>Marks the rules the property holds for, by growing the set until it holds still.</summary>
    private static void Settle(Node[] rules, bool[] holds, Func<Node, bool> property)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i < rules.Length; i++)
            {
                if (!holds[i] && property(rules[i]))
                {
                    holds[i] = true;
                    changed = true;
                }
            }
        }
    }

    private static void CheckCycle(int i, List<int>[] left, byte[] state, Grammar g)
    {
        Guard();
        if (state[i] == 2) return;
        if (state[i] == 1) throw new LpegException("rule '" + LuaBridge.Lpeg.Grammar.KeyText(g.Keys[i]) + "' may be left recursive");
        state[i] = 1;
        foreach (int j in left[i]) CheckCycle(j, left, state, g);
        state[i] = 2;
    }

    private static void LeftCalls(Node n, Grammar g, List<int> calls)
    {
        Guard();
        switch (n)
        {
            case CallNode c when c.G == g:
                calls.Add(c.Index);
                break;
            case SeqNode s:
                foreach (var x in s.Items)
                {
                    LeftCalls(x, g, calls);
                    if (!Nullable(x)) break;
                }
                break;
            case ChoiceNode c:
                foreach (var x in c.Items) LeftCalls(x, g, calls);
                break;
            case RepeatNode r: LeftCalls(r.Body, g, calls); break;
            case AtMostNode a: LeftCalls(a.Body, g, calls); break;
            case AndNode a: LeftCalls(a.Body, g, calls); break;
            case NotNode a: LeftCalls(a.Body, g, calls); break;
            case BehindNode b: LeftCalls(b.Body, g, calls); break;
            case CaptureNode cap: LeftCalls(cap.Body, g, calls); break;
        }
    }

    private static void CheckLoops(Node n, Grammar g, HashSet<Node> seen)
    {
        Guard();
        if (!seen.Add(n)) return;
        switch (n)
        {
            case RepeatNode r:
                if (Nullable(r.Body)) throw new LpegException("loop body may accept empty string");
                CheckLoops(r.Body, g, seen);
                break;
            case SeqNode s: foreach (var x in s.Items) CheckLoops(x, g, seen); break;
            case ChoiceNode c: foreach (var x in c.Items) CheckLoops(x, g, seen); break;
            case AtMostNode a: CheckLoops(a.Body, g, seen); break;
            case AndNode a: CheckLoops(a.Body, g, seen); break;
            case NotNode a: CheckLoops(a.Body, g, seen); break;
            case BehindNode b: CheckLoops(b.Body, g, seen); break;
            case CaptureNode cap: CheckLoops(cap.Body, g, seen); break;
        }
    }

    /// <summary>A copy of n with its references to the grammar's rules made calls; subtrees without references are shared.</summary>
    private static Node Bind(Node n, Grammar g, Dictionary<object, int> index, Dictionary<Node, Node> memo)
    {
        Guard();
        if (memo.TryGetValue(n, out var done)) return done;
        Node result;
        switch (n)
        {
            case OpenRefNode r:
                if (!index.TryGetValue(r.Key, out int i))
                    throw new LpegException("rule '" + LuaBridge.Lpeg.Grammar.KeyText(r.Key) + "' undefined in given grammar");
                result = new CallNode(g, i);
                break;
            case SeqNode s:
                result = BindAll(s.Items, g, index, memo) is { } si ? new SeqNode(si) : n;
                break;
            case ChoiceNode c:
                result = BindAll(c.Items, g, index, memo) is { } ci ? new ChoiceNode(ci) : n;
                break;
            case RepeatNode r:
                result = Bound(r.Body) is var rb && rb != r.Body ? new RepeatNode(rb, r.Min) : n;
                break;
            case AtMostNode a:
                result = Bound(a.Body) is var ab && ab != a.Body ? new AtMostNode(ab, a.Max) : n;
                break;
            case AndNode a:
                result = Bound(a.Body) is var nb && nb != a.Body ? new AndNode(nb) : n;
                break;
            case NotNode a:
                result = Bound(a.Body) is var xb && xb != a.Body ? new NotNode(xb) : n;
                break;
            case BehindNode b:
                result = Bound(b.Body) is var bb && bb != b.Body ? new BehindNode(bb, b.Length) : n;
                break;
            case CaptureNode cap:
                result = Bound(cap.Body) is var cb && cb != cap.Body
                    ? new CaptureNode(cap.Kind, cb) { Values = cap.Values, Number = cap.Number, Name = cap.Name, Format = cap.Format }
                    : n;
                break;
            default:
                result = n;
                break;
        }
        memo[n] = result;
        return result;

        Node Bound(Node x) => Bind(x, g, index, memo);
    }

    private static Node[]? BindAll(Node[] items, Grammar g, Dictionary<object, int> index, Dictionary<Node, Node> memo)
    {
        Node[]? copy = null;
        for (int i = 0; i < items.Length; i++)
        {
            var b = Bind(items[i], g, index, memo);
            if (b != items[i]) (copy ??= (Node[])items.Clone())[i] = b;
        }
        return copy;
    }
}
