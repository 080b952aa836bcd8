using Engine;

/// <summary>
/// The scripts' HTTP manager: at creation it puts an <see cref="HttpNetworkHandler"/> on its own
/// object and hands it the scripts' requests.
/// </summary>
public class NetworkManager : Manager
{
    private HttpNetworkHandler? mHttpNetworkHandler;

    /// <summary>The request queue; null before creation.</summary>
    internal HttpNetworkHandler? Handler => mHttpNetworkHandler;

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(mHttpNetworkHandler))
            mHttpNetworkHandler = GameObject.AddComponent<HttpNetworkHandler>();
    }

    /// <summary>An enciphered POST; the answer goes to the script function, or to the scripts' answer hook when it is nil.</summary>
    public void DoPost(string strUrl, string strBody, object? kCallbackFunc) => Live?.Request(strUrl, strBody, kCallbackFunc);

    /// <summary>A plain POST.</summary>
    public void DoPostNoEncry(string strUrl, string strBody, object? kCallbackFunc) => Live?.RequestNoEncry(strUrl, strBody, kCallbackFunc);

    /// <summary>A plain GET.</summary>
    public void DoGetNoEncry(string strUrl, object? kCallbackFunc) => Live?.RequestGet(strUrl, kCallbackFunc);

    /// <summary>Drops every queued request and restarts the queue; nothing without the handler.</summary>
    public void RestHandler() => Live?.Restart();

    private HttpNetworkHandler? Live => EngineObject.IsAlive(mHttpNetworkHandler) ? mHttpNetworkHandler : null;
}
