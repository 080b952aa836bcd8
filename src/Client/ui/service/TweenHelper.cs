using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The single timing component behind the UI service library's timed effects: move recipes, the
/// progress fill, rolling numbers, scaling, the rising box, the scrollbar glide, the notice marquee
/// and the frame timers. Found or created on first use and kept across scene loads, so the tasks
/// started on it outlive the objects they touch. Script functions come in as plain script values and
/// are called without arguments only when they are live functions.
/// </summary>
/// <remarks>
/// Tweens remembered by name are keyed by the scene object's name, not its identity: two objects
/// named alike share an entry, and a recipe started on one stops the other's.
/// </remarks>
public sealed class TweenHelper : Behaviour
{
    private static TweenHelper? s_instance;
    private static EngineRuntime? s_runtime;

    /// <summary>The one progress-fill tween, shared by every image.</summary>
    private Tween expValueTween;
    private readonly Dictionary<string, Tween> numRollingDict = new();
    private readonly Dictionary<string, Tween> boxYTDict = new();
    private readonly Dictionary<string, Tween> alphaDict = new();
    /// <summary>Looked up and emptied by <see cref="ClearNoticeTween"/>; nothing adds to it.</summary>
    private readonly Dictionary<string, Tween> movingDict = new();
    /// <summary>The one scrollbar tween, shared by every scrollbar.</summary>
    private Tween barTween;
    public float noticeProtectTime = 1f;

    /// <summary>
    /// The instance of the running engine: the one already in the loaded scenes if there is one,
    /// else a new object of its own that survives scene loads.
    /// </summary>
    public static TweenHelper Instance
    {
        get
        {
            var runtime = EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime is running");
            if (s_instance is not null && ReferenceEquals(s_runtime, runtime) && EngineObject.IsAlive(s_instance))
                return s_instance;
            var found = EngineObject.FindObjectOfType<TweenHelper>(includeInactive: true);
            if (found is null)
            {
                var go = new GameObject("TweenHelper");
                found = go.AddComponent<TweenHelper>()!;
                EngineObject.DontDestroyOnLoad(go);
            }
            s_instance = found;
            s_runtime = runtime;
            return found;
        }
    }

    // ---- moves ----------------------------------------------------------------------------------

    /// <summary>Local position to (x, y, current world z); f once, at the end or at an earlier kill.</summary>
    public void Move2LocalPos(RectTransform target, Vector2 point, float time, object? f)
    {
        var call = new UIScriptCall(nameof(Move2LocalPos), f, once: true);
        float z = target.Position.z;
        target.TweenLocalPosition(new Vector3(point.x, point.y, z), time)
            .OnComplete(call.Invoke).OnKill(call.Invoke);
    }

    /// <summary>World position to the point, linear; f at the end.</summary>
    public void M2T4Pos(RectTransform target, Vector3 point, float time, object? f)
    {
        ClearNoticeTween(target.Name);
        var call = new UIScriptCall(nameof(M2T4Pos), f);
        target.TweenPosition(point, time).WithEase(Ease.Linear).OnComplete(call.Invoke);
    }

    /// <summary>Local position to (x, y, 0), linear; f at the end.</summary>
    public void MoveToTheTarget(RectTransform target, Vector2 point, float time, object? f)
    {
        ClearNoticeTween(target.Name);
        var call = new UIScriptCall(nameof(MoveToTheTarget), f);
        target.TweenLocalPosition(new Vector3(point.x, point.y, 0f), time).WithEase(Ease.Linear).OnComplete(call.Invoke);
    }

    /// <summary>Local y with the default ease and local x along the curve, same time; f at the end of x.</summary>
    public void MoveToTheTargetByCurve(RectTransform target, Vector2 point, float time, object? f, AnimationCurve curve)
    {
        ClearNoticeTween(target.Name);
        var call = new UIScriptCall(nameof(MoveToTheTargetByCurve), f);
        target.TweenLocalPositionY(point.y, time);
        target.TweenLocalPositionX(point.x, time).WithEase(curve).OnComplete(call.Invoke);
    }

    /// <summary>World y and world x, same time, default ease; f at the end of x.</summary>
    public void Move2Target(RectTransform target, Vector2 point, float time, object? f)
    {
        var call = new UIScriptCall(nameof(Move2Target), f);
        target.TweenPositionY(point.y, time);
        target.TweenPositionX(point.x, time).OnComplete(call.Invoke);
    }

    /// <summary>World position to (x, y, current world z) along the curve; f at the end.</summary>
    public void Move2Target(RectTransform target, Vector2 point, float time, object? f, AnimationCurve curve)
    {
        var call = new UIScriptCall(nameof(Move2Target), f);
        float z = target.Position.z;
        target.TweenPosition(new Vector3(point.x, point.y, z), time).WithEase(curve).OnComplete(call.Invoke);
    }

    /// <summary>Local x; f once, at the end or at an earlier kill.</summary>
    public void MoveLocalX(RectTransform target, float x, float time, object? f)
    {
        var call = new UIScriptCall(nameof(MoveLocalX), f, once: true);
        target.TweenLocalPositionX(x, time).OnComplete(call.Invoke).OnKill(call.Invoke);
    }

