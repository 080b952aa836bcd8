using Engine;

/// <summary>The platform's folders as the framework sees them.</summary>
internal static class AppPaths
{
    public static string DataPath => Application.DataPath;
    public static string StreamingAssetsPath => Application.StreamingAssetsPath;

    /// <summary>The engine's persistent folder; a value set here (tests) takes its place.</summary>
    public static string PersistentDataPath
    {
        get => ClientSession.Current.PersistentFolder ?? Application.PersistentDataPath;
        set => ClientSession.Current.PersistentFolder = value;
    }
}
