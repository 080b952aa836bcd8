using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// An opened content bundle: a zip archive of assets under lower-case paths with extensions
/// plus an index. Assets load by name and type, once each (later loads return the same object).
/// <see cref="Unload"/> closes it: with false, assets loaded so far stay usable; with true they
/// are destroyed as well. Safe to read from a worker thread while the main thread loads too.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_open = [];

    /// <summary>
    /// Reads a small index once, so that the first bundle opened does not pay for setting up the
    /// index reader. Thread safe; meant for a worker at start-up. Opening works the same without it.
    /// </summary>
    public static void PrepareIndexReading() =>
        JsonSerializer.Deserialize<BundleIndex>("{\"format\":1,\"name\":\"-\",\"assets\":[],\"dependencies\":[]}"u8);

    private readonly object _gate = new();
    private readonly Stream _stream;
    private readonly ZipArchive _zip;
    private readonly BundleIndex _index;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Dictionary<(string Path, Type Type), EngineObject> _loaded = [];
    private readonly List<EngineObject> _loadedInOrder = [];
    private readonly long _maxEntryBytes;
    private bool _open = true;

    private AssetBundle(Stream stream, ZipArchive zip, BundleIndex index, Dictionary<string, ZipArchiveEntry> entries, long maxEntry)
        : base(index.Name)
    {
        _maxEntryBytes = maxEntry;
        _stream = stream;
        _zip = zip;
        _index = index;
        _entries = entries;
        ScenePaths = [.. index.Assets.Where(a => a.EndsWith(".scene", StringComparison.Ordinal))];
    }

    /// <summary>The is-still-open test: false after <see cref="Unload"/>.</summary>
    public bool IsOpen
    {
        get { lock (_gate) return _open; }
    }

    /// <summary>Dependencies recorded when the bundle was built (the manifest holds the full list).</summary>
    public IReadOnlyList<string> Dependencies => _index.Dependencies;

    /// <summary>A scene bundle holds only scenes.</summary>
    public bool IsStreamedSceneAssetBundle => ScenePaths.Length > 0 && ScenePaths.Length == _index.Assets.Length;

    public string[] ScenePaths { get; }

    public string[] GetAllAssetNames() => (string[])_index.Assets.Clone();

    public string[] GetAllScenePaths() => (string[])ScenePaths.Clone();

    /// <summary>Every bundle that is open now.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_open)
            return [.. s_open];
    }

    // ---- opening ----

    public static AssetBundle LoadFromFile(string path)
    {
        Stream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new AssetBundleException($"bundle file '{path}' cannot be read: {e.Message}", e);
        }
        return Open(stream, path);
    }

    public static AssetBundle LoadFromMemory(byte[] bytes, string source = "memory") =>
        Open(new MemoryStream(bytes, writable: false), source);

    /// <summary>Opens the file on a worker thread; the bundle is ready after a main-thread step.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        new(() => LoadFromFile(path));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string source = "memory") =>
        new(() => LoadFromMemory(bytes, source));

    /// <summary>Largest unpacked size of one entry, in bytes; set from the settings at start-up.</summary>
    public static long MaxEntryBytes
    {
        get => Volatile.Read(ref s_maxEntryBytes);
        set => Volatile.Write(ref s_maxEntryBytes, value > 0 ? value : DefaultMaxEntryBytes);
    }

    /// <summary>Largest unpacked size of a whole bundle, in bytes; set from the settings at start-up.</summary>
    public static long MaxBundleBytes
    {
        get => Volatile.Read(ref s_maxBundleBytes);
        set => Volatile.Write(ref s_maxBundleBytes, value > 0 ? value : DefaultMaxBundleBytes);
    }

    public const long DefaultMaxEntryBytes = 256L << 20;
    public const long DefaultMaxBundleBytes = 1L << 30;

    // The index is a short list of names; anything near this size is not an index.
    private const long MaxIndexBytes = 16L << 20;

    private static long s_maxEntryBytes = DefaultMaxEntryBytes;
    private static long s_maxBundleBytes = DefaultMaxBundleBytes;

    private static AssetBundle Open(Stream stream, string source) => Open(stream, source, MaxEntryBytes, MaxBundleBytes);

    /// <summary>Opens with its own size limits (the public entry points use the configured ones).</summary>
    internal static AssetBundle Open(Stream stream, string source, long maxEntry, long maxBundle)
    {
        try
        {
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            try
            {
                return OpenArchive(stream, zip, source, maxEntry, maxBundle);
            }
            catch
            {
                zip.Dispose();
                throw;
            }
        }
        catch (Exception e) when (IsReadFault(e))
        {
            stream.Dispose();
            throw new AssetBundleException($"bundle '{source}' is not a valid bundle: {e.Message}", e);
        }
        catch (AssetBundleException)
        {
            stream.Dispose();
            throw;
        }
    }

    private static AssetBundle OpenArchive(Stream stream, ZipArchive zip, string source, long maxEntry, long maxBundle)
    {
        ZipArchiveEntry indexEntry = zip.GetEntry(BundleIndex.EntryName)
            ?? throw new InvalidDataException("it has no index");
        BundleIndex index = JsonSerializer.Deserialize<BundleIndex>(ReadEntry(indexEntry, source, Math.Min(MaxIndexBytes, maxEntry)))
            ?? throw new InvalidDataException("its index is empty");
        if (index.Format != BundleIndex.CurrentFormat)
            throw new InvalidDataException($"its format {index.Format} is not {BundleIndex.CurrentFormat}");
        if (string.IsNullOrEmpty(index.Name) || index.Assets is null || index.Dependencies is null)
            throw new InvalidDataException("its index lacks the name, assets or dependencies");
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        for (int i = 0; i < index.Assets.Length; i++)
        {
            string? a = index.Assets[i];
            if (string.IsNullOrEmpty(a))
                throw new InvalidDataException($"its index names no asset at position {i}");
            ZipArchiveEntry entry = zip.GetEntry(a) ?? throw new InvalidDataException($"its index names '{a}', which it does not hold");
            if (entry.Length > maxEntry)
                throw new AssetBundleException(
                    $"bundle '{source}': entry '{a}' unpacks to {entry.Length} bytes, more than the {maxEntry}-byte limit");
            total += entry.Length;
            if (total > maxBundle)
                throw new AssetBundleException(
                    $"bundle '{source}' unpacks to more than the {maxBundle}-byte limit (at entry '{a}')");
            entries[a] = entry;
        }
        foreach (string? d in index.Dependencies)
            if (d is null)
                throw new InvalidDataException("its index names a null dependency");
        var bundle = new AssetBundle(stream, zip, index, entries, maxEntry);
        lock (s_open)
            s_open.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// The unpacked bytes of one entry, never more than its declared size: a size over the limit
    /// is refused before anything is read, and an entry that unpacks to more than it declares is
    /// damaged.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, string bundle, long limit)
    {
        long declared = entry.Length;
        if (declared > limit || declared > Array.MaxLength)
            throw new AssetBundleException(
                $"bundle '{bundle}': entry '{entry.FullName}' unpacks to {declared} bytes, more than the {limit}-byte limit");
        try
        {
            var bytes = new byte[declared];
            using Stream s = entry.Open();
            s.ReadExactly(bytes);
            if (s.ReadByte() >= 0)
                throw new InvalidDataException("it unpacks to more than its declared size");
            return bytes;
        }
        catch (Exception e) when (IsReadFault(e))
        {
            throw new AssetBundleException($"bundle '{bundle}': entry '{entry.FullName}' is damaged: {e.Message}", e);
        }
    }

    // What a damaged or hostile archive raises while it is opened or read.
    private static bool IsReadFault(Exception e) => e is InvalidDataException or JsonException or IOException
        or NotSupportedException or ArgumentException or InvalidOperationException or OverflowException
        or UnauthorizedAccessException or OutOfMemoryException;

    // ---- loading ----

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// The asset named <paramref name="name"/> (its full path, its path without extension, or its
    /// file name without extension; any letter case) loaded as <paramref name="type"/>; null
    /// when the bundle holds no such asset of that type.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        var created = new List<EngineObject>();
        EngineObject? asset = LoadAssetCore(name, type, created);
        FinishOnMainThread(created);
        return asset;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>Every asset that loads as <paramref name="type"/>, in the bundle's order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        var created = new List<EngineObject>();
        var result = new List<EngineObject>();
        foreach (string path in _index.Assets)
            if (AssetDecoder.TypeFor(path, type) is not null && LoadPath(path, type, created) is { } a)
                result.Add(a);
        FinishOnMainThread(created);
        return [.. result];
    }

    public AssetBundleRequest LoadAssetAsync(string name, Type type) =>
        new((created, _) => LoadAssetCore(name, type, created) is { } a ? [a] : []);

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    /// <summary>Loads every asset of that type on a worker thread, reporting progress per asset.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        return new AssetBundleRequest((created, report) =>
        {
            var paths = _index.Assets.Where(p => AssetDecoder.TypeFor(p, type) is not null).ToArray();
            var result = new List<EngineObject>(paths.Length);
            for (int i = 0; i < paths.Length; i++)
            {
                if (LoadPath(paths[i], type, created) is { } a)
                    result.Add(a);
                report((i + 1f) / paths.Length);
            }
            return result;
        });
    }

    /// <summary>The scene of that name (file name or path, any case); null when not here.</summary>
    public SceneAsset? LoadScene(string name) => LoadAsset<SceneAsset>(name);

    internal EngineObject? LoadAssetCore(string name, Type type, List<EngineObject> created)
    {
        string key = name.Replace('\\', '/').ToLowerInvariant();
        foreach (string path in _index.Assets)
            if (Matches(path, key) && AssetDecoder.TypeFor(path, type) is not null)
                return LoadPath(path, type, created);
        return null;
    }

    private static bool Matches(string path, string key)
    {
        if (path == key)
            return true;
        int dot = path.LastIndexOf('.');
        int slash = path.LastIndexOf('/');
        if (dot <= slash)
            return false;
        ReadOnlySpan<char> noExt = path.AsSpan(0, dot);
        return noExt.SequenceEqual(key) || noExt[(slash + 1)..].SequenceEqual(key);
    }

    /// <summary>Holds the asset at path (the bundle's lower-case path)?</summary>
    public bool Contains(string path) => _entries.ContainsKey(path);

    private EngineObject? LoadPath(string path, Type requested, List<EngineObject> created)
    {
        Type? type = AssetDecoder.TypeFor(path, requested);
        if (type is null)
            return null;
        byte[] bytes;
        lock (_gate)
        {
            if (!_open)
                throw new InvalidOperationException($"bundle '{Name}' is unloaded; '{path}' cannot be loaded from it");
            if (_loaded.TryGetValue((path, type), out var done))
                return done;
            bytes = ReadEntry(_entries[path], Name, _maxEntryBytes);
        }
        EngineObject asset = AssetDecoder.Decode(path, bytes, type, (p, t) => Resolve(p, t, created));
        lock (_gate)
        {
            if (_loaded.TryGetValue((path, type), out var raced))
                return raced;
            if (!_open)
                throw new InvalidOperationException($"bundle '{Name}' was unloaded while '{path}' was loading");
            _loaded[(path, type)] = asset;
            _loadedInOrder.Add(asset);
        }
        created.Add(asset);
        return asset;
    }

    private EngineObject? Resolve(string path, Type type, List<EngineObject> created)
    {
        if (Contains(path) && IsOpen)
            return LoadPath(path, type, created);
        return ResolveLoaded(path, type, this);
    }

    /// <summary>
    /// A referenced asset from any open bundle (the dependencies of a bundle are opened before
    /// it), else from the built-in resources.
    /// </summary>
    public static EngineObject? ResolveLoaded(string path, Type type, AssetBundle? except = null)
    {
        foreach (AssetBundle b in GetAllLoadedAssetBundles())
            if (b != except && b.Contains(path) && b.IsOpen)
            {
                var created = new List<EngineObject>();
                EngineObject? a = b.LoadPath(path, type, created);
                FinishOnMainThread(created);
                return a;
            }
        return BuiltinResources.LoadPath(path, type);
    }

    /// <summary>Main-thread completion of freshly loaded assets (texture upload).</summary>
    internal static void FinishOnMainThread(List<EngineObject> created)
    {
        foreach (EngineObject a in created)
            if (a is Texture2D t && !t.IsUploaded && EngineObject.IsAlive(t))
                t.Apply();
    }

    // ---- closing ----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> false the assets loaded
    /// from it stay usable; with true they are destroyed (textures leave the graphics side).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        List<EngineObject> destroy;
        lock (_gate)
        {
            if (!_open)
                return;
            _open = false;
            _zip.Dispose();
            _stream.Dispose();
            destroy = unloadAllLoadedObjects ? [.. _loadedInOrder] : [];
            _loaded.Clear();
            _loadedInOrder.Clear();
        }
        lock (s_open)
            s_open.Remove(this);
        foreach (EngineObject a in destroy)
        {
            if (a is Texture2D t)
                t.Release();
            a.MarkDestroyed();
        }
        MarkDestroyed();
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle b in GetAllLoadedAssetBundles())
            b.Unload(unloadAllObjects);
    }
}
