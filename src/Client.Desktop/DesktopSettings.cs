using System.Globalization;
using Engine;
using Engine.Desktop;
using Microsoft.Extensions.Configuration;

namespace Client.Desktop;

/// <summary>
/// Reads the settings: appsettings.json beside the executable, then environment variables with
/// the CLIENT_ prefix ("__" for ":"), then the command line; later sources win. A bad value is
/// reported and replaced by its default; a broken settings file is reported and skipped. Only
/// bad smoke-run arguments and command-line words that are no switch stop the start, so that a CI
/// run or a misspelt switch never falls through to an interactive session.
/// </summary>
public static class DesktopSettings
{
    public const string FileName = "appsettings.json";
    public const int DefaultLuaMemoryLimitMB = 1024;
    public const string EnvironmentPrefix = "CLIENT_";

    /// <summary>A short command-line form: the switch, the setting it stands for, what it takes and does.</summary>
    public sealed record Switch(string Name, string Key, string Value, string Help);

    /// <summary>The short command-line forms, in the order <c>--help</c> lists them.</summary>
    public static readonly IReadOnlyList<Switch> SwitchList =
    [
        new("--width", "Window:Width", "PIXELS", "window width"),
        new("--height", "Window:Height", "PIXELS", "window height"),
        new("--fps", "Window:TargetFrameRate", "N", "frames per second to pace to (0 for none)"),
        new("--font", "Font:Path", "FILE", "CJK font file"),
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

    /// <summary>Short command-line forms to the settings they stand for.</summary>
    public static readonly IReadOnlyDictionary<string, string> Switches = SwitchList.ToDictionary(s => s.Name, s => s.Key);

    /// <summary>The command-line word that asks for the usage text.</summary>
    public const string HelpSwitch = "--help";

    /// <summary>
    /// Sections of the settings a "--Section:Key" argument may name; any other "--word" is an unknown
    /// switch, so that a misspelt one stops the start instead of being ignored.
    /// </summary>
    public static readonly IReadOnlySet<string> Sections = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "Window", "Font", "Folders", "Boot", "Smoke", "Match", "Client", "Platform", "Update", "LocalServer", "Lua", "Assets",
    };

