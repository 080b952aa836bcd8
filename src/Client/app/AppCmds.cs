/*
 * Constructing the listener registers it with the facade's controller, and the START_UP message
 * then runs OnStartup. That adds the managers, routes patch-file logging to the log manager and
 * starts Patching on the root object. Patching's callback leads to OnPatchFinished, which adds the
 * audio manager.
 */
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
        // The log manager comes first; the sinks below and CreateSettings both look it up through
        // the facade.
        facade.AddManager<LogManager>();
        facade.AddManager<AssetBundleManager>();
        facade.AddManager<ResourceManager>();
        facade.AddManager<DataManager>();
        facade.AddManager<NetworkManager>();
        facade.AddManager<WebSocketManager>();
        facade.AddManager<FrameworkMk2.SceneLoader>();

        if (facade.LogMgr is { } log)
        {
            PatchFiles.LogSink = log.Log;
            PatchFiles.ErrorSink = log.LogError;
            log.Log("Managers: " + string.Join(", ", facade.ManagerKeys));
        }

        GameObject? root = facade.AppGameMgr;
        // Without a root object the start-up ends here, and OnPatchFinished is not reached.
        if (root is null)
            return;
        Patching? patching = root.GetComponent<Patching>() ?? root.AddComponent<Patching>();
        if (patching is null)
            return;
        // Settings, host and screen are assigned before StartPatching is called. CreateSettings
        // also needs the log manager in place, to keep the current log file.
        patching.Settings = AppPatchingHost.CreateSettings();
        patching.Host = new AppPatchingHost();
        GameMain? main = root.GetComponent<GameMain>() ?? GameMain.Instance;
        patching.UIScript = main?.HotupdateUI;
        // The captured flag lets the continuation run once even if the callback is invoked again.
        bool continued = false;
        patching.StartPatching(() =>
        {
            if (continued)
                return;
            continued = true;
            OnPatchFinished();
        });
    }

    /// <summary>The road after the hot update: the audio manager and the rest of the client.</summary>
    internal void OnPatchFinished()
    {
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<AudioManager>();
        facade.LogMgr?.Log("Managers: " + string.Join(", ", facade.ManagerKeys));
    }
}
