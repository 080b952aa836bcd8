using System.Text;
using Engine;
using LocalServer;
using Client.Tests.app.framework;
using Client.Tests.lua_host;

namespace Client.Tests;

/// <summary>The scripts' side of the link: records every call; answers heartbeats like the game's scripts.</summary>
public sealed class RecordingLinkScripts : ILinkScripts
{
    public GSNetManager? Link;
    public bool AnswerHeartBeat = true;
    public readonly List<(int Opcode, byte[] Body)> Packets = new();
    public readonly List<bool> Reconnects = new();
    public readonly List<bool> Focus = new();
    public int HeartBeats;

    public string GetOpcodeName(int opcode) => "op" + opcode;

    public void DistributePacket(int opcode, byte[] body)
    {
        Packets.Add((opcode, body));
        if (opcode == NetManager.HeartBeatOpcode && AnswerHeartBeat) Link!.ReceiveHeartBeat();
    }

    public void SendHeartBeat()
    {
        HeartBeats++;
        Link!.SendPacket(new Packet(NetManager.HeartBeatOpcode, []));
    }

    public void ReconnectServer(bool connected) => Reconnects.Add(connected);

    public void ApplicationFocus(bool isFocus) => Focus.Add(isFocus);
}

/// <summary>A heartbeat link on the root object, the local game server, and frames stepped with the socket given real time to move.</summary>
public sealed class LinkFixture : IAsyncDisposable
{
    public readonly LogCapture Console = new();
    public readonly RootFixture Fx = new();
    public readonly GameTcpServer Server = new();
    public readonly RecordingLinkScripts Scripts = new();
    public readonly GSNetManager Link;
    public readonly List<bool> Connects = new();
    public readonly int Port;

    public LinkFixture(bool startServer = true)
    {
        Link = Fx.Root.AddComponent<GSNetManager>();
        Link.Scripts = Scripts;
        Scripts.Link = Link;
        Port = startServer ? Server.Start() : FreePort();
    }

    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Connect(string host = "127.0.0.1") => Link.BeginConnect(host, Port, Connects.Add);

    /// <summary>
    /// Steps frames of dt seconds of frame time, sleeping a little between so the socket moves, until the
    /// condition holds. The default dt of 0 waits for the socket without moving the link's timers, so a
    /// slow machine cannot make a heartbeat or a reconnect fall due while it waits; the bound is real time
    /// and generous.
    /// </summary>
    public void StepUntil(Func<bool> condition, float dt = 0f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Fx.Host.Step(dt);
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "condition not reached within 60 s");
    }

    /// <summary>
    /// The server's count of accepted connections once it has reached <paramref name="count"/>: the
    /// client's connect completes in the kernel before the server's accept loop has counted it.
    /// </summary>
    public int ConnectionsOnceAt(int count)
    {
        StepUntil(() => Server.Connections >= count);
        return Server.Connections;
    }

    /// <summary>Steps frames for that much frame time.</summary>
    public void StepFor(float seconds, float dt = 0.25f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) Fx.Host.Step(dt);
    }

    public IEnumerable<string> Lines(LogType type) => Console.Lines.Where(l => l.Type == type).Select(l => l.Text);

    public async ValueTask DisposeAsync()
    {
        Fx.Dispose();
        await Server.DisposeAsync();
        Console.Dispose();
    }
}

[Collection(GlobalState.Name)]
public class NetTcpLinkTests
{
    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public async Task Messages_go_out_gzip_packed_and_come_back_through_the_local_server()
    {
        await using var f = new LinkFixture();
        // the server listens on 127.0.0.1 only; the name may resolve to ::1 first
        f.Connect("localhost");
        f.StepUntil(() => f.Connects.Count == 1);
        Assert.Equal([true], f.Connects);
        Assert.Contains(f.Link.GetSocketIP(), new[] { "InterNetwork", "InterNetworkV6" });

        f.Link.SendPacket(new Packet(0x1234, B("hello")));
        f.Link.SendPacket(new Packet(0x22, []));
        // the echo of the second message can arrive before the frame that sees its send complete
        f.StepUntil(() => f.Scripts.Packets.Count == 2 && f.Link.LastSentMessage.EndsWith("0x0022", StringComparison.Ordinal));
        Assert.Equal([(0x1234, "hello"), (0x22, "")], f.Scripts.Packets.Select(p => (p.Opcode, Encoding.UTF8.GetString(p.Body))));
        Assert.Equal([(0x1234, "hello"), (0x22, "")], f.Server.Received.Select(p => (p.Opcode, Encoding.UTF8.GetString(p.Body))));
        Assert.Equal("最后发送消息op34 0x0022", f.Link.LastSentMessage);
        Assert.Contains("received socket proto op4660 0x1234", f.Lines(LogType.Log));

        // the heartbeat leaves the frame-rate meter's text alone
        f.Link.SendPacket(new Packet(NetManager.HeartBeatOpcode, []));
        f.StepUntil(() => f.Scripts.Packets.Count == 3 && f.Lines(LogType.Log).Contains("sended socket proto op5 0x0005"));
        Assert.Equal("最后发送消息op34 0x0022", f.Link.LastSentMessage);

        // after Disconnect the link stays down
        f.Link.Disconnect();
        f.StepFor(12);
        Assert.False(f.Link.Connected);
        Assert.Equal(1, f.Server.Connections);
        Assert.Equal("<NO connection>", f.Link.GetSocketIP());
    }

