using System.Collections;
using Engine;

/// <summary>
/// The update screen as an unattended run drives it: every call goes to the real screen, and the
/// download-size question (state 4) is confirmed by itself on the next frame, as if the player had
/// pressed its button. Only a run that asks for it (the smoke run) uses it; players always answer
/// the question themselves.
/// </summary>
public sealed class UnattendedUpdateScreen : IStartupScreen, ISdkStartScreen
{
    private readonly HotupdateUI m_screen;
    private readonly Behaviour m_runner;

    public UnattendedUpdateScreen(HotupdateUI screen, Behaviour runner)
    {
        m_screen = screen ?? throw new ArgumentNullException(nameof(screen));
        m_runner = runner ?? throw new ArgumentNullException(nameof(runner));
    }

    public HotupdateUI Screen => m_screen;

    /// <summary>True from the download-size question until its answer: the open dialog waits for nobody.</summary>
    public bool Answering { get; private set; }

    public void SetState(int state, Action? callback, object[] args)
    {
        m_screen.SetState(state, callback, args);
        if (state == UpdateScreenStates.Download_DiffFile && callback is not null && EngineObject.IsAlive(m_runner) && m_runner.IsActiveAndEnabled)
        {
            Answering = true;
            m_runner.StartTask("UnattendedDownloadConfirm", Confirm(callback));
        }
    }

    private IEnumerator Confirm(Action callback)
    {
        yield return null;
        EngineConsole.Log("The download is confirmed by the unattended-run setting");
        m_screen.m_Dialog?.SetActive(false);
        Answering = false;
        callback();
    }

    public void SetReview(bool review) => m_screen.SetReview(review);

    public void SetServerDown(string noticeDesc) => m_screen.SetServerDown(noticeDesc);

    public string m_Desc
    {
        get => ((IStartupScreen)m_screen).m_Desc;
        set => ((IStartupScreen)m_screen).m_Desc = value;
    }

    public void SetDescription(string text) => ((ISdkStartScreen)m_screen).SetDescription(text);

    public void SetState(int state, Action? callback) => SetState(state, callback, []);
}
