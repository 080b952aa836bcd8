using Vardek.Display;
using Vardek.Game;

namespace Client.Tests;

/// <summary>The match classes keep process-wide state: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchCollection
{
    public const string Name = "Match";
}

/// <summary>Puts every process-wide piece of the match road back to its start.</summary>
internal static class MatchTestState
{
    public static ManualFrameClock Reset(float frameTime = 0.5f)
    {
        GameController.Stop();
        Assert.True(GameController.JoinEngineThread(TimeSpan.FromSeconds(10)));
        GameController.MatchLoop = null;
        GameController.MatchLoopEnd = null;
        StandInProbe.Calls = null;
        MatchHub.SetInstance(null);
        CameraCtrl.SetInstance(null);
        CameraAutoController.SetInstance(null);
        CameraCtrlUtils.ResetState();
        MatchDebugKey.KeyEnabled = false;
        MatchManager.ResetState();
        var clock = new ManualFrameClock { unscaledDeltaTime = frameTime };
        TimeLine.FrameClock = clock;
        TimeLine.DEFAULT_TIME_SCALE = 1f;
        TimeLine.GetInstance().Reset();
        MatchEventConsumer.GetInstance().Reset();
        DataHub.Reset();
        DataHub.isRunning = false;
        return clock;
    }
}
