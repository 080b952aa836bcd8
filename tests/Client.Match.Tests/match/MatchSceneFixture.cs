using Vardek.Game;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// The match scene and the bundles it needs, built once per test class from the repository's
/// content (content/Scenes/Match.scene, content/Match and the generated player of content/Players)
/// into a temporary shipped folder.
/// </summary>
public sealed class MatchSceneContent : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "match-scene-tests", Guid.NewGuid().ToString("N"));

    public MatchSceneContent()
    {
        string repoContent = ContentFolder.Holding("Scenes/Match.scene");
        string content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.Copy(Path.Combine(repoContent, "Scenes", "Match.scene"), Path.Combine(content, "Scenes", "Match.scene"));
        File.Copy(Path.Combine(repoContent, "Scenes", "bundle.json"), Path.Combine(content, "Scenes", "bundle.json"));
        FileUtils.CopyDirectory(Path.Combine(repoContent, "Match"), Path.Combine(content, "Match"));
        FileUtils.CopyDirectory(Path.Combine(repoContent, "Players"), Path.Combine(content, "Players"));
        // the players' overlay template
        FileUtils.CopyDirectory(Path.Combine(repoContent, "Prefabs", "Match"), Path.Combine(content, "Prefabs", "Match"));
        // the match-point field's shader
        FileUtils.CopyDirectory(Path.Combine(repoContent, "Patch", "shaders"), Path.Combine(content, "Patch", "shaders"));
        ContentBuild.Run(new BuildOptions { ContentDir = content, OutDir = Shipped, Mode = "DEV" });
    }

    public string Shipped => Path.Combine(Root, "out");

    /// <summary>Every bundle of the build but the manifest bundle.</summary>
    public IEnumerable<string> Bundles() =>
        Directory.EnumerateFiles(Shipped, "*.bundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// One test's match: the match road reset, a headless host, the match scene loaded additively from
/// its bundle, the playback clock on a hand-driven frame clock (one engine frame is one step of
/// <see cref="FrameTime"/>), and every stand-in call recorded.
/// </summary>
public sealed class MatchSceneRun : IDisposable
{
    public const float FrameTime = 0.1f;

    public readonly HeadlessHost Host = new();
    public readonly ManualFrameClock Clock;
    public readonly MatchHub Hub;
    public readonly List<(string Name, object? Arg)> Calls = [];
    private readonly LogCapture _log;
    private readonly BundleSceneProvider m_scenes = new();
    private readonly List<AssetBundle> m_bundles = [];

    public List<string> Errors => _log.Errors;

    public MatchSceneRun(MatchSceneContent content)
    {
        Clock = MatchTestState.Reset(FrameTime);
        _log = new LogCapture();
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        ComponentTypes.RegisterAssembly(typeof(MatchHub).Assembly);
        // The players' animation tables, as the scene's players read them at their first frame.
        var generated = new Client.Tests.match.players.PlayerContentTests.Generated();
        var clips = new AnimationClipLoader(generated.Load<AnimationClipConfig>(ContentBuilder.PlayerRig.ClipTablePath));
        AnimationHashMap.SetInstance(new AnimationHashMap(clips,
            new BlendTreeLoader(generated.Load<BlendTreeConfig>(ContentBuilder.PlayerRig.BlendTreeTablePath))));
        // the look assets (kits of the officials, ...) answered with small stand-ins: the scene's content is what is tested here
        PlayerCreator.Assets = new RecordingLookAssets();
        foreach (string bundle in content.Bundles())
            m_bundles.Add(AssetBundle.LoadFromFile(bundle)!);
        SceneManager.AddContentProvider(m_scenes);
        Scene scene = SceneManager.LoadScene(MatchHub.SceneName, LoadSceneMode.Additive);
        Assert.True(scene.IsValid, LogText());
        Hub = MatchHub.GetInstance() ?? throw new InvalidOperationException("the match scene has no hub: " + LogText());
        RecordingDirector.Current!.Calls = (name, arg) => Calls.Add((name, arg));
    }

    private string LogText() => string.Join("\n", _log.Lines.Select(l => l.Type + ": " + l.Text));

    /// <summary>The recorded call names, players' executors as "P{id}." / "U{id}." + member.</summary>
    public List<string> Names() => Calls.Select(c => c.Arg switch
    {
        PlayerActionExecutor p => "P" + p.id + c.Name[c.Name.IndexOf('.')..],
        PlayerUpperBodyExecutor u => "U" + u.id + c.Name[c.Name.IndexOf('.')..],
        _ => c.Name,
    }).ToList();

    /// <summary>Steps engine frames until <paramref name="condition"/> holds; fails after a generous bound.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        Assert.True(Host.StepUntil(condition, maxFrames, FrameTime), "the condition did not hold within " + maxFrames + " frames");
    }

    public void Dispose()
    {
        SceneManager.RemoveContentProvider(m_scenes);
        foreach (AssetBundle bundle in m_bundles)
            bundle.Unload(true);
        MatchSession.Current.Hub = null;
        _log.Dispose();
        PlayerCreator.Reset();
        Host.Dispose();
    }
}
