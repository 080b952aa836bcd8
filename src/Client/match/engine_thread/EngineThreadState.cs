namespace Vardek.Game;

/// <summary>The match engine thread of one session: its producer, its run and the one waiting to start.</summary>
internal sealed class EngineThreadState
{
    public GameController.EngineRun? run;

    /// <summary>A started producer waiting for the previous thread to end.</summary>
    public GameController.EngineRun? pending;

    /// <summary>A thread has been started and not stopped.</summary>
    public volatile bool started;

    /// <summary>A stop has been asked for.</summary>
    public volatile bool needToStop;

    /// <summary>The last thread started.</summary>
    public Thread? thread;

    public MatchLoopSlice? MatchLoop;

    public System.Action? MatchLoopEnd;

    /// <summary>Waits for the last thread to end; false when it is still running after the timeout.</summary>
    public bool Join(TimeSpan timeout) => thread?.Join(timeout) ?? true;
}
