using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Crypto;

/// <summary>
/// Cache entry of an opened bundle: a non-owning reference with the time left before a pending
/// unload may close it.
/// </summary>
public sealed class AssetbundleRef
{
    public const float KeepSeconds = 3f;

    private readonly WeakReference<AssetBundle> m_kBundle;

    public AssetbundleRef(AssetBundle kBundle, bool bDep = false)
    {
        m_kBundle = new WeakReference<AssetBundle>(kBundle);
        RefKeepTime = KeepSeconds;
    }

    /// <summary>Seconds left before a pending unload may close the bundle.</summary>
    public float RefKeepTime { get; set; }

    /// <summary>The bundle while it is open (renewing the keep time); null once it was unloaded.</summary>
    public AssetBundle? GetAssetBundle()
    {
        if (!m_kBundle.TryGetTarget(out AssetBundle? b) || !b.IsOpen)
            return null;
        RefKeepTime = KeepSeconds;
        return b;
    }

    /// <summary>The bundle while it is open, without renewing the keep time.</summary>
    internal AssetBundle? Peek() => m_kBundle.TryGetTarget(out AssetBundle? b) && b.IsOpen ? b : null;
}

/// <summary>
/// Turns content names into bundle files and opened bundles: the downloaded copy under the content
/// version in the persistent folder first, then the shipped copy; dependencies before the bundle;
/// ciphered script bundles deciphered; opened bundles cached and shared.
/// </summary>
public class AssetBundleManager : Manager
{
    public delegate void OnAsyncCallback(object?[]? kArgs);

    public delegate void OnAssetBundleFileCheckCallback(bool bRetVal, AssetBundle? kAssetBundle);

    /// <summary>File name of the manifest bundle, looked up as written.</summary>
    public const string ManifestFileName = "StreamingAssets";

    /// <summary>Content always comes from bundles in this client.</summary>
    internal static bool UseAssetsBundle => true;

    private AssetBundleManifest? m_Manifest;
    private readonly Dictionary<string, AssetbundleRef> m_kWeakRefList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_filePathList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_filePathExistsList = new(StringComparer.Ordinal);
    private string m_version = "";

    /// <summary>
    /// The content version folder followed by "/" ("" while none is set). Setting a new value drops
    /// the cached file lookups so that content written under the new version is found. Only digits
    /// separated by single dots are accepted (the text becomes a folder name); anything else is
    /// refused with a logged error and the version stays.
    /// </summary>
    public string Version
    {
        get => m_version.Length == 0 ? "" : m_version + "/";
        set
        {
            string v = value ?? "";
            if (!IsVersionText(v))
            {
                LogError("AssetBundleManager: refused content version \"" + v.Replace("\0", "\\0") + "\": only digits separated by dots");
                return;
            }
            if (v == m_version)
                return;
            m_version = v;
            m_filePathList.Clear();
            m_filePathExistsList.Clear();
        }
    }

    // ---- names and paths ----------------------------------------------------------------------

    private static string Postfix => AppConst.ABPostfix;

    private static string ShippedFolder => PathUtils.ToSlash(AppConst.AssetBundleDir);

    private static string PersistentFolder => PathUtils.ToSlash(AppConst.AssetBundlePatchDir);

    internal static bool IsVersionText(string v)
    {
        if (v.Length == 0)
            return true;
        bool digit = false;
        foreach (char c in v)
        {
            if (c >= '0' && c <= '9')
                digit = true;
            else if (c == '.' && digit)
                digit = false;
            else
                return false;
        }
        return digit;
    }

    /// <summary>
    /// A name that may become part of a file path: not rooted, no ".." segment, no NUL. Any other
    /// name is refused with a logged error.
    /// </summary>
    internal static bool IsSafeName(string? name)
    {
        if (name is null)
            return false;
        bool ok = name.IndexOf('\0') < 0
            && !(name.Length > 0 && (name[0] == '/' || name[0] == '\\'))
            && !(name.Length > 1 && name[1] == ':')
            && !Path.IsPathRooted(name);
        if (ok)
        {
            int start = 0;
            for (int i = 0; i <= name.Length; i++)
            {
                if (i == name.Length || name[i] == '/' || name[i] == '\\')
                {
                    if (i - start == 2 && name[start] == '.' && name[start + 1] == '.')
                    {
                        ok = false;
                        break;
                    }
                    start = i + 1;
                }
            }
        }
        if (!ok)
            LogError("AssetBundleManager: refused content name \"" + (name ?? "").Replace("\0", "\\0") + "\"");
        return ok;
    }

