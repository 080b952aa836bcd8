using Engine;
using Engine.Scenes;
using LuaBridge;

/// <summary>The scripts' scene functions: the scene-load manager's loads and the scene change with a loading window.</summary>
public static partial class LuaHelper
{
    private static SceneLoadManager SceneLoadMgr =>
        AppFacade.Instance.SceneLoadMgr ?? throw new InvalidOperationException("No scene-load manager is registered");

    /// <summary>Adds the scene; the value is called without arguments once it is in, when it is a script function.</summary>
    public static void LoadSceneAsynWithCb(string sceneName, object? callback)
    {
        SceneLoadManager mgr = SceneLoadMgr;
        LuaFunction? func = callback as LuaFunction;
        mgr.LoadScene(sceneName, () => CallScript(func, "LoadSceneAsynWithCb"));
    }

    public static void LoadSceneAsyn(string sceneName) => SceneLoadMgr.LoadScene(sceneName);

    public static void UnLoadScene(string sceneName) => SceneLoadMgr.UnloadScene(sceneName);

    public static void SceneTransition(string strName, string[]? additiveNames, string strRes, LuaFunction? onPrepare, LuaFunction? onFinish, bool bDestroy) =>
        SceneTransition(strName, additiveNames, strRes, onPrepare, onFinish, bDestroy, LoadSceneMode.Single);

    /// <summary>
    /// Changes the scene behind a loading window: ignored while the scene loader loads; else the window
    /// <paramref name="strRes"/> is made, and once it is there the prepare function runs, the attached UI
    /// goes (unless <paramref name="bDestroy"/>), and the scene loader loads the main scene and the
    /// additive ones; when it is done the window goes and the finish function runs. A scene that cannot
    /// be loaded takes the window away without the finish function.
    /// </summary>
    public static void SceneTransition(string strName, string[]? additiveNames, string strRes, LuaFunction? onPrepare, LuaFunction? onFinish, bool bDestroy, LoadSceneMode loadMode)
    {
        if (AppFacade.Instance.GetManager<FrameworkMk2.SceneLoader>() is { IsLoading: true })
            return;
        string[] additive = additiveNames ?? [];
        var request = new CreateWndData
        {
            Effect = WindowEffect.None,
            Type = WindowType.Window,
            PrefabName = strRes,
            WndName = strRes,
        };
        request.Callback = created =>
        {
            if (created is not GameObject window || !EngineObject.IsAlive(window))
                return;
            CallScript(onPrepare, "SceneTransition");
            if (!bDestroy)
                AppFacade.Instance.SendCommand(NotiConst.REMOVE_UIATTACH);
            if (AppFacade.Instance.GetManager<FrameworkMk2.SceneLoader>() is not { } loader)
            {
                Logger?.LogError("SceneTransition: no scene loader is registered");
                EngineObject.Destroy(window);
                return;
            }
            loader.onFinished = () =>
            {
                if (EngineObject.IsAlive(window))
                    EngineObject.Destroy(window);
                CallScript(onFinish, "SceneTransition");
            };
            loader.onFailed = () =>
            {
                if (EngineObject.IsAlive(window))
                    EngineObject.Destroy(window);
            };
            foreach (string name in additive)
                loader.AddSceneName(name);
            loader.LoadAsync(strName, loadMode);
        };
        AppFacade.Instance.SendCommand(NotiConst.CREATE_ROOT_WINDOW, request);
    }

    /// <summary>Calls a kept script function without arguments; a script error is logged, not thrown into the host's frame.</summary>
    private static void CallScript(LuaFunction? func, string what)
    {
        if (LuaRef.IsNone(func))
            return;
        try
        {
            func!.Call();
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
        {
            Logger?.LogError(what + ": " + e.Message);
        }
    }
}
