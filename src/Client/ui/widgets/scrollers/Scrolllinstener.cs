/*
 * Answers a pull past either end by calling that end's script callback and then its plain action.
 * With elastic movement the call waits out the given delay in a task, and doing marks that wait;
 * with other movement types it is made at once.
 */
using System.Collections;
using Engine;
using Engine.UI;
using LuaBridge;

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
        // One flag serves both ends: during a wait, further pulls at either end are dropped, not
        // queued.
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
        // The flag falls only after the call, so a pull reported from inside a callback is dropped
        // too.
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
