/*
 * Resizes the object's own rectangle to the minimum or preferred size reported by LayoutUtility,
 * one axis at a time. Mode changes, enabling, disabling and rectangle changes all go to Dirty,
 * which only marks the layout for rebuild; the size itself is written by Fit, reached through the
 * two SetLayout methods.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size on each axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController, IRectDimensionsListener
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; Dirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; Dirty(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontal : _vertical;
        // An unconstrained axis keeps the size it has, while the other axis can still be fitted.
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    void IRectDimensionsListener.OnRectDimensionsChanged() => Dirty();

    private void Dirty()
    {
        // Attachment is tested first, so a mode set on a component without an object is just
        // stored.
        if (AttachedObject is not null && Transform is global::Engine.UI.RectTransform rt && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
