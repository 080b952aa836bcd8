using System.Text.Json;

namespace Engine;

/// <summary>
/// The keys of one bone in a clip: local rotations at ascending times, and local positions at the same
/// times for a bone that moves (a ball bone, a hip lifted off the ground); bones whose position is not
/// animated keep the one they have.
/// </summary>
public sealed class BoneCurve
{
    internal readonly float[] Times;
    internal readonly Quaternion[] Rotations;
    internal readonly Vector3[]? Positions;

    public BoneCurve(string bone, float[] times, Quaternion[] rotations, Vector3[]? positions = null)
    {
        if (string.IsNullOrEmpty(bone)) throw new ArgumentException("a curve needs a bone name", nameof(bone));
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(rotations);
        if (times.Length == 0) throw new ArgumentException($"curve '{bone}' has no keys", nameof(times));
        if (rotations.Length != times.Length) throw new ArgumentException($"curve '{bone}' has {times.Length} times but {rotations.Length} rotations", nameof(rotations));
        if (positions is not null && positions.Length != times.Length) throw new ArgumentException($"curve '{bone}' has {times.Length} times but {positions.Length} positions", nameof(positions));
        rotations = (Quaternion[])rotations.Clone(); // normalized below without touching the caller's keys
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i])) throw new ArgumentException($"curve '{bone}': key {i} has no finite time", nameof(times));
            if (i > 0 && !(times[i] > times[i - 1])) throw new ArgumentException($"curve '{bone}': key times must ascend ({times[i]} after {times[i - 1]})", nameof(times));
            var q = rotations[i];
            if (!(float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w)) || q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w < 1e-6f)
                throw new ArgumentException($"curve '{bone}': key {i} has no usable rotation", nameof(rotations));
            rotations[i] = Quaternion.Normalize(q);
            if (positions is not null && !(float.IsFinite(positions[i].x) && float.IsFinite(positions[i].y) && float.IsFinite(positions[i].z)))
                throw new ArgumentException($"curve '{bone}': key {i} has no finite position", nameof(positions));
        }
        Bone = bone;
        Times = times;
        Rotations = rotations;
        Positions = positions;
    }

    public string Bone { get; }
    public int KeyCount => Times.Length;
    public bool HasPositions => Positions is not null;

    /// <summary>
    /// The pose at <paramref name="time"/> seconds: spherical interpolation between the keys around it,
    /// the first or last key outside them. <paramref name="hint"/> is the key index found last time, so a
    /// clip played forward finds its keys without a search.
    /// </summary>
    public void Sample(float time, ref int hint, out Quaternion rotation, out Vector3 position)
    {
        float[] t = Times;
        int last = t.Length - 1;
        if (last == 0 || time <= t[0])
        {
            rotation = Rotations[0];
            position = Positions is null ? default : Positions[0];
            hint = 0;
            return;
        }
        if (time >= t[last])
        {
            rotation = Rotations[last];
            position = Positions is null ? default : Positions[last];
            hint = last - 1;
            return;
        }
        int i = (uint)hint < (uint)last && t[hint] <= time && time < t[hint + 1] ? hint
            : (uint)(hint + 1) < (uint)last && t[hint + 1] <= time && time < t[hint + 2] ? hint + 1
            : Search(t, time);
        hint = i;
        float f = (time - t[i]) / (t[i + 1] - t[i]);
        rotation = Quaternion.SlerpUnclamped(Rotations[i], Rotations[i + 1], f);
        position = Positions is null ? default : Vector3.LerpUnclamped(Positions[i], Positions[i + 1], f);
    }

    private static int Search(float[] t, float time)
    {
        int lo = 0, hi = t.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (t[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
