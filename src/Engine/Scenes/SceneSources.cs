namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>The loaded scenes are unloaded (their objects destroyed, kept objects aside) before the new one is built.</summary>
    Single,
    /// <summary>The new scene is added to the loaded ones.</summary>
    Additive,
}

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

/// <summary>Finds scene sources by name (for example among scene files in content bundles).</summary>
public interface ISceneContentProvider
{
    /// <summary>The source of the scene, or null when this provider does not have it.</summary>
    ISceneSource? FindScene(string sceneName);
}

/// <summary>The progress of an asynchronous scene load.</summary>
public sealed class SceneLoadRequest : AsyncRequest
{
    internal SceneLoadRequest(string sceneName, LoadSceneMode mode, Scene scene)
    {
        SceneName = sceneName;
        Mode = mode;
        Scene = scene;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>The scene being loaded (not loaded until the request is done).</summary>
    public Scene Scene { get; }

    /// <summary>
    /// While false, the load stops at progress 0.9 with the content ready and the scene not yet built;
    /// setting it true lets it finish on a following frame. Later loads wait behind a held one.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal AsyncRequest? Preparation;
    internal ISceneSource? Source;

    internal void Report(float progress) => SetProgress(progress);
    internal void Finish(string? error) => Complete(error);
}

/// <summary>An asynchronous unload; done on the frame after the request.</summary>
public sealed class SceneUnloadRequest : AsyncRequest
{
    internal SceneUnloadRequest(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Finish(string? error) => Complete(error);
}

internal sealed class DelegateSceneSource(Action<Scene> build) : ISceneSource
{
    public AsyncRequest? Prepare(string sceneName) => null;
    public void Build(Scene scene) => build(scene);
}
