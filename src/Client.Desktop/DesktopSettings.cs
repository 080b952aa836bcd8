using System.Globalization;
using Engine;
using Engine.Desktop;
using Microsoft.Extensions.Configuration;

namespace Client.Desktop;

/// <summary>
/// Reads the settings: appsettings.json beside the executable, then environment variables with
/// the CLIENT_ prefix ("__" for ":"), then the command line; later sources win. A bad value is
/// reported and replaced by its default; a broken settings file is reported and skipped. Only
/// command-line words that are no switch (and the bad values a <see cref="SettingsExtension"/> refuses)
/// stop the start, so that a misspelt switch never falls through to a session nobody asked for.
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
    ];

    /// <summary>The command-line word that asks for the usage text.</summary>
    public const string HelpSwitch = "--help";

    /// <summary>
    /// Sections of the settings a "--Section:Key" argument may name; any other "--word" is an unknown
    /// switch, so that a misspelt one stops the start instead of being ignored.
    /// </summary>
    public static readonly IReadOnlySet<string> Sections = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "Window", "Font", "Folders", "Client", "Platform", "Update", "Lua", "Assets",
    };

    /// <summary>The usage text of <c>--help</c>: the switches, what <paramref name="more"/> adds, and where the other settings are.</summary>
    public static string Usage(SettingsExtension? more = null)
    {
        IReadOnlyList<Switch> switches = SwitchesOf(more);
        var text = new System.Text.StringBuilder();
        text.AppendLine("Usage: " + (more?.ProgramName ?? "Client.Desktop") + " [--switch VALUE | --Section:Key=VALUE] ...");
        text.AppendLine();
        text.AppendLine("Switches:");
        int width = switches.Max(s => s.Name.Length + 1 + s.Value.Length);
        foreach (Switch s in switches)
            text.AppendLine("  " + (s.Name + " " + s.Value).PadRight(width) + "  " + s.Help + " (" + s.Key + ")");
        text.AppendLine("  " + HelpSwitch.PadRight(width) + "  this text");
        text.AppendLine();
        foreach (string line in more?.UsageLines ?? []) text.AppendLine(line);
        text.AppendLine("Any setting of appsettings.json is also taken as --Section:Key=VALUE (sections: " + string.Join(", ", SectionsOf(more)) + ").");
        return text.ToString();
    }

    /// <summary>The client's short command-line forms and those <paramref name="more"/> adds.</summary>
    public static IReadOnlyList<Switch> SwitchesOf(SettingsExtension? more) => more is null ? SwitchList : [.. SwitchList, .. more.Switches];

    private static IEnumerable<string> SectionsOf(SettingsExtension? more) => more is null ? Sections : Sections.Concat(more.Sections);

    /// <summary>
    /// What is wrong with the arguments as switches and values: the first argument that is neither a known
    /// switch nor a setting of a known section, or a last switch without its value; null when nothing is.
    /// </summary>
    internal static string? ArgumentProblem(string[] args, SettingsExtension? more = null)
    {
        IReadOnlyList<Switch> switches = SwitchesOf(more);
        var sections = new HashSet<string>(SectionsOf(more), StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg.Split('=', 2)[0];
            string key = name.StartsWith("--", StringComparison.Ordinal) ? name[2..] : "";
            int colon = key.IndexOf(':');
            bool known = switches.Any(s => s.Name == name) || (colon > 0 && colon < key.Length - 1 && sections.Contains(key[..colon]));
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

    /// <summary>Result of reading the settings.</summary>
    public sealed record Result(DesktopHostOptions? Options, IReadOnlyList<string> Warnings, IReadOnlyList<string> Errors)
    {
        /// <summary>Folders:Persistent, the application's own writable folder; null for the default.</summary>
        public string? PersistentFolder { get; init; }

        /// <summary>Folders:Content, the shipped-content folder; null for the default.</summary>
        public string? ContentFolder { get; init; }

        /// <summary>Window:RunInBackground: frames keep running while the window is not focused.</summary>
        public bool RunInBackground { get; init; } = true;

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

        /// <summary>Hands the folders, the size limits of content and Window:RunInBackground to the engine.</summary>
        public void Apply()
        {
            if (PersistentFolder is not null) Application.SetPersistentDataPath(PersistentFolder);
            if (ContentFolder is not null) Application.SetStreamingAssetsPath(ContentFolder);
            Engine.Assets.AssetBundle.MaxEntryBytes = MaxEntryBytes;
            Engine.Assets.AssetBundle.MaxBundleBytes = MaxBundleBytes;
            Engine.Assets.ImageCodec.MaxPixels = MaxPicturePixels;
            WebImageCache.MaxDecodingPixels = MaxDecodingPixels;
            Application.RunInBackground = RunInBackground;
        }

        /// <summary>Hands the download limits to the hot update.</summary>
        public void ApplyDownloadLimits()
        {
            AppPatchingHost.DownloadDeadline = TimeSpan.FromSeconds(DownloadDeadlineSeconds);
            AppPatchingHost.MinimumDownloadRate = MinimumDownloadRate;
        }
    }

    /// <summary>
    /// Reads the client's settings and, when <paramref name="more"/> is given, the settings it adds (its
    /// errors stop the start as the client's own do).
    /// </summary>
    public static Result Load(string[] args, string baseFolder, bool includeEnvironment = true, SettingsExtension? more = null)
    {
        var warnings = new List<string>();
        var errors = new List<string>();
        string file = Path.Combine(baseFolder, FileName);

        if (ArgumentProblem(args, more) is { } problem)
        {
            errors.Add(problem);
            return new Result(null, warnings, errors);
        }

        IConfiguration config;
        try
        {
            config = Build(args, file, includeFile: true, includeEnvironment, more);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            // Tell a broken file apart from broken arguments: retry without the file.
            try
            {
                config = Build(args, file, includeFile: false, includeEnvironment, more);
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

        AppSettings client = ReadClient(config, baseFolder);
        PlatformSettings platform = ReadPlatform(config, warnings);
        bool autoConfirm = Bool(config, "Update:AutoConfirmDownload", false, warnings);
        int luaMemory = Int(config, "Lua:MemoryLimitMB", DefaultLuaMemoryLimitMB, 16, 1 << 20, warnings);
        long maxEntry = Long(config, "Assets:MaxEntryBytes", Engine.Assets.AssetBundle.DefaultMaxEntryBytes, 1024, Array.MaxLength, warnings);
        long maxBundle = Long(config, "Assets:MaxBundleBytes", Engine.Assets.AssetBundle.DefaultMaxBundleBytes, 1024, long.MaxValue, warnings);
        long maxPixels = Long(config, "Assets:MaxPicturePixels", Engine.Assets.ImageCodec.DefaultMaxPixels, 1, 1L << 28, warnings);
        long maxDecoding = Long(config, "Assets:MaxDecodingPixels", Engine.Assets.ImageCodec.DefaultMaxPixels, 1, 1L << 30, warnings);
        int deadline = Int(config, "Update:DownloadDeadlineSeconds", PatchingSettings.DefaultDownloadDeadlineSeconds, 1, 7 * 24 * 3600, warnings);
        long minRate = Long(config, "Update:MinimumDownloadRate", PatchingSettings.DefaultMinimumDownloadRate, 0, 1L << 40, warnings);

        more?.Read(config, baseFolder, warnings, errors);
        return new Result(errors.Count == 0 ? o : null, warnings, errors)
        {
            PersistentFolder = Folder("Folders:Persistent", persistent, baseFolder, warnings),
            ContentFolder = Folder("Folders:Content", content, baseFolder, warnings),
            RunInBackground = runInBackground,
            Client = client,
            Platform = platform,
            AutoConfirmDownload = autoConfirm,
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

    private static IConfiguration Build(string[] args, string file, bool includeFile, bool includeEnvironment, SettingsExtension? more)
    {
        var builder = new ConfigurationBuilder();
        if (includeFile)
            builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        if (includeEnvironment)
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(args, SwitchesOf(more).ToDictionary(s => s.Name, s => s.Key));
        return builder.Build();
    }

    internal static string? Str(IConfiguration config, string key)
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

    internal static int Int(IConfiguration config, string key, int fallback, int min, int max, List<string> warnings)
    {
        string? value = Str(config, key);
        if (value is null) return fallback;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
            return n;
        warnings.Add($"Setting {key} must be a whole number from {min} to {max}, not '{value}'; using {fallback}.");
        return fallback;
    }

    internal static long Long(IConfiguration config, string key, long fallback, long min, long max, List<string> warnings)
    {
        string? value = Str(config, key);
        if (value is null) return fallback;
        if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max)
            return n;
        warnings.Add($"Setting {key} must be a whole number from {min} to {max}, not '{value}'; using {fallback}.");
        return fallback;
    }

    internal static bool Bool(IConfiguration config, string key, bool fallback, List<string> warnings)
    {
        string? value = Str(config, key);
        if (value is null) return fallback;
        if (bool.TryParse(value, out bool b)) return b;
        warnings.Add($"Setting {key} must be true or false, not '{value}'; using {fallback.ToString().ToLowerInvariant()}.");
        return fallback;
    }
}

/// <summary>
/// Settings an executable built on the client adds to the client's own: its short switches, its sections,
/// and a reader of their values (a bad one it refuses goes into the errors and stops the start).
/// </summary>
public abstract class SettingsExtension
{
    /// <summary>The executable's name, as the usage text shows it.</summary>
    public abstract string ProgramName { get; }

    public abstract IReadOnlyList<DesktopSettings.Switch> Switches { get; }

    public abstract IReadOnlyList<string> Sections { get; }

    /// <summary>Lines of the usage text after the switches.</summary>
    public virtual IEnumerable<string> UsageLines => [];

    public abstract void Read(IConfiguration config, string baseFolder, List<string> warnings, List<string> errors);
}
