using Engine.Assets;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas: a mesh built from its rectangle in <see cref="OnPopulateMesh"/>, then
/// passed to every enabled <see cref="IMeshModifier"/> on the object in component order. The mesh is
/// rebuilt when marked dirty (<see cref="SetVerticesDirty"/>), before the frame is drawn.
/// </summary>
public abstract class Graphic : UIBehaviour, IRectDimensionsListener
{
    [NotCloned] private static readonly VertexHelper s_vh = new();
    [NotCloned] private static readonly List<IMeshModifier> s_modifiers = new();

    private Color _color = Color.white;
    private bool _raycastTarget = true;
    private Material? _material;
    private Vector4 _raycastPadding;

    [NotCloned] private UIVertex[] _meshVertices = [];
    [NotCloned] private int[] _meshIndices = [];
    [NotCloned] private int _vertexCount, _indexCount;
    [NotCloned] private bool _meshDirty = true;
    [NotCloned] private Color _tint = Color.white;
    [NotCloned] private FadeState _fade;
    [NotCloned] private Action? _onVerticesDirty;
    [NotCloned] private Action? _onMaterialDirty;

    private struct FadeState
    {
        public bool Active;
        public Color From, To;
        public float Duration, Elapsed;
        public bool IgnoreTimeScale, UseRgb, UseAlpha;
    }

    /// <summary>The graphic's colour (multiplied into the mesh colours).</summary>
    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether raycasts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Left, bottom, right, top insets of the hit area (negative values enlarge it).</summary>
    public Vector4 RaycastPadding
    {
        get => _raycastPadding;
        set => _raycastPadding = value;
    }

    /// <summary>The material the renderer draws with; null: the default UI material.</summary>
    public virtual Material? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material drawn when none is set: null, the canvas's plain UI program.</summary>
    public virtual Material? DefaultMaterial => null;

    /// <summary>Drops a set material so the graphic draws with <see cref="DefaultMaterial"/> again.</summary>
    public void SetMaterialToDefault() => Material = null;

    /// <summary>Called each time the mesh is marked for rebuilding (effects that follow the mesh hook in here).</summary>
    public void RegisterDirtyVerticesCallback(Action action) => _onVerticesDirty += action;

    public void UnregisterDirtyVerticesCallback(Action action) => _onVerticesDirty -= action;

    /// <summary>Called each time the material changes.</summary>
    public void RegisterDirtyMaterialCallback(Action action) => _onMaterialDirty += action;

    public void UnregisterDirtyMaterialCallback(Action action) => _onMaterialDirty -= action;

    /// <summary>The texture the mesh samples (null: white).</summary>
    public virtual EngineObject? MainTexture => null;

    /// <summary>The font whose atlas the mesh samples (text only).</summary>
    public virtual Font? DrawFont => null;

    /// <summary>Extra colour multiplied at draw time by transitions (see <see cref="CrossFadeColor"/>).</summary>
    public Color TintColor => _tint;

    /// <summary>Place in its canvas's draw order at the last walk (higher draws later).</summary>
    public int Depth { get; internal set; } = -1;

    public RectTransform RectTransform
    {
        get
        {
            if (Transform is not RectTransform rt) rt = GameObject.AddComponent<RectTransform>();
            return rt;
        }
    }

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? Canvas => AttachedObject is null ? null : Canvas.FindCanvasAbove(Transform);

    /// <summary>The local-space mesh of the last build.</summary>
    public ReadOnlySpan<UIVertex> MeshVertices => new(_meshVertices, 0, _vertexCount);

    public ReadOnlySpan<int> MeshIndices => new(_meshIndices, 0, _indexCount);

    internal bool IsMeshDirty => _meshDirty;

    /// <summary>Whether the graphic sits on an object yet (invalidation also runs while it is being added).</summary>
    protected bool IsAttached => AttachedObject is not null;

    /// <summary>Whether the masks above clip this graphic.</summary>
    internal virtual bool ClippedByMasks => true;

