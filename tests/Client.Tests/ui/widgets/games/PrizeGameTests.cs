/*
 * Plays the four prize games through to their ends by stepping frames and checks where they stop
 * and which callbacks they run. Reel, Board and Pitch build a game from plain rectangles whose
 * spacing makes each expected position a simple product of the cell number. A test sets the
 * callbacks first, starts the game, and steps until it reports its end or a fixed number of frames
 * has passed. Several then step on, to show that nothing moves or reports a second time.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.games;

/// <summary>The slot reel, the prize wheel, the lottery board and the kick ball.</summary>
[Collection(GlobalState.Name)]
public sealed class PrizeGameTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Released in the reverse order of creation, so the log capture ends before the fixture is
    /// taken down.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _fx.Dispose();
    }

    // A strip of ten 40-unit cells (no spacing) whose cell 0 stands at y 0.
    private OneArmBandit Reel(int cells = 10, bool graphic = true)
    {
        var strip = _fx.Rect("strip");
        strip.GameObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < cells; i++)
        {
            var cell = _fx.Rect("cell" + i, strip);
            cell.SizeDelta = new Vector2(40, 40);
            // Without the image a cell has no graphic, which is one of the two reasons for the
            // reel to refuse a spin.
            if (graphic) cell.GameObject.AddComponent<Image>();
        }
        var reel = strip.GameObject.AddComponent<OneArmBandit>()!;
        reel.childNum = cells;
        strip.LocalPosition = Vector3.zero;
        return reel;
    }

    public static TheoryData<bool, int, int, int[]> FirstReports => new()
    {
        { false, 0, 3, [0, 1, 2, 3] },     // forward: the starting cell first
        { true, 9, 7, [-2, -3] },          // reverse from N - 1: -1 equals the start value, so -2 comes first
    };

    [Theory]
    [MemberData(nameof(FirstReports))]
    public void A_single_pass_reports_the_cells_it_passes_and_ends_on_its_cell(bool back, int from, int to, int[] reports)
    {
        var reel = Reel();
        reel.SetPosition(from, back);
        var seen = new List<int>();
        int finished = 0;
        reel.updateCallback = (i, o) => { Assert.Null(o); seen.Add(i); };
        reel.finishedCallback = () => finished++;
        if (back) reel.PlayBack(to); else reel.Play(to);
        _fx.StepUntil(() => reel.IsCompleted);
        // A few more frames after the end would reveal a callback that runs twice.
        _fx.Step(5);
        Assert.Equal(1, finished);
        // Only the first reports are compared. In reverse they are negative and stand for the cell
        // ten higher: -2 is cell 8 and -3 is cell 7, the target.
        Assert.Equal(reports, seen.Take(reports.Length));
        // Cells are 40 high without spacing, so cell 7 rests at 7 * 40 = 280.
        Assert.Equal(to * 40f, reel.Transform.LocalPosition.y, 3);
        Assert.Equal(to, reel.CurrentIndex);
    }

    [Fact]
    public void A_single_pass_behind_the_current_cell_takes_the_distance_and_a_new_spin_replaces_the_old_one()
    {
        var reel = Reel();
        // The time is for the full strip of ten cells, so the four cells from 6 to 2 take 4 / 10
        // of a second.
        reel.duration = 1f;
        reel.SetPosition(6, false);
        int finished = 0;
        reel.finishedCallback = () => finished++;
        reel.Play(2); // behind the current cell: 0.4 s, not a negative time
        _fx.Step(3);
        Assert.False(reel.IsCompleted);
        reel.Play(8); // the first spin never finishes
        _fx.StepUntil(() => reel.IsCompleted);
        // Runs on for 60 frames, longer than the first spin needed, so a leftover end of that spin
        // would raise the count to 2.
        _fx.Step(60);
        Assert.Equal(1, finished);
        Assert.Equal(8, reel.CurrentIndex);
        Assert.Equal(320f, reel.Transform.LocalPosition.y, 3);
    }

    [Theory]
    [InlineData(2, 4, 8, 0)]   // run to the end, jump back, close: no loop
    [InlineData(3, 4, 8, 5)]   // the drawn number of loops (the draw is fixed at 5 here)
    [InlineData(3, 6, 6, 1)]   // minTimes not below maxTimes: times - 2 = one loop
    public void Longer_spins_loop_the_strip_as_often_as_drawn_then_close_on_the_cell(int times, int min, int max, int loops)
    {
        var reel = Reel();
        reel.times = times;
        reel.minTimes = min;
        reel.maxTimes = max;
        reel.duration = 0.5f;
        // Replaces the random draw with a fixed 5 and checks that it is given the two limits
        // unchanged. Only the middle row expects the drawn number to be used.
        reel.Draw = (lo, hi) => { Assert.Equal((min, max), (lo, hi)); return 5; };
        int wraps = 0;
        reel.updateCallback = (i, _) => { if (i == 0) wraps++; };
        reel.PlayBack(3); // from cell 0: the first pass is instant, then the strip end
        // The reverse spin is stopped before a frame has run; the forward spin that follows must
        // behave as if it had never begun.
        reel.Stop();
        reel.Play(4);
        _fx.StepUntil(() => reel.IsCompleted);
        Assert.Equal(4, reel.CurrentIndex);
        // cell 0 is reported at the start, at the first pass's end and at each loop's end
        Assert.Equal(2 + loops, wraps);
    }

    [Fact]
    public void Placing_gives_one_position_either_way_and_a_move_to_the_current_cell_finishes_at_once()
    {
        var reel = Reel();
        reel.SetPosition(3, true);
        float back = reel.Transform.LocalPosition.y;
        reel.SetPosition(3, false);
        Assert.Equal(back, reel.Transform.LocalPosition.y);
        Assert.Equal(120f, back);
        int finished = 0;
        reel.finishedCallback = () => finished++;
        // The distance is zero, yet the callback still has to come, once, or a caller waiting for
        // it would never go on.
        reel.Play(3);
        _fx.Step(2);
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(0, true)]
    public void A_reel_without_a_graphic_or_cells_is_refused_and_logged(int cells, bool graphic)
    {
        var reel = Reel(cells, graphic);
        reel.childNum = cells;
        reel.Play(1);
        _fx.Step(2);
        // A refused spin must not look like a finished one: IsCompleted stays false and the reason
        // goes to the log.
        Assert.False(reel.IsCompleted);
        Assert.True(_log.Has("OneArmBandit Play: the reel has no cell graphic or no cells"));
    }

    [Fact]
    public void The_wheel_turns_to_minus_the_angle_whatever_the_last_turn_left_and_its_markers_show_only_while_turning()
    {
        var wheel = _fx.Rect("wheel");
        wheel.GameObject.SetActive(false); // configured before its player would start on its own
        var player = wheel.GameObject.AddComponent<TweenPlayer>()!;
        player.Kind = TweenPlayerKind.LocalRotation;
        player.Target = wheel;
        player.Duration = 0.5f;
        player.AutoPlay = false;
        var table = wheel.GameObject.AddComponent<Turntable>()!;
        table.animation = player;
        table.touch = _fx.Rect("touch").GameObject;
        table.light = _fx.Rect("light").GameObject;
        // The table does not hear of the turn by itself here: the player's start and complete
        // events are passed on to its handlers, which then call onTurnStart and onTurnComplete.
        player.OnStartEvent.AddListener(table.onStartEvent);
        player.OnCompleteEvent.AddListener(table.onCompleteEvent);
        var seen = new List<string>();
        table.onTurnStart = () => seen.Add("start");
        table.onTurnComplete = () => seen.Add("end");
        wheel.GameObject.SetActive(true);
        _fx.Step();

        table.restartTurn(30);
        _fx.Step(3);
        Assert.True(table.light.ActiveSelf);
        // Interrupts the turn to 30 part of the way, so the next one starts from an angle that is
        // neither 0 nor 30.
        table.restartTurn(90);
        _fx.StepUntil(() => seen.Count == 3);
        _fx.Step(2);
        // Two starts and one end: the interrupted turn never reports completion.
        Assert.Equal(["start", "start", "end"], seen);
        // The wheel turns to minus the angle, and -90 reads as 270 in Euler angles.
        Assert.Equal(270f, wheel.LocalRotation.eulerAngles.z, 1);
        Assert.False(table.touch.ActiveSelf || table.light.ActiveSelf);
    }

    /// <summary>
    /// The cells are named from 1 while indices start at 0, so index n is the cell named n + 1 and
    /// stands at x = (n + 1) * 10. The cursor is not a child of the board, so its place is compared
    /// through world positions.
    /// </summary>
    private (Lottery Board, Transform Cursor) Board(int cells)
    {
        var board = _fx.Rect("board");
        for (int i = 1; i <= cells; i++)
            _fx.Rect(i.ToString(), board).LocalPosition = new Vector3(i * 10, 0, 0);
        var cursor = _fx.Rect("cursor");
        var lottery = board.GameObject.AddComponent<Lottery>()!;
        lottery.count = cells;
        lottery.cursor = cursor;
        return (lottery, cursor);
    }

    [Theory]
    [InlineData(12, 5, true)]
    [InlineData(12, 0, true)]
    [InlineData(4, 2, true)] // fewer cells than the ramp's hops: it slows down over its cells and still ends
    [InlineData(12, 5, false)] // rolled at once after the board opens, before its first frame
    public void A_roll_at_30_fps_runs_two_rounds_then_slows_onto_its_target_and_stays(int cells, int target, bool framed)
    {
        _fx.Host.FrameTime = 1f / 30f;
        var (lottery, cursor) = Board(cells);
        int ends = 0;
        lottery.endCallback = () => ends++;
        if (framed)
            _fx.Step();
        lottery.Roll(target);
        lottery.Roll((target + 1) % cells); // a pending roll ignores another
        int zeroPasses = 0, last = lottery.Current;
        bool ended = _fx.Host.StepUntil(() =>
        {
            // Counts arrivals at cell 0, not frames spent there, by comparing with the cell of the
            // frame before. Two arrivals show at least two rounds.
            if (lottery.Current != last && lottery.Current == 0) zeroPasses++;
            last = lottery.Current;
            return ends > 0;
        }, 3000, 1f / 30f);
        Assert.True(ended);
        Assert.True(zeroPasses >= 2);
        Assert.Equal(target, lottery.Current);
        Assert.Equal(Lottery.State.None, lottery.CurrentState);
        _fx.Step(90);
        Assert.Equal(target, lottery.Current); // no hop until Idle
        // Target 5 is the cell named 6, so the cursor must stand 60 to the right of the board.
        Assert.Equal((target + 1) * 10f, cursor.Position.x - lottery.Transform.Position.x, 3);
    }

    [Fact]
    public void Idle_during_a_roll_drops_it_a_bad_target_is_logged_and_a_zero_time_scale_keeps_the_pace()
    {
        var (lottery, _) = Board(12);
        int ends = 0;
        lottery.endCallback = () => ends++;
        _fx.Step();
        // There are 12 cells, so 40 is refused and the target stays at -1, the value for no roll.
        lottery.Roll(40);
        Assert.True(_log.Has("Lottery Roll: target 40 is not one of the 12 cells"));
        Assert.Equal(-1, lottery.TargetIndex);
        lottery.Roll(3);
        _fx.Step(20);
        // A pending roll ignores any other, so Idle has to clear the target before a new roll can
        // be taken.
        lottery.Idle();
        Assert.Equal(-1, lottery.TargetIndex);
        lottery.Roll(7); // taken: the dropped roll no longer blocks it
        Assert.Equal(7, lottery.TargetIndex);
        lottery.Idle();
        // The idle cursor must go on hopping by unscaled time. The scale is static, so the finally
        // block sets it back to 1 for the tests that follow.
        Time.TimeScale = 0f;
        try
        {
            int at = lottery.Current;
            _fx.Step(70); // over a second of unscaled time
            Assert.NotEqual(at, lottery.Current);
        }
        finally { Time.TimeScale = 1f; }
        // Neither of the two rolls that Idle dropped may report an end.
        Assert.Equal(0, ends);
    }

    /// <summary>
    /// Lays out a ball at the origin with the keeper at y 40 and the goal at y 80. The keeper spans
    /// 35 to 45 and the ball has a radius of 5, so a ball kicked upwards touches the keeper at y 30
    /// and the goal only later. Gravity is off, so the kick alone moves the ball.
    /// </summary>
    private (KickBallControl Ball, GameObject Keeper, GameObject Goal) Pitch()
    {
        Physics2D.Gravity = Vector2.zero;
        var ball = _fx.Rect("ball");
        var body = ball.GameObject.AddComponent<Rigidbody2D>()!;
        body.GravityScale = 0f;
        ball.GameObject.AddComponent<CircleCollider2D>()!.Radius = 5f;
        var kick = ball.GameObject.AddComponent<KickBallControl>()!;
        kick.r1 = body;
        kick.initSpeed = 60f;
        var keeper = _fx.Rect("keeper");
        keeper.LocalPosition = new Vector3(0, 40, 0);
        keeper.GameObject.AddComponent<BoxCollider2D>()!.Size = new Vector2(40, 10);
        var goal = _fx.Rect("goal");
        goal.LocalPosition = new Vector3(0, 80, 0);
        goal.GameObject.AddComponent<BoxCollider2D>()!.Size = new Vector2(60, 10);
        return (kick, keeper.GameObject, goal.GameObject);
    }

    [Fact]
    public void The_ball_shrinks_124_steps_to_its_floor_and_a_zero_kick_still_counts_as_moving()
    {
        var (ball, _, _) = Pitch();
        _fx.Step();
        // A kick without direction leaves the ball in place but still starts the shrinking and the
        // moving state.
        ball.KickBall(Vector2.zero);
        _fx.Step(200);
        Assert.True(ball.Moving);
        Assert.Equal(Vector3.zero, ball.Transform.LocalPosition);
        Assert.InRange(ball.Transform.LocalScale.x, 0.3f, 0.31f);
        // 1.3 - 124 * 0.008 = 0.308. A further step would reach the floor of 0.3, so the 200
        // frames above leave the scale here.
        Assert.Equal(1.3f - 124 * 0.008f, ball.Transform.LocalScale.x, 3);
        ball.StopBall();
        Assert.InRange(ball.Transform.LocalScale.x, 0.3f, 0.31f); // only a reset restores it
        ball.ResetBall();
        Assert.Equal(1.3f, ball.Transform.LocalScale.x);
    }

    [Theory]
    [InlineData(true, new[] { "keeper" })]
    [InlineData(false, new[] { "keeper", "goal" })]
    public void The_ball_reports_the_zones_it_enters_and_stops_in_the_first_unless_told_not_to(bool stop, string[] zones)
    {
        var (ball, _, _) = Pitch();
        ball.triggerStop = stop;
        var seen = new List<string>();
        // The reported name must be that of the reported object.
        ball.onKickBall = (name, obj) => { Assert.Equal(name, obj.Name); seen.Add(name); };
        _fx.Step();
        ball.KickBall(new Vector2(0, 2));
        _fx.Step(150);
        Assert.Equal(zones, seen);
        // Stopping in the keeper ends the movement. Otherwise the ball passes through both zones
        // and still counts as moving after 150 frames.
        Assert.Equal(!stop, ball.Moving);
        Assert.True(_log.Has("keeper"));
    }
}
