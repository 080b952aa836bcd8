using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The application: its folders, identity and platform, the network reachability, the quit request
/// and the application events. State that the frame loop owns (focus, pause, quit request, the
/// low-memory and quitting events) is read from the current <see cref="EngineRuntime"/>; the frame
/// rate lives in <see cref="Time.TargetFrameRate"/>. Folder texts use "/" and have no trailing "/".
/// The Set* methods are for the host (settings, tests); call them before the game starts.
/// </summary>
public static class Application
{
    private static readonly object s_gate = new();
    private static string? s_persistentDataPath;
    private static string? s_streamingAssetsPath;
    private static string? s_dataPath;
    private static string? s_temporaryCachePath;
    private static bool s_persistentCreated;
    private static string s_companyName = "DefaultCompany";
    private static string? s_productName;
    private static string? s_version;
    private static string? s_identifier;
    private static RuntimePlatform? s_platform;
    private static volatile bool s_runInBackground;

    /// <summary>The reachability the game sees (a worker keeps it fresh).</summary>
    internal static NetworkReachabilityMonitor Reachability { get; } = new();

    // ---- identity ---------------------------------------------------------------------------

    public static string CompanyName => s_companyName;

    public static string ProductName => s_productName ??= Sanitize(System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "Client");

    /// <summary>The application version (the host sets it from its build; default the entry assembly's version).</summary>
    public static string Version
        => s_version ??= System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    public static string Identifier => s_identifier ??= "com." + Sanitize(CompanyName).ToLowerInvariant() + "." + Sanitize(ProductName).ToLowerInvariant();

    /// <summary>Sets company and product names (they name the default persistent folder), version and identifier.</summary>
    public static void SetIdentity(string companyName, string productName, string? version = null, string? identifier = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(companyName);
        ArgumentException.ThrowIfNullOrWhiteSpace(productName);
        lock (s_gate)
        {
            s_companyName = companyName;
            s_productName = productName;
            if (version is not null) s_version = version;
            s_identifier = identifier;
        }
    }

    // ---- platform ---------------------------------------------------------------------------

    public static RuntimePlatform Platform => s_platform ??= DetectPlatform();

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Always false: there is no editor.</summary>
    public static bool IsEditor => false;

    /// <summary>True while a runtime runs frames.</summary>
    public static bool IsPlaying => EngineRuntime.Current is { IsShutDown: false };

    /// <summary>Pretends to be another platform (tests of platform branches); null restores detection.</summary>
    public static void SetPlatform(RuntimePlatform? platform) => s_platform = platform;

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    // ---- folders ----------------------------------------------------------------------------

