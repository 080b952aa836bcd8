namespace Engine.Assets;

/// <summary>
/// Assets that ship inside the application rather than in bundles: files under <see cref="Root"/>
/// (a folder beside the executable) and assets the host registers in code. Names are relative
/// paths with "/" (a "\\" reads as "/"), without extension, in any letter case.
/// </summary>
public static class BuiltinResources
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, List<EngineObject>> s_registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string Path, Type Type), EngineObject> s_loaded = [];
    private static string s_root = Path.Combine(AppContext.BaseDirectory, "Builtin");
    // lower-case relative path without extension -> lower-case relative paths with extension
    private static SortedDictionary<string, List<string>>? s_files;

    /// <summary>The folder of shipped built-in files; setting it drops what was loaded from the old one.</summary>
    public static string Root
    {
        get { lock (s_gate) return s_root; }
        set
        {
            lock (s_gate)
            {
                s_root = value;
                s_files = null;
                s_loaded.Clear();
            }
        }
    }

    /// <summary>Makes a code-made asset reachable under <paramref name="name"/>.</summary>
    public static void Register(string name, EngineObject asset)
    {
        string key = Normalise(name);
        lock (s_gate)
        {
            if (!s_registered.TryGetValue(key, out var list))
                s_registered[key] = list = [];
            list.Add(asset);
        }
    }

    public static T? Load<T>(string name) where T : EngineObject => (T?)Load(name, typeof(T));

    /// <summary>The built-in asset of that name that loads as <paramref name="type"/>; null when none.</summary>
    public static EngineObject? Load(string name, Type type)
    {
        EngineObject? asset = Find(name, type);
        if (asset is Texture2D t && !t.IsUploaded)
            t.Apply();
        return asset;
    }

    private static EngineObject? Find(string name, Type type)
    {
        string key = Normalise(name);
        lock (s_gate)
        {
            if (s_registered.TryGetValue(key, out var list))
                foreach (EngineObject a in list)
                    if (type.IsInstanceOfType(a) && EngineObject.IsAlive(a))
                        return a;
        }
        foreach (string path in FilesNamed(key))
            if (AssetDecoder.TypeFor(path, type) is not null)
                return LoadPath(path, type);
        return null;
    }

    /// <summary>Loads on a worker thread; textures are uploaded in the main-thread step.</summary>
    public static BuiltinResourceRequest LoadAsync(string name, Type type) => new(() => Find(name, type));

    public static T[] LoadAll<T>(string folder) where T : EngineObject => [.. LoadAll(folder, typeof(T)).Cast<T>()];

    /// <summary>Every built-in asset of that type in the folder and its sub-folders, ordered by name.</summary>
    public static EngineObject[] LoadAll(string folder, Type type)
    {
        string prefix = Normalise(folder).TrimEnd('/');
        prefix = prefix.Length == 0 ? "" : prefix + "/";
        var result = new List<EngineObject>();
        List<(string, EngineObject)> registered = [];
        lock (s_gate)
        {
            foreach (var (name, list) in s_registered)
                if (name.StartsWith(prefix, StringComparison.Ordinal))
                    foreach (EngineObject a in list)
                        if (type.IsInstanceOfType(a) && EngineObject.IsAlive(a))
                            registered.Add((name, a));
        }
        registered.Sort((x, y) => string.CompareOrdinal(x.Item1, y.Item1));
        foreach (var (_, a) in registered)
            result.Add(a);
        foreach (var (name, paths) in Files())
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                foreach (string path in paths)
                    if (AssetDecoder.TypeFor(path, type) is not null && LoadPath(path, type) is { } a)
                        result.Add(a);
        return [.. result];
    }

    /// <summary>The shipped file at that lower-case relative path with extension, loaded as type.</summary>
    public static EngineObject? LoadPath(string path, Type type)
    {
        Type? t = AssetDecoder.TypeFor(path, type);
        if (t is null)
            return null;
        string file;
        lock (s_gate)
        {
            if (s_loaded.TryGetValue((path, t), out var done) && EngineObject.IsAlive(done))
                return done;
            file = Path.Combine(s_root, path);
        }
        if (!ContainsFile(path))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(ActualFile(path) ?? file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException($"built-in resource '{path}' cannot be read: {e.Message}", e);
        }
        EngineObject asset = AssetDecoder.Decode(path, bytes, t, LoadPath);
        lock (s_gate)
        {
            if (s_loaded.TryGetValue((path, t), out var raced) && EngineObject.IsAlive(raced))
                return raced;
            s_loaded[(path, t)] = asset;
        }
        return asset;
    }

    private static string Normalise(string name) => name.Replace('\\', '/').Trim('/').ToLowerInvariant();

    private static SortedDictionary<string, List<string>> Files()
    {
        lock (s_gate)
        {
            if (s_files is not null)
                return s_files;
            var files = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
            s_actual.Clear();
            if (Directory.Exists(s_root))
                foreach (string f in Directory.EnumerateFiles(s_root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    string rel = Path.GetRelativePath(s_root, f).Replace('\\', '/').ToLowerInvariant();
                    int dot = rel.LastIndexOf('.');
                    string key = dot > rel.LastIndexOf('/') ? rel[..dot] : rel;
                    if (!files.TryGetValue(key, out var list))
                        files[key] = list = [];
                    list.Add(rel);
                    s_actual[rel] = f;
                }
            return s_files = files;
        }
    }

    private static readonly Dictionary<string, string> s_actual = new(StringComparer.Ordinal);

    private static IEnumerable<string> FilesNamed(string key) =>
        Files().TryGetValue(key, out var list) ? list : [];

    private static bool ContainsFile(string path)
    {
        Files();
        lock (s_gate)
            return s_actual.ContainsKey(path);
    }

    private static string? ActualFile(string path)
    {
        lock (s_gate)
            return s_actual.GetValueOrDefault(path);
    }
}
