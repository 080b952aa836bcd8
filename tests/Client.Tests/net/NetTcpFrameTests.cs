/*
 * Tests how the TCP link cuts its byte stream into frames and unpacks their bodies. A frame is a
 * big-endian body length, a big-endian header word and then the body; the top two header bits say
 * gzip or LZMA, and the rest is the opcode. FrameReader collects pieces as they arrive and yields
 * whole frames, and FrameCodec.Unpack then turns a carried body into plain bytes by its flags.
 * Bodies makes the packed and plain input.
 */
using System.IO.Compression;
using SharpCompress.Compressors.LZMA;

namespace Client.Tests;

public static class Bodies
{
    public static byte[] Gzip(byte[] plain)
    {
        using var output = new MemoryStream();
        // Closing the gzip stream writes its last data and trailer, so this block has to end
        // before ToArray; leaveOpen keeps the output from being closed with it.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(plain);
        return output.ToArray();
    }

    /// <summary>The LZMA body form: 5 property bytes, then the raw stream with its end marker.</summary>
    public static byte[] Lzma(byte[] plain)
    {
        using var output = new MemoryStream();
        byte[] properties;
        // The body form carries no unpacked length, so the end marker tells a decoder where to
        // stop. The encoder finishes its output on closing, hence ToArray only after the block.
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(eos: true), false, output))
        {
            lzma.Write(plain);
            properties = lzma.Properties;
        }
        return [.. properties, .. output.ToArray()];
    }

    /// <summary>Compressible text of that many bytes with some variety, so deflate emits several blocks.</summary>
    public static byte[] Text(int length, int seed = 1)
    {
        // The fixed seed gives the same bytes on each run. About one byte in four is random, and
        // the others cycle through the 23 letters a to w.
        var random = new Random(seed);
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
            bytes[i] = (byte)(random.Next(4) == 0 ? random.Next(256) : 'a' + i % 23);
        return bytes;
    }
}

public class NetTcpFrameTests
{
    private static readonly byte[][] s_bodies = [[], "hi"u8.ToArray(), Bodies.Text(5000), Bodies.Text(70_000, 2)];

    private static byte[] Stream()
    {
        var all = new List<byte>();
        for (int i = 0; i < s_bodies.Length; i++)
            all.AddRange(FrameCodec.BuildFrame((uint)(0x100 + i), s_bodies[i]));
        return [.. all];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(4096)]
    [InlineData(1 << 20)]
    public void Frames_are_cut_whole_from_a_stream_that_arrives_in_pieces(int chunk)
    {
        byte[] stream = Stream();
        // The stream is 4 x 8 prefix bytes plus 75,002 body bytes, so a start of 16 makes the
        // reader grow. Pieces of 13 bytes end inside the second frame's prefix, and 1 << 20 brings
        // all four frames at once.
        var reader = new FrameReader(initialCapacity: 16);
        var cut = new List<(uint Header, byte[] Body)>();
        for (int at = 0; at < stream.Length; at += chunk)
        {
            reader.Append(stream.AsSpan(at, Math.Min(chunk, stream.Length - at)));
            FrameStatus status;
            // One piece can complete several frames, so reading goes on until the reader asks for
            // more. Each body is copied out at once, as it is only a range within the buffer
            // handed back.
            while ((status = reader.TryRead(out uint header, out byte[] buffer, out int offset, out int length)) == FrameStatus.Frame)
                cut.Add((header, buffer.AsSpan(offset, length).ToArray()));
            Assert.Equal(FrameStatus.NeedMore, status);
        }
        Assert.Equal(s_bodies.Length, cut.Count);
        for (int i = 0; i < s_bodies.Length; i++)
        {
            Assert.Equal((uint)(0x100 + i), cut[i].Header);
            Assert.Equal(s_bodies[i], cut[i].Body);
        }
        Assert.Equal(0, reader.Buffered);
    }

    [Theory]
    [InlineData(0xFFFF_FFFFu)]
    [InlineData(0x8000_0000u)]
    [InlineData(1025u)]
    public void A_length_beyond_the_limit_is_refused_without_allocating_it(uint length)
    {
        var reader = new FrameReader(initialCapacity: 64, maxBodyLength: 1024);
        var prefix = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(prefix, length);
        // Five bytes hold the whole length but not the header, and the answer is still NeedMore:
        // the length is judged once all eight prefix bytes are in.
        reader.Append(prefix.AsSpan(0, 5));
        Assert.Equal(FrameStatus.NeedMore, reader.TryRead(out _, out _, out _, out _));
        reader.Append(prefix.AsSpan(5));
        Assert.Equal(FrameStatus.BadLength, reader.TryRead(out _, out byte[] buffer, out _, out _));
        Assert.True(buffer.Length <= 64);
        Assert.Contains("body length " + length + " exceeds the limit of 1024 bytes", reader.BadLengthMessage());
    }

