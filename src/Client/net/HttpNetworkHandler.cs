using System.Collections;
using System.Text;
using Engine;
using Engine.Crypto;
using LuaBridge;

/// <summary>
/// The scripts' HTTP request queue. Every request's transfer starts when it is made; the answers are
/// handed to the scripts one at a time, in the order the requests were made, on the main thread. A
/// failed transfer is tried again (the same request) up to <see cref="WWWRequest.MaxRetries"/> times at
/// the head of the queue; after that the callback gets the error. A cookie set by an answer is sent
/// with the POSTs made after that answer was handled.
/// </summary>
public class HttpNetworkHandler : Behaviour
{
    public const string OnHttpRequestCbName = "Network.OnHttpRequestCb";
    public const string OnNoHttpRequestName = "Network.OnNoHttpRequest";
    private const string ProcessTaskName = "ProcessRequests";
    private const string CookieHeader = "SET-COOKIE";

    internal Pool<WWWRequest>? mRequestPool;
    internal readonly LinkedList<WWWRequest> mRequestList = new();
    internal readonly Dictionary<string, string> mHeader = new(StringComparer.Ordinal) { ["Content-Type"] = "application/json" };
    internal string mHeaderCookie = "";
    private int m_generation;

    /// <summary>The requests waiting for their answers to be handed out.</summary>
    internal int QueuedCount => mRequestList.Count;

    protected override void Start()
    {
        mRequestPool ??= new Pool<WWWRequest>(5);
        StartProcessing();
    }

    /// <summary>An enciphered POST: the body as Base64 text of its cipher, the answer deciphered.</summary>
    public virtual void Request(string strURL, string strBody, object? kFunc)
    {
        byte[] plain = Encoding.UTF8.GetBytes(strBody ?? "");
        byte[] body = Encoding.UTF8.GetBytes(Convert.ToBase64String(Xxtea.Encrypt(plain, AppConst.EncryptKey)));
        Enqueue(HttpTransfer.Post(strURL, body, mHeader), kFunc, true);
    }

    /// <summary>A plain POST of the body text.</summary>
    public virtual void RequestNoEncry(string strURL, string strBody, object? kFunc) =>
        Enqueue(HttpTransfer.Post(strURL, Encoding.UTF8.GetBytes(strBody ?? ""), mHeader), kFunc, false);

    /// <summary>A plain GET without extra headers.</summary>
    public virtual void RequestGet(string strURL, object? kFunc) => Enqueue(HttpTransfer.Get(strURL), kFunc, false);

    /// <summary>Forgets every queued request (none of them is answered) and starts the queue again.</summary>
    public void Restart()
    {
        mRequestList.Clear();
        StartProcessing();
    }

    /// <summary>Stops the processing task, if any, and starts a new one; the old one, stopped from
    /// inside its own step, sees the new generation and ends there.</summary>
    private void StartProcessing()
    {
        m_generation++;
        StopTask(ProcessTaskName);
        StartTask(ProcessTaskName, ProcessRequests(m_generation));
    }

    private void Enqueue(HttpTransfer transfer, object? callback, bool encry)
    {
        mRequestPool ??= new Pool<WWWRequest>(5);
        WWWRequest record = mRequestPool.Get();
        record.WWWObj = transfer;
        record.CallbackFunc = callback;
        record.Encry = encry;
        mRequestList.AddLast(record);
    }

    private IEnumerator ProcessRequests(int generation)
    {
        while (generation == m_generation)
        {
            if (mRequestList.Count == 0)
            {
                yield return null;
                continue;
            }
            WWWRequest head = mRequestList.First!.Value;
            while (head.WWWObj is { IsDone: false })
                yield return null;
            if (generation != m_generation)
                yield break;
            mRequestList.RemoveFirst();
            HttpTransfer? transfer = head.WWWObj;
            if (transfer is not null && transfer.Succeeded)
            {
                HandleAnswer(head, transfer);
                mRequestPool?.Recyle(head);
            }
            else
            {
                head.OnFailed();
                if (transfer is not null && head.RetryMaxCount())
                {
                    head.WWWObj = transfer.Again();
                    transfer.Dispose();
                    mRequestList.AddFirst(head);
                }
                else
                {
                    string error = transfer is null ? "no transfer" : transfer.Error.Length > 0 ? transfer.Error : "no answer headers";
                    EngineConsole.LogWarning("[http] " + (transfer?.Method ?? "") + " " + (transfer?.Url ?? "") + " failed after "
                        + head.mMaxRetryCount + " retries: " + error);
                    Deliver(head.CallbackFunc, error, null);
                    mRequestPool?.Recyle(head);
                }
            }
            if (generation != m_generation)
                yield break;
            if (mRequestList.Count == 0)
                CallScript(OnNoHttpRequestName, this);
        }
    }

