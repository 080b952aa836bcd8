/*
 * Checks loading, asynchronous loading and unloading of scenes through the static SceneManager.
 * The constructor registers two scenes whose builders each create one object with a Probe, and
 * Probe writes its Awake and OnDestroy to the shared CallLog, so order can be asserted. xUnit
 * makes a new instance for each test case, which gives each one a fresh host and a cleared log.
 * Asynchronous requests advance only when the host is stepped.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the host exists when the scenes
    /// are registered.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public SceneTests()
    {
        CallLog.Clear();
        SceneManager.RegisterScene("Menu", s => new GameObject("MenuRoot").AddComponent<Probe>());
        SceneManager.RegisterScene("Match", s => new GameObject("Pitch").AddComponent<Probe>());
    }

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Records the scene as well, which shows that objects made by a builder belong to the
        /// scene being loaded.
        /// </summary>
        protected internal override void Awake() => CallLog.Add($"Awake {Name} in {GameObject.Scene.Name}");
        protected internal override void OnDestroy() => CallLog.Add($"OnDestroy {Name}");
    }

    [Theory]
    [InlineData(LoadSceneMode.Single, false)]
    [InlineData(LoadSceneMode.Additive, true)]
    public void Single_load_destroys_objects_not_kept_and_additive_keeps_them(LoadSceneMode mode, bool menuSurvives)
    {
        SceneManager.LoadScene("Menu");
        var kept = new GameObject("GameMain");
        kept.AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(kept);
        var menuRoot = GameObject.Find("MenuRoot");
        // Drops the lines written while setting up, so the log holds only what the second load
        // causes.
        CallLog.Clear();

        var match = SceneManager.LoadScene("Match", mode);

        Assert.Equal(menuSurvives, EngineObject.IsAlive(menuRoot));
        Assert.Equal(menuSurvives, SceneManager.IsLoaded("Menu"));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.True(match.IsLoaded);
        Assert.Equal(menuSurvives ? "Menu" : "Match", SceneManager.GetActiveScene().Name);
        // A single load destroys the old scene's objects before the new ones awake. The kept
        // object must not appear in either case.
        Assert.Equal(menuSurvives ? ["Awake Pitch in Match"] : ["OnDestroy MenuRoot", "Awake Pitch in Match"], CallLog.Lines);
        Assert.NotNull(GameObject.Find("GameMain"));
    }

    [Fact]
    public void Async_load_holds_at_0_9_until_activation_is_allowed()
    {
        var request = SceneManager.LoadSceneAsync("Match");
        Assert.False(request.IsDone);
        // The scene can be looked up as soon as loading is requested, although it does not count
        // as loaded yet.
        Assert.True(SceneManager.GetSceneByName("Match").IsValid);
        request.AllowSceneActivation = false;

        // However many frames pass, progress waits at 0.9 and the builder does not run while
        // activation is withheld.
        _host.StepFrames(5);
        Assert.Equal(0.9f, request.Progress);
        Assert.False(request.IsDone);
        Assert.False(SceneManager.IsLoaded("Match"));
        Assert.Null(GameObject.Find("Pitch"));

        request.AllowSceneActivation = true;
        // Granting activation is not enough by itself; the scene is built during the next step.
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.True(SceneManager.IsLoaded("Match"));
        Assert.NotNull(GameObject.Find("Pitch"));
    }

    /// <summary>
    /// Hands the loader a preparation request that the test controls, so loading can be held,
    /// advanced or failed at will.
    /// </summary>
    private sealed class SlowSource(AsyncRequest preparation) : ISceneSource
    {
        public AsyncRequest? Prepare(string sceneName) => preparation;
        public void Build(Scene scene) => new GameObject("Slow");
    }

    private sealed class Preparation : AsyncRequest
    {
        public void Report(float p) => SetProgress(p);
        public void Fail() => Complete("file is damaged");
    }

    [Fact]
    public void Async_load_reports_preparation_and_fails_cleanly()
    {
        var prep = new Preparation();
        SceneManager.RegisterScene("Slow", new SlowSource(prep));
        var request = SceneManager.LoadSceneAsync("Slow", LoadSceneMode.Additive);
        prep.Report(0.5f);
        _host.Step();
        // Preparation fills the first 0.9 of the progress: 0.5 x 0.9 = 0.45.
        Assert.Equal(0.45f, request.Progress, 4);
        prep.Fail();
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Equal("file is damaged", request.Error);
        // A failed load carries over the preparation's error and leaves no half-loaded scene to be
        // found.
        Assert.False(SceneManager.GetSceneByName("Slow").IsValid);

        // An unregistered name fails at once, without a step. The synchronous call reports the
        // same case by returning an invalid scene.
        var missing = SceneManager.LoadSceneAsync("Nowhere");
        Assert.True(missing.IsDone);
        Assert.NotNull(missing.Error);
        Assert.False(SceneManager.LoadScene("Nowhere").IsValid);
    }

    [Fact]
    public void Unload_destroys_the_scene_objects_and_moves_the_active_scene()
    {
        // Loaded first and therefore active, so unloading it forces another scene to take over.
        SceneManager.LoadScene("Menu");
        SceneManager.LoadScene("Match", LoadSceneMode.Additive);
        var request = SceneManager.UnloadSceneAsync("Menu");
        Assert.False(request.IsDone);
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Null(GameObject.Find("MenuRoot"));
        Assert.Equal("Match", SceneManager.GetActiveScene().Name);
        // The scene is already gone, so a second unload reports false.
        Assert.False(SceneManager.UnloadScene("Menu"));
        Assert.Equal(1, SceneManager.SceneCount);
    }
}
