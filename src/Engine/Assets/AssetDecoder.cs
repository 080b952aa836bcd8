/*
 * Turns an asset's path and raw bytes into a typed engine object. A caller asks TypeFor which type
 * a path yields for a request, then passes that type to Decode, which picks a branch by type and
 * calls the private decoders below. References to other assets go through the caller's
 * AssetResolver. For data assets, which the JSON serializer builds, the resolver is parked in a
 * per-thread field so that the converter at the end can reach it. Format errors raised while
 * decoding are rethrown as AssetLoadException with the asset's path.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Assets;

/// <summary>Turns the stored bytes of an asset into its typed object, by file extension.</summary>
public static class AssetDecoder
{
    /// <summary>
    /// Shared by the warm-up and by real loads, so metadata built by one serves the other. The
    /// options lock on first use, so converters and settings must be in place here. The converter
    /// factory takes over members that hold engine objects other than data assets.
    /// </summary>
    private static readonly JsonSerializerOptions s_dataOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new AssetReferenceConverterFactory() },
    };

    /// <summary>The resolver of the data asset being read on this thread (its members may name assets).</summary>
    [ThreadStatic] private static AssetResolver? t_dataResolver;

    /// <summary>
    /// A JsonConverter gets no caller context, so this is its way to the resolver. It is null on a
    /// thread that is not inside the data-asset branch of Decode.
    /// </summary>
    internal static AssetResolver? CurrentDataResolver => t_dataResolver;

    /// <summary>
    /// Builds the readers of the data-asset types in <paramref name="assembly"/> now, so that the
    /// first load of each does not pay for working out its members. Thread safe; meant for a worker
    /// at start-up. Loading works the same without it.
    /// </summary>
    public static void PrepareDataTypes(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        // as the first read would: the options are fixed and take the reflection-based reader
        s_dataOptions.MakeReadOnly(populateMissingResolver: true);
        // One set for the whole assembly, so a member type shared by several data assets is walked
        // once.
        var seen = new HashSet<Type>();
        foreach (Type t in assembly.GetTypes())
            if (!t.IsAbstract && !t.IsGenericTypeDefinition && typeof(DataAsset).IsAssignableFrom(t))
                PrepareReader(t, seen);
    }

    // The reader of a type and of every type its members, elements and keys hold.
    private static void PrepareReader(Type type, HashSet<Type> seen)
    {
        // Marking the type before descending ends the recursion for types that refer to themselves
        // or to each other, such as a node holding a list of nodes.
        if (!seen.Add(type))
            return;
        JsonTypeInfo info;
        try
        {
            // Asking for the type info makes the options build and cache the reader; the result is
            // used here just to find further types.
            info = s_dataOptions.GetTypeInfo(type);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return; // a type the reader cannot take fails where an asset of it is loaded, with the asset's name
        }
        // A type handled by a custom converter or a primitive exposes no properties, so the walk
        // ends there.
        foreach (JsonPropertyInfo property in info.Properties)
            PrepareReader(property.PropertyType, seen);
        // Set for collections and for the values of dictionaries, null otherwise; the key type
        // exists for dictionaries alone.
        if (info.ElementType is { } element)
            PrepareReader(element, seen);
        if (info.KeyType is { } key)
            PrepareReader(key, seen);
    }

    /// <summary>The type an asset of that path loads as when no narrower type is asked for.</summary>
    public static Type DefaultType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".prefab" => typeof(ObjectTemplate),
        ".scene" => typeof(SceneAsset),
        ".png" or ".jpg" or ".jpeg" => typeof(Texture2D),
        ".sprite" => typeof(Sprite),
        ".spriteatlas" => typeof(SpriteAtlas),
        ".mat" => typeof(Material),
        ".shader" => typeof(Shader),
        ".mesh" => typeof(Mesh),
        ".wav" => typeof(AudioClip),
        ".anim" => typeof(AnimationClip),
        ".controller" => typeof(AnimatorController),
        ".bundlemanifest" => typeof(AssetBundleManifest),
        _ => typeof(TextAsset),
    };

    /// <summary>The type the asset at path would be created as for a request of <paramref name="requested"/>; null if none.</summary>
    public static Type? TypeFor(string path, Type requested)
    {
        // The stored type wins whenever it satisfies the request: asking for EngineObject at
        // "a.png" gives Texture2D, while asking for Sprite there gives null, as a texture is not a
        // sprite.
        Type d = DefaultType(path);
        if (requested.IsAssignableFrom(d))
            return d;
        // ".json" has no entry in DefaultType and so arrives here as TextAsset. A request for a
        // concrete DataAsset type then decides what the text is read as; a request for TextAsset
        // has already returned above.
        if (d == typeof(TextAsset) && typeof(DataAsset).IsAssignableFrom(requested) && !requested.IsAbstract
            && path.EndsWith(".json", StringComparison.Ordinal))
            return requested;
        return null;
    }

    /// <summary>File name without folder and extension: the name an asset carries.</summary>
    public static string AssetName(string path)
    {
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole
        // string. Only '/' counts as a separator.
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        // Only the last extension is dropped: "ui/star.v2.png" becomes "star.v2". Requiring dot >
        // 0 keeps a name that merely starts with a dot, such as ".config", from becoming empty.
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Decodes one asset; <paramref name="type"/> must come from <see cref="TypeFor"/>.</summary>
    public static EngineObject Decode(string path, byte[] bytes, Type type, AssetResolver resolve)
    {
        string name = AssetName(path);
        try
        {
            if (type == typeof(TextAsset))
                return new TextAsset(name, bytes);
            if (type == typeof(Texture2D))
            {
                var (w, h, rgba) = DecodePicture(path, bytes);
                return new Texture2D(name, w, h, rgba);
            }
            if (type == typeof(AudioClip))
            {
                var (samples, channels, rate) = Wav.Decode(bytes);
                return new AudioClip(name, samples, channels, rate);
            }
            if (type == typeof(AnimationClip))
                return AnimationClip.Parse(path, bytes);
            // The "as" hands the controller's parser null when the resolver returns nothing or
            // something other than a clip, so how to treat a missing clip is left to that parser.
            if (type == typeof(AnimatorController))
                return AnimatorController.Parse(name, bytes, clip => resolve(clip, typeof(AnimationClip)) as AnimationClip);
            if (type == typeof(ObjectTemplate))
                return ObjectTemplate.Load(path, bytes, resolve);
            if (type == typeof(SceneAsset))
                return SceneAsset.Load(path, bytes, resolve);
            if (type == typeof(SpriteAtlas))
                return DecodeAtlas(name, bytes, resolve);
            if (type == typeof(AssetBundleManifest))
                return AssetBundleManifest.Parse(bytes);
            // Tested by assignability because data-asset types are open-ended, unlike the exact
            // matches above. It stands before the JsonDocument below because the serializer reads
            // the bytes itself.
            if (typeof(DataAsset).IsAssignableFrom(type))
            {
                // If resolving a member decodes another data asset on this same thread, the inner
                // call replaces the field; saving the outer value lets the outer read go on with
                // its own resolver.
                AssetResolver? saved = t_dataResolver;
                t_dataResolver = resolve;
                DataAsset data;
                try
                {
                    // The serializer returns null for a file whose whole content is the JSON
                    // literal null; that is turned into an error so no null object leaves here.
                    data = (DataAsset?)JsonSerializer.Deserialize(bytes, type, s_dataOptions)
                        ?? throw new InvalidDataException("the file holds null");
                }
                finally
                {
                    // Restored on failure as well, or a later read on this thread could resolve
                    // its references through a resolver that belongs to a finished load.
                    t_dataResolver = saved;
                }
                // Set after reading, so the name from the path replaces whatever the object held
                // by then.
                data.Name = name;
                return data;
            }
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            // The elements are views into the document, which is disposed on return, so the
            // decoders below must copy out strings and numbers and never keep a JsonElement.
            JsonElement root = doc.RootElement;
            if (type == typeof(Sprite))
                return DecodeSprite(name, root, resolve);
            if (type == typeof(Material))
                return DecodeMaterial(name, root, resolve);
            if (type == typeof(Shader))
                return DecodeShader(name, root, resolve);
            if (type == typeof(Mesh))
                return DecodeMesh(name, root);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or FormatException
            or InvalidOperationException or KeyNotFoundException or ArgumentException or NotSupportedException)
        {
            // The decoders lean on this: JSON accessors throw InvalidOperationException for a
            // wrong kind of value and FormatException for a number that does not fit, and both end
            // up here, where the path is added and the cause is kept as inner exception.
            throw new AssetLoadException($"asset '{path}': {e.Message}", e);
        }
        // Reached when the type matched no branch, which means it did not come from TypeFor or a
        // type was added there without a decoder here.
        throw new AssetLoadException($"asset '{path}': no loader for {type.Name}");
    }

    private static (int Width, int Height, byte[] Rgba) DecodePicture(string path, byte[] bytes)
    {
        try
        {
            return ImageCodec.Decode(bytes);
        }
        catch (AssetLoadException e)
        {
            // The codec is not given the path, and the filter in Decode does not list
            // AssetLoadException, so the path has to be added here.
            throw new AssetLoadException($"asset '{path}': {e.Message}", e);
        }
    }

    private static Sprite DecodeSprite(string name, JsonElement root, AssetResolver resolve)
    {
        string texPath = Str(root, "texture") ?? throw new InvalidDataException("sprite has no \"texture\"");
        var tex = (Texture2D?)resolve(texPath, typeof(Texture2D))
            ?? throw new InvalidDataException($"sprite texture '{texPath}' is not loaded");
        // Read as x, y, width, height; without the key the sprite covers the whole texture.
        Vector4 r = Vec(root, "rect", new Vector4(0, 0, tex.Width, tex.Height));
        // On a 64x64 texture [32, 0, 32, 64] passes, since 32 + 32 = 64 touches the edge, and [32,
        // 0, 40, 64] fails with 72. A rect with fewer than four numbers fails too, because the
        // missing ones read as zero and the size must be positive.
        if (r.x < 0 || r.y < 0 || r.z <= 0 || r.w <= 0 || r.x + r.z > tex.Width || r.y + r.w > tex.Height)
            throw new InvalidDataException($"sprite rect {r} lies outside the {tex.Width}x{tex.Height} texture");
        // Only x and y are used; the default is the centre of the sprite.
        Vector4 pivot = Vec(root, "pivot", new Vector4(0.5f, 0.5f, 0, 0));
        Vector4 border = Vec(root, "border", Vector4.zero);
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        return new Sprite(Str(root, "name") ?? name, tex, new Rect(r.x, r.y, r.z, r.w), new Vector2(pivot.x, pivot.y), border, ppu);
    }

    private static SpriteAtlas DecodeAtlas(string name, byte[] bytes, AssetResolver resolve)
    {
        string[] paths = SpriteAtlas.ReadSpritePaths(bytes);
        // Keeps the order of the paths in the file; one sprite that does not resolve fails the
        // whole atlas.
        var sprites = new Sprite[paths.Length];
        for (int i = 0; i < paths.Length; i++)
            sprites[i] = (Sprite?)resolve(paths[i], typeof(Sprite))
                ?? throw new InvalidDataException($"atlas sprite '{paths[i]}' is not loaded");
        return new SpriteAtlas(name, sprites);
    }

    private static Material DecodeMaterial(string name, JsonElement root, AssetResolver resolve)
    {
        string shaderName = Str(root, "shader") ?? "Default";
        // A dot marks an asset path, which must resolve or the material fails. A name without a
        // dot is looked up among the known shaders and falls back to "Default" when unknown, so
        // "Default" has to be findable by the time materials are decoded.
        Shader shader = shaderName.Contains('.')
            ? (Shader?)resolve(shaderName, typeof(Shader)) ?? throw new InvalidDataException($"shader '{shaderName}' is not loaded")
            : Shader.Find(shaderName) ?? Shader.Find("Default")!;
        var m = new Material(name, shader);
        foreach (var (key, value) in Properties(root, resolve))
            switch (value.Kind)
            {
                case MaterialValueKind.Float: m.SetFloat(key, value.Number); break;
                case MaterialValueKind.Vector: m.SetVector(key, value.Vector); break;
                // Takes every kind other than float and vector as a texture, so a new
                // MaterialValueKind needs its own case above.
                default: m.SetTexture(key, value.Texture); break;
            }
        return m;
    }

    /// <summary>
    /// ".shader": "name", "properties" (the defaults), and either a "vertex" and a "fragment" stage
    /// or "passes": a list of passes, each with its stages and state ("name", "vertex", "fragment",
    /// "blend", "cull", "zTest", "zWrite"). A stage is GLSL 330 as one string or a list of lines.
    /// </summary>
    private static Shader DecodeShader(string name, JsonElement root, AssetResolver resolve)
    {
        var passes = new List<ShaderPass>();
        if (root.TryGetProperty("passes", out var list))
        {
            // A present but empty list is an error rather than a shader without passes, so the
            // first pass can be read below whenever the key exists.
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                throw new InvalidDataException("\"passes\" is not a list of passes");
            int i = 0;
            foreach (JsonElement p in list.EnumerateArray())
                passes.Add(DecodePass(p, i++));
        }
        string? vertex = Source(root, "vertex", "shader"), fragment = Source(root, "fragment", "shader");
        if (passes.Count > 0)
        {
            if (vertex is not null || fragment is not null)
                throw new InvalidDataException("a shader with \"passes\" keeps its stages in the passes");
            // The first pass doubles as the shader's own stages, so code that reads VertexSource
            // and FragmentSource gets the same result for both file forms. With no "passes" key
            // the list stays empty.
            vertex = passes[0].VertexSource;
            fragment = passes[0].FragmentSource;
        }
        return new Shader(Str(root, "name") ?? name, Properties(root, resolve))
        {
            VertexSource = vertex,
            FragmentSource = fragment,
            Passes = passes,
        };
    }

    private static ShaderPass DecodePass(JsonElement p, int index)
    {
        string where = "pass " + index;
        if (p.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException(where + " is not an object");
        // Unknown keys are refused because a misspelt one would otherwise leave its default in
        // force unnoticed: "ztest" fails here instead of giving CompareFunction.Always. A new pass
        // key must be added to this list as well as read below.
        foreach (JsonProperty key in p.EnumerateObject())
            if (key.Name is not ("name" or "vertex" or "fragment" or "blend" or "cull" or "zTest" or "zWrite"))
                throw new InvalidDataException($"{where}: unknown key \"{key.Name}\" (name, vertex, fragment, blend, cull, zTest, zWrite)");
        // Without state keys a pass draws both faces, passes every depth test and writes no depth.
        // Only the JSON literal true turns depth writes on.
        var pass = new ShaderPass
        {
            Name = Str(p, "name"),
            VertexSource = Source(p, "vertex", where),
            FragmentSource = Source(p, "fragment", where),
            Cull = p.TryGetProperty("cull", out var c) ? Named<CullMode>(c, where, "cull") : CullMode.Off,
            ZTest = p.TryGetProperty("zTest", out var z) ? Named<CompareFunction>(z, where, "zTest") : CompareFunction.Always,
            ZWrite = p.TryGetProperty("zWrite", out var zw) && zw.ValueKind == JsonValueKind.True,
        };
        // One stage is enough; the other stays null in the pass.
        if (pass.VertexSource is null && pass.FragmentSource is null)
            throw new InvalidDataException(where + " has neither a \"vertex\" nor a \"fragment\" stage");
        // Applied last, on the finished pass, since Blend returns a changed copy. Without the key
        // the pass keeps the blend values ShaderPass starts with.
        if (p.TryGetProperty("blend", out var b))
            pass = Blend(pass, b, where);
        return pass;
    }

    /// <summary>"Off", a named mode ("Alpha", "Premultiplied", "Additive", "Multiply") or two factor names [source, destination].</summary>
    private static ShaderPass Blend(ShaderPass pass, JsonElement b, string where)
    {
        if (b.ValueKind == JsonValueKind.Array)
        {
            if (b.GetArrayLength() != 2)
                throw new InvalidDataException(where + ": \"blend\" names two factors, source and destination");
            // The pair form always switches blending on: ["DstColor", "Zero"] gives the same state
            // as "Multiply".
            return pass with { Blend = true, SrcBlend = Named<BlendFactor>(b[0], where, "blend"), DstBlend = Named<BlendFactor>(b[1], where, "blend") };
        }
        // A value that is not a string becomes null and falls to the last arm, which lists the
        // accepted forms, instead of failing inside GetString.
        return (b.ValueKind == JsonValueKind.String ? b.GetString() : null) switch
        {
            "Off" => pass with { Blend = false, SrcBlend = BlendFactor.One, DstBlend = BlendFactor.Zero },
            "Alpha" => pass with { Blend = true, SrcBlend = BlendFactor.SrcAlpha, DstBlend = BlendFactor.OneMinusSrcAlpha },
            "Premultiplied" => pass with { Blend = true, SrcBlend = BlendFactor.One, DstBlend = BlendFactor.OneMinusSrcAlpha },
            "Additive" => pass with { Blend = true, SrcBlend = BlendFactor.SrcAlpha, DstBlend = BlendFactor.One },
            "Multiply" => pass with { Blend = true, SrcBlend = BlendFactor.DstColor, DstBlend = BlendFactor.Zero },
            _ => throw new InvalidDataException(where + ": \"blend\" is \"Off\", \"Alpha\", \"Premultiplied\", \"Additive\", \"Multiply\" or two factor names"),
        };
    }

    private static T Named<T>(JsonElement v, string where, string key) where T : struct, Enum
    {
        // Enum.TryParse alone also accepts numbers such as "2" and comma-separated lists. The int
        // test refuses the numbers, and IsDefined refuses a combination whose value has no name.
        // Case must match.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), ignoreCase: false, out T value)
            && !int.TryParse(v.GetString(), out _) && Enum.IsDefined(value))
            return value;
        throw new InvalidDataException($"{where}: \"{key}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    /// <summary>A GLSL stage: one string, or a list of lines joined by line breaks.</summary>
    private static string? Source(JsonElement root, string key, string where)
    {
        // A missing key and an explicit null both mean that the stage is absent, which callers
        // test for with null.
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind == JsonValueKind.String)
            return v.GetString();
        if (v.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where}: \"{key}\" is neither a string nor a list of lines");
        var lines = new List<string>(v.GetArrayLength());
        foreach (JsonElement line in v.EnumerateArray())
            lines.Add(line.ValueKind == JsonValueKind.String
                ? line.GetString()!
                : throw new InvalidDataException($"{where}: a line of \"{key}\" is not a string"));
        // Each entry gets a line of its own, as GLSL directives need: ["a", "b"] becomes "a\nb\n".
        // An empty list gives "\n", not null, and so counts as a present stage.
        return string.Join('\n', lines) + "\n";
    }

    private static Dictionary<string, MaterialValue> Properties(JsonElement root, AssetResolver resolve)
    {
        // Serves both shader defaults and material values. Names are case-sensitive, and a name
        // given twice keeps its last value.
        var result = new Dictionary<string, MaterialValue>(StringComparer.Ordinal);
        if (!root.TryGetProperty("properties", out var props))
            return result;
        foreach (JsonProperty p in props.EnumerateObject())
        {
            JsonElement v = p.Value;
            // The JSON kind picks the value's type: 0.5 is a float, [1, 0.5] the vector (1, 0.5,
            // 0, 0), "#FF0000" a colour, {"asset": "a.png"} a texture that must resolve. Other
            // strings, booleans and null are errors.
            result[p.Name] = v.ValueKind switch
            {
                JsonValueKind.Number => MaterialValue.Of(v.GetSingle()),
                JsonValueKind.Array => MaterialValue.Of(ToVec(v)),
                JsonValueKind.String when v.GetString()!.StartsWith('#') => MaterialValue.Of(ParseColour(v.GetString()!)),
                JsonValueKind.Object when v.TryGetProperty("asset", out var a) => MaterialValue.Of(
                    (Texture2D?)resolve(a.GetString()!, typeof(Texture2D))
                    ?? throw new InvalidDataException($"texture '{a.GetString()}' of property '{p.Name}' is not loaded")),
                _ => throw new InvalidDataException($"property '{p.Name}' is neither a number, a vector, a colour nor an asset"),
            };
        }
        return result;
    }

    /// <summary>
    /// ".mesh": "vertices", "normals" (3 numbers each), "uv" (2), "colors" (4), "triangles" or "submeshes";
    /// for skinning "boneWeights" (per vertex four bone indices, then their four weights) and "bindPoses"
    /// (per bone a 4x4 matrix, row by row).
    /// </summary>
    private static Mesh DecodeMesh(string name, JsonElement root)
    {
        // The lists are flat runs of numbers, not nested arrays; an absent key gives an empty
        // array.
        var mesh = new Mesh(name)
        {
            Vertices = Floats(root, "vertices", 3, a => new Vector3(a[0], a[1], a[2])),
            Normals = Floats(root, "normals", 3, a => new Vector3(a[0], a[1], a[2])),
            Uv = Floats(root, "uv", 2, a => new Vector2(a[0], a[1])),
            Colors = Floats(root, "colors", 4, a => new Color(a[0], a[1], a[2], a[3])),
        };
        // Eight numbers per vertex. Indices are read as floats like the rest, and the cast drops
        // any fraction.
        mesh.BoneWeights = Floats(root, "boneWeights", 8, a => new BoneWeight
        {
            boneIndex0 = (int)a[0], boneIndex1 = (int)a[1], boneIndex2 = (int)a[2], boneIndex3 = (int)a[3],
            weight0 = a[4], weight1 = a[5], weight2 = a[6], weight3 = a[7],
        });
        mesh.BindPoses = Floats(root, "bindPoses", 16, a =>
        {
            var m = new Matrix4x4();
            // Row first, then column: the number at index 6 goes to row 1, column 2.
            for (int i = 0; i < 16; i++) m[i / 4, i % 4] = a[i];
            return m;
        });
        // An unskinned mesh has no weights at all; once there are some, there must be one entry
        // per vertex.
        if (mesh.BoneWeights.Length != 0 && mesh.BoneWeights.Length != mesh.Vertices.Length)
            throw new InvalidDataException($"\"boneWeights\" covers {mesh.BoneWeights.Length} vertices of {mesh.Vertices.Length}");
        // All four indices must be in range, even where the weight is zero: with 3 bind poses 0 to
        // 2 pass. Without bind poses the Max(1, ...) still admits index 0. The finite test catches
        // a literal such as 1e50, which reads as infinity in a float.
        foreach (var w in mesh.BoneWeights)
            if (Math.Min(Math.Min(w.boneIndex0, w.boneIndex1), Math.Min(w.boneIndex2, w.boneIndex3)) < 0
                || Math.Max(Math.Max(w.boneIndex0, w.boneIndex1), Math.Max(w.boneIndex2, w.boneIndex3)) >= Math.Max(1, mesh.BindPoses.Length)
                || !(float.IsFinite(w.weight0) && float.IsFinite(w.weight1) && float.IsFinite(w.weight2) && float.IsFinite(w.weight3)))
                throw new InvalidDataException($"\"boneWeights\" names a bone outside the {mesh.BindPoses.Length} bind poses, or a weight that is not a number");
        // When both keys are present, "submeshes" wins and "triangles" is ignored. The position in
        // the list is the submesh index.
        if (root.TryGetProperty("submeshes", out var subs))
        {
            int i = 0;
            foreach (JsonElement s in subs.EnumerateArray())
                mesh.SetTriangles(Ints(s), i++);
        }
        else if (root.TryGetProperty("triangles", out var tris))
            mesh.Triangles = Ints(tris);
        return mesh;
    }

    private static int[] Ints(JsonElement array)
    {
        var r = new int[array.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in array.EnumerateArray())
            r[i++] = e.GetInt32();
        return r;
    }

    private static T[] Floats<T>(JsonElement root, string key, int width, Func<float[], T> make)
    {
        if (!root.TryGetProperty(key, out var arr))
            return [];
        // For width 3, six numbers make two items and seven are refused, so no trailing partial
        // item is dropped.
        int n = arr.GetArrayLength();
        if (n % width != 0)
            throw new InvalidDataException($"\"{key}\" holds {n} numbers, not a multiple of {width}");
        var result = new T[n / width];
        var buf = new float[width];
        int i = 0;
        foreach (JsonElement e in arr.EnumerateArray())
        {
            buf[i % width] = e.GetSingle();
            // i is already advanced here: after the third number of width 3 it is 3, and 3 / 3 - 1
            // stores item 0. The buffer is reused for the next item, so make must copy the numbers
            // and not keep the array.
            if (++i % width == 0)
                result[i / width - 1] = make(buf);
        }
        return result;
    }

    /// <summary>
    /// A value of another kind counts as absent, so a numeric "name" quietly gives way to the
    /// caller's fallback.
    /// </summary>
    private static string? Str(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback replaces the whole vector and only when the key is missing: a pivot of [0.2]
    /// reads as (0.2, 0), not (0.2, 0.5).
    /// </summary>
    private static Vector4 Vec(JsonElement root, string key, Vector4 fallback) =>
        root.TryGetProperty(key, out var v) ? ToVec(v) : fallback;

    private static Vector4 ToVec(JsonElement arr)
    {
        // Slots the array does not fill must read as zero, which relies on the runtime clearing
        // stack memory; applying SkipLocalsInit here would break short vectors.
        Span<float> f = stackalloc float[4];
        int i = 0;
        foreach (JsonElement e in arr.EnumerateArray())
        {
            // Checked before the write, so a fifth number gives this message rather than an index
            // error.
            if (i == 4)
                throw new InvalidDataException("a vector has at most four numbers");
            f[i++] = e.GetSingle();
        }
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" as RGBA 0..1.</summary>
    public static Color ParseColour(string text)
    {
        ReadOnlySpan<char> hex = text.AsSpan().TrimStart('#');
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Adds full opacity so both lengths share the unpacking below: "#FF8000" becomes
        // 0xFF8000FF, which gives red 1, green 128/255 (about 0.5), blue 0, alpha 1.
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}

/// <summary>
/// Reads a member of a data asset that holds another asset, written as {"asset": "path"} (lower-case
/// path with extension, in this bundle or one it depends on); null reads as none. A path that does not
/// resolve to an asset of the member's type is an error of the data asset.
/// </summary>
internal sealed class AssetReferenceConverterFactory : System.Text.Json.Serialization.JsonConverterFactory
{
    // Data assets themselves are read member by member; only the assets they name are references.
    public override bool CanConvert(Type typeToConvert) =>
        typeof(EngineObject).IsAssignableFrom(typeToConvert) && !typeof(DataAsset).IsAssignableFrom(typeToConvert);

    /// <summary>
    /// The member's type is known only at run time, so the generic converter is closed over it by
    /// reflection.
    /// </summary>
    public override System.Text.Json.Serialization.JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (System.Text.Json.Serialization.JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : System.Text.Json.Serialization.JsonConverter<T> where T : EngineObject
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            using JsonDocument doc = JsonDocument.ParseValue(ref reader);
            // ParseValue has consumed the whole value, leaving the reader at its end as the
            // serializer requires; further keys beside "asset" are ignored.
            JsonElement e = doc.RootElement;
            string? path = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out JsonElement a) && a.ValueKind == JsonValueKind.String
                ? a.GetString()
                : null;
            if (string.IsNullOrEmpty(path))
                throw new InvalidDataException("an asset member must be {\"asset\": \"path\"} or null");
            // Null when a data type is deserialized outside AssetDecoder.Decode, where nothing
            // says which bundle the path belongs to.
            AssetResolver resolve = AssetDecoder.CurrentDataResolver
                ?? throw new InvalidDataException($"asset '{path}' cannot be resolved here");
            // The path is lower-cased to match the stored form, while the message keeps it as
            // written. The member's declared type goes to the resolver as the request, and a
            // result of another type counts as not found. Decode then adds the data asset's own
            // path to the error.
            return resolve(path.ToLowerInvariant(), typeToConvert) as T
                ?? throw new InvalidDataException($"asset '{path}' is not a {typeToConvert.Name} of this bundle");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            throw new NotSupportedException("data assets are read only");
    }
}
