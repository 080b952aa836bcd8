using Engine;
using Engine.Playables;

/// <summary>Reports which step of <see cref="TimesStep"/> a playing timeline is in, each time it changes.</summary>
public class TimeLineState : Behaviour
{
    public float[] TimesStep = [];
    public Action<int>? Callback;

    private int m_State;
    private PlayableDirector? m_Director;

    public int State => m_State;

    protected override void FixedUpdate()
    {
        var d = m_Director ??= GetComponent<PlayableDirector>();
        if (d is null || d.State != PlayState.Playing)
            return;
        int state = 0;
        for (int i = 1; i < TimesStep.Length; i++)
        {
            if (d.Time < TimesStep[i])
            {
                state = i;
                break;
            }
        }
        if (state == m_State)
            return;
        m_State = state;
        Callback?.Invoke(state);
    }
}
