/*
 * Runs the scene change without an Out phase, by replacing the base's DoTransition with a shorter
 * sequence. It clears the attached UI unless told not to, lets Process start DoProgress, loads the
 * scene and ends. DoProgress turns activation on once both a bar and the load operation are there.
 */
using System.Collections;
using Engine;

/// <summary>A transition that starts in its Hold phase and never calls the prepare function.</summary>
public class SceneTransitionNoFade : SceneTransition
{
    public GameObject? m_kProgressBar;

    public override IEnumerator DoTransition()
    {
        m_kState = TransitionState.Hold;
        yield return null;
        if (!m_DontRemoveUIAttach)
            AppFacade.Instance.SendCommand(NotiConst.REMOVE_UIATTACH);
        yield return null;
        while (Process(0f))
            yield return null;
        yield return LoadScene();
        m_kState = TransitionState.In;
        // SignalsEnd is not overridden here, so this wait passes at once whatever the activation
        // flag says.
        while (HoldsIn())
            yield return null;
        End();
    }

    public override bool Process(float elapsedTime)
    {
        if (m_kState == TransitionState.Hold)
            StartTask(DoProgress());
        return false;
    }

    private IEnumerator DoProgress()
    {
        while (m_kProgressBar is null || m_kAsync is null)
            yield return null;
        m_kAsync.AllowSceneActivation = true;
    }

    /// <summary>Waits one frame; nothing calls it.</summary>
    public new IEnumerator LoadTables()
    {
        yield return null;
    }
}
