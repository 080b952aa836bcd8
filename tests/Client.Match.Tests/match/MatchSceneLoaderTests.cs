using System.Text;
using Engine;
using Engine.Assets;
using Engine.Scenes;

namespace Client.Tests.match;

/// <summary>A stand-in match scene in its own bundle "Scenes/Match".</summary>
public sealed class MatchSceneContent : IDisposable
{
    /// <summary>
    /// The perAsset setting gives the scene a bundle of its own, which the tests look for as
    /// scenes/match.bundle.
    /// </summary>
    public readonly ShippedContent Content = new(new Dictionary<string, byte[]>
    {
        ["Scenes/bundle.json"] = Encoding.UTF8.GetBytes("""{ "perAsset": true }"""),
        ["Scenes/Match.scene"] = Encoding.UTF8.GetBytes("""{"roots":[{"name":"MatchHubStandIn"}]}"""),
    });

    /// <summary>Content without any scene bundle.</summary>
    public readonly ShippedContent Empty = new(new Dictionary<string, byte[]> { ["Misc/note.txt"] = "note"u8.ToArray() });

    public void Dispose()
    {
        Content.Dispose();
        Empty.Dispose();
    }
}

[Collection(GlobalState.Name)]
public class MatchSceneLoaderTests : IClassFixture<MatchSceneContent>
{
    private readonly MatchSceneContent m_content;

    public MatchSceneLoaderTests(MatchSceneContent content) => m_content = content;

    private BundleEnv Start(bool withBundle = true)
    {
        var env = new BundleEnv(withBundle ? m_content.Content.Shipped : m_content.Empty.Shipped);
        SceneManager.AddContentProvider(new BundleSceneProvider());
        return env;
    }

    [Fact]
    public void The_match_scene_comes_in_beside_the_screens_and_its_bundle_is_closed()
    {
        using BundleEnv env = Start();
        var loader = new GameObject("Loader").AddComponent<MatchSceneLoader>();
        Assert.Same(loader, MatchSceneLoader.Instance);
        // Remembered to show that the match scene is added and does not replace what was loaded.
        Scene before = SceneManager.GetActiveScene();
        env.StepUntil(() => SceneManager.IsLoaded(MatchSceneLoader.SceneName));
        // The bundle may still be open in the frame the scene appears; two more frames give the
        // loader time to close it.
        env.Fx.Host.StepFrames(2);
        Assert.NotNull(GameObject.Find("MatchHubStandIn"));
        Assert.True(before.IsLoaded);
        Assert.DoesNotContain("scenes/match.bundle", env.OpenedNames());

        loader.UnLoad3DMatchScene();
        env.Fx.Host.Step();
        Assert.False(SceneManager.IsLoaded(MatchSceneLoader.SceneName));
        loader.UnLoad3DMatchScene(); // not loaded: nothing
    }

    [Fact]
    public void Unloading_during_the_load_keeps_the_scene_out_and_closes_its_bundle_once_the_load_let_go()
    {
        using BundleEnv env = Start();
        var loader = new GameObject("Loader").AddComponent<MatchSceneLoader>();
        // Exactly one step: another could finish the load, and the unload below must fall while
        // the bundle is open and the scene is not yet in.
        env.Fx.Host.Step(); // the first frame opens the bundle and asks for the scene
        Assert.Contains("scenes/match.bundle", env.OpenedNames());
        Assert.False(SceneManager.IsLoaded(MatchSceneLoader.SceneName));
        loader.UnLoad3DMatchScene();
        env.StepUntil(() => !env.OpenedNames().Contains("scenes/match.bundle"));
        // Extra frames give a scene that arrives late the chance to show up and fail the test.
        env.Fx.Host.StepFrames(3);
        Assert.False(SceneManager.IsLoaded(MatchSceneLoader.SceneName));
        Assert.Null(GameObject.Find("MatchHubStandIn"));
        // A load given up on request must not be logged as a failed one.
        Assert.DoesNotContain(env.Console.Lines, l => l.Type == LogType.Error && l.Text.Contains("scene", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_missing_bundle_is_logged_and_the_scene_is_still_asked_for()
    {
        using BundleEnv env = Start(withBundle: false);
        new GameObject("Loader").AddComponent<MatchSceneLoader>();
        env.Fx.Host.StepFrames(3);
        Assert.Contains(env.Console.Lines, l => l.Type == LogType.Error && l.Text.Contains("The match scene bundle Scenes/Match could not be loaded"));
        Assert.False(SceneManager.IsLoaded(MatchSceneLoader.SceneName));
    }
}
