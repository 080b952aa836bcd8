/*
 * Loads assets, asset folders and scenes over several frames, trying asset bundles before built-in
 * resources. The public methods turn a null name into an empty one and start a Do... task, which
 * hands its result to the callback in a one-element array. A single asset is looked up in the
 * cache first, and is remembered and optionally cloned at the end. A scene has its bundle loaded
 * before the scene manager is asked for it.
 */
using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;

/// <summary>Asynchronous loads: each runs as a task of the resource manager and reports once through its callback.</summary>
public partial class ResourceManager
{
    /// <summary>Completion of an asynchronous load: always an array of one element.</summary>
    public delegate void OnLoadFinishedCb(object?[] kArgs);

    public void LoadAsync(string strResName, Type kType, OnLoadFinishedCb? kCallback, bool bInstantiate = false) =>
        StartTask(DoLoadAsync(PathUtils.ToSlash(strResName ?? ""), kType, kCallback, bInstantiate));

    /// <summary>
    /// Without a type the name is loaded as an ObjectTemplate.
    /// </summary>
    public void LoadAsync(string strResName, OnLoadFinishedCb? kCallback, bool bInstantiate = false) =>
        LoadAsync(strResName, typeof(ObjectTemplate), kCallback, bInstantiate);

    public void LoadAllAsync(string strPath, OnLoadFinishedCb? kCallback) =>
        StartTask(DoLoadAllAsync(PathUtils.ToSlash(strPath ?? ""), kCallback));

    /// <summary>
    /// Loads the sprite and puts it into the image; a failed load clears the image. The name is used
    /// as given. An image destroyed before the load ends is left alone.
    /// </summary>
    public void LoadSpriteAsnc(string strResName, Image image) =>
        StartTask(DoLoadAsync(strResName ?? "", typeof(Sprite), kArgs =>
        {
            if (EngineObject.IsAlive(image))
                image.Sprite = kArgs[0] as Sprite;
        }, true));

    public void LoadLevelAsync(string kSceneName, OnLoadFinishedCb? kCallback) =>
        StartTask(DoLoadSceneAsync(kSceneName ?? "", kCallback));

    /// <summary>
    /// Tries the cache, then the bundle, then the built-in resources, and stops at the first that
    /// yields an asset. If none does, the later steps still run with a null asset.
    /// </summary>
    internal IEnumerator DoLoadAsync(string name, Type kType, OnLoadFinishedCb? kCallback, bool bInstantiate)
    {
        EngineObject? cached = Cached(name, kType);
        if (cached is not null)
        {
            // A cache hit ends without a single yield, and passes a null bundle because none was
            // opened for it.
            EngineObject? hit = DoInstantiate(kType, cached, bInstantiate, null);
            kCallback?.Invoke([hit]);
            yield break;
        }
        AssetBundle? bundle = null;
        EngineObject? asset = null;
        AssetBundleManager? ab = BundleMgr;
        if (ab is not null)
        {
            yield return ab.LoadAsync(name, args =>
            {
                if (args is { Length: > 0 } && args[0] is AssetBundle b)
                {
                    // The bundle is kept even when the asset is not found in it, because
                    // DoInstantiate needs it for the unload at the end.
                    bundle = b;
                    asset = GetAssetBundleAsset(b, name, kType);
                }
            }, false);
        }
        // Reached with null when there is no bundle manager, no bundle came back, or the bundle
        // lacks the asset.
        if (asset is null)
        {
            if (kType == typeof(Sprite))
            {
                // A built-in sprite is requested as a template, and the sprite is then taken from
                // that template's SpriteRenderer.
                BuiltinResourceRequest request = BuiltinResources.LoadAsync(name, typeof(ObjectTemplate));
                while (!request.Step())
                    yield return null;
                if (request.Asset is ObjectTemplate template)
                    asset = RendererSprite(template);
            }
            else
            {
                AppFacade.Instance.LogMgr?.Log("Load Async " + name);
                BuiltinResourceRequest request = BuiltinResources.LoadAsync(name, kType);
                while (!request.Step())
                    yield return null;
                asset = request.Asset;
            }
        }
        // Must come before DoInstantiate, so that the loaded asset is remembered and not a clone
        // of it.
        Remember(name, asset);
        // Cloning and the unload happen with or without a callback.
        EngineObject? result = DoInstantiate(kType, asset, bInstantiate, bundle);
        kCallback?.Invoke([result]);
    }

    /// <summary>The sprite that the sprite renderer of a built-in template's root shows, or null.</summary>
    private static Sprite? RendererSprite(ObjectTemplate template)
    {
        foreach (TemplateComponent c in template.Root.Components)
        {
            // The kind is checked first because TryGetProperty throws on a JsonElement that is not
            // an object.
            if (c.TypeName != "SpriteRenderer" || c.Fields.ValueKind != JsonValueKind.Object)
                continue;
            // Fields of the form {"sprite": {"asset": "a/b"}} load the path a/b. The first
            // component of that form decides, even if its path gives no sprite; one without it is
            // passed over.
            if (c.Fields.TryGetProperty("sprite", out JsonElement s) && s.ValueKind == JsonValueKind.Object
                && s.TryGetProperty("asset", out JsonElement a) && a.ValueKind == JsonValueKind.String)
                return BuiltinResources.LoadPath(a.GetString()!, typeof(Sprite)) as Sprite;
        }
        return null;
    }

    internal IEnumerator DoLoadAllAsync(string path, OnLoadFinishedCb? kCallback)
    {
        var list = new List<EngineObject>();
        AssetBundleManager? ab = BundleMgr;
        if (ab is not null)
        {
            yield return ab.LoadAllAsync(path, args =>
            {
                if (args is { Length: > 0 } && args[0] is AssetBundleRequest request)
                    list.AddRange(request.AllAssets);
            });
        }
        // Built-in assets are used only when the bundles gave nothing; the two sources are never
        // merged.
        if (list.Count == 0)
            list.AddRange(BuiltinResources.LoadAll(path, typeof(EngineObject)));
        // The list is the single element of the array, and is empty rather than null when nothing
        // was found.
        kCallback?.Invoke([list]);
    }

    internal IEnumerator DoLoadSceneAsync(string kSceneName, OnLoadFinishedCb? kCallback)
    {
        AssetBundleManager? ab = BundleMgr;
        // For a scene named Main this loads Scenes/Main. No callback is passed, so the scene is
        // requested whatever the outcome.
        if (ab is not null)
            yield return ab.LoadAsync("Scenes/" + kSceneName, null, false);
        SceneLoadRequest? operation = SceneManager.LoadSceneAsync(kSceneName);
        // The callback receives the request as soon as it is made, not when the scene has finished
        // loading, and must accept null.
        kCallback?.Invoke([operation]);
        yield return null;
    }
}
