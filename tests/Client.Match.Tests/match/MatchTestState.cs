using Vardek.Display;
using Vardek.Game;

namespace Client.Tests;

/// <summary>The match classes keep process-wide state: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchCollection
{
    public const string Name = "Match";
}

/// <summary>Gives each match test a fresh match session.</summary>
internal static class MatchTestState
{
    private static MatchSession? s_session;

    /// <summary>
    /// Ends the session of the test before (its engine thread stopped and waited for) and begins a
    /// fresh one on a manual clock of <paramref name="frameTime"/> a frame, directed by a
    /// <see cref="RecordingDirector"/>.
    /// </summary>
    public static ManualFrameClock Reset(float frameTime = 0.5f)
    {
        GameController.Stop();
        Assert.True(GameController.JoinEngineThread(TimeSpan.FromSeconds(10)));
        s_session?.Dispose();
        MatchDebugKey.KeyEnabled = false;
        var clock = new ManualFrameClock { unscaledDeltaTime = frameTime };
        s_session = MatchSession.Begin(clock, new RecordingDirector());
        return clock;
    }
}
