using System.Reflection;

namespace Engine.UI;

/// <summary>
/// The listener lists of a UI event. Listeners set in templates (<see cref="Persistent"/>) are kept apart
/// from listeners added at run time; <c>RemoveAllListeners</c> removes only the run-time ones. Invoke
/// calls the template listeners first, then the run-time ones in the order they were added. A listener
/// that throws is logged and the others still run; listeners added or removed during an invoke take
/// effect from the next invoke.
/// </summary>
public abstract class UIEventBase
{
    private List<PersistentCall> _persistent = new();

    /// <summary>The calls configured in the template.</summary>
    public List<PersistentCall> Persistent
    {
        get => _persistent;
        set => _persistent = value ?? new List<PersistentCall>();
    }

    public int PersistentListenerCount => _persistent.Count;

    /// <summary>Copies the template listeners (re-targeted through <paramref name="map"/> in clones); run-time listeners are not copied.</summary>
    internal void CopyPersistentFrom(UIEventBase source, CloneMap? map)
    {
        _persistent = new List<PersistentCall>(source._persistent.Count);
        foreach (var p in source._persistent) _persistent.Add(p.Copy(map));
    }

    private protected void InvokePersistent(ReadOnlySpan<object?> args)
    {
        for (int i = 0; i < _persistent.Count; i++)
        {
            try { _persistent[i].Invoke(args); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Adds a template listener from code (as if it were configured in the template).</summary>
    private protected void AddPersistentDelegate(Delegate d) => _persistent.Add(new PersistentCall { Direct = d });
}
