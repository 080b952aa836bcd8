using System.Collections;
using Engine;
using LuaBridge;

/// <summary>
/// Owner of the client's one Lua state. On its first frame it opens the native libraries, lets the
/// binding layer register the host's classes, starts the bridge (its base script), runs the module
/// "Main", calls the global <c>Main</c> and keeps the globals it calls later; from then on it calls
/// <c>Update</c> every frame. Progress goes to the update screen; a bridge that cannot start shows its
/// resource-error state, whose button empties the persistent folder and ends the application; any
/// other failed step (a script error in "Main" among them) is logged and ends the start there.
/// </summary>
public class LuaManager : Manager
{
    public const string LoadingLocalText = "加载本地资源中...";
    public const string ReadingConfigText = "读取本地配置中...";
    public const string DoneText = "完成...";

    /// <summary>
    /// The binding layer's two entry points, run once on the new state before the bridge starts:
    /// the module tree, then the callback creators.
    /// </summary>
    public static Action<LuaState> BindingLayer
    {
        get => ClientSession.Current.BindingLayer;
        set => ClientSession.Current.BindingLayer = value;
    }

    public static void DefaultBindingLayer(LuaState state)
    {
        LuaBinder.Bind(state);
        DelegateFactory.Register();
    }

    /// <summary>Where chunks come from: a chunk name (no ".lua") to its bytes, or null. Default: the script bundle "Lua".</summary>
    public static Func<string, byte[]?> ChunkSource
    {
        get => ClientSession.Current.ChunkSource;
        set => ClientSession.Current.ChunkSource = value;
    }

    /// <summary>Ends the application (the reset-and-quit action's last step).</summary>
    public static Action QuitGame
    {
        get => ClientSession.Current.QuitGame;
        set => ClientSession.Current.QuitGame = value;
    }

    /// <summary>Memory the scripts' state may hold (the setting Lua:MemoryLimitMB); past it a script gets "not enough memory".</summary>
    public static long MemoryLimitBytes
    {
        get => ClientSession.Current.LuaMemoryLimitBytes;
        set => ClientSession.Current.LuaMemoryLimitBytes = value;
    }

    public static byte[]? DefaultChunkSource(string name) => AppFacade.Instance.ResMgr?.LoadLua(name);

    private IHotupdateScreen? m_UIScript;
    private LuaState? m_kLuaState;
    private LuaFunction? m_kUpdateFunc;
    private LuaFunction? m_kDestroyFunc;
    public LuaFunction? m_kApplicationFocusTrue;
    public LuaFunction? m_kApplicationFocusFalse;
    private Vardek.Game.MatchThreadRunner? m_kMatchRunner;

    public IHotupdateScreen? UIScript
    {
        get => m_UIScript;
        set => m_UIScript = value;
    }

    public LuaState? LuaState => m_kLuaState;

    /// <summary>True once the start has failed; nothing more is started.</summary>
    public bool StartFailed { get; private set; }

    private static bool IsSet(LuaFunction? f) => f is { IsAlive: true };

    // ---- start ---------------------------------------------------------------------------------

    protected override void Start()
    {
        try
        {
            m_kLuaState = new LuaState(MemoryLimitBytes);
        }
        catch (Exception e)
        {
            FailStart("creating the Lua state", e, contentFailure: false);
            return;
        }
        m_kLuaState.Log = BridgeLog;
        // scripts keep to the client's own folders; os.exit is the client's ordinary quit
        m_kLuaState.FileRoots = [AppPaths.PersistentDataPath, AppPaths.StreamingAssetsPath, Application.TemporaryCachePath];
        m_kLuaState.TemporaryFolder = Application.TemporaryCachePath;
        m_kLuaState.ExitRequested = ScriptExit;
        m_kLuaState.ChunkLoader = LoadChunk;
        m_kLuaState.AddSearchPath(LuaConst.SearchPattern);
        StartTask(libLoader());
    }

    private static byte[]? LoadChunk(string name) => ChunkSource(name);

    /// <summary>A script's os.exit: logged with its status, then the normal quit (exit code 0 whatever the status).</summary>
    private static void ScriptExit(int status)
    {
        BridgeLog("os.exit(" + status + ") from a script: the client quits");
        QuitGame();
    }

    private IEnumerator libLoader()
    {
        LuaState state = m_kLuaState!;
        // every host entry of the bridge leaves the stack as it found it: it is empty after the libraries
        if (!Try("opening the native libraries", OpenLibs)
            || !Try("binding the host classes", () => BindingLayer(state)))
            yield break;
        // only a bridge that cannot start means the installed content itself is unusable
        if (!Try("starting the bridge (" + LuaConst.baseScript + ")", () => state.DoFile(LuaConst.baseScript), contentFailure: true))
            yield break;
        updateStatus(UpdateScreenStates.Text, null, [LoadingLocalText, 50]);
        yield return null;
        StartTask(StartMain());
    }

