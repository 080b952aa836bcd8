using Engine.Desktop;

namespace Client.Desktop;

public static class Program
{
    /// <summary>Exit code for settings that stop the start.</summary>
    public const int ExitBadSettings = 2;

    public static int Main(string[] args)
    {
        IHostLog log = ConsoleHostLog.Instance;
        DesktopSettings.Result settings = DesktopSettings.Load(args, AppContext.BaseDirectory);
        foreach (string warning in settings.Warnings) log.Warning(warning);
        foreach (string error in settings.Errors) log.Error(error);
        if (settings.Options is null) return ExitBadSettings;

        return new DesktopHost(settings.Options, log).Run();
    }
}
