using Engine.Assets;

namespace Engine;

/// <summary>
/// A headless frame renderer that draws nothing but runs every enabled camera's image effects (on a
/// pixel-less frame of the screen's size) and post-render hooks in depth order, so that what they do
/// can be checked without a window.
/// </summary>
public sealed class HeadlessPostRenderRenderer : Hosting.IFrameRenderer
{
    private readonly List<Camera> _cameras = new();

    public void RenderFrame(EngineRuntime runtime)
    {
        GL.Recording = true;
        GL.ClearRecorded();
        _cameras.Clear();
        var all = RenderWorld.For(runtime).Cameras;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) _cameras.Add(all[i]);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.HasImageEffects)
            {
                var frame = RenderTexture.GetTemporary(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
                cam.RunImageEffects(frame, cam.TargetTexture);
                RenderTexture.ReleaseTemporary(frame);
            }
            GL.CurrentCamera = cam;
            cam.RaisePostRender();
        }
        GL.CurrentCamera = null;
    }
}
