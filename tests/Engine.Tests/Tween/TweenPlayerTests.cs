/*
 * Drives the `TweenPlayer` component through a headless host whose frames last 0.25 s, so four
 * frames make one second. Each test configures a player on an inactive object, activates it, steps
 * frames and reads the transform and the player's tween. Between them they cover automatic play on
 * enable, restarting towards a new end value, pausing on disable and cleanup on destroy. The tween
 * defaults are static, so they are reset before and after each test.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests;

public sealed class TweenPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };

    public TweenPlayerTests() => Tweens.ResetDefaults();

    public void Dispose()
    {
        Tweens.ResetDefaults();
        _host.Dispose();
    }

    private static TweenPlayer Configured(GameObject go, Action<TweenPlayer> configure)
    {
        // The object must be inactive before the component is added; otherwise the player would be
        // enabled, and could build its tween, before `configure` has set its fields.
        go.SetActive(false);
        var player = go.AddComponent<TweenPlayer>();
        configure(player);
        return player;
    }

    [Fact]
    public void A_configured_player_plays_when_enabled_and_raises_its_events()
    {
        var go = new GameObject("wheel");
        var events = new List<string>();
        var player = Configured(go, p =>
        {
            p.Kind = TweenPlayerKind.LocalRotation;
            p.EndValue = new Vector3(0f, 0f, -720f);
            p.RotateMode = RotateMode.Euler;
            p.Duration = 1f;
            p.Ease = Ease.Linear;
            p.Delay = 0.25f;
        });
        player.OnStartEvent.AddListener(() => events.Add("start"));
        player.OnCompleteEvent.AddListener(() => events.Add("complete"));

        go.SetActive(true);
        _host.StepFrames(2); // the delay, then a quarter of the turn
        // A quarter of -720 is -180, which reads back as 180 in Euler angles. Elapsed time leaves
        // out the delay.
        Assert.Equal(180f, go.Transform.LocalEulerAngles.z, 2);
        Assert.Equal(0.25f, player.Tween.Elapsed, 4);
        _host.StepFrames(3);
        Assert.Equal(["start", "complete"], events);
        Assert.True(player.Tween.IsActive); // kept for replay

        go.SetActive(false);
        go.SetActive(true); // replays from the start it was built with
        _host.StepFrames(2);
        Assert.Equal(180f, go.Transform.LocalEulerAngles.z, 2);
    }

    [Fact]
    public void Restarting_with_a_new_end_value_tweens_from_where_the_target_stands()
    {
        var go = new GameObject("box");
        var player = Configured(go, p =>
        {
            p.EndValue = new Vector3(10f, 0f, 0f);
            p.Ease = Ease.Linear;
            p.AutoPlay = false;
        });
        go.SetActive(true);
        _host.Step();
        Assert.False(player.Tween.IsActive);

        player.Play();
        _host.StepFrames(2);
        Assert.Equal(5f, go.Transform.LocalPosition.x, 4);
        player.Restart(new Vector3(-5f, 0f, 0f));
        // Half of the way from 5 to -5 is 0; the restart takes the current position as its start,
        // not the original 0.
        _host.StepFrames(2);
        Assert.Equal(0f, go.Transform.LocalPosition.x, 4);

        go.SetActive(false); // pauses
        _host.StepFrames(4);
        Assert.Equal(0f, go.Transform.LocalPosition.x, 4);
        EngineObject.DestroyImmediate(player);
        Assert.False(player.Tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
