using LuaBridge;

namespace Bindings.Tests;

public sealed class NetBindingTests : IDisposable
{
    private readonly LuaState _state = BindingState.Create();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void A_script_builds_a_packet_and_round_trips_bytes_through_gzip()
    {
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
        var hostPacked = Assert.IsType<byte[]>(BindingState.Eval(_state, "hostPacked"));
        Assert.Equal(packet.PacketBytes, NetManager.DecompressGZip(hostPacked));
    }

    [Theory]
    [InlineData("Packet.New(5)", "invalid arguments to ctor method: Packet.New")]
    [InlineData("Packet.New(5, 'abc', 1)", "invalid arguments to ctor method: Packet.New")]
    [InlineData("NetManager.LuaDecompressGZip('not gzip')", "The archive entry was compressed")]
    public void Wrong_forms_raise_the_bridge_errors(string chunk, string expected)
        => Assert.Contains(expected, BindingState.Error(_state, chunk));
}
