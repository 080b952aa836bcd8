using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>How a hot-update road ended.</summary>
public enum PatchingOutcome
{
    Running,
    /// <summary>Game mode DEV: review mode off, the finish callback at once.</summary>
    DevMode,
    /// <summary>No version file anywhere: state 17, then the finish callback.</summary>
    NoVersionFile,
    /// <summary>No update screen set: the finish callback.</summary>
    NoScreen,
    /// <summary>The update check failed or was refused: state 10.</summary>
    RequestFailed,
    /// <summary>The game service is down: the server-down panel.</summary>
    ServerDown,
    /// <summary>A new application package is required: the native side takes over.</summary>
    NewPackage,
    /// <summary>No content patch: the local version is published, then the finish callback.</summary>
    NoPatch,
    /// <summary>The server manifest cannot be fetched, verified or read: state 5.</summary>
    ServerManifestMissing,
    /// <summary>Nothing to download: state 8, the server version is published, then the finish callback.</summary>
    NothingToDownload,
    /// <summary>Downloaded after the user confirmed the size: states 4, 6, 8, then the finish callback.</summary>
    DownloadedWithConfirmation,
    /// <summary>Downloaded at once (total size 0): states 6, 8, 17, then the finish callback.</summary>
    DownloadedWithoutConfirmation,
    /// <summary>A file could not be requested or failed its check: state 7, whose button retries.</summary>
    AssetMissing,
    /// <summary>A read failed: state 10.</summary>
    ReadFailed,
    /// <summary>The road was stopped where <see cref="Patching.FaultSeam"/> asked, as a killed process would stop.</summary>
    Interrupted,
}

/// <summary>The points of the download road where a fault seam can stop it.</summary>
public enum PatchingStep
{
    /// <summary>The new version's folder was prepared from the installed one.</summary>
    FolderPrepared,
    /// <summary>Part of a file has been written.</summary>
    MidFile,
    /// <summary>Every file has been downloaded.</summary>
    LastFileDone,
    /// <summary>Just before the manifests are written.</summary>
    BeforeManifests,
    /// <summary>The project manifest is written, the version manifest not yet.</summary>
    BetweenManifests,
}

/// <summary>
/// The hot update: decides the installed content version, asks the update server, downloads the
/// changed files of the server's manifest into persistent storage, records and publishes the new
/// version, then calls the finish callback. Its tasks run across frames; on failures it leaves the
/// user on a state of the update screen.
/// </summary>
public class Patching : Behaviour
{
    public delegate void OnPatchFinished();

    private const string CheckingText = "检查资源中...";
    private const string LocalFilesText = "检查本地文件中...";
    private static bool s_warnedUnsigned;
    private static readonly object[] NoArgs = [];

    private PatchVersion m_LocalVersion = new((string?)null);
    private PatchVersion? m_ServerVersion;
    private PatchList m_LocalList = new();
    private PatchList m_ServerList = new();
    private readonly PatchServerData m_serverData = new();
    private IHotupdateScreen? m_UIScript;
    private float m_fCurUpdateSize;
    private float m_fTotalSize;
    private string m_downloadUrl = "";
    private string m_appOpenUrl = "";
    private OnPatchFinished? m_kPatchCb;
    private bool m_assetsDone;
    // The installed version whose folder the running road copied from; removed once the new one is installed.
    private string? m_pendingFrom;

    /// <summary>Records an unfinished road: the installed version and the one being downloaded.</summary>
    public const string PendingFile = "update.pending";

    /// <summary>
    /// Called at each <see cref="PatchingStep"/> with the file name (or null); true stops the road there
    /// at once, leaving storage exactly as a killed process would. For tests of recovery.
    /// </summary>
    public Func<PatchingStep, string?, bool>? FaultSeam { get; set; }

    private bool StopsAt(PatchingStep step, string? name = null)
    {
        if (FaultSeam?.Invoke(step, name) != true)
            return false;
        Outcome = PatchingOutcome.Interrupted;
        FailureReason = "stopped at " + step;
        return true;
    }

    public string Platform => "Android";
    public string TableFile => PatchFileNames.TableFile;
    public string VersionFile => "version.manifest";
    public string ProjectFile => "project.manifest";

    /// <summary>The settings of the road; set before <see cref="StartPatching"/>.</summary>
    public PatchingSettings Settings { get; set; } = new();

    /// <summary>The managers and platform services the road reports to.</summary>
    public IPatchingHost Host { get; set; } = new PatchingHost();

