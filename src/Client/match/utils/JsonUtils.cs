using System.Text.Json;

namespace Vardek.Utils;

/// <summary>
/// JSON reading and writing that maps an object's public fields (and properties) to JSON members of
/// the same names. Malformed text or a shape that does not fit the requested type raises a
/// <see cref="JsonException"/> to the caller.
/// </summary>
public static class JsonUtils
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        // Non-ASCII texts (the game's own are Chinese) stay readable in the output.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static T? Json2Object<T>(string json) => JsonSerializer.Deserialize<T>(json, s_options);

    public static List<T>? Json2List<T>(string json) => JsonSerializer.Deserialize<List<T>>(json, s_options);

    public static Dictionary<string, T>? Json2Dictionary<T>(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, T>>(json, s_options);

    /// <summary>JSON text of any object, written by its run-time type; "null" for none.</summary>
    public static string Object2Json(object? obj) =>
        obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), s_options);

    public static string List2Json<T>(List<T> list) => JsonSerializer.Serialize(list, s_options);

    public static string Dictionary2Json<T>(Dictionary<string, T> dictionary) =>
        JsonSerializer.Serialize(dictionary, s_options);
}
