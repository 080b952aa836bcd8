using Engine;

/// <summary>
/// Stands in for the update screen of the first scene until the real one exists: it writes every
/// state to the log, keeps the last state with its arguments and dialog action, and confirms the
/// download-size question by itself on the next frame when <see cref="autoConfirmDownload"/> is set,
/// so that an unattended run finishes its update.
/// </summary>
public class StartupScreenPlaceholder : Behaviour, IHotupdateScreen, ISdkStartScreen
{
    private static readonly string[] StateNames =
    [
        "Updating", "Server_Check", "Download_Version", "Version_Miss", "Download_DiffFile", "DiffFile_Miss",
        "Download_Asset", "Asset_Miss", "Download_End", "FullUpdateFromChannel", "Network_Error",
        "Download_ObbExpand", "Default", "Network_Error_Retry", "Exit_Game", "FullUpdateIOS", "ResError", "Text",
    ];

    /// <summary>Confirms state 4 (the download size) on the next frame.</summary>
    public bool autoConfirmDownload = true;

    private Action? m_pending;

    public string m_Desc { get; set; } = "";

    public int LastState { get; private set; } = -1;
    public Action? LastCallback { get; private set; }
    public object[] LastArgs { get; private set; } = [];
    public bool? Review { get; private set; }
    public string? ServerDownNotice { get; private set; }

    public static string StateName(int state) =>
        state >= 0 && state < StateNames.Length ? StateNames[state] : state.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetState(int state, Action? callback, object[] args)
    {
        LastState = state;
        LastCallback = callback;
        LastArgs = args ?? [];
        string line = "Patching State  is:--------- " + StateName(state);
        if (state == UpdateScreenStates.Text && LastArgs.Length > 0)
            line += " " + LastArgs[0] + (LastArgs.Length > 1 ? " " + LastArgs[1] + "%" : "");
        else if (state == UpdateScreenStates.Default && m_Desc.Length > 0)
            line += " " + m_Desc;
        Log(line);
        if (state == UpdateScreenStates.Download_DiffFile && autoConfirmDownload && callback is not null)
            m_pending = callback;
    }

    public void SetDescription(string text) => m_Desc = text ?? "";

    public void SetState(int state, Action? callback) => SetState(state, callback, []);

    public void SetReview(bool review) => Review = review;

    public void SetServerDown(string noticeDesc)
    {
        ServerDownNotice = noticeDesc;
        Log("Server down: " + noticeDesc);
    }

    protected override void Update()
    {
        if (m_pending is not { } action)
            return;
        m_pending = null;
        Log("Download confirmed");
        action();
    }

    private static void Log(string line)
    {
        if (AppFacade.Instance.LogMgr is { } log)
            log.Log(line);
        else
            AppConsole.Info(line);
    }
}
