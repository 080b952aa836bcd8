namespace Engine.UI;

public sealed class Canvas : Behaviour, IParentListener
{
    private RenderMode _renderMode;
    private Camera? _worldCamera;
    private float _planeDistance = 100f;
    private int _sortingOrder;
    private bool _overrideSorting;
    private string _sortingLayerName = SortingLayers.DefaultName;
    private float _scaleFactor = 1f;
    [NotCloned] private Canvas? _parentCanvas;
    [NotCloned] private bool _parentKnown;
    [NotCloned] internal CanvasDrawList? OwnDrawList;
    [NotCloned] internal int RegistrationIndex;

    /// <summary>Extra vertex channels the items' shaders receive (uv0, position and colour always go).</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { if (_renderMode != value) { _renderMode = value; Changed(); } }
    }

    /// <summary>The camera of the camera and world modes (null: drawn as an overlay).</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set { if (_worldCamera != value) { _worldCamera = value; Changed(); } }
    }

    /// <summary>Distance of the canvas plane in front of the camera (camera mode).</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set { if (_planeDistance != value) { _planeDistance = value; Changed(); } }
    }

    /// <summary>The canvas's own sorting order (read for drawing when this canvas owns a draw list).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; Changed(); } }
    }

    /// <summary>A nested canvas with this set sorts by its own order instead of its parent's.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; Changed(); } }
    }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            var v = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
            if (_sortingLayerName != v) { _sortingLayerName = v; Changed(); }
        }
    }

    public int SortingLayerId
    {
        get => SortingLayers.NameToId(_sortingLayerName);
        set => SortingLayerName = SortingLayers.IdToName(value);
    }

    /// <summary>Units per pixel of sprites at their native size (scalers set it).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Scale of the root canvas (set by its scaler; 1 without one). Nested canvases report their root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) return;
            if (_scaleFactor != value) { _scaleFactor = value; Changed(); }
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The topmost enabled canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas has a draw list of its own (root, or nested with override sorting).</summary>
    public bool OwnsDrawList => IsRootCanvas || _overrideSorting;

    /// <summary>The sorting order the canvas draws with (its own, or its parent's when it draws in place).</summary>
    public int EffectiveSortingOrder => OwnsDrawList ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    public int EffectiveSortingLayerValue
        => OwnsDrawList ? SortingLayers.LayerValue(_sortingLayerName) : ParentCanvas!.EffectiveSortingLayerValue;

    /// <summary>The draw list that holds this canvas's graphics (its own or the enclosing owner's).</summary>
    public CanvasDrawList? DrawList => OwnsDrawList ? OwnDrawList : ParentCanvas?.DrawList;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            if (!_parentKnown)
            {
                _parentCanvas = FindCanvasAbove(Transform.Parent);
                _parentKnown = true;
            }
            return _parentCanvas is { IsActiveAndEnabled: true } ? _parentCanvas : null;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The camera that turns this canvas's points into screen pixels, or null for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceOverlay || root._worldCamera is not { IsActiveAndEnabled: true } cam ? null : cam;
        }
    }

    /// <summary>Pixel size of the area the root canvas fills.</summary>
    public Rect PixelRect
    {
        get
        {
            var cam = EventCamera;
            return cam is not null && RootCanvas._renderMode == RenderMode.ScreenSpaceCamera
                ? cam.PixelRect
                : new Rect(0f, 0f, Screen.Width, Screen.Height);
        }
    }

    /// <summary>A world point of this canvas to screen pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = EventCamera;
        if (cam is null) return new Vector2(world.x, world.y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    /// <summary>Brings every root canvas up to date with the screen and the layout now.</summary>
    public static void ForceUpdateCanvases() => UISystem.Current?.UpdateCanvases();

    internal static Canvas? FindCanvasAbove(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is Canvas { IsDestroyed: false, Enabled: true } c) return c;
        }
        return null;
    }

    protected internal override void Awake()
    {
        if (Transform is not global::Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        _parentKnown = false;
        UISystem.Ensure().Register(this);
        InvalidateNestedParents(Transform);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        UISystem.Current?.Unregister(this);
        InvalidateNestedParents(Transform);
    }

    void IParentListener.OnAncestorChanged()
    {
        _parentKnown = false;
        Changed();
    }

    private static void InvalidateNestedParents(Transform t)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            for (int k = 0; k < go.ComponentCount; k++)
                if (go.GetComponentAt(k) is Canvas c) c._parentKnown = false;
            InvalidateNestedParents(children[i]);
        }
        UISystem.MarkStructureChanged();
    }

    private void Changed()
    {
        UISystem.MarkStructureChanged();
        if (IsActiveAndEnabled) Refresh();
    }

    /// <summary>Places and sizes a root canvas for the current screen (nested canvases follow their parents).</summary>
    internal void Refresh()
    {
        if (!IsActiveAndEnabled || !IsRootCanvas) return;
        var scaler = GetComponent<CanvasScaler>();
        var cam = _worldCamera is { IsActiveAndEnabled: true } c ? c : null;
        if (_renderMode == RenderMode.WorldSpace) return;
        var pixels = _renderMode == RenderMode.ScreenSpaceCamera && cam is not null
            ? cam.PixelRect
            : new Rect(0f, 0f, Screen.Width, Screen.Height);
        if (scaler is { IsActiveAndEnabled: true })
        {
            var s = scaler.ComputeScaleFactor(new Vector2(pixels.width, pixels.height));
            if (s > 0f && float.IsFinite(s)) _scaleFactor = s;
            ReferencePixelsPerUnit = scaler.ReferencePixelsPerUnit;
        }
        float scale = _scaleFactor;
        var rt = Transform as RectTransform;
        if (rt is null) return;
        var size = new Vector2(pixels.width / scale, pixels.height / scale);
        if (_renderMode == RenderMode.ScreenSpaceCamera && cam is not null)
        {
            var ct = cam.Transform;
            float unit = cam.WorldUnitsPerPixel(_planeDistance) * scale;
            var pos = ct.Position + ct.Forward * _planeDistance;
            SetIfChanged(rt, size, pos, ct.Rotation, new Vector3(unit, unit, unit));
        }
        else
        {
            var pos = new Vector3(pixels.x + pixels.width * 0.5f, pixels.y + pixels.height * 0.5f, 0f);
            SetIfChanged(rt, size, pos, Quaternion.identity, new Vector3(scale, scale, scale));
        }
    }

    private static void SetIfChanged(RectTransform rt, Vector2 size, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var half = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != Vector2.zero || rt.AnchorMax != Vector2.zero || rt.Pivot != half || rt.SizeDelta != size)
            rt.SetGeometry(Vector2.zero, Vector2.zero, size, half, new Vector2(position.x, position.y));
        if (rt.LocalPosition != position) rt.LocalPosition = position;
        if (rt.LocalRotation != rotation) rt.LocalRotation = rotation;
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }
}