    private IEnumerator StartMain()
    {
        if (!Try("running the module Main", () => DoFile("Main")))
            yield break;
        updateStatus(UpdateScreenStates.Text, null, [ReadingConfigText, 75]);
        yield return null;

        bool mainCalled = Try("calling the global Main", () =>
        {
            using LuaFunction main = m_kLuaState!.GetFunction("Main") ?? throw new LuaException("the global function Main is missing");
            main.Call();
        });
        if (!mainCalled)
            yield break;
        m_kDestroyFunc = GetFunction("Destroy");
        m_kUpdateFunc = GetFunction("Update");
        m_kApplicationFocusTrue = GetFunction("ApplicationFocusTrue");
        m_kApplicationFocusFalse = GetFunction("ApplicationFocusFalse");
        // The match engine thread, when the scripts start it, produces through this state in slices.
        m_kMatchRunner = new Vardek.Game.MatchThreadRunner(m_kLuaState!);
        m_kMatchRunner.Attach();
        yield return null;

        updateStatus(UpdateScreenStates.Text, null, [DoneText, 100]);
        GameMain.Instance?.StartupEnded();
    }

    private bool Try(string step, Action action, bool contentFailure = false)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            FailStart(step, e, contentFailure);
            return false;
        }
    }

    /// <summary>
    /// A failed start: the log line (a script error with its traceback). Only a failed bridge start shows
    /// the resource-error dialog with the reset-and-quit action; after any other failure the update
    /// screen keeps its last status and the downloaded content stays.
    /// </summary>
    private void FailStart(string step, Exception e, bool contentFailure)
    {
        StartFailed = true;
        GameMain.Instance?.StartupEnded();
        LogError("Lua start failed while " + step + ": " + e.Message);
        if (contentFailure)
            updateStatus(UpdateScreenStates.ResError, ResetAndQuit, []);
    }

    /// <summary>Empties the client's own persistent folder (the folder stays) so the next start downloads again, then quits.</summary>
    private static void ResetAndQuit()
    {
        FileUtils.DeletePersistentData();
        QuitGame();
    }

    private void updateStatus(int state, Action? callback, object[] args) => m_UIScript?.SetState(state, callback, args);

    // ---- per frame and focus --------------------------------------------------------------------

    protected override void Update()
    {
        LuaFunction? update = m_kUpdateFunc;
        if (!IsSet(update))
            return;
        float scale = Time.TimeScale;
        float unscaled = Time.UnscaledDeltaTime;
        // at a time scale of 0 the scaled time says nothing: the scripts get the real frame time
        double dt = scale == 0f ? unscaled : Time.DeltaTime / scale;
        try
        {
            update!.Call(dt, unscaled);
        }
        catch (Exception e)
        {
            LogError("Update: " + e.Message);
        }
    }

    /// <summary>
    /// Runs the global MatchThreadLoop on the calling thread (the match engine thread): the loop runs on a
    /// coroutine of the one state in slices, each under the Lua gate, so the main thread's Update and
    /// callbacks get their turns in between.
    /// </summary>
    public void DoMatchThreadLoop()
    {
        LuaState? state = m_kLuaState;
        if (state is null || state.IsClosed)
            return;
        using var runner = new Vardek.Game.MatchThreadRunner(state);
        runner.Run();
    }

    // ---- chunks, globals, collection ----------------------------------------------------------------

    private LuaState State => m_kLuaState ?? throw new InvalidOperationException("The Lua state is closed");

    /// <summary>Runs the chunk through the chunk loader; a load or run error raises with the Lua error text.</summary>
    public object?[] DoFile(string fileName) => State.DoFile(fileName);

    /// <summary>Calls the global (dotted names through tables) with the arguments; null when there is no such function.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args) => State.CallFunction(funcName, args ?? []);

    /// <summary>Calls the kept focus-gain or focus-loss function, when set.</summary>
    public void DoApplicationFocus(bool focused)
    {
        LuaFunction? f = focused ? m_kApplicationFocusTrue : m_kApplicationFocusFalse;
        if (IsSet(f))
            f!.Call();
    }

    /// <summary>A handle of the global function, or null (the bridge logs a missing name) and null once the state is closed.</summary>
    public LuaFunction? GetFunction(string funcName) => m_kLuaState is { IsClosed: false } s ? s.GetFunction(funcName) : null;

    public void LuaGC() => State.Collect();

    public void Close()
    {
        LuaState? state = m_kLuaState;
        if (state is null)
            return;
        m_kLuaState = null;
        state.Dispose();
    }

    /// <summary>Opens pb, lpeg, bit and socket.core, in the order of the start.</summary>
    public void OpenLibs() => State.OpenLibs();

    public void InitLuaPath()
    {
    }

    protected override void OnDestroy()
    {
        LuaFunction? destroy = m_kDestroyFunc;
        m_kDestroyFunc = null;
        if (IsSet(destroy))
        {
            try
            {
                destroy!.Call();
            }
            catch (Exception e)
            {
                LogError("Destroy: " + e.Message);
            }
        }
        if (m_kMatchRunner is not null)
        {
            Vardek.Game.GameController.MatchLoop = null;
            Vardek.Game.GameController.MatchLoopEnd = null;
            m_kMatchRunner = null;
        }
        Close();
    }

    // ---- log --------------------------------------------------------------------------------------

    private static void BridgeLog(string text) => LogManager.WriteLine(ELogLevel.ELL_WRN, text);

    private static void LogError(string text) => LogManager.WriteLine(ELogLevel.ELL_CRI, text);
}
