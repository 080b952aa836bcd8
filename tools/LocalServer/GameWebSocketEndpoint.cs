using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServer;

/// <summary>
/// The game server's WebSocket endpoint at "/ws". The upgrade request must carry non-empty "UID",
/// "Token" and "Version" headers (and the expected token when one is set), else it is refused with 401.
/// Each binary message (counter, channel, zero, then data; 32-bit big-endian) is answered with one
/// binary message whose code (bytes 4-7) is the channel and whose body is the data; bytes 0-3 carry
/// the counter back. A message shorter than its 12-byte header closes the session with a protocol error.
/// A text message "close" makes the server close the session itself, as does <see cref="CloseAllAsync"/>.
/// </summary>
public sealed class GameWebSocketEndpoint
{
    public const string Path = "/ws";
    public const int HeaderSize = 12;
    private const int MaxMessageBytes = 1024 * 1024;

    public sealed record Handshake(string Uid, string Token, string Version, string? SubProtocols);

    public sealed record Received(int Counter, int Channel, int Zero, byte[] Data);

    private readonly ConcurrentQueue<Handshake> _handshakes = new();
    private readonly ConcurrentQueue<Received> _received = new();
    private readonly ConcurrentDictionary<WebSocket, SemaphoreSlim> _sessions = new();
    private int _accepted;

    /// <summary>When set, the only token accepted.</summary>
    public volatile string? ExpectedToken;

    public IReadOnlyList<Handshake> Handshakes => [.. _handshakes];

    public IReadOnlyList<Received> ReceivedMessages => [.. _received];

    public int OpenSessions => _sessions.Count;

    /// <summary>
    /// Sessions taken in since the start. A client sees its connection open a moment before the server
    /// holds the session (and can push to it): a caller that pushes waits for this count to grow.
    /// </summary>
    public int AcceptedSessions => Volatile.Read(ref _accepted);

    public void Map(WebApplication app)
    {
        app.UseWebSockets();
        app.Map(Path, Accept);
    }

    private async Task Accept(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string uid = context.Request.Headers["UID"].ToString();
        string token = context.Request.Headers["Token"].ToString();
        string version = context.Request.Headers["Version"].ToString();
        string? expected = ExpectedToken;
        if (uid.Length == 0 || token.Length == 0 || version.Length == 0 || (expected is not null && token != expected))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        string? protocols = context.Request.Headers.SecWebSocketProtocol.Count > 0 ? context.Request.Headers.SecWebSocketProtocol.ToString() : null;
        _handshakes.Enqueue(new Handshake(uid, token, version, protocols));

        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var sendLock = new SemaphoreSlim(1, 1);
        _sessions[socket] = sendLock;
        Interlocked.Increment(ref _accepted);
        try
        {
            await Serve(socket, sendLock, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // the client went away
        }
        finally
        {
            _sessions.TryRemove(socket, out _);
        }
    }

    private async Task Serve(WebSocket socket, SemaphoreSlim sendLock, CancellationToken aborted)
    {
        byte[] buffer = new byte[MaxMessageBytes];
        while (socket.State == WebSocketState.Open)
        {
            int length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (length == buffer.Length)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big", aborted).ConfigureAwait(false);
                    return;
                }
                r = await socket.ReceiveAsync(buffer.AsMemory(length), aborted).ConfigureAwait(false);
                length += r.Count;
            } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);

            if (r.MessageType == WebSocketMessageType.Close)
            {
                if (socket.State == WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", aborted).ConfigureAwait(false);
                return;
            }
            if (r.MessageType == WebSocketMessageType.Text)
            {
                if (System.Text.Encoding.UTF8.GetString(buffer, 0, length) == "close")
                {
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "closed by the server", aborted).ConfigureAwait(false);
                    return;
                }
                continue;
            }
            if (length < HeaderSize)
            {
                await socket.CloseAsync(WebSocketCloseStatus.ProtocolError, "message shorter than its header", aborted).ConfigureAwait(false);
                return;
            }
            int counter = BinaryPrimitives.ReadInt32BigEndian(buffer);
            int channel = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(4));
            int zero = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(8));
            byte[] data = buffer[HeaderSize..length];
            _received.Enqueue(new Received(counter, channel, zero, data));

            byte[] answer = new byte[length];
            BinaryPrimitives.WriteInt32BigEndian(answer, counter);
            BinaryPrimitives.WriteInt32BigEndian(answer.AsSpan(4), channel);
            data.CopyTo(answer, HeaderSize);
            await SendOn(socket, sendLock, answer, WebSocketMessageType.Binary, aborted).ConfigureAwait(false);
        }
    }

    private static async Task SendOn(WebSocket socket, SemaphoreSlim sendLock, byte[] message, WebSocketMessageType type, CancellationToken cancel)
    {
        await sendLock.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await socket.SendAsync(message, type, true, cancel).ConfigureAwait(false);
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>Sends raw bytes (any form, malformed included) to every open session.</summary>
    public async Task PushAsync(byte[] message, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        foreach (var (socket, sendLock) in _sessions)
        {
            if (socket.State == WebSocketState.Open)
                await SendOn(socket, sendLock, message, type, CancellationToken.None).ConfigureAwait(false);
        }
    }

    /// <summary>Sends one message with the 12-byte header (counter 0, the code, zero) and the body to every open session.</summary>
    public Task PushPacketAsync(int code, byte[] body)
    {
        byte[] message = new byte[HeaderSize + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(4), code);
        body.CopyTo(message, HeaderSize);
        return PushAsync(message);
    }

    /// <summary>The server closes every open session (normal closure); the sessions end when the clients answer.</summary>
    public async Task CloseAllAsync()
    {
        foreach (var (socket, sendLock) in _sessions)
        {
            await sendLock.WaitAsync().ConfigureAwait(false);
            try
            {
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed by the server", CancellationToken.None).ConfigureAwait(false);
            }
            finally
            {
                sendLock.Release();
            }
        }
    }

    public void ClearRecords()
    {
        _handshakes.Clear();
        _received.Clear();
    }
}
