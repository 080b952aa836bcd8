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
        Converters = { new ColorConverter() },
    };

    public static T? Json2Object<T>(string json) => JsonSerializer.Deserialize<T>(json, s_options);

    /// <summary>One element of a parsed document read as <typeparamref name="T"/>.</summary>
    public static T? Json2Object<T>(JsonElement element) => element.Deserialize<T>(s_options);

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

/// <summary>
/// A colour as the object { r, g, b, a } (missing members 0, alpha 1). Written by its four channels
/// only: the colour's derived properties would otherwise be written without end.
/// </summary>
internal sealed class ColorConverter : System.Text.Json.Serialization.JsonConverter<Engine.Color>
{
    public override Engine.Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("a colour is an object with members r, g, b, a");
        var c = new Engine.Color(0f, 0f, 0f, 1f);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
                throw new JsonException("a colour is an object with members r, g, b, a");
            string? name = reader.GetString();
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number)
            {
                reader.Skip();
                continue;
            }
            float v = reader.GetSingle();
            switch (name)
            {
                case "r": c.r = v; break;
                case "g": c.g = v; break;
                case "b": c.b = v; break;
                case "a": c.a = v; break;
            }
        }
        return c;
    }

    public override void Write(Utf8JsonWriter writer, Engine.Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("r", value.r);
        writer.WriteNumber("g", value.g);
        writer.WriteNumber("b", value.b);
        writer.WriteNumber("a", value.a);
        writer.WriteEndObject();
    }
}
