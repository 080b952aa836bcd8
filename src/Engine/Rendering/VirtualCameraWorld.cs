/*
 * Keeps one registry per runtime of virtual cameras and mixers, which enter and leave it from
 * their OnEnable and OnDisable. The first call to For creates the registry and hooks it into the
 * frame loop. Run poses the cameras before any mixer reads them, and passes one winner and one
 * clock reading to the mixers.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The live virtual cameras and the mixers of one run. After the LateUpdate calls it places every live
/// virtual camera by its targets and then lets each mixer put the winner on its camera.
/// </summary>
internal sealed class VirtualCameraWorld : IFrameSystem
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its runtime alive even though the world
    /// refers back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineRuntime, VirtualCameraWorld> s_worlds = new();

    private readonly EngineRuntime _runtime;
    private readonly List<VirtualCamera> _cameras = new(16);
    private readonly List<VirtualCameraMixer> _mixers = new(2);
    private long _stamp;

    private VirtualCameraWorld(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.AfterLateUpdate, this);
    }

    public static VirtualCameraWorld For(EngineRuntime runtime) =>
        s_worlds.GetValue(runtime, static rt => new VirtualCameraWorld(rt));

    /// <summary>
    /// Only looks up, so disabling a component never creates and registers a world.
    /// </summary>
    public static VirtualCameraWorld? Existing(EngineRuntime? runtime) =>
        runtime is not null && s_worlds.TryGetValue(runtime, out var w) ? w : null;

    public long NextStamp() => ++_stamp;

    public void Add(VirtualCamera vc)
    {
        if (!_cameras.Contains(vc)) _cameras.Add(vc);
    }

    public void Remove(VirtualCamera vc) => _cameras.Remove(vc);

    public void Add(VirtualCameraMixer mixer)
    {
        if (!_mixers.Contains(mixer)) _mixers.Add(mixer);
    }

    public void Remove(VirtualCameraMixer mixer) => _mixers.Remove(mixer);

    public void Run(FramePhase phase)
    {
        VirtualCamera? best = null;
        // Backwards, so RemoveAt shifts only entries already visited.
        for (int i = _cameras.Count - 1; i >= 0; i--)
        {
            VirtualCamera vc = _cameras[i];
            if (vc.IsDestroyed)
            {
                _cameras.RemoveAt(i);
                continue;
            }
            try { vc.UpdatePose(); }
            catch (Exception e) { EngineLog.Exception(e, vc); }
            // Reached even when posing threw, so that camera can still win. At equal priority,
            // stamp 5 beats stamp 3 in either visiting order.
            if (best is null || best.LosesTo(vc)) best = vc;
        }
        double now = _runtime.RealtimeSinceStartup;
        for (int i = _mixers.Count - 1; i >= 0; i--)
        {
            VirtualCameraMixer mixer = _mixers[i];
            if (mixer.IsDestroyed)
            {
                _mixers.RemoveAt(i);
                continue;
            }
            try { mixer.Mix(best, now); }
            catch (Exception e) { EngineLog.Exception(e, mixer); }
        }
    }
}