    [Fact]
    public async Task At_most_six_messages_reach_the_scripts_per_frame_and_odd_frames_are_handled()
    {
        await using var f = new LinkFixture();
        f.Connect();
        f.StepUntil(() => f.Connects.Count == 1);
        f.Scripts.AnswerHeartBeat = false;

        var burst = new List<byte>();
        for (int i = 0; i < 7; i++) burst.AddRange(GameTcpServer.Frame((uint)(0x40 + i) | GameTcpServer.GzipFlag, GameTcpServer.Gzip(B("m" + i))));
        await f.Server.SendRawAsync([.. burst]);
        // all seven wait for the main thread before the frame that hands them over
        Assert.True(SpinWait.SpinUntil(() => f.Link.QueuedIncomingCount == 7, 10_000));
        f.Fx.Host.Step();
        Assert.Equal(6, f.Scripts.Packets.Count);
        f.Fx.Host.Step();
        Assert.Equal(7, f.Scripts.Packets.Count);
        Assert.Equal("m6", Encoding.UTF8.GetString(f.Scripts.Packets[6].Body));

        // an empty unflagged body, and both flags (unpacked as LZMA, opcode without the flags)
        f.Scripts.Packets.Clear();
        await f.Server.SendRawAsync([.. GameTcpServer.Frame(0x50, []), .. GameTcpServer.Frame(0x51 | 0xC000_0000u, Bodies.Lzma(B("both")))]);
        f.StepUntil(() => f.Scripts.Packets.Count == 2);
        Assert.Equal([(0x50, ""), (0x51, "both")], f.Scripts.Packets.Select(p => (p.Opcode, Encoding.UTF8.GetString(p.Body))));
        Assert.True(f.Link.Connected);

        // a flagged body that does not unpack: logged, still handed over as received, the link reconnects
        f.Scripts.Packets.Clear();
        await f.Server.SendRawAsync(GameTcpServer.Frame(0x52 | GameTcpServer.GzipFlag, [1, 2, 3, 4]));
        f.StepUntil(() => f.Scripts.Packets.Count == 1);
        Assert.Equal(0x52, f.Scripts.Packets[0].Opcode);
        Assert.Equal([1, 2, 3, 4], f.Scripts.Packets[0].Body);
        Assert.False(f.Link.Connected);
        Assert.NotEmpty(f.Lines(LogType.Error));
        f.StepUntil(() => f.Scripts.Reconnects.Count == 1);
        Assert.Equal([true], f.Scripts.Reconnects);
        Assert.Equal(2, f.ConnectionsOnceAt(2));
    }

    [Fact]
    public async Task A_frame_beyond_the_body_limit_closes_the_link_with_an_error_and_it_reconnects()
    {
        await using var f = new LinkFixture();
        f.Connect();
        f.StepUntil(() => f.Connects.Count == 1);

        await f.Server.SendRawAsync([0xFF, 0xFF, 0xFF, 0xF0, 0, 0, 0, 0x10]);
        f.StepUntil(() => !f.Link.Connected);
        Assert.Contains(f.Lines(LogType.Error), l => l.Contains("body length 4294967280 exceeds the limit"));
        Assert.Empty(f.Scripts.Packets);
        f.StepUntil(() => f.Link.Connected, dt: 0.1f);
        Assert.Equal(2, f.ConnectionsOnceAt(2));
    }

    [Fact]
    public async Task Heartbeats_run_every_thirty_seconds_and_an_unanswered_one_reconnects()
    {
        await using var f = new LinkFixture();
        f.Connect();
        f.StepUntil(() => f.Connects.Count == 1);

        f.StepFor(29.5f);
        Assert.Equal(0, f.Scripts.HeartBeats);
        f.StepFor(0.5f);
        Assert.Equal(1, f.Scripts.HeartBeats);
        // the reply may already have come back within the frame that sent the heartbeat
        f.StepUntil(() => f.Link.PulseSendCount == 0);

        // a socket error within 1 s of a heartbeat is absorbed
        f.Server.AnswerHeartBeat = false;
        f.StepFor(30f);
        Assert.Equal(2, f.Scripts.HeartBeats);
        f.Link.RequestHeartBeat();
        Assert.Equal(2, f.Scripts.HeartBeats);
        Assert.Equal(1, f.Link.PulseSendCount);

        // no reply within 5 s: the loss is logged and the link reconnects
        f.StepFor(4.75f);
        Assert.Empty(f.Scripts.Reconnects);
        f.StepFor(0.5f);
        Assert.Contains("[HeartBeat:]The net connect is lost. will try reconnect the net.", f.Lines(LogType.Log));
        f.StepUntil(() => f.Scripts.Reconnects.Count == 1);
        Assert.Equal([true], f.Scripts.Reconnects);
        Assert.Equal(0, f.Link.PulseSendCount);
        Assert.Equal(2, f.ConnectionsOnceAt(2));

        // regaining focus while connected asks for a heartbeat on the next frame; losing it only tells the scripts
        f.Server.AnswerHeartBeat = true;
        f.Fx.Host.SetFocus(false);
        f.Fx.Host.Step();
        Assert.Equal(2, f.Scripts.HeartBeats);
        f.Fx.Host.SetFocus(true);
        f.Fx.Host.Step();
        f.Fx.Host.Step();
        Assert.Equal(3, f.Scripts.HeartBeats);
        Assert.Equal([false, true], f.Scripts.Focus);
    }

