namespace Engine;

public partial class Camera
{
    /// <summary>A callback that receives the camera it concerns.</summary>
    public delegate void CameraCallback(Camera cam);
}
