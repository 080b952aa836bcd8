/*
 * Moves the content, not the target: SetCenter converts the target's position into the content's
 * space, and Axis turns each coordinate into a clamped offset. SetTarget does this once,
 * optionally as a tween, while isFollow repeats it without a tween in each Update.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Keeps a content larger than its view centred on a target inside it, clamped so that no empty border shows.</summary>
public sealed class FollowView : Behaviour
{
    public GameObject? target;
    public GameObject? content;
    public bool isFollow;

    protected override void Awake()
    {
        // Axis clamps symmetrically around zero, which relies on the pivot being in the middle.
        if (content?.Transform is RectTransform rt) rt.Pivot = new Vector2(0.5f, 0.5f);
    }

    public void SetTarget(GameObject? go, float duration, Action? followEndEvent)
    {
        target = go;
        SetCenter(duration, followEndEvent);
    }

    public void SetFollow(bool flag) => isFollow = flag;

    protected override void Update()
    {
        if (isFollow) SetCenter(0f, null);
    }

    public void SetCenter(float duration, Action? followEndEvent)
    {
        // Leaving here does not invoke followEndEvent.
        if (target is null || !IsAlive(target) || content?.Transform is not RectTransform c) return;
        Vector3 v = c.WorldToLocalMatrix.MultiplyPoint3x4(target.Transform.Position);
        Rect view = ((RectTransform)Transform).Rect, own = c.Rect;
        Vector3 scale = c.LocalScale, at = c.LocalPosition;
        float x = Axis(own.width * scale.x, view.width, v.x * scale.x, at.x);
        float y = Axis(own.height * scale.y, view.height, v.y * scale.y, at.y);
        var end = new Vector3(x, y, 0f);
        if (duration > 0f)
        {
            c.TweenLocalPosition(end, duration).OnComplete(followEndEvent);
            return;
        }
        c.LocalPosition = end;
        followEndEvent?.Invoke();
    }

    private static float Axis(float contentSize, float viewSize, float targetScaled, float current)
    {
        // Content that fits inside the view stays where it is on this axis.
        if (viewSize >= contentSize) return current;
        float limit = (contentSize - viewSize) * 0.5f;
        // Negated because the content moves opposite to the target: content 1000, view 400 and
        // target at 450 give a limit of 300 and a result of -300.
        return Math.Clamp(-targetScaled, -limit, limit);
    }
}
