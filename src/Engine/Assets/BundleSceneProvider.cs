using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Finds scenes in the open scene bundles: a scene loads by its file name (any letter case) or its
/// asset path. Register once with <see cref="SceneManager.AddContentProvider"/>.
/// </summary>
public sealed class BundleSceneProvider : ISceneContentProvider
{
    public ISceneSource? FindScene(string sceneName)
    {
        string key = sceneName.Replace('\\', '/').ToLowerInvariant();
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles())
            foreach (string path in b.ScenePaths)
                if (path == key || AssetDecoder.AssetName(path) == key || path[..path.LastIndexOf('.')] == key)
                    return new BundleSceneSource(b, path);
        return null;
    }

    private sealed class BundleSceneSource(AssetBundle bundle, string path) : ISceneSource
    {
        private AssetBundleRequest? _request;

        public AsyncRequest? Prepare(string sceneName) =>
            _request = bundle.LoadAssetAsync(path, typeof(SceneAsset));

        public void Build(Scene scene)
        {
            var asset = _request?.Asset as SceneAsset ?? bundle.LoadAsset<SceneAsset>(path)
                ?? throw new AssetLoadException($"scene '{path}' is not in bundle '{bundle.Name}'");
            asset.Build(scene);
        }
    }
}
