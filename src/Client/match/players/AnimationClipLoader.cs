namespace Vardek.Display;

/// <summary>
/// The clip table, read once from its asset through the resource manager: base-layer clips by the hash of
/// their state, and the names of the upper-body clips.
/// </summary>
public sealed class AnimationClipLoader
{
    public const string BASE_LAYER_IDLE = "Y01";
    public const string UPPER_BODY_LAYER_IDLE = "Empty";
    public const string ANIMATION_CLIP_LIST_HOLDER_PATH = "Patch/config/AnimationClipConfig";

    private readonly Action<string> _error;

    public readonly Dictionary<int, AnimationClipAttribute> baseLayerClips = new();
    public List<string> upperBodyLayerClips = [];

    /// <summary>The table of the shipped asset, loaded on first use.</summary>
    public static AnimationClipLoader GetInstance()
    {
        MatchAnimationTables tables = Vardek.Game.MatchSession.Current.AnimationTables;
        lock (tables.gate)
            return tables.clips ??= new AnimationClipLoader(AnimationTableAssets.Load<AnimationClipConfig>(ANIMATION_CLIP_LIST_HOLDER_PATH));
    }

    /// <summary>Replaces the shared table (null: load it again on next use).</summary>
    public static void SetInstance(AnimationClipLoader? loader)
    {
        MatchAnimationTables tables = Vardek.Game.MatchSession.Current.AnimationTables;
        lock (tables.gate) tables.clips = loader;
    }

    /// <summary>A table over <paramref name="config"/>; null stands for a missing asset. Errors go to <paramref name="error"/> (default the match log).</summary>
    public AnimationClipLoader(AnimationClipConfig? config, Action<string>? error = null)
    {
        _error = error ?? MatchLog.Error;
        LoadClips(config);
    }

    /// <summary>False when the asset was missing.</summary>
    public bool HasAsset { get; private set; }

    /// <summary>False when the asset was missing or a record was repeated (the records after it are not read).</summary>
    public bool IsComplete { get; private set; }

    private void LoadClips(AnimationClipConfig? config)
    {
        if (config is null)
        {
            _error(AnimationTableAssets.MissingText(ANIMATION_CLIP_LIST_HOLDER_PATH));
            return;
        }
        HasAsset = true;
        upperBodyLayerClips = config.upperBodyLayerClips ?? [];
        foreach (AnimationClipAttribute clip in config.baseLayerClips ?? [])
        {
            if (!baseLayerClips.TryAdd(clip.nameHash, clip))
            {
                _error(AnimationTableAssets.RepeatedText(ANIMATION_CLIP_LIST_HOLDER_PATH, clip.name ?? clip.nameHash.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                return;
            }
        }
        IsComplete = true;
    }

    /// <summary>The record of the base-layer state of that hash; the zero record and false (logged) when none.</summary>
    public bool GetBaseLayerClipAttribute(int nameHash, out AnimationClipAttribute attribute)
    {
        if (baseLayerClips.TryGetValue(nameHash, out attribute)) return true;
        _error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No such clip as '{0}' in base layer!", nameHash));
        attribute = default;
        return false;
    }

    /// <summary>The record of the base-layer clip of that name; on failure the hash and then the name are logged.</summary>
    public bool GetBaseLayerClipAttribute(string clipName, out AnimationClipAttribute attribute)
    {
        if (GetBaseLayerClipAttribute(AnimationHashMap.Hash(clipName), out attribute)) return true;
        _error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No such clip as '{0}' in base layer!", clipName));
        return false;
    }

    public Dictionary<int, AnimationClipAttribute> GetBaseLayerClips() => baseLayerClips;

    public List<string> GetUpperBodyLayerClips() => upperBodyLayerClips;
}

/// <summary>Where the animation tables come from, and the texts of their content errors.</summary>
internal static class AnimationTableAssets
{
    public static T? Load<T>(string path) where T : Engine.EngineObject
    {
        try
        {
            return AppFacade.Instance.ResMgr?.Load(path, typeof(T), false) as T;
        }
        catch (Exception e) when (e is Engine.Assets.AssetLoadException or InvalidDataException or IOException)
        {
            MatchLog.Error("Animation table asset '" + path + "' cannot be read: " + e.Message);
            return null;
        }
    }

    public static string MissingText(string path) =>
        "Animation table asset '" + path + "' is missing: its states are unknown to the players";

    public static string RepeatedText(string path, string state) =>
        "Animation table asset '" + path + "' names the state '" + state + "' twice: the tables stop there";
}
