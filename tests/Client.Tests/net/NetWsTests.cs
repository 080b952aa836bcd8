/*
 * Drives the Lua scripts' WebSocket manager against a game server running in the same process and
 * checks what both sides saw. The environment starts the Lua host and the server, and the script's
 * callbacks write one text line per event to a Lua table that the tests read back. Events coming
 * from the network are queued by the manager and run only when a frame is stepped, so a test
 * either steps frames until a condition holds or waits for the queue to fill without stepping.
 * Server pushes, recorded handshakes and received messages give the other half of the evidence. A
 * test has to open the connection before it pushes, or there is no session to push to.
 */
using System.Net.WebSockets;
using LocalServer;
using LuaBridge;
using Client.Tests.lua_host;

namespace Client.Tests.net;

/// <summary>
/// The scripts' WebSocket link against the local game server: the Lua host runs with the real bindings,
/// the scripts connect through <c>LuaHelper.GetWebSocketManager()</c> and record what reaches them.
/// </summary>
public sealed class NetWsEnv : IAsyncDisposable
{
    /// <summary>
    /// The packet line is built so that the tests can compare it exactly: math.type tells an
    /// integer code from a float, and the body is written as hex, so code 7 with the bytes 00 61 62
    /// becomes "packet integer 7 string 006162". The outer brackets in hex drop gsub's second
    /// result, the match count. Split indexes from 0 to Length - 1 because the parts are .NET
    /// arrays, not Lua tables.
    /// </summary>
    private const string Main = """
        log = {}
        local function add(s) log[#log + 1] = s end
        local function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
        function Main() started = true end
        function DistributePacket(code, body) add("packet " .. math.type(code) .. " " .. code .. " " .. type(body) .. " " .. hex(body)) end
        function ApplicationFocusTrue() add("focus true") end
        function ApplicationFocusFalse() add("focus false") end
        function OnOpen() add("open") end
        function OnClose() add("close") end
        function Connect(url, uid, token, version) LuaHelper.GetWebSocketManager():Connect(url, uid, token, version, OnOpen, OnClose) end
        function Send(channel, data) LuaHelper.GetWebSocketManager():Send(channel, data) end
        function Close() LuaHelper.GetWebSocketManager():Close() end
        function ReConnect() LuaHelper.GetWebSocketManager():ReConnect() end
        function Split(data)
            local parts = LuaHelper.GetWebSocketManager():handlServerByte(data)
            local out = {}
            for i = 0, parts.Length - 1 do
                local p = parts[i]
                local s = ""
                for j = 0, p.Length - 1 do s = s .. string.format("%02X", p[j]) end
                out[#out + 1] = s
            end
            return table.concat(out, "|")
        end
        """;

    /// <summary>How long any wait here may take before the test fails: far past what a loaded machine needs.</summary>
    private static readonly TimeSpan WaitBound = TimeSpan.FromSeconds(90);

    public readonly LuaHostEnv Env;
    public readonly LocalUpdateServer Server;
    public readonly WebSocketManager Ws;
    /// <summary>
    /// Empty until the server has started, because the address is known only then.
    /// </summary>
    public string Url { get; private set; } = "";

    private NetWsEnv()
    {
        Env = new LuaHostEnv(new Dictionary<string, string> { ["Common/Base"] = LuaHostEnv.Base, ["Main"] = Main }, viaBundle: false);
        Ws = Env.Fx.Facade.AddManager<WebSocketManager>()!;
        // a loaded machine may take long to answer a ping or a close; no test here is about that wait
        Ws.WaitTime = WaitBound;
        // Port 0 lets the system choose a free port, which is why the URL is built from the
        // address that the start returns.
        Server = new LocalUpdateServer(new LocalServerOptions { Port = 0, ContentDir = Env.Fx.Persistent.Root, EncryptKey = "k3y" });
    }

    /// <remarks>Made outside the async part, so that the run's client session is the caller's too.</remarks>
    public static Task<NetWsEnv> StartAsync() => new NetWsEnv().StartedAsync();

