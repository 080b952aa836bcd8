namespace Vardek.Display;

/// <summary>The blend-tree table, read once from its asset through the resource manager.</summary>
public sealed class BlendTreeLoader
{
    public const string BASE_LAYER_BLEND_TREE_CONFIG_PATH = "Patch/config/BlendTreeConfig";

    public readonly List<BlendTree> blendTrees = [];

    /// <summary>False when the asset was missing.</summary>
    public bool HasAsset { get; }

    public static BlendTreeLoader GetInstance()
    {
        MatchAnimationTables tables = Vardek.Game.MatchSession.Current.AnimationTables;
        lock (tables.gate)
            return tables.blendTrees ??= new BlendTreeLoader(AnimationTableAssets.Load<BlendTreeConfig>(BASE_LAYER_BLEND_TREE_CONFIG_PATH));
    }

    /// <summary>Replaces the shared table (null: load it again on next use).</summary>
    public static void SetInstance(BlendTreeLoader? loader)
    {
        MatchAnimationTables tables = Vardek.Game.MatchSession.Current.AnimationTables;
        lock (tables.gate) tables.blendTrees = loader;
    }

    /// <summary>A table over <paramref name="config"/>; null stands for a missing asset, logged to <paramref name="error"/> (default the match log).</summary>
    public BlendTreeLoader(BlendTreeConfig? config, Action<string>? error = null)
    {
        if (config is null)
        {
            (error ?? MatchLog.Error)(AnimationTableAssets.MissingText(BASE_LAYER_BLEND_TREE_CONFIG_PATH));
            return;
        }
        HasAsset = true;
        blendTrees.AddRange(config.bts ?? []);
    }

    public List<BlendTree> GetAllBlendTrees() => blendTrees;
}
