using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;

/// <summary>
/// One TCP socket to the game server: name lookup, family choice, options, a connect bounded to 5 s
/// of frame time, a receive worker that cuts and unpacks frames off the main thread, and frame
/// writes that complete on later frames. Everything but the worker and the connect completion runs
/// on the main thread.
/// </summary>
public partial class CSSocket
{
    public delegate void SocketErrorClose();

    /// <summary>Seconds a partly done read or write may take.</summary>
    public const float PollWaitTime = 30f;

    /// <summary>Seconds of frame time a connect (lookup included) may take.</summary>
    public const float ConnectTimeout = 5f;

    private Socket? m_socket;
    public SocketErrorClose? socketErrorClose;

    // the connect in flight: its socket, and set by the pool thread once it has completed
    private volatile Socket? m_connecting;
    private volatile bool m_connectDone;
    private ReceiveWorker? m_receiver;

    public bool Connected => m_socket is { Connected: true };

    /// <summary>The incoming messages of the current connection, or none.</summary>
    internal ReceiveWorker? Receiver => m_receiver;

    /// <summary>Body limit of incoming frames.</summary>
    public int MaxBodyLength { get; set; } = FrameCodec.DefaultMaxBodyLength;

    /// <summary>The connect task: ends when connected, failed or past <see cref="ConnectTimeout"/>; the caller reads <see cref="Connected"/>.</summary>
    public IEnumerator StartConnect(string host, int port)
    {
        Close(false);
        float t = 0;
        // the lookup runs off the main thread; the frame loop never waits on the network
        Task<IPAddress[]> lookup;
        try { lookup = Dns.GetHostAddressesAsync(host); }
        catch (Exception e) { lookup = Task.FromException<IPAddress[]>(e); }
        while (!lookup.IsCompleted)
        {
            if (t >= ConnectTimeout) yield break;
            t += Time.DeltaTime;
            yield return null;
        }
        if (!lookup.IsCompletedSuccessfully)
        {
            EngineConsole.LogError("host lookup of " + host + " failed: " + lookup.Exception?.GetBaseException().Message);
            yield break;
        }
        IPAddress[] addresses = lookup.Result;
        AddressFamily family = AddressFamily.InterNetwork;
        if (Socket.OSSupportsIPv6)
        {
            if (addresses.Length == 0) yield break;
            family = addresses[0].AddressFamily;
            if (family != AddressFamily.InterNetwork && family != AddressFamily.InterNetworkV6) yield break;
        }
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        // an IPv6 socket also reaches the IPv4 entries of the address list (a server on 127.0.0.1 behind "localhost")
        if (family == AddressFamily.InterNetworkV6) socket.DualMode = true;
        socket.NoDelay = true;
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        socket.LingerState = new LingerOption(false, 0);
        m_socket = socket;
        m_connecting = socket;
        m_connectDone = false;
        try
        {
            socket.BeginConnect(addresses, port, OnEndConnect, socket);
        }
        catch (Exception e)
        {
            EngineConsole.LogError("m_socket.BeginConnect Exception:" + e.Message);
            m_connecting = null;
            yield break;
        }
        while (!m_connectDone)
        {
            if (t >= ConnectTimeout)
            {
                // a connect that completes after its deadline would leave a connected socket that no
                // task serves: give it up now
                m_connecting = null;
                if (m_socket == socket) Close(false);
                yield break;
            }
            t += Time.DeltaTime;
            yield return null;
        }
        m_connecting = null;
        if (m_socket == socket && socket.Connected)
        {
            m_receiver = new ReceiveWorker(socket, MaxBodyLength);
            m_receiver.Start();
        }
    }

    /// <summary>Completes the asynchronous connect; runs on a pool thread and only hands the result on.</summary>
    public void OnEndConnect(IAsyncResult result)
    {
        var socket = (Socket)result.AsyncState!;
        try { socket.EndConnect(result); }
        catch (Exception) { /* the main thread sees it through Connected */ }
        if (ReferenceEquals(socket, m_connecting)) m_connectDone = true;
    }

