using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// Lets a folder that holds one finished build be used again instead of building the same content
/// twice. The folder is stamped with a hash of everything that made the build: every file of the
/// content folder (path and bytes), the builder's and the engine's code, the build options and a
/// recipe text for whatever the caller changes in the content before it builds. The cipher key the
/// build was made with stays beside it in <see cref="KeyFile"/> (readable by its owner only, never
/// logged, never part of the stamp). The stamp is written last, so a build stopped half-way is
/// never taken for a finished one.
/// </summary>
public static class BuildCache
{
    public const string StampFile = "build.stamp";
    public const string KeyFile = "content.key";

    /// <summary>The hash of a build's inputs, as hexadecimal text.</summary>
    public static string Hash(string contentDir, BuildOptions options, string recipe)
    {
        var hash = new XxHash128();
        Add(hash, "builder " + typeof(BuildCache).Assembly.ManifestModule.ModuleVersionId);
        Add(hash, "engine " + typeof(Engine.Crypto.Xxtea).Assembly.ManifestModule.ModuleVersionId);
        // the packages the builder writes pictures and archives with can change its output too
        foreach (var reference in typeof(BuildCache).Assembly.GetReferencedAssemblies().OrderBy(r => r.FullName, StringComparer.Ordinal))
            Add(hash, "uses " + reference.FullName);
        Add(hash, string.Join("\n", "mode " + options.Mode, "postfix " + options.Postfix, "cipher " + string.Join(",", options.EncryptList),
            "large " + options.LargeVersion, "small " + options.SmallVersion, "product " + options.ProductVersion,
            "update " + (options.UpdateDir is not null)));
        Add(hash, "recipe " + recipe);
        string root = Path.GetFullPath(contentDir);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Rel: Path.GetRelativePath(root, f).Replace('\\', '/'), Path: f))
            .OrderBy(f => f.Rel, StringComparer.Ordinal);
        foreach (var (rel, path) in files)
        {
            byte[] bytes = File.ReadAllBytes(path);
            Add(hash, "file " + rel + " " + bytes.Length);
            hash.Append(bytes);
        }
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    /// <summary>The cipher key kept beside the build in <paramref name="folder"/>; null when there is none.</summary>
    public static string? ReadKey(string folder)
    {
        string path = Path.Combine(folder, KeyFile);
        try
        {
            return File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } key ? key : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// True when <paramref name="folder"/> holds a finished build stamped with <paramref name="hash"/> and
    /// made with <paramref name="key"/> (null: whatever key it was made with, if any); <paramref name="builtKey"/> is that key.
    /// </summary>
    public static bool TryReuse(string folder, string hash, string? key, out string? builtKey)
    {
        builtKey = null;
        string stampPath = Path.Combine(folder, StampFile);
        string stamp;
        try
        {
            if (!File.Exists(stampPath))
                return false;
            stamp = File.ReadAllText(stampPath).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (stamp != hash)
            return false;
        string? stored = ReadKey(folder);
        if (key is not null && (stored is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(stored))))
            return false;
        builtKey = stored;
        return true;
    }

    /// <summary>Stamps the finished build in <paramref name="folder"/> and keeps its key beside it.</summary>
    public static void Record(string folder, string hash, string? key)
    {
        Directory.CreateDirectory(folder);
        string keyPath = Path.Combine(folder, KeyFile);
        if (key is not null)
            WritePrivate(keyPath, key);
        else if (File.Exists(keyPath))
            File.Delete(keyPath);
        File.WriteAllText(Path.Combine(folder, StampFile), hash + "\n");
    }

    private static void WritePrivate(string path, string text)
    {
        if (OperatingSystem.IsWindows())
        {
            File.WriteAllText(path, text);
            return;
        }
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        };
        using (var stream = new FileStream(path, options))
            stream.Write(Encoding.UTF8.GetBytes(text));
        // an existing file keeps its mode on create: make sure it is the owner's only
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static void Add(XxHash128 hash, string text)
    {
        hash.Append(Encoding.UTF8.GetBytes(text));
        hash.Append([0]);
    }
}
