namespace Engine.Assets;

/// <summary>
/// A shader with named property values (a colour is stored as its RGBA vector, an int as a number,
/// a texture's tiling and offset as the vector "name_ST": scale x, scale y, offset x, offset y).
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);

    public Material(string name, Shader shader) : base(name) => Shader = shader;

    /// <summary>A copy of <paramref name="source"/>: same shader, its own copy of the values.</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        RenderQueue = source.RenderQueue;
        _values = new Dictionary<string, MaterialValue>(source._values, StringComparer.Ordinal);
    }

    public Shader Shader { get; set; }

    /// <summary>Draw order bucket: below 2500 opaque (drawn first), from 2500 transparent (drawn back to front).</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Goes up by one on every change of a value (the graphics side re-reads the values then).</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, MaterialValue> Properties => _values;

    /// <summary>The values set on this material, for enumeration without allocation.</summary>
    public Dictionary<string, MaterialValue>.Enumerator GetValueEnumerator() => _values.GetEnumerator();

    public bool HasProperty(string name) => _values.ContainsKey(name) || Shader.Defaults.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, MaterialValue.Of(value));
    public void SetInt(string name, int value) => Set(name, MaterialValue.Of((float)value));
    public void SetVector(string name, Vector4 value) => Set(name, MaterialValue.Of(value));
    public void SetColor(string name, Color value) => Set(name, MaterialValue.Of(value));
    public void SetTexture(string name, Texture? value) => Set(name, MaterialValue.Of(value));

    public float GetFloat(string name) => Get(name).Number;
    public int GetInt(string name) => (int)MathF.Round(Get(name).Number);
    public Vector4 GetVector(string name) => Get(name).Vector;
    public Color GetColor(string name)
    {
        Vector4 v = Get(name).Vector;
        return new Color(v.x, v.y, v.z, v.w);
    }
    public Texture? GetTexture(string name) => Get(name).Texture;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        Vector4 st = TilingOf(name);
        Set(name + "_ST", MaterialValue.Of(new Vector4(st.x, st.y, offset.x, offset.y)));
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        Vector4 st = TilingOf(name);
        Set(name + "_ST", MaterialValue.Of(new Vector4(scale.x, scale.y, st.z, st.w)));
    }

    public Vector2 GetTextureOffset(string name)
    {
        Vector4 st = TilingOf(name);
        return new Vector2(st.z, st.w);
    }

    public Vector2 GetTextureScale(string name)
    {
        Vector4 st = TilingOf(name);
        return new Vector2(st.x, st.y);
    }

    /// <summary>Scale x, scale y, offset x, offset y of a texture property; (1, 1, 0, 0) when never set.</summary>
    public Vector4 TilingOf(string name)
    {
        string key = name + "_ST";
        if (_values.TryGetValue(key, out var v) || Shader.Defaults.TryGetValue(key, out v)) return v.Vector;
        return new Vector4(1f, 1f, 0f, 0f);
    }

    /// <summary>The main colour ("_Color"); white when never set.</summary>
    public Color Color
    {
        get => HasProperty(MainColorProperty) ? GetColor(MainColorProperty) : Color.white;
        set => SetColor(MainColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>Takes every value of <paramref name="other"/> (its shader stays unless it is the same one).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (key, value) in other._values) _values[key] = value;
        Version++;
    }

    private void Set(string name, MaterialValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _values[name] = value;
        Version++;
    }

    private MaterialValue Get(string name) =>
        _values.TryGetValue(name, out var v) ? v : Shader.Defaults.GetValueOrDefault(name);

    /// <summary>A copy has its own values (a member-wise copy would share them).</summary>
    protected internal override EngineObject CloneObject()
    {
        var copy = (Material)base.CloneObject();
        copy._values = new Dictionary<string, MaterialValue>(_values, StringComparer.Ordinal);
        return copy;
    }
}
