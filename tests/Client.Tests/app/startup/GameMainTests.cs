/*
 * Runs the game's real first scene on a headless host, from its creation through the SDK start,
 * the network wait, the dialogs and the memory release. A test makes a FirstSceneFixture, may swap
 * services, calls Build, and then moves time by stepping the host with chosen frame lengths.
 * FakeStartupPlatform records calls and leaves the SDK's answer to the test, while
 * NativePlatformScope sets up the desktop native side for tests that go through the platform
 * services. Much of the state is static, so the fixture sets it before the scene exists and resets
 * it in Dispose. The last class checks how the patching host passes data to the managers and the
 * platform.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.UI;
using QuelletSDK.Core;
using Client.Tests.app.framework;
using S = UpdateScreenStates;

namespace Client.Tests.app.startup;

/// <summary>The native services as a test drives them: a notch, SDK callbacks held until the test answers.</summary>
internal sealed class FakeStartupPlatform : IStartupPlatform
{
    /// <summary>
    /// Zero means no notch; any positive height also makes CheckIsNotch true.
    /// </summary>
    public int Notch;
    public int SdkStarts, Exits, FailedExits;
    /// <summary>
    /// Null until InitSDK has been called, which happens in the first frame when the network is up.
    /// </summary>
    public Action? Succeed;
    public Action<string>? Fail;
    public readonly List<(string Key, string Data)> Events = new();

    public bool CheckIsNotch() => Notch > 0;
    public int GetNotchHeight() => Notch;

    /// <summary>
    /// Keeps both callbacks without calling either, so the start-up stays at the SDK step until a
    /// test invokes one.
    /// </summary>
    public void InitSDK(Action initSuccHandle, Action<string> initFailedHandle)
    {
        SdkStarts++;
        Succeed = initSuccHandle;
        Fail = initFailedHandle;
    }

    public void InitFailedExit() => FailedExits++;
    public void ExitSDK() => Exits++;
    public void StartAnalytics(GameObject root, int autoTrackMask) { }
    public string AnalyticsDeviceId => "device-1";
    public void Track(string eventKey, string data) => Events.Add((eventKey, data));
    public void PreInitAttribution(string appKey) { }
}

/// <summary>
/// The first scene from content, built on a headless host in a fresh client session with a fake platform,
/// a temporary persistent folder and a counted memory release.
/// </summary>
internal sealed class FirstSceneFixture : IDisposable
{
    private readonly ClientSession m_session = ClientSession.Begin();
    private readonly TempTree m_persistent = new();

    public readonly HeadlessHost Host;
    public readonly FakeStartupPlatform Platform = new();
    /// <summary>
    /// Counts the calls to the unload hook, which stands for one memory release pass each.
    /// </summary>
    public int Releases;
    public GameMain Main = null!;

    /// <summary>
    /// Puts the environment in place without creating the scene, because creation already reads
    /// some of it, such as the memory size. A test that needs another platform replaces it between
    /// this constructor and Build.
    /// </summary>
    public FirstSceneFixture(int width = 1080, int height = 1920, int notch = 0, bool network = true, int memoryMb = 8192)
    {
        Host = new HeadlessHost(width, height);
        // A high limit lets one long step count in full; otherwise a single step of 20 or 30
        // seconds could be cut to the limit and the idle timers would not see it.
        Host.Runtime.MaximumDeltaTime = 100;
        AppPaths.PersistentDataPath = PathUtils.ToSlash(m_persistent.Root);
        StartupHooks.UnloadUnusedAssets = () => Releases++;
        SystemInfo.SetSystemMemorySize(memoryMb);
        Application.NetworkForcedOff = !network;
        Platform.Notch = notch;
        GameMain.Platform = Platform;
    }

    public static string ScenePath => ContentFolder.PathOf("Scenes/GameMain.scene");

    /// <summary>Builds the scene (creation runs) and steps the first frame.</summary>
    public FirstSceneFixture Build(bool firstFrame = true)
    {
        // The scene file names its components, so their types must be registered before it is
        // instantiated.
        ComponentTypes.RegisterAssembly(typeof(GameMain).Assembly);
        SceneAsset.Parse("scenes/gamemain.scene", File.ReadAllBytes(ScenePath)).Instantiate();
        // Creating the scene sets the static instance; without it no later step could work, so the
        // build stops with a clear message.
        Main = GameMain.Instance ?? throw new InvalidOperationException("the scene has no GameMain");
        // The first frame has length zero, so the start-up logic runs while the timers still stand
        // at 0.
        if (firstFrame)
            Host.Step(0);
        return this;
    }

    public HotupdateUI Screen => Main.m_HotupdateUI!;

    /// <summary>Whether the update screen's child (a dialog, "Dialog" or "Dialog2") is shown.</summary>
    public bool Shown(string path) => Screen.Transform.Find(path)!.GameObject.ActiveSelf;

    /// <summary>
    /// The text now shown by the update screen, used to check dialog messages.
    /// </summary>
    public string Desc => Screen.m_Desc!.Content;

    /// <summary>A click on the update screen's child as the event system sends it.</summary>
    public void Click(string path) =>
        ExecuteEvents.Execute(Screen.Transform.Find(path)!.GameObject, new PointerEventData(EventSystem.Current!), ExecuteEvents.PointerClickHandler);

    /// <summary>
    /// Fails with a null reference if the path is not in the scene, so a renamed object shows up at
    /// once.
    /// </summary>
    public RectTransform Rect(string path) => UiRootLayout.Rect(UiRootLayout.Find(path))!;

    public void Dispose()
    {
        // The host goes first, so no frame runs while the static values are being reset; the
        // temporary folder goes last, after everything that may use it.
        Host.Dispose();
        SystemInfo.SetSystemMemorySize(null);
        Application.NetworkForcedOff = false;
        // The hook is static and is filled by the built scene, so leaving it would let a later
        // test call into objects that are gone.
        Vardek.Game.GameController.ClearIntervalFlagChanged = null;
        m_session.Dispose();
        m_persistent.Dispose();
    }
}

/// <summary>A fresh desktop native side with its settings and a counted quit, in the session of the fixture made before it.</summary>
internal sealed class NativePlatformScope : IDisposable
{
    private readonly LogCapture m_log;

    public readonly DesktopNative Native = new();
    public int Quits;

    /// <summary>
    /// Create it after the fixture and before Build, or before whatever reaches the native side.
    /// Log capture starts last, so LoggedContaining sees lines written from then on.
    /// </summary>
    public NativePlatformScope(PlatformSettings settings)
    {
        Native.Configure(settings);
        NativeBridge.Backend = Native;
        // Replaces the real quit with a counter, so that a quit does not end the test run.
        AppQuit.Handler = () => Quits++;
        m_log = new LogCapture();
    }

    public bool LoggedContaining(string part) => m_log.Has(part);

    public void Dispose()
    {
        m_log.Dispose();
    }
}

[Collection(GlobalState.Name)]
public class GameMainTests
{
    /// <summary>
    /// The limit is strict: exactly 15 seconds releases nothing and keeps the idle time at 15,
    /// while 15.01 releases once and sets it back to 0.
    /// </summary>
    [Theory]
    [InlineData(15.0f, 0)]
    [InlineData(15.01f, 1)]
    public void Idle_memory_release_comes_only_once_the_idle_time_passes_15_seconds(float idle, int releases)
    {
        using var fx = new FirstSceneFixture().Build();
        fx.Host.Step(idle);
        Assert.Equal(releases, fx.Releases);
        Assert.Equal(releases == 1 ? 0f : idle, fx.Main.clearInterval, 3);
    }

    [Fact]
    public void The_scripts_release_runs_the_pass_at_once_and_restarts_the_idle_time()
    {
        using var fx = new FirstSceneFixture().Build();
        // Ten seconds are below the limit of 15, so the release that follows comes from the script
        // call alone.
        fx.Host.Step(10f);
        LuaHelper.ReleaseMemory();
        Assert.Equal(1, fx.Releases);
        Assert.Equal(0f, fx.Main.clearInterval);

        // Once the start-up object is gone there is nothing to release through.
        EngineObject.DestroyImmediate(fx.Main.GameObject);
        LuaHelper.ReleaseMemory();
        Assert.Equal(1, fx.Releases);
    }

    /// <summary>
    /// Delivering a message returns true only if the scene holds the receiver object under that
    /// name.
    /// </summary>
    [Fact]
    public void The_first_scene_starts_the_push_sdk_with_its_receiver_object()
    {
        using var fx = new FirstSceneFixture().Build();
        Assert.Contains("StartSdk(GetuiPush)", PushSdk.Calls);
        Assert.True(NativeMessages.Deliver("GetuiPush", "onNotificationMessageArrived", "hello"));
    }

    [Fact]
    public void The_match_thread_holds_back_the_release_and_the_low_memory_event_makes_the_next_allowed_frame_release()
    {
        using var fx = new FirstSceneFixture().Build();
        // Calling the hook with false is the match thread's way to forbid a release, and true
        // allows it again.
        Vardek.Game.GameController.ClearIntervalFlagChanged!(false);
        fx.Host.RaiseLowMemory();
        fx.Host.Step(0.01f);
        // Both reasons for a release now exist, the low-memory event and more than 15 idle
        // seconds, yet the count must stay at 0.
        fx.Host.Step(20f);
        Assert.Equal(0, fx.Releases);

        Vardek.Game.GameController.ClearIntervalFlagChanged!(true);
        fx.Host.Step(0.01f);
        Assert.Equal(1, fx.Releases);

        // The release just before restarted the idle time, so one 0.01-second frame can release
        // only because of the event.
        fx.Host.RaiseLowMemory();
        fx.Host.Step(0.01f);
        Assert.Equal(2, fx.Releases);

        // A touch resets the timer; time scale 0 does not advance it.
        fx.Host.Step(14f);
        // The 14 seconds gathered so far are dropped by this touch. The 30 seconds at time scale 0
        // add nothing, and 14.9 more stay under 15, so the count remains 2. Had either stretch
        // been counted, a third release would follow.
        fx.Host.Input.BeginTouch(0, new Vector2(10, 10));
        fx.Host.Step(0.5f);
        fx.Host.Input.EndTouch(0, new Vector2(10, 10));
        fx.Host.Step(0f);
        Time.TimeScale = 0;
        fx.Host.Step(30f);
        Time.TimeScale = 1;
        fx.Host.Step(14.9f);
        Assert.Equal(2, fx.Releases);
    }

    /// <summary>
    /// The exit runs when the key is let go, not when it goes down, so the frame with the key
    /// pressed must leave the count at 0. A touch in the release frame suppresses it.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_Back_key_runs_the_SDK_exit_unless_the_frame_has_a_touch(bool touch, int exits)
    {
        using var fx = new FirstSceneFixture().Build();
        fx.Host.Input.SetKey(KeyCode.Escape, true);
        fx.Host.Step();
        Assert.Equal(0, fx.Platform.Exits);
        if (touch)
            fx.Host.Input.BeginTouch(0, new Vector2(5, 5));
        fx.Host.Input.SetKey(KeyCode.Escape, false);
        fx.Host.Step();
        Assert.Equal(exits, fx.Platform.Exits);
    }

    [Fact]
    public void First_frame_sends_app_start_and_starts_the_SDK_at_once_when_the_network_is_up()
    {
        using var fx = new FirstSceneFixture().Build();
        Assert.Equal(1, fx.Platform.SdkStarts);
        Assert.Equal(AppConst.GameFrameRate, Time.TargetFrameRate);
        (string key, string data) = Assert.Single(fx.Platform.Events);
        Assert.Equal("app_start", key);
        // The model name goes through the JSON serializer because it depends on the machine and
        // may need escaping. The channel is written as a number, without quotes.
        Assert.Equal("{\"my_deviceId\":\"device-1\",\"my_deviceModel\":" + System.Text.Json.JsonSerializer.Serialize(SystemInfo.DeviceModel)
            + ",\"my_channel\":4}", data);
    }

    [Fact]
    public void Without_network_the_start_waits_5_seconds_then_offers_the_retry_which_starts_over()
    {
        using var fx = new FirstSceneFixture(network: false).Build();
        // 49 frames of 0.1 make 4.9 seconds, just short of the wait; two more make 5.1 and bring
        // up the dialog. Staying off the exact 5 avoids trouble with rounding in the summed
        // floats.
        fx.Host.StepFrames(49, 0.1f);
        Assert.False(fx.Shown("Dialog2"));
        fx.Host.StepFrames(2, 0.1f);
        Assert.True(fx.Shown("Dialog2"));
        Assert.Equal(0, fx.Platform.SdkStarts);

        // The retry checks again at once and, still offline, waits another 5 s.
        fx.Click("Dialog2/bottom/firmBtn");
        Assert.False(fx.Shown("Dialog2"));
        // One second into the second wait the network returns. Another 45 frames bring that wait
        // to 5.5 seconds, past its end, and the SDK must have been started exactly once.
        fx.Host.StepFrames(10, 0.1f);
        Assert.Equal(0, fx.Platform.SdkStarts);
        Application.NetworkForcedOff = false;
        fx.Host.StepFrames(45, 0.1f);
        Assert.Equal(1, fx.Platform.SdkStarts);
    }

    [Fact]
    public void The_start_up_runs_fast_frames_except_while_a_dialog_waits_for_the_player_and_not_after_its_end()
    {
        using var fx = new FirstSceneFixture().Build();
        Assert.True(fx.Host.Runtime.FastFrames);
        Assert.Equal(AppConst.GameFrameRate, Time.TargetFrameRate);

        int answers = 0;
        // Opens the download question directly, without a real patch run. The callback counts the
        // player's confirmations and 12.5 is the value handed to the screen.
        fx.Main.HotupdateUI!.SetState(S.Download_DiffFile, () => answers++, [12.5f]);
        // The frame rate mode is adjusted by the running frames and not by the call itself, hence
        // a few steps before each check.
        fx.Host.StepFrames(2, 0.1f);
        Assert.False(fx.Host.Runtime.FastFrames);
        fx.Click("Dialog/Button");
        fx.Host.StepFrames(2, 0.1f);
        Assert.Equal(1, answers);
        Assert.True(fx.Host.Runtime.FastFrames);

        fx.Main.StartupEnded();
        fx.Host.StepFrames(2, 0.1f);
        Assert.False(fx.Host.Runtime.FastFrames);
        Assert.False(fx.Main.StartupRunning);
    }

    /// <summary>
    /// The rows last 4.9, 9.5 and 10.5 seconds, so each stays clear of the 5 and 10 second limits.
    /// </summary>
    [Theory]
    [InlineData(false, 49, false)] // the 5 s wait for the network: nothing to hurry
    [InlineData(true, 95, true)]
    [InlineData(true, 105, false)] // a start that never reaches the scripts: the game's rate after 10 s
    public void Fast_start_up_frames_stop_while_it_waits_for_the_network_and_after_10_seconds(bool network, int frames, bool fast)
    {
        using var fx = new FirstSceneFixture(network: network).Build();
        fx.Host.StepFrames(frames, 0.1f);
        Assert.Equal(fast, fx.Host.Runtime.FastFrames);
    }

    /// <summary>
    /// The failure must stop the start before any manager is added. The dialog's button then goes
    /// through InitFailedExit, which is separate from the SDK exit of the Back key.
    /// </summary>
    [Fact]
    public void A_failed_SDK_start_shows_its_message_on_state_12_whose_button_ends_the_application()
    {
        using var fx = new FirstSceneFixture().Build();
        fx.Platform.Fail!("账号服务初始化失败 (code 7)");
        Assert.True(fx.Shown("Dialog"));
        Assert.Equal("账号服务初始化失败 (code 7)", fx.Desc);
        Assert.Empty(AppFacade.Instance.ManagerKeys);
        fx.Click("Dialog/Button");
        Assert.Equal(1, fx.Platform.FailedExits);
    }

    // Reference width 1920, bottom inset 15; with a notch the canvas root loses the notch at both ends
    // and moves down 15 units. Full-screen panels grow only on screens taller than wide.
    [Theory]
    [InlineData(1920, 1080, 0, 1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0, 1920, 1080, 0f, 1f)]
    [InlineData(2340, 1080, 80, 1920, 886, -95f, 1f)]
    [InlineData(1080, 2340, 0, 1920, 4160, 0f, 2325f / 1920)]
    [InlineData(1080, 2340, 80, 1920, 4160, -95f, 2230f / 1920)]
    [InlineData(1440, 3200, 100, 1920, 4266, -115f, 2270f / 1920)]
    public void The_UI_root_fits_the_screen_with_and_without_a_notch(int width, int height, int notch,
        int realWidth, int realHeight, float topInset, float panelScale)
    {
        // The real height is 1920 x height / width, cut to a whole number: 1080 / 2340 gives 886
        // and 3200 / 1440 gives 4266. The top inset is the notch plus 15, so 80 gives -95. On tall
        // screens the expected panel scale is the height at width 1080, less 15 and the top inset,
        // over 1920: for 1440 x 3200 with notch 100 that is 2400 - 15 - 115 = 2270.
        using var fx = new FirstSceneFixture(width, height, notch).Build();
        RectTransform canvasRoot = fx.Rect("GameMain/UIRoot/CanvasRoot");
        Assert.Equal(notch > 0, AppConst.IsIphoneX);
        Assert.True(AppConst.IsBottomUp);
        Assert.Equal((realWidth, realHeight), (fx.Main.realWidth, fx.Main.realHeight));
        Assert.Equal(15f, canvasRoot.OffsetMin.y, 3);
        Assert.Equal(topInset, canvasRoot.OffsetMax.y, 3);
        Assert.Equal(0f, canvasRoot.OffsetMin.x, 3);
        Assert.Equal(panelScale, FullScreen._v2XScale.x, 4);
        // The panel centre is the opposite of the root's own shift, which cancels that shift for
        // full-screen panels.
        Assert.Equal(-canvasRoot.AnchoredPosition.y, FullScreen.v2XCenter.y, 3);

        // A full-screen panel takes the centre offset and the scale on its first frame.
        GameObject remind = UiRootLayout.Find("GameMain/UIRoot/CanvasRoot/FullRemind")!;
        // The panel is inactive until here, so its first frame is the step that follows, after the
        // root has been laid out.
        remind.SetActive(true);
        fx.Host.Step();
        Assert.Equal(FullScreen.v2XCenter, fx.Rect("GameMain/UIRoot/CanvasRoot/FullRemind").AnchoredPosition);
        Assert.Equal(new Vector3(panelScale, panelScale, 0), remind.Transform.LocalScale);
    }

    [Theory]
    [InlineData("")]
    [InlineData("账号服务初始化失败 (code 7)")]
    public void On_the_platform_services_the_notch_app_start_and_the_SDK_answer_on_a_later_frame_drive_the_start(string failure)
    {
        // Build is held back until the native side and the platform services are in place, because
        // the first frame already calls them.
        using var fx = new FirstSceneFixture(1920, 1080);
        using var native = new NativePlatformScope(new PlatformSettings
        {
            HasNotch = true, NotchHeight = 40, SdkAnswerDelayFrames = 2, SdkInitFailMessage = failure,
        });
        // Takes the place of the fake that the fixture's constructor installed.
        GameMain.Platform = new PlatformStartup();
        fx.Build();

        Assert.True(AppConst.IsIphoneX);
        // The notch of 40 plus the inset of 15 gives -55.
        Assert.Equal(-55f, fx.Rect("GameMain/UIRoot/CanvasRoot").OffsetMax.y, 3);
        Assert.True(native.LoggedContaining("\"event\":\"app_start\",\"properties\":{\"my_deviceId\":\"" + AnalyticsSdk.DeviceId
            + "\",\"my_deviceModel\":"));
        Assert.True(native.LoggedContaining("\"op\":\"enable_auto_track\",\"mask\":35"));
        Assert.True(AttributionSdk.IsPreInited);
        Assert.True(native.Native.WasCalled(Com.Orsine.Quellet.Quellet.ClassName, "init"));

        // The SDK answers two frames after the call, through its receiver in the scene.
        fx.Host.Step();
        // Build ran the frame that called init. With a delay of two frames the first step must
        // still show no result, and the second one brings the answer.
        Assert.False(fx.Shown("Dialog"));
        Assert.Empty(AppFacade.Instance.ManagerKeys);
        fx.Host.Step();
        // An empty failure text configures a successful start, recognised by the log manager
        // having been added; the dialog checks below are for the failing case.
        if (failure.Length == 0)
        {
            Assert.Contains(nameof(LogManager), AppFacade.Instance.ManagerKeys);
            return;
        }
        Assert.Equal((true, failure), (fx.Shown("Dialog"), fx.Desc));
        Assert.Empty(AppFacade.Instance.ManagerKeys);
        fx.Click("Dialog/Button");
        // The button reaches the counted quit handler through the platform services, where the
        // fake would have counted FailedExits.
        Assert.Equal(1, native.Quits);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_download_size_question_waits_for_the_player_unless_the_unattended_setting_answers_it(bool unattended, int confirmed)
    {
        using var fx = new FirstSceneFixture().Build();
        // Set before the question is opened. The dialog still appears in both cases; with the
        // setting on it confirms itself within the next three frames, without a click.
        GameMain.AutoConfirmDownload = unattended;
        int answers = 0;
        fx.Main.HotupdateUI!.SetState(S.Download_DiffFile, () => answers++, [12.5f]);
        Assert.True(fx.Shown("Dialog"));
        fx.Host.StepFrames(1, 0.1f);
        Assert.Equal(unattended, fx.Host.Runtime.FastFrames); // an answer nobody waits for keeps the fast frames
        fx.Host.StepFrames(2, 0.1f);
        Assert.Equal(confirmed, answers);
        Assert.Equal(!unattended, fx.Shown("Dialog"));
    }

    /// <summary>The first scene carries a copy of the update screen's template; the two must not drift apart.</summary>
    [Fact]
    public void The_first_scene_holds_the_update_screen_template_unchanged()
    {
        const string at = "GameMain/UIRoot/CanvasRoot/HotupdateUI";
        JsonNode scene = JsonNode.Parse(File.ReadAllText(FirstSceneFixture.ScenePath))!;
        // Going up twice from the scene file leads to the content folder that also holds the
        // prefabs.
        string prefabPath = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(FirstSceneFixture.ScenePath))!, "Prefabs", "Update", "HotupdateUI.prefab");
        JsonNode template = JsonNode.Parse(File.ReadAllText(prefabPath))!;

        JsonNode? node = scene["roots"]!.AsArray().First(r => (string?)r!["name"] == "GameMain");
        // The first name is skipped because it is a scene root, found in the line above; the
        // remaining names are followed down through the children arrays. A missing name makes
        // First throw.
        foreach (string name in at.Split('/')[1..])
            node = node!["children"]!.AsArray().First(c => (string?)c!["name"] == name);
        // Rebase rewrites references in place, so it works on a clone and leaves the parsed scene
        // as it was.
        JsonNode copy = node!.DeepClone();
        Rebase(copy, at + "/", at);
        Assert.True(JsonNode.DeepEquals(template, copy), "content/Scenes/GameMain.scene has an update screen that differs from content/Prefabs/Update/HotupdateUI.prefab");

        // Scene references name the whole path; the template's are relative to its root.
        static void Rebase(JsonNode? n, string prefix, string root)
        {
            if (n is JsonObject o)
            {
                // An object counts as a reference when "ref" is its single property and holds a
                // string. The path of the update screen itself becomes empty, one below it loses
                // the prefix, so ".../HotupdateUI/Dialog" becomes "Dialog", and one outside it
                // stays whole and would show up as a difference.
                if (o.Count == 1 && o["ref"] is JsonValue v && v.TryGetValue(out string? path) && path is not null)
                    o["ref"] = path == root ? "" : path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
                else
                    foreach (KeyValuePair<string, JsonNode?> p in o.ToList())
                        Rebase(p.Value, prefix, root);
            }
            else if (n is JsonArray a)
            {
                foreach (JsonNode? item in a)
                    Rebase(item, prefix, root);
            }
        }
    }

    [Theory]
    [InlineData(1535, true)]
    [InlineData(1536, false)]
    public void Below_1536_MB_the_device_is_low_memory_and_the_pop_up_blur_is_off(int memory, bool low)
    {
        // No frame is stepped, so both flags must already be set while the scene is being created.
        using var fx = new FirstSceneFixture(memoryMb: memory).Build(firstFrame: false);
        Assert.Equal(low, AppConst.IsLowMemoryDevice);
        Assert.Equal(low, GenBlur.bClose);
    }

    /// <summary>
    /// The limit is 16 units: an ASCII letter takes 1, a Chinese character or an emoji 2. Eight
    /// Chinese characters therefore fill it, and after 15 letters a two-unit character no longer
    /// fits and is dropped whole. With 14 letters the emoji fits exactly and the following x is
    /// cut.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnop", "abcdefghijklmnop")]
    [InlineData("abcdefghijklmnopq", "abcdefghijklmnop")]
    [InlineData("一二三四五六七八九", "一二三四五六七八")]
    [InlineData("abcdefghijklmno一", "abcdefghijklmno")]
    [InlineData("abcdefghijklmn😀x", "abcdefghijklmn😀")]
    [InlineData("abcdefghijklmno😀", "abcdefghijklmno")]
    [InlineData("é", "é")]
    [InlineData("", "")]
    public void CheckLimit_weighs_characters_by_UTF8_class_and_never_splits_a_surrogate_pair(string text, string expected)
    {
        Assert.Equal(expected, CheckLimit.SplitNameByGB(text));
    }
}

/// <summary>
/// Covers the adapter between the patching code and the game, with real managers and the desktop
/// native side behind it.
/// </summary>
[Collection(GlobalState.Name)]
public class AppPatchingHostTests
{
    [Fact]
    public void Publishes_to_the_managers_forwards_to_the_platform_and_keeps_the_running_log_and_analytics_through_a_reset()
    {
        using var console = new LogCapture();
        using var fx = new RootFixture();
        using var native = new NativePlatformScope(new PlatformSettings { PackageMd5 = "0123456789abcdef0123456789abcdef" });
        // The managers must exist before PublishVersion is called, since their properties are
        // where the test looks for the result.
        LogManager log = fx.Facade.AddManager<LogManager>()!;
        AssetBundleManager bundles = fx.Facade.AddManager<AssetBundleManager>()!;
        ResourceManager resources = fx.Facade.AddManager<ResourceManager>()!;

        new AppPatchingHost().PublishVersion(new PatchVersion("1.2.7", 6, "0.3.1"));
        // The bundle version takes the first two parts of the large version and the small version
        // as the third, so 1.2.7 with 6 gives "1.2.6/".
        Assert.Equal("1.2.6/", bundles.Version);
        Assert.Equal(("1.2.7", 6, "0.3.1"), (resources.LargeVersion, resources.SmallVersion, resources.ProductVersion));

        var host = new AppPatchingHost();
        Assert.Equal("0123456789abcdef0123456789abcdef", host.GetPackageMd5());
        host.TimeEventStart("patch_download");
        host.TrackKeyValue("patch_event", "error", "filemiss");
        Assert.True(native.LoggedContaining("\"op\":\"time_event\",\"event\":\"patch_download\""));
        Assert.True(native.LoggedContaining("\"event\":\"patch_event\",\"properties\":{\"error\":\"filemiss\"}"));
        host.QuitGame();
        Assert.Equal(1, native.Quits);

        PatchingSettings settings = AppPatchingHost.CreateSettings();
        Assert.Equal((2, AppConst.ServerChannelID, AppConst.ServerUrl), (settings.GameMode, settings.ChannelId, settings.ServerUrl));
        string logFile = Path.GetFullPath(log.LogFileName!);
        string analyticsFile = Path.GetFullPath(AnalyticsSdk.FilePath);
        // Full paths are compared, log file first, because the list is checked in order.
        Assert.Equal([logFile, analyticsFile], settings.KeepFiles);
        // This extra file shows that the delete really ran: it must vanish while the two kept
        // files, which are still being used, remain.
        File.WriteAllText(Path.Combine(fx.Persistent.Root, "old.bundle"), "x");
        PatchFiles.SafeDeleteDirectory(settings.PersistentPath, settings.KeepFiles);
        Assert.True(File.Exists(logFile));
        Assert.True(File.Exists(analyticsFile));
        Assert.False(File.Exists(Path.Combine(fx.Persistent.Root, "old.bundle")));
    }
}
