/// <summary>
/// The native device utilities. On the desktop the application package's shipped-content folder is
/// an ordinary folder, so its files are read directly.
/// </summary>
public sealed partial class AndroidUtil
{
    private static AndroidUtil? s_instance;

    private AndroidUtil() { }

    public static AndroidUtil Instance => s_instance ??= new AndroidUtil();

    /// <summary>
    /// The exact bytes of a file of the shipped folder, url being its path relative to that folder;
    /// null when the file is missing or unreadable, or when url would leave the folder.
    /// Safe to call from worker threads.
    /// </summary>
    public byte[]? LoadByteArray(string url)
    {
        if (string.IsNullOrEmpty(url) || url.IndexOf('\0') >= 0)
            return null;
        string root = PathUtils.ToSlash(AppConst.AssetBundleDir).TrimEnd('/');
        try
        {
            string full = PathUtils.ToSlash(Path.GetFullPath(root + "/" + url));
            string rootFull = PathUtils.ToSlash(Path.GetFullPath(root)).TrimEnd('/') + "/";
            if (Path.IsPathRooted(url) || !full.StartsWith(rootFull, StringComparison.Ordinal))
                return null;
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
