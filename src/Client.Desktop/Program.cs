using Engine;
using Engine.Desktop;
using Vardek.Display;

namespace Client.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains(DesktopSettings.HelpSwitch, StringComparer.Ordinal))
        {
            Console.Out.Write(DesktopSettings.Usage());
            return DesktopHost.ExitOk;
        }
        using ClientSession session = ClientSession.Begin();
        EngineLog.AddSink(new StandardErrorLogSink());
        DesktopSettings.Result settings = DesktopSettings.Load(args, AppContext.BaseDirectory);
        foreach (string warning in settings.Warnings) EngineConsole.LogWarning(warning);
        foreach (string error in settings.Errors) EngineConsole.LogError(error);
        if (settings.Options is not { } options) return DesktopHost.ExitBadSettings;

        settings.ApplyFolders();
        settings.ApplyAssetLimits();
        Application.RunInBackground = settings.RunInBackground;
        if (settings.LookSeed is { } seed) Vardek.Display.ModelConfig.SeedDraws(seed);
        settings.MatchShots?.Attach();
        int exit = Run(settings, options);
        if (settings.MatchShots is { } shots && !shots.Finish())
        {
            EngineConsole.LogError("Smoke:MatchShots (--match-shots): " + shots.Failure);
            if (exit == DesktopHost.ExitOk) exit = DesktopHost.ExitShotMissing;
        }
        return exit;
    }

    private static int Run(DesktopSettings.Result settings, DesktopHostOptions options)
    {
        if (BootScenes.ByName.TryGetValue(settings.Scene, out Func<DesktopSettings.Result, bool>? boot))
        {
            bool shown = true;
            int exit = new DesktopHost(options).Run(_ => shown = BootScenes.Show(boot, settings));
            return exit == DesktopHost.ExitOk && !shown ? DesktopHost.ExitStartFailed : exit;
        }
        if (settings.Scene != DesktopSettings.ClientScene)
            return new DesktopHost(options).Run();
        using FolderLock? persistent = FolderLock.TryTake(Application.PersistentDataPath, "persistent folder");
        if (persistent is null) return DesktopHost.ExitFolderInUse;
        string? localFolder = settings.LocalServerEnabled ? settings.LocalServerFolder ?? Path.Combine(AppContext.BaseDirectory, "LocalUpdate") : null;
        using FolderLock? local = localFolder is null ? null : FolderLock.TryTake(localFolder, "local server's folder");
        if (localFolder is not null && local is null) return DesktopHost.ExitFolderInUse;
        return RunClient(settings, options, localFolder);
    }

    /// <summary>Waits for the local update server to be built and listening; false (logged) when it could not be.</summary>
    private static bool LocalServerReady(LocalUpdateRun? local) => local is null || LocalRunStep(local.Ready);

    /// <summary>Waits for one step of the local run; false (logged) when it failed.</summary>
    private static bool LocalRunStep(Task step)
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

    /// <summary>The client road; the window runs on this (the main) thread, the local server on its own threads.</summary>
    private static int RunClient(DesktopSettings.Result settings, DesktopHostOptions options, string? localFolder)
    {
        AppSettings client = settings.Client;
        ClientBoot.Prepare();
        Task<LocalUpdateRun>? starting = null;
        LocalUpdateRun? local = null;
        try
        {
            if (settings.LocalServerEnabled)
            {
                // The settings as the local run will complete them are checked now, before the window opens.
                if (!Valid(Completed(client, "http://127.0.0.1:1/", "127.0.0.1:1", client.EncryptKey.Length > 0 ? client.EncryptKey : "key", "")))
                    return DesktopHost.ExitBadSettings;
                string folder = localFolder!;
                string shipped = Application.StreamingAssetsPath, persistent = Application.PersistentDataPath;
                string? key = client.EncryptKey.Length > 0 ? client.EncryptKey : null;
                int port = settings.LocalServerPort;
                string postfix = client.BundlePostfix;
                // The local run is settled, built and started on workers while the window opens; the first scene waits for it.
                starting = Task.Run(() => LocalUpdateRun.Begin(folder, shipped, persistent, key, port, postfix));
            }
            else if (!Configure(client))
            {
                return DesktopHost.ExitBadSettings;
            }
            else
            {
                // against configured servers, the road's one-time set-up is gone through on a worker while the window opens
                _ = UpdateRoadWarmUp.Start(client);
            }
            DesktopPlatform.Configure(settings.Platform);
            GameMain.AutoConfirmDownload = settings.AutoConfirmDownload;
            settings.ApplyDownloadLimits();
            LuaManager.MemoryLimitBytes = (long)settings.LuaMemoryLimitMB << 20;

            bool loaded = true;
            int failure = DesktopHost.ExitStartFailed;
            int exit = new DesktopHost(options).Run(host =>
            {
                bool ready = true;
                if (starting is not null)
                {
                    local = Started(starting);
                    starting = null;
                    ready = local is not null;
                    if (local is not null && !Configure(Completed(client, local.Address.ToString(), local.GameServer, local.EncryptKey, local.ManifestPublicKeyPem)))
                    {
                        failure = DesktopHost.ExitBadSettings;
                        ready = false;
                    }
                }
                loaded = ready && LocalServerReady(local) && ClientBoot.LoadFirstScene();
                if (loaded && local is not null) local.RegisterGameServerLink();
                // nothing would ever draw: the window closes with the reason logged
                if (!loaded) host.RequestStop();
            });
            return exit == DesktopHost.ExitOk && !loaded ? failure : exit;
        }
        finally
        {
            // a window that never opened never took the local run over (null once the window did)
            if (starting is not null)
                local = Started(starting);
            if (local is not null)
                local.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The local run once it is settled; null (logged) when it could not be.</summary>
    private static LocalUpdateRun? Started(Task<LocalUpdateRun> starting) => LocalRunStep(starting) ? starting.Result : null;

    /// <summary>The client settings with the servers, key and public key of the local run.</summary>
    private static AppSettings Completed(AppSettings client, string address, string gameServer, string key, string publicKeyPem)
    {
        AppSettings completed = client.Clone();
        completed.DevServerUrl = completed.RelServerUrl = completed.BetaServerUrl = address;
        completed.GameServer = gameServer;
        completed.EncryptKey = key;
        completed.ManifestPublicKey = publicKeyPem;
        return completed;
    }

    private static bool Valid(AppSettings client)
    {
        List<string> problems = client.Validate();
        if (problems.Count == 0)
            return true;
        EngineConsole.LogError("Invalid client settings: " + string.Join("; ", problems));
        return false;
    }

    /// <summary>Makes the settings the client's; false (logged) when they are not valid.</summary>
    private static bool Configure(AppSettings client)
    {
        try
        {
            AppConst.Configure(client);
        }
        catch (ArgumentException e)
        {
            EngineConsole.LogError(e.Message);
            return false;
        }
        EngineConsole.Log("Client settings: " + client);
        return true;
    }
}
