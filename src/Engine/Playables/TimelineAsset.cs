/*
 * Holds a timeline's length and tracks and validates them for playback by a director. The
 * constructor with arguments and the JSON deserialization callback both end in Check, which throws
 * InvalidDataException on bad data, replaces null names and arrays with empty ones, and derives
 * each track's Kind from its text. PlayableDirector switches on that Kind, so a track has to pass
 * through Check or be built by Track, which sets both forms together.
 */
using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine.Playables;

/// <summary>
/// A timeline: its length and its outputs in order, stored as JSON
/// (<c>{"duration": s, "outputs": [{"name", "kind": "animation"|"activation"|"camera", "clips": [{"displayName", "start", "duration", "clip": {"asset": path}, "camera": name}]}]}</c>).
/// </summary>
public sealed class TimelineAsset : DataAsset, IJsonOnDeserialized
{
    /// <summary>
    /// PlayableDirector copies this when the asset is assigned and ignores reassigning the same
    /// asset, so a later change here does not reach it.
    /// </summary>
    public double duration;
    public TrackAsset[] outputs = [];

    public TimelineAsset() { }

    public TimelineAsset(string name, double duration, params TrackAsset[] outputs)
    {
        Name = name;
        this.duration = duration;
        // The caller's array is kept, not copied; Check then writes into its tracks.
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
        // The match is case-sensitive, and with duplicate names the earlier track hides the later.
        foreach (var t in outputs)
            if (t.name == outputName) return t;
        return null;
    }

    void IJsonOnDeserialized.OnDeserialized() => Check();

    private void Check()
    {
        if (!double.IsFinite(duration) || duration < 0.0)
            throw new InvalidDataException($"timeline duration {duration} is not a finite number of seconds, at least 0");
        // JSON can set null explicitly, overriding the field initializer.
        outputs ??= [];
        for (int i = 0; i < outputs.Length; i++)
        {
            var t = outputs[i] ?? throw new InvalidDataException($"output {i} is null");
            t.name ??= "";
            t.clips ??= [];
            // Lowercasing first lets "Camera" match "camera"; a null kind falls to the throwing
            // arm.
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
                // A negative start passes: start -1 with duration 3 covers times 0 up to 2.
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
