/*
 * Tests the queue that loads scenes one after another and calls back after each. Env registers
 * four small scenes and writes scene arrivals and callbacks into one shared log, so comparing that
 * log checks their order as well as their number. A request becomes Current or waits in Queue, and
 * its record can be looked up by name until the scene is unloaded.
 */
using Engine;
using Engine.Scenes;
using Client.Tests.app.framework;

namespace Client.Tests.app.scenes;

[Collection(GlobalState.Name)]
public class SceneLoadManagerTests
{
    private sealed class Env : IDisposable
    {
        public readonly RootFixture Fx = new();
        public readonly SceneLoadManager Mgr;
        public readonly List<string> Log = new();

        public Env()
        {
            // Each scene is made by a function that creates one root object, so these tests need
            // no bundles.
            foreach (string name in new[] { "S1", "S2", "S3", "Other" })
                SceneManager.RegisterScene(name, _ => new GameObject(name + "Root"));
            SceneManager.SceneLoaded += (s, _) => Log.Add("in " + s.Name);
            Mgr = Fx.Facade.AddManager<SceneLoadManager>()!;
            Fx.Host.Step();
        }

        /// <summary>
        /// The suffix appears if the scene is not loaded when the callback runs, so a callback that
        /// comes too early breaks the log comparison.
        /// </summary>
        public Action Callback(string name) => () => Log.Add("cb " + name + (SceneManager.IsLoaded(name) ? "" : " (not in)"));

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void Requests_load_one_at_a_time_in_order_each_callback_after_its_scene()
    {
        using var env = new Env();
        env.Mgr.LoadScene("S1", env.Callback("S1"));
        env.Mgr.LoadScene("S2", env.Callback("S2"));
        env.Mgr.LoadScene("S3", env.Callback("S3"));
        // The first request starts within the call and leaves the queue; only the other two wait.
        Assert.Equal("S1", env.Mgr.Current!.SceneName);
        Assert.Equal(["S2", "S3"], env.Mgr.Queue.Select(r => r.SceneName));

        Assert.True(env.Fx.Host.StepUntil(() => env.Mgr.Current is null, 100));
        Assert.Equal(["in S1", "cb S1", "in S2", "cb S2", "in S3", "cb S3"], env.Log);
        Assert.True(env.Mgr.Record("S3")!.Finish);

        // A loaded scene calls back at once; the record stays until the scene is unloaded.
        env.Log.Clear();
        env.Mgr.LoadScene("S2", env.Callback("S2"));
        Assert.Equal(["cb S2"], env.Log);
    }

    [Fact]
    public void Asking_again_for_a_queued_scene_only_replaces_its_callback()
    {
        using var env = new Env();
        env.Mgr.LoadScene("S1");
        env.Mgr.LoadScene("S2", env.Callback("first"));
        // The entry keeps its place and takes the new callback, so "cb first" never appears in the
        // log.
        env.Mgr.LoadScene("S2", env.Callback("S2"));
        Assert.Single(env.Mgr.Queue);
        Assert.True(env.Fx.Host.StepUntil(() => env.Mgr.Current is null, 100));
        Assert.Equal(["in S1", "in S2", "cb S2"], env.Log);
    }

    [Fact]
    public void Unloading_the_scene_being_loaded_stops_it_and_starts_the_next_queued_one()
    {
        using var env = new Env();
        env.Mgr.LoadScene("S1", env.Callback("S1"));
        env.Mgr.LoadScene("S2", env.Callback("S2"));
        // Unloading drops the record and starts S2 within this call, as the checks that follow
        // without a frame between them show.
        env.Mgr.UnloadScene("S1");
        Assert.Null(env.Mgr.Record("S1"));
        Assert.Equal("S2", env.Mgr.Current!.SceneName);
        Assert.True(env.Fx.Host.StepUntil(() => env.Mgr.Current is null, 100));
        Assert.DoesNotContain("cb S1", env.Log);
        Assert.Contains("cb S2", env.Log);
        // A few more frames give a late S1 the chance to appear, which it must not.
        env.Fx.Host.StepFrames(3);
        Assert.DoesNotContain("in S1", env.Log); // its load was under way: cancelled, the scene never came
        Assert.False(SceneManager.IsLoaded("S1"));

        // A name never asked for is left alone, even when a scene of that name is loaded.
        SceneManager.LoadScene("Other", LoadSceneMode.Additive);
        env.Mgr.UnloadScene("Other");
        env.Fx.Host.Step();
        Assert.True(SceneManager.IsLoaded("Other"));

        env.Mgr.UnloadScene("S2");
        // The unload needs a frame before the scene is really gone.
        env.Fx.Host.Step();
        Assert.False(SceneManager.IsLoaded("S2"));
        Assert.Null(env.Mgr.Record("S2"));
    }

    [Fact]
    public void A_queued_scene_that_came_in_by_another_road_finishes_its_record_and_the_queue_goes_on()
    {
        using var env = new Env();
        env.Mgr.LoadScene("S1");
        env.Mgr.LoadScene("S2", env.Callback("S2"));
        env.Mgr.LoadScene("S3", env.Callback("S3"));
        // S2 arrives directly while its request is still queued. The log is cleared afterwards, so
        // the missing "in S2" below shows that the manager called back without loading it a second
        // time.
        SceneManager.LoadScene("S2", LoadSceneMode.Additive);
        env.Log.Clear();
        Assert.True(env.Fx.Host.StepUntil(() => env.Mgr.Current is null, 100));
        Assert.Equal(["in S1", "cb S2", "in S3", "cb S3"], env.Log);
        Assert.True(env.Mgr.Record("S2")!.Finish);
    }

    [Fact]
    public void The_script_functions_need_the_manager()
    {
        using var fx = new RootFixture();
        // The fixture has no SceneLoadManager, so both calls throw instead of quietly doing
        // nothing.
        Assert.Throws<InvalidOperationException>(() => LuaHelper.LoadSceneAsyn("S1"));
        Assert.Throws<InvalidOperationException>(() => LuaHelper.UnLoadScene("S1"));
    }
}
