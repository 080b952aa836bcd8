using Engine.Assets;

namespace Engine;

/// <summary>
/// A shape that rays can hit (<see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>). The shape
/// lies in the object's local space, so it moves, turns and scales with the object. A collider counts
/// while it is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Collider : Component
{
    internal int RegistrySlot = -1;

    public bool Enabled { get; set; } = true;

    /// <summary>Awake and not destroyed, enabled, on an active object.</summary>
    internal bool CanBeHit => Enabled && RegistrySlot >= 0 && AttachedObject is { ActiveInHierarchy: true };

    protected internal override void Awake() => Physics.Register(this);

    protected internal override void OnDestroy() => Physics.Unregister(this);

    /// <summary>
    /// The ray origin + t·direction in local space (direction not normalised). True when the ray enters
    /// the shape at some t ≥ 0 from outside; t is that entry and normal the shape's outward normal there.
    /// </summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);

    /// <summary>Slab test of a local box; a ray that starts inside does not enter it.</summary>
    internal static bool RayBox(Vector3 center, Vector3 size, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        Vector3 half = new(MathF.Abs(size.x) * 0.5f, MathF.Abs(size.y) * 0.5f, MathF.Abs(size.z) * 0.5f);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float lo = center[i] - half[i], hi = center[i] + half[i];
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < lo || o[i] > hi) return Miss(out t, out normal);
                continue;
            }
            float inv = 1f / d[i];
            float t1 = (lo - o[i]) * inv, t2 = (hi - o[i]) * inv;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return Miss(out t, out normal);
        }
        if (enterAxis < 0 || tEnter < 0f) return Miss(out t, out normal);
        t = tEnter;
        normal = Vector3.zero;
        normal[enterAxis] = enterSign;
        return true;
    }

    /// <summary>Entry of the ray into a local sphere; a ray that starts inside does not enter it.</summary>
    internal static bool RaySphere(Vector3 center, float radius, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        Vector3 oc = o - center;
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(oc, d);
        float c = Vector3.Dot(oc, oc) - radius * radius;
        if (a < 1e-24f || c < 0f) return Miss(out t, out normal);
        float disc = b * b - a * c;
        if (disc < 0f) return Miss(out t, out normal);
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) return Miss(out t, out normal);
        normal = (oc + d * t).normalized;
        return true;
    }

    private protected static bool Miss(out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.zero;
        return false;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>.</summary>
public class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.one;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal) =>
        RayBox(Center, Size, origin, direction, out t, out normal);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal) =>
        RaySphere(Center, Radius, origin, direction, out t, out normal);
}

/// <summary>
/// A capsule around <see cref="Center"/>: a cylinder of <see cref="Radius"/> along the axis
/// <see cref="Direction"/> (0 x, 1 y, 2 z) with a half sphere at each end; <see cref="Height"/> is
/// the whole length, ends included (at least twice the radius).
/// </summary>
public class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        int axis = Direction is >= 0 and <= 2 ? Direction : 1;
        float r = MathF.Abs(Radius);
        float half = MathF.Max(MathF.Abs(Height) * 0.5f - r, 0f);
        Vector3 a = Center, b = Center;
        a[axis] -= half;
        b[axis] += half;

        // inside test: distance from the segment below the radius
        Vector3 oc = origin - Center;
        float along = Math.Clamp(oc[axis], -half, half);
        Vector3 nearest = Center;
        nearest[axis] += along;
        if ((origin - nearest).sqrMagnitude < r * r) return Miss(out t, out normal);

        bool found = false;
        t = float.PositiveInfinity;
        normal = Vector3.zero;

        // the cylinder wall between the two ends
        Vector3 dp = direction, op = oc;
        dp[axis] = 0f;
        op[axis] = 0f;
        float qa = Vector3.Dot(dp, dp);
        if (qa > 1e-24f)
        {
            float qb = Vector3.Dot(op, dp);
            float qc = Vector3.Dot(op, op) - r * r;
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                float h = oc[axis] + direction[axis] * tc;
                if (tc >= 0f && h >= -half && h <= half)
                {
                    found = true;
                    t = tc;
                    normal = (op + dp * tc).normalized;
                }
            }
        }
        // the two end spheres
        if (RaySphere(a, r, origin, direction, out float ta, out Vector3 na) && ta < t)
        {
            found = true;
            t = ta;
            normal = na;
        }
        if (RaySphere(b, r, origin, direction, out float tb, out Vector3 nb) && tb < t)
        {
            found = true;
            t = tb;
            normal = nb;
        }
        if (!found) t = 0f;
        return found;
    }
}

/// <summary>A mesh's collision shape, taken as the box of its vertices' bounds.</summary>
public class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3 _center, _size;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            RecalculateBounds();
        }
    }

    /// <summary>Reads the mesh's vertices again (after they changed).</summary>
    public void RecalculateBounds()
    {
        Vector3[] v = _mesh?.Vertices ?? [];
        if (v.Length == 0)
        {
            _center = _size = Vector3.zero;
            return;
        }
        Vector3 lo = v[0], hi = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            lo = Vector3.Min(lo, v[i]);
            hi = Vector3.Max(hi, v[i]);
        }
        _center = (lo + hi) * 0.5f;
        _size = hi - lo;
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        if (_mesh is null || _mesh.Vertices.Length == 0) return Miss(out t, out normal);
        return RayBox(_center, _size, origin, direction, out t, out normal);
    }
}
