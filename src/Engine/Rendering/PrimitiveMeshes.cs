using Engine.Assets;

namespace Engine;

/// <summary>Meshes made in code: a cube, a plane, a quad and a sphere, with normals and uvs, clockwise front faces.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A cube of edge <paramref name="size"/> centred on the origin, four vertices per face.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size * 0.5f;
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var tri = new List<int>(36);
        // Each face: its normal and the right and up axes of a viewer looking at it from outside
        // (right x up = -normal), so that corners (-r-u, -r+u, +r+u, +r-u) wind clockwise for that viewer.
        AddFace(Vector3.right, Vector3.forward, Vector3.up);
        AddFace(Vector3.left, Vector3.back, Vector3.up);
        AddFace(Vector3.up, Vector3.right, Vector3.forward);
        AddFace(Vector3.down, Vector3.right, Vector3.back);
        AddFace(Vector3.forward, Vector3.left, Vector3.up);
        AddFace(Vector3.back, Vector3.right, Vector3.up);
        var mesh = new Mesh("Cube") { Vertices = [.. v], Normals = [.. n], Uv = [.. uv] };
        mesh.Triangles = [.. tri];
        return mesh;

        void AddFace(Vector3 normal, Vector3 right, Vector3 up)
        {
            int b = v.Count;
            Vector3 c = normal * h, r = right * h, u = up * h;
            v.Add(c - r - u); uv.Add(new Vector2(0f, 1f));
            v.Add(c - r + u); uv.Add(new Vector2(0f, 0f));
            v.Add(c + r + u); uv.Add(new Vector2(1f, 0f));
            v.Add(c + r - u); uv.Add(new Vector2(1f, 1f));
            for (int i = 0; i < 4; i++) n.Add(normal);
            tri.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    /// <summary>A quad of <paramref name="width"/> by <paramref name="height"/> in the x-y plane facing -z (toward a default camera).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width * 0.5f, h = height * 0.5f;
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(-w, -h, 0f), new(-w, h, 0f), new(w, h, 0f), new(w, -h, 0f)],
            Normals = [Vector3.back, Vector3.back, Vector3.back, Vector3.back],
            Uv = [new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>A flat square of edge <paramref name="size"/> in the x-z plane facing up.</summary>
    public static Mesh Plane(float size = 10f)
    {
        float h = size * 0.5f;
        var mesh = new Mesh("Plane")
        {
            Vertices = [new(-h, 0f, -h), new(-h, 0f, h), new(h, 0f, h), new(h, 0f, -h)],
            Normals = [Vector3.up, Vector3.up, Vector3.up, Vector3.up],
            Uv = [new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>A UV sphere of <paramref name="radius"/> with the given rings and segments.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 24)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var v = new Vector3[(rings + 1) * (segments + 1)];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                int i = r * (segments + 1) + s;
                v[i] = dir * radius;
                n[i] = dir;
                uv[i] = new Vector2((float)s / segments, (float)r / rings);
            }
        }
        var tri = new int[rings * segments * 6];
        int t = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                // Seen from outside, theta runs counter-clockwise in x-z: (a, a+1, b+1) winds clockwise.
                tri[t++] = a; tri[t++] = a + 1; tri[t++] = b + 1;
                tri[t++] = a; tri[t++] = b + 1; tri[t++] = b;
            }
        var mesh = new Mesh("Sphere") { Vertices = v, Normals = n, Uv = uv };
        mesh.Triangles = tri;
        return mesh;
    }
}
