using Engine;

/// <summary>
/// The hot update's host in the running client: versions go to the bundle and resource managers, lines
/// to the log manager, and the application ends through the engine. The native package hash, the
/// full-package hand-over and the analytics timers belong to the platform services; until they exist
/// their calls are only logged.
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

    public override void Log(string text)
    {
        if (AppFacade.Instance.LogMgr is { } log)
            log.Log(text);
        else
            base.Log(text);
    }

    public override void QuitGame()
    {
        base.QuitGame();
        Application.Quit();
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
        };
        // Emptying persistent storage on a first start keeps the log file this run writes.
        if (AppFacade.Instance.LogMgr?.LogFileName is { Length: > 0 } logFile)
            settings.KeepFiles.Add(Path.GetFullPath(logFile));
        return settings;
    }
}
