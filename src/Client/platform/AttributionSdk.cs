using Engine;

/// <summary>The desktop stand-in of the attribution-tracking SDK: it logs its calls; the app key is a secret and is masked.</summary>
public static class AttributionSdk
{
    public static bool IsStarted { get; private set; }

    public static void Init(string appKey, string channelId)
    {
        IsStarted = true;
        EngineConsole.Log("[attribution] init(appKey=" + (string.IsNullOrEmpty(appKey) ? "(none)" : "***") + ", channelId=" + channelId + ")");
    }
}
