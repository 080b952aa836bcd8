/*
 * Turns the account SDK's late answers into calls on replaceable delegate fields, so a request and
 * its outcome are joined only by the handle in place when the answer comes. SDKManager sets the
 * handles on the registered receiver, then calls a static method of Quellet, and the native side
 * later calls one of the methods here. Handles stay set after they run, so a repeated answer
 * reaches the same listener until another assignment replaces it.
 */
using Engine;

namespace QuelletSDK.Core;

/// <summary>
/// The receiver of the account SDK's results, called by the native side by method name on the main
/// thread. Each callback writes its line to the engine console and then calls its handle when one is
/// set. Order and real-name texts are personal data: their lines name the event and a masked id only.
/// </summary>
public class QuelletCallback : Behaviour
{
    /// <summary>
    /// The receiver is held by the current session, not by a static field here. It is null until
    /// Awake has run and again after the registered receiver is destroyed, so readers must allow
    /// for null.
    /// </summary>
    public static QuelletCallback? Instance
    {
        get => ClientSession.Current.SdkReceiver;
        set => ClientSession.Current.SdkReceiver = value;
    }

    /// <summary>
    /// The handles are plain fields, not events: assigning one drops the previous listener. A null
    /// handle is allowed and simply means that nobody is told of that answer.
    /// </summary>
    public Action? onInitSucceedHandle;
    public Action<string>? onInitFailedHandle;
    public Action<string>? onLoginSucceedHandle;
    public Action<string>? onLoginFailedHandle;
    public Action? onLoginCanceledHandle;
    public Action? onLogoutSucceedHandle;
    public Action<string>? onLogoutFailedHandle;
    public Action? onLogoutCanceledHandle;
    public Action? onExitSucceedHandle;
    public Action? onExitCanceledHandle;
    public Action<string>? onPaySucceedHandle;
    public Action<string>? onPayFailedHandle;
    public Action? onPayCanceledHandle;
    public Action<string>? onPushDataGetSucceedHandle;
    public Action<string>? onPushDataGetFailedHandle;
    public Action? onSubmitUserInfoSucceedHandle;
    public Action<string>? onSubmitUserInfoFailedHandle;
    public Action<string>? onCertificationInfoGetSucceedHandle;
    public Action<string>? onCertificationInfoGetFailedHandle;
    public Action? onShareSucceedHandle;
    public Action<string>? onShareFailedHandle;

    /// <summary>
    /// The object must outlive scene changes, since an answer can arrive long after its request.
    /// The receiver that wakes last becomes the registered one; handles set on an earlier one are
    /// not carried over.
    /// </summary>
    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // If receiver B woke after A, Instance is B, and destroying A must leave it alone; only
        // the registered receiver clears the reference.
        if (Instance == this)
            Instance = null;
    }

    private static void Info(string line) => EngineConsole.Log(line);

    /// <summary>
    /// The native side finds these methods by name, so renaming one or changing its parameters cuts
    /// off that answer.
    /// </summary>
    public void onInitSucceed()
    {
        Info("初始化成功");
        onInitSucceedHandle?.Invoke();
    }

    public void onInitFailed(string msg)
    {
        Info("初始化失败：" + msg);
        onInitFailedHandle?.Invoke(msg);
    }

    public void onLoginSucceed(string data)
    {
        // The log line leaves out the login data, which goes to the handle only.
        Info("账号登录成功");
        onLoginSucceedHandle?.Invoke(data);
    }

    public void onLoginFailed(string msg)
    {
        Info("账号登录失败：" + msg);
        onLoginFailedHandle?.Invoke(msg);
    }

    public void onLoginCanceled() => onLoginCanceledHandle?.Invoke();

    public void onLogoutSucceed()
    {
        Info("账号退出成功");
        onLogoutSucceedHandle?.Invoke();
    }

    public void onLogoutFailed(string msg)
    {
        Info("账号退出失败：" + msg);
        onLogoutFailedHandle?.Invoke(msg);
    }

    public void onLogoutCanceled() => onLogoutCanceledHandle?.Invoke();

    /// <summary>Calls the handle, then quits the application, with or without a handle.</summary>
    public void onExitSucceed()
    {
        Info("退出游戏");
        // The finally block makes the quit independent of the handle: if the handle throws, Quit
        // is still called and the exception then travels on.
        try
        {
            onExitSucceedHandle?.Invoke();
        }
        finally
        {
            AppQuit.Quit();
        }
    }

    public void onExitCanceled()
    {
        Info("取消退出游戏");
        onExitCanceledHandle?.Invoke();
    }

    /// <summary>
    /// Answers both SDKManager.Pay and SDKManager.CheckMissingOrder, which set the same handle, so
    /// the later of the two calls decides who hears of the order.
    /// </summary>
    public void onPaySucceed(string orderInfo)
    {
        Info("onPaySucceed order " + PersonalData.MaskedId(orderInfo));
        onPaySucceedHandle?.Invoke(orderInfo);
    }

    /// <summary>
    /// Unlike the other failures, the argument is the order text and not a message, hence the
    /// masked id in the log and the full text for the handle.
    /// </summary>
    public void onPayFailed(string orderInfo)
    {
        Info("onPayFailed order " + PersonalData.MaskedId(orderInfo));
        onPayFailedHandle?.Invoke(orderInfo);
    }

    public void onPayCanceled()
    {
        Info("取消支付");
        onPayCanceledHandle?.Invoke();
    }

    public void onPushDataGetSucceed(string data) => onPushDataGetSucceedHandle?.Invoke(data);

    public void onPushDataGetFailed(string info) => onPushDataGetFailedHandle?.Invoke(info);

    public void onSubmitUserInfoSucceed()
    {
        Info("上传角色信息成功！");
        onSubmitUserInfoSucceedHandle?.Invoke();
    }

    public void onSubmitUserInfoFailed(string msg)
    {
        Info("上传角色信息失败：" + msg);
        onSubmitUserInfoFailedHandle?.Invoke(msg);
    }

    public void onCertificationInfoGetSucceed(string info)
    {
        Info("防沉迷信息：received, id " + PersonalData.MaskedId(info));
        onCertificationInfoGetSucceedHandle?.Invoke(info);
    }

    public void onCertificationInfoGetFailed(string msg)
    {
        Info("获取防沉迷失败：" + msg);
        onCertificationInfoGetFailedHandle?.Invoke(msg);
    }

    public void onShareSucceed()
    {
        EngineConsole.LogError("分享成功！!!!");
        onShareSucceedHandle?.Invoke();
    }

    public void onShareFailed(string data)
    {
        EngineConsole.LogError(data);
        onShareFailedHandle?.Invoke(data);
    }
}
