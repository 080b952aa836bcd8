namespace Engine.Desktop;

/// <summary>
/// From the engine's left-handed space (y up, +z forward) to the drawing layer's right-handed one
/// (y up, +z toward the viewer): z flips, and so do the rotation's x and y parts.
/// </summary>
public static class RaylibConvert
{
    public static System.Numerics.Vector3 Position(Vector3 v) => new(v.x, v.y, -v.z);

    public static System.Numerics.Quaternion Rotation(Quaternion q) => new(-q.x, -q.y, q.z, q.w);

    /// <summary>The rotation as an axis and an angle in degrees (the form the model drawing takes).</summary>
    public static (System.Numerics.Vector3 Axis, float Degrees) AxisAngle(Quaternion q)
    {
        System.Numerics.Quaternion r = System.Numerics.Quaternion.Normalize(Rotation(q));
        if (r.W < 0) r = -r;
        float half = MathF.Acos(Math.Clamp(r.W, -1f, 1f));
        float s = MathF.Sin(half);
        if (s < 1e-6f) return (System.Numerics.Vector3.UnitY, 0f);
        return (new System.Numerics.Vector3(r.X / s, r.Y / s, r.Z / s), 2f * half * (180f / MathF.PI));
    }
}
