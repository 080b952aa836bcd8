using System.Text.Json;

namespace Engine;

/// <summary>One motion of a 1-D blend tree: a clip placed at a threshold of the blend parameter.</summary>
public readonly record struct BlendTreeMotion(string Clip, float Threshold, float Length)
{
    /// <summary>The clip played, when the motion has bone curves.</summary>
    public AnimationClip? Motion { get; init; }
}
