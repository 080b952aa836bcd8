/*
 * Turns asset names into loaded engine objects and decides when the bundles they came from are
 * closed. The public loaders funnel into Load, which tries the weak cache, then opens a bundle
 * through the bundle manager, picks the asset with GetAssetBundleAsset, and leaves cloning and the
 * closing request to DoInstantiate. Script chunks, whole-bundle loads and scenes go to the bundle
 * manager directly and skip that cache. Closing is a frame-driven task that counts down a keep
 * time held on the bundle manager's entry, with m_pendingUnloads allowing one such task per
 * bundle.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Scenes;

/// <summary>Where content is loaded from.</summary>
public enum ResourceLoadLocation
{
    GameAssets = 0,
    Streaming = 1,
    Persistent = 2,
}

/// <summary>
/// Loads assets by name: from the asset's folder bundle, its own bundle or the atlas bundle the
/// sprite-atlas map names, opened through the bundle manager; keeps a weak cache of loaded assets,
/// clones templates on request and closes a bundle 3 s after its last use. Also holds the content
/// version numbers and forms the version labels.
/// </summary>
public partial class ResourceManager : Manager
{
    /// <summary>
    /// Static, but stored on the current ClientSession, so the value follows whichever session is
    /// current.
    /// </summary>
    public static ResourceLoadLocation m_gameLoadType
    {
        get => ClientSession.Current.GameLoadType;
        set => ClientSession.Current.GameLoadType = value;
    }

    /// <summary>
    /// Keyed by path plus file name, compared ordinally: "ui/Star" and "ui/star" are two entries
    /// even though both find the same asset in a bundle.
    /// </summary>
    private readonly Dictionary<string, WeakReference<EngineObject>?> m_kWeakRefList = new(StringComparer.Ordinal);
    /// <summary>
    /// Bundles whose closing task is still running; UnLoadAssetBundle adds to it and the task
    /// removes its own entry when it ends.
    /// </summary>
    private readonly HashSet<AssetBundle> m_pendingUnloads = new();
    private string m_largeVersion = "0.1.0";
    private int m_smallVersion = 1;
    private readonly string m_engineVersion = "0.9";
    private string m_productVersion = "0.0.8";

    /// <summary>
    /// Not part of either label: GetVersionString and GetLSVersionString print Application.Version
    /// after the "V".
    /// </summary>
    public string LargeVersion
    {
        get => m_largeVersion;
        set => m_largeVersion = value ?? "";
    }

    public int SmallVersion
    {
        get => m_smallVersion;
        set => m_smallVersion = value;
    }

    public string EngineVersion => m_engineVersion;

    public string ProductVersion
    {
        get => m_productVersion;
        set => m_productVersion = value ?? "";
    }

    /// <summary>
    /// Read anew on each use and possibly null, so callers treat a missing manager like a bundle
    /// that did not open.
    /// </summary>
    private static AssetBundleManager? BundleMgr => AppFacade.Instance.ABMgr;

    // ---- core load ------------------------------------------------------------------------------

    private static void Split(string strResName, out string strPath, out string strFileName) =>
        PathUtils.GetPathAndFile(strResName ?? "", out strPath, out strFileName, true);

    /// <summary>
    /// The still-loaded asset cached under the name when it is of the asked type (a sprite cached
    /// under a name does not answer a texture load of the same name).
    /// </summary>
    private EngineObject? Cached(string name, Type kType)
    {
        // A hit needs three things: the weak target is still in memory, the engine object has not
        // been destroyed, and its type fits. A stored null counts as a miss, so a name that failed
        // before is searched for again.
        if (m_kWeakRefList.TryGetValue(name, out WeakReference<EngineObject>? r) && r is not null
            && r.TryGetTarget(out EngineObject? a) && EngineObject.IsAlive(a) && kType.IsInstanceOfType(a))
            return a;
        return null;
    }

    /// <summary>
    /// There is one slot per name, so loading "ui/star" as a Texture2D after a Sprite replaces the
    /// sprite's entry.
    /// </summary>
    private void Remember(string name, EngineObject? asset) =>
        m_kWeakRefList[name] = asset is null ? null : new WeakReference<EngineObject>(asset);

    /// <summary>The asset strPath + strFileName of type kType, cloned when asked for a template clone.</summary>
    public EngineObject? Load(string strPath, string strFileName, Type kType, bool bInstantiate = false)
    {
        // Nothing is inserted between the two parts, so strPath must bring its own trailing slash:
        // "ui/icons/" and "star" give "ui/icons/star".
        string name = (strPath ?? "") + (strFileName ?? "");
        EngineObject? cached = Cached(name, kType);
        // No bundle is passed on because none was opened here, so a cache hit requests no unload.
        if (cached is not null)
            return DoInstantiate(kType, cached, bInstantiate, null);
        AssetBundleManager? ab = BundleMgr;
        AssetBundle? bundle = null;
        string? atlas = AtlasConfig.GetAtlasABName(name);
        // A name in the atlas map is looked for only in its atlas bundle; if that does not open,
        // the folder and own-name bundles are not tried.
        if (atlas is not null)
        {
            EngineConsole.LogError("atlasABPath: " + atlas);
            bundle = ab?.LoadSync(atlas, false);
        }
        else if (ab is not null)
        {
            string folder = strPath ?? "";
            if (folder.EndsWith('/'))
                folder = folder.Substring(0, folder.Length - 1);
            // For "ui/icons/" and "star" this tries the bundle "ui/icons" first and then
            // "ui/icons/star".
            bundle = ab.LoadSync(folder, false) ?? ab.LoadSync(name, false);
        }
        EngineObject? asset = null;
        if (bundle is not null)
        {
            asset = GetAssetBundleAsset(bundle, name, kType);
            // Stored before DoInstantiate runs, so the cache holds the shared template and each
            // instantiating load makes a fresh clone from it.
            Remember(name, asset);
        }
        return DoInstantiate(kType, asset, bInstantiate, bundle);
    }

    public EngineObject? Load(string strResName, bool bInstantiate = false) => Load(strResName, typeof(ObjectTemplate), bInstantiate);

    public EngineObject? Load(string strResName, Type resType, bool bInstantiate = false)
    {
        Split(strResName, out string path, out string file);
        return Load(path, file, resType, bInstantiate);
    }

    public T? Load<T>(string strResName) where T : EngineObject => Load(strResName, typeof(T), false) as T;

    /// <summary>
    /// The asset of the bundle whose path, without its extension, is the name or ends with "/" and
    /// the name (any letter case), among the assets that load as kType; null when none.
    /// </summary>
    public EngineObject? GetAssetBundleAsset(AssetBundle? kAssetBundle, string strName, Type kType)
    {
        if (kAssetBundle is null || strName is null || !kAssetBundle.IsOpen)
            return null;
        // Only the key is lowered here; NameMatches compares ordinally, so it finds names that the
        // bundle reports in lower case.
        string key = PathUtils.ToSlash(strName).ToLowerInvariant();
        if (key.Length == 0)
            return null;
        foreach (string asset in kAssetBundle.GetAllAssetNames())
        {
            // The type check lets files share a stem: one that cannot load as kType is passed over
            // and the search goes on.
            if (!NameMatches(asset, key) || AssetDecoder.TypeFor(asset, kType) is null)
                continue;
            try
            {
                // The first match decides the result. If loading it throws one of the caught
                // exceptions, the answer is null and later matches are not tried.
                return kAssetBundle.LoadAsset(asset, kType);
            }
            catch (Exception e) when (e is AssetLoadException or AssetBundleException or InvalidOperationException)
            {
                AppFacade.Instance.LogMgr?.LogError("Load " + strName + " from " + kAssetBundle.Name + " failed: " + e.Message);
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Expects a lower-case key with forward slashes, as GetAssetBundleAsset prepares it.
    /// </summary>
    internal static bool NameMatches(string assetPath, string key)
    {
        int dot = assetPath.LastIndexOf('.');
        int slash = assetPath.LastIndexOf('/');
        // A dot counts as an extension only after the last slash, so "ui/v1.2/star" keeps its full
        // length.
        ReadOnlySpan<char> stem = dot > slash ? assetPath.AsSpan(0, dot) : assetPath.AsSpan();
        if (stem.SequenceEqual(key))
            return true;
        // The slash test keeps matches on whole path segments. For the key "ui/star" (7
        // characters), "assets/ui/star" has 14, and index 6 is "/", so it matches;
        // "assets/gui/star" has "g" at index 7 and does not.
        return stem.Length > key.Length && stem.EndsWith(key, StringComparison.Ordinal) && stem[stem.Length - key.Length - 1] == '/';
    }

    /// <summary>
    /// Compares the bare type name, without its namespace; loads of such a type schedule no unload.
    /// </summary>
    private static bool KeepsBundleOpen(Type kType) => kType.Name == "AudioCfg";

    private EngineObject? DoInstantiate(Type kType, EngineObject? asset, bool bInstantiate, AssetBundle? bundle)
    {
        // Cloning needs the requested type to be exactly ObjectTemplate; a load asking for another
        // type returns the asset itself even with bInstantiate set.
        if (kType == typeof(ObjectTemplate) && bInstantiate && asset is ObjectTemplate template)
        {
            try
            {
                asset = template.Instantiate();
            }
            catch (Exception e) when (e is AssetLoadException or InvalidOperationException)
            {
                AppFacade.Instance.LogMgr?.LogError("Instantiate " + template.SourcePath + " failed: " + e.Message);
                asset = null;
            }
        }
        // Reached also when the asset was not found or cloning failed, so a bundle opened for
        // nothing is still scheduled to close.
        if (bundle is not null && !KeepsBundleOpen(kType))
            UnLoadAssetBundle(bundle);
        return asset;
    }

    // ---- typed loads ------------------------------------------------------------------------------

    private T? Typed<T>(string strResName) where T : EngineObject
    {
        Split(strResName, out string path, out string file);
        return Load(path, file, typeof(T), false) as T;
    }

    private T? TypedWithDefault<T>(string strResName) where T : EngineObject
    {
        Split(strResName, out string path, out string file);
        // A miss on "shaders/water" retries as "shaders/Default". The fallback is cached under its
        // own name, so the next request for the missing one searches the bundles again before
        // reaching it.
        return Load(path, file, typeof(T), false) as T ?? Load(path, "Default", typeof(T), false) as T;
    }

    /// <summary>
    /// Has no "Default" fallback: a missing sprite gives null.
    /// </summary>
    public Sprite? LoadSprite(string strResName) => Typed<Sprite>(strResName);

    public Texture2D? LoadTexture(string strResName) => TypedWithDefault<Texture2D>(strResName);

    public Material? LoadMaterial(string strResName) => TypedWithDefault<Material>(strResName);

    public Mesh? LoadMesh(string strResName) => TypedWithDefault<Mesh>(strResName);

    /// <summary>The shader, else the folder's "Default" shader, else the engine's built-in shader of that name.</summary>
    public Shader? LoadShader(string strResName)
    {
        Shader? s = TypedWithDefault<Shader>(strResName);
        if (s is not null)
            return s;
        // Logged before the built-in lookup, so this line can appear although a shader is
        // returned.
        EngineConsole.LogError("can't find shader:" + strResName);
        return strResName is null ? null : Shader.Find(strResName);
    }

    /// <summary>The sprite atlas of that name; the name is used whole.</summary>
    public SpriteAtlas? LoadSpriteAtlas(string strPath) => Load(strPath ?? "", "", typeof(SpriteAtlas), false) as SpriteAtlas;

    public TextAsset? LoadTextAsset(string strResName) => Typed<TextAsset>(strResName);

    public string? LoadText(string strResName) => LoadTextAsset(strResName)?.Text;

    /// <summary>The text of a table asset; the name is used whole.</summary>
    public string? LoadTableText(string strResName) => (Load(strResName ?? "", "", typeof(TextAsset), false) as TextAsset)?.Text;

    /// <summary>A script chunk from the script bundle "Lua", which stays open.</summary>
    public byte[]? LoadLua(string strResName)
    {
        // Bypasses Load, so chunks are neither cached here nor followed by an unload request. A
        // null bundle is accepted by GetAssetBundleAsset and yields null.
        AssetBundle? bundle = BundleMgr?.LoadSync("Lua", false);
        return (GetAssetBundleAsset(bundle, strResName, typeof(TextAsset)) as TextAsset)?.Bytes;
    }

    // ---- whole bundles ------------------------------------------------------------------------------

    private static EngineObject[] AllAssets(AssetBundle bundle, Type type)
    {
        // A failed load becomes an empty array, so callers carry on and still close the bundle.
        try
        {
            return bundle.LoadAllAssets(type);
        }
        catch (Exception e) when (e is AssetLoadException or AssetBundleException or InvalidOperationException)
        {
            AppFacade.Instance.LogMgr?.LogError("Load all of " + bundle.Name + " failed: " + e.Message);
            return [];
        }
    }

    public EngineObject[] LoadAll(string strResName)
    {
        AssetBundle? bundle = BundleMgr?.LoadSync(strResName, false);
        // Without a bundle the built-in resources answer instead; LoadAllPrefabs returns an empty
        // array in that case.
        if (bundle is null)
            return BuiltinResources.LoadAll(strResName ?? "", typeof(EngineObject));
        EngineObject[] all = AllAssets(bundle, typeof(EngineObject));
        UnLoadAssetBundle(bundle);
        return all;
    }

    public EngineObject[] LoadAllPrefabs(string path)
    {
        AssetBundle? bundle = BundleMgr?.LoadSync(path, false);
        if (bundle is null)
            return [];
        // The filter is EngineObject, so assets other than templates are returned too.
        EngineObject[] all = AllAssets(bundle, typeof(EngineObject));
        UnLoadAssetBundle(bundle);
        return all;
    }

    public TextAsset[] LoadTables(string strPath) =>
        LoadTextAssetsAndClose(string.Format(CultureInfo.InvariantCulture, "Tables/{0}", strPath));

    public TextAsset[] LoadAllTextAssets(string strPath) => LoadTextAssetsAndClose(strPath);

    private static TextAsset[] LoadTextAssetsAndClose(string name)
    {
        AssetBundle? bundle = BundleMgr?.LoadSync(name, false);
        EngineObject[] found = bundle is null
            ? BuiltinResources.LoadAll(name ?? "", typeof(TextAsset))
            : AllAssets(bundle, typeof(TextAsset));
        // Closes at once instead of through the delayed unload; the assets have already been
        // collected in the array.
        bundle?.Unload(false);
        var result = new TextAsset[found.Length];
        // The cast relies on both sources having filtered by TextAsset; any other object would
        // throw here.
        for (int i = 0; i < found.Length; i++)
            result[i] = (TextAsset)found[i];
        return result;
    }

    /// <summary>Loads the scene synchronously and closes its bundle at once.</summary>
    public object? LoadLevel(string kSceneName)
    {
        AssetBundle? bundle = BundleMgr?.LoadSync("Scenes/" + kSceneName, false);
        try
        {
            // Attempted even when no bundle opened. A caught failure shows only in the log, since
            // the method returns null either way.
            SceneManager.LoadScene(kSceneName);
        }
        catch (Exception e) when (e is AssetLoadException or AssetBundleException)
        {
            AppFacade.Instance.LogMgr?.LogError("Load scene " + kSceneName + " failed: " + e.Message);
        }
        finally
        {
            bundle?.Unload(false);
        }
        return null;
    }

    // ---- delayed unload -----------------------------------------------------------------------------

    /// <summary>
    /// Closes the bundle once 3 s of frame time have passed without a use through the bundle cache.
    /// One pending unload per bundle; a bundle without a cache entry is left open.
    /// </summary>
    public void UnLoadAssetBundle(AssetBundle? kAssetBundle)
    {
        // Add comes last in the test, so null or closed bundles are never recorded, and a false
        // result means a closing task is already running.
        if (kAssetBundle is null || !kAssetBundle.IsOpen || !m_pendingUnloads.Add(kAssetBundle))
            return;
        TaskHandle task = StartTask(DelayUnLoadAssetBundle(kAssetBundle));
        // Covers a task that is already stopped when StartTask returns; a leftover entry would
        // block every later unload of this bundle.
        if (task.IsStopped)
            m_pendingUnloads.Remove(kAssetBundle);
    }

    /// <summary>Whether an unload of the bundle is pending.</summary>
    internal bool IsUnloadPending(AssetBundle bundle) => m_pendingUnloads.Contains(bundle);

    private IEnumerator DelayUnLoadAssetBundle(AssetBundle bundle)
    {
        try
        {
            AssetbundleRef? r = BundleMgr?.GetAssetbundleRef(bundle.Name);
            if (r is null)
                yield break;
            // The keep time lives on the shared entry and is read again each frame, so raising it
            // elsewhere postpones the closing. From 3 with frames of 0.5 s, the loop waits six
            // frames.
            while (r.RefKeepTime > 0)
            {
                r.RefKeepTime -= Time.DeltaTime;
                yield return null;
            }
            // Checked again because the bundle may have been closed during the wait, as
            // LoadTextAssetsAndClose and LoadLevel do directly.
            if (bundle.IsOpen)
                bundle.Unload(false);
        }
        finally
        {
            // In a finally so that the early exit for a missing entry also frees the bundle for a
            // later request.
            m_pendingUnloads.Remove(bundle);
        }
        yield return null;
    }

    // ---- versions -----------------------------------------------------------------------------------

    public string GetVersionString()
    {
        // Only the first letter depends on the mode, with "D" for anything but REL and BETA. With
        // the initial field values in REL the label is "P0.0.8 V", the application version, then "
        // R1 E0.9".
        string format = GameMain.GameMode switch
        {
            GameMode.REL => "P{0} V{1} R{2} E{3}",
            GameMode.BETA => "B{0} V{1} R{2} E{3}",
            _ => "D{0} V{1} R{2} E{3}",
        };
        return string.Format(CultureInfo.InvariantCulture, format, ProductVersion, Application.Version, SmallVersion, EngineVersion);
    }

    public string GetLSVersionString() =>
        string.Format(CultureInfo.InvariantCulture, "V{0}R{1}", Application.Version, SmallVersion);

    /// <summary>
    /// GameAssets as the session's setting overrides the argument; otherwise the argument is
    /// returned unchanged, so Streaming stays Streaming even when the session says Persistent.
    /// </summary>
    public static ResourceLoadLocation GetLoadType(ResourceLoadLocation loadType) =>
        m_gameLoadType == ResourceLoadLocation.GameAssets ? ResourceLoadLocation.GameAssets : loadType;
}
