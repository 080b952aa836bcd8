namespace Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed relative to its parent's rectangle. The anchors
/// (fractions of the parent rectangle) give the reference area; the size delta is what the rectangle
/// adds to the anchor span; the pivot (fractions of the own rectangle) is the point the anchored
/// position puts relative to the anchor reference point. Offsets are the corners relative to the
/// anchor corners: offsetMin = anchoredPosition - sizeDelta * pivot, offsetMax = anchoredPosition +
/// sizeDelta * (1 - pivot). The local position is kept in step, so plain transform code works too.
/// Changing the anchors keeps the anchored position and the size delta; a rectangle that changes moves
/// and resizes its children so that their own anchored positions and size deltas stay.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>Layout code that currently drives this rectangle (informational; null when free).</summary>
    [NotCloned] internal object? Driver;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (value == _anchorMin) return;
            SetGeometry(value, _anchorMax, _sizeDelta, _pivot, AnchoredPosition);
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (value == _anchorMax) return;
            SetGeometry(_anchorMin, value, _sizeDelta, _pivot, AnchoredPosition);
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (value == _sizeDelta) return;
            SetGeometry(_anchorMin, _anchorMax, value, _pivot, AnchoredPosition);
        }
    }

    /// <summary>Changing the pivot keeps the anchored position (the rectangle moves around the pivot).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (value == _pivot) return;
            SetGeometry(_anchorMin, _anchorMax, _sizeDelta, value, AnchoredPosition);
        }
    }

    /// <summary>The pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = LocalPosition;
            var r = AnchorReference(ParentRect, _anchorMin, _anchorMax, _pivot);
            return new Vector2(lp.x - r.x, lp.y - r.y);
        }
        set
        {
            var r = AnchorReference(ParentRect, _anchorMin, _anchorMax, _pivot);
            LocalPosition = new Vector3(r.x + value.x, r.y + value.y, LocalPosition.z);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a.x, a.y, LocalPosition.z);
        }
        set
        {
            var r = AnchorReference(ParentRect, _anchorMin, _anchorMax, _pivot);
            LocalPosition = new Vector3(r.x + value.x, r.y + value.y, value.z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var ap = AnchoredPosition;
            var offset = value - (ap - Vector2.Scale(_sizeDelta, _pivot));
            SetGeometry(_anchorMin, _anchorMax, _sizeDelta - offset,
                _pivot, ap + Vector2.Scale(offset, Vector2.one - _pivot));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var ap = AnchoredPosition;
            var offset = value - (ap + Vector2.Scale(_sizeDelta, Vector2.one - _pivot));
            SetGeometry(_anchorMin, _anchorMax, _sizeDelta + offset, _pivot, ap + Vector2.Scale(offset, _pivot));
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect => ComputeRect(ParentRect, _anchorMin, _anchorMax, _sizeDelta, _pivot);

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a rect transform.</summary>
    internal Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Sets size along one axis, keeping the anchors (size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentRect.size;
        var sd = _sizeDelta;
        sd[i] = size - parent[i] * (_anchorMax[i] - _anchorMin[i]);
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one parent edge, at <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        aMin[axis] = anchor;
        aMax[axis] = anchor;
        var sd = _sizeDelta;
        sd[axis] = size;
        var ap = AnchoredPosition;
        ap[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        SetGeometry(aMin, aMax, sd, _pivot, ap);
    }

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("needs an array of four corners", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Sets everything at once and moves the children when the rectangle changed.</summary>
    internal void SetGeometry(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot, Vector2 anchoredPosition)
    {
        var parentRect = ParentRect;
        var oldRect = ComputeRect(parentRect, _anchorMin, _anchorMax, _sizeDelta, _pivot);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _sizeDelta = sizeDelta;
        _pivot = pivot;
        var r = AnchorReference(parentRect, anchorMin, anchorMax, pivot);
        var lp = LocalPosition;
        var target = new Vector3(r.x + anchoredPosition.x, r.y + anchoredPosition.y, lp.z);
        if (target != lp) LocalPosition = target;
        var newRect = ComputeRect(parentRect, anchorMin, anchorMax, sizeDelta, pivot);
        if (oldRect != newRect) RectChanged(oldRect, newRect);
        else UISystem.MarkStructureChanged();
    }

    private void RectChanged(Rect oldRect, Rect newRect)
    {
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) c.ParentRectChanged(oldRect, newRect);
        if (oldRect.size != newRect.size) NotifyDimensionsChanged();
        UISystem.MarkStructureChanged();
    }

    private void ParentRectChanged(Rect oldParent, Rect newParent)
    {
        var lp = LocalPosition;
        var oldRef = AnchorReference(oldParent, _anchorMin, _anchorMax, _pivot);
        var newRef = AnchorReference(newParent, _anchorMin, _anchorMax, _pivot);
        var oldRect = ComputeRect(oldParent, _anchorMin, _anchorMax, _sizeDelta, _pivot);
        var newRect = ComputeRect(newParent, _anchorMin, _anchorMax, _sizeDelta, _pivot);
        if (oldRef != newRef) LocalPosition = new Vector3(lp.x - oldRef.x + newRef.x, lp.y - oldRef.y + newRef.y, lp.z);
        if (oldRect != newRect) RectChanged(oldRect, newRect);
    }

    private void NotifyDimensionsChanged()
    {
        var go = AttachedObject;
        if (go is null) return;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is IRectDimensionsListener l && !go.GetComponentAt(i).IsDestroyed)
            {
                try { l.OnRectDimensionsChanged(); }
                catch (Exception e) { EngineLog.Exception(e, this); }
            }
        }
    }

    internal static Vector2 AnchorReference(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot) => new(
        parentRect.x + parentRect.width * (anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x),
        parentRect.y + parentRect.height * (anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y));

    internal static Rect ComputeRect(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot)
    {
        float w = parentRect.width * (anchorMax.x - anchorMin.x) + sizeDelta.x;
        float h = parentRect.height * (anchorMax.y - anchorMin.y) + sizeDelta.y;
        return new Rect(-pivot.x * w, -pivot.y * h, w, h);
    }

    protected internal override void OnParentChanged()
    {
        NotifyDimensionsChanged();
        BroadcastParentChanged(this);
        UISystem.MarkStructureChanged();
    }

    protected internal override void OnChildrenChanged()
    {
        var go = AttachedObject;
        if (go is not null)
        {
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is IChildrenListener l && !go.GetComponentAt(i).IsDestroyed)
                {
                    try { l.OnChildrenChanged(); }
                    catch (Exception e) { EngineLog.Exception(e, this); }
                }
        }
        UISystem.MarkStructureChanged();
    }

    private static void BroadcastParentChanged(Transform t)
    {
        var go = t.AttachedObject;
        if (go is null) return;
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is IParentListener l && !go.GetComponentAt(i).IsDestroyed)
            {
                try { l.OnAncestorChanged(); }
                catch (Exception e) { EngineLog.Exception(e, t); }
            }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) BroadcastParentChanged(children[i]);
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _sizeDelta = r._sizeDelta;
            _pivot = r._pivot;
        }
        base.CloneFrom(source, map);
    }

    /// <summary>Kept for callers that force an update; the rectangle is always current.</summary>
    public void ForceUpdateRectTransforms() { }

    /// <summary>Asks the driver of a rectangle's layout values (a layout group or fitter) to apply them again.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);
}

/// <summary>Told when the rectangle of its object changes size.</summary>
internal interface IRectDimensionsListener
{
    void OnRectDimensionsChanged();
}

/// <summary>Told when its object or an ancestor moved to another parent.</summary>
internal interface IParentListener
{
    void OnAncestorChanged();
}

/// <summary>Told when children of its object were added, removed or reordered.</summary>
internal interface IChildrenListener
{
    void OnChildrenChanged();
}
