using ContentBuilder;
using Engine;
using Client.Tests.app.framework;

namespace Client.Tests.lua_host;

/// <summary>The update screen as the Lua host sees it: every state it was asked to show.</summary>
public sealed class RecordingScreen : IHotupdateScreen
{
    public readonly List<(int State, Action? Callback, object[] Args)> States = new();

    public void SetState(int state, Action? callback, object[] args) => States.Add((state, callback, args));
    public void SetReview(bool review) { }
    public void SetServerDown(string noticeDesc) { }

    public IEnumerable<string> Texts => States.Where(s => s.State == UpdateScreenStates.Text).Select(s => s.Args[0] + " " + s.Args[1]);
}

/// <summary>
/// One Lua host run: a root object with the bundle and resource managers over a script bundle "Lua"
/// built from the given scripts (or, with <c>viaBundle</c> false, the scripts handed to the chunk
/// loader directly), the update screen, and the Lua host added but not yet past its first frame.
/// </summary>
public sealed class LuaHostEnv : IDisposable
{
    public const string Base = "Common_loaded = true\n";
    private const string Key = "k3y";

    public readonly LogCapture Console = new();
    public readonly RootFixture Fx = new();
    public readonly RecordingScreen Screen = new();
    public readonly LuaManager Lua;
    private readonly string m_previousShipped = Application.StreamingAssetsPath;
    private readonly string m_buildRoot = Path.Combine(Path.GetTempPath(), "luahost-tests", Guid.NewGuid().ToString("N"));

    /// <param name="files">further content files by their path under the content folder (templates, tables)</param>
    /// <param name="withLog">registers the log manager first, whose lines reach the captured console</param>
    public LuaHostEnv(IReadOnlyDictionary<string, string> scripts, bool viaBundle = true,
        IReadOnlyDictionary<string, string>? files = null, bool withLog = false)
    {
        if (withLog)
            Fx.Facade.AddManager<LogManager>();
        if (viaBundle)
        {
            string content = Path.Combine(m_buildRoot, "content");
            var all = new Dictionary<string, string>();
            foreach (var (name, text) in scripts)
                all["lua/" + name + ".lua"] = text;
            foreach (var (name, text) in files ?? new Dictionary<string, string>())
                all[name] = text;
            foreach (var (name, text) in all)
            {
                string path = Path.Combine(content, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
            string shipped = Path.Combine(m_buildRoot, "out");
            // the client runs in REL mode: the script bundle is ciphered
            ContentBuild.Run(new BuildOptions { ContentDir = content, OutDir = shipped, Mode = "REL", Key = Key });
            AppConst.Configure(new AppSettings { EncryptKey = Key });
            Application.SetStreamingAssetsPath(PathUtils.ToSlash(shipped));
            Fx.Facade.AddManager<AssetBundleManager>();
            Fx.Facade.AddManager<ResourceManager>();
        }
        else
        {
            LuaManager.ChunkSource = name => scripts.TryGetValue(name, out string? t) ? System.Text.Encoding.UTF8.GetBytes(t) : null;
        }
        Lua = Fx.Facade.AddManager<LuaManager>()!;
        Lua.UIScript = Screen;
    }

    public LuaBridge.LuaState State => Lua.LuaState!;

    public object? Global(string name) => State.GetGlobal(name);

    public void Step(int frames = 1) => Fx.Host.StepFrames(frames);

    public IEnumerable<string> Errors => Console.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text);

    public void Dispose()
    {
        Fx.Dispose();
        Console.Dispose();
        Application.SetStreamingAssetsPath(m_previousShipped);
        try
        {
            Directory.Delete(m_buildRoot, true);
        }
        catch (IOException)
        {
        }
    }
}
