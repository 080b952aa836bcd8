using LuaBridge;
using Vardek.Display;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>Everything one run of the sample match producer queued, taken out of the queues in order.</summary>
public sealed class SampleMatchRecords
{
    public readonly List<Frame>[] Movement = new List<Frame>[2 * DataHub.PlayerCount];
    public readonly List<Action>[] Actions = new List<Action>[2 * DataHub.PlayerCount];
    public readonly List<BallFrame> Ball = [];
    public readonly List<MatchKeyFrame> Keys = [];
    public readonly List<MatchKeyFrame> GameOver = [];
    public readonly List<float> EventTimes = [];
    public float LatestTime;
    public string? Failure;

    /// <summary>The repository's script folder (content/lua), found above the test's output folder.</summary>
    public static string ScriptRoot() => Path.Combine(ContentFolder.Holding("lua/Logic/Match/MatchProducer.lua"), "lua");

    /// <summary>A Lua state with the client's bindings that can require the shipped scripts; <paramref name="prelude"/> runs first.</summary>
    public static LuaState NewScriptState(string prelude = "")
    {
        var state = new LuaState();
        LuaBinder.Bind(state);
        DelegateFactory.Register();
        state.AddSearchPath(Path.Combine(ScriptRoot(), "?.lua"));
        if (prelude.Length > 0)
            state.DoString(prelude);
        return state;
    }

    /// <summary>Runs the producer of <paramref name="seed"/> on the calling thread into emptied queues and takes what it queued.</summary>
    public static SampleMatchRecords Produce(long seed, string prelude = "")
    {
        DataHub.Reset();
        using LuaState state = NewScriptState(prelude);
        object?[] result = state.DoString(
            "local M = require 'Logic.Match.MatchProducer' local g = M.Produce(" + seed + ") return g.failed and tostring(g.failed) or nil");
        var records = Take();
        records.Failure = result.Length > 0 ? result[0] as string : null;
        return records;
    }

    /// <summary>Runs the producer of <paramref name="seed"/> on the calling thread and leaves its records queued.</summary>
    public static void ProduceIntoQueues(long seed)
    {
        using LuaState state = NewScriptState();
        state.DoString("require('Logic.Match.MatchProducer').Produce(" + seed + ")");
    }

    public static SampleMatchRecords Take()
    {
        var r = new SampleMatchRecords { LatestTime = DataHub.latestTime };
        for (int i = 0; i < 2 * DataHub.PlayerCount; i++)
        {
            r.Movement[i] = [];
            r.Actions[i] = [];
            var moves = i < DataHub.PlayerCount ? DataHub.playerMovementQueue[i] : DataHub.opponentMovementQueue[i - DataHub.PlayerCount];
            var acts = i < DataHub.PlayerCount ? DataHub.playerActionQueue[i] : DataHub.opponentActionQueue[i - DataHub.PlayerCount];
            while (moves.TryDequeue(out Frame f))
                r.Movement[i].Add(f);
            while (acts.TryDequeue(out Action a))
                r.Actions[i].Add(a);
        }
        while (DataHub.ballFrameQueue.TryDequeue(out BallFrame? b))
            r.Ball.Add(b);
        while (DataHub.matchKeyFrameQueue.TryDequeue(out MatchKeyFrame k))
            r.Keys.Add(k);
        while (DataHub.gameOverFrameQueue.TryDequeue(out MatchKeyFrame k))
            r.GameOver.Add(k);
        while (DataHub.athleteSkillQueue.TryDequeue(out PlayerSkill s))
            r.EventTimes.Add(s.Time);
        return r;
    }

    /// <summary>Each queue's times, by a name for the failure message.</summary>
    public IEnumerable<(string Queue, float[] Times)> QueueTimes()
    {
        for (int i = 0; i < Movement.Length; i++)
        {
            yield return ("movement " + i, Movement[i].Select(f => f.time).ToArray());
            yield return ("actions " + i, Actions[i].Select(a => a.actionStartFrame.time).ToArray());
        }
        yield return ("ball", Ball.Select(b => b.Time).ToArray());
        yield return ("key frames", Keys.Select(k => k.Time).ToArray());
    }
}
