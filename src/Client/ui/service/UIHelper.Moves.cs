using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

/// <summary>Timers, progress fills, fades, rolling numbers, moves, lines and notices.</summary>
public partial class UIHelper
{
    /// <summary>The design width of the UI.</summary>
    internal const float DesignWidth = 1080f;

    private static TweenHelper Helper => TweenHelper.Instance;

    private static RectTransform? RectOf(GameObject? obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Transform as RectTransform;
    }

    private static RectTransform? GuardedRect(GameObject? obj) =>
        EngineObject.IsAlive(obj) ? obj!.Transform as RectTransform : null;

    // ---- timers --------------------------------------------------------------------------------

    /// <summary>f() at the end of the frame after this one.</summary>
    public static void InvokeNextFrame(LuaFunction? f) => Helper.WaitFarmDoFunc(Skipping(nameof(InvokeNextFrame), f));

    /// <summary>f() in the first frame after the seconds of game time.</summary>
    public static void InvokeForSecond(float second, LuaFunction? f) => Helper.WaitSecondDoFunc(second, Skipping(nameof(InvokeForSecond), f));

    // ---- progress fills, sliders, scrollbars ----------------------------------------------------

    public static void SetProgressValue(GameObject? obj, float fVal)
    {
        if (float.IsNaN(fVal) || Find<Image>(obj) is not { } image)
            return;
        image.FillAmount = fVal;
    }

    /// <summary>Fills the image to the value, linear; completeCb() at the end (not when killed).</summary>
    public static void SetProgressValueAnim(GameObject? obj, float fVal, float duration, LuaFunction? completeCb)
    {
        if (float.IsNaN(fVal) || float.IsNaN(duration) || Find<Image>(obj) is not { } image)
            return;
        image.TweenFillAmount(fVal, duration).WithEase(Ease.Linear).OnComplete(Skipping(nameof(SetProgressValueAnim), completeCb));
    }

    /// <summary>Kills the tweens of the image without completing them; the global fill is not one of them.</summary>
    public static void KillProgressTween(GameObject? obj)
    {
        if (Find<Image>(obj) is { } image)
            Tweens.Kill(image);
    }

    /// <summary>Glides the slider, linear; updateCb(value) after every step, completeCb() at the end.</summary>
    public static void SetSliderValueAnim(GameObject? obj, float fVal, float duration, LuaFunction? completeCb, LuaFunction? updateCb)
    {
        if (float.IsNaN(fVal) || float.IsNaN(duration) || Find<Slider>(obj) is not { } slider)
            return;
        var step = new SliderStep(slider, updateCb);
        slider.TweenValue(fVal, duration).WithEase(Ease.Linear)
            .OnUpdate(step.Invoke).OnComplete(Skipping(nameof(SetSliderValueAnim), completeCb));
    }

    private sealed class SliderStep(Slider slider, LuaFunction? f)
    {
        public void Invoke()
        {
            if (EngineObject.IsAlive(slider))
                UIScriptCall.CallIfLive(nameof(SetSliderValueAnim), f, slider.Value);
        }
    }

    public static void KillSliderTween(GameObject? obj)
    {
        if (Find<Slider>(obj) is { } slider)
            Tweens.Kill(slider);
    }

    /// <summary>The one global fill: stops whichever fill moves, then fills this image over <paramref name="speed"/> seconds.</summary>
    public static void SetProgressValueMoving(GameObject? obj, float fVal, float speed)
    {
        if (Find<Image>(obj) is { } image)
            Helper.SetProgressValueMoving(image, fVal, speed);
    }

    /// <summary>Stops the global fill (always), then sets the fill at once.</summary>
    public static void SetProgressValueWithoutMoving(GameObject? obj, float fVal)
    {
        Helper.StopProgressTween();
        SetProgressValue(obj, fVal);
    }

    public static void DoFillAmount360(GameObject? obj, float to, float dua, float delay) =>
        DoFillAmount(obj, to, dua, delay, Image.FillMethod.Radial360);

