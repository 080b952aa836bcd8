/*
 * Copies a scene object with its components and children, redirecting references between them to
 * the copies. ObjectCloner works in two passes: Build creates the inactive tree depth first,
 * recording pairs of source and clone in a list and in the CloneMap, then CloneFrom runs over the
 * list. The map must be complete before the second pass, because a component may refer to an
 * object built after it. FieldCopier supplies the default state copy. Placement comes next, and
 * activation is last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Maps the objects and components of a cloned tree to their clones.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject source, EngineObject clone) => _map[source] = clone;

    /// <summary>The clone of <paramref name="source"/> when it is part of the cloned tree, else <paramref name="source"/> itself.</summary>
    public T? Map<T>(T? source) where T : EngineObject =>
        source is not null && _map.TryGetValue(source, out var clone) && clone is T t ? t : source;

    /// <summary>
    /// Unlike Map, this returns false and a null clone for an object outside the tree, and throws
    /// on a null source.
    /// </summary>
    public bool TryGetClone(EngineObject source, out EngineObject? clone) => _map.TryGetValue(source, out clone);
}

/// <summary>The default field copy of <see cref="Component.CloneFrom"/>.</summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void Copy(Component source, Component target, CloneMap map)
    {
        var type = target.GetType();
        // The cached fields belong to the exact type, so a source of another type copies nothing.
        if (source.GetType() != type) return;
        foreach (var f in s_fields.GetOrAdd(type, Collect))
            f.SetValue(target, CopyValue(f.GetValue(source), map));
    }

    /// <summary>
    /// Walks up level by level with DeclaredOnly, since reflection does not return the private
    /// fields of base types from a derived one.
    /// </summary>
    private static FieldInfo[] Collect(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A copied delegate would still call into the source's objects.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotClonedAttribute), false)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Stopping here keeps engine bookkeeping, such as the attached object, Awakened and ListSlots,
    /// from overwriting the clone's own.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform) || t == typeof(EngineObject) || t == typeof(object);

    /// <summary>
    /// Containers are copied one level deep: a list inside a list stays shared between source and
    /// clone.
    /// </summary>
    private static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject e: return map.Map(e);
            case Array a:
            {
                var copy = (Array)a.Clone();
                // Elements of a value type cannot be engine objects, so the shallow copy is
                // already enough.
                if (!a.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject e) copy.SetValue(map.Map(e), i);
                return copy;
            }
            // Matches List<T> exactly; a class derived from it, or a dictionary, falls to the
            // default and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item is EngineObject e ? map.Map(e) : item);
                return copy;
            }
            default: return value;
        }
    }
}

/// <summary>Clones scene object trees (see <see cref="EngineObject.Instantiate{T}(T)"/>).</summary>
internal static class ObjectCloner
{
    public enum Placement { KeepWorld, KeepLocal, At }

    public static Component CloneComponentTree(Component original, Transform? parent, Placement mode, Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot clone a destroyed component", nameof(original));
        var map = new CloneMap();
        Clone(original.GameObject, parent, mode, position, rotation, map);
        return map.Map(original)!;
    }

    public static GameObject Clone(GameObject original, Transform? parent, Placement mode, Vector3 position, Quaternion rotation) =>
        Clone(original, parent, mode, position, rotation, new CloneMap());

    private static GameObject Clone(GameObject original, Transform? parent, Placement mode, Vector3 position, Quaternion rotation, CloneMap map)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("cannot clone under a destroyed parent", nameof(parent));
        var rt = original.Runtime;
        var scene = parent?.GameObject.SceneRef ?? rt.SceneForNewObjects();

        // Build the whole tree asleep under an inactive root, copy the state, then wake it in tree order.
        var pairs = new List<(Component Source, Component Clone)>();
        var root = Build(original, scene, map, pairs);
        root.Name = original.Name + "(Clone)";
        foreach (var (src, clone) in pairs)
        {
            // A component that fails to copy is logged and keeps what it has so far; the rest of
            // the tree is still cloned.
            try { clone.CloneFrom(src, map); }
            catch (Exception e) { EngineLog.Exception(e, clone); }
        }
        var t = root.Transform;
        if (parent is not null) t.SetParent(parent, false);
        // KeepLocal has no case: the transform stays as the state copy and SetParent left it.
        switch (mode)
        {
            case Placement.KeepWorld:
                t.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
                if (parent is not null)
                {
                    var ws = original.Transform.LossyScale;
                    var ps = parent.LossyScale;
                    // Cancels the parent's scale: world scale 6 under a parent of scale 2 gives
                    // local scale 3.
                    t.LocalScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
                }
                break;
            case Placement.At:
                t.SetPositionAndRotation(position, rotation);
                break;
        }
        // Must stay last, so that Awake sees copied fields, the final parent and the final
        // position.
        root.SetActive(original.ActiveSelf);
        return root;
    }

    /// <summary>
    /// A zero parent scale keeps the world value instead of producing infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private static GameObject Build(GameObject source, Engine.Scenes.Scene scene, CloneMap map, List<(Component, Component)> pairs)
    {
        var transformType = source.Transform.GetType();
        var go = new GameObject(source.Name, scene, () => (Transform)ComponentTypes.Create(transformType));
        // Inactive before components are attached, so that none wakes before its state is copied.
        go.SetActive(false);
        go.Tag = source.Tag;
        go.Layer = source.Layer;
        map.Add(source, go);
        map.Add(source.Transform, go.Transform);
        pairs.Add((source.Transform, go.Transform));
        for (int i = 0; i < source.Components.Count; i++)
        {
            var c = source.Components[i];
            if (c is Transform || c.IsDestroyed) continue;
            var clone = ComponentTypes.Create(c.GetType());
            go.AttachComponent(clone);
            // The flag is a private field of Behaviour, which the field copy skips. The clone is
            // not awakened yet, so the setter only stores it.
            if (c is Behaviour b) ((Behaviour)clone).Enabled = b.Enabled;
            map.Add(c, clone);
            pairs.Add((c, clone));
        }
        var children = source.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = Build(children[i].GameObject, scene, map, pairs);
            child.Transform.SetParent(go.Transform, false);
            // Restored only once the child hangs under the inactive parent; done earlier, an
            // active child would wake without its state.
            child.SetActive(children[i].GameObject.ActiveSelf);
        }
        return go;
    }
}
