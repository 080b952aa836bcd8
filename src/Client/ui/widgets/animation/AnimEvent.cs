using Engine;
using Engine.UI;

/// <summary>The receiver of the clips' animation events: each method raises the slot the scripts set.</summary>
public class AnimEvent : Behaviour
{
    public sealed class NodeEvent : UIEvent;

    public Action? onHide;
    public Action? nodeAction;
    public Action? nodeAction2;
    public Action<int>? intFunc;
    public Action<string>? stringFunc;
    /// <summary>The event set in the object template.</summary>
    public NodeEvent nodeFunc = new();
    /// <summary>Whether <see cref="HideThis"/> hides the parent rather than the object itself.</summary>
    public bool hasParent = true;

    private Animator? m_Animator;

    protected override void Start() => m_Animator = GetComponent<Animator>();

    public void HideThis()
    {
        var target = hasParent && Transform.Parent is { } parent ? parent.GameObject : GameObject;
        target.SetActive(false);
        onHide?.Invoke();
    }

    /// <summary>Hides as <see cref="HideThis"/> does, then raises the template's event.</summary>
    public void JustHide()
    {
        var target = hasParent && Transform.Parent is { } parent ? parent.GameObject : GameObject;
        target.SetActive(false);
        nodeFunc.Invoke();
    }

    public void AnimNodeFunc() => nodeFunc.Invoke();

    public void AnimEndEvent()
    {
        nodeFunc.Invoke();
        var animator = m_Animator ?? GetComponent<Animator>();
        if (animator is not null)
            animator.Enabled = false;
        onHide?.Invoke();
    }

    public void NodeAction()
    {
        nodeFunc.Invoke();
        nodeAction?.Invoke();
    }

    public void NodeAction2() => nodeAction2?.Invoke();

    public void IntParamFunc(int value) => intFunc?.Invoke(value);

    public void StringParamFunc(string value) => stringFunc?.Invoke(value);
}
