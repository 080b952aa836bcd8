namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object stays reachable from managed references but reads as gone:
/// <see cref="IsAlive(EngineObject?)"/> is false for it and for null alike.
/// </summary>
public abstract class EngineObject
{
    private static int s_lastInstanceId;

    protected EngineObject(string name = "")
    {
        InstanceId = Interlocked.Increment(ref s_lastInstanceId);
        Name = name;
    }

    /// <summary>Unique within the run, never reused.</summary>
    public int InstanceId { get; private set; }

    public virtual string Name { get; set; }

    /// <summary>True once the object has been destroyed (after the deferred destroy has run).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the call to <see cref="Destroy(EngineObject?)"/> until the destroy takes effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The alive test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Marks the object destroyed; called by the engine when destruction takes effect.</summary>
    protected internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>
    /// Called once when the destruction of a non-scene object (an asset) takes effect; assets release
    /// what they hold here. Scene objects and components use their life-cycle calls instead.
    /// </summary>
    protected internal virtual void OnObjectDestroyed() { }

    /// <summary>
    /// Makes a copy of a non-scene object for <see cref="Instantiate{T}(T)"/>. The default is a
    /// member-wise copy with a new instance id; assets holding buffers override it.
    /// </summary>
    protected internal virtual EngineObject CloneObject()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.InstanceId = Interlocked.Increment(ref s_lastInstanceId);
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        return copy;
    }

    // ---- destroy --------------------------------------------------------------------------

    /// <summary>Destroys the object at the end of the current frame (at once when no runtime is running).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed, at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (!IsAlive(obj)) return;
        var runtime = obj switch
        {
            GameObject go => go.Runtime,
            Component c => c.AttachedObject?.Runtime,
            _ => EngineRuntime.Current,
        };
        if (runtime is null || runtime.IsShutDown)
        {
            DestroyImmediate(obj);
            return;
        }
        runtime.ScheduleDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys the object now: its life-cycle calls run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        switch (obj)
        {
            case GameObject go:
                go.DestroyNow();
                break;
            case Component c:
                c.DestroyComponentNow();
                break;
            default:
                obj!.IsDestroyPending = false;
                obj.MarkDestroyed();
                try { obj.OnObjectDestroyed(); }
                catch (Exception e) { EngineLog.Exception(e, obj); }
                break;
        }
    }

    /// <summary>Keeps the object's root scene object across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (!IsAlive(go)) return;
        go!.KeepAcrossLoads();
    }

    // ---- finds over every scene ------------------------------------------------------------

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes and the kept set.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var rt = EngineRuntime.Current;
        if (rt is null) return null;
        foreach (var scene in rt.ScenesForFind())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes and the kept set.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        var rt = EngineRuntime.Current;
        if (rt is null) return [];
        var part = new List<T>();
        foreach (var scene in rt.ScenesForFind())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(includeInactive, part);
                all.AddRange(part);
            }
        }
        return all.ToArray();
    }

    // ---- instantiate ----------------------------------------------------------------------

    /// <summary>Clones a scene object tree, a component's object tree (returning the matching component) or an asset.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return original switch
        {
            GameObject go => (T)(EngineObject)ObjectCloner.Clone(go, null, ObjectCloner.Placement.KeepWorld, default, default),
            Component c => ObjectCloner.CloneComponentTree(c, null, ObjectCloner.Placement.KeepWorld, default, default) is T t
                ? t : throw new InvalidOperationException("clone lost its component"),
            _ => (T)CloneAsset(original),
        };
    }

    /// <summary>Clones under <paramref name="parent"/>; the clone keeps the original's local placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Instantiate(original, parent, false);

    /// <summary>
    /// Clones under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> the clone keeps the
    /// original's world placement, else its local placement relative to the new parent.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var mode = worldPositionStays ? ObjectCloner.Placement.KeepWorld : ObjectCloner.Placement.KeepLocal;
        return original switch
        {
            GameObject go => (T)(EngineObject)ObjectCloner.Clone(go, parent, mode, default, default),
            Component c => (T)(EngineObject)ObjectCloner.CloneComponentTree(c, parent, mode, default, default),
            _ => (T)CloneAsset(original),
        };
    }

    /// <summary>Clones at a world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return original switch
        {
            GameObject go => (T)(EngineObject)ObjectCloner.Clone(go, parent, ObjectCloner.Placement.At, position, rotation),
            Component c => (T)(EngineObject)ObjectCloner.CloneComponentTree(c, parent, ObjectCloner.Placement.At, position, rotation),
            _ => (T)CloneAsset(original),
        };
    }

    private static EngineObject CloneAsset(EngineObject original)
    {
        if (original.IsDestroyed) throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        var copy = original.CloneObject();
        copy.Name = original.Name + "(Clone)";
        return copy;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
