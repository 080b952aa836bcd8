using Engine;
using Engine.Tweening;
using Engine.UI;

[Collection(GlobalState.Name)]
public sealed class UIHelperAnimationTests : IDisposable
{
    private readonly UiScriptFixture _fx = new();

    public UIHelperAnimationTests() => _fx.Run("seen = {} function record(what) seen[#seen + 1] = tostring(what) end");

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _fx.Dispose();
    }

    private string Seen => (string)_fx.Eval("table.concat(seen, ',')")!;

    [Fact]
    public void The_typewriter_hook_is_replaced_and_completion_still_follows_the_reveal()
    {
        var go = _fx.Box("tw");
        go.AddComponent<Text>();
        var writer = go.AddComponent<TyperWriter>()!;
        _fx.Run("""
            UIHelper.RegisterTypeWriter(tw, function() record('first') end, 40)
            UIHelper.RegisterTypeWriter(tw, function() record('done') end)
            UIHelper.TypeWrite(tw, 'ab <color=#FF0000FF>cd</color>')
            """);
        Assert.Equal(40f, writer.charsPerSecond);
        Assert.Equal(1f, writer.delayOnSpace);
        Assert.False((bool)_fx.Eval("UIHelper.CheckTypeWriteComplete(tw)")!);
        _fx.Step(3);
        Assert.DoesNotContain("cd", go.GetComponent<Text>()!.Content);

        _fx.StepUntil(() => (bool)_fx.Eval("UIHelper.CheckTypeWriteComplete(tw)")!);
        Assert.Equal("ab <color=#FF0000FF>cd</color>", go.GetComponent<Text>()!.Content);
        Assert.Equal("done", Seen);
        Assert.True((bool)_fx.Eval("UIHelper.CheckTypeWriteComplete(nil)")!);

        _fx.Run("UIHelper.TypeWrite(tw, 'long text') UIHelper.SkipTypeWrite(tw)");
        Assert.Equal("done,done", Seen);
        Assert.True(writer.isComplete);
    }

    [Fact]
    public void Hide_and_end_events_share_one_slot_and_the_later_binding_wins()
    {
        var parent = _fx.Box("parent");
        var go = _fx.Box("fx", parent: (RectTransform)parent.Transform);
        var ev = go.AddComponent<AnimEvent>()!;
        _fx.Run("""
            UIHelper.SetAnimationOnHide(fx, function() record('f1') end)
            UIHelper.SetAnimEndEvent(fx, function() record('f2') end)
            UIHelper.SetAnimIntFunc(fx, record)
            """);
        ev.AnimEndEvent();
        ev.HideThis();
        ev.IntParamFunc(4);
        Assert.Equal("f2,f2,4", Seen);
        Assert.False(parent.ActiveSelf);

        _fx.Run("UIHelper.SetAnimationNodeAction(fx, nil)");
        ev.NodeAction();
        Assert.Contains(_fx.Errors, e => e.StartsWith("SetAnimationNodeAction:", StringComparison.Ordinal));
    }

    [Fact]
    public void Skipping_an_effect_leaves_the_animators_at_speed_100_and_stops_emission_only()
    {
        var root = _fx.Box("effect");
        var animator = root.AddComponent<Animator>()!;
        var child = _fx.Box("sparks", parent: (RectTransform)root.Transform);
        var particles = child.AddComponent<ParticleSystem>()!;
        _fx.Step(20);
        Assert.True(particles.ParticleCount > 0);

        _fx.Run("UIHelper.SkipEffect(effect)");
        Assert.Equal(100f, animator.Speed);
        Assert.False(particles.IsEmitting);
        int live = particles.ParticleCount;
        Assert.True(live > 0);
        _fx.StepUntil(() => particles.ParticleCount == 0);
        Assert.False(particles.IsEmitting);
    }

    [Fact]
    public void A_zero_time_scale_freezes_tweens_and_game_time_waits_while_the_next_frame_timer_fires()
    {
        var go = _fx.Box("panel");
        _fx.Run("""
            UIHelper.SetTimeScale(0)
            UIHelper.MoveAnchorX(panel, 300, 0.2, function() record('moved') end)
            UIHelper.InvokeForSecond(0.1, function() record('second') end)
            UIHelper.InvokeNextFrame(function() record('frame') end)
            """);
        _fx.Step(60);
        Assert.Equal("frame", Seen);
        Assert.Equal(0f, ((RectTransform)go.Transform).AnchoredPosition.x);

        Assert.Contains("time scale", _fx.Error("UIHelper.SetTimeScale(-1)"));
        Assert.Equal(0f, Time.TimeScale);
        _fx.Run("UIHelper.SetTimeScale(1)");
        _fx.StepUntil(() => Seen.Contains("moved") && Seen.Contains("second"));
        _fx.Step(5);
        Assert.Equal(1, Seen.Split(',').Count(s => s == "moved"));
    }

    [Fact]
    public void Killing_an_image_tween_spares_the_global_fill_which_only_its_own_stop_ends()
    {
        var a = _fx.Box("a").GetComponent<Image>()!;
        var b = _fx.Box("b").GetComponent<Image>()!;
        a.FillAmount = 0f;
        b.FillAmount = 0f;
        _fx.Run("""
            UIHelper.SetProgressValueMoving(a, 1, 1)
            UIHelper.SetProgressValueAnim(b, 1, 1, function() record('b') end)
            """);
        _fx.Step(5);
        _fx.Run("UIHelper.KillProgressTween(a) UIHelper.KillProgressTween(b)");
        float bStopped = b.FillAmount;
        _fx.Step(5);
        Assert.Equal(bStopped, b.FillAmount);
        Assert.True(TweenHelper.Instance.IsProgressMoving);

        _fx.Run("UIHelper.SetProgressValueWithoutMoving(a, 0.25)");
        Assert.False(TweenHelper.Instance.IsProgressMoving);
        Assert.Equal(0.25f, a.FillAmount);
        Assert.Equal("", Seen);
    }

    [Fact]
    public void A_scrollbar_glides_for_the_difference_times_the_speed_but_at_least_a_tenth()
    {
        var bar = _fx.Add<Scrollbar>(_fx.Box("bar"));
        bar.Value = 0.5f;
        _fx.Run("UIHelper.SetScrollbarValueMoving(bar, 0.50005, 1)");
        Assert.False(Tweens.IsTweening(bar));

        _fx.Run("UIHelper.SetScrollbarValueMoving(bar, 0.51, 1)");
        Assert.Equal(0.1f, TweenHelper.Instance.BarTween.Duration, 5);
        _fx.Host.Step(0.05f);
        Assert.True(Tweens.IsTweening(bar));
        _fx.StepUntil(() => !Tweens.IsTweening(bar));
        Assert.Equal(0.51f, bar.Value);

        _fx.Run("UIHelper.SetScrollbarValueMoving(bar, 0.11, 2)");
        Assert.Equal(0.8f, TweenHelper.Instance.BarTween.Duration, 4);
    }

    [Fact]
    public void A_slider_glide_reports_each_step_and_its_end_once_and_a_kill_reports_neither()
    {
        var slider = _fx.Add<Slider>(_fx.Box("sl"));
        _fx.Run("n = 0 UIHelper.SetSliderValueAnim(sl, 1, 0.2, function() record('end') end, function(v) n = n + 1 last = v end)");
        _fx.StepUntil(() => Seen == "end");
        Assert.True(Convert.ToDouble(_fx.Eval("n")) >= 5);
        Assert.Equal(1d, _fx.Eval("last"));

        _fx.Run("seen = {} n = 0 UIHelper.SetSliderValueAnim(sl, 0, 0.5, function() record('end') end, function(v) n = n + 1 end)");
        _fx.Run("UIHelper.KillSliderTween(sl)");
        _fx.Step(40);
        Assert.Equal("", Seen);
        Assert.Equal(0d, Convert.ToDouble(_fx.Eval("n")));
    }
}