    /// <summary>
    /// The server must listen before the URL is made, and the scripts' Main runs only through
    /// stepped frames, so this returns once the script has set its started flag. Without that wait
    /// a test could call a script function that is not defined yet.
    /// </summary>
    private async Task<NetWsEnv> StartedAsync()
    {
        Uri address = await Server.StartAsync();
        Url = "ws://" + address.Authority + GameWebSocketEndpoint.Path;
        StepUntil(() => Env.Lua.LuaState is not null && Env.Global("started") is true, "the scripts start");
        return this;
    }

    public GameWebSocketEndpoint Socket => Server.GameSocket;

    /// <summary>
    /// Reads the Lua table anew at every use and copies it to an array, so a count taken earlier
    /// stays as it was while the scripts go on logging.
    /// </summary>
    public string[] Log => [.. ((LuaTable)Env.Global("log")!).ToArray().Select(o => (string)o!)];

    public void Call(string name, params object?[] args) => Env.State.CallFunction(name, args);

    /// <summary>
    /// Asks for a connection and returns without stepping a frame, so no open is awaited here. The
    /// uid and version are fixed, and the handshake test expects these very values.
    /// </summary>
    public void Connect(string token = "t0k") => Call("Connect", Url, "u42", token, "1.2.3");

    /// <summary>Connects and waits until the scripts heard the open and the server holds the session, so that a push reaches it.</summary>
    public void ConnectAndOpen()
    {
        // Both counts are taken before connecting, since a test may connect more than once. On a
        // second connection the log already holds one "open", so the wait is for a second one
        // rather than for any.
        int opens = Log.Count(l => l == "open");
        int accepted = Socket.AcceptedSessions;
        Connect();
        StepUntil(() => Log.Count(l => l == "open") > opens && Socket.AcceptedSessions > accepted, "the connection opens on both sides");
    }

    /// <summary>Steps frames until the condition holds; a hang fails the test instead of blocking it.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The short sleep gives the network threads time to work between frames.
        var deadline = DateTime.UtcNow + WaitBound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException("timed out waiting until " + what);
            Env.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits without stepping a frame, so that nothing queued can run.</summary>
    public void WaitPending(int count)
    {
        // The count is a lower bound, and the events stay queued on return. The caller decides
        // when they run by stepping a frame, or discards them by closing.
        var deadline = DateTime.UtcNow + WaitBound;
        while (Ws.PendingEvents < count)
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException("timed out waiting for " + count + " queued events");
            Thread.Sleep(1);
        }
    }

    public IEnumerable<string> Errors => Env.Errors;

    public async ValueTask DisposeAsync()
    {
        // The client side goes down first, while the server is still there; the server's content
        // folder is the one that belongs to this environment.
        Env.Dispose();
        await Server.DisposeAsync();
    }
}

