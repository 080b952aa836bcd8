using System.Collections;
using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>A scroll view that tells its <see cref="Scrolllinstener"/> when a drag ends with the content pulled beyond its start or end.</summary>
public sealed class ScrollRectExtension : ScrollRect
{
    [NotCloned] public Scrolllinstener? linstener;

    protected override void Start()
    {
        base.Start();
        linstener = GetComponent<Scrolllinstener>();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (linstener is null) return;
        Vector2 offset = GetOverScrollOffset();
        float o = Horizontal ? offset.x : offset.y;
        float trigger = linstener.TriggerOffSet;
        if (trigger == 0f || MathF.Abs(o) <= trigger) return;
        if (o < 0f) linstener.DoMin(Movement, Elasticity);
        else linstener.DoMax(Movement, Elasticity);
    }
}

/// <summary>Calls the scripts for a pull beyond the start or the end of a <see cref="ScrollRectExtension"/>, after the content has sprung back.</summary>
public sealed class Scrolllinstener : Behaviour
{
    public float TriggerOffSet;
    [NotCloned] public LuaFunction? MinCallback;
    [NotCloned] public LuaFunction? MaxCallback;
    [NotCloned] public Action? MinAction, MaxAction;
    [NotCloned] public float time;
    [NotCloned] public bool doing;

    public void DoMin(ScrollRect.MovementType type, float delay) => Do(type, delay, false);

    public void DoMax(ScrollRect.MovementType type, float delay) => Do(type, delay, true);

    private void Do(ScrollRect.MovementType type, float delay, bool max)
    {
        if (doing) return;
        if (type == ScrollRect.MovementType.Elastic)
        {
            if (delay <= 0f) return;
            time = delay;
            doing = true;
            StartTask(Later(max));
            return;
        }
        Call(max);
    }

    private IEnumerator Later(bool max)
    {
        yield return Wait.Seconds(time);
        if (doing) Call(max);
        doing = false;
    }

    private void Call(bool max)
    {
        LuaFunction? f = max ? MaxCallback : MinCallback;
        if (f is not null) UIScriptCall.Call(max ? "Scrolllinstener.MaxCallback" : "Scrolllinstener.MinCallback", f);
        (max ? MaxAction : MinAction)?.Invoke();
    }
}

/// <summary>Reports the end of a drag on its object.</summary>
public sealed class ScrollRectEvent : Behaviour, IEndDragHandler
{
    [NotCloned] public Action? Callback;

    public void OnEndDrag(PointerEventData eventData) => Callback?.Invoke();
}

/// <summary>Has no behaviour; screens use it as a marker.</summary>
public sealed class ScrollMoving : Behaviour;
