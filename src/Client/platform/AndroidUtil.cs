/*
 * Reaches the device by three routes: static calls on the native class named by UtilClassName,
 * instance calls on the current activity, and the shared Utility helpers for notch and QQ
 * features. The player class and activity are fetched once, in the constructor, and kept with the
 * instance, while the utility class is opened and disposed for each call. Native methods are found
 * by the text passed as their name, so renaming a C# method is harmless but changing that text is
 * not.
 */
using Engine;
using Com.Orsine.Utility;

/// <summary>
/// The maker's native utility class (clipboard, gallery save, ids, packaged-file reading, a data post,
/// kill and restart) and three methods of the game's activity, behind a lazily made singleton.
/// </summary>
public sealed class AndroidUtil
{
    public const string UtilClassName = "com.corvish.util.Util";

    private readonly NativeClass playerClass;
    /// <summary>
    /// Null when the player class yields no activity. Calls made on it through ?. then do nothing
    /// or give null, whereas the Util calls still run and pass the null on as their first argument.
    /// </summary>
    private readonly NativeObject? currentActivity;

    private AndroidUtil()
    {
        playerClass = new NativeClass(NativeBridge.PlayerClassName);
        currentActivity = playerClass.GetStatic<NativeObject>(NativeBridge.CurrentActivityField);
    }

    public static AndroidUtil Instance
    {
        get
        {
            // The instance is stored in the current session, not in a static field, so a new
            // session makes its own instance and reads the activity again.
            ClientSession session = ClientSession.Current;
            return session.AndroidUtil ??= new AndroidUtil();
        }
    }

    public NativeClass PlayerClass => playerClass;

    public NativeObject? CurrentActivity => currentActivity;

    private static void Util(string method, params object?[] args)
    {
        using var c = new NativeClass(UtilClassName);
        c.CallStatic(method, args);
    }

    private static T? Util<T>(string method, params object?[] args)
    {
        // The using declaration disposes the class handle after the result has been read, and also
        // when the call throws.
        using var c = new NativeClass(UtilClassName);
        return c.CallStatic<T>(method, args);
    }

    public void Copy(string content) => Util("Copy", currentActivity, content);

    public string? Paste() => Util<string>("Paste", currentActivity);

    public void SaveToDCIM(byte[] data, string name) => Util("saveToPath", data, name);

    public string? GetID() => Util<string>("GetID", currentActivity);

    public string? GetMD5()
    {
        // Without an activity the hash is null; the log line then ends after "GetMD5:" because
        // null joins as empty text.
        string? md5 = currentActivity?.Call<string>("getFileMd5");
        AppFacade.Instance.LogMgr?.Log("GetMD5:" + md5);
        return md5;
    }

    /// <summary>The exact bytes of a file of the shipped content folder, url relative to it; null when there is none.</summary>
    public byte[]? LoadByteArray(string url) => Util<byte[]>("LoadByteArray", currentActivity, url);

    public void TuCao(string postData, string url) => Util("TuCao", postData, url);

    public void KillApplication() => Util("KillApplication");

    public void cdnUpdate(string delta, string cdnUrl, string cdnUpdateDesc, string updateSize, string threadNum)
        => currentActivity?.Call("cdnUpdate", delta, cdnUrl, cdnUpdateDesc, updateSize, threadNum);

    public void serverDown(string noticeDesc) => currentActivity?.Call("serverDown", noticeDesc);

    /// <summary>
    /// May return null or empty text; PlatformHelper.GetDeviceIMEI is where the device identifier
    /// replaces it.
    /// </summary>
    public string? deviceIMEI()
    {
        string? imei = Util<string>("getIMEI");
        EngineConsole.LogError("Imei:" + imei);
        return imei;
    }

    public string? getUniqueId() => Util<string>("getUniqueID");

    public bool checkIsNotch() => Utility.CheckIsNotch();

    public int getNotchHeight()
    {
        int height = Utility.GetNotchHeight();
        EngineConsole.LogError("NotchHeight:" + height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return height;
    }

    public void RestartApp() => Util("restartApp");

    public string? GetAndroidID()
    {
        string? id = Util<string>("getAndroidId");
        EngineConsole.LogError("GetAndroidID:" + id);
        return id;
    }

    /// <summary>Joins the QQ group; false, with no native call, when the QQ client is not installed.</summary>
    public bool JoinQQGroup(string key)
    {
        if (!Utility.CheckClientInstalled(Utility.QQPackage))
            return false;
        Utility.JoinQQGroup(key);
        return true;
    }

    public bool Chat(string qq)
    {
        if (!Utility.CheckClientInstalled(Utility.QQPackage))
            return false;
        // The true that follows means only that the client was found and the call was made, not
        // that a chat opened.
        Utility.ChatQQ(qq);
        return true;
    }

    /// <summary>
    /// This and the methods below have empty bodies, so the calls PlatformHelper forwards to them
    /// have no effect.
    /// </summary>
    public void InitTalkingData() { }
    public void ATonRegister(string uid) { }
    public void ATonLogin(string uid) { }
    public void ATonCreateRole(string user) { }
    public void ATonPay(string account, string orderId, int amount, string payType) { }
    public void ATonFinishGuide(string uid, string content) { }
    public void JRTTRegister(string way) { }
    public void JRTTPay(string type, string name, string id, int num, string payType, string coinType, int amount) { }
}
