/*
 * Holds one manifest asset as an immutable value, built from a parsed JSON entry, which is
 * checked, or from values already at hand, and converts it back to entry form.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>One asset of a project manifest: its name (path in the version folder), md5 text and size.</summary>
public sealed class PatchData
{
    private readonly PatchVersion m_Version;
    private readonly string m_Name;
    private readonly string m_MD5;
    private readonly int m_Size;
    private readonly bool m_Valid;

    /// <summary>Reads the entry {"md5": …, "size": …}; throws <see cref="PatchFormatException"/> when it is not one.</summary>
    public PatchData(string name, JsonElement entry, PatchVersion version)
    {
        // Comes first because TryGetProperty throws InvalidOperationException on an element that
        // is not an object.
        PatchJson.RequireObject(entry, "manifest entry \"" + name + "\"");
        m_Name = name;
        // A missing md5 and an explicit null, as in {"md5": null, "size": 5}, are refused alike.
        m_MD5 = entry.TryGetProperty("md5", out JsonElement md5) && md5.ValueKind != JsonValueKind.Null
            ? PatchJson.Text(md5)
            : throw new PatchFormatException("manifest entry \"" + name + "\" has no md5");
        m_Size = entry.TryGetProperty("size", out JsonElement size) && size.ValueKind != JsonValueKind.Null
            ? PatchJson.ParseInt(size, "size", "manifest entry \"" + name + "\"")
            : throw new PatchFormatException("manifest entry \"" + name + "\" has no size");
        m_Version = version;
        m_Valid = true;
    }

    /// <summary>
    /// Stores the values as given; unlike the JSON constructor, it checks nothing.
    /// </summary>
    public PatchData(string name, string md5, int size, PatchVersion version)
    {
        m_Name = name;
        m_MD5 = md5;
        m_Size = size;
        m_Version = version;
        m_Valid = true;
    }

    public bool Valid => m_Valid;
    public string Name => m_Name;
    public PatchVersion Version => m_Version;
    public string MD5 => m_MD5;
    public int Size => m_Size;

    /// <summary>
    /// Leaves out name and version, which the JSON constructor takes as separate arguments, so a
    /// caller must keep them beside the result.
    /// </summary>
    public JsonObject ConverToJsonData() => new() { ["md5"] = m_MD5, ["size"] = m_Size };
}
