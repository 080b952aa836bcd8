namespace Vardek.Display;

/// <summary>The blend-tree table, read once from its asset through the resource manager.</summary>
public sealed class BlendTreeLoader
{
    public const string BASE_LAYER_BLEND_TREE_CONFIG_PATH = "Patch/config/BlendTreeConfig";

    private static readonly object s_gate = new();
    private static BlendTreeLoader? s_instance;

    public readonly List<BlendTree> blendTrees = [];

    /// <summary>False when the asset was missing.</summary>
    public bool HasAsset { get; }

    public static BlendTreeLoader GetInstance()
    {
        lock (s_gate)
            return s_instance ??= new BlendTreeLoader(AnimationTableAssets.Load<BlendTreeConfig>(BASE_LAYER_BLEND_TREE_CONFIG_PATH));
    }

    /// <summary>Replaces the shared table (null: load it again on next use).</summary>
    public static void SetInstance(BlendTreeLoader? loader)
    {
        lock (s_gate) s_instance = loader;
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
