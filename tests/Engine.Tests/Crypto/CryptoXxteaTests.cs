/*
 * Checks the XXTEA helper with round trips, fixed cipher texts and input that must be refused. The
 * data is handled in 4-byte words with a length word added, which decides both the size of the
 * output and whether a deciphered text is accepted.
 */
using System.Text;
using Engine.Crypto;

namespace Engine.Tests;

public class CryptoXxteaTests
{
    /// <summary>
    /// Lengths 0 to 9 cover each remainder modulo 4 on both sides of a word boundary. The last two
    /// rows add multi-byte UTF-8 and a key of more than sixteen bytes.
    /// </summary>
    [Theory]
    [InlineData("", "k3y")]
    [InlineData("a", "k3y")]
    [InlineData("ab", "k3y")]
    [InlineData("abc", "k3y")]
    [InlineData("abcd", "k3y")]
    [InlineData("abcde", "k3y")]
    [InlineData("abcdef", "k3y")]
    [InlineData("abcdefg", "k3y")]
    [InlineData("abcdefgh", "k3y")]
    [InlineData("abcdefghi", "k3y")]
    [InlineData("球队管理：转会窗口", "abc")]
    [InlineData("{\"data\":{\"channelId\":4}}", "a key longer than sixteen bytes")]
    public void Round_trips_and_keeps_word_form(string text, string key)
    {
        byte[] plain = Encoding.UTF8.GetBytes(text);
        byte[] cipher = Xxtea.Encrypt(plain, key);

        // The bytes are rounded up to whole words and one length word is added: 5 bytes give (5 +
        // 3) / 4 = 2 words, plus 1, so 12 bytes. Empty input stays empty, with no length word.
        int expected = plain.Length == 0 ? 0 : ((plain.Length + 3) / 4 + 1) * 4;
        Assert.Equal(expected, cipher.Length);
        Assert.Equal(plain, Xxtea.Decrypt(cipher, key));
        Assert.Equal(text, Xxtea.DecryptFromBase64(Xxtea.EncryptToBase64(text, key), key));
    }

    // Made once by a separate implementation of the same cipher form.
    [Theory]
    [InlineData("k3y", "68656c6c6f", "sRRGBhb2TMEy2dgx")]
    [InlineData("abc", "e79083e9989fe7aea1e7908620e29abd2074657374", "99FzRx4agy+K0fll3+MgZ7IQ7P7VNbQmdarrMf==")]
    [InlineData("a-much-longer-key-than-16", "3031323334353637383961626364656630", "9FTnjRQVUyrVF+MDXn4ejwUnQcJ2R2w+")]
    public void Matches_the_independent_vector(string key, string plainHex, string base64)
    {
        byte[] plain = Convert.FromHexString(plainHex);
        // A mistake made alike in both directions would still pass a round trip, but not this
        // comparison with fixed output.
        Assert.Equal(base64, Convert.ToBase64String(Xxtea.Encrypt(plain, key)));
        Assert.Equal(plain, Xxtea.Decrypt(Convert.FromBase64String(base64), key));
    }

    // Cipher texts of the words "abcd", "efgh" and a length word, made by the same separate
    // implementation: a length of 4 or 99 is outside 5..8 for three words; 5 is the lowest valid.
    [Theory]
    [InlineData("aEHTWTHRGm4AT696", null)]
    [InlineData("VDOyTLP9SC3nY5yA", null)]
    [InlineData("kRbZltcfMdbMabSE", "abcde")]
    [InlineData("not base64 !", null)]
    public void A_bad_length_word_or_text_deciphers_to_nothing(string base64, string? expected)
    {
        // Refusal is reported as null, not as an exception, even when the text is not Base64 at
        // all.
        Assert.Equal(expected, Xxtea.DecryptFromBase64(base64, "k3y"));
    }
}
