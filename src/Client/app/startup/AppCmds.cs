using Engine;

/// <summary>The start-up listener: adds the first managers, starts the hot update and continues after it.</summary>
public class AppCmds : ICommand
{
    private readonly List<string> m_kMsgList = new() { NotiConst.START_UP };

    public AppCmds()
    {
        AppFacade.Instance.Controller.RegisterCommands(this, m_kMsgList.ToArray());
    }

    public void RegisterCommand(string name) => AppFacade.Instance.Controller.RegisterCommands(this, new[] { name });

    public void RemoveCommand(string name) => AppFacade.Instance.Controller.RemoveCommands(this, new[] { name });

    public void Dispose() => AppFacade.Instance.Controller.RemoveCommands(this, m_kMsgList.ToArray());

    public void OnMessage(IMessage message)
    {
        if (message.Name == NotiConst.START_UP)
            OnStartup();
    }

    private void OnStartup()
    {
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<LogManager>();
        facade.AddManager<AssetBundleManager>();
        facade.AddManager<ResourceManager>();
        facade.AddManager<DataManager>();
        facade.AddManager<NetworkManager>();
        facade.AddManager<WebSocketManager>();
        facade.AddManager<FrameworkMk2.SceneLoader>();
        // The scripts' scene services need the scene-load manager; it comes after the seven.
        facade.AddManager<SceneLoadManager>();

        facade.LogMgr?.Log("Managers: " + string.Join(", ", facade.ManagerKeys));

        GameObject? root = facade.AppGameMgr;
        if (root is null)
            return;
        Patching? patching = root.GetComponent<Patching>() ?? root.AddComponent<Patching>();
        if (patching is null)
            return;
        patching.Settings = AppPatchingHost.CreateSettings();
        patching.Host = new AppPatchingHost();
        GameMain? main = root.GetComponent<GameMain>() ?? GameMain.Instance;
        patching.UIScript = main?.HotupdateUI;
        bool continued = false;
        patching.StartPatching(() =>
        {
            if (continued)
                return;
            continued = true;
            OnPatchFinished();
        });
    }

    /// <summary>
    /// The road after the hot update: the audio manager, the Lua host (which starts the scripts and
    /// reports its start on the update screen), the window manager, the low-frame-rate watch and the
    /// sprite-atlas map of the content version now in the persistent folder.
    /// </summary>
    internal void OnPatchFinished()
    {
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<AudioManager>();
        LuaManager? lua = facade.AddManager<LuaManager>();
        if (lua is not null)
        {
            GameMain? main = facade.AppGameMgr?.GetComponent<GameMain>() ?? GameMain.Instance;
            lua.UIScript = main?.HotupdateUI;
        }
        facade.AppGameMgr?.AddComponent<AppView>();
        FPS.avgCalDuration = 0;
        string version = facade.ABMgr?.Version ?? "";
        AtlasConfig.LoadSpritePathAtlasNameMap(AppConst.AssetBundlePatchDir + "/" + version);
        facade.LogMgr?.Log("Managers: " + string.Join(", ", facade.ManagerKeys));
    }
}
