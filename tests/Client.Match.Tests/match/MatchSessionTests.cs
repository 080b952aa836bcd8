/*
 * Checks that disposing a MatchSession stops its producer thread, clears the match loop and makes
 * the session before it current again.
 */
using Vardek.Display;
using Vardek.Game;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class MatchSessionTests
{
    [Fact]
    public void An_ended_session_stops_its_producer_and_gives_back_the_session_before_with_its_own_records()
    {
        MatchTestState.Reset();
        MatchSession before = MatchSession.Current;
        // Set from inside the loop, so the session is ended only once the producer is known to be
        // running.
        var producing = new ManualResetEventSlim();
        Thread producer;
        using (MatchSession session = MatchSession.Begin(new ManualFrameClock()))
        {
            Assert.Same(session, MatchSession.Current);
            GameController.MatchLoop = () =>
            {
                DataHub.GameSleep();
                producing.Set();
                return true; // produces until it is stopped
            };
            Assert.True(GameController.Start());
            Assert.True(producing.Wait(TimeSpan.FromSeconds(30)), "the producer did not start");
            // Kept in a local so that this very thread can be checked after the session has ended.
            producer = GameController.engineThread!;
            // Left in the queue on purpose: the empty queue after the dispose shows that this
            // frame did not pass to the session before.
            DataHub.MatchEnqueue(new MatchKeyFrame { Time = 1f });
            Assert.Single(DataHub.matchKeyFrameQueue);
        }
        Assert.Same(before, MatchSession.Current);
        Assert.False(producer.IsAlive);
        Assert.Empty(DataHub.matchKeyFrameQueue);
        Assert.Null(GameController.MatchLoop);
    }
}
