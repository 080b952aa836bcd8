/*
 * Checks how DesktopSettings.Load merges a settings file with command-line arguments: which values
 * are taken over, which are replaced by a default with a warning, and which arguments stop the
 * start with an error. The tests go through the Load helper, which writes the given JSON into a
 * temporary folder and loads from there. xUnit makes a new instance for each test case, so no case
 * sees another's file, and Dispose removes the folder afterwards.
 */
using Client.Desktop;
using Engine;
using Engine.Desktop;

namespace Client.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("settings").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Null json writes nothing, so a first call then sees only args and the defaults. A later call
    /// in the same test still reads the file an earlier one wrote.
    /// </summary>
    private DesktopSettings.Result Load(string? json, params string[] args)
    {
        if (json is not null) File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName), json);
        // The environment is left out so that variables set on the machine cannot change the
        // expected values.
        return DesktopSettings.Load(args, _folder, includeEnvironment: false);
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
        // The file from the first call is still in the folder and only the switch is gone, so this
        // shows that the confirm came from the command line and is off without it.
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
        // The first three cases set HasNotch to true and still expect false: one unusable value
        // sends the whole Platform section back to its defaults, not just its own field.
        Assert.False(r.Platform.HasNotch);
        Assert.Equal("analytics.jsonl", r.Platform.AnalyticsFileName);
    }

    [Fact]
    public void Content_size_limits_come_from_the_settings()
    {
        var r = Load("""{ "Assets": { "MaxEntryBytes": 4096, "MaxPicturePixels": "many" } }""", "--Assets:MaxBundleBytes=8192");

        // Here a bad value falls back alone: "many" gives the default pixel limit, while 4096 from
        // the file and 8192 from the switch are kept.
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
        // The height is passed as a switch in each case to show that it survives whatever is wrong
        // with the file, even one that breaks off in the middle.
        var r = Load(json, "--height", "800");

        Assert.NotNull(r.Options);
        Assert.Equal((1280, 800, false), (r.Options.Width, r.Options.Height, r.Options.VSync));
        Assert.Contains(r.Warnings, w => w.Contains(mentioned, StringComparison.Ordinal));
        // Bad values only warn. An entry in Errors goes with null Options, as the unknown switches
        // below show.
        Assert.Empty(r.Errors);
    }

    [Theory]
    [InlineData(null, 1024, false)]
    [InlineData("""{ "Lua": { "MemoryLimitMB": 256 } }""", 256, false)]
    [InlineData("""{ "Lua": { "MemoryLimitMB": "lots" } }""", 1024, true)]
    [InlineData("""{ "Lua": { "MemoryLimitMB": 1 } }""", 1024, true)]
    public void The_memory_limit_of_the_scripts_is_a_setting(string? json, int megabytes, bool warned)
    {
        // "lots" is no number and 1 is a number that is refused; both end at 1024 with a warning,
        // while a missing setting gives 1024 silently.
        var r = Load(json);
        Assert.Equal(megabytes, r.LuaMemoryLimitMB);
        Assert.Equal(warned, r.Warnings.Any(w => w.Contains("Lua:MemoryLimitMB", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(new[] { "--scen", "match" }, "'--scen'")]
    [InlineData(new[] { "--width", "800", "--hight", "600" }, "'--hight'")]
    [InlineData(new[] { "--Windw:Width=900" }, "'--Windw:Width=900'")]
    [InlineData(new[] { "-w", "800" }, "'-w'")]
    [InlineData(new[] { "match" }, "'match'")]
    // the showcase's scenes, driver and local servers are no part of a player's client
    [InlineData(new[] { "--scene", "match" }, "'--scene'")]
    [InlineData(new[] { "--smoke-frames", "5" }, "'--smoke-frames'")]
    [InlineData(new[] { "--LocalServer:Enabled=false" }, "'--LocalServer:Enabled=false'")]
    [InlineData(new[] { "--Smoke:ClickAt=5,5@2" }, "'--Smoke:ClickAt=5,5@2'")]
    public void An_unknown_switch_stops_the_start_and_is_named(string[] args, string named)
    {
        var r = Load(null, args);

        Assert.Null(r.Options);
        // One error only, even for "--scen match": the word after an unknown switch is not
        // reported a second time, although "match" alone is an error too.
        string error = Assert.Single(r.Errors);
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Contains(DesktopSettings.HelpSwitch, error, StringComparison.Ordinal);
    }
}
