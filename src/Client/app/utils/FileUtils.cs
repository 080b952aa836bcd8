using System.Text;
using Engine;
using Engine.Assets;

public delegate void FileExecuteHandle(string filePath);

/// <summary>
/// Whole-file reads and writes, folder copy, move and delete, and text-encoding detection. Messages go
/// straight to the engine console. Writes land through a temporary file renamed over the target, so a
/// crash never leaves a half-written file; recursive deletes and copies never follow a symbolic link.
/// </summary>
public static class FileUtils
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void CreatFilePath(string filepath)
    {
        string? folder = Path.GetDirectoryName(filepath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    public static void CreatPath(string path)
    {
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
    }

    private static bool IsLink(FileSystemInfo info) => info.LinkTarget is not null;

    /// <summary>
    /// A folder that a recursive delete may empty: an absolute path that is not a file-system root.
    /// An empty or relative path (which would resolve against the working folder) is refused.
    /// </summary>
    public static bool IsSafeFolderToEmpty(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || !Path.IsPathFullyQualified(path))
            return false;
        string full = Path.GetFullPath(path);
        string? root = Path.GetPathRoot(full);
        return !string.IsNullOrEmpty(root)
            && !string.Equals(Path.TrimEndingDirectorySeparator(root), Path.TrimEndingDirectorySeparator(full), StringComparison.OrdinalIgnoreCase);
    }

    private static bool RefuseUnsafe(string path)
    {
        if (IsSafeFolderToEmpty(path))
            return false;
        EngineConsole.LogError("Refused to delete the contents of \"" + path + "\": not an absolute folder below a root");
        return true;
    }

    /// <summary>Deletes every direct sub-folder with its contents, then every direct file; the folder itself stays.</summary>
    public static bool DeleteDirectory(string path)
    {
        if (RefuseUnsafe(path))
            return false;
        var dir = new DirectoryInfo(path);
        foreach (DirectoryInfo sub in dir.GetDirectories())
        {
            if (sub.Exists)
                DeleteTree(sub);
        }
        foreach (FileInfo file in dir.GetFiles())
        {
            if (file.Exists || IsLink(file))
                file.Delete();
        }
        return true;
    }

    private static void DeleteTree(DirectoryInfo dir)
    {
        if (IsLink(dir))
        {
            DeleteLink(dir);
            return;
        }
        foreach (FileSystemInfo entry in dir.GetFileSystemInfos())
        {
            if (entry is DirectoryInfo sub)
                DeleteTree(sub);
            else
                entry.Delete();
        }
        dir.Delete(false);
    }

    /// <summary>Removes the link itself, never what it points to.</summary>
    private static void DeleteLink(DirectoryInfo link)
    {
        if (OperatingSystem.IsWindows())
            link.Delete(false);
        else
            File.Delete(link.FullName);
    }

    /// <summary>
    /// For each direct sub-folder: empties it the same way and deletes it when empty; then deletes each
    /// direct file. Errors of single deletions are ignored; the folder itself stays. A symbolic link is
    /// removed as a link and never followed.
    /// </summary>
    public static bool SafeDeleteDirectory(string path)
    {
        if (RefuseUnsafe(path))
            return false;
        SafeDeleteInside(new DirectoryInfo(path));
        return true;
    }

    private static void SafeDeleteInside(DirectoryInfo dir)
    {
        foreach (DirectoryInfo sub in dir.GetDirectories())
        {
            try
            {
                if (IsLink(sub))
                {
                    DeleteLink(sub);
                    continue;
                }
            }
            catch (Exception)
            {
                continue;
            }
            SafeDeleteInside(sub);
            try
            {
                if (sub.EnumerateFileSystemInfos().FirstOrDefault() is null)
                    sub.Delete(false);
            }
            catch (Exception)
            {
            }
        }
        foreach (FileInfo file in dir.GetFiles())
        {
            try
            {
                file.Delete();
            }
            catch (Exception)
            {
            }
        }
    }

    /// <summary>
    /// Deletes everything inside the client's persistent folder (files and sub-folders; the folder stays).
    /// Refuses when that folder is set to an empty, relative or root path.
    /// </summary>
    public static bool DeletePersistentData()
    {
        string own = AppConst.AssetBundlePatchDir;
        if (RefuseUnsafe(own))
            return false;
        if (!Directory.Exists(own))
            return true;
        return SafeDeleteDirectory(own);
    }

    /// <summary>Copies one level at a time without overwriting; symbolic links in the source are skipped.</summary>
    public static void CopyDirectory(string sourcePath, string destinationPath) => Copy(sourcePath, destinationPath, false);

    /// <summary>As <see cref="CopyDirectory"/>, ignoring the error of any single file copy.</summary>
    public static void SafeCopyDirectory(string sourcePath, string destinationPath) => Copy(sourcePath, destinationPath, true);

    private static void Copy(string sourcePath, string destinationPath, bool ignoreFileErrors)
    {
        Directory.CreateDirectory(destinationPath);
        foreach (FileSystemInfo entry in new DirectoryInfo(sourcePath).GetFileSystemInfos())
        {
            if (IsLink(entry))
                continue;
            string target = Path.Combine(destinationPath, entry.Name);
            if (entry is DirectoryInfo)
            {
                Directory.CreateDirectory(target);
                Copy(entry.FullName, target, ignoreFileErrors);
            }
            else if (ignoreFileErrors)
            {
                try
                {
                    File.Copy(entry.FullName, target, false);
                }
                catch (Exception)
                {
                }
            }
            else
            {
                File.Copy(entry.FullName, target, false);
            }
        }
    }

    public static void MoveDirectory(string sourcePath, string destinationPath)
    {
        if (Directory.Exists(sourcePath))
            Directory.Move(sourcePath, destinationPath);
    }

    public static string RemoveExpandName(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name.Substring(0, dot) : name;
    }

    public static string GetExpandName(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name.Substring(dot + 1) : name;
    }

    public static string GetFileNameByPath(string path) => new FileInfo(path).Name;

    public static string GetFileNameBySring(string path)
    {
        string[] parts = path.Split('/');
        return parts[^1];
    }

    /// <summary>
    /// The text of the built-in text resource named by the path without its extension; "" when there is
    /// none or it cannot be read (the read error goes to the console).
    /// </summary>
    public static string ReadStringByResource(string path)
    {
        try
        {
            return BuiltinResources.Load<TextAsset>(RemoveExpandName(path ?? ""))?.Text ?? "";
        }
        catch (AssetLoadException ex)
        {
            EngineConsole.Log("Load text fail ! message:" + ex.Message);
            return "";
        }
    }

    /// <summary>The whole text of the file; "" for a missing or unreadable file (never a part of it).</summary>
    public static string ReadStringByFile(string path)
    {
        if (!File.Exists(path))
        {
            EngineConsole.Log("path dont exists ! : " + path);
            return "";
        }
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex)
        {
            EngineConsole.Log("Load text fail ! message:" + ex.Message);
            return "";
        }
    }

    /// <summary>Writes the text as UTF-8 without byte-order mark; true when the file was written.</summary>
    public static bool WriteStringByFile(string path, string content) => CreateFile(path, Utf8NoBom.GetBytes(content ?? ""));

    /// <summary>
    /// Creates or replaces the file with the bytes: they are written to a temporary file beside it that is
    /// then renamed over the target. True on success; a failure leaves the old file as it was.
    /// </summary>
    public static bool CreateFile(string path, byte[] byt)
    {
        string? temp = null;
        try
        {
            CreatFilePath(path);
            string full = Path.GetFullPath(path);
            temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(byt, 0, byt.Length);
                stream.Flush(true);
            }
            File.Move(temp, full, true);
            temp = null;
            return true;
        }
        catch (Exception ex)
        {
            EngineConsole.LogError("File Create Fail! \n" + ex.Message);
            return false;
        }
        finally
        {
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception)
                {
                }
            }
        }
    }

    /// <summary>Writes the texture's pixels as a PNG file; true when the file was written.</summary>
    public static bool WriteTexture2DByFile(string path, Texture2D texture)
    {
        if (texture is null)
        {
            EngineConsole.LogError("File Create Fail! \nno texture to write to " + path);
            return false;
        }
        return CreateFile(path, ImageCodec.EncodePng(texture.Width, texture.Height, texture.Pixels));
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
        else
            EngineConsole.Log("File:[" + path + "] dont exists");
    }

    public static void RecursionFileExecute(string path, string? expandName, FileExecuteHandle handle)
    {
        foreach (string file in Directory.GetFiles(path))
        {
            try
            {
                if (string.IsNullOrEmpty(expandName) || file.EndsWith("." + expandName, StringComparison.Ordinal))
                    handle(file);
            }
            catch (Exception ex)
            {
                EngineConsole.LogError("RecursionFileExecute Error :" + file + " Exception:" + ex);
            }
        }
        foreach (string dir in Directory.GetDirectories(path))
            RecursionFileExecute(dir, expandName, handle);
    }

    public static List<string> GetAllFileNamesByPath(string path, string[]? expandNames)
    {
        var result = new List<string>();
        RecursionFind(result, path, expandNames);
        return result;
    }

    private static void RecursionFind(List<string> result, string path, string[]? expandNames)
    {
        foreach (string file in Directory.GetFiles(path))
        {
            if (ExpandFilter(file, expandNames))
                result.Add(file);
        }
        foreach (string dir in Directory.GetDirectories(path))
            RecursionFind(result, dir, expandNames);
    }

    public static bool ExpandFilter(string name, string[]? expandNames)
    {
        if (expandNames is null)
            return true;
        if (expandNames.Length == 0)
            return !name.Contains('.');
        foreach (string expand in expandNames)
        {
            if (name.EndsWith("." + expand, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>The failure of <see cref="IsUTF8Bytes"/> for data that ends inside a sequence.</summary>
    public const string CutSequenceText = "非预期的byte格式";

    /// <summary>
    /// Whether the bytes form UTF-8 sequences (lead bytes with up to six leading 1 bits accepted).
    /// A sequence cut off at the end raises <see cref="InvalidDataException"/> with "非预期的byte格式".
    /// </summary>
    public static bool IsUTF8Bytes(byte[] data)
    {
        int charByteCounter = 1;
        foreach (byte b in data)
        {
            if (charByteCounter == 1)
            {
                if (b >= 0x80)
                {
                    int ones = 0;
                    byte cur = b;
                    while ((cur & 0x80) != 0)
                    {
                        ones++;
                        cur <<= 1;
                    }
                    if (ones == 1 || ones > 6)
                        return false;
                    charByteCounter = ones;
                }
            }
            else
            {
                if ((b & 0xC0) != 0x80)
                    return false;
                charByteCounter--;
            }
        }
        if (charByteCounter > 1)
            throw new InvalidDataException(CutSequenceText);
        return true;
    }

    public static Encoding GetEncodingType(string FILE_NAME)
    {
        using var fs = new FileStream(FILE_NAME, FileMode.Open, FileAccess.Read, FileShare.Read);
        return GetEncodingType(fs);
    }

    /// <summary>
    /// The encoding of the whole stream: a byte-order mark decides first (EF BB BF UTF-8, FE FF UTF-16
    /// big-endian, FF FE UTF-16 little-endian); then valid UTF-8 is UTF-8; anything else is read as
    /// Latin-1, which keeps every byte.
    /// </summary>
    public static Encoding GetEncodingType(Stream fs)
    {
        byte[] data;
        using (var buffer = new MemoryStream())
        {
            fs.CopyTo(buffer);
            data = buffer.ToArray();
        }
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF)
            return Encoding.UTF8;
        if (data.Length >= 2 && data[0] == 0xFE && data[1] == 0xFF)
            return Encoding.BigEndianUnicode;
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xFE)
            return Encoding.Unicode;
        // a text cut inside its last sequence is no UTF-8 text, not a failure of the detection
        try
        {
            if (IsUTF8Bytes(data))
                return Encoding.UTF8;
        }
        catch (InvalidDataException)
        {
        }
        return Encoding.Latin1;
    }

    /// <summary>Re-writes the file's text in the target encoding (to the source when no destination is given).</summary>
    public static bool ConvertFileEncoding(string sourceFile, string? destFile, Encoding targetEncoding)
    {
        try
        {
            Encoding from = GetEncodingType(sourceFile);
            string text = File.ReadAllText(sourceFile, from);
            byte[] preamble = targetEncoding.GetPreamble();
            byte[] body = targetEncoding.GetBytes(text);
            byte[] bytes = new byte[preamble.Length + body.Length];
            preamble.CopyTo(bytes, 0);
            body.CopyTo(bytes, preamble.Length);
            return CreateFile(string.IsNullOrEmpty(destFile) ? sourceFile : destFile, bytes);
        }
        catch (Exception ex)
        {
            EngineConsole.LogError("File Create Fail! \n" + ex.Message);
            return false;
        }
    }
}
