using System.Text.Json;

namespace Vardek.Display;

/// <summary>
/// Reads a look table: a JSON object of rows by key. A row that is not an object of the row's shape
/// (null, a number where a text is due, a fraction where a whole number is due) is logged with its
/// key and left out, so one bad row costs only its own look.
/// </summary>
internal static class LookTableReader
{
    private static readonly JsonDocumentOptions s_document = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The rows that read; null for a missing or empty text or one that is not an object of rows (logged).</summary>
    public static Dictionary<string, TRow>? ReadRows<TRow>(string resource, string? text) where TRow : class
    {
        if (string.IsNullOrEmpty(text))
            return null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, s_document);
        }
        catch (JsonException e)
        {
            MatchLog.Error("Table " + resource + " is not readable: " + e.Message);
            return null;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                MatchLog.Error("Table " + resource + " is not readable: it is " + root.ValueKind + ", not an object of rows");
                return null;
            }
            var rows = new Dictionary<string, TRow>(StringComparer.Ordinal);
            foreach (JsonProperty property in root.EnumerateObject())
            {
                if (ReadRow<TRow>(property.Value, out string? why) is { } row)
                    rows[property.Name] = row;
                else
                    MatchLog.Error("Table " + resource + ": row \"" + property.Name + "\" is skipped: " + why);
            }
            return rows;
        }
    }

    private static TRow? ReadRow<TRow>(JsonElement value, out string? why) where TRow : class
    {
        why = null;
        if (value.ValueKind != JsonValueKind.Object)
        {
            why = "it is " + value.ValueKind + ", not an object";
            return null;
        }
        try
        {
            return Vardek.Utils.JsonUtils.Json2Object<TRow>(value);
        }
        catch (JsonException e)
        {
            why = e.Message;
            return null;
        }
    }
}
