namespace Vardek.Display;

/// <summary>The animator state hash of the match code: the engine's one hash, <see cref="Engine.Animator.StringToHash(string)"/>.</summary>
public static class AnimatorHash
{
    public static int StringToHash(string? fullPath) => Engine.Animator.StringToHash(fullPath);

    /// <summary>Hash of <paramref name="prefix"/> followed by <paramref name="name"/>, as one path.</summary>
    public static int StringToHash(string prefix, string? name) => Engine.Animator.StringToHash(prefix, name);
}
