namespace Engine.Scenes;

/// <summary>An asynchronous unload; done on the frame after the request.</summary>
public sealed class SceneUnloadRequest : AsyncRequest
{
    internal SceneUnloadRequest(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Finish(string? error) => Complete(error);
}
