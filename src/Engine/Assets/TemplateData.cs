/*
 * Reads the JSON of templates and scenes into trees of TemplateNode, which TemplateBuilder later
 * checks and instantiates. ObjectTemplate.Parse and SceneAsset.Parse both open the text with
 * ParseDocument and pass each root object to TemplateNode.Read, which calls itself for the
 * children. Reading checks names and keys but not whether component types or their fields exist.
 * Both parsers dispose of the JsonDocument on return, so the transform and field elements that a
 * node keeps must be clones. CollectAssetReferences walks a finished tree to list the assets it
 * needs.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>One component of a template object: its type name and its stored fields.</summary>
public sealed record TemplateComponent(string TypeName, bool Enabled, JsonElement Fields);

/// <summary>
/// One object of a template or scene file, as stored: name, state, transform, components, children.
/// <see cref="Path"/> is the object's path from the template root ("" for the root).
/// </summary>
public sealed class TemplateNode
{
    public required string Name { get; init; }
    /// <summary>
    /// A scene root has "" here too, so the nodes below it leave out the root's name;
    /// TemplateBuilder makes its own paths, with that name, when it builds a scene.
    /// </summary>
    public required string Path { get; init; }
    public bool Active { get; init; } = true;
    public string? Tag { get; init; }
    public int Layer { get; init; }
    /// <summary>
    /// Null when the file has no "transform" key. An explicit JSON null is kept as an element and
    /// is then refused by TemplateBuilder.Check, which wants an object.
    /// </summary>
    public JsonElement? Transform { get; init; }
    public required IReadOnlyList<TemplateComponent> Components { get; init; }
    public required IReadOnlyList<TemplateNode> Children { get; init; }

    /// <summary>
    /// The allowed keys, compared with letter case. A key outside these sets stops the load, so a
    /// new stored property needs its key added here as well as code in Read.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = ["name", "active", "tag", "layer", "transform", "components", "children"];
    private static readonly HashSet<string> s_componentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// Used by ObjectTemplate.ParseDocument and so for templates and scenes alike.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads one object and its subtree; errors name the file and the object's path.</summary>
    internal static TemplateNode Read(JsonElement e, string file, string parentPath, bool isRoot)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new AssetLoadException($"{file}: object under '{parentPath}' is not a JSON object");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new AssetLoadException($"{file}: object under '{parentPath}' has no \"name\"");
        // '/' separates the segments of a path, so a name that held one could not be told from a
        // nested object.
        if (name.Length == 0 || name.Contains('/'))
            throw new AssetLoadException($"{file}: object name '{name}' under '{parentPath}' is empty or holds '/'");
        // The root's name is left out: its child "Arm" gets the path "Arm", and a child "Hand" of
        // that gets "Arm/Hand".
        string path = isRoot ? "" : parentPath.Length == 0 ? name : parentPath + "/" + name;
        // A root's path is empty, so messages show its name instead.
        string shown = isRoot ? name : path;
        foreach (JsonProperty p in e.EnumerateObject())
            if (!s_nodeKeys.Contains(p.Name))
                throw new AssetLoadException($"{file}: object '{shown}' has an unknown key \"{p.Name}\"");

        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out var comps))
            foreach (JsonElement c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new AssetLoadException($"{file}: a component of '{shown}' has no \"type\"");
                foreach (JsonProperty p in c.EnumerateObject())
                    if (!s_componentKeys.Contains(p.Name))
                        throw new AssetLoadException($"{file}: component {t.GetString()} of '{shown}' has an unknown key \"{p.Name}\"");
                // A component without the key is enabled.
                bool enabled = !c.TryGetProperty("enabled", out var en) || en.GetBoolean();
                // The clone outlives the document that Parse disposes of. Without a "fields" key
                // the element stays at its default, whose kind is Undefined; FieldTable and
                // CollectAssetReferences take that as no fields.
                JsonElement fields = c.TryGetProperty("fields", out var f) ? f.Clone() : default;
                components.Add(new TemplateComponent(t.GetString()!, enabled, fields));
            }

        var children = new List<TemplateNode>();
        // Siblings need different names because a path must lead to one object. The comparison is
        // ordinal, so "Arm" and "arm" may stand side by side.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (e.TryGetProperty("children", out var kids))
            foreach (JsonElement k in kids.EnumerateArray())
            {
                // Passes this object's own path down, from which the child's path is made.
                TemplateNode child = Read(k, file, path, isRoot: false);
                if (!seen.Add(child.Name))
                    throw new AssetLoadException($"{file}: '{shown}' has two children named '{child.Name}'");
                children.Add(child);
            }

        // Missing keys give an active object without a tag, on layer 0.
        return new TemplateNode
        {
            Name = name,
            Path = path,
            Active = !e.TryGetProperty("active", out var a) || a.GetBoolean(),
            Tag = e.TryGetProperty("tag", out var tag) ? tag.GetString() : null,
            Layer = e.TryGetProperty("layer", out var l) ? l.GetInt32() : 0,
            Transform = e.TryGetProperty("transform", out var tr) ? tr.Clone() : null,
            Components = components,
            Children = children,
        };
    }

    /// <summary>Every asset path that the fields of this subtree reference ({"asset": path}).</summary>
    public void CollectAssetReferences(ICollection<string> into)
    {
        // Adds a path each time it is met, so the caller chooses through the collection, a set for
        // example, whether repeats are kept.
        foreach (TemplateComponent c in Components)
            if (c.Fields.ValueKind != JsonValueKind.Undefined)
                Collect(c.Fields, into);
        foreach (TemplateNode child in Children)
            child.CollectAssetReferences(into);
    }

    /// <summary>
    /// Goes by the shape of the JSON, not by field types: any object with a text under "asset"
    /// counts, at any depth. For {"icon": {"asset": "a.sprite"}} the outer object adds nothing, and
    /// the step into "icon" adds "a.sprite".
    /// </summary>
    private static void Collect(JsonElement e, ICollection<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                    into.Add(a.GetString()!);
                // The "asset" text itself is visited again here, but a string matches no case and
                // is not added twice.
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

/// <summary>An object template: a tree of objects that instantiates into the scene.</summary>
public sealed partial class ObjectTemplate : EngineObject
{
    private ObjectTemplate(string name, string sourcePath, TemplateNode root) : base(name)
    {
        SourcePath = sourcePath;
        Root = root;
    }

    /// <summary>The asset path the template was read from (used in load errors).</summary>
    public string SourcePath { get; }

    public TemplateNode Root { get; }

    public static ObjectTemplate Parse(string path, ReadOnlySpan<byte> json)
    {
        using JsonDocument doc = ParseDocument(path, json);
        return new ObjectTemplate(AssetDecoder.AssetName(path), path, TemplateNode.Read(doc.RootElement, path, "", isRoot: true));
    }

    internal static JsonDocument ParseDocument(string path, ReadOnlySpan<byte> json)
    {
        try
        {
            // JsonDocument keeps reading from the memory it was given, which a span cannot
            // provide, hence the copy. The caller owns the returned document and must dispose of
            // it.
            return JsonDocument.Parse(json.ToArray(), TemplateNode.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new AssetLoadException($"{path}: not valid JSON: {e.Message}", e);
        }
    }
}

/// <summary>A scene: its root objects, stored in the same form as templates.</summary>
public sealed partial class SceneAsset : EngineObject
{
    private SceneAsset(string name, string sourcePath, IReadOnlyList<TemplateNode> roots) : base(name)
    {
        SourcePath = sourcePath;
        Roots = roots;
    }

    public string SourcePath { get; }
    public IReadOnlyList<TemplateNode> Roots { get; }

    /// <summary>{"name": ..., "roots": [objects]}; the scene's name is its file name.</summary>
    public static SceneAsset Parse(string path, ReadOnlySpan<byte> json)
    {
        using JsonDocument doc = ObjectTemplate.ParseDocument(path, json);
        var roots = new List<TemplateNode>();
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("roots", out var rs)
            || rs.ValueKind != JsonValueKind.Array)
            throw new AssetLoadException($"{path}: a scene needs a \"roots\" array");
        foreach (JsonElement r in rs.EnumerateArray())
            roots.Add(TemplateNode.Read(r, path, "", isRoot: true));
        // The name comes from the path; a "name" key in the file is not read.
        return new SceneAsset(AssetDecoder.AssetName(path), path, roots);
    }
}
