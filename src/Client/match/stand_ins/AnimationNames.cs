using System.Collections.Concurrent;

namespace Vardek.Display;

/// <summary>
/// Animation state names by the hash of their base-layer path, for the reports of action starts.
/// Names are known once registered; an unknown hash has no name.
/// </summary>
internal static class AnimationNames
{
    private static readonly ConcurrentDictionary<int, string> s_names = new();

    public static void Register(string name) => s_names[AnimatorHash.StringToHash(DataHub.BaseLayerPrefix, name)] = name;

    public static string? GetNameByHash(int hash) => s_names.TryGetValue(hash, out string? name) ? name : null;
}
