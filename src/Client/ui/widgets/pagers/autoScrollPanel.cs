/*
 * Slides its own rectangle between x = 0 and one page width to the left, showing bg for the length
 * of the tween. SetPanelSize has to run first: until then width is 0 and MoveToRight has the same
 * target as MoveToLeft. ToLeft and ToRight move nothing and only raise their events.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>A two-position sliding panel of screen-wide pages; its background blocks touches while it slides.</summary>
public sealed class autoScrollPanel : Behaviour
{
    public delegate void gestureDelegate();

    [NotCloned] public RectTransform? uiRoot;
    [NotCloned] public float width;
    public GameObject? bg;
    [NotCloned] public gestureDelegate? onMoveToLeftEvent;
    [NotCloned] public gestureDelegate? onMoveToRightEvent;
    [NotCloned] public Action? tweenCallBack;

    public void SetPanelSize()
    {
        uiRoot = GameObject.Find("UIRoot")?.Transform as RectTransform;
        if (uiRoot is null)
        {
            EngineConsole.LogWarning("autoScrollPanel '" + Name + "': no scene object \"UIRoot\"");
            return;
        }
        width = uiRoot.Rect.width;
        PanelWidths.Apply(Transform, width);
    }

    public void MoveToLeft() => Slide(0f);

    public void MoveToRight() => Slide(-width);

    private void Slide(float x)
    {
        if (bg is not null) bg.SetActive(true);
        GameObject? cover = bg;
        // The background may be destroyed before the half second is over, so the callback checks
        // it again.
        tweenCallBack = () => { if (cover is not null && IsAlive(cover)) cover.SetActive(false); };
        ((RectTransform)Transform).TweenAnchoredPositionX(x, 0.5f).OnComplete(tweenCallBack);
    }

    public void ToLeft() => onMoveToLeftEvent?.Invoke();

    public void ToRight() => onMoveToRightEvent?.Invoke();
}
