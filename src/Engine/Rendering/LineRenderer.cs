namespace Engine;

/// <summary>
/// A line through a list of points, drawn as a strip that faces the camera: width from the start
/// width to the end width (times the width multiplier), colour from the start colour to the end
/// colour, points in world space or in the object's own space, optionally closed into a loop.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2] { Vector3.zero, new(0f, 0f, 1f) };
    private int _count = 2;
    private readonly List<Vector3> _world = new(16);
    private readonly Func<float, float> _width;
    private readonly Func<float, Color> _color;

    public LineRenderer()
    {
        _width = WidthAt;
        _color = ColorAt;
    }

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.white;
    public Color EndColor { get; set; } = Color.white;

    /// <summary>Points are world positions (true) or positions in the object's own space (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a line cannot have fewer than 0 points");
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} points");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} points");
        return _positions[index];
    }

    /// <summary>Replaces the points with <paramref name="positions"/> (the count follows).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        PositionCount = positions.Length;
        Array.Copy(positions, _positions, positions.Length);
    }

    /// <summary>Copies the points into <paramref name="positions"/>; returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, _count);
        Array.Copy(_positions, positions, n);
        return n;
    }

    /// <summary>Width at a share <paramref name="t"/> (0..1) of the line's length.</summary>
    public float WidthAt(float t) => Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <summary>The point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    public override bool HasSomethingToDraw => _count >= 2;

    public override Bounds LocalBounds
    {
        get
        {
            if (_count == 0) return default;
            Vector3 min = _positions[0], max = _positions[0];
            for (int i = 1; i < _count; i++)
            {
                min = Vector3.Min(min, _positions[i]);
                max = Vector3.Max(max, _positions[i]);
            }
            var b = new Bounds();
            b.SetMinMax(min, max);
            float pad = Math.Max(StartWidth, EndWidth) * WidthMultiplier * 0.5f;
            b.Expand(pad * 2f);
            return b;
        }
    }

    public override Bounds Bounds => UseWorldSpace ? LocalBounds : base.Bounds;

    /// <summary>Fills <paramref name="strip"/> with the camera-facing strip seen from <paramref name="eye"/>.</summary>
    public void BuildStrip(Vector3 eye, LineStrip strip)
    {
        ArgumentNullException.ThrowIfNull(strip);
        _world.Clear();
        for (int i = 0; i < _count; i++) _world.Add(WorldPosition(i));
        strip.Build(_world, _count, Loop && _count > 2, eye, _width, _color);
    }
}
