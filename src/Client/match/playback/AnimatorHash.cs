using System.Buffers;
using System.Text;

namespace Vardek.Display;

/// <summary>
/// The one hash of an animator state's full path ("Base Layer.Run", "UpperBody Layer.Wave").
/// Algorithm (stable, part of the data the scripts produce): CRC-32 (IEEE 802.3, reflected
/// polynomial 0xEDB88320, initial value 0xFFFFFFFF, final complement) of the UTF-8 bytes of the
/// path, reinterpreted as a signed 32-bit integer. Null hashes as the empty text (0).
/// Everything that identifies animator states (record producers, the animator, the hash tables)
/// must use this function.
/// </summary>
public static class AnimatorHash
{
    private static readonly uint[] s_table = BuildTable();

    public static int StringToHash(string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath))
            return 0;
        int max = Encoding.UTF8.GetMaxByteCount(fullPath.Length);
        byte[]? rented = null;
        Span<byte> buffer = max <= 512 ? stackalloc byte[512] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int count = Encoding.UTF8.GetBytes(fullPath, buffer);
            return Crc32(buffer[..count]);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Hash of <paramref name="prefix"/> followed by <paramref name="name"/>, as one path.</summary>
    public static int StringToHash(string prefix, string? name)
    {
        int max = Encoding.UTF8.GetMaxByteCount(prefix.Length + (name?.Length ?? 0));
        byte[]? rented = null;
        Span<byte> buffer = max <= 512 ? stackalloc byte[512] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int count = Encoding.UTF8.GetBytes(prefix, buffer);
            if (!string.IsNullOrEmpty(name))
                count += Encoding.UTF8.GetBytes(name, buffer[count..]);
            return count == 0 ? 0 : Crc32(buffer[..count]);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static int Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
            crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return unchecked((int)~crc);
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
