/*
 * Tests the age-based clean-up of CacheMgr against a clock the test moves by hand, in seconds.
 * Each test fills the shared string cache, advances m_now, calls Clear with an age limit, a count
 * floor and an optional keep rule, and looks at which keys are left. The session is begun per test
 * and disposed after it.
 */
namespace Client.Tests.app.resources;

public class CacheMgrTests : IDisposable
{
    private readonly ClientSession m_session = ClientSession.Begin();
    private long m_now = 1000;

    /// <summary>
    /// The lambda reads the field at each call, so a change to m_now takes effect at once.
    /// </summary>
    public CacheMgrTests() => CacheMgr.Clock = () => m_now;

    public void Dispose() => m_session.Dispose();

    private static CacheMgr<string> Cache => CacheMgr<string>.Instance;

    private static string[] Keys(int n)
    {
        var keys = new string[n];
        for (int i = 0; i < n; i++)
            keys[i] = "k" + i;
        return keys;
    }

    /// <summary>
    /// A successful lookup renews an entry's time, so this belongs after the last Clear of a test.
    /// </summary>
    private static string[] Remaining(string[] keys) => keys.Where(k => Cache.TryGetCache(k, out _)).ToArray();

    /// <summary>
    /// The walk stops as soon as the count is below the floor: 25 entries with floor 20 lose 6 and
    /// keep 19. With 10 entries the first removal already ends it, and floor 0 is never undercut,
    /// so all 5 go.
    /// </summary>
    [Theory]
    [InlineData(25, 20, 6)]
    [InlineData(10, 20, 1)]
    [InlineData(20, 20, 1)]
    [InlineData(5, 0, 5)]
    public void Clear_walks_in_insertion_order_down_to_one_below_the_floor(int stale, int count, int removed)
    {
        string[] keys = Keys(stale);
        foreach (string k in keys)
            Cache.AddCache(k, "v");
        m_now += 5;
        Cache.Clear(1, count, null);
        Assert.Equal(keys.Skip(removed), Remaining(keys));
    }

    [Fact]
    public void Age_counts_from_the_last_use_in_whole_seconds()
    {
        Cache.AddCache("a", "1");
        Cache.AddCache("b", "2");
        Cache.Clear(1, 0, null);
        m_now += 1;
        // An age of exactly 1 second with limit 1 is kept; only a greater age is removed.
        Cache.Clear(1, 0, null);
        Assert.Equal(2, Cache.Count);

        m_now += 4;
        Assert.True(Cache.TryGetCache("a", out _));
        Cache.AddCache("b", "3");
        Cache.AddCache("c", null);
        m_now += 2;
        Assert.True(Cache.TryGetCache("c", out string? mark));
        Assert.Null(mark);
        Cache.Clear(1, 0, null);
        // At 1007, "a" and "b" were last used at 1005 and are 2 seconds old, so they go. The
        // lookup at 1007 renewed "c", whose stored null counts as a hit.
        Assert.Equal(new[] { "c" }, Remaining(["a", "b", "c"]));
    }

    [Fact]
    public void Kept_values_are_neither_removed_nor_counted_and_null_values_are_never_kept()
    {
        string?[] values = ["keep", null, "x", null, "keep", "x"];
        string[] keys = Keys(values.Length);
        for (int i = 0; i < keys.Length; i++)
            Cache.AddCache(keys[i], values[i]);
        m_now += 10;
        Cache.Clear(1, 3, v => v == "keep");
        // Removals k1, k2, k3 leave 3 entries, k5 would leave 2 < 3: it goes and the walk stops.
        Assert.Equal(new[] { "k0", "k4" }, Remaining(keys));
        Cache.RemoveCache("k0");
        // Removing an unknown key changes nothing, so only k4 is left.
        Cache.RemoveCache("nope");
        Assert.Equal(1, Cache.Count);
    }
}
