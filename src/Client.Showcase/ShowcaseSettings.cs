using System.Globalization;
using Engine;
using Microsoft.Extensions.Configuration;

namespace Client.Showcase;

/// <summary>
/// What the showcase reads besides the client's settings: the scene it shows (Boot), the scripted driver
/// (Smoke), the match scene's and the capture runs' settings (Match), and the local servers of the
/// client road (LocalServer). Bad Boot and Smoke values stop the start, so that a CI run or a misspelt
/// value never falls through to a session nobody watches.
/// </summary>
public sealed class ShowcaseSettings : SettingsExtension
{
    /// <summary>Boot:Scene value of the client road, the default.</summary>
    public const string ClientScene = "client";

    /// <summary>The showcase's short command-line forms, in the order <c>--help</c> lists them after the client's.</summary>
    public static readonly IReadOnlyList<DesktopSettings.Switch> SwitchList =
    [
        new("--scene", "Boot:Scene", "NAME", "what the window shows (see the scenes below)"),
        new("--update-state", "Boot:UpdateState", "N", "the state (0 to 17) the update-screen scene shows"),
        new("--match-script", "Boot:MatchScript", "NAME", "in the match scene: camera, debug-panel or dressing"),
        new("--match-camera", "Boot:MatchCamera", "NAME", "the camera the match scene is seen through (Auto_A default)"),
        new("--match-debug-key", "Match:DebugPanelKey", "true|false", "F9 shows the match debug panel"),
        new("--look-seed", "Match:LookSeed", "N", "seed of the players' random look draws (keeper kits, faces, hair); unset: a new draw each run"),
        new("--widgets-page", "Boot:WidgetsPage", "NAME", "the page the ui-widgets scene shows: " + string.Join(", ", WidgetsSceneBoot.Pages.Keys)),
        new("--smoke-frames", "Smoke:Frames", "N", "run N frames, then end the run"),
        new("--screenshot", "Smoke:Screenshot", "FILE.png", "write the last frame as PNG"),
        new("--click-at", "Smoke:ClickAt", "X,Y@F", "a scripted click at window pixel X,Y on frame F"),
        new("--click-screenshot", "Smoke:ClickScreenshot", "FILE.png", "write the frame before the scripted click as PNG"),
        new("--drag-at", "Smoke:DragAt", "X,Y>X,Y@F", "a scripted drag on frame F; several separated by ';'"),
        new("--match-shots", "Smoke:MatchShots", "SHOT;...", "screenshots of a played match at fixed 1/30 s frames: EVENT+N=FILE.png or clock>MINUTE+N=FILE.png"),
    ];

    public override string ProgramName => "Client.Showcase";

    public override IReadOnlyList<DesktopSettings.Switch> Switches => SwitchList;

    public override IReadOnlyList<string> Sections { get; } = ["Boot", "Smoke", "Match", "LocalServer"];

    public override IEnumerable<string> UsageLines => ["Scenes (--scene): " + string.Join(", ", SceneNames())];

    /// <summary>Every name Boot:Scene takes.</summary>
    public static IEnumerable<string> SceneNames() => new[] { ClientScene }.Concat(ShowcaseScenes.ByName.Keys);

    /// <summary>Boot:Scene: <see cref="ClientScene"/> (the client road) or one of <see cref="ShowcaseScenes.ByName"/>.</summary>
    public string Scene { get; private set; } = ClientScene;

    /// <summary>Boot:UpdateState: the state the update screen shows in the update-screen scene (0 to 17).</summary>
    public int UpdateState { get; private set; } = UpdateScreenStates.Download_Asset;

    /// <summary>Boot:MatchScript: a scripted sequence played in the match scene ("camera", "debug-panel", "dressing"); null for none.</summary>
    public string? MatchScript { get; private set; }

    /// <summary>Boot:MatchCamera: the camera name the match scene is shown through.</summary>
    public string MatchCamera { get; private set; } = "Auto_A";

