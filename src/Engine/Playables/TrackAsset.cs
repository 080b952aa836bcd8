using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine.Playables;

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