    public string CheckUpdateUrl => Settings.ServerUrl;

    public string DownloadUrl
    {
        get => m_downloadUrl + Platform + "/";
        set => m_downloadUrl = value ?? "";
    }

    public string AppOpenUrl
    {
        get => m_appOpenUrl;
        set => m_appOpenUrl = value ?? "";
    }

    public string DownloadPath =>
        Path.TrimEndingDirectorySeparator(Settings.PersistentPath.Length > 0 ? Settings.PersistentPath : Application.PersistentDataPath) + "/";

    public IHotupdateScreen? UIScript
    {
        get => m_UIScript;
        set => m_UIScript = value;
    }

    public PatchVersion LocalVersion => m_LocalVersion;
    public PatchVersion? ServerVersion => m_ServerVersion;
    public PatchServerData ServerData => m_serverData;
    public float TotalSize => m_fTotalSize;
    public float CurrentSize => m_fCurUpdateSize;

    /// <summary>How the last road ended (Running while it goes, or while a dialog waits for the user).</summary>
    public PatchingOutcome Outcome { get; private set; }

    /// <summary>Why the last road failed, for the log; null when it did not.</summary>
    public string? FailureReason { get; private set; }

    public void StartPatching(OnPatchFinished? kPatchCb)
    {
        m_kPatchCb = kPatchCb;
        Outcome = PatchingOutcome.Running;
        FailureReason = null;
        if (Settings.GameMode == 0)
        {
            m_UIScript?.SetReview(false);
            Outcome = PatchingOutcome.DevMode;
            m_kPatchCb?.Invoke();
            return;
        }
        StartTask("PatchingEx", PatchingEx());
    }

    public void updateStatus(int state, Action? callback, object[] args) => m_UIScript?.SetState(state, callback, args);

    public static byte[] CombineData(int channelId, string version, int pkgVer, string producVer, string md5) =>
        UpdateExchange.CombineData(channelId, version, pkgVer, producVer, md5);

    public void cdnUpdate(string delta, string url, string updateDesc, string updateSize, string flag) =>
        Host.CdnUpdate(delta, url, updateDesc, updateSize, flag);

    public void serverDown(string noticeDesc) => m_UIScript?.SetServerDown(noticeDesc);

    private void QuitCallback() => StartTask("NetworkErrorCloseApp", NetworkErrorCloseApp());

    private void RetryCallback() => StartTask("Process", Process());

    private IEnumerator NetworkErrorCloseApp()
    {
        Host.QuitGame();
        yield break;
    }

    private void Fail(PatchingOutcome outcome, int state, Action? callback, string reason)
    {
        Outcome = outcome;
        FailureReason = reason;
        // A download that stalled or crawled keeps its part file: the next road resumes it.
        if (outcome != PatchingOutcome.ReadFailed)
            ClearPartFiles();
        PatchFiles.Error("Patching: " + reason);
        updateStatus(state, callback, NoArgs);
    }

    private void Finish(PatchingOutcome outcome)
    {
        Outcome = outcome;
        ClearPartFiles();
        m_kPatchCb?.Invoke();
    }

    /// <summary>
    /// Part files of downloads a killed client never finished: nothing else removes them when a later
    /// road has nothing to fetch under that name. No download runs when a road ends.
    /// </summary>
    private void ClearPartFiles()
    {
        if (!Directory.Exists(DownloadPath))
            return;
        PatchFiles.DeletePartFiles(DownloadPath, recursive: false);
        foreach (string? version in (string?[])[m_LocalVersion.ToString(), m_ServerVersion?.ToString(), m_pendingFrom, ReadPending()?.To])
            if (version is not null && IsVersionFolder(version))
                PatchFiles.DeletePartFiles(DownloadPath + version, recursive: true);
    }

    /// <summary>
    /// An unfinished road: the installed version and the one being downloaded; once every file is in,
    /// <paramref name="Installing"/> holds the version being installed, so that an install cut short is
    /// finished by the next start whatever the server offers then.
    /// </summary>
    private sealed record Pending(string From, string To, PatchVersion? Installing = null);

