using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// A pop-up scale-in: at its first activation the object shrinks to 0.01 and, at the next per-frame
/// update unless its canvas group is fully transparent, grows back to 1 in 0.1 s. The button and
/// pointer listener of the "Panel" next to it are off until the scale-in completes.
/// </summary>
public class TweenForPop : Behaviour
{
    public const float Duration = 0.1f;

    private bool m_Started;
    private bool m_Requested;
    private Button? m_PanelButton;
    private EventTriggerListener? m_PanelListener;

    protected override void Start()
    {
        var panel = Transform.Find("Panel") ?? Transform.Parent?.Find("Panel");
        if (panel is null)
            return;
        m_PanelButton = panel.GameObject.GetComponent<Button>();
        m_PanelListener = panel.GameObject.GetComponent<EventTriggerListener>();
        SetPanel(false);
    }

    protected override void OnEnable()
    {
        if (m_Started)
            return;
        m_Started = true;
        Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        m_Requested = true;
    }

    protected override void Update()
    {
        if (!m_Requested)
            return;
        if (GetComponent<CanvasGroup>() is { Alpha: 0f })
            return;
        m_Requested = false;
        Transform.TweenScale(Vector3.one, Duration).OnComplete(() => SetPanel(true));
    }

    private void SetPanel(bool on)
    {
        if (m_PanelButton is not null && EngineObject.IsAlive(m_PanelButton))
            m_PanelButton.Enabled = on;
        if (m_PanelListener is not null && EngineObject.IsAlive(m_PanelListener))
            m_PanelListener.Enabled = on;
    }
}

/// <summary>The same pop-up scale-in under the name the object templates use.</summary>
public sealed class DOTweenForPop : TweenForPop;
