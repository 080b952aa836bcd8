using System.Collections;
using System.IO.Compression;
using Engine;
using LuaBridge;

/// <summary>The script globals the game-server link calls.</summary>
public interface ILinkScripts
{
    /// <summary>The opcode's name for log lines.</summary>
    string GetOpcodeName(int opcode);

    void DistributePacket(int opcode, byte[] body);

    void SendHeartBeat();

    void ReconnectServer(bool connected);

    void ApplicationFocus(bool isFocus);
}

/// <summary>
/// The script globals of the Lua host, each looked up by name at its first use and kept. A global
/// that is missing is looked up again at the next use (the lookup logs it), so scripts that define it
/// late still get their calls.
/// </summary>
public sealed class LuaLinkScripts : ILinkScripts
{
    private LuaFunction? m_getOpcodeName;
    private LuaFunction? m_distributePacket;
    private LuaFunction? m_sendHeartBeat;
    private LuaFunction? m_reconnectServer;

    private static LuaFunction? Get(ref LuaFunction? cached, string name)
    {
        if (cached is { IsAlive: true }) return cached;
        cached = AppFacade.Instance.LuaMgr?.GetFunction(name);
        return cached;
    }

    public string GetOpcodeName(int opcode)
    {
        var f = Get(ref m_getOpcodeName, "GetOpcodeName");
        if (f is null) return "";
        f.BeginPCall();
        f.Push(opcode);
        f.PCall();
        string? name = f.ResultCount > 0 ? f.CheckVariant()?.ToString() : null;
        f.EndPCall();
        return name ?? "";
    }

    public void DistributePacket(int opcode, byte[] body)
    {
        var f = Get(ref m_distributePacket, "DistributePacket");
        if (f is null) return;
        f.BeginPCall();
        f.Push(opcode);
        f.PushByteBuffer(body);
        f.PCall();
        f.EndPCall();
    }

    public void SendHeartBeat() => Get(ref m_sendHeartBeat, "SendHeartBeat")?.Call();

    public void ReconnectServer(bool connected)
    {
        var f = Get(ref m_reconnectServer, "ReconnectServer");
        if (f is null) return;
        f.BeginPCall();
        f.Push(connected);
        f.PCall();
        f.EndPCall();
    }

    public void ApplicationFocus(bool isFocus) => AppFacade.Instance.LuaMgr?.DoApplicationFocus(isFocus);
}

/// <summary>
/// The game-server link: connects and reconnects, queues outgoing messages, builds their frames and
/// hands received messages to the scripts, at most 6 a frame.
/// </summary>
public abstract partial class NetManager : Manager
{
    public delegate void NetDelegate(bool _connected);

    public delegate void RevCallBack();

    public const int ReconnectWarningMaxCount = 3;

    /// <summary>Received messages handed to the scripts per frame.</summary>
    public const int MaxPacketsPerFrame = 6;

    public const int HeartBeatOpcode = 5;

    protected int m_reconnectWarningCount = 3;
    public Dictionary<int, RevCallBack> revCallBackDic = new();
    public static readonly float RECONNECT_INTERVAL = 5f;
    protected float m_reconnectInterval;
    protected bool m_connectingState;
    protected string m_serverHost = "";
    protected int m_serverPort;
    protected NetDelegate? m_connectDoneDelegate;
    protected readonly CSSocket m_socket = new();
    protected readonly Queue<Packet> m_pendingSendQueue = new();
    protected int m_reconnectCount;
    protected NetDelegate? m_reconnectEvent;
    protected int m_pulseSendCount;
    private static byte[] m_gzipTmp = new byte[4096];
    private static readonly byte[] m_emptyBytes = [];

    /// <summary>The script globals this link calls.</summary>
    public ILinkScripts Scripts { get; set; } = new LuaLinkScripts();

    public int ReconnectWarningCount
    {
        get => m_reconnectWarningCount;
        set => m_reconnectWarningCount = value;
    }

    public bool Connected => m_socket.Connected;

    /// <summary>Heartbeats sent without reply.</summary>
    public int PulseSendCount => m_pulseSendCount;

    public int ReconnectCount => m_reconnectCount;

    public bool IsConnecting => m_connectingState;

    public int PendingSendCount => m_pendingSendQueue.Count;

