using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Vardek.Utils;

namespace Vardek.Display;

/// <summary>
/// The player look tables and the resolving of a player key or a user avatar key into a look. The
/// tables live for the whole run; each key is resolved once, so its random picks stay fixed.
/// Main thread only.
/// </summary>
public static class ModelConfig
{
    public sealed class BodyInfo
    {
        public string? key;
        public List<string> values = [];
    }

    /// <summary>The look row used for keys the look table does not hold.</summary>
    public const string DefaultKey = "99999999";

    /// <summary>The key whose look an empty user avatar key gets.</summary>
    public const string UserDefaultKey = "1001";

    private const string DataPrefix = "Patch/";

    public static readonly Color HairColorBlack = new(0.07058824f, 0.03137255f, 0.011764706f, 1f);

    public static readonly string body_White = "White";
    public static readonly string body_AsiaLight = "AsiaLight";
    public static readonly string body_AsiaDark = "AsiaDark";
    public static readonly string body_LatinLight = "LatinLight";
    public static readonly string body_LatinDark = "LatinDark";
    public static readonly string body_Black = "Black";

    public static readonly Dictionary<string, string> skinColors = new()
    {
        ["1"] = body_White, ["A"] = body_White,
        ["2"] = body_AsiaLight, ["B"] = body_AsiaLight,
        ["3"] = body_AsiaDark, ["C"] = body_AsiaDark,
        ["4"] = body_LatinLight, ["D"] = body_LatinLight,
        ["5"] = body_LatinDark, ["E"] = body_LatinDark,
        ["6"] = body_Black, ["F"] = body_Black,
    };

    public static readonly string[] hairMeshs =
        ["HairGo", "HairGo1", "HairGo2", "HairGo3", "HairGo4", "HairGo5", "HairGo6", "HairGo7", "HairGo8", "HairGo9"];

    public static readonly Dictionary<string, string> hairTextures = new()
    {
        ["HairGo"] = "HairTexTexture", ["HairGo2"] = "HairTexTexture", ["HairGo3"] = "HairTexTexture",
        ["HairGo1"] = "HairTexTexture1",
        ["HairGo4"] = "HairTexTexture2", ["HairGo5"] = "HairTexTexture2", ["HairGo6"] = "HairTexTexture2", ["HairGo7"] = "HairTexTexture2",
        ["HairGo8"] = "HairTexTexture3",
        ["HairGo9"] = "HairTexTexture4",
    };

    public static readonly Dictionary<string, BodyInfo> bodyInfos = new()
    {
        [body_White] = Group(body_White, "FaceTex9_A"),
        [body_AsiaLight] = Group(body_AsiaLight, "FaceTex1_B", "FaceTex3_B", "FaceTex4_B", "FaceTex5_B", "FaceTex6_B", "FaceTex7_B",
            "FaceTex8_B", "FaceTex10_B", "FaceTex17_B", "FaceTex23_B", "FaceTex26_B", "FaceTex27_B"),
        [body_AsiaDark] = Group(body_AsiaDark, "FaceTex13_C", "FaceTex14_C", "FaceTex18_C"),
        [body_LatinLight] = Group(body_LatinLight, "FaceTex21_D", "FaceTex22_D", "FaceTex24_D", "FaceTex25_D", "FaceTex28_D"),
        [body_LatinDark] = Group(body_LatinDark, "FaceTex12_E", "FaceTex15_E", "FaceTex16_E"),
        [body_Black] = Group(body_Black, "FaceTex2_F", "FaceTex11_F", "FaceTex19_F", "FaceTex20_F"),
    };

    public static readonly string[] faceMeshs = ["FaceGo1", "FaceGo2", "FaceGoOstrel", "FaceGoCDravik"];

    public static readonly string[] somatos = ["Thin", "Normal", "Strong"];

    public static bool IsLoad
    {
        get => Vardek.Game.MatchSession.Current.Looks.modelsLoaded;
        set => Vardek.Game.MatchSession.Current.Looks.modelsLoaded = value;
    }

    public static Dictionary<string, ModelData> modelDatas
    {
        get => Vardek.Game.MatchSession.Current.Looks.modelDatas;
        set => Vardek.Game.MatchSession.Current.Looks.modelDatas = value;
    }

    public static Dictionary<string, ModelDisplayData> modelDisplayDatas
    {
        get => Vardek.Game.MatchSession.Current.Looks.modelDisplayDatas;
        set => Vardek.Game.MatchSession.Current.Looks.modelDisplayDatas = value;
    }

