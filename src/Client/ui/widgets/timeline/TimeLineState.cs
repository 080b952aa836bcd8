using Engine;
using Engine.Playables;

/// <summary>
/// Reports which segment of a playing cut-scene has been reached, each time it changes: 1 before
/// <c>TimesStep[1]</c>, i within [<c>TimesStep[i-1]</c>, <c>TimesStep[i]</c>), 0 past the last boundary.
/// </summary>
public class TimeLineState : Behaviour
{
    public float[] TimesStep = [];
    public Action<int>? Callback;

    private int lastState;
    private PlayableDirector? director;

    public int State => lastState;

    protected override void Start() => director ??= GetComponent<PlayableDirector>();

    public int CheckState(float currentTime)
    {
        if (TimesStep is not { Length: > 0 })
            return 0;
        for (int i = 1; i < TimesStep.Length; i++)
            if (currentTime < TimesStep[i])
                return i;
        return 0;
    }

    protected override void FixedUpdate()
    {
        var d = director ??= GetComponent<PlayableDirector>();
        if (d is null || d.State != PlayState.Playing)
            return;
        int s = CheckState((float)d.Time);
        if (s == lastState)
            return;
        lastState = s;
        Callback?.Invoke(s);
    }
}
