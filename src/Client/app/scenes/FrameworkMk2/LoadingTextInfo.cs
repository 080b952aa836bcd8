using System.Text.Json;

namespace FrameworkMk2;

/// <summary>A row of the loading-tips table "TableConfig/common_loading_info".</summary>
public sealed class LoadingTextInfo
{
    /// <summary>The scene loading screen's tips.</summary>
    public const int SceneType = 1;

    /// <summary>The match loading screen's tips.</summary>
    public const int MatchType = 2;

    public const string TablePath = "TableConfig/common_loading_info";

    public int id;
    public int type;
    public int pic;
    public string? info;

    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>The rows of the table text in table order; null when the text is not a table of rows.</summary>
    public static List<KeyValuePair<string, LoadingTextInfo>>? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var rows = new List<KeyValuePair<string, LoadingTextInfo>>();
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.Deserialize<LoadingTextInfo>(s_options) is { } row)
                    rows.Add(new(p.Name, row));
            }
            return rows;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The tip of a loading screen of that type: a random one among the rows of the type, the last
    /// of them excepted when there are two or more; null when the table has none.
    /// </summary>
    public static string? ChooseTip(string? tableText, int screenType, Random random)
    {
        List<KeyValuePair<string, LoadingTextInfo>>? rows = Parse(tableText);
        if (rows is null)
            return null;
        var ofType = new List<LoadingTextInfo>();
        foreach (KeyValuePair<string, LoadingTextInfo> row in rows)
            if (row.Value.type == screenType)
                ofType.Add(row.Value);
        if (ofType.Count == 0)
            return null;
        int index = ofType.Count - 1 <= 0 ? 0 : random.Next(0, ofType.Count - 1);
        return ofType[index].info;
    }
}