    /// <summary>True when path, once made absolute, lies inside folder.</summary>
    private static bool IsUnder(string path, string folder)
    {
        if (folder.Length == 0)
            return false;
        try
        {
            string full = PathUtils.ToSlash(Path.GetFullPath(path));
            string root = PathUtils.ToSlash(Path.GetFullPath(folder)).TrimEnd('/') + "/";
            return full.StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>The full path of the bundle file of a name (postfix added once); null for a refused name.</summary>
    internal string? GetAssetbundleFullName(string name)
    {
        if (!name.Contains(Postfix, StringComparison.Ordinal))
            name += Postfix;
        return Resolve(name);
    }

    /// <summary>The full path of the bundle of the name's folder; null for a refused name.</summary>
    internal string? GetAssetbundleFullNameDir(string name)
    {
        name = PathUtils.ToSlash(name);
        int slash = name.LastIndexOf('/');
        if (slash >= 0)
            name = name.Substring(0, slash);
        if (!name.Contains(Postfix, StringComparison.Ordinal))
            name += Postfix;
        return Resolve(name);
    }

    private string? Resolve(string nameWithPostfix)
    {
        bool exists = IsFileExists(nameWithPostfix, out string? path, true);
        if (path is null)
            return null;
        if (!exists)
            LogWarning(nameWithPostfix);
        return path;
    }

    /// <summary>
    /// Chooses the file of a bundle name: the persistent copy under the content version, else the
    /// shipped copy. Results are cached, negative ones too. Path is null for a refused name.
    /// </summary>
    internal bool IsFileExists(string name, out string? path, bool lower)
    {
        if (lower)
            name = name.ToLowerInvariant();
        if (m_filePathList.TryGetValue(name, out string? known))
        {
            path = known;
            return m_filePathExistsList.TryGetValue(known, out bool e) && e;
        }
        path = null;
        if (!IsSafeName(name))
            return false;
        string persistent = PersistentFolder + "/" + Version + name;
        if (IsUnder(persistent, PersistentFolder) && PathUtils.IsPersistentFileExists(persistent))
        {
            path = persistent;
            m_filePathList[name] = persistent;
            m_filePathExistsList[persistent] = true;
            return true;
        }
        string shipped = ShippedFolder + "/" + name;
        if (!IsUnder(shipped, ShippedFolder))
        {
            LogError("AssetBundleManager: refused content name \"" + name + "\"");
            return false;
        }
        bool exists = PathUtils.IsStreamingFileExists(shipped);
        path = shipped;
        m_filePathList[name] = shipped;
        m_filePathExistsList[shipped] = exists;
        return exists;
    }

    internal bool IsFullPathFileExists(string path)
    {
        if (m_filePathExistsList.TryGetValue(path, out bool e))
            return e;
        if (PathUtils.IsPersistentFileExists(path) || PathUtils.IsStreamingFileExists(path))
        {
            m_filePathExistsList[path] = true;
            return true;
        }
        return false;
    }

    /// <summary>The bundle's file name relative to the shipped or the persistent (version) folder.</summary>
    internal string GetAssetBundleName(string path)
    {
        path = path.Replace(ShippedFolder + "/", "", StringComparison.Ordinal);
        return path.Replace(PersistentFolder + "/" + Version, "", StringComparison.Ordinal);
    }

    /// <summary>The name under which the manifest knows a bundle.</summary>
    internal static string GetAssetBundleRelativeName(string name)
    {
        string data = PathUtils.ToSlash(AppConst.DataPath);
        if (data.Length > 0)
            name = name.Replace(data + "/", "", StringComparison.Ordinal);
        name = name.ToLowerInvariant();
        if (!name.Contains(Postfix, StringComparison.Ordinal))
            name += Postfix;
        return name;
    }

    // ---- opening files --------------------------------------------------------------------------

    /// <summary>
    /// Whether the bundle at path is stored ciphered: in REL and BETA, when its name relative to the
    /// bundle folder contains one of the cipher marks (the install folder's own name does not count).
    /// </summary>
    internal bool IsCiphered(string path)
    {
        GameMode mode = GameMain.GameMode;
        if (mode != GameMode.REL && mode != GameMode.BETA)
            return false;
        string relative = GetAssetBundleName(path);
        foreach (string mark in AppConst.EncryptList)
            if (!string.IsNullOrEmpty(mark) && relative.Contains(mark, StringComparison.Ordinal))
                return true;
        return false;
    }

    private readonly record struct Deciphered(byte[]? Bytes, string? Info, string? Error);

    /// <summary>Reads and deciphers a bundle file; touches no shared state (runs on worker threads too).</summary>
    private static Deciphered DecryptionCore(string path, string shipped, string persistent, string key)
    {
        byte[]? bytes;
        string? info = null;
        if (!path.Contains(persistent, StringComparison.Ordinal))
        {
            int at = path.IndexOf(shipped, StringComparison.Ordinal);
            string relative = (at >= 0 ? path.Substring(at) : path).Replace(shipped + "/", "", StringComparison.Ordinal);
            info = relative;
            bytes = AndroidUtil.Instance.LoadByteArray(relative);
        }
        else
        {
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return new Deciphered(null, null, e.Message);
            }
        }
        if (bytes is null || bytes.Length == 0)
            return new Deciphered(null, info, null);
        return new Deciphered(Xxtea.Decrypt(bytes, key), info, null);
    }

    /// <summary>The plain bytes of a ciphered bundle file, or null.</summary>
    internal byte[]? Decryption(string path)
    {
        Deciphered d = DecryptionCore(path, ShippedFolder, PersistentFolder, AppConst.EncryptKey);
        Report(d);
        return d.Bytes;
    }

    private static void Report(Deciphered d)
    {
        if (d.Info is not null)
            Log(d.Info);
        if (d.Error is not null)
            LogError(d.Error);
    }

    private AssetBundle? OpenSync(string path)
    {
        try
        {
            if (!IsCiphered(path))
                return AssetBundle.LoadFromFile(path);
            byte[]? bytes = Decryption(path);
            return bytes is null || bytes.Length == 0 ? null : AssetBundle.LoadFromMemory(bytes, path);
        }
        catch (AssetBundleException e)
        {
            LogError(e.Message);
            return null;
        }
    }

    /// <summary>Opens the manifest once; false when it cannot be opened.</summary>
    internal bool HasManifest()
    {
        if (m_Manifest is not null)
            return true;
        if (!IsFileExists(ManifestFileName, out string? path, false) || path is null)
            return false;
        AssetBundle? bundle = OpenSync(path);
        if (bundle is null)
            return false;
        try
        {
            m_Manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        }
        catch (Exception e) when (e is AssetLoadException or AssetBundleException)
        {
            LogError(e.Message);
        }
        if (m_Manifest is null)
            bundle.Unload(true);
        return m_Manifest is not null;
    }

    internal bool IsAssetBundleFileExistsSync(string path, bool bDepLoad, out AssetBundle? bundle)
    {
        if (!bDepLoad)
            LoadDependenciesSync(GetAssetBundleName(path));
        bundle = null;
        if (!IsFullPathFileExists(path))
            return false;
        EngineConsole.LogError("GameMode：" + AppConst.GetModeName(GameMain.GameMode));
        bundle = OpenSync(path);
        return true;
    }

    internal IEnumerator IsAssetBundleFileExistsASync(string path, bool bDepLoad, OnAssetBundleFileCheckCallback? kCallback)
    {
        if (!bDepLoad)
            yield return LoadDependenciesASync(GetAssetBundleName(path));
        AssetBundle? bundle = null;
        if (IsFullPathFileExists(path))
        {
            AssetBundleCreateRequest? request = null;
            if (IsCiphered(path))
            {
                string shipped = ShippedFolder, persistent = PersistentFolder, key = AppConst.EncryptKey;
                Task<Deciphered> read = Task.Run(() => DecryptionCore(path, shipped, persistent, key));
                while (!read.IsCompleted)
                    yield return null;
                Deciphered d = read.IsCompletedSuccessfully ? read.Result : new Deciphered(null, null, read.Exception?.InnerException?.Message);
                Report(d);
                if (d.Bytes is { Length: > 0 })
                    request = AssetBundle.LoadFromMemoryAsync(d.Bytes, path);
            }
            else
            {
                request = AssetBundle.LoadFromFileAsync(path);
            }
            if (request is not null)
            {
                while (!request.Step())
                    yield return null;
                bundle = request.AssetBundle;
                if (request.Error is not null)
                    LogError(request.Error);
            }
        }
        kCallback?.Invoke(bundle is not null, bundle);
        yield return null;
    }

    // ---- dependencies -----------------------------------------------------------------------------

    private string[] DependenciesOf(string name) =>
        m_Manifest!.GetAllDependencies(GetAssetBundleRelativeName(name));

    internal void LoadDependenciesSync(string name)
    {
        if (!HasManifest())
            return;
        foreach (string dep in DependenciesOf(name))
            if (!string.IsNullOrEmpty(dep))
                LoadSync(dep, true);
    }

    internal IEnumerator LoadDependenciesASync(string name)
    {
        if (!HasManifest())
            yield break;
        foreach (string dep in DependenciesOf(name))
            if (!string.IsNullOrEmpty(dep))
                yield return LoadAsync(dep, null, true);
        yield return null;
    }

    // ---- loads ------------------------------------------------------------------------------------

    private AssetBundle? CachedOpen(string path) =>
        m_kWeakRefList.TryGetValue(path, out AssetbundleRef? r) ? r.GetAssetBundle() : null;

    /// <summary>Opens a bundle and, unless it is a dependency load, its dependencies first.</summary>
    public AssetBundle? LoadSync(string strResName, bool bDepLoad)
    {
        if (!UseAssetsBundle || !HasManifest() || strResName is null)
            return null;
        string? path = GetAssetbundleFullName(strResName);
        if (path is null)
            return null;
        AssetBundle? bundle = CachedOpen(path);
        if (bundle is not null)
        {
            if (!bDepLoad)
                LoadDependenciesSync(GetAssetBundleName(path));
            return bundle;
        }
        bool ok = IsAssetBundleFileExistsSync(path, bDepLoad, out bundle);
        if (!ok && !bDepLoad)
        {
            path = GetAssetbundleFullNameDir(strResName);
            if (path is null)
                return null;
            AssetBundle? folder = CachedOpen(path);
            if (folder is not null)
                return folder;
            IsAssetBundleFileExistsSync(path, false, out bundle);
        }
        if (bundle is not null)
            m_kWeakRefList[path] = new AssetbundleRef(bundle, bDepLoad);
        return bundle;
    }

    /// <summary>Asynchronous bundle load; reports [bundle or null], or null when there is no manifest.</summary>
    public IEnumerator LoadAsync(string strResName, OnAsyncCallback? kCallback, bool bDepLoad)
    {
        if (!UseAssetsBundle)
        {
            kCallback?.Invoke(null);
            yield return null;
            yield break;
        }
        if (!HasManifest())
        {
            kCallback?.Invoke(null);
            yield break;
        }
        string? path = strResName is null ? null : GetAssetbundleFullName(strResName);
        yield return null;
        AssetBundle? bundle = path is null ? null : CachedOpen(path);
        if (bundle is null && path is not null)
        {
            AssetBundle? opened = null;
            yield return IsAssetBundleFileExistsASync(path, bDepLoad, (_, b) => opened = b);
            if (opened is null && !bDepLoad)
            {
                path = GetAssetbundleFullNameDir(strResName!);
                AssetBundle? folder = path is null ? null : CachedOpen(path);
                if (folder is not null)
                {
                    kCallback?.Invoke([folder]);
                    yield break;
                }
                if (path is not null)
                    yield return IsAssetBundleFileExistsASync(path, bDepLoad, (_, b) => opened = b);
            }
            if (opened is not null && path is not null)
                m_kWeakRefList[path] = new AssetbundleRef(opened, bDepLoad);
            bundle = opened;
        }
        kCallback?.Invoke([bundle]);
        yield return null;
    }

    /// <summary>Asynchronous load of a bundle and all its assets; reports [the load-all request or null].</summary>
    public IEnumerator LoadAllAsync(string strResName, OnAsyncCallback? kCallback)
    {
        if (!UseAssetsBundle)
        {
            kCallback?.Invoke(null);
            yield return null;
            yield break;
        }
        if (!HasManifest())
        {
            kCallback?.Invoke(null);
            yield break;
        }
        string? path = strResName is null ? null : GetAssetbundleFullName(strResName);
        yield return null;
        AssetBundle? bundle = path is null ? null : CachedOpen(path);
        if (bundle is null && path is not null)
        {
            AssetBundle? opened = null;
            yield return IsAssetBundleFileExistsASync(path, false, (ok, b) => opened = ok ? b : null);
            if (opened is not null)
                m_kWeakRefList[path] = new AssetbundleRef(opened);
            bundle = opened;
        }
        AssetBundleRequest? request = null;
        if (bundle is not null && bundle.IsOpen)
        {
            request = bundle.LoadAllAssetsAsync();
            while (!request.Step())
                yield return null;
            if (request.Error is not null)
                LogError(request.Error);
        }
        kCallback?.Invoke([request]);
        yield return null;
    }

    /// <summary>The cache entry of a bundle name (postfix added when missing), or null.</summary>
    public AssetbundleRef? GetAssetbundleRef(string assetBundleName)
    {
        if (assetBundleName is null)
            return null;
        string? path = GetAssetbundleFullName(assetBundleName);
        return path is not null && m_kWeakRefList.TryGetValue(path, out AssetbundleRef? r) ? r : null;
    }

    // ---- logging -------------------------------------------------------------------------------------

    private static void Log(string text) => AppFacade.Instance.LogMgr?.Log(text);

    private static void LogWarning(string text) => AppFacade.Instance.LogMgr?.LogWarning(text);

    private static void LogError(string text) => AppFacade.Instance.LogMgr?.LogError(text);
}
