namespace Engine.Scenes;

/// <summary>
/// A named set of root objects. A scene handle stays usable after unloading: it then reads as not
/// loaded and not valid, and its root set is empty.
/// </summary>
public sealed class Scene
{
    private static int s_lastHandle;
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, bool valid = true)
    {
        Name = name;
        Handle = valid ? Interlocked.Increment(ref s_lastHandle) : 0;
        IsValid = valid;
    }

    /// <summary>The handle of a scene that does not exist (returned by look-ups that find nothing).</summary>
    public static Scene None { get; } = new("", valid: false);

    public string Name { get; }

    /// <summary>Unique per loaded instance of a scene.</summary>
    public int Handle { get; }

    /// <summary>True from the start of loading until the scene is unloaded.</summary>
    public bool IsValid { get; internal set; }

    /// <summary>True once the scene's objects exist (after activation), until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    public GameObject GetRoot(int index) => _roots[index];

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        go.SceneRef = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        int current = _roots.IndexOf(go);
        if (current < 0) return;
        index = Math.Clamp(index, 0, _roots.Count - 1);
        if (index == current) return;
        _roots.RemoveAt(current);
        _roots.Insert(index, go);
    }

    /// <summary>Destroys every root object now (children with them).</summary>
    internal void DestroyAll()
    {
        while (_roots.Count > 0)
        {
            var go = _roots[^1];
            EngineObject.DestroyImmediate(go);
            if (_roots.Count > 0 && _roots[^1] == go) _roots.RemoveAt(_roots.Count - 1);
        }
    }

    public override string ToString() => IsValid ? $"{Name} (scene {Handle})" : "(no scene)";
}
