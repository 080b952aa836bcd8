namespace Engine;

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
