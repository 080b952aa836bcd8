using System.Text;
using System.Text.Json;

/// <summary>
/// One project manifest: the header version and the assets by name, in the order they were read
/// (then later additions). <see cref="Init"/> never replaces an entry; <see cref="Update"/> does.
/// </summary>
public sealed class PatchList
{
    private const double BytesPerMegabyte = 1024.0 * 1024.0;

    private readonly OrderedDictionary<string, PatchData> m_PatchDataList = new(StringComparer.Ordinal);
    private PatchVersion? m_Version;
    internal string m_strFileName = "";

    public OrderedDictionary<string, PatchData> PatchDataList => m_PatchDataList;

    /// <summary>The version of the manifest header; null until the list was read.</summary>
    public PatchVersion? Version => m_Version;

    public string FileName
    {
        get => m_strFileName;
        set => m_strFileName = value ?? "";
    }

    /// <summary>Size in megabytes: the byte count divided by 1024 and again by 1024.</summary>
    public static float Megabytes(long bytes) => (float)(bytes / BytesPerMegabyte);

    /// <summary>
    /// Reads a project manifest and adds the entries it does not have yet; returns their total size in
    /// megabytes. Empty text sets the version "0.0.0"/0/"0.0.0" and adds nothing. Text that is not a
    /// manifest throws <see cref="PatchFormatException"/> and leaves the list as it was.
    /// </summary>
    public float Init(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            m_Version = PatchVersion.Empty;
            return 0f;
        }
        using JsonDocument doc = PatchJson.Parse(content, "project manifest");
        JsonElement root = doc.RootElement;
        PatchJson.RequireObject(root, "project manifest");
        var version = new PatchVersion(
            PatchJson.String(root, "largeVersion", "0.0.0"),
            PatchJson.Int(root, "smallVersion", 0, "project manifest"),
            PatchJson.String(root, "productVersion", "0.0.0"));

        // Read every entry first, so that a bad entry leaves the list untouched.
        var read = new List<PatchData>();
        if (root.TryGetProperty("assets", out JsonElement assets) && assets.ValueKind != JsonValueKind.Null)
        {
            PatchJson.RequireObject(assets, "\"assets\" of the project manifest");
            foreach (JsonProperty member in assets.EnumerateObject())
            {
                if (member.Name.Length == 0 || member.Value.ValueKind == JsonValueKind.Null)
                    continue;
                read.Add(new PatchData(member.Name, member.Value, version));
            }
        }

        m_Version = version;
        long total = 0;
        foreach (PatchData data in read)
        {
            if (m_PatchDataList.TryAdd(data.Name, data))
                total += data.Size;
        }
        return Megabytes(total);
    }

    /// <summary>Remembers <paramref name="path"/> as the file to save to and reads it ("" when missing).</summary>
    public float InitFromFile(string path)
    {
        m_strFileName = path;
        return Init(PatchFiles.ReadStringByFile(path));
    }

    /// <summary>
    /// The names of <paramref name="other"/> that this list lacks or has with another md5 text (exact,
    /// letter case counts), in <paramref name="other"/>'s order, and their size in megabytes.
    /// </summary>
    public List<string> Compare(PatchList other, out float size)
    {
        ArgumentNullException.ThrowIfNull(other);
        var names = new List<string>();
        long total = 0;
        foreach (KeyValuePair<string, PatchData> pair in other.m_PatchDataList)
        {
            if (!m_PatchDataList.TryGetValue(pair.Key, out PatchData? mine)
                || !string.Equals(mine.MD5, pair.Value.MD5, StringComparison.Ordinal))
            {
                names.Add(pair.Key);
                total += pair.Value.Size;
            }
        }
        size = Megabytes(total);
        return names;
    }

    /// <summary>Records <paramref name="data"/> under <paramref name="name"/> and, unless told otherwise, saves the list to its file.</summary>
    public void Update(string name, PatchData data, bool save = true)
    {
        PatchFiles.Log("Patch List Update: " + m_strFileName);
        m_PatchDataList[name] = data;
        if (save)
            Save(null);
    }

    /// <summary>Sets the header version, so that the list describes the version its files now make up.</summary>
    public void SetVersion(PatchVersion version) => m_Version = version ?? throw new ArgumentNullException(nameof(version));

    /// <summary>The compact manifest text, or null when the list was never read.</summary>
    public string? SaveStream()
    {
        if (m_Version is null)
            return null;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, PatchJson.WriterOptions))
        {
            w.WriteStartObject();
            m_Version.WriteFields(w);
            w.WriteStartObject("assets");
            foreach (KeyValuePair<string, PatchData> pair in m_PatchDataList)
            {
                w.WriteStartObject(pair.Key);
                w.WriteString("md5", pair.Value.MD5);
                w.WriteNumber("size", pair.Value.Size);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes the manifest to <paramref name="path"/>, or to the list's file when it is empty, through a
    /// temporary file. A list that was never read writes nothing. Returns whether the file was written.
    /// </summary>
    public bool Save(string? path)
    {
        string? text = SaveStream();
        if (text is null)
        {
            PatchFiles.Log("Json Data is null");
            return false;
        }
        return PatchFiles.WriteStringByFile(string.IsNullOrEmpty(path) ? m_strFileName : path, text);
    }
}
