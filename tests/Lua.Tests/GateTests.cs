using LuaBridge;

namespace Lua.Tests;

public class GateTests
{
    [Fact]
    public void TwoThreadsEnteringThroughTheGateNeverCorruptTheState()
    {
        using var s = Fixture.Create();
        s.OpenLibs();
        s.DoString("""
            count = 0
            function Update(dt, udt) count = count + Probe.Add(dt, udt) end
            function MatchThreadLoop() local f = Frame.New() f.time = 1 count = count + f.time end
            """);
        var update = s.GetFunction("Update")!;
        var loop = s.GetFunction("MatchThreadLoop")!;
        var stop = DateTime.UtcNow.AddSeconds(2);
        long mainCalls = 0, matchCalls = 0;
        Exception? failure = null;

        var match = new Thread(() =>
        {
            try
            {
                while (DateTime.UtcNow < stop)
                {
                    loop.Call();
                    s.CallFunction("bit.band", 1, 1);
                    matchCalls++;
                }
            }
            catch (Exception e) { failure = e; }
        });
        match.Start();
        while (DateTime.UtcNow < stop)
        {
            update.Call(0.5, 0.5);
            if (++mainCalls % 1000 == 0) s.Collect();
        }
        match.Join();

        Assert.Null(failure);
        Assert.True(matchCalls > 0 && mainCalls > 0);
        Assert.Equal((double)(mainCalls + matchCalls), s.GetGlobal("count"));
        Assert.Equal(0, Fixture.Top(s));
    }
}
