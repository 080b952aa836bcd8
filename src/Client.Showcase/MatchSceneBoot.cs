using Engine;
using Engine.Assets;
using Engine.Scenes;
using Vardek.Display;
using Vardek.Game;

namespace Client.Showcase;

/// <summary>
/// Shows the match scene alone, loaded additively from its bundle in the shipped content, seen
/// through the camera the scripts would choose by name, for looking at the scene and for screenshots.
/// </summary>
public static class MatchSceneBoot
{
    private static readonly BundleSceneProvider s_scenes = new();

    /// <summary>
    /// Loads the scene, selects <paramref name="cameraName"/> and starts the scripted sequence
    /// <paramref name="script"/> when one is named; false (logged) when the scene cannot be loaded.
    /// </summary>
    public static bool Show(string cameraName, string? script = null)
    {
        MatchWiring.Install();
        // The players come out as the sample match dresses them, with their overlays: the looks are
        // read from the shipped bundles before the scene's players first ask for them.
        DressedPlayersScene.UseShippedLooks();
        var bundles = new List<AssetBundle>();
        try
        {
            string scenePath = Path.Combine(Application.StreamingAssetsPath, MatchHub.SceneBundle.ToLowerInvariant() + AppConst.ABPostfix);
            string manifestPath = Path.Combine(Application.StreamingAssetsPath, AssetBundleManifest.BundleFileName);
            foreach (string dependency in Dependencies(manifestPath, MatchHub.SceneBundle.ToLowerInvariant() + AppConst.ABPostfix))
                bundles.Add(AssetBundle.LoadFromFile(Path.Combine(Application.StreamingAssetsPath, dependency)));
            bundles.Add(AssetBundle.LoadFromFile(scenePath));
            SceneManager.RemoveContentProvider(s_scenes);
            SceneManager.AddContentProvider(s_scenes);
            Scene scene = SceneManager.LoadScene(MatchHub.SceneName, LoadSceneMode.Additive);
            if (!scene.IsValid || MatchHub.GetInstance() is null)
            {
                EngineConsole.LogError("The match scene '" + MatchHub.SceneName + "' did not bring up its hub");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The match scene cannot be shown: " + e.Message);
            return false;
        }
        finally
        {
            foreach (AssetBundle bundle in bundles)
                bundle.Unload(false);
        }
        LoadAnimationTables();
        if (MatchHub.GetInstance()?.playerManager is { } players)
            DressedPlayersScene.Dress(players);
        MatchManager.SetCamera(cameraName);
        if (script is not null && !MatchCameraScript.Start(script) && !MatchDressingScript.Start(script))
            EngineConsole.LogError("Unknown match script '" + script + "' (camera, debug-panel, dressing)");
        return true;
    }

    /// <summary>The players' animation tables from the shipped content; without the client's resource manager nothing else finds them.</summary>
    private static void LoadAnimationTables()
    {
        string path = Path.Combine(Application.StreamingAssetsPath, "patch/config" + AppConst.ABPostfix);
        if (!File.Exists(path))
            return;
        AssetBundle tables;
        try
        {
            tables = AssetBundle.LoadFromFile(path);
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The match scene's animation tables cannot be read: " + e.Message);
            return;
        }
        try
        {
            var clips = tables.LoadAsset<AnimationClipConfig>("patch/config/animationclipconfig.json");
            var trees = tables.LoadAsset<BlendTreeConfig>("patch/config/blendtreeconfig.json");
            if (clips is not null && trees is not null)
                AnimationHashMap.SetInstance(new AnimationHashMap(new AnimationClipLoader(clips), new BlendTreeLoader(trees)));
        }
        finally
        {
            tables.Unload(false);
        }
    }

    /// <summary>The bundles the scene's bundle depends on, as the shipped manifest lists them.</summary>
    private static string[] Dependencies(string manifestPath, string bundleName)
    {
        AssetBundle manifestBundle = AssetBundle.LoadFromFile(manifestPath);
        try
        {
            AssetBundleManifest manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)
                ?? throw new AssetLoadException("'" + manifestPath + "' holds no manifest");
            return manifest.GetAllDependencies(bundleName);
        }
        finally
        {
            manifestBundle.Unload(false);
        }
    }
}
