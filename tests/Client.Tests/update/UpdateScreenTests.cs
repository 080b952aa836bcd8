/*
 * Drives the update screen on a headless platform and checks the texts, dialogs, button actions
 * and stored preferences that each state leads to. The fixture builds the screen from its content
 * template and steps one frame, so its start-up work is done before a test acts. Tests then call
 * SetState or one of the other setters, press buttons by pointer event or real tap, and read the
 * result back through object paths. Preferences and static flags belong to the whole process, so
 * the tests sit in the shared global-state collection.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Client.Tests.platform;

namespace Client.Tests.update;

/// <summary>The update screen built from its template in content, under an overlay canvas with an event system.</summary>
public sealed class UpdateScreenFixture : IDisposable
{
    public readonly PlatformFixture Platform = new();
    public readonly HotupdateUI Screen;
    public readonly EventSystem Events;

    /// <summary>
    /// The callback runs once the platform exists but before the screen is instantiated, so
    /// preferences it writes are in place when the screen's first frame reads them.
    /// </summary>
    public UpdateScreenFixture(Action? beforeStart = null)
    {
        // Registration has to come before the template is instantiated, because templates name
        // their components by type name.
        ComponentTypes.RegisterAssembly(typeof(HotupdateUI).Assembly);
        beforeStart?.Invoke();
        var canvas = GameObject.CreateWith<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        GameObject go = Template.Instantiate(canvas.Transform);
        Screen = go.GetComponent<HotupdateUI>()!;
        // One frame lets the screen do its first-frame work; tests read its results as soon as the
        // constructor returns.
        Platform.Host.Step();
    }

    /// <summary>
    /// Parsed once for the process and instantiated anew by each fixture, so tests share the
    /// template but not the objects made from it.
    /// </summary>
    public static ObjectTemplate Template { get; } = ObjectTemplate.Parse(
        "Prefabs/Update/HotupdateUI.prefab", File.ReadAllBytes(ContentFolder.PathOf("Prefabs/Update/HotupdateUI.prefab")));

    public GameObject Find(string path) => Screen.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("no " + path);

    public string TextOf(string path) => Find(path).GetComponent<Text>()!.Content;

    /// <summary>
    /// Reads the object's own active flag, not whether its parents are active too.
    /// </summary>
    public bool Shown(string path) => Find(path).ActiveSelf;

    /// <summary>A click on the object as the event system sends it (one pointer, no touches).</summary>
    public void Click(string path) =>
        ExecuteEvents.Execute(Find(path), new PointerEventData(Events), ExecuteEvents.PointerClickHandler);

    public void Dispose()
    {
        Platform.Dispose();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that touch
/// process-wide state from overlapping.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class UpdateScreenTests
{
    /// <summary>
    /// Shared opening of the network error text; states 10 and 13 each add their own ending.
    /// </summary>
    private const string Net = "尊敬的用户，十分抱歉\r\n您当前的<color=#FF0000> 网络异常</color>，";

    /// <summary>A state with its arguments and what the screen then shows: the open dialog ("" for none) with its title, text and button labels, and the status line.</summary>
    public sealed record Row(int State, object[] Args, string Dialog, string Title, string Text, string Buttons, string TipsL, string TipsR, string Percent)
    {
        /// <summary>
        /// Gives each theory case a readable name; the arguments tell apart rows with the same
        /// state, such as the four for state 6.
        /// </summary>
        public override string ToString() => State + " [" + string.Join(", ", Args) + "]";
    }

    /// <summary>
    /// Sizes are in megabytes with steps of 1000, so 1500 shows as 1.5G. State 6 takes total, done,
    /// a flag and a speed: 10 and 2.5 give "2.5M/10.0M" and 25%, the flag 1 adds "750.0K/S" for
    /// 0.75, and 0 leaves the speed out. A total of 0 counts as 100%. With a single argument the
    /// start texts stay as they are.
    /// </summary>
    public static TheoryData<Row> States => new()
    {
        new(2, [], "", "", "", "", "更新检查中...", "", ""),
        new(3, [], "Dialog", "", "检测<color=#FF0000> 更新失败</color>，请退出游戏稍后重试\r\n如有问题，请加QQ群 <color=#00ffff>000000</color>", "确 定", "正在初始化", "", ""),
        new(4, [1500f], "Dialog", "发现更新", "本次更新共 <color=#00FFFF>1.5G</color>\r\n建议您在WIFI连接下，进行下载", "确 定", "正在初始化", "", ""),
        new(7, [], "Dialog", "", "更新内容出现问题，是否重新下载？", "确 定", "正在初始化", "", ""),
        new(6, [10f, 2.5f, 1, 0.75f], "", "", "", "", "更新中：", "2.5M/10.0M  750.0K/S", "25%"),
        new(6, [2048f, 1024.5f, 0, 3f], "", "", "", "", "更新中：", "1.0G/2.0G", "50%"),
        new(6, [0f, 0f, 1, 0f], "", "", "", "", "更新中：", "0.0B/0.0B  0.0B/S", "100%"),
        new(6, [10f], "", "", "", "", "正在初始化", "", ""),
        new(8, [], "", "", "", "", "更新完成", "", "100%"),
        new(9, [], "Dialog", "", "当前客户端 <color=#FF0000> 版本过低</color>\r\n请下载<color=#00ffff> 最新版本</color>，进行体验", "前 往", "正在初始化", "", ""),
        new(10, [], "Dialog", "", Net + "请稍后重试", "确 定", "正在初始化", "", ""),
        new(12, [], "Dialog", "", "SDK failed", "确 定", "正在初始化", "", ""),
        new(13, [], "Dialog2", "", Net + "请检查网络后重试", "退 出|重 试", "正在初始化", "", ""),
        new(14, [], "Dialog3", "", "是否退出游戏？", "取 消|确 定", "正在初始化", "", ""),
        new(15, [], "Dialog", "", "当前客户端 <color=#FF0000>版本过低</color>\r\n请前往<color=#00ffff> AppStore </color>下载最新版本", "前 往", "正在初始化", "", ""),
        new(16, [], "Dialog", "", "更新 <color=#FF0000>发生错误</color>\r\n请重启游戏再次更新，如有问题\r\n请加QQ群 <color=#00ffff>000000</color>", "确 定", "正在初始化", "", ""),
        new(17, ["完成...", 100], "", "", "", "", "完成...", "", "100%"),
        new(17, ["检查资源中..."], "", "", "", "", "检查资源中...", "", ""),
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_shows_its_texts(Row row)
    {
        // The description is set before the state because state 12 shows it as its dialog text;
        // for other states it must not appear.
        using var f = new UpdateScreenFixture();
        ((ISdkStartScreen)f.Screen).SetDescription("SDK failed");
        f.Screen.SetState(row.State, null, row.Args);

        // Checks all four panels, so a dialog left open beside the expected one fails too; an
        // empty name expects every one of them hidden.
        foreach (string d in new[] { "Dialog", "Dialog2", "Dialog3", "ServerDown" })
            Assert.Equal(d == row.Dialog, f.Shown(d));
        if (row.Dialog == "Dialog")
        {
            Assert.Equal(row.Title, f.TextOf("Dialog/Title"));
            Assert.Equal(row.Text, f.TextOf("Dialog/Desc"));
            Assert.Equal(row.Buttons, f.TextOf("Dialog/Button/Text"));
        }
        else if (row.Dialog.Length > 0)
        {
            // Dialog2 and Dialog3 have two buttons, whose labels are compared joined as
            // "cancel|confirm".
            Assert.Equal(row.Text, f.TextOf(row.Dialog + "/Text"));
            Assert.Equal(row.Buttons, f.TextOf(row.Dialog + "/bottom/cancleBtn/Text") + "|" + f.TextOf(row.Dialog + "/bottom/firmBtn/Text"));
        }
        Assert.Equal(row.TipsL, f.TextOf("Bottom/TipsL"));
        Assert.Equal(row.TipsR, f.TextOf("Bottom/TipsR"));
        Assert.Equal(row.Percent, f.TextOf("Bottom/ProgressBar/Label"));
        Assert.True(f.Platform.Logged("Patching State  is:--------- " + HotupdateUI.StateName(row.State)));
    }

    [Theory]
    [InlineData("bottom/firmBtn", 1, 0)]
    [InlineData("closeBtn", 1, 0)]
    [InlineData("bottom/cancleBtn", 0, 1)]
    public void Network_dialog_retries_on_confirm_and_close_and_quits_on_cancel(string button, int retries, int quits)
    {
        using var f = new UpdateScreenFixture();
        // The first callback must never run: a button that kept its action from the first showing
        // would raise stale, or run both.
        int stale = 0, retry = 0;
        f.Screen.SetState(13, () => stale++, []);
        f.Screen.SetState(13, () => retry++, []);   // the second showing replaces the buttons' actions

        // A real tap in the middle of the button, through the template's layout and the raycast.
        var corners = new Vector3[4];
        ((RectTransform)f.Find("Dialog2/" + button).Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their mean is the button's centre. Under an
        // overlay canvas world units are screen pixels, and the point can be tapped as it is.
        f.Platform.Host.Tap(new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f));

        Assert.False(f.Shown("Dialog2"));
        Assert.Equal((0, retries, quits), (stale, retry, f.Platform.Quits));
    }

    [Fact]
    public void Dialog_buttons_run_the_latest_callback_and_close()
    {
        using var f = new UpdateScreenFixture();
        var ran = new List<string>();
        f.Screen.SetState(5, () => ran.Add("redownload"), []);
        // State 5 opened the dialog, and state 6 with one argument leaves it open, so the click
        // below has to find the newer callback.
        f.Screen.SetState(6, () => ran.Add("latest"), [10f]);   // changes nothing on screen but the callback
        Assert.True(f.Shown("Dialog"));
        f.Click("Dialog/Button");
        Assert.Equal(["latest"], ran);
        Assert.False(f.Shown("Dialog"));

        f.Screen.SetState(14, () => ran.Add("exit"), []);
        // Closing this dialog only hides it. The callback would add "exit" here, and the list
        // checked below holds just the one from the confirm button.
        f.Click("Dialog3/closeBtn");
        Assert.False(f.Shown("Dialog3"));
        f.Screen.SetState(14, () => ran.Add("exit"), []);
        f.Click("Dialog3/bottom/firmBtn");
        Assert.Equal(["latest", "exit"], ran);
        Assert.Equal(0, f.Platform.Quits);

        f.Screen.SetServerDown("停服维护中");
        Assert.Equal("停服维护中", f.TextOf("ServerDown/Tip"));
        // The only button in this test that quits: the count was 0 before and is 1 after.
        f.Click("ServerDown/Button");
        Assert.False(f.Shown("ServerDown"));
        Assert.Equal(1, f.Platform.Quits);

        f.Screen.SetReview(true);
        Assert.False(f.Shown("ImagePlayer"));
        // Review mode is turned off last, which also leaves the static review flags cleared for
        // later tests.
        f.Screen.SetReview(false);
        Assert.True(f.Shown("ImagePlayer"));
        Assert.False(AppConst.IsIOSReview || AppConst.IsAndroidReview);
    }

    /// <summary>
    /// The unit is picked before rounding, so 999.96 stays in megabytes and rounds up to
    /// "1,000.0M". G is the largest unit: 1234567 becomes 1234.567G, shown as "1,234.6G".
    /// </summary>
    [Theory]
    [InlineData(1500f, "1.5G")]
    [InlineData(5f, "5.0M")]
    [InlineData(0.5f, "500.0K")]
    [InlineData(0.0005f, "500.0B")]
    [InlineData(0f, "0.0B")]
    [InlineData(999.96f, "1,000.0M")]
    [InlineData(1234567f, "1,234.6G")]
    public void Sizes_are_shown_with_one_decimal_and_thousands_separators(float megabytes, string shown) =>
        Assert.Equal(shown, HotupdateUI.convertSize(megabytes));

    /// <summary>
    /// The percent is cut, not rounded: 0.999 gives 99%, so 100% appears only when the work is
    /// done. The slider keeps the exact value.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void Progress_label_shows_the_whole_percent(float progress, string label)
    {
        using var f = new UpdateScreenFixture();
        f.Screen.SetProgress(progress);
        Assert.Equal(label, f.TextOf("Bottom/ProgressBar/Label"));
        Assert.Equal(progress, f.Find("Bottom/ProgressBar").GetComponent<Slider>()!.Value);
    }

    // Stored restart time: seconds before now, or a raw text; then the auto-login marker and restart time after the first frame.
    [Theory]
    [InlineData("50", "{\"value\":true}", "{\"value\":100}")]
    [InlineData("500", "{\"value\":false}", null)]
    [InlineData("{\"value\":100}", "{\"value\":false}", null)]
    [InlineData("not json", null, "not json")]
    [InlineData("{\"value\":\"soon\"}", null, "{\"value\":\"soon\"}")]
    [InlineData(null, null, null)]
    public void First_frame_turns_the_auto_login_marker(string? stored, string? autoLogin, string? reBeginAfter)
    {
        // Keeps the text that was really stored, since a row given as an age becomes a time only
        // when the test runs.
        string? written = null;
        using var f = new UpdateScreenFixture(() =>
        {
            if (stored is null)
                return;
            // A plain number is an age: "50" is stored as the time 50 seconds ago. Other text is
            // stored unchanged, so {"value":100} is a time far in the past and gives the same
            // marker as an age of 500.
            written = long.TryParse(stored, out long age)
                ? "{\"value\":" + (DateTimeOffset.UtcNow.ToUnixTimeSeconds() - age) + "}"
                : stored;
            Prefs.SetString(HotupdateUI.ReBeginTimeKey, written);
        });

        Assert.Equal(autoLogin, Prefs.HasKey(HotupdateUI.AutoLoginKey) ? Prefs.GetString(HotupdateUI.AutoLoginKey) : null);
        // A null expectation means the stored text must be untouched. Only the recent time, 50
        // seconds old, is replaced, by 100, which then counts as long past.
        Assert.Equal(reBeginAfter ?? written, Prefs.HasKey(HotupdateUI.ReBeginTimeKey) ? Prefs.GetString(HotupdateUI.ReBeginTimeKey) : null);
        Assert.Equal("正在初始化", f.TextOf("Bottom/TipsL"));
        Assert.Equal("", f.TextOf("Bottom/ProgressBar/Label"));
    }
}
