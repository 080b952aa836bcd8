/*
 * Keeps the run-time listeners of UI events with zero, one or two arguments and calls them. Each
 * event class holds its own ListenerList and inherits the template listeners from UIEventBase.
 * Invoke runs the template calls first, then walks a snapshot array that later adds and removes
 * leave untouched. The snapshot is rebuilt only after the list has changed, so repeated invokes
 * reuse it.
 */
using System.Reflection;

namespace Engine.UI;

/// <summary>The listener list shared by the event classes.</summary>
internal struct ListenerList<T> where T : Delegate
{
    /// <summary>
    /// Null until the first Add; the other methods check the count before touching it, so a default
    /// struct works as an empty list.
    /// </summary>
    private T[] _items;
    private int _count;
    /// <summary>
    /// Null means stale: every change drops the reference but leaves the old array intact for a
    /// walk still using it.
    /// </summary>
    private T[]? _snapshot;
    private int _snapshotCount;

    public int Count => _count;

    public void Add(T d)
    {
        _items ??= new T[2];
        // Doubles when full: 2, 4, 8 and so on.
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = d;
        _snapshot = null;
    }

    public void Remove(T d)
    {
        // Searches from the end, so of a listener added twice the later entry goes and the earlier
        // stays. Delegates compare by target and method, so a newly made delegate to the same
        // method matches.
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!Equals(_items[i], d)) continue;
            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _items[--_count] = null!;
            _snapshot = null;
            return;
        }
    }

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _snapshot = null;
    }

    /// <summary>The listeners as they are now; unchanged by adds and removes made while it is walked.</summary>
    public ReadOnlySpan<T> Snapshot()
    {
        if (_count == 0) return default;
        if (_snapshot is null)
        {
            _snapshot = new T[_count];
            Array.Copy(_items, _snapshot, _count);
            _snapshotCount = _count;
        }
        return new ReadOnlySpan<T>(_snapshot, 0, _snapshotCount);
    }
}

/// <summary>A UI event without arguments.</summary>
public class UIEvent : UIEventBase
{
    /// <summary>
    /// Must not be readonly: the list is a mutable struct, and calls would then change a copy.
    /// </summary>
    private ListenerList<Action> _listeners;

    public int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes the run-time listeners; template listeners stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void AddPersistentListener(Action listener) => AddPersistentDelegate(listener);

    public void Invoke()
    {
        // The snapshot is taken after these calls return, so a run-time listener added by a
        // template listener already runs in this invoke.
        InvokePersistent(default);
        foreach (var l in _listeners.Snapshot())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A UI event with one argument.</summary>
public class UIEvent<T0> : UIEventBase
{
    private ListenerList<Action<T0>> _listeners;

    public int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action<T0> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T0> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void AddPersistentListener(Action<T0> listener) => AddPersistentDelegate(listener);

    public void Invoke(T0 arg0)
    {
        // The check avoids boxing a value-type argument when there are no template listeners.
        if (PersistentListenerCount > 0) InvokePersistent([arg0]);
        foreach (var l in _listeners.Snapshot())
        {
            try { l(arg0); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A UI event with two arguments.</summary>
public class UIEvent<T0, T1> : UIEventBase
{
    private ListenerList<Action<T0, T1>> _listeners;

    public int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action<T0, T1> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T0, T1> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void AddPersistentListener(Action<T0, T1> listener) => AddPersistentDelegate(listener);

    public void Invoke(T0 arg0, T1 arg1)
    {
        if (PersistentListenerCount > 0) InvokePersistent([arg0, arg1]);
        foreach (var l in _listeners.Snapshot())
        {
            try { l(arg0, arg1); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
