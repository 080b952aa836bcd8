namespace Vardek.Display;

/// <summary>One blend-tree state of the base layer: the float parameter that blends it and its clips by threshold.</summary>
public struct BlendTree
{
    /// <summary>One clip of the tree at its threshold of the parameter.</summary>
    public struct BlendTreeItem
    {
        public string clip;
        public float threshold;

        public BlendTreeItem(string clip, float threshold)
        {
            this.clip = clip;
            this.threshold = threshold;
        }
    }

    public int id;
    public string stateName;
    /// <summary>The animator float parameter that blends the state.</summary>
    public string parameterName;
    public BlendTreeItem[] clips;

    public BlendTree(int id, string stateName, string parameterName, BlendTreeItem[] clips)
    {
        this.id = id;
        this.stateName = stateName;
        this.parameterName = parameterName;
        this.clips = clips;
    }

    /// <summary>The blend trees of the loaded table.</summary>
    public static List<BlendTree> GetAllBlendTrees() => BlendTreeLoader.GetInstance().GetAllBlendTrees();
}
