/*
 * Turns parsed TemplateNode trees into live GameObjects. Check works on the nodes alone and
 * rejects unknown component types and field names before anything is built. Instantiate and
 * InstantiateScene each make a builder for one call and hand over to Run, where Create fills
 * _byPath and _built and SetFields then works through _built. While values are converted,
 * FieldTable calls back into the builder through ITemplateContext. FindObject resolves relative
 * paths against _currentPath, so that field must name the object being filled.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Builds scene objects from template nodes: first every object and component (the tree stays
/// inactive, so nothing wakes), then the stored fields with their references, then the root is
/// activated as stored, which runs the creation calls. A failure destroys what was built and
/// reports the file, the object path and the component.
/// </summary>
internal sealed class TemplateBuilder : ITemplateContext
{
    /// <summary>
    /// Short keys of the "transform" block, mapped to member names. A key that is not listed goes
    /// to the field table unchanged, and the lookup minds letter case: "position" becomes
    /// "LocalPosition", while "Position" stays as it is.
    /// </summary>
    private static readonly Dictionary<string, string> s_transformAliases = new(StringComparer.Ordinal)
    {
        ["position"] = "LocalPosition",
        ["rotation"] = "LocalRotation",
        ["euler"] = "LocalEulerAngles",
        ["scale"] = "LocalScale",
    };

    private readonly string _file;
    private readonly Func<string, Type, EngineObject?> _assets;
    /// <summary>
    /// Keys are paths as references write them: a template's root has the path "" and its child
    /// "Arm" is "Arm", while in a scene the root's name comes first, as in "Root/Arm".
    /// </summary>
    private readonly Dictionary<string, GameObject> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled parent before child by Create. Components[i] was made from Node.Components[i], and
    /// SetFields relies on that pairing.
    /// </summary>
    private readonly List<(TemplateNode Node, string Path, GameObject Go, Component[] Components)> _built = [];
    private readonly List<GameObject> _roots = [];
    private readonly bool _sceneRoots;
    private string _currentPath = "";

    private TemplateBuilder(string file, Func<string, Type, EngineObject?> assets, bool sceneRoots)
    {
        _file = file;
        _assets = assets;
        _sceneRoots = sceneRoots;
    }

    /// <summary>Checks component types and field names of a subtree; throws naming file and path.</summary>
    public static void Check(string file, TemplateNode node)
    {
        // A component derived from Transform changes which names the "transform" block may use, so
        // the components are gone through before the block is checked.
        Type transformType = typeof(Transform);
        foreach (TemplateComponent c in node.Components)
        {
            Type type = ComponentType(file, node, c);
            if (typeof(Transform).IsAssignableFrom(type))
                transformType = type;
            if (FieldTable.For(type).CheckKeys(c.Fields, type) is { } bad)
                throw new AssetLoadException($"{file}: object '{Shown(node)}', component {c.TypeName}: {bad}");
        }
        if (node.Transform is { } tr)
        {
            if (tr.ValueKind != JsonValueKind.Object)
                throw new AssetLoadException($"{file}: object '{Shown(node)}': \"transform\" is not an object");
            FieldTable table = FieldTable.For(transformType);
            // Only names are tested here. Whether a value fits its member shows when SetFields
            // converts it.
            foreach (JsonProperty p in tr.EnumerateObject())
                if (table.Find(s_transformAliases.GetValueOrDefault(p.Name, p.Name)) is null)
                    throw new AssetLoadException($"{file}: object '{Shown(node)}', transform: {transformType.Name} has no field '{p.Name}'");
        }
        foreach (TemplateNode child in node.Children)
            Check(file, child);
    }

    private static Type ComponentType(string file, TemplateNode node, TemplateComponent c) =>
        ComponentTypes.Find(c.TypeName) is { } t
            ? t
            : throw new AssetLoadException($"{file}: object '{Shown(node)}': unknown component '{c.TypeName}'");

    private static string Shown(TemplateNode node) => node.Path.Length == 0 ? node.Name : node.Path;

    public static GameObject Instantiate(string file, TemplateNode root, Transform? parent, Func<string, Type, EngineObject?> assets)
    {
        var b = new TemplateBuilder(file, assets, sceneRoots: false);
        return b.Run([root], parent)[0];
    }

    public static GameObject[] InstantiateScene(string file, IReadOnlyList<TemplateNode> roots, Func<string, Type, EngineObject?> assets)
    {
        var b = new TemplateBuilder(file, assets, sceneRoots: true);
        return b.Run(roots, null);
    }

    private GameObject[] Run(IReadOnlyList<TemplateNode> roots, Transform? parent)
    {
        try
        {
            foreach (TemplateNode r in roots)
            {
                var go = new GameObject(r.Name);
                // Must come before AddComponent and before any child is attached: an inactive root
                // holds back the creation calls of its whole tree until the fields are set.
                go.SetActive(false);
                if (parent is not null)
                    go.Transform.SetParent(parent, false);
                // Recorded before Create runs, so that a failure halfway through this tree still
                // finds the root in the list and destroys it.
                _roots.Add(go);
                string path = _sceneRoots ? r.Name : "";
                // If two scene roots share a name, TryAdd keeps the first one under that path.
                _byPath.TryAdd(path, go);
                Create(r, go, path);
            }
            // Starts only when every object of every root exists, so a reference may point to a
            // later sibling or into another root.
            foreach (var (node, path, go, components) in _built)
                SetFields(node, path, go, components);
            // _roots was filled in the order of roots, so index i means the same object in both.
            // Activation waits for the fields of all roots, so creation calls in the first root
            // already see the others filled in.
            for (int i = 0; i < _roots.Count; i++)
                _roots[i].SetActive(roots[i].Active);
            return [.. _roots];
        }
        catch (Exception e) when (e is TemplateValueException or AssetLoadException or InvalidOperationException or ArgumentException)
        {
            foreach (GameObject go in _roots)
                EngineObject.DestroyImmediate(go);
            // An AssetLoadException already names its file, so it goes on unchanged; the other
            // caught kinds get the file and the current object path added below.
            if (e is AssetLoadException)
                throw;
            throw new AssetLoadException($"{_file}: object '{_currentPath}': {e.Message}", e);
        }
    }

    private void Create(TemplateNode node, GameObject go, string path)
    {
        _currentPath = path;
        if (node.Tag is not null)
            go.Tag = node.Tag;
        go.Layer = node.Layer;
        var components = new Component[node.Components.Count];
        for (int i = 0; i < components.Length; i++)
        {
            TemplateComponent c = node.Components[i];
            Component comp = go.AddComponent(ComponentType(_file, node, c));
            // Set while the tree is inactive, so the component has its stored state before its
            // creation calls run. Only a Behaviour takes the flag.
            if (comp is Behaviour bh)
                bh.Enabled = c.Enabled;
            components[i] = comp;
        }
        _built.Add((node, path, go, components));
        foreach (TemplateNode childNode in node.Children)
        {
            var child = new GameObject(childNode.Name);
            child.Transform.SetParent(go.Transform, false);
            // The stored state can be applied at once, because the inactive root above keeps the
            // child from waking.
            child.SetActive(childNode.Active);
            string childPath = path.Length == 0 ? childNode.Name : path + "/" + childNode.Name;
            _byPath[childPath] = child;
            Create(childNode, child, childPath);
        }
    }

    private void SetFields(TemplateNode node, string path, GameObject go, Component[] components)
    {
        _currentPath = path;
        string shown = _currentPath.Length == 0 ? node.Name : _currentPath;
        if (node.Transform is { } tr)
        {
            // Asks the live transform for its type, after Create has added the components, so the
            // members match the object that is really there.
            FieldTable table = FieldTable.For(go.Transform.GetType());
            foreach (JsonProperty p in tr.EnumerateObject())
            {
                string member = s_transformAliases.GetValueOrDefault(p.Name, p.Name);
                FieldTable.Member m = table.Find(member)
                    ?? throw new AssetLoadException($"{_file}: object '{shown}', transform: no field '{p.Name}'");
                try
                {
                    // Fields are set in the order in which the file lists them, and the
                    // transform's come before those of the components.
                    m.Set(go.Transform, FieldTable.Convert(p.Value, m.Type, this));
                }
                catch (TemplateValueException e)
                {
                    // TemplateValueException knows only the value, so file, object and field are
                    // added here. As an AssetLoadException it then passes through Run without a
                    // second prefix.
                    throw new AssetLoadException($"{_file}: object '{shown}', transform field '{p.Name}': {e.Message}");
                }
            }
        }
        for (int i = 0; i < components.Length; i++)
        {
            TemplateComponent c = node.Components[i];
            try
            {
                FieldTable.For(components[i].GetType()).Apply(components[i], c.Fields, this);
            }
            catch (TemplateValueException e)
            {
                throw new AssetLoadException($"{_file}: object '{shown}', component {c.TypeName}: {e.Message}");
            }
        }
    }

    public GameObject? FindObject(string path)
    {
        string p = path.Trim();
        // Only these forms are relative to the object being filled; any other text is looked up as
        // a full path.
        if (p.StartsWith("./", StringComparison.Ordinal) || p.StartsWith("../", StringComparison.Ordinal) || p == "." || p == "..")
        {
            // Walks the segments from the current object. With _currentPath "A/B", "../C" drops
            // "B", adds "C" and looks up "A/C", while "./C" gives "A/B/C".
            var parts = new List<string>(_currentPath.Length == 0 ? [] : _currentPath.Split('/'));
            foreach (string seg in p.Split('/'))
            {
                if (seg is "." or "")
                    continue;
                if (seg == "..")
                {
                    // The path climbs above the top, which counts as not found; FieldTable turns
                    // the null into an error that quotes the path.
                    if (parts.Count == 0)
                        return null;
                    parts.RemoveAt(parts.Count - 1);
                }
                else
                    parts.Add(seg);
            }
            p = string.Join('/', parts);
        }
        return _byPath.GetValueOrDefault(p);
    }

    public EngineObject? FindAsset(string assetPath, Type type) => _assets(assetPath, type);
}
