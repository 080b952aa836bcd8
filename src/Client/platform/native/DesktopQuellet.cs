using Engine;
using QuelletSDK.Core;

/// <summary>
/// The desktop stand-in of the maker's account and payment SDK: each call is answered on a later frame
/// through the receiver's methods by name, as the native side answers. A payment is never reported as
/// succeeded unless the test setting <see cref="PlatformSettings.TestPaySucceeds"/> asks for it.
/// </summary>
internal static class DesktopQuellet
{
    public static void Register(DesktopNative native)
    {
        const string Q = Com.Orsine.Quellet.Quellet.ClassName;
        native.Register(Q, "init", _ =>
        {
            PlatformSettings s = native.Settings;
            if (s.SdkInitFailMessage.Length > 0)
                Answer(s, "onInitFailed", s.SdkInitFailMessage);
            else
                Answer(s, "onInitSucceed", null);
            return null;
        });
        native.Register(Q, "login", _ =>
        {
            PlatformSettings s = native.Settings;
            if (s.SdkLoginFailMessage.Length > 0)
                Answer(s, "onLoginFailed", s.SdkLoginFailMessage);
            else
                Answer(s, "onLoginSucceed", s.SdkLoginSid.Length > 0 ? s.SdkLoginSid : DesktopIds.Get("desktop.sid"));
            return null;
        });
        native.Register(Q, "logout", _ => Answer(native.Settings, "onLogoutSucceed", null));
        native.Register(Q, "submitUserInfo", _ => Answer(native.Settings, "onSubmitUserInfoSucceed", null));
        native.Register(Q, "pay", a =>
        {
            string order = a.Length > 1 ? a[1] as string ?? "" : "";
            Answer(native.Settings, native.Settings.TestPaySucceeds ? "onPaySucceed" : "onPayFailed", order);
            return null;
        }, DescribeOrder);
        native.Register(Q, "exit", _ => Answer(native.Settings, native.Settings.SdkExitCancels ? "onExitCanceled" : "onExitSucceed", null));
        native.Register(Q, "getCertificationInfo", _ => Answer(native.Settings, "onCertificationInfoGetSucceed", native.Settings.SdkCertificationInfo));
        native.Register(Q, "checkMissingOrder", _ =>
        {
            if (native.Settings.TestMissingOrder.Length > 0)
                Answer(native.Settings, "onPaySucceed", native.Settings.TestMissingOrder);
            return null;
        });
    }

    /// <summary>Sends the answer to the receiver's object on a later frame.</summary>
    public static object? Answer(PlatformSettings settings, string method, string? argument)
    {
        QuelletCallback? receiver = QuelletCallback.Instance;
        if (receiver is null || !EngineObject.IsAlive(receiver))
        {
            EngineConsole.LogWarning("[native] the SDK has no receiver for " + method);
            return null;
        }
        NativeMessages.Send(receiver.GameObject.Name, method, argument, settings.SdkAnswerDelayFrames);
        return null;
    }

    private static string DescribeOrder(object?[] args)
        => "activity, order " + PersonalData.MaskedId(args.Length > 1 ? args[1] as string : null);
}
