namespace Engine;

/// <summary>What a camera does with its viewport before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>No sky is drawn here; the viewport is filled with the background colour.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Only the depth is cleared: the camera draws over what earlier cameras drew.</summary>
    Depth = 3,
    Nothing = 4,
}
