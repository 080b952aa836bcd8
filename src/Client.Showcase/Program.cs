/*
 * Runs the showcase from its command line and turns the outcome into the process exit code. Main
 * loads and applies the settings, then Run shows either a named scene or the client road. Match
 * screenshots are attached before that run and checked after it, so a missing one still fails the
 * process.
 */
using Engine;
using Engine.Desktop;

namespace Client.Showcase;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains(DesktopSettings.HelpSwitch, StringComparer.Ordinal))
        {
            Console.Out.Write(DesktopSettings.Usage(new ShowcaseSettings()));
            return DesktopHost.ExitOk;
        }
        using ClientSession session = ClientSession.Begin();
        EngineLog.AddSink(new StandardErrorLogSink());
        (DesktopSettings.Result settings, ShowcaseSettings showcase) = ShowcaseSettings.Load(args, AppContext.BaseDirectory);
        foreach (string warning in settings.Warnings) EngineConsole.LogWarning(warning);
        foreach (string error in settings.Errors) EngineConsole.LogError(error);
        if (settings.Options is not { } options) return DesktopHost.ExitBadSettings;

        settings.Apply();
        if (showcase.LookSeed is { } seed) Vardek.Display.ModelConfig.SeedDraws(seed);
        ScriptedDriver driver = showcase.Driver;
        driver.MatchShots?.Attach();
        int exit = Run(settings, showcase, options, driver.Drives ? driver : null);
        if (driver.MatchShots is { } shots && !shots.Finish())
        {
            EngineConsole.LogError("Smoke:MatchShots (--match-shots): " + shots.Failure);
            // Only a successful exit is replaced; an earlier failure keeps its own code.
            if (exit == DesktopHost.ExitOk) exit = DesktopHost.ExitShotMissing;
        }
        return exit;
    }

    private static int Run(DesktopSettings.Result settings, ShowcaseSettings showcase, DesktopHostOptions options, IFrameHook? hook)
    {
        // The default scene, "client", is no key of ByName, so it falls through to the client road
        // below.
        if (ShowcaseScenes.ByName.TryGetValue(showcase.Scene, out ShowcaseScenes.Boot? boot))
        {
            bool shown = true;
            int exit = new DesktopHost(options).Run(host => shown = ShowcaseScenes.Show(boot, showcase, host), hook);
            // The callback's result arrives through the captured variable, and turns only an
            // otherwise successful exit into a failed start.
            return exit == DesktopHost.ExitOk && !shown ? DesktopHost.ExitStartFailed : exit;
        }
        LocalRoad? local = showcase.LocalServerEnabled
            ? new LocalRoad(showcase.LocalServerFolder ?? Path.Combine(AppContext.BaseDirectory, "LocalUpdate"), showcase.LocalServerPort)
            : null;
        return ClientRoad.Run(settings, options, hook, local);
    }
}
