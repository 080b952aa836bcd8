/*
 * Runs GameController's engine thread with small producer loops written as lambdas and checks what
 * the main loop sees of them through DataHub. Start runs GameController.MatchLoop on a thread of
 * its own, where it queues records and then publishes a time. The test body plays the main thread:
 * it drains the queues, or interrupts the producer with Stop, Reset or a second Start.
 * GameController and DataHub are static, so the constructor resets them before each test and
 * Dispose resets them after it. Waits carry a time limit, so a thread that hangs shows as a failed
 * assertion.
 */
using System.Collections.Concurrent;
using Engine;
using Vardek.Display;
using Vardek.Game;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public class MatchEngineThreadTests : IDisposable
{
    /// <summary>
    /// An upper limit for each wait, not an expected duration: a passing test goes on as soon as
    /// its condition holds. Producers meant to outlast such a wait block for three times as long,
    /// 60 s.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(20);
    private readonly LogCapture _log;
    /// <summary>
    /// Keeps the order of the flags, and is concurrent so that whichever thread raises a flag can
    /// record it while the test thread carries on.
    /// </summary>
    private readonly ConcurrentQueue<bool> _clearIntervalFlags = new();

    public MatchEngineThreadTests()
    {
        MatchTestState.Reset(frameTime: 1f / 60f);
        _log = new LogCapture();
        GameController.ClearIntervalFlagChanged = flag => _clearIntervalFlags.Enqueue(flag);
    }

    public void Dispose()
    {
        // The hook is static and would go on feeding this instance's queue during later tests. It
        // is cleared before the reset, so a flag raised by the reset is not recorded either.
        GameController.ClearIntervalFlagChanged = null;
        MatchTestState.Reset();
        _log.Dispose();
    }

    [Fact]
    public void Every_published_frame_reaches_the_main_loop_once()
    {
        const int total = 10_000;
        int produced = 0;
        GameController.MatchLoop = () =>
        {
            // Each call queues up to 100 frames and the 100th call returns false. The x position
            // is the frame's index and the time is one step ahead of it: frame 0 has x 0 and time
            // 0.01.
            for (int i = 0; i < 100 && produced < total; i++, produced++)
                DataHub.PlayerMovementEnqueue(3, new Frame { time = (produced + 1) * 0.01f, position = new Vector2(produced, 0) });
            // Publishing must come after the queueing. After the first batch this says 1.0, the
            // time of frame 99; said any earlier, the reader could see a time whose frames are not
            // queued yet.
            DataHub.SetLatestTime(produced * 0.01f);
            return produced < total;
        };
        // All 22 executor slots stay null, so the scheduler's frame calls run with no player
        // executor to drive.
        var scheduler = new BehaviorScheduler(new PlayerActionExecutor?[22], new PlayerUpperBodyExecutor?[22]);

        Assert.True(GameController.Start());
        int seen = 0;
        var deadline = DateTime.UtcNow + Long;
        while (seen < total && DateTime.UtcNow < deadline)
        {
            float latest = DataHub.latestTime; // acquire: what is published is queued
            scheduler.UpdateFunction();
            scheduler.LateUpdateFunction();
            while (DataHub.playerMovementQueue[3].TryDequeue(out Frame frame))
            {
                Assert.Equal(seen, (int)frame.position.x); // in order, none twice, none lost
                seen++;
            }
            // The time was read before the queue was drained, so its frames must all have been
            // seen. With 1.0 published, 100 frames pass, while 99 give 0.99 and fail; the 0.001
            // only absorbs float rounding.
            Assert.True(seen * 0.01f >= latest - 0.001f, $"published {latest} but only {seen} frames queued");
        }

        Assert.Equal(total, seen);
        Assert.True(GameController.JoinEngineThread(Long));
        Assert.False(DataHub.isRunning);
        // One run raises the flag exactly twice, false first and true last.
        Assert.Equal([false, true], _clearIntervalFlags);
        Assert.Contains(_log.Infos, l => l.StartsWith("Engine thread ended. Time: ", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_stop_unwinds_the_producer_at_its_next_queue_call()
    {
        using var producing = new ManualResetEventSlim();
        // Only the engine thread writes this count and the test reads it after the join, so it
        // needs no interlocked access.
        int callsAfterStop = 0;
        GameController.MatchLoop = () =>
        {
            while (true) // a producer that never returns on its own
            {
                producing.Set();
                // NeedToStop is asked only for the count and the loop goes on regardless. What
                // ends the thread is GameSleep, which throws once the match is stopped.
                if (GameController.NeedToStop())
                    callsAfterStop++;
                DataHub.GameSleep();
            }
        };
        Assert.True(GameController.Start());
        Assert.True(producing.Wait(Long));

        GameController.Stop();

        Assert.True(GameController.JoinEngineThread(Long));
        Assert.False(GameController.IsEngineThreadAlive);
        // The stop can land on either side of the NeedToStop check. Before it, the count reaches 1
        // and GameSleep then unwinds; after it, GameSleep unwinds with the count still 0. A 2
        // would mean a queue call let a stopped producer pass.
        Assert.InRange(callsAfterStop, 0, 1);
        Assert.False(DataHub.isRunning); // ended: the playback plays out its buffer
        Assert.Contains("Engine thread stopped: match stopped", _log.Infos);
        DataHub.GameSleep(); // the main thread is never refused
    }

    [Fact]
    public void A_restart_waits_for_the_old_producer_before_the_new_one_runs()
    {
        int generation = 0;
        // Holds the generations that are inside the loop right now; a second entry means that two
        // producers ran side by side.
        var running = new ConcurrentDictionary<int, int>();
        int overlaps = 0;
        GameController.MatchLoop = () =>
        {
            int mine = Interlocked.Increment(ref generation);
            running[mine] = 1;
            if (running.Count > 1)
                Interlocked.Increment(ref overlaps);
            try
            {
                while (true)
                {
                    // Does two jobs: it is the hub call at which the stopped first producer
                    // unwinds, and it publishes the generation number, so a latest time of 2
                    // proves that the second one is at work.
                    DataHub.SetLatestTime(mine);
                    Thread.Sleep(1);
                }
            }
            finally
            {
                // Runs while the stop's exception passes through. Without it generation 1 would
                // stay listed and generation 2 would be counted as an overlap.
                running.TryRemove(mine, out _);
            }
        };
        Assert.True(GameController.Start());
        SpinWait.SpinUntil(() => Volatile.Read(ref generation) == 1, Long);
        // Taken before the restart, because engineThread refers to the new thread once that has
        // begun.
        Thread first = GameController.engineThread!;

        Assert.True(GameController.Start());

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref generation) == 2 && DataHub.latestTime == 2f, Long));
        Assert.True(first.Join(Long)); // it started the new one on its way out
        Assert.True(DataHub.isRunning); // the new producer's own reset
        Assert.Equal(0, overlaps);
        GameController.Stop();
        Assert.True(GameController.JoinEngineThread(Long));
    }

    [Fact]
    public async Task A_restart_never_waits_for_a_producer_that_ignores_the_stop()
    {
        using var release = new ManualResetEventSlim();
        int starts = 0, running = 0, overlaps = 0;
        GameController.MatchLoop = () =>
        {
            if (Interlocked.Increment(ref running) > 1)
                Interlocked.Increment(ref overlaps);
            // Only the first run blocks here; the second passes straight through, returns false
            // and so ends by itself. The 60 s limit outlasts the test's 20 s waits.
            if (Interlocked.Increment(ref starts) == 1)
                release.Wait(Long * 3); // host-only work: no queue call to fail at
            Interlocked.Decrement(ref running);
            return false;
        };
        Assert.True(GameController.Start());
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref starts) == 1, Long));
        Thread first = GameController.engineThread!;

        // a start that waited for the old thread would not come back while it is held
        var restart = Task.Run(GameController.Start);
        // WhenAny hands back whichever task finished first, so getting the restart task means that
        // Start returned within the limit.
        Assert.Same(restart, await Task.WhenAny(restart, Task.Delay(Long))); // else it waited for the old producer
        Assert.True(await restart);
        Assert.True(GameController.isEngineThreadStarted);
        Assert.True(first.IsAlive);
        Assert.Equal(1, Volatile.Read(ref starts)); // the new one is pending, not running beside it

        release.Set();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref starts) == 2, Long));
        Assert.True(GameController.JoinEngineThread(Long));
        Assert.NotSame(first, GameController.engineThread);
        Assert.Equal(0, overlaps);
        // Two complete runs, each false then true: the second run's false comes only after the
        // first run's true.
        Assert.Equal([false, true, false, true], _clearIntervalFlags);
    }

    [Fact]
    public void A_stop_before_the_old_producer_ends_cancels_the_pending_start()
    {
        using var release = new ManualResetEventSlim();
        int starts = 0;
        GameController.MatchLoop = () =>
        {
            if (Interlocked.Increment(ref starts) == 1)
                release.Wait(Long);
            return false;
        };
        Assert.True(GameController.Start());
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref starts) == 1, Long));
        Thread first = GameController.engineThread!;
        // Start accepts the call although the first producer is still blocked; the new run is only
        // pending until that one ends, which is what the stop below cancels.
        Assert.True(GameController.Start());
        GameController.Stop();

        release.Set();
        Assert.True(first.Join(Long));
        // A pending start is carried out by the old thread on its way out. Once that thread is
        // joined, a surviving start would already show as another engineThread.
        Assert.Same(first, GameController.engineThread);
        Assert.Equal(1, Volatile.Read(ref starts));
        Assert.False(GameController.isEngineThreadStarted);
    }

    [Fact]
    public void The_running_flag_stays_down_when_a_finished_producer_is_stopped()
    {
        GameController.MatchLoop = () =>
        {
            DataHub.SetLatestTime(4f);
            return false;
        };
        Assert.True(GameController.Start());
        Assert.True(GameController.JoinEngineThread(Long));
        Assert.False(DataHub.isRunning);
        Assert.True(GameController.isEngineThreadStarted); // cleared only by a stop

        GameController.Stop();

        Assert.False(DataHub.isRunning);
        Assert.False(GameController.isEngineThreadStarted);
        // Stop keeps the last published time; Reset is what puts it back to 0.
        Assert.Equal(4f, DataHub.latestTime);
    }

    [Fact]
    public void A_failing_producer_is_logged_and_ends_the_delivery()
    {
        GameController.MatchLoop = () => throw new InvalidOperationException("script error: boom");
        Assert.True(GameController.Start());
        Assert.True(GameController.JoinEngineThread(Long));

        Assert.False(DataHub.isRunning);
        Assert.Contains(_log.Errors, l => l.StartsWith("Engine thread failed: ", StringComparison.Ordinal) && l.Contains("boom"));
        // A failed run raises the closing true just as a finished one does.
        Assert.Equal([false, true], _clearIntervalFlags);
    }

    [Fact]
    public void Reset_stops_the_producer_and_clears_the_queues()
    {
        using var producing = new ManualResetEventSlim();
        GameController.MatchLoop = () =>
        {
            // The record is queued before the signal, so the reset is sure to find something to
            // clear. GameSleep then gives the stopped producer a call to unwind at.
            DataHub.PlayerEnqueue(0, new Vardek.Display.Action());
            producing.Set();
            DataHub.GameSleep();
            return true;
        };
        Assert.True(GameController.Start());
        Assert.True(producing.Wait(Long));

        GameController.Reset();

        Assert.True(DataHub.playerActionQueue[0].IsEmpty);
        Assert.True(GameController.JoinEngineThread(Long));
        // Checked again after the join, since a record queued between the reset and the thread's
        // end would slip past the first check.
        Assert.True(DataHub.playerActionQueue[0].IsEmpty);
        Assert.True(DataHub.isRunning); // the stopped producer's end leaves the reset's state
        Assert.Equal(0f, DataHub.latestTime);
    }

    [Fact]
    public async Task A_reset_never_waits_for_a_producer_that_ignores_the_stop_and_refuses_its_later_records()
    {
        using var release = new ManualResetEventSlim();
        using var blocked = new ManualResetEventSlim();
        // Set on the engine thread and read only after the join.
        Exception? refusal = null;
        GameController.MatchLoop = () =>
        {
            DataHub.PlayerEnqueue(0, new Vardek.Display.Action());
            blocked.Set();
            release.Wait(Long * 3); // host-only work: no hub call to fail at
            try
            {
                DataHub.PlayerEnqueue(1, new Vardek.Display.Action());
            }
            catch (Exception e)
            {
                refusal = e;
                // Thrown on so that the thread unwinds as it would for a producer that does not
                // catch the refusal.
                throw;
            }
            return true;
        };
        Assert.True(GameController.Start());
        Assert.True(blocked.Wait(Long));

        var reset = Task.Run(GameController.Reset);
        Assert.Same(reset, await Task.WhenAny(reset, Task.Delay(Long))); // else it waited for the producer
        Assert.True(GameController.IsEngineThreadAlive);
        Assert.True(DataHub.playerActionQueue[0].IsEmpty);

        release.Set();
        Assert.True(GameController.JoinEngineThread(Long));
        Assert.IsType<MatchStoppedException>(refusal);
        // Side 0 shows that the earlier record was cleared, side 1 that the later one never got
        // in.
        Assert.True(DataHub.playerActionQueue[1].IsEmpty);
        Assert.True(DataHub.isRunning);
    }

    /// <summary>A producer queueing as fast as it can: whatever instant the reset comes, nothing of it is left after.</summary>
    [Fact]
    public void A_reset_leaves_no_record_of_a_producer_queueing_while_it_comes()
    {
        using var producing = new ManualResetEventSlim();
        GameController.MatchLoop = () =>
        {
            for (int i = 0; i < 100; i++)
                DataHub.PlayerMovementEnqueue(2, new Frame { time = i });
            producing.Set();
            return true;
        };
        // The reset meets the producer at a different point of its batch each time, so the race is
        // tried 20 times.
        for (int round = 0; round < 20; round++)
        {
            // Without this the signal of the previous round would let the wait pass before the new
            // producer has queued anything.
            producing.Reset();
            Assert.True(GameController.Start());
            Assert.True(producing.Wait(Long));

            GameController.Reset();

            Assert.True(DataHub.playerMovementQueue[2].IsEmpty);
            Assert.True(GameController.JoinEngineThread(Long));
            Assert.True(DataHub.playerMovementQueue[2].IsEmpty);
        }
    }
}
