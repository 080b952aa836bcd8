using Engine;
using Engine.UI;

/// <summary>Parents, transforms, sizes, layout groups, sibling order, screen sizes and positions taken from other objects.</summary>
public partial class UIHelper
{
    /// <summary>UI units per ground unit of a 3-D map shown as a 2-D UI position.</summary>
    private const float MapScale = 10.5f;

    /// <summary>The most points a sampled curve may hold; beyond it the script gets an error, not an exhausted process.</summary>
    internal const int MaxBezierSegments = 100_000;

    // ---- parents, transforms and names ----------------------------------------------------------

    /// <summary>Puts the object's UI rectangle under the parent, keeping its world position. Needs the rectangle.</summary>
    public static void SetParent(GameObject? kObj, GameObject? parent)
    {
        if (!EngineObject.IsAlive(kObj) || !EngineObject.IsAlive(parent))
            return;
        NeedRect(kObj).SetParent(parent!.Transform, true);
    }

    public static void SetTransformParent(GameObject? kObj, GameObject? parent)
    {
        if (EngineObject.IsAlive(kObj) && EngineObject.IsAlive(parent))
            kObj!.Transform.SetParent(parent!.Transform, true);
    }

    /// <summary>Copies position, rotation, scale, anchored positions and offsets; anchors, pivot and size stay.</summary>
    public static void SetTransform(GameObject? kObj, RectTransform? transform)
    {
        if (GuardedRect(kObj) is not { } rect)
            return;
        ArgumentNullException.ThrowIfNull(transform);
        rect.LocalPosition = transform.LocalPosition;
        rect.LocalRotation = transform.LocalRotation;
        rect.LocalScale = transform.LocalScale;
        rect.AnchoredPosition = transform.AnchoredPosition;
        rect.AnchoredPosition3D = transform.AnchoredPosition3D;
        rect.OffsetMin = transform.OffsetMin;
        rect.OffsetMax = transform.OffsetMax;
    }

    public static void SetLocalPosition(GameObject? kObj, Vector3 pos)
    {
        if (EngineObject.IsAlive(kObj))
            kObj!.Transform.LocalPosition = pos;
    }

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public static void SetRotation(GameObject? kObj, Vector3 rotation)
    {
        if (EngineObject.IsAlive(kObj))
            kObj!.Transform.LocalRotation = Quaternion.Euler(rotation);
    }

    /// <summary>The horizontal then the vertical fit, then the object is switched off and on so it is laid out again.</summary>
    public static void SetSizeFitter(GameObject? kObj)
    {
        if (Find<ContentSizeFitter>(kObj) is not { } fitter)
            return;
        fitter.SetLayoutHorizontal();
        fitter.SetLayoutVertical();
        kObj!.SetActive(false);
        kObj.SetActive(true);
    }

    public static void PutObjIntTail(GameObject? kObj) => NeedObject(kObj).Transform.SetAsLastSibling();

    public static void PutObjInHead(GameObject? kObj) => NeedObject(kObj).Transform.SetAsFirstSibling();

    public static void PutObjInIndex(GameObject? kObj, int index) => NeedObject(kObj).Transform.SetSiblingIndex(index);

    /// <summary>Width of the object's rectangle; 0 for no object. Needs the rectangle.</summary>
    public static float GetObjWidth(GameObject? kObj) => EngineObject.IsAlive(kObj) ? NeedRect(kObj).Rect.width : 0f;

    public static float GetObjHeight(GameObject? kObj) => EngineObject.IsAlive(kObj) ? NeedRect(kObj).Rect.height : 0f;

    /// <summary>Size delta := (current width, height).</summary>
    public static void SetObjHeight(GameObject? kObj, float height)
    {
        if (GuardedRect(kObj) is { } rect)
            rect.SizeDelta = new Vector2(rect.Rect.width, height);
    }

    /// <summary>Size delta := (width, current height).</summary>
    public static void SetObjWidth(GameObject? kObj, float width)
    {
        if (GuardedRect(kObj) is { } rect)
            rect.SizeDelta = new Vector2(width, rect.Rect.height);
    }

    /// <summary>Resizes the rectangle around its pivot, whatever its anchors.</summary>
    public static void SetRectTrSize(RectTransform? tr, Vector2 newSize)
    {
        ArgumentNullException.ThrowIfNull(tr);
        Rect r = tr.Rect;
        Vector2 d = new(newSize.x - r.width, newSize.y - r.height);
        Vector2 pivot = tr.Pivot;
        tr.OffsetMin -= new Vector2(d.x * pivot.x, d.y * pivot.y);
        tr.OffsetMax += new Vector2(d.x * (1f - pivot.x), d.y * (1f - pivot.y));
    }

    public static void SetLayoutElementMinHeight(GameObject? kObj, int minHeight)
    {
        if (Find<LayoutElement>(kObj) is { } element)
            element.MinHeight = minHeight;
    }

