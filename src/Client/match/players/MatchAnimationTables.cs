namespace Vardek.Display;

/// <summary>
/// The animation tables of one match session, each read when first asked for: the clip table, the
/// blend-tree table and the lookups built from both. The gate guards all three.
/// </summary>
public sealed class MatchAnimationTables
{
    internal readonly object gate = new();
    internal AnimationClipLoader? clips;
    internal BlendTreeLoader? blendTrees;
    internal AnimationHashMap? hashMap;
}
