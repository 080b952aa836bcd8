/// <summary>Holder of the no-op callbacks handed out for "no function".</summary>
internal sealed partial class CallbackDefaults
{
    internal static readonly CallbackDefaults Holder = new();

    /// <summary>The slot's callback, made on first demand; threads that race all get the one that was stored.</summary>
    internal static T Get<T>(ref T? slot, Func<T> make) where T : class
    {
        var current = Volatile.Read(ref slot);
        if (current is not null) return current;
        var made = make();
        return Interlocked.CompareExchange(ref slot, made, null) ?? made;
    }
}
