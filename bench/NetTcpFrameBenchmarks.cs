/*
 * Compares the cost of cutting frames out of one buffer and unpacking them with that of bare gzip
 * and zlib decoding. Setup compresses 256 bodies both ways and joins the gzip ones, wrapped as
 * frames, into a single stream. Each benchmark then decodes all 256 and returns the summed length,
 * which keeps the work from being optimised away.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Cutting game-server frames from a stream buffer and unpacking their gzip bodies, side by side with
/// the base library's gzip and zlib readers decoding the same bodies with nothing else to do.
/// </summary>
[MemoryDiagnoser]
public class NetTcpFrameBenchmarks
{
    private const int Frames = 256;

    [Params(512, 8192)]
    public int BodySize;

    /// <summary>
    /// Setup fills these after BenchmarkDotNet has assigned BodySize, so they are rebuilt for each
    /// size.
    /// </summary>
    private byte[] m_stream = [];
    private byte[][] m_gzipBodies = [];
    private byte[][] m_zlibBodies = [];
    private readonly byte[] m_scratch = new byte[4096];
    private FrameReader m_reader = new();

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same bodies in every run, so results can be compared.
        var random = new Random(7);
        m_gzipBodies = new byte[Frames][];
        m_zlibBodies = new byte[Frames][];
        using var stream = new MemoryStream();
        for (int i = 0; i < Frames; i++)
        {
            var plain = new byte[BodySize];
            // About one byte in five is random and the rest follow a repeating run of letters (a,
            // h, o, v, c for i = 0), so the bodies compress, but not to almost nothing.
            for (int j = 0; j < plain.Length; j++)
                plain[j] = (byte)(random.Next(5) == 0 ? random.Next(256) : 'a' + (j * 7 + i) % 26);
            m_gzipBodies[i] = Pack(plain, s => new GZipStream(s, CompressionLevel.Optimal, true));
            m_zlibBodies[i] = Pack(plain, s => new ZLibStream(s, CompressionLevel.Optimal, true));
            // The low part of the header runs from 0x100 to 0x1FF, one value per frame, with the
            // gzip flag added on top.
            stream.Write(FrameCodec.BuildFrame((uint)(0x100 + i) | FrameCodec.GzipFlag, m_gzipBodies[i]));
        }
        m_stream = stream.ToArray();
        // The reader is given the whole stream's length plus 4096, because CutAndUnpack appends
        // everything in one call.
        m_reader = new FrameReader(m_stream.Length + 4096);
    }

    private static byte[] Pack(byte[] plain, Func<Stream, Stream> packer)
    {
        using var output = new MemoryStream();
        // The packer must be disposed before ToArray, since it writes its last block and trailer
        // only then.
        using (var s = packer(output)) s.Write(plain);
        return output.ToArray();
    }

    [Benchmark(Baseline = true, Description = "raw GZipStream on the bodies")]
    public long RawGzip()
    {
        long total = 0;
        foreach (byte[] body in m_gzipBodies)
        {
            using var gzip = new GZipStream(new MemoryStream(body, false), CompressionMode.Decompress);
            total += ReadToArray(gzip).Length;
        }
        return total;
    }

    [Benchmark(Description = "raw ZLibStream on the bodies")]
    public long RawZlib()
    {
        long total = 0;
        foreach (byte[] body in m_zlibBodies)
        {
            using var zlib = new ZLibStream(new MemoryStream(body, false), CompressionMode.Decompress);
            total += ReadToArray(zlib).Length;
        }
        return total;
    }

    [Benchmark(Description = "frame cutting + gzip unpacking")]
    public long CutAndUnpack()
    {
        // The reader is reused between calls, so it is cleared to start each one from the same
        // state. The loop ends at the first status other than Frame.
        m_reader.Clear();
        m_reader.Append(m_stream);
        long total = 0;
        while (m_reader.TryRead(out uint header, out byte[] buffer, out int offset, out int length) == FrameStatus.Frame)
            total += FrameCodec.Unpack(header, buffer, offset, length, m_scratch).Length;
        return total;
    }

    // what a plain reader of the base library does: read to the end, one exact-size result per body
    private byte[] ReadToArray(Stream source)
    {
        // Starting at BodySize spares the stream from growing, which leaves one buffer and one
        // result array per body.
        using var output = new MemoryStream(BodySize);
        source.CopyTo(output, 4096);
        return output.ToArray();
    }
}
