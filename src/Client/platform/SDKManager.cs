/*
 * Lets scripts start account, payment, certification and share calls, and routes the answers back
 * to script functions. A typical static method fetches the receiver, sets the handles it needs and
 * only then calls Quellet, because the outcome comes later through those handles. InitSDK comes
 * first: it adds the manager component, sets the action names and starts the SDK. The component
 * itself carries a second set of handles, run by the native messages at the end of the class, and
 * the push-state callback, run on focus gain. Shared state lives in ClientSession.Current, so the
 * static properties follow the current session.
 */
using System.Globalization;
using System.Text.Json;
using Com.Orsine.Quellet;
using Engine;
using LuaBridge;
using QuelletSDK.Core;

/// <summary>
/// The script-visible face of the maker's account and payment SDK. Results come back through the
/// receiver <see cref="QuelletCallback"/>, whose handles this class fills with closures that call the
/// script functions it was given; each call replaces only the handles it sets.
/// </summary>
public partial class SDKManager : Behaviour
{
    public delegate void CallBackFunctionString(string arg);

    public delegate void PushStateUpdateHandle();

    public static string accountId
    {
        get => ClientSession.Current.SdkAccountId;
        set => ClientSession.Current.SdkAccountId = value;
    }

    /// <summary>
    /// InitSDK resets this and getOrderInfoAction to the SDKConfig constants, so a value set
    /// earlier is lost when the SDK is started again.
    /// </summary>
    public static string getUserInfoAction
    {
        get => ClientSession.Current.SdkUserInfoAction;
        set => ClientSession.Current.SdkUserInfoAction = value;
    }

    public static string getOrderInfoAction
    {
        get => ClientSession.Current.SdkOrderInfoAction;
        set => ClientSession.Current.SdkOrderInfoAction = value;
    }

    public static int loginMethod
    {
        get => ClientSession.Current.SdkLoginMethod;
        set => ClientSession.Current.SdkLoginMethod = value;
    }

    /// <summary>The social-share SDK's two components (bound for the scripts, unused by the host).</summary>
    public static Component? shareSdk
    {
        get => ClientSession.Current.ShareSdk;
        set => ClientSession.Current.ShareSdk = value;
    }

    public static Component? mobSdk
    {
        get => ClientSession.Current.MobSdk;
        set => ClientSession.Current.MobSdk = value;
    }

    /// <summary>
    /// These handles belong to this component and are run by its own onLoginSucc, onLoginFailed,
    /// onCreateOrderSucc and onPayUserExit. They are separate from the similarly named handles on
    /// QuelletCallback, which Login and Pay fill; setting one set does not affect the other.
    /// </summary>
    public CallBackFunctionString? onLoginSuccHandle;
    public CallBackFunctionString? onLoginFailedHandle;
    public CallBackFunctionString? onCreateOrderSuccHandle;
    public CallBackFunctionString? onPayUserExitHandle;
    public PushStateUpdateHandle? updateState;
    internal LuaFunction? onGetTokenCb;
    /// <summary>
    /// A picture waiting for the save permission; onPermissionGrandSucc takes it and clears the
    /// field.
    /// </summary>
    public byte[]? guestPNGData;

    /// <summary>
    /// Keeps the very delegate that was subscribed so that OnDestroy can remove it; non-null also
    /// means that this component is already subscribed.
    /// </summary>
    private Action<bool>? m_focusHandler;
    private bool m_awake;

    /// <summary>The newest manager component.</summary>
    public static SDKManager? Instance => ClientSession.Current.SdkManager;

    /// <summary>
    /// Makes this the current manager and follows focus changes. Runs when the component is first
    /// enabled; a later call (the scripts may make one) only makes it current again.
    /// </summary>
    public new void Awake()
    {
        m_awake = true;
        ClientSession.Current.SdkManager = this;
        // A second subscription would run the push-state callback twice for one focus gain, and
        // OnDestroy would remove only one of the two.
        if (m_focusHandler is not null)
            return;
        m_focusHandler = OnApplicationFocus;
        Application.FocusChanged += m_focusHandler;
    }

