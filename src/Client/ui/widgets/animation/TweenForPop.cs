using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// A pop-up scale-in: at its first activation the object shrinks to 0.01 and, at the next per-frame
/// update unless its canvas group is fully transparent (the backdrop is still capturing), grows back
/// to 1 in 0.1 s. The button and pointer listener of the "Panel" under it (or beside it) are off
/// until the scale-in completes. Templates also name it "DOTweenForPop".
/// </summary>
[ComponentAlias("DOTweenForPop")]
public class TweenForPop : Behaviour
{
    public const float Duration = 0.1f;

    /// <summary>The grow animation is pending.</summary>
    public bool bDoAnim;

    /// <summary>Not enabled yet: the first enable shrinks the object and asks for the animation.</summary>
    public bool first = true;

    /// <summary>The button of "Panel", off until the animation completes.</summary>
    [NotCloned] public Button? panelBtn;

    /// <summary>The pointer event listener of "Panel", off until the animation completes.</summary>
    [NotCloned] public EventTriggerListener? eventTriggerListener;

    protected override void Start()
    {
        var panel = Transform.Find("Panel") ?? Transform.Parent?.Find("Panel");
        if (panel is null)
            return;
        panelBtn = panel.GameObject.GetComponent<Button>();
        eventTriggerListener = panel.GameObject.GetComponent<EventTriggerListener>();
        SetPanel(false);
    }

    protected override void OnEnable()
    {
        if (!first)
            return;
        first = false;
        Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        bDoAnim = true;
    }

    protected override void Update()
    {
        if (!bDoAnim)
            return;
        if (GetComponent<CanvasGroup>() is { Alpha: 0f })
            return;
        bDoAnim = false;
        Transform.TweenScale(Vector3.one, Duration).OnComplete(() => SetPanel(true));
    }

    private void SetPanel(bool on)
    {
        if (panelBtn is not null && EngineObject.IsAlive(panelBtn))
            panelBtn.Enabled = on;
        if (eventTriggerListener is not null && EngineObject.IsAlive(eventTriggerListener))
            eventTriggerListener.Enabled = on;
    }
}
