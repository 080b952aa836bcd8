/*
 * Covers the UIHelper operations that deal with packed text, video, messaging, cached sprites,
 * materials and captured images. The first class sends most calls through a script, where a global
 * record function appends to the table seen and the Seen property joins it for comparison; the
 * rest call UIHelper directly. Its cache clock reads a field, so a test can move time on by hand.
 * The second class needs a running host with a screen, so it builds a RootFixture and its own
 * script state and steps frames until the share reports its end.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Assets;
using Client.Tests.app.framework;

namespace Client.Tests.ui.service;

/// <summary>Compressed text, video ends, the messaging start, the deferred release, recruit materials and gallery names.</summary>
[Collection(GlobalState.Name)]
public sealed class UIHelperMediaTests : IDisposable
{
    private readonly UiScriptFixture _fx = new();
    private long _now = 1000;

    public UIHelperMediaTests()
    {
        // Each call becomes one entry with its arguments joined by spaces. Because ipairs stops at
        // the first nil, arguments from a nil onwards are not recorded.
        _fx.Run("seen = {} function record(...) local t = {} for i, v in ipairs({...}) do t[i] = tostring(v) end seen[#seen + 1] = table.concat(t, ' ') end");
        // The lambda captures the field and not its value, so a later change to _now is seen by
        // the cache at once.
        CacheMgr.Clock = () => _now;
    }

    public void Dispose() => _fx.Dispose();

    private string Seen => (string)_fx.Eval("table.concat(seen, ',')")!;

    [Fact]
    public void Compressed_text_comes_back_as_utf8_and_no_text_as_nil()
    {
        Assert.Null(_fx.Eval("UIHelper.DecompressGZip('')"));
        // The sample mixes one-, two- and three-byte UTF-8 characters, so decoding with a
        // single-byte encoding would alter it.
        const string text = "Kader \u00FCbersicht \u7403\u961F";
        using var packed = new MemoryStream();
        // The gzip stream must be disposed before the bytes are read, since its last block and
        // trailer are written then. leaveOpen keeps the memory stream usable afterwards.
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(text));
        _fx.Lua.SetGlobal("packed", Convert.ToBase64String(packed.ToArray()));
        Assert.Equal(text, _fx.Eval("UIHelper.DecompressGZip(packed)"));
        Assert.NotEmpty(_fx.Error("UIHelper.DecompressGZip('not base64!')"));
    }

    [Fact]
    public void Each_video_end_handler_runs_at_each_end_of_the_clip()
    {
        var go = new GameObject("video");
        var player = go.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip { Length = 2 };
        player.Play();
        _fx.Lua.SetGlobal("video", go);
        // The same function is registered twice on purpose: handlers add up, so one end of the
        // clip must record two entries.
        _fx.Run("local f = function() record('end') end UIHelper.RegisterVideoEndCallback(video, f) UIHelper.RegisterVideoEndCallback(video, f)");
        player.Advance(1.5);
        Assert.Equal("", Seen);
        // The total is 1.5 + 1.0 = 2.5 on a clip of length 2, so the end is passed once and
        // playback wraps to 0.5 while still playing.
        player.Advance(1.0);
        Assert.Equal("end,end", Seen);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5, player.Time, 6);
    }

    [Fact]
    public void The_messaging_start_runs_once_and_keeps_the_key_masked()
    {
        DesktopPlatform.Configure(new PlatformSettings { ImAppKey = "ABCDE0123456789", ImAppSecret = "c2VjcmV0" });
        _fx.Run("UIHelper.InitFuckingSDK() UIHelper.InitFuckingSDK()");
        Assert.True(AppConst.IsSDKInited);
        // The first five of the fifteen characters stay readable and the other ten become stars.
        Assert.Equal("ABCDE**********", Messaging.MessagingClient.Instance.MaskedAppKey);
        // Checks the console as well, so that neither the hidden tail of the key nor the other
        // setting is written to a log line.
        Assert.DoesNotContain(_fx.Console.Lines, l => l.Text.Contains("0123456789", StringComparison.Ordinal) || l.Text.Contains("c2VjcmV0", StringComparison.Ordinal));
    }

    /// <summary>
    /// The 128 x 128 sprite goes in both cases. The 32 x 32 one stays in the normal case, giving a
    /// count of 1, and goes too when memory is low, giving 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_release_keeps_small_sprites_unless_memory_is_low(bool lowMemory, int kept)
    {
        AppConst.IsLowMemoryDevice = lowMemory;
        var texture = new Texture2D("t", 128, 128);
        CacheMgr<Sprite>.Instance.AddCache("small", new Sprite("small", texture, new Rect(0, 0, 32, 32), Vector2.zero, Vector4.zero));
        CacheMgr<Sprite>.Instance.AddCache("large", new Sprite("large", texture, new Rect(0, 0, 128, 128), Vector2.zero, Vector4.zero));
        // Moves the clock on after both sprites were added, so they have an age when the release
        // step runs.
        _now += 60;
        UIHelper.ReleaseStep();
        Assert.Equal(kept, CacheMgr<Sprite>.Instance.Count);
    }

    /// <summary>
    /// Qualities 4 and 5 have materials of their own. The value 6 and the values outside that
    /// group, here 0 and 7, share the _02 material.
    /// </summary>
    [Theory]
    [InlineData(4, "Effect/CardMaterials/Self.CardsMaterial_01")]
    [InlineData(5, "Effect/CardMaterials/Self.CardsMaterial_00")]
    [InlineData(6, "Effect/CardMaterials/Self.CardsMaterial_02")]
    [InlineData(0, "Effect/CardMaterials/Self.CardsMaterial_02")]
    [InlineData(7, "Effect/CardMaterials/Self.CardsMaterial_02")]
    public void Recruit_cards_take_the_material_of_their_quality(int quality, string material)
        => Assert.Equal(material, UIHelper.RecruitCardMaterial(quality));

    [Fact]
    public void Captures_within_one_second_get_gallery_names_of_their_own()
    {
        // The name is built from the time down to the second, so 300 ms later the base name is the
        // same and a counter is appended. A new second needs no suffix. The result therefore
        // depends on earlier calls as well as on the argument.
        var t = new DateTime(2026, 5, 1, 12, 30, 15);
        string first = UIHelper.GalleryName(t), second = UIHelper.GalleryName(t.AddMilliseconds(300)), later = UIHelper.GalleryName(t.AddSeconds(1));
        Assert.Equal("20260501123015.png", first);
        Assert.Equal("20260501123015_1.png", second);
        Assert.Equal("20260501123016.png", later);
    }
}

/// <summary>Sharing a capture: the share target by type, the gallery copy and the finished call.</summary>
[Collection(GlobalState.Name)]
public sealed class UIHelperShareTests
{
    /// <summary>
    /// Supplies the pixels of a capture without a renderer: each position has the same opaque
    /// colour, and the size matches the host screen set in the test.
    /// </summary>
    private sealed class Screenful(int width, int height) : IScreenPixels
    {
        public int Width => width;
        public int Height => height;
        public Color32 GetPixel(int x, int y) => new(20, 60, 110, 255);
    }

    /// <summary>
    /// Types 0 and 5 reach neither target. The null then makes both comparisons in Share false, so
    /// both native calls must be absent.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(5, null)]
    [InlineData(1, "wechatShare")]
    [InlineData(3, "tencentShare")]
    public void A_share_captures_saves_to_the_gallery_and_reaches_only_its_target(int type, string? target)
    {
        using var fx = new RootFixture();
        fx.Host.SetScreenSize(540, 960);
        // The pixel source has to be in place before Share runs, because the capture reads from
        // it.
        RenderWorld.For(fx.Host.Runtime).HeadlessPixels = new Screenful(540, 960);
        fx.Facade.AddManager<LogManager>();
        using var lua = new LuaBridge.LuaState();
        LuaBinder.Bind(lua);
        DelegateFactory.Register();
        SDKConfig.sdkJavaClass = DesktopPlatform.Settings.ChannelSdkClass;
        Share(fx, lua, type, target);
    }

    private static void Share(RootFixture fx, LuaBridge.LuaState lua, int type, string? target)
    {
        var panel = new GameObject("Panel", typeof(Engine.UI.RectTransform));
        ((Engine.UI.RectTransform)panel.Transform).SizeDelta = new Vector2(200, 100);
        lua.SetGlobal("panel", panel);
        // The callback counts instead of setting a flag, so two calls within one step would take
        // the counter past 1 and the wait below would fail.
        lua.DoString("done = 0 UIHelper.Share(panel, " + type + ", {x=0,y=0,z=0,w=0}, function() done = done + 1 end, nil)");
        Assert.True(fx.Host.StepUntil(() => Convert.ToInt64(lua.DoString("return done")[0]) == 1, 600), "the share never finished");
        // The gallery copy is expected for each type, including those without a share target.
        Assert.True(DesktopNative.Default.WasCalled(AndroidUtil.UtilClassName, "saveToPath"));
        string sdk = DesktopPlatform.Settings.ChannelSdkClass;
        Assert.Equal(target == "wechatShare", DesktopNative.Default.WasCalled(sdk, "wechatShare"));
        Assert.Equal(target == "tencentShare", DesktopNative.Default.WasCalled(sdk, "tencentShare"));
    }
}
