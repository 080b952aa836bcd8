using Engine.Assets;

namespace Vardek.Display;

/// <summary>The clip table asset: every base-layer clip with its frames, and the names of the upper-body clips.</summary>
public sealed class AnimationClipConfig : DataAsset
{
    public List<AnimationClipAttribute> baseLayerClips = [];
    public List<string> upperBodyLayerClips = [];
}
