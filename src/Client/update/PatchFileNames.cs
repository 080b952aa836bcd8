/// <summary>
/// Checks the asset names of a server manifest before anything is requested or written: "\" reads as
/// "/"; rooted names, drive or stream marks (":"), control characters and empty, "." or ".." segments
/// are refused; the resolved path must stay under the version folder. A name whose last segment is
/// "common.table" is saved as persistent "common.table".
/// </summary>
public static class PatchFileNames
{
    public const string TableFile = "common.table";

    /// <summary>Where one asset goes and how it is requested.</summary>
    public readonly record struct Resolved(string Name, string UrlPath, string TargetPath, string Folder);

    /// <summary>
    /// Resolves <paramref name="name"/> under <paramref name="savePath"/> (the version folder) and
    /// <paramref name="downloadPath"/> (persistent storage). False with the reason when it is refused.
    /// </summary>
    public static bool TryResolve(string? name, string savePath, string downloadPath, out Resolved resolved, out string error)
    {
        resolved = default;
        if (!IsSafeRelative(name, out string normalized, out error))
            return false;

        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(savePath));
        string[] segments = normalized.Split('/');
        string target = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        if (!target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = "\"" + name + "\" leaves the version folder";
            return false;
        }
        string folder = Path.GetDirectoryName(target)!;
        if (segments[^1] == TableFile)
            target = Path.Combine(Path.GetFullPath(downloadPath), TableFile);

        var url = new System.Text.StringBuilder(normalized.Length + 8);
        for (int i = 0; i < segments.Length; i++)
        {
            if (i > 0) url.Append('/');
            url.Append(Uri.EscapeDataString(segments[i]));
        }
        resolved = new Resolved(normalized, url.ToString(), target, folder);
        error = "";
        return true;
    }

    /// <summary>A relative name of plain segments (also used for the version folder name).</summary>
    public static bool IsSafeRelative(string? name, out string normalized, out string error)
    {
        normalized = "";
        if (string.IsNullOrEmpty(name))
        {
            error = "empty file name";
            return false;
        }
        string n = name.Replace('\\', '/');
        if (n[0] == '/' || Path.IsPathRooted(n) || n.Contains(':'))
        {
            error = "\"" + name + "\" is a rooted name";
            return false;
        }
        foreach (char c in n)
        {
            if (char.IsControl(c))
            {
                error = "\"" + name + "\" holds a control character";
                return false;
            }
        }
        foreach (string segment in n.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                error = "\"" + name + "\" has an empty, \".\" or \"..\" segment";
                return false;
            }
        }
        normalized = n;
        error = "";
        return true;
    }
}