    public static void DoFillAmountBar(GameObject? obj, float to, float dua, float delay) =>
        DoFillAmount(obj, to, dua, delay, Image.FillMethod.Horizontal);

    private static void DoFillAmount(GameObject? obj, float to, float dua, float delay, Image.FillMethod method)
    {
        if (Find<Image>(obj) is not { } image)
            return;
        image.ImageType = Image.Type.Filled;
        image.Method = method;
        image.FillAmount = 0f;
        image.TweenFillAmount(to, dua).WithDelay(MathF.Max(0f, delay));
    }

    /// <summary>
    /// Glides the scrollbar to the value in |difference| x speed seconds, at least 0.1 s; a difference
    /// of 0.0001 or less does nothing. One glide runs in the whole client.
    /// </summary>
    public static void SetScrollbarValueMoving(GameObject? obj, float fValue, float speed)
    {
        if (Find<Scrollbar>(obj) is not { } bar)
            return;
        float d = MathF.Abs(bar.Value - fValue);
        if (d <= 0.0001f)
            return;
        Helper.MovingScrollBar(bar, fValue, MathF.Max(d * speed, 0.1f));
    }

    // ---- fades -----------------------------------------------------------------------------------

    /// <summary>The graphic's alpha goes to the value and back, linear, for ever.</summary>
    public static void GraphicDOFade(GameObject? obj, float endValue, float duration)
    {
        if (Find<Graphic>(obj) is { } graphic)
            graphic.TweenAlpha(endValue, duration).WithEase(Ease.Linear).WithLoops(-1, LoopMode.Yoyo);
    }

    /// <summary>Kills the graphic's tweens; the alpha stays where it is.</summary>
    public static void GraphicDOKill(GameObject? obj)
    {
        if (Find<Graphic>(obj) is { } graphic)
            Tweens.Kill(graphic);
    }

    public static void ImageDOFade(GameObject? obj, float endValue, float duration)
    {
        if (Find<Graphic>(obj) is { } graphic)
            graphic.TweenAlpha(endValue, duration).WithEase(Ease.Linear);
    }

    // ---- numbers, scaling, the rising box --------------------------------------------------------

    public static void SetTextValueRolling(GameObject? obj, float before, float after, float time)
    {
        if (Find<Text>(obj) is { } text)
            Helper.SetTextValueRolling(text, before, after, time);
    }

    public static void SetTextValueRollingWitheUnit(GameObject? obj, float before, float after, float time, string? unit)
    {
        if (Find<Text>(obj) is { } text)
            Helper.SetTextValueRollingWitheUnit(text, before, after, time, unit);
    }

    public static void KillTextValueRolling(GameObject? obj)
    {
        if (Find<Text>(obj) is { } text)
            Helper.KillTextValueRolling(text);
    }

    public static void SetScalling(GameObject? obj, float begineScale, float endScale, float speed)
    {
        if (EngineObject.IsAlive(obj))
            Helper.SetScalling(obj!, begineScale, endScale, speed);
    }

    /// <summary>The box rises by <paramref name="value"/> from where it is while fading out, then snaps back invisible.</summary>
    public static void MovingBoxY(GameObject? obj, float value, float time)
    {
        if (GuardedRect(obj) is { } rect)
            Helper.MovingBoxY(rect, rect.AnchoredPosition.y + value, time);
    }

    // ---- moves of UI rectangles ------------------------------------------------------------------

    public static void MoveToTarget(GameObject? obj, GameObject? tObj, object? f)
    {
        if (RectOf(obj) is not { } rect)
            return;
        Vector2 to = ((RectTransform)tObj!.Transform).AnchoredPosition;
        Helper.MoveToTheTarget(rect, to, 0.4f, f);
    }

    public static void MoveToTargetWithTime(GameObject? obj, GameObject? tObj, float time, object? f)
    {
        if (RectOf(obj) is not { } rect)
            return;
        Vector3 p = GetTargetPosByOther(obj, tObj);
        Helper.MoveToTheTarget(rect, new Vector2(p.x, p.y), time, f);
    }