    /// <summary>Local y; f at the end only.</summary>
    public void MoveLocalY(RectTransform target, float y, float time, object? f)
    {
        var call = new UIScriptCall(nameof(MoveLocalY), f);
        target.TweenLocalPositionY(y, time).OnComplete(call.Invoke);
    }

    /// <summary>Width to x; f once, at the end or at an earlier kill.</summary>
    public void MoveSizeDeltaX(RectTransform target, float x, float time, object? f)
    {
        var call = new UIScriptCall(nameof(MoveSizeDeltaX), f, once: true);
        target.TweenSizeDelta(new Vector2(x, target.SizeDelta.y), time).OnComplete(call.Invoke).OnKill(call.Invoke);
    }

    /// <summary>Height to y; f once, at the end or at an earlier kill.</summary>
    public void MoveSizeDeltaY(RectTransform target, float y, float time, object? f)
    {
        var call = new UIScriptCall(nameof(MoveSizeDeltaY), f, once: true);
        target.TweenSizeDelta(new Vector2(target.SizeDelta.x, y), time).OnComplete(call.Invoke).OnKill(call.Invoke);
    }

    /// <summary>Anchored x; f once, at the end or at an earlier kill.</summary>
    public void MoveAnchorX(RectTransform target, float x, float time, object? f)
    {
        var call = new UIScriptCall(nameof(MoveAnchorX), f, once: true);
        target.TweenAnchoredPosition(new Vector2(x, target.AnchoredPosition.y), time).OnComplete(call.Invoke).OnKill(call.Invoke);
    }

    /// <summary>Anchored y; f once, at the end or at an earlier kill.</summary>
    public void MoveAnchorY(RectTransform target, float y, float time, object? f)
    {
        var call = new UIScriptCall(nameof(MoveAnchorY), f, once: true);
        target.TweenAnchoredPosition(new Vector2(target.AnchoredPosition.x, y), time).OnComplete(call.Invoke).OnKill(call.Invoke);
    }

    // ---- notices --------------------------------------------------------------------------------

    /// <summary>
    /// Rolls the target's anchored position to (endValue, 0), linear, calling f at the end; with
    /// <paramref name="canbeKill"/> f is also called after the protection time.
    /// </summary>
    public void RollNoticeRunning(RectTransform target, float endValue, float time, bool canbeKill, object? f)
    {
        ClearNoticeTween(target.Name);
        var call = new UIScriptCall(nameof(RollNoticeRunning), f);
        if (canbeKill)
            StartTask(WaitSecnodToDo(noticeProtectTime, call.Invoke));
        target.TweenAnchoredPosition(new Vector2(endValue, 0f), time).WithEase(Ease.Linear).OnComplete(call.Invoke);
    }

    /// <summary>Pivot to (0, 0.5), anchored x to xValue, then f after the delay.</summary>
    public void PutMidAndWaitSecond(RectTransform target, float time, float xValue, object? f)
    {
        target.Pivot = new Vector2(0f, 0.5f);
        target.AnchoredPosition = new Vector2(xValue, target.AnchoredPosition.y);
        var call = new UIScriptCall(nameof(PutMidAndWaitSecond), f);
        StartTask(WaitSecnodToDo(time, call.Invoke));
    }

    public void ClearNoticeTween(string name)
    {
        if (movingDict.Remove(name, out var tween))
            tween.Kill();
    }

    // ---- values ---------------------------------------------------------------------------------

    /// <summary>
    /// The global progress fill: stops whichever fill was moving (it stays where it is), then moves
    /// this image's fill to the value, from 0 when the value is below the current fill.
    /// </summary>
    public void SetProgressValueMoving(Image image, float value, float time)
    {
        StopProgressTween();
        float start = value < image.FillAmount ? 0f : image.FillAmount;
        image.FillAmount = start;
        // bound to no component, so killing an image's tweens leaves the global fill running
        expValueTween = ValueTweens.Float(start, value, time, v =>
        {
            if (EngineObject.IsAlive(image))
                image.FillAmount = v;
        });
    }

    public void StopProgressTween()
    {
        if (expValueTween.IsActive)
            expValueTween.Kill();
        expValueTween = default;
    }

    /// <summary>The running scrollbar glide, if any.</summary>
    internal Tween BarTween => barTween;

    /// <summary>True while the global progress fill is moving.</summary>
    internal bool IsProgressMoving => expValueTween.IsActive;

    /// <summary>Rolls the text from one number to another, showing whole numbers; the last text is always the end value.</summary>
    public void SetTextValueRolling(Text text, float before, float after, float time) =>
        StartRolling(text, before, after, time, null);

    /// <summary>As <see cref="SetTextValueRolling"/>; values of 999999 and above show in ten-thousands followed by the unit.</summary>
    public void SetTextValueRollingWitheUnit(Text text, float before, float after, float time, string? unit) =>
        StartRolling(text, before, after, time, unit ?? "");

    public void KillTextValueRolling(Text text)
    {
        if (numRollingDict.Remove(text.Name, out var tween))
            tween.Kill();
    }

