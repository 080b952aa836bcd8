/*
 * Checks how the match code is tied to the engine: creating the match entry loads the look tables
 * once, the playback clock follows engine frames and their time scale, and match log lines reach
 * the console directly or through a registered log manager. The clock and the log are reached
 * through static members, so the constructor resets the match state before each test, and the
 * tests that install the wiring reset it again in a finally block.
 */
using Engine;
using Engine.Hosting;
using Vardek.Display;
using Vardek.Game;

namespace Client.Tests;

/// <summary>Ticks the playback clock from the engine's frame, as the match hub does.</summary>
public sealed class ClockTicker : Behaviour
{
    protected override void Update() => TimeLine.GetInstance().UpdateFunction();
}

[Collection(MatchCollection.Name)]
public class MatchWiringTests
{
    public MatchWiringTests() => MatchTestState.Reset();

    [Fact]
    public void Game_entry_prepares_the_match_engine_once_at_creation()
    {
        using var host = new HeadlessHost();
        int loads = 0;
        // The loader is a static delegate, so the test swaps in a counter and clears it in the
        // finally block; otherwise a later test would still call this lambda.
        GameController.LoadLookTables = () => loads++;
        try
        {
            var entry = new GameObject("Match").AddComponent<GameEntry>();
            Assert.Equal(1, loads);
            host.StepFrames(2);
            EngineObject.DestroyImmediate(entry.GameObject);
            Assert.Equal(1, loads);
        }
        finally
        {
            GameController.LoadLookTables = null;
        }
    }

    [Fact]
    public void Installed_clock_moves_with_the_engine_frames_under_its_time_scale()
    {
        using var host = new HeadlessHost();
        MatchWiring.Install();
        try
        {
            TimeLine clock = TimeLine.GetInstance();
            clock.Reset();
            new GameObject("Hub").AddComponent<ClockTicker>();
            clock.TLStart();

            // At scale 1 a frame of 0.25 s moves the clock by 0.25. At scale 2 the same frame adds
            // 0.5, giving 0.75. The stopped clock adds nothing, and back at scale 1 the last frame
            // brings it to 1.
            host.Step(0.25f);
            Assert.Equal(0.25f, clock.TLTime());

            clock.StartFastForward(2f);
            Assert.Equal(2f, Time.TimeScale);
            host.Step(0.25f);
            Assert.Equal(0.75f, clock.TLTime());

            clock.StopTimeProceed();
            Assert.Equal(0f, Time.TimeScale);
            host.Step(0.25f);
            Assert.Equal(0.75f, clock.TLTime());

            clock.ResumeTimeProceed();
            clock.StopFastForward();
            host.Step(0.25f);
            Assert.Equal(1f, clock.TLTime());
        }
        finally
        {
            MatchTestState.Reset();
        }
    }

    [Fact]
    public void Match_log_goes_to_the_console_until_a_log_manager_is_registered_on_any_thread()
    {
        using var console = new LogCapture();
        using var fx = new RootFixture();
        MatchWiring.Install();
        try
        {
            MatchLog.Info("before");
            MatchLog.Error("bad before");
            Assert.Equal([(LogType.Log, "before"), (LogType.Error, "bad before")], console.Lines);
            console.Clear();

            fx.Facade.AddManager<LogManager>();
            MatchLog.Info("main");
            var engine = new Thread(() => MatchLog.Error("from the engine thread"));
            engine.Start();
            // Waiting for the thread to end makes sure its line has been written before the
            // console is checked.
            engine.Join();

            // through the log manager a line carries its level prefix and time stamp
            Assert.Collection(console.Lines,
                l => { Assert.Equal(LogType.Log, l.Type); Assert.Contains(" \uFF1A \nmain\n", l.Text); },
                l => { Assert.Equal(LogType.Error, l.Type); Assert.Contains(" \uFF1A \nfrom the engine thread\n", l.Text); });
        }
        finally
        {
            MatchTestState.Reset();
        }
    }
}