    public static void MoveToPositionWithTime(GameObject? obj, Vector2 tPoint, float time, object? f)
    {
        if (RectOf(obj) is { } rect)
            Helper.MoveToTheTarget(rect, tPoint, time, f);
    }

    public static void DoMovingByAddValue(GameObject? obj, float xAddValue, float yAddValue, float time, object? f)
    {
        if (GuardedRect(obj) is { } rect)
            Helper.MoveToTheTarget(rect, rect.AnchoredPosition + new Vector2(xAddValue, yAddValue), time, f);
    }

    public static void MoveToTheTargetByCurve(GameObject? obj, GameObject? tObj, float time, object? f)
    {
        if (RectOf(obj) is not { } rect || obj!.GetComponent<AnimCurveTarget>() is not { Curve: { } curve })
            return;
        Vector2 to = ((RectTransform)tObj!.Transform).AnchoredPosition;
        Helper.MoveToTheTargetByCurve(rect, to, time, f, curve);
    }

    public static void Move2PointV2(GameObject? obj, Vector2 tPoint, float time, object? f) =>
        Helper.Move2LocalPos((RectTransform)obj!.Transform, tPoint, time, f);

    public static void MoveLocalX(GameObject? obj, float x, float time, object? f)
    {
        if (RectOf(obj) is { } rect)
            Helper.MoveLocalX(rect, x, time, f);
    }

    public static void MoveLocalY(GameObject? obj, float y, float time, object? f)
    {
        if (RectOf(obj) is { } rect)
            Helper.MoveLocalY(rect, y, time, f);
    }

    public static void MoveSizeDeltaX(GameObject? obj, float x, float time, object? f)
    {
        if (RectOf(obj) is { } rect)
            Helper.MoveSizeDeltaX(rect, x, time, f);
    }

    public static void MoveSizeDeltaY(GameObject? obj, float y, float time, object? f)
    {
        if (RectOf(obj) is { } rect)
            Helper.MoveSizeDeltaY(rect, y, time, f);
    }

    public static void MoveAnchorX(GameObject? obj, float x, float time, object? f)
    {
        if (RectOf(obj) is { } rect)
            Helper.MoveAnchorX(rect, x, time, f);
    }

    public static void MoveAnchorY(GameObject? obj, float y, float time, object? f)
    {
        if (RectOf(obj) is { } rect)
            Helper.MoveAnchorY(rect, y, time, f);
    }

    /// <summary>
    /// The centre of the second object's UI rectangle in the space of the first one's parent; (0, 0, 0)
    /// when the second object is missing or the first has no parent. Needs the first object.
    /// </summary>
    public static Vector3 GetTargetPosByOther(GameObject? obj, GameObject? tObj)
    {
        if (!EngineObject.IsAlive(obj) || !EngineObject.IsAlive(tObj) || obj!.Transform.Parent is not { } parent)
            return Vector3.zero;
        Vector3 p = parent.InverseTransformPoint(tObj!.Transform.Position);
        if (tObj.Transform is RectTransform rect)
        {
            Vector2 size = rect.Rect.size;
            p += new Vector3((0.5f - rect.Pivot.x) * size.x, (0.5f - rect.Pivot.y) * size.y, 0f);
        }
        return p;
    }

    // ---- world moves and motions ---------------------------------------------------------------

    public static void M2T4PosWithTime(GameObject? obj, GameObject? tObj, float time, object? f)
    {
        if (RectOf(obj) is { } rect)
            Helper.M2T4Pos(rect, tObj!.Transform.Position, time, f);
    }

