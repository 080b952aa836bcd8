namespace Engine;

public static partial class Application
{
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
