/// <summary>
/// The hot update's host in the running client: versions go to the bundle and resource managers, lines
/// to the log manager, the package hash, the full-package hand-over and the quit to the native platform
/// bridge, and the download timers and errors to the analytics forwarding.
/// </summary>
public class AppPatchingHost : PatchingHost
{
    public override void PublishVersion(PatchVersion version)
    {
        base.PublishVersion(version);
        AppFacade facade = AppFacade.Instance;
        if (facade.ABMgr is { } bundles)
            bundles.Version = version.ToString();
        if (facade.ResMgr is { } resources)
        {
            resources.LargeVersion = version.LargeVersion;
            resources.SmallVersion = version.SmallVersion;
            resources.ProductVersion = version.ProductVersion;
        }
    }

    public override void SetBundleVersion(string folder)
    {
        base.SetBundleVersion(folder);
        if (AppFacade.Instance.ABMgr is { } bundles)
            bundles.Version = folder;
    }

    public override void QuitGame()
    {
        base.QuitGame();
        PlatformHelper.quitGame();
    }

    public override string GetPackageMd5() => PlatformHelper.GetMD5() ?? "";

    public override void CdnUpdate(string delta, string url, string updateDesc, string updateSize, string flag)
    {
        base.CdnUpdate(delta, url, updateDesc, updateSize, flag);
        PlatformHelper.cdnUpdate(delta, url, updateDesc, updateSize, flag);
    }

    /// <summary>The built-in "version.manifest" text ("" when the client ships none).</summary>
    public override string ReadBuiltinVersionText() => FileUtils.ReadStringByResource("version.manifest");

    public override void TimeEventStart(string eventName) => ReportManager.TimeEventStart(eventName);

    public override void TimeEventEnd(string eventName) => ReportManager.TimeEventEnd(eventName);

    public override void Timestamp(string eventName) => ReportManager.Timestamp(eventName);

    public override void TrackKeyValue(string eventName, string key, string value) => ReportManager.TrackKeyValue(eventName, key, value);

    /// <summary>The longest one file download may take (the desktop setting Update:DownloadDeadlineSeconds).</summary>
    public static TimeSpan DownloadDeadline
    {
        get => ClientSession.Current.DownloadDeadline;
        set => ClientSession.Current.DownloadDeadline = value;
    }

    /// <summary>The slowest a file download may go, in bytes per second (Update:MinimumDownloadRate; 0: no floor).</summary>
    public static long MinimumDownloadRate
    {
        get => ClientSession.Current.MinimumDownloadRate;
        set => ClientSession.Current.MinimumDownloadRate = value;
    }

    /// <summary>The hot update's settings from the client's configuration.</summary>
    public static PatchingSettings CreateSettings()
    {
        var settings = new PatchingSettings
        {
            GameMode = (int)GameMain.GameMode,
            UseAssetsBundle = GameMain.UseAssetsBundle,
            ServerUrl = AppConst.ServerUrl,
            EncryptKey = AppConst.EncryptKey,
            ChannelId = AppConst.ServerChannelID,
            ManifestPublicKey = AppConst.ManifestPublicKey,
            PersistentPath = AppConst.AssetBundlePatchDir,
            StreamingAssetsPath = AppConst.AssetBundleDir,
            DownloadDeadline = DownloadDeadline,
            MinimumDownloadRate = MinimumDownloadRate,
        };
        // Emptying persistent storage on a first start keeps the log file this run writes and the
        // analytics SDK's record, which already holds this run's "app_start".
        if (AppFacade.Instance.LogMgr?.LogFileName is { Length: > 0 } logFile)
            settings.KeepFiles.Add(Path.GetFullPath(logFile));
        settings.KeepFiles.Add(Path.GetFullPath(AnalyticsSdk.FilePath));
        return settings;
    }
}
