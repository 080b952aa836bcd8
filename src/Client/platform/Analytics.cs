using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

/// <summary>
/// The desktop stand-in of the analytics SDK: every operation appends one JSON line to a file in the
/// persistent folder and logs it as "[analytics] " and the line.
/// </summary>
public static class AnalyticsSdk
{
    private static readonly object s_gate = new();
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The clock of the line stamps and of <see cref="ReportManager.Timestamp"/> (tests fix it).</summary>
    internal static Func<DateTime> Clock
    {
        get => ClientSession.Current.AnalyticsClock;
        set => ClientSession.Current.AnalyticsClock = value;
    }

    public static string FilePath => Path.Combine(AppConst.AssetBundlePatchDir, DesktopPlatform.Settings.AnalyticsFileName);

    /// <summary>The SDK's id of this device.</summary>
    public static string DeviceId => SystemInfo.DeviceUniqueIdentifier;

    /// <summary>The SDK's JSON reader: the members of a JSON object, or null for any other text.</summary>
    public static Dictionary<string, JsonElement>? Parse(string? data)
    {
        if (string.IsNullOrWhiteSpace(data))
            return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.Clone();
            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static void Track(string eventName, Dictionary<string, JsonElement>? properties) => Write("track", eventName, null, properties);
    public static void SetSuperProperties(Dictionary<string, JsonElement>? properties) => Write("set_super_properties", null, null, properties);
    public static void UserSet(Dictionary<string, JsonElement>? properties) => Write("user_set", null, null, properties);
    public static void UserSetOnce(Dictionary<string, JsonElement>? properties) => Write("user_set_once", null, null, properties);
    public static void UserAdd(Dictionary<string, JsonElement>? properties) => Write("user_add", null, null, properties);
    /// <summary>Turns on the SDK's automatic events (mask bits: start 1, end 2, install 32).</summary>
    public static void EnableAutoTrack(int mask) => Write("enable_auto_track", null, w => w.WriteNumber("mask", mask), null);

    public static void TimeEvent(string eventName) => Write("time_event", eventName, null, null);
    public static void Login(string accountId) => Write("login", null, w => w.WriteString("account_id", accountId), null);
    public static void Logout() => Write("logout", null, null, null);
    public static void CalibrateTime(long milliseconds) => Write("calibrate_time", null, w => w.WriteNumber("timestamp_ms", milliseconds), null);

    private static void Write(string op, string? eventName, Action<Utf8JsonWriter>? extra, Dictionary<string, JsonElement>? properties)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock().ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("op", op);
            if (eventName is not null)
                w.WriteString("event", eventName);
            extra?.Invoke(w);
            if (properties is not null || op is "track" or "set_super_properties" or "user_set" or "user_set_once" or "user_add")
            {
                w.WritePropertyName("properties");
                if (properties is null)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStartObject();
                    foreach (KeyValuePair<string, JsonElement> p in properties)
                    {
                        w.WritePropertyName(p.Key);
                        p.Value.WriteTo(w);
                    }
                    w.WriteEndObject();
                }
            }
            w.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        EngineConsole.Log("[analytics] " + line);
        try
        {
            lock (s_gate)
                File.AppendAllText(FilePath, line + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning("[analytics] cannot append to " + FilePath + ": " + e.Message);
        }
    }
}

/// <summary>Forwards analytics events and user properties (JSON object texts) to the analytics SDK.</summary>
public static class ReportManager
{
    public static void Track(string eventKey, string data) => AnalyticsSdk.Track(eventKey, AnalyticsSdk.Parse(data));
    public static void SetSuperProperties(string data) => AnalyticsSdk.SetSuperProperties(AnalyticsSdk.Parse(data));
    public static void UserSet(string data) => AnalyticsSdk.UserSet(AnalyticsSdk.Parse(data));
    public static void UserSetOnce(string data) => AnalyticsSdk.UserSetOnce(AnalyticsSdk.Parse(data));
    public static void UserAdd(string data) => AnalyticsSdk.UserAdd(AnalyticsSdk.Parse(data));
    public static void TimeEventStart(string eventKey) => AnalyticsSdk.TimeEvent(eventKey);
    public static void TimeEventEnd(string eventKey) => AnalyticsSdk.Track(eventKey, null);

    /// <summary>Tracks the event with {"timestamp": the millisecond component (0 to 999) of the local time}.</summary>
    public static void Timestamp(string eventKey)
        => Track(eventKey, OneProperty("timestamp", AnalyticsSdk.Clock().Millisecond, null));

    /// <summary>Tracks the event with the one property {key: value}, the value as a JSON string.</summary>
    public static void TrackKeyValue(string eventKey, string key, string value)
        => Track(eventKey, OneProperty(key, 0, value ?? ""));

    public static void Login(string countId) => AnalyticsSdk.Login(countId);
    public static void Logout() => AnalyticsSdk.Logout();

    /// <summary>Calibrates the SDK's clock with a time stamp in seconds (passed on in milliseconds).</summary>
    public static void CalibrateTime(long timestamp) => AnalyticsSdk.CalibrateTime(timestamp * 1000);

    /// <summary>Logs {"my_deviceId", "my_deviceModel", "my_channel"} as an error line and sets them as user properties.</summary>
    public static void SubmitDeviceInfo()
    {
        string text = DeviceInfoJson();
        EngineConsole.LogError(text);
        UserSet(text);
    }

    internal static string DeviceInfoJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("my_deviceId", AnalyticsSdk.DeviceId);
            w.WriteString("my_deviceModel", SystemInfo.DeviceModel);
            w.WriteNumber("my_channel", AppConst.ServerChannelID);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>{key: text} when text is given, else {key: number}, through the JSON writer.</summary>
    private static string OneProperty(string key, int number, string? text)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            if (text is not null)
                w.WriteString(key, text);
            else
                w.WriteNumber(key, number);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
