using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Vardek.Display;

namespace Client.Tests;

/// <summary>Finding the ball while there is none: asked every frame by the head look-at and the ball focus.</summary>
[Collection(MatchCollection.Name)]
public sealed class BallLookupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BallLookupTests() => MatchTestState.Reset();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void With_no_ball_the_scenes_are_searched_once_per_change_of_the_loaded_scenes()
    {
        for (int i = 0; i < 20; i++)
            new GameObject("Spectator" + i).AddComponent<Animator>();
        Assert.Null(BallActionExecutor.GetInstance()); // the first ask searches
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
            Assert.Null(BallActionExecutor.GetInstance());
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before); // a search walks the scenes through an iterator

        SceneManager.RegisterScene("BallScene", _ => new GameObject("Ball").AddComponent<BallActionExecutor>());
        SceneManager.LoadScene("BallScene", LoadSceneMode.Additive);
        BallActionExecutor? found = BallActionExecutor.GetInstance();
        Assert.NotNull(found);
        Assert.Equal("Ball", found!.GameObject.Name);

        EngineObject.DestroyImmediate(found.GameObject);
        Assert.Null(BallActionExecutor.GetInstance());
    }
}
