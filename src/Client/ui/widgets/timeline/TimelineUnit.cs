/*
 * Attaches a timeline asset to a player and indexes its outputs by stream name, so callers can
 * bind objects and fetch tracks or clips by name. TimelineHelper.AddTimeline creates the unit and
 * calls Init, which fills both indexes; lookups find nothing before that. Script_Timeline then
 * sets its bindings and calls Play.
 */
using Engine;
using Engine.Playables;

/// <summary>A loaded timeline on its player, with its outputs and their clips indexed by name.</summary>
public sealed class TimelineUnit
{
    public string name = "";
    public PlayableDirector? director;
    public TimelineAsset? asset;
    public Dictionary<string, PlayableBinding> bindings = new(StringComparer.Ordinal);
    /// <summary>
    /// Clips by track name, then by display name. A track without clips has no entry here, though
    /// it is in bindings.
    /// </summary>
    public Dictionary<string, Dictionary<string, object>> clips = new(StringComparer.Ordinal);

    public void Init(string name, PlayableDirector director, TimelineAsset asset)
    {
        director.PlayableAsset = asset;
        this.name = name;
        this.director = director;
        this.asset = asset;
        bindings = new(StringComparer.Ordinal);
        clips = new(StringComparer.Ordinal);
        foreach (var binding in asset.Outputs)
        {
            EngineConsole.Log("trackName -> " + binding.StreamName);
            // Two outputs of one name: the first keeps the name.
            bindings.TryAdd(binding.StreamName, binding);
            foreach (var clip in binding.SourceObject.Clips)
            {
                if (!clips.TryGetValue(binding.StreamName, out var byName))
                    clips[binding.StreamName] = byName = new Dictionary<string, object>(StringComparer.Ordinal);
                // The first clip of a name is kept. Outputs that share a name pool their clips in
                // one dictionary, although only the first output is in bindings.
                byName.TryAdd(clip.displayName, clip.Asset);
            }
        }
    }

    /// <summary>Binds o to the track of that output; a name the timeline lacks binds nothing.</summary>
    public void SetBinding(string trackName, EngineObject? o)
    {
        if (director is not null && bindings.TryGetValue(trackName, out var b))
            director.SetGenericBinding(b.SourceObject, o);
    }

    /// <summary>
    /// Null both for an unknown name and for a track of another type; neither is logged.
    /// </summary>
    public T? GetTrack<T>(string trackName) where T : class =>
        bindings.TryGetValue(trackName, out var b) ? b.SourceObject as T : null;

    public T? GetClip<T>(string trackName, string clipName) where T : class
    {
        // A clip that exists but is not a T gives null without the error below, which is for names
        // not found.
        if (clips.TryGetValue(trackName, out var byName) && byName.TryGetValue(clipName, out var clip))
            return clip as T;
        EngineConsole.LogError("GetClip Error, Track does not contain clip, trackName: " + trackName + ", clipName: " + clipName);
        return null;
    }

    public void Play() => director?.Play();
}
