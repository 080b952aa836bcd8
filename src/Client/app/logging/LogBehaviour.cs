using Engine;

/// <summary>The on-screen display of the latest critical line; shown only when registered as a manager.</summary>
public class LogBehaviour : Manager
{
    public const int FontSize = 20;

    private volatile string m_strScreenMsg = "";
    private bool m_ScreenEnable = true;
    private bool m_Enable = true;

    public bool ScreenEnable
    {
        get => m_ScreenEnable;
        set => m_ScreenEnable = value;
    }

    public bool Enable
    {
        get => m_Enable;
        set => m_Enable = value;
    }

    public string ScreenMessage => m_strScreenMsg;

    /// <summary>The label text the display draws.</summary>
    public string ScreenLabel => "<color=red>" + m_strScreenMsg + "</color>";

    /// <summary>The message as the label draws it: in red, without the tags of the line itself.</summary>
    private volatile string m_strScreenPlain = "";

    public void ScreenLog(string text)
    {
        m_strScreenMsg = text ?? "";
        m_strScreenPlain = ImmediateGui.PlainText(m_strScreenMsg);
    }

    public void ClearScreenLog()
    {
        m_strScreenMsg = "";
        m_strScreenPlain = "";
    }

    private ImmediateGuiHook? m_kGui;

    protected override void OnEnable() => (m_kGui ??= new ImmediateGuiHook(OnGUI)).Attach();

    protected override void OnDisable() => m_kGui?.Detach();

    /// <summary>The label <see cref="ScreenLabel"/> says: the message in red, from (10, 10) over the screen.</summary>
    private void OnGUI()
    {
        ImmediateGui? gui = m_kGui?.Gui;
        if (gui is null || !m_ScreenEnable)
            return;
        gui.Label(new Rect(10, 10, Screen.Width, Screen.Height - 10), m_strScreenPlain, Color.red, FontSize, GuiAnchor.UpperLeft);
    }

    protected override void Update()
    {
        LogManager? log = AppFacade.Instance.LogMgr;
        if (log is not null)
            log.LogEnable = m_Enable;
    }
}
