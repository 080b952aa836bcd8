using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine.Playables;

/// <summary>What a timeline track drives.</summary>
public enum TrackKind
{
    /// <summary>Bound to an <see cref="Animator"/>: the clip under the time poses its bones.</summary>
    Animation,
    /// <summary>Bound to an object: it is active exactly while the time lies inside one of the clips.</summary>
    Activation,
    /// <summary>Bound to a <see cref="VirtualCameraMixer"/>: the virtual camera of the clip under the time is live.</summary>
    Camera,
}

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

/// <summary>One output of a timeline: a named track of one kind with its clips in time order.</summary>
public sealed class TrackAsset
{
    public string name = "";
    public string kind = "activation";
    public TimelineClip[] clips = [];

    [JsonIgnore]
    public TrackKind Kind { get; internal set; }

    [JsonIgnore]
    public IReadOnlyList<TimelineClip> Clips => clips;

    /// <summary>The first clip that holds <paramref name="time"/>; at the very end of a clip that closes the track, that clip.</summary>
    internal TimelineClip? ClipAt(double time)
    {
        TimelineClip? last = null;
        foreach (var c in clips)
        {
            if (c.Contains(time)) return c;
            if (last is null || c.End > last.End) last = c;
        }
        return last is not null && time >= last.End && time <= last.End + 1e-9 ? last : null;
    }
}

/// <summary>A track as the director exposes it: its output name and the track itself.</summary>
public readonly record struct PlayableBinding(string StreamName, TrackAsset SourceObject);

/// <summary>
/// A timeline: its length and its outputs in order, stored as JSON
/// (<c>{"duration": s, "outputs": [{"name", "kind": "animation"|"activation"|"camera", "clips": [{"displayName", "start", "duration", "clip": {"asset": path}, "camera": name}]}]}</c>).
/// </summary>
public sealed class TimelineAsset : DataAsset, IJsonOnDeserialized
{
    public double duration;
    public TrackAsset[] outputs = [];

    public TimelineAsset() { }

    public TimelineAsset(string name, double duration, params TrackAsset[] outputs)
    {
        Name = name;
        this.duration = duration;
        this.outputs = outputs;
        Check();
    }

    /// <summary>Seconds of the timeline.</summary>
    [JsonIgnore]
    public double Duration => duration;

    [JsonIgnore]
    public IEnumerable<PlayableBinding> Outputs
    {
        get
        {
            foreach (var t in outputs) yield return new PlayableBinding(t.name, t);
        }
    }

    /// <summary>The first output of that name, or null.</summary>
    public TrackAsset? FindTrack(string outputName)
    {
        foreach (var t in outputs)
            if (t.name == outputName) return t;
        return null;
    }

    void IJsonOnDeserialized.OnDeserialized() => Check();

    private void Check()
    {
        if (!double.IsFinite(duration) || duration < 0.0)
            throw new InvalidDataException($"timeline duration {duration} is not a finite number of seconds, at least 0");
        outputs ??= [];
        for (int i = 0; i < outputs.Length; i++)
        {
            var t = outputs[i] ?? throw new InvalidDataException($"output {i} is null");
            t.name ??= "";
            t.clips ??= [];
            t.Kind = t.kind?.ToLowerInvariant() switch
            {
                "animation" => TrackKind.Animation,
                "activation" => TrackKind.Activation,
                "camera" => TrackKind.Camera,
                _ => throw new InvalidDataException($"output '{t.name}': kind \"{t.kind}\" is none of animation, activation, camera"),
            };
            foreach (var c in t.clips)
            {
                if (c is null) throw new InvalidDataException($"output '{t.name}' holds a null clip");
                c.displayName ??= "";
                if (!double.IsFinite(c.start) || !double.IsFinite(c.duration) || c.duration < 0.0)
                    throw new InvalidDataException($"output '{t.name}': clip '{c.displayName}' needs a finite start and a duration of at least 0");
            }
        }
    }

    /// <summary>Builds a track in code.</summary>
    public static TrackAsset Track(string name, TrackKind kind, params TimelineClip[] clips) => new()
    {
        name = name,
        kind = kind.ToString().ToLowerInvariant(),
        Kind = kind,
        clips = clips,
    };
}
