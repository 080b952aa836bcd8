using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Facts about the device. The host may replace the memory size and the model with values from its
/// settings (the desktop stand-ins answer what the settings say).
/// </summary>
public static class SystemInfo
{
    private static readonly object s_gate = new();
    private static int? s_memoryOverride;
    private static string? s_modelOverride;
    private static string? s_deviceModel;
    private static string? s_deviceId;
    private static string? s_deviceIdFile;

    /// <summary>Physical memory in MB (what the process may use when a container limit is lower).</summary>
    public static int SystemMemorySize
    {
        get
        {
            if (s_memoryOverride is int mb) return mb;
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes <= 0 ? 0 : (int)Math.Min(int.MaxValue, bytes / (1024L * 1024L));
        }
    }

    public static void SetSystemMemorySize(int? megabytes)
    {
        if (megabytes is < 0) throw new ArgumentOutOfRangeException(nameof(megabytes), "memory size cannot be negative");
        s_memoryOverride = megabytes;
    }

    /// <summary>The device model, e.g. the maker and product name of the machine.</summary>
    public static string DeviceModel
    {
        get
        {
            if (s_modelOverride is not null) return s_modelOverride;
            lock (s_gate) return s_deviceModel ??= DetectModel();
        }
    }

    public static void SetDeviceModel(string? model) => s_modelOverride = model;

    /// <summary>
    /// The graphics capability level of the renderer in the shader-model scale ×10 (50: compute-class
    /// hardware, 30: the oldest mobile class). The desktop renderer needs an OpenGL 3.3 class device with
    /// full shader stages, which the host reports as 50; a host may set its own value.
    /// </summary>
    public static int GraphicsShaderLevel
    {
        get => Volatile.Read(ref s_graphicsShaderLevel);
        set => Volatile.Write(ref s_graphicsShaderLevel, value);
    }

    private static int s_graphicsShaderLevel = 50;

    /// <summary>The processor's highest clock in MHz; 0 when the system does not tell.</summary>
    public static int ProcessorFrequency
    {
        get
        {
            if (s_frequencyOverride is int mhz) return mhz;
            lock (s_gate) return s_frequency ??= DetectFrequency();
        }
    }

    public static void SetProcessorFrequency(int? megahertz)
    {
        if (megahertz is < 0) throw new ArgumentOutOfRangeException(nameof(megahertz), "a frequency cannot be negative");
        s_frequencyOverride = megahertz;
    }

    private static int? s_frequencyOverride;
    private static int? s_frequency;

    private static int DetectFrequency()
    {
        try
        {
            if (System.OperatingSystem.IsLinux())
            {
                // cpufreq reports kHz; without it the CPU table reports the current MHz per core.
                if (long.TryParse(ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), out long khz) && khz > 0)
                    return (int)Math.Min(int.MaxValue, khz / 1000);
                if (File.Exists("/proc/cpuinfo"))
                {
                    double best = 0;
                    foreach (string line in File.ReadLines("/proc/cpuinfo"))
                    {
                        if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
                        int colon = line.IndexOf(':');
                        if (colon > 0 && double.TryParse(line.AsSpan(colon + 1), System.Globalization.NumberStyles.Float,
                                System.Globalization.CultureInfo.InvariantCulture, out double mhz) && mhz > best)
                            best = mhz;
                    }
                    return (int)Math.Min(int.MaxValue, Math.Round(best));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unknown.
        }
        return 0;
    }

    public static string DeviceName => Environment.MachineName;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>
    /// An identifier of this machine that stays the same between runs: made once at random and
    /// stored outside the persistent data folder (so that clearing the game's storage keeps it).
    /// It is not a secret.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (s_gate) return s_deviceId ??= LoadOrCreateDeviceId(s_deviceIdFile ?? DefaultDeviceIdFile());
        }
    }

    /// <summary>Where the identifier is kept (tests use a temporary file).</summary>
    public static void SetDeviceIdFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (s_gate)
        {
            s_deviceIdFile = Path.GetFullPath(path);
            s_deviceId = null;
        }
    }

    private static string DefaultDeviceIdFile()
    {
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(folder)) folder = Path.GetTempPath();
        return Path.Combine(folder, Application.CompanyName.Replace('/', '_').Replace('\\', '_'), "device_id");
    }

    internal static string LoadOrCreateDeviceId(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                string text = File.ReadAllText(file).Trim();
                if (IsValidId(text)) return text;
                EngineConsole.LogWarning("The stored device identifier is malformed; a new one is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning("Cannot read the device identifier: " + e.Message);
        }

        string id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(file, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning("Cannot store the device identifier: " + e.Message);
        }
        return id;
    }

    private static bool IsValidId(string text)
    {
        if (text.Length != 32) return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    private static string DetectModel()
    {
        try
        {
            if (System.OperatingSystem.IsLinux())
            {
                string vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
                string product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
                string model = (vendor + " " + product).Trim();
                if (model.Length > 0) return model;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall through to the generic answer.
        }
        return RuntimeInformation.OSArchitecture + " " + (System.OperatingSystem.IsWindows() ? "PC" : System.OperatingSystem.IsMacOS() ? "Mac" : "Linux PC");
    }

    private static string ReadFirstLine(string path)
    {
        if (!File.Exists(path)) return "";
        using var reader = new StreamReader(path);
        return (reader.ReadLine() ?? "").Trim();
    }
}
