namespace Engine.Scenes;

/// <summary>
/// Builds the objects of a scene. Objects made inside <see cref="Build"/> are placed in the scene
/// being built; their components wake as they are added.
/// </summary>
public interface ISceneSource
{
    /// <summary>
    /// Starts preparing the content of the scene (reading its files) for an asynchronous load; null when
    /// there is nothing to wait for. A request that ends with an error fails the load.
    /// </summary>
    AsyncRequest? Prepare(string sceneName);

    void Build(Scene scene);
}
