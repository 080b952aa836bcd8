using System.Collections;
using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>
/// Shows a sprite named by an asset name in the UI image of its object: the image is hidden while the
/// sprite loads, loaded sprites are shared through the sprite cache, small images load at once and
/// large ones over later frames, a missing sprite falls back once to a second name, and the image is
/// sized by the native-ratio rule once its sprite is shown. Loads run on the resource manager, so they
/// finish even when the image's object is disabled meanwhile.
/// </summary>
public class ImageLoader : Behaviour
{
    private const float SyncArea = 16384f; // 128 × 128
    private const int BurstLimit = 10;

    private string sTargetUrl = "";
    private string sDefaultUrl = "";
    private string sLoadingUrl = "";
    private string sDoneUrl = "";
    private int nSetNativeRatio;
    private Image? imgSelf;

    /// <summary>When set, the next display of a sprite leaves the image disabled and clears the flag.</summary>
    public bool IgnoreImgEnabled { get; set; }

    /// <summary>This loader is loading a name.</summary>
    internal bool IsLoading => sLoadingUrl.Length > 0;

    /// <summary>Loads in progress over every image loader.</summary>
    public static int CurrentLoads => ClientSession.Current.ImageLoads;

    protected override void Awake() => imgSelf = GetComponent<Image>();

    protected override void OnEnable() => CheckToLoad();

    /// <summary>Shows the sprite <paramref name="url"/> in the image, with <paramref name="fbUrl"/> as the fallback name.</summary>
    public static void LoadImage(Image? img, string url, int bNR, string? fbUrl)
    {
        if (img is null || !EngineObject.IsAlive(img))
            return;
        ImageLoader loader = img.GameObject.GetComponent<ImageLoader>() ?? img.GameObject.AddComponent<ImageLoader>();
        loader.imgSelf ??= img;
        loader.sTargetUrl = url ?? "";
        loader.sDefaultUrl = fbUrl ?? "";
        loader.nSetNativeRatio = bNR;
        loader.IgnoreImgEnabled = false;
        loader.CheckToLoad();
    }

    /// <summary>Starts a load when the wanted sprite is not the one shown.</summary>
    public void CheckToLoad()
    {
        if (sTargetUrl == sLoadingUrl)
            return;
        if (sTargetUrl != sDoneUrl || imgSelf is null || imgSelf.Sprite is null)
        {
            if (AppFacade.Instance.ResMgr is { } res)
                res.StartTask(LoadSprite(sTargetUrl));
            return;
        }
        if (sLoadingUrl.Length == 0)
            return;
        // Another load of this loader hid the image; the wanted sprite is already there.
        ShowEnabled();
    }

    private bool ImageAlive => imgSelf is not null && EngineObject.IsAlive(imgSelf);

    private void ShowEnabled()
    {
        if (IgnoreImgEnabled)
            IgnoreImgEnabled = false;
        else if (ImageAlive)
            imgSelf!.Enabled = true;
    }

    private void Show(Sprite sprite)
    {
        imgSelf!.Sprite = sprite;
        UIHelper.SetImageNativeRatio(imgSelf, nSetNativeRatio);
        ShowEnabled();
    }

    public IEnumerator LoadSprite(string tarUrl)
    {
        if (!ImageAlive)
            yield break;
        imgSelf!.Enabled = false;
        sLoadingUrl = tarUrl;
        CacheMgr<Sprite> cache = CacheMgr<Sprite>.Instance;
        while (cache.TryGetCache(tarUrl, out Sprite? cached))
        {
            if (cached is null)
            {
                yield return null; // another loader is loading it
                continue;
            }
            sLoadingUrl = "";
            if (ImageAlive && tarUrl == sTargetUrl)
            {
                Show(cached);
                sDoneUrl = tarUrl;
            }
            yield break;
        }
        cache.AddCache(tarUrl, null);
        int slash = tarUrl.LastIndexOf('/');
        string folder = slash < 0 ? "" : tarUrl[..slash];
        if (ClientSession.Current.ImageLoads >= BurstLimit)
            yield return null;
        if (!ImageAlive)
        {
            cache.RemoveCache(tarUrl);
            sLoadingUrl = "";
            yield break;
        }
        ClientSession.Current.ImageLoads++;
        AssetBundle? bundle = null;
        Sprite? sprite = null;
        try
        {
            AssetBundleManager? ab = AppFacade.Instance.ABMgr;
            string? atlas = AtlasConfig.GetAtlasABName(tarUrl);
            RectTransform? rect = imgSelf!.Transform as RectTransform;
            if (ab is not null && rect is not null && rect.Rect.width * rect.Rect.height < SyncArea)
            {
                bundle = atlas is not null ? ReadSync(ab, atlas) : ReadSync(ab, tarUrl) ?? ReadSync(ab, folder);
            }
            else if (ab is not null)
            {
                AssetBundleManager.OnAsyncCallback cb = args =>
                {
                    if (args is { Length: > 0 } && args[0] is AssetBundle b)
                        bundle = b;
                };
                if (atlas is not null)
                {
                    yield return ab.LoadAsync(atlas, cb, false);
                }
                else
                {
                    yield return ab.LoadAsync(tarUrl, cb, false);
                    if (bundle is null && folder.Length > 0)
                        yield return ab.LoadAsync(folder, cb, false);
                }
            }
            if (bundle is { IsOpen: true })
                sprite = FirstSprite(bundle, tarUrl.ToLowerInvariant());
        }
        finally
        {
            // Every end of a load takes the mark away, so no other loader of the name waits for ever.
            if (sprite is null)
                cache.RemoveCache(tarUrl);
            ClientSession.Current.ImageLoads--;
        }
        if (sprite is not null)
        {
            cache.AddCache(tarUrl, sprite);
            if (ImageAlive && tarUrl == sTargetUrl)
                Show(sprite);
        }
        sDoneUrl = sTargetUrl;
        sLoadingUrl = "";
        if (bundle is not null)
            AppFacade.Instance.ResMgr?.UnLoadAssetBundle(bundle);
        if (sprite is null)
        {
            if (sDefaultUrl.Length > 0)
            {
                sTargetUrl = sDefaultUrl;
                sDefaultUrl = "";
                CheckToLoad();
            }
        }
        else
        {
            sDefaultUrl = "";
        }
    }

    private static AssetBundle? ReadSync(AssetBundleManager ab, string name)
    {
        try
        {
            return ab.LoadSync(name, false);
        }
        catch (Exception e) when (e is IOException or AssetLoadException or AssetBundleException or InvalidDataException or UnauthorizedAccessException)
        {
            AppFacade.Instance.LogMgr?.LogError("ImageLoader: the bundle " + name + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The first asset of the bundle whose name contains the key and that loads as a sprite.</summary>
    private static Sprite? FirstSprite(AssetBundle bundle, string key)
    {
        foreach (string asset in bundle.GetAllAssetNames())
        {
            if (!asset.Contains(key, StringComparison.Ordinal) || AssetDecoder.TypeFor(asset, typeof(Sprite)) is null)
                continue;
            try
            {
                return bundle.LoadAsset(asset, typeof(Sprite)) as Sprite;
            }
            catch (Exception e) when (e is AssetLoadException or AssetBundleException or InvalidOperationException)
            {
                AppFacade.Instance.LogMgr?.LogError("ImageLoader: " + asset + " cannot be read: " + e.Message);
                return null;
            }
        }
        return null;
    }
}
