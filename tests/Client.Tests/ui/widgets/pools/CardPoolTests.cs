/*
 * Checks what the object pools do with returned objects and how they register themselves in
 * UIHelper. Pool creates a pool component that becomes the registered one when its object is
 * activated. The tests return objects with Recycle, step a frame so that pending destruction takes
 * effect, and look at the cache, the object and the registration. Card and player pools differ in
 * one rule: a card is stripped of its callbacks, a player figure keeps its components.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.pools;

/// <summary>The formation-card and player pools and their registrations in the UI service library.</summary>
[Collection(GlobalState.Name)]
public sealed class CardPoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own fixture, which
    /// Dispose then releases.
    /// </summary>
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private T Pool<T>(string name, int count) where T : GameObjectPool, new()
    {
        var go = _fx.Rect(name).GameObject;
        // Kept inactive until Count and targetParent are set, so the pool does not start up with
        // unset values.
        go.SetActive(false);
        var pool = go.AddComponent<T>()!;
        pool.Count = count;
        pool.targetParent = go.Transform;
        go.SetActive(true);
        return pool;
    }

    [Fact]
    public void A_returned_card_loses_its_bindings_and_a_full_or_repeated_return_caches_nothing_more()
    {
        var pool = Pool<FormationCardPool>("cards", 1);
        Assert.Same(pool, UIHelper.FormationCardPool);
        var card = _fx.Rect("card").GameObject;
        var button = card.AddComponent<Button>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        card.AddComponent<UICallback>();
        card.AddComponent<ButtonAudioComponent>();
        card.Transform.LocalScale = new Vector3(2, 2, 2);

        pool.Recycle(card);
        pool.Recycle(card); // already cached: nothing
        // Destroyed components and objects go only when the frame is processed, so the checks come
        // after a step.
        _fx.Step();
        // The second return of the same card must not add an entry; otherwise Get could hand one
        // object to two users.
        Assert.Single(pool.mCaching);
        Assert.False(card.ActiveSelf);
        // A cached card is hidden, placed under targetParent and set back to scale 1, so the next
        // user does not inherit the 2 × 2 × 2.
        Assert.Same(pool.Transform, card.Transform.Parent);
        Assert.Equal(Vector3.one, card.Transform.LocalScale);
        button.OnClick.Invoke();
        Assert.Equal(0, clicks);
        Assert.Null(card.GetComponent<UICallback>());
        Assert.Null(card.GetComponent<ButtonAudioComponent>());

        var extra = _fx.Rect("extra").GameObject;
        // Count is 1 and the cache already holds the card, so the extra object is destroyed
        // instead of kept.
        pool.Recycle(extra); // full
        _fx.Step();
        Assert.True(extra.IsDestroyed);
        Assert.Same(card, pool.Get());
    }

    [Fact]
    public void A_player_figure_keeps_its_components_and_an_older_pool_going_away_leaves_the_newer_registered()
    {
        var older = Pool<PlayerPool>("old", 2);
        var newer = Pool<PlayerPool>("new", 2);
        // The pool activated last takes over the registration from the one before.
        Assert.Same(newer, UIHelper.PlayerPool);
        var figure = _fx.Rect("figure").GameObject;
        figure.AddComponent<UICallback>();
        newer.Recycle(figure);
        Assert.NotNull(figure.GetComponent<UICallback>());

        EngineObject.Destroy(older.GameObject);
        _fx.Step();
        // A pool that goes away may clear the registration only if it is the registered one;
        // otherwise the older pool's end would unregister the newer.
        Assert.Same(newer, UIHelper.PlayerPool);
        EngineObject.Destroy(newer.GameObject);
        _fx.Step();
        Assert.Null(UIHelper.PlayerPool);

        var cards = Pool<FormationCardPool>("cards", 2);
        EngineObject.Destroy(cards.GameObject);
        _fx.Step();
        Assert.Null(UIHelper.FormationCardPool);
    }
}
