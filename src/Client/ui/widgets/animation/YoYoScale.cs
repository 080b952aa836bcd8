using Engine;
using Engine.Tweening;

/// <summary>Pulses its object's scale back and forth, <see cref="bigPercent"/> per cent above the start scale, <see cref="duration"/> each way.</summary>
public class YoYoScale : Behaviour
{
    public float bigPercent = 10f;
    public float duration = 0.5f;

    private Vector3 m_StartScale = Vector3.one;
    private bool m_Requested;
    private Tween m_Tween;

    public bool IsPulsing => m_Tween.IsActive;

    protected override void Start() => m_StartScale = Transform.LocalScale;

    /// <summary>Requests the pulse; it starts at the next per-frame update.</summary>
    public void Play() => m_Requested = true;

    public void Stop()
    {
        if (!m_Tween.IsActive)
            return;
        m_Tween.Kill();
        m_Tween = default;
        Transform.LocalScale = m_StartScale;
        m_Requested = false;
    }

    protected override void Update()
    {
        // A pulse already running is left alone: Play twice still pulses once.
        if (!m_Requested || m_Tween.IsActive)
            return;
        m_Tween = Transform.TweenScale(m_StartScale * (1f + bigPercent / 100f), duration).WithLoops(-1, LoopMode.Yoyo);
    }
}
