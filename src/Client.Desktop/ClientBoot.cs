using Engine;
using Engine.Assets;
using Engine.Scenes;

namespace Client.Desktop;

/// <summary>Starts the client: the first scene from the shipped content, whose root object runs the start-up.</summary>
public static class ClientBoot
{
    public const string FirstScene = "GameMain";
    public const string FirstSceneBundle = "scenes/gamemain";

    private static readonly BundleSceneProvider s_scenes = new();
    private static Task? s_prepared;

    /// <summary>
    /// Starts the work the first scene needs that does not need the window (the component types of
    /// the client, the readers of bundle indexes and of the client's data assets), so that it
    /// overlaps the window's opening.
    /// </summary>
    public static void Prepare() =>
        s_prepared ??= Task.Run(static () =>
        {
            ComponentTypes.RegisterAssembly(typeof(GameMain).Assembly);
            AssetBundle.PrepareIndexReading();
            AssetDecoder.PrepareDataTypes(typeof(GameMain).Assembly);
        });

    /// <summary>Loads the first scene; false (logged) when its bundle is missing or broken.</summary>
    public static bool LoadFirstScene()
    {
        Prepare();
        s_prepared!.GetAwaiter().GetResult();
        string path = Path.Combine(Application.StreamingAssetsPath, FirstSceneBundle + AppConst.ABPostfix);
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromFile(path);
        }
        catch (Exception e) when (e is AssetBundleException or IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The first scene's bundle '" + path + "' cannot be opened: " + e.Message);
            return false;
        }
        SceneManager.RemoveContentProvider(s_scenes);
        SceneManager.AddContentProvider(s_scenes);
        // Scene and asset reads that run on worker threads complete at the start of each frame.
        if (EngineRuntime.Current is { } runtime)
            LoadRequests.Attach(runtime);
        try
        {
            Scene scene = SceneManager.LoadScene(FirstScene);
            if (!scene.IsValid || GameMain.Instance is null)
            {
                EngineConsole.LogError("The first scene '" + FirstScene + "' did not bring up its root object");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is AssetLoadException or AssetBundleException)
        {
            EngineConsole.LogError("The first scene '" + FirstScene + "' cannot be built: " + e.Message);
            return false;
        }
        finally
        {
            bundle.Unload(false);
        }
    }
}
