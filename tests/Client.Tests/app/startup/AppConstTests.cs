/*
 * Checks the start-up constants that AppConst derives from an AppSettings object, and the client
 * tag that is loaded once per session. Valid and Defaults build settings, AppConst.Configure takes
 * them over, and the tests read the results back for each build mode. Configure replaces
 * process-wide state, so each test runs inside its own ClientSession.
 */
namespace Client.Tests.app.startup;

public sealed class AppConstTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every case begins a session here
    /// and ends it in Dispose.
    /// </summary>
    private readonly ClientSession _session = ClientSession.Begin();

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Returns a new object on each call, so a test can spoil one copy without touching the
    /// settings already configured.
    /// </summary>
    private static AppSettings Valid() => new()
    {
        DevServerUrl = "http://dev.example:8081/",
        RelServerUrl = "http://rel.example:8080/",
        BetaServerUrl = "http://beta.example:7070/",
        BundlePostfix = ".pak",
        EncryptKey = "k3y",
        ReYunKeys = new()
        {
            ["0"] = "0123456789abcdef0123456789ABCDEF",
            ["4"] = "ffffffffffffffffffffffffffffffff",
        },
    };

    /// <summary>
    /// DEV and QA share the development address. Only REL looks up a real key, the one stored under
    /// channel 4; the other modes answer "debug".
    /// </summary>
    [Theory]
    [InlineData(GameMode.DEV, "DEV", "http://dev.example:8081/", "debug")]
    [InlineData(GameMode.QA, "QA", "http://dev.example:8081/", "debug")]
    [InlineData(GameMode.REL, "REL", "http://rel.example:8080/", "ffffffffffffffffffffffffffffffff")]
    [InlineData(GameMode.BETA, "BETA", "http://beta.example:7070/", "debug")]
    public void Values_by_build_mode(GameMode mode, string name, string url, string reYunKey)
    {
        AppConst.Configure(Valid());
        Assert.Equal(name, AppConst.GetModeName(mode));
        Assert.Equal(url, AppConst.GetServerUrl(mode));
        Assert.Equal(reYunKey, AppConst.GetReYunKey(mode));
        Assert.Equal(4, AppConst.ServerChannelID);
        Assert.Equal(".pak", AppConst.ABPostfix);
        Assert.Equal("k3y", AppConst.EncryptKey);
    }

    private static AppSettings Defaults() => new() { EncryptKey = "abc" };

    /// <summary>
    /// No key is stored for channel 4 here, so even the REL mode falls back to "debug". The calls
    /// without a mode use REL, hence port 8080.
    /// </summary>
    [Fact]
    public void Defaults_follow_the_build_modes_ports_and_channel_4_has_no_key()
    {
        AppConst.Configure(Defaults());
        Assert.Equal("http://127.0.0.1:8082/", AppConst.GetServerUrl(GameMode.QA));
        Assert.Equal("http://127.0.0.1:8080/", AppConst.ServerUrl);
        Assert.Equal("http://127.0.0.1:7070/", AppConst.GetServerUrl(GameMode.BETA));
        Assert.Equal("REL", AppConst.GAMEMDOE);
        Assert.Equal("debug", AppConst.GetReYunKey());
    }

    /// <summary>
    /// Each row names the field the error must mention and the change that makes it invalid. The
    /// two GameServer rows lack a port and exceed the highest port number, 65535.
    /// </summary>
    public static TheoryData<string, Action<AppSettings>> BadSettings => new()
    {
        { "EncryptKey", s => s.EncryptKey = "toolongsecret" },
        { "BundlePostfix", s => s.BundlePostfix = "../x" },
        { "RelServerUrl", s => s.RelServerUrl = "ftp://host/" },
        { "ReYunKeys", s => s.ReYunKeys["3"] = "secretvaluenothex" },
        { "ReYunKeys", s => s.ReYunKeys["x"] = "ffffffffffffffffffffffffffffffff" },
        { "GameServer", s => s.GameServer = "127.0.0.1" },
        { "GameServer", s => s.GameServer = "127.0.0.1:70000" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_are_refused_without_quoting_secrets_and_change_nothing(string field, Action<AppSettings> spoil)
    {
        // Valid settings go in first, so the last two asserts can tell that the refused call left
        // the earlier key and postfix in place.
        AppConst.Configure(Valid());
        AppSettings bad = Valid();
        spoil(bad);
        var ex = Assert.Throws<ArgumentException>(() => AppConst.Configure(bad));
        Assert.Contains(field, ex.Message);
        Assert.DoesNotContain("toolongsecret", ex.Message);
        Assert.DoesNotContain("secretvaluenothex", ex.Message);
        Assert.Equal("k3y", AppConst.EncryptKey);
        Assert.Equal(".pak", AppConst.ABPostfix);
    }

    [Fact]
    public void Settings_text_hides_the_keys()
    {
        string text = Valid().ToString();
        Assert.DoesNotContain("k3y", text);
        Assert.DoesNotContain("0123456789abcdef", text);
        Assert.Contains("rel.example", text);
    }
}

/// <summary>
/// The built-in loader is replaced by one that counts its calls.
/// </summary>
public class AppClientTagTests
{
    [Theory]
    [InlineData(null, "-")]
    [InlineData("not a tag asset", "-")]
    [InlineData("tag", "cn-1")]
    public void Tag_is_read_once(string? kind, string expected)
    {
        using ClientSession session = ClientSession.Begin();
        int loads = 0;
        // For a null kind the loader returns null, and for the second case a plain string, which
        // is not a tag object; both must end as "-".
        AppClientTagUtil.LoadBuiltIn = name =>
        {
            loads++;
            Assert.Equal("AppClientTag", name);
            return kind == "tag" ? new AppClientTag { tag = "cn-1" } : kind;
        };
        Assert.Equal(expected, AppConst.ClientTag);
        Assert.Equal(expected, AppClientTagUtil.GetAppClientTag());
        // Two reads through different entry points cost one load, and this holds for the fallback
        // "-" as well, so a failed look-up is remembered too.
        Assert.Equal(1, loads);
    }
}
