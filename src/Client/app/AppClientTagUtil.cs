/// <summary>A data asset among the built-in resources that carries the client tag.</summary>
public class AppClientTag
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

    internal static Func<string, object?> LoadBuiltIn = static _ => null;

    internal static void ResetForTests() { lock (s_lock) clientTag = null; }
}
