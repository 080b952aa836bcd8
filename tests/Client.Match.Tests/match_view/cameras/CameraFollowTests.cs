/*
 * Checks the follow camera by stepping frames of 0.1 s and reading its transform. The component
 * does its setup on the first frame, when it stores its start position and, if none was given, its
 * offset, so the tests set fields before that frame and move the target after it.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class CameraFollowTests : IDisposable
{
    private readonly BareHub _bare = new(frameTime: 0.1f);
    private readonly CameraFollow _follow;
    private readonly Transform _target;

    public CameraFollowTests()
    {
        _target = new GameObject("Ball").Transform;
        _follow = new GameObject("MatchCamera").AddComponent<CameraFollow>();
        _follow.Transform.Position = new Vector3(0f, 14f, -78f);
        _follow.target = _target;
    }

    public void Dispose() => _bare.Dispose();

    private void Frames(int n) => _bare.Host.StepFrames(n, 0.1f);

    [Fact]
    public void A_zero_offset_is_taken_from_the_start_and_the_camera_eases_after_the_target_never_left_of_x_minus_64()
    {
        Frames(1);
        Assert.Equal((new Vector3(0f, 14f, -78f), true), (_follow.offset, _follow.isInited));
        // The goal is target plus offset, (-80, 14, -68), with x held at -64. One frame must leave
        // z between -78 and -68, which rules out a jump; sixty more let it settle.
        _target.Position = new Vector3(-80f, 0f, 10f);
        Frames(1);
        Assert.InRange(_follow.Transform.Position.z, -78f, -68f - 1e-3f);   // on its way, not there
        Frames(60);
        Vector3 p = _follow.Transform.Position;
        Assert.Equal(-64f, p.x, 3);
        Assert.Equal(14f, p.y, 3);
        Assert.Equal(-68f, p.z, 3);
    }

    [Fact]
    public void A_preset_offset_stays_and_a_reset_puts_the_camera_back_only_after_the_first_frame()
    {
        _follow.offset = new Vector3(0f, 10f, -20f);
        // Set before the first frame, so this is the position the later reset returns to, not
        // target plus offset.
        _follow.Transform.Position = new Vector3(3f, 3f, 3f);
        _follow.ResetFunction();                         // before the first frame: nothing
        Assert.Equal(new Vector3(3f, 3f, 3f), _follow.Transform.Position);
        Frames(40);
        Assert.Equal(new Vector3(0f, 10f, -20f), _follow.offset);
        Assert.True(Vector3.Distance(new Vector3(0f, 10f, -20f), _follow.Transform.Position) < 0.01f);
        _follow.ResetFunction();
        Assert.Equal(new Vector3(3f, 3f, 3f), _follow.Transform.Position);
    }

    [Fact]
    public void With_the_match_paused_the_camera_stands_still_and_without_a_target_it_does_nothing()
    {
        Frames(1);
        _target.Position = new Vector3(10f, 0f, 30f);
        // The easing runs on match time, so at scale 0 twenty frames cover no distance, although
        // the target has moved.
        _bare.Clock.timeScale = 0f;
        Frames(20);
        Assert.Equal(new Vector3(0f, 14f, -78f), _follow.Transform.Position);

        _bare.Clock.timeScale = 1f;
        _follow.target = null;
        Frames(20);
        Assert.Equal(new Vector3(0f, 14f, -78f), _follow.Transform.Position);
        Assert.Empty(_bare.Errors);
    }
}
