/*
 * Steps a scroll bar from two arrow buttons. A click moves targeValue by movePre within 0 to 1 and
 * sets needTween; Update then slides the bar there at constant speed and clears the flag. While no
 * step runs, setChangValue copies other changes of the bar into targeValue, so the next step
 * starts from where the bar really is.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Arrow buttons that step a scroll bar smoothly, by <see cref="movePre"/> per click at <see cref="moveSpeed"/> per second.</summary>
public sealed class ScrollViewBtn : Behaviour
{
    public float moveSpeed = 0.2f;
    public float movePre = 0.3f;
    public Button? rightBtn, leftBtn;
    [NotCloned] public Scrollbar? sbar;
    [NotCloned] public bool needTween;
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
        // Update's own writes to the bar also arrive here; taking them during a step would replace
        // the target with a halfway value.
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
        // From 0.8 a step of 0.3 stops at 1, which takes 0.2 / 0.2 = 1 second at the default
        // speed.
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
        // A step that would pass the target lands exactly on it, so the equality test below is
        // sure to end the move.
        if (v < targeValue) v = v + step >= targeValue ? targeValue : v + step;
        else if (v > targeValue) v = v - step <= targeValue ? targeValue : v - step;
        sbar.Value = v;
        if (v == targeValue) needTween = false;
    }
}
