using System.Reflection;
using System.Security.Cryptography;
using ContentBuilder;
using Engine;
using LocalServer;

namespace Client.Showcase;

/// <summary>
/// The default desktop run's own update server: a content version one step newer than the installed one
/// (the sample content with a changed script and a version note), built with the content builder into a
/// folder of its own, served by the local update and content server on a free loopback port. Every run
/// therefore shows a real update. Beside it runs the local game server, which the scripts reach over the
/// game-server link.
/// </summary>
public sealed class LocalUpdateRun : IAsyncDisposable
{
    private readonly LocalUpdateServer _server;
    private readonly GameTcpServer _game;

    private readonly Task _warm;

    private LocalUpdateRun(LocalUpdateServer server, GameTcpServer game, Uri address, string key, PatchVersion version, Task ready, Task warm)
    {
        _warm = warm;
        _server = server;
        _game = game;
        Address = address;
        EncryptKey = key;
        Version = version;
        Ready = ready;
    }

    public Uri Address { get; }

    /// <summary>The cipher key of the update exchange. Secret: never logged.</summary>
    public string EncryptKey { get; }

    public string ManifestPublicKeyPem => _server.ManifestPublicKeyPem;

    /// <summary>The local game server's address as "host:port".</summary>
    public string GameServer => "127.0.0.1:" + _game.Port;

    /// <summary>The content version the server offers.</summary>
    public PatchVersion Version { get; }

    /// <summary>Done once the version is built and the server listens; faults with the reason it could not be prepared.</summary>
    public Task Ready { get; }

