/*
 * Turns the JSON of a template or scene file into a checked tree of nodes and loads the assets
 * that tree refers to. Read descends recursively, rejects unknown keys and wrong value kinds, and
 * clones the JSON it keeps so that the tree outlives the parsed document. CollectAssetReferences
 * then walks the finished tree for asset paths. TemplateAssets.Preload gathers those paths from
 * the given roots, resolves each distinct one and holds the results; Find answers from that table
 * before it asks the resolver again.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// One object of a template or scene file, as stored: name, state, transform, components, children.
/// <see cref="Path"/> is the object's path from the template root ("" for the root).
/// </summary>
public sealed class TemplateNode
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    public bool Active { get; init; } = true;
    public string? Tag { get; init; }
    public int Layer { get; init; }
    public JsonElement? Transform { get; init; }
    public required IReadOnlyList<TemplateComponent> Components { get; init; }
    public required IReadOnlyList<TemplateNode> Children { get; init; }

    /// <summary>
    /// Read rejects a key outside these sets, and the match is case-sensitive, so "Name" fails. A
    /// key newly read below must be added here too, or files that use it will not load.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = ["name", "active", "tag", "layer", "transform", "components", "children"];
    private static readonly HashSet<string> s_componentKeys = ["type", "enabled", "fields"];

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Only a missing key means an empty list: callers test for the key first, so an explicit null
    /// arrives here and throws.
    /// </summary>
    private static JsonElement.ArrayEnumerator ArrayOf(JsonElement e, string file, string shown, string key) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray()
            : throw new AssetLoadException($"{file}: \"{key}\" of '{shown}' is not an array");

    /// <summary>Reads one object and its subtree; errors name the file and the object's path.</summary>
    internal static TemplateNode Read(JsonElement e, string file, string parentPath, bool isRoot)
    {
        // Must come first, because TryGetProperty throws its own exception on anything but an
        // object, without the file name.
        if (e.ValueKind != JsonValueKind.Object)
            throw new AssetLoadException($"{file}: object under '{parentPath}' is not a JSON object");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new AssetLoadException($"{file}: object under '{parentPath}' has no \"name\"");
        // '/' separates the parts of a path, so a child named "a/b" could not be told from a child
        // "b" of "a".
        if (name.Length == 0 || name.Contains('/'))
            throw new AssetLoadException($"{file}: object name '{name}' under '{parentPath}' is empty or holds '/'");
        // The root's name never enters a path: the root gives "", its child Body gives "Body", and
        // Arm below that gives "Body/Arm". The isRoot flag is needed because direct children of
        // the root also arrive with an empty parentPath.
        string path = isRoot ? "" : parentPath.Length == 0 ? name : parentPath + "/" + name;
        string shown = isRoot ? name : path;
        foreach (JsonProperty p in e.EnumerateObject())
            if (!s_nodeKeys.Contains(p.Name))
                throw new AssetLoadException($"{file}: object '{shown}' has an unknown key \"{p.Name}\"");

        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out var comps))
            foreach (JsonElement c in ArrayOf(comps, file, shown, "components"))
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new AssetLoadException($"{file}: a component of '{shown}' has no \"type\"");
                foreach (JsonProperty p in c.EnumerateObject())
                    if (!s_componentKeys.Contains(p.Name))
                        throw new AssetLoadException($"{file}: component {t.GetString()} of '{shown}' has an unknown key \"{p.Name}\"");
                // A missing "enabled" means true; any value other than true or false, null
                // included, throws.
                bool enabled = !c.TryGetProperty("enabled", out var en)
                    || (en.ValueKind is JsonValueKind.True or JsonValueKind.False ? en.GetBoolean()
                        : throw new AssetLoadException($"{file}: \"enabled\" of component {t.GetString()} of '{shown}' is not true or false"));
                // The clone stays readable after the JsonDocument is disposed. Without "fields"
                // the element is default, with ValueKind Undefined, which CollectAssetReferences
                // checks for.
                JsonElement fields = c.TryGetProperty("fields", out var f) ? f.Clone() : default;
                components.Add(new TemplateComponent(t.GetString()!, enabled, fields));
            }

        var children = new List<TemplateNode>();
        // Sibling names must differ so that a path names one object. The comparison is ordinal:
        // "Arm" and "arm" may stand side by side.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (e.TryGetProperty("children", out var kids))
            foreach (JsonElement k in ArrayOf(kids, file, shown, "children"))
            {
                TemplateNode child = Read(k, file, path, isRoot: false);
                if (!seen.Add(child.Name))
                    throw new AssetLoadException($"{file}: '{shown}' has two children named '{child.Name}'");
                children.Add(child);
            }

        // Missing keys give active true, no tag, layer 0 and no transform. An explicit null is
        // accepted for the tag, but throws for active and layer; a layer of 1.5 or 3000000000
        // throws as well, since it does not fit an int. A null transform is kept as an element of
        // kind Null, not as a C# null.
        return new TemplateNode
        {
            Name = name,
            Path = path,
            Active = !e.TryGetProperty("active", out var a)
                || (a.ValueKind is JsonValueKind.True or JsonValueKind.False ? a.GetBoolean()
                    : throw new AssetLoadException($"{file}: \"active\" of '{shown}' is not true or false")),
            Tag = !e.TryGetProperty("tag", out var tag) || tag.ValueKind == JsonValueKind.Null ? null
                : tag.ValueKind == JsonValueKind.String ? tag.GetString()
                : throw new AssetLoadException($"{file}: \"tag\" of '{shown}' is not a string"),
            Layer = !e.TryGetProperty("layer", out var l) ? 0
                : l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int layer) ? layer
                : throw new AssetLoadException($"{file}: \"layer\" of '{shown}' is not a whole number"),
            Transform = e.TryGetProperty("transform", out var tr) ? tr.Clone() : null,
            Components = components,
            Children = children,
        };
    }

    /// <summary>Every asset path that the fields of this subtree reference ({"asset": path}).</summary>
    public void CollectAssetReferences(ICollection<string> into)
    {
        // Only component fields are searched, not the transform. Repeated paths are passed on as
        // often as they occur, so the collection given decides whether duplicates stay.
        foreach (TemplateComponent c in Components)
            if (c.Fields.ValueKind != JsonValueKind.Undefined)
                Collect(c.Fields, into);
        foreach (TemplateNode child in Children)
            child.CollectAssetReferences(into);
    }

    /// <summary>
    /// Searches objects and arrays at any depth: {"icon": {"asset": "a"}, "list": [{"asset": "b"}]}
    /// adds "a" and "b".
    /// </summary>
    private static void Collect(JsonElement e, ICollection<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                    into.Add(a.GetString()!);
                // The walk goes on below an object that is itself a reference, so references
                // nested in its other properties are found too. The "asset" string is visited
                // again here but matches no case and adds nothing.
                foreach (JsonProperty p in e.EnumerateObject())
                    Collect(p.Value, into);
                break;
            case JsonValueKind.Array:
                foreach (JsonElement x in e.EnumerateArray())
                    Collect(x, into);
                break;
        }
    }
}

/// <summary>The assets a template refers to, loaded with the template so that closing its bundles later keeps them.</summary>
internal sealed class TemplateAssets
{
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);
    private readonly AssetResolver _resolve;

    private TemplateAssets(AssetResolver resolve) => _resolve = resolve;

    public static TemplateAssets Preload(string file, IEnumerable<TemplateNode> roots, AssetResolver resolve)
    {
        // The set drops repeated paths and fixes the load order by ordinal comparison, whatever
        // the order of objects in the file.
        var refs = new SortedSet<string>(StringComparer.Ordinal);
        foreach (TemplateNode r in roots)
            r.CollectAssetReferences(refs);
        var assets = new TemplateAssets(resolve);
        foreach (string path in refs)
        {
            // The field's wanted type is not known at this point, so the type is taken from the
            // path; Find checks it against the real request later.
            EngineObject? a = resolve(path, AssetDecoder.DefaultType(path)) ?? AssetBundle.ResolveLoaded(path, AssetDecoder.DefaultType(path));
            // A path that resolves to nothing is left out without an error, and Find tries it
            // again when it is asked for.
            if (a is not null)
                assets._loaded[path] = a;
        }
        return assets;
    }

    /// <summary>
    /// Uses the preloaded object only if it fits the requested type and has not been destroyed.
    /// Otherwise it resolves anew with that type, and the result is not stored, so the next such
    /// call resolves again.
    /// </summary>
    public EngineObject? Find(string path, Type type)
    {
        if (_loaded.TryGetValue(path, out var a) && type.IsInstanceOfType(a) && EngineObject.IsAlive(a))
            return a;
        return _resolve(path, type) ?? AssetBundle.ResolveLoaded(path, type);
    }
}
