/*
 * Checks SDKManager, its native callback receiver, the start screen flow and the push component
 * against a recording platform. Requests go out through static SDKManager methods, and the
 * simulated answers arrive when the fixture's host steps, so tests assert before and after a step.
 * Native messages can also be delivered by hand through NativeMessages, which reaches a method by
 * its name. Lua functions that write to a shared table show which callback ran and with what
 * argument. The fixture collects log lines, native calls and quit requests for the assertions.
 */
using System.Reflection;
using Engine;
using LuaBridge;
using QuelletSDK.Core;

namespace Client.Tests.platform;

[Collection(GlobalState.Name)]
public class PlatformSdkTests
{
    /// <summary>
    /// The id ends in 5678, which is the part the expected log lines keep, as "****5678". The goods
    /// value is there so that a leak of the order body into the log can be detected.
    /// </summary>
    private const string Order = "{\"orderId\":\"A12345678\",\"goods\":\"gems\",\"price\":6}";
    private const string Certification = "{\"uid\":\"u99887766\",\"name\":\"张三\",\"idCard\":\"110101199001011234\"}";

    /// <summary>
    /// Columns are the native method, its argument, the expected log line and the log level. A null
    /// line means that nothing at all may be logged. A null argument also implies a handle without
    /// parameters, since the test then expects "()".
    /// </summary>
    public static TheoryData<string, string?, string?, LogType> Callbacks => new()
    {
        { "onInitSucceed", null, "初始化成功", LogType.Log },
        { "onInitFailed", "boom", "初始化失败：boom", LogType.Log },
        { "onLoginSucceed", "sid-1", "账号登录成功", LogType.Log },
        { "onLoginFailed", "bad", "账号登录失败：bad", LogType.Log },
        { "onLoginCanceled", null, null, LogType.Log },
        { "onLogoutSucceed", null, "账号退出成功", LogType.Log },
        { "onLogoutFailed", "bad", "账号退出失败：bad", LogType.Log },
        { "onLogoutCanceled", null, null, LogType.Log },
        { "onExitSucceed", null, "退出游戏", LogType.Log },
        { "onExitCanceled", null, "取消退出游戏", LogType.Log },
        { "onPaySucceed", Order, "onPaySucceed order ****5678", LogType.Log },
        { "onPayFailed", Order, "onPayFailed order ****5678", LogType.Log },
        { "onPayCanceled", null, "取消支付", LogType.Log },
        { "onPushDataGetSucceed", "data", null, LogType.Log },
        { "onPushDataGetFailed", "info", null, LogType.Log },
        { "onSubmitUserInfoSucceed", null, "上传角色信息成功！", LogType.Log },
        { "onSubmitUserInfoFailed", "bad", "上传角色信息失败：bad", LogType.Log },
        { "onCertificationInfoGetSucceed", Certification, "防沉迷信息：received, id ****7766", LogType.Log },
        { "onCertificationInfoGetFailed", "bad", "获取防沉迷失败：bad", LogType.Log },
        { "onShareSucceed", null, "分享成功！!!!", LogType.Error },
        { "onShareFailed", "share failed", "share failed", LogType.Error },
    };

    /// <summary>
    /// Runs the row with a handle attached and again without one, each time in a fresh fixture, so
    /// a callback nobody listens to must still log its line and not fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Receiver_callbacks_log_their_line_and_call_their_handle(string method, string? argument, string? line, LogType level)
    {
        foreach (bool withHandle in new[] { true, false })
        {
            using var fx = new PlatformFixture();
            var received = new List<string?>();
            // The handle is found by convention: the callback's name plus "Handle", as in
            // onPayFailedHandle. Renaming such a public field breaks this lookup, and the error
            // shows in the pass that sets the handle.
            FieldInfo field = typeof(QuelletCallback).GetField(method + "Handle")!;
            if (withHandle)
            {
                field.SetValue(fx.Receiver, field.FieldType == typeof(Action)
                    ? new Action(() => received.Add("()"))
                    : new Action<string>(s => received.Add(s)));
            }

            Assert.True(NativeMessages.Deliver(fx.Receiver.GameObject, method, argument));

            // A parameterless handle records "()" and a string handle records its argument, so
            // this comparison also proves that the handle has the right delegate type for its row.
            Assert.Equal(withHandle ? new[] { argument ?? "()" } : [], received);
            if (line is null)
                Assert.Empty(fx.Lines);
            else
                Assert.Contains(fx.Lines, l => l.Text == line && l.Type == level);
            // Order and real-name contents never reach the log.
            Assert.DoesNotContain(fx.Lines, l => l.Text.Contains("gems") || l.Text.Contains("张三") || l.Text.Contains("1101011990") || l.Text.Contains("sid-1"));
            // Quitting belongs to onExitSucceed; a cancelled exit or a logout must leave the count
            // at zero.
            Assert.Equal(method == "onExitSucceed" ? 1 : 0, fx.Quits);
        }
    }

