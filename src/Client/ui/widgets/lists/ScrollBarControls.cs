/*
 * Drives scroll bars and reacts to them through six behaviours that share no state. Two step a bar
 * with arrow buttons, one gliding over several frames and one jumping at once. Others hide an
 * arrow near the end of the range, snap a touch bar to tenths, and hide a chat marker near the low
 * end. The icon strip turns a drag, a touch or a step into an index, slides its content there, and
 * then lights the icon, moves the bar and reports the index.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

/// <summary>Arrow buttons that step a scroll bar smoothly, by <see cref="movePre"/> per click at <see cref="moveSpeed"/> per second.</summary>
public sealed class ScrollViewBtn : Behaviour
{
    public float moveSpeed = 0.2f;
    public float movePre = 0.3f;
    public Button? rightBtn, leftBtn;
    [NotCloned] public Scrollbar? sbar;
    [NotCloned] public bool needTween;
    /// <summary>
    /// Where the bar is heading while needTween is set; otherwise it follows the bar's own value,
    /// so the next click steps from where the bar stands.
    /// </summary>
    [NotCloned] public float targeValue;

    protected override void Start()
    {
        sbar = GetComponent<Scrollbar>();
        sbar?.OnValueChanged.AddListener(setChangValue);
        rightBtn?.OnClick.AddListener(onClickRight);
        leftBtn?.OnClick.AddListener(onClickLeft);
        if (sbar is not null) targeValue = sbar.Value;
    }

    public void setChangValue(float value)
    {
        if (!needTween) targeValue = value;
    }

    public void onClickRight()
    {
        if (needTween) return;
        if (targeValue >= 1f)
        {
            targeValue = 1f;
            return;
        }
        // From 0.5 with a movePre of 0.3 the target is 0.8, and from 0.8 it is capped at 1. Clicks
        // are dropped until Update has reached the target.
        targeValue = MathF.Min(targeValue + movePre, 1f);
        needTween = true;
    }

    public void onClickLeft()
    {
        if (needTween) return;
        if (targeValue <= 0f)
        {
            targeValue = 0f;
            return;
        }
        targeValue = MathF.Max(targeValue - movePre, 0f);
        needTween = true;
    }

    protected override void Update()
    {
        if (!needTween || sbar is null) return;
        float v = sbar.Value, step = moveSpeed * Time.DeltaTime;
        // Lands on the target itself once a step would reach or pass it, so the exact comparison
        // below can end the glide.
        if (v < targeValue) v = v + step >= targeValue ? targeValue : v + step;
        else if (v > targeValue) v = v - step <= targeValue ? targeValue : v - step;
        // Written while needTween is still set, so a change event raised by this write does not
        // overwrite the target.
        sbar.Value = v;
        if (v == targeValue) needTween = false;
    }
}

/// <summary>Hides an arrow button at the end of its scroll bar's range (bound in the template to the bar's value change).</summary>
public sealed class ScrollBarHideBtn : Behaviour
{
    public enum BTN_Position { Min = 0, Max = 1 }

    public BTN_Position pos = BTN_Position.Min;
    public Scrollbar? Target;

    public void OnBarValueChange()
    {
        if (Target is null) return;
        float v = Target.Value;
        // Between the two limits both kinds of arrow show; at 0.05 the Min arrow is hidden and the
        // Max arrow shown.
        bool shown = (pos == BTN_Position.Min && v > 0.1f) || (pos == BTN_Position.Max && v < 0.95f);
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }
}

/// <summary>A bar that snaps to tenths: the touch bar under "Touchbar" takes the finger, the bar on this object shows the snapped value.</summary>
public sealed class BreakpointBar : Behaviour
{
    public delegate void bpBarDelegate(float value);

    [NotCloned] public Scrollbar? thisBar;
    [NotCloned] public Scrollbar? breakBar;
    [NotCloned] public bpBarDelegate? onBreakJump;
    public bool ignore;
    [NotCloned] public float lastValue;

    /// <summary>The nearest tenth; a half goes to the even tenth.</summary>
    public static float Snap(float x) => MathF.Round(x * 10f, MidpointRounding.ToEven) / 10f;

    protected override void Awake()
    {
        thisBar = Transform.Find("Touchbar")?.GameObject.GetComponentInChildren<Scrollbar>(true);
        breakBar = GetComponent<Scrollbar>();
        thisBar?.OnValueChanged.AddListener(_ => onValueChange());
    }

    public void onValueChange()
    {
        if (thisBar is null || breakBar is null) return;
        float b = Snap(thisBar.Value);
        if (b == 0f && ignore)
        {
            // With ignore set, zero cannot be selected: a touch at 0.04 snaps to 0 and is pushed
            // up to 0.1. If this write raises the change event, the nested call has already
            // updated lastValue, so the check below does not report the same step twice.
            thisBar.Value = 0.1f;
            b = 0.1f;
        }
        breakBar.Value = b;
        if (lastValue != breakBar.Value)
        {
            lastValue = breakBar.Value;
            onBreakJump?.Invoke(lastValue);
        }
    }

    public void setValue(float v)
    {
        if (thisBar is null || breakBar is null) return;
        thisBar.Value = v;
        // Snaps the value read back from the touch bar, not v, so a correction made by the bar or
        // its listener is kept.
        breakBar.Value = lastValue = Snap(thisBar.Value);
    }

    public void breakJump() => onBreakJump?.Invoke(lastValue);
}

/// <summary>A marker on a chat view that hides itself, and tells the script, when the chat's bar comes near its low end.</summary>
public sealed class ChatBarValueCtr : Behaviour
{
    [NotCloned] public LuaFunction? Callback;
    [NotCloned] public Action? CallbackAction;

    public void OnValueChange(Scrollbar? bar)
    {
        if (!GameObject.ActiveInHierarchy || bar is null || bar.Value >= 0.05f) return;
        // Hidden before the callbacks run: the active check above then ignores further bar changes
        // until something shows the marker again.
        GameObject.SetActive(false);
        if (Callback is not null) UIScriptCall.CallIfLive("ChatBarValueCtr.Callback", Callback);
        CallbackAction?.Invoke();
    }
}

/// <summary>Arrow steps over a scroll bar that shows <see cref="showCount"/> of <see cref="maxCount"/> entries.</summary>
public sealed class HandbookClub : Behaviour
{
    public Scrollbar? scrollbar;
    public int maxCount;
    public int showCount;
    [NotCloned] public float offX;

    /// <summary>
    /// One entry as a share of the bar's travel: 10 entries with 4 shown leave 6 steps of 1/6. With
    /// nothing to scroll, a click goes to the end. Computed once, so later changes of the counts do
    /// not alter it.
    /// </summary>
    protected override void Start() => offX = maxCount > showCount ? 1f / (maxCount - showCount) : 1f;

    public void LeftClick()
    {
        if (scrollbar is not null) scrollbar.Value = MathF.Max(scrollbar.Value - offX, 0f);
    }

    public void RightClick()
    {
        if (scrollbar is not null) scrollbar.Value = MathF.Min(scrollbar.Value + offX, 1f);
    }
}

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
        // Puts the content back on the current icon first, so the slide starts from a whole
        // position. At either end of the strip the method then returns without sliding or
        // reporting.
        setViewPos();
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
        // Rounds to the nearest icon: a bar at 0.3 gives 3.3 and index 3, at 0.5 it gives 5.5 and
        // index 6.
        curIndex = (int)MathF.Floor(bar.Value * LastIndex + 0.5f);
        Slide();
    }

    private void Slide()
    {
        if (content is null)
        {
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
