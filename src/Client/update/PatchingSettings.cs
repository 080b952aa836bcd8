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
    /// The longest the body of one file download may take from its turn on, however steadily its bytes
    /// come; past it the road shows the network error and the next road resumes the file.
    /// </summary>
    public TimeSpan DownloadDeadline { get; set; } = TimeSpan.FromSeconds(DefaultDownloadDeadlineSeconds);

    /// <summary>Half an hour for one file.</summary>
    public const int DefaultDownloadDeadlineSeconds = 1800;

    /// <summary>
    /// The slowest a file download may go, in bytes per second over each <see cref="DownloadRateWindow"/>;
    /// slower, the road shows the network error and the next road resumes the file. 0: no floor.
    /// </summary>
    public long MinimumDownloadRate { get; set; } = DefaultMinimumDownloadRate;

    public const long DefaultMinimumDownloadRate = 2048;

    /// <summary>The span over which <see cref="MinimumDownloadRate"/> is weighed.</summary>
    public TimeSpan DownloadRateWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Makes a downloaded file's bytes durable before it is put in place and recorded as installed (by
    /// default flushed to the disk); a throw fails that file's download.
    /// </summary>
    public Action<FileStream> MakeDurable { get; set; } = static file => file.Flush(flushToDisk: true);

    /// <summary>The clock of the time limits.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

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
        + ", ChannelId=" + ChannelId + ", RequestTimeout=" + RequestTimeout.TotalSeconds + " s, DownloadDeadline=" + DownloadDeadline.TotalSeconds
        + " s, MinimumDownloadRate=" + MinimumDownloadRate + " B/s per " + DownloadRateWindow.TotalSeconds + " s, ManifestPublicKey="
        + (ManifestPublicKey.Length == 0 ? "(none)" : "(set)");
}
