/*
 * Packs a content tree into bundles and writes them with two manifests to an output folder and, on
 * request, to an update folder. Run drives it: Collect walks the folders and sorts checked or
 * generated assets into bundles, PlaceTemplates expands templates in scenes, and references
 * between assets then become dependencies between bundles. The bundles are written to a staging
 * folder, ciphered there if the mode asks for it, hashed as they will ship, and copied out by
 * WriteFolder. The steps share the bundle table and must keep this order, since each builds on the
 * one before.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Crypto;

namespace ContentBuilder;

/// <summary>A fault in the content or the arguments; the message names the file.</summary>
public sealed class BuildException(string message) : Exception(message);

/// <summary>
/// Input of one build. Run checks the mode, key, postfix and content folder before it writes
/// anything; LargeVersion is parsed only when UpdateDir is set.
/// </summary>
public sealed record BuildOptions
{
    public required string ContentDir { get; init; }
    public required string OutDir { get; init; }
    public string Postfix { get; init; } = ".bundle";
    /// <summary>Game mode: DEV, BETA or REL. Bundles are ciphered in REL and BETA.</summary>
    public string Mode { get; init; } = "DEV";
    /// <summary>Cipher key; needed in REL and BETA. Never written anywhere.</summary>
    public string? Key { get; init; }
    /// <summary>
    /// Marks looked for anywhere in an output name, case-sensitive; a name that contains one is
    /// ciphered in BETA and REL. With "lua", both "lua.bundle" and "ui/luaview.bundle" match.
    /// </summary>
    public IReadOnlyList<string> EncryptList { get; init; } = ["lua"];
    public string LargeVersion { get; init; } = "0.1.0";
    public int SmallVersion { get; init; } = 1;
    public string ProductVersion { get; init; } = "0.0.8";
    /// <summary>When set, the content is also written there as a newer version for the update server.</summary>
    public string? UpdateDir { get; init; }
}

/// <summary>What a build wrote: every shipped file (relative name) with its md5 and size.</summary>
public sealed record BuildResult(IReadOnlyList<(string Name, string Md5, int Size)> Files, AssetBundleManifest Manifest);

/// <summary>
/// Turns a content tree into the shipped folder: one bundle per content folder (a folder's
/// "bundle.json" may ask for its sub-folders to join it, for a bundle per asset, or for another
/// name), the script bundle "Lua" with every .lua file of content/lua, the manifest bundle
/// "StreamingAssets", "version.manifest" and "project.manifest".
/// </summary>
public static class ContentBuild
{
    public const string VersionFile = "version.manifest";
    public const string ProjectFile = "project.manifest";
    public const string FolderSettings = "bundle.json";

    /// <summary>
    /// One folder's settings: a null Name means the folder's path names the bundle, Recursive hands
    /// the bundle on to sub-folders, and PerAsset splits only this folder's own files.
    /// </summary>
    private sealed record FolderRule(string? Name, bool Recursive, bool PerAsset);

    /// <summary>
    /// A bundle being gathered. Each asset path sits in either Assets or Files, never both, and has
    /// its entry in Sources; Take refuses a second claim on a path.
    /// </summary>
    private sealed class Bundle(string name)
    {
        public string Name { get; } = name;
        /// <summary>Assets held in memory: descriptions, generated assets and what other assets refer to.</summary>
        public Dictionary<string, byte[]> Assets { get; } = new(StringComparer.Ordinal);
        /// <summary>Assets copied from their content file when the bundle is written (pictures, sounds, other data).</summary>
        public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Asset path to the content file it came from, so that a fault in a generated asset names
        /// the file to edit.
        /// </summary>
        public Dictionary<string, string> Sources { get; } = new(StringComparer.Ordinal);
        public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
    }

    public static BuildResult Run(BuildOptions o)
    {
        if (o.Mode is not ("DEV" or "BETA" or "REL"))
            throw new BuildException($"mode '{o.Mode}' is not DEV, BETA or REL");
        bool cipherMode = o.Mode is "REL" or "BETA";
        if (cipherMode && string.IsNullOrEmpty(o.Key))
            throw new BuildException($"mode {o.Mode} ciphers the script bundle and needs the cipher key");
        // Accepts ".bundle" and refuses "bundle", "." and ".a/b"; a slash would move the file into
        // another folder.
        if (!o.Postfix.StartsWith('.') || o.Postfix.Length < 2 || o.Postfix.Contains('/'))
            throw new BuildException($"postfix '{o.Postfix}' must be a dot and an extension");
        string content = Path.GetFullPath(o.ContentDir);
        if (!Directory.Exists(content))
            throw new BuildException($"content folder '{o.ContentDir}' does not exist");

        Dictionary<string, Bundle> bundles = Collect(content, o.Postfix);
        // Must come before references are read: a scene takes over the references of the templates
        // placed in it, and so their bundles as dependencies.
        PlaceTemplates(bundles);
        // Maps each asset path to its bundle, copied files included, since a sprite may refer to a
        // picture that is held only as a path.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Bundle b in bundles.Values)
            foreach (string a in b.Assets.Keys.Concat(b.Files.Keys))
                owner[a] = b.Name;
        // Only Assets are searched, because copied files hold no references the build follows. A
        // reference inside the same bundle adds no dependency.
        foreach (Bundle b in bundles.Values)
            foreach (var (asset, bytes) in b.Assets)
                foreach (string r in References(b.Sources[asset], asset, bytes))
                {
                    if (!owner.TryGetValue(r, out string? dep))
                        throw new BuildException($"{b.Sources[asset]}: references '{r}', which no content folder holds");
                    if (dep != b.Name)
                        b.Dependencies.Add(dep);
                }

        // The bundles go to files of a staging folder, one at a time, so that no build holds its output whole.
        string stage = Path.Combine(Path.GetTempPath(), "contentbuild-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
            // A "name" in bundle.json can hold "..", so "../x" would give "../x.bundle" outside
            // the staging folder; Inside then returns null and the build stops.
            string Staged(string name) => Inside(stage, name) ?? throw new BuildException($"output name '{name}' leaves the output folder");
            var entries = new List<AssetBundleManifest.Entry>();
            foreach (Bundle b in bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
            {
                string path = Staged(b.Name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The stream is closed before Md5File opens the same path, which FileShare.None
                // would refuse while it is still open.
                using (var output = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
                    BundleWriter.Write(output, b.Name, b.Assets, b.Files, b.Dependencies);
                // This hash is taken before ciphering and so describes the plain bundle, unlike
                // the one in project.manifest.
                entries.Add(new AssetBundleManifest.Entry(b.Name, Md5File(path), [.. b.Dependencies], AllDependencies(b.Name, bundles)));
                files[b.Name] = path;
            }
            var manifest = new AssetBundleManifest(entries);
            string manifestPath = Staged(AssetBundleManifest.BundleFileName);
            File.WriteAllBytes(manifestPath, BundleWriter.Write(AssetBundleManifest.BundleFileName,
                new Dictionary<string, byte[]> { [AssetBundleManifest.EntryPath] = manifest.ToJson() }, []));
            files[AssetBundleManifest.BundleFileName] = manifestPath;
            if (cipherMode)
                foreach (var (name, path) in files)
                    if (o.EncryptList.Any(mark => name.Contains(mark, StringComparison.Ordinal)))
                        File.WriteAllBytes(path, Xxtea.Encrypt(File.ReadAllBytes(path), o.Key!));

            // Taken after ciphering, so md5 and size match the bytes that ship. A file over
            // 2147483647 bytes raises OverflowException instead of giving a wrapped size.
            var listed = files.Select(f => (f.Key, Md5File(f.Value), checked((int)new FileInfo(f.Value).Length))).ToList();
            byte[] version = VersionJson(o);
            byte[] project = ProjectJson(o, listed);
            WriteFolder(o.OutDir, files, version, project);
            if (o.UpdateDir is not null)
            {
                // Large version 0.1.0 with small version 1 puts the bundles under "0.1.1/", while
                // both manifests lie directly in UpdateDir and list names without that folder.
                string folder = VersionFolder(o.LargeVersion, o.SmallVersion);
                var nested = new SortedDictionary<string, string>(StringComparer.Ordinal);
                foreach (var (name, path) in files)
                    nested[folder + "/" + name] = path;
                WriteFolder(o.UpdateDir, nested, version, project);
            }
            return new BuildResult(listed, manifest);
        }
        finally
        {
            try
            {
                // The folder is made with the first bundle, so a name refused before that leaves
                // nothing to delete. Without the catch, that failure would hide the
                // BuildException.
                Directory.Delete(stage, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    /// <summary>Version folder name: the first two parts of the large version as integers, then the small one.</summary>
    public static string VersionFolder(string large, int small)
    {
        string[] parts = large.Split('.');
        if (parts.Length < 2)
            return large + "." + small;
        if (!int.TryParse(parts[0], out int a) || !int.TryParse(parts[1], out int b))
            throw new BuildException($"large version '{large}' does not start with two integers");
        // Parsing drops leading zeros, and a third part is ignored: "01.2.9" and 4 give "1.2.4".
        return $"{a}.{b}.{small}";
    }

    /// <summary>
    /// Walks the tree depth first and returns the bundles by name. The local functions share
    /// bundles and taken; taken spans the whole build, so that an asset path is unique across
    /// bundles.
    /// </summary>
    private static Dictionary<string, Bundle> Collect(string content, string postfix)
    {
        var bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);

        Bundle Take(string bundleName, string assetPath, string source)
        {
            // Two files can claim one path: "ui/hit.tone" generates "ui/hit.wav" and clashes with
            // a real "ui/hit.wav", as do names that differ only in case.
            if (taken.TryGetValue(assetPath, out string? other))
                throw new BuildException($"{source}: asset path '{assetPath}' is also made by {other}");
            taken[assetPath] = source;
            if (!bundles.TryGetValue(bundleName, out var b))
                bundles[bundleName] = b = new Bundle(bundleName);
            b.Sources[assetPath] = source;
            return b;
        }

        void AddAsset(string bundleName, string assetPath, byte[] bytes, string source) => Take(bundleName, assetPath, source).Assets[assetPath] = bytes;

        // Handles one folder and then its sub-folders. A null inheritedBundle means the folder
        // forms its own bundle; otherwise its files join that one and its "name" setting is not
        // used.
        void Walk(string dir, string? inheritedBundle, bool luaOnly)
        {
            string rel = Rel(content, dir);
            FolderRule rule = ReadRule(dir, content);
            // Compares the whole relative path, case-sensitive: content/lua counts, content/ui/lua
            // does not.
            bool isLua = rel == "lua";
            string? bundle = inheritedBundle;
            // With the default postfix, folder "UI/Icons" becomes "ui/icons.bundle", and the name
            // "Common" becomes "common.bundle". The content root has an empty rel and keeps a null
            // bundle.
            if (bundle is null && rel.Length > 0)
                bundle = (rule.Name ?? (isLua ? "lua" : rel)).ToLowerInvariant() + postfix;
            // a folder inside a joining folder passes the join on to its own sub-folders
            bool recursive = isLua || rule.Recursive || inheritedBundle is not null;
            // Set at content/lua and handed down to its sub-folders, where other files are then
            // left out without a message.
            luaOnly |= isLua && inheritedBundle is null;
            foreach (string file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            {
                string fileName = Path.GetFileName(file);
                if (fileName.StartsWith('.') || fileName == FolderSettings)
                    continue;
                string source = "content/" + Rel(content, file);
                if (bundle is null)
                {
                    Console.WriteLine($"skipped {source}: files at the content root belong to no bundle");
                    continue;
                }
                if (luaOnly && !fileName.EndsWith(".lua", StringComparison.Ordinal))
                    continue;
                string assetPath = Rel(content, file).ToLowerInvariant();
                // With perAsset, "fx/hit.png" goes to "fx/hit.bundle"; files that differ only in
                // extension share one bundle.
                string target = rule.PerAsset
                    ? assetPath[..^Path.GetExtension(assetPath).Length] + postfix
                    : bundle;
                // Pictures and sounds are read here just to be decoded as a check. Text data
                // passes an empty array, since Validate has no test for it, and is not read until
                // it is copied.
                if (IsCopiedWhole(assetPath))
                {
                    // Checked from the file now, copied from it when its bundle is written.
                    Validate(source, assetPath, AssetDecoder.DefaultType(assetPath) == typeof(TextAsset) ? [] : File.ReadAllBytes(file));
                    Take(target, assetPath, source).Files[assetPath] = file;
                    continue;
                }
                byte[] bytes = File.ReadAllBytes(file);
                if (assetPath.EndsWith(".tone", StringComparison.Ordinal))
                {
                    AddAsset(target, assetPath[..^".tone".Length] + ".wav", ToneSound.Generate(source, bytes), source);
                    continue;
                }
                if (assetPath.EndsWith(ShapeMesh.SourceExtension, StringComparison.Ordinal))
                {
                    AddAsset(target, assetPath[..^ShapeMesh.SourceExtension.Length] + ".mesh", ShapeMesh.Generate(source, bytes), source);
                    continue;
                }
                // For "ui/hud.sheet" the generator gets the picture path "ui/hud.png" and the
                // folder "ui/", slash included; what it returns goes to the bundle chosen for the
                // sheet.
                if (assetPath.EndsWith(".sheet", StringComparison.Ordinal))
                {
                    string folder = assetPath.Contains('/') ? assetPath[..(assetPath.LastIndexOf('/') + 1)] : "";
                    foreach (var (p, b) in SpriteSheet.Generate(source, bytes, assetPath[..^".sheet".Length] + ".png", folder))
                        AddAsset(target, p, b, source);
                    continue;
                }
                // The bundle is named after the asset's folder alone: "tex/a.png" goes to
                // "tex.bundle" whatever that folder's bundle.json says.
                if (assetPath.EndsWith(".looks", StringComparison.Ordinal))
                {
                    // Every texture and table goes to the bundle of its own folder, where the look assembly loads it.
                    foreach (var (p, b) in PlayerLooks.Generate(source, bytes))
                        AddAsset(p[..p.LastIndexOf('/')] + postfix, p, b, source);
                    continue;
                }
                if (assetPath.EndsWith(".rig", StringComparison.Ordinal))
                {
                    // The player and its clips go with the description; the animation tables go to their own folder's bundle.
                    string folder = assetPath.Contains('/') ? assetPath[..(assetPath.LastIndexOf('/') + 1)] : "";
                    // With "actors/" as folder, a result under "actors/" stays in the
                    // description's bundle, and one under "tables/" goes to "tables.bundle".
                    foreach (var (p, b) in PlayerRig.Generate(source, bytes, folder))
                        AddAsset(p.StartsWith(folder, StringComparison.Ordinal) ? target : p[..p.LastIndexOf('/')] + postfix, p, b, source);
                    continue;
                }
                if (assetPath.EndsWith(ProtoDescriptors.SourceExtension, StringComparison.Ordinal))
                {
                    // the scripts take message descriptors with require: they ship in the script bundle
                    AddAsset(("lua" + postfix).ToLowerInvariant(), ProtoDescriptors.ModulePath(assetPath),
                        ProtoDescriptors.Module(source, ProtoDescriptors.DescriptorSet(source, fileName)), source);
                    continue;
                }
                Validate(source, assetPath, bytes);
                AddAsset(target, assetPath, bytes, source);
            }
            // A joining folder passes its bundle down; otherwise null lets each sub-folder name
            // its own. Folders whose name starts with a dot are skipped with all they hold.
            foreach (string sub in Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal))
                if (!Path.GetFileName(sub).StartsWith('.'))
                    Walk(sub, recursive ? bundle : null, recursive && luaOnly);
        }

        Walk(content, null, false);
        return bundles;
    }

    /// <summary>
    /// Content files that go into their bundle as they are and that nothing in the build reads again:
    /// pictures, sounds and data other than JSON (descriptions that generate assets aside).
    /// </summary>
    private static bool IsCopiedWhole(string assetPath)
    {
        if (assetPath.EndsWith(".json", StringComparison.Ordinal))
            return false;
        // These files are input for generators; copied whole, they would ship in place of what
        // they describe.
        foreach (string generated in (string[])[".tone", ShapeMesh.SourceExtension, ".sheet", ".looks", ".rig", ProtoDescriptors.SourceExtension])
            if (assetPath.EndsWith(generated, StringComparison.Ordinal))
                return false;
        Type t = AssetDecoder.DefaultType(assetPath);
        // Other types, such as scenes, sprites and materials, stay in memory because
        // PlaceTemplates or ReadReferences reads them again.
        return t == typeof(TextAsset) || t == typeof(Texture2D) || t == typeof(AudioClip);
    }

    private static FolderRule ReadRule(string dir, string content)
    {
        string path = Path.Combine(dir, FolderSettings);
        if (!File.Exists(path))
            return new FolderRule(null, false, false);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement r = doc.RootElement;
            // Unknown keys are refused so that a misspelt "recursiv" stops the build instead of
            // being ignored. This BuildException is not matched by the filter below and keeps its
            // message.
            foreach (JsonProperty p in r.EnumerateObject())
                if (p.Name is not ("name" or "recursive" or "perAsset"))
                    throw new BuildException($"content/{Rel(content, path)}: unknown key \"{p.Name}\" (name, recursive, perAsset)");
            // A null "name" counts as none. A value of another type, such as "recursive": "yes",
            // raises InvalidOperationException, which the catch turns into a BuildException naming
            // the file.
            return new FolderRule(
                r.TryGetProperty("name", out var n) ? n.GetString() : null,
                r.TryGetProperty("recursive", out var rec) && rec.GetBoolean(),
                r.TryGetProperty("perAsset", out var pa) && pa.GetBoolean());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new BuildException($"content/{Rel(content, path)}: {e.Message}");
        }
    }

    /// <summary>
    /// Parses an asset by its type and drops the result, so that broken content fails the build.
    /// Types without a branch pass unchecked. templatesPlaced is true only in the call from
    /// PlaceTemplates.
    /// </summary>
    private static void Validate(string source, string assetPath, byte[] bytes, bool templatesPlaced = false)
    {
        // A scene may place object templates made elsewhere in the build: it is checked once they are in.
        if (!templatesPlaced && AssetDecoder.DefaultType(assetPath) == typeof(SceneAsset))
            return;
        try
        {
            Type t = AssetDecoder.DefaultType(assetPath);
            if (t == typeof(ObjectTemplate))
                ObjectTemplate.Parse(assetPath, bytes);
            else if (t == typeof(SceneAsset))
                SceneAsset.Parse(assetPath, bytes);
            else if (t == typeof(Texture2D))
                ImageCodec.Decode(bytes);
            else if (t == typeof(AudioClip))
                Wav.Decode(bytes);
            else if (t == typeof(SpriteAtlas))
                SpriteAtlas.ReadSpritePaths(bytes);
            else if (t == typeof(Engine.AnimationClip))
                Engine.AnimationClip.Parse(assetPath, bytes);
            else if (t == typeof(Engine.AnimatorController))
                Engine.AnimatorController.Parse(assetPath, bytes);
            else if (t == typeof(Sprite) || t == typeof(Material) || t == typeof(Shader) || t == typeof(Mesh)
                || assetPath.EndsWith(".json", StringComparison.Ordinal))
                JsonDocument.Parse(bytes).Dispose();
        }
        catch (Exception e) when (IsContentFault(e))
        {
            throw new BuildException($"{source}: {e.Message}");
        }
    }

    /// <summary>What the asset readers raise on content of the wrong shape; each becomes the build error naming the file.</summary>
    private static bool IsContentFault(Exception e) => e is AssetLoadException or InvalidDataException or JsonException
        or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or NotSupportedException;

    // ---- template instances in scenes ---------------------------------------------------------

    /// <summary>
    /// Replaces every scene object that names a "template" (an object template's asset path) by a copy
    /// of that template's objects: the scene object's name, and its transform, active flag, tag and layer
    /// when given, override the template root's; its components and children come after the template's.
    /// Then checks every scene.
    /// </summary>
    private static void PlaceTemplates(Dictionary<string, Bundle> bundles)
    {
        // Covers all bundles, so a scene can place a template from another folder. Only scenes
        // change below, so the bytes held here stay valid for templates.
        var all = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (Bundle b in bundles.Values)
            foreach (var (a, bytes) in b.Assets)
                all[a] = bytes;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (Bundle b in bundles.Values)
            foreach (string asset in b.Assets.Keys.ToList())
            {
                if (!asset.EndsWith(".scene", StringComparison.Ordinal))
                    continue;
                string source = b.Sources[asset];
                byte[] bytes = b.Assets[asset];
                JsonNode? parsed;
                try
                {
                    parsed = JsonNode.Parse(bytes, documentOptions: options);
                }
                catch (JsonException e)
                {
                    throw new BuildException($"{source}: not valid JSON: {e.Message}");
                }
                if (parsed is JsonObject doc && doc["roots"] is JsonArray roots && Contains(roots))
                {
                    // Place returns the same node when only its children changed. That node must
                    // not be assigned again, as a JsonNode that already has a parent is refused.
                    for (int i = 0; i < roots.Count; i++)
                        if (roots[i] is JsonObject node && Place(node, all, options, source, "", 0) is var placed && !ReferenceEquals(placed, node))
                            roots[i] = placed;
                    bytes = System.Text.Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                    b.Assets[asset] = bytes;
                }
                Validate(source, asset, bytes, templatesPlaced: true);
            }
    }

    /// <summary>
    /// Moves a template's inner references under the path where it is placed. With root "Main/Hud",
    /// {"ref": "Bar/Icon"} becomes "Main/Hud/Bar/Icon" and an empty ref becomes "Main/Hud".
    /// </summary>
    private static void Rebase(JsonNode? node, string root)
    {
        switch (node)
        {
            case JsonObject o:
                // Only an object whose sole key is "ref" with a string counts as a reference; one
                // with more keys is searched like other data.
                if (o.Count == 1 && o["ref"] is JsonValue v && v.TryGetValue(out string? r))
                {
                    o["ref"] = r.Length == 0 ? root : root + "/" + r;
                    return;
                }
                foreach (var (_, child) in o.ToList())
                    Rebase(child, root);
                break;
            case JsonArray a:
                foreach (JsonNode? child in a)
                    Rebase(child, root);
                break;
        }
    }

    private static bool Contains(JsonArray nodes)
    {
        foreach (JsonNode? n in nodes)
            if (n is JsonObject o && (o.ContainsKey("template") || (o["children"] is JsonArray c && Contains(c))))
                return true;
        return false;
    }

    /// <summary>
    /// Expands one scene object and everything below it. Returns node itself, with children
    /// replaced inside it, when it names no template, and otherwise a new object that the caller
    /// must put in its place.
    /// </summary>
    private static JsonObject Place(JsonObject node, Dictionary<string, byte[]> all, JsonDocumentOptions options, string source, string parentPath, int depth)
    {
        string name = node["name"] switch
        {
            null => "",
            JsonValue v when v.TryGetValue(out string? text) => text,
            _ => throw new BuildException($"{source}: an object under '{parentPath}' has a \"name\" that is not a string"),
        };
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // Depth rises by one for each level of children, so a template that places itself among
        // its children stops here at depth 17 instead of recursing without end.
        if (depth > 16)
            throw new BuildException($"{source}: templates placed within templates more than 16 deep");
        JsonObject result = node;
        if (node["template"] is JsonNode t)
        {
            // Lower-cased because Collect stores the paths of content files in lower case.
            string asset = t is JsonValue tv && tv.TryGetValue(out string? named) ? named.ToLowerInvariant()
                : throw new BuildException($"{source}: object '{path}' has a \"template\" that is not an asset path (a string)");
            if (!all.TryGetValue(asset, out byte[]? bytes) || AssetDecoder.DefaultType(asset) != typeof(ObjectTemplate))
                throw new BuildException($"{source}: object '{path}' places the template '{asset}', which no content folder makes");
            // Parsed anew for each placement, so that two copies of one template share no nodes.
            result = JsonNode.Parse(bytes, documentOptions: options) as JsonObject
                ?? throw new BuildException($"{source}: template '{asset}' is not an object");
            // The template's own references run from its root; in the scene they run from the scene's.
            Rebase(result, path);
            // Copied after Rebase, because references written in the scene object already run from
            // the scene's root. DeepClone is needed since a node can have only one parent. A
            // missing or null key leaves the template's value.
            foreach (string key in new[] { "name", "transform", "active", "tag", "layer" })
                if (node[key] is JsonNode v)
                    result[key] = v.DeepClone();
            foreach (string key in new[] { "components", "children" })
                if (node[key] is JsonArray extra)
                {
                    if (result[key] is not JsonArray list)
                        result[key] = list = new JsonArray();
                    foreach (JsonNode? e in extra)
                        list.Add(e?.DeepClone());
                }
        }
        // Runs on the merged list, so templates are also placed inside templates and among
        // children the scene object added.
        if (result["children"] is JsonArray children)
            for (int i = 0; i < children.Count; i++)
                if (children[i] is JsonObject c && Place(c, all, options, source, path, depth + 1) is var placed && !ReferenceEquals(placed, c))
                    children[i] = placed;
        return result;
    }

    /// <summary>Asset paths an asset refers to: {"asset": path} anywhere, a sprite's texture and an atlas's sprites.</summary>
    private static IEnumerable<string> References(string source, string assetPath, byte[] bytes)
    {
        // ReadReferences returns a finished set; if it were a lazy iterator, its faults would rise
        // in the caller's loop, outside this try.
        try
        {
            return ReadReferences(source, assetPath, bytes);
        }
        catch (Exception e) when (IsContentFault(e))
        {
            throw new BuildException($"{source}: {e.Message}");
        }
    }

    /// <summary>
    /// Gives the paths sorted and without duplicates; a type without a branch gives an empty set.
    /// Its own BuildExceptions already name the source, and the filter in References lets them
    /// through unchanged.
    /// </summary>
    private static SortedSet<string> ReadReferences(string source, string assetPath, byte[] bytes)
    {
        Type t = AssetDecoder.DefaultType(assetPath);
        var refs = new SortedSet<string>(StringComparer.Ordinal);
        if (t == typeof(ObjectTemplate))
            ObjectTemplate.Parse(assetPath, bytes).Root.CollectAssetReferences(refs);
        else if (t == typeof(SceneAsset))
            foreach (TemplateNode n in SceneAsset.Parse(assetPath, bytes).Roots)
                n.CollectAssetReferences(refs);
        else if (t == typeof(SpriteAtlas))
            refs.UnionWith(SpriteAtlas.ReadSpritePaths(bytes));
        else if (t == typeof(Engine.AnimatorController))
            refs.UnionWith(Engine.AnimatorController.ClipPaths(bytes));
        else if (t == typeof(Sprite) || t == typeof(Material))
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
                throw new BuildException($"{source}: not a JSON object");
            // A "texture" may be absent, but a present one must be a string; null fails too,
            // whereas "shader" and "properties" accept it.
            if (r.TryGetProperty("texture", out var tex))
                refs.Add(tex.ValueKind == JsonValueKind.String ? tex.GetString()! : throw new BuildException($"{source}: \"texture\" is not an asset path (a string)"));
            if (r.TryGetProperty("shader", out var sh) && sh.ValueKind != JsonValueKind.Null)
            {
                string s = sh.ValueKind == JsonValueKind.String ? sh.GetString()! : throw new BuildException($"{source}: \"shader\" is not a string");
                // A dot tells an asset path from a plain shader name: "fx/glow.shader" becomes a
                // reference, "Glow" does not.
                if (s.Contains('.'))
                    refs.Add(s);
            }
            if (r.TryGetProperty("properties", out var props) && props.ValueKind != JsonValueKind.Null)
            {
                if (props.ValueKind != JsonValueKind.Object)
                    throw new BuildException($"{source}: \"properties\" is not an object");
                // Only object values with an "asset" key matter, as in {"mask": {"asset":
                // "ui/mask.png"}}; numbers and other values are passed over.
                foreach (JsonProperty p in props.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("asset", out var a))
                        refs.Add(a.ValueKind == JsonValueKind.String ? a.GetString()!
                            : throw new BuildException($"{source}: the \"asset\" of property \"{p.Name}\" is not an asset path (a string)"));
            }
        }
        return refs;
    }

    /// <summary>Every dependency, deepest first, each once; the bundle itself is never listed.</summary>
    private static string[] AllDependencies(string name, Dictionary<string, Bundle> bundles)
    {
        // Goes depth first and adds a bundle after its own dependencies: if a needs b and b needs
        // c, a gets c, b. The name is in seen from the start, so a cycle back to it ends there.
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        void Visit(string b)
        {
            foreach (string d in bundles[b].Dependencies)
                if (seen.Add(d))
                {
                    Visit(d);
                    order.Add(d);
                }
        }
        Visit(name);
        return [.. order];
    }

    private static byte[] VersionJson(BuildOptions o)
    {
        using var ms = new MemoryStream();
        // Disposing the writer before ToArray flushes its buffer; otherwise the array would lack
        // the end of the text.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            WriteVersion(w, o);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static byte[] ProjectJson(BuildOptions o, List<(string Name, string Md5, int Size)> files)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            WriteVersion(w, o);
            w.WriteStartObject("assets");
            foreach (var (name, md5, size) in files)
            {
                w.WriteStartObject(name);
                w.WriteString("md5", md5);
                w.WriteNumber("size", size);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteVersion(Utf8JsonWriter w, BuildOptions o)
    {
        w.WriteString("largeVersion", o.LargeVersion);
        w.WriteNumber("smallVersion", o.SmallVersion);
        w.WriteString("productVersion", o.ProductVersion);
    }

    /// <summary>
    /// Writes the files; files that the folder's previous project.manifest listed and this build
    /// does not make are removed (nothing else in the folder is touched).
    /// </summary>
    private static void WriteFolder(string dir, IReadOnlyDictionary<string, string> files, byte[] version, byte[] project)
    {
        string root = Path.GetFullPath(dir);
        Directory.CreateDirectory(root);
        string oldProject = Path.Combine(root, ProjectFile);
        // Must run before project.manifest is overwritten, as that file is the only record of the
        // old names. Inside is asked here too, because names read from a file could point
        // elsewhere.
        if (File.Exists(oldProject))
            foreach (string old in ListedNames(File.ReadAllBytes(oldProject)))
                if (!files.ContainsKey(old) && Inside(root, old) is { } stale && File.Exists(stale))
                    File.Delete(stale);
        foreach (var (name, staged) in files)
        {
            string path = Inside(root, name) ?? throw new BuildException($"output name '{name}' leaves the output folder");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(staged, path, overwrite: true);
        }
        // The manifests follow the files, so if a copy fails the previous ones are still in place.
        File.WriteAllBytes(Path.Combine(root, VersionFile), version);
        File.WriteAllBytes(oldProject, project);
    }

    private static IEnumerable<string> ListedNames(byte[] project)
    {
        // The names are copied out while the document is open, since it cannot be read once
        // disposed. A manifest that is not valid JSON gives no names, so nothing is removed.
        try
        {
            using JsonDocument doc = JsonDocument.Parse(project);
            if (doc.RootElement.TryGetProperty("assets", out var assets) && assets.ValueKind == JsonValueKind.Object)
                return [.. assets.EnumerateObject().Select(p => p.Name)];
        }
        catch (JsonException)
        {
        }
        return [];
    }

    /// <summary>The full path of a relative name, or null when the name would leave the folder.</summary>
    private static string? Inside(string root, string name)
    {
        // GetFullPath resolves ".." first. The separator in the test matters: for root "/out",
        // "/out2/a" begins with "/out" but not with "/out/".
        string full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string Rel(string root, string path)
    {
        // Forward slashes make asset paths the same on each platform. The root itself, given as
        // ".", becomes an empty string, which Walk tests for.
        string rel = Path.GetRelativePath(root, path).Replace('\\', '/');
        return rel == "." ? "" : rel;
    }

    private static string Md5File(string path)
    {
        using FileStream input = File.OpenRead(path);
        // Hashes from the stream, so a large bundle is not loaded whole; the result is 32
        // lower-case hex digits.
        return Convert.ToHexStringLower(MD5.HashData(input));
    }
}
