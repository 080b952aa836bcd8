/*
 * Runs a Lua script that fills the static DataHub queues and starts a match, then steps the loaded
 * match scene until play ends. The script keeps its own listener log in Lua globals, and the test
 * reads those back and compares them with the expected order. Queueing has to come after
 * ResetMatch, which empties the queues, and before StartMatch.
 */
using LuaBridge;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// The scripts' whole road through one short match: a script registers its listener, queues the
/// match through <c>DataHub</c>, starts it, and the loaded match scene plays it frame by frame.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class MatchScriptFixtureTests : IClassFixture<MatchSceneContent>, IDisposable
{
    /// <summary>
    /// Floats are logged with %.4g and arrays only by their Length, so a one-element guide argument
    /// reads [1]. UpdateTimer is merely counted, because its number depends on the frames run. The
    /// latest time of 20 clears the scheduler's three-second start gate, and DataHub.Stop lets the
    /// buffer play out without the clock suspending for lack of data.
    /// </summary>
    private const string Script = """
        local D = Vardek.Display
        log = {}
        timers = 0
        local function show(v)
          if type(v) == 'number' then
            return math.type(v) == 'integer' and tostring(v) or string.format('%.4g', v)
          elseif type(v) == 'string' then return '"' .. v .. '"'
          elseif type(v) == 'userdata' then return '[' .. v.Length .. ']'
          end
          return tostring(v)
        end
        MatchManager.RegisterEventListener(function(name, ...)
          if name == 'UpdateTimer' then timers = timers + 1 return end
          local parts = { name }
          for i = 1, select('#', ...) do parts[#parts + 1] = show((select(i, ...))) end
          log[#log + 1] = table.concat(parts, ' ')
        end)

        local function key(time, state, stage, playerScore)
          local info = D.MatchInfo.New()
          info:SetMatchStage(stage)
          info.PlayerScore = playerScore
          local k = D.MatchKeyFrame.New()
          k.Time = time
          k:SetMatchStateType(state)
          k.MatchInfo = info
          k.MatchStatsJson = '{"t":' .. time .. '}'
          D.DataHub.MatchEnqueue(k)
        end

        MatchManager.ResetMatch()
        MatchManager.ReplacePlayer(9, 1001, 3, 2, 10, 'Ada')
        key(0.5, 'NontimedKickOff', 1, 0)
        key(1.0, 'NormalPlayOn', 1, 0)
        local guide = D.GuideFrame.New()
        guide.Time = 1.5
        guide.JsonData = 'tip'
        D.DataHub.GuideEnqueue(guide)
        D.DataHub.DeployedEventEnqueue(1.6, 1, 2, 3)
        key(2.0, 'CornerKick', 1, 0)
        key(3.5, 'NormalPlayOn', 1, 1)
        key(4.0, 'GameOver', 1, 1)
        D.DataHub.SetLatestTime(20)
        D.DataHub.Stop()
        MatchManager.StartMatch()
        """;

    private readonly MatchSceneRun _run;

    public MatchScriptFixtureTests(MatchSceneContent content) => _run = new MatchSceneRun(content);

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_short_match_queued_by_a_script_reports_every_event_to_its_listener()
    {
        // The script registers its own listener, so the helper must not add a second one.
        using var scripts = new ScriptListener(register: false);
        scripts.State.DoString(Script);

        _run.StepUntil(() => !MatchManager.IsPlaying);

        var log = (LuaTable)scripts.State.GetGlobal("log")!;
        // The five key frames give five ScoreChange lines. The score turns to 1 0 with the frame
        // at 3.5, and the corner kick carries its own JSON, where Lua writes the float time as
        // 2.0.
        Assert.Equal(
        [
            "ScoreChange 0 0", "OnMatchStart [0]", "OnNontimedKickOff [0]",
            "ScoreChange 0 0",
            "GuideStart [1]", "Deployed 1 2 3",
            "ScoreChange 0 0", "OnCornerKick \"{\"t\":2.0}\"",
            "ScoreChange 1 0",
            "ScoreChange 1 0", "MatchEnd",
        ], log.ToArray().Cast<string>());
        Assert.True(Convert.ToInt64(scripts.State.GetGlobal("timers")) > 0);
        Assert.False(_run.Hub.isPlaying);
        Assert.IsType<PlayerManager>(_run.Hub.playerManager);
        Assert.DoesNotContain(_run.Errors, e => e.Contains("Wrong player"));
    }
}
