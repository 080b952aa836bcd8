using System.Diagnostics;
using System.Globalization;
using Vardek.Display;

namespace Vardek.Game;

/// <summary>Raised by the producer's next <see cref="DataHub"/> call once its stop has been asked for.</summary>
public sealed class MatchStoppedException : Exception
{
    public MatchStoppedException() : base("match stopped")
    {
    }
}

/// <summary>
/// Runs one slice of the match producer's loop and returns true while the loop has more to do,
/// false once it has returned. The Lua host supplies a slice that resumes the script loop while it
/// holds the Lua gate; tests supply managed producers.
/// </summary>
public delegate bool MatchLoopSlice();

/// <summary>
/// Owner of the match engine thread, on which the match producer runs beside the display's frames.
/// A stop request makes the producer's next <see cref="DataHub"/> call fail with "match stopped", so
/// its loop unwinds. A start never waits for a previous thread: while that one is still unwinding the
/// new producer is kept pending and its thread is started by the old one on its way out, so two
/// producers never run at once and no frame of the caller is held up. A reset does not wait either:
/// each hub call of a producer tests its run's stop and queues its record under one lock, which the
/// reset takes to stop the run and empty the queues, so nothing of the stopped run lands after it.
/// </summary>
public static class GameController
{
    [ThreadStatic] private static EngineRun? t_run;
    private static readonly object s_lifeLock = new();
    /// <summary>Held by a producer's hub call from its stop test to its last write, and by a reset.</summary>
    private static readonly object s_hubLock = new();
    private static EngineThreadState Here => MatchSession.Current.EngineThread;

    /// <summary>A thread has been started and not stopped.</summary>
    public static bool isEngineThreadStarted => Here.started;

    /// <summary>A stop has been asked for.</summary>
    public static bool isNeedToStop => Here.needToStop;

    /// <summary>The last thread started.</summary>
    public static Thread? engineThread => Here.thread;

    /// <summary>The producer's loop, one slice per call; none means there is nothing to produce.</summary>
    public static MatchLoopSlice? MatchLoop
    {
        get => Here.MatchLoop;
        set => Here.MatchLoop = value;
    }

    /// <summary>Told on the engine thread once the loop is over, however it ended (returned, failed or stopped).</summary>
    public static System.Action? MatchLoopEnd
    {
        get => Here.MatchLoopEnd;
        set => Here.MatchLoopEnd = value;
    }

    /// <summary>Told false while the match is produced and true once the producer ends (memory-release gate).</summary>
    public static System.Action<bool>? ClearIntervalFlagChanged { get; set; }

    /// <summary>Preparation at scene creation: loading of the player look tables, when present.</summary>
    public static System.Action? LoadLookTables { get; set; } = ModelConfig.Load;

    public static void Awake() => LoadLookTables?.Invoke();

    /// <summary>Stops a running producer, then starts a new one (at once, or as soon as the old thread has ended); never waits.</summary>
    public static bool Start()
    {
        MatchSession session = MatchSession.Current;
        if (session.EngineThread.started)
            StopEngineThread(session);
        return StartEngineThread(session);
    }

    public static void Stop() => StopEngineThread(MatchSession.Current);

    /// <summary>
    /// Stops the producer and empties the queues without waiting for its thread. No hub call of the
    /// stopped run is halfway while the queues are emptied, and every later one is refused; the end
    /// of that run, whenever it comes, leaves the hub as the reset left it.
    /// </summary>
    public static void Reset()
    {
        MatchSession session = MatchSession.Current;
        lock (s_lifeLock)
        {
            EngineRun? run = session.EngineThread.run;
            StopEngineThread(session);
            if (run is { Ended: false })
                run.Superseded = true;
        }
        lock (s_hubLock)
        {
            using var call = EnterProducerCall();
            session.Records.Reset();
        }
    }

    /// <summary>
    /// Starts the engine thread unless one is started. While a previous thread is still unwinding the
    /// producer is kept pending and that thread starts it as it ends; nothing here waits.
    /// </summary>
    public static bool StartEngineThread() => StartEngineThread(MatchSession.Current);

    private static bool StartEngineThread(MatchSession session)
    {
        EngineThreadState here = session.EngineThread;
        lock (s_lifeLock)
        {
            if (here.started)
                return true;
            var run = new EngineRun(session, here.MatchLoop, here.MatchLoopEnd);
            here.needToStop = false;
            here.started = true;
            if (here.run is { Ended: false } && here.thread is { IsAlive: true })
            {
                MatchLog.Info("Start Engine Thread once the previous one has ended");
                here.pending = run;
                return true;
            }
            Launch(run);
            return true;
        }
    }

