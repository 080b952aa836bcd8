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
