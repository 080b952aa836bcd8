using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// Keeps a cached answer to "is any non-loopback network interface up". Reading never blocks:
/// a stale answer starts a refresh on the thread pool (at most one at a time, at most every
/// <see cref="RefreshInterval"/>) and the previous answer is returned meanwhile. Until the first
/// check has finished the answer is "reachable", so that a slow first check does not hold back
/// a start-up that waits for the network.
/// </summary>
internal sealed class NetworkReachabilityMonitor
{
    private readonly Func<bool> _probe;
    private readonly Func<long> _clockMs;
    private volatile int _cached = (int)NetworkReachability.ReachableViaLocalAreaNetwork;
    private long _lastStartMs = long.MinValue;
    private int _refreshing;
    private volatile bool _forcedOff;

    public NetworkReachabilityMonitor(Func<bool>? probe = null, Func<long>? clockMs = null)
    {
        _probe = probe ?? AnyInterfaceUp;
        _clockMs = clockMs ?? (static () => Environment.TickCount64);
    }

    public TimeSpan RefreshInterval { get; set; } = TimeSpan.FromSeconds(3);

    public bool ForcedOff
    {
        get => _forcedOff;
        set => _forcedOff = value;
    }

    public NetworkReachability Current
    {
        get
        {
            if (_forcedOff) return NetworkReachability.NotReachable;
            MaybeRefresh();
            return (NetworkReachability)_cached;
        }
    }

    /// <summary>The refresh started last (completed when none ran yet).</summary>
    internal Task LastRefresh => Volatile.Read(ref _lastRefresh) ?? Task.CompletedTask;

    private Task? _lastRefresh;

    private void MaybeRefresh()
    {
        long now = _clockMs();
        long last = Interlocked.Read(ref _lastStartMs);
        if (last != long.MinValue && now - last < (long)RefreshInterval.TotalMilliseconds) return;
        if (Interlocked.CompareExchange(ref _refreshing, 1, 0) != 0) return;
        Interlocked.Exchange(ref _lastStartMs, now);
        Volatile.Write(ref _lastRefresh, Task.Run(() =>
        {
            try
            {
                _cached = (int)(_probe() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
            }
            catch (Exception e)
            {
                // Keep the previous answer; the next read retries after the interval.
                EngineConsole.LogWarning("Network reachability check failed: " + e.Message);
            }
            finally
            {
                Volatile.Write(ref _refreshing, 0);
            }
        }));
    }

    private static bool AnyInterfaceUp()
    {
        foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                return true;
        }
        return false;
    }
}
