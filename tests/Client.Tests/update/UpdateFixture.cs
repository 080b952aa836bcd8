using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder;
using Engine;
using Engine.Hosting;
using LocalServer;

namespace Client.Tests;

/// <summary>Records what the hot update shows on the update screen.</summary>
internal sealed class ScreenRecorder : IHotupdateScreen
{
    public readonly List<(int State, Action? Callback, object[] Args)> Calls = new();
    public bool? Review;
    public string? ServerDownNotice;

    public int LastState => Calls.Count == 0 ? -1 : Calls[^1].State;
    public Action? LastCallback => Calls.Count == 0 ? null : Calls[^1].Callback;

    public void SetState(int state, Action? callback, object[] args) => Calls.Add((state, callback, args));
    public void SetReview(bool review) => Review = review;
    public void SetServerDown(string noticeDesc) => ServerDownNotice = noticeDesc;
}

internal sealed class HostRecorder : PatchingHost
{
    public readonly List<string> Published = new();
    public int Quits;

    public override void PublishVersion(PatchVersion version) => Published.Add(version.ToString());
    public override void Log(string text) { }
    public override void QuitGame() => Quits++;
}

/// <summary>
/// A shipped content folder, an update folder with a newer content version (both written by the content
/// builder), the local server over the update folder, and a hot update over a temporary persistent folder.
/// </summary>
internal sealed class UpdateFixture : IAsyncDisposable
{
    public const string Key = "t3k";

    private readonly HeadlessHost _host = new();

    public UpdateFixture(bool sameVersion = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "update-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Persistent);
        Build(Path.Combine(Root, "src1"), Shipped, null, small: 1, names: "Rovers", script: "print('v1')");
        if (sameVersion)
            Build(Path.Combine(Root, "src1"), Path.Combine(Root, "unused"), Update, small: 1, names: "Rovers", script: "print('v1')");
        else
            Build(Path.Combine(Root, "src2"), Path.Combine(Root, "unused"), Update, small: 2, names: "United", script: "print('v2')");
        Server = new LocalUpdateServer(new LocalServerOptions { Port = 0, ContentDir = Update, EncryptKey = Key });
        Screen = new ScreenRecorder();
        HostCalls = new HostRecorder();
        Patching = new GameObject("GameMain").AddComponent<Patching>();
        Patching.UIScript = Screen;
        Patching.Host = HostCalls;
    }

    public string Root { get; }
    public string Shipped => Path.Combine(Root, "shipped");
    public string Update => Path.Combine(Root, "update");
    public string Persistent => Path.Combine(Root, "persistent");
    public LocalUpdateServer Server { get; }
    public ScreenRecorder Screen { get; private set; }
    public HostRecorder HostCalls { get; private set; }
    public Patching Patching { get; private set; }
    public int Finished { get; private set; }

    private static void Build(string src, string outDir, string? updateDir, int small, string names, string script)
    {
        Write(Path.Combine(src, "Tables/Common/Names.txt"), "id\tname\n1\t" + names + "\n");
        Write(Path.Combine(src, "Tables/Rules/Rules.txt"), "id\trule\n1\toffside\n");
        Write(Path.Combine(src, "lua/Main.lua"), script);
        ContentBuild.Run(new BuildOptions { ContentDir = src, OutDir = outDir, UpdateDir = updateDir, SmallVersion = small });
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Starts the server and points the hot update at it (signed manifests unless told otherwise).</summary>
    public async Task<Uri> StartServerAsync(bool requireSignature = true)
    {
        Uri address = await Server.StartAsync();
        Patching.Settings = Settings(address.ToString(), requireSignature ? Server.ManifestPublicKeyPem : "");
        return address;
    }

    public PatchingSettings Settings(string serverUrl, string publicKey) => new()
    {
        ServerUrl = serverUrl,
        EncryptKey = Key,
        ManifestPublicKey = publicKey,
        PersistentPath = Persistent,
        StreamingAssetsPath = Shipped,
        RequestTimeout = TimeSpan.FromSeconds(5),
    };

    /// <summary>The server's project manifest as JSON, to change it.</summary>
    public JsonObject ServerManifest => JsonNode.Parse(File.ReadAllText(Path.Combine(Update, "project.manifest")))!.AsObject();

    public void SaveServerManifest(JsonObject manifest) =>
        File.WriteAllText(Path.Combine(Update, "project.manifest"), manifest.ToJsonString());

    /// <summary>Adds a file to the server's newer version and lists it in its manifest.</summary>
    public void AddServerFile(string name, byte[] bytes, string? versionFolder = null)
    {
        string path = Path.Combine(versionFolder ?? Path.Combine(Update, "0.1.2"), name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        JsonObject m = ServerManifest;
        m["assets"]!.AsObject()[name] = new JsonObject
        {
            ["md5"] = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes)).ToLowerInvariant(),
            ["size"] = bytes.Length,
        };
        SaveServerManifest(m);
    }

