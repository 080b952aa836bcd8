using System.Security.Cryptography;

/// <summary>
/// Detached signature of "project.manifest": ECDSA P-256 over SHA-256 of the manifest's exact bytes,
/// the 64-byte r‖s form, written as Base64 text in "project.manifest.sig" beside the manifest.
/// </summary>
public static class ManifestSignature
{
    public const string FileSuffix = ".sig";
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>Reads a P-256 public key: PEM, or Base64 of the subject public key info. Null when it is not one.</summary>
    public static ECDsa? LoadPublicKey(string text, out string error)
    {
        error = "";
        var key = ECDsa.Create();
        try
        {
            string t = text.Trim();
            if (t.StartsWith("-----", StringComparison.Ordinal))
                key.ImportFromPem(t);
            else
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(t), out _);
            ECParameters p = key.ExportParameters(false);
            if (p.Curve.Oid?.Value != P256Oid && p.Curve.Oid?.FriendlyName is not ("nistP256" or "ECDSA_P256"))
            {
                error = "the manifest key is not a P-256 key";
                key.Dispose();
                return null;
            }
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            error = "the manifest key cannot be read: " + e.Message;
            key.Dispose();
            return null;
        }
    }

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="manifest"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, string? signatureText, ECDsa publicKey)
    {
        if (string.IsNullOrWhiteSpace(signatureText))
            return false;
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        if (signature.Length != 64)
            return false;
        return publicKey.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