    public static ModelUserData modeUserData
    {
        get => Vardek.Game.MatchSession.Current.Looks.modeUserData;
        set => Vardek.Game.MatchSession.Current.Looks.modeUserData = value;
    }

    /// <summary>The one generator of every random pick (time-seeded).</summary>
    public static Random rnd = new();

    /// <summary>Restarts <see cref="rnd"/> from a seed, so that the picks repeat run after run.</summary>
    public static void SeedDraws(int seed) => rnd = new Random(seed);

    /// <summary>Reads a table text by resource name; null when it is missing. The client's resource manager by default.</summary>
    public static Func<string, string?> TextSource
    {
        get => Vardek.Game.MatchSession.Current.Looks.textSource;
        set => Vardek.Game.MatchSession.Current.Looks.textSource = value;
    }

    private static BodyInfo Group(string key, params string[] faces) => new() { key = key, values = [.. faces] };

    internal static string? DefaultTextSource(string name) => AppFacade.Instance.ResMgr?.LoadText(name);

    public static void Load()
    {
        LookTables looks = Vardek.Game.MatchSession.Current.Looks;
        if (looks.modelsLoaded)
            return;
        looks.modelDatas = ReadRows<ModelData>("data/ModelData") ?? [];
        looks.modelDisplayDatas = ReadRows<ModelDisplayData>("data/ModelDisplayData") ?? [];
        looks.modeUserData = ReadTable<ModelUserData>("data/ModelUserData") ?? new ModelUserData();
        looks.modelsLoaded = true;
    }

    /// <summary>Empties the tables so that the next lookup reads them again.</summary>
    public static void Unload()
    {
        LookTables looks = Vardek.Game.MatchSession.Current.Looks;
        looks.modelsLoaded = false;
        looks.modelDatas = [];
        looks.modelDisplayDatas = [];
        looks.modeUserData = new ModelUserData();
    }

    /// <summary>
    /// The table text parsed; null for a missing or empty text. A text that is not JSON of the table's
    /// shape is logged and read as empty, so a bad table never stops the scene that loads it.
    /// </summary>
    internal static T? ReadTable<T>(string name) where T : class
    {
        string resource = DataPrefix + name;
        string? text = TextSource(resource);
        return ParseTable<T>(resource, text);
    }

    /// <summary>A table of rows by key; a bad row is logged with its key and left out, the others load.</summary>
    internal static Dictionary<string, TRow>? ReadRows<TRow>(string name) where TRow : class
    {
        string resource = DataPrefix + name;
        return LookTableReader.ReadRows<TRow>(resource, TextSource(resource));
    }

