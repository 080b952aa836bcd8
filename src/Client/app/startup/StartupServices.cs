using Engine;

/// <summary>
/// The native services the start-up calls: notch, the maker's account and payment SDK, analytics and
/// attribution. <see cref="PlatformStartup"/> forwards them to the platform services; tests drive the
/// start-up through their own implementation.
/// </summary>
public interface IStartupPlatform
{
    /// <summary>Whether the screen has a notch.</summary>
    bool CheckIsNotch();

    /// <summary>The notch height in pixels.</summary>
    int GetNotchHeight();

    /// <summary>
    /// Starts the SDK and returns at once; later, on the main thread, exactly one of the callbacks runs:
    /// <paramref name="initSuccHandle"/>, or <paramref name="initFailedHandle"/> with the SDK's message.
    /// </summary>
    void InitSDK(Action initSuccHandle, Action<string> initFailedHandle);

    /// <summary>Ends the application after a failed SDK start.</summary>
    void InitFailedExit();

    /// <summary>Runs the SDK's exit flow (the Back key).</summary>
    void ExitSDK();

    /// <summary>Attaches the analytics SDK to the root object with its automatic events (start, end, install).</summary>
    void StartAnalytics(GameObject root, int autoTrackMask);

    /// <summary>The analytics SDK's device id.</summary>
    string AnalyticsDeviceId { get; }

    /// <summary>Sends an analytics event with the JSON properties <paramref name="data"/>.</summary>
    void Track(string eventKey, string data);

    /// <summary>Pre-initialises the attribution-tracking SDK with its app key.</summary>
    void PreInitAttribution(string appKey);
}

/// <summary>
/// The start-up's native services over the platform layer: the notch from <see cref="AndroidUtil"/>, the
/// SDK through <see cref="SDKManager"/> (its answer comes on a later frame through the SDK receiver),
/// analytics through <see cref="ReportManager"/> and the attribution SDK.
/// </summary>
public sealed class PlatformStartup : IStartupPlatform
{
    public bool CheckIsNotch() => AndroidUtil.Instance.checkIsNotch();

    public int GetNotchHeight() => AndroidUtil.Instance.getNotchHeight();

    public void InitSDK(Action initSuccHandle, Action<string> initFailedHandle)
    {
        ArgumentNullException.ThrowIfNull(initSuccHandle);
        ArgumentNullException.ThrowIfNull(initFailedHandle);
        SDKManager.InitSDK(initSuccHandle, msg => initFailedHandle(msg ?? ""));
    }

    public void InitFailedExit() => SDKManager.InitFailedExit();

    public void ExitSDK() => SDKManager.ExitSDK();

    public void StartAnalytics(GameObject root, int autoTrackMask) => AnalyticsSdk.EnableAutoTrack(autoTrackMask);

    public string AnalyticsDeviceId => AnalyticsSdk.DeviceId;

    public void Track(string eventKey, string data) => ReportManager.Track(eventKey, data);

    public void PreInitAttribution(string appKey) => AttributionSdk.PreInit(appKey);
}

/// <summary>
/// Engine services of the memory release that the engine layer does not give as a call of its own.
/// </summary>
public static class StartupHooks
{
    internal static readonly Action CollectGarbage = static () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);

    /// <summary>Has the engine drop every loaded asset nothing references any more.</summary>
    public static Action? UnloadUnusedAssets
    {
        get => ClientSession.Current.UnloadUnusedAssets;
        set => ClientSession.Current.UnloadUnusedAssets = value;
    }
}

/// <summary>What the start-up needs of the update screen beyond the hot update's states.</summary>
public interface IStartupScreen : IHotupdateScreen
{
    /// <summary>The description text of the one-button dialog (state 12).</summary>
    string m_Desc { get; set; }
}
