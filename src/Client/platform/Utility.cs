/*
 * Forwards static C# calls to the native class named by ClassName, through a NativeClass wrapper
 * that is created and disposed for each call. Most methods pass CurrentActivity first, so the
 * caller's own values start at index 1 on the other side. With DesktopNative as the backend,
 * handlers registered under the same class and method names give the answers, so a name or
 * argument order changed here has to change there too. The only state kept is the activity and the
 * backend it came from.
 */
using Engine;

namespace Com.Orsine.Utility;

/// <summary>
/// The SDK firm's native utility class: intents, the installed-client check, QQ group and chat, device
/// ids, the notch, MAC and IP addresses; and the keeper of the current activity.
/// </summary>
public static class Utility
{
    public const string ClassName = "com.orsine.utility.Utility";
    public const string QQPackage = "com.tencent.mobileqq";

    private static NativeObject? s_currentActivity;
    private static INativeBackend? s_activityBackend;

    /// <summary>The running activity, read from the player class on first use and kept.</summary>
    public static NativeObject? CurrentActivity
    {
        get
        {
            INativeBackend backend = NativeBridge.Backend;
            // The kept activity belongs to one backend. When a host or a test puts in another, the
            // reference comparison fails and the activity is read again. A null activity is not
            // treated as kept, so the next use asks again.
            if (s_currentActivity is null || s_activityBackend != backend)
            {
                using var player = new NativeClass(NativeBridge.PlayerClassName);
                s_currentActivity = player.GetStatic<NativeObject>(NativeBridge.CurrentActivityField);
                s_activityBackend = backend;
            }
            return s_currentActivity;
        }
    }

    private static void Call(string method, params object?[] args)
    {
        using var c = new NativeClass(ClassName);
        c.CallStatic(method, args);
    }

    /// <summary>
    /// For bool and int, T? is the plain type, so those callers need no null check; for string it
    /// may be null.
    /// </summary>
    private static T? Call<T>(string method, params object?[] args)
    {
        using var c = new NativeClass(ClassName);
        return c.CallStatic<T>(method, args);
    }

    public static void StartActivity(string url) => Call("startActivity", CurrentActivity, url);

    /// <summary>
    /// The bool answer is asked for and dropped, so the caller does not learn whether anything
    /// opened.
    /// </summary>
    public static void StartActivity(string action, string url) => Call<bool>("startActivity", CurrentActivity, action, url);

    public static void StartActivity(string action, string url, string mimeType) => Call<bool>("startActivity", CurrentActivity, action, url, mimeType);

    /// <summary>The value of the intent constant of that name; the value of "ACTION_VIEW" when it is empty.</summary>
    public static string GetIntentAction(string actionName)
    {
        using var intent = new NativeClass(DesktopNative.IntentClassName);
        string? value = intent.GetStatic<string>(actionName);
        // On the desktop only four ACTION_ constants exist. "ACTION_PICK", for example, reads as
        // null and gives the value of "ACTION_VIEW".
        if (string.IsNullOrEmpty(value))
            value = intent.GetStatic<string>("ACTION_VIEW");
        return value ?? "";
    }

    public static bool CheckClientInstalled(string packageName) => Call<bool>("checkClientInstalled", CurrentActivity, packageName);

    public static void JoinQQGroup(string key) => Call("joinQQGroup", CurrentActivity, key);

    public static void ChatQQ(string qq) => Call("chatQQ", CurrentActivity, qq);

    public static string? GetAndroidId() => Call<string>("getAndroidId", CurrentActivity);

    public static string? GetUUID() => Call<string>("getUUID");

    public static int GetNotchHeight() => Call<int>("getNotchHeight", CurrentActivity);

    public static bool CheckIsNotch() => Call<bool>("checkIsNotch", CurrentActivity);

    public static string GetMacAddress() => Call<string>("getMacAddress", CurrentActivity) ?? "02:00:00:00:00:00";

    public static string GetIpv4Address()
    {
        string? value = Call<string>("getIpv4Address");
        return string.IsNullOrEmpty(value) ? "127.0.0.1" : value;
    }

    public static string GetIpv6Address()
    {
        string? value = Call<string>("getIpv6Address");
        return string.IsNullOrEmpty(value) ? "::1" : value;
    }
}
