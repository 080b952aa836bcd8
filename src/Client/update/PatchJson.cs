using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>A manifest, version file or server answer that cannot be read; the message says why.</summary>
public sealed class PatchFormatException(string message) : FormatException(message);

/// <summary>
/// The value readers of the content files and the server answer: integers come from the text of a
/// value (a JSON number or a numeric string), texts are the value's text, null gives the default.
/// </summary>
internal static class PatchJson
{
    /// <summary>Compact output that keeps names and texts readable (no \u escapes for non-ASCII text).</summary>
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 16,
    };

    public static JsonDocument Parse(string content, string what)
    {
        try
        {
            return JsonDocument.Parse(content, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new PatchFormatException(what + " is not JSON: " + e.Message);
        }
    }

    /// <summary>The text of a value: a string's content, otherwise its JSON text.</summary>
    public static string Text(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();

    /// <summary>The 32-bit integer of the value's text; <paramref name="fallback"/> for a null or absent value.</summary>
    public static int Int(JsonElement obj, string key, int fallback, string what)
    {
        if (!obj.TryGetProperty(key, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        return ParseInt(value, key, what);
    }

    public static int ParseInt(JsonElement value, string key, string what)
    {
        if (value.ValueKind is JsonValueKind.Number or JsonValueKind.String
            && int.TryParse(Text(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return n;
        throw new PatchFormatException(what + ": \"" + key + "\" is not a 32-bit integer");
    }

    /// <summary>The value's text; <paramref name="fallback"/> for a null or absent value.</summary>
    public static string String(JsonElement obj, string key, string fallback)
    {
        if (!obj.TryGetProperty(key, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        return Text(value);
    }

    public static void RequireObject(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new PatchFormatException(what + " is not a JSON object");
    }
}
