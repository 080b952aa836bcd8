/*
 * Turns a small ring of items through a long list by moving one number. Drags, SnapStep, MoveStep
 * and SetTo pass a proposed value to SetCurValue, which checks the borders, updates the position,
 * lets GetCenterItem relabel and raise the centre events, and then places the items from the
 * curves. FixedUpdate runs the snap after a release and the longer move that MovingTo asks for;
 * needTween and needMoving mark them, and block drags meanwhile. Init must run first, through
 * SetInit or directly: keys, borders and labels come from it.
 */
using Engine;
using Engine.UI;

/// <summary>
/// A long data list shown by a ring of <see cref="VisibleItemCount"/> reused items on a position curve: drags turn the
/// ring, a release snaps to the nearest key position on the physics step, and the item that passes to the far side
/// takes the next data index (its real index moves by the ring size) and asks its owner to refill it.
/// </summary>
public sealed class CurveInfiScroll : Behaviour
{
    public enum ScrollDir { Horizontal = 0, Vertical = 1 }

    public bool NeedReBack;
    public float Speed = 1f;
    public float Factor = 0.5f;
    public AnimationCurve positionCurve = AnimationCurve.Linear(0f, -1f, 1f, 1f);
    public AnimationCurve ScaleCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public AnimationCurve DepthCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)) { WrapMode = CurveWrapMode.Loop };
    public ScrollDir Direction = ScrollDir.Horizontal;
    public float RangeValue = 1f;
    public int VisibleItemCount;
    public int MaxItemCount;
    public float ErrorFloat = 0.005f;
    public GameObject? Item;
    public Transform? ItemParent;

    [NotCloned] private CurveInfiItem?[] itemList = [];
    /// <summary>
    /// topItem holds the lowest data index in the ring and bottomItem the highest; they are the
    /// ones handed round.
    /// </summary>
    [NotCloned] private CurveInfiItem? topItem, bottomItem;
    [NotCloned] private float[] keyFramValue = [];
    [NotCloned] private Vector3 orgVec;
    /// <summary>
    /// curValue is the position wrapped into one turn, realCurValue the same position unwrapped,
    /// which alone tells how far down the list the ring is.
    /// </summary>
    [NotCloned] private float curValue, realCurValue, interval;
    [NotCloned] private int centerIndex = -1;
    [NotCloned] private int noUseNum;
    [NotCloned] private bool isDrag, needTween, needMoving, tweenPlus;
    [NotCloned] private float targetValue, targetRealCurValue;
    [NotCloned] private float[] targetRealIndexValue = [];
    [NotCloned] private int reBackIndex = -1, setRealCenterIndex = -1;
    [NotCloned] private bool needReSetCenter;
    [NotCloned] private float minBorder, maxBorder;
    [NotCloned] private const float targetHeight = 2160f, targetWidth = 1080f;

    public float CurValue => curValue;
    public float RealCurValue => realCurValue;
    public float Interval => interval;
    public int CenterIndex => centerIndex;
    public bool IsSnapping => needTween;
    public bool IsMoving => needMoving;
    public CurveInfiItem? ItemAt(int slot) => slot >= 0 && slot < itemList.Length ? itemList[slot] : null;
    public float KeyAt(int slot) => keyFramValue[slot];

    public void SetInit(int viewCout, int maxCount)
    {
        if (viewCout <= 0 || maxCount <= 0) return;
        // With no previous centre, the first GetCenterItem raises the centre events without moving
        // a label.
        centerIndex = -1;
        curValue = realCurValue = 0f;
        needTween = needMoving = isDrag = false;
        VisibleItemCount = viewCout;
        MaxItemCount = maxCount;
        Init();
    }

    public void Init()
    {
        if (VisibleItemCount <= 0 || MaxItemCount <= 0 || Item is null) return;
        ItemParent ??= Transform;
        int v = VisibleItemCount, c = v / 2;
        // Rounded to two decimals: 5 items give 0.2, 3 give 0.33.
        interval = MathF.Round(100f / v, MidpointRounding.ToEven) / 100f;
        orgVec = new Vector3(0f, 0f, 1f);
        if (itemList.Length != v) Array.Resize(ref itemList, v);
        targetRealIndexValue = new float[MaxItemCount + 1];
        keyFramValue = new float[v];
        for (int i = 0; i < v; i++)
        {
            // Key positions are the values at which some item stands in the middle, at 0.5. Five
            // items give 0.1, 0.3, 0.5, 0.7 and 0.9.
            keyFramValue[i] = interval * (i - c) + 0.5f;
            CurveInfiItem item = itemList[i] ?? Make(i);
            item.SetCIScorll(this);
            item.SetIndex(i);
            item.SetRealIndex(v - i);
        }
        bottomItem = itemList[0];
        topItem = itemList[v - 1];
        // Entry j belongs to data index j + 1. With 5 items the list starts at 0.1 with index 3 in
        // the middle, and index 4 is at 0.3.
        for (int j = 0; j <= MaxItemCount; j++) targetRealIndexValue[j] = keyFramValue[0] + interval * (j - c);
        minBorder = keyFramValue[0] - 0.005f;
        // Five items, a MaxItemCount of 20 and noUseNum 0 let the position run from 0.1 to 3.9,
        // with 0.005 of slack for rounding at both ends.
        maxBorder = keyFramValue[0] + interval * (MaxItemCount - noUseNum - 1) + 0.005f;
        SetCurValue(keyFramValue[0]);
        GetCenterItem();
    }

    private CurveInfiItem Make(int slot)
    {
        GameObject go = ExtendUtil.CloneThis(Item!, ItemParent);
        go.Transform.LocalPosition = getPos(slot);
        go.Transform.LocalScale = Vector3.one;
        go.SetActive(true);
        CurveInfiItem item = go.GetComponent<CurveInfiItem>() ?? go.AddComponent<CurveInfiItem>();
        itemList[slot] = item;
        return item;
    }

    public void CreatItems(int viewCount)
    {
        VisibleItemCount = viewCount;
        if (itemList.Length != viewCount) Array.Resize(ref itemList, viewCount);
        ItemParent ??= Transform;
        for (int i = 0; i < viewCount; i++)
            if (itemList[i] is null) Make(i).SetIndex(i);
    }

    /// <summary>
    /// Shortens the far end of the range by num steps; it takes effect at the next Init, where
    /// maxBorder is computed.
    /// </summary>
    public void SetNoUseNum(int num) => noUseNum = num;

    private Vector3 getPos(int slot)
    {
        // The sum can pass 1 (0.9 + 0.2 * 4 = 1.7), so the curve's wrap mode decides where such a
        // slot stands.
        float p = positionCurve.Evaluate(curValue + interval * slot) * RangeValue;
        return Direction == ScrollDir.Horizontal ? new Vector3(p, orgVec.y, 1f) : new Vector3(orgVec.x, p, 1f);
    }

    private void SetCurValue(float v)
    {
        float r = realCurValue + (v - curValue);
        // A step over a border is refused whole and ends a running snap or move, which SnapStep
        // and MoveStep detect from the cleared flags.
        if (float.IsNaN(r) || r > maxBorder || r < minBorder)
        {
            needTween = needMoving = false;
            return;
        }
        realCurValue = r;
        // The bias follows the direction of travel, so halfway between two slots the one coming in
        // wins: with interval 0.2 the change from 0.1 upwards falls at about 0.195 instead of 0.2.
        ErrorFloat = v > curValue ? MathF.Abs(ErrorFloat) : -MathF.Abs(ErrorFloat);
        // Wraps into one turn: 1.05 becomes 0.05 here, and -0.05 becomes 0.95 on the next line.
        if (MathF.Abs(v) >= 1f) v -= MathF.Floor(v);
        curValue = v < 0f ? v + 1f : v;
        GetCenterItem();
        for (int i = 0; i < itemList.Length; i++)
        {
            if (itemList[i] is not { } item) continue;
            float s = ScaleCurve.Evaluate(curValue + interval * i);
            item.SetPos(getPos(i));
            item.SetScale(new Vector3(s, s, 1f));
        }
    }

    private void GetCenterItem()
    {
        int v = itemList.Length;
        if (v == 0 || topItem is null || bottomItem is null) return;
        int a = 0;
        float best = float.MinValue;
        for (int i = 0; i < v; i++)
        {
            float d = DepthCurve.Evaluate(curValue + ErrorFloat + interval * i);
            if (d > best)
            {
                best = d;
                a = i;
            }
        }
        if (a == centerIndex && setRealCenterIndex < 0) return;
        if (setRealCenterIndex >= 0)
        {
            Relabel(a, setRealCenterIndex);
            setRealCenterIndex = -1;
        }
        else if (centerIndex >= 0)
        {
            // A difference of two or more slots is taken as passing the ring's seam: from slot 0
            // to slot 4 of 5 is one step backwards.
            int d = Math.Abs(a - centerIndex);
            bool higher = (d < 2 && a > centerIndex) || (d >= 2 && a < centerIndex);
            if (higher) BottomToTop();
            else TopToBottom();
        }
        centerIndex = a;
        for (int i = 0; i < v; i++)
        {
            if (itemList[i] is not { } item) continue;
            // A jump of whole turns brings another data index into the same slot, so OnGoCenter
            // has to fire although the slot was already the centre.
            if (needReSetCenter && i == a) item.ReSet();
            item.IsCenter = i == a;
        }
    }

    /// <summary>
    /// After a jump: the centre slot reads <paramref name="realIndex"/>, each slot after it one less and each slot
    /// before it one more, around the ring (as the starting labels stand around the middle), whatever the ring's size
    /// and however far it had turned. Only the items whose label changes are told.
    /// </summary>
    private void Relabel(int centre, int realIndex)
    {
        int v = itemList.Length, c = v / 2;
        for (int i = 0; i < v; i++)
        {
            // k is the signed distance from the centre slot. For 5 items with slot 0 in the
            // centre, slot 4 has k = -1 and reads realIndex + 1; the second % is needed because a
            // C# remainder can be negative.
            int k = ((i - centre + c) % v + v) % v - c;
            if (itemList[i] is { } item && item.RealIndex != realIndex - k) item.SetRealIndex(realIndex - k);
        }
        bottomItem = itemList[((centre - c) % v + v) % v];
        topItem = itemList[(centre + v - 1 - c) % v];
    }

    private void TopToBottom()
    {
        CurveInfiItem top = topItem!;
        // The lowest label moves past the highest: 1 becomes 6 in a ring of 5 that showed 1 to 5.
        top.SetRealIndex(top.RealIndex + itemList.Length);
        bottomItem = top;
        int before = top.GetIndex() - 1;
        topItem = itemList[before < 0 ? itemList.Length - 1 : before];
    }

    private void BottomToTop()
    {
        CurveInfiItem bottom = bottomItem!;
        bottom.SetRealIndex(bottom.RealIndex - itemList.Length);
        topItem = bottom;
        int after = bottom.GetIndex() + 1;
        bottomItem = itemList[after >= itemList.Length ? 0 : after];
    }

    public void OnBegineDrag(PointerEventData eventData)
    {
        if (!needTween && !needMoving) isDrag = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (needTween || needMoving || interval == 0f) return;
        float d = Direction == ScrollDir.Horizontal ? eventData.Delta.x : eventData.Delta.y;
        if (d == 0f) return;
        float screen = Direction == ScrollDir.Horizontal ? MathF.Max(1, Screen.Width) : MathF.Max(1, Screen.Height);
        float step = d * Factor * ((Direction == ScrollDir.Horizontal ? targetWidth : targetHeight) / screen);
        // GetCenterItem hands on one item per centre change, so a step must stay under one slot.
        // On a 1080 wide screen the default Factor turns a 1 pixel sideways move into 0.5, cut to
        // 0.16 for interval 0.2.
        if (MathF.Abs(step) > 0.8f * interval) step = MathF.Sign(step) * 0.8f * interval;
        SetCurValue(curValue + step);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Cleared first, because MovingTo refuses to start while isDrag is set.
        isDrag = false;
        if (needTween || needMoving) return;
        CurveInfiItem? centre = ItemAt(centerIndex);
        // Released beyond reBackIndex, the list returns to it: with 10 set, centre 12 moves back
        // and centre 9 only snaps.
        if (NeedReBack && centre is not null && reBackIndex < centre.RealIndex) MovingTo(reBackIndex);
        else CheckNeedTween();
    }

    public void SetReBack(int value)
    {
        NeedReBack = true;
        reBackIndex = value;
    }

    public void CloseReBack() => NeedReBack = false;

    private void CheckNeedTween()
    {
        float[] k = keyFramValue;
        int n = k.Length;
        if (n == 0) return;
        float cv = curValue;
        for (int i = 0; i < n; i++)
        {
            float prev = k[i == 0 ? 0 : i - 1];
            if (cv == k[i])
            {
                needTween = false;
                return;
            }
            if (cv > k[n - 1])
            {
                // Past the last key the next one is k[0] a full turn on. Four items have keys 0 to
                // 0.75, so 0.9 is nearer to 1.0 and snaps to 0 through the wrap.
                if (MathF.Abs(cv - k[n - 1]) <= MathF.Abs(k[0] + 1f - cv)) StartSnap(k[n - 1], true);
                else StartSnap(k[0], false);
                return;
            }
            if (cv < k[0])
            {
                if (MathF.Abs(cv - (k[n - 1] - 1f)) <= MathF.Abs(k[0] - cv)) StartSnap(k[n - 1], false);
                else StartSnap(k[0], true);
                return;
            }
            if (prev < cv && cv < k[i])
            {
                StartSnap(cv - prev < k[i] - cv ? prev : k[i], true);
                return;
            }
        }
    }

    private void StartSnap(float target, bool plus)
    {
        targetValue = target;
        tweenPlus = plus;
        needTween = true;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        if (needTween) SnapStep(dt);
        if (needMoving) MoveStep(dt);
    }

    private void SnapStep(float dt)
    {
        float t = targetValue, cv = curValue, step = dt * Speed;
        if (t == cv)
        {
            needTween = false;
            return;
        }
        if (tweenPlus)
        {
            bool up = t > cv;
            SetCurValue(up ? cv + step : cv - step);
            // At a border SetCurValue clears needTween and the snap ends where it is; otherwise
            // Finish sets the exact key once the step has reached or passed it.
            if (needTween && (up ? curValue >= t : curValue <= t)) Finish(t);
            return;
        }
        // The short way round passes 0/1: upwards it ends once past 1 (below the middle again) and at the target;
        // downwards once past 0 (above the middle again) and at the target.
        bool forward = t < cv;
        SetCurValue(forward ? cv + step : cv - step);
        if (needTween && (curValue < 0.5f) == forward && (forward ? curValue >= t : curValue <= t)) Finish(t);
    }

    private void Finish(float t)
    {
        SetCurValue(t);
        needTween = false;
    }

    private void MoveStep(float dt)
    {
        float step = dt * Speed;
        bool done;
        if (realCurValue > targetRealCurValue)
        {
            SetCurValue(curValue - step);
            // Compared unwrapped, since the target may lie several turns away; the overshoot is
            // left to CheckNeedTween.
            done = realCurValue <= targetRealCurValue;
        }
        else if (realCurValue < targetRealCurValue)
        {
            SetCurValue(curValue + step);
            done = realCurValue >= targetRealCurValue;
        }
        else done = true;
        if (!needMoving) done = true;
        if (!done) return;
        needMoving = false;
        CheckNeedTween();
    }

    public void MovingTo(int realIndex)
    {
        CurveInfiItem? centre = ItemAt(centerIndex);
        if (centre is not null && realIndex == centre.RealIndex) return;
        if (realIndex - 1 < 1 || realIndex - 1 >= MaxItemCount + 1 || needTween || isDrag) return;
        needMoving = true;
        targetRealCurValue = targetRealIndexValue[realIndex - 1];
    }

    public void SetTo(int realIndex)
    {
        CurveInfiItem? centre = ItemAt(centerIndex);
        if (realIndex < 1 || (centre is not null && realIndex == centre.RealIndex)) return;
        if (realIndex - 1 < 1 || realIndex - 1 >= MaxItemCount + 1 || needTween || isDrag) return;
        // Must be set before SetCurValue, whose GetCenterItem then relabels the whole ring instead
        // of handing on one item.
        setRealCenterIndex = realIndex;
        needReSetCenter = true;
        targetRealCurValue = targetRealIndexValue[realIndex - 1];
        // Shifted by the unwrapped distance: once the ring has turned past 1 the wrapped value no longer equals it.
        SetCurValue(curValue + (targetRealCurValue - realCurValue));
    }
}
