using Engine;
using Engine.Desktop;
using Vardek.Display;

namespace Client.Showcase;

/// <summary>
/// The scenes the showcase shows instead of the client road, by their Boot:Scene name: lower-case words
/// joined by hyphens, written here and nowhere else. Each builds its scene before the first frame and
/// says whether it could; a new scene is one line here. <see cref="Show"/> makes the component types
/// known before any of them builds.
/// </summary>
public static class ShowcaseScenes
{
    public delegate bool Boot(ShowcaseSettings settings, DesktopHost host);

    public static readonly IReadOnlyDictionary<string, Boot> ByName = new Dictionary<string, Boot>(StringComparer.Ordinal)
    {
        ["test"] = (_, host) => TestScene.Show(host) is not null,
        ["ui-test"] = (_, host) => UiTestScene.Build(host) is not null,
        ["update-screen"] = (s, _) => UpdateScreenBoot.Show(s.UpdateState),
        ["match"] = (s, _) =>
        {
            MatchDebugKey.KeyEnabled = s.MatchDebugPanelKey;
            return MatchSceneBoot.Show(s.MatchCamera, s.MatchScript);
        },
        ["player-pose"] = (_, _) => PlayerPoseScene.Build(),
        ["match-fixture"] = (_, _) => MatchFixtureScene.Build(),
        ["ball-pass"] = (_, _) => BallPassScene.Build(),
        ["dressed-players"] = (_, _) => DressedPlayersScene.Build(),
        ["ui-widgets"] = (s, _) => WidgetsSceneBoot.Show(s.WidgetsPage),
    };

    /// <summary>
    /// Builds the scene of <paramref name="boot"/> once the component types of the engine, the client and
    /// these scenes are registered by name, as the scenes' templates and builders add them.
    /// </summary>
    public static bool Show(Boot boot, ShowcaseSettings settings, DesktopHost host)
    {
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        ComponentTypes.RegisterAssembly(typeof(MatchHub).Assembly);
        ComponentTypes.RegisterAssembly(typeof(ShowcaseScenes).Assembly);
        return boot(settings, host);
    }
}
