using System.Text.Json;

/// <summary>
/// Field readers over a parsed JSON object. A member that is absent is an error of the lookup; only a
/// member present with the value null gives the default. The object readers and writers of
/// <see cref="Vardek.Utils.JsonUtils"/> are reachable here too, so code that finds this class first
/// (anything outside that namespace's own files) reads and writes the same way.
/// </summary>
public static class JsonUtils
{
    /// <summary>The member's text form read as a 32-bit integer; the default for a null member.</summary>
    public static int IntJson(JsonElement obj, string name, int defaultValue)
    {
        JsonElement v = Member(obj, name);
        if (v.ValueKind == JsonValueKind.Null)
            return defaultValue;
        string text = TextOf(v);
        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException("JSON member \"" + name + "\" is not a 32-bit integer: " + text);
    }

    /// <summary>The member's text form; the default for a null member.</summary>
    public static string StringJson(JsonElement obj, string name, string defaultValue)
    {
        JsonElement v = Member(obj, name);
        return v.ValueKind == JsonValueKind.Null ? defaultValue : TextOf(v);
    }

    private static JsonElement Member(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new InvalidOperationException("JSON value is a " + obj.ValueKind + ", not an object: no member \"" + name + "\"");
        return obj.TryGetProperty(name, out JsonElement v) ? v : throw new KeyNotFoundException("JSON object has no member \"" + name + "\"");
    }

    private static string TextOf(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();

    public static T? Json2Object<T>(string json) => Vardek.Utils.JsonUtils.Json2Object<T>(json);

    public static List<T>? Json2List<T>(string json) => Vardek.Utils.JsonUtils.Json2List<T>(json);

    public static Dictionary<string, T>? Json2Dictionary<T>(string json) => Vardek.Utils.JsonUtils.Json2Dictionary<T>(json);

    public static string Object2Json(object? obj) => Vardek.Utils.JsonUtils.Object2Json(obj);

    public static string List2Json<T>(List<T> list) => Vardek.Utils.JsonUtils.List2Json(list);

    public static string Dictionary2Json<T>(Dictionary<string, T> dictionary) => Vardek.Utils.JsonUtils.Dictionary2Json(dictionary);
}
