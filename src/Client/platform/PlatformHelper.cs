/*
 * Gives callers one static entry point and holds no state of its own. Most calls go through
 * AndroidUtil.Instance, whose first use builds the singleton, while a few open the native utility
 * class directly. The rest are answered from SystemInfo, fixed values, ServerConfig or Utility.
 * Some methods add a rule before or after forwarding: identifiers fall back to the device's own,
 * payment and registration reports depend on the server channel, and local addresses fall back to
 * loopback.
 */
using System.Net;
using System.Net.Sockets;
using Com.Orsine.Config;
using Com.Orsine.Utility;
using Engine;

/// <summary>The device and platform services the scripts and the host call; most forward to <see cref="AndroidUtil"/>.</summary>
public class PlatformHelper
{
    /// <summary>
    /// Opens the class itself instead of using AndroidUtil.Instance, so these calls neither create
    /// the singleton nor need an activity.
    /// </summary>
    private static void Util(string method, params object?[] args)
    {
        using var c = new NativeClass(AndroidUtil.UtilClassName);
        c.CallStatic(method, args);
    }

    public static string? GetID() => AndroidUtil.Instance.GetID();
    public static string? GetMD5() => AndroidUtil.Instance.GetMD5();
    public static void Copy(string content) => AndroidUtil.Instance.Copy(content);
    public static string? Paste() => AndroidUtil.Instance.Paste();
    public static string GetDeviceID() => SystemInfo.DeviceUniqueIdentifier;

    public static string GetDeviceIMEI()
    {
        string? imei = AndroidUtil.Instance.deviceIMEI();
        // Both null and empty text count as no IMEI, so the caller gets the device identifier in
        // either case.
        return string.IsNullOrEmpty(imei) ? SystemInfo.DeviceUniqueIdentifier : imei;
    }

    public static string? GetAndroidID() => AndroidUtil.Instance.GetAndroidID();

    public static string GetIDFA()
    {
        EngineConsole.Log("");
        return "";
    }

    /// <summary>
    /// Only null is replaced here: an empty string from the native call is returned unchanged,
    /// unlike in GetDeviceIMEI.
    /// </summary>
    public static string GetCustomID() => AndroidUtil.Instance.getUniqueId() ?? SystemInfo.DeviceUniqueIdentifier;
    public static string GetDeviceModel() => SystemInfo.DeviceModel;
    public static void TuCao(string postData, string url) => AndroidUtil.Instance.TuCao(postData, url);
    public static void CallIOSComment() { }

    public static void cdnUpdate(string delta, string cdnUrl, string cdnUpdateDesc, string updateSize, string threadNum)
        => AndroidUtil.Instance.cdnUpdate(delta, cdnUrl, cdnUpdateDesc, updateSize, threadNum);

    public static void serverDown(string noticeDesc) => AndroidUtil.Instance.serverDown(noticeDesc);
    public static void quitGame() => AndroidUtil.Instance.KillApplication();
    public static void saveString(string key, string value) => Util("saveString", key, value);
    public static void saveInt(string key, int value) => Util("saveInt", key, value);
    public static void jumpToAutoStartPage() => Util("jumpToAutoStartPage");

    public static bool checkNotificationEnable()
    {
        // Needs its own class handle because the Util helper above returns nothing and this call
        // must bring back a bool.
        using var c = new NativeClass(AndroidUtil.UtilClassName);
        return c.CallStatic<bool>("checkNotificationEnable");
    }

    public static void jumpToPushSetting() => Util("jumpToPushSetting");
    public static void SaveToDCIM(byte[] data, string name) => AndroidUtil.Instance.SaveToDCIM(data, name);
    public static void InitTalkingData() => AndroidUtil.Instance.InitTalkingData();
    public static void ATonRegister(string uid) => AndroidUtil.Instance.ATonRegister(uid);
    public static void ATonLogin(string uid) => AndroidUtil.Instance.ATonLogin(uid);
    public static void ATonCreateRole(string user) => AndroidUtil.Instance.ATonCreateRole(user);

