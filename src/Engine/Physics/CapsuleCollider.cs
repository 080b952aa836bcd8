using Engine.Assets;

namespace Engine;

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
