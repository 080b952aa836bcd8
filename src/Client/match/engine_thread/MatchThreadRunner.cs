using System.Diagnostics;
using LuaBridge;

namespace Vardek.Game;

/// <summary>
/// Runs the script global <c>MatchThreadLoop</c> on the match engine thread, on a coroutine of the one
/// Lua state, in slices. A slice holds the Lua gate while it resumes the coroutine; the coroutine
/// gives way at the first <see cref="Vardek.Display.DataHub"/> call after its turn is used up or
/// another thread has come to wait at the gate (or, in a stretch without such calls, at the next
/// instruction count check), so the main thread's <c>Update</c> and callbacks run between slices,
/// never beside the producer. The gate hands itself over to a waiting thread, so the next slice
/// queues behind it. Between slices the
/// coroutine is suspended cleanly: nothing of it is on any stack the main thread uses, and the state
/// may even be closed then. A stop ends the loop at the producer's next <c>DataHub</c> call
/// ("match stopped") or, failing that, at the end of the slice, when the coroutine is closed.
/// </summary>
public sealed class MatchThreadRunner : IDisposable
{
    public const string LoopFunctionName = "MatchThreadLoop";

    /// <summary>Instructions between two checks of the producer's turn.</summary>
    private const int HookCount = 1000;

    [ThreadStatic] private static MatchThreadRunner? t_resuming;

    private readonly LuaState _state;
    private readonly Func<bool> _giveWay;
    private LuaCoroutine? _co;
    private long _turnStart;
    private long _turnEnd;
    private volatile bool _disposed;

    public MatchThreadRunner(LuaState state)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
        _giveWay = GiveWay;
    }

    /// <summary>How long the producer holds the gate, when nobody else waits for it, before it gives way.</summary>
    public TimeSpan Turn { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>Makes this runner the engine thread's producer (<see cref="GameController.MatchLoop"/> and its end).</summary>
    public void Attach()
    {
        GameController.MatchLoop = RunSlice;
        GameController.MatchLoopEnd = End;
    }

    /// <summary>
    /// Runs the whole loop on the calling thread, slice after slice, and returns when it has returned.
    /// A script error comes back as <see cref="LuaScriptException"/>.
    /// </summary>
    public void Run()
    {
        try
        {
            while (!GameController.IsStopRequestedHere && RunSlice())
            {
            }
        }
        finally
        {
            End();
        }
    }

    /// <summary>
    /// One slice: starts the loop on a new coroutine the first time, else resumes it. True while the
    /// loop has more to do; false once it has returned, when the scripts define no loop, or when the
    /// state is closed. A script error closes the coroutine and comes back as <see cref="LuaScriptException"/>.
    /// </summary>
    public bool RunSlice()
    {
        if (_disposed || _state.IsClosed)
            return false;
        // the gate must be free between slices, or the main thread never gets its turn
        if (_state.Gate.IsHeldByCurrentThread)
            throw new InvalidOperationException("The match loop runs in slices of its own: call it without holding the Lua gate.");
        using (_state.Gate.Enter())
        {
            if (_state.IsClosed)
            {
                Forget();
                return false;
            }
            _co ??= LuaCoroutine.StartGlobal(_state, LoopFunctionName, _giveWay, HookCount);
            if (_co is null)
                return false;

            long now = Stopwatch.GetTimestamp();
            if (_turnStart == 0)
            {
                _turnStart = now;
                _turnEnd = now + (long)(Turn.TotalSeconds * Stopwatch.Frequency);
            }
            LuaResumeOutcome outcome = Resume(_co);
            if (outcome == LuaResumeOutcome.Returned)
            {
                CloseCoroutine();
                return false;
            }
            if (outcome == LuaResumeOutcome.Failed)
            {
                string message = _co.ErrorText();
                CloseCoroutine();
                throw new LuaScriptException(message);
            }
            if (TurnOver())
                _turnStart = 0;
        }
        return true;
    }

    /// <summary>
    /// Ends a loop that still lives (its stop came between two slices). On the stopped engine thread the
    /// coroutine runs once more, so that its next <c>DataHub</c> call raises "match stopped" as it would
    /// have inside a slice; whatever is left is then closed, its pending closes run.
    /// </summary>
    public void End()
    {
        _turnStart = 0;
        if (_co is null)
            return;
        using (_state.Gate.Enter())
        {
            if (_state.IsClosed)
            {
                Forget();
                return;
            }
            if (_co is not { } co)
                return;
            if (GameController.IsStopRequestedHere)
                Resume(co); // the hook yields at its first check once the stop is asked for
            CloseCoroutine();
        }
    }

    /// <summary>Resumes the coroutine until it yields, returns or fails; the gate is held.</summary>
    private LuaResumeOutcome Resume(LuaCoroutine co)
    {
        MatchThreadRunner? outer = t_resuming;
        t_resuming = this;
        try
        {
            return co.Resume();
        }
        finally
        {
            t_resuming = outer;
        }
    }

    /// <summary>No more slices; a live coroutine is closed.</summary>
    public void Dispose()
    {
        _disposed = true;
        End();
    }

    /// <summary>From a <c>DataHub</c> call on the producer's coroutine: a used-up turn ends the slice right after the call.</summary>
    internal static void OnProducerCall()
    {
        MatchThreadRunner? runner = t_resuming;
        if (runner is not null && runner.TurnOver())
            runner._co?.CheckSoon();
    }

    /// <summary>The producer's turn is used up, or another thread waits for the gate.</summary>
    private bool TurnOver() => _state.Gate.WaiterCount > 0 || Stopwatch.GetTimestamp() >= _turnEnd;

    /// <summary>Asked by the coroutine's count hook: the turn is used up or the stop asked for.</summary>
    private bool GiveWay() => TurnOver() || GameController.IsStopRequestedHere;

    private void CloseCoroutine()
    {
        _co?.Close();
        Forget();
    }

    private void Forget()
    {
        _co?.Forget();
        _co = null;
        _turnStart = 0;
    }
}