    public static void SetLocalScaleValue(GameObject? kObj, float x, float y, float z)
    {
        if (EngineObject.IsAlive(kObj))
            kObj!.Transform.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>Rebuilds the layout rooted at the object now. Needs the rectangle.</summary>
    public static void updatePanelLayout(GameObject? kObj)
    {
        if (EngineObject.IsAlive(kObj))
            LayoutRebuilder.ForceRebuildLayoutImmediate(NeedRect(kObj));
    }

    public static void UpdateLayoutImmediate(GameObject? kobj)
    {
        if (GuardedRect(kobj) is { } rect)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    /// <summary>Rebuilds the object's layout group over the next frames, then sets the scroll position of barObj.</summary>
    public static void updatePanelLayoutAndSetBarValue(GameObject? kObj, GameObject? barObj, float value)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        TweenHelper.Instance.framUpdatLayoutGroupAndDoFunc(kObj!, () => SetScrollViewBarValue(barObj, value));
    }

    /// <summary>Anchor maximum first, then minimum.</summary>
    public static void ChangeAnchors(GameObject? kObj, float minX, float minY, float maxX, float maxY)
    {
        if (GuardedRect(kObj) is not { } rect)
            return;
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.AnchorMin = new Vector2(minX, minY);
    }

    /// <summary>Offsets stored as given: an inset from the right or top is a negative number.</summary>
    public static void ChangeOffset(GameObject? kObj, float left, float bottom, float right, float top)
    {
        if (GuardedRect(kObj) is not { } rect)
            return;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(right, top);
    }

    /// <summary>Padding of any layout group; note the order left, right, top, bottom.</summary>
    public static void SetLayoutPadding(GameObject? kObj, int left, int right, int top, int bottom)
    {
        if (Find<LayoutGroup>(kObj) is not { } group)
            return;
        RectOffset padding = group.Padding;
        padding.Left = left;
        padding.Right = right;
        padding.Top = top;
        padding.Bottom = bottom;
    }

    /// <summary>Spacing of a grid layout group; other groups stay.</summary>
    public static void SetLayoutSpacing(GameObject? kObj, int x, int y)
    {
        if (Find<GridLayoutGroup>(kObj) is { } grid)
            grid.Spacing = new Vector2(x, y);
    }

    /// <summary>World position from the other object; both must be UI objects.</summary>
    public static void SetPositionByTarget(GameObject? kObj, GameObject? tObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.Transform is not RectTransform rect)
            return;
        rect.Position = NeedRect(tObj).Position;
    }

    /// <summary>The point at t of the quadratic curve from p0 to p2 with control point p1.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>segmentNum points of the curve at i / segmentNum, the end point last and the start point left out.</summary>
    public static List<Vector3> GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        if (segmentNum > MaxBezierSegments)
            throw new ArgumentOutOfRangeException(nameof(segmentNum), segmentNum, "a curve holds at most " + MaxBezierSegments + " points");
        var list = new List<Vector3>(Math.Max(0, segmentNum));
        for (int i = 1; i <= segmentNum; i++)
            list.Add(CalculateCubicBezierPoint(i / (float)segmentNum, startPoint, controlPoint, endPoint));
        return list;
    }

    /// <summary>Child alignment of a horizontal or vertical group: the nine-way number, 0 upper left to 8 lower right.</summary>
    public static void SetLayoutAlignment(GameObject? obj, int value)
    {
        if (Find<HorizontalOrVerticalLayoutGroup>(obj) is { } group)
            group.ChildAlignment = (TextAnchor)value;
    }

    public static void SetActiveAllChildern(GameObject? obj, bool visible)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        Transform t = obj!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.SetActive(visible);
    }

    /// <summary>Places tObj's pivot on oObj's pivot.</summary>
    public static void SetTargetPosByOther(GameObject? tObj, GameObject? oObj)
    {
        if (!EngineObject.IsAlive(tObj) || !EngineObject.IsAlive(oObj) || tObj!.Transform.Parent is not { } parent)
            return;
        tObj.Transform.LocalPosition = parent.InverseTransformPoint(oObj!.Transform.Position);
    }

    public static void SetLocalPositionOffset(GameObject? tObj, float offsetX, float offsetY)
    {
        if (EngineObject.IsAlive(tObj))
            tObj!.Transform.LocalPosition += new Vector3(offsetX, offsetY, 0f);
    }

    public static void SetObjectName(GameObject? kObj, string? name)
    {
        if (EngineObject.IsAlive(kObj))
            kObj!.Name = name ?? "";
    }

    /// <summary>A map object's ground position (local x and z) as a UI position, 10.5 UI units per map unit.</summary>
    public static void SetPosByTargetFromMap(GameObject? kObj, GameObject? tObj)
    {
        if (GuardedRect(kObj) is not { } rect || !EngineObject.IsAlive(tObj))
            return;
        Vector3 p = tObj!.Transform.LocalPosition;
        rect.AnchoredPosition = new Vector2(p.x * MapScale, p.z * MapScale);
    }

    /// <summary>Active in the hierarchy (the object and all its parents).</summary>
    public static bool GetGameObjectActive(GameObject? kObj) => EngineObject.IsAlive(kObj) && kObj!.ActiveInHierarchy;

    public static int GetScreenWidth() => Screen.Width;

    public static int GetScreenHeight() => Screen.Height;

    public static int GetRelativeScreenWidth() => GameMain.Instance?.realWidth ?? 0;

    public static int GetRelativeScreenHeight() => GameMain.Instance?.realHeight ?? 0;

    public static Vector3 GetLocalScale(GameObject? kObj) => EngineObject.IsAlive(kObj) ? kObj!.Transform.LocalScale : Vector3.zero;

    /// <summary>The object's own active flag.</summary>
    public static bool IsActive(GameObject? kObj) => EngineObject.IsAlive(kObj) && kObj!.ActiveSelf;

    /// <summary>The parent's child of that name or path, or a new empty UI object under it.</summary>
    public static GameObject CreateEmptyGameObject(string? name, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        name ??= "";
        if (parent.Transform.Find(name) is { } found)
            return found.GameObject;
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, true);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition3D = Vector3.zero;
        rect.LocalScale = Vector3.one;
        rect.LocalEulerAngles = Vector3.zero;
        return obj;
    }

    /// <summary>Pivot of a UI object; no object is an error.</summary>
    public static void SetPivot(GameObject? gameObject, Vector2 vector2)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.Transform is RectTransform rect)
            rect.Pivot = vector2;
    }

    private static GameObject NeedObject(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
            throw new ArgumentNullException(nameof(obj), "no object");
        return obj!;
    }
}
