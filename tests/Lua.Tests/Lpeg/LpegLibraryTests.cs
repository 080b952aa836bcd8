/*
 * Checks the lpeg library from the script side: chunks build patterns and match them, and the
 * results are compared mostly as text. Create opens the libraries and then runs Helpers, which
 * leaves lpeg and show as globals; Run executes a chunk in that state and returns its first
 * result. Theories take their rows from static tables of chunks, with the expected text or error
 * where there is one. Another theory compares matches with a small interpreter written in Lua, and
 * the facts at the end test the limits on memory, backtracking and host stack, and garbage
 * collection.
 */
using LuaBridge;

namespace Lua.Tests.Lpeg;

public class LpegLibraryTests
{
    /// <summary>show(...) writes values as text: tables with their keys sorted, so results compare as strings.</summary>
    private const string Helpers = """
lpeg = require "lpeg"
local function one(v)
  if type(v) ~= "table" then return type(v) == "string" and string.format("%q", v) or tostring(v) end
  local keys = {}
  for k in pairs(v) do keys[#keys + 1] = k end
  table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
  local parts = {}
  for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. one(v[k]) end
  return "{" .. table.concat(parts, ",") .. "}"
end
function show(...)
  local n, parts = select("#", ...), {}
  for i = 1, n do parts[i] = one((select(i, ...))) end
  return table.concat(parts, " ")
end
""";

    /// <summary>
    /// OpenLibs has to come first because Helpers begins by requiring lpeg. The function one stays
    /// local to the helper chunk, while lpeg and show are globals that later chunks in the same
    /// state can use. The caller owns the state and disposes it.
    /// </summary>
    private static LuaState Create()
    {
        var s = new LuaState();
        s.OpenLibs();
        s.DoString(Helpers, "helpers");
        return s;
    }

    /// <summary>
    /// The first result must be a string, as show gives, or the cast throws. show quotes strings
    /// and leaves numbers bare, so a position and a captured digit stay distinct, and it counts
    /// with select('#'), so nil results are written too.
    /// </summary>
    private static string Run(LuaState s, string chunk) => (string)s.DoString(chunk)[0]!;

