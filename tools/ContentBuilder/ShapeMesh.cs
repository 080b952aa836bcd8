using System.Text.Json;
using Engine;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Turns a ".shape" description into a mesh of the same name, for the flat and lattice shapes of the
/// match scene that boxes cannot make:
/// {"kind": "ring", "inner": 9.03, "outer": 9.15, "from": 0, "to": 360, "segments": 96} a flat band
/// in the x-z plane facing up (angles in degrees from +x toward +z; "inner" 0 gives a disc);
/// {"kind": "net", "width": 7.6, "height": 2.44, "depth": 2.3, "cell": 0.25, "strand": 0.03} the net
/// of a goal whose mouth is the x-y plane at z = 0: back at z = depth, two sides and a roof, each a
/// lattice of square strands seen from both sides;
/// {"kind": "sphere", "radius": 0.11, "rings": 12, "segments": 18};
/// {"kind": "quad"} a flat 1 x 1 square in the x-z plane facing up, to be scaled into a painted line
/// (a box's lit sides would show along it as dark dashes from a low camera).
/// </summary>
public static class ShapeMesh
{
    public const string SourceExtension = ".shape";

    // A lattice finer than this would be thousands of strands per panel; the bound keeps a typing slip from
    // making a bundle of megabytes.
    private const float MinCell = 0.05f;
    private const int MaxSegments = 1024;

    public static byte[] Generate(string source, byte[] json)
    {
        Mesh mesh;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
                throw new BuildException($"{source}: a shape description is a JSON object");
            string kind = r.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : "";
            mesh = kind switch
            {
                "ring" => Ring(source, Num(source, r, "inner", 0f), Num(source, r, "outer", 1f), Num(source, r, "from", 0f), Num(source, r, "to", 360f), Whole(source, r, "segments", 64)),
                "net" => Net(source, Num(source, r, "width", 7.6f), Num(source, r, "height", 2.44f), Num(source, r, "depth", 2f), Num(source, r, "cell", 0.25f), Num(source, r, "strand", 0.03f)),
                "sphere" => Sphere(source, Num(source, r, "radius", 0.5f), Whole(source, r, "rings", 12), Whole(source, r, "segments", 18)),
                "quad" => Quad(),
                _ => throw new BuildException($"{source}: \"kind\" must be \"ring\", \"net\", \"sphere\" or \"quad\", not \"{kind}\""),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new BuildException($"{source}: {e.Message}");
        }
        return Write(mesh);
    }

    // No panel of a net holds more strands than this: a huge size is a typing slip, not a goal.
    private const float MaxStrands = 4096;

