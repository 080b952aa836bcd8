using Engine;
using Vardek.Display;
using Vardek.Game;

namespace Client.Tests;

/// <summary>Who runs the match producer: the match start starts it; a stop, a reset and the hub's end stop it.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchProducerLifeTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(20);
    private readonly BareHub _bare = new(frameTime: 0.1f);
    private volatile int _slices;

    public MatchProducerLifeTests()
    {
        // a producer that never ends on its own: a movement frame per slice
        GameController.MatchLoop = () =>
        {
            int n = Interlocked.Increment(ref _slices);
            DataHub.PlayerMovementEnqueue(0, new Frame { time = n * 0.1f });
            Thread.Yield();
            return true;
        };
    }

    public void Dispose()
    {
        GameController.Stop();
        GameController.JoinEngineThread(Long);
        _bare.Dispose();
    }

    private void StartAndWaitForRecords()
    {
        MatchManager.ResetMatch();
        MatchManager.StartMatch();
        Assert.True(_bare.Host.StepUntil(() => GameController.isEngineThreadStarted, 2000, 0.1f), "the producer did not start with the match");
        // the thread's first slices may come late on a busy machine: waited for in time, not in frames
        Assert.True(SpinWait.SpinUntil(() => _slices > 5, Long), "the producer made no records");
    }

    [Fact]
    public void A_reset_while_the_producer_runs_leaves_no_record_of_it_in_the_new_match()
    {
        StartAndWaitForRecords();

        MatchManager.ResetMatch();

        Assert.True(DataHub.playerMovementQueue[0].IsEmpty);
        Assert.True(GameController.JoinEngineThread(Long), "the producer did not stop after the reset");
        int after = _slices;
        _bare.Host.StepFrames(20);
        Assert.Equal(after, _slices);
        Assert.True(DataHub.playerMovementQueue[0].IsEmpty);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    public void Leaving_mid_shot_stops_the_producer_and_brings_the_time_scale_back(string how)
    {
        StartAndWaitForRecords();
        MatchManager.SlowTimeScale(0.2f); // the shot view
        TimeLine.GetInstance().StopTimeProceed(); // the shot's result is late

        if (how == "stop")
            MatchManager.StopMatch();
        else
            GameObject.DestroyImmediate(_bare.Hub.GameObject);

        Assert.True(GameController.JoinEngineThread(Long), "the producer did not stop");
        Assert.Equal(1f, _bare.Clock.timeScale);
    }
}
