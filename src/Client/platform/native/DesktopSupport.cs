using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.Json;
using Engine;

/// <summary>Ends the run the way the native kill does, through the engine's normal shutdown.</summary>
public static class AppQuit
{
    /// <summary>What quitting does (tests put a counter here).</summary>
    internal static Action Handler
    {
        get => ClientSession.Current.AppQuitHandler;
        set => ClientSession.Current.AppQuitHandler = value;
    }

    public static void Quit()
    {
        EngineConsole.Log("[native] the application quits");
        Handler();
    }
}

/// <summary>The clipboard the desktop utilities use; the host puts the window's clipboard here.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard held in memory (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string m_text = "";
    public string GetText() => m_text;
    public void SetText(string text) => m_text = text ?? "";
}

/// <summary>
/// Texts that carry a player's personal data (orders, real-name information) are described in logs
/// by their kind and a masked id only.
/// </summary>
public static class PersonalData
{
    private static readonly string[] IdKeys = ["orderId", "order_id", "orderNo", "cpOrderId", "billNo", "userId", "uid", "id"];

    /// <summary>"****" and the last 4 characters of the text's id (an id field of its JSON object); "(no id)" without one.</summary>
    public static string MaskedId(string? text)
    {
        string? id = FindId(text);
        if (string.IsNullOrEmpty(id))
            return "(no id)";
        return id.Length <= 4 ? "****" : "****" + id[^4..];
    }

    private static string? FindId(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            return FindId(doc.RootElement, 0);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? FindId(JsonElement element, int depth)
    {
        if (element.ValueKind != JsonValueKind.Object || depth > 2)
            return null;
        foreach (string key in IdKeys)
        {
            if (element.TryGetProperty(key, out JsonElement v))
            {
                if (v.ValueKind == JsonValueKind.String)
                    return v.GetString();
                if (v.ValueKind == JsonValueKind.Number)
                    return v.GetRawText();
            }
        }
        foreach (JsonProperty p in element.EnumerateObject())
        {
            string? inner = FindId(p.Value, depth + 1);
            if (inner is not null)
                return inner;
        }
        return null;
    }
}

/// <summary>Ids that stay the same on this machine: made once at random and kept in the stored preferences.</summary>
internal static class DesktopIds
{
    public static string Get(string prefKey, bool dashed = false)
    {
        string id = Prefs.GetString(prefKey, "");
        if (id.Length > 0)
            return id;
        id = dashed ? Guid.NewGuid().ToString("D") : Guid.NewGuid().ToString("N")[..16];
        Prefs.SetString(prefKey, id);
        Prefs.Save();
        return id;
    }
}

/// <summary>This machine's addresses from its network interfaces (up, not loopback).</summary>
internal static class NetworkInfo
{
    public static string? MacAddress()
    {
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                byte[] bytes = nic.GetPhysicalAddress().GetAddressBytes();
                if (bytes.Length != 6 || Array.TrueForAll(bytes, static b => b == 0))
                    continue;
                return string.Join(":", Array.ConvertAll(bytes, static b => b.ToString("x2", CultureInfo.InvariantCulture)));
            }
        }
        catch (NetworkInformationException e)
        {
            EngineConsole.LogWarning("[native] network interfaces unreadable: " + e.Message);
        }
        return null;
    }

    public static string? Address(AddressFamily family)
    {
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                foreach (UnicastIPAddressInformation info in nic.GetIPProperties().UnicastAddresses)
                {
                    System.Net.IPAddress a = info.Address;
                    if (a.AddressFamily != family || System.Net.IPAddress.IsLoopback(a) || a.IsIPv6LinkLocal)
                        continue;
                    return a.ToString();
                }
            }
        }
        catch (NetworkInformationException e)
        {
            EngineConsole.LogWarning("[native] network interfaces unreadable: " + e.Message);
        }
        return null;
    }
}
