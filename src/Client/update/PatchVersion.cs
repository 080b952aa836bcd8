using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The content version: a large version "a.b" (a third part is carried but never weighed), the small
/// version (the patch number within a large version) and the product version (carried, never compared).
/// Its text form names the version folder in persistent storage.
/// </summary>
public sealed class PatchVersion
{
    private readonly string m_largeVersion;
    private readonly int m_smallVersion;
    private readonly string m_productVersion;

    public PatchVersion(string largeVersion, int smallVersion, string productVersion)
    {
        m_largeVersion = largeVersion ?? "";
        m_smallVersion = smallVersion;
        m_productVersion = productVersion ?? "";
    }

    /// <summary>
    /// Reads a "version.manifest" text; empty or null text gives "0.0.0", 0, "0.0.0". Null values give
    /// "", 0 and "". Throws <see cref="PatchFormatException"/> for text that is not a version object.
    /// </summary>
    public PatchVersion(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            m_largeVersion = "0.0.0";
            m_smallVersion = 0;
            m_productVersion = "0.0.0";
            return;
        }
        using JsonDocument doc = PatchJson.Parse(json, "version file");
        JsonElement root = doc.RootElement;
        PatchJson.RequireObject(root, "version file");
        m_largeVersion = PatchJson.String(root, "largeVersion", "");
        m_smallVersion = PatchJson.Int(root, "smallVersion", 0, "version file");
        m_productVersion = PatchJson.String(root, "productVersion", "");
    }

    public static PatchVersion Empty => new("0.0.0", 0, "0.0.0");

    public string LargeVersion => m_largeVersion;
    public int SmallVersion => m_smallVersion;
    public string ProductVersion => m_productVersion;

    /// <summary>
    /// True when every rule below can be applied: the large version has fewer than two parts, or its
    /// first two parts are 32-bit integers. A version from outside that fails this is refused.
    /// </summary>
    public bool IsWellFormed => TryLeadingParts(m_largeVersion, out _, out _, out bool twoParts) || !twoParts;

    /// <summary>Weight of a large version: a × 1000000 + b × 1000 for "a.b…", 0 with fewer than two parts.</summary>
    public static int Transform(string large)
    {
        if (!TryLeadingParts(large, out int a, out int b, out bool twoParts))
        {
            if (twoParts)
                throw new PatchFormatException("large version \"" + large + "\" does not start with two integers");
            return 0;
        }
        return unchecked(a * 1000000 + b * 1000);
    }

    /// <summary>-1 / 1 when the large version is older / newer, else -2 / 2 by the small version, else 0.</summary>
    public int Compare(PatchVersion other)
    {
        ArgumentNullException.ThrowIfNull(other);
        int mine = Transform(m_largeVersion), theirs = Transform(other.m_largeVersion);
        if (mine < theirs) return -1;
        if (mine > theirs) return 1;
        if (m_smallVersion < other.m_smallVersion) return -2;
        if (m_smallVersion > other.m_smallVersion) return 2;
        return 0;
    }

    /// <summary>The version folder name: "a.b.small" with a and b as plain integers, or "large.small".</summary>
    public override string ToString()
    {
        string small = m_smallVersion.ToString(CultureInfo.InvariantCulture);
        if (!TryLeadingParts(m_largeVersion, out int a, out int b, out bool twoParts))
        {
            if (twoParts)
                throw new PatchFormatException("large version \"" + m_largeVersion + "\" does not start with two integers");
            return m_largeVersion + "." + small;
        }
        return a.ToString(CultureInfo.InvariantCulture) + "." + b.ToString(CultureInfo.InvariantCulture) + "." + small;
    }

    /// <summary>The "version.manifest" object.</summary>
    public JsonObject ConverToJsonData() => new()
    {
        ["largeVersion"] = m_largeVersion,
        ["smallVersion"] = m_smallVersion,
        ["productVersion"] = m_productVersion,
    };

    /// <summary>The compact "version.manifest" text.</summary>
    public string SaveStream()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, PatchJson.WriterOptions))
        {
            w.WriteStartObject();
            WriteFields(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    internal void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("largeVersion", m_largeVersion);
        w.WriteNumber("smallVersion", m_smallVersion);
        w.WriteString("productVersion", m_productVersion);
    }

    /// <summary>
    /// The first two dot-separated parts as integers. <paramref name="twoParts"/> tells whether there
    /// were at least two parts (so a false result with it set means a part is not a number).
    /// </summary>
    private static bool TryLeadingParts(string large, out int a, out int b, out bool twoParts)
    {
        a = b = 0;
        int dot = large.IndexOf('.');
        twoParts = dot >= 0;
        if (!twoParts)
            return false;
        int next = large.IndexOf('.', dot + 1);
        ReadOnlySpan<char> first = large.AsSpan(0, dot);
        ReadOnlySpan<char> second = next < 0 ? large.AsSpan(dot + 1) : large.AsSpan(dot + 1, next - dot - 1);
        return int.TryParse(first, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out a)
            && int.TryParse(second, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out b);
    }
}
