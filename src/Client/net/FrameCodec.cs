using System.Buffers.Binary;
using System.IO.Compression;
using SharpCompress.Compressors.LZMA;

/// <summary>What cutting the front of a stream buffer found.</summary>
public enum FrameStatus
{
    /// <summary>The buffer holds less than one whole frame.</summary>
    NeedMore,

    /// <summary>A whole frame was cut.</summary>
    Frame,

    /// <summary>The frame declares a body longer than the accepted limit; the stream cannot go on.</summary>
    BadLength,
}

/// <summary>
/// The game-server frame: a 4-byte big-endian body length, a 4-byte big-endian header (bit 31 gzip,
/// bit 30 LZMA, bits 0-29 the opcode), then the body. Pure functions over spans; no state.
/// </summary>
public static class FrameCodec
{
    public const int PrefixSize = 8;
    public const uint GzipFlag = 0x8000_0000u;
    public const uint LzmaFlag = 0x4000_0000u;
    public const uint FlagMask = GzipFlag | LzmaFlag;
    public const int OpcodeMask = 0x3FFF_FFFF;

    /// <summary>Largest body a frame may carry (16 MiB); longer lengths are refused, not allocated.</summary>
    public const int DefaultMaxBodyLength = 16 << 20;

    /// <summary>Largest body that unpacking may produce (64 MiB).</summary>
    public const int DefaultMaxUnpackedLength = 64 << 20;

    /// <summary>Looks at the front of data: whether it starts with a whole frame, and its header and body length.</summary>
    public static FrameStatus TryCut(ReadOnlySpan<byte> data, int maxBodyLength, out uint header, out int bodyLength)
    {
        header = 0;
        bodyLength = 0;
        if (data.Length < PrefixSize) return FrameStatus.NeedMore;
        uint length = BinaryPrimitives.ReadUInt32BigEndian(data);
        header = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (length > (uint)maxBodyLength)
        {
            bodyLength = -1;
            return FrameStatus.BadLength;
        }
        bodyLength = (int)length;
        return data.Length - PrefixSize >= bodyLength ? FrameStatus.Frame : FrameStatus.NeedMore;
    }

    /// <summary>The error text of a refused length.</summary>
    public static string BadLengthMessage(ReadOnlySpan<byte> prefix, int maxBodyLength) =>
        "game-server frame refused: body length " + BinaryPrimitives.ReadUInt32BigEndian(prefix) + " exceeds the limit of " + maxBodyLength + " bytes";

    /// <summary>Writes the 8-byte prefix of a frame.</summary>
    public static void WritePrefix(Span<byte> destination, int bodyLength, uint header)
    {
        BinaryPrimitives.WriteUInt32BigEndian(destination, (uint)bodyLength);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], header);
    }

    /// <summary>A whole frame: prefix and body.</summary>
    public static byte[] BuildFrame(uint header, ReadOnlySpan<byte> body)
    {
        var frame = new byte[PrefixSize + body.Length];
        WritePrefix(frame, body.Length, header);
        body.CopyTo(frame.AsSpan(PrefixSize));
        return frame;
    }

    /// <summary>The opcode of a header: both flag bits cleared.</summary>
    public static int Opcode(uint header) => (int)(header & OpcodeMask);

    /// <summary>
    /// The body as the scripts get it: LZMA when bit 30 is set (also with bit 31), else gzip when bit 31
    /// is set, else as carried. Unpacking failures raise <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] Unpack(uint header, byte[] buffer, int offset, int count, byte[] scratch, int maxUnpacked = DefaultMaxUnpackedLength)
    {
        if ((header & LzmaFlag) != 0) return UnLzma(buffer, offset, count, scratch, maxUnpacked);
        if ((header & GzipFlag) != 0) return Gunzip(buffer, offset, count, scratch, maxUnpacked);
        return buffer.AsSpan(offset, count).ToArray();
    }

    /// <summary>Unpacks a gzip stream, reading through scratch until the stream ends.</summary>
    public static byte[] Gunzip(byte[] buffer, int offset, int count, byte[] scratch, int maxUnpacked = DefaultMaxUnpackedLength)
    {
        using var input = new MemoryStream(buffer, offset, count, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        return ReadAll(gzip, scratch, maxUnpacked, "gzip");
    }

    /// <summary>Unpacks the LZMA body form: 5 property bytes, then the raw stream ending with its end marker.</summary>
    public static byte[] UnLzma(byte[] buffer, int offset, int count, byte[] scratch, int maxUnpacked = DefaultMaxUnpackedLength)
    {
        if (count < 5) throw new InvalidDataException("input .lzma bytes is too short");
        byte[] properties = buffer.AsSpan(offset, 5).ToArray();
        using var input = new MemoryStream(buffer, offset + 5, count - 5, writable: false);
        try
        {
            using var lzma = LzmaStream.Create(properties, input, count - 5, -1, leaveOpen: true);
            return ReadAll(lzma, scratch, maxUnpacked, "LZMA");
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("LZMA body does not unpack: " + e.Message, e);
        }
    }

    private static byte[] ReadAll(Stream source, byte[] scratch, int maxUnpacked, string kind)
    {
        // fill the scratch buffer first: small bodies (the common case) never touch a growing buffer
        int filled = 0, n;
        while (filled < scratch.Length && (n = source.Read(scratch, filled, scratch.Length - filled)) > 0)
            filled += n;
        if (filled < scratch.Length)
        {
            if (filled > maxUnpacked) throw TooLong(kind, maxUnpacked);
            return scratch.AsSpan(0, filled).ToArray();
        }
        using var output = new MemoryStream(scratch.Length * 2);
        output.Write(scratch, 0, filled);
        // a read may return fewer bytes than asked before the stream's end: only 0 ends it
        while ((n = source.Read(scratch, 0, scratch.Length)) > 0)
        {
            if (output.Length + n > maxUnpacked) throw TooLong(kind, maxUnpacked);
            output.Write(scratch, 0, n);
        }
        return output.ToArray();
    }

    private static InvalidDataException TooLong(string kind, int maxUnpacked) =>
        new(kind + " body unpacks to more than " + maxUnpacked + " bytes");
}

