using Engine;

/// <summary>
/// The desktop stand-in of the push SDK's binding: it holds no native push object, so the start, tag
/// and alias calls only log (and are kept in <see cref="Calls"/>), the version is empty and push is off.
/// </summary>
public static class PushSdk
{
    public static IReadOnlyList<string> Calls
    {
        get
        {
            List<string> calls = ClientSession.Current.PushCalls;
            lock (calls) return calls.ToArray();
        }
    }

    private static void Log(string call)
    {
        List<string> calls = ClientSession.Current.PushCalls;
        lock (calls) calls.Add(call);
        EngineConsole.Log("[push] " + call);
    }

    public static void StartSdk(string receiverObjectName) => Log("StartSdk(" + receiverObjectName + ")");
    public static string GetVersion() => "";
    public static bool IsPushTurnedOn() => false;
    public static void SetTag(string tag) => Log("SetTag(" + tag + ")");
    public static void BindAlias(string alias) => Log("BindAlias(" + alias + ")");
    public static void UnBindAlias(string alias) => Log("UnBindAlias(" + alias + ")");
}

/// <summary>
/// Connects the client to the push-notification SDK: starts it with the name of its object (to which
/// the SDK sends its events by method name), keeps the push client id under "GeTuiClientId" and logs
/// what arrives. The application id and key are deployment settings; the secret is not shipped.
/// </summary>
public class GetuiPush : Behaviour
{
    public const string ClientIdPref = "GeTuiClientId";

    public string appId = "";
    public string appKey = "";
    public bool tokenSent;

    protected override void Awake()
    {
        appId = DesktopPlatform.Settings.PushAppId;
        appKey = DesktopPlatform.Settings.PushAppKey;
    }

    protected override void Start()
    {
        PushSdk.StartSdk(GameObject.Name);
        EngineConsole.Log("getui sdk version is : " + PushSdk.GetVersion());
        EngineConsole.Log("isPushTurnOn is : " + (PushSdk.IsPushTurnedOn() ? "True" : "False"));
    }

    public void onReceiveClientId(string clientId)
    {
        EngineConsole.Log("GeTuiSdkDidRegisterClient clientId : " + clientId);
        Prefs.SetString(ClientIdPref, clientId ?? "");
        PushSdk.SetTag("ge,tui");
        PushSdk.BindAlias("getui");
        PushSdk.UnBindAlias("getui");
    }

    public void onReceiveMessage(string payloadJsonData)
        => EngineConsole.Log("GeTuiSdkDidReceivePayloadData payload JsonData : " + payloadJsonData);

    public void onNotificationMessageArrived(string msg) => EngineConsole.Log("onNotificationMessageArrived : " + msg);

    public void onNotificationMessageClicked(string msg) => EngineConsole.Log("onNotificationMessageClicked : " + msg);
}