    /// <summary>Boot:WidgetsPage: the page the ui-widgets scene shows.</summary>
    public string WidgetsPage { get; private set; } = WidgetsSceneBoot.DefaultPage;

    /// <summary>Match:DebugPanelKey: the developer key shows the match debug panel (off by default).</summary>
    public bool MatchDebugPanelKey { get; private set; }

    /// <summary>Match:LookSeed: the seed of the players' random look draws; null draws afresh each run.</summary>
    public int? LookSeed { get; private set; }

    /// <summary>LocalServer:Enabled: start the local update and content server and point the client at it.</summary>
    public bool LocalServerEnabled { get; private set; } = true;

    /// <summary>LocalServer:Folder: where the newer content version is built for the local server.</summary>
    public string? LocalServerFolder { get; private set; }

    /// <summary>LocalServer:Port: 0 for a free port.</summary>
    public int LocalServerPort { get; private set; }

    /// <summary>The Smoke section: frames, screenshots, scripted input and the capture run.</summary>
    public ScriptedDriver Driver { get; } = new();

    /// <summary>Reads the client's settings and, over them, the showcase's.</summary>
    public static (DesktopSettings.Result Client, ShowcaseSettings Showcase) Load(string[] args, string baseFolder, bool includeEnvironment = true)
    {
        var showcase = new ShowcaseSettings();
        DesktopSettings.Result client = DesktopSettings.Load(args, baseFolder, includeEnvironment, showcase);
        return (client, showcase);
    }

    public override void Read(IConfiguration config, string baseFolder, List<string> warnings, List<string> errors)
    {
        string scene = (DesktopSettings.Str(config, "Boot:Scene") ?? ClientScene).ToLowerInvariant();
        if (scene == ClientScene || ShowcaseScenes.ByName.ContainsKey(scene)) Scene = scene;
        else errors.Add($"Boot:Scene (--scene) must be '{ClientScene}' or one of {string.Join(", ", ShowcaseScenes.ByName.Keys.Select(k => "'" + k + "'"))}, not '{scene}'.");
        string widgetsPage = (DesktopSettings.Str(config, "Boot:WidgetsPage") ?? WidgetsSceneBoot.DefaultPage).ToLowerInvariant();
        if (WidgetsSceneBoot.Pages.ContainsKey(widgetsPage)) WidgetsPage = widgetsPage;
        else errors.Add($"Boot:WidgetsPage (--widgets-page) must be one of {string.Join(", ", WidgetsSceneBoot.Pages.Keys)}, not '{widgetsPage}'.");
        if (WholeNumber(config, "Boot:UpdateState", "--update-state", 0, UpdateScreenStates.Text, errors) is { } state) UpdateState = state;
        MatchScript = DesktopSettings.Str(config, "Boot:MatchScript");
        MatchCamera = DesktopSettings.Str(config, "Boot:MatchCamera") ?? "Auto_A";
        MatchDebugPanelKey = DesktopSettings.Bool(config, "Match:DebugPanelKey", false, warnings);
        if (DesktopSettings.Str(config, "Match:LookSeed") is { } seedText)
        {
            if (int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) LookSeed = seed;
            else errors.Add($"Match:LookSeed (--look-seed) must be a whole number, not '{seedText}'.");
        }
        LocalServerEnabled = DesktopSettings.Bool(config, "LocalServer:Enabled", true, warnings);
        LocalServerFolder = DesktopSettings.Folder("LocalServer:Folder", DesktopSettings.Str(config, "LocalServer:Folder"), baseFolder, warnings);
        LocalServerPort = DesktopSettings.Int(config, "LocalServer:Port", 0, 0, 65535, warnings);
        ReadDriver(config, errors);
    }

