/*
 * Checks the facade that places managers as components on the root object and keeps them in a
 * registry by name. The tests cover start-up, the getters, the logging of failing receivers and
 * the shader cap on weaker devices. RootFixture supplies a root and a facade for one test, and
 * LogCapture collects the log lines. Screen, SystemInfo and Shader hold process-wide values, so
 * the class joins the collection that does not run in parallel, and the test that changes them
 * puts them back.
 */
using Engine;
using Engine.Assets;
using Engine.Hosting;

namespace Client.Tests.app.framework;

[Collection(GlobalState.Name)]
public class FacadeTests
{
    [Fact]
    public void Start_up_adds_the_seven_managers_and_the_scene_load_manager_in_order_once()
    {
        using var console = new LogCapture();
        using var fx = new RootFixture();
        fx.Facade.StartUp();
        fx.Facade.StartUp();

        var types = new List<string>();
        for (int i = 0; i < fx.Root.ComponentCount; i++)
            types.Add(fx.Root.GetComponentAt(i).GetType().FullName!);
        // Components appear in the order they were added, and the second start-up has added none.
        // HttpNetworkHandler and Patching sit on the root as well but are not registered as
        // managers, so they are missing from the keys below.
        Assert.Equal(new[]
        {
            "Engine.Transform", "LogManager", "AssetBundleManager", "ResourceManager", "DataManager",
            "NetworkManager", "HttpNetworkHandler", "WebSocketManager", "FrameworkMk2.SceneLoader", "SceneLoadManager", "Patching",
        }, types);
        // Keys are type names without the namespace: FrameworkMk2.SceneLoader is registered as
        // SceneLoader.
        Assert.Equal(new[]
        {
            "LogManager", "AssetBundleManager", "ResourceManager", "DataManager", "NetworkManager", "WebSocketManager", "SceneLoader",
            "SceneLoadManager",
        }, fx.Facade.ManagerKeys);
        Assert.Same(fx.Root.GetComponent<FrameworkMk2.SceneLoader>(), fx.Facade.GetManager<FrameworkMk2.SceneLoader>());
    }

    [Fact]
    public void The_continuation_adds_the_audio_manager()
    {
        using var fx = new RootFixture();
        new AppCmds().OnPatchFinished();
        Assert.NotNull(fx.Facade.GetManager<AudioManager>());
    }

    [Fact]
    public void Without_a_root_nothing_is_added_and_start_up_stops()
    {
        using var console = new LogCapture();
        // With no root there is nothing to carry components. Start-up reports the missing object
        // by name and leaves the registry empty instead of raising.
        using var fx = new RootFixture(withRoot: false);
        fx.Facade.StartUp();
        Assert.Empty(fx.Facade.ManagerKeys);
        Assert.Null(fx.Facade.LogMgr);
        Assert.Contains(console.Lines, l => l.Type == LogType.Error && l.Text.Contains("GameMain"));
    }

    [Fact]
    public void Registry_add_get_and_cached_getters()
    {
        using var fx = new RootFixture();
        var first = fx.Facade.AddManager<DataManager>();
        Assert.NotNull(first);
        // Adding a type that is already registered returns the existing manager, so the root still
        // has a single component of it.
        Assert.Same(first, fx.Facade.AddManager<DataManager>());
        Assert.Single(fx.Root.GetComponents<DataManager>());
        Assert.Same(first, fx.Facade.DataMgr);

        Assert.Null(fx.Facade.GetManager<ResourceManager>());
        Assert.Null(fx.Facade.ResMgr);
        Assert.Null(fx.Facade.LanMgr);
        Assert.Null(fx.Facade.SceneLoadMgr);
        Assert.Null(fx.Facade.GetManager<LogBehaviour>());
        // A getter that found nothing asks again once the manager exists.
        var res = fx.Facade.AddManager<ResourceManager>();
        Assert.Same(res, fx.Facade.ResMgr);

        // A destroyed manager is asked for again, and adding it anew replaces it.
        EngineObject.DestroyImmediate(first);
        var second = fx.Facade.AddManager<DataManager>();
        Assert.NotSame(first, second);
        Assert.Same(second, fx.Facade.DataMgr);
    }

