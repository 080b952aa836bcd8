using System.Globalization;

/// <summary>
/// Static configuration of the client: constants, paths derived from the platform's folders, values by
/// build mode, run-time flags, and the values of the settings file (<see cref="Configure"/>).
/// </summary>
public class AppConst
{
    public static string[] encryptList
    {
        get => ClientSession.Current.EncryptList;
        set => ClientSession.Current.EncryptList = value;
    }

    public const int GameFrameRate = 30;
    public const string AppName = "Develop";

    public static bool IsIOSReview
    {
        get => ClientSession.Current.IsIOSReview;
        set => ClientSession.Current.IsIOSReview = value;
    }

    public static bool IsAndroidReview
    {
        get => ClientSession.Current.IsAndroidReview;
        set => ClientSession.Current.IsAndroidReview = value;
    }

    public static bool IsIphoneX
    {
        get => ClientSession.Current.IsIphoneX;
        set => ClientSession.Current.IsIphoneX = value;
    }

    public static bool IsBottomUp
    {
        get => ClientSession.Current.IsBottomUp;
        set => ClientSession.Current.IsBottomUp = value;
    }

    public static bool IsLowMemoryDevice
    {
        get => ClientSession.Current.IsLowMemoryDevice;
        set => ClientSession.Current.IsLowMemoryDevice = value;
    }

    public static bool IsSDKInited
    {
        get => ClientSession.Current.IsSDKInited;
        set => ClientSession.Current.IsSDKInited = value;
    }

    public const int officialChannelID = 0;
    public const int qihoo360ChannelID = 1;
    public const int qqChannelID = 2;
    public const int huaWeiChannelID = 3;
    public const int ucChannelID = 4;
    public const int xiaoMiChannelID = 5;
    public const int oppoChannelID = 7;
    public const int vivoChannelID = 8;
    public const int mzChannelID = 9;
    public const int iosChannelID = 101;
    public const int betaChannelID = 999;
    public const int hykbChannelID = 3000;
    public const int douiYinChannelID = 401;
    public const int honorChannelID = 501;

    /// <summary>
    /// Takes the values of the settings file. Invalid settings are refused with an
    /// <see cref="ArgumentException"/> naming every problem (never a secret value); the values in use stay.
    /// </summary>
    public static void Configure(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        List<string> problems = settings.Validate();
        if (problems.Count > 0)
            throw new ArgumentException("Invalid client settings: " + string.Join("; ", problems), nameof(settings));
        AppSettings copy = settings.Clone();
        var keys = new Dictionary<int, string>();
        foreach (KeyValuePair<string, string> pair in copy.ReYunKeys)
            keys[int.Parse(pair.Key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)] = pair.Value;
        ClientSession session = ClientSession.Current;
        session.ReYunKeys = keys;
        session.Settings = copy;
    }

    /// <summary>The application's data folder.</summary>
    internal static string DataPath => AppPaths.DataPath;

    public static string FrameworkRoot => DataPath + "/" + AppName;

    /// <summary>The folder of the content shipped with the application (read-only).</summary>
    public static string AssetBundleDir => AppPaths.StreamingAssetsPath;

    /// <summary>The persistent folder (downloaded content, logs).</summary>
    public static string AssetBundlePatchDir => AppPaths.PersistentDataPath;

    public static string ResDir => DataPath + "/GameAssets/";

    public static string ABPostfix => ClientSession.Current.Settings.BundlePostfix;

    public static string EncryptKey => ClientSession.Current.Settings.EncryptKey;

    public static string GameAssetsDir => "Assets/GameAssets/";

    public static string[] EncryptList => encryptList;

    /// <summary>The content version text of the resource manager ("" before it exists).</summary>
    public static string VersionStr => AppFacade.Instance.ResMgr?.GetVersionString() ?? "";

    /// <summary>The content version text with the product version ("" before the resource manager exists).</summary>
    public static string LSVersionStr => AppFacade.Instance.ResMgr?.GetLSVersionString() ?? "";

    /// <summary>The key that must have signed the update server's manifest ("" for none).</summary>
    public static string ManifestPublicKey => ClientSession.Current.Settings.ManifestPublicKey;

    /// <summary>The game server's address as "host:port"; empty when none is configured.</summary>
    public static string GameServer => ClientSession.Current.Settings.GameServer;

    public static string ServerUrl => GetServerUrl(GameMain.GameMode);

    public static bool IsPublicTest => false;

    public static int ServerChannelID => ucChannelID;

    public static string GAMEMDOE => GetModeName(GameMain.GameMode);

    public static string ClientTag => AppClientTagUtil.GetAppClientTag();

    public static string GetReYunKey() => GetReYunKey(GameMain.GameMode);

    internal static string GetReYunKey(GameMode mode)
    {
        if (mode == GameMode.REL && ClientSession.Current.ReYunKeys.TryGetValue(ServerChannelID, out string? key))
            return key;
        return "debug";
    }

    internal static string GetServerUrl(GameMode mode)
    {
        AppSettings settings = ClientSession.Current.Settings;
        switch (mode)
        {
            case GameMode.DEV:
            case GameMode.QA:
                return settings.DevServerUrl;
            case GameMode.REL:
                return settings.RelServerUrl;
            case GameMode.BETA:
                return settings.BetaServerUrl;
            default:
                LogInfo("ServerUrl, GameMode error" + mode.ToString());
                return "";
        }
    }

    internal static string GetModeName(GameMode mode)
    {
        switch (mode)
        {
            case GameMode.DEV:
                return "DEV";
            case GameMode.QA:
                return "QA";
            case GameMode.REL:
                return "REL";
            case GameMode.BETA:
                return "BETA";
            default:
                LogInfo("GAMEMDOE, GameMode error" + mode.ToString());
                return "";
        }
    }

    private static void LogInfo(string text) => AppFacade.Instance.LogMgr?.Log(text);
}
