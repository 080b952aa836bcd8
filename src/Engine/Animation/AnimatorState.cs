using System.Text.Json;

namespace Engine;

/// <summary>One state of a layer: a clip (or a blend tree) with its length, speed and loop flag.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, float speed = 1f, bool loop = false, string? clip = null, BlendTree1D? blendTree = null, AnimationClip? motion = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name", nameof(name));
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"state '{name}': the length must be a positive number of seconds");
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, $"state '{name}': the speed must be a finite number");
        Name = name;
        NameHash = StateHash.Of(name);
        Length = length;
        Speed = speed;
        Loop = loop;
        Clip = clip;
        BlendTree = blendTree;
        Motion = motion;
    }

    public string Name { get; }

    /// <summary>Hash of the bare name.</summary>
    public int NameHash { get; }

    /// <summary>Layer prefix and name, set when the controller is built ("Base Layer.Run").</summary>
    public string FullPath { get; internal set; } = "";
    public int FullPathHash { get; internal set; }

    /// <summary>Seconds of one pass at speed 1 (a blend tree's length follows its parameter).</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>Name of the clip the state plays; none for a blend tree or an empty state.</summary>
    public string? Clip { get; }
    public BlendTree1D? BlendTree { get; }

    /// <summary>The clip asset the state plays, when it has bone curves.</summary>
    public AnimationClip? Motion { get; }

    /// <summary>Per clip curve, its slot among the controller's bones (set when the controller is built).</summary>
    internal int[]? Slots;

    /// <summary>Per blend-tree motion, the slots of its clip's curves (null entries for motions without a clip).</summary>
    internal int[]?[]? MotionSlots;

    /// <summary>Where the clip's key-search hints start in an animator's hint array (per motion for a blend tree).</summary>
    internal int HintBase;
    internal int[]? MotionHintBases;
}