    /// <summary>
    /// Awake here hides the base method instead of overriding it, so a call through the base type
    /// does not reach it. OnEnable makes that call instead, and the flag keeps later enables from
    /// making an older manager current again.
    /// </summary>
    protected override void OnEnable()
    {
        if (!m_awake)
            Awake();
    }

    /// <summary>
    /// The static event would otherwise keep a reference to the destroyed component and go on
    /// calling it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_focusHandler is not null)
            Application.FocusChanged -= m_focusHandler;
        ClientSession session = ClientSession.Current;
        // When a newer manager has taken over, destroying this one must not clear the newer one's
        // registration.
        if (session.SdkManager == this)
            session.SdkManager = null;
    }

    /// <summary>The receiver of the SDK's results; made (with a warning) when the first scene lacks it.</summary>
    private static QuelletCallback Receiver
    {
        get
        {
            // A reference can outlast the component it points to, so being non-null is not enough
            // and IsAlive is checked too. A receiver made here registers itself in its own Awake,
            // and starts with empty handles.
            QuelletCallback? receiver = QuelletCallback.Instance;
            if (receiver is not null && IsAlive(receiver))
                return receiver;
            EngineConsole.LogWarning("The SDK receiver is missing from the scene; one is made");
            return new GameObject("QuelletCallback").AddComponent<QuelletCallback>();
        }
    }

    // ---- start ----------------------------------------------------------------------------------

    public static void InitSDK(Action? initSuccHandle = null, CallBackFunctionString? initFailedHandle = null)
    {
        // A missing root object is only logged: the SDK is still started, but no manager is added,
        // and the push-state registration needs one.
        GameObject? root = AppFacade.Instance.AppGameMgr;
        if (root is null)
            EngineConsole.LogError("InitSDK: there is no root object to carry the SDK manager");
        else
            root.AddComponent<SDKManager>();
        getUserInfoAction = SDKConfig.getUserInfoAction;
        getOrderInfoAction = SDKConfig.getOrderInfoAction;
        QuelletCallback receiver = Receiver;
        // Both handles must be in place before Quellet.Init, since an answer that finds no handle
        // is logged and then lost. The closures also adapt the optional callbacks, so a null one
        // is simply skipped.
        receiver.onInitSucceedHandle = () => initSuccHandle?.Invoke();
        receiver.onInitFailedHandle = msg => initFailedHandle?.Invoke(msg);
        Quellet.Init();
        // Runs right after the start request, without waiting for the SDK's answer, so it does not
        // depend on whether that start succeeds.
        AttributionSdk.Init(AppConst.GetReYunKey(), AppConst.ServerChannelID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the application after a failed SDK start (the exit button of the start dialog).</summary>
    public static void InitFailedExit() => AndroidUtil.Instance.KillApplication();

    // ---- account --------------------------------------------------------------------------------

    public static void Login(LuaFunction? loginSuccCallback, LuaFunction? loginFailedCallback, LuaFunction? logoutSuccCallback)
    {
        QuelletCallback receiver = Receiver;
        receiver.onLoginSucceedHandle = sid => ScriptCall.Call(loginSuccCallback, sid);
        receiver.onLoginFailedHandle = msg => ScriptCall.Call(loginFailedCallback, msg);
        // Set at login so that a logout the script did not request through Logout still reaches
        // it. A later call to Logout replaces this handle with its own.
        receiver.onLogoutSucceedHandle = () => ScriptCall.Call(logoutSuccCallback);
        Quellet.Login();
    }

    /// <summary>
    /// Takes over the logout success handle that Login set, and keeps it until the next Login or
    /// Logout. Login does not touch the failure handle, so that one lasts until the next Logout.
    /// </summary>
    public static void Logout(LuaFunction? logoutSuccCallback, LuaFunction? logoutFailedCallback)
    {
        QuelletCallback receiver = Receiver;
        receiver.onLogoutSucceedHandle = () => ScriptCall.Call(logoutSuccCallback);
        receiver.onLogoutFailedHandle = msg => ScriptCall.Call(logoutFailedCallback, msg);
        Quellet.Logout();
    }

    /// <summary>
    /// Sets no handles: a confirmed exit arrives at QuelletCallback.onExitSucceed, which quits the
    /// application, and a refused one at onExitCanceled.
    /// </summary>
    public static void ExitSDK() => Quellet.Exit();

    // ---- payment --------------------------------------------------------------------------------

    /// <summary>
    /// Starts a payment with the order text, which must be JSON; any other text is logged and nothing is
    /// sent (the receiver's handles stay as they were).
    /// </summary>
    public static void Pay(string? jsonString, LuaFunction? createOrderSuccCb, LuaFunction? payUserExitCb)
    {
        // Checked before the receiver is fetched, so a rejected order cannot replace the handles
        // of a payment that is still waiting for its answer.
        if (!IsJson(jsonString))
        {
            EngineConsole.LogError("Pay: the order is not JSON; nothing was sent");
            return;
        }
        QuelletCallback receiver = Receiver;
        receiver.onPaySucceedHandle = order => ScriptCall.Call(createOrderSuccCb, order);
        // The SDK's payment failure is what runs payUserExitCb, and it is given the order text,
        // not an error message.
        receiver.onPayFailedHandle = order => ScriptCall.Call(payUserExitCb, order);
        Quellet.Pay(jsonString!);
    }

    /// <summary>
    /// An order found to be paid comes back as an ordinary payment success, so this replaces the
    /// success handle set by Pay and leaves the failure handle alone. Calling it while a payment is
    /// open sends that payment's success to this callback.
    /// </summary>
    public static void CheckMissingOrder(LuaFunction? createOrderSuccCb)
    {
        Receiver.onPaySucceedHandle = order => ScriptCall.Call(createOrderSuccCb, order);
        Quellet.CheckMissingOrder();
    }

    /// <summary>
    /// Tests syntax only, not the fields of an order: {"a":1} passes, and so does a bare 12, while
    /// {a:1} fails because its name is unquoted. Blank text is rejected without parsing. The parsed
    /// document is disposed at once, as it can hold pooled memory.
    /// </summary>
    private static bool IsJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            using JsonDocument _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // ---- role and certification -----------------------------------------------------------------

    public static void SaveUserInfo(string jsonString) => Quellet.SubmitUserInfo(jsonString);

    /// <summary>
    /// Only stores the callbacks and asks for nothing; call it before GetCertificationInfo, whose
    /// answer they receive. They stay set, so one registration serves repeated requests.
    /// </summary>
    public static void RegisterCertificationInfoCallback(LuaFunction? onSuccCb, LuaFunction? onFailedCb)
    {
        QuelletCallback receiver = Receiver;
        receiver.onCertificationInfoGetSucceedHandle = info => ScriptCall.Call(onSuccCb, info);
        receiver.onCertificationInfoGetFailedHandle = msg => ScriptCall.Call(onFailedCb, msg);
    }

    public static void GetCertificationInfo() => Quellet.GetCertificationInfo();

    // ---- sharing and push -----------------------------------------------------------------------

    public static void WechatShare(string path, int scene) => CallSdkApi("wechatShare", [path, scene]);

    public static void TencentShare(string path, int scene) => CallSdkApi("tencentShare", [path, scene]);

    /// <summary>
    /// The name must match a static method of the configured bridge class, and the arguments are
    /// passed on in order, without the activity that Quellet's calls put first. With an empty class
    /// name the call returns silently, so sharing can be switched off by setting.
    /// </summary>
    internal static void CallSdkApi(string apiName, object?[] args)
    {
        if (string.IsNullOrEmpty(SDKConfig.sdkJavaClass))
            return;
        using var c = new NativeClass(SDKConfig.sdkJavaClass);
        c.CallStatic(apiName, args);
    }

    /// <summary>
    /// The callback is stored on the current manager, not in the session, so a manager created
    /// later starts without it and the script must register again. Registering twice keeps only the
    /// second callback.
    /// </summary>
    public static void RegisterPushShateChangeCb(LuaFunction? cb)
    {
        if (Instance is not { } manager)
        {
            EngineConsole.LogWarning("RegisterPushShateChangeCb: the SDK is not started");
            return;
        }
        manager.updateState = () => ScriptCall.Call(cb);
    }

    public static void UnRegisterPushShateChangeCb()
    {
        if (Instance is { } manager)
            manager.updateState = null;
    }

    // The store transaction, stored-login and account-switch calls have no counterpart on this platform.
    public static void GetPushToken(LuaFunction? cb) { }
    public static void FinishCurrentTransaction() { }
    public static void CheckTransaction(LuaFunction? cb) { }
    /// <summary>
    /// None of the three callbacks is run, so a script must not wait for an answer from this call.
    /// </summary>
    public static void GetLoginInfo(LuaFunction? loginSuccCallback, LuaFunction? loginFailedCallback, LuaFunction? logoutSuccCallback) { }
    public static void SwitchAccount(LuaFunction? switchSuccCallback, LuaFunction? switchFailedCallback) { }
    /// <summary>
    /// The argument is ignored, and getOrderInfoAction keeps its value.
    /// </summary>
    public static void SetOrderInfoAction(string payChannel) { }

    // ---- messages from the native side ------------------------------------------------------------

    public void onLoginSucc(string sid)
    {
        EngineConsole.Log("账号登录成功");
        onLoginSuccHandle?.Invoke(sid);
    }

    public void onLoginFailed(string msg)
    {
        EngineConsole.Log("账号登录失败：" + msg);
        onLoginFailedHandle?.Invoke(msg);
    }

    /// <summary>
    /// Shares the handle and the log line of the ordinary login, so a listener cannot tell the two
    /// apart.
    /// </summary>
    public void onIosWechatLoginSuccessCb(string msg) => onLoginSucc(msg);

    public void onIosWechatLoginFailCb(string msg) => onLoginFailed(msg);

    public void onCreateOrderSucc(string orderInfo)
    {
        EngineConsole.Log("onCreateOrderSucc order " + PersonalData.MaskedId(orderInfo));
        onCreateOrderSuccHandle?.Invoke(orderInfo);
    }

    public void onPayUserExit(string orderInfo)
    {
        EngineConsole.Log("onPayUserExit order " + PersonalData.MaskedId(orderInfo));
        onPayUserExitHandle?.Invoke(orderInfo);
    }

    public void UpdatePushState() => updateState?.Invoke();

    /// <summary>On gaining focus, the push-permission state callback runs (the engine calls this on every focus change).</summary>
    public new void OnApplicationFocus(bool focus)
    {
        // Goes through Instance and not this component, because RegisterPushShateChangeCb stores
        // the callback on the newest manager. Losing focus does nothing.
        if (focus)
            Instance?.updateState?.Invoke();
    }

    public void onPushTokenGet(string token) => ScriptCall.Call(onGetTokenCb, token);

    public void onPermissionGrandSucc(string code)
    {
        EngineConsole.LogError(code);
        byte[]? data = guestPNGData;
        if (data is null || data.Length == 0)
            return;
        // Cleared before the save, so a second permission message finds nothing and the same
        // picture is not saved twice, even if the save throws.
        guestPNGData = null;
        // The name is the local time to the second on a 24-hour clock, so a save at 14:07:09 ends
        // in 140709.png. The invariant culture keeps the digits and calendar the same on every
        // machine.
        PlatformHelper.SaveToDCIM(data, DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".png");
    }
}