    /// <summary>
    /// A match without captures gives the position after the last byte taken, counted from 1: the
    /// five letters of 'hello' give 6. In the arithmetic row 5*9 is 45, // 2 gives 22, and 3 + 22 -
    /// 12 is 13; '3 +' gives nil because the closing -1 demands the end of the subject. In the Cmt
    /// row on '2abc' the digit leaves i at 2, the function returns 2 + 2, and C(1) takes the byte
    /// at 4, 'c'.
    /// </summary>
    public static TheoryData<string, string> ManualExamples => new()
    {
        // a word, then the position after it
        { "return show(lpeg.match(lpeg.R('az', 'AZ')^1, 'hello world'))", "6" },
        { "return show(lpeg.match(lpeg.R('az')^1, '123'))", "nil" },
        // splitting a string at a separator
        { """
          local function split(s, sep)
            sep = lpeg.P(sep)
            local elem = lpeg.C((1 - sep)^0)
            local p = lpeg.Ct(elem * (sep * elem)^0)
            return lpeg.match(p, s)
          end
          return show(split("a,b,,c", ","))
          """, "{1=\"a\",2=\"b\",3=\"\",4=\"c\"}" },
        // name = value lists into a table
        { """
          local space = lpeg.S(" \t")^0
          local name = lpeg.C(lpeg.R("az", "AZ")^1) * space
          local sep = lpeg.S(",;") * space
          local pair = lpeg.Cg(name * "=" * space * name) * sep^-1
          local list = lpeg.Cf(lpeg.Ct("") * pair^0, rawset)
          return show(list:match("a=b, c = hi; next = pi"))
          """, "{a=\"b\",c=\"hi\",next=\"pi\"}" },
        // balanced parentheses
        { """
          local b = lpeg.P{ "(" * ((1 - lpeg.S"()") + lpeg.V(1))^0 * ")" }
          return show(b:match("((a)(b(c)))x"), b:match("((a)"))
          """, "12 nil" },
        // a CSV record with quoted fields
        { """"
          local field = '"' * lpeg.Cs(((lpeg.P(1) - '"') + lpeg.P'""' / '"')^0) * '"' + lpeg.C((1 - lpeg.S',\n"')^0)
          local record = lpeg.Ct(field * (',' * field)^0) * (lpeg.P'\n' + -1)
          return show(record:match('one,"two, ""2""",,four'))
          """", "{1=\"one\",2=\"two, \\\"2\\\"\",3=\"\",4=\"four\"}" },
        // global substitution
        { """
          local function gsub(s, patt, repl)
            patt = lpeg.P(patt)
            patt = lpeg.Cs((patt / repl + 1)^0)
            return lpeg.match(patt, s)
          end
          return show(gsub("hello world, hello", "hello", "bye"))
          """, "\"bye world, bye\"" },
        // an arithmetic expression evaluated with a fold over a grammar
        { """
          local space = lpeg.S(" \n\t")^0
          local Number = lpeg.C(lpeg.P"-"^-1 * lpeg.R("09")^1) / tonumber * space
          local TermOp = lpeg.C(lpeg.S("+-")) * space
          local FactorOp = lpeg.C(lpeg.S("*/")) * space
          local Open, Close = "(" * space, ")" * space
          local function eval(v1, op, v2)
            if op == "+" then return v1 + v2 elseif op == "-" then return v1 - v2
            elseif op == "*" then return v1 * v2 else return v1 // v2 end
          end
          local V = lpeg.V
          local G = lpeg.P{ "Exp",
            Exp = lpeg.Cf(V"Term" * lpeg.Cg(TermOp * V"Term")^0, eval),
            Term = lpeg.Cf(V"Factor" * lpeg.Cg(FactorOp * V"Factor")^0, eval),
            Factor = Number + Open * V"Exp" * Close,
          }
          G = space * G * -1
          return show(G:match("3 + 5*9 / (1+1) - 12"), G:match("3 +"))
          """, "13 nil" },
        // a match-time capture that jumps to a position of its choosing
        { """
          local p = lpeg.Cmt(lpeg.C(lpeg.R"09"^1), function(s, i, d) return i + tonumber(d), "skipped" end) * lpeg.C(1)
          return show(p:match("2abc"))
          """, "\"skipped\" \"c\"" },
        { "return show(lpeg.match(lpeg.Cmt(1, function() return false end), 'x'))", "nil" },
        { "return show(lpeg.match(lpeg.Cmt(lpeg.P'ab', function(s, i, m) return true, m, i end), 'abc'))", "\"ab\" 3" },
        // look-behind
        { """
          local p = (1 - lpeg.B"x" * "y")^0 * lpeg.Cp()
          return show(lpeg.match(lpeg.B"ab" * "c", "abc", 3), lpeg.match(lpeg.B"x" * "c", "abc", 3), p:match("aaxyz"))
          """, "4 nil 4" },
        // the other captures
        { "return show(lpeg.match(lpeg.Cp() * 'a' * lpeg.Cp(), 'a'))", "1 2" },
        { "return show(lpeg.match(lpeg.Cc(1, 'two') * lpeg.Carg(2), 'x', 1, 'ignored', true))", "1 \"two\" true" },
        { "return show(lpeg.match(lpeg.Cg(lpeg.C'a', 'k') * 'b' * lpeg.Cb'k', 'ab'))", "\"a\"" },
        { "return show(lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C'a', 'first') * lpeg.C'b'), 'ab'))", "{1=\"b\",first=\"a\"}" },
        { "return show(lpeg.match((lpeg.C'a' * lpeg.C'b') / '%2%1%0', 'ab'))", "\"baab\"" },
        { "return show(lpeg.match(lpeg.C'a' * lpeg.C'b' / 2, 'ab'), lpeg.match(lpeg.P'a' / 0, 'a'))", "\"b\" 2" },
        { "return show(lpeg.match(lpeg.C(1) / { a = 'A' }, 'a'), lpeg.match(lpeg.C(1) / { a = 'A' } * lpeg.Cp(), 'b'))", "\"A\" 2" },
        { "return show(lpeg.match((lpeg.R'09' / tonumber) * (',' * (lpeg.R'09' / tonumber % function(a, b) return a + b end))^0, '1,2,3'))", "6" },
        { "return show(lpeg.match(#lpeg.P'a' * lpeg.C(1), 'a'), lpeg.match(-lpeg.P'a' * 1, 'a'), lpeg.match(lpeg.P(-1), ''))", "\"a\" nil 1" },
        { "return show(lpeg.match(lpeg.P'ab'^-1 * lpeg.Cp(), 'ababab'), lpeg.match(lpeg.P'ab'^2, 'ab'))", "3 nil" },
        { "return show(lpeg.match(lpeg.P(3), 'ab'), lpeg.match(true, ''), lpeg.match(false, ''), lpeg.match('b', 'ab', 2), lpeg.match('b', 'ab', -1))", "nil 1 nil 3 3" },
        { "return show(lpeg.match(lpeg.S'ab'^1 - 'abc', 'abc'), lpeg.match(lpeg.R('az') - lpeg.S'aeiou', 'e'))", "nil nil" },
        { "local l = lpeg.locale() return show(lpeg.match(lpeg.C(l.alpha^1) * l.space^1 * lpeg.C(l.digit^1), 'abc  42'))", "\"abc\" \"42\"" },
        { "return show(lpeg.type(lpeg.P'a'), lpeg.type('a'), lpeg.version)", "\"pattern\" nil \"1.1.0\"" },
        // a grammar's left-recursive-looking rule that consumes first is fine; values survive composition
        { """
          local f = function(s) return s:upper() end
          local word = lpeg.C(lpeg.R'az'^1) / f
          local g = lpeg.P{ "list", list = lpeg.Ct(lpeg.V"item" * (',' * lpeg.V"item")^0), item = word + lpeg.Cc(false) }
          return show(g:match("ab,,cd"))
          """, "{1=\"AB\",2=false,3=\"CD\"}" },
    };

    /// <summary>
    /// The long subjects in TailCalls carry the point of those rows: 1000 nested calls already
    /// overflow the starting limit in the deep recursion test, so 100000 repeats pass only if a
    /// call in tail position leaves no entry behind. The chain of rules runs from 1 to 1000, then
    /// 999 and so on down to 2, which captures 'alo'.
    /// </summary>
    [Theory]
    [MemberData(nameof(ManualExamples))]
    [MemberData(nameof(TailCalls))]
    [MemberData(nameof(Semantics))]
    public void ManualExamplesMatch(string chunk, string expected)
    {
        // Some sums behind the Semantics rows: 'ab' 600000 times is 1200000 bytes with two values
        // each, hence 2400000 entries, letters at odd indexes and true at even ones. In the
        // accumulator row each 1 is folded with 2 into 3, so 200 bytes leave 200 values. The row
        // with p and q extends one choice in two ways and checks that neither sees the other's new
        // alternative.
        using var s = Create();
        Assert.Equal(expected, Run(s, chunk));
    }

    /// <summary>
    /// Each row pairs code with the end of its error message. Some patterns are refused when built,
    /// such as a rule that can reach itself without consuming: b starts with an optional 'y', so a
    /// calls b and b calls a at the same position. Others fail only when matched, such as a Cmt
    /// that returns 10 on a two-byte subject. The grammar of 1001 rules is refused, while TailCalls
    /// builds one of 1000 that must work.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "lpeg.P{ 'a', a = lpeg.V'a' * 'x' }", "rule 'a' may be left recursive" },
        { "lpeg.P{ 'a', a = lpeg.V'b' + 'x', b = lpeg.P'y'^-1 * lpeg.V'a' }", "rule 'a' may be left recursive" },
        { "local _ = (lpeg.P'a'^-1)^0", "loop body may accept empty string" },
        { "lpeg.P{ 's', s = lpeg.V'e'^0, e = lpeg.P'x'^-1 }", "loop body may accept empty string" },
        { "lpeg.P{ 's', s = lpeg.V'missing' }", "rule 'missing' undefined in given grammar" },
        { "lpeg.P{ 'start', other = 'x' }", "initial rule 'start' is not defined in given grammar" },
        { "lpeg.match(lpeg.V'x', 'x')", "rule 'x' used outside a grammar" },
        { "lpeg.B(lpeg.P'a'^1)", "pattern may not have fixed length" },
        { "lpeg.match(lpeg.Cmt(1, function() return 10 end), 'ab')", "invalid position returned by match-time capture" },
        { "lpeg.match(lpeg.Carg(1), 'x')", "reference to absent extra argument #1" },
        { "lpeg.match(lpeg.Cb'nope', 'x')", "back reference 'nope' not found" },
        { "lpeg.match(lpeg.Cs(lpeg.P'a' / function() return {} end), 'a')", "invalid replacement value (a table)" },
        { "lpeg.match(lpeg.C(1) / function() error('from the script', 0) end, 'a')", "from the script" },
        { "lpeg.P(nil)", "pattern expected, got nil" },
        { "lpeg.R('abc')", "range must have two characters" },
        { "lpeg.match({ lpeg.V{} }, '')", "rule '(a table)' undefined in given grammar" },
        { "lpeg.P{ [1] = lpeg.V{} }", "rule '(a table)' undefined in given grammar" },
        { "local g = { lpeg.P'a' } for i = 2, 1001 do g[i] = lpeg.P'b' end lpeg.P(g)", "grammar has too many rules" },
        { "lpeg.B(260)", "pattern too long to look behind" },
        { "lpeg.match(lpeg.P(1) / '%1', 'abc')", "invalid capture index (%1 in replacement string)" },
        { "lpeg.match(lpeg.Cmt(1, function() local t = {} for i = 1, 2^15 do t[i] = 2 end return table.unpack(t) end), 'abc')", "too many values returned by match-time capture" },
        { "lpeg.match(lpeg.Cmt(1, function() return 2.5 end), 'abc')", "number has no integer representation" },
        { "lpeg.match(lpeg.Cmt(1, function() return '2.5' end), 'abc')", "number has no integer representation" },
        { "lpeg.match(lpeg.Cmt(1, function() return {} end), 'abc')", "invalid return value from match-time capture (a table)" },
        { "lpeg.match(lpeg.Cmt(1, function() return 'x' end), 'abc')", "invalid return value from match-time capture (a string)" },
        { "lpeg.match(lpeg.Ct(lpeg.Cg(1, 0/0)), 'a')", "table index is NaN" },
        { "lpeg.match(lpeg.Cg(1, {}) * lpeg.Cb({}), 'a')", "back reference '(a table)' not found" },
        { "lpeg.match(lpeg.Cg(1, 23) * lpeg.Cb(23.5), 'a')", "back reference '23.5' not found" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void MistakesRaiseTheLibraryError(string code, string message)
    {
        using var s = Create();
        // The code runs in a function under pcall, so errors from building and from matching are
        // both caught. If nothing fails, the chunk returns 'no error', which ends with none of the
        // expected messages, and the assertion fails.
        var error = Run(s, "local ok, e = pcall(function() " + code + " end) return ok and 'no error' or tostring(e)");
        // Only the end is compared, since Lua may put a chunk name and line number before the
        // message.
        Assert.EndsWith(message, error);
    }

    /// <summary>Rules that end in a call, and choices whose first alternative can only fail at its first test, hold no backtrack entry: none of these grows the stack with the subject.</summary>
    public static TheoryData<string, string> TailCalls => new()
    {
        { "return show(lpeg.P{ 'a' * lpeg.V(1) + '' }:match(string.rep('a', 1000)))", "1001" },
        { "return show(lpeg.P{ 'a' * lpeg.V(1) + '' }:match(string.rep('a', 100000) .. 'b'))", "100001" },
        { "return show(lpeg.P{ 'a' * lpeg.V(1) + '' }:match(string.rep('a', 1 << 20)))", "1048577" },
        { "return show(lpeg.P{ lpeg.C'a' * lpeg.V(1) + lpeg.Cp() }:match(string.rep('a', 100000)) ~= nil)", "true" },
        { "return show(lpeg.match(lpeg.Ct(lpeg.P{ lpeg.C'a' * lpeg.V(1) + '' }), string.rep('a', 100000))[100000])", "\"a\"" },
        // a chain of 1000 rules, each calling the one before; the first calls the last
        { """
          local g = { lpeg.V(1000), lpeg.C"alo" }
          for i = 3, 1000 do g[i] = lpeg.V(i - 1) end
          local p = lpeg.P(g)
          return show(p:match("alo"), p:match("alo" .. string.rep("x", 100000)), p:match("al"))
          """, "\"alo\" \"alo\" nil" },
        // the search idiom: p anywhere in the subject
        { """
          local function anywhere(p) return lpeg.P{ p + 1 * lpeg.V(1) } end
          local long = string.rep("a", 100000)
          return show(anywhere("xyz"):match(long .. "xyz"), anywhere("xyz"):match(long), anywhere(lpeg.C"xyz" * lpeg.Cp()):match(long .. "xyz!"))
          """, "100004 nil \"xyz\" 100004" },
        { "return show(lpeg.P{ lpeg.S'ab' * lpeg.V(1) + lpeg.P'c' * lpeg.V(1) + -1 }:match(string.rep('abc', 40000)))", "120001" },
        // choices in a sequence that ends in a call: the sequence is the tail
        { "return show(lpeg.P{ 'S', S = ('a' + lpeg.P'b') * lpeg.V'T' + '', T = lpeg.V'S' }:match(string.rep('ab', 50000)))", "100001" },
    };

    /// <summary>Group names of any value but nil, for table captures and back references alike; and what look-ahead and match-time results give.</summary>
    public static TheoryData<string, string> Semantics => new()
    {
        { "local t = lpeg.Ct(lpeg.Cg(1, print) * lpeg.Cg(1, 23.5) * lpeg.Cg(1, io)):match'abcdefghij' return show(t[print], t[23.5], t[io])", "\"a\" \"b\" \"c\"" },
        { "local t = lpeg.Ct(lpeg.Cg(1, true) * lpeg.Cg(lpeg.C(1) * lpeg.C(1), 7)):match'abc' return show(t[true], t[7])", "\"a\" \"b\"" },
        { "return show(lpeg.match(lpeg.Cg(lpeg.C(1), io) * lpeg.Cg(lpeg.C(1), 23.5) * lpeg.Cb(io) * lpeg.Cb(23.5), 'ab'))", "\"a\" \"b\"" },
        { "local k = {} return show(lpeg.match(lpeg.Cg(lpeg.C(1), k) * lpeg.Cg(lpeg.C(1), 'k') * lpeg.Cb(k), 'ab'))", "\"a\"" },
        { "return show(lpeg.match(lpeg.Cg(lpeg.C(1), 1) * lpeg.Cb(1.0), 'ab'))", "\"a\"" },
        // #patt produces no captures
        { "return show(lpeg.P{ 'S'; S1 = lpeg.C'abc' + 3, S = #lpeg.V'S1' }:match'abc')", "1" },
        { "return show(lpeg.match(#lpeg.C'a' * lpeg.C(1), 'ab'), lpeg.match(lpeg.Ct(#lpeg.Cg(lpeg.C'a', 'k')), 'a'))", "\"a\" {}" },
        { "return show(lpeg.match(#(lpeg.C'a' * lpeg.Cp()) * lpeg.Cp(), 'a'))", "1" },
        // a numeric string is a position; true stays where it is
        { "return show(lpeg.match(lpeg.Cmt(1, function() return '3' end), 'abc'), lpeg.match(lpeg.Cmt(1, function() return true end), 'abc'))", "3 2" },
        { "return show(lpeg.match(lpeg.Cmt(1, function() return 3.0 end) * lpeg.Cp(), 'abc'))", "3" },
        // a table capture of more values than the stack holds; an accumulator folds into the value before it
        { "local t = lpeg.Ct((lpeg.C(1) * lpeg.Cc(true))^0):match(string.rep('ab', 600000)) return show(#t, t[1], t[2], t[2399999], t[2400000])", "2400000 \"a\" true \"b\" true" },
        { "local t = lpeg.Ct((lpeg.Cc(1) * (lpeg.P(1) * lpeg.Cc(2) % function(a, b) return a + b end))^0):match(string.rep('x', 200)) return show(#t, t[1], t[65], t[200])", "200 3 3 3" },
        // a choice of 100000 alternatives, built one at a time
        { "local p = lpeg.P(false) for i = 1, 100000 do p = p + lpeg.P('k' .. i .. ';') end return show(p:match('k100000;'), p:match('k7;'), p:match('k0;'))", "9 4 nil" },
        { "local p = lpeg.P(true) for i = 1, 100000 do p = p * lpeg.P(string.char(97 + i % 26)) end local s = {} for i = 1, 100000 do s[i] = string.char(97 + i % 26) end return show(p:match(table.concat(s)))", "100001" },
        { "local p, q = lpeg.P'a' + 'b', nil q = p + 'c' p = p + 'd' return show(p:match'c', p:match'd', q:match'c', q:match'd')", "nil 2 2 nil" },
    };

    /// <summary>Captures nested deeper than the host stack allows, and long capture lists, give the library's error or their values; the state goes on.</summary>
    public static TheoryData<string> DeepCaptures => new()
    {
        "local p = lpeg.P'x' for i = 1, N do p = lpeg.C(p) end return select('#', p:match('x'))",
        "local p = lpeg.P'x' for i = 1, N do p = lpeg.Ct(p) end return type(p:match('x'))",
        "local p = lpeg.P'x' for i = 1, N do p = lpeg.Cs(p) end return #p:match('x')",
        "local p = lpeg.C'x' for i = 1, N do p = p / '%1' end return #p:match('x')",
        "local p = lpeg.C'x' for i = 1, N do p = lpeg.Cg(p) end return select('#', p:match('x'))",
        "local p = lpeg.C'x' for i = 1, N do p = lpeg.Cs(lpeg.C(1) * p) end return #p:match(string.rep('x', N + 1))",
        "return #lpeg.Cs((lpeg.C(1) / '%1')^0):match(string.rep('a', N * 10))",
        "return #(lpeg.C(1)^0 / '%1'):match(string.rep('a', N * 10))",
        "return #lpeg.Cs((lpeg.P(1) / '%0' + 1)^0):match(string.rep('a', N * 10))",
        "return #lpeg.Ct(lpeg.C(1)^0):match(string.rep('a', N * 10))",
    };

    /// <summary>
    /// Two outcomes pass: the row finishes, or it raises one of the three messages below. The
    /// values of a row that finishes are not compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeepCaptures))]
    public void DeepCapturesGiveAnErrorOrTheirValues(string chunk)
    {
        using var s = Create();
        // N is the nesting depth in the first rows; the flat rows multiply it by 10, so their
        // longest subject has 2000000 bytes.
        foreach (int n in new[] { 20000, 200000 })
        {
            var r = s.DoString("N = " + n + " local ok, e = pcall(function() " + chunk + " end) return ok, e");
            if (r[0] is false) Assert.Matches("pattern too complex|too many nested captures|too many captures", (string)r[1]!);
            // Matching again in the same state shows that it is still usable after a failure. In
            // Lua * and / have equal precedence and group to the left, so / 2 applies to both
            // captures and picks the second, 'b'.
            Assert.Equal("\"b\"", Run(s, "return show(lpeg.match(lpeg.C'a' * lpeg.C'b' / 2, 'ab'))"));
        }
    }

    /// <summary>
    /// A plain backtracking interpreter of a few pattern forms, written straight from their meaning, and
    /// the pattern built from the same description: they must agree on every subject over "abc" up to
    /// five bytes. A description is a form and its operands: lit, set, any, T (true), seq, alt, rep (at
    /// least n), not, and (#), cap (C), call (V) and grammar (its rules).
    /// </summary>
    private const string Interpreter = """
local function truncate(caps, n) for x = #caps, n + 1, -1 do caps[x] = nil end end
local function ref(g, p, s, i, caps)
  local k = p[1]
  if k == "lit" then return s:sub(i, i + #p[2] - 1) == p[2] and i + #p[2] or nil
  elseif k == "set" then local ch = s:sub(i, i) return ch ~= "" and p[2]:find(ch, 1, true) and i + 1 or nil
  elseif k == "any" then return i + p[2] - 1 <= #s and i + p[2] or nil
  elseif k == "T" then return i
  elseif k == "seq" then
    for j = 2, #p do i = ref(g, p[j], s, i, caps) if not i then return nil end end
    return i
  elseif k == "alt" then
    local n = #caps
    for j = 2, #p do
      local r = ref(g, p[j], s, i, caps)
      if r then return r end
      truncate(caps, n)
    end
    return nil
  elseif k == "rep" then
    local count = 0
    while true do
      local n = #caps
      local r = ref(g, p[2], s, i, caps)
      if not r then truncate(caps, n) break end
      count, i = count + 1, r
    end
    return count >= p[3] and i or nil
  elseif k == "not" or k == "and" then
    local n = #caps
    local r = ref(g, p[2], s, i, caps)
    truncate(caps, n)
    if (r ~= nil) == (k == "and") then return i end
    return nil
  elseif k == "cap" then
    local n = #caps
    caps[n + 1] = false
    local r = ref(g, p[2], s, i, caps)
    if not r then truncate(caps, n) return nil end
    caps[n + 1] = s:sub(i, r - 1)
    return r
  elseif k == "call" then return ref(g, g[p[2]], s, i, caps)
  elseif k == "grammar" then return ref(p, p[2], s, i, caps)
  end
end
local function build(p)
  local k = p[1]
  if k == "lit" or k == "any" then return lpeg.P(p[2])
  elseif k == "set" then return lpeg.S(p[2])
  elseif k == "T" then return lpeg.P(true)
  elseif k == "seq" or k == "alt" then
    local r = build(p[2])
    for j = 3, #p do if k == "seq" then r = r * build(p[j]) else r = r + build(p[j]) end end
    return r
  elseif k == "rep" then return build(p[2])^p[3]
  elseif k == "not" then return -build(p[2])
  elseif k == "and" then return #build(p[2])
  elseif k == "cap" then return lpeg.C(build(p[2]))
  elseif k == "call" then return lpeg.V(p[2] - 1)
  elseif k == "grammar" then
    local g = {}
    for j = 2, #p do g[j - 1] = build(p[j]) end
    return lpeg.P(g)
  end
end
function compare(description)
  local pattern = build(description)
  local subjects, letters = { "" }, { "a", "b", "c" }
  for n = 1, 5 do
    for i = 1, #subjects do
      if #subjects[i] == n - 1 then for _, l in ipairs(letters) do subjects[#subjects + 1] = subjects[i] .. l end end
    end
  end
  for _, s in ipairs(subjects) do
    local caps = {}
    local r = ref(nil, description, s, 1, caps)
    local expected = r == nil and "nil" or #caps > 0 and show(table.unpack(caps)) or tostring(r)
    local got = show(lpeg.match(pattern, s))
    if got ~= expected then return s .. ": " .. got .. " where " .. expected end
  end
  return "agree"
end
""";

    /// <summary>
    /// Each row is a Lua table constructor that both ref and build read. Index 1 holds the form's
    /// name, so a grammar's rules start at 2: { 'call', 2 } means the first rule, which build
    /// writes as lpeg.V(1). For the first row on 'aab', ref takes two a's, then T accepts at 3, so
    /// the expected text is 3. The body of a rep must consume at least one byte; build runs before
    /// ref, so lpeg raises its empty-loop error before ref could loop forever.
    /// </summary>
    public static TheoryData<string> InterpretedShapes => new()
    {
        // rules ending in a call, choices taken on their head test or first byte, the search idiom
        "{ 'grammar', { 'alt', { 'seq', { 'lit', 'a' }, { 'call', 2 } }, { 'T' } } }",
        "{ 'grammar', { 'alt', { 'seq', { 'set', 'ab' }, { 'call', 2 } }, { 'seq', { 'lit', 'c' }, { 'call', 2 } }, { 'not', { 'any', 1 } } } }",
        "{ 'grammar', { 'alt', { 'cap', { 'lit', 'bc' } }, { 'seq', { 'any', 1 }, { 'call', 2 } } } }",
        "{ 'grammar', { 'alt', { 'seq', { 'lit', 'a' }, { 'call', 2 }, { 'lit', 'b' } }, { 'T' } } }",
        "{ 'grammar', { 'alt', { 'seq', { 'call', 3 }, { 'call', 2 } }, { 'T' } }, { 'alt', { 'cap', { 'lit', 'a' } }, { 'lit', 'bc' } } }",
        "{ 'grammar', { 'alt', { 'seq', { 'alt', { 'lit', 'a' }, { 'lit', 'cb' } }, { 'call', 2 } }, { 'cap', { 'T' } } } }",
        "{ 'grammar', { 'alt', { 'seq', { 'not', { 'lit', 'c' } }, { 'any', 1 }, { 'call', 2 } }, { 'T' } } }",
        "{ 'grammar', { 'call', 3 }, { 'call', 4 }, { 'alt', { 'seq', { 'cap', { 'set', 'ab' } }, { 'call', 2 } }, { 'lit', 'c' } } }",
        "{ 'alt', { 'seq', { 'cap', { 'set', 'ab' } }, { 'lit', 'c' } }, { 'seq', { 'lit', 'a' }, { 'cap', { 'lit', 'b' } } }, { 'any', 1 } }",
        "{ 'alt', { 'seq', { 'lit', 'ab' }, { 'cap', { 'lit', 'c' } } }, { 'seq', { 'lit', 'b' }, { 'cap', { 'any', 1 } } }, { 'cap', { 'lit', 'c' } } }",
        "{ 'alt', { 'rep', { 'cap', { 'set', 'ab' } }, 1 }, { 'lit', 'c' } }",
        "{ 'rep', { 'alt', { 'cap', { 'seq', { 'lit', 'a' }, { 'rep', { 'lit', 'b' }, 0 } } }, { 'any', 1 } }, 0 }",
        "{ 'alt', { 'seq', { 'lit', 'a' }, { 'rep', { 'set', 'ab' }, 2 } }, { 'seq', { 'lit', 'a' }, { 'cap', { 'T' } } }, { 'T' } }",
        // look-ahead keeps no captures
        "{ 'seq', { 'and', { 'cap', { 'lit', 'a' } } }, { 'cap', { 'any', 1 } } }",
        "{ 'seq', { 'rep', { 'seq', { 'and', { 'cap', { 'set', 'ab' } } }, { 'cap', { 'any', 1 } } }, 0 }, { 'not', { 'any', 1 } } }",
    };

    /// <summary>
    /// compare builds the pattern once and tries 364 subjects: the empty one, then 3, 9, 27, 81 and
    /// 243 of one to five letters. ref returns the next position or nil and collects captures in
    /// caps, where a slot is reserved before the inner pattern runs, so an outer capture comes
    /// before those inside it. A failed alternative or loop pass cuts caps back to its old length,
    /// and look-ahead does so even on success. The expected text is the captures if there are some,
    /// otherwise the position.
    /// </summary>
    [Theory]
    [MemberData(nameof(InterpretedShapes))]
    public void MatchesAgreeWithAPlainInterpreter(string description)
    {
        using var s = Create();
        // This chunk uses lpeg and show, which Create has already set, and leaves compare as a
        // global for the next call.
        s.DoString(Interpreter, "interpreter");
        // The row is pasted in as source text. On a mismatch compare returns the first differing
        // subject with both answers, in the form 'aab: 2 where 3', which then shows in the
        // assertion failure.
        Assert.Equal("agree", Run(s, "return compare(" + description + ")"));
    }

    [Fact]
    public void CaptureRecordsCountAgainstTheMemoryLimit()
    {
        // The limit is 64 MiB. The first subject below takes 16 MiB as a string, which leaves at
        // most 48 MiB for 16777216 captures, or 3 bytes each.
        using var s = new LuaState(64L << 20);
        s.OpenLibs();
        s.DoString(Helpers, "helpers");
        // The first subject has no 'z', so with enough memory the match would simply fail and
        // pcall would return true and nil; false shows that an error was raised. The second match
        // returns 1000 captures, of which r[2] is the first.
        var r = s.DoString("""
local subject = string.rep("a", 16 << 20)
local ok, e = pcall(lpeg.match, lpeg.C"a"^0 * "z", subject)
return ok, e, lpeg.match(lpeg.C"a"^0 * "z", string.rep("a", 1000) .. "z")
""");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("not enough memory for captures", (string)r[1]!);
        Assert.Equal("a", r[2]);
        // Both counts must agree once the refused match and the small one are over, so neither may
        // leave its capture memory on one count alone.
        var (budget, lua) = s.MemoryCounts;
        Assert.Equal(lua, budget);
    }

    /// <summary>
    /// The ')' after the optional V(1) keeps the call out of tail position, so each '(' holds an
    /// entry until its ')' is matched.
    /// </summary>
    [Fact]
    public void DeepRecursionHitsTheBacktrackLimitAndARaisedLimitLetsItThrough()
    {
        using var s = Create();
        // The first match runs under the starting limit because setmaxstack comes after it. The
        // same pattern object then succeeds, so the limit must apply when matching and not be
        // fixed when the pattern is built.
        var r = s.DoString("""
local b = lpeg.P{ "(" * lpeg.V(1)^-1 * ")" }
local deep = string.rep("(", 1000) .. string.rep(")", 1000)
local ok, e = pcall(lpeg.match, b, deep)
lpeg.setmaxstack(5000)
return ok, e, lpeg.match(b, deep)
""");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("backtrack stack overflow", (string)r[1]!);
        // 1000 opening and 1000 closing brackets make 2000 bytes, so the match ends at 2001.
        // Convert takes the boxed number whether it is a double or a long.
        Assert.Equal(2001L, Convert.ToInt64(r[2]));
    }

    /// <summary>
    /// In .NET a real stack overflow cannot be caught and ends the process, so reaching the
    /// assertions already shows that matching stopped itself in time.
    /// </summary>
    [Fact]
    public void HostStackRunningOutIsTheSameErrorNotACrash()
    {
        using var s = Create();
        // The limit of 100000000 is far above the 3000000 nested levels, so the host stack runs
        // short before the counted limit is reached.
        var r = s.DoString("""
lpeg.setmaxstack(100000000)
local b = lpeg.P{ "(" * lpeg.V(1)^-1 * ")" }
local n = 3000000
return pcall(lpeg.match, b, string.rep("(", n) .. string.rep(")", n))
""");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("backtrack stack overflow", (string)r[1]!);
    }

    [Fact]
    public void PatternsAreCollectedAndTheirValuesStayWithThem()
    {
        using var s = Create();
        // calls and f are locals of the do block, so after it only the pattern p keeps f alive,
        // while the 2000 patterns from the loop are garbage. Two collections are run because Lua
        // frees an object with a finalizer only in a cycle after the one that finds it dead.
        var r = s.DoString("""
local p
do
  local calls = 0
  local f = function(c) calls = calls + 1 return c .. calls end
  p = (lpeg.C(1) / f)^0
  for i = 1, 2000 do local _ = lpeg.P(function() return true end) * lpeg.Cc(i) end
end
collectgarbage() collectgarbage()
return show(lpeg.match(lpeg.Ct(p), "ab"))
""");
        // f numbers its calls, so 'a' becomes a1 and 'b' becomes b2. Losing f to the collector, or
        // mixing it up with a discarded pattern's function, would break this result.
        Assert.Equal("{1=\"a1\",2=\"b2\"}", r[0]);
    }
}
