namespace Engine.Scenes;

/// <summary>Finds scene sources by name (for example among scene files in content bundles).</summary>
public interface ISceneContentProvider
{
    /// <summary>The source of the scene, or null when this provider does not have it.</summary>
    ISceneSource? FindScene(string sceneName);
}