    [Fact]
    public void A_failing_receiver_is_logged_as_critical()
    {
        using var console = new LogCapture();
        using var fx = new RootFixture();
        fx.Facade.AddManager<LogManager>();
        var calls = new List<string>();
        // The failing receiver is registered first, so the entry from the second one proves that
        // delivery went on after the exception.
        fx.Facade.Controller.RegisterCommands(new Throwing(), new[] { "Ping" });
        fx.Facade.Controller.RegisterCommands(new Recording(calls), new[] { "Ping" });
        fx.Facade.SendCommand("Ping", 5);
        Assert.Equal(new[] { "Ping:5" }, calls);
        var line = Assert.Single(console.Lines, l => l.Text.Contains("boom"));
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("<color=red>[CRI]错误</color>", line.Text);
    }

    private sealed class Throwing : ICommand
    {
        public void OnMessage(IMessage message) => throw new InvalidOperationException("boom");
    }

    private sealed class Recording(List<string> calls) : ICommand
    {
        public void OnMessage(IMessage message) => calls.Add(message.Name + ":" + message.Body);
    }

    /// <summary>
    /// Here int.MaxValue means that no cap was set, and 400 is the cap. Falling short in one
    /// respect is enough: the shader level, the processor frequency or too large a screen. The last
    /// row has the same 16:9 shape as the first, so its size alone makes the difference.
    /// </summary>
    [Theory]
    [InlineData(50, 4000, 1920, 1080, int.MaxValue)]
    [InlineData(40, 4000, 1920, 1080, 400)]
    [InlineData(50, 0, 1920, 1080, 400)]
    [InlineData(50, 4000, 2560, 1440, 400)]
    public void Start_up_caps_the_shader_detail_on_a_device_that_is_not_capable(int shaderLevel, int mhz, int width, int height, int lod)
    {
        using var console = new LogCapture();
        using var fx = new RootFixture();
        // Kept so that the finally block can restore them even when an assertion fails; later
        // tests would otherwise run with the values of this one.
        int previousLevel = SystemInfo.GraphicsShaderLevel;
        (int w, int h) previousScreen = (Screen.Width, Screen.Height);
        try
        {
            SystemInfo.GraphicsShaderLevel = shaderLevel;
            SystemInfo.SetProcessorFrequency(mhz);
            Screen.SetSize(width, height);
            fx.Facade.StartUp();
            Assert.Equal(lod, Shader.GlobalMaximumLOD);
            // A second start-up reaches no listener but still applies the cap.
            Shader.GlobalMaximumLOD = int.MaxValue;
            fx.Facade.StartUp();
            Assert.Equal(lod, Shader.GlobalMaximumLOD);
        }
        finally
        {
            Shader.GlobalMaximumLOD = int.MaxValue;
            SystemInfo.GraphicsShaderLevel = previousLevel;
            SystemInfo.SetProcessorFrequency(null);
            Screen.SetSize(previousScreen.w, previousScreen.h);
        }
    }

    /// <summary>
    /// The rows stand on both sides of the limits: 4000 MHz passes and 3999 does not, shader level
    /// 49 is too low, and at a height of 1080 a width of 2160 passes while 2340 does not.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 4000, 50, true)]
    [InlineData(2340, 1080, 4000, 50, false)]
    [InlineData(2160, 1080, 3999, 50, false)]
    [InlineData(1920, 1080, 4000, 49, false)]
    public void Capable_device(float width, float height, int mhz, int shaderLevel, bool nice)
    {
        Assert.Equal(nice, AppFacade.IsNiceDevice(shaderLevel, mhz, width, height));
    }
}
