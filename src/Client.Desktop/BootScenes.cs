using Engine;
using Vardek.Display;

namespace Client.Desktop;

/// <summary>
/// The scenes the executable shows instead of the client road, by their Boot:Scene name (besides the
/// host's own test scenes). Each builds its scene on the first frame and says whether it could; a new
/// scene is one line here. <see cref="Show"/> makes the component types known before any of them builds.
/// </summary>
public static class BootScenes
{
    public static readonly IReadOnlyDictionary<string, Func<DesktopSettings.Result, bool>> ByName =
        new Dictionary<string, Func<DesktopSettings.Result, bool>>(StringComparer.Ordinal)
        {
            [DesktopSettings.UpdateScreenScene] = s => UpdateScreenBoot.Show(s.UpdateState),
            [DesktopSettings.MatchScene] = s =>
            {
                MatchDebugKey.KeyEnabled = s.MatchDebugPanelKey;
                return MatchSceneBoot.Show(s.MatchCamera, s.MatchScript);
            },
            [DesktopSettings.PlayerPoseSceneName] = _ => PlayerPoseScene.Build(),
            [DesktopSettings.MatchFixtureSceneName] = _ => MatchFixtureScene.Build(),
            [DesktopSettings.BallPassSceneName] = _ => BallPassScene.Build(),
            [DesktopSettings.DressedPlayersSceneName] = _ => DressedPlayersScene.Build(),
            [DesktopSettings.WidgetsScene] = s => WidgetsSceneBoot.Show(s.WidgetsPage),
        };

    /// <summary>
    /// Builds the scene of <paramref name="boot"/> once the component types of the engine, the client and
    /// these scenes are registered by name, as the scenes' templates and builders add them.
    /// </summary>
    public static bool Show(Func<DesktopSettings.Result, bool> boot, DesktopSettings.Result settings)
    {
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        ComponentTypes.RegisterAssembly(typeof(MatchHub).Assembly);
        ComponentTypes.RegisterAssembly(typeof(BootScenes).Assembly);
        return boot(settings);
    }
}
