using Vardek.Display;

namespace Client.Desktop;

/// <summary>
/// The scenes the executable shows instead of the client road, by their Boot:Scene name (besides the
/// host's own test scenes). Each builds its scene on the first frame and says whether it could; a new
/// scene is one line here.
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
}