    [Fact]
    public async Task A_failed_connect_retries_every_five_seconds_until_the_server_is_up()
    {
        await using var f = new LinkFixture(startServer: false);
        f.Connect();
        // a second connect while one runs only writes its log line
        f.Link.BeginConnect("127.0.0.1", f.Port + 1, null);
        Assert.Equal(["Begin Connect 127.0.0.1:" + f.Port, "Begin Connect 127.0.0.1:" + (f.Port + 1)], f.Lines(LogType.Log).Where(l => l.StartsWith("Begin Connect")));
        f.StepUntil(() => f.Connects.Count == 1);
        Assert.Equal([false], f.Connects);
        Assert.False(f.Link.IsConnecting);

        // messages sent while down jump the heartbeat count to the limit and force a reconnect; the reconnect drops them
        f.StepUntil(() => !f.Link.IsConnecting);
        f.StepFor(1.5f);
        f.Link.SendPacket(new Packet(0x30, B("lost")));
        Assert.Equal(2, f.Link.PulseSendCount);
        Assert.Contains("[HeartBeat:]The net connect is lost. will try reconnect the net.", f.Lines(LogType.Log));
        Assert.Equal(0, f.Link.PendingSendCount);
        f.StepUntil(() => f.Scripts.Reconnects.Count == 1);
        Assert.Equal([false], f.Scripts.Reconnects);

        // the link has now been down for 1.5 s of frame time (waiting on the socket moves no timer):
        // the automatic attempt falls due once that reaches five seconds
        int before = f.Connects.Count;
        f.StepFor(3.25f);
        Assert.False(f.Link.IsConnecting);
        Assert.Equal(before, f.Connects.Count);
        f.StepFor(0.25f);
        Assert.True(f.Link.IsConnecting || f.Connects.Count == before + 1);
        f.StepUntil(() => f.Connects.Count == before + 1);
        Assert.False(f.Connects[^1]);
        Assert.Equal(2, f.Link.ReconnectCount);

        await using var server = new GameTcpServer(f.Port);
        server.Start();
        f.StepUntil(() => f.Link.Connected, dt: 0.25f);
        f.StepUntil(() => f.Connects[^1], dt: 0);
        Assert.Equal(0, f.Link.ReconnectCount);
        Assert.True(f.Scripts.Reconnects[^1]);
        Assert.Equal(0, f.Link.PulseSendCount);
        Assert.Empty(server.Received);
    }

    [Fact]
    public void The_scripts_get_the_opcode_and_the_body_as_a_byte_buffer()
    {
        using var env = new LuaHostEnv(new Dictionary<string, string>
        {
            ["Common/Base"] = LuaHostEnv.Base,
            ["Main"] = """
                function Main() end
                function GetOpcodeName(op) if op == 99 then error("no name") end return "Op" .. op end
                function DistributePacket(op, body) last = math.tointeger(op) .. ":" .. #body .. ":" .. table.concat({ string.byte(body, 1, -1) }, ",") end
                function SendHeartBeat() beats = (beats or 0) + 1 end
                function ReconnectServer(ok) reconnected = ok end
                """,
        }, viaBundle: false);
        env.Step(4);
        Assert.False(env.Lua.StartFailed, string.Join("\n", env.Errors));
        var link = env.Fx.Root.AddComponent<GSNetManager>();

        link.DistributePacket(0x33, [0, 255, 7, 0]);
        link.RequestHeartBeat();
        Assert.Equal("51:4:0,255,7,0", env.Global("last"));
        Assert.Equal(1.0, Convert.ToDouble(env.Global("beats")));
        Assert.Contains("received socket proto Op51 0x0033", env.Console.Lines.Select(l => l.Text));

        // a failing name lookup only costs the log line its name
        link.DistributePacket(99, [1]);
        Assert.Equal("99:1:1", env.Global("last"));
        Assert.Contains(env.Errors, e => e.Contains("no name"));
    }
}