    /// <summary>Received messages waiting for the scripts.</summary>
    public int QueuedIncomingCount => m_socket.Receiver?.Queued ?? 0;

    /// <summary>This link's own copy of the frame-rate meter's last-sent text.</summary>
    internal string LastSentMessage { get; private set; } = "";

    public string GetSocketIP() => m_socket.GetSocketIP();

    public void SetReconnectEvent(NetDelegate dele) => m_reconnectEvent = dele;

    public void SetSocketErrorEvent(CSSocket.SocketErrorClose dele) => m_socket.socketErrorClose = dele;

    public void BeginConnect(string host, int port, NetDelegate? dele = null)
    {
        EngineConsole.Log("Begin Connect " + host + ":" + port);
        if (m_connectingState) return;
        m_serverHost = host ?? "";
        m_serverPort = port;
        m_connectDoneDelegate = dele;
        m_connectingState = true;
        StopAllTasks();
        StartTask(LinkConnect(m_serverHost, port, reconnect: false));
    }

    public void Disconnect()
    {
        EngineConsole.Log("NetManager.Disconnect");
        m_connectingState = false;
        StopAllTasks();
        m_socket.Close(false);
        m_serverPort = 0;
        m_serverHost = "";
        m_pendingSendQueue.Clear();
    }

    protected override void OnDestroy()
    {
        Disconnect();
        base.OnDestroy();
    }

    /// <summary>The per-frame step as the scripts call it; runs the link's own override.</summary>
    [ScriptName("Update")]
    public virtual void ScriptUpdate() => Update();

    protected override void Update()
    {
        if (m_connectingState || m_socket.Connected || m_serverPort <= 0) return;
        m_reconnectInterval += Time.DeltaTime;
        if (m_reconnectInterval >= RECONNECT_INTERVAL)
        {
            m_reconnectInterval = 0;
            ReconnectServer();
        }
    }

    public virtual void ReconnectServer()
    {
        m_socket.Close(false);
        m_pendingSendQueue.Clear();
        EngineConsole.Log("[Reconnect:]Request reconnect the server: " + m_serverHost + " port: " + m_serverPort);
        m_connectingState = true;
        StopAllTasks();
        StartTask(LinkConnect(m_serverHost, m_serverPort, reconnect: true));
    }

    public virtual void GZIPHeaderBrokenProcess()
    {
        m_socket.Close(false);
        m_reconnectInterval = RECONNECT_INTERVAL;
    }

    public virtual void SendPacket(Packet pak)
    {
        ArgumentNullException.ThrowIfNull(pak);
        m_pendingSendQueue.Enqueue(pak);
    }

    private IEnumerator LinkConnect(string host, int port, bool reconnect)
    {
        yield return m_socket.StartConnect(host, port);
        bool connected = m_socket.Connected;
        if (connected)
        {
            StopAllTasks();
            StartTask(SendTask());
            StartTask(ReceiveTask(m_socket.Receiver!));
            m_reconnectInterval = 0;
        }
        if (reconnect) OnReconnectDone(connected);
        else OnConnectDone(connected);
    }

    private void OnConnectDone(bool connected)
    {
        m_connectingState = false;
        CallConnectHandler(connected);
    }

    private void CallConnectHandler(bool connected)
    {
        if (m_connectDoneDelegate is not { } handler) return;
        handler(connected);
        if (connected)
        {
            m_pulseSendCount = 0;
            m_connectDoneDelegate = null;
        }
    }

    private void OnReconnectDone(bool connected)
    {
        if (!connected) m_socket.Close(false);
        m_connectingState = false;
        if (connected)
        {
            m_reconnectCount = 0;
            m_reconnectEvent?.Invoke(true);
            EngineConsole.Log("[Reconnect:]Try reconnect game server is  successful.");
            EngineConsole.Log("[Reconnect:]Try reconnect game server count is " + m_reconnectCount);
        }
        else
        {
            m_reconnectCount++;
            EngineConsole.Log("[Reconnect:]The connect time is too long. please quit game.");
            m_reconnectEvent?.Invoke(false);
            EngineConsole.Log("[Reconnect:]The connect request is failed.");
            EngineConsole.Log("[Reconnect:]Try reconnect game server count is " + m_reconnectCount);
        }
        CallConnectHandler(connected);
    }

