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
        string[] paths = [.. assets.Keys.Order(StringComparer.Ordinal)];
        var index = new BundleIndex(BundleIndex.CurrentFormat, name, paths, [.. dependencies.Order(StringComparer.Ordinal)]);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleIndex.EntryName, JsonSerializer.SerializeToUtf8Bytes(index));
            foreach (string p in paths)
                Add(zip, p, assets[p]);
        }
        return ms.ToArray();
    }

    private static void Add(ZipArchive zip, string path, byte[] bytes)
    {
        ZipArchiveEntry e = zip.CreateEntry(path, CompressionLevel.Optimal);
        e.LastWriteTime = s_fixedTime;
        using Stream s = e.Open();
        s.Write(bytes);
    }
}
