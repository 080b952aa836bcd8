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
