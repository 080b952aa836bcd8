/*
 * Turns the command line into an exit code: the help switch is answered before any session exists,
 * otherwise settings are loaded, applied and handed to the client road within one session.
 */
using Engine;
using Engine.Desktop;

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
        // Must precede the logging below, or this sink misses the settings' warnings and errors.
        EngineLog.AddSink(new StandardErrorLogSink());
        DesktopSettings.Result settings = DesktopSettings.Load(args, AppContext.BaseDirectory);
        foreach (string warning in settings.Warnings) EngineConsole.LogWarning(warning);
        foreach (string error in settings.Errors) EngineConsole.LogError(error);
        // Null options end the run before anything is applied; the session is still disposed.
        if (settings.Options is not { } options) return DesktopHost.ExitBadSettings;

        settings.Apply();
        return ClientRoad.Run(settings, options);
    }
}
