using Client.Desktop;
using Engine;
using Engine.Desktop;

namespace Client.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("settings").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private DesktopSettings.Result Load(string? json, params string[] args)
    {
        if (json is not null) File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName), json);
        return DesktopSettings.Load(args, _folder, includeEnvironment: false);
    }

    [Fact]
    public void File_then_command_line_with_short_switches()
    {
        var r = Load("""{ "Window": { "Width": 1600, "Height": 900, "TargetFrameRate": 30 }, "Font": { "Path": "/f/cjk.ttf" } }""",
            "--height", "1000", "--Font:Size=24", "--smoke-frames", "5", "--screenshot", "out/shot.png", "--Folders:Content=shipped", "--scene", "ui-test");

        var o = Assert.IsType<Engine.Desktop.DesktopHostOptions>(r.Options);
        Assert.Empty(r.Warnings);
        Assert.Equal((1600, 1000, 30, 24, "/f/cjk.ttf"), (o.Width, o.Height, o.TargetFrameRate, o.FontSize, o.FontPath));
        Assert.Equal((5, "out/shot.png", "ui-test"), (o.SmokeFrames, o.ScreenshotPath, o.Scene));
        Assert.Equal((Path.Combine(_folder, "shipped"), true), (r.ContentFolder, r.RunInBackground));
    }

    [Fact]
    public void The_platform_section_and_the_unattended_confirm_come_from_the_file_and_the_command_line()
    {
        var r = Load("""{ "Platform": { "HasNotch": true, "NotchHeight": 40, "SdkInitFailMessage": "down", "InstalledPackages": ["com.tencent.mobileqq"] } }""",
            "--Platform:SdkAnswerDelayFrames=3", "--Update:AutoConfirmDownload=true");

        Assert.Empty(r.Warnings);
        Assert.Equal((true, 40, "down", 3), (r.Platform.HasNotch, r.Platform.NotchHeight, r.Platform.SdkInitFailMessage, r.Platform.SdkAnswerDelayFrames));
        Assert.Equal(["com.tencent.mobileqq"], r.Platform.InstalledPackages);
        Assert.True(r.AutoConfirmDownload);
        Assert.False(Load(null).AutoConfirmDownload);
    }

    [Theory]
    [InlineData("""{ "Platform": { "NotchHeight": "tall", "HasNotch": true } }""", "cannot be read")]
    [InlineData("""{ "Platform": { "NotchHeight": -5, "HasNotch": true } }""", "NotchHeight cannot be negative")]
    [InlineData("""{ "Platform": { "AnalyticsFileName": "../x.jsonl", "HasNotch": true } }""", "AnalyticsFileName")]
    [InlineData("""{ "Platform": { "NotchHieght": 40 } }""", "Platform:NotchHieght is not known")]
    public void Unusable_platform_settings_are_reported_and_their_defaults_used(string json, string mentioned)
    {
        var r = Load(json);

        Assert.NotNull(r.Options);
        Assert.Contains(r.Warnings, w => w.Contains(mentioned, StringComparison.Ordinal));
        Assert.False(r.Platform.HasNotch);
        Assert.Equal("analytics.jsonl", r.Platform.AnalyticsFileName);
    }

    [Theory]
    [InlineData("Folders:Persistent")]
    [InlineData("Folders:Content")]
    [InlineData("LocalServer:Folder")]
    public void A_folder_the_platform_refuses_is_reported_and_its_default_used(string key)
    {
        string[] parts = key.Split(':');
        var r = Load($$"""{ "{{parts[0]}}": { "{{parts[1]}}": "data\u0000x" } }""");

        Assert.NotNull(r.Options);
        Assert.Contains(r.Warnings, w => w.Contains(key, StringComparison.Ordinal) && w.Contains("default", StringComparison.Ordinal));
        Assert.Equal((null, null, null), (r.PersistentFolder, r.ContentFolder, r.LocalServerFolder));
    }

    [Fact]
    public void Content_size_limits_come_from_the_settings()
    {
        var r = Load("""{ "Assets": { "MaxEntryBytes": 4096, "MaxPicturePixels": "many" } }""", "--Assets:MaxBundleBytes=8192");

        Assert.Equal((4096L, 8192L, Engine.Assets.ImageCodec.DefaultMaxPixels), (r.MaxEntryBytes, r.MaxBundleBytes, r.MaxPicturePixels));
        Assert.Contains(r.Warnings, w => w.Contains("Assets:MaxPicturePixels", StringComparison.Ordinal));
    }

    [Fact]
    public void Download_limits_and_the_decoding_budget_come_from_the_settings()
    {
        var r = Load("""{ "Update": { "DownloadDeadlineSeconds": 60, "MinimumDownloadRate": "slow" } }""", "--Assets:MaxDecodingPixels=4096");

        Assert.Equal((60, PatchingSettings.DefaultMinimumDownloadRate, 4096L), (r.DownloadDeadlineSeconds, r.MinimumDownloadRate, r.MaxDecodingPixels));
        Assert.Contains(r.Warnings, w => w.Contains("Update:MinimumDownloadRate", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "Window": { "Width": "wide" } }""", "Window:Width")]
    [InlineData("""{ "Window": { "Width": 10 } }""", "Window:Width")]
    [InlineData("""{ "Window": { "VSync": "sometimes" } }""", "Window:VSync")]
    [InlineData("""{ "Window": { "Width": 1280, """, "was skipped")] // broken file
    public void A_bad_value_or_file_is_reported_and_the_default_kept(string json, string mentioned)
    {
        var r = Load(json, "--height", "800");

        Assert.NotNull(r.Options);
        Assert.Equal((1280, 800, false), (r.Options.Width, r.Options.Height, r.Options.VSync));
        Assert.Contains(r.Warnings, w => w.Contains(mentioned, StringComparison.Ordinal));
        Assert.Empty(r.Errors);
    }

    [Theory]
    [InlineData(null, 1024, false)]
    [InlineData("""{ "Lua": { "MemoryLimitMB": 256 } }""", 256, false)]
    [InlineData("""{ "Lua": { "MemoryLimitMB": "lots" } }""", 1024, true)]
    [InlineData("""{ "Lua": { "MemoryLimitMB": 1 } }""", 1024, true)]
    public void The_memory_limit_of_the_scripts_is_a_setting(string? json, int megabytes, bool warned)
    {
        var r = Load(json);
        Assert.Equal(megabytes, r.LuaMemoryLimitMB);
        Assert.Equal(warned, r.Warnings.Any(w => w.Contains("Lua:MemoryLimitMB", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(new[] { "--smoke-frames", "ten" }, "Smoke:Frames")]
    [InlineData(new[] { "--smoke-frames", "0" }, "Smoke:Frames")]
    [InlineData(new[] { "--screenshot", "shot.bmp" }, "Smoke:Screenshot")]
    [InlineData(new[] { "--width", "800", "--smoke-frames" }, "needs a value")]
    [InlineData(new[] { "--scene", "menu" }, "Boot:Scene (--scene)")]
    [InlineData(new[] { "--scene", "update-screen", "--update-state", "18" }, "Boot:UpdateState")]
    [InlineData(new[] { "--scene", "ui-widgets", "--widgets-page", "nothing" }, "Boot:WidgetsPage")]
    [InlineData(new[] { "--drag-at", "10,10>20,20" }, "Smoke:DragAt")]
    [InlineData(new[] { "--drag-at", "10,10>20,20@30;5,5@40" }, "Smoke:DragAt")]
    public void Bad_smoke_arguments_stop_the_start(string[] args, string mentioned)
    {
        var r = Load(null, args);

        Assert.Null(r.Options);
        Assert.Contains(r.Errors, e => e.Contains(mentioned, StringComparison.Ordinal));
    }

    [Fact]
    public void The_client_road_with_the_local_server_is_the_default_and_settings_turn_to_real_servers()
    {
        var d = Load(null);
        Assert.Equal((DesktopSettings.ClientScene, true, 0), (d.Scene, d.LocalServerEnabled, d.LocalServerPort));

        var r = Load("""{ "Client": { "RelServerUrl": "https://update.example.net/", "EncryptKey": "k3y", "ReYunKeys": { "4": "0123456789abcdef0123456789abcdef" } } }""",
            "--scene", "TEST", "--LocalServer:Enabled=false", "--LocalServer:Folder=upd");
        Assert.Equal((DesktopSettings.TestScene, false, Path.Combine(_folder, "upd")), (r.Scene, r.LocalServerEnabled, r.LocalServerFolder));
        Assert.Equal(("https://update.example.net/", "k3y"), (r.Client.RelServerUrl, r.Client.EncryptKey));
        Assert.Equal("0123456789abcdef0123456789abcdef", r.Client.ReYunKeys["4"]);
        Assert.Empty(r.Client.Validate());

        var m = Load(null, "--scene", "match", "--match-camera", "Lanspace");
        Assert.Equal((DesktopSettings.MatchScene, "Lanspace", "Auto_A"), (m.Scene, m.MatchCamera, Load(null, "--scene", "match").MatchCamera));
        var scripted = Load(null, "--scene", "match", "--match-script", "camera", "--match-debug-key", "true");
        Assert.Equal(("camera", true), (scripted.MatchScript, scripted.MatchDebugPanelKey));
        Assert.Equal(((string?)null, false), (m.MatchScript, m.MatchDebugPanelKey));
    }

    [Fact]
    public void The_widgets_scene_takes_its_page_and_several_scripted_drags()
    {
        var r = Load(null, "--scene", "ui-widgets", "--widgets-page", "lists", "--drag-at", "860,220>660,220@30; 320,600>320,380@60");
        Assert.Empty(r.Errors);
        Assert.Equal(DesktopSettings.WidgetsScene, r.Scene);
        Assert.Equal("lists", r.WidgetsPage);
        Assert.Equal([new ScriptedDrag(new Vector2(860, 220), new Vector2(660, 220), 30), new ScriptedDrag(new Vector2(320, 600), new Vector2(320, 380), 60)],
            r.Options!.Drags);
    }

    [Fact]
    public void A_screenshot_alone_runs_a_short_smoke()
    {
        var r = Load(null, "--screenshot", "a.png");
        Assert.Equal(Engine.Desktop.DesktopHostOptions.DefaultScreenshotFrames, r.Options!.SmokeFrames);
        Assert.Equal(0, Load(null).Options!.SmokeFrames);
    }

    [Theory]
    [InlineData(new[] { "--scen", "match" }, "'--scen'")]
    [InlineData(new[] { "--width", "800", "--hight", "600" }, "'--hight'")]
    [InlineData(new[] { "--Windw:Width=900" }, "'--Windw:Width=900'")]
    [InlineData(new[] { "-w", "800" }, "'-w'")]
    [InlineData(new[] { "match" }, "'match'")]
    public void An_unknown_switch_stops_the_start_and_is_named(string[] args, string named)
    {
        var r = Load(null, args);

        Assert.Null(r.Options);
        string error = Assert.Single(r.Errors);
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Contains(DesktopSettings.HelpSwitch, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_of_known_sections_and_values_that_look_like_switches_are_taken()
    {
        var r = Load(null, "--Window:Width=1600", "--LocalServer:Enabled", "false", "--Client:ManifestPublicKey", "-----BEGIN PUBLIC KEY-----");

        Assert.Empty(r.Errors);
        Assert.Equal((1600, false, "-----BEGIN PUBLIC KEY-----"), (r.Options!.Width, r.LocalServerEnabled, r.Client.ManifestPublicKey));
    }

    [Fact]
    public void The_usage_text_lists_every_switch_and_scene()
    {
        string usage = DesktopSettings.Usage();

        foreach (DesktopSettings.Switch s in DesktopSettings.SwitchList)
            Assert.Contains(s.Name + " " + s.Value, usage, StringComparison.Ordinal);
        foreach (string scene in DesktopSettings.SceneNames())
            Assert.Contains(scene, usage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_capture_run_steps_fixed_frames_and_the_look_draws_take_their_seed()
    {
        var r = Load(null, "--match-shots", "OnMatchStart+30=a.png", "--look-seed", "7");

        Assert.Empty(r.Errors);
        Assert.NotNull(r.MatchShots);
        Assert.Equal((1f / 30f, 7), (r.Options!.FixedFrameTime, r.LookSeed));
        Assert.Equal((0f, (int?)null), (Load(null).Options!.FixedFrameTime, Load(null).LookSeed));
        Assert.Contains(Load(null, "--look-seed", "seven").Errors, e => e.Contains("Match:LookSeed", StringComparison.Ordinal));
    }
}
