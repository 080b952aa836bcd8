using System.Buffers.Binary;
using System.Net.WebSockets;
using Engine;
using LuaBridge;

/// <summary>
/// The scripts' WebSocket link to a game server. The upgrade request carries "UID", "Token" and
/// "Version"; every outgoing binary message is wrapped in a 12-byte big-endian header (message counter,
/// channel, zero) and every incoming one hands its code (bytes 4-7) and body (bytes 12 on) to the script
/// global <c>DistributePacket</c>. The connection raises its events on its own thread; they are queued
/// under a lock and run here on the main thread every frame, oldest first.
/// </summary>
public class WebSocketManager : Behaviour
{
    private const int HeaderSize = 12;
    private const string ErrorPrefix = "WebSocket Error:";

    private WebSocketLink? webSocket;
    private LuaFunction? m_luaDistributeFunc;
    private int identityCount;
    private readonly Queue<Action> mActionList = new();
    private bool connected;
    private LuaFunction? onClose;
    private Action? tA;

    /// <summary>How long a connection waits for the server's answer to its ping and close frames.</summary>
    internal TimeSpan WaitTime { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest incoming message; a longer one closes the connection.</summary>
    internal int MaxMessageBytes { get; set; } = WebSocketLink.DefaultMaxMessageBytes;

    /// <summary>Events queued by the connection's thread and not yet run.</summary>
    internal int PendingEvents
    {
        get
        {
            lock (mActionList)
                return mActionList.Count;
        }
    }

    /// <summary>Closes a current connection (without its close handler), then opens a new one to url.</summary>
    public void Connect(string url, string uid, string token, string version, LuaFunction? onOpen, LuaFunction? onClose)
    {
        if (webSocket is not null)
            Close();
        this.onClose = onClose;

        WebSocketLink link;
        try
        {
            link = new WebSocketLink(url ?? "", ("UID", uid ?? ""), ("Token", token ?? ""), ("Version", version ?? ""));
        }
        catch (ArgumentException e)
        {
            EngineConsole.LogError(ErrorPrefix + e.Message);
            return;
        }
        link.WaitTime = WaitTime;
        link.MaxMessageBytes = MaxMessageBytes;
        link.OnOpen = () => Enqueue(link, () => OpenEvent(onOpen));
        link.OnMessage = (type, data) => Enqueue(link, () => MessageEvent(type, data));
        link.OnClose = (_, _) => Enqueue(link, CloseEvent);
        link.OnError = static (e, message) =>
        {
            EngineConsole.LogError(ErrorPrefix + e);
            EngineConsole.LogError(ErrorPrefix + message);
        };

        lock (mActionList)
            webSocket = link;
        try
        {
            link.ConnectAsync();
        }
        catch (InvalidOperationException e)
        {
            EngineConsole.LogError(ErrorPrefix + e.Message);
        }
    }

    /// <summary>Only closes a current connection; the scripts open a new one with <see cref="Connect"/>.</summary>
    public void ReConnect()
    {
        if (webSocket is not null)
            Close();
    }

    /// <summary>Sends data on the channel as one binary message behind the 12-byte header.</summary>
    public void Send(int channel, byte[]? data)
    {
        WebSocketLink? link = webSocket;
        if (link is null)
        {
            EngineConsole.LogError(ErrorPrefix + "not connected; the message on channel " + channel + " is dropped");
            return;
        }
        identityCount++;
        int length = data?.Length ?? 0;
        byte[] message = new byte[HeaderSize + length];
        BinaryPrimitives.WriteInt32BigEndian(message, identityCount);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(4), channel);
        if (length > 0)
            data.AsSpan().CopyTo(message.AsSpan(HeaderSize));
        try
        {
            link.Send(message);
        }
        catch (Exception e) when (e is InvalidOperationException or WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            EngineConsole.LogError(ErrorPrefix + e.Message);
        }
    }

    /// <summary>Closes the connection without calling its close handler and drops every queued event.</summary>
    public void Close()
    {
        WebSocketLink? link = webSocket;
        if (link is null)
            return;
        link.OnClose = null;
        try
        {
            link.CloseAsync();
        }
        catch (InvalidOperationException e)
        {
            EngineConsole.LogError(ErrorPrefix + e.Message);
        }
        connected = false;
        lock (mActionList)
        {
            webSocket = null;
            mActionList.Clear();
        }
    }

    /// <summary>
    /// Splits a received message into its header words (bytes 0-3, 4-7, 8-11, each turned into
    /// little-endian order) and its body (bytes 12 on).
    /// </summary>
    /// <exception cref="ArgumentException">the message is shorter than its 12-byte header</exception>
    public byte[][] handlServerByte(byte[] data)
    {
        if (data is null || data.Length < HeaderSize)
            throw new ArgumentException("a message needs its " + HeaderSize + "-byte header; got " + (data?.Length ?? 0) + " bytes", nameof(data));
        return
        [
            ReverseBytes(data[0..4]),
            ReverseBytes(data[4..8]),
            ReverseBytes(data[8..12]),
            data[HeaderSize..],
        ];
    }

    private static byte[] ReverseBytes(byte[] bytes)
    {
        Array.Reverse(bytes);
        return bytes;
    }

    /// <summary>Queues an event of the link unless that link is no longer the current one.</summary>
    private void Enqueue(WebSocketLink source, Action action)
    {
        lock (mActionList)
        {
            if (webSocket == source)
                mActionList.Enqueue(action);
        }
    }

    private void OpenEvent(LuaFunction? onOpen)
    {
        connected = true;
        identityCount = 0;
        if (onOpen is { IsAlive: true })
            onOpen.Call();
    }

    private void MessageEvent(WebSocketMessageType type, byte[] data)
    {
        if (type == WebSocketMessageType.Text)
        {
            EngineConsole.Log("Message From Server:" + System.Text.Encoding.UTF8.GetString(data));
            return;
        }
        if (data.Length < HeaderSize)
        {
            EngineConsole.LogError(ErrorPrefix + "a binary message of " + data.Length + " bytes is shorter than its " + HeaderSize + "-byte header; dropped");
            return;
        }
        int code = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4));
        ReadOnlySpan<byte> body = data.AsSpan(HeaderSize);
        EngineConsole.Log("received socket code " + code + "  byte Length " + body.Length);
        if (m_luaDistributeFunc is not { IsAlive: true })
            m_luaDistributeFunc = AppFacade.Instance.LuaMgr?.GetFunction("DistributePacket");
        m_luaDistributeFunc?.Call(code, body);
    }

    private void CloseEvent()
    {
        if (connected && onClose is { IsAlive: true })
            onClose.Call();
    }

    protected override void Update()
    {
        while (true)
        {
            lock (mActionList)
            {
                if (mActionList.Count == 0)
                    return;
                tA = mActionList.Dequeue();
            }
            try
            {
                tA();
            }
            catch (Exception e)
            {
                // the rest of the queue runs next frame
                EngineConsole.LogError(ErrorPrefix + "an event failed: " + e.Message);
                return;
            }
            finally
            {
                tA = null;
            }
        }
    }

    protected override void OnApplicationFocus(bool isFocus)
    {
        if (!connected)
            return;
        try
        {
            AppFacade.Instance.LuaMgr?.DoApplicationFocus(isFocus);
        }
        catch (Exception e)
        {
            EngineConsole.LogError(ErrorPrefix + "focus handler failed: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        Close();
        connected = false;
    }
}
