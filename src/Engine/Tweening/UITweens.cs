/*
 * Each extension method hands Tweens.On the component plus a getter and a setter that take it back
 * as an object and cast it. Being static, these lambdas capture nothing, so a call makes no
 * closure. Tweens.On throws for a null or destroyed component, otherwise rents a tween and adds it
 * to the current runtime's driver, which advances it once per frame. Snapping is set on the
 * returned handle, still before the first step.
 */
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of UI rectangles, graphics, canvas groups and image fills; the component is each tween's target.</summary>
public static class UITweens
{
    // ---- rect transforms ---------------------------------------------------------------------

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens.On<Vector2, Vector2Ops>(rect, static o => ((RectTransform)o).AnchoredPosition,
            static (o, v) => ((RectTransform)o).AnchoredPosition = v, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// The setter reads the position afresh and replaces only x, so a Y tween can run on the same
    /// rect. With (10, 20) and a step value of 15 it writes (15, 20); had y moved to 30 meanwhile,
    /// (15, 30).
    /// </summary>
    public static Tween TweenAnchoredPositionX(this RectTransform rect, float endValue, float duration, bool snapping = false) =>
        Tweens.On<float, FloatOps>(rect, static o => ((RectTransform)o).AnchoredPosition.x,
            static (o, v) => { var r = (RectTransform)o; var p = r.AnchoredPosition; p.x = v; r.AnchoredPosition = p; }, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// The vector is a struct, so y is changed in a local copy that must be assigned back to reach
    /// the rect.
    /// </summary>
    public static Tween TweenAnchoredPositionY(this RectTransform rect, float endValue, float duration, bool snapping = false) =>
        Tweens.On<float, FloatOps>(rect, static o => ((RectTransform)o).AnchoredPosition.y,
            static (o, v) => { var r = (RectTransform)o; var p = r.AnchoredPosition; p.y = v; r.AnchoredPosition = p; }, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// All three components are written at each step, so z moves too; pass the current z in the end
    /// value to keep it.
    /// </summary>
    public static Tween TweenAnchoredPosition3D(this RectTransform rect, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.On<Vector3, Vector3Ops>(rect, static o => ((RectTransform)o).AnchoredPosition3D,
            static (o, v) => ((RectTransform)o).AnchoredPosition3D = v, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// Width and height are written together. To widen (100, 40) to 200, pass (200, 40); other
    /// changes to the height are overwritten while it plays.
    /// </summary>
    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens.On<Vector2, Vector2Ops>(rect, static o => ((RectTransform)o).SizeDelta,
            static (o, v) => ((RectTransform)o).SizeDelta = v, endValue, duration).WithSnapping(snapping);

    // ---- graphics ----------------------------------------------------------------------------

    public static Tween TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Tweens.On<Color, ColorOps>(graphic, static o => ((Graphic)o).Color,
            static (o, v) => ((Graphic)o).Color = v, endValue, duration);

    /// <summary>The alpha of the graphic's colour; red, green and blue stay as they are at each step.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float endValue, float duration) =>
        Tweens.On<float, FloatOps>(graphic, static o => ((Graphic)o).Color.a,
            static (o, v) => { var g = (Graphic)o; var c = g.Color; c.a = v; g.Color = c; }, endValue, duration);

    /// <summary>
    /// The tween is matched by reference to the group, so Tweens.Kill on a graphic of the same
    /// object does not find it.
    /// </summary>
    public static Tween TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Tweens.On<float, FloatOps>(group, static o => ((CanvasGroup)o).Alpha,
            static (o, v) => ((CanvasGroup)o).Alpha = v, endValue, duration);

    /// <summary>The image's fill amount (0 to 1).</summary>
    public static Tween TweenFillAmount(this Image image, float endValue, float duration) =>
        Tweens.On<float, FloatOps>(image, static o => ((Image)o).FillAmount,
            static (o, v) => ((Image)o).FillAmount = v, endValue, duration);

    // ---- controls ----------------------------------------------------------------------------

    /// <summary>The slider's value (its value-changed event is raised as it moves).</summary>
    public static Tween TweenValue(this Slider slider, float endValue, float duration) =>
        Tweens.On<float, FloatOps>(slider, static o => ((Slider)o).Value,
            static (o, v) => ((Slider)o).Value = v, endValue, duration);

    /// <summary>The scrollbar's value (its value-changed event is raised as it moves).</summary>
    public static Tween TweenValue(this Scrollbar scrollbar, float endValue, float duration) =>
        Tweens.On<float, FloatOps>(scrollbar, static o => ((Scrollbar)o).Value,
            static (o, v) => ((Scrollbar)o).Value = v, endValue, duration);
}