    private IEnumerator ReceiveTask(ReceiveWorker receiver)
    {
        while (true)
        {
            if (!m_socket.Connected || m_socket.Receiver != receiver) yield break;
            int handed = 0;
            while (handed < MaxPacketsPerFrame && receiver.TryTake(out Incoming item))
            {
                if (item.LinkError is { } linkError)
                {
                    EngineConsole.LogError(linkError);
                    m_socket.Close(true);
                    yield break;
                }
                if (item.UnpackError is { } unpackError)
                {
                    EngineConsole.LogError(unpackError);
                    GZIPHeaderBrokenProcess();
                }
                try
                {
                    DistributePacket(item.Opcode, item.Body);
                }
                catch (Exception e)
                {
                    Exception inner = e is LuaScriptException { InnerException: { } i } ? i : e;
                    EngineConsole.LogError(inner.Message + "\n" + inner.StackTrace);
                }
                handed++;
                if (m_socket.Receiver != receiver) yield break;
            }
            yield return null;
        }
    }

    /// <summary>Hands one received message to the scripts.</summary>
    public void DistributePacket(int opcode, byte[] bytes)
    {
        // the name only feeds the log line: a failing lookup must not cost the message
        string name = SafeOpcodeName(opcode);
        EngineConsole.Log("received socket proto " + name + " 0x" + opcode.ToString("X4"));
        Scripts.DistributePacket(opcode, bytes);
    }

    private IEnumerator SendTask()
    {
        if (!m_socket.Connected) yield break;
        while (true)
        {
            while (m_pendingSendQueue.Count == 0) yield return null;
            Packet packet = m_pendingSendQueue.Dequeue();
            byte[] frame = BuildFrame(packet);
            yield return m_socket.Send(frame);
            string hex = packet.m_header.ToString("X4");
            string name = SafeOpcodeName(packet.m_header);
            EngineConsole.Log("sended socket proto " + name + " 0x" + hex);
            if (packet.m_header != HeartBeatOpcode) FPS.netMsg = LastSentMessage = "最后发送消息" + name + " 0x" + hex;
            if (!m_socket.Connected) yield break;
        }
    }

    private string SafeOpcodeName(int opcode)
    {
        try { return Scripts.GetOpcodeName(opcode); }
        catch (Exception e)
        {
            EngineConsole.LogError(e.Message);
            return "";
        }
    }

    /// <summary>The frame of an outgoing packet: the body gzip-packed, bit 31 of the header set.</summary>
    public static byte[] BuildFrame(Packet packet)
    {
        byte[] body = CompressGZip(packet.m_object);
        return FrameCodec.BuildFrame((uint)packet.m_header | FrameCodec.GzipFlag, body);
    }

    /// <summary>
    /// Unpacks a gzip stream; a broken stream, or one that unpacks to more than the frame path's limit
    /// (<see cref="FrameCodec.DefaultMaxUnpackedLength"/>), raises an error. Main thread only (shared scratch buffer).
    /// </summary>
    public static byte[] DecompressGZip(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return FrameCodec.Gunzip(bytes, 0, bytes.Length, m_gzipTmp, FrameCodec.DefaultMaxUnpackedLength);
    }

    /// <summary>Packs with gzip at the default level; an empty input gives an empty array.</summary>
    public static byte[] CompressGZip(byte[] bytes)
    {
        if (bytes is null || bytes.Length == 0) return m_emptyBytes;
        using var output = new MemoryStream(bytes.Length / 2 + 32);
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(bytes, 0, bytes.Length);
        return output.ToArray();
    }

    [return: LuaString]
    public static byte[] LuaDecompressGZip(byte[] bytes) => DecompressGZip(bytes);

    [return: LuaString]
    public static byte[] LuaCompressGZip(byte[] bytes) => CompressGZip(bytes);

    /// <summary>Unpacks the LZMA body form, up to the same limit; fewer than 5 bytes raises "input .lzma bytes is too short".</summary>
    public static byte[] DecompressLZMA(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return FrameCodec.UnLzma(bytes, 0, bytes.Length, new byte[4096], FrameCodec.DefaultMaxUnpackedLength);
    }
}
