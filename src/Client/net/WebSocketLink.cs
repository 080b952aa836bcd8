using System.Buffers;
using System.Net.WebSockets;

/// <summary>
/// One client WebSocket connection that reports its life as events raised on its own pool thread:
/// <see cref="OnOpen"/> once the opening handshake succeeds, <see cref="OnMessage"/> for each whole
/// message, <see cref="OnClose"/> once when the connection ends (also after a failed open), and
/// <see cref="OnError"/> for every failure. Handlers are plain fields so that a caller can detach one by
/// setting it to null; each is read once at the moment its event is raised.
/// </summary>
public sealed class WebSocketLink : IDisposable
{
    /// <summary>Largest message accepted; a longer one closes the connection with "message too big".</summary>
    public const int DefaultMaxMessageBytes = 4 * 1024 * 1024;

    private const int ReceiveChunk = 16 * 1024;

    private readonly ClientWebSocket m_socket = new();
    private readonly Uri m_uri;
    private readonly CancellationTokenSource m_cancel = new();
    private int m_started;
    private int m_closeRequested;
    private int m_closeRaised;
    private int m_disposed;
    private Task m_run = Task.CompletedTask;

    public volatile Action? OnOpen;
    public volatile Action<WebSocketMessageType, byte[]>? OnMessage;
    public volatile Action<int, string>? OnClose;
    public volatile Action<Exception, string>? OnError;

    /// <param name="url">an absolute "ws" or "wss" address</param>
    /// <param name="headers">extra headers of the upgrade request; no sub-protocol is offered</param>
    /// <exception cref="ArgumentException">the address is not an absolute ws/wss address or a header is not valid</exception>
    public WebSocketLink(string url, params (string Name, string Value)[] headers)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException("not an absolute ws:// or wss:// address: " + url, nameof(url));
        m_uri = uri;
        foreach (var (name, value) in headers)
            m_socket.Options.SetRequestHeader(name, value ?? "");
    }

    /// <summary>How long the client waits for the server's answer to its ping and close frames.</summary>
    public TimeSpan WaitTime { get; set; } = TimeSpan.FromSeconds(10);

    public int MaxMessageBytes { get; set; } = DefaultMaxMessageBytes;

    public WebSocketState State => m_socket.State;

    /// <summary>Starts the asynchronous connect; returns at once.</summary>
    /// <exception cref="InvalidOperationException">the connect was already started, or the link is disposed</exception>
    public void ConnectAsync()
    {
        if (Volatile.Read(ref m_disposed) != 0)
            throw new InvalidOperationException("the connection has been disposed");
        if (Interlocked.Exchange(ref m_started, 1) != 0)
            throw new InvalidOperationException("the connection has already been started");
        // ping the server at the usual interval and give up when its answer takes longer than the wait time
        m_socket.Options.KeepAliveTimeout = WaitTime;
        m_run = Task.Run(Run);
    }

    /// <summary>Sends one binary message; returns once it has been handed to the network.</summary>
    /// <exception cref="InvalidOperationException">the connection is not open</exception>
    /// <exception cref="WebSocketException">the send failed (the connection is then aborted)</exception>
    public void Send(ReadOnlyMemory<byte> message)
    {
        if (m_socket.State != WebSocketState.Open)
            throw new InvalidOperationException("the connection is not open (" + m_socket.State + ")");
        using var timeout = new CancellationTokenSource(WaitTime);
        m_socket.SendAsync(message, WebSocketMessageType.Binary, true, timeout.Token).AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Starts closing: a connect in progress is cancelled; an open connection sends its close frame and
    /// waits for the server's up to <see cref="WaitTime"/>, then the link is disposed. Returns at once.
    /// </summary>
    /// <exception cref="InvalidOperationException">the connect was never started</exception>
    public void CloseAsync()
    {
        if (Volatile.Read(ref m_started) == 0)
            throw new InvalidOperationException("the connection was never started");
        if (Interlocked.Exchange(ref m_closeRequested, 1) != 0)
            return;
        _ = Task.Run(CloseCore);
    }

    private async Task CloseCore()
    {
        try
        {
            WebSocketState state = m_socket.State;
            if (state is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(WaitTime);
                await m_socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
                await m_run.WaitAsync(WaitTime).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or ObjectDisposedException)
        {
            // the far side did not answer in time or the connection broke: dropped below either way
        }
        Dispose();
    }

    private async Task Run()
    {
        try
        {
            await m_socket.ConnectAsync(m_uri, m_cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (Volatile.Read(ref m_closeRequested) == 0)
                RaiseError(e, "connect to " + m_uri.GetLeftPart(UriPartial.Path) + " failed: " + e.Message);
            RaiseClose((int)WebSocketCloseStatus.Empty, "");
            return;
        }
        OnOpen?.Invoke();

        byte[] chunk = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        var message = new ArrayBufferWriter<byte>(ReceiveChunk);
        try
        {
            while (true)
            {
                ValueWebSocketReceiveResult r = await m_socket.ReceiveAsync(chunk.AsMemory(), m_cancel.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (m_socket.State == WebSocketState.CloseReceived)
                    {
                        using var timeout = new CancellationTokenSource(WaitTime);
                        await m_socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
                    }
                    RaiseClose((int)(m_socket.CloseStatus ?? WebSocketCloseStatus.Empty), m_socket.CloseStatusDescription ?? "");
                    return;
                }
                if ((long)message.WrittenCount + r.Count > MaxMessageBytes)
                {
                    RaiseError(new InvalidDataException("message longer than " + MaxMessageBytes + " bytes"),
                        "a message longer than " + MaxMessageBytes + " bytes arrived; the connection is closed");
                    using var timeout = new CancellationTokenSource(WaitTime);
                    await m_socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", timeout.Token).ConfigureAwait(false);
                    RaiseClose((int)WebSocketCloseStatus.MessageTooBig, "message too big");
                    return;
                }
                message.Write(chunk.AsSpan(0, r.Count));
                if (r.EndOfMessage)
                {
                    byte[] whole = message.WrittenSpan.ToArray();
                    message.ResetWrittenCount();
                    OnMessage?.Invoke(r.MessageType, whole);
                }
            }
        }
        catch (Exception e)
        {
            if (Volatile.Read(ref m_closeRequested) == 0)
                RaiseError(e, "the connection failed: " + e.Message);
            RaiseClose((int)(m_socket.CloseStatus ?? WebSocketCloseStatus.Empty), m_socket.CloseStatusDescription ?? "");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private void RaiseError(Exception e, string message)
    {
        try
        {
            OnError?.Invoke(e, message);
        }
        catch (Exception)
        {
            // a failing error handler must not end the receive loop
        }
    }

    private void RaiseClose(int code, string reason)
    {
        if (Interlocked.Exchange(ref m_closeRaised, 1) == 0)
            OnClose?.Invoke(code, reason);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
            return;
        OnOpen = null;
        OnMessage = null;
        OnClose = null;
        OnError = null;
        m_cancel.Cancel();
        m_socket.Dispose();
        m_cancel.Dispose();
    }
}
