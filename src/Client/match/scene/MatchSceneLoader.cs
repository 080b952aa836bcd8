using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Scenes;

/// <summary>
/// Brings the 3D match scene "Match" in from its bundle "Scenes/Match", added to the scenes already
/// loaded so that the screens stay where they are; and takes it away again.
/// </summary>
public class MatchSceneLoader : Behaviour
{
    public const string SceneName = "Match";
    public const string BundleName = "Scenes/Match";
    public const string LoadTaskName = "Load3DMatch";

    public static MatchSceneLoader? Instance { get; private set; }

    private AssetBundle? m_bundle;
    private SceneLoadRequest? m_load;

    protected override void Awake() => Instance = this;

    protected override void Start() => StartTask(LoadTaskName, Load3DMatch());

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// Unloads the scene when it is there. A load still under way is cancelled, so the scene never
    /// arrives; its bundle closes once the load has let go of it.
    /// </summary>
    public void UnLoad3DMatchScene()
    {
        StopTask(LoadTaskName);
        if (m_load is { IsDone: false } load)
        {
            SceneManager.UnloadScene(load.Scene);
            if (m_bundle is not null)
                StartTask(SceneLoadManager.CloseWhenDone(load, m_bundle));
            m_bundle = null;
        }
        m_load = null;
        CloseBundle();
        Scene scene = SceneManager.GetSceneByName(SceneName);
        if (scene.IsValid && scene.IsLoaded)
            SceneManager.UnloadSceneAsync(scene);
    }

    private IEnumerator Load3DMatch()
    {
        m_bundle = AppFacade.Instance.ABMgr?.LoadSync(BundleName, false);
        if (m_bundle is null)
            AppFacade.Instance.LogMgr?.LogError("The match scene bundle " + BundleName + " could not be loaded");
        SceneLoadRequest load = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
        m_load = load;
        // The scene is read from the bundle off the main thread: the bundle stays open until it is in.
        do
            yield return null;
        while (!load.IsDone);
        m_load = null;
        CloseBundle();
        yield return null;
    }

    private void CloseBundle()
    {
        if (m_bundle is { IsOpen: true })
            m_bundle.Unload(false);
        m_bundle = null;
    }
}
