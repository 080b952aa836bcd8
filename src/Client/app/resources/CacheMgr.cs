using System.Diagnostics;
using Engine.Assets;

/// <summary>The clock of the keyed caches: whole seconds of a monotonic clock (tests may replace it).</summary>
public static class CacheMgr
{
    internal static readonly Func<long> Monotonic = static () => Stopwatch.GetTimestamp() / Stopwatch.Frequency;

    /// <summary>Now, in whole seconds; only differences between two readings mean anything.</summary>
    public static long NowSeconds => ClientSession.Current.CacheClock();

    /// <summary>Replaces the clock; null restores the monotonic one.</summary>
    internal static Func<long>? Clock
    {
        set => ClientSession.Current.CacheClock = value ?? Monotonic;
    }
}

/// <summary>
/// One text-keyed cache per value type and session, remembering when each key was last used and
/// dropping entries by age with a floor count and a keep rule. Main thread only.
/// </summary>
public class CacheMgr<T>
{
    /// <summary>True keeps the value through a <see cref="Clear"/>.</summary>
    public delegate bool DelKeep(T value);

    private readonly Dictionary<string, long> _dicLastUsedTick = new(StringComparer.Ordinal);
    private readonly Dictionary<string, T?> _dicCache = new(StringComparer.Ordinal);
    // Keys in insertion order, so that the walk of Clear does not depend on the map's layout.
    private readonly List<string> _order = new();
    private readonly List<string> _removal = new();

    public static CacheMgr<T> Instance
    {
        get
        {
            Dictionary<Type, object> caches = ClientSession.Current.Caches;
            if (caches.TryGetValue(typeof(T), out object? cache))
                return (CacheMgr<T>)cache;
            var made = new CacheMgr<T>();
            caches.Add(typeof(T), made);
            return made;
        }
    }

    /// <summary>Number of entries.</summary>
    public int Count => _dicCache.Count;

    public void AddCache(string keyStr, T? cache)
    {
        if (!_dicCache.ContainsKey(keyStr))
            _order.Add(keyStr);
        _dicCache[keyStr] = cache;
        _dicLastUsedTick[keyStr] = CacheMgr.NowSeconds;
    }

    public bool TryGetCache(string keyStr, out T? val)
    {
        if (_dicCache.TryGetValue(keyStr, out val))
        {
            _dicLastUsedTick[keyStr] = CacheMgr.NowSeconds;
            return true;
        }
        return false;
    }

    public void RemoveCache(string keyStr)
    {
        if (_dicCache.Remove(keyStr))
        {
            _dicLastUsedTick.Remove(keyStr);
            _order.Remove(keyStr);
        }
    }

    /// <summary>
    /// Drops entries unused for more than <paramref name="time"/> seconds, walking in insertion order
    /// and stopping once fewer than <paramref name="count"/> entries would remain; values the keep
    /// rule keeps are skipped.
    /// </summary>
    public void Clear(int time, int count, DelKeep? keep)
    {
        long limit = CacheMgr.NowSeconds - time;
        _removal.Clear();
        foreach (string key in _order)
        {
            T? value = _dicCache[key];
            if (keep is not null && value is not null && keep(value))
                continue;
            if (_dicLastUsedTick[key] < limit)
            {
                _removal.Add(key);
                if (_dicCache.Count - _removal.Count < count)
                    break;
            }
        }
        foreach (string key in _removal)
            RemoveCache(key);
        _removal.Clear();
    }
}

/// <summary>
/// The templates of one window-template folder, by asset name (bundle asset names are lower case, so
/// names match in any case); an asset of the folder that is not a template has an empty entry.
/// </summary>
public class PrefabCache
{
    public Dictionary<string, ObjectTemplate?> mPrefabs = new(StringComparer.OrdinalIgnoreCase);
}
