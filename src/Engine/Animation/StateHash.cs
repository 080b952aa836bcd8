using System.Buffers;
using System.Text;

namespace Engine;

/// <summary>
/// The one hash of animator names: states by full path ("Base Layer.Run", "UpperBody Layer.Wave") or
/// short name ("Run"), and parameters by name. CRC-32 (IEEE 802.3: reflected polynomial 0xEDB88320,
/// initial value 0xFFFFFFFF, final complement) of the UTF-8 bytes of the text, reinterpreted as a
/// signed 32-bit integer; null and the empty text hash to 0. The value is stable: match records carry
/// it, so it must never change.
/// </summary>
internal static class StateHash
{
    private const int StackBytes = 512;
    private static readonly uint[] s_table = BuildTable();

    public static int Of(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = null;
        Span<byte> buffer = max <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int count = Encoding.UTF8.GetBytes(text, buffer);
            return Crc32(buffer[..count]);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The hash of <paramref name="prefix"/> followed by <paramref name="name"/>, without building the text.</summary>
    public static int Of(string? prefix, string? name)
    {
        int max = Encoding.UTF8.GetMaxByteCount((prefix?.Length ?? 0) + (name?.Length ?? 0));
        byte[]? rented = null;
        Span<byte> buffer = max <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int count = string.IsNullOrEmpty(prefix) ? 0 : Encoding.UTF8.GetBytes(prefix, buffer);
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