/// <summary>
/// Stream buffer of one link's incoming bytes: the socket writes into <see cref="GetWriteSpace"/>,
/// <see cref="TryRead"/> cuts whole frames off the front. The buffer grows only to hold one frame
/// (never beyond the body limit) and is reused; one reader belongs to one thread.
/// </summary>
public sealed class FrameReader
{
    private byte[] m_buffer;
    private int m_start;
    private int m_end;

    public FrameReader(int initialCapacity = 64 * 1024, int maxBodyLength = FrameCodec.DefaultMaxBodyLength)
    {
        m_buffer = new byte[Math.Max(initialCapacity, FrameCodec.PrefixSize)];
        MaxBodyLength = maxBodyLength;
    }

    public int MaxBodyLength { get; }

    /// <summary>Bytes received and not yet cut into frames.</summary>
    public int Buffered => m_end - m_start;

    /// <summary>Free space at the end of the buffer, at least minimum bytes (moving or growing the buffer when needed).</summary>
    public ArraySegment<byte> GetWriteSpace(int minimum = 4096)
    {
        if (m_buffer.Length - m_end < minimum)
        {
            int buffered = m_end - m_start;
            if (m_buffer.Length - buffered < minimum)
            {
                int size = m_buffer.Length;
                while (size - buffered < minimum) size *= 2;
                var grown = new byte[size];
                Buffer.BlockCopy(m_buffer, m_start, grown, 0, buffered);
                m_buffer = grown;
            }
            else if (buffered > 0)
            {
                Buffer.BlockCopy(m_buffer, m_start, m_buffer, 0, buffered);
            }
            m_start = 0;
            m_end = buffered;
        }
        return new ArraySegment<byte>(m_buffer, m_end, m_buffer.Length - m_end);
    }

    /// <summary>Marks count bytes of the write space as received.</summary>
    public void Advance(int count)
    {
        if ((uint)count > (uint)(m_buffer.Length - m_end)) throw new ArgumentOutOfRangeException(nameof(count));
        m_end += count;
    }

    /// <summary>Copies bytes in (for callers that hold their own receive buffer).</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        var space = GetWriteSpace(bytes.Length);
        bytes.CopyTo(space);
        m_end += bytes.Length;
    }

    /// <summary>
    /// Cuts the next whole frame. On <see cref="FrameStatus.Frame"/> the body is
    /// buffer[bodyOffset..bodyOffset+bodyLength), valid until the next call on this reader.
    /// On <see cref="FrameStatus.NeedMore"/> with a partial frame whose body exceeds the space,
    /// the next <see cref="GetWriteSpace"/> makes room for it.
    /// </summary>
    public FrameStatus TryRead(out uint header, out byte[] buffer, out int bodyOffset, out int bodyLength)
    {
        buffer = m_buffer;
        bodyOffset = 0;
        var status = FrameCodec.TryCut(m_buffer.AsSpan(m_start, m_end - m_start), MaxBodyLength, out header, out bodyLength);
        if (status == FrameStatus.Frame)
        {
            bodyOffset = m_start + FrameCodec.PrefixSize;
            m_start = bodyOffset + bodyLength;
            if (m_start == m_end) m_start = m_end = 0;
        }
        return status;
    }

    /// <summary>Bytes still missing from the partial frame at the front (0 when none is pending).</summary>
    public int Missing
    {
        get
        {
            int buffered = m_end - m_start;
            if (buffered == 0) return 0;
            if (buffered < FrameCodec.PrefixSize) return FrameCodec.PrefixSize - buffered;
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(m_buffer.AsSpan(m_start));
            long need = FrameCodec.PrefixSize + (long)length - buffered;
            return need > 0 ? (int)Math.Min(need, int.MaxValue) : 0;
        }
    }

    /// <summary>The error text when the front frame has a refused length.</summary>
    public string BadLengthMessage() => FrameCodec.BadLengthMessage(m_buffer.AsSpan(m_start, FrameCodec.PrefixSize), MaxBodyLength);

    public void Clear() => m_start = m_end = 0;
}