    /// <summary>Smoke arguments come from CI: a bad one is an error, not a silent interactive run.</summary>
    private void ReadDriver(IConfiguration config, List<string> errors)
    {
        ScriptedDriver d = Driver;
        bool framesGiven = DesktopSettings.Str(config, "Smoke:Frames") is not null;
        if (WholeNumber(config, "Smoke:Frames", "--smoke-frames", 1, 1_000_000, errors) is { } frames) d.Frames = frames;
        if (Png(config, "Smoke:Screenshot", "--screenshot", errors) is { } shot)
        {
            d.ScreenshotPath = shot;
            if (!framesGiven) d.Frames = ScriptedDriver.DefaultScreenshotFrames;
        }
        if (DesktopSettings.Str(config, "Smoke:ClickAt") is { } click)
        {
            if (TryParseClick(click, out Vector2 point, out int clickFrame))
            {
                d.ClickPoint = point;
                d.ClickFrame = clickFrame;
            }
            else
                errors.Add($"Smoke:ClickAt (--click-at) must read x,y@frame (window pixels from the top-left, frame from 2), not '{click}'.");
        }
        if (DesktopSettings.Str(config, "Smoke:DragAt") is { } drags)
        {
            foreach (string one in drags.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (TryParseDrag(one, out ScriptedDrag drag)) d.Drags.Add(drag);
                else errors.Add($"Smoke:DragAt (--drag-at) must read x,y>x,y@frame (window pixels from the top-left, frame from 2; several separated by ';'), not '{one}'.");
            }
        }
        if (Png(config, "Smoke:ClickScreenshot", "--click-screenshot", errors) is { } clickShot)
        {
            if (d.ClickFrame == 0)
                errors.Add("Smoke:ClickScreenshot (--click-screenshot) needs Smoke:ClickAt (--click-at).");
            else
                d.ClickScreenshotPath = clickShot;
        }
        if (DesktopSettings.Str(config, "Smoke:MatchShots") is { } matchShots)
        {
            // the capture's frames step a fixed time, so that two runs show one picture at one clock
            if (MatchShots.TryParse(matchShots, out MatchShots? shots, out string? why)) d.MatchShots = shots;
            else errors.Add("Smoke:MatchShots (--match-shots): " + why);
        }
    }

    /// <summary>The whole number <paramref name="key"/> holds from <paramref name="min"/> to <paramref name="max"/>; null when unset, or (an error) when it is not one.</summary>
    private static int? WholeNumber(IConfiguration config, string key, string switchName, int min, int max, List<string> errors)
    {
        if (DesktopSettings.Str(config, key) is not { } text) return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        errors.Add($"{key} ({switchName}) must be a whole number from {min} to {max}, not '{text}'.");
        return null;
    }

    /// <summary>The .png file <paramref name="key"/> names; null when unset, or (an error) when it names another kind of file.</summary>
    private static string? Png(IConfiguration config, string key, string switchName, List<string> errors)
    {
        if (DesktopSettings.Str(config, key) is not { } path) return null;
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return path;
        errors.Add($"{key} ({switchName}) must name a .png file, not '{path}'.");
        return null;
    }

    /// <summary>"x,y@frame": a point in window pixels and a frame from 2 (the frame before it can be shot).</summary>
    internal static bool TryParseClick(string text, out Vector2 point, out int frame)
    {
        point = default;
        frame = 0;
        string[] at = text.Split('@');
        if (at.Length != 2) return false;
        string[] xy = at[0].Split(',');
        if (xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !int.TryParse(at[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f)
            || x < 0 || y < 0 || f < 2 || f > 1_000_000 || !float.IsFinite(x) || !float.IsFinite(y))
            return false;
        point = new Vector2(x, y);
        frame = f;
        return true;
    }

    /// <summary>"x,y>x,y@frame": a drag in window pixels from one point to another, pressed on that frame (from 2).</summary>
    internal static bool TryParseDrag(string text, out ScriptedDrag drag)
    {
        drag = default;
        string[] parts = text.Split('>');
        if (parts.Length != 2 || !TryParseClick(parts[0] + "@2", out Vector2 from, out _) || !TryParseClick(parts[1], out Vector2 to, out int frame))
            return false;
        drag = new ScriptedDrag(from, to, frame);
        return true;
    }
}
