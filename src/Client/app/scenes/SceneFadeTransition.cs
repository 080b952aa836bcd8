/*
 * Eases a progress value for the Out phase while a separate task holds back and later allows the
 * scene's activation. Start looks up the bar and starts DoProgress, which idles until the base
 * class's LoadScene has set m_kAsync. SignalsEnd stays false, so the In phase does not wait for
 * the count.
 */
using System.Collections;
using Engine;

/// <summary>A transition whose Out phase lasts the fade-out time; it spaces the activation of the new scene at least 100 frames.</summary>
public class SceneFadeTransition : SceneTransition
{
    public float FadeInDuration = 1.0f;
    public float FadeOutDuration = 1.0f;
    public float m_progress;
    public GameObject? m_kProgressBar;

    protected override void Start()
    {
        if (Transform.Find("Background/ProgressBar") is { } bar)
            m_kProgressBar = bar.GameObject;
        StartTask(DoProgress());
    }

    /// <summary>
    /// Smoothstep: 0.25 s into a 1 s Out phase gives 0.15625. A duration of 0 gives progress 1 and
    /// ends the phase at once.
    /// </summary>
    public override bool Process(float elapsedTime)
    {
        bool fadingIn = m_kState == TransitionState.In;
        float d = fadingIn ? FadeInDuration : FadeOutDuration;
        float t = fadingIn ? d - elapsedTime : elapsedTime;
        float x = d > 0f ? Math.Clamp(t, 0f, d) / d : 1f;
        m_progress = 3f * x * x - 2f * x * x * x;
        return elapsedTime < d;
    }

    private IEnumerator DoProgress()
    {
        while (m_kProgressBar is null || m_kAsync is null)
            yield return null;
        int counter = 0;
        m_kAsync.AllowSceneActivation = false;
        while (m_kAsync.Progress < 0.9f && !m_kAsync.IsDone)
        {
            int target = (int)(m_kAsync.Progress * 100f);
            // At Progress 0.5 the count catches up to 50, one step a frame, however fast the load
            // runs.
            while (counter < target)
            {
                counter++;
                yield return Wait.EndOfFrame;
            }
            yield return null;
        }
        while (counter < 100)
        {
            counter++;
            yield return Wait.EndOfFrame;
        }
        m_kAsync.AllowSceneActivation = true;
    }
}
