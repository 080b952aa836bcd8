using System.Buffers.Binary;
using System.Text;

namespace Engine.Crypto;

/// <summary>
/// XXTEA block cipher in the form the client and its servers share: the data as little-endian
/// 32-bit words with the plain byte length in an extra last word, the key as the UTF-8 bytes of
/// the key text cut or zero-padded to 16 bytes. Empty input stays empty; a cipher text whose
/// length word does not fit its size deciphers to nothing (null).
/// </summary>
public static class Xxtea
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(ReadOnlySpan<byte> data, string key)
    {
        if (data.Length == 0)
            return [];
        uint[] v = ToWords(data, includeLength: true);
        uint[] k = KeyWords(key);
        EncryptWords(v, k);
        return ToBytes(v, v.Length * 4);
    }

    /// <summary>Deciphers <paramref name="data"/>; null when the length word is out of range.</summary>
    public static byte[]? Decrypt(ReadOnlySpan<byte> data, string key)
    {
        if (data.Length == 0)
            return [];
        uint[] v = ToWords(data, includeLength: false);
        uint[] k = KeyWords(key);
        DecryptWords(v, k);
        int max = (v.Length - 1) * 4;
        uint length = v[^1];
        if (length > (uint)max || (long)length < max - 3L)
            return null;
        return ToBytes(v, (int)length);
    }

    /// <summary>Base64 text of the cipher of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string EncryptToBase64(string text, string key) =>
        Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text), key));

    /// <summary>
    /// Reads Base64 text, deciphers it and decodes UTF-8. Null when the text is not Base64 or the
    /// cipher text is not valid under this key.
    /// </summary>
    public static string? DecryptFromBase64(string base64, string key)
    {
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }
        byte[]? plain = Decrypt(raw, key);
        return plain is null ? null : Encoding.UTF8.GetString(plain);
    }

    private static uint[] KeyWords(string key)
    {
        Span<byte> k = stackalloc byte[16];
        k.Clear();
        byte[] utf8 = Encoding.UTF8.GetBytes(key);
        utf8.AsSpan(0, Math.Min(16, utf8.Length)).CopyTo(k);
        var words = new uint[4];
        for (int i = 0; i < 4; i++)
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(k[(i * 4)..]);
        return words;
    }

    private static uint[] ToWords(ReadOnlySpan<byte> data, bool includeLength)
    {
        int n = (data.Length + 3) >> 2;
        var words = new uint[includeLength ? n + 1 : n];
        for (int i = 0; i < data.Length; i++)
            words[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (includeLength)
            words[n] = (uint)data.Length;
        return words;
    }

    private static byte[] ToBytes(uint[] words, int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
            bytes[i] = (byte)(words[i >> 2] >> ((i & 3) << 3));
        return bytes;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        ((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4)) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    private static void EncryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1)
            return;
        uint z = v[n], y, sum = 0;
        for (int q = 6 + 52 / v.Length; q > 0; q--)
        {
            sum = unchecked(sum + Delta);
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mx(sum, y, z, p, e, k));
            }
            y = v[0];
            z = v[n] = unchecked(v[n] + Mx(sum, y, z, p, e, k));
        }
    }

    private static void DecryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1)
            return;
        uint y = v[0], z;
        int q = 6 + 52 / v.Length;
        uint sum = unchecked((uint)q * Delta);
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mx(sum, y, z, p, e, k));
            }
            z = v[n];
            y = v[0] = unchecked(v[0] - Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
    }
}