    /// <summary>Creates and starts the thread of a producer; the life lock is held.</summary>
    private static void Launch(EngineRun run)
    {
        MatchLog.Info("Start Engine Thread");
        var thread = new Thread(() => Entry(run))
        {
            Name = "MatchEngine",
            IsBackground = true,
            Priority = ThreadPriority.AboveNormal,
        };
        EngineThreadState here = run.Session.EngineThread;
        here.run = run;
        here.thread = thread;
        thread.Start();
    }

    /// <summary>Asks the running producer to stop; does not wait for it.</summary>
    public static void StopEngineThread() => StopEngineThread(MatchSession.Current);

    /// <summary>Asks the producer of <paramref name="session"/> to stop; does not wait for it.</summary>
    internal static void StopEngineThread(MatchSession session)
    {
        EngineThreadState here = session.EngineThread;
        lock (s_lifeLock)
        {
            if (!here.started)
                return;
            MatchLog.Info("Stop Engine Thread");
            here.needToStop = true;
            here.pending = null; // a producer still waiting for its thread never starts
            EngineRun? run = here.run;
            if (run is not null)
            {
                run.StopRequested = true;
                // Wake a producer that waits for the running flag; once it has ended, the flag stays false.
                if (!run.Ended)
                {
                    using var call = EnterProducerCall();
                    session.Records.Continue();
                }
            }
            here.started = false;
        }
    }

    public static bool NeedToStop() => Here.needToStop;

    public static bool NeedToSample() => true;

    /// <summary>True while the last started engine thread has not ended.</summary>
    public static bool IsEngineThreadAlive => Here.thread?.IsAlive ?? false;

    /// <summary>Waits for the last engine thread to end; false when it is still running after the timeout.</summary>
    public static bool JoinEngineThread(TimeSpan timeout) => Here.Join(timeout);

    /// <summary>
    /// Every <see cref="DataHub"/> call of the producer starts here: on an engine thread whose stop has
    /// been asked for it raises <see cref="MatchStoppedException"/>; otherwise a script producer whose
    /// turn is used up ends its slice right after the call, and the hub lock is held until the returned
    /// scope ends, so a reset never empties the queues between the stop test and the record it let through.
    /// </summary>
    internal static ProducerCall EnterProducerCall()
    {
        EngineRun? run = t_run;
        if (run is null)
            return default;
        Monitor.Enter(s_hubLock);
        if (run.StopRequested)
        {
            Monitor.Exit(s_hubLock);
            throw new MatchStoppedException();
        }
        // only a call that goes on may end the slice after it: a refused one must raise its error first
        MatchThreadRunner.OnProducerCall();
        return new ProducerCall(true);
    }

    internal readonly struct ProducerCall(bool holdsLock) : IDisposable
    {
        public void Dispose()
        {
            if (holdsLock)
                Monitor.Exit(s_hubLock);
        }
    }

    /// <summary>True on an engine thread whose stop has been asked for.</summary>
    internal static bool IsStopRequestedHere => t_run is { StopRequested: true };

    private static void Entry(EngineRun run)
    {
        MatchLog.Info("Engine Thread Entry");
        ClearIntervalFlagChanged?.Invoke(false);
        var stopwatch = Stopwatch.StartNew();
        t_run = run;
        try
        {
            WorkLoop(run);
        }
        catch (Exception e) when (run.StopRequested)
        {
            MatchLog.Info("Engine thread stopped: " + e.Message);
        }
        catch (Exception e)
        {
            MatchLog.Error("Engine thread failed: " + e);
        }
        finally
        {
            t_run = null;
            stopwatch.Stop();
            MatchLog.Info("Engine thread ended. Time: " +
                stopwatch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
            lock (s_lifeLock)
            {
                // after a reset the hub belongs to what comes next: the run's end does not touch it
                if (!run.Superseded)
                    run.Session.Records.Stop();
                ClearIntervalFlagChanged?.Invoke(true);
                run.Ended = true;
                // the producer started while this one unwound: its thread begins only now
                EngineThreadState here = run.Session.EngineThread;
                EngineRun? next = here.pending;
                here.pending = null;
                if (next is not null)
                    Launch(next);
            }
        }
    }

    private static void WorkLoop(EngineRun run)
    {
        using (EnterProducerCall())
            run.Session.Records.Reset();
        MatchLoopSlice? slice = run.Slice;
        if (slice is null)
            return;
        try
        {
            while (!run.StopRequested && slice())
            {
            }
        }
        finally
        {
            run.End?.Invoke();
        }
    }

    internal sealed class EngineRun(MatchSession session, MatchLoopSlice? slice, System.Action? end)
    {
        public readonly MatchSession Session = session;
        public readonly MatchLoopSlice? Slice = slice;
        public readonly System.Action? End = end;
        public volatile bool StopRequested;
        public volatile bool Ended;
        /// <summary>A reset came while the run was alive; set and read under the life lock.</summary>
        public bool Superseded;
    }
}
