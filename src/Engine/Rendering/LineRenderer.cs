namespace Engine;

/// <summary>
/// The vertices of a camera-facing strip along a polyline: two per point (left, right), each pair
/// with the width and colour at that point's share of the length. The back end draws consecutive
/// pairs as quads. Reused buffers: building allocates nothing once the lists are large enough.
/// </summary>
public sealed class LineStrip
{
    public readonly List<Vector3> Vertices = new(64);
    public readonly List<Color> Colors = new(64);

    /// <summary>Quads in the strip (pairs of consecutive point pairs).</summary>
    public int QuadCount => Math.Max(0, Vertices.Count / 2 - 1);

    internal void Build(IReadOnlyList<Vector3> points, int count, bool loop, Vector3 eye, Func<float, float> width, Func<float, Color> color)
    {
        Vertices.Clear();
        Colors.Clear();
        if (count < 2) return;
        int n = loop ? count + 1 : count;
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[(i - 1) % count], points[i % count]);
        float along = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = points[i % count];
            if (i > 0) along += Vector3.Distance(points[(i - 1) % count], p);
            Vector3 prev = i > 0 ? points[(i - 1) % count] : loop ? points[count - 1] : p;
            Vector3 next = i < n - 1 ? points[(i + 1) % count] : loop ? points[1 % count] : p;
            Vector3 dir = (next - prev).normalized;
            Vector3 side = Vector3.Cross(dir, (eye - p).normalized);
            if (side.sqrMagnitude < 1e-12f) side = Vector3.Cross(dir, Vector3.up);
            if (side.sqrMagnitude < 1e-12f) side = Vector3.right;
            float t = total > 0f ? along / total : 0f;
            Vector3 half = side.normalized * (width(t) * 0.5f);
            Color c = color(t);
            Vertices.Add(p - half);
            Vertices.Add(p + half);
            Colors.Add(c);
            Colors.Add(c);
        }
    }
}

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

/// <summary>
/// A trail behind a moving object: after each frame's movement it adds the object's position when
/// it has moved at least <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/>
/// seconds drop off. It is drawn as a camera-facing strip, newest point first, from the start width
/// and colour at the object to the end width and colour at the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<Vector3> _points = new(32);
    private readonly List<double> _times = new(32);
    private readonly List<Vector3> _ordered = new(32);
    private readonly Func<float, float> _width;
    private readonly Func<float, Color> _color;

    public TrailRenderer()
    {
        _width = t => Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;
        _color = t => Color.Lerp(StartColor, EndColor, t);
    }

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 0f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.white;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>False stops adding points; the trail still ages away.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => _points.Count;

    /// <summary>Point <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index) => _points[index];

    public void Clear()
    {
        _points.Clear();
        _times.Clear();
    }

    protected internal override void LateUpdate()
    {
        double now = GameObject.Runtime.TimeSinceStart;
        int drop = 0;
        while (drop < _times.Count && now - _times[drop] > Time) drop++;
        if (drop > 0)
        {
            _points.RemoveRange(0, drop);
            _times.RemoveRange(0, drop);
        }
        if (!Emitting) return;
        Vector3 p = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1], p) >= MinVertexDistance)
        {
            _points.Add(p);
            _times.Add(now);
        }
    }

    public override bool HasSomethingToDraw => _points.Count >= 2;

    public override Bounds LocalBounds => Bounds;

    public override Bounds Bounds
    {
        get
        {
            if (_points.Count == 0) return new Bounds(Transform.Position, Vector3.zero);
            var b = new Bounds(_points[0], Vector3.zero);
            for (int i = 1; i < _points.Count; i++) b.Encapsulate(_points[i]);
            b.Expand(Math.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }

    public void BuildStrip(Vector3 eye, LineStrip strip)
    {
        ArgumentNullException.ThrowIfNull(strip);
        _ordered.Clear();
        for (int i = _points.Count - 1; i >= 0; i--) _ordered.Add(_points[i]);
        strip.Build(_ordered, _ordered.Count, false, eye, _width, _color);
    }
}
