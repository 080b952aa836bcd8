/// <summary>The platform's folders as the framework sees them.</summary>
internal static class AppPaths
{
    public static string DataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');
    public static string StreamingAssetsPath => DataPath + "/StreamingAssets";
    public static string PersistentDataPath { get; set; } = "";
}
