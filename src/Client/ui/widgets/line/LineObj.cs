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

    /// <summary>Whether both ends are known.</summary>
    public bool canDraw => m_Drawable;

    public void Set2Point(Transform? start, Transform? end)
    {
        startTrans = start;
        endTrans = end;
        m_Drawable = start is not null && end is not null;
        if (m_Drawable)
            Draw();
    }

    /// <summary>
    /// Puts the line at the start, turns it towards the end (right 0, up 90, left 180, down 270) and
    /// sizes it; pointing left its image is mirrored in y so it is not upside down.
    /// </summary>
    public void Draw()
    {
        if (startTrans is null || endTrans is null)
            return;
        Vector3 a = startTrans.LocalPosition, b = endTrans.LocalPosition;
        Transform.LocalPosition = a;
        double angle = Math.Atan2(b.x - a.x, b.y - a.y) * (180.0 / Math.PI);
        Transform.LocalRotation = Quaternion.Euler(0f, 0f, (float)-(angle + 270.0));
        float z = Transform.LocalRotation.eulerAngles.z;
        var scale = Transform.LocalScale;
        float y = MathF.Abs(scale.y);
        Transform.LocalScale = new Vector3(scale.x, z >= 90f && z < 270f ? -y : y, scale.z);
        md = Vector3.Distance(a, b);
        Rect.SizeDelta = new Vector2(needAnim ? 0f : md, mHight);
    }

    protected override void OnEnable()
    {
        if (!needAnim || !m_Drawable)
            return;
        Rect.SizeDelta = new Vector2(0f, mHight);
        Grow(0.4f);
    }

    /// <summary>Grows the line to its full length; however the grow ends, completed or killed, the line is whole.</summary>
    private void Grow(float time) => Width(md, time).OnComplete(Grown).OnKill(Grown);

    private void Grown()
    {
        if (!EngineObject.IsAlive(this))
            return;
        Rect.SizeDelta = new Vector2(md, mHight);
        needAnim = false;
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
            Grow(time);
        }
        m_Change = Width(0f, time).OnComplete(Back).OnKill(Back);
    }

    private Tween Width(float to, float time) => Rect.TweenSizeDelta(new Vector2(to, mHight), time);
}
