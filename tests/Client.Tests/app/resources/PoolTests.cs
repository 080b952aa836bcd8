/*
 * Checks a pool of plain records, a pool of game objects and a hook that reports a destroyed
 * object. The record pool needs no environment, while the object pool tests build a BundleEnv
 * first, because the pool loads its template by path. MakePool sets up the component, and the
 * tests then compare the pool's idle list with the children of the parent.
 */
using Engine;

namespace Client.Tests.app.resources;

[Collection(GlobalState.Name)]
public class PoolTests : IClassFixture<BundleContent>
{
    private readonly BundleContent m_content;

    public PoolTests(BundleContent content) => m_content = content;

    public sealed class Rec : IRecycleableObj
    {
        public int Reused, Recycled;
        public void OnReuse() => Reused++;
        public void OnRecyle() => Recycled++;
    }

    [Fact]
    public void Record_pool_calls_OnReuse_only_on_reused_records()
    {
        // One record is idle from the start, so the first Get counts as a reuse and the second has
        // to make a new record.
        var pool = new Pool<Rec>(1);
        Rec first = pool.Get();
        Assert.Equal(1, first.Reused);
        Rec fresh = pool.Get();
        Assert.Equal(0, fresh.Reused);
        pool.Recyle(fresh);
        // Returning an idle record again changes nothing: the list stays at one and OnRecyle has
        // run once.
        pool.Recyle(fresh);
        Assert.Single(pool.mCaching);
        Assert.Equal(1, fresh.Recycled);
        Assert.Same(fresh, pool.Get());
        Assert.Equal(1, fresh.Reused);
    }

    private static GameObjectPool MakePool(GameObject parent, int count, bool async, string path = "Prefabs/UI/Card")
    {
        var go = new GameObject("Pool");
        // The object is inactive while the fields are set, so the pool first builds when it is
        // activated with its path, count and parent in place.
        go.SetActive(false);
        var pool = go.AddComponent<GameObjectPool>();
        pool.ResourcePath = path;
        pool.Count = count;
        pool.buildAsyn = async;
        pool.targetParent = parent.Transform;
        go.SetActive(true);
        return pool;
    }

    [Fact]
    public void Object_pool_builds_hands_out_and_takes_back_up_to_its_count()
    {
        using var env = new BundleEnv(m_content);
        var parent = new GameObject("Parent");
        GameObjectPool pool = MakePool(parent, 3, false);
        Assert.Equal(3, pool.mCaching.Count);
        Assert.Equal(3, parent.Transform.ChildCount);

        GameObject a = pool.Get()!;
        a.Transform.SetParent(null, true);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        pool.Recycle(a);
        // The second return of the same object is ignored, otherwise the idle list would grow to
        // four.
        pool.Recycle(a);
        Assert.Equal(3, pool.mCaching.Count);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.False(a.ActiveSelf);
        Assert.Equal(Vector3.one, a.Transform.LocalScale);

        GameObject extra = pool.Get()!;
        // With one object out, two are idle; this clone from outside takes the third place, so
        // returning the pool's own object afterwards exceeds the count.
        pool.Recycle(env.RM.Load("Prefabs/UI/Card", true) as GameObject);
        Assert.Equal(3, pool.mCaching.Count);
        pool.Recycle(extra);
        // The surplus object is gone only after a frame has run, hence the step before the check.
        env.Fx.Host.Step();
        Assert.False(EngineObject.IsAlive(extra));
        Assert.Equal(3, pool.mCaching.Count);
    }

    [Fact]
    public void The_per_frame_build_makes_exactly_count_instances()
    {
        using var env = new BundleEnv(m_content);
        var parent = new GameObject("Parent");
        GameObjectPool pool = MakePool(parent, 3, true);
        Assert.False(pool.asynOver);
        // Both objects are taken before the build is over, and only one of them adds to the three
        // built.
        Assert.NotNull(pool.Get());
        Assert.NotNull(pool.Get());
        env.Fx.Host.StepFrames(6);
        Assert.True(pool.asynOver);
        Assert.Equal(3, pool.asynCaching.Count);
        // The three built ones and the one Get made while the idle list was empty.
        Assert.Equal(4, parent.Transform.ChildCount);
    }

    [Fact]
    public void A_pool_without_template_builds_nothing_and_its_clones_are_none()
    {
        using var env = new BundleEnv(m_content);
        var parent = new GameObject("Parent");
        GameObjectPool pool = MakePool(parent, 3, false, path: "");
        Assert.Empty(pool.mCaching);
        Assert.Null(pool.Get());
        Assert.Contains(env.Console.Lines, l => l.Type == LogType.Error && l.Text.Contains("kObj is Null!"));
    }

    [Fact]
    public void Life_hook_reports_its_object_when_destroyed()
    {
        using var env = new BundleEnv(m_content);
        var go = new GameObject("Hooked");
        var hook = go.AddComponent<GameObjectLifeFunc>();
        GameObject? reported = null;
        hook.LifeOnDestroy = g => reported = g;
        // The hook runs inside this call, so no frame is needed before the check.
        EngineObject.DestroyImmediate(go);
        Assert.Same(go, reported);
    }
}
