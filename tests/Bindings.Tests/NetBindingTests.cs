/*
 * Uses the network classes from Lua: a GSNetManager component with its inherited NetManager
 * members, Packet construction, and gzip in both its string and its byte array form. Each test
 * owns a headless host and a Lua state, runs a chunk that leaves its results in globals, and reads
 * them back with Eval. Wrong calls are checked by the text of the error they raise.
 */
using Engine;
using Engine.Hosting;
using LuaBridge;

namespace Bindings.Tests;

[Collection(EngineHost.Collection)]
public sealed class NetBindingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaState _state = BindingState.Create();

    public void Dispose()
    {
        _state.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_script_drives_the_heartbeat_link_through_the_base_entries()
    {
        var link = new GameObject("GameMain").AddComponent<GSNetManager>();
        _state.SetGlobal("gs", link);

        // Inherited members are reached through the derived object, constants through the class
        // tables. No connection is opened, so Connected reads false.
        _state.DoString("""
            gs.ReconnectWarningCount = 7
            seen = tostring(gs.Connected) .. "|" .. gs.ReconnectWarningCount .. "|" .. NetManager.ReconnectWarningMaxCount
                .. "|" .. tostring(NetManager.RECONNECT_INTERVAL == 5 and GSNetManager.HB_SEND_INTERVAL == 30)
            gs:Update()
            gs:ReceiveHeartBeat()
            """);

        Assert.Equal("false|7|3|true", BindingState.Eval(_state, "seen"));
        Assert.Equal(7, link.ReconnectWarningCount);
        // The call is made on a GSNetManager, but the error names NetManager, because the method
        // is bound on the base class.
        Assert.Contains("invalid arguments to method: NetManager.BeginConnect",
            BindingState.Error(_state, "gs:BeginConnect('127.0.0.1', 1, nil, 2)"));
        Assert.Contains("RECONNECT_INTERVAL", BindingState.Error(_state, "NetManager.RECONNECT_INTERVAL = 1"));
    }

    [Fact]
    public void A_script_builds_a_packet_and_round_trips_bytes_through_gzip()
    {
        // Lua, not C#, reads the escapes, so the body is five bytes including 0 and 255. Those two
        // would be damaged by a text encoding or by stopping at a zero byte.
        _state.DoString("""
            body = "ab\0\255c"
            local p = Packet.New(0x1234, body)
            header = p.PacketHeader
            bytesKind = type(p.PacketBytes)
            packet = p
            packed = NetManager.LuaCompressGZip(body)
            packedKind = type(packed)
            back = NetManager.LuaDecompressGZip(packed)
            hostPacked = NetManager.CompressGZip(body)
            """);

        Assert.Equal(0x1234L, Convert.ToInt64(BindingState.Eval(_state, "header")));
        Assert.Equal("userdata", BindingState.Eval(_state, "bytesKind"));
        var packet = Assert.IsType<Packet>(BindingState.Eval(_state, "packet"));
        Assert.Equal(new byte[] { (byte)'a', (byte)'b', 0, 255, (byte)'c' }, packet.PacketBytes);
        Assert.Equal("string", BindingState.Eval(_state, "packedKind"));
        Assert.Equal(true, BindingState.Eval(_state, "back == body"));
        // CompressGZip hands the script a host byte array, where LuaCompressGZip gives a Lua
        // string.
        var hostPacked = Assert.IsType<byte[]>(BindingState.Eval(_state, "hostPacked"));
        Assert.Equal(packet.PacketBytes, NetManager.DecompressGZip(hostPacked));
    }

    /// <summary>
    /// Packet.New is refused with one argument and with three. The gzip row has a valid form, so
    /// its error comes from the decompression itself.
    /// </summary>
    [Theory]
    [InlineData("Packet.New(5)", "invalid arguments to ctor method: Packet.New")]
    [InlineData("Packet.New(5, 'abc', 1)", "invalid arguments to ctor method: Packet.New")]
    [InlineData("NetManager.LuaDecompressGZip('not gzip')", "The archive entry was compressed")]
    public void Wrong_forms_raise_the_bridge_errors(string chunk, string expected)
        => Assert.Contains(expected, BindingState.Error(_state, chunk));

    [Fact]
    public void A_gzip_bomb_from_a_script_is_refused_at_the_frame_limit_and_the_state_goes_on()
    {
        // 65 MiB of zeros pack into a few tens of kilobytes
        byte[] bomb = NetManager.CompressGZip(new byte[(64 << 20) + (1 << 20)]);
        _state.SetGlobal("bomb", bomb);
        // The limit is 64 << 20 = 67108864 bytes, and the data unpacks to 68157440, one MiB more.
        Assert.Contains("gzip body unpacks to more than " + (64 << 20) + " bytes", BindingState.Error(_state, "NetManager.LuaDecompressGZip(bomb)"));
        // A small round trip in the same state shows that the refusal did not break it.
        Assert.Equal(true, BindingState.Eval(_state, "NetManager.LuaDecompressGZip(NetManager.LuaCompressGZip('abc')) == 'abc'"));
    }
}