    /// <summary>The server's project manifest, read.</summary>
    public PatchList ServerList() => List(Path.Combine(Update, "project.manifest"));

    /// <summary>The names a road from the shipped version fetches, in the road's order.</summary>
    public List<string> ChangedNames() => List(Path.Combine(Shipped, "project.manifest")).Compare(ServerList(), out _);

    private static PatchList List(string manifest)
    {
        var list = new PatchList();
        list.Init(File.ReadAllText(manifest));
        return list;
    }

    public void Start() => Patching.StartPatching(() => Finished++);

    /// <summary>The next start of the client: a new road over the same storage, its recorders new.</summary>
    public void Restart()
    {
        PatchingSettings settings = Patching.Settings;
        EngineObject.Destroy(Patching.GameObject);
        _host.StepFrames(2);
        Screen = new ScreenRecorder();
        HostCalls = new HostRecorder();
        Patching = new GameObject("GameMain").AddComponent<Patching>();
        Patching.UIScript = Screen;
        Patching.Host = HostCalls;
        Patching.Settings = settings;
        Finished = 0;
    }

    /// <summary>
    /// Makes the server's content one small version newer: the current version's files carry over, the
    /// named file changes and a new file of <paramref name="newFileBytes"/> bytes is added.
    /// </summary>
    public void PublishNextServerVersion(string changedFile, int newFileBytes)
    {
        JsonObject version = JsonNode.Parse(File.ReadAllText(Path.Combine(Update, "version.manifest")))!.AsObject();
        string current = "0.1." + (int)version["smallVersion"]!;
        int next = (int)version["smallVersion"]! + 1;
        string folder = Path.Combine(Update, "0.1." + next);
        foreach (string file in Directory.GetFiles(Path.Combine(Update, current), "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(folder, Path.GetRelativePath(Path.Combine(Update, current), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        version["smallVersion"] = next;
        File.WriteAllText(Path.Combine(Update, "version.manifest"), version.ToJsonString());
        JsonObject m = ServerManifest;
        m["smallVersion"] = next;
        SaveServerManifest(m);
        byte[] changed = [.. File.ReadAllBytes(Path.Combine(folder, changedFile)), (byte)'\n'];
        AddServerFile(changedFile, changed, folder);
        var big = new byte[newFileBytes];
        new Random(7).NextBytes(big);
        AddServerFile("ui/large.bundle", big, folder);
    }

    /// <summary>
    /// Steps frames until the road has ended or waits for the user on the size dialog (state 4). Fails the
    /// test when it does neither within a generous bound, since that means the road is stuck.
    /// </summary>
    public void RunUntilSettled()
    {
        var watch = Stopwatch.StartNew();
        int start = Screen.Calls.Count;
        while (Patching.Outcome == PatchingOutcome.Running
            && !(Screen.Calls.Count > start && Screen.LastState == UpdateScreenStates.Download_DiffFile))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                Assert.Fail("the hot update is stuck on state " + Screen.LastState);
            _host.Step();
            Thread.Sleep(1);
        }
        _host.StepFrames(3);
    }

    /// <summary>Presses the confirm button of the last state and runs on.</summary>
    public void Confirm()
    {
        Action callback = Screen.LastCallback ?? throw new InvalidOperationException("state " + Screen.LastState + " has no button action");
        callback();
        RunUntilSettled();
    }

    public string[] FileRequests => [.. Server.Requests.Where(r => r.StartsWith("GET /Android/0.", StringComparison.Ordinal))];

    public string PersistentText(string name) => File.ReadAllText(Path.Combine(Persistent, name), Encoding.UTF8);

    public string[] PartFiles => Directory.GetFiles(Root, "*.part", SearchOption.AllDirectories);

    public async ValueTask DisposeAsync()
    {
        _host.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
