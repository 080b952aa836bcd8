using Engine.Assets;

namespace Engine;

/// <summary>
/// Something a camera draws: materials in slot order, a sorting order, world bounds and per-renderer
/// property overrides. Reading <see cref="Materials"/> (or <see cref="Material"/>) gives this
/// renderer its own copies of its shared materials, so changes affect this renderer only.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _shared = [];
    private bool[] _owned = [];
    [NotCloned] private MaterialPropertyBlock? _block;
    private RenderWorld? _world;

    /// <summary>Order among renderers of the same queue: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Some enabled camera saw it when the last frame was drawn.</summary>
    public bool IsVisible { get; internal set; }

    public int SortingLayerId { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Squared distance to the camera of the current sort (transparent renderers).</summary>
    internal float SortDistance;

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) Resize(1);
            _shared[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>The materials as assigned (shared with other renderers). Setting copies the array.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            value ??= [];
            Resize(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                _shared[i] = value[i];
                _owned[i] = false;
            }
        }
    }

    /// <summary>This renderer's own material instances, made from the shared ones on first read.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _shared.Length; i++) MakeOwn(i);
            return (Material?[])_shared.Clone();
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = true;
        }
    }

    /// <summary>This renderer's own first material (made from the shared one on first read).</summary>
    public Material? Material
    {
        get => _shared.Length > 0 ? MakeOwn(0) : null;
        set
        {
            SharedMaterial = value;
            _owned[0] = true;
        }
    }

    public int MaterialCount => _shared.Length;

    /// <summary>The material drawn in slot <paramref name="index"/> (no copy is made).</summary>
    public Material? GetSharedMaterial(int index) => _shared[index];

    private Material? MakeOwn(int i)
    {
        Material? m = _shared[i];
        if (m is null || _owned[i]) return m;
        var own = new Material(m) { Name = m.Name + " (Instance)" };
        _shared[i] = own;
        _owned[i] = true;
        return own;
    }

    private void Resize(int n)
    {
        Array.Resize(ref _shared, n);
        Array.Resize(ref _owned, n);
    }

    // ---- overrides -------------------------------------------------------------------------

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies <paramref name="properties"/> as this renderer's overrides; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
        {
            _block = null;
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block is null) destination.Clear();
        else destination.CopyFrom(_block);
    }

    /// <summary>The overrides the back end applies over the material values (null when none).</summary>
    public MaterialPropertyBlock? PropertyOverrides => _block;

    // ---- geometry --------------------------------------------------------------------------

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The box around what is drawn, in world space.</summary>
    public virtual Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    /// <summary>True when the renderer has geometry to draw.</summary>
    public abstract bool HasSomethingToDraw { get; }

    /// <summary>True when the first material draws in the transparent queue.</summary>
    public bool IsTransparent => _shared.Length > 0 && _shared[0] is { RenderQueue: >= 2500 };

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    protected internal override void OnEnable()
    {
        _world = RenderWorld.For(GameObject.Runtime);
        _world.AddRenderer(this);
    }

    protected internal override void OnDisable() => _world?.RemoveRenderer(this);
}
