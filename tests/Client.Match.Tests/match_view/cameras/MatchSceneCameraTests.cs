/*
 * Runs the cameras and the debug panel on the full match scene, where the other camera tests build
 * their objects by hand. The content is loaded once as a class fixture, and each test gets its own
 * MatchSceneRun, which it disposes. The first test reads the scene's wiring, the second sends a
 * chain of match events through the rig and the virtual camera mixer in match order, and the third
 * opens the panel with its key and closes it with its button.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using Vardek.Display;
using Vardek.Share;

namespace Client.Tests;

/// <summary>The broadcast cameras as the match scene lays them out, filmed through a short scripted match.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchSceneCameraTests : IClassFixture<MatchSceneContent>, IDisposable
{
    private readonly MatchSceneRun _run;

    public MatchSceneCameraTests(MatchSceneContent content) => _run = new MatchSceneRun(content);

    public void Dispose() => _run.Dispose();

    private Camera Output => _run.Hub.matchCameraAuto!;

    [Fact]
    public void The_scene_puts_the_output_camera_with_its_mixer_under_the_rig_and_nine_dormant_set_piece_cameras_beside_it()
    {
        CameraCtrl rig = CameraCtrl.GetInstance()!;
        CameraAutoController auto = CameraAutoController.GetInstance()!;
        Assert.Same(Output.Transform, rig.CameraTransform);
        Assert.Same(Output.Transform.Parent, rig.cameraContainerTransform);
        Assert.NotNull(Output.GetComponent<VirtualCameraMixer>());
        Assert.Same(Output, _run.Hub.GetLookAtCamera());
        VirtualCamera?[] all = [.. auto.cornerKick, .. auto.penaltyKick, .. auto.freeKick, auto.throwIn];
        // Four corner, two penalty, two free-kick cameras and one for throw-ins. Distinct catches
        // a camera bound to two slots, and the null test an empty slot.
        Assert.Equal(9, all.Distinct().Count(v => v is not null));
        Assert.All(all, v => Assert.False(v!.GameObject.ActiveSelf));
        Assert.All(auto.targetGroup, g => Assert.False(g!.ActiveSelf));
        // hiding the ordinary view never hides what films the broadcast
        Transform normal = auto.normalTransform!.Transform;
        // Switching an object off also switches off what lies below it, so the ordinary view must
        // not be the output camera or one of its ancestors.
        for (Transform? t = Output.Transform; t is not null; t = t.Parent)
            Assert.NotSame(normal, t);
        Assert.Same(_run.Hub.matchCamera!.GetComponent<CameraFollow>(), _run.Hub.cameraFollow);
        Assert.False(GameObject.Find("MatchDebugView")?.ActiveSelf ?? false);
    }

    [Fact]
    public void A_scripted_match_cuts_to_the_kick_off_follows_a_pass_shows_the_corner_taker_and_closes_in_on_the_goal()
    {
        BallActionExecutor ball = BallActionExecutor.GetInstance()!;
        Transform container = CameraCtrl.GetInstance()!.cameraContainerTransform!;
        VirtualCameraMixer mixer = Output.GetComponent<VirtualCameraMixer>()!;
        _run.Hub.ResetMatch();
        CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.NontimedKickOff, 9);
        _run.Host.Step(MatchSceneRun.FrameTime);
        Assert.Equal(new Vector3(0f, 6.7f, 22.5f), container.Position);

        var pass = new BallSegment { ballActionType = BallAction.BallActionType.Pass, start = Vector3.zero, end = new Vector3(-15f, 0f, -25f), startTime = 1f, endTime = 3f };
        // The first segment after a kick-off view is not filmed. This copy uses it up, so that the
        // real pass on the next line is the one followed.
        CameraCtrlUtils.OnBallActionStart(pass with { end = new Vector3(0f, 0f, -2f) });   // the kick-off touch
        CameraCtrlUtils.OnBallActionStart(pass);
        _run.Host.StepFrames(20, MatchSceneRun.FrameTime);
        // The pass ends at z = -25, and -25 + 22.5 = -2.5. The tolerance allows for easing that is
        // not quite over.
        Assert.True(Vector3.Distance(new Vector3(-15f, 6.7f, -2.5f), container.Position) < 0.5f);

        Transform taker = _run.Hub.GetPlayerTransform(9)!;
        taker.Position = ball.Transform.Position = new Vector3(36f, 0f, -54f);
        _run.Hub.isBallOwnerByPlayer = _run.Hub.matchInfo.IsPlayerOnNorth;       // attacking the goal at z = -55
        CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.CornerKick, 9);
        _run.Host.StepFrames(10, MatchSceneRun.FrameTime);
        VirtualCamera corner = CameraAutoController.GetInstance()!.cornerKick[2]!;
        Assert.Same(corner, mixer.Live);
        Assert.False(mixer.IsBlending);
        // The matrix gives the position the picture is filmed from, with the mixer's live camera
        // applied. A dot product above 0.99 means the camera points within about 8 degrees of the
        // taker.
        Assert.True(Vector3.Dot((taker.Position - Output.CameraToWorldMatrix.MultiplyPoint3x4(Vector3.zero)).normalized, corner.Transform.Forward) > 0.99f);
        Assert.True(Output.WorldToViewportPoint(taker.Position) is { z: > 0f } v && Math.Abs(v.x - 0.5f) < 0.05f && Math.Abs(v.y - 0.5f) < 0.05f);

        // three seconds on the ordinary view is back
        _run.StepUntil(() => mixer.Live is null && !mixer.IsBlending, 200);
        Assert.Equal(container.Position, Output.CameraToWorldMatrix.MultiplyPoint3x4(Vector3.zero));

        ball.Transform.Position = new Vector3(5f, 0f, -38f);
        CameraCtrlUtils.OnShootViewStart(ball.Transform.Position, ball.Transform.Position);
        // A fifth of the normal speed of 1. The shot view plans against this slowed clock, and
        // OnShootStart below restores the speed before the goal widens the view.
        Assert.Equal(0.2f, TimeLine.FrameClock.timeScale, 5);
        _run.Host.StepFrames(30, MatchSceneRun.FrameTime);
        // 30 m behind the ball on the line from the goal point (0, -55) through it: 30 * (5, 17) /
        // 17.72 = (8.47, 28.78), so about (13.47, -9.22).
        Vector3 goalLine = new Vector3(5f, 0f, -38f) + new Vector3(5f, 0f, 17f).normalized * 30f;
        Assert.True(Vector3.Distance(new Vector3(goalLine.x, 6.7f, goalLine.z), container.Position) < 0.5f);
        Assert.Equal(30f, Output.FieldOfView, 0);
        CameraCtrlUtils.OnShootStart(default);
        CameraCtrlUtils.OnShootViewEnd(ShootResult.Goal);
        _run.Host.StepFrames(30, MatchSceneRun.FrameTime);
        Assert.Equal(65f, Output.FieldOfView, 0);
    }

    [Fact]
    public void The_debug_panel_lies_hidden_on_the_match_canvas_with_every_control_bound_and_its_close_button_resuming_the_match()
    {
        MatchDebugView view = EngineObject.FindObjectOfType<MatchDebugView>(includeInactive: true)!;
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Same(_run.Hub.GetUICanvas()!.Transform, view.Transform.Parent);
        // Goes over the public fields by reflection, so a control added to the view but not bound
        // in the scene fails here under its own name.
        foreach (FieldInfo f in typeof(MatchDebugView).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (typeof(Component).IsAssignableFrom(f.FieldType))
                Assert.True(f.GetValue(view) is not null, f.Name + " is not bound");

        MatchManager.StartMatch();
        // The key is ignored until this static switch is on.
        MatchDebugKey.KeyEnabled = true;
        _run.Host.PressKey(EngineObject.FindObjectOfType<MatchDebugKey>()!.key);
        Assert.True(view.GameObject.ActiveSelf && _run.Hub.isPause);
        _run.Host.Step(MatchSceneRun.FrameTime);
        view.OnCreate();
        Assert.Equal("0", view.inputSeed!.Text);
        view.inputSeed.OnEndEdit.Invoke("17");                     // bound on the panel's first frame
        Assert.Equal(17, view._matchData!.randSeed);
        // Found by name and clicked through its own event, which tests the scene's binding and not
        // just the view's close method.
        GameObject.Find("buttonClose")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(view.GameObject.ActiveSelf || _run.Hub.isPause);
    }
}
