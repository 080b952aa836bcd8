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

    public void ScreenLog(string text) => m_strScreenMsg = text ?? "";

    public void ClearScreenLog() => m_strScreenMsg = "";

    protected override void Update()
    {
        LogManager? log = AppFacade.Instance.LogMgr;
        if (log is not null)
            log.LogEnable = m_Enable;
    }
}
