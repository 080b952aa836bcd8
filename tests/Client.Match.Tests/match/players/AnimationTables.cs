/*
 * Builds an animation hash map from in-memory clips and blend trees, so that tests need no asset
 * files.
 */
using Vardek.Display;

namespace Client.Tests;

/// <summary>Small animation tables for tests: base-layer clips by name (with touch frames) and blend trees by state and parameter.</summary>
internal static class AnimationTables
{
    /// <summary>
    /// Hashing the name here keeps the record's key in step with the map's lookups.
    /// </summary>
    public static AnimationClipAttribute Clip(string name, int first = 0, int last = 0, int total = 30, int transition = 6) =>
        new(AnimationHashMap.Hash(name), name, first, last, total, transition);

    public static AnimationHashMap Map(IEnumerable<AnimationClipAttribute> clips, params (string State, string Parameter)[] trees)
    {
        var clipConfig = new AnimationClipConfig { baseLayerClips = [.. clips], upperBodyLayerClips = [] };
        var treeConfig = new BlendTreeConfig
        {
            bts = [.. trees.Select((t, i) => new BlendTree(i, t.State, t.Parameter, [new("FocusL", -90f), new("FocusR", 90f)]))],
        };
        // Log messages are discarded, so a repeated name shows up as an incomplete map and not as
        // an error.
        return new AnimationHashMap(new AnimationClipLoader(clipConfig, _ => { }), new BlendTreeLoader(treeConfig, _ => { }), _ => { });
    }

    /// <summary>
    /// Passes a sequence of clips, which selects the overload above with no blend trees.
    /// </summary>
    public static AnimationHashMap Map(params string[] clips) => Map(clips.Select(c => Clip(c)));
}