    public static TheoryData<uint, byte[], byte[]> Packed()
    {
        byte[] small = "packet body"u8.ToArray();
        byte[] large = Bodies.Text(200_000, 3);
        // Each row is the header, the body as carried and the plain body. The last row sets both
        // flags over an LZMA body, so LZMA wins.
        return new()
        {
            { 0x12u, small, small },
            { 0x12u, [], [] },
            { 0x12u | FrameCodec.GzipFlag, Bodies.Gzip(small), small },
            { 0x12u | FrameCodec.GzipFlag, Bodies.Gzip(large), large },
            { 0x12u | FrameCodec.LzmaFlag, Bodies.Lzma(large), large },
            { 0x12u | FrameCodec.FlagMask, Bodies.Lzma(small), small },
        };
    }

    [Theory]
    [MemberData(nameof(Packed))]
    public void Bodies_unpack_by_their_flags_and_the_opcode_loses_them(uint header, byte[] carried, byte[] plain)
    {
        // Stray bytes on both sides make the test fail if Unpack ignores the offset or the length.
        byte[] padded = [9, 9, .. carried, 9];
        Assert.Equal(plain, FrameCodec.Unpack(header, padded, 2, carried.Length, new byte[4096]));
        Assert.Equal(0x12, FrameCodec.Opcode(header));
    }

    [Theory]
    [InlineData(FrameCodec.GzipFlag, new byte[] { 1, 2, 3, 4, 5, 6 }, "")]
    [InlineData(FrameCodec.LzmaFlag, new byte[] { 0x5D, 0, 0 }, "input .lzma bytes is too short")]
    [InlineData(FrameCodec.LzmaFlag, new byte[] { 0xFF, 0, 0, 1, 0, 1, 2, 3 }, "")]
    public void Bodies_that_do_not_unpack_raise_an_error(uint flag, byte[] carried, string message)
    {
        // ThrowsAny also accepts exceptions derived from InvalidDataException. The three-byte LZMA
        // body is shorter than its five property bytes.
        var e = Assert.ThrowsAny<InvalidDataException>(() => FrameCodec.Unpack(0x7 | flag, carried, 0, carried.Length, new byte[4096]));
        if (message.Length > 0) Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Unpacking_stops_at_its_limit_and_the_public_packers_round_trip()
    {
        byte[] zeros = Bodies.Gzip(new byte[1 << 20]);
        // The limit counts unpacked bytes: 1,048,576 zeros pack to far less than 100,000 bytes,
        // yet are refused.
        var e = Assert.Throws<InvalidDataException>(() => FrameCodec.Unpack(FrameCodec.GzipFlag, zeros, 0, zeros.Length, new byte[4096], maxUnpacked: 100_000));
        Assert.Contains("more than 100000 bytes", e.Message);

        byte[] large = Bodies.Text(50_000);
        Assert.Equal(large, NetManager.DecompressGZip(NetManager.CompressGZip(large)));
        Assert.Equal(large, NetManager.DecompressLZMA(Bodies.Lzma(large)));
        Assert.Empty(NetManager.CompressGZip([]));
        Assert.Equal("input .lzma bytes is too short", Assert.Throws<InvalidDataException>(() => NetManager.DecompressLZMA([1, 2])).Message);

        byte[] empty = NetManager.BuildFrame(new Packet(0x21, []));
        // Length 0, then 0x80000021: the gzip flag is set even though an empty body packs to no
        // bytes, so a receiver has to accept a flagged body of length zero.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x80, 0, 0, 0x21 }, empty);
        byte[] frame = NetManager.BuildFrame(new Packet(0x21, large));
        Assert.Equal(FrameStatus.Frame, FrameCodec.TryCut(frame, FrameCodec.DefaultMaxBodyLength, out uint header, out int length));
        Assert.Equal(0x8000_0021u, header);
        Assert.Equal(large, FrameCodec.Unpack(header, frame, 8, length, new byte[4096]));
    }
}
