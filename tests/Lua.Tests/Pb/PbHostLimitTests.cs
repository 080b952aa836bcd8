/*
 * Runs a state under a 16 MiB limit and pushes it past that limit in two places: while pb.decode
 * builds its result, and while the host hands a byte buffer over. Reply makes the protobuf bodies
 * for the first test. Both tests then use the same state again, to show that the failure left it
 * working.
 */
using Google.Protobuf;
using LuaBridge;
using Lua.Tests.Pb.Wire;

namespace Lua.Tests.Pb;

/// <summary>What a decode or an encode builds counts against the state's memory limit, and what a script does meanwhile cannot break it.</summary>
public class PbHostLimitTests
{
    /// <summary>
    /// 16777216 bytes, or 16384 in the kilobytes that MemoryKb reports.
    /// </summary>
    private const long Cap = 16L << 20;

    /// <summary>Replies far larger decoded than the cap: many tables, one long list, many strings, one long string.</summary>
    public static TheoryData<string> LargeReplies => ["items", "packed", "tags", "text"];

    private static byte[] Reply(string kind)
    {
        var o = new Outer();
        switch (kind)
        {
            case "items": for (int i = 0; i < 300_000; i++) o.Items.Add(new Inner { Id = i }); break;
            case "packed": for (int i = 0; i < 3_000_000; i++) o.PackedInts.Add(1); break;
            case "tags": for (int i = 0; i < 600_000; i++) o.Tags.Add("t"); break;
            // The body and the string decoded from it take 9 MiB each: one fits under the cap, the
            // two together do not.
            default: o.Text = new string('x', 9 << 20); break;
        }
        return o.ToByteArray();
    }

    [Theory]
    [MemberData(nameof(LargeReplies))]
    public void A_reply_too_large_for_the_cap_fails_the_decode_with_not_enough_memory_and_the_state_goes_on(string kind)
    {
        using var s = PbFixture.Create(memoryLimitBytes: Cap);
        // The pcall is inside Lua, so the failure comes back as text starting with false and the
        // host call itself succeeds.
        s.DoString("function Decode(bytes) local ok, e = pcall(pb.decode, 'fixture.Outer', bytes) return tostring(ok) .. ': ' .. tostring(e) end");
        using var decode = s.GetFunction("Decode")!;
        decode.BeginPCall();
        decode.PushByteBuffer(Reply(kind));
        decode.PCall();
        string result = decode.CheckString()!;
        decode.EndPCall();
        Assert.StartsWith("false: ", result);
        Assert.Contains("not enough memory", result);
        // Collecting first frees what the failed decode had built, so that the figures below show
        // what is still held.
        s.Collect();
        Assert.True(s.MemoryKb < Cap / 1024);
        var (budget, lua) = s.MemoryCounts;
        Assert.Equal(lua, budget);
        Assert.Equal(3.0, s.DoString("return pb.decode('fixture.Inner', pb.encode('fixture.Inner', { id = 3 })).id")[0]);
    }

    [Fact]
    public void A_body_larger_than_the_cap_is_refused_before_it_reaches_the_script()
    {
        using var s = new LuaState(Cap);
        s.DoString("function Take(n, b) Taken = #b end");
        using var take = s.GetFunction("Take")!;
        take.BeginPCall();
        var e = Assert.Throws<LuaException>(() => take.PushByteBuffer(new byte[20 << 20]));
        Assert.Contains("not enough memory", e.Message);
        // The refused push must leave the stack empty although the test makes no EndPCall.
        Assert.Equal(0, Fixture.Top(s));
        take.Call(1, new byte[1 << 20]);
        Assert.Equal(1.0 * (1 << 20), s.GetGlobal("Taken"));
    }
}
