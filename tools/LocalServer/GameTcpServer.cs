using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using GameProtocol;
using Google.Protobuf;

namespace LocalServer;

/// <summary>
/// The game server's TCP side on loopback, speaking the client's frames (4-byte big-endian body
/// length, 4-byte big-endian header with bit 31 gzip and bit 30 LZMA, then the body). It answers the
/// heartbeat (opcode 5) with an empty heartbeat, a login request (a game.LoginRequest message) with a
/// game.LoginReply under the reply opcode, and echoes every other message under its opcode, gzip-packed.
/// Tests may also push raw frames to the connected clients.
/// </summary>
public sealed class GameTcpServer : IAsyncDisposable
{
    public const int HeartBeatOpcode = 5;
    public const int LoginOpcode = 0x0101;
    public const int LoginReplyOpcode = 0x0102;
    public const uint GzipFlag = 0x8000_0000u;
    public const uint LzmaFlag = 0x4000_0000u;
    public const int MaxBodyLength = 16 << 20;

    private readonly TcpListener m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly ConcurrentDictionary<TcpClient, NetworkStream> m_clients = new();
    private readonly ConcurrentQueue<(int Opcode, byte[] Body)> m_received = new();
    private Task? m_accept;
    private int m_connections;

    public GameTcpServer(int port = 0) => m_listener = new TcpListener(IPAddress.Loopback, port);

    /// <summary>The bound port, once started.</summary>
    public int Port { get; private set; }

    /// <summary>When false, heartbeats get no reply (a silent server).</summary>
    public bool AnswerHeartBeat { get; set; } = true;

    /// <summary>When false, other messages are not echoed.</summary>
    public bool Echo { get; set; } = true;

    /// <summary>The clock of the login reply's server time.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref m_connections);

    public int ClientCount => m_clients.Count;

    /// <summary>Messages received (unpacked), in arrival order.</summary>
    public IReadOnlyCollection<(int Opcode, byte[] Body)> Received => m_received;

    public int Start()
    {
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_accept = AcceptLoop(m_stop.Token);
        return Port;
    }

    /// <summary>Writes the bytes as they are to every connected client.</summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        foreach (var stream in m_clients.Values)
            await stream.WriteAsync(bytes).ConfigureAwait(false);
    }

    /// <summary>Drops every client connection (the server keeps listening).</summary>
    public void DropClients()
    {
        foreach (var client in m_clients.Keys)
        {
            m_clients.TryRemove(client, out _);
            client.Close();
        }
    }

    public static byte[] Frame(uint header, ReadOnlySpan<byte> body)
    {
        var frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(4), header);
        body.CopyTo(frame.AsSpan(8));
        return frame;
    }

    public static byte[] Gzip(byte[] body)
    {
        if (body.Length == 0) return [];
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(body);
        return output.ToArray();
    }

    private async Task AcceptLoop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_listener.AcceptTcpClientAsync(stop).ConfigureAwait(false); }
            catch (Exception) { return; }
            Interlocked.Increment(ref m_connections);
            client.NoDelay = true;
            var stream = client.GetStream();
            m_clients[client] = stream;
            _ = Serve(client, stream, stop);
        }
    }

    private async Task Serve(TcpClient client, NetworkStream stream, CancellationToken stop)
    {
        var prefix = new byte[8];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(prefix, stop).ConfigureAwait(false);
                uint length = BinaryPrimitives.ReadUInt32BigEndian(prefix);
                uint header = BinaryPrimitives.ReadUInt32BigEndian(prefix.AsSpan(4));
                if (length > MaxBodyLength) break;
                var body = new byte[length];
                await stream.ReadExactlyAsync(body, stop).ConfigureAwait(false);
                int opcode = (int)(header & 0x3FFF_FFFF);
                byte[] plain = (header & GzipFlag) != 0 && body.Length > 0 ? Gunzip(body) : body;
                m_received.Enqueue((opcode, plain));
                if (opcode == HeartBeatOpcode)
                {
                    if (AnswerHeartBeat)
                        await stream.WriteAsync(Frame(HeartBeatOpcode, []), stop).ConfigureAwait(false);
                }
                else if (opcode == LoginOpcode)
                {
                    byte[] reply = Login(plain).ToByteArray();
                    await stream.WriteAsync(Frame(LoginReplyOpcode | GzipFlag, Gzip(reply)), stop).ConfigureAwait(false);
                }
                else if (Echo)
                {
                    await stream.WriteAsync(Frame((uint)opcode | GzipFlag, Gzip(plain)), stop).ConfigureAwait(false);
                }
            }
        }
        catch (Exception)
        {
            // the client went away or sent a broken frame
        }
        m_clients.TryRemove(client, out _);
        client.Close();
    }

    /// <summary>The answer to a login request: a sample player for any account, a refusal for a body that is no request.</summary>
    public LoginReply Login(byte[] body)
    {
        LoginRequest request;
        try
        {
            request = LoginRequest.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException)
        {
            return new LoginReply { Result = LoginReply.Types.Result.BadRequest };
        }
        if (request.Account.Length == 0)
            return new LoginReply { Result = LoginReply.Types.Result.UnknownAccount };
        var reply = new LoginReply
        {
            Result = LoginReply.Types.Result.Ok,
            // past 2^32 on purpose: the id travels as a 64-bit value
            PlayerId = 0x1_0000_0000L + request.Account.Length,
            Nickname = "教练 " + request.Account,
            ServerTime = Clock().ToUnixTimeMilliseconds(),
        };
        reply.Items.Add(new LoginReply.Types.Item { Id = 1001, Count = 3 });
        reply.Items.Add(new LoginReply.Types.Item { Id = 1002, Count = 1 });
        reply.Stats.Add("wins", 12);
        reply.Stats.Add("draws", 3);
        return reply;
    }

    private static byte[] Gunzip(byte[] body)
    {
        using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        m_stop.Cancel();
        m_listener.Stop();
        DropClients();
        if (m_accept is not null)
        {
            try { await m_accept.ConfigureAwait(false); }
            catch (Exception) { }
        }
        m_stop.Dispose();
    }
}
