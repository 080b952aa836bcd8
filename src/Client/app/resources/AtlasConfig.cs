using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>A map in its JSON form: two parallel lists of keys and values.</summary>
public sealed class Serialization<TKey, TValue> where TKey : notnull
{
    [JsonPropertyName("keys")]
    [JsonInclude]
    public List<TKey> keys = new();

    [JsonPropertyName("values")]
    [JsonInclude]
    public List<TValue> values = new();

    [JsonIgnore]
    private Dictionary<TKey, TValue> target;

    public Serialization() => target = new Dictionary<TKey, TValue>();

    public Serialization(Dictionary<TKey, TValue> target) => this.target = target;

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public void OnBeforeSerialize()
    {
        keys = new List<TKey>(target.Keys);
        values = new List<TValue>(target.Values);
    }

    /// <summary>Pairs the lists up to the shorter one; a repeated key takes the later value.</summary>
    public void OnAfterDeserialize()
    {
        var map = new Dictionary<TKey, TValue>();
        int n = Math.Min(keys?.Count ?? 0, values?.Count ?? 0);
        for (int i = 0; i < n; i++)
        {
            TKey k = keys![i];
            if (k is not null)
                map[k] = values![i];
        }
        target = map;
    }
}

/// <summary>Which atlas bundle holds a packed sprite, read from "AtlasConfig.json".</summary>
public static class AtlasConfig
{
    public const string FileName = "AtlasConfig.json";

    /// <summary>The atlas bundle name of a sprite name (case-sensitive), or null.</summary>
    public static string? GetAtlasABName(string path)
    {
        ClientSession session = ClientSession.Current;
        if (session.SpriteAtlases is null)
            LoadSpritePathAtlasNameMap(AppConst.AssetBundleDir);
        if (session.SpriteAtlases is not { } atlases || path is null)
            return null;
        return atlases.TryGetValue(path, out string? atlas) ? atlas : null;
    }

    /// <summary>Reads the map file of the folder; a missing or unreadable file leaves the map as it was.</summary>
    public static void LoadSpritePathAtlasNameMap(string path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        string file = path.EndsWith('/') || path.EndsWith('\\') ? path + FileName : path + "/" + FileName;
        string text;
        try
        {
            if (!File.Exists(file))
                return;
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;
        }
        try
        {
            var s = JsonSerializer.Deserialize<Serialization<string, string>>(text);
            if (s is null)
                throw new JsonException("the file holds null");
            s.OnAfterDeserialize();
            ClientSession.Current.SpriteAtlases = s.ToDictionary();
        }
        catch (JsonException e)
        {
            AppFacade.Instance.LogMgr?.LogError("AtlasConfig: " + file + " is not a valid atlas map: " + e.Message);
        }
    }
}