    private static float Num(string source, JsonElement r, string name, float fallback)
    {
        if (!r.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
            return f;
        throw new BuildException($"{source}: \"{name}\" is not a finite number");
    }

    private static int Whole(string source, JsonElement r, string name, int fallback)
    {
        if (!r.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
            return n;
        throw new BuildException($"{source}: \"{name}\" is not a whole number");
    }

    /// <summary>A flat band between two radii over an arc, facing up.</summary>
    public static Mesh Ring(string source, float inner, float outer, float fromDegrees, float toDegrees, int segments)
    {
        if (inner < 0f || outer <= inner || toDegrees <= fromDegrees || toDegrees - fromDegrees > 360f || segments is < 1 or > MaxSegments)
            throw new BuildException($"{source}: a ring needs 0 <= inner < outer, from < to within 360 degrees and 1-{MaxSegments} segments");
        var b = new Builder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * MathF.PI / 180f;
            float a1 = (fromDegrees + (toDegrees - fromDegrees) * (i + 1) / segments) * MathF.PI / 180f;
            Vector3 i0 = Polar(inner, a0), i1 = Polar(inner, a1), o0 = Polar(outer, a0), o1 = Polar(outer, a1);
            b.Quad(i0, o0, o1, i1, Vector3.up);
        }
        return b.ToMesh("Ring");

        static Vector3 Polar(float radius, float angle) => new(radius * MathF.Cos(angle), 0f, radius * MathF.Sin(angle));
    }

    /// <summary>A goal net: back, sides and roof as lattices of strands, the mouth left open.</summary>
    public static Mesh Net(string source, float width, float height, float depth, float cell, float strand)
    {
        if (width <= 0f || height <= 0f || depth <= 0f || cell < MinCell || strand <= 0f || strand >= cell)
            throw new BuildException($"{source}: a net needs a positive size, a cell of at least {MinCell} and a strand thinner than the cell");
        if (Math.Max(width, Math.Max(height, depth)) / cell > MaxStrands)
            throw new BuildException($"{source}: a net panel may hold at most {MaxStrands} strands across (its size divided by its cell)");
        var b = new Builder();
        float hw = width * 0.5f;
        // back: strands up and across
        Lattice(b, new Vector3(-hw, 0f, depth), new Vector3(width, 0f, 0f), new Vector3(0f, height, 0f), cell, strand);
        // sides: strands up and along
        Lattice(b, new Vector3(-hw, 0f, 0f), new Vector3(0f, 0f, depth), new Vector3(0f, height, 0f), cell, strand);
        Lattice(b, new Vector3(hw, 0f, 0f), new Vector3(0f, 0f, depth), new Vector3(0f, height, 0f), cell, strand);
        // roof: strands across and along
        Lattice(b, new Vector3(-hw, height, 0f), new Vector3(width, 0f, 0f), new Vector3(0f, 0f, depth), cell, strand);
        return b.ToMesh("Net");
    }

    // Strands along u at every cell step of v, and along v at every cell step of u, over the panel from corner.
    private static void Lattice(Builder b, Vector3 corner, Vector3 u, Vector3 v, float cell, float strand)
    {
        int nu = Math.Max(1, (int)MathF.Round(u.magnitude / cell));
        int nv = Math.Max(1, (int)MathF.Round(v.magnitude / cell));
        for (int j = 0; j <= nv; j++)
            b.Strand(corner + v * ((float)j / nv), corner + v * ((float)j / nv) + u, strand);
        for (int i = 0; i <= nu; i++)
            b.Strand(corner + u * ((float)i / nu), corner + u * ((float)i / nu) + v, strand);
    }

    public static Mesh Sphere(string source, float radius, int rings, int segments)
    {
        if (radius <= 0f || rings is < 2 or > MaxSegments || segments is < 3 or > MaxSegments)
            throw new BuildException($"{source}: a sphere needs a positive radius, 2-{MaxSegments} rings and 3-{MaxSegments} segments");
        return PrimitiveMeshes.Sphere(radius, rings, segments);
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        b.Quad(new Vector3(-0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, -0.5f), Vector3.up);
        return b.ToMesh("Quad");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> m_v = [];
        private readonly List<Vector3> m_n = [];
        private readonly List<Vector2> m_uv = [];
        private readonly List<int> m_t = [];

        /// <summary>Corners in order around the quad; it is wound so that it faces along <paramref name="normal"/>.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i = m_v.Count;
            m_v.AddRange([a, b, c, d]);
            m_n.AddRange([normal, normal, normal, normal]);
            m_uv.AddRange([new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f)]);
            // the engine's front faces wind so that (b - a) x (c - a) points along the normal
            bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f;
            if (flip) m_t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            else m_t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        /// <summary>A square strand of side <paramref name="size"/> from one point to another along an axis: its four long faces.</summary>
        public void Strand(Vector3 from, Vector3 to, float size)
        {
            Vector3 along = (to - from).normalized;
            Vector3 p = MathF.Abs(along.y) > 0.9f ? Vector3.right : Vector3.up;
            Vector3 q = Vector3.Cross(along, p).normalized;
            p = Vector3.Cross(q, along).normalized;
            float h = size * 0.5f;
            foreach (Vector3 n in new[] { p, -p, q, -q })
            {
                Vector3 side = Vector3.Cross(along, n).normalized * h;
                Vector3 off = n * h;
                Quad(from + off - side, from + off + side, to + off + side, to + off - side, n);
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name) { Vertices = [.. m_v], Normals = [.. m_n], Uv = [.. m_uv] };
            mesh.Triangles = [.. m_t];
            return mesh;
        }
    }

    private static byte[] Write(Mesh mesh)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("vertices");
            foreach (Vector3 v in mesh.Vertices) { w.WriteNumberValue(Round(v.x)); w.WriteNumberValue(Round(v.y)); w.WriteNumberValue(Round(v.z)); }
            w.WriteEndArray();
            w.WriteStartArray("normals");
            foreach (Vector3 v in mesh.Normals) { w.WriteNumberValue(Round(v.x)); w.WriteNumberValue(Round(v.y)); w.WriteNumberValue(Round(v.z)); }
            w.WriteEndArray();
            w.WriteStartArray("uv");
            foreach (Vector2 v in mesh.Uv) { w.WriteNumberValue(Round(v.x)); w.WriteNumberValue(Round(v.y)); }
            w.WriteEndArray();
            w.WriteStartArray("triangles");
            foreach (int t in mesh.Triangles) w.WriteNumberValue(t);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // Millimetres are plenty for scene dressing and keep the bundle small.
    private static double Round(float f) => Math.Round(f, 4);
}
