using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Vardek.Display;

namespace Bench;

/// <summary>
/// One engine frame of the broadcast cameras: the rig gliding through a long move with the output
/// camera's mixer idle, and the same with a set-piece virtual camera live and tracking its taker,
/// side by side with an empty frame of the same host.
/// </summary>
[MemoryDiagnoser]
public class CameraFrameBenchmarks
{
    private HeadlessHost m_host = null!;
    private CameraCtrl m_rig = null!;
    private VirtualCamera m_shot = null!;

    [Params(false, true)]
    public bool ShotLive;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        var container = new GameObject("CameraRig");
        m_rig = container.AddComponent<CameraCtrl>();
        var cam = new GameObject("MatchCameraAuto");
        cam.Transform.SetParent(container.Transform, false);
        cam.AddComponent<Camera>();
        cam.AddComponent<VirtualCameraMixer>();
        m_rig.cameraContainerTransform = container.Transform;
        m_rig.cameraTransform = cam.Transform;
        var taker = new GameObject("player10").Transform;
        for (int i = 0; i < 9; i++)
        {
            var go = new GameObject("Shot" + i);
            go.SetActive(false);
            var vc = go.AddComponent<VirtualCamera>();
            vc.FollowOffset = new Vector3(0f, 3f, -7f);
            vc.Follow = taker;
            if (i == 0) m_shot = vc;
        }
        m_shot.GameObject.SetActive(ShotLive);
        m_rig.ResetCamera(new Vector3(0f, 6.7f, 22.5f), Vector3.zero, 65f);
        m_rig.EnqueueCameraMoveAction(new Vector3(0f, 6.7f, 22.5f), new Vector3(-30f, 6.7f, -20f), Vector3.zero,
            new Vector3(-30f, 0f, -42f), 1e6f, 0f, 50f);
        m_host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void CameraFrame() => m_host.Step();
}

/// <summary>The same host frame with nothing in the scene, for comparison.</summary>
[MemoryDiagnoser]
public class EmptyFrameBenchmarks
{
    private HeadlessHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => m_host.Step();
}
