using Engine;
using Engine.Desktop;

namespace Client.Desktop;

public static class Program
{
    /// <summary>Exit code for settings that stop the start.</summary>
    public const int ExitBadSettings = 2;

    public static int Main(string[] args)
    {
        EngineConsole.AddSink(new StandardErrorLogSink());
        DesktopSettings.Result settings = DesktopSettings.Load(args, AppContext.BaseDirectory);
        foreach (string warning in settings.Warnings) EngineConsole.LogWarning(warning);
        foreach (string error in settings.Errors) EngineConsole.LogError(error);
        if (settings.Options is not { } options) return ExitBadSettings;

        settings.ApplyFolders();
        Application.RunInBackground = settings.RunInBackground;
        return new DesktopHost(options).Run();
    }
}
