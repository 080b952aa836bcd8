using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine.Playables;

/// <summary>
/// One clip of a track: from <see cref="start"/> for <see cref="duration"/> seconds. An animation clip
/// names its <see cref="clip"/>; a camera clip names the object of its virtual camera (<see cref="camera"/>,
/// a name or path that the director resolves through its references, then in the scene).
/// </summary>
public sealed class TimelineClip
{
    public string displayName = "";
    public double start;
    public double duration;
    public AnimationClip? clip;
    public string? camera;

    [JsonIgnore]
    public double End => start + duration;

    /// <summary>True when <paramref name="time"/> lies in [start, end).</summary>
    public bool Contains(double time) => time >= start && time < End;

    /// <summary>What the clip plays: the animation clip of an animation track, else the clip itself.</summary>
    [JsonIgnore]
    public object Asset => (object?)clip ?? this;
}
