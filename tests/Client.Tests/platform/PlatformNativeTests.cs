using System.Net;
using System.Net.Sockets;
using Com.Orsine.Utility;
using Engine;

namespace Client.Tests.platform;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the fixture needs because it
/// assigns static members.
/// </summary>
[Collection(GlobalState.Name)]
public class PlatformNativeTests
{
    [Theory]
    [InlineData("getMacAddress", null, "02:00:00:00:00:00")]
    [InlineData("getMacAddress", "aa:bb:cc:dd:ee:ff", "aa:bb:cc:dd:ee:ff")]
    [InlineData("getIpv4Address", null, "127.0.0.1")]
    [InlineData("getIpv4Address", "", "127.0.0.1")]
    [InlineData("getIpv4Address", "10.0.0.7", "10.0.0.7")]
    [InlineData("getIpv6Address", null, "::1")]
    [InlineData("getIpv6Address", "", "::1")]
    [InlineData("getIpv6Address", "fd00::7", "fd00::7")]
    public void Address_answers_fall_back_when_the_native_side_gives_nothing(string method, string? answer, string expected)
    {
        using var fx = new PlatformFixture();
        // The registered answer replaces the native method whatever its arguments are. For the IP
        // addresses an empty string counts as no answer, just like null.
        fx.Native.Register(Utility.ClassName, method, _ => answer);
        string actual = method switch
        {
            "getMacAddress" => PlatformHelper.GetMacAddress(),
            "getIpv4Address" => PlatformHelper.GetPublicIPv4(),
            _ => PlatformHelper.GetPublicIPv6(),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("ACTION_SEND", "android.intent.action.SEND")]
    [InlineData("EMPTY_ACTION", "android.intent.action.VIEW")]
    [InlineData("NO_SUCH_ACTION", "android.intent.action.VIEW")]
    public void Intent_actions_fall_back_to_the_view_action(string name, string expected)
    {
        using var fx = new PlatformFixture();
        // Gives the field an empty value, so the rows cover a known action, a known field without
        // a value and a field that does not exist. The last two both end at the view action.
        fx.Native.SetStaticField(DesktopNative.IntentClassName, "EMPTY_ACTION", "");
        Assert.Equal(expected, Utility.GetIntentAction(name));
    }

    [Fact]
    public void Unknown_names_warn_answer_the_default_and_are_logged()
    {
        using var fx = new PlatformFixture();
        using var c = new NativeClass("com.example.Missing");
        Assert.Equal(0, c.CallStatic<int>("count", 1));
        Assert.False(c.CallStatic<bool>("flag"));
        Assert.Null(c.CallStatic<string>("name", "x"));
        Assert.Null(c.GetStatic<string>("FIELD"));
        // Unknown members are still recorded, in call order, beside the warning. The warning for a
        // method shows its arguments, and the one for a field has none.
        Assert.Equal(new[] { "count", "flag", "name", "FIELD" }, fx.NativeMembers());
        Assert.Contains(fx.Lines, l => l.Type == LogType.Warning && l.Text == "[native] unknown method com.example.Missing.count(1)");
        Assert.Contains(fx.Lines, l => l.Type == LogType.Warning && l.Text == "[native] unknown field com.example.Missing.FIELD");
    }

    [Fact]
    public void Qq_group_and_chat_need_the_installed_client_and_pass_only_the_key()
    {
        using (var fx = new PlatformFixture())
        {
            Assert.False(PlatformHelper.JoinQQGroup("12345", "group-key"));
            Assert.False(PlatformHelper.Chat("12345"));
            string[] members = fx.NativeMembers();
            // Both helpers ask for the client once and stop there when it is missing, so neither
            // launching call is recorded.
            Assert.Equal(2, Array.FindAll(members, m => m == "checkClientInstalled").Length);
            Assert.DoesNotContain("joinQQGroup", members);
            Assert.DoesNotContain("chatQQ", members);
        }
        using (var fx = new PlatformFixture(new PlatformSettings { InstalledPackages = { Utility.QQPackage } }))
        {
            Assert.True(PlatformHelper.JoinQQGroup("12345", "group-key"));
            // The group number is absent from the native call; only the activity and the key are
            // passed.
            Assert.Equal("[native] com.orsine.utility.Utility.joinQQGroup(activity, \"group-key\")", fx.Native.Calls[^1].Text);
        }
    }

    [Fact]
    public void Desktop_answers_come_from_settings_and_ids_stay_the_same_per_machine()
    {
        var settings = new PlatformSettings { HasNotch = true, NotchHeight = 44, PackageMd5 = "0123456789abcdef0123456789abcdef" };
        string androidId, uuid;
        using (var fx = new PlatformFixture(settings))
        {
            Assert.True(AndroidUtil.Instance.checkIsNotch());
            Assert.Equal(44, AndroidUtil.Instance.getNotchHeight());
            // Reading the notch height also logs it, so this line depends on the call just before
            // it.
            Assert.True(fx.Logged("NotchHeight:44"));
            Assert.Equal(settings.PackageMd5, PlatformHelper.GetMD5());
            Assert.False(PlatformHelper.GetWechatInstalled());
            Assert.False(PlatformHelper.checkNotificationEnable());
            Assert.Equal(SystemInfo.DeviceUniqueIdentifier, PlatformHelper.GetDeviceIMEI());

            PlatformHelper.Copy("invite 42");
            Assert.Equal("invite 42", PlatformHelper.Paste());
            Assert.Contains(fx.Native.Calls, c => c.Text == "[native] com.corvish.util.Util.Copy(activity, \"invite 42\")");

            androidId = PlatformHelper.GetAndroidID()!;
            uuid = Utility.GetUUID()!;
            Assert.Equal(16, androidId.Length);
            Assert.Equal(androidId, Utility.GetAndroidId());
            // The ids must be written out here, because the reload below takes them from the
            // stored preferences. The fixture's own temporary tree goes when it is disposed, but
            // the preferences folder is kept until the process ends.
            Prefs.Save();
        }
        // A new native side (a new run) reads the same ids back from the preferences.
        var again = new DesktopNative();
        // A second PlatformFixture would not do here, as its constructor deletes all preferences
        // and the ids with them. The new native side gets no settings, so equal ids can only have
        // come from what was saved.
        using (ClientSession.Begin())
        {
            NativeBridge.Backend = again;
            Prefs.Reload();
            Assert.Equal(androidId, AndroidUtilFresh().GetAndroidID());
            Assert.Equal(uuid, Utility.GetUUID());
        }

        // the new run's session makes its own utility object
        static AndroidUtil AndroidUtilFresh() => AndroidUtil.Instance;
    }

    /// <summary>
    /// With no PackageMd5 in the settings, the answer is the lower-case hex MD5 of the entry
    /// assembly's file, which the test works out separately.
    /// </summary>
    [Fact]
    public void Package_md5_is_that_of_the_main_assembly_without_a_setting()
    {
        using var fx = new PlatformFixture();
        string path = System.Reflection.Assembly.GetEntryAssembly()!.Location;
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));
        Assert.Equal(expected, AndroidUtil.Instance.GetMD5());
    }

    [Fact]
    public void Shipped_files_are_read_exactly_and_only_inside_the_shipped_folder()
    {
        using var fx = new PlatformFixture();
        string previous = Application.StreamingAssetsPath;
        using var shipped = new TempTree();
        // Zero, 0xFF and the pair 13, 10 would be changed by reading the file as text or by
        // translating line ends, so equality shows a plain byte read.
        byte[] bytes = [0, 1, 2, 0xFF, 0x7F, 13, 10];
        Directory.CreateDirectory(shipped.P("Android"));
        File.WriteAllBytes(shipped.P("Android/data.bundle"), bytes);
        File.WriteAllText(Path.Combine(fx.Persistent.Root, "secret.txt"), "x");
        // The shipped folder is process-wide, so the finally block restores the previous path even
        // when an assertion fails.
        Application.SetStreamingAssetsPath(shipped.Root);
        try
        {
            Assert.Equal(bytes, AndroidUtil.Instance.LoadByteArray("Android/data.bundle"));
            Assert.Null(AndroidUtil.Instance.LoadByteArray("Android/missing.bundle"));
            Assert.Null(AndroidUtil.Instance.LoadByteArray(""));
            Assert.Null(AndroidUtil.Instance.LoadByteArray("../" + Path.GetFileName(fx.Persistent.Root) + "/secret.txt"));
            // The secret file does exist at this absolute path, so null here means that the path
            // was refused and not that the file was missing.
            Assert.Null(AndroidUtil.Instance.LoadByteArray(Path.Combine(fx.Persistent.Root, "secret.txt")));
            Assert.True(fx.LoggedContaining("refused a path outside the shipped folder"));
        }
        finally
        {
            Application.SetStreamingAssetsPath(previous);
        }
    }

    [Fact]
    public void Gallery_saves_take_plain_file_names_only()
    {
        using var fx = new PlatformFixture();
        PlatformHelper.SaveToDCIM([1, 2, 3], "20240102030405.png");
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(fx.Persistent.Root, "DCIM", "20240102030405.png")));
        // Taken from the DCIM folder, this name would land one level up, in the persistent root,
        // which is where the next line looks for the file.
        PlatformHelper.SaveToDCIM([1], "../escape.png");
        Assert.False(File.Exists(Path.Combine(fx.Persistent.Root, "escape.png")));
        Assert.True(fx.LoggedContaining("refused the file name"));
    }

    [Fact]
    public void Kill_quit_and_restart_end_the_run_through_the_quit_hook()
    {
        using var fx = new PlatformFixture();
        int relaunches = 0;
        fx.Native.Relaunch = () => relaunches++;
        // The three calls each reach the quit hook once, giving 3, but relaunch only once between
        // them. The update and server-down calls further on must leave the quit count at 3.
        PlatformHelper.quitGame();
        SDKManager.InitFailedExit();
        PlatformHelper.RestartApp();
        Assert.Equal(3, fx.Quits);
        Assert.Equal(1, relaunches);
        PlatformHelper.cdnUpdate("1", "http://cdn/", "desc", "100", "1");
        PlatformHelper.serverDown("notice");
        Assert.Equal(3, fx.Quits);
        // The server-down notice was the last native call, so the update is the one before it.
        Assert.Equal("[native] app.GameActivity.cdnUpdate(\"1\", \"http://cdn/\", \"desc\", \"100\", \"1\")", fx.Native.Calls[^2].Text);
    }

    [Theory]
    [InlineData(AddressFamily.InterNetwork, "127.0.0.1", "fd00::1", "fe80::2")]
    [InlineData(AddressFamily.InterNetworkV6, "::1", "10.0.0.1")]
    [InlineData(AddressFamily.InterNetwork, "10.0.0.1", "fd00::1", "10.0.0.1", "10.0.0.2")]
    [InlineData(AddressFamily.InterNetworkV6, "fd00::1", "10.0.0.1", "fd00::1")]
    [InlineData(AddressFamily.InterNetwork, "127.0.0.1")]
    public void Local_addresses_take_the_first_of_their_family(AddressFamily family, string expected, params string[] addresses)
    {
        string fallback = family == AddressFamily.InterNetwork ? "127.0.0.1" : "::1";
        Assert.Equal(expected, PlatformHelper.FirstAddress(Array.ConvertAll(addresses, IPAddress.Parse), family, fallback));
    }
}
