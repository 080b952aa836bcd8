using Engine;
using Engine.Desktop;

namespace Client.Showcase;

/// <summary>
/// The client road's servers of the showcase's default run: the <see cref="LocalUpdateRun"/> in its own
/// folder (held against a second run on it), settled, built and started on workers while the window opens.
/// </summary>
internal sealed class LocalRoad(string folder, int port) : RoadServers
{
    private FolderLock? _lock;
    private Task<LocalUpdateRun>? _starting;
    private LocalUpdateRun? _run;

    public override int Start(AppSettings client)
    {
        _lock = FolderLock.TryTake(folder, "local server's folder");
        if (_lock is null) return DesktopHost.ExitFolderInUse;
        string? key = client.EncryptKey.Length > 0 ? client.EncryptKey : null;
        // The settings as the local run will complete them are checked now, before the window opens.
        if (!ClientRoad.Valid(ClientRoad.Completed(client, "http://127.0.0.1:1/", "127.0.0.1:1", key ?? "key", "")))
            return DesktopHost.ExitBadSettings;
        string shipped = Application.StreamingAssetsPath, persistent = Application.PersistentDataPath;
        string postfix = client.BundlePostfix;
        _starting = Task.Run(() => LocalUpdateRun.Begin(folder, shipped, persistent, key, port, postfix));
        return DesktopHost.ExitOk;
    }

    public override AppSettings? Settle(AppSettings client)
    {
        _run = TakeStarted();
        return _run is null ? null : ClientRoad.Completed(client, _run.Address.ToString(), _run.GameServer, _run.EncryptKey, _run.ManifestPublicKeyPem);
    }

    /// <summary>Waits for the local update server to be built and listening.</summary>
    public override bool Serving() => _run is not null && Step(_run.Ready);

    public override void FirstSceneLoaded() => _run?.RegisterGameServerLink();

    public override async ValueTask DisposeAsync()
    {
        // a window that never opened never took the local run over
        _run ??= TakeStarted();
        if (_run is not null) await _run.DisposeAsync().ConfigureAwait(false);
        _lock?.Dispose();
    }

    /// <summary>The local run once it is settled; null (logged) when it could not be, or was never begun.</summary>
    private LocalUpdateRun? TakeStarted()
    {
        Task<LocalUpdateRun>? starting = _starting;
        _starting = null;
        return starting is not null && Step(starting) ? starting.Result : null;
    }

    /// <summary>Waits for one step of the local run; false (logged) when it failed.</summary>
    private static bool Step(Task step)
    {
        try
        {
            step.GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentBuilder.BuildException or ArgumentException or InvalidOperationException)
        {
            EngineConsole.LogError("The local update server cannot start: " + e.Message + " (LocalServer:Enabled=false uses the configured servers)");
            return false;
        }
    }
}
