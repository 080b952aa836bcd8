using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Base of the layout groups: padding, child alignment and the sizes gathered from the children.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, IChildrenListener, IRectDimensionsListener
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    [NotCloned] private readonly List<RectTransform> _rectChildren = new();
    [NotCloned] private Vector2 _totalMin = Vector2.zero, _totalPreferred = Vector2.zero, _totalFlexible = Vector2.zero;
    [NotCloned] private int _childSignature = -1;

    protected LayoutGroup() => _padding.Changed = SetDirty;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            _padding.Changed = SetDirty;
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The active children that take part in layout, in sibling order (from the last size pass).</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var rt = RectTransform;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.GameObject.ActiveInHierarchy || LayoutUtility.IgnoresLayout(c)) continue;
            _rectChildren.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin.x;
    public float PreferredWidth => _totalPreferred.x;
    public float FlexibleWidth => _totalFlexible.x;
    public float MinHeight => _totalMin.y;
    public float PreferredHeight => _totalPreferred.y;
    public float FlexibleHeight => _totalFlexible.y;
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>Fraction along the axis the child alignment puts the content at (0 start, 0.5 middle, 1 end).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Where content of the given size starts on the axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Places a child keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, rect.SizeDelta[axis]);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected internal override void LateUpdate()
    {
        // Children switched on or off do not tell their parent; notice it here.
        int sig = 17;
        var rt = RectTransform;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var c = rt.GetChild(i);
            sig = sig * 31 + (c.GameObject.ActiveSelf ? 1 : 2);
        }
        if (sig != _childSignature)
        {
            _childSignature = sig;
            SetDirty();
        }
    }

    void IChildrenListener.OnChildrenChanged() => SetDirty();

    void IRectDimensionsListener.OnRectDimensionsChanged()
    {
        if (!LayoutRebuilder.IsRebuilding) SetDirty();
    }

    protected void SetDirty()
    {
        if (AttachedObject is null || !IsActiveAndEnabled || Transform is not RectTransform rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        if (source is LayoutGroup g)
        {
            _padding = new RectOffset(g._padding.Left, g._padding.Right, g._padding.Top, g._padding.Bottom) { Changed = SetDirty };
        }
    }
}