    /// <summary>The usage text of <c>--help</c>: the switches, the scenes and where the other settings are.</summary>
    public static string Usage()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("Usage: Client.Desktop [--switch VALUE | --Section:Key=VALUE] ...");
        text.AppendLine();
        text.AppendLine("Switches:");
        int width = SwitchList.Max(s => s.Name.Length + 1 + s.Value.Length);
        foreach (Switch s in SwitchList)
            text.AppendLine("  " + (s.Name + " " + s.Value).PadRight(width) + "  " + s.Help + " (" + s.Key + ")");
        text.AppendLine("  " + HelpSwitch.PadRight(width) + "  this text");
        text.AppendLine();
        text.AppendLine("Scenes (--scene): " + string.Join(", ", SceneNames()));
        text.AppendLine("Any setting of appsettings.json is also taken as --Section:Key=VALUE (sections: " + string.Join(", ", Sections) + ").");
        return text.ToString();
    }

    /// <summary>Every name Boot:Scene takes.</summary>
    public static IEnumerable<string> SceneNames() => new[] { ClientScene }.Concat(DesktopHostOptions.SceneNames).Concat(BootScenes.ByName.Keys);

    /// <summary>
    /// What is wrong with the arguments as switches and values: the first argument that is neither a known
    /// switch nor a setting of a known section, or a last switch without its value; null when nothing is.
    /// </summary>
    internal static string? ArgumentProblem(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg.Split('=', 2)[0];
            string key = name.StartsWith("--", StringComparison.Ordinal) ? name[2..] : "";
            int colon = key.IndexOf(':');
            bool known = Switches.ContainsKey(name) || (colon > 0 && colon < key.Length - 1 && Sections.Contains(key[..colon]));
            // a short switch, a misspelt one, or a word that follows no switch
            if (!known)
                return $"Unknown command-line argument '{arg}' ({HelpSwitch} lists the switches).";
            if (arg.Contains('='))
                continue;
            // the command-line reader would silently drop a last switch that has no value
            if (++i >= args.Length)
                return $"Bad command line: '{arg}' needs a value.";
        }
        return null;
    }

    /// <summary>
    /// Boot:Scene values: the client's first scene, the update screen alone in one state (Boot:UpdateState),
    /// or one of the host's own test scenes.
    /// </summary>
    public const string ClientScene = "client", TestScene = "test", UpdateScreenScene = "update-screen", WidgetsScene = "ui-widgets";

    /// <summary>Boot:Scene value of the match scene alone, seen through the camera named by Boot:MatchCamera.</summary>
    public const string MatchScene = "match";

    /// <summary>Boot:Scene value of the generated players held in poses (<see cref="PlayerPoseScene"/>).</summary>
    public const string PlayerPoseSceneName = PlayerPoseScene.Name;

    /// <summary>Boot:Scene value of a high pass between two posed players (<see cref="BallPassScene"/>).</summary>
    public const string BallPassSceneName = BallPassScene.Name;

    /// <summary>Boot:Scene value of the 22 players dressed as the sample match dresses them (<see cref="DressedPlayersScene"/>).</summary>
    public const string DressedPlayersSceneName = DressedPlayersScene.Name;

    /// <summary>Boot:Scene value of the 22 generated players playing queued records (<see cref="MatchFixtureScene"/>).</summary>
    public const string MatchFixtureSceneName = MatchFixtureScene.Name;

    /// <summary>Result of reading the settings.</summary>
    public sealed record Result(DesktopHostOptions? Options, IReadOnlyList<string> Warnings, IReadOnlyList<string> Errors)
    {
        /// <summary>Folders:Persistent, the application's own writable folder; null for the default.</summary>
        public string? PersistentFolder { get; init; }

        /// <summary>Folders:Content, the shipped-content folder; null for the default.</summary>
        public string? ContentFolder { get; init; }

        /// <summary>Window:RunInBackground: frames keep running while the window is not focused.</summary>
        public bool RunInBackground { get; init; } = true;

        /// <summary>Boot:Scene: <see cref="ClientScene"/> (the client road), <see cref="UpdateScreenScene"/> or one of the host's test scenes.</summary>
        public string Scene { get; init; } = ClientScene;

        /// <summary>Boot:UpdateState: the state the update screen shows in <see cref="UpdateScreenScene"/> (0 to 17).</summary>
        public int UpdateState { get; init; } = UpdateScreenStates.Download_Asset;

        /// <summary>Boot:MatchScript: a scripted sequence played in <see cref="MatchScene"/> ("camera", "debug-panel"); null for none.</summary>
        public string? MatchScript { get; init; }

        /// <summary>Match:DebugPanelKey: the developer key shows the match debug panel (off by default).</summary>
        public bool MatchDebugPanelKey { get; init; }

        /// <summary>Boot:MatchCamera: the camera name the match scene is shown through in <see cref="MatchScene"/>.</summary>
        public string MatchCamera { get; init; } = "Auto_A";

        /// <summary>Boot:WidgetsPage: the page <see cref="WidgetsScene"/> shows.</summary>
        public string WidgetsPage { get; init; } = WidgetsSceneBoot.DefaultPage;

        /// <summary>Smoke:MatchShots: the screenshots of a played match the run takes; null for none.</summary>
        public MatchShots? MatchShots { get; init; }

        /// <summary>Match:LookSeed: the seed of the players' random look draws; null draws afresh each run.</summary>
        public int? LookSeed { get; init; }

        /// <summary>Lua:MemoryLimitMB: the most memory the scripts' Lua state may hold, in MiB.</summary>
        public int LuaMemoryLimitMB { get; init; } = DefaultLuaMemoryLimitMB;

        /// <summary>The Client section: update-server addresses, cipher key, manifest public key, attribution keys.</summary>
        public AppSettings Client { get; init; } = new();

        /// <summary>The Platform section: what the desktop stand-ins of the native platform answer.</summary>
        public PlatformSettings Platform { get; init; } = new();

        /// <summary>
        /// Update:AutoConfirmDownload: the update screen answers its download-size question by itself, for
        /// runs nobody watches (off by default: the player confirms the download).
        /// </summary>
        public bool AutoConfirmDownload { get; init; }

        /// <summary>LocalServer:Enabled: start the local update and content server and point the client at it.</summary>
        public bool LocalServerEnabled { get; init; } = true;

        /// <summary>LocalServer:Folder: where the newer content version is built for the local server.</summary>
        public string? LocalServerFolder { get; init; }

        /// <summary>LocalServer:Port: 0 for a free port.</summary>
        public int LocalServerPort { get; init; }

        /// <summary>Assets:MaxEntryBytes: largest unpacked size of one bundle entry.</summary>
        public long MaxEntryBytes { get; init; } = Engine.Assets.AssetBundle.DefaultMaxEntryBytes;

        /// <summary>Assets:MaxBundleBytes: largest unpacked size of one bundle.</summary>
        public long MaxBundleBytes { get; init; } = Engine.Assets.AssetBundle.DefaultMaxBundleBytes;

        /// <summary>Assets:MaxPicturePixels: largest picture, in pixels, that is decoded.</summary>
        public long MaxPicturePixels { get; init; } = Engine.Assets.ImageCodec.DefaultMaxPixels;

        /// <summary>Assets:MaxDecodingPixels: pixels that web pictures decoding at once may hold together.</summary>
        public long MaxDecodingPixels { get; init; } = Engine.Assets.ImageCodec.DefaultMaxPixels;

        /// <summary>Update:DownloadDeadlineSeconds: the longest one file of the hot update may take.</summary>
        public int DownloadDeadlineSeconds { get; init; } = PatchingSettings.DefaultDownloadDeadlineSeconds;

        /// <summary>Update:MinimumDownloadRate: the slowest a file download may go, in bytes per second (0: no floor).</summary>
        public long MinimumDownloadRate { get; init; } = PatchingSettings.DefaultMinimumDownloadRate;

        /// <summary>Hands the size limits of content to the engine.</summary>
        public void ApplyAssetLimits()
        {
            Engine.Assets.AssetBundle.MaxEntryBytes = MaxEntryBytes;
            Engine.Assets.AssetBundle.MaxBundleBytes = MaxBundleBytes;
            Engine.Assets.ImageCodec.MaxPixels = MaxPicturePixels;
            WebImageCache.MaxDecodingPixels = MaxDecodingPixels;
        }

        /// <summary>Hands the download limits to the hot update.</summary>
        public void ApplyDownloadLimits()
        {
            AppPatchingHost.DownloadDeadline = TimeSpan.FromSeconds(DownloadDeadlineSeconds);
            AppPatchingHost.MinimumDownloadRate = MinimumDownloadRate;
        }

        /// <summary>Hands the configured folders to the application.</summary>
        public void ApplyFolders()
        {
            if (PersistentFolder is not null) Application.SetPersistentDataPath(PersistentFolder);
            if (ContentFolder is not null) Application.SetStreamingAssetsPath(ContentFolder);
        }
    }

    public static Result Load(string[] args, string baseFolder, bool includeEnvironment = true)
    {
        var warnings = new List<string>();
        var errors = new List<string>();
        string file = Path.Combine(baseFolder, FileName);

        if (ArgumentProblem(args) is { } problem)
        {
            errors.Add(problem);
            return new Result(null, warnings, errors);
        }

        IConfiguration config;
        try
        {
            config = Build(args, file, includeFile: true, includeEnvironment);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            // Tell a broken file apart from broken arguments: retry without the file.
            try
            {
                config = Build(args, file, includeFile: false, includeEnvironment);
                warnings.Add($"Settings file '{file}' was skipped: {e.Message}");
            }
            catch (FormatException argsError)
            {
                errors.Add($"Bad command line: {argsError.Message}");
                return new Result(null, warnings, errors);
            }
        }

        var o = new DesktopHostOptions
        {
            Width = Int(config, "Window:Width", DesktopHostOptions.DefaultWidth, 320, 16384, warnings),
            Height = Int(config, "Window:Height", DesktopHostOptions.DefaultHeight, 240, 16384, warnings),
            Title = Str(config, "Window:Title") ?? "Football club",
            Resizable = Bool(config, "Window:Resizable", true, warnings),
            VSync = Bool(config, "Window:VSync", false, warnings),
            Msaa = Bool(config, "Window:Msaa", true, warnings),
            TargetFrameRate = Int(config, "Window:TargetFrameRate", DesktopHostOptions.DefaultTargetFrameRate, 0, 1000, warnings),
            FontPath = Str(config, "Font:Path"),
            LatinFontPath = Str(config, "Font:LatinPath"),
            FontSize = Int(config, "Font:Size", DesktopHostOptions.DefaultFontSize, 8, 128, warnings),
        };
        bool runInBackground = Bool(config, "Window:RunInBackground", true, warnings);
        string? persistent = Str(config, "Folders:Persistent");
        string? content = Str(config, "Folders:Content");

        string scene = (Str(config, "Boot:Scene") ?? ClientScene).ToLowerInvariant();
        if (DesktopHostOptions.SceneNames.Contains(scene)) o.Scene = scene;
        else if (scene != ClientScene && !BootScenes.ByName.ContainsKey(scene))
            errors.Add($"Boot:Scene (--scene) must be '{ClientScene}', one of {string.Join(", ", BootScenes.ByName.Keys.Select(k => "'" + k + "'"))} or one of {string.Join(", ", DesktopHostOptions.SceneNames)}, not '{scene}'.");
        string widgetsPage = (Str(config, "Boot:WidgetsPage") ?? WidgetsSceneBoot.DefaultPage).ToLowerInvariant();
        if (!WidgetsSceneBoot.Pages.ContainsKey(widgetsPage))
            errors.Add($"Boot:WidgetsPage (--widgets-page) must be one of {string.Join(", ", WidgetsSceneBoot.Pages.Keys)}, not '{widgetsPage}'.");
        int updateState = UpdateScreenStates.Download_Asset;
        if (Str(config, "Boot:UpdateState") is { } stateText)
        {
            if (int.TryParse(stateText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int st) && st >= 0 && st <= UpdateScreenStates.Text)
                updateState = st;
            else
                errors.Add($"Boot:UpdateState (--update-state) must be a whole number from 0 to 17, not '{stateText}'.");
        }
        AppSettings client = ReadClient(config, baseFolder);
        PlatformSettings platform = ReadPlatform(config, warnings);
        bool autoConfirm = Bool(config, "Update:AutoConfirmDownload", false, warnings);
        bool localServer = Bool(config, "LocalServer:Enabled", true, warnings);
        bool debugPanelKey = Bool(config, "Match:DebugPanelKey", false, warnings);
        string? localFolder = Str(config, "LocalServer:Folder");
        int localPort = Int(config, "LocalServer:Port", 0, 0, 65535, warnings);
        int luaMemory = Int(config, "Lua:MemoryLimitMB", DefaultLuaMemoryLimitMB, 16, 1 << 20, warnings);
        long maxEntry = Long(config, "Assets:MaxEntryBytes", Engine.Assets.AssetBundle.DefaultMaxEntryBytes, 1024, Array.MaxLength, warnings);
        long maxBundle = Long(config, "Assets:MaxBundleBytes", Engine.Assets.AssetBundle.DefaultMaxBundleBytes, 1024, long.MaxValue, warnings);
        long maxPixels = Long(config, "Assets:MaxPicturePixels", Engine.Assets.ImageCodec.DefaultMaxPixels, 1, 1L << 28, warnings);
        long maxDecoding = Long(config, "Assets:MaxDecodingPixels", Engine.Assets.ImageCodec.DefaultMaxPixels, 1, 1L << 30, warnings);
        int deadline = Int(config, "Update:DownloadDeadlineSeconds", PatchingSettings.DefaultDownloadDeadlineSeconds, 1, 7 * 24 * 3600, warnings);
        long minRate = Long(config, "Update:MinimumDownloadRate", PatchingSettings.DefaultMinimumDownloadRate, 0, 1L << 40, warnings);

        // Smoke arguments come from CI: a bad one is an error, not a silent interactive run.
        string? frames = Str(config, "Smoke:Frames");
        string? shot = Str(config, "Smoke:Screenshot");
        if (frames is not null)
        {
            if (int.TryParse(frames, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 1_000_000)
                o.SmokeFrames = n;
            else
                errors.Add($"Smoke:Frames (--smoke-frames) must be a whole number from 1 to 1000000, not '{frames}'.");
        }
        if (shot is not null)
        {
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                errors.Add($"Smoke:Screenshot (--screenshot) must name a .png file, not '{shot}'.");
            else
            {
                o.ScreenshotPath = shot;
                if (frames is null) o.SmokeFrames = DesktopHostOptions.DefaultScreenshotFrames;
            }
        }
        if (Str(config, "Smoke:ClickAt") is { } click)
        {
            if (TryParseClick(click, out Vector2 point, out int clickFrame))
            {
                o.ClickPoint = point;
                o.ClickFrame = clickFrame;
            }
            else
                errors.Add($"Smoke:ClickAt (--click-at) must read x,y@frame (window pixels from the top-left, frame from 2), not '{click}'.");
        }
        if (Str(config, "Smoke:DragAt") is { } drags)
        {
            foreach (string one in drags.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (TryParseDrag(one, out ScriptedDrag drag)) o.Drags.Add(drag);
                else errors.Add($"Smoke:DragAt (--drag-at) must read x,y>x,y@frame (window pixels from the top-left, frame from 2; several separated by ';'), not '{one}'.");
            }
        }
        if (Str(config, "Smoke:ClickScreenshot") is { } clickShot)
        {
            if (!clickShot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                errors.Add($"Smoke:ClickScreenshot (--click-screenshot) must name a .png file, not '{clickShot}'.");
            else if (o.ClickFrame == 0)
                errors.Add("Smoke:ClickScreenshot (--click-screenshot) needs Smoke:ClickAt (--click-at).");
            else
                o.ClickScreenshotPath = clickShot;
        }
        MatchShots? shots = null;
        if (Str(config, "Smoke:MatchShots") is { } matchShots)
        {
            if (MatchShots.TryParse(matchShots, out shots, out string? why))
            {
                o.FrameCapture = shots!.OnFrame;
                // the capture's frames step a fixed time, so that two runs show one picture at one clock
                o.FixedFrameTime = MatchShots.FrameTime;
            }
            else
            {
                errors.Add("Smoke:MatchShots (--match-shots): " + why);
            }
        }
        int? lookSeed = null;
        if (Str(config, "Match:LookSeed") is { } seedText)
        {
            if (int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) lookSeed = seed;
            else errors.Add($"Match:LookSeed (--look-seed) must be a whole number, not '{seedText}'.");
        }
        return new Result(errors.Count == 0 ? o : null, warnings, errors)
        {
            MatchShots = shots,
            LookSeed = lookSeed,
            PersistentFolder = Folder("Folders:Persistent", persistent, baseFolder, warnings),
            ContentFolder = Folder("Folders:Content", content, baseFolder, warnings),
            RunInBackground = runInBackground,
            MatchScript = Str(config, "Boot:MatchScript"),
            MatchDebugPanelKey = debugPanelKey,
            Scene = scene,
            UpdateState = updateState,
            MatchCamera = Str(config, "Boot:MatchCamera") ?? "Auto_A",
            WidgetsPage = widgetsPage,
            Client = client,
            Platform = platform,
            AutoConfirmDownload = autoConfirm,
            LocalServerEnabled = localServer,
            LocalServerFolder = Folder("LocalServer:Folder", localFolder, baseFolder, warnings),
            LocalServerPort = localPort,
            LuaMemoryLimitMB = luaMemory,
            MaxEntryBytes = maxEntry,
            MaxBundleBytes = maxBundle,
            MaxPicturePixels = maxPixels,
            MaxDecodingPixels = maxDecoding,
            DownloadDeadlineSeconds = deadline,
            MinimumDownloadRate = minRate,
        };
    }

    /// <summary>The file beside the executable with the cipher key the shipped content was built with.</summary>
    public const string ContentKeyFile = "content.key";

    /// <summary>The shipped content's cipher key, the default of Client:EncryptKey; null without the file.</summary>
    private static string? ReadContentKey(string baseFolder)
    {
        string path = Path.Combine(baseFolder, ContentKeyFile);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The Client section; values left out keep the defaults of <see cref="AppSettings"/>.</summary>
    private static AppSettings ReadClient(IConfiguration config, string baseFolder)
    {
        var s = new AppSettings();
        if (Str(config, "Client:DevServerUrl") is { } dev) s.DevServerUrl = dev;
        if (Str(config, "Client:RelServerUrl") is { } rel) s.RelServerUrl = rel;
        if (Str(config, "Client:BetaServerUrl") is { } beta) s.BetaServerUrl = beta;
        if (Str(config, "Client:BundlePostfix") is { } postfix) s.BundlePostfix = postfix;
        if (Str(config, "Client:GameServer") is { } gameServer) s.GameServer = gameServer;
        if (Str(config, "Client:EncryptKey") is { } key) s.EncryptKey = key;
        else if (ReadContentKey(baseFolder) is { } shippedKey) s.EncryptKey = shippedKey;
        if (Str(config, "Client:ManifestPublicKey") is { } publicKey) s.ManifestPublicKey = publicKey;
        foreach (IConfigurationSection channel in config.GetSection("Client:ReYunKeys").GetChildren())
            if (!string.IsNullOrWhiteSpace(channel.Value))
                s.ReYunKeys[channel.Key] = channel.Value.Trim();
        return s;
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

    /// <summary>
    /// The Platform section over the defaults of <see cref="PlatformSettings"/>. A value of the wrong kind,
    /// or settings that do not validate, are reported and the section's defaults are used; unknown keys
    /// are reported and ignored. The values are not logged (some are secrets).
    /// </summary>
    internal static PlatformSettings ReadPlatform(IConfiguration config, List<string> warnings)
    {
        IConfigurationSection section = config.GetSection("Platform");
        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Reflection.PropertyInfo p in typeof(PlatformSettings).GetProperties())
            known.Add(p.Name);
        foreach (IConfigurationSection child in section.GetChildren())
            if (!known.Contains(child.Key))
                warnings.Add($"Setting Platform:{child.Key} is not known; it is ignored.");
        var settings = new PlatformSettings();
        try
        {
            section.Bind(settings);
        }
        catch (InvalidOperationException e)
        {
            warnings.Add($"The Platform settings cannot be read ({e.Message}); using their defaults.");
            return new PlatformSettings();
        }
        List<string> problems = settings.Validate();
        if (problems.Count > 0)
        {
            warnings.Add("The Platform settings are not usable (" + string.Join("; ", problems) + "); using their defaults.");
            return new PlatformSettings();
        }
        return settings;
    }

    private static IConfiguration Build(string[] args, string file, bool includeFile, bool includeEnvironment)
    {
        var builder = new ConfigurationBuilder();
        if (includeFile)
            builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        if (includeEnvironment)
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(args, (IDictionary<string, string>)Switches);
        return builder.Build();
    }

    private static string? Str(IConfiguration config, string key)
    {
        string? value = config[key];
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    /// <summary>
    /// A folder setting as a full path from the executable's folder; null (its default) when unset or
    /// when the platform cannot use it as a path (a NUL or another refused character, too long).
    /// </summary>
    internal static string? Folder(string key, string? value, string baseFolder, List<string> warnings)
    {
        if (value is null) return null;
        if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            warnings.Add($"Setting {key} is not a usable folder (it holds a character paths cannot hold); using the default.");
            return null;
        }
        try
        {
            return Path.GetFullPath(value, baseFolder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            warnings.Add($"Setting {key} is not a usable folder ({e.Message}); using the default.");
            return null;
        }
    }

    private static int Int(IConfiguration config, string key, int fallback, int min, int max, List<string> warnings)
    {
        string? value = Str(config, key);
        if (value is null) return fallback;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
            return n;
        warnings.Add($"Setting {key} must be a whole number from {min} to {max}, not '{value}'; using {fallback}.");
        return fallback;
    }

    private static long Long(IConfiguration config, string key, long fallback, long min, long max, List<string> warnings)
    {
        string? value = Str(config, key);
        if (value is null) return fallback;
        if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max)
            return n;
        warnings.Add($"Setting {key} must be a whole number from {min} to {max}, not '{value}'; using {fallback}.");
        return fallback;
    }

    private static bool Bool(IConfiguration config, string key, bool fallback, List<string> warnings)
    {
        string? value = Str(config, key);
        if (value is null) return fallback;
        if (bool.TryParse(value, out bool b)) return b;
        warnings.Add($"Setting {key} must be true or false, not '{value}'; using {fallback.ToString().ToLowerInvariant()}.");
        return fallback;
    }
}
