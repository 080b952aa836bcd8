using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Scenes;

namespace FrameworkMk2;

/// <summary>
/// Changes scenes: loads one main scene from its bundle, then the additive scenes, each held back
/// from activation until the smoothed <see cref="Progress"/> says the loading screen has shown
/// enough, and runs <see cref="onFinished"/> once when the whole sequence is over. A scene the engine
/// cannot load ends the sequence with an error line and <see cref="onFailed"/> instead.
/// </summary>
public class SceneLoader : Manager
{
    private readonly List<string> sceneNameList = new();
    private readonly List<SceneLoadRequest?> asyncOperationList = new();
    private readonly List<AssetBundle?> assetBundleList = new();
    private SceneLoadRequest? mainAsyncOperation;
    private AssetBundle? mainAssetBundle;
    private bool isLoading;
    private readonly Wait delayReleaseWait = Wait.Seconds(0.1f);
    private float progress;
    private bool isAllAdditveDone;
    private string mainSceneName = "";

    /// <summary>Run once when the sequence ends; set before <see cref="LoadAsync"/>.</summary>
    public Action? onFinished;

    /// <summary>Run in place of <see cref="onFinished"/> when the main scene cannot be loaded.</summary>
    public Action? onFailed;

    public static SceneLoader? Instance => ClientSession.Current.SceneLoader;

    public float Progress => progress;

    public bool IsLoading => isLoading;

    protected override void Awake() => ClientSession.Current.SceneLoader = this;

    protected override void OnDestroy()
    {
        ClientSession session = ClientSession.Current;
        if (session.SceneLoader == this)
            session.SceneLoader = null;
    }

    /// <summary>Adds an additive scene; ignored while loading and for a name already listed.</summary>
    public void AddSceneName(string name)
    {
        if (isLoading || name is null || sceneNameList.Contains(name))
            return;
        sceneNameList.Add(name);
    }

    /// <summary>Starts the sequence with the main scene; ignored while loading.</summary>
    public void LoadAsync(string name, LoadSceneMode loadMode)
    {
        if (isLoading)
            return;
        isLoading = true;
        progress = 0f;
        mainSceneName = name ?? "";
        StartTask(LoadSingleAsync(mainSceneName, loadMode));
    }

    private static AssetBundleManager? BundleMgr => AppFacade.Instance.ABMgr;

    private IEnumerator LoadSingleAsync(string name, LoadSceneMode loadMode)
    {
        if (BundleMgr is { } ab)
        {
            yield return ab.LoadAsync("Scenes/" + name, args =>
            {
                if (args is { Length: > 0 })
                    mainAssetBundle = args[0] as AssetBundle;
            }, false);
        }
        SceneLoadRequest operation = SceneManager.LoadSceneAsync(name, loadMode);
        if (operation.Error is not null)
        {
            Fail("The scene " + name + " could not be loaded: " + operation.Error);
            yield break;
        }
        operation.AllowSceneActivation = false;
        mainAsyncOperation = operation;
    }

    private IEnumerator LoadAdditiveAsync(string name)
    {
        AssetBundle? bundle = null;
        if (BundleMgr is { } ab)
        {
            yield return ab.LoadAsync("Scenes/" + name, args =>
            {
                if (args is { Length: > 0 })
                    bundle = args[0] as AssetBundle;
            }, false);
        }
        assetBundleList.Add(bundle);
        SceneLoadRequest operation = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        if (operation.Error is not null)
            AppFacade.Instance.LogMgr?.LogError("The scene " + name + " could not be loaded: " + operation.Error);
        else
            operation.AllowSceneActivation = false;
        asyncOperationList.Add(operation);
    }

    protected override void Update()
    {
        if (!isLoading || mainAsyncOperation is null)
            return;
        bool additive = sceneNameList.Count > 0;
        float t = Math.Clamp(Time.DeltaTime + 0.1f, 0f, 1f);
        if (!mainAsyncOperation.IsDone)
        {
            float p = mainAsyncOperation.Progress;
            float target = additive ? 0.25f + 0.5555556f * (p - 0.45f) : 0.5f + 1.1111112f * (p - 0.45f);
            Smooth(target, t);
            float limit = additive ? 0.5f : 1.0f;
            if (Reaches(progress, limit))
            {
                progress = limit;
                mainAsyncOperation.AllowSceneActivation = true;
                if (mainAssetBundle is { IsOpen: true })
                    mainAssetBundle.Unload(false);
                if (additive && asyncOperationList.Count == 0 && !additivesStarted)
                {
                    additivesStarted = true;
                    for (int i = sceneNameList.Count - 1; i >= 0; i--)
                        StartTask(LoadAdditiveAsync(sceneNameList[i]));
                }
            }
            return;
        }
        if (!additive)
        {
            Release();
            return;
        }
        if (!isAllAdditveDone)
        {
            float m = 0f;
            int d = 0;
            if (asyncOperationList.Count >= sceneNameList.Count)
            {
                m = float.MaxValue;
                for (int i = 0; i < sceneNameList.Count; i++)
                {
                    SceneLoadRequest? op = asyncOperationList[i];
                    float p = op?.Progress ?? 0f;
                    if (p < m)
                        m = p;
                    if (op is { IsDone: true })
                        d++;
                }
            }
            Smooth(Math.Clamp((m - 0.45f) * 0.5555556f + 0.75f, 0f, 1f), t);
            isAllAdditveDone = d == sceneNameList.Count;
            if (Mathf.Approximately(progress, 1f))
            {
                foreach (SceneLoadRequest? op in asyncOperationList)
                    if (op is not null)
                        op.AllowSceneActivation = true;
            }
            return;
        }
        foreach (AssetBundle? bundle in assetBundleList)
            if (bundle is { IsOpen: true })
                bundle.Unload(false);
        Release();
    }

    // The additive loads start once per sequence, even if a frame passes before their bundles report.
    private bool additivesStarted;

    private void Smooth(float target, float t) => progress += (target - progress) * t;

    private static bool Reaches(float value, float limit) => Mathf.Approximately(value, limit) || value > limit;

    /// <summary>Ends the sequence: the finish action, then every list and flag cleared; the progress keeps its last value.</summary>
    public void Release()
    {
        try
        {
            onFinished?.Invoke();
        }
        finally
        {
            Clear();
        }
    }

    private void Clear()
    {
        sceneNameList.Clear();
        asyncOperationList.Clear();
        assetBundleList.Clear();
        onFinished = null;
        onFailed = null;
        isAllAdditveDone = false;
        additivesStarted = false;
        isLoading = false;
        mainAsyncOperation = null;
        mainAssetBundle = null;
    }

    private void Fail(string line)
    {
        AppFacade.Instance.LogMgr?.LogError(line);
        if (mainAssetBundle is { IsOpen: true })
            mainAssetBundle.Unload(false);
        Action? failed = onFailed;
        Clear();
        failed?.Invoke();
    }

    /// <summary>Waits 0.1 s, then ends the sequence.</summary>
    public IEnumerator DelayRelease()
    {
        yield return delayReleaseWait;
        Release();
    }
}
