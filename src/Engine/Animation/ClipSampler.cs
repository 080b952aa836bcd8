using System.Text.Json;

namespace Engine;

/// <summary>
/// A clip bound to the bones below one root by name, to put them in the clip's pose at any time with
/// nothing searched or allocated per call (timeline tracks, previews). Bones missing below the root are
/// skipped.
/// </summary>
public sealed class ClipSampler
{
    private readonly AnimationClip _clip;
    private readonly Transform?[] _bones;
    private readonly int[] _hints;

    public ClipSampler(AnimationClip clip, Transform root)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(root);
        _clip = clip;
        _bones = new Transform?[clip.Curves.Count];
        _hints = new int[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
            _bones[i] = root.GameObject.Name == clip.Curve(i).Bone ? root : root.FindDescendant(clip.Curve(i).Bone);
    }

    public AnimationClip Clip => _clip;

    /// <summary>Writes the pose at <paramref name="time"/> seconds (clamped to the clip) to the bound bones.</summary>
    public void Sample(float time)
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone is null || bone.IsDestroyed) continue;
            var curve = _clip.Curve(i);
            curve.Sample(time, ref _hints[i], out var r, out var p);
            if (curve.HasPositions) bone.SetLocalPositionAndRotation(p, r);
            else bone.LocalRotation = r;
        }
    }
}
