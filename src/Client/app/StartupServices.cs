using System.Collections;
using Engine;

/// <summary>
/// The native services the start-up calls: notch, the maker's account and payment SDK, analytics and
/// attribution. The platform layer gives the real implementation; <see cref="DesktopStartupPlatform"/>
/// stands in on the desktop.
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
/// The desktop stand-in of the native services: no notch, an SDK that starts on the next frame (or
/// fails with <see cref="InitFailureMessage"/> when one is set), analytics events written to the console.
/// </summary>
public class DesktopStartupPlatform : IStartupPlatform
{
    /// <summary>When set, the SDK start fails with this message.</summary>
    public string? InitFailureMessage { get; set; }

    public int NotchHeight { get; set; }

    public virtual bool CheckIsNotch() => NotchHeight > 0;

    public virtual int GetNotchHeight()
    {
        AppConsole.Error("NotchHeight:" + NotchHeight);
        return NotchHeight;
    }

    public virtual void InitSDK(Action initSuccHandle, Action<string> initFailedHandle)
    {
        GameMain? main = GameMain.Instance;
        if (main is null || !main.IsActiveAndEnabled)
        {
            initFailedHandle("SDK: no root object to start on");
            return;
        }
        main.StartTask("DesktopSdkInit", Answer(initSuccHandle, initFailedHandle));
    }

    private IEnumerator Answer(Action initSuccHandle, Action<string> initFailedHandle)
    {
        yield return null;
        AppConst.IsSDKInited = InitFailureMessage is null;
        if (InitFailureMessage is { } message)
            initFailedHandle(message);
        else
            initSuccHandle();
    }

    public virtual void InitFailedExit() => Application.Quit();

    public virtual void ExitSDK()
    {
        AppConsole.Info("SDK exit: the application ends");
        Application.Quit();
    }

    public virtual void StartAnalytics(GameObject root, int autoTrackMask) { }

    public virtual string AnalyticsDeviceId => SystemInfo.DeviceUniqueIdentifier;

    public virtual void Track(string eventKey, string data) => AppConsole.Info("Track " + eventKey + " " + data);

    public virtual void PreInitAttribution(string appKey) { }
}

/// <summary>
/// Engine and host services of the memory release and the start-up that other parts of the client
/// provide once they exist. Each is optional; a missing one is skipped.
/// </summary>
public static class StartupHooks
{
    private static readonly Action s_collect = static () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);

    /// <summary>Has the engine drop every loaded asset nothing references any more.</summary>
    public static Action? UnloadUnusedAssets { get; set; } = s_collect;

    /// <summary>A full collection of the Lua state when the Lua host is registered.</summary>
    public static Action? LuaGC { get; set; }

    /// <summary>Makes new tweens ignore the time scale by default.</summary>
    public static Action? TweensIgnoreTimeScale { get; set; }

    internal static void ResetForTests()
    {
        UnloadUnusedAssets = s_collect;
        LuaGC = null;
        TweensIgnoreTimeScale = null;
    }
}

/// <summary>What the start-up needs of the update screen beyond the hot update's states.</summary>
public interface IStartupScreen : IHotupdateScreen
{
    /// <summary>The description text of the one-button dialog (state 12).</summary>
    string m_Desc { get; set; }
}