    internal static T? ParseTable<T>(string resource, string? text) where T : class
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonUtils.Json2Object<T>(text);
        }
        catch (JsonException e)
        {
            MatchLog.Error("Table " + resource + " is not readable: " + e.Message);
            return null;
        }
    }

    public static bool HasModelData(string? key) => key is not null && modelDatas.ContainsKey(key);

    public static bool HasModelDisplayData(string? key) =>
        key is not null && modelDisplayDatas.TryGetValue(key, out ModelDisplayData? d) && d.isCache || HasModelData(key);

    public static Dictionary<string, ModelData> GetModelDatas() => modelDatas;

    public static Dictionary<string, ModelDisplayData> GetModelDisplayDatas()
    {
        RemoveNoCacheModelDisplayDatas();
        return modelDisplayDatas;
    }

    public static void RemoveNoCacheModelDisplayDatas()
    {
        List<string>? drop = null;
        foreach (KeyValuePair<string, ModelDisplayData> e in modelDisplayDatas)
            if (!e.Value.isCache)
                (drop ??= []).Add(e.Key);
        if (drop is null)
            return;
        foreach (string key in drop)
            modelDisplayDatas.Remove(key);
    }

    public static void SaveDisplayData(ModelDisplayData? modelDisplayData)
    {
        if (modelDisplayData?.id is null)
            return;
        modelDisplayDatas[modelDisplayData.id] = modelDisplayData;
    }

    /// <summary>
    /// The look of a player key: a display-table entry when there is one, else the key's look row (or
    /// the default row) resolved once and cached. A key with neither row, or a row whose skin key is
    /// unknown, raises <see cref="KeyNotFoundException"/> naming the key, and nothing is cached.
    /// </summary>
    public static ModelDisplayData GetModelDataByKey(string key)
    {
        Load();
        if (modelDisplayDatas.TryGetValue(key, out ModelDisplayData? known))
            return known;
        if (!modelDatas.TryGetValue(key, out ModelData? row) && !modelDatas.TryGetValue(DefaultKey, out row))
            throw new KeyNotFoundException("No look for key " + key + " and no default look " + DefaultKey);
        string skinKey = row.bodyTextureID ?? "";
        string skinGroup = GetSkinColor(skinKey)
            ?? throw new KeyNotFoundException("Unknown skin key \"" + skinKey + "\" in the look of key " + key);

        string hairMesh = string.IsNullOrEmpty(row.hairID) ? GetRandomHairMesh() : row.hairID;
        var look = new ModelDisplayData
        {
            isCache = false,
            isUser = false,
            id = key,
            name = row.name,
            hairMesh = hairMesh,
            hairTextrue = string.IsNullOrEmpty(row.hairTextureID) ? GetHairTexture(hairMesh) : row.hairTextureID,
            faceMesh = string.IsNullOrEmpty(row.faceID) ? GetRandomFaceMesh() : row.faceID,
            bodyTexture = "BDP" + skinKey,
            faceTexture = string.IsNullOrEmpty(row.faceTextureID) ? GetFaceTexture(skinGroup) : row.faceTextureID,
            isUseFaceHair = row.isUseFaceHair == 1 && !string.IsNullOrEmpty(row.faceHairTexID),
            faceHairTexture = row.faceHairTexID,
            beardTexture = "",
            bodyHairTexture = row.bodyHair,
            height = Math.Clamp(row.height, 160, 210),
            hairColor = GetHairColor(row.hairColor),
            somato = somatos[Math.Clamp(row.somatotype, 1, 3) - 1],
        };
        modelDisplayDatas[key] = look;
        return look;
    }

    /// <summary>
    /// The look of a user avatar key: parts separated by "-", the fourth naming the hair and the
    /// sixth the body. Missing parts take the user table's defaults.
    /// </summary>
    public static ModelDisplayData GetModelDataByUserSkin(string? key)
    {
        Load();
        if (string.IsNullOrEmpty(key))
            return GetModelDataByKey(UserDefaultKey);
        if (modelDisplayDatas.TryGetValue(key, out ModelDisplayData? known))
            return known;
        string[] parts = key.Split('-');
        string? hairPart = parts.Length > 3 ? parts[3] : null;
        string? bodyPart = parts.Length > 5 ? parts[5] : null;
        ModelUserData user = modeUserData;
        string skinKey = user.GetBodyTextureID(bodyPart);
        string? group = GetSkinColor(skinKey)
            ?? throw new KeyNotFoundException("Unknown skin key \"" + skinKey + "\" in the user look " + key);
        var look = new ModelDisplayData
        {
            id = UserDefaultKey,
            name = "",
            isCache = false,
            isUser = true,
            hairMesh = user.GetHairMesh(hairPart),
            hairTextrue = user.GetHairTex(hairPart),
            faceMesh = "FaceGoCDravik",
            bodyTexture = "BDP" + skinKey,
            faceTexture = GetFaceTexture(group),
            isUseFaceHair = false,
            bodyHairTexture = user.GetBodyHairTex(hairPart),
            beardTexture = "",
            height = 183f,
            hairColor = user.GetHairColor(hairPart),
            somato = "Normal",
            faceHairTexture = user.GetFaceHairTex(hairPart),
        };
        modelDisplayDatas[key] = look;
        return look;
    }

    // Every pick draws over the whole list, its last entry included.
    public static string GetRandomHairMesh() => hairMeshs[rnd.Next(hairMeshs.Length)];

    public static string GetRandomFaceMesh() => faceMeshs[rnd.Next(faceMeshs.Length)];

    public static string GetHairTexture(string? hairMesh) =>
        hairMesh is not null && hairTextures.TryGetValue(hairMesh, out string? t) ? t : "null";

    /// <summary>The skin group of a skin key; null for a key that is none of the twelve.</summary>
    public static string? GetSkinColor(string? key) => key is not null && skinColors.TryGetValue(key, out string? g) ? g : null;

    /// <summary>A random face texture of the skin group; null for a group that does not exist.</summary>
    public static string? GetFaceTexture(string? key)
    {
        if (key is null || !bodyInfos.TryGetValue(key, out BodyInfo? info) || info.values.Count == 0)
            return null;
        return info.values[rnd.Next(info.values.Count)];
    }

    /// <summary>Four decimal numbers r, g, b, a separated by ","; any other text gives <see cref="HairColorBlack"/>.</summary>
    public static Color GetHairColor(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return HairColorBlack;
        string[] parts = text.Split(',');
        if (parts.Length != 4)
            return HairColorBlack;
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
                return HairColorBlack;
        return new Color(v[0], v[1], v[2], v[3]);
    }
}
