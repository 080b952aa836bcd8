using Engine;

/// <summary>The desktop stand-in of the attribution-tracking SDK: it logs its calls; the app key is a secret and is masked.</summary>
public static class AttributionSdk
{
    public static bool IsStarted
    {
        get => ClientSession.Current.AttributionStarted;
        private set => ClientSession.Current.AttributionStarted = value;
    }

    public static bool IsPreInited
    {
        get => ClientSession.Current.AttributionPreInited;
        private set => ClientSession.Current.AttributionPreInited = value;
    }

    /// <summary>The pre-initialisation at the first frame, before the SDK start initialises it fully.</summary>
    public static void PreInit(string appKey)
    {
        IsPreInited = true;
        EngineConsole.Log("[attribution] preInit(appKey=" + (string.IsNullOrEmpty(appKey) ? "(none)" : "***") + ")");
    }

    public static void Init(string appKey, string channelId)
    {
        IsStarted = true;
        EngineConsole.Log("[attribution] init(appKey=" + (string.IsNullOrEmpty(appKey) ? "(none)" : "***") + ", channelId=" + channelId + ")");
    }
}
