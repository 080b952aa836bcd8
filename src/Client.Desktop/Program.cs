using Engine;
using Engine.Desktop;
using Vardek.Display;

namespace Client.Desktop;

public static class Program
{
    /// <summary>Exit code for settings that stop the start.</summary>
    public const int ExitBadSettings = 2;

    /// <summary>Exit code when the local update server cannot be prepared or the first scene cannot be loaded.</summary>
    public const int ExitStartFailed = 4;

    public static int Main(string[] args)
    {
        EngineConsole.AddSink(new StandardErrorLogSink());
        DesktopSettings.Result settings = DesktopSettings.Load(args, AppContext.BaseDirectory);
        foreach (string warning in settings.Warnings) EngineConsole.LogWarning(warning);
        foreach (string error in settings.Errors) EngineConsole.LogError(error);
        if (settings.Options is not { } options) return ExitBadSettings;

        settings.ApplyFolders();
        settings.ApplyAssetLimits();
        Application.RunInBackground = settings.RunInBackground;
        if (BootScenes.ByName.TryGetValue(settings.Scene, out Func<DesktopSettings.Result, bool>? boot))
        {
            bool shown = true;
            int exit = new DesktopHost(options).Run(_ => shown = boot(settings));
            return exit == DesktopHost.ExitOk && !shown ? ExitStartFailed : exit;
        }
        if (settings.Scene != DesktopSettings.ClientScene)
            return new DesktopHost(options).Run();
        return RunClient(settings, options);
    }

    /// <summary>Waits for the local update server to be built and listening; false (logged) when it could not be.</summary>
    private static bool LocalServerReady(LocalUpdateRun? local)
    {
        if (local is null)
            return true;
        try
        {
            local.Ready.GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentBuilder.BuildException or ArgumentException or InvalidOperationException)
        {
            EngineConsole.LogError("The local update server cannot start: " + e.Message + " (LocalServer:Enabled=false uses the configured servers)");
            return false;
        }
    }

    /// <summary>The client road; the window runs on this (the main) thread, the local server on its own threads.</summary>
    private static int RunClient(DesktopSettings.Result settings, DesktopHostOptions options)
    {
        AppSettings client = settings.Client;
        ClientBoot.Prepare();
        LocalUpdateRun? local = null;
        try
        {
            if (settings.LocalServerEnabled)
            {
                try
                {
                    string folder = settings.LocalServerFolder ?? Path.Combine(AppContext.BaseDirectory, "LocalUpdate");
                    // The build and the server's start go on while the window opens; the first scene waits for them.
                    local = LocalUpdateRun.Begin(folder, Application.StreamingAssetsPath, Application.PersistentDataPath,
                        client.EncryptKey.Length > 0 ? client.EncryptKey : null, settings.LocalServerPort);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentBuilder.BuildException or ArgumentException or InvalidOperationException)
                {
                    EngineConsole.LogError("The local update server cannot start: " + e.Message + " (LocalServer:Enabled=false uses the configured servers)");
                    return ExitStartFailed;
                }
                client = client.Clone();
                client.DevServerUrl = client.RelServerUrl = client.BetaServerUrl = local.Address.ToString();
                client.GameServer = local.GameServer;
                client.EncryptKey = local.EncryptKey;
                client.ManifestPublicKey = local.ManifestPublicKeyPem;
            }
            DesktopPlatform.Configure(settings.Platform);
            GameMain.AutoConfirmDownload = settings.AutoConfirmDownload;
            LuaManager.MemoryLimitBytes = (long)settings.LuaMemoryLimitMB << 20;
            try
            {
                AppConst.Configure(client);
            }
            catch (ArgumentException e)
            {
                EngineConsole.LogError(e.Message);
                return ExitBadSettings;
            }
            EngineConsole.Log("Client settings: " + client);

            bool loaded = true;
            int exit = new DesktopHost(options).Run(host =>
            {
                loaded = LocalServerReady(local) && ClientBoot.LoadFirstScene();
                if (loaded && local is not null) local.RegisterGameServerLink();
                // nothing would ever draw: the window closes with the reason logged
                if (!loaded) host.RequestStop();
            });
            return exit == DesktopHost.ExitOk && !loaded ? ExitStartFailed : exit;
        }
        finally
        {
            if (local is not null)
                local.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
