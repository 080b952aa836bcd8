/*
 * Moves a strip so that one icon stands at the snap place, then lights that icon and reports its
 * index. The end of a drag, move and iconTouch set curIndex and call Slide, which tweens the
 * strip; moveCallback runs when the tween completes and updates icons, bar and listener from
 * curIndex. Index i puts the strip at x = -moveOffX * i, so the icons must stand moveOffX apart.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>A strip of twelve icons that snaps to one icon, lights it and reports its index.</summary>
public sealed class HandbookScrollView : Behaviour
{
    public delegate void VoidDelegate(int index);

    public Scrollbar? bar;
    public RectTransform? content;
    public float moveOffX;
    public List<GameObject> icons = new();
    [NotCloned] public int curIndex = -1;
    [NotCloned] public VoidDelegate? onIndexChange;

    public const int LastIndex = 11;

    protected override void Start()
    {
        EventTriggerListener listener = EventTriggerListener.Get(GameObject);
        listener.onBeginDrag = (_, _) => setViewPos();
        listener.onDrag = (_, _) => { };
        listener.onEndDrag = (_, _) => EnddragEvent();
    }

    public void setViewPos()
    {
        if (content is null) return;
        content.LocalPosition = new Vector3(-moveOffX * curIndex, content.LocalPosition.y, 0f);
    }

    public void move(bool flag)
    {
        setViewPos();
        // At either end nothing changes and no callback runs. From the initial -1 only a forward
        // move acts, giving 0.
        if (flag && curIndex <= LastIndex - 1) curIndex++;
        else if (!flag && curIndex >= 1) curIndex--;
        else return;
        Slide();
    }

    public void iconTouch(int index)
    {
        curIndex = index;
        Slide();
    }

    public void EnddragEvent()
    {
        if (bar is null) return;
        // Rounds the bar's value to the nearest index: 0.3 gives 3.3 + 0.5, floored to 3, and 1
        // gives 11.
        curIndex = (int)MathF.Floor(bar.Value * LastIndex + 0.5f);
        Slide();
    }

    private void Slide()
    {
        if (content is null)
        {
            // With no strip to tween, the callback runs at once, so the listener still gets the
            // index.
            moveCallback();
            return;
        }
        content.TweenLocalPositionX(-moveOffX * curIndex, 0.1f).OnComplete(moveCallback);
    }

    public void moveCallback()
    {
        for (int i = 0; i < icons.Count; i++)
        {
            GameObject icon = icons[i];
            if (icon is null || !IsAlive(icon)) continue;
            float a = i == curIndex ? 1f : 0.4f;
            if (icon.GetComponent<Image>() is { } image) image.Color = WithAlpha(image.Color, a);
            if (icon.Transform.Find("name")?.GetComponent<Text>() is { } label) label.Color = WithAlpha(label.Color, a);
            if (icon.Transform.Find("light") is { } light && light.GameObject.ActiveSelf != (i == curIndex)) light.GameObject.SetActive(i == curIndex);
        }
        if (bar is not null) bar.Value = curIndex / (float)LastIndex;
        onIndexChange?.Invoke(curIndex);
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
