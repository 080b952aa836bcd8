/// <summary>Splitting and normalising paths, existence tests and folder listings. Callers pass full paths.</summary>
public static class PathUtils
{
    /// <summary>
    /// In .NET this pattern also matches names without a dot, so files and folders lacking an
    /// extension are listed too.
    /// </summary>
    private const string AllPattern = "*.*";
    /// <summary>
    /// Compared ordinally at the end of the name, so a file ending in ".META" is not filtered out.
    /// </summary>
    private const string MetaPostfix = ".meta";

    public static string ToSlash(string path) => path.Replace('\\', '/');

    /// <summary>
    /// Splits at the last separator after turning backslashes into slashes: "a\b\c.txt" gives "a/b"
    /// and "c.txt", or "a/b/" when bContainSlash is set. Null counts as empty, input without a
    /// separator gives an empty path, and a trailing slash gives an empty file name.
    /// </summary>
    public static void GetPathAndFile(string strIn, out string strPath, out string strFileName, bool bContainSlash = false)
    {
        string s = ToSlash(strIn ?? "");
        int i = s.LastIndexOf('/');
        if (i < 0)
        {
            strPath = "";
            strFileName = s;
            return;
        }
        strPath = bContainSlash ? s.Substring(0, i + 1) : s.Substring(0, i);
        strFileName = s.Substring(i + 1);
    }

    /// <summary>
    /// False, not an exception, for a null or empty path, and also when the path names a file.
    /// </summary>
    public static bool IsDirectory(string strPath) => Directory.Exists(strPath);

    public static bool IsFileExists(string strFullPath) => File.Exists(strFullPath);

    public static bool IsPersistentFileExists(string strFullPath) => File.Exists(strFullPath);

    /// <summary>The shipped folder is an ordinary read-only folder beside the executable, so the file is tested.</summary>
    public static bool IsStreamingFileExists(string strFullPath) => File.Exists(strFullPath);

    public static void CreateDirectory(string strPath)
    {
        if (!Directory.Exists(strPath))
            Directory.CreateDirectory(strPath);
    }

    /// <summary>
    /// Swaps each case-sensitive "Resources" in the path for the last segment of the bundle folder:
    /// with a bundle folder "x/Bundles", "a/Resources/b" becomes "a/Bundles/b".
    /// </summary>
    public static string ConvertToAssetBundlePath(string strPath)
    {
        string d = ToSlash(AppConst.AssetBundleDir);
        string last = d.Substring(d.LastIndexOf('/') + 1);
        return strPath.Replace("Resources", last);
    }

    public static string GetPathUnderAssets(string strIn, bool bContainSlash = false)
    {
        string s = ToSlash(strIn);
        string dataPath = ToSlash(AppConst.DataPath);
        // Replace throws on an empty search string, so an unset data path leaves the input with
        // only its slashes changed.
        if (dataPath.Length > 0)
            s = s.Replace(dataPath, "Assets");
        return bContainSlash ? s + "/" : s;
    }

    /// <summary>
    /// The start folder comes first, as passed in; sub-folders at every depth follow with forward
    /// slashes. The prefix is only glued to the results, while the search itself uses strIn.
    /// </summary>
    public static List<string> GetAllPath(string strIn, string strContactPath, SearchOption kSearchOpt)
    {
        var result = new List<string> { strContactPath + strIn };
        if (kSearchOpt == SearchOption.AllDirectories)
        {
            foreach (string dir in Directory.GetDirectories(strIn, AllPattern, SearchOption.AllDirectories))
                result.Add(strContactPath + ToSlash(dir));
        }
        return result;
    }

    public static List<string> GetAllFiles(string strIn, string strContactPath, SearchOption kSearchOpt)
    {
        List<string> folders = kSearchOpt == SearchOption.AllDirectories
            ? GetAllPath(strIn, strContactPath, kSearchOpt)
            : new List<string> { strContactPath + strIn };
        var result = new List<string>();
        foreach (string folder in folders)
        {
            // The folder list already holds the nested folders, so a recursive search here would
            // return deeper files more than once.
            foreach (string file in Directory.GetFiles(folder, AllPattern, SearchOption.TopDirectoryOnly))
            {
                if (!file.EndsWith(MetaPostfix, StringComparison.Ordinal))
                    result.Add(strContactPath + ToSlash(file));
            }
        }
        return result;
    }

    /// <summary>
    /// Yields bare names without their folder, so files of the same name in different sub-folders
    /// appear as duplicates.
    /// </summary>
    public static List<string> GetFileName(string strPath, string strContactPath, bool bPostfixed, SearchOption kSearchOpt)
    {
        var result = new List<string>();
        foreach (string file in Directory.GetFiles(strPath, AllPattern, kSearchOpt))
        {
            if (file.EndsWith(MetaPostfix, StringComparison.Ordinal))
                continue;
            string s = ToSlash(file);
            string name = s.Substring(s.LastIndexOf('/') + 1);
            if (!bPostfixed)
            {
                // Only the last extension goes: "b.tar.gz" becomes "b.tar", and ".cfg" becomes an
                // empty name.
                int dot = name.LastIndexOf('.');
                if (dot >= 0)
                    name = name.Substring(0, dot);
            }
            result.Add(strContactPath + name);
        }
        return result;
    }

    public static List<string> GetFileNameOnly(string strPath, string strContactPath, SearchOption kSearchOpt)
        => GetFileName(strPath, strContactPath, false, kSearchOpt);

    public static List<string> GetFileNameWithPostfix(string strPath, string strContactPath, SearchOption kSearchOpt)
        => GetFileName(strPath, strContactPath, true, kSearchOpt);

    public static List<string> GetFullPathName(string strPath, bool bPostfixed, SearchOption kSearchOpt)
    {
        var result = new List<string>();
        foreach (string file in Directory.GetFiles(strPath, AllPattern, kSearchOpt))
        {
            if (file.EndsWith(MetaPostfix, StringComparison.Ordinal))
                continue;
            // A relative strPath is resolved against the working folder, so the results are
            // absolute whatever form the caller passed.
            string s = ToSlash(Path.GetFullPath(file));
            if (!bPostfixed)
            {
                int dot = s.LastIndexOf('.');
                if (dot >= 0)
                    s = s.Substring(0, dot);
            }
            result.Add(s);
        }
        return result;
    }
}
