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

    /// <summary>
    /// One thread leaves and re-enters the gate in a tight loop; another comes to wait many times.
    /// Each time the waiter is let in before the looping thread's next entry, counted in entries.
    /// </summary>
    [Fact]
    public void AWaiterGetsInBeforeTheLeavingThreadEntersAgain()
    {
        var gate = new LuaGate();
        long entries = 0;
        long seenWaiterAt = -1;
        bool done = false;
        Exception? failure = null;
        var looper = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref done))
                {
                    using (gate.Enter())
                    {
                        long n = ++entries;
                        if (gate.WaiterCount > 0 && Volatile.Read(ref seenWaiterAt) < 0)
                            Volatile.Write(ref seenWaiterAt, n);
                        Thread.SpinWait(200);
                    }
                }
            }
            catch (Exception e) { failure = e; }
        });
        looper.Start();
        int waited = 0;
        var overtakes = new List<long>();
        try
        {
            // the looping thread must be running before the rounds count; a busy machine can start it late
            Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref entries) > 0, TimeSpan.FromSeconds(30)));
            for (int round = 0; round < 100_000 && waited < 200; round++)
            {
                Volatile.Write(ref seenWaiterAt, -1);
                using (gate.Enter())
                {
                    long seen = Volatile.Read(ref seenWaiterAt);
                    if (seen >= 0)
                    {
                        waited++;
                        overtakes.Add(entries - seen);
                    }
                }
                Thread.SpinWait(1000);
            }
        }
        finally
        {
            Volatile.Write(ref done, true);
            Assert.True(looper.Join(TimeSpan.FromSeconds(30)));
        }
        Assert.Null(failure);
        Assert.True(waited > 0);
        // the entry that saw the waiter was the looping thread's last one before the waiter got in
        Assert.All(overtakes, n => Assert.Equal(0, n));
    }

    /// <summary>
    /// The thread that made the gate keeps its turn between entries; another thread must still get in,
    /// whether it comes while the maker is outside or inside (then as soon as the maker leaves).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnotherThreadGetsTheTurnTheMakingThreadKeeps(bool makerInside)
    {
        var gate = new LuaGate();
        using (gate.Enter()) { } // the maker's turn is kept from here on
        bool otherInside = false;
        var entered = new ManualResetEventSlim();
        if (makerInside) gate.Acquire();
        var other = new Thread(() =>
        {
            using (gate.Enter())
            {
                Volatile.Write(ref otherInside, true);
                entered.Set();
            }
        });
        other.Start();
        if (makerInside)
        {
            Assert.True(SpinWait.SpinUntil(() => gate.WaiterCount == 1, TimeSpan.FromSeconds(30)));
            Assert.False(Volatile.Read(ref otherInside));
            gate.Release();
        }
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));
        // and the maker comes back in after it
        using (gate.Enter()) Assert.True(gate.IsHeldByCurrentThread);
    }

    [Fact]
    public void OnlyTheHolderMayReleaseTheGate()
    {
        var gate = new LuaGate();
        using (gate.Enter()) { }
        Assert.Throws<SynchronizationLockException>(gate.Release); // the maker's kept turn is not a hold
        gate.Acquire();
        Exception? fromOther = null;
        var other = new Thread(() =>
        {
            try { gate.Release(); }
            catch (Exception e) { fromOther = e; }
        });
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));
        Assert.IsType<SynchronizationLockException>(fromOther);
        Assert.True(gate.IsHeldByCurrentThread);
        gate.Release();
    }
}
