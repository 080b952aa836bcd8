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

    /// <summary>The client tag: the built-in "AppClientTag" asset's tag, or "-" when there is no such asset; read once.</summary>
    public static string GetAppClientTag()
    {
        ClientSession session = ClientSession.Current;
        lock (session.ClientTagLock)
        {
            session.ClientTag ??= session.LoadBuiltInClientTag(assetName) is AppClientTag asset ? asset.tag ?? "" : "-";
            return session.ClientTag;
        }
    }

    internal static Func<string, object?> LoadBuiltIn
    {
        get => ClientSession.Current.LoadBuiltInClientTag;
        set => ClientSession.Current.LoadBuiltInClientTag = value;
    }

    /// <summary>The built-in asset of that name as a tag asset; an unreadable one is reported and counts as none.</summary>
    internal static object? LoadFromBuiltinResources(string name)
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
}
