/*
 * Shares the arithmetic of rows and columns between subclasses. For each axis, CalcAlongAxis adds
 * up what the children ask for and stores the totals, which SetChildrenAlongAxis later reads back
 * to hand out the real size, so the calculation must come first. Both get child sizes from
 * GetChildSizes and must be given the same isVertical value, or the totals won't match the
 * placement. The axis argument is 0 for width and 1 for height.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Lays the children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// By default children are both resized and stretched to share spare room.
    /// </summary>
    private bool _forceExpandWidth = true, _forceExpandHeight = true, _controlWidth = true, _controlHeight = true;
    private bool _scaleWidth, _scaleHeight, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _forceExpandWidth; set { _forceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _forceExpandHeight; set { _forceExpandHeight = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; SetDirty(); } }
    public bool ChildScaleWidth { get => _scaleWidth; set { _scaleWidth = value; SetDirty(); } }
    public bool ChildScaleHeight { get => _scaleHeight; set { _scaleHeight = value; SetDirty(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool useScale = axis == 0 ? _scaleWidth : _scaleHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        // Totals start at the padding, so a group without children asks for its padding alone.
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True on the cross axis: the width of a column (true ^ false) or the height of a row
        // (false ^ true). Children sit side by side only when this is false.
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                // Scaled children count at the size they appear, matching how far
                // SetChildrenAlongAxis advances for them.
                float s = child.LocalScale[axis];
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (alongOther)
            {
                // Across the line the largest child decides; along it, in the other branch, sizes
                // add up.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after each child, so the last one comes off: three children of 50
        // with spacing 10 give 170 plus padding.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum, so the interpolation range used in placement
        // is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.size[axis];
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool useScale = axis == 0 ? _scaleWidth : _scaleHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int k = 0; k < count; k++)
            {
                var child = children[_reverse ? count - 1 - k : k];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.LocalScale[axis] : 1f;
                // A flexible child fills the inner size, others stop at their preferred size, and
                // none goes below its minimum. With size 200, inner 180 and preferred 120, the
                // result is 180 if flexible and 120 if not.
                float required = Mathf.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    // A child whose size is not controlled keeps it and is aligned inside its
                    // cell: 100 wide in a cell of 180 with alignment 0.5 moves in by 40.
                    float offsetInCell = (required - child.SizeDelta[axis]) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, child.SizeDelta[axis], scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlex = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // Spare room with nobody to take it shifts the whole block by the alignment;
            // GetStartOffset is given the size without padding. Otherwise it is shared by flexible
            // weight: a surplus of 60 over weights 1 and 2 gives a multiplier of 20, so 20 and 40
            // extra.
            if (totalFlex == 0f) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlex > 0f) flexMultiplier = surplus / totalFlex;
        }
        float minMaxLerp = 0f;
        // Says how far all children move from minimum to preferred: size 150 between totals of 100
        // and 200 gives 0.5. Equal totals are skipped to avoid dividing by zero. Below the total
        // minimum it stays 0, so children keep their minimum and overflow.
        if (totalMin != totalPreferred) minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (int k = 0; k < count; k++)
        {
            var child = children[_reverse ? count - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? child.LocalScale[axis] : 1f;
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float offsetInCell = (childSize - child.SizeDelta[axis]) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, child.SizeDelta[axis], scale);
            }
            // Advances by the cell as seen on screen, even when an uncontrolled child is smaller
            // than its cell.
            pos += childSize * scale + _spacing;
        }
    }

    private static void SetChildAlongAxisWithScale(RectTransform child, int axis, float pos, float size, float scale)
    {
        var edge = axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top;
        if (scale == 1f)
        {
            child.SetInsetAndSizeFromParentEdge(edge, pos, size);
            return;
        }
        // Inset so that the scaled rectangle starts at pos.
        child.SetInsetAndSizeFromParentEdge(edge, 0f, size);
        var ap = child.AnchoredPosition;
        float pivot = child.Pivot[axis];
        // Places the pivot, measured from the parent's left or top edge, so it relies on the inset
        // call having anchored the child there. With pos 10, size 100, pivot 0.5 and scale 0.5, x
        // is 10 + 25 = 35 and y is -35, as y runs up.
        ap[axis] = axis == 0 ? pos + size * pivot * scale : -pos - size * (1f - pivot) * scale;
        child.AnchoredPosition = ap;
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child's current size serves as both minimum and preferred, so shrinking
        // the group never shrinks its cell.
        if (!control)
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // A weight of at least 1 gives each child a share of the surplus. For uncontrolled
        // children only the cell grows.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }
}
