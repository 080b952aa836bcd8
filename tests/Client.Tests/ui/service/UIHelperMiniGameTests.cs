/*
 * Exercises the script calls for four mini game widgets against real components placed on fixture
 * boxes. Boxes are visible to the script under their names, and callbacks report through the
 * script function record, whose entries Seen joins with commas. Some tests step frames until a
 * widget finishes, while others invoke the widget's delegate directly to check just what the
 * binding passes on. The theories on missing widgets separate calls that stay silent from those
 * that raise an error.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.ui.service;

/// <summary>The slot reel, prize wheel, lottery board and kick ball as the scripts drive them.</summary>
[Collection(GlobalState.Name)]
public sealed class UIHelperMiniGameTests : IDisposable
{
    private readonly UiScriptFixture _fx = new();

    /// <summary>
    /// Counting with select('#') keeps nil arguments, which are recorded as "nil". The reel test
    /// depends on this to see that an argument is missing.
    /// </summary>
    public UIHelperMiniGameTests() =>
        _fx.Run("seen = {} function record(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end seen[#seen + 1] = table.concat(t, ' ') end");

    public void Dispose() => _fx.Dispose();

    private string Seen => (string)_fx.Eval("table.concat(seen, ',')")!;

    private Lottery Board(int cells)
    {
        var board = _fx.Box("board");
        // Cells are named "1" to the cell count, formatted with the invariant culture, and lie
        // under the board. The cursor is a separate box outside it.
        for (int i = 1; i <= cells; i++)
            _fx.Box(i.ToString(System.Globalization.CultureInfo.InvariantCulture), i * 10, 0, 10, 10, (RectTransform)board.Transform);
        var lottery = board.AddComponent<Lottery>()!;
        lottery.count = cells;
        lottery.cursor = _fx.Box("cursor").Transform;
        return lottery;
    }

    /// <summary>
    /// Scripts count cells from 1 and the widget from 0, so target 1 becomes index 0 and target 6
    /// becomes index 5, the two ends of the board.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 5)]
    public void A_roll_takes_the_scripts_one_based_target_and_reports_its_end(int target, int cell)
    {
        var lottery = Board(6);
        _fx.Step();
        _fx.Run("UIHelper.BindLotteryEndCallback(board, function() record('end') end) UIHelper.SetLotteryRoll(board, " + target + ")");
        Assert.Equal(cell, lottery.TargetIndex);
        _fx.Run("UIHelper.SetLotteryRoll(board, 3)"); // ignored while the first roll runs
        Assert.Equal(cell, lottery.TargetIndex);
        _fx.StepUntil(() => Seen == "end");
        Assert.Equal(cell, lottery.Current);
    }

    /// <summary>
    /// Each entry runs twice, first with x as nil and then with x as a box that lacks the widget.
    /// Passing record as the callback makes an unwanted report visible in Seen.
    /// </summary>
    public static TheoryData<string> SilentCalls => new()
    {
        "UIHelper.SetLotteryIdle(x)", "UIHelper.SetLotteryRoll(x, 1)", "UIHelper.BindLotteryEndCallback(x, record)",
        "UIHelper.KickBall(x, {x = 1, y = 0})", "UIHelper.ResetBall(x)", "UIHelper.StopBall(x)",
        "UIHelper.BindBallColliderTrigger(x, record)", "UIHelper.OneArmBanditPlay(x, 1, record)",
        "UIHelper.OneArmBanditSetTimes(x, 2)", "UIHelper.OneArmBanditStop(x, record)",
        "UIHelper.OABRegisterUpdateCallback(x, record)",
    };

    [Theory]
    [MemberData(nameof(SilentCalls))]
    public void Calls_on_no_object_or_one_without_the_widget_do_nothing(string call)
    {
        _fx.Box("plain");
        _fx.Run("x = nil " + call + " x = plain " + call);
        Assert.Equal("", Seen);
        Assert.Empty(_fx.Errors);
    }

    [Theory]
    [InlineData("UIHelper.SetTurntableStart(x, record)")]
    [InlineData("UIHelper.StartTurntable(x, 90)")]
    [InlineData("UIHelper.OneArmBanditSetPos(x, 1)")]
    public void The_wheel_and_reel_placing_calls_need_the_widget_on_a_live_object(string call)
    {
        _fx.Box("plain");
        // Nil is accepted quietly here too. Only the live object without the widget makes these
        // calls fail.
        _fx.Run("x = nil " + call);
        Assert.NotEmpty(_fx.Error("x = plain " + call));
    }

    [Fact]
    public void Stopping_the_reel_reports_at_once_without_its_own_finish_call_and_updates_carry_no_object()
    {
        var strip = _fx.Box("strip");
        var reel = strip.AddComponent<OneArmBandit>()!;
        _fx.Run("UIHelper.OneArmBanditPlay(strip, 3, function() record('finished') end)");
        _fx.Run("UIHelper.OABRegisterUpdateCallback(strip, function(i, o) record('update', i, o) end)");
        // The delegate is invoked with the strip object, yet the script must receive nil as its
        // second argument, hence "update 4 nil".
        reel.updateCallback!(4, strip);
        _fx.Run("UIHelper.OneArmBanditStop(strip, function() record('stopped') end)");
        // "finished" must not appear: stopping calls the function given to the stop and drops the
        // one given to the play.
        Assert.Equal("update 4 nil,stopped", Seen);
    }

    [Fact]
    public void The_ball_reports_the_name_and_object_it_entered()
    {
        var ball = _fx.Box("ball").AddComponent<KickBallControl>()!;
        var keeper = _fx.Box("keeper");
        _fx.Run("UIHelper.BindBallColliderTrigger(ball, function(name, obj) record(name, obj == keeper) end)");
        // Raising the delegate by hand leaves physics out. The comparison inside the script then
        // shows that it received the same object and not just the same name.
        ball.onKickBall!("keeper", keeper);
        Assert.Equal("keeper true", Seen);
    }
}