    public static void ATonPay(string account, string orderId, int amount, string payType)
    {
        // Forwards on channel 0 or 101 and silently drops the report on any other; channel 5, for
        // example, never reaches AndroidUtil.
        if (AppConst.ServerChannelID is 0 or 101)
            AndroidUtil.Instance.ATonPay(account, orderId, amount, payType);
    }

    public static void ATonFinishGuide(string uid, string content)
    {
        if (AppConst.ServerChannelID is 0 or 101)
            AndroidUtil.Instance.ATonFinishGuide(uid, content);
    }

    public static void RestartApp() => AndroidUtil.Instance.RestartApp();

    public static void JRTTRegister(string way)
    {
        // Narrower than the ATonPay test: channel 101 passes there but is dropped here, so the two
        // conditions can't be merged without changing who reports.
        if (AppConst.ServerChannelID == 0)
            AndroidUtil.Instance.JRTTRegister(way);
    }

    public static void JRTTPay(string type, string name, string id, int num, string payType, string coinType, int amount)
    {
        if (AppConst.ServerChannelID == 0)
            AndroidUtil.Instance.JRTTPay(type, name, id, num, payType, coinType, amount);
    }

    public static string GetDevicePlatform() => "ANDROID";
    public static bool GetWechatInstalled() => false;

    /// <summary>Joins the QQ group by its key; the qq text is not used.</summary>
    public static bool JoinQQGroup(string qq, string key) => AndroidUtil.Instance.JoinQQGroup(key);

    public static bool Chat(string qq) => AndroidUtil.Instance.Chat(qq);

    public static void InitNativeUrl(string accountUrl, string payUrl)
    {
        // Only hands both addresses to ServerConfig; nothing is contacted or checked here.
        ServerConfig.InitAccountUrl(accountUrl);
        ServerConfig.InitPayUrl(payUrl);
    }

    public static string GetPublicIPv4() => Utility.GetIpv4Address();
    public static string GetPublicIPv6() => Utility.GetIpv6Address();
    public static string GetMacAddress() => Utility.GetMacAddress();

    /// <summary>
    /// The address family and the loopback text must belong together, since the fallback is
    /// returned in place of a real address of that family.
    /// </summary>
    public static string GetLocalIPv4() => GetLocalAddress(AddressFamily.InterNetwork, "127.0.0.1", "IPv4");

    public static string GetLocalIPv6() => GetLocalAddress(AddressFamily.InterNetworkV6, "::1", "IPv6");

    /// <summary>
    /// Resolves the machine's own host name and picks from the result. The what text is used only
    /// in the log line.
    /// </summary>
    private static string GetLocalAddress(AddressFamily family, string fallback, string what)
    {
        try
        {
            // A failed lookup throws SocketException and an unacceptable host name
            // ArgumentException; both end in the fallback, while other exceptions reach the
            // caller.
            return FirstAddress(Dns.GetHostAddresses(Dns.GetHostName()), family, fallback);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            EngineConsole.LogError(what + " address not found: " + e.Message);
            return fallback;
        }
    }

    /// <summary>The text of the first address of the family in the list; the fallback when there is none.</summary>
    internal static string FirstAddress(IPAddress[]? addresses, AddressFamily family, string fallback)
    {
        if (addresses is null)
            return fallback;
        // List order decides. Given one IPv6 address followed by two IPv4 addresses, InterNetwork
        // returns the first of the two IPv4 ones. Null entries are skipped.
        foreach (IPAddress a in addresses)
        {
            if (a is not null && a.AddressFamily == family)
                return a.ToString() ?? fallback;
        }
        // Reached when the list is empty or has no address of the family. Unlike a failed lookup,
        // this logs nothing.
        return fallback;
    }
}
