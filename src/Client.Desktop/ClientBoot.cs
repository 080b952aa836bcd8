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

    /// <summary>Loads the first scene; false (logged) when its bundle is missing or broken.</summary>
    public static bool LoadFirstScene()
    {
        ComponentTypes.RegisterAssembly(typeof(GameMain).Assembly);
        string path = Path.Combine(Application.StreamingAssetsPath, FirstSceneBundle + AppConst.ABPostfix);
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromFile(path);
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The first scene's bundle '" + path + "' cannot be opened: " + e.Message);
            return false;
        }
        SceneManager.RemoveContentProvider(s_scenes);
        SceneManager.AddContentProvider(s_scenes);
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
        catch (AssetLoadException e)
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