    private void StartRolling(Text text, float before, float after, float time, string? unit)
    {
        string key = text.Name;
        if (numRollingDict.Remove(key, out var old))
            old.Kill();
        var roll = new Rolling(text, after, unit);
        var tween = ValueTweens.Float(before, after, time, roll.Step).WithTarget(text).OnKill(roll.End);
        numRollingDict[key] = tween;
    }

    /// <summary>The text rule of the rolling numbers.</summary>
    internal static string RollingText(float v, string? unit)
    {
        if (unit is not null && v >= 999999f)
            return ((long)MathF.Floor(v / 10000f)).ToString(CultureInfo.InvariantCulture) + unit;
        return ((long)v).ToString(CultureInfo.InvariantCulture);
    }

    private sealed class Rolling(Text text, float after, string? unit)
    {
        public void Step(float v)
        {
            if (EngineObject.IsAlive(text))
                text.Content = RollingText(v, unit);
        }

        public void End() => Step(after);
    }

    /// <summary>Scales x and y of the object together from one value to another over <paramref name="speed"/> seconds.</summary>
    public void SetScalling(GameObject obj, float begineScale, float endScale, float speed)
    {
        var t = obj.Transform;
        ValueTweens.Float(begineScale, endScale, speed, v =>
        {
            if (EngineObject.IsAlive(t))
                t.LocalScale = new Vector3(v, v, 1f);
        }).WithTarget(t);
    }

    /// <summary>Rises to anchored y = value while fading out, then snaps back to its place, invisible.</summary>
    public void MovingBoxY(RectTransform target, float value, float time)
    {
        string key = target.Name;
        if (boxYTDict.Remove(key, out var rise))
            rise.Kill();
        if (alphaDict.Remove(key, out var fade))
            fade.Kill();
        var box = new Box(target, target.AnchoredPosition);
        var group = target.GetComponent<CanvasGroup>();
        boxYTDict[key] = target.TweenAnchoredPosition(new Vector2(target.AnchoredPosition.x, value), time)
            .OnComplete(box.Restore).OnKill(box.Restore);
        if (group is not null)
        {
            group.Alpha = 1f;
            alphaDict[key] = group.TweenAlpha(0f, time);
        }
    }

    private sealed class Box(RectTransform target, Vector2 start)
    {
        public void Restore()
        {
            if (!EngineObject.IsAlive(target))
                return;
            target.AnchoredPosition = start;
            if (target.GetComponent<CanvasGroup>() is { } group)
                group.Alpha = 0f;
        }
    }

    /// <summary>
    /// The global scrollbar glide: the bar that was gliding jumps to its own target, then this one
    /// glides to the value. Nothing happens without a bar.
    /// </summary>
    public void MovingScrollBar(Scrollbar? bar, float value, float time)
    {
        if (bar is null)
            return;
        if (barTween.IsActive)
            barTween.Kill();
        barTween = default;
        var glide = new Glide(bar, value);
        barTween = bar.TweenValue(value, time).OnComplete(glide.Land).OnKill(glide.Land);
    }

    private sealed class Glide(Scrollbar bar, float value)
    {
        public void Land()
        {
            if (EngineObject.IsAlive(bar))
                bar.Value = value;
        }
    }

    // ---- timers ---------------------------------------------------------------------------------

    /// <summary>Runs the action at the end of the frame after this one.</summary>
    public void WaitFarmDoFunc(Action action) => StartTask(WaitFrameToDo(action));

    /// <summary>Runs the action once the seconds of game time have passed.</summary>
    public void WaitSecondDoFunc(float second, Action action) => StartTask(WaitSecnodToDo(second, action));

    /// <summary>Rebuilds the object's layout group at the end of the next frame; nothing without one.</summary>
    public void framUpdatLayoutGroup(GameObject obj)
    {
        if (obj.GetComponent<LayoutGroup>() is { } group)
            StartTask(WaitFrameUpdatLayout(group));
    }

    /// <summary>Turns the object's layout group off and on again, then runs the action; without a group the action never runs.</summary>
    public void framUpdatLayoutGroupAndDoFunc(GameObject obj, Action action)
    {
        if (obj.GetComponent<LayoutGroup>() is { } group)
            StartTask(UpdateLayoutAndDoFunc(group, action));
    }

    public IEnumerator WaitSecnodToDo(float time, Action action)
    {
        yield return Wait.Seconds(Math.Max(0f, time));
        Run(action);
    }

    public IEnumerator WaitFrameToDo(Action action)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        Run(action);
    }

    public IEnumerator WaitFrameUpdatLayout(LayoutGroup layoutGroup)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        if (EngineObject.IsAlive(layoutGroup) && layoutGroup.Transform is RectTransform rect)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public IEnumerator UpdateLayoutAndDoFunc(LayoutGroup layoutGroup, Action action)
    {
        layoutGroup.Enabled = false;
        yield return Wait.EndOfFrame;
        if (EngineObject.IsAlive(layoutGroup))
            layoutGroup.Enabled = true;
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        Run(action);
    }

    /// <summary>A timer's action; a failure is logged and the other timers go on.</summary>
    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { UIScriptCall.Failed("TweenHelper timer", e); }
    }
}
