/*
 * Computes the rectangles of UI objects from the sizes that they and their children ask for. A
 * changed property or rectangle ends in LayoutRebuilder.MarkLayoutForRebuild, which puts a root
 * rectangle in the PendingLayout list of the current UISystem; RebuildPending later empties that
 * list and rebuilds the roots. A rebuild runs four tree walks: gather widths, set widths, gather
 * heights, set heights. The groups read their children's sizes through LayoutUtility and keep the
 * totals, so a parent can query a group like a plain element. The child list filled while widths
 * are gathered serves the three later walks, so that order must hold.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sizes a component asks for in layout (a negative value means "no opinion").</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Called by the rebuild before the width getters are read for that pass, and after the same
    /// call on the children, so an implementation may use their fresh sizes.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs once widths have been set, so a height may be worked out from the object's actual
    /// width.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among the elements of one object, those of the highest priority decide.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles in the layout pass: widths first, then heights.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Runs parents first: the object's own width may still be changed by its parent until this is
    /// called, but not by that parent afterwards in the same walk.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>
/// Lets a component withdraw its object from the parent group's child list;
/// LayoutUtility.IgnoresLayout asks for it while widths are gathered.
/// </summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Left, right, top and bottom insets.</summary>
public sealed class RectOffset
{
    private int _left, _right, _top, _bottom;
    /// <summary>
    /// Holds the owner's callback. LayoutGroup assigns it rather than adding to it, so an instance
    /// handed to a second group notifies that second group alone.
    /// </summary>
    internal Action? Changed;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left;
        _right = right;
        _top = top;
        _bottom = bottom;
    }

    /// <summary>
    /// The setters call back even when the value is unchanged, while the constructor writes the
    /// fields directly and notifies nobody.
    /// </summary>
    public int Left { get => _left; set { _left = value; Changed?.Invoke(); } }
    public int Right { get => _right; set { _right = value; Changed?.Invoke(); } }
    public int Top { get => _top; set { _top = value; Changed?.Invoke(); } }
    public int Bottom { get => _bottom; set { _bottom = value; Changed?.Invoke(); } }
    public int Horizontal => _left + _right;
    public int Vertical => _top + _bottom;

    public override string ToString() => $"RectOffset (l:{_left} r:{_right} t:{_top} b:{_bottom})";
}

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Scratch list shared by the calls to Get to avoid an allocation per query. A size getter must
    /// not query LayoutUtility itself, because the nested call would clear the list while the outer
    /// loop is still walking it.
    /// </summary>
    private static readonly List<ILayoutElement> s_elements = new();

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 3, 0f);
    /// <summary>
    /// The minimum is a floor for the preferred size. With a minimum of 50 and no opinion on the
    /// preferred width, the second Get gives 0 and the result is 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0f), Get(rect, 1, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 3, 0f), Get(rect, 4, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);

    /// <summary>
    /// Maps the index used by the getters above: 0 to 2 are minimum, preferred and flexible width,
    /// 3 to 5 the same for height. Both places must change together.
    /// </summary>
    private static float Value(ILayoutElement e, int which) => which switch
    {
        0 => e.MinWidth,
        1 => e.PreferredWidth,
        2 => e.FlexibleWidth,
        3 => e.MinHeight,
        4 => e.PreferredHeight,
        _ => e.FlexibleHeight,
    };

    /// <summary>
    /// Picks one value from the object's enabled elements: the highest priority wins, and on a tie
    /// the larger value. With 80 at priority 1 and 120 at priority 0 the result is 80; with 30 and
    /// 50 both at priority 1 it is 50. The fallback is returned for a null rectangle or when no
    /// element has an opinion.
    /// </summary>
    private static float Get(RectTransform rect, int which, float fallback)
    {
        if (rect is null) return fallback;
        var list = s_elements;
        rect.GameObject.GetComponents(list);
        float result = fallback;
        int priority = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = Value(e, which);
            // Skipped before priorities are compared, so an element can override one size and
            // leave the others to a lower priority. If the element at priority 1 holds -1, the 120
            // at priority 0 is used.
            if (v < 0f) continue;
            int p = e.LayoutPriority;
            if (p > priority)
            {
                priority = p;
                result = v;
            }
            else if (p == priority && v > result)
            {
                result = v;
            }
        }
        // Emptied so that the static list does not keep components alive between queries.
        list.Clear();
        return result;
    }

    /// <summary>
    /// One ignorer that says yes is enough. A disabled Behaviour does not count, so switching off a
    /// LayoutElement brings its object back into layout.
    /// </summary>
    internal static bool IgnoresLayout(RectTransform rect)
    {
        var go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is ILayoutIgnorer { IgnoreLayout: true } ig && (ig is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }
}

/// <summary>
/// Runs the layout: sizes are gathered children first, then controllers set rectangles parents first,
/// widths before heights. Marked rectangles are rebuilt from their outermost layout group in the
/// frame's layout pass; <see cref="ForceRebuildLayoutImmediate"/> rebuilds at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// True while a rebuild runs. Marks made in that time are dropped, since the controllers change
    /// rectangles themselves and would otherwise queue the layout again on each pass.
    /// </summary>
    private static bool s_rebuilding;
    private static readonly List<Component> s_components = new();
    /// <summary>
    /// Working copy of the pending roots, so that PendingLayout can be emptied before the first
    /// rebuild and is not being walked while code called from a rebuild runs.
    /// </summary>
    private static readonly List<RectTransform> s_queue = new();

    /// <summary>Queues the layout that <paramref name="rect"/> belongs to for the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        // Destroyed rectangles, and requests made during a rebuild or with no current UISystem,
        // are dropped and not kept for later.
        if (rect is null || s_rebuilding || rect.IsDestroyed) return;
        var system = UISystem.Current;
        if (system is null) return;
        // Climbs for as long as the direct parent has an enabled layout group, because a child's
        // size can alter the totals of each group above it. If A and B are groups and C is a child
        // of B inside A, marking C queues A. A parent without a group ends the climb, even if
        // there are groups further up.
        var root = rect;
        while (root.Parent is RectTransform p && HasEnabled<ILayoutGroup>(p)) root = p;
        // When the climb did not move, the parent has no enabled group, so the parent test below
        // can match just a controller of another kind, such as a ContentSizeFitter. With neither
        // found there is nothing to lay out.
        if (root == rect && !HasEnabled<ILayoutController>(rect))
        {
            // Not a layout object itself: its parent's group (if any) may still care about its size.
            if (rect.Parent is RectTransform parent && HasEnabled<ILayoutController>(parent)) root = parent;
            else return;
        }
        // A root is held once however many of its descendants are marked, so many changes before
        // the pass cost one rebuild of that root.
        if (!system.PendingLayout.Contains(root)) system.PendingLayout.Add(root);
    }

    /// <summary>Lays out the tree under <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root is null || root.IsDestroyed) return;
        // The previous value is restored at the end rather than false, so a rebuild started inside
        // another does not lift the block on marking too early.
        bool was = s_rebuilding;
        s_rebuilding = true;
        try
        {
            // The order matters: gathering heights may depend on the widths just set, as in
            // GridLayoutGroup, which counts the columns that fit its width before it knows its
            // rows.
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        catch (Exception e)
        {
            // A failure in a component skips the remaining steps for this root. It is logged and
            // not rethrown, so RebuildPending goes on with the next root.
            EngineLog.Exception(e, root);
        }
        finally
        {
            s_rebuilding = was;
        }
    }

    internal static void RebuildPending(UISystem system)
    {
        var pending = system.PendingLayout;
        if (pending.Count == 0) return;
        s_queue.Clear();
        s_queue.AddRange(pending);
        pending.Clear();
        for (int i = 0; i < s_queue.Count; i++)
        {
            var r = s_queue[i];
            // Roots that are inactive now are dropped, as the pending list has already been
            // cleared; the components here mark their layout again in OnEnable.
            if (!r.IsDestroyed && r.GameObject.ActiveInHierarchy) ForceRebuildLayoutImmediate(r);
        }
        s_queue.Clear();
    }

    /// <summary>
    /// Tests for a live component of the given kind. One that is not a Behaviour has no enabled
    /// state and counts as enabled.
    /// </summary>
    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    /// <summary>
    /// Recurses into the children before asking this object's own elements, because a group's
    /// totals are built from its children's answers. An inactive object ends the walk for its whole
    /// subtree.
    /// </summary>
    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform c) Calculate(c, axis);
        var go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not ILayoutElement e || e is Behaviour { IsActiveAndEnabled: false }) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var go = rect.GameObject;
        // Self controllers size the rectangle before the groups place the children in it.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                if (c is not ILayoutController lc || c is Behaviour { IsActiveAndEnabled: false }) continue;
                // The first pass takes the self controllers and the second takes the rest: the
                // line skips a component when the pass and its kind disagree.
                if ((pass == 0) != (lc is ILayoutSelfController)) continue;
                if (axis == 0) lc.SetLayoutHorizontal();
                else lc.SetLayoutVertical();
            }
        }
        // Children come last, since a nested group divides up a rectangle that its parent must
        // have sized first.
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform c) Control(c, axis);
    }

    internal static bool IsRebuilding => s_rebuilding;
}

/// <summary>Overrides the layout sizes of its object, or takes it out of layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    /// <summary>
    /// The value -1 makes LayoutUtility pass over a size, so a newly added element changes nothing
    /// until one of these is set.
    /// </summary>
    private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;
    /// <summary>
    /// One above the 0 that LayoutGroup reports, so sizes set here override those a group on the
    /// same object has computed.
    /// </summary>
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; Dirty(); } }

    /// <summary>
    /// Nothing to gather: the sizes are the stored values, so both calculation steps stay empty.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    /// <summary>
    /// Does not test whether the element is enabled, so switching it off still asks for a new
    /// layout in which its sizes no longer count. Before the component is attached to an object the
    /// request is skipped.
    /// </summary>
    private void Dirty()
    {
        if (AttachedObject is not null && Transform is global::Engine.UI.RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}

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

    /// <summary>
    /// Sets the size on one axis to what LayoutUtility reports for this same object, for instance
    /// the totals of a group beside it. A column group with a preferred height of 150 makes the
    /// rectangle 150 tall. The sizes must have been gathered for that axis first, which the rebuild
    /// order ensures.
    /// </summary>
    private void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectTransform.Axis numbering the axes as the layout code does, 0 for
        // horizontal and 1 for vertical.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    /// <summary>
    /// The size change made by Fit during a rebuild may lead back here; MarkLayoutForRebuild drops
    /// that request, so the fitter does not requeue itself endlessly.
    /// </summary>
    void IRectDimensionsListener.OnRectDimensionsChanged() => Dirty();

    private void Dirty()
    {
        if (AttachedObject is not null && Transform is global::Engine.UI.RectTransform rt && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}

/// <summary>Base of the layout groups: padding, child alignment and the sizes gathered from the children.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, IChildrenListener, IRectDimensionsListener
{
    private RectOffset _padding = new();
    /// <summary>
    /// GetAlignmentOnAxis reads this as a number: the remainder by 3 is the column and the quotient
    /// the row. Value 5 gives 1 across and 0.5 down, so the order of TextAnchor matters.
    /// </summary>
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Refilled in the width calculation and read by the later steps, so a child switched on in
    /// between is not placed until the next rebuild.
    /// </summary>
    [NotCloned] private readonly List<RectTransform> _rectChildren = new();
    /// <summary>
    /// Totals per axis, x for widths and y for heights, written through SetLayoutInputForAxis and
    /// served by the ILayoutElement getters.
    /// </summary>
    [NotCloned] private Vector2 _totalMin = Vector2.zero, _totalPreferred = Vector2.zero, _totalFlexible = Vector2.zero;
    /// <summary>
    /// Last result of the activity check in LateUpdate. A group without children yields 17, not -1,
    /// so its first check marks the layout too.
    /// </summary>
    [NotCloned] private int _childSignature = -1;

    /// <summary>
    /// Connects the default padding, so that editing one inset in place marks the layout just as
    /// replacing the whole object does.
    /// </summary>
    protected LayoutGroup() => _padding.Changed = SetDirty;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            // Null becomes zero insets, so the layout code can read the padding without a null
            // test.
            _padding = value ?? new RectOffset();
            _padding.Changed = SetDirty;
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    /// <summary>
    /// The cast throws if the object has a plain transform. SetDirty tests the type instead, since
    /// it can run for any object the group is attached to.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The active children that take part in layout, in sibling order (from the last size pass).</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        // Overrides must call this before they read RectChildren, or they would work on the list
        // of the previous rebuild.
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

    /// <summary>
    /// Callers in the derived groups include the padding in the minimum and preferred totals. A
    /// negative flexible total means no opinion to whoever queries this group.
    /// </summary>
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
        // In a width of 300 with insets of 10 and 10, content of 200 needs 220 and leaves 80.
        // Middle alignment adds half of that to the left inset, so the content starts at 50. If
        // the content is too large the surplus is negative, and any alignment but the start one
        // moves it back past the inset.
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
            // Folds each child's own active flag, in sibling order, into one number. Adding 1 or
            // 2, never 0, makes the number of children count as well: on and on gives 16369, on
            // and off 16370.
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
        // A resize during a rebuild comes from the layout itself, and this group is reached by the
        // same walk after its parent, so it needs no new request.
        if (!LayoutRebuilder.IsRebuilding) SetDirty();
    }

    protected void SetDirty()
    {
        // Changes made before the group is attached or while it is disabled are not queued;
        // OnEnable marks the layout when it comes into use.
        if (AttachedObject is null || !IsActiveAndEnabled || Transform is not RectTransform rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        if (source is LayoutGroup g)
        {
            // The clone gets its own insets with its own callback. If both groups shared one
            // object, editing the clone's padding would change the source's as well.
            _padding = new RectOffset(g._padding.Left, g._padding.Right, g._padding.Top, g._padding.Bottom) { Changed = SetDirty };
        }
    }
}

/// <summary>Lays the children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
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

    /// <summary>
    /// Gathers the group's totals on one axis from RectChildren. Along the direction of the row or
    /// column the children add up; across it the largest child decides.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool useScale = axis == 0 ? _scaleWidth : _scaleHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis runs across the arrangement: heights in a row, widths in a column.
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // Scaled sizes count here only if the matching scale option is on, and
            // SetChildrenAlongAxis applies the same factor when it places the children.
            if (useScale)
            {
                float s = child.LocalScale[axis];
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (alongOther)
            {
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
        // The loop adds one gap per child, but there is one gap fewer than children. Children of
        // 100 and 50 with spacing 10 and padding 10 in total give 180, then 170. Without children
        // the total is just the padding.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps the preferred total at or above the minimum, so the divisor used for interpolation
        // in SetChildrenAlongAxis is not negative.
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
                // A child that can flex may grow to the space inside the padding, others stop at
                // their preferred size. With 180 inside the padding and a preferred size of 60,
                // the child gets 180 if flexible, otherwise 60.
                float required = Mathf.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    // A child whose size is not controlled keeps it and is aligned within its
                    // cell: 80 in a cell of 180 with middle alignment is shifted by 50.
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
            // With nothing flexible the block of children is aligned as a whole. GetStartOffset
            // adds the padding itself, so it is taken out of the total here.
            if (totalFlex == 0f) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlex > 0f) flexMultiplier = surplus / totalFlex;
        }
        float minMaxLerp = 0f;
        // Says how far the children can grow from minimum to preferred. Size 200 between totals of
        // 100 and 300 gives 0.5, so each child gets half of its own range. Below the minimum it is
        // 0 and the children overflow. Equal totals are left out to avoid dividing by zero.
        if (totalMin != totalPreferred) minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (int k = 0; k < count; k++)
        {
            // Reversal changes just the order of the walk, so the last sibling takes the first
            // slot; the sibling order itself stays.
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
            // Advances by the size of the cell, not of the child, so a child that keeps its own
            // size still uses up its share of the surplus.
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
        // Places the pivot so that the scaled rectangle begins at pos. With pos 20, size 100,
        // pivot 0.5 and scale 2, the pivot goes to 120 and the rectangle spans 20 to 220.
        // Vertically y grows upwards, so the distance from the top edge is negative and uses the
        // part above the pivot, 1 - pivot.
        ap[axis] = axis == 0 ? pos + size * pivot * scale : -pos - size * (1f - pivot) * scale;
        child.AnchoredPosition = ap;
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child offers its current size as both minimum and preferred, so
        // interpolation cannot change its cell.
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
        // Expansion raises the weight to at least 1, so that children with no weight share the
        // surplus; a weight of 3 stays 3.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Places the children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Fills RectChildren, which CalcAlongAxis reads, so it has to come first.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// The second argument stays false for both axes, as it names the direction of the arrangement
    /// and not the axis; heights are therefore combined by maximum.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places the children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    /// <summary>
    /// Here the vertical axis is the direction of the arrangement, so heights add up with the
    /// spacing, while widths are combined by maximum.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places the children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers are used in SetCellsAlongAxis: odd values start at the right, values from 2 up
    /// start at the bottom.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the cell counts are divided by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        // With a fixed number of rows the columns follow from the child count: 5 children in 2
        // rows need 3. The small subtraction keeps a quotient that lands just above a whole number
        // from adding a column.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = Mathf.CeilToInt(count / (float)_constraintCount - 0.001f);
        else
        {
            // Without a constraint the grid can shrink to one column and prefers a roughly square
            // shape: 10 children ask for 4 columns.
            minColumns = 1;
            preferredColumns = Mathf.CeilToInt(MathF.Sqrt(count));
        }
        // Taking off one spacing leaves gaps between cells only: 3 columns of 100 with spacing 10
        // make 320 plus the padding. The flexible value -1 states no opinion.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.x + _spacing.x) * minColumns - _spacing.x,
            Padding.Horizontal + (_cellSize.x + _spacing.x) * preferredColumns - _spacing.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = Mathf.CeilToInt(count / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // Reads the width set earlier in the same rebuild, so this result is stale if heights
            // are gathered before widths are set.
            float width = RectTransform.Rect.width;
            // One spacing is added because the last column needs none after it: a width of 320
            // with cells of 100 and spacing 10 gives 330 / 110, so 3 columns. At least one column
            // is kept when the grid is too narrow.
            int cellCountX = Math.Max(1, Mathf.FloorToInt((width - Padding.Horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
            minRows = Mathf.CeilToInt(count / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (_cellSize.y + _spacing.y) * minRows - _spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int count = children.Count;
        // The width step just gives the children the cell size and top-left anchors. Positions
        // depend on both the width and the height of the grid, so they are set in the height step
        // for both axes.
        if (axis == 0)
        {
            var up = new Vector2(0f, 1f);
            for (int i = 0; i < count; i++)
            {
                var c = children[i];
                c.SetGeometry(up, up, _cellSize, c.Pivot, c.AnchoredPosition);
            }
            return;
        }
        var r = RectTransform.Rect;
        float width = r.width, height = r.height;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Whole-number division rounded up: 7 children in 3 columns take 3 rows.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell pitch of zero or less cannot be divided by, so the count is treated as
            // unlimited here and limited by the number of children below.
            cellCountX = _cellSize.x + _spacing.x <= 0f ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((width - Padding.Horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
            cellCountY = _cellSize.y + _spacing.y <= 0f ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((height - Padding.Vertical + _spacing.y + 0.001f) / (_cellSize.y + _spacing.y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // Wrapping uses the cells that fit on a line, while the alignment uses the cells
            // really taken. With room for 5 columns and 2 children, actualX is 2, so the two cells
            // are centred and not the empty room for five.
            perMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, Mathf.CeilToInt(count / (float)perMainAxis)));
        }
        else
        {
            perMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, Mathf.CeilToInt(count / (float)perMainAxis)));
        }
        float requiredX = actualX * _cellSize.x + (actualX - 1) * _spacing.x;
        float requiredY = actualY * _cellSize.y + (actualY - 1) * _spacing.y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < count; i++)
        {
            int px, py;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 cells per line, child 5 lands in column 2 of row 1 when filling by rows,
                // and in column 1 of row 2 when filling by columns.
                px = i % perMainAxis;
                py = i / perMainAxis;
            }
            else
            {
                px = i / perMainAxis;
                py = i % perMainAxis;
            }
            // Mirrors the index within the used cells, so starting at the right with 3 columns
            // puts the first child in column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, startX + (_cellSize.x + _spacing.x) * px, _cellSize.x);
            SetChildAlongAxis(children[i], 1, startY + (_cellSize.y + _spacing.y) * py, _cellSize.y);
        }
    }
}
