using Engine;
using Engine.Assets;

/// <summary>A data asset among the built-in resources (a JSON file named "AppClientTag") that carries the client tag.</summary>
public class AppClientTag : DataAsset
{
    public string tag = "";
}

public static class AppClientTagUtil
{
    public const string assetName = "AppClientTag";

    private static string? clientTag;
    private static readonly object s_lock = new();

    /// <summary>The client tag: the built-in "AppClientTag" asset's tag, or "-" when there is no such asset; read once.</summary>
    public static string GetAppClientTag()
    {
        lock (s_lock)
        {
            if (clientTag is null)
                clientTag = LoadBuiltIn(assetName) is AppClientTag asset ? asset.tag ?? "" : "-";
            return clientTag;
        }
    }

    internal static Func<string, object?> LoadBuiltIn = LoadFromBuiltinResources;

    /// <summary>The built-in asset of that name as a tag asset; an unreadable one is reported and counts as none.</summary>
    private static object? LoadFromBuiltinResources(string name)
    {
        try
        {
            return BuiltinResources.Load<AppClientTag>(name);
        }
        catch (AssetLoadException ex)
        {
            EngineConsole.LogError("The built-in client tag cannot be read: " + ex.Message);
            return null;
        }
    }

    internal static void ResetForTests() { lock (s_lock) clientTag = null; }
}
