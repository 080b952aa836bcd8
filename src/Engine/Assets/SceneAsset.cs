using System.Text.Json;

namespace Engine.Assets;

/// <summary>A scene: its root objects, stored in the same form as templates.</summary>
public sealed partial class SceneAsset : EngineObject, Engine.Scenes.ISceneSource
{
    private TemplateAssets? _assets;

    /// <summary>As <see cref="ObjectTemplate.Load"/>, for a scene.</summary>
    public static SceneAsset Load(string path, ReadOnlySpan<byte> json, AssetResolver resolve)
    {
        SceneAsset s = Parse(path, json);
        foreach (TemplateNode r in s.Roots)
            TemplateBuilder.Check(path, r);
        s._assets = TemplateAssets.Preload(path, s.Roots, resolve);
        return s;
    }

    /// <summary>The scene's content is already read; nothing to wait for.</summary>
    public AsyncRequest? Prepare(string sceneName) => null;

    /// <summary>Builds the root objects into the scene being loaded (see <see cref="ObjectTemplate.Instantiate"/>).</summary>
    public void Build(Engine.Scenes.Scene scene) => Instantiate();

    /// <summary>Builds the root objects; references may cross roots ("Root/Child").</summary>
    public GameObject[] Instantiate()
    {
        TemplateAssets assets = _assets ??= TemplateAssets.Preload(SourcePath, Roots, (_, _) => null);
        foreach (TemplateNode r in Roots)
            TemplateBuilder.Check(SourcePath, r);
        return TemplateBuilder.InstantiateScene(SourcePath, Roots, assets.Find);
    }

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
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("roots", out var rs)
            || rs.ValueKind != JsonValueKind.Array)
            throw new AssetLoadException($"{path}: a scene needs a \"roots\" array");
        foreach (JsonElement r in rs.EnumerateArray())
            roots.Add(TemplateNode.Read(r, path, "", isRoot: true));
        return new SceneAsset(AssetDecoder.AssetName(path), path, roots);
    }
}
