using System.IO.Compression;
using System.Text.Json;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>Writes bundle files: same entries, same bytes (fixed times, sorted entries).</summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset s_fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <param name="name">The bundle's relative file name (lower case, with postfix).</param>
    /// <param name="assets">Asset path (lower case, with extension) to bytes.</param>
    public static byte[] Write(string name, IReadOnlyDictionary<string, byte[]> assets, IEnumerable<string> dependencies)
    {
        using var ms = new MemoryStream();
        Write(ms, name, assets, new Dictionary<string, string>(), dependencies);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the bundle to <paramref name="output"/> (seekable): the entries of <paramref name="assets"/> from
    /// memory and those of <paramref name="files"/> (asset path to source file) copied from their files, so that
    /// a large asset is never held whole.
    /// </summary>
    public static void Write(Stream output, string name, IReadOnlyDictionary<string, byte[]> assets, IReadOnlyDictionary<string, string> files,
        IEnumerable<string> dependencies)
    {
        string[] paths = [.. assets.Keys.Concat(files.Keys).Order(StringComparer.Ordinal)];
        var index = new BundleIndex(BundleIndex.CurrentFormat, name, paths, [.. dependencies.Order(StringComparer.Ordinal)]);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        Add(zip, BundleIndex.EntryName, s => s.Write(JsonSerializer.SerializeToUtf8Bytes(index)));
        foreach (string p in paths)
        {
            if (assets.TryGetValue(p, out byte[]? bytes))
            {
                Add(zip, p, s => s.Write(bytes));
                continue;
            }
            string source = files[p];
            Add(zip, p, s =>
            {
                using FileStream input = File.OpenRead(source);
                input.CopyTo(s);
            });
        }
    }

    private static void Add(ZipArchive zip, string path, Action<Stream> write)
    {
        ZipArchiveEntry e = zip.CreateEntry(path, CompressionLevel.Optimal);
        e.LastWriteTime = s_fixedTime;
        using Stream s = e.Open();
        write(s);
    }
}
