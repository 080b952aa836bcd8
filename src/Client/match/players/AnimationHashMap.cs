using System.Globalization;

namespace Vardek.Display;

/// <summary>
/// The lookups the playback needs from the two animation tables: animator state hash to clip (or state)
/// name, state hash to the hash of its duplicate "_d" state, and blend-tree state hash to the float
/// parameter that blends it. Built once, in a fixed order, when first asked for.
/// </summary>
public sealed class AnimationHashMap
{
    /// <summary>Hash of the bare idle state name, without a layer prefix (the animator answers it for "Base Layer.Y01").</summary>
    public static readonly int IDLE_NAMEHASH = AnimatorHash.StringToHash(AnimationClipLoader.BASE_LAYER_IDLE);
    public const string BASE_LAYER_PREFIX = "Base Layer.";
    public const string UPPERBODY_LAYER_PREFIX = "UpperBody Layer.";
    public const int ZOMBIE_MOVE_NAME_HASH = 0;
    public const string ZOMBIE_MOVE = "Zombie Move";

    private readonly AnimationClipLoader _clips;
    private readonly BlendTreeLoader _trees;
    private readonly Action<string> _error;

    public readonly Dictionary<int, string> map = new();
    public readonly Dictionary<int, int> hashToDupHash = new();
    public readonly Dictionary<int, string> blendTreeParameterNames = new();

    /// <summary>The tables of the shipped assets, built on first use.</summary>
    public static AnimationHashMap GetInstance()
    {
        MatchAnimationTables tables = Vardek.Game.MatchSession.Current.AnimationTables;
        lock (tables.gate)
            return tables.hashMap ??= new AnimationHashMap(AnimationClipLoader.GetInstance(), BlendTreeLoader.GetInstance());
    }

    /// <summary>Replaces the shared tables (null: build them again on next use).</summary>
    public static void SetInstance(AnimationHashMap? hashMap)
    {
        MatchAnimationTables tables = Vardek.Game.MatchSession.Current.AnimationTables;
        lock (tables.gate) tables.hashMap = hashMap;
    }

    /// <summary>Builds the tables from the two loaders; content errors go to <paramref name="error"/> (default the match log) and never throw.</summary>
    public AnimationHashMap(AnimationClipLoader clips, BlendTreeLoader trees, Action<string>? error = null)
    {
        _clips = clips ?? throw new ArgumentNullException(nameof(clips));
        _trees = trees ?? throw new ArgumentNullException(nameof(trees));
        _error = error ?? MatchLog.Error;
        InitMap();
    }

    /// <summary>False when a missing asset or a repeated state stopped the build.</summary>
    public bool IsComplete { get; private set; }

    // ---- hashes ----------------------------------------------------------------------------------

    public static int Hash(string name) => AnimatorHash.StringToHash(BASE_LAYER_PREFIX, name);

    public static int DupHash(string name) => AnimatorHash.StringToHash(BASE_LAYER_PREFIX, name + Constants.DuplicateStateSuffix);

    public static int UpperBodyHash(string name) => AnimatorHash.StringToHash(UPPERBODY_LAYER_PREFIX, name);

    public static int UpperBodyDupHash(string name) => AnimatorHash.StringToHash(UPPERBODY_LAYER_PREFIX, name + Constants.DuplicateStateSuffix);

    // ---- building --------------------------------------------------------------------------------

    private void InitMap()
    {
        map[ZOMBIE_MOVE_NAME_HASH] = ZOMBIE_MOVE;
        // A missing table leaves nothing to build from: the tables only know "no action".
        if (!_clips.HasAsset || !_trees.HasAsset) return;
        foreach (BlendTree tree in _trees.GetAllBlendTrees())
            if (!HandleBlendTree(tree)) return;
        foreach (var (key, clip) in _clips.GetBaseLayerClips())
            if (!InjectBaseLayerState(key, clip.name)) return;
        if (!_clips.IsComplete) return; // the loader stopped at a repeated record and said so
        if (!InjectUpperBodyLayerState(AnimationClipLoader.UPPER_BODY_LAYER_IDLE)) return;
        foreach (string name in _clips.GetUpperBodyLayerClips())
            if (!InjectUpperBodyLayerState(name)) return;
        IsComplete = true;
    }

    private bool HandleBlendTree(BlendTree tree)
    {
        string name = tree.stateName ?? "";
        int k = Hash(name), d = DupHash(name);
        if (!Add(map, k, name, BlendTreeLoader.BASE_LAYER_BLEND_TREE_CONFIG_PATH, name)
            || !Add(map, d, name, BlendTreeLoader.BASE_LAYER_BLEND_TREE_CONFIG_PATH, name + Constants.DuplicateStateSuffix))
            return false;
        hashToDupHash[k] = d;
        blendTreeParameterNames[k] = tree.parameterName;
        blendTreeParameterNames[d] = tree.parameterName;
        return true;
    }

    private bool InjectBaseLayerState(int key, string name)
    {
        if (map.ContainsKey(key)) return true; // a blend-tree state of that name keeps its entries
        name ??= "";
        int d = DupHash(name);
        if (!Add(map, key, name, AnimationClipLoader.ANIMATION_CLIP_LIST_HOLDER_PATH, name)
            || !Add(map, d, name, AnimationClipLoader.ANIMATION_CLIP_LIST_HOLDER_PATH, name + Constants.DuplicateStateSuffix))
            return false;
        hashToDupHash[key] = d;
        return true;
    }

    private bool InjectUpperBodyLayerState(string name)
    {
        name ??= "";
        int k = UpperBodyHash(name), d = UpperBodyDupHash(name);
        if (!Add(map, k, name, AnimationClipLoader.ANIMATION_CLIP_LIST_HOLDER_PATH, UPPERBODY_LAYER_PREFIX + name)
            || !Add(map, d, name, AnimationClipLoader.ANIMATION_CLIP_LIST_HOLDER_PATH, UPPERBODY_LAYER_PREFIX + name + Constants.DuplicateStateSuffix))
            return false;
        hashToDupHash[k] = d;
        return true;
    }

    /// <summary>Adds a key once; a key already there is a content error that stops the build (logged, not thrown).</summary>
    private bool Add(Dictionary<int, string> table, int key, string value, string asset, string state)
    {
        if (table.TryAdd(key, value)) return true;
        _error(AnimationTableAssets.RepeatedText(asset, state));
        return false;
    }

    // ---- queries ---------------------------------------------------------------------------------

    public bool IfExist(int nameHash) => map.ContainsKey(nameHash);

    /// <summary>The clip or state name of the hash; null (logged) when unknown.</summary>
    public string? GetNameByHash(int nameHash)
    {
        if (map.TryGetValue(nameHash, out string? name)) return name;
        LogUnknown(nameHash);
        return null;
    }

    /// <summary>The hash of the duplicate state of a known state; 0 (logged) when unknown.</summary>
    public int GetDuplicateStateNameHashByOriginStateNameHash(int nameHash)
    {
        if (map.ContainsKey(nameHash)) return hashToDupHash.GetValueOrDefault(nameHash);
        LogUnknown(nameHash);
        return 0;
    }

    public bool IsBlendTree(int nameHash) => blendTreeParameterNames.ContainsKey(nameHash);

    public string? GetBlendTreeParameterName(int nameHash) => blendTreeParameterNames.GetValueOrDefault(nameHash);

    private void LogUnknown(int nameHash) =>
        _error(string.Format(CultureInfo.InvariantCulture, "Name Hash [{0}] doesn't exist!", nameHash));
}
