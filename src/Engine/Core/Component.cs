namespace Engine;

/// <summary>
/// A part of a scene object. Components are made by <see cref="GameObject.AddComponent{T}"/>; the
/// object owns them and destroys them with it. <see cref="Awake"/> runs when the component's object
/// is first active, <see cref="OnDestroy"/> when it is destroyed (only if it was awakened).
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"component {GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    /// <summary>A component carries its object's name.</summary>
    public override string Name
    {
        get => _gameObject is null ? base.Name : _gameObject.Name;
        set
        {
            if (_gameObject is null) base.Name = value;
            else _gameObject.Name = value;
        }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal bool Awakened;

    internal GameObject? AttachedObject => _gameObject;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Runs once, when the component exists on an active object (inside AddComponent or at the first activation).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Runs once when the component or its object is destroyed, if <see cref="Awake"/> ran.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Copies the state of <paramref name="source"/> (the component this one is a clone of) before the
    /// clone wakes. The default copies the fields declared by the component's own types (not the engine
    /// base classes): references to objects inside the cloned tree point at their clones, arrays and
    /// lists are copied, delegates and fields marked <see cref="NotClonedAttribute"/> are left out.
    /// </summary>
    protected internal virtual void CloneFrom(Component source, CloneMap map) => FieldCopier.Copy(source, this, map);

    internal virtual void DestroyComponentNow()
    {
        if (IsDestroyed) return;
        var go = _gameObject;
        if (go is null)
        {
            IsDestroyPending = false;
            MarkDestroyed();
            return;
        }
        go.RemoveComponent(this);
    }

    // ---- component look-ups (forwarded to the object) --------------------------------------

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
    public Component? GetComponent(Type type) => _gameObject?.GetComponent(type);
    public Component? GetComponent(string typeName) => _gameObject?.GetComponent(typeName);
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }
    public T[] GetComponents<T>() where T : class => _gameObject?.GetComponents<T>() ?? [];
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentsInChildren<T>(includeInactive) ?? [];
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentsInParent<T>(includeInactive) ?? [];
}