    /// <summary>The mesh changed since the draw list last took it.</summary>
    [NotCloned] internal bool DrawStale;

    protected internal override void Awake()
    {
        if (Transform is not global::Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        SetAllDirty();
        UISystem.MarkStructureChanged();
    }

    protected internal override void OnDisable()
    {
        UISystem.MarkStructureChanged();
        if (AttachedObject is not null && Transform is global::Engine.UI.RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnDestroy() => UISystem.MarkStructureChanged();

    void IRectDimensionsListener.OnRectDimensionsChanged()
    {
        SetVerticesDirty();
        OnRectDimensionsChanged();
    }

    /// <summary>Called when the rectangle changed size.</summary>
    protected virtual void OnRectDimensionsChanged() { }

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        _meshDirty = true;
        _onVerticesDirty?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        UISystem.MarkStructureChanged();
        _onMaterialDirty?.Invoke();
    }

    public virtual void SetLayoutDirty()
    {
        if (AttachedObject is not null && Transform is global::Engine.UI.RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Builds the mesh now if it is dirty.</summary>
    public void UpdateMeshIfDirty()
    {
        if (!_meshDirty) return;
        _meshDirty = false;
        var vh = s_vh;
        vh.Clear();
        try
        {
            if (AttachedObject is not null && Transform is RectTransform) OnPopulateMesh(vh);
            GameObject.GetComponents(s_modifiers);
            for (int i = 0; i < s_modifiers.Count; i++)
            {
                if (s_modifiers[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                s_modifiers[i].ModifyMesh(vh);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, this);
        }
        finally
        {
            s_modifiers.Clear();
        }
        vh.CopyTo(ref _meshVertices, ref _vertexCount, ref _meshIndices, ref _indexCount);
        DrawStale = true;
    }

    /// <summary>Builds the mesh: by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = _color;
        vh.AddRect(r, c, new Rect(0f, 0f, 1f, 1f));
    }

    /// <summary>The rectangle the mesh covers.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>
    /// Whether a screen point hits this graphic: inside the rectangle (less the padding) and accepted by
    /// the raycast filters on the object.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera, _raycastPadding)) return false;
        var go = GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c is ICanvasRaycastFilter f && (c is not Behaviour b || b.IsActiveAndEnabled) && !c.IsDestroyed
                && !f.IsRaycastLocationValid(screenPoint, eventCamera))
                return false;
        }
        return true;
    }

    // ---- transitions ------------------------------------------------------------------------

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(target, duration, ignoreTimeScale, useAlpha, true);

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb)
    {
        if (!useRgb && !useAlpha) return;
        var to = new Color(useRgb ? target.r : _tint.r, useRgb ? target.g : _tint.g, useRgb ? target.b : _tint.b,
            useAlpha ? target.a : _tint.a);
        if (duration <= 0f || AttachedObject is null || !GameObject.ActiveInHierarchy)
        {
            _fade.Active = false;
            SetTint(to);
            return;
        }
        _fade = new FadeState
        {
            Active = true, From = _tint, To = to, Duration = duration, Elapsed = 0f,
            IgnoreTimeScale = ignoreTimeScale, UseRgb = useRgb, UseAlpha = useAlpha,
        };
        UISystem.Ensure().AddFade(this);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Sets the tint at once (stops a running fade).</summary>
    public void SetTint(Color tint)
    {
        _fade.Active = false;
        if (_tint == tint) return;
        _tint = tint;
        UISystem.MarkStructureChanged();
    }

    /// <summary>Advances a running fade; false when it has ended.</summary>
    internal bool StepFade()
    {
        if (!_fade.Active) return false;
        _fade.Elapsed += _fade.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float t = Mathf.Clamp01(_fade.Elapsed / _fade.Duration);
        var c = Color.Lerp(_fade.From, _fade.To, t);
        _tint = c;
        UISystem.MarkStructureChanged();
        if (t >= 1f) _fade.Active = false;
        return _fade.Active;
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        _meshDirty = true;
        _tint = Color.white;
        _onVerticesDirty = _onMaterialDirty = null;
    }
}