    /// <summary>Polls the socket for 1 microsecond: readable when readOrWrite, else writable.</summary>
    public bool Poll(bool readOrWrite)
    {
        if (!Connected) return false;
        try { return m_socket!.Poll(1, readOrWrite ? SelectMode.SelectRead : SelectMode.SelectWrite); }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Writes the whole array; ends when written, failed or after <see cref="PollWaitTime"/>.
    /// A failure or a partial write closes with the error flag.
    /// </summary>
    public IEnumerator Send(byte[] bytes)
    {
        Socket? socket = m_socket;
        if (socket is not { Connected: true })
        {
            Close(true);
            yield break;
        }
        Task<bool> write = WriteAllAsync(socket, bytes);
        float t = 0;
        while (!write.IsCompleted && t <= PollWaitTime && m_socket == socket)
        {
            t += Time.DeltaTime;
            yield return null;
        }
        if (m_socket != socket) yield break;
        if (!write.IsCompletedSuccessfully || !write.Result) Close(true);
    }

    private static async Task<bool> WriteAllAsync(Socket socket, byte[] bytes)
    {
        int sent = 0;
        try
        {
            while (sent < bytes.Length)
            {
                int n = await socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                if (n <= 0) break;
                sent += n;
            }
        }
        catch (Exception) { return false; }
        return sent == bytes.Length;
    }

    /// <summary>Closes the socket; with bError the error handler is called first.</summary>
    public void Close(bool bError)
    {
        if (bError) socketErrorClose?.Invoke();
        m_receiver?.Stop();
        m_receiver = null;
        if (m_socket is { } socket)
        {
            if (socket.Connected)
            {
                try { socket.Shutdown(SocketShutdown.Both); }
                catch (Exception e) { EngineConsole.LogError("m_socket.Shutdown Exception:" + e.Message); }
            }
            socket.Close();
        }
        m_socket = null;
    }

    public string GetSocketIP()
    {
        if (m_socket is not { Connected: true } s) return "<NO connection>";
        return s.AddressFamily == AddressFamily.InterNetworkV6 ? "InterNetworkV6" : "InterNetwork";
    }
}

/// <summary>One received message, or the end of the connection (Error set, no message).</summary>
internal readonly record struct Incoming(int Opcode, byte[] Body, string? UnpackError, string? LinkError);

/// <summary>
/// Reads one connection on its own thread: cuts frames from the stream buffer, unpacks their bodies
/// and queues them for the main thread. A refused length, a read error, the peer closing or a partial
/// frame older than <see cref="CSSocket.PollWaitTime"/> queues the link error and ends the worker.
/// </summary>
internal sealed class ReceiveWorker
{
    private readonly Socket m_socket;
    private readonly FrameReader m_reader;
    private readonly byte[] m_scratch = new byte[4096];
    private readonly IncomingQueue m_queue = new();
    private volatile bool m_stopped;

    public ReceiveWorker(Socket socket, int maxBodyLength)
    {
        m_socket = socket;
        m_reader = new FrameReader(64 * 1024, maxBodyLength);
    }

    public bool TryTake(out Incoming item) => m_queue.TryTake(out item);

    public int Queued => m_queue.Count;

    public void Start() => new Thread(Run) { IsBackground = true, Name = "game-server receive" }.Start();

    public void Stop() => m_stopped = true;

    private void Run()
    {
        long partialSince = 0;
        try
        {
            m_socket.ReceiveTimeout = 1000;
            while (!m_stopped)
            {
                var space = m_reader.GetWriteSpace(Math.Clamp(m_reader.Missing, 4096, FrameCodec.DefaultMaxBodyLength + FrameCodec.PrefixSize));
                int n;
                try
                {
                    n = m_socket.Receive(space.Array!, space.Offset, space.Count, SocketFlags.None);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
                {
                    if (partialSince != 0 && Stopwatch.GetElapsedTime(partialSince).TotalSeconds > CSSocket.PollWaitTime)
                    {
                        Fail("game-server frame incomplete for more than " + CSSocket.PollWaitTime + " s");
                        return;
                    }
                    continue;
                }
                if (n == 0)
                {
                    Fail("the game server closed the connection");
                    return;
                }
                m_reader.Advance(n);
                FrameStatus status;
                bool cut = false;
                while ((status = m_reader.TryRead(out uint header, out byte[] buffer, out int offset, out int length)) == FrameStatus.Frame)
                {
                    int opcode = FrameCodec.Opcode(header);
                    byte[] body;
                    string? error = null;
                    try
                    {
                        body = FrameCodec.Unpack(header, buffer, offset, length, m_scratch);
                    }
                    catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
                    {
                        error = e.Message + "\n" + e.StackTrace;
                        body = buffer.AsSpan(offset, length).ToArray();
                    }
                    // a producer far ahead waits rather than piling up memory
                    while (!m_queue.HasRoomFor(body.Length) && !m_stopped) Thread.Sleep(1);
                    m_queue.Add(new Incoming(opcode, body, error, null));
                    cut = true;
                }
                if (status == FrameStatus.BadLength)
                {
                    Fail(m_reader.BadLengthMessage());
                    return;
                }
                // the 30 s count of a partial frame starts when its first bytes arrive
                if (m_reader.Buffered == 0) partialSince = 0;
                else if (cut || partialSince == 0) partialSince = Stopwatch.GetTimestamp();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            if (!m_stopped) Fail(e.ToString());
        }
    }

    private void Fail(string message)
    {
        if (!m_stopped) m_queue.Add(new Incoming(0, [], null, message));
    }
}