[Collection(GlobalState.Name)]
public class NetWsTests
{
    /// <summary>
    /// Builds a raw frame: three big-endian 32-bit words, then the body from byte 12. Message(9,
    /// 500, 0, 0xAB, 0xCD) gives 00000009 000001F4 00000000 ABCD, 14 bytes in all.
    /// </summary>
    private static byte[] Message(int counter, int code, int third, params byte[] body)
    {
        byte[] m = new byte[12 + body.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(m, counter);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(4), code);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(8), third);
        body.CopyTo(m, 12);
        return m;
    }

    /// <summary>
    /// The server answers a sent message with the same channel and data, so one exchange checks
    /// both directions. The body starting with a zero byte shows that data is not cut at a
    /// terminator, and the empty body shows that a bare header is a valid message.
    /// </summary>
    [Fact]
    public async Task The_handshake_carries_the_three_headers_and_messages_round_trip_behind_the_header()
    {
        await using var f = await NetWsEnv.StartAsync();
        f.ConnectAndOpen();

        var hs = Assert.Single(f.Socket.Handshakes);
        Assert.Equal(("u42", "t0k", "1.2.3", (string?)null), (hs.Uid, hs.Token, hs.Version, hs.SubProtocols));

        f.Call("Send", 7, "\0ab");
        f.Call("Send", 9, "");
        f.StepUntil(() => f.Log.Length >= 3, "both answers arrive");

        Assert.Equal([(1, 7, 0), (2, 9, 0)], f.Socket.ReceivedMessages.Select(m => (m.Counter, m.Channel, m.Zero)));
        Assert.Equal("006162", Convert.ToHexString(f.Socket.ReceivedMessages[0].Data));
        Assert.Equal(["open", "packet integer 7 string 006162", "packet integer 9 string "], f.Log);

        // a new connection restarts the counter, and replacing a connection does not call its close handler
        f.ConnectAndOpen();
        // The log now holds two opens and two packets, so the fifth entry is this answer. The
        // server's list of received messages runs on across connections, hence the look at its
        // last item, whose counter is 1 again.
        f.Call("Send", 3, "x");
        f.StepUntil(() => f.Log.Length >= 5, "the answer on the new connection");
        Assert.Equal((1, 3), (f.Socket.ReceivedMessages[^1].Counter, f.Socket.ReceivedMessages[^1].Channel));
        Assert.DoesNotContain("close", f.Log);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public async Task Server_messages_wait_for_the_next_frame_and_run_there_in_arrival_order()
    {
        await using var f = await NetWsEnv.StartAsync();
        f.ConnectAndOpen();

        await f.Socket.PushAsync(Message(9, 500, 0, 0xAB, 0xCD));
        await f.Socket.PushPacketAsync(501, [1]);
        await f.Socket.PushAsync("hello"u8.ToArray(), WebSocketMessageType.Text);
        await f.Socket.PushPacketAsync(-2, []);
        // All four messages, the text one included, must be queued before the single step below;
        // the log still holding only "open" proves that arrival alone runs nothing. The text
        // message goes to the console and not to the scripts, and code -2 shows that the code is
        // read as a signed number.
        f.WaitPending(4);
        Assert.Equal(["open"], f.Log);

        f.Env.Step();

        Assert.Equal(["open", "packet integer 500 string ABCD", "packet integer 501 string 01", "packet integer -2 string "], f.Log);
        Assert.Equal(0, f.Ws.PendingEvents);
        Assert.Contains(f.Env.Console.Lines, l => l.Text == "Message From Server:hello");
        // The logged length is that of the body alone: 14 bytes received less the 12 of the
        // header.
        Assert.Contains(f.Env.Console.Lines, l => l.Text == "received socket code 500  byte Length 2");
    }

    /// <summary>
    /// The lengths are an empty message, one whole header word, and 11, the longest that is still
    /// too short. The good packet pushed afterwards marks the point where the short one must have
    /// been handled, so its absence from the log means it was dropped.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(11)]
    public async Task A_message_shorter_than_its_header_is_logged_and_dropped_and_the_link_stays_usable(int length)
    {
        await using var f = await NetWsEnv.StartAsync();
        f.ConnectAndOpen();

        await f.Socket.PushAsync(new byte[length]);
        await f.Socket.PushPacketAsync(12, [5]);
        f.StepUntil(() => f.Log.Length >= 2, "the good packet after the short one");

        Assert.Equal(["open", "packet integer 12 string 05"], f.Log);
        Assert.Contains(f.Errors, e => e.StartsWith("WebSocket Error:", StringComparison.Ordinal) && e.Contains(length + " bytes is shorter than its 12-byte header"));
        f.Call("Send", 1, "ok");
        f.StepUntil(() => f.Log.Length >= 3, "the link still answers");
    }

    [Fact]
    public async Task An_oversized_message_closes_the_link_cleanly_and_the_scripts_hear_of_it_once()
    {
        await using var f = await NetWsEnv.StartAsync();
        // Set before connecting, so the limit is in place for the whole connection. The 100-byte
        // body pushed below exceeds 64 even without its header.
        f.Ws.MaxMessageBytes = 64;
        f.ConnectAndOpen();

        await f.Socket.PushPacketAsync(1, new byte[100]);
        f.StepUntil(() => f.Log.Contains("close"), "the link closes");
        // The extra frames give a second close call the chance to show up in the log, which the
        // exact comparison would then catch.
        f.Env.Step(3);

        Assert.Equal(["open", "close"], f.Log);
        Assert.Contains(f.Errors, e => e.Contains("longer than 64 bytes"));
        f.StepUntil(() => f.Socket.OpenSessions == 0, "the server sees the session end");
    }

    [Fact]
    public async Task A_server_close_calls_onClose_once_and_keeps_forwarding_focus_until_the_scripts_close_and_reconnect()
    {
        await using var f = await NetWsEnv.StartAsync();
        f.Env.Fx.Host.SetFocus(false);
        f.Env.Fx.Host.SetFocus(true);
        Assert.Empty(f.Log); // not connected: nothing forwarded

        f.ConnectAndOpen();
        await f.Socket.CloseAllAsync();
        f.StepUntil(() => f.Log.Contains("close"), "the server's close reaches the scripts");
        f.Env.Step(3);
        f.Env.Fx.Host.SetFocus(false);
        f.Env.Fx.Host.SetFocus(true);
        Assert.Equal(["open", "close", "focus false", "focus true"], f.Log);

        // a close the scripts ask for: no onClose, queued events discarded, focus no longer forwarded
        f.ConnectAndOpen();
        await f.Socket.PushPacketAsync(77, [7]);
        // The packet has to be in the queue before Close is called, otherwise the test would not
        // show that closing discards it. The three frames after the close would have run it.
        f.WaitPending(1);
        f.Call("Close");
        f.Env.Step(3);
        f.Env.Fx.Host.SetFocus(false);
        Assert.Equal(["open", "close", "focus false", "focus true", "open"], f.Log);
        f.StepUntil(() => f.Socket.OpenSessions == 0, "the server sees the session end");

        // ReConnect only closes; Connect opens again and the link works
        f.ConnectAndOpen();
        f.Call("ReConnect");
        // Sending right after ReConnect fails with a logged error, which shows that no new link
        // was opened. The lost message uses up no number either: the next one sent after
        // connecting again has counter 1.
        f.Call("Send", 1, "lost");
        Assert.Contains(f.Errors, e => e.Contains("not connected"));
        f.ConnectAndOpen();
        f.Call("Send", 4, "z");
        f.StepUntil(() => f.Log[^1].StartsWith("packet integer 4", StringComparison.Ordinal), "the answer after reconnecting");
        Assert.Equal(1, f.Socket.ReceivedMessages[^1].Counter);
        Assert.Single(f.Log, l => l == "close"); // still only the server's close
    }

    [Fact]
    public async Task A_refused_or_impossible_connect_is_only_logged()
    {
        await using var f = await NetWsEnv.StartAsync();
        f.Socket.ExpectedToken = "right";

        f.Connect(token: "wrong");
        // A refused handshake produces two error lines, so the wait is for both. The further
        // frames would bring out a late open or close call, and the log must stay empty.
        f.StepUntil(() => f.Errors.Count(e => e.StartsWith("WebSocket Error:", StringComparison.Ordinal)) >= 2, "the refusal is logged");
        f.Env.Step(5);
        // This address is turned down for its scheme, so nothing needs to listen there. The send
        // that follows has no connection and must not throw either.
        f.Call("Connect", "http://127.0.0.1:1/ws", "u", "t", "v");
        f.Call("Send", 1, "nothing");

        Assert.Empty(f.Log);
        Assert.Empty(f.Socket.Handshakes);
        Assert.DoesNotContain(f.Env.Console.Lines, l => l.Text.Contains("wrong"));
        Assert.Contains(f.Errors, e => e.Contains("not an absolute ws:// or wss:// address"));
    }

    [Fact]
    public async Task handlServerByte_splits_the_header_words_into_little_endian_order_and_refuses_a_short_message()
    {
        await using var f = await NetWsEnv.StartAsync();

        // The 14 characters are one byte each: 01 to 0D and then z, which is 7A. The three header
        // words come back with their bytes reversed, 01020304 as 04030201, while the two body
        // bytes keep their order as 0D7A.
        object?[] parts = f.Env.State.CallFunction("Split", "\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000dz")!;
        Assert.Equal("04030201|08070605|0C0B0A09|0D7A", parts[0]);

        // Five bytes cannot hold the header. Any exception type is accepted because the error
        // passes through the Lua call on its way here; only its message is checked.
        var e = Assert.ThrowsAny<Exception>(() => f.Env.State.CallFunction("Split", "short"));
        Assert.Contains("12-byte header", e.Message);
    }
}
