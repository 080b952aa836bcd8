namespace LocalServer;

/// <summary>
/// Settings of the local update and content server. The cipher key and the signing key are secrets:
/// they are never logged and never part of <see cref="ToString"/>.
/// </summary>
public sealed class LocalServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; } = 8080;

    /// <summary>Port of the TCP game server on 127.0.0.1; 0 picks a free one.</summary>
    public int GamePort { get; set; } = 8081;

    /// <summary>The update folder that the content builder writes: "project.manifest", "version.manifest" and "&lt;version&gt;/&lt;file&gt;".</summary>
    public string ContentDir { get; set; } = "";

    /// <summary>XXTEA key of the update request and answer (the client's cipher key). Secret.</summary>
    public string EncryptKey { get; set; } = "";

    /// <summary>PEM of the ECDSA P-256 private key that signs "project.manifest". Secret. Empty: a key made for this run.</summary>
    public string SigningKeyPem { get; set; } = "";

    /// <summary>A file holding <see cref="SigningKeyPem"/>.</summary>
    public string SigningKeyFile { get; set; } = "";

    /// <summary>0: the game service is down.</summary>
    public int ServerStatus { get; set; } = 1;

    public string NoticeDesc { get; set; } = "";

    /// <summary>1: store-review mode.</summary>
    public int Review { get; set; }

    /// <summary>1: a new application package is required (its address is <see cref="AppUrl"/>).</summary>
    public int NewPackage { get; set; }

    public string AppUrl { get; set; } = "";

    public string UpdateDesc { get; set; } = "";

    public List<string> Validate()
    {
        var problems = new List<string>();
        if (Port is < 0 or > 65535)
            problems.Add("Port must be 0 to 65535");
        if (string.IsNullOrWhiteSpace(ContentDir))
            problems.Add("ContentDir is not set");
        else if (!Directory.Exists(ContentDir))
            problems.Add("ContentDir \"" + ContentDir + "\" does not exist");
        if (string.IsNullOrEmpty(EncryptKey))
            problems.Add("EncryptKey is not set");
        if (SigningKeyFile.Length > 0 && !File.Exists(SigningKeyFile))
            problems.Add("SigningKeyFile \"" + SigningKeyFile + "\" does not exist");
        return problems;
    }

    public override string ToString() =>
        "Port=" + Port + ", ContentDir=" + ContentDir + ", EncryptKey=" + (EncryptKey.Length == 0 ? "(not set)" : "(set)")
        + ", SigningKey=" + (SigningKeyPem.Length > 0 || SigningKeyFile.Length > 0 ? "(set)" : "(this run)")
        + ", ServerStatus=" + ServerStatus + ", Review=" + Review + ", NewPackage=" + NewPackage;
}

/// <summary>Faults the server can be told to show, so that tests see the client survive them.</summary>
public sealed class LocalServerFaults
{
    /// <summary>When set, the raw text sent as the update answer instead of the real one.</summary>
    public volatile string? UpdateAnswerOverride;

    /// <summary>The update check gets no answer at all (the connection stays open).</summary>
    public volatile bool SilentUpdateCheck;

    /// <summary>Asset files announce their full length but stop after half of it.</summary>
    public volatile bool TruncateFiles;

    /// <summary>The manifest signature is made over other bytes.</summary>
    public volatile bool BadSignature;

    /// <summary>
    /// When set, asset files are sent one byte at a time, each byte followed by this wait (where a
    /// test's clock moves on): a server that drips.
    /// </summary>
    public volatile Func<CancellationToken, Task>? DripFiles;
}
