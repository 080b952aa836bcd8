/*
 * Runs a Lua function, MatchThreadLoop, as the producer on the engine thread while the test thread
 * uses the same LuaState. The constructor binds the C# types into the state and attaches a
 * MatchThreadRunner, after which GameController.Start leads to the script's loop. The tests cover
 * frame delivery while both threads run Lua, the unwinding of a stopped script, failing or missing
 * loops, and the refusal to run under a held gate. Results come back through Lua globals, DataHub
 * and the captured log.
 */
using System.Collections.Concurrent;
using Engine;
using LuaBridge;
using Vardek.Display;
using Vardek.Game;

namespace Client.Tests;

/// <summary>The script producer on the match engine thread, sharing the one Lua state with the main loop.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchThreadRunnerTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);
    private readonly LogCapture _log;
    private readonly LuaState _state = new();
    private readonly MatchThreadRunner _runner;

    public MatchThreadRunnerTests()
    {
        MatchTestState.Reset(frameTime: 1f / 60f);
        _log = new LogCapture();
        LuaBinder.Bind(_state);
        _runner = new MatchThreadRunner(_state);
        // Needed before any Start here, since attaching is what makes the engine thread run the
        // script's loop.
        _runner.Attach();
    }

    public void Dispose()
    {
        MatchTestState.Reset();
        // The runner works on the Lua state, so it is disposed before the state is.
        _runner.Dispose();
        _state.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Every_published_frame_reaches_the_main_loop_while_it_runs_scripts_every_frame()
    {
        const int total = 10_000;
        // Frame i carries x = i - 1 and is queued before its time is published, every 50th frame:
        // frame 50 publishes 0.5. At frames 1 and 5001 the producer waits until Update has run
        // three more times; if 10 s pass first, it sets starved. Each Update makes 51 short-lived
        // tables, giving the garbage collector work while both threads use the state.
        _state.DoString("""
            local D = Vardek.Display
            function MatchThreadLoop()
              local DataHub = D.DataHub
              for i = 1, 10000 do
                if i == 1 or i == 5001 then
                  -- the main loop's Update runs while the producer waits inside its loop
                  local until_, limit = updates + 3, os.time() + 10
                  while updates < until_ and os.time() < limit do DataHub.GameSleep() end
                  starved = starved or updates < until_
                end
                local f = D.Frame.New()
                f.time = i * 0.01
                f.position = { x = i - 1, y = 0 }
                DataHub.PlayerMovementEnqueue(3, f)
                if i % 50 == 0 then DataHub.SetLatestTime(i * 0.01) end
              end
            end
            updates = 0
            function Update()
              updates = updates + 1
              local garbage = {}
              for i = 1, 50 do garbage[i] = { i, tostring(i) } end
              return D.DataHub.latestTime, D.DataHub.GetMatchTime()
            end
            """);
        using LuaFunction update = _state.GetFunction("Update")!;

        Assert.True(GameController.Start());
        int seen = 0;
        var deadline = DateTime.UtcNow + Long;
        while (seen < total && DateTime.UtcNow < deadline)
        {
            // published in Lua: every frame up to it is queued
            double latest = Convert.ToDouble(update.Invoke()[0]);
            while (DataHub.playerMovementQueue[3].TryDequeue(out Frame frame))
            {
                Assert.Equal(seen, (int)frame.position.x); // in order, none twice, none lost
                seen++;
            }
            // The published time was fetched before the draining, so its frames must be out by
            // now. A published 0.5 needs 50 frames; 49 would give 0.49 and fail.
            Assert.True(seen * 0.01 >= latest - 0.001, $"published {latest} but only {seen} frames queued");
        }

        Assert.Equal(total, seen);
        Assert.True(GameController.JoinEngineThread(Long));
        Assert.False(DataHub.isRunning);
        // The global stays nil when both waits were served, and nil is not true.
        Assert.False(_state.GetGlobal("starved") is true);
        Assert.Contains(_log.Infos, l => l.StartsWith("Engine thread ended. Time: ", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    // the next queue call raises "match stopped"; the script may see it and clean up
    [InlineData("""
        local ok, err = pcall(function() while true do Vardek.Display.DataHub.GameSleep() end end)
        stoppedWith = err
        """, "stoppedWith", "match stopped")]
    // a stretch without queue calls ends at its slice: the coroutine is closed and its pending closes run
    [InlineData("""
        local guard <close> = setmetatable({}, { __close = function() stoppedWith = "closed" end })
        local n = 0
        while true do n = n + 1 end
        """, "stoppedWith", "closed")]
    public void A_stop_unwinds_the_script_loop_and_a_restart_begins_a_new_one(string body, string global, string expected)
    {
        // The body becomes the rest of MatchThreadLoop. Setting running comes first, so the test
        // stops the script only once it is inside the loop.
        _state.DoString("starts = 0 function MatchThreadLoop() starts = starts + 1 running = true " + body + " end");
        Assert.True(GameController.Start());
        Assert.True(SpinWait.SpinUntil(() => _state.GetGlobal("running") is true, Long));

        GameController.Stop();

        Assert.True(GameController.JoinEngineThread(Long));
        // An unset global reads as null and becomes an empty text, so a script that never cleaned
        // up fails here as a plain mismatch.
        Assert.Contains(expected, (string?)_state.GetGlobal(global) ?? "");
        Assert.False(DataHub.isRunning);
        Assert.Empty(_log.Errors);

        // Clears the marks of the first run, or the next wait would pass on the old running. The
        // starts counter is kept, which is why the second run must bring it to 2.
        _state.DoString("running = false stoppedWith = nil");
        Assert.True(GameController.Start());
        Assert.True(SpinWait.SpinUntil(() => _state.GetGlobal("running") is true, Long));
        Assert.Equal(2.0, _state.GetGlobal("starts"));
        GameController.Stop();
        Assert.True(GameController.JoinEngineThread(Long));
    }

    /// <summary>
    /// An error raised by the script and an exception thrown by a hub call (side index 11) both end
    /// up as a logged failure. A missing function is no failure: the thread ends with its normal
    /// message.
    /// </summary>
    [Theory]
    [InlineData("function MatchThreadLoop() Vardek.Display.DataHub.SetLatestTime(4) error('boom') end", LogType.Error, "Engine thread failed: ", "boom")]
    [InlineData("function MatchThreadLoop() Vardek.Display.DataHub.PlayerEnqueue(11, Vardek.Display.Action.New()) end", LogType.Error, "Engine thread failed: ", "side index 11")]
    [InlineData("MatchThreadLoop = nil", LogType.Log, "Engine thread ended. Time: ", "ms")]
    public void A_failing_or_missing_loop_ends_the_delivery(string chunk, LogType logType, string logStart, string logPart)
    {
        _state.DoString(chunk);
        Assert.True(GameController.Start());
        Assert.True(GameController.JoinEngineThread(Long));

        Assert.False(DataHub.isRunning);
        Assert.Contains(_log.Texts(logType), l => l.StartsWith(logStart, StringComparison.Ordinal) && l.Contains(logPart, StringComparison.Ordinal));
        Assert.Equal(1.0, _state.DoString("return 1")[0]); // the state is still usable on the main thread
    }

    [Fact]
    public void The_loop_is_refused_under_a_held_gate_where_it_could_never_give_way()
    {
        _state.DoString("function MatchThreadLoop() ran = true end");
        // The gate is held by the very thread that calls Run, and Run throws before the script
        // begins, so ran stays nil. Once the gate is released, the same direct call runs the loop
        // on the test thread.
        using (_state.Gate.Enter())
            Assert.Throws<InvalidOperationException>(_runner.Run);
        Assert.Null(_state.GetGlobal("ran"));
        _runner.Run();
        Assert.Equal(true, _state.GetGlobal("ran"));
    }
}
