namespace Engine.Scenes;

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

internal sealed class DelegateSceneSource(Action<Scene> build) : ISceneSource
{
    public AsyncRequest? Prepare(string sceneName) => null;
    public void Build(Scene scene) => build(scene);
}
