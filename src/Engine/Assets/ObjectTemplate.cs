using System.Text.Json;

namespace Engine.Assets;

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

    private TemplateAssets? _assets;

    /// <summary>Reads the structure only (names, keys, tree); component types are not looked up.</summary>
    public static ObjectTemplate Parse(string path, ReadOnlySpan<byte> json)
    {
        using JsonDocument doc = ParseDocument(path, json);
        return new ObjectTemplate(AssetDecoder.AssetName(path), path, TemplateNode.Read(doc.RootElement, path, "", isRoot: true));
    }

    /// <summary>
    /// Reads a template for use: every component type must be registered, every field must
    /// exist, and every referenced asset must be loadable now (from its bundle, an open
    /// dependency or the built-in resources).
    /// </summary>
    public static ObjectTemplate Load(string path, ReadOnlySpan<byte> json, AssetResolver resolve)
    {
        ObjectTemplate t = Parse(path, json);
        TemplateBuilder.Check(path, t.Root);
        t._assets = TemplateAssets.Preload(path, [t.Root], resolve);
        return t;
    }

    /// <summary>
    /// Builds the objects, sets their fields, resolves references, then activates the root as
    /// stored (which runs the creation calls). Errors name the file and the object path.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"template '{SourcePath}' was unloaded");
        TemplateAssets assets = _assets ??= TemplateAssets.Preload(SourcePath, [Root], (_, _) => null);
        TemplateBuilder.Check(SourcePath, Root);
        return TemplateBuilder.Instantiate(SourcePath, Root, parent, assets.Find);
    }

    internal static JsonDocument ParseDocument(string path, ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonDocument.Parse(json.ToArray(), TemplateNode.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new AssetLoadException($"{path}: not valid JSON: {e.Message}", e);
        }
    }
}
