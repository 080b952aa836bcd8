/*
 * Checks three time or camera driven looks on top of LookFixture: the afterimage trail, the skill
 * effect that faces the camera, and the tactics marker. Each test gets a fresh fixture, changes a
 * component, steps the headless host in frames of 0.1 s and reads the resulting state. The trail
 * tests also change the static time scale, which their Dispose puts back before the fixture goes.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these tests need because the time
/// scale, the match session and the look assets are static.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class GhostShadowTests : IDisposable
{
    private readonly LookFixture _f = new();
    private readonly GhostShadow _trail;

    public GhostShadowTests() => _trail = _f.Player(5).GetComponent<GhostShadow>()!;

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _f.Dispose();
    }

    /// <summary>Steps frames and counts the afterimages made meanwhile.</summary>
    private int Run(float seconds)
    {
        // An afterimage stays in Items over many frames, so a set is used to count it once.
        var seen = new HashSet<GhostItem>();
        // Rounding keeps a quotient just under a whole number from losing a frame: 3.5 s gives 35
        // frames. The count ignores the time scale.
        int frames = (int)MathF.Round(seconds / LookFixture.Frame);
        for (int i = 0; i < frames; i++)
        {
            _f.Host.Step();
            foreach (GhostItem item in _trail.Items)
                seen.Add(item);
        }
        return seen.Count;
    }

    [Fact]
    public void A_trail_makes_about_thirty_snapshots_in_three_seconds_each_gone_after_two()
    {
        _trail.ShadowEffect(true);
        int made = Run(3.5f);
        // Three seconds at about one snapshot per 0.1 s frame gives some 30; the range leaves room
        // for the frames at either end.
        Assert.InRange(made, 27, 32);
        Assert.False(_trail.isShowEffect);
        // At 3.5 s the last snapshot is roughly half a second old, so it still exists. After 2.1 s
        // more it is past its two seconds and the list must be empty.
        GhostItem last = _trail.Items[^1];
        Assert.Equal(PlayerReplacer.LookLayer, last.GameObject.Layer);
        // Having no parent, an afterimage stays where it was made while the player moves on.
        Assert.Null(last.Transform.Parent);
        Run(2.1f);
        Assert.Empty(_trail.Items);
    }

    [Fact]
    public void Switching_on_again_restarts_the_three_seconds()
    {
        _trail.ShadowEffect(true);
        Run(1f);
        _trail.ShadowEffect(true);
        // This is 3.8 s after the first call but 2.8 s after the second, so the trail is on only
        // if the second call restarted the time. Another 0.5 s makes it 3.3 s and ends it.
        Run(2.8f);
        Assert.True(_trail.isShowEffect);
        Run(0.5f);
        Assert.False(_trail.isShowEffect);
    }

    [Fact]
    public void Slow_motion_stretches_the_trail()
    {
        Time.TimeScale = 0.5f;
        _trail.ShadowEffect(true);
        Run(5f);                                   // 2.5 s of game time
        // Fifty frames would outlast the three seconds at full speed, so a trail still on shows
        // that its duration follows scaled time.
        Assert.True(_trail.isShowEffect);
    }

    [Fact]
    public void Afterimages_go_with_the_trail_and_a_zero_duration_leaves_none()
    {
        _trail.ShadowEffect(true);
        Run(0.5f);
        // Copied to an array first, so the check does not depend on what the list holds once its
        // owner is destroyed.
        GhostItem[] made = [.. _trail.Items];
        Assert.NotEmpty(made);
        EngineObject.Destroy(_trail.GameObject);
        _f.Host.StepFrames(2);
        Assert.All(made, m => Assert.True(m.IsDestroyed));

        // A second player is needed because the first one's object has just been destroyed.
        GhostShadow other = _f.Player(6).GetComponent<GhostShadow>()!;
        other.duration = 0f;
        other.ShadowEffect(true);
        _f.Host.StepFrames(5);
        Assert.Empty(other.Items);
    }
}

[Collection(MatchCollection.Name)]
public sealed class SkillLookAtCameraTests : IDisposable
{
    private readonly LookFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The rows fix three cases: distance 50 gives scale 5, distance 0 gives 1 instead of shrinking
    /// to nothing, and with needScale off the same 50 gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(50f, true, 5f)]
    [InlineData(0f, true, 1f)]
    [InlineData(50f, false, 1.5f)]
    public void A_skill_effect_grows_with_the_camera_distance(float distance, bool needScale, float scale)
    {
        var player = new GameObject("P");
        var fx = new GameObject("FX");
        fx.Transform.SetParent(player.Transform, false);
        var node = new GameObject("Skill");
        node.Transform.SetParent(fx.Transform, false);
        var effect = node.AddComponent<SkillLookAtCamera>();
        effect.skillTransform = node.Transform;
        effect.needScale = needScale;
        // The effect sits at the origin, so moving the camera back along z makes its distance
        // exactly the row's value.
        _f.Camera.Transform.Position = new Vector3(0f, 0f, -distance);
        _f.Host.StepFrames(2);
        Assert.Equal(scale, node.Transform.LocalScale.x, 3);
        Assert.Equal(_f.Camera.Transform.Forward.z, node.Transform.Forward.z, 3);
    }
}

[Collection(MatchCollection.Name)]
public sealed class PlayerStateControllerTests : IDisposable
{
    private readonly LookFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_style_paints_the_marker_and_a_timed_style_clears_itself()
    {
        var root = new GameObject("Marker");
        var c = root.AddComponent<PlayerStateController>();
        c.rootTransform = root.Transform;
        c.atkImg = new GameObject("atk").AddComponent<Engine.UI.Image>();
        c.defImg = new GameObject("def").AddComponent<Engine.UI.Image>();
        c.regionImg = new GameObject("region").AddComponent<Engine.UI.Image>();

        c.SetTacticsStyle(2);
        // Style 2 hides the attack image and shows the defence image in color2, while the region
        // image takes color12.
        Assert.Equal((false, true, c.color2, c.color12), (c.atkImg.GameObject.ActiveSelf, c.defImg.GameObject.ActiveSelf, c.defImg.Color, c.regionImg.Color));
        c.SetTacticsStyle(0);
        Assert.False(root.ActiveSelf);

        // The marker was just hidden by style 0, so this also shows that a timed style switches
        // the root on again.
        c.ShowTacticsStyle(3, 1f);
        Assert.Equal((true, c.color3), (root.ActiveSelf, c.atkImg.Color));
        // Twelve frames, two more than the one second asked for, after which the style must be
        // back at 0.
        _f.Advance(1.2f);
        Assert.Equal(0, c._style);
    }
}
