using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// One reel of a slot machine: the strip of cells this component sits on moves vertically, and cell k
/// stands at the reference position when the strip's local y is its starting y plus k cell heights.
/// A spin runs straight to its cell, or to the strip end and back round (with full loops) before it
/// slows onto its cell; each cell the reel passes is reported.
/// </summary>
public class OneArmBandit : Behaviour
{
    public delegate void UpdateCallback(int index, GameObject? obj);

    public int times = 1;
    public float duration = 1f;
    public int minTimes = 4;
    public int maxTimes = 8;
    public int childNum = 10;
    public Action? finishedCallback;
    public UpdateCallback? updateCallback;

    /// <summary>Draws the loop count in [min, max); replaceable so a spin can be replayed exactly.</summary>
    public Func<int, int, int> Draw = static (min, max) => System.Random.Shared.Next(min, max);

    private bool isCompleted;
    private RectTransform? rt;
    private float height;
    private Vector3 startPos, initedStartPos, endValue;
    private int currentIndex;
    private int dynamicCurrentIndex = -1;
    private Tween animTween;

    public bool IsCompleted => isCompleted;
    public int CurrentIndex => currentIndex;
    public int DynamicCurrentIndex => dynamicCurrentIndex;

    private Vector3 Cell(int k) => new(initedStartPos.x, initedStartPos.y + k * height, initedStartPos.z);

    public void Init()
    {
        rt = Transform as RectTransform;
        if (rt is null)
            return;
        var graphics = GameObject.GetComponentsInChildren<Graphic>(true);
        var vlg = GetComponent<VerticalLayoutGroup>();
        height = graphics.Length > 0 ? graphics[0].RectTransform.Rect.height + (vlg?.Spacing ?? 0f) : 0f;
        initedStartPos = rt.LocalPosition;
    }

    public void ResetInfo(bool isBack)
    {
        if (!isBack)
        {
            startPos = initedStartPos;
            endValue = Cell(childNum);
        }
        else
        {
            endValue = initedStartPos;
            startPos = Cell(childNum);
        }
    }

    public void SetPosition(int index, bool isBack)
    {
        if (!Ready("SetPosition"))
            return;
        ResetInfo(isBack);
        Transform.LocalPosition = isBack
            ? new Vector3(startPos.x, startPos.y - (childNum - index) * height, startPos.z)
            : new Vector3(startPos.x, startPos.y + index * height, startPos.z);
        currentIndex = index;
    }

    public void Play(int index) => Spin(index, back: false);

    public void PlayBack(int index) => Spin(index, back: true);

    /// <summary>Kills the running tween where it stands: no completion, no finish callback.</summary>
    public void Stop()
    {
        if (animTween.IsActive)
            animTween.Kill();
        animTween = default;
    }

    public bool UpdateDynamicCurrentIndex()
    {
        int a = (int)((Transform.LocalPosition.y - startPos.y) / height);
        if (a >= childNum)
            a -= childNum;
        bool changed = a != dynamicCurrentIndex;
        dynamicCurrentIndex = a;
        return changed;
    }

    // A strip without a graphic has no cell pitch and a reel of 0 cells no turn: both are refused.
    private bool Ready(string what)
    {
        if (rt is null)
            Init();
        if (rt is not null && height > 0f && childNum > 0)
            return true;
        EngineConsole.LogError($"OneArmBandit {what}: the reel has no cell graphic or no cells (childNum {childNum})");
        return false;
    }

    private void Spin(int index, bool back)
    {
        if (!Ready(back ? "PlayBack" : "Play"))
            return;
        Stop(); // a spin started during another one replaces it; the old one never finishes
        startPos = back ? Cell(childNum) : initedStartPos;
        endValue = back ? initedStartPos : Cell(childNum);
        isCompleted = false;
        dynamicCurrentIndex = -1;
        float n = childNum;
        if (times == 1)
        {
            // The distance, whichever side of the current cell the target lies.
            float t = duration * Math.Abs(index - currentIndex) / n;
            Last(Move(Cell(index), t, Ease.InOutQuad), index);
            return;
        }
        float first = back ? duration * currentIndex / n : duration * (childNum - currentIndex) / n;
        animTween = Move(endValue, first, Ease.InQuad).OnComplete(() =>
        {
            SetJump(back);
            float closing = back ? duration * (childNum - index) / n : duration * index / n;
            if (times == 2)
            {
                Last(Move(Cell(index), closing, Ease.OutQuad), index);
                return;
            }
            int loops = minTimes < maxTimes ? Draw(minTimes, maxTimes) : times - 2;
            Loop(back, Math.Max(1, loops), index, closing);
        });
    }

    private void Loop(bool back, int remaining, int index, float closing)
    {
        SetJump(back);
        animTween = Move(back ? initedStartPos : Cell(childNum), duration, Ease.Linear).OnComplete(() =>
        {
            if (remaining > 1)
            {
                Loop(back, remaining - 1, index, closing);
                return;
            }
            SetJump(back);
            Last(Move(Cell(index), 4f * closing, Ease.OutQuad), index);
        });
    }

    private void SetJump(bool back)
    {
        if (back)
            SetPosition(childNum, true);
        else
            SetPosition(0, false);
    }

    private Tween Move(Vector3 to, float seconds, Ease ease)
    {
        animTween = Transform.TweenLocalPosition(to, Math.Max(0f, seconds), snapping: true).WithEase(ease).OnUpdate(Report);
        return animTween;
    }

    private void Last(Tween tween, int index)
    {
        tween.OnComplete(() =>
        {
            currentIndex = index;
            isCompleted = true;
            finishedCallback?.Invoke();
        });
    }

    private void Report()
    {
        if (UpdateDynamicCurrentIndex())
            updateCallback?.Invoke(dynamicCurrentIndex, null);
    }
}
