using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// A straight UI line between two transforms: its own rectangle is placed at the start, turned towards
/// the end and as wide as the distance between them, <see cref="mHight"/> high.
/// </summary>
public class LineObj : Behaviour
{
    public Transform? startTrans;
    public Transform? endTrans;
    public float mHight = 10f;
    /// <summary>The drawn length.</summary>
    public float md;
    public bool needAnim;

    private bool m_Drawable;
    private Tween m_Change;

    private RectTransform Rect => (RectTransform)Transform;

    public void Set2Point(Transform? start, Transform? end)
    {
        startTrans = start;
        endTrans = end;
        m_Drawable = start is not null && end is not null;
        if (!m_Drawable)
            return;
        Vector3 a = start!.LocalPosition, b = end!.LocalPosition;
        md = Vector3.Distance(a, b);
        Rect.Pivot = new Vector2(0f, 0.5f);
        Transform.LocalPosition = a;
        float angle = MathF.Atan2(b.y - a.y, b.x - a.x) * Mathf.Rad2Deg;
        Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        Rect.SizeDelta = new Vector2(needAnim ? 0f : md, mHight);
    }

    protected override void OnEnable()
    {
        if (!needAnim || !m_Drawable)
            return;
        Rect.SizeDelta = new Vector2(0f, mHight);
        Width(md, 0.4f).OnComplete(() => needAnim = false);
    }

    /// <summary>Shrinks the line to nothing, then deactivates its object (also when the shrink is killed).</summary>
    public void HideLineWithAnim(float time)
    {
        if (!GameObject.ActiveInHierarchy)
            return;
        Width(0f, time).OnComplete(Hide).OnKill(Hide);
    }

    private void Hide()
    {
        if (!EngineObject.IsAlive(this))
            return;
        Rect.SizeDelta = new Vector2(0f, mHight);
        GameObject.SetActive(false);
    }

    public void SetAnimState(bool value) => needAnim = value;

    /// <summary>
    /// Shrinks the line, runs the callback and grows it back. The callback and the grow-back run once
    /// per shrink, at its end or when it is killed.
    /// </summary>
    public void ChangeWithAnim(float time, Action? callback)
    {
        if (!GameObject.ActiveInHierarchy)
            return;
        if (m_Change.IsPlaying)
            m_Change.Kill();
        bool done = false;
        void Back()
        {
            if (done || !EngineObject.IsAlive(this))
                return;
            done = true;
            callback?.Invoke();
            Width(md, time);
        }
        m_Change = Width(0f, time).OnComplete(Back).OnKill(Back);
    }

    private Tween Width(float to, float time) => Rect.TweenSizeDelta(new Vector2(to, mHight), time);
}
