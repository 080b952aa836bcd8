using System.Text;
using Engine;

/// <summary>
/// File work of the hot update: whole-text reads, writes through a temporary file renamed over the
/// target, emptying persistent storage (keeping named files) and moving the version folder. Nothing
/// here throws: failures are logged and reported by the result.
/// </summary>
public static class PatchFiles
{
    public const string TempSuffix = ".tmp";
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>An information line of the hot update, through the client's log.</summary>
    public static void Log(string text) => LogManager.WriteLine(ELogLevel.ELL_INF, text);

    /// <summary>A warning or error of the hot update, through the client's log.</summary>
    public static void Error(string text) => LogManager.WriteLine(ELogLevel.ELL_CRI, text);

    /// <summary>The whole text of the file; "" (logged) when it is missing or cannot be read.</summary>
    public static string ReadStringByFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log("path dont exists ! : " + path);
                return "";
            }
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log("Load text fail ! message:" + e.Message);
            return "";
        }
    }

    /// <summary>Writes UTF-8 text through a temporary file renamed over the target; false (logged) on failure.</summary>
    public static bool WriteStringByFile(string path, string content) => WriteAllBytes(path, Utf8NoBom.GetBytes(content));

    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + TempSuffix;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(temp);
            Error("File Create Fail! \n" + e.Message);
            return false;
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error("Cannot delete \"" + path + "\": " + e.Message);
        }
    }

    /// <summary>
    /// Deletes every sub-folder and file under <paramref name="path"/> except the files named in
    /// <paramref name="keep"/> (full paths) and the folders that hold them; the folder itself stays.
    /// Errors are logged and skipped. A relative path or a file-system root is refused.
    /// </summary>
    public static void SafeDeleteDirectory(string path, IReadOnlyCollection<string>? keep = null)
    {
        if (string.IsNullOrWhiteSpace(path) || !Path.IsPathFullyQualified(path))
        {
            Error("Refused to empty \"" + path + "\": not an absolute folder");
            return;
        }
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (string.Equals(full, Path.TrimEndingDirectorySeparator(Path.GetPathRoot(full) ?? ""), StringComparison.Ordinal))
        {
            Error("Refused to empty the file-system root \"" + path + "\"");
            return;
        }
        if (!Directory.Exists(full))
            return;
        var kept = new HashSet<string>(StringComparer.Ordinal);
        if (keep is not null)
            foreach (string k in keep)
                if (!string.IsNullOrEmpty(k))
                    kept.Add(Path.GetFullPath(k));
        Empty(new DirectoryInfo(full), kept);
    }

    /// <summary>Empties a folder; true when nothing was kept in it (so it may go too).</summary>
    private static bool Empty(DirectoryInfo dir, HashSet<string> kept)
    {
        bool emptied = true;
        FileSystemInfo[] entries;
        try
        {
            entries = dir.GetFileSystemInfos();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error("Cannot list \"" + dir.FullName + "\": " + e.Message);
            return false;
        }
        foreach (FileSystemInfo entry in entries)
        {
            try
            {
                if (kept.Contains(entry.FullName))
                {
                    emptied = false;
                    continue;
                }
                if (entry is DirectoryInfo sub && sub.LinkTarget is null)
                {
                    if (Empty(sub, kept))
                        sub.Delete(false);
                    else
                        emptied = false;
                }
                else
                {
                    entry.Delete();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                emptied = false;
                Error("Cannot delete \"" + entry.FullName + "\": " + e.Message);
            }
        }
        return emptied;
    }

    /// <summary>
    /// Moves the folder <paramref name="source"/> to <paramref name="destination"/> when the source exists.
    /// The same folder does nothing; onto an existing destination the files that it lacks are moved in
    /// (its own files are newer) and the source is removed. Failures are logged, never thrown.
    /// </summary>
    public static void MoveDirectory(string source, string destination)
    {
        try
        {
            if (!Directory.Exists(source))
                return;
            string from = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
            string to = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destination));
            if (string.Equals(from, to, StringComparison.Ordinal))
                return;
            if (!Directory.Exists(to))
            {
                string? parent = Path.GetDirectoryName(to);
                if (!string.IsNullOrEmpty(parent))
                    Directory.CreateDirectory(parent);
                Directory.Move(from, to);
                return;
            }
            Merge(new DirectoryInfo(from), to);
            Directory.Delete(from, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Error("Cannot move \"" + source + "\" to \"" + destination + "\": " + e.Message);
        }
    }

    /// <summary>
    /// Copies the folder <paramref name="source"/> into <paramref name="destination"/>, leaving files the
    /// destination already has (they are newer) and part files of unfinished downloads. A missing source
    /// copies nothing. False (logged) when the copy failed.
    /// </summary>
    public static bool CopyDirectory(string source, string destination)
    {
        try
        {
            if (!Directory.Exists(source))
                return true;
            string from = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
            string to = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destination));
            if (!string.Equals(from, to, StringComparison.Ordinal))
                CopyMerge(new DirectoryInfo(from), to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Error("Cannot copy \"" + source + "\" to \"" + destination + "\": " + e.Message);
            return false;
        }
    }

    private static void CopyMerge(DirectoryInfo from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (FileInfo file in from.GetFiles())
        {
            string target = Path.Combine(to, file.Name);
            if (file.LinkTarget is null && !file.Name.EndsWith(PatchDownload.PartSuffix, StringComparison.Ordinal)
                && !File.Exists(target) && !Directory.Exists(target))
            {
                // Through a temporary name, so that a copy cut short never looks like a whole file.
                string temp = target + TempSuffix;
                file.CopyTo(temp, overwrite: true);
                File.Move(temp, target, overwrite: false);
            }
        }
        foreach (DirectoryInfo sub in from.GetDirectories())
        {
            if (sub.LinkTarget is null)
                CopyMerge(sub, Path.Combine(to, sub.Name));
        }
    }

    /// <summary>Deletes the part files of unfinished downloads under <paramref name="folder"/>; never throws.</summary>
    public static void DeletePartFiles(string folder, bool recursive)
    {
        try
        {
            if (!Directory.Exists(folder))
                return;
            foreach (string part in Directory.EnumerateFiles(folder, "*" + PatchDownload.PartSuffix,
                         new EnumerationOptions { RecurseSubdirectories = recursive, AttributesToSkip = FileAttributes.ReparsePoint }))
                TryDelete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Error("Cannot clear the part files of \"" + folder + "\": " + e.Message);
        }
    }

    /// <summary>Deletes a folder and all it holds; false (logged) when that failed.</summary>
    public static bool DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Error("Cannot delete \"" + folder + "\": " + e.Message);
            return false;
        }
    }

    private static void Merge(DirectoryInfo from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (FileInfo file in from.GetFiles())
        {
            string target = Path.Combine(to, file.Name);
            if (!File.Exists(target) && !Directory.Exists(target))
                file.MoveTo(target);
        }
        foreach (DirectoryInfo sub in from.GetDirectories())
        {
            if (sub.LinkTarget is null)
                Merge(sub, Path.Combine(to, sub.Name));
        }
    }
}