    /// <summary>
    /// The answer must not arrive inside InitSDK itself: started is 0 right after the call, 1 after
    /// one step, and still 1 after three more, so the callback runs once.
    /// </summary>
    [Fact]
    public void Sdk_start_is_answered_on_a_later_frame()
    {
        using var fx = new PlatformFixture();
        int started = 0;
        string? failed = null;
        SDKManager.InitSDK(() => started++, msg => failed = msg);

        Assert.Same(SDKManager.Instance, fx.Root.GetComponent<SDKManager>());
        Assert.Equal("ucGetUserInfo", SDKManager.getUserInfoAction);
        Assert.Equal("getUcOrder", SDKManager.getOrderInfoAction);
        Assert.Equal(0, started);
        Assert.True(fx.LoggedContaining("[attribution] init(appKey=***, channelId=4)"));
        fx.Host.Step();
        Assert.Equal(1, started);
        Assert.Null(failed);
        Assert.True(fx.Logged("初始化成功"));
        fx.Host.StepFrames(3);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// Records what the start flow asks of the screen. The callback is stored instead of run, so
    /// the test decides when the dialog is confirmed, and the initial -1 differs from the expected
    /// state.
    /// </summary>
    private sealed class Screen : ISdkStartScreen
    {
        public string? Description;
        public int State = -1;
        public Action? Callback;
        public void SetDescription(string text) => Description = text;
        public void SetState(int state, Action? callback) { State = state; Callback = callback; }
    }

    [Fact]
    public void A_failed_sdk_start_shows_the_exit_dialog_with_the_message()
    {
        using var fx = new PlatformFixture(new PlatformSettings { SdkInitFailMessage = "SDK 初始化失败" });
        var screen = new Screen();
        int started = 0;
        SdkStartRoad.Begin(screen, () => started++);
        fx.Host.Step();
        Assert.Equal(0, started);
        Assert.Equal("SDK 初始化失败", screen.Description);
        Assert.Equal(12, screen.State);
        // Confirming the dialog is what quits; up to here the failure has only set the
        // description, state and callback.
        screen.Callback!();
        Assert.Equal(1, fx.Quits);
    }

    /// <summary>
    /// Builds a Lua state whose functions append their name and argument to the global table calls.
    /// tostring turns a missing argument into "nil", so a callback without data reads "A:nil". The
    /// caller owns the state and must dispose it, which the tests do with using (lua).
    /// </summary>
    private static (LuaState Lua, LuaFunction A, LuaFunction B, LuaFunction Exit) Scripts()
    {
        var lua = new LuaState();
        lua.DoString("calls = {} " +
            "function A(x) calls[#calls + 1] = 'A:' .. tostring(x) end " +
            "function B(x) calls[#calls + 1] = 'B:' .. tostring(x) end " +
            "function Exit(x) calls[#calls + 1] = 'Exit:' .. tostring(x) end");
        return (lua, lua.GetFunction("A")!, lua.GetFunction("B")!, lua.GetFunction("Exit")!);
    }

    /// <summary>
    /// Entries are joined with '|' in call order and are not cleared by reading, so later
    /// assertions see the earlier calls too.
    /// </summary>
    private static string Calls(LuaState lua) => (string)lua.DoString("return table.concat(calls, '|')")[0]!;

    [Fact]
    public void A_payment_never_succeeds_unless_a_test_setting_asks()
    {
        using var fx = new PlatformFixture();
        var (lua, a, _, exit) = Scripts();
        using (lua)
        {
            // With default settings the answer goes to the failure callback with the order as its
            // argument. The success function a is registered by both calls, so a payment wrongly
            // reported as successful would show as an "A:" entry.
            SDKManager.Pay(Order, a, exit);
            SDKManager.CheckMissingOrder(a);
            fx.Host.StepFrames(2);
            Assert.Equal("Exit:" + Order, Calls(lua));
            NativeCall pay = Assert.Single(fx.Native.Calls, c => c.Member == "pay");
            // The recorded native call masks the order down to the last four characters of its id,
            // as the log does.
            Assert.Equal("[native] com.orsine.quellet.Quellet.pay(activity, order ****5678)", pay.Text);
        }
    }

    [Fact]
    public void Missing_orders_reach_the_latest_success_callback_while_failures_reach_the_payment_one()
    {
        using var fx = new PlatformFixture(new PlatformSettings { TestPaySucceeds = true });
        var (lua, a, b, exit) = Scripts();
        using (lua)
        {
            // CheckMissingOrder runs before the step that delivers the answer, so b has already
            // replaced a when the success arrives. The failure callback given to Pay is left in
            // place, as the hand-delivered onPayFailed then shows.
            SDKManager.Pay(Order, a, exit);
            SDKManager.CheckMissingOrder(b);
            fx.Host.Step();
            Assert.Equal("B:" + Order, Calls(lua));
            NativeMessages.Deliver(fx.Receiver.GameObject, "onPayFailed", "{\"orderId\":\"x\"}");
            Assert.Equal("B:" + Order + "|Exit:{\"orderId\":\"x\"}", Calls(lua));
        }
    }

    /// <summary>
    /// Covers plain text, JSON cut off in the middle, an empty text and null. All four must be
    /// turned away before the native call.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"orderId\":")]
    [InlineData("")]
    [InlineData(null)]
    public void A_payment_text_that_is_not_json_is_logged_and_sends_nothing(string? text)
    {
        using var fx = new PlatformFixture(new PlatformSettings { TestPaySucceeds = true });
        var (lua, a, _, exit) = Scripts();
        using (lua)
        {
            // Registering a first reveals whether a rejected Pay replaces callbacks. Pay passes
            // exit for both outcomes, so if it had registered anything, the success delivered
            // below would read "Exit:" instead of "A:". TestPaySucceeds is on so that a payment
            // sent by mistake would also leave an entry.
            SDKManager.CheckMissingOrder(a);
            SDKManager.Pay(text, exit, exit);
            fx.Host.StepFrames(2);
            Assert.DoesNotContain("pay", fx.NativeMembers());
            Assert.Contains(fx.Lines, l => l.Type == LogType.Error && l.Text == "Pay: the order is not JSON; nothing was sent");
            NativeMessages.Deliver(fx.Receiver.GameObject, "onPaySucceed", Order);
            Assert.Equal("A:" + Order, Calls(lua));
        }
    }

    [Fact]
    public void Login_gives_the_sid_of_the_settings_without_logging_it()
    {
        using var fx = new PlatformFixture(new PlatformSettings { SdkLoginSid = "sid-from-settings" });
        var (lua, a, b, exit) = Scripts();
        using (lua)
        {
            SDKManager.Login(a, b, exit);
            SDKManager.RegisterCertificationInfoCallback(b, exit);
            SDKManager.GetCertificationInfo();
            fx.Host.Step();
            // Both answers arrive in the same step, in the order of the requests.
            Assert.Equal("A:sid-from-settings|B:{\"realName\":1,\"age\":18}", Calls(lua));
            Assert.False(fx.LoggedContaining("sid-from-settings"));
            SDKManager.Logout(a, b);
            fx.Host.Step();
            // Logout reports success without an argument, hence nil. EndsWith is used because the
            // table still holds the login and certification entries.
            Assert.EndsWith("|A:nil", Calls(lua));
        }
    }

    [Fact]
    public void Exit_flow_quits_or_is_cancelled_by_setting()
    {
        // The two cases use separate scopes, so the first fixture is disposed before the second
        // starts; SDKManager keeps its instance in a static member.
        using (var fx = new PlatformFixture())
        {
            SDKManager.ExitSDK();
            fx.Host.Step();
            Assert.Equal(1, fx.Quits);
        }
        using (var fx = new PlatformFixture(new PlatformSettings { SdkExitCancels = true }))
        {
            SDKManager.ExitSDK();
            fx.Host.Step();
            Assert.Equal(0, fx.Quits);
            Assert.True(fx.Logged("取消退出游戏"));
        }
    }

    [Fact]
    public void Push_state_follows_focus_and_permission_saves_the_waiting_picture_once()
    {
        using var fx = new PlatformFixture();
        var (lua, a, _, _) = Scripts();
        using (lua)
        {
            SDKManager.InitSDK(null, null);
            SDKManager.Instance!.Awake(); // a script's second call must not follow focus twice
            SDKManager.RegisterPushShateChangeCb(a);
            // Losing and regaining focus adds up to one call. Had the repeated Awake subscribed
            // again, the result would be "A:nil|A:nil".
            fx.Host.SetFocus(false);
            fx.Host.Step();
            fx.Host.SetFocus(true);
            fx.Host.Step();
            Assert.Equal("A:nil", Calls(lua));
            SDKManager.UnRegisterPushShateChangeCb();
            // After unregistering, the same change of focus must add nothing to the table.
            fx.Host.SetFocus(false);
            fx.Host.SetFocus(true);
            fx.Host.Step();
            Assert.Equal("A:nil", Calls(lua));
        }

        SDKManager manager = SDKManager.Instance!;
        // Without waiting picture data a granted permission writes nothing, and the DCIM folder is
        // not even created.
        manager.onPermissionGrandSucc("no picture");
        Assert.False(Directory.Exists(Path.Combine(fx.Persistent.Root, "DCIM")));
        manager.guestPNGData = [9, 8, 7];
        manager.onPermissionGrandSucc("granted");
        // Clearing the data is what limits the saving to one time: a further grant finds nothing
        // waiting.
        Assert.Null(manager.guestPNGData);
        string saved = Assert.Single(Directory.GetFiles(Path.Combine(fx.Persistent.Root, "DCIM")));
        // The file name is fourteen digits plus the extension. The pattern checks the form and not
        // the value.
        Assert.Matches(@"^\d{14}\.png$", Path.GetFileName(saved));
        Assert.Contains(fx.Lines, l => l.Type == LogType.Error && l.Text == "granted");
    }

    [Fact]
    public void Sharing_goes_to_the_channel_class_only_when_one_is_set()
    {
        using var fx = new PlatformFixture();
        SDKConfig.sdkJavaClass = "";
        SDKManager.WechatShare("/tmp/a.png", 0);
        Assert.Empty(fx.Native.Calls);
        // Once the class name comes from the fixture's settings, the share reaches the native
        // recorder with both arguments in order. The error line is checked after a step.
        SDKConfig.sdkJavaClass = fx.Native.Settings.ChannelSdkClass;
        SDKManager.TencentShare("/tmp/a.png", 1);
        Assert.Equal("[native] cn.uc.gamesdk.UCGameSdk.tencentShare(\"/tmp/a.png\", 1)", Assert.Single(fx.Native.Calls).Text);
        fx.Host.Step();
        Assert.Contains(fx.Lines, l => l.Type == LogType.Error && l.Text == "tencentShare is not available on this device");
    }

    [Fact]
    public void Push_client_id_is_kept_and_the_alias_ends_unbound()
    {
        using var fx = new PlatformFixture();
        // The object's name matters: the message below is addressed to "GetuiPush" by name, so
        // another name would leave it undelivered.
        GetuiPush push = new GameObject("GetuiPush").AddComponent<GetuiPush>();
        fx.Host.Step();
        Assert.True(fx.Logged("getui sdk version is : "));
        Assert.True(fx.Logged("isPushTurnOn is : False"));
        Assert.True(NativeMessages.Deliver("GetuiPush", "onReceiveClientId", "cid-1"));
        // A second id overwrites the stored one, so the preference ends as cid-2.
        push.onReceiveClientId("cid-2");
        Assert.Equal("cid-2", Prefs.GetString(GetuiPush.ClientIdPref));
        // The first four calls are pinned in order, while later ones may follow. The last recorded
        // call must again be the unbinding, so the alias does not stay bound after the client ids
        // have arrived.
        Assert.Equal(new[] { "StartSdk(GetuiPush)", "SetTag(ge,tui)", "BindAlias(getui)", "UnBindAlias(getui)" }, PushSdk.Calls.Take(4));
        Assert.Equal("UnBindAlias(getui)", PushSdk.Calls[^1]);
    }
}
