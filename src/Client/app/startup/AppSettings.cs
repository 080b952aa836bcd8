using System.Globalization;
using System.Text;

/// <summary>
/// The client's settings that the composition root reads from the settings file: update-server addresses
/// per build mode, the content-bundle postfix, the cipher key and the attribution keys. The keys are
/// secrets: they never appear in <see cref="ToString"/> or in validation messages.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Update server of build modes DEV and QA.</summary>
    public string DevServerUrl { get; set; } = "http://127.0.0.1:8082/";

    /// <summary>Update server of build mode REL.</summary>
    public string RelServerUrl { get; set; } = "http://127.0.0.1:8080/";

    /// <summary>Update server of build mode BETA.</summary>
    public string BetaServerUrl { get; set; } = "http://127.0.0.1:7070/";

    /// <summary>The game server the scripts connect to, as "host:port"; empty when none is configured.</summary>
    public string GameServer { get; set; } = "";

    /// <summary>File-name postfix of content bundles: a dot and the bundle file extension.</summary>
    public string BundlePostfix { get; set; } = ".bundle";

    /// <summary>Cipher key of enciphered script bundles and HTTP bodies (3 characters). Secret.</summary>
    public string EncryptKey { get; set; } = "";

    /// <summary>
    /// Public key (PEM, or Base64 of the subject public key info) that must have signed the update
    /// server's "project.manifest"; empty accepts unsigned manifests.
    /// </summary>
    public string ManifestPublicKey { get; set; } = "";

    /// <summary>Attribution-tracking app key per channel id (decimal text), 32 hexadecimal digits each. Secret.</summary>
    public Dictionary<string, string> ReYunKeys { get; set; } = new();

    /// <summary>The problems of these settings, empty when they are usable. Secret values are never quoted.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        CheckUrl(problems, nameof(DevServerUrl), DevServerUrl);
        CheckUrl(problems, nameof(RelServerUrl), RelServerUrl);
        CheckUrl(problems, nameof(BetaServerUrl), BetaServerUrl);
        if (!string.IsNullOrEmpty(GameServer) && !IsHostAndPort(GameServer))
            problems.Add(nameof(GameServer) + " must be host:port with a port from 1 to 65535, got \"" + GameServer + "\"");
        if (string.IsNullOrEmpty(BundlePostfix) || BundlePostfix[0] != '.' || BundlePostfix.Length < 2
            || BundlePostfix.IndexOfAny(['/', '\\', ':']) >= 0 || BundlePostfix.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            problems.Add(nameof(BundlePostfix) + " must be a dot followed by a file extension, got \"" + BundlePostfix + "\"");
        if (EncryptKey is null || EncryptKey.Length != 3)
            problems.Add(nameof(EncryptKey) + " must be 3 characters (it has " + (EncryptKey?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + ")");
        if (ReYunKeys is null)
        {
            problems.Add(nameof(ReYunKeys) + " is missing");
        }
        else
        {
            foreach (KeyValuePair<string, string> pair in ReYunKeys)
            {
                if (!int.TryParse(pair.Key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    problems.Add(nameof(ReYunKeys) + " has a channel id that is not a number: \"" + pair.Key + "\"");
                else if (!IsHexKey(pair.Value))
                    problems.Add(nameof(ReYunKeys) + " entry for channel " + pair.Key + " must be 32 hexadecimal digits");
            }
        }
        return problems;
    }

    private static bool IsHexKey(string? value)
    {
        if (value is null || value.Length != 32)
            return false;
        foreach (char c in value)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }

    private static void CheckUrl(List<string> problems, string name, string? value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            problems.Add(name + " must be an absolute http or https address, got \"" + value + "\"");
    }

    /// <summary>A copy, so that the configured values cannot be changed behind the configuration's back.</summary>
    private static bool IsHostAndPort(string address)
    {
        int colon = address.LastIndexOf(':');
        return colon > 0 && colon < address.Length - 1
            && int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            && port is > 0 and <= 65535;
    }

    public AppSettings Clone() => new()
    {
        DevServerUrl = DevServerUrl,
        RelServerUrl = RelServerUrl,
        BetaServerUrl = BetaServerUrl,
        BundlePostfix = BundlePostfix,
        GameServer = GameServer ?? "",
        EncryptKey = EncryptKey,
        ManifestPublicKey = ManifestPublicKey ?? "",
        ReYunKeys = new Dictionary<string, string>(ReYunKeys ?? new()),
    };

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("DevServerUrl=").Append(DevServerUrl)
          .Append(", RelServerUrl=").Append(RelServerUrl)
          .Append(", BetaServerUrl=").Append(BetaServerUrl)
          .Append(", BundlePostfix=").Append(BundlePostfix)
          .Append(", GameServer=").Append(string.IsNullOrEmpty(GameServer) ? "(none)" : GameServer)
          .Append(", EncryptKey=").Append(string.IsNullOrEmpty(EncryptKey) ? "(not set)" : "(set)")
          .Append(", ManifestPublicKey=").Append(string.IsNullOrEmpty(ManifestPublicKey) ? "(none)" : "(set)")
          .Append(", ReYunKeys=").Append((ReYunKeys?.Count ?? 0).ToString(CultureInfo.InvariantCulture)).Append(" entries");
        return sb.ToString();
    }
}
