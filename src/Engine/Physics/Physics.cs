namespace Engine;

/// <summary>
/// Ray queries against the colliders of the running scenes. Colliders join when they wake and leave
/// when they are destroyed; a query looks only at colliders that are enabled, on an active object of
/// the current runtime and on a layer of the mask. Meant for the main thread.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>The acceleration rigid bodies that use gravity get, in units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    private static Collider?[] s_colliders = new Collider?[64];
    private static int s_count;

    internal static void Register(Collider c)
    {
        if (c.RegistrySlot >= 0) return;
        if (s_count == s_colliders.Length) Array.Resize(ref s_colliders, s_count * 2);
        s_colliders[s_count] = c;
        c.RegistrySlot = s_count++;
    }

    internal static void Unregister(Collider c)
    {
        int slot = c.RegistrySlot;
        if (slot < 0) return;
        c.RegistrySlot = -1;
        int last = --s_count;
        if (slot != last)
        {
            var moved = s_colliders[last]!;
            s_colliders[slot] = moved;
            moved.RegistrySlot = slot;
        }
        s_colliders[last] = null;
    }

    /// <summary>The nearest hit along the ray within maxDistance on the layers of layerMask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        float best = float.PositiveInfinity;
        var rt = EngineRuntime.Current;
        for (int i = 0; i < s_count; i++)
        {
            var c = s_colliders[i]!;
            if (!Candidate(c, rt, layerMask)) continue;
            if (Cast(c, ray, maxDistance, out RaycastHit hit) && hit.Distance < best)
            {
                best = hit.Distance;
                hitInfo = hit;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray within maxDistance on the layers of layerMask, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        var rt = EngineRuntime.Current;
        for (int i = 0; i < s_count; i++)
        {
            var c = s_colliders[i]!;
            if (Candidate(c, rt, layerMask) && Cast(c, ray, maxDistance, out RaycastHit hit)) hits.Add(hit);
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    private static bool Candidate(Collider c, EngineRuntime? rt, int layerMask)
    {
        if (!c.CanBeHit) return false;
        var go = c.AttachedObject!;
        return go.Runtime == rt && (layerMask & (1 << go.Layer)) != 0;
    }

    private static bool Cast(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (ray.direction.sqrMagnitude < 1e-24f || !(maxDistance >= 0f)) return false;
        Transform tr = c.AttachedObject!.Transform;
        Matrix4x4 toLocal = tr.WorldToLocalMatrix;
        Vector3 o = toLocal.MultiplyPoint3x4(ray.origin);
        Vector3 d = toLocal.MultiplyVector(ray.direction);
        if (!c.RaycastLocal(o, d, out float t, out Vector3 localNormal)) return false;
        // the map to local space is affine: t is the same along the world ray, whose direction is of length 1
        if (t > maxDistance) return false;
        // normals go to world space through the transpose of the world-to-local matrix
        Vector3 n = new(
            toLocal.m00 * localNormal.x + toLocal.m10 * localNormal.y + toLocal.m20 * localNormal.z,
            toLocal.m01 * localNormal.x + toLocal.m11 * localNormal.y + toLocal.m21 * localNormal.z,
            toLocal.m02 * localNormal.x + toLocal.m12 * localNormal.y + toLocal.m22 * localNormal.z);
        hit = new RaycastHit
        {
            Collider = c,
            Point = ray.GetPoint(t),
            Normal = n.normalized,
            Distance = t,
        };
        return true;
    }
}