    private void HandleAnswer(WWWRequest record, HttpTransfer transfer)
    {
        if (transfer.ResponseHeaders.TryGetValue(CookieHeader, out string? cookie))
        {
            int cut = cookie.IndexOf("; ", StringComparison.Ordinal);
            mHeaderCookie = cut >= 0 ? cookie[..cut] : cookie;
            mHeader["Cookie"] = mHeaderCookie;
        }
        string? error = null;
        string? text;
        if (record.Encry)
        {
            text = Decipher(transfer.Bytes, out string reason);
            if (text is null)
            {
                error = reason;
                EngineConsole.LogWarning("[http] " + transfer.Method + " " + transfer.Url + ": " + reason);
            }
        }
        else
        {
            text = Encoding.UTF8.GetString(transfer.Bytes);
        }
        Deliver(record.CallbackFunc, error, text);
    }

    /// <summary>The text of an enciphered answer, or null with the reason it cannot be read.</summary>
    internal static string? Decipher(byte[] answer, out string reason)
    {
        reason = "";
        string base64;
        try
        {
            base64 = new UTF8Encoding(false, true).GetString(answer).Trim();
        }
        catch (DecoderFallbackException)
        {
            reason = "the answer is not text";
            return null;
        }
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            reason = "the answer is not Base64 text";
            return null;
        }
        byte[]? plain = Xxtea.Decrypt(raw, AppConst.EncryptKey);
        if (plain is null)
        {
            reason = "the answer does not decipher under the key";
            return null;
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            reason = "the deciphered answer is not UTF-8 text";
            return null;
        }
    }

    /// <summary>The answer to the request's own script function, or without one to the scripts' answer hook.</summary>
    private void Deliver(object? callback, string? error, string? text)
    {
        if (callback is null)
        {
            CallScript(OnHttpRequestCbName, this, error, text);
            return;
        }
        if (callback is not LuaFunction function || !function.IsAlive)
            return;
        try
        {
            function.Invoke(error, text);
        }
        catch (Exception e) when (e is LuaException or LuaScriptException)
        {
            EngineConsole.LogError("[http] the answer callback failed: " + e.Message);
        }
    }

    private static void CallScript(string name, params object?[] args)
    {
        LuaManager? lua = AppFacade.Instance.LuaMgr;
        if (lua is null || lua.IsDestroyed || lua.LuaState is not { IsClosed: false })
            return;
        try
        {
            lua.CallFunction(name, args);
        }
        catch (Exception e) when (e is LuaException or LuaScriptException)
        {
            EngineConsole.LogError("[http] " + name + " failed: " + e.Message);
        }
    }

    /// <summary>One queued request: its transfer, its retries and where its answer goes.</summary>
    public sealed class WWWRequest : IRecycleableObj
    {
        public const int MaxRetries = 3;

        internal HttpTransfer? mWWW;
        internal int mRetryCount;
        internal int mMaxRetryCount = MaxRetries;
        internal object? mCallbackFunc;
        internal bool mEncry = true;

        public HttpTransfer? WWWObj
        {
            get => mWWW;
            set => mWWW = value;
        }

        public object? CallbackFunc
        {
            get => mCallbackFunc;
            set => mCallbackFunc = value;
        }

        public bool Encry
        {
            get => mEncry;
            set => mEncry = value;
        }

        public int RetryCount => mRetryCount;

        public void OnReuse()
        {
        }

        public void OnRecyle() => Reset();

        public void Reset()
        {
            mWWW?.Dispose();
            mWWW = null;
            mRetryCount = 0;
            mCallbackFunc = null;
        }

        public void OnFailed() => mRetryCount++;

        /// <summary>Whether another try is allowed.</summary>
        public bool RetryMaxCount() => mMaxRetryCount >= mRetryCount;
    }
}
