/*
 * Holds a scene object's components and keeps its cached active state in step with its own flag
 * and its parents. Construction binds the object to the current runtime, gives it a transform and
 * adds it to a scene as a root. AddComponent attaches a component and wakes it only if the object
 * is active in the hierarchy; otherwise ApplyActive wakes it when the subtree becomes active.
 * Searches walk the component list and the transform tree, skipping destroyed entries. DestroyNow
 * marks the subtree, runs the callbacks, unlinks the object and only then marks everything
 * destroyed.
 */
using Engine.Scenes;

namespace Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a <see cref="Transform"/> (its place in the
/// tree) and components. Objects are made in the active scene of the current runtime.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform at index 0, and ReplaceTransform swaps a new one into the
    /// same slot. Searches return matches in this order, so the component added first wins.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag combined with those of all parents. ApplyActive updates it, so
    /// a read does not climb the tree.
    /// </summary>
    private bool _activeInHierarchy;
    private string _tag = UntaggedTag;
    private int _layer;

    public const string UntaggedTag = "Untagged";

    internal readonly EngineRuntime Runtime;
    internal Scene? SceneRef;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, null, Transform.Create) { }

    /// <summary>Makes an object and adds the components of the given types.</summary>
    public GameObject(string name, params Type[] components) : this(name, null, Transform.Create)
    {
        // The new object is already active, so each component is woken before the next one is
        // added; wake code of the first type cannot find the second on this object.
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene, Func<Transform> makeTransform) : base(name)
    {
        Runtime = EngineRuntime.Require();
        _transform = makeTransform();
        _transform.Attach(this);
        // Set by hand because the transform does not go through WakeComponent; without it
        // ApplyActive would later send the transform to AwakeComponent.
        _transform.Awakened = true;
        Components.Add(_transform);
        // A new object has no parent and its own flag starts true, so it counts as active from the
        // start.
        _activeInHierarchy = true;
        SceneRef = scene ?? Runtime.SceneForNewObjects();
        SceneRef.AddRoot(this);
    }

    /// <summary>Makes an object whose transform is of type <typeparamref name="T"/> (for example a rect transform).</summary>
    public static GameObject CreateWith<T>(string name) where T : Transform, new() => new(name, null, static () => new T());

    public Transform Transform => _transform;

    /// <summary>The scene whose root set holds this object's root.</summary>
    public Scene Scene => SceneRef ?? Scene.None;

    public string Tag
    {
        get => _tag;
        // Null and empty both become the untagged name, so the stored tag is never null or empty.
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    /// <summary>
    /// Case matters, and an untagged object matches "Untagged" but neither null nor the empty text.
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer number 0 to 31 (see <see cref="LayerMask"/> for names).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns negatives into huge numbers (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents (false once destroyed).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = _transform.ParentInternal;
        // Under an inactive parent this passes false, which equals the cached state, so only the
        // own flag changes. The new flag takes effect when the parent is activated and ApplyActive
        // reads it.
        ApplyActive(value && (parent is null || parent.GameObject._activeInHierarchy));
    }

    /// <summary>Brings the cached hierarchy flag of this subtree to <paramref name="active"/>, running OnEnable/OnDisable.</summary>
    internal void ApplyActive(bool active)
    {
        // An equal flag means the subtree needs no work. If A is activated while its child B has
        // its own flag off, B receives false, already holds false, and nothing below B is visited.
        if (_activeInHierarchy == active || IsDestroyed) return;
        // Stored before any callback runs, so callbacks see the new state and a nested SetActive
        // compares against it.
        _activeInHierarchy = active;
        var rt = Runtime;
        if (active)
        {
            // Indexed with a live count because callbacks may add components, which would make a
            // foreach throw.
            for (int i = 0; i < Components.Count; i++)
            {
                var c = Components[i];
                if (c.IsDestroyed) continue;
                // Catches components that were added while the object was inactive and so were not
                // woken by AddComponent.
                if (!c.Awakened) rt.AwakeComponent(c);
                // The state is read again here because the awake call just before may have
                // disabled or destroyed the component or deactivated the object.
                if (c is Behaviour { Enabled: true, IsDestroyed: false } b && _activeInHierarchy) rt.EnableBehaviour(b);
                if (_activeInHierarchy != active) return; // a call changed the state again and handled the subtree
            }
        }
        else
        {
            for (int i = 0; i < Components.Count; i++)
            {
                if (Components[i] is Behaviour b)
                {
                    rt.DisableBehaviour(b);
                    // Stopped tasks do not resume on reactivation. A task that deactivates its own
                    // object is in the middle of a step, so the scheduler only notes the request
                    // and ends it when that step returns.
                    if (b.RunningTasks > 0) rt.Tasks.StopAll(b);
                }
                if (_activeInHierarchy != active) return;
            }
        }
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            child.ApplyActive(active && child._activeSelf);
            if (_activeInHierarchy != active) return;
        }
    }

    // ---- components ------------------------------------------------------------------------

    public int ComponentCount => Components.Count;

    public Component GetComponentAt(int index) => Components[index];

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the type; for a transform type derived from the present one, the transform is replaced.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to the destroyed object '{Name}'");
        // An object has one transform, so a transform type never adds a second entry.
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = ComponentTypes.Create(type);
        // Attached and listed before waking, so wake code can already find the component through
        // this object.
        AttachComponent(c);
        if (_activeInHierarchy) Runtime.WakeComponent(c);
        return c;
    }

    /// <summary>Adds a component by registered type name (short or full); null, with an error line, if the name is unknown.</summary>
    public Component? AddComponent(string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        if (type is null)
        {
            EngineLog.Error($"cannot add component '{typeName}' to '{Name}': no component type of that name is registered", this);
            return null;
        }
        return AddComponent(type);
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        if (c is Behaviour b) b.TypeInfo = BehaviourTypeInfo.Of(b.GetType());
        Components.Add(c);
    }

    private Transform ReplaceTransform(Type type)
    {
        // A request for the present type or one of its bases returns the existing transform
        // unchanged.
        if (type.IsInstanceOfType(_transform)) return _transform;
        // Only a type derived from the present one may take its place; two different types that
        // both derive directly from Transform cannot replace each other.
        if (!_transform.GetType().IsAssignableFrom(type))
            throw new InvalidOperationException($"cannot replace the {_transform.GetType().Name} of '{Name}' by {type.Name}");
        var fresh = (Transform)ComponentTypes.Create(type);
        var old = _transform;
        fresh.Attach(this);
        fresh.Awakened = true;
        // Runs while the old transform is still the object's current one; the field and the list
        // slot switch only afterwards, and the old one is marked destroyed last.
        fresh.TakeOver(old);
        _transform = fresh;
        Components[Components.IndexOf(old)] = fresh;
        old.MarkDestroyed();
        return fresh;
    }

    internal void RemoveComponent(Component c)
    {
        if (c is Engine.Transform)
        {
            EngineLog.Error($"the transform of '{Name}' cannot be destroyed; destroy the object instead", this);
            // The request is refused, so the pending mark is taken back and the transform does not
            // stay flagged for destruction.
            c.IsDestroyPending = false;
            return;
        }
        var rt = Runtime;
        if (c is Behaviour b)
        {
            rt.DisableBehaviour(b);
            if (b.RunningTasks > 0) rt.Tasks.StopAll(b);
        }
        // Components that were never awakened get no OnDestroy. During the call the component is
        // still listed and not yet marked destroyed, so searches can still find it.
        if (c.Awakened) rt.CallOnDestroy(c);
        Components.Remove(c);
        c.IsDestroyPending = false;
        c.MarkDestroyed();
    }

    public T? GetComponent<T>() where T : class
    {
        if (IsDestroyed) return null;
        // T may be an interface as well as a component type, since the test is a plain type match.
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (IsDestroyed || type is null) return null;
        for (int i = 0; i < Components.Count; i++)
            if (type.IsInstanceOfType(Components[i]) && !Components[i].IsDestroyed) return Components[i];
        return null;
    }

    /// <summary>The first component whose type (or a base type) has this short or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        if (IsDestroyed || string.IsNullOrEmpty(typeName)) return null;
        var registered = ComponentTypes.Find(typeName);
        // A registered name goes through the type search, which also accepts derived types. The
        // loop below serves unregistered names and compares each component's type and its bases,
        // stopping before Component itself.
        if (registered is not null) return GetComponent(registered);
        for (int i = 0; i < Components.Count; i++)
        {
            var c = Components[i];
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (ComponentTypes.NameMatches(t, typeName)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without other allocation.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        // Cleared even when this object is destroyed, so the caller gets an empty list and not old
        // entries.
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Adds without clearing, which lets the child and parent searches gather from many objects
    /// into one list.
    /// </summary>
    private void AppendComponents<T>(List<T> results) where T : class
    {
        if (IsDestroyed) return;
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Searches this object, then its children depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Inactive objects end the search of their whole branch, since everything beneath them is
        // inactive too.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        AppendComponents(results);
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>Searches this object, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.ParentInternal)
        {
            var go = t.GameObject;
            // Climbs on instead of stopping, because an inactive object can still have an active
            // parent.
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        // Results run from this object outward, so the nearest parent's components come before
        // those of the root.
        var list = new List<T>();
        for (var t = _transform; t is not null; t = t.ParentInternal)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            go.AppendComponents(list);
        }
        return list.ToArray();
    }

    // ---- finds -----------------------------------------------------------------------------

    /// <summary>
    /// The first active object with this name, or matching this path: "a/b/c" matches an object "c" whose
    /// parent is "b" whose parent is "a" (names matched from the end); a leading "/" requires "a" to be a root.
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var rt = EngineRuntime.Current;
        return rt?.FindActive(nameOrPath);
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        var rt = EngineRuntime.Current;
        // A null list asks for a single match; FindGameObjectsWithTag passes a list to collect
        // them all. With no current runtime the result is null, whereas constructing an object
        // requires one.
        return rt is null || string.IsNullOrEmpty(tag) ? null : rt.FindWithTag(tag, null);
    }

    /// <summary>Every active object with this tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        var rt = EngineRuntime.Current;
        if (rt is not null && !string.IsNullOrEmpty(tag)) rt.FindWithTag(tag, list);
        return list.ToArray();
    }

    // ---- destroy and keep ------------------------------------------------------------------

    internal void KeepAcrossLoads()
    {
        // Scenes hold roots only, so a child cannot be kept alone and its whole tree moves.
        var root = _transform.Root.GameObject;
        if (root != this)
            EngineLog.Warning($"'{Name}' is not a root object; its root '{root.Name}' is kept across scene loads instead", this);
        var kept = Runtime.KeptScene;
        if (root.SceneRef == kept) return;
        root.SceneRef?.RemoveRoot(root);
        kept.AddRoot(root);
        // Each object stores its own scene reference, so moving the root's entry alone would leave
        // the children pointing at the old scene.
        root.SetSceneRecursive(kept);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        SceneRef = scene;
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.SetSceneRecursive(scene);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || _destroying) return;
        var rt = Runtime;
        // Marks the whole subtree before any callback, so a callback that calls DestroyNow on this
        // object or a marked child returns at once and OnDestroy is not run twice.
        MarkDestroying(this);
        // Every OnDisable first, then every OnDestroy, parents before children.
        DisableSubtree(rt);
        DestroySubtree(rt);
        // Unlinking waits until the callbacks are done, so they still see the parent and children.
        // A child leaves its parent's list, a root its scene's root set.
        var parent = _transform.ParentInternal;
        if (parent is not null) parent.RemoveChildInternal(_transform);
        else SceneRef?.RemoveRoot(this);
        MarkSubtreeDestroyed();
    }

    /// <summary>
    /// Set once and never cleared; it covers the time between the start of destruction and
    /// MarkDestroyed.
    /// </summary>
    private bool _destroying;

    private static void MarkDestroying(GameObject go)
    {
        go._destroying = true;
        var children = go._transform.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDestroying(children[i].GameObject);
    }

    private void DisableSubtree(EngineRuntime rt)
    {
        for (int i = 0; i < Components.Count; i++)
        {
            if (Components[i] is not Behaviour b) continue;
            rt.DisableBehaviour(b);
            if (b.RunningTasks > 0) rt.Tasks.StopAll(b);
        }
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.DisableSubtree(rt);
    }

    private void DestroySubtree(EngineRuntime rt)
    {
        for (int i = 0; i < Components.Count; i++)
        {
            var c = Components[i];
            // Skips components that never had their awake call, such as those on an object that
            // was never active.
            if (c.Awakened && !c.IsDestroyed && c is not Engine.Transform) rt.CallOnDestroy(c);
        }
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.DestroySubtree(rt);
    }

    private void MarkSubtreeDestroyed()
    {
        // Children are marked before their parent, the reverse of the callback order, so the
        // runtime hears of the deepest objects first.
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.MarkSubtreeDestroyed();
        foreach (var c in Components)
        {
            // Stops tasks that an OnDestroy call may have started after DisableSubtree had already
            // stopped the earlier ones.
            if (c is Behaviour b && b.RunningTasks > 0) Runtime.Tasks.StopAll(b);
            c.IsDestroyPending = false;
            c.MarkDestroyed();
        }
        _activeInHierarchy = false;
        IsDestroyPending = false;
        MarkDestroyed();
        // Reported last, when the object already reads as destroyed and inactive.
        Runtime.ObjectDestroyed(this);
    }
}