    /// <summary>
    /// The application's own writable folder, kept between runs: by default
    /// {user data folder}/{company}/{product}. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            string path;
            lock (s_gate)
            {
                path = s_persistentDataPath ??= NormalizePath(Path.Combine(UserDataFolder(), Sanitize(CompanyName), Sanitize(ProductName)));
                if (s_persistentCreated) return path;
                s_persistentCreated = true;
            }
            try { Directory.CreateDirectory(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineConsole.LogError("Cannot create the persistent data folder " + path + ": " + e.Message);
            }
            return path;
        }
    }

    /// <summary>The read-only folder of content shipped with the application (default: "StreamingAssets" beside the executable).</summary>
    public static string StreamingAssetsPath
    {
        get { lock (s_gate) return s_streamingAssetsPath ??= NormalizePath(Path.Combine(AppContext.BaseDirectory, "StreamingAssets")); }
    }

    /// <summary>The folder of the application's own data (default: the executable's folder).</summary>
    public static string DataPath
    {
        get { lock (s_gate) return s_dataPath ??= NormalizePath(AppContext.BaseDirectory); }
    }

    /// <summary>A folder for temporary files that may be removed between runs.</summary>
    public static string TemporaryCachePath
    {
        get
        {
            lock (s_gate)
                return s_temporaryCachePath ??= NormalizePath(Path.Combine(Path.GetTempPath(), Sanitize(CompanyName), Sanitize(ProductName)));
        }
    }

    public static void SetPersistentDataPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (s_gate)
        {
            s_persistentDataPath = NormalizePath(Path.GetFullPath(path));
            s_persistentCreated = false;
        }
    }

    public static void SetStreamingAssetsPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (s_gate) s_streamingAssetsPath = NormalizePath(Path.GetFullPath(path));
    }

    public static void SetDataPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (s_gate) s_dataPath = NormalizePath(Path.GetFullPath(path));
    }

    public static void SetTemporaryCachePath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (s_gate) s_temporaryCachePath = NormalizePath(Path.GetFullPath(path));
    }

    /// <summary>Forgets every folder override (tests).</summary>
    internal static void ResetFolders()
    {
        lock (s_gate)
        {
            s_persistentDataPath = s_streamingAssetsPath = s_dataPath = s_temporaryCachePath = null;
            s_persistentCreated = false;
        }
    }

    private static string UserDataFolder()
    {
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(folder)) folder = Path.Combine(Path.GetTempPath(), "userdata");
        return folder;
    }

    internal static string NormalizePath(string path)
    {
        path = path.Replace('\\', '/');
        while (path.Length > 1 && path.EndsWith('/') && !(path.Length == 3 && path[1] == ':')) path = path[..^1];
        return path;
    }

    /// <summary>A name usable as one folder name (no separators or characters the file system refuses).</summary>
    private static string Sanitize(string name)
    {
        var chars = name.Trim().ToCharArray();
        char[] invalid = Path.GetInvalidFileNameChars();
        for (int i = 0; i < chars.Length; i++)
        {
            if (Array.IndexOf(invalid, chars[i]) >= 0 || chars[i] is '/' or '\\' or ':' || char.IsControl(chars[i])) chars[i] = '_';
        }
        string s = new(chars);
        return s.Length == 0 || s is "." or ".." ? "_" : s;
    }

    // ---- run state (owned by the frame loop) --------------------------------------------------

    /// <summary>Asks the frame loop to end the run after the current frame.</summary>
    public static void Quit()
    {
        EngineRuntime? rt = EngineRuntime.Current;
        if (rt is null)
        {
            EngineConsole.LogWarning("Quit requested with no running engine");
            return;
        }
        rt.RequestQuit();
    }

    public static bool IsQuitRequested => EngineRuntime.Current?.IsQuitRequested ?? false;

    public static bool IsFocused => EngineRuntime.Current?.HasFocus ?? true;

    public static bool IsPaused => EngineRuntime.Current?.IsPaused ?? false;

    /// <summary>Whether the game keeps running frames while the window is not focused (the host reads it).</summary>
    public static bool RunInBackground
    {
        get => s_runInBackground;
        set => s_runInBackground = value;
    }

    /// <summary>The system asks the application to free memory (an event of the current runtime).</summary>
    public static event Action? LowMemory
    {
        add => EngineRuntime.Require().LowMemory += value;
        remove { if (EngineRuntime.Current is { } rt) rt.LowMemory -= value; }
    }

    /// <summary>Raised once when the run ends, before the objects are destroyed.</summary>
    public static event Action? Quitting
    {
        add => EngineRuntime.Require().Quitting += value;
        remove { if (EngineRuntime.Current is { } rt) rt.Quitting -= value; }
    }

    /// <summary>Raised after the behaviours got their focus call.</summary>
    public static event Action<bool>? FocusChanged
    {
        add => EngineRuntime.Require().FocusChanged += value;
        remove { if (EngineRuntime.Current is { } rt) rt.FocusChanged -= value; }
    }

    // ---- network ----------------------------------------------------------------------------

    /// <summary>
    /// Whether the network can be reached: local area network when any non-loopback interface is
    /// up. Never blocks: the answer is cached and refreshed on a worker at most every few seconds.
    /// </summary>
    public static NetworkReachability InternetReachability => Reachability.Current;

    /// <summary>When true, <see cref="InternetReachability"/> reads NotReachable whatever the interfaces say (a setting).</summary>
    public static bool NetworkForcedOff
    {
        get => Reachability.ForcedOff;
        set => Reachability.ForcedOff = value;
    }

    // ---- opening addresses -------------------------------------------------------------------

    /// <summary>
    /// Hands an http or https address to the platform's opener (the browser). Any other address is
    /// refused with a warning. The opener is started with an argument list, never through a shell.
    /// </summary>
    public static void OpenURL(string url) => UrlOpener.Open(url);

    /// <summary>Answer to an advertising-identifier request: the identifier, whether tracking is allowed, and an error text ("" when none).</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);

    /// <summary>The system asks the application to free memory.</summary>
    public delegate void LowMemoryCallback();

    /// <summary>One console line: message, stack trace ("" when none) and kind.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    /// <summary>
    /// Asks the platform for the device's advertising identifier. A desktop has none: the request is
    /// refused (false) and <paramref name="callback"/> is never called.
    /// </summary>
    public static bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback) => false;
}
