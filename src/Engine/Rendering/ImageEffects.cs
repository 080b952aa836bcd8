using Engine.Assets;

namespace Engine;

/// <summary>
/// A component on a camera's object that post-processes the camera's frame: it gets the frame in
/// <paramref name="source"/> and writes what the camera shows into <paramref name="destination"/>
/// (null: the camera's own output).
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

public partial class Camera
{
    private List<IImageEffect>? _effectScratch;

    /// <summary>Whether an enabled image effect sits on the camera's object.</summary>
    public bool HasImageEffects
    {
        get
        {
            var go = GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is IImageEffect and Behaviour { IsActiveAndEnabled: true }) return true;
            return false;
        }
    }

    /// <summary>
    /// Runs the image effects of the camera's object in order on its frame; each but the last writes
    /// into a temporary texture the next one reads. The renderer calls it after the camera and its
    /// canvases are drawn into <paramref name="source"/>.
    /// </summary>
    public void RunImageEffects(RenderTexture source, RenderTexture? destination)
    {
        var list = _effectScratch ??= new List<IImageEffect>(2);
        GameObject.GetComponents(list);
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is Behaviour { IsActiveAndEnabled: false }) list.RemoveAt(i);
        if (list.Count == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        RenderTexture current = source;
        for (int i = 0; i < list.Count; i++)
        {
            bool last = i == list.Count - 1;
            RenderTexture? target = last ? destination : RenderTexture.GetTemporary(source.Width, source.Height);
            try { list[i].OnRenderImage(current, target); }
            catch (Exception e) { EngineLog.Exception(e, list[i] as EngineObject); }
            if (current != source) RenderTexture.ReleaseTemporary(current);
            if (!last) current = target!;
        }
        list.Clear();
    }
}
