using Engine;
using Engine.Assets;
using Engine.Playables;

/// <summary>Loads cut-scene timelines from the built-in resources under "TimelineRes/".</summary>
public static class TimelineHelper
{
    public const string Folder = "TimelineRes/";

    /// <summary>
    /// The timeline player of the object (added when missing) with the timeline of that name loaded
    /// and indexed; null, with the reason logged, when the object or the timeline is missing or bad.
    /// </summary>
    public static TimelineUnit? AddTimeline(GameObject? obj, string timelineName)
    {
        if (obj is null)
        {
            EngineConsole.LogError($"AddTimeline: no object for timeline '{timelineName}'");
            return null;
        }
        TimelineAsset? asset;
        try
        {
            asset = BuiltinResources.Load<TimelineAsset>(Folder + timelineName);
        }
        catch (AssetLoadException e)
        {
            EngineConsole.LogError($"AddTimeline: timeline '{timelineName}' cannot be read: {e.Message}", obj);
            return null;
        }
        if (asset is null)
        {
            EngineConsole.LogError($"AddTimeline: no timeline '{Folder}{timelineName}'", obj);
            return null;
        }
        var director = obj.GetComponent<PlayableDirector>() ?? obj.AddComponent<PlayableDirector>()!;
        var unit = new TimelineUnit();
        unit.Init(timelineName, director, asset);
        return unit;
    }
}
