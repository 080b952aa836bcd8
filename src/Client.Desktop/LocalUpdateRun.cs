using System.Reflection;
using System.Security.Cryptography;
using ContentBuilder;
using Engine;
using LocalServer;

namespace Client.Desktop;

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

    private LocalUpdateRun(LocalUpdateServer server, GameTcpServer game, Uri address, string key, PatchVersion version)
    {
        _server = server;
        _game = game;
        Address = address;
        EncryptKey = key;
        Version = version;
    }

    public Uri Address { get; }

    /// <summary>The cipher key of the update exchange. Secret: never logged.</summary>
    public string EncryptKey { get; }

    public string ManifestPublicKeyPem => _server.ManifestPublicKeyPem;

    /// <summary>The local game server's address as "host:port".</summary>
    public string GameServer => "127.0.0.1:" + _game.Port;

    /// <summary>The content version the server offers.</summary>
    public PatchVersion Version { get; }

    /// <summary>The sample content's source folder recorded at build time.</summary>
    public static string? ContentSource =>
        typeof(LocalUpdateRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ContentSource")?.Value;

    /// <summary>
    /// Builds the newer version into <paramref name="folder"/> (emptied first) and starts the server.
    /// <paramref name="key"/> is the configured cipher key, or null for one made for this run.
    /// </summary>
    public static async Task<LocalUpdateRun> StartAsync(string folder, string shippedFolder, string persistentFolder, string? key, int port)
    {
        string source = ContentSource is { } s && Directory.Exists(s)
            ? s
            : throw new DirectoryNotFoundException("the sample content folder '" + ContentSource + "' does not exist; set LocalServer:Enabled=false to use real servers");
        PatchVersion shipped = ReadVersion(Path.Combine(shippedFolder, ContentBuild.VersionFile));
        PatchVersion installed = ReadVersion(Path.Combine(persistentFolder, ContentBuild.VersionFile));
        PatchVersion current = installed.Compare(shipped) > 0 ? installed : shipped;
        var next = new PatchVersion(current.LargeVersion, current.SmallVersion + 1, current.ProductVersion);

        string full = Path.GetFullPath(folder);
        if (Directory.Exists(full))
            Directory.Delete(full, recursive: true);
        string src = Path.Combine(full, "content");
        string update = Path.Combine(full, "update");
        CopyTree(source, src);
        File.AppendAllText(Path.Combine(src, "lua", "Main.lua"), "\n-- content version " + next + "\n");
        string notes = Path.Combine(src, "Tables", "Common", "ContentVersion.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(notes)!);
        File.WriteAllText(notes, "id\tversion\n1\t" + next + "\n");
        // the client runs in REL mode and deciphers its script bundle: the update is built the same way
        key ??= MakeKey();
        ContentBuild.Run(new BuildOptions
        {
            Mode = "REL",
            Key = key,
            ContentDir = src,
            OutDir = Path.Combine(full, "built"),
            UpdateDir = update,
            Postfix = AppConst.ABPostfix,
            LargeVersion = next.LargeVersion,
            SmallVersion = next.SmallVersion,
            ProductVersion = next.ProductVersion,
        });

        var server = new LocalUpdateServer(new LocalServerOptions { Port = port, ContentDir = update, EncryptKey = key });
        var game = new GameTcpServer();
        try
        {
            Uri address = await server.StartAsync();
            EngineConsole.Log("Local update server on " + address + " offers content version " + next);
            EngineConsole.Log("Local game server on 127.0.0.1:" + game.Start());
            return new LocalUpdateRun(server, game, address, key, next);
        }
        catch
        {
            await game.DisposeAsync();
            await server.DisposeAsync();
            throw;
        }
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
        await _game.DisposeAsync();
        await _server.DisposeAsync();
    }
}