    /// <summary>The sample content's source folder recorded at build time.</summary>
    public static string? ContentSource =>
        typeof(LocalUpdateRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ContentSource")?.Value;

    /// <summary>
    /// Builds the newer version into <paramref name="folder"/> (or reuses the build there) and starts the server.
    /// <paramref name="key"/> is the configured cipher key, or null for one made for this run.
    /// </summary>
    public static async Task<LocalUpdateRun> StartAsync(string folder, string shippedFolder, string persistentFolder, string? key, int port,
        string postfix = ".bundle")
    {
        LocalUpdateRun run = Begin(folder, shippedFolder, persistentFolder, key, port, postfix);
        try
        {
            await run.Ready.ConfigureAwait(false);
        }
        catch
        {
            await run.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return run;
    }

    /// <summary>
    /// Settles the address, key and version at once and leaves the build and the server's start to a
    /// worker (<see cref="Ready"/>), so that they overlap the window's opening. The build is reused
    /// while the content, the builder and the version are the ones it was made from. The first
    /// requests through the update client follow on the worker once the server listens, so that
    /// their first use on the road is not the slow one; the start does not wait for them.
    /// </summary>
    /// <param name="postfix">the file ending of the client's bundles (its setting Client:BundlePostfix)</param>
    public static LocalUpdateRun Begin(string folder, string shippedFolder, string persistentFolder, string? key, int port, string postfix)
    {
        string source = ContentSource is { } s && Directory.Exists(s)
            ? s
            : throw new DirectoryNotFoundException("the sample content folder '" + ContentSource + "' does not exist; set LocalServer:Enabled=false to use real servers");
        PatchVersion shipped = ReadVersion(Path.Combine(shippedFolder, ContentBuild.VersionFile));
        PatchVersion installed = ReadVersion(Path.Combine(persistentFolder, ContentBuild.VersionFile));
        PatchVersion current = installed.Compare(shipped) > 0 ? installed : shipped;
        var next = new PatchVersion(current.LargeVersion, current.SmallVersion + 1, current.ProductVersion);
        string full = Path.GetFullPath(folder);
        string update = Path.Combine(full, "update");
        // The client runs in REL mode and deciphers its script bundle: the update is built the same way,
        // with the configured key, else the one the last build was made with, else one made now.
        key ??= BuildCache.ReadKey(full) ?? MakeKey();
        if (port == 0)
            port = FreePort();
        // The server is made over the folder now; the worker fills it (or finds it filled) while the server starts.
        Directory.CreateDirectory(update);
        var server = new LocalUpdateServer(new LocalServerOptions { Port = port, ContentDir = update, EncryptKey = key });
        var address = new Uri("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/");
        // The game server only binds a loopback port: started at once, so its address is known with the others.
        var game = new GameTcpServer();
        EngineConsole.Log("Local game server on 127.0.0.1:" + game.Start());
        string buildKey = key;
        Task ready = Task.Run(async () =>
        {
            // The server reads the folder only when asked, and nobody asks before Ready: it starts
            // listening while the version is built or checked.
            Task<Uri> listening = Task.Run(() => server.StartAsync());
            try
            {
                BuildOrReuse(source, full, update, buildKey, next, postfix);
            }
            catch
            {
                // the build's failure is the one reported; the server stops with the run
                await listening.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
                throw;
            }
            Uri bound = await listening.ConfigureAwait(false);
            if (bound != address)
                throw new InvalidOperationException("the local update server listens on " + bound + ", not " + address);
            EngineConsole.Log("Local update server on " + address + " offers content version " + next);
        });
        Task warm = ready.ContinueWith(t => t.IsCompletedSuccessfully ? WarmUpAsync(address, buildKey, server.ManifestPublicKeyPem) : Task.CompletedTask,
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        return new LocalUpdateRun(server, game, address, key, next, ready, warm);
    }

    /// <summary>
    /// Has the game-server link the scripts reach with LuaHelper.GetGSNetManager registered once the
    /// start-up has registered its own managers: the host's start-up registers none, this run has a
    /// game server for it. Call once the first scene's root object exists.
    /// </summary>
    public void RegisterGameServerLink()
    {
        if (GameMain.Instance is { } main) main.GameObject.AddComponent<GameServerLinkRegistration>();
    }

    /// <summary>
    /// Builds the version into <paramref name="full"/>, or keeps the build already there when it was made
    /// from the same content, builder and version with the same key.
    /// </summary>
    private static void BuildOrReuse(string source, string full, string update, string key, PatchVersion next, string postfix)
    {
        BuildOptions options = Options(Path.Combine(full, "content"), full, update, key, next, postfix);
        // What Build changes in its copy of the content is this assembly's code: its identity is the recipe.
        string hash = BuildCache.Hash(source, options, "local update of " + typeof(LocalUpdateRun).Assembly.ManifestModule.ModuleVersionId);
        if (BuildCache.TryReuse(full, hash, key, out _) && File.Exists(Path.Combine(update, ContentBuild.VersionFile)))
        {
            EngineConsole.Log("Local content version " + next + " is the last run's build (the content has not changed)");
            return;
        }
        if (Directory.Exists(full))
            Directory.Delete(full, recursive: true);
        Directory.CreateDirectory(update);
        Build(source, options, next);
        BuildCache.Record(full, hash, key);
    }

    private static BuildOptions Options(string content, string full, string update, string key, PatchVersion next, string postfix) => new()
    {
        Mode = "REL",
        Key = key,
        ContentDir = content,
        OutDir = Path.Combine(full, "built"),
        UpdateDir = update,
        Postfix = postfix,
        LargeVersion = next.LargeVersion,
        SmallVersion = next.SmallVersion,
        ProductVersion = next.ProductVersion,
    };

    private static void Build(string source, BuildOptions options, PatchVersion next)
    {
        string src = options.ContentDir;
        CopyTree(source, src);
        File.AppendAllText(Path.Combine(src, "lua", "Main.lua"), "\n-- content version " + next + "\n");
        string notes = Path.Combine(src, "Tables", "Common", "ContentVersion.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(notes)!);
        File.WriteAllText(notes, "id\tversion\n1\t" + next + "\n");
        ContentBuild.Run(options);
    }

    // The road's first request and its first manifest check each cost a few hundred milliseconds of
    // one-time setup; going through both once here moves that cost under the window's opening.
    private static async Task WarmUpAsync(Uri address, string key, string publicKeyPem)
    {
        try
        {
            byte[] check = UpdateExchange.Encipher(UpdateExchange.CombineData(0, "0.0.0", 0, "0.0.0", ""), key);
            FetchResult answer = await UpdateExchange.PostAsync(address + "getUpdateInfo", check, TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            if (answer.Ok)
                UpdateExchange.Decipher(answer.Body!, key, out _);
            string manifestUrl = address + LocalUpdateServer.Platform + "/" + LocalUpdateServer.ProjectFile;
            FetchResult manifest = await UpdateExchange.GetAsync(manifestUrl, TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            FetchResult signature = await UpdateExchange.GetAsync(manifestUrl + ManifestSignature.FileSuffix, TimeSpan.FromSeconds(10))
                .ConfigureAwait(false);
            if (manifest.Ok && signature.Ok && ManifestSignature.LoadPublicKey(publicKeyPem, out _) is { } publicKey)
                using (publicKey)
                    ManifestSignature.Verify(manifest.Body!, System.Text.Encoding.ASCII.GetString(signature.Body!), publicKey);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or System.Security.Cryptography.CryptographicException
                                   or InvalidOperationException or FormatException)
        {
            // Only a head start; the road makes its own requests.
        }
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        }
        finally
        {
            listener.Stop();
        }
    }

    private static PatchVersion ReadVersion(string path) =>
        File.Exists(path) ? new PatchVersion(File.ReadAllText(path)) : PatchVersion.Empty;

    private static string MakeKey()
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";
        return RandomNumberGenerator.GetString(alphabet, 3);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.EnumerateDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public async ValueTask DisposeAsync()
    {
        // A start still under way finishes first, so that no server comes up after the run has ended.
        try
        {
            await Ready.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BuildException or ArgumentException or InvalidOperationException)
        {
        }
        await _warm.ConfigureAwait(false);
        await _game.DisposeAsync().ConfigureAwait(false);
        await _server.DisposeAsync().ConfigureAwait(false);
    }
}
