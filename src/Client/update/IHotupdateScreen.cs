/// <summary>The update screen's state numbers.</summary>
public static class UpdateScreenStates
{
    public const int Updating = 0;
    public const int Server_Check = 1;
    public const int Download_Version = 2;
    public const int Version_Miss = 3;
    public const int Download_DiffFile = 4;
    public const int DiffFile_Miss = 5;
    public const int Download_Asset = 6;
    public const int Asset_Miss = 7;
    public const int Download_End = 8;
    public const int FullUpdateFromChannel = 9;
    public const int Network_Error = 10;
    public const int Download_ObbExpand = 11;
    public const int Default = 12;
    public const int Network_Error_Retry = 13;
    public const int Exit_Game = 14;
    public const int FullUpdateIOS = 15;
    public const int ResError = 16;
    public const int Text = 17;
}

/// <summary>
/// What the hot update needs of the update screen. The screen component implements it.
/// </summary>
public interface IHotupdateScreen
{
    /// <summary>
    /// Shows a state (<see cref="UpdateScreenStates"/>). <paramref name="callback"/> is the action of the
    /// state's confirm button (null: none). Arguments by state: 4 [total MB]; 6 [total MB, received MB,
    /// 1, MB received in the last second] (floats and the int 1); 17 [text, whole percent].
    /// </summary>
    void SetState(int state, Action? callback, object[] args);

    /// <summary>Store-review mode on or off, from the update server's answer.</summary>
    void SetReview(bool review);

    /// <summary>The server-down panel with the server's notice; its button ends the application.</summary>
    void SetServerDown(string noticeDesc);
}

/// <summary>
/// What the hot update needs of the managers and platform services around it. The start-up gives an
/// implementation that forwards to the bundle and resource managers, the log manager, the native
/// platform bridge and the analytics forwarding; <see cref="PatchingHost"/> is one that only logs.
/// </summary>
public interface IPatchingHost
{
    /// <summary>
    /// Publishes the settled content version: the bundle manager's version folder becomes
    /// <c>version.ToString()</c> and the resource manager's large, small and product versions its own.
    /// </summary>
    void PublishVersion(PatchVersion version);

    /// <summary>Sets only the bundle manager's version folder (when no version file exists anywhere).</summary>
    void SetBundleVersion(string folder);

    /// <summary>An information line of the log manager.</summary>
    void Log(string text);

    /// <summary>The MD5 text of the installed application package as the native side reports it.</summary>
    string GetPackageMd5();

    /// <summary>Hands a full-package update to the native side.</summary>
    void CdnUpdate(string delta, string url, string updateDesc, string updateSize, string flag);

    /// <summary>Ends the application.</summary>
    void QuitGame();

    /// <summary>The built-in text resource that stands in for the shipped "version.manifest" ("" when none).</summary>
    string ReadBuiltinVersionText();

    void TimeEventStart(string eventName);
    void TimeEventEnd(string eventName);
    void Timestamp(string eventName);
    void TrackKeyValue(string eventName, string key, string value);
}

/// <summary>A host that logs every call to the hot update's log and publishes nowhere; a base for real ones.</summary>
public class PatchingHost : IPatchingHost
{
    public virtual void PublishVersion(PatchVersion version)
    {
        PatchFiles.Log("Content version " + version + " (product " + version.ProductVersion + ")");
    }

    public virtual void SetBundleVersion(string folder) => PatchFiles.Log("Content version folder " + folder);

    public virtual void Log(string text) => PatchFiles.Log(text);

    public virtual string GetPackageMd5() => "";

    public virtual void CdnUpdate(string delta, string url, string updateDesc, string updateSize, string flag) =>
        PatchFiles.Log("cdnUpdate: " + url);

    public virtual void QuitGame() => PatchFiles.Log("quitGame");

    public virtual string ReadBuiltinVersionText() => "";

    public virtual void TimeEventStart(string eventName) { }
    public virtual void TimeEventEnd(string eventName) { }
    public virtual void Timestamp(string eventName) { }
    public virtual void TrackKeyValue(string eventName, string key, string value) { }
}
