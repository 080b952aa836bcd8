using Engine.Assets;

namespace Vardek.Display;

/// <summary>The blend-tree table asset: every blend-tree state of the base layer.</summary>
public sealed class BlendTreeConfig : DataAsset
{
    public List<BlendTree> bts = [];
}
