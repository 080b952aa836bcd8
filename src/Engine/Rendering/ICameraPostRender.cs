namespace Engine;

/// <summary>A component the host calls after the camera on its object has drawn (in the camera's view).</summary>
public interface ICameraPostRender
{
    void OnPostRender(Camera camera);
}