    /// <summary>The unfinished road recorded in persistent storage, or null.</summary>
    private Pending? ReadPending()
    {
        string path = DownloadPath + PendingFile;
        if (!File.Exists(path))
            return null;
        string[] lines = PatchFiles.ReadStringByFile(path).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length is 2 or 3 && IsVersionFolder(lines[0]) && IsVersionFolder(lines[1]))
        {
            if (lines.Length == 2)
                return new Pending(lines[0], lines[1]);
            if (ReadVersion(lines[2], "pending version record") is { } installing && installing.ToString() == lines[1])
                return new Pending(lines[0], lines[1], installing);
        }
        PatchFiles.Error("Patching: the pending-update record cannot be read; it is dropped");
        PatchFiles.TryDelete(path);
        return null;
    }

    private bool WritePending(Pending p) =>
        PatchFiles.WriteStringByFile(DownloadPath + PendingFile,
            p.From + "\n" + p.To + "\n" + (p.Installing is null ? "" : p.Installing.SaveStream() + "\n"));

    /// <summary>
    /// Finishes an install that a killed client left between its first step and "version.manifest": the
    /// files were all in, so the install goes on from where it stopped (each of its steps can run again).
    /// Without this the table and the project manifest of the new version sit beside the old version file.
    /// </summary>
    private void FinishInterruptedInstall()
    {
        if (ReadPending() is not { Installing: { } version } p)
            return;
        string recorded = ReadVersion(PatchFiles.ReadStringByFile(DownloadPath + VersionFile), "installed version file")?.ToString() ?? "";
        if (recorded != p.From && recorded != p.To)
        {
            PatchFiles.TryDelete(DownloadPath + PendingFile);
            return;
        }
        PatchFiles.Log("Patching: finishing the interrupted install of version " + p.To);
        var list = new PatchList();
        try
        {
            list.InitFromFile(DownloadPath + ProjectFile);
        }
        catch (PatchFormatException e)
        {
            // The project manifest only records what was downloaded; the next road compares against it.
            PatchFiles.Error("Patching: the installed project manifest cannot be read (" + e.Message + "); it is left as it is");
            list = null;
        }
        InstallVersion(version, list, p);
    }

    private static bool IsVersionFolder(string name) =>
        PatchFileNames.IsSafeRelative(name, out string folder, out _) && !folder.Contains('/') && folder == name;

    /// <summary>
    /// Settles what an earlier road left: once its version is the installed one, the folder it copied
    /// from is removed; a record that matches neither version is dropped.
    /// </summary>
    private void SettlePending()
    {
        if (ReadPending() is not { } p)
            return;
        string installed = m_LocalVersion.ToString();
        if (p.To == installed)
        {
            if (p.From != installed)
                PatchFiles.DeleteFolder(DownloadPath + p.From);
            PatchFiles.TryDelete(DownloadPath + PendingFile);
        }
        else if (p.From != installed)
        {
            PatchFiles.TryDelete(DownloadPath + PendingFile);
        }
    }

    /// <summary>
    /// Makes the new version's folder from the installed one while leaving the installed folder whole,
    /// so that a road cut short at any point still has a complete installed version to publish. The
    /// unchanged files carry over as copies; the installed folder goes once the new version is written.
    /// Files already downloaded for another unfinished target carry over to this one (the installed
    /// manifest records them).
    /// </summary>
    private IEnumerator PrepareVersionFolder()
    {
        string from = m_LocalVersion.ToString(), to = m_ServerVersion!.ToString();
        Pending? earlier = ReadPending();
        bool Prepare()
        {
            if (earlier is not null && earlier.To != to && earlier.To != from && IsVersionFolder(earlier.To))
                PatchFiles.MoveDirectory(DownloadPath + earlier.To, DownloadPath + to);
            if (!PatchFiles.WriteStringByFile(DownloadPath + PendingFile, from + "\n" + to + "\n"))
                return false;
            return from == to || !IsVersionFolder(from) || PatchFiles.CopyDirectory(DownloadPath + from, DownloadPath + to);
        }
        // Copying folders goes to a worker; with nothing to copy or move the record is written at once.
        bool heavy = (earlier is not null && earlier.To != to && earlier.To != from) || (from != to && Directory.Exists(DownloadPath + from));
        if (!heavy)
        {
            m_pendingFrom = Prepare() ? from : null;
            yield break;
        }
        Task<bool> work = Task.Run(Prepare);
        while (!work.IsCompleted)
            yield return null;
        m_pendingFrom = work.IsCompletedSuccessfully && work.Result ? from : null;
    }

    private IEnumerator PatchingEx()
    {
        updateStatus(UpdateScreenStates.Text, null, [CheckingText, 0]);
        yield return null;

        string versionContent = "", projectContent = "";
        if (Settings.UseAssetsBundle)
        {
            // Both reads start together; each is taken in its turn.
            Task<string?> read = ReadShippedAsync(VersionFile);
            Task<string?> readProject = ReadShippedAsync(ProjectFile);
            while (!read.IsCompleted)
                yield return null;
            if (read.Result is { } version)
                versionContent = version;
            else
                Host.Log("Patching.PatchingEx: streaming version file not found");

            read = readProject;
            while (!read.IsCompleted)
                yield return null;
            if (read.Result is { } project)
                projectContent = project;
            else
                Host.Log("Patching.PatchingEx: streaming project file not found");
        }

        FinishInterruptedInstall();
        if (CheckLocalVersion(versionContent, projectContent, out bool copy))
        {
            if (copy)
            {
                PatchFiles.SafeDeleteDirectory(DownloadPath, KeptByReset());
                PatchFiles.WriteStringByFile(DownloadPath + ProjectFile, projectContent);
                PatchFiles.WriteStringByFile(DownloadPath + VersionFile, m_LocalVersionText ?? versionContent);
            }
            StartTask("Process", Process());
            yield return null;
        }
        else
        {
            Host.SetBundleVersion(m_LocalVersion.ToString());
            updateStatus(UpdateScreenStates.Text, null, [LocalFilesText, 25]);
            yield return null;
            Finish(PatchingOutcome.NoVersionFile);
            yield return null;
        }
    }

    /// <summary>
    /// What emptying persistent storage keeps: the files of the settings, and the stored preferences
    /// (the player's sound, login and language choices) with their temporary and set-aside copies,
    /// which share the folder but belong to no content version.
    /// </summary>
    private List<string> KeptByReset()
    {
        var keep = new List<string>(Settings.KeepFiles);
        try
        {
            if (Directory.Exists(DownloadPath))
                keep.AddRange(Directory.EnumerateFiles(DownloadPath, Prefs.FileName + "*"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PatchFiles.Error("Patching: cannot list the stored preferences in \"" + DownloadPath + "\": " + e.Message);
        }
        return keep;
    }

    /// <summary>The text of the shipped version file that was chosen (the built-in one when the shipped file is unreadable).</summary>
    private string? m_LocalVersionText;

    private Task<string?> ReadShippedAsync(string name)
    {
        string folder = Settings.StreamingAssetsPath.Length > 0 ? Settings.StreamingAssetsPath : Application.StreamingAssetsPath;
        string path = Path.Combine(folder, name);
        return Task.Run(() =>
        {
            try
            {
                return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (string?)null;
            }
        });
    }

    /// <summary>
    /// Chooses the installed version: the shipped one when persistent storage holds an older one (then
    /// <paramref name="bCopyCommontable"/> is true and storage is reset), else the persistent one. False
    /// when no version text exists anywhere. An unreadable version text counts as none.
    /// </summary>
    public bool CheckLocalVersion(string versionStreamingContent, string projectStreamingContent, out bool bCopyCommontable)
    {
        bCopyCommontable = false;
        m_LocalVersionText = null;
        PatchVersion? shipped = ReadVersion(versionStreamingContent, "shipped version file");
        if (shipped is null)
        {
            versionStreamingContent = Host.ReadBuiltinVersionText();
            shipped = ReadVersion(versionStreamingContent, "built-in version text");
            if (shipped is null)
                versionStreamingContent = "";
        }
        string persistentContent = PatchFiles.ReadStringByFile(DownloadPath + VersionFile);
        PatchVersion? installed = ReadVersion(persistentContent, "installed version file");
        if (installed is null)
            persistentContent = "";
        if (versionStreamingContent.Length == 0 && persistentContent.Length == 0)
            return false;
        shipped ??= PatchVersion.Empty;
        installed ??= PatchVersion.Empty;
        if (versionStreamingContent.Length == 0)
            shipped = PatchVersion.Empty;
        if (persistentContent.Length == 0)
            installed = PatchVersion.Empty;
        if (installed.Compare(shipped) < 0)
        {
            m_LocalVersion = shipped;
            m_LocalVersionText = versionStreamingContent;
            bCopyCommontable = true;
        }
        else
        {
            m_LocalVersion = installed;
        }
        return true;
    }

    /// <summary>The version of a text; null (logged) when the text is empty or unreadable.</summary>
    private static PatchVersion? ReadVersion(string? text, string what)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            var v = new PatchVersion(text);
            if (v.IsWellFormed)
                return v;
            PatchFiles.Error("Patching: the " + what + " has a version that is not numbers; it is ignored");
        }
        catch (PatchFormatException e)
        {
            PatchFiles.Error("Patching: the " + what + " cannot be read (" + e.Message + "); it is ignored");
        }
        return null;
    }

    private IEnumerator Process()
    {
        Outcome = PatchingOutcome.Running;
        FailureReason = null;
        if (m_UIScript is null)
        {
            Finish(PatchingOutcome.NoScreen);
            yield break;
        }
        Host.Log("Patching Process");
        SettlePending();
        string md5 = Host.GetPackageMd5() ?? "";
        updateStatus(UpdateScreenStates.Download_Version, null, NoArgs);

        byte[] body = UpdateExchange.Encipher(
            CombineData(Settings.ChannelId, m_LocalVersion.LargeVersion, m_LocalVersion.SmallVersion, m_LocalVersion.ProductVersion, md5),
            Settings.EncryptKey);
        Task<FetchResult> post = UpdateExchange.PostAsync(CheckUpdateUrl.TrimEnd('/') + "/getUpdateInfo", body, Settings.RequestTimeout);
        while (!post.IsCompleted)
            yield return null;
        FetchResult answer = post.Result;
        if (!answer.Ok)
        {
            Fail(PatchingOutcome.RequestFailed, UpdateScreenStates.Network_Error, QuitCallback, "update check failed: " + answer.Error);
            yield break;
        }
        string? text = UpdateExchange.Decipher(answer.Body!, Settings.EncryptKey, out string decipherError);
        if (text is null)
        {
            Fail(PatchingOutcome.RequestFailed, UpdateScreenStates.Network_Error, QuitCallback, "update answer refused: " + decipherError);
            yield break;
        }
        string? initError = null;
        try
        {
            m_serverData.Init(text);
        }
        catch (PatchFormatException e)
        {
            initError = e.Message;
        }
        yield return null;

        m_UIScript?.SetReview(m_serverData.Sh == 1);
        if (initError is not null)
        {
            Fail(PatchingOutcome.RequestFailed, UpdateScreenStates.Network_Error, QuitCallback, "update answer refused: " + initError);
            yield break;
        }
        if (m_serverData.Code != 200)
        {
            Fail(PatchingOutcome.RequestFailed, UpdateScreenStates.Network_Error, QuitCallback, "update server refused the check with code " + m_serverData.Code);
            yield break;
        }
        if (m_serverData.ServerStatus == 0)
        {
            Outcome = PatchingOutcome.ServerDown;
            StartTask("ServerDown", ServerDown());
            yield break;
        }

        var serverVersion = new PatchVersion(m_serverData.Version ?? "", m_serverData.PkgVer, m_serverData.ProducVer ?? "");
        if (!serverVersion.IsWellFormed || !PatchFileNames.IsSafeRelative(serverVersion.ToString(), out string folderName, out _)
            || folderName.Contains('/'))
        {
            Fail(PatchingOutcome.RequestFailed, UpdateScreenStates.Network_Error, QuitCallback,
                "update answer refused: the server version \"" + m_serverData.Version + "\" does not name a version folder");
            yield break;
        }
        m_ServerVersion = serverVersion;
        m_appOpenUrl = m_serverData.Url ?? "";
        m_downloadUrl = m_serverData.PkgUrl ?? "";

        if (m_serverData.Has == 1)
        {
            Outcome = PatchingOutcome.NewPackage;
            StartTask("FullUpdateFromChannel", FullUpdateFromChannel());
            yield break;
        }
        if (m_serverData.HasPkg == 1)
        {
            yield return PrepareVersionFolder();
            if (m_pendingFrom is null)
            {
                Fail(PatchingOutcome.AssetMissing, UpdateScreenStates.Asset_Miss, RetryCallback,
                    "the folder of version " + m_ServerVersion + " cannot be prepared");
                yield break;
            }
            if (StopsAt(PatchingStep.FolderPrepared))
                yield break;
            yield return DownloadPatchFiles();
            yield break;
        }

        Host.Log("No Need Update");
        Host.PublishVersion(m_LocalVersion);
        updateStatus(UpdateScreenStates.Text, null, [LocalFilesText, 25]);
        yield return null;
        Finish(PatchingOutcome.NoPatch);
        yield return null;
    }

    private IEnumerator ServerDown()
    {
        serverDown(m_serverData.NoticeDesc ?? "");
        yield return null;
    }

    private IEnumerator FullUpdateFromChannel()
    {
        cdnUpdate(m_serverData.Delta ?? "", m_serverData.Url ?? "", m_serverData.UpdateDesc ?? "", m_serverData.UpdateSize ?? "", "1");
        yield return null;
    }

    private IEnumerator DownloadPatchFiles()
    {
        m_LocalList = new PatchList { FileName = DownloadPath + ProjectFile };
        try
        {
            m_LocalList.Init(PatchFiles.ReadStringByFile(m_LocalList.FileName));
        }
        catch (PatchFormatException e)
        {
            PatchFiles.Error("Patching: the installed project manifest cannot be read (" + e.Message + "); every file is fetched again");
            m_LocalList = new PatchList { FileName = DownloadPath + ProjectFile };
            m_LocalList.Init("");
        }

        m_fTotalSize = 0;
        Task<FetchResult> get = UpdateExchange.GetAsync(DownloadUrl + ProjectFile, Settings.RequestTimeout);
        // The signature is fetched alongside the manifest, so that checking it costs no frames of its own.
        Task<FetchResult>? sig = Settings.ManifestPublicKey.Length > 0
            ? UpdateExchange.GetAsync(DownloadUrl + ProjectFile + ManifestSignature.FileSuffix, Settings.RequestTimeout)
            : null;
        while (!get.IsCompleted)
            yield return null;
        FetchResult manifest = get.Result;
        if (!manifest.Ok)
        {
            Host.TrackKeyValue("patch_event", "error", manifest.HttpError ? "filemiss" : "neterror");
            Fail(PatchingOutcome.ServerManifestMissing, UpdateScreenStates.DiffFile_Miss, QuitCallback, "server manifest: " + manifest.Error);
            yield break;
        }

        if (sig is not null)
        {
            while (!sig.IsCompleted)
                yield return null;
            string? problem = CheckSignature(manifest.Body!, sig.Result);
            if (problem is not null)
            {
                Fail(PatchingOutcome.ServerManifestMissing, UpdateScreenStates.DiffFile_Miss, QuitCallback, "server manifest refused: " + problem);
                yield break;
            }
        }
        else if (!s_warnedUnsigned)
        {
            s_warnedUnsigned = true;
            PatchFiles.Error("Patching: no manifest-signing key is configured; downloaded content is checked by md5 only");
        }

        var serverList = new PatchList();
        string? listError = null;
        try
        {
            serverList.Init(new UTF8Encoding(false, true).GetString(manifest.Body!));
        }
        catch (Exception e) when (e is PatchFormatException or DecoderFallbackException)
        {
            listError = e.Message;
        }
        if (listError is not null)
        {
            Fail(PatchingOutcome.ServerManifestMissing, UpdateScreenStates.DiffFile_Miss, QuitCallback, "server manifest refused: " + listError);
            yield break;
        }
        m_ServerList = serverList;
        yield return null;

        m_fCurUpdateSize = 0;
        List<string> updateList = m_LocalList.Compare(m_ServerList, out m_fTotalSize);
        string savePath = DownloadPath + m_ServerVersion!.ToString() + "/";
        foreach (string name in updateList)
        {
            if (!PatchFileNames.TryResolve(name, savePath, DownloadPath, out _, out string nameError))
            {
                Fail(PatchingOutcome.ServerManifestMissing, UpdateScreenStates.DiffFile_Miss, QuitCallback, "server manifest refused: " + nameError);
                yield break;
            }
        }

        if (updateList.Count == 0)
        {
            updateStatus(UpdateScreenStates.Download_End, null, NoArgs);
            yield return null;
            if (!CommitVersion())
                yield break;
            yield return null;
            updateStatus(UpdateScreenStates.Text, null, [LocalFilesText, 25]);
            yield return null;
            Finish(PatchingOutcome.NothingToDownload);
            yield break;
        }
        if (m_fTotalSize > 0)
        {
            updateStatus(UpdateScreenStates.Download_DiffFile, () => StartTask("DownloadAssets", DownloadAssets(updateList, false)), [m_fTotalSize]);
            yield break;
        }

        yield return DownloadAssets(updateList, true);
        if (!m_assetsDone)
            yield break;
        Host.TimeEventEnd("patch_download");
        Host.Timestamp("patch_download_end");
        updateStatus(UpdateScreenStates.Download_End, null, NoArgs);
        yield return null;
        if (!CommitVersion())
            yield break;
        yield return null;
        updateStatus(UpdateScreenStates.Text, null, [LocalFilesText, 25]);
        yield return null;
        Finish(PatchingOutcome.DownloadedWithoutConfirmation);
    }

    /// <summary>Null when the manifest carries a valid signature under the configured key, else the reason.</summary>
    private string? CheckSignature(byte[] manifest, FetchResult signature)
    {
        if (!signature.Ok)
            return "its signature cannot be fetched (" + signature.Error + ")";
        using ECDsa? key = ManifestSignature.LoadPublicKey(Settings.ManifestPublicKey, out string keyError);
        if (key is null)
            return keyError;
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(signature.Body!);
        }
        catch (DecoderFallbackException)
        {
            return "its signature is not text";
        }
        return ManifestSignature.Verify(manifest, text, key) ? null : "its signature does not match";
    }

    private IEnumerator DownloadAssets(List<string> fileList, bool onOnce)
    {
        m_assetsDone = false;
        Outcome = PatchingOutcome.Running;
        Host.TimeEventStart("patch_download");
        Host.Timestamp("patch_download_start");
        string version = m_ServerVersion!.ToString();
        string savePath = DownloadPath + version + "/";
        float tempTime = Time.RealtimeSinceStartup;
        float tempSize = 0, secondSize = 0;

        // Every file is resolved first; the downloads then run back to back off the main thread, and each
        // frame takes the results that are in, so that a road of many files is not paced by the frame rate.
        var planned = new List<PatchDownloadQueue.Item>(fileList.Count);
        var entries = new List<PatchData>(fileList.Count);
        string? refusal = null;
        foreach (string name in fileList)
        {
            Host.Log("AAAAA" + name);
            if (!m_ServerList.PatchDataList.TryGetValue(name, out PatchData? entry)
                || !PatchFileNames.TryResolve(name, savePath, DownloadPath, out PatchFileNames.Resolved file, out string nameError)
                || !UpdateExchange.TryUri(DownloadUrl + version + "/" + file.UrlPath, out Uri? url, out nameError))
            {
                refusal = "cannot request \"" + name + "\"";
                break;
            }
            try
            {
                Directory.CreateDirectory(file.Folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refusal = "cannot create \"" + file.Folder + "\": " + e.Message;
                break;
            }
            // The table lives outside the version folder; it waits in the new folder until the version is written.
            string target = IsOutside(file.TargetPath, savePath) ? savePath + TableFile : file.TargetPath;
            planned.Add(new PatchDownloadQueue.Item(name, url!, target, entry.MD5));
            entries.Add(entry);
        }
        Func<string, bool>? stopMidFile = FaultSeam is null ? null : name => FaultSeam(PatchingStep.MidFile, name);
        PatchDownloadQueue queue = PatchDownloadQueue.Start(planned, Settings, stopMidFile);
        // The files that came in during a frame are recorded in the installed manifest once, before the frame
        // ends: a killed client then fetches at most those again.
        bool unsaved = false;
        void SaveRecords()
        {
            if (unsaved)
                m_LocalList.Save(null);
            unsaved = false;
        }

        for (int index = 0; index < planned.Count; index++)
        {
            string name = planned[index].Name;
            PatchDownload? download;
            while ((download = queue.Started(index)) is null)
            {
                SaveRecords();
                yield return null;
            }
            long reported = 0;
            while (true)
            {
                bool done = download.IsDone;
                long received = download.Received;
                if (received > reported)
                {
                    float n = PatchList.Megabytes(received - reported);
                    m_fCurUpdateSize += n;
                    tempSize += n;
                    float now = Time.RealtimeSinceStartup;
                    if (now - tempTime > 1f)
                    {
                        secondSize = tempSize;
                        tempSize = 0;
                        tempTime = now;
                    }
                    updateStatus(UpdateScreenStates.Download_Asset, null, [m_fTotalSize, m_fCurUpdateSize, 1, secondSize]);
                    Host.Log("Read Length " + (received - reported));
                    reported = received;
                }
                if (done)
                    break;
                SaveRecords();
                yield return null;
            }

            if (download.Result != PatchDownloadResult.Done)
            {
                // The road ends once the file started after this one has stopped and left storage as it was.
                queue.Stop();
                SaveRecords();
                while (!queue.Settled)
                    yield return null;
            }
            switch (download.Result)
            {
                case PatchDownloadResult.Abandoned:
                    Outcome = PatchingOutcome.Interrupted;
                    FailureReason = "stopped at " + PatchingStep.MidFile;
                    yield break;
                case PatchDownloadResult.Done:
                    m_LocalList.Update(name, entries[index], save: false);
                    unsaved = true;
                    fileList.RemoveAt(0);
                    break;
                case PatchDownloadResult.ReadFailed:
                    Fail(PatchingOutcome.ReadFailed, UpdateScreenStates.Network_Error, QuitCallback, "\"" + name + "\": " + download.Error);
                    yield break;
                default:
                    Fail(PatchingOutcome.AssetMissing, UpdateScreenStates.Asset_Miss, RetryCallback, "\"" + name + "\": " + download.Error);
                    yield break;
            }
        }

        SaveRecords();
        if (refusal is not null)
        {
            Fail(PatchingOutcome.AssetMissing, UpdateScreenStates.Asset_Miss, RetryCallback, refusal);
            yield break;
        }
        if (StopsAt(PatchingStep.LastFileDone))
            yield break;
        m_assetsDone = true;
        if (onOnce)
            yield break;
        Host.TimeEventEnd("patch_download");
        Host.Timestamp("patch_download_end");
        updateStatus(UpdateScreenStates.Download_End, null, NoArgs);
        yield return null;
        if (!CommitVersion())
            yield break;
        yield return null;
        Finish(PatchingOutcome.DownloadedWithConfirmation);
    }

    /// <summary>Writes the server version to "version.manifest" and publishes it.</summary>
    public void UpdateVersionFile() => CommitVersion();

    /// <summary>
    /// Installs the downloaded version: the pending record notes the install first, then the waiting
    /// table moves into place, the project manifest's header takes the new version, and last
    /// "version.manifest" is written, which is the moment the new version becomes the installed one.
    /// Then the folder it was copied from goes. False when a fault seam stopped it or the version file
    /// could not be written (the old version stays installed until the next start finishes the install).
    /// </summary>
    private bool CommitVersion()
    {
        if (m_ServerVersion is null)
            return true;
        if (StopsAt(PatchingStep.BeforeManifests))
            return false;
        string version = m_ServerVersion.ToString();
        Pending? pending = ReadPending();
        if (pending is { } p && p.To == version && !WritePending(p with { Installing = m_ServerVersion }))
        {
            Fail(PatchingOutcome.AssetMissing, UpdateScreenStates.Asset_Miss, RetryCallback, "the pending-update record cannot be written");
            return false;
        }
        switch (InstallVersion(m_ServerVersion, m_LocalList, pending))
        {
            case null:
                return false;
            case false:
                Fail(PatchingOutcome.AssetMissing, UpdateScreenStates.Asset_Miss, RetryCallback, "the version file cannot be written");
                return false;
        }
        Host.PublishVersion(m_ServerVersion);
        m_pendingFrom = null;
        return true;
    }

    /// <summary>
    /// The steps of an install after the pending record notes it; each may run again after a kill.
    /// True when the version file was written, false when it could not be, null when a fault seam stopped it.
    /// <paramref name="pending"/> is the unfinished road as the caller read it; it is cleared once the version is in.
    /// </summary>
    private bool? InstallVersion(PatchVersion version, PatchList? list, Pending? pending)
    {
        string name = version.ToString();
        string staged = DownloadPath + name + "/" + TableFile;
        if (File.Exists(staged))
        {
            try
            {
                File.Move(staged, DownloadPath + TableFile, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PatchFiles.Error("Patching: the downloaded table cannot be put in place: " + e.Message);
            }
        }
        if (list?.Version is not null && list.FileName.Length > 0)
        {
            list.SetVersion(version);
            list.Save(null);
        }
        if (StopsAt(PatchingStep.BetweenManifests))
            return null;
        if (!PatchFiles.WriteStringByFile(DownloadPath + VersionFile, version.SaveStream()))
            return false;
        if (pending is { } p && p.To == name)
        {
            if (p.From != name)
                PatchFiles.DeleteFolder(DownloadPath + p.From);
            PatchFiles.TryDelete(DownloadPath + PendingFile);
        }
        return true;
    }

    private static bool IsOutside(string path, string folder) =>
        !Path.GetFullPath(path).StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal);
}
