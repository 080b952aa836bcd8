using Engine;
using Engine.Desktop;

namespace Client.Desktop;

/// <summary>
/// The client road: the first scene, the update against the configured servers (or against the
/// <see cref="RoadServers"/> a developer's host brings), and the game; the window runs on this (the
/// main) thread. Only one client runs on one persistent folder at a time.
/// </summary>
public static class ClientRoad
{
    /// <summary>Runs the road in a window; the exit code of <see cref="DesktopHost"/>.</summary>
    public static int Run(DesktopSettings.Result settings, DesktopHostOptions options, IFrameHook? hook = null, RoadServers? servers = null)
    {
        using FolderLock? persistent = FolderLock.TryTake(Application.PersistentDataPath, "persistent folder");
        if (persistent is null) return DesktopHost.ExitFolderInUse;
        AppSettings client = settings.Client;
        ClientBoot.Prepare();
        try
        {
            if (servers is not null)
            {
                int started = servers.Start(client);
                if (started != DesktopHost.ExitOk) return started;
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
                if (servers is not null)
                {
                    AppSettings? pointed = servers.Settle(client);
                    ready = pointed is not null;
                    if (pointed is not null && !Configure(pointed))
                    {
                        failure = DesktopHost.ExitBadSettings;
                        ready = false;
                    }
                }
                loaded = ready && (servers is null || servers.Serving()) && ClientBoot.LoadFirstScene();
                if (loaded) servers?.FirstSceneLoaded();
                // nothing would ever draw: the window closes with the reason logged
                if (!loaded) host.RequestStop();
            }, hook);
            return exit == DesktopHost.ExitOk && !loaded ? failure : exit;
        }
        finally
        {
            servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The client settings with the servers, key and public key of the local run.</summary>
    public static AppSettings Completed(AppSettings client, string address, string gameServer, string key, string publicKeyPem)
    {
        AppSettings completed = client.Clone();
        completed.DevServerUrl = completed.RelServerUrl = completed.BetaServerUrl = address;
        completed.GameServer = gameServer;
        completed.EncryptKey = key;
        completed.ManifestPublicKey = publicKeyPem;
        return completed;
    }

    public static bool Valid(AppSettings client)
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
