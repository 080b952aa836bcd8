/// <summary>
/// The settings of the hot update, filled by the start-up from the client's configuration. The cipher
/// key is a secret: it is never logged and never part of <see cref="ToString"/>.
/// </summary>
public sealed class PatchingSettings
{
    /// <summary>Game mode: DEV 0, QA 1, REL 2, BETA 3. DEV skips the hot update.</summary>
    public int GameMode { get; set; } = 2;

    public bool UseAssetsBundle { get; set; } = true;

    /// <summary>The update server's base address ("/getUpdateInfo" is appended).</summary>
    public string ServerUrl { get; set; } = "";

    /// <summary>The XXTEA key of the update request and answer. Secret.</summary>
    public string EncryptKey { get; set; } = "";

    public int ChannelId { get; set; } = 4;

    /// <summary>Time limit of each request, and of each wait for more bytes of a download.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Public key (PEM, or Base64 of the subject public key info) that must have signed the server's
    /// "project.manifest". Empty: manifests are accepted unsigned (a warning is logged once).
    /// </summary>
    public string ManifestPublicKey { get; set; } = "";

    /// <summary>Persistent storage; empty: the engine's persistent data folder.</summary>
    public string PersistentPath { get; set; } = "";

    /// <summary>The shipped content folder; empty: the engine's streaming-assets folder.</summary>
    public string StreamingAssetsPath { get; set; } = "";

    /// <summary>Files in persistent storage that a reset keeps (the running log file).</summary>
    public List<string> KeepFiles { get; set; } = new();

    public override string ToString() =>
        "GameMode=" + GameMode + ", ServerUrl=" + ServerUrl + ", EncryptKey=" + (EncryptKey.Length == 0 ? "(not set)" : "(set)")
        + ", ChannelId=" + ChannelId + ", RequestTimeout=" + RequestTimeout.TotalSeconds + " s, ManifestPublicKey="
        + (ManifestPublicKey.Length == 0 ? "(none)" : "(set)");
}
