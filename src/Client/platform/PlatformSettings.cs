using System.Globalization;

/// <summary>
/// What the desktop stand-ins of the native platform answer. The composition root fills it from the
/// settings file and hands it to <see cref="DesktopPlatform.Configure"/>. Values marked secret never
/// reach a log.
/// </summary>
public sealed class PlatformSettings
{
    /// <summary>Whether the screen reports a notch.</summary>
    public bool HasNotch { get; set; }

    /// <summary>The notch height in pixels.</summary>
    public int NotchHeight { get; set; }

    /// <summary>Package names the installed-client check reports as installed (none on a desktop).</summary>
    public List<string> InstalledPackages { get; set; } = new();

    /// <summary>The MAC address the device reports; empty: the first network interface's.</summary>
    public string MacAddress { get; set; } = "";

    /// <summary>The IPv4 address the device reports; empty: the first network interface's.</summary>
    public string Ipv4Address { get; set; } = "";

    /// <summary>The IPv6 address the device reports; empty: the first network interface's.</summary>
    public string Ipv6Address { get; set; } = "";

    /// <summary>The IMEI; a desktop has none, so the device identifier is used in its place.</summary>
    public string Imei { get; set; } = "";

    /// <summary>The package MD5 the activity reports; empty: the MD5 of the client's main assembly.</summary>
    public string PackageMd5 { get; set; } = "";

    /// <summary>Whether notifications are enabled.</summary>
    public bool NotificationsEnabled { get; set; }

    /// <summary>Folder of the photo-gallery saves; empty: "DCIM" in the persistent folder.</summary>
    public string GalleryFolder { get; set; } = "";

    /// <summary>Frames after a call at which the account SDK answers (at least 1).</summary>
    public int SdkAnswerDelayFrames { get; set; } = 1;

    /// <summary>When set, the SDK start fails with this message (the start road then shows its exit dialog).</summary>
    public string SdkInitFailMessage { get; set; } = "";

    /// <summary>The sid a login gives; empty: an id made once for this machine and kept in the preferences.</summary>
    public string SdkLoginSid { get; set; } = "";

    /// <summary>When set, a login fails with this message.</summary>
    public string SdkLoginFailMessage { get; set; } = "";

    /// <summary>The certification information the SDK reports.</summary>
    public string SdkCertificationInfo { get; set; } = "{\"realName\":1,\"age\":18}";

    /// <summary>When true, the SDK's exit flow is cancelled instead of quitting.</summary>
    public bool SdkExitCancels { get; set; }

    /// <summary>Test setting: when true a payment is reported as succeeded. Never set it for players.</summary>
    public bool TestPaySucceeds { get; set; }

    /// <summary>Test setting: an order text the missing-order check reports as paid; empty: none.</summary>
    public string TestMissingOrder { get; set; } = "";

    /// <summary>The channel SDK's bridge class for sharing; empty: sharing does nothing.</summary>
    public string ChannelSdkClass { get; set; } = "cn.uc.gamesdk.UCGameSdk";

    /// <summary>The push service's application id.</summary>
    public string PushAppId { get; set; } = "";

    /// <summary>The push service's application key. Secret.</summary>
    public string PushAppKey { get; set; } = "";

    /// <summary>The messaging service's application key. Secret.</summary>
    public string ImAppKey { get; set; } = "";

    /// <summary>The messaging service's application secret. Secret.</summary>
    public string ImAppSecret { get; set; } = "";

    /// <summary>File in the persistent folder that the analytics stand-in appends its JSON lines to.</summary>
    public string AnalyticsFileName { get; set; } = "analytics.jsonl";

    /// <summary>The problems of these settings, empty when they are usable.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (NotchHeight < 0)
            problems.Add(nameof(NotchHeight) + " cannot be negative");
        if (SdkAnswerDelayFrames < 1)
            problems.Add(nameof(SdkAnswerDelayFrames) + " must be at least 1, got " + SdkAnswerDelayFrames.ToString(CultureInfo.InvariantCulture));
        if (string.IsNullOrWhiteSpace(AnalyticsFileName) || AnalyticsFileName.IndexOfAny(['/', '\\', ':']) >= 0
            || AnalyticsFileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || AnalyticsFileName is "." or "..")
            problems.Add(nameof(AnalyticsFileName) + " must be a plain file name, got \"" + AnalyticsFileName + "\"");
        if (InstalledPackages is null)
            problems.Add(nameof(InstalledPackages) + " is missing");
        return problems;
    }

    public PlatformSettings Clone()
    {
        var copy = (PlatformSettings)MemberwiseClone();
        copy.InstalledPackages = new List<string>(InstalledPackages ?? new());
        return copy;
    }
}
