using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// The list of every bundle with its direct dependencies, all its dependencies in load order
/// (a bundle's dependencies come before it) and its hash. Held by the manifest bundle
/// "StreamingAssets" as the asset "AssetBundleManifest".
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string BundleFileName = "StreamingAssets";
    public const string AssetName = "AssetBundleManifest";

    /// <summary>Entry name of the manifest asset inside the manifest bundle.</summary>
    public const string EntryPath = "assetbundlemanifest.bundlemanifest";

    private readonly Dictionary<string, Entry> _entries;
    private readonly string[] _names;

    public AssetBundleManifest(IEnumerable<Entry> entries) : base(AssetName)
    {
        _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (Entry e in entries)
            _entries[e.Name] = e;
        _names = [.. _entries.Keys.Order(StringComparer.Ordinal)];
    }

    public sealed record Entry(
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("hash")] string Hash,
        [property: JsonPropertyName("dependencies")] string[] Dependencies,
        [property: JsonPropertyName("allDependencies")] string[] AllDependencies);

    private sealed record Document([property: JsonPropertyName("bundles")] Entry[] Bundles);

    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>Direct dependencies; empty for a bundle the manifest does not know.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _entries.TryGetValue(bundleName, out var e) ? (string[])e.Dependencies.Clone() : [];

    /// <summary>All dependencies, deepest first; empty for a bundle the manifest does not know.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        _entries.TryGetValue(bundleName, out var e) ? (string[])e.AllDependencies.Clone() : [];

    /// <summary>Hex MD5 of the bundle's plain content; "" for a bundle the manifest does not know.</summary>
    public string GetAssetBundleHash(string bundleName) => _entries.TryGetValue(bundleName, out var e) ? e.Hash : "";

    public byte[] ToJson() =>
        JsonSerializer.SerializeToUtf8Bytes(new Document([.. _names.Select(n => _entries[n])]));

    public static AssetBundleManifest Parse(ReadOnlySpan<byte> json)
    {
        Document doc = JsonSerializer.Deserialize<Document>(json)
            ?? throw new InvalidDataException("the manifest holds null");
        foreach (Entry e in doc.Bundles ?? [])
            if (e?.Name is null || e.Dependencies is null || e.AllDependencies is null || e.Hash is null)
                throw new InvalidDataException("a manifest entry lacks its name, hash or dependencies");
        return new AssetBundleManifest(doc.Bundles ?? []);
    }
}