    /// <summary>A world move to a point <paramref name="addY"/> screen units above the other object, seen by the UI camera.</summary>
    public static void FormationCardMove2Exchange(GameObject? obj, GameObject? tObj, float addY, float time, object? f)
    {
        if (RectOf(obj) is not { } rect)
            return;
        var camera = GameObject.Find("GameMain/UICamera")!.GetComponent<Camera>()!;
        Vector3 p = camera.WorldToScreenPoint(tObj!.Transform.Position);
        p.y += addY;
        Helper.M2T4Pos(rect, camera.ScreenToWorldPoint(p), time, f);
    }

    public static void Move2Target(GameObject? obj, GameObject? targetObj, float time, object? f)
    {
        Vector3 p = targetObj!.Transform.Position;
        Helper.Move2Target((RectTransform)obj!.Transform, new Vector2(p.x, p.y), time, f);
    }

    /// <summary>As <see cref="Move2Target"/>, eased by the named curve when one is registered under the name.</summary>
    public static void Move2TargetByCurve(GameObject? obj, GameObject? targetObj, float time, object? f, string? curveName)
    {
        Vector3 p = targetObj!.Transform.Position;
        var rect = (RectTransform)obj!.Transform;
        if (curveName is not null && AnimationCurveDict.TryGetValue(curveName, out var curve))
            Helper.Move2Target(rect, new Vector2(p.x, p.y), time, f, curve);
        else
            Helper.Move2Target(rect, new Vector2(p.x, p.y), time, f);
    }

    public static void NormalMotion_Pos(GameObject? obj, float time, Vector3 pos) => NormalMotion_Pos_Cb(obj, time, pos, null);

