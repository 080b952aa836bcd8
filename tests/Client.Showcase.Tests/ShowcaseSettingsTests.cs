/*
 * Checks how ShowcaseSettings.Load combines defaults, a settings file and command-line switches
 * into the client's result and the showcase's own settings. Load writes the optional JSON into a
 * temporary folder and passes that folder on, so relative folders resolve beneath it. The outcome
 * comes in two halves: the client result holds the options, warnings and errors, the showcase half
 * holds the scene, driver and local server. A warning lets the start go on with a default, while
 * an error leaves the options null.
 */
using Client.Desktop;
using Engine;

namespace Client.Showcase.Tests;

/// <summary>The showcase's settings over the client's: the scene, the scripted driver, the capture run and the local servers.</summary>
public sealed class ShowcaseSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("showcase-settings").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (DesktopSettings.Result Client, ShowcaseSettings Showcase) Load(string? json, params string[] args)
    {
        // The file stays until the test ends, so a later Load(null) in the same test would read it
        // again; null means only that nothing is written.
        if (json is not null) File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName), json);
        // The environment is left out, so variables set on the machine cannot change a result.
        return ShowcaseSettings.Load(args, _folder, includeEnvironment: false);
    }

    [Fact]
    public void File_then_command_line_with_short_switches()
    {
        // The command line wins over the file: the height becomes 1000 instead of 900, while width
        // 1600 and frame rate 30 stay from the file. Short switches and full "--Section:Key=value"
        // names can be mixed.
        var (r, s) = Load("""{ "Window": { "Width": 1600, "Height": 900, "TargetFrameRate": 30 }, "Font": { "Path": "/f/cjk.ttf" } }""",
            "--height", "1000", "--Font:Size=24", "--smoke-frames", "5", "--screenshot", "out/shot.png", "--Folders:Content=shipped", "--scene", "ui-test");

        var o = Assert.IsType<Engine.Desktop.DesktopHostOptions>(r.Options);
        Assert.Empty(r.Warnings);
        Assert.Equal((1600, 1000, 30, 24, "/f/cjk.ttf"), (o.Width, o.Height, o.TargetFrameRate, o.FontSize, o.FontPath));
        Assert.Equal((5, "out/shot.png", "ui-test"), (s.Driver.Frames, s.Driver.ScreenshotPath, s.Scene));
        // The content folder was given as a relative name and comes back below the settings
        // folder, while the screenshot path above stays as typed.
        Assert.Equal((Path.Combine(_folder, "shipped"), true), (r.ContentFolder, r.RunInBackground));
    }

    [Theory]
    [InlineData("Folders:Persistent")]
    [InlineData("Folders:Content")]
    [InlineData("LocalServer:Folder")]
    public void A_folder_the_platform_refuses_is_reported_and_its_default_used(string key)
    {
        string[] parts = key.Split(':');
        var (r, s) = Load($$"""{ "{{parts[0]}}": { "{{parts[1]}}": "data\u0000x" } }""");

        // A refused folder is only a warning, so options are still produced. A null folder in the
        // last check stands for the default.
        Assert.NotNull(r.Options);
        Assert.Contains(r.Warnings, w => w.Contains(key, StringComparison.Ordinal) && w.Contains("default", StringComparison.Ordinal));
        Assert.Equal((null, null, null), (r.PersistentFolder, r.ContentFolder, s.LocalServerFolder));
    }

    /// <summary>
    /// Each row breaks one rule: a count that is not a number or is zero, an image type that is
    /// refused, a last switch without its value, an unknown scene or page, a state out of range, or
    /// a drag without its @ part. In the last row one malformed drag spoils the list although the
    /// first is complete.
    /// </summary>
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
        // No file is written, so the error can come only from the arguments.
        var (r, _) = Load(null, args);

        Assert.Null(r.Options);
        Assert.Contains(r.Errors, e => e.Contains(mentioned, StringComparison.Ordinal));
    }

    [Fact]
    public void The_client_road_with_the_local_server_is_the_default_and_settings_turn_to_real_servers()
    {
        var (_, d) = Load(null);
        Assert.Equal((ShowcaseSettings.ClientScene, true, 0), (d.Scene, d.LocalServerEnabled, d.LocalServerPort));

        // The file turns to another update server, while the command line switches the local one
        // off and names its folder.
        var (r, s) = Load("""{ "Client": { "RelServerUrl": "https://update.example.net/", "EncryptKey": "k3y", "ReYunKeys": { "4": "0123456789abcdef0123456789abcdef" } } }""",
            "--scene", "TEST", "--LocalServer:Enabled=false", "--LocalServer:Folder=upd");
        // The scene name is accepted in any case and stored in lower case, and the folder "upd"
        // resolves below the settings folder.
        Assert.Equal(("test", false, Path.Combine(_folder, "upd")), (s.Scene, s.LocalServerEnabled, s.LocalServerFolder));
        Assert.Equal(("https://update.example.net/", "k3y"), (r.Client.RelServerUrl, r.Client.EncryptKey));
        Assert.Equal("0123456789abcdef0123456789abcdef", r.Client.ReYunKeys["4"]);
        Assert.Empty(r.Client.Validate());

        var m = Load(null, "--scene", "match", "--match-camera", "Lanspace").Showcase;
        // The camera falls back to "Auto_A" when the match scene is chosen without one.
        Assert.Equal(("match", "Lanspace", "Auto_A"), (m.Scene, m.MatchCamera, Load(null, "--scene", "match").Showcase.MatchCamera));
        var scripted = Load(null, "--scene", "match", "--match-script", "camera", "--match-debug-key", "true").Showcase;
        Assert.Equal(("camera", true), (scripted.MatchScript, scripted.MatchDebugPanelKey));
        // Without their switches the script stays null and the debug key off.
        Assert.Equal(((string?)null, false), (m.MatchScript, m.MatchDebugPanelKey));
    }

    [Fact]
    public void The_widgets_scene_takes_its_page_and_several_scripted_drags()
    {
        // Drags are separated by semicolons, and a blank after the separator is allowed. Each
        // reads "from>to@number", so the first becomes (860, 220) to (660, 220) with 30.
        var (r, s) = Load(null, "--scene", "ui-widgets", "--widgets-page", "lists", "--drag-at", "860,220>660,220@30; 320,600>320,380@60");
        Assert.Empty(r.Errors);
        Assert.Equal("ui-widgets", s.Scene);
        Assert.Equal("lists", s.WidgetsPage);
        Assert.Equal([new ScriptedDrag(new Vector2(860, 220), new Vector2(660, 220), 30), new ScriptedDrag(new Vector2(320, 600), new Vector2(320, 380), 60)],
            s.Driver.Drags);
    }

    [Fact]
    public void A_screenshot_alone_runs_a_short_smoke()
    {
        var (_, s) = Load(null, "--screenshot", "a.png");
        // A screenshot without a frame count brings its own default, so that the run can end;
        // without either switch the count stays 0.
        Assert.Equal(ScriptedDriver.DefaultScreenshotFrames, s.Driver.Frames);
        Assert.Equal(0, Load(null).Showcase.Driver.Frames);
    }

    [Fact]
    public void Settings_of_known_sections_and_values_that_look_like_switches_are_taken()
    {
        // The key text begins with dashes itself, yet it has to be taken as the value of the
        // switch before it and not as another switch. Both "=value" and a separate value are used
        // here.
        var (r, s) = Load(null, "--Window:Width=1600", "--LocalServer:Enabled", "false", "--Client:ManifestPublicKey", "-----BEGIN PUBLIC KEY-----");

        Assert.Empty(r.Errors);
        Assert.Equal((1600, false, "-----BEGIN PUBLIC KEY-----"), (r.Options!.Width, s.LocalServerEnabled, r.Client.ManifestPublicKey));
    }

    [Fact]
    public void The_usage_text_lists_every_switch_and_scene()
    {
        var showcase = new ShowcaseSettings();
        string usage = DesktopSettings.Usage(showcase);

        // Both lists come from the code, so a new switch or scene missing from the usage text
        // fails here without any change to the test.
        foreach (DesktopSettings.Switch s in DesktopSettings.SwitchesOf(showcase))
            Assert.Contains(s.Name + " " + s.Value, usage, StringComparison.Ordinal);
        foreach (string scene in ShowcaseSettings.SceneNames())
            Assert.Contains(scene, usage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_capture_run_steps_fixed_frames_and_the_look_draws_take_their_seed()
    {
        // Asking for match shots is enough to fix the frame time at 1/30 s, which makes delays
        // counted in frames last the same on any machine.
        var (r, s) = Load(null, "--match-shots", "OnMatchStart+30=a.png", "--look-seed", "7");

        Assert.Empty(r.Errors);
        Assert.NotNull(s.Driver.MatchShots);
        Assert.Equal((1f / 30f, 7), (s.Driver.FixedFrameTime, s.LookSeed));
        // Without the switches the frame time is 0 and the seed null, so a seed of 0 can be told
        // from none given.
        Assert.Equal((0f, (int?)null), (Load(null).Showcase.Driver.FixedFrameTime, Load(null).Showcase.LookSeed));
        // The error names the settings key and not the switch that was typed.
        Assert.Contains(Load(null, "--look-seed", "seven").Client.Errors, e => e.Contains("Match:LookSeed", StringComparison.Ordinal));
    }
}
