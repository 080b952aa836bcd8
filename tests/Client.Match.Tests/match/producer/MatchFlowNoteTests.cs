/*
 * Runs the match flow script in a Lua state against a hand-built board and checks the text and
 * visibility of its labels. Each test builds the board, hands it to the script through a replaced
 * CreateWindow, starts the flow with OnStartClick and one Update, then sends match events as the
 * game would. The scene run made in the constructor supplies the loaded match scene, and the match
 * started by the flow is stopped at the end of the test.
 */
using Engine;
using Engine.UI;
using LuaBridge;
using Vardek.Display;

namespace Client.Tests;

/// <summary>The sample scripts' match flow over the loaded match scene: what its score board shows.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchFlowNoteTests : IClassFixture<MatchSceneContent>, IDisposable
{
    private readonly MatchSceneRun _run;

    public MatchFlowNoteTests(MatchSceneContent content) => _run = new MatchSceneRun(content);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The label's object name matters, since the script is given only the board's root object and
    /// no references to the labels.
    /// </summary>
    private static Text Label(GameObject parent, string name)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<Text>();
    }

    [Fact]
    public void A_goal_note_goes_from_the_board_when_its_three_seconds_are_over()
    {
        // the board the flow's window request is answered with
        var hud = GameObject.CreateWith<RectTransform>("MatchHud");
        var board = GameObject.CreateWith<RectTransform>("Board");
        board.Transform.SetParent(hud.Transform, false);
        Label(board, "Score");
        Label(board, "Clock");
        Text note = Label(hud, "Note");
        using LuaState state = SampleMatchRecords.NewScriptState();
        state.SetGlobal("test_hud", hud);
        state.DoString("function CreateWindow(prefab, name, done) done(test_hud) end");
        state.DoString("""
            local flow = require 'Logic.Match.MatchFlow'
            flow.OnStartClick()
            flow.Update(0)
            """);
        Assert.Equal("playing", state.DoString("return require('Logic.Match.MatchFlow').State()")[0]);
        Assert.False(note.GameObject.ActiveSelf);

        state.DoString("require('Logic.Match.MatchFlow').OnMatchEvent('OnGoal', 1, 'Li', 30, 9)");
        Assert.True(note.GameObject.ActiveInHierarchy);
        Assert.Contains("Li", note.Content, StringComparison.Ordinal);
        // Updates take elapsed seconds and add up: 2.9 leaves the note showing, and 0.2 more makes
        // 3.1, past the three seconds.
        state.DoString("require('Logic.Match.MatchFlow').Update(2.9)");
        Assert.True(note.GameObject.ActiveInHierarchy);
        state.DoString("require('Logic.Match.MatchFlow').Update(0.2)");
        Assert.False(note.GameObject.ActiveInHierarchy, "the note still shows '" + note.Content + "'");

        // the next note shows again
        state.DoString("require('Logic.Match.MatchFlow').OnMatchEvent('OnFoul', '{}')");
        Assert.True(note.GameObject.ActiveInHierarchy);
        MatchManager.StopMatch();
    }

    [Fact]
    public void The_clock_writes_the_board_once_a_minute_and_its_ticks_allocate_nothing()
    {
        var hud = GameObject.CreateWith<RectTransform>("MatchHud");
        var board = GameObject.CreateWith<RectTransform>("Board");
        board.Transform.SetParent(hud.Transform, false);
        Label(board, "Score");
        Text clock = Label(board, "Clock");
        Label(hud, "Note");
        using LuaState state = SampleMatchRecords.NewScriptState();
        state.SetGlobal("test_hud", hud);
        state.DoString("function CreateWindow(prefab, name, done) done(test_hud) end");
        state.DoString("""
            local flow = require 'Logic.Match.MatchFlow'
            flow.OnStartClick()
            flow.Update(0)
            function test_ticks(n, t) for i = 1, n do flow.OnMatchEvent('UpdateTimer', t) end end
            """);

        // A half of 72 seconds shows as 45 minutes, so 20 gives 20 * 45 / 72 = 12.5, written as
        // 12'. In the same way 21.6 gives 13.5, written as 13'.
        state.DoString("test_ticks(3, 20)");
        Assert.Equal("12'", clock.Content);
        state.DoString("test_ticks(1, 21.6)");
        Assert.Equal("13'", clock.Content);

        // a frame's tick within the same minute: the same fixed cost of the chunk, whatever the count
        long Allocated(int ticks)
        {
            // Time 22 is minute 13.75, so the board keeps 13'. The chunk runs once before
            // measuring, which leaves first-time costs out of the count.
            string chunk = "test_ticks(" + ticks + ", 22)";
            state.DoString(chunk);
            long before = GC.GetAllocatedBytesForCurrentThread();
            state.DoString(chunk);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Subtracting the two runs cancels the cost of running a chunk. The remaining 1990 ticks
        // must stay under 1024 bytes together, about half a byte a tick, which no allocation per
        // tick could meet.
        long few = Allocated(10), many = Allocated(2000);
        Assert.True(many - few < 1024, $"2000 ticks allocated {many} B, 10 ticks {few} B");
        MatchManager.StopMatch();
    }
}