    public static void NormalMotion_Pos_Cb(GameObject? obj, float time, Vector3 pos, object? f)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        obj!.Transform.TweenPosition(pos, time).WithEase(Ease.Linear).OnComplete(Skipping(nameof(NormalMotion_Pos_Cb), f));
    }

    public static void NormalMotion_Rot(GameObject? obj, float time, Vector3 rot) => NormalMotion_Rot_Cb(obj, time, rot, null);

    public static void NormalMotion_Rot_Cb(GameObject? obj, float time, Vector3 rot, object? f)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        obj!.Transform.TweenRotation(rot, time).WithEase(Ease.Linear).OnComplete(Skipping(nameof(NormalMotion_Rot_Cb), f));
    }

    /// <summary>Pops the target out of the other object: from its place and scale 0 back to where it was, scale (1, 1, 0).</summary>
    public static void ShowWithePosAndAnim(GameObject? target, GameObject? posObj, float time)
    {
        var t = target!.Transform;
        Vector3 end = t.Position;
        t.Position = posObj!.Transform.Position;
        t.LocalScale = Vector3.zero;
        t.TweenPosition(end, time);
        t.TweenScale(new Vector3(1f, 1f, 0f), time);
    }

    /// <summary>Shrinks the target into the other object; f() at the end of the shrink.</summary>
    public static void HideWithePosAndAnim(GameObject? target, GameObject? posObj, float time, object? f)
    {
        var t = target!.Transform;
        t.TweenPosition(posObj!.Transform.Position, time);
        t.TweenScale(Vector3.zero, time).OnComplete(Skipping(nameof(HideWithePosAndAnim), f));
    }

    /// <summary>Turns the object in the screen plane so that its x axis points at the other one.</summary>
    public static void LookAtTarget(GameObject? obj, GameObject? tObj)
    {
        Vector3 a = obj!.Transform.Position, b = tObj!.Transform.Position;
        float angle = MathF.Atan2(b.y - a.y, b.x - a.x) * 57.29578f;
        obj.Transform.Rotation = Quaternion.AngleAxis(angle, Vector3.forward);
    }

    // ---- lines and the pulse ---------------------------------------------------------------------

    public static void SetLinePoints(GameObject? obj, GameObject? so, GameObject? eo)
    {
        if (Find<LineObj>(obj) is { } line)
            line.Set2Point(so?.Transform, eo?.Transform);
    }

    public static void HideLineWithAnim(GameObject? obj, float time)
    {
        if (Find<LineObj>(obj) is { } line)
            line.HideLineWithAnim(time);
    }

    public static void SetLineShowAnimState(GameObject? obj, bool value)
    {
        if (Find<LineObj>(obj) is { } line)
            line.SetAnimState(value);
    }

    public static void SetLineChangeWithAnim(GameObject? obj, float time, object? f)
    {
        if (Find<LineObj>(obj) is { } line)
            line.ChangeWithAnim(time, Skipping(nameof(SetLineChangeWithAnim), f));
    }

    public static void YoYoScalePlay(GameObject? obj) => Find<YoYoScale>(obj)?.Play();

    public static void YoYoScalseStop(GameObject? obj) => Find<YoYoScale>(obj)?.Stop();

    // ---- rolling notice ----------------------------------------------------------------------------

    /// <summary>The active scene object named "GameRollNotice", or null.</summary>
    public static GameObject? GetRollNotice() => GameObject.Find("GameRollNotice");

    public static void SetRollNoticeRunningStartPos(GameObject? obj)
    {
        if (GuardedRect(obj) is not { } rect)
            return;
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(50f, 0f);
    }

    /// <summary>
    /// Rolls the notice out to the left at 200 units a second, once its new size is in place; f() when
    /// it arrives and, with <paramref name="canbeKill"/>, also a second after it set off.
    /// </summary>
    public static void RollNoticeRunning(GameObject? obj, bool canbeKill, object? f)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        var notice = (RectTransform)obj!.Transform;
        _ = notice.Find("Text") ?? throw new InvalidOperationException(obj.Name + " has no child 'Text'");
        var logo = (RectTransform)(notice.Find("logoImg") ?? throw new InvalidOperationException(obj.Name + " has no child 'logoImg'"));
        RefreshSizeFitter(obj);
        Helper.WaitFarmDoFunc(() =>
        {
            if (!EngineObject.IsAlive(notice))
                return;
            float distance = UIRootWidth() + notice.Rect.width + logo.Rect.width + 100f;
            Helper.RollNoticeRunning(notice, -distance, MathF.Abs(distance) / 200f, canbeKill, f);
        });
    }

    /// <summary>Places the notice with its left edge 140 units right of the screen's left edge, then f() after the delay.</summary>
    public static void PutMidAndWaitSecond(GameObject? obj, float time, object? f)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        RefreshSizeFitter(obj!);
        _ = obj!.Transform.Find("logoImg") ?? throw new InvalidOperationException(obj.Name + " has no child 'logoImg'");
        Helper.PutMidAndWaitSecond((RectTransform)obj.Transform, time, 140f - UIRootWidth(), f);
    }

    /// <summary>Centres a notice up to the design width for 2 s, or rolls a wider one through at <paramref name="speed"/>.</summary>
    public static void SetTextInMid(GameObject? obj, float speed, object? f)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        RefreshSizeFitter(obj!);
        var rect = (RectTransform)obj!.Transform;
        float w = rect.Rect.width;
        if (w > DesignWidth)
        {
            rect.AnchoredPosition = new Vector2(DesignWidth, rect.AnchoredPosition.y);
            Helper.RollNoticeRunning(rect, -w, (w + DesignWidth) / speed, false, f);
        }
        else
        {
            Helper.PutMidAndWaitSecond(rect, 2f, DesignWidth / 2f - w / 2f, f);
        }
    }

    /// <summary>Kept for the scripts; it has nothing to stop.</summary>
    public static void ClearNoticeTween() { }

    private static float UIRootWidth()
    {
        var root = GameObject.Find("UIRoot") ?? throw new InvalidOperationException("no scene object 'UIRoot'");
        return root.Transform is RectTransform rect ? rect.Rect.width : 0f;
    }

    /// <summary>Lays the object's content size fitter out now and restarts the object.</summary>
    private static void RefreshSizeFitter(GameObject obj)
    {
        if (obj.GetComponent<ContentSizeFitter>() is not null && obj.Transform is RectTransform rect)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        obj.SetActive(false);
        obj.SetActive(true);
    }
}
