using System.Collections;
using System.Text;
using ContentBuilder;
using Engine;
using Engine.Assets;

namespace TestSupport;

/// <summary>
/// Content built once per test class: the shipped folder of a REL build (ciphered script bundle,
/// manifest with a dependency chain Prefabs/Fx -> Fx/Sprites -> Tex/Atlas, an atlas bundle, a scene bundle) and two
/// plain copies of the table bundle with other texts, for the persistent folder.
/// </summary>
public sealed class BundleContent : IDisposable
{
    public const string Key = "k3y";

    public readonly string Root = Path.Combine(Path.GetTempPath(), "bundle-tests", Guid.NewGuid().ToString("N"));

    public BundleContent()
    {
        var files = new Dictionary<string, string>
        {
            ["Tex/Atlas/icons.sheet"] = """{"seed":1,"cell":8,"columns":2,"sprites":[{"name":"icons","shape":"circle"},{"name":"ball","shape":"square"}]}""",
            ["Tex/Bg/Default.sheet"] = """{"seed":2,"cell":4,"columns":1,"sprites":[{"name":"dot","shape":"circle"}]}""",
            ["Fx/Shaders/glow.shader"] = """{"name":"Glow"}""",
            ["Fx/Sprites/hero.sprite"] = """{"texture":"tex/atlas/icons.png","rect":[0,0,8,8]}""",
            ["Prefabs/Fx/Hero.prefab"] = """{"name":"Hero","components":[{"type":"IconProbe","fields":{"icon":{"asset":"fx/sprites/hero.sprite"}}}]}""",
            ["Fx/Mats/glow.mat"] = """{"shader":"fx/shaders/glow.shader","properties":{"_MainTex":{"asset":"tex/atlas/icons.png"}}}""",
            ["Fx/Mats/Default.mat"] = """{"shader":"UI/Default"}""",
            ["Models/Default.mesh"] = """{"vertices":[0,0,0, 1,0,0, 0,1,0],"submeshes":[[0,1,2]]}""",
            ["UI/Icons/bundle.json"] = """{"name":"atlas/common"}""",
            ["UI/Icons/star.sheet"] = """{"seed":3,"cell":4,"columns":1,"sprites":[{"name":"star","shape":"diamond"}]}""",
            ["Prefabs/UI/Card.prefab"] = """{"name":"Card","children":[{"name":"Face"}]}""",
            ["Scenes/Arena.scene"] = """{"roots":[{"name":"Stands"}]}""",
            ["Assets/X/data.txt"] = "data",
            ["Assets/X/icon_1.txt"] = "icon 1",
            ["Assets/X/icon_10.txt"] = "icon 10",
            ["lua/Main.lua"] = "return 'main'",
            ["lua/Framework/Util.lua"] = "return 'util'",
            ["Players/player.rig"] = """
                { "seed": 1, "clips": [
                    { "name": "Y01", "frames": 30, "loop": true, "keys": [ { "frame": 0, "pose": { "lKnee": [10, 0, 0] } } ] },
                    { "name": "S01", "frames": 60, "firstTouch": 20, "lastTouch": 54, "transition": 6, "keys": [ { "frame": 0 } ] },
                    { "name": "U_Wave", "layer": "upper", "frames": 30, "keys": [ { "frame": 0, "pose": { "rArm": [0, 0, 90] } } ] } ],
                  "blendTrees": [ { "state": "Focus", "parameter": "focus", "motions": [ { "clip": "Y01", "threshold": 0 } ] } ] }
                """,
        };
        Build("shipped", "REL", files, "shipped");
        Build("root", "DEV", [], "root");
        Build("version", "DEV", [], "version");
    }

    public string Shipped => Path.Combine(Root, "shipped", "out");

    /// <summary>The table bundle whose "Names" text is <paramref name="variant"/>.</summary>
    public string TableBundle(string variant) => Path.Combine(Root, variant, "out", "tables", "common.bundle");

    private void Build(string name, string mode, Dictionary<string, string> files, string namesText)
    {
        string content = Path.Combine(Root, name, "content");
        files["Tables/Common/Names.txt"] = namesText;
        files["Tables/Common/Other.txt"] = "other";
        foreach (var (rel, text) in files)
        {
            string path = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        ContentBuild.Run(new BuildOptions
        {
            ContentDir = content,
            OutDir = Path.Combine(Root, name, "out"),
            Mode = mode,
            Key = mode == "DEV" ? null : Key,
        });
    }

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

/// <summary>A small content tree of a test, built once in DEV mode into a shipped folder.</summary>
public sealed class ShippedContent : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "shipped-tests", Guid.NewGuid().ToString("N"));

