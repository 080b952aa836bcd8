namespace Engine.UI;

/// <summary>Named sorting layers; their order decides which canvases draw first.</summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";
    private static readonly List<string> s_names = new() { DefaultName };

    /// <summary>Adds a layer drawn above the existing ones; returns its value (its place in the order).</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = s_names.IndexOf(name);
        if (i >= 0) return i;
        s_names.Add(name);
        return s_names.Count - 1;
    }

    /// <summary>The place of the layer in the draw order; unknown names draw with the default layer.</summary>
    public static int LayerValue(string name)
    {
        int i = s_names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static int NameToId(string name) => string.Equals(name, DefaultName, StringComparison.Ordinal) ? 0 : StableId(name);

    public static string IdToName(int id)
    {
        foreach (var n in s_names)
            if (NameToId(n) == id) return n;
        return DefaultName;
    }

    private static int StableId(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h == 0 ? 1 : h;
        }
    }
}
