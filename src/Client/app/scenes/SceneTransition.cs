using System.Collections;
using Engine;
using Engine.Scenes;
using LuaBridge;

/// <summary>
/// Covers one scene change: an Out phase, a Hold phase in which the attached UI is cleared and the
/// new scene loads, and an In phase that ends when the kind signals it is done; then the transition
/// object goes, assets nothing uses are unloaded and the scripts' finish function runs. The kinds
/// decide how long the Out phase lasts and how the end is signalled. The object is kept across the
/// load of the new scene, so a single-mode load does not take it away half way.
/// </summary>
public abstract class SceneTransition : Behaviour
{
    public enum TransitionState
    {
        In = 0,
        Out = 1,
        Hold = 2,
    }

    public bool LoadAsync = true;
    protected string? m_strSceneName;
    protected object? m_onInPrepare;
    protected object? m_onFinish;
    protected object? m_onLoadRes;
    protected bool m_DontRemoveUIAttach;
    protected LuaTable? m_ResTbl;
    protected TransitionState m_kState = TransitionState.Out;
    protected SceneLoadRequest? m_kAsync;

    public string? SceneName { get => m_strSceneName; set => m_strSceneName = value; }
    public object? PrepareFunc { get => m_onInPrepare; set => m_onInPrepare = value; }
    public object? FinishFunc { get => m_onFinish; set => m_onFinish = value; }
    public object? ResLoadFunc { get => m_onLoadRes; set => m_onLoadRes = value; }
    public bool DontRemoveUIAttach { get => m_DontRemoveUIAttach; set => m_DontRemoveUIAttach = value; }

    public TransitionState State => m_kState;

    /// <summary>The new scene's load operation; null before it starts and with synchronous loading.</summary>
    public SceneLoadRequest? Operation => m_kAsync;

    public void StartTransition() => StartTask(DoTransition());

    /// <summary>
    /// Whether the kind switches the operation's activation on again once the new scene is in; kinds
    /// that do not end the In phase as soon as the scene is there.
    /// </summary>
    protected virtual bool SignalsEnd => false;

    public virtual IEnumerator DoTransition()
    {
        m_kState = TransitionState.Out;
        Prepare();
        float elapsed = 0f;
        while (Process(elapsed))
        {
            elapsed += Time.DeltaTime;
            yield return null;
        }
        yield return null;
        m_kState = TransitionState.Hold;
        yield return null;
        if (!m_DontRemoveUIAttach)
            AppFacade.Instance.SendCommand(NotiConst.REMOVE_UIATTACH);
        yield return null;
        while (Process(elapsed))
        {
            elapsed += Time.DeltaTime;
            yield return null;
        }
        yield return null;
        yield return LoadScene();
        m_kState = TransitionState.In;
        Prepare();
        yield return null;
        while (HoldsIn())
            yield return null;
        End();
    }

    /// <summary>Loads the new scene and holds it back from activation once it is in.</summary>
    protected IEnumerator LoadScene()
    {
        KeepThroughLoad();
        ResourceManager? res = AppFacade.Instance.ResMgr;
        if (LoadAsync)
        {
            if (res is null)
            {
                AppFacade.Instance.LogMgr?.LogError("SceneTransition: no resource manager to load " + m_strSceneName);
                yield break;
            }
            res.LoadLevelAsync(m_strSceneName ?? "", args =>
            {
                if (args is { Length: > 0 } && args[0] is SceneLoadRequest operation)
                    m_kAsync = operation;
            });
            while (m_kAsync is null)
                yield return null;
            while (!m_kAsync.IsDone)
                yield return null;
            m_kAsync.AllowSceneActivation = false;
            yield return null;
        }
        else
        {
            res?.LoadLevel(m_strSceneName ?? "");
            yield return null;
        }
    }

    /// <summary>The In phase waits while the operation's activation is off, for kinds that switch it on again.</summary>
    protected bool HoldsIn() => m_kAsync is { AllowSceneActivation: false } && SignalsEnd;

    protected void End()
    {
        Destroy(GameObject);
        StartupHooks.UnloadUnusedAssets?.Invoke();
        LoadFinished();
    }

    private void KeepThroughLoad()
    {
        if (Transform.Parent is not null)
        {
            GameObject root = Transform.Root.GameObject;
            if (root.Scene == SceneManager.KeptScene)
                return;
            Transform.SetParent(null, true);
        }
        DontDestroyOnLoad(GameObject);
    }

    public virtual void Prepare()
    {
        if (m_kState == TransitionState.In)
            CallScript(m_onInPrepare);
    }

    public virtual void LoadFinished() => CallScript(m_onFinish);

    /// <summary>Asks the scripts' resource description and loads its tables and templates.</summary>
    public virtual IEnumerator LoadRes()
    {
        if (m_onLoadRes is not LuaFunction func || LuaRef.IsNone(func))
            yield break;
        object?[] results;
        try
        {
            results = func.Invoke(this);
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
        {
            AppFacade.Instance.LogMgr?.LogError("SceneTransition: " + e.Message);
            yield break;
        }
        if (results.Length == 0 || results[0] is not LuaTable table)
            yield break;
        m_ResTbl = table;
        yield return LoadTables();
        yield return LoadPrefabs();
        yield return null;
    }

    public virtual IEnumerator LoadTables()
    {
        yield return null;
    }

    public virtual IEnumerator LoadPrefabs()
    {
        yield return null;
    }

    /// <summary>True keeps the current phase going.</summary>
    public abstract bool Process(float elapsedTime);

    protected static void CallScript(object? func, params object?[] args)
    {
        if (func is not LuaFunction f || LuaRef.IsNone(f))
            return;
        try
        {
            f.Invoke(args);
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
        {
            AppFacade.Instance.LogMgr?.LogError("SceneTransition: " + e.Message);
        }
    }
}