    public ShippedContent(IReadOnlyDictionary<string, byte[]> files)
    {
        string content = Path.Combine(Root, "content");
        foreach (var (rel, bytes) in files)
        {
            string path = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        ContentBuild.Run(new BuildOptions { ContentDir = content, OutDir = Shipped, Mode = "DEV" });
    }

    public string Shipped => Path.Combine(Root, "out");

    /// <summary>A mono 16-bit WAVE file of a quiet tone, 8000 samples a second.</summary>
    public static byte[] Wav(float seconds)
    {
        int n = (int)(seconds * 8000);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        for (int i = 0; i < n; i++)
            w.Write((short)(MathF.Sin(i * 0.3f) * 3000));
        w.Flush();
        return ms.ToArray();
    }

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

/// <summary>A component whose template field refers to a sprite of another bundle.</summary>
public sealed class IconProbe : Behaviour
{
    public Sprite? Icon;
}

/// <summary>
/// One test's run: a copy of the shipped folder inside an install folder whose name contains "lua",
/// an empty persistent folder, the root object with the log, bundle and resource managers.
/// </summary>
public sealed class BundleEnv : IDisposable
{
    public readonly RootFixture Fx;
    public readonly LogCapture Console;
    public readonly string Shipped;
    public readonly string Persistent;
    public readonly AssetBundleManager AB;
    public readonly ResourceManager RM;
    private readonly string m_previousShipped = Application.StreamingAssetsPath;
    private readonly HashSet<AssetBundle> m_before;

    public BundleEnv(BundleContent content) : this(content.Shipped)
    {
    }

    /// <summary>The same run over another shipped folder (a <see cref="ShippedContent"/>).</summary>
    public BundleEnv(string shippedFolder)
    {
        Console = new LogCapture();
        Fx = new RootFixture();
        ComponentTypes.Register<IconProbe>();
        AppConst.Configure(new AppSettings { EncryptKey = BundleContent.Key });
        Shipped = PathUtils.ToSlash(Path.Combine(Fx.Persistent.Root, "install_lua", "StreamingAssets"));
        Persistent = PathUtils.ToSlash(Path.Combine(Fx.Persistent.Root, "persist"));
        Directory.CreateDirectory(Persistent);
        Copy(shippedFolder, Shipped);
        File.WriteAllText(Path.Combine(Shipped, AtlasConfig.FileName),
            """{"keys":["UI/Icons/star","UI/Icons/star","UI/Icons/extra"],"values":["nope","atlas/common"]}""");
        Application.SetStreamingAssetsPath(Shipped);
        AppPaths.PersistentDataPath = Persistent;
        LoadRequests.Attach(Fx.Host.Runtime);
        m_before = [.. AssetBundle.GetAllLoadedAssetBundles()];
        Fx.Facade.AddManager<LogManager>();
        AB = Fx.Facade.AddManager<AssetBundleManager>()!;
        RM = Fx.Facade.AddManager<ResourceManager>()!;
    }

    private static void Copy(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Writes a file under the shipped or the persistent folder.</summary>
    public string Put(string folder, string relative, byte[] bytes)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Bundles opened during this test, in opening order, the manifest bundle aside.</summary>
    public string[] OpenedNames()
    {
        var names = new List<string>();
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles())
            if (!m_before.Contains(b) && b.Name != AssetBundleManifest.BundleFileName)
                names.Add(b.Name);
        return [.. names];
    }

    public int Lines(LogType type, string start) => Console.Lines.Count(l => l.Type == type && l.Text.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// Steps frames until the condition holds. File reads run on worker threads, so frames are given
    /// a moment of real time each rather than a fixed count.
    /// </summary>
    public void StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 10000 && !condition(); i++)
        {
            Fx.Host.Step();
            if (!condition())
                Thread.Sleep(1);
        }
        Assert.True(condition(), "the load did not finish");
    }

    /// <summary>Runs a task on the resource manager until it ends.</summary>
    public void Run(IEnumerator routine)
    {
        TaskHandle task = RM.StartTask(routine);
        StepUntil(() => task.IsDone);
    }

    /// <summary>The bundle manager's asynchronous load, run to its end; the callback's argument array.</summary>
    public object?[]? LoadAsync(string name)
    {
        object?[]? result = null;
        bool called = false;
        Run(AB.LoadAsync(name, args => { result = args; called = true; }, false));
        Assert.True(called);
        return result;
    }

    public void Dispose()
    {
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles())
            if (!m_before.Contains(b))
                b.Unload(true);
        Application.SetStreamingAssetsPath(m_previousShipped);
        Fx.Dispose();
        Console.Dispose();
    }
}
