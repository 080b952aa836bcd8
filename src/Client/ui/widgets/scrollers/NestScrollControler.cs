/*
 * Snaps a scroll view to whole pages. Awake copies the settings from the ScrollViewHelper, and
 * Start calls Init, which turns the page count into bar values. OnBeginDrag notes the bar's value,
 * OnDrag shifts it, and OnEndDrag compares the two to choose targetIndex and raises NeedTween.
 * Update then moves the bar to that stop and commits the page. orgIndex is the page last settled
 * on, targetIndex the one being approached.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// A scroll view that pages by driving its horizontal scroll bar from page stop to page stop: drags move the bar
/// (the content follows the bar, never the pointer), a release picks the page and a snap moves the bar there.
/// </summary>
public sealed class NestScrollControler : ScrollRect
{
    [NotCloned] public ScrollViewHelper? svHelper;
    [NotCloned] public float[] barIndex = [];
    [NotCloned] public float factor = 0.5f;
    [NotCloned] private bool needTween;
    public int orgIndex = 1;
    public int targetIndex = 1;
    public float moveSpeed = 0.5f;
    public float lerpFactor = 0.6f;
    public int childCount;
    public bool isHorizontal = true;
    [NotCloned] public float lastValue;
    public bool canDrag = true;
    public GameObject? againstTouchBg;
    public TabBar? tabBar;
    [NotCloned] public Action<int>? OnPageChanged;
    public float MoveMul = 1f;

    public float LerpFactor { get => lerpFactor; set => lerpFactor = value; }

    public bool NeedTween
    {
        get => needTween;
        set
        {
            // A repeated false is dropped, so updateUI runs once per finished move. While true,
            // againstTouchBg is kept active.
            if (!needTween && !value) return;
            needTween = value;
            if (againstTouchBg is not null && IsAlive(againstTouchBg) && againstTouchBg.ActiveSelf != value) againstTouchBg.SetActive(value);
            if (!value) updateUI();
        }
    }

    private Scrollbar? Bar => isHorizontal ? HorizontalScrollbar : VerticalScrollbar;

    protected override void Awake()
    {
        base.Awake();
        svHelper = GetComponent<ScrollViewHelper>();
        if (svHelper is null) return;
        svHelper.SetNestControler(this);
        isHorizontal = svHelper.Style == ScrollViewHelper.ParentScrollStyle.Horizontal;
        SetHelperValue();
    }

    protected override void Start()
    {
        base.Start();
        Init();
    }

    public void SetHelperValue()
    {
        // Init reads childCount and the start page, so after a change to the helper's settings
        // call this first and Init second.
        if (svHelper is null) return;
        childCount = svHelper.ChildNum;
        moveSpeed = svHelper.MoveSpeed;
        lerpFactor = svHelper.LerpFactor;
        orgIndex = targetIndex = svHelper.StarIndex;
        againstTouchBg = svHelper.bg;
        tabBar = svHelper.tabBar;
    }

    /// <summary>
    /// Builds the page stops. Fewer than two pages give one stop at 0 and no paging (factor 0); a start page outside
    /// the pages is brought inside them.
    /// </summary>
    public void Init()
    {
        int stops = Math.Max(1, childCount);
        barIndex = new float[stops];
        // Five pages give a factor of 0.25 and stops at 0, 0.25, 0.5, 0.75 and 1.
        factor = childCount >= 2 ? 1f / (childCount - 1) : 0f;
        for (int i = 0; i < stops; i++) barIndex[i] = factor * i;
        orgIndex = Math.Clamp(orgIndex, 0, stops - 1);
        targetIndex = Math.Clamp(targetIndex, 0, stops - 1);
        StartTask(PlaceBar());
    }

    private IEnumerator PlaceBar()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        // The index is tested again because the stops or the page may have changed during the two
        // waits.
        if (HorizontalScrollbar is { } bar && orgIndex < barIndex.Length) bar.Value = barIndex[orgIndex];
        updateUI();
    }

    public void SetCanDrag(bool bo) => canDrag = bo;

    public void updateUI()
    {
        tabBar?.setTabIndex(orgIndex);
        svHelper?.HideBtn(HorizontalScrollbar?.Value ?? 0f);
        OnPageChanged?.Invoke(targetIndex);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!canDrag || Bar is not { } bar) return;
        lastValue = bar.Value;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!canDrag || factor == 0f || Bar is not { } bar) return;
        float d = isHorizontal ? eventData.Delta.x : eventData.Delta.y;
        // The minus sign makes a drag to the left raise the value. Scaling by factor makes a pixel
        // worth the same share of a page for any page count: at the default factors, 100 pixels
        // move the bar 100 * 0.6 * 0.003 = 0.18 of a page.
        bar.Value += d * lerpFactor * factor * MoveMul * -0.003f;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!canDrag || factor == 0f || HorizontalScrollbar is not { } bar) return;
        // q is the bar distance between two neighbouring pages. A drag of up to a quarter of it
        // leaves targetIndex as it was, so the bar slides back.
        float v = bar.Value, d = MathF.Abs(lastValue - v), q = factor;
        if (lastValue > v)
        {
            if (d > 0.25f * q && d <= 1.5f * q) targetIndex = orgIndex - 1;
            else if (d > 1.5f * q)
            {
                // After a long drag the nearest stop wins: find the first stop not below v, then
                // step back if it lies more than half a page further on. With five pages, a drag
                // from 1 to 0.55 first finds 0.75, which is above 0.675, and so settles on 0.5.
                targetIndex = 0;
                while (barIndex[targetIndex] < v)
                {
                    targetIndex++;
                    if (targetIndex >= childCount)
                    {
                        targetIndex = childCount - 2;
                        break;
                    }
                }
                if (barIndex[targetIndex] > v + 0.5f * q) targetIndex--;
            }
        }
        else if (lastValue < v)
        {
            if (d > 0.25f * q && d < 1.5f * q) targetIndex = orgIndex + 1;
            else if (d > 1.5f * q)
            {
                // The mirror search runs down from the last page: from 0 to 0.45 it finds 0.25,
                // which is below 0.325, and moves up to 0.5.
                targetIndex = childCount - 1;
                while (barIndex[targetIndex] > v)
                {
                    targetIndex--;
                    if (targetIndex < 0)
                    {
                        targetIndex = 1;
                        break;
                    }
                }
                if (barIndex[targetIndex] < v - 0.5f * q) targetIndex++;
            }
        }
        // One page either way from orgIndex can fall outside the pages at the ends. The tween
        // starts even if the page is unchanged, to bring the bar back to its stop.
        targetIndex = Math.Clamp(targetIndex, 0, childCount - 1);
        NeedTween = true;
    }

    protected override void Update()
    {
        base.Update();
        // Switching canDrag off in mid-move only pauses the snap; needTween stays set and the move
        // resumes later.
        if (!needTween || !canDrag || !isHorizontal || HorizontalScrollbar is not { } bar || barIndex.Length == 0) return;
        float v = bar.Value, t = barIndex[Math.Clamp(targetIndex, 0, barIndex.Length - 1)];
        // The speed is constant and scales with the page distance, so a page takes 1 / (3 *
        // moveSpeed) seconds, about 0.67 at 0.5, whatever the page count.
        float step = Time.DeltaTime * moveSpeed * factor * 3f;
        bool done;
        if (v > t)
        {
            v -= step;
            done = v <= t;
            bar.Value = done ? t : v;
        }
        else if (v < t)
        {
            v += step;
            done = v >= t;
            bar.Value = done ? t : v;
        }
        else done = true;
        if (!done) return;
        // orgIndex must be set before NeedTween is cleared, because that setter calls updateUI,
        // which hands orgIndex to the tab bar.
        orgIndex = targetIndex;
        NeedTween = false;
        svHelper?.OnMoveTo(orgIndex);
    }

    public void OnClickLeft()
    {
        // Clicks during a move are dropped, not queued, so each accepted click moves one page.
        if (needTween || orgIndex <= 0 || orgIndex != targetIndex) return;
        targetIndex = orgIndex - 1;
        NeedTween = true;
    }

    public void OnClickRight()
    {
        if (needTween || orgIndex + 1 >= childCount || orgIndex != targetIndex) return;
        targetIndex = orgIndex + 1;
        NeedTween = true;
    }
}
