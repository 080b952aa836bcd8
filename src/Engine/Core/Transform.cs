namespace Engine;

/// <summary>
/// Place of a scene object in the tree and in space. World values are computed on demand from the
/// local ones and cached; a change marks the subtree stale (stopping at parts already stale), so
/// reading a position many times per frame costs one matrix product per change.
/// Derived transforms (rect transforms) hook <see cref="OnParentChanged"/> and <see cref="OnChildrenChanged"/>.
/// </summary>
public class Transform : Component
{
    internal static readonly Func<Transform> Create = static () => new Transform();

    private Transform? _parent;
    private readonly List<Transform> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    private bool _worldStale = true, _inverseStale = true;
    private Matrix4x4 _localToWorld, _worldToLocal;
    private Quaternion _worldRotation;

    internal Transform? ParentInternal => _parent;
    internal List<Transform> ChildList => _children;

    /// <summary>Set whenever the placement changes; users clear it.</summary>
    public bool HasChanged { get; set; }

    // ---- local values ----------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkStale();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = localRotation;
        MarkStale();
    }

    // ---- world values ----------------------------------------------------------------------

    public Vector3 Position
    {
        get
        {
            Refresh();
            return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23);
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the tree (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Inverse(_parent.Rotation) * rotation;
        }
        MarkStale();
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseStale)
            {
                _worldToLocal = _localToWorld.inverse;
                _inverseStale = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.right;
        set => Rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.up;
        set => Rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);
    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocalMatrix.MultiplyPoint3x4(point);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;
    /// <summary>Transforms a vector into world space with rotation and scale.</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => WorldToLocalMatrix.MultiplyVector(vector);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else Rotation = Quaternion.AngleAxis(angle, axis) * Rotation;
    }

    /// <summary>Turns about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        var pos = Position;
        SetPositionAndRotation(point + q * (pos - point), q * Rotation);
    }

    /// <summary>Points the forward axis at a world position.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.sqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    private void Refresh()
    {
        if (!_worldStale) return;
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = _parent._localToWorld * local;
            _worldRotation = _parent._worldRotation * _localRotation;
        }
        _worldStale = false;
        _inverseStale = true;
    }

    private void MarkStale()
    {
        HasChanged = true;
        if (_worldStale) return; // the subtree below a stale transform is stale already
        _worldStale = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkStale();
    }

    private void MarkSubtreeStale()
    {
        _worldStale = true;
        HasChanged = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkSubtreeStale();
    }

    // ---- tree ------------------------------------------------------------------------------

    /// <summary>The parent; setting it keeps the world placement.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children");
        return _children[index];
    }

    public bool IsChildOf(Transform? parent)
    {
        if (parent is null) return false;
        for (var t = this; t is not null; t = t._parent)
            if (t == parent) return true;
        return false;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the roots of its scene), as the last
    /// child. With <paramref name="worldPositionStays"/> the world placement is kept, else the local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent || IsDestroyed) return;
        if (parent is not null && (parent.IsDestroyed || parent.IsChildOf(this)))
        {
            EngineLog.Error(parent.IsDestroyed
                ? $"cannot move '{Name}' under a destroyed object"
                : $"cannot move '{Name}' under its own child '{parent.Name}'", this);
            return;
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        var go = GameObject;
        var old = _parent;
        if (old is not null) old._children.Remove(this);
        else go.SceneRef?.RemoveRoot(go);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            var scene = parent.GameObject.SceneRef;
            if (scene != go.SceneRef && scene is not null) go.SetSceneRecursive(scene);
        }
        else
        {
            (go.SceneRef ?? go.Runtime.SceneForNewObjects()).AddRoot(go);
        }
        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Inverse(parent.Rotation) * worldRot;
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            }
        }
        MarkSubtreeStale();
        go.ApplyActive(go.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy));
        NotifyParentChanged(old, parent);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private void NotifyParentChanged(Transform? oldParent, Transform? newParent)
    {
        try
        {
            OnParentChanged();
            oldParent?.OnChildrenChanged();
            newParent?.OnChildrenChanged();
        }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    /// <summary>Called after this transform moved to another parent.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected internal virtual void OnChildrenChanged() { }

    /// <summary>Index among the parent's children (or among the scene roots for a root).</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        var scene = GameObject.SceneRef;
        return scene is null ? 0 : scene.RootIndex(GameObject);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed) return;
        if (_parent is null)
        {
            GameObject.SceneRef?.MoveRoot(GameObject, index);
            return;
        }
        var list = _parent._children;
        int current = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        try { _parent.OnChildrenChanged(); }
        catch (Exception e) { EngineLog.Exception(e, _parent); }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves every child to the roots of the scene, keeping world placement.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null, true);
    }

    /// <summary>
    /// The child named <paramref name="path"/>, or the descendant at "a/b/c" (each name a direct child of
    /// the previous); inactive children are included. Null when nothing matches.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        var rest = path.AsSpan();
        while (t is not null)
        {
            int slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            t = name.Length == 0 ? t : t.FindChild(name);
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
        return null;
    }

    /// <summary>
    /// The first descendant, depth first in child order (a child, then its own descendants, then the next child),
    /// whose object is named exactly <paramref name="name"/>; this transform itself is not searched.
    /// Inactive objects are included. Null when none matches.
    /// </summary>
    public Transform? FindDescendant(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child.GameObject.Name == name) return child;
            if (child.FindDescendant(name) is { } deeper) return deeper;
        }
        return null;
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (name.SequenceEqual(_children[i].GameObject.Name)) return _children[i];
        return null;
    }

    internal void RemoveChildInternal(Transform child)
    {
        _children.Remove(child);
        try { OnChildrenChanged(); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    /// <summary>Takes the place of <paramref name="old"/> in the tree (when a transform is replaced by a derived type).</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children)
        {
            c._parent = this;
            _children.Add(c);
        }
        old._children.Clear();
        old._parent = null;
        MarkSubtreeStale();
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkSubtreeStale();
    }

    /// <summary>Transforms copy their local placement in clones; the clone's parent is set by the cloner.</summary>
    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        if (source is Transform t) CopyLocalFrom(t);
    }
}
