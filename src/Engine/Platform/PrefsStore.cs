/*
 * Maps string keys to typed values in memory and mirrors them to a JSON file. The first call that
 * needs the entries makes Load read the file through the Entries property; later calls use the
 * dictionary. Set, DeleteKey and DeleteAll change only memory and raise _dirty, and Save then
 * writes the whole dictionary. The dictionary and both flags are shared state guarded by _gate, so
 * Entries and Load must run with that lock held.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// One preferences file. A value has one kind (text, integer or float); reading it as another kind
/// gives the default. The file is written atomically (temporary file, flush, move over), so a crash
/// leaves either the old or the new content. A file that cannot be read as preferences is moved
/// aside as "{name}.bad" (never overwritten: later ones get a number) and the store starts empty.
/// </summary>
public sealed class PrefsStore
{
    private enum Kind : byte { String, Int, Float }

    /// <summary>
    /// Only the field that matches Kind carries a value; the constructors zero the others. A
    /// default Entry would read as String with null Text, so getters check that the lookup
    /// succeeded before they look at Kind.
    /// </summary>
    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly string? Text;
        public readonly int Int;
        public readonly float Float;

        public Entry(string text) { Kind = Kind.String; Text = text; Int = 0; Float = 0f; }
        public Entry(int value) { Kind = Kind.Int; Text = null; Int = value; Float = 0f; }
        public Entry(float value) { Kind = Kind.Float; Text = null; Int = 0; Float = value; }
    }

    private readonly object _gate = new();
    /// <summary>
    /// Null means not loaded yet, which differs from loaded and empty.
    /// </summary>
    private Dictionary<string, Entry>? _entries;
    /// <summary>
    /// True while memory holds changes that no successful write has covered.
    /// </summary>
    private bool _dirty;
    // Set when the file exists but could not be read: saving would overwrite data we never saw.
    private bool _loadFailed;

    public PrefsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        // Made absolute once, so a later change of the working directory cannot redirect the file.
        FilePath = Path.GetFullPath(filePath);
    }

    public string FilePath { get; }

    /// <summary>
    /// Call only under _gate: the first access reads the disk and may set _loadFailed. The result
    /// is kept even when Load had to start empty, so the file is not read again.
    /// </summary>
    private Dictionary<string, Entry> Entries => _entries ??= Load();

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Entries.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        // No conversion between numbers: after SetFloat("x", 3f), GetInt("x", 7) returns 7.
        lock (_gate) return Entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    /// <summary>
    /// Null is stored as empty text, so the key exists afterwards; only the delete methods remove
    /// it.
    /// </summary>
    public void SetString(string key, string? value) => Set(key, new Entry(value ?? ""));
    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Going through Entries loads the file first, so a set before any read still keeps the
            // stored keys. An equal value also counts as a change.
            Entries[key] = entry;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Entries.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // Reading Entries first lets Load finish moving or recovering files before the
            // existence check. A file with no entries still marks the store dirty and is
            // rewritten.
            if (Entries.Count > 0 || File.Exists(FilePath)) _dirty = true;
            Entries.Clear();
        }
    }

    /// <summary>Writes the file when something changed. Throws when the disk refuses the write.</summary>
    public void Save()
    {
        lock (_gate)
        {
            // Tests the field, not the property, so saving an untouched store never triggers a
            // load.
            if (!_dirty || _entries is null) return;
            if (_loadFailed)
            {
                EngineConsole.LogError("The stored preferences were not saved: " + FilePath + " could not be read, and saving would replace it");
                return;
            }
            AtomicFile.WriteAllBytes(FilePath, Serialize(_entries));
            // Reached only after the write succeeded; if it throws, the changes stay pending and a
            // later Save tries again.
            _dirty = false;
        }
    }

    /// <summary>Like <see cref="Save"/> but logs a failure instead of throwing (end of run).</summary>
    public void SaveQuietly()
    {
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("Cannot save the stored preferences to " + FilePath + ": " + e.Message);
        }
    }

    // ---- file form --------------------------------------------------------------------------
    // { "key": { "s": "text" } | { "i": 3 } | { "f": 1.5 } }   (non-finite floats as "NaN", "Infinity", "-Infinity")

    private Dictionary<string, Entry> Load()
    {
        string temp = AtomicFile.TempPathFor(FilePath);
        try
        {
            // The main file wins over the temporary one, which is considered only when no main
            // file exists.
            if (File.Exists(FilePath))
            {
                // A leftover temporary file is an interrupted write; the main file still holds the last good data.
                TryDelete(temp);
                byte[] bytes = File.ReadAllBytes(FilePath);
                if (TryParse(bytes, out Dictionary<string, Entry>? entries, out string error)) return entries;
                // If this move fails with an I/O or access error, the catch below finds the file
                // still in place and blocks saving.
                string aside = SetAside(FilePath);
                EngineConsole.LogError("The stored preferences in " + FilePath + " are unreadable (" + error + "); kept as " + aside + ", starting empty");
                return new Dictionary<string, Entry>(StringComparer.Ordinal);
            }
            if (File.Exists(temp))
            {
                // The first write ever was interrupted after the data was complete but before the move.
                byte[] bytes = File.ReadAllBytes(temp);
                if (TryParse(bytes, out Dictionary<string, Entry>? entries, out _))
                {
                    File.Move(temp, FilePath, overwrite: false);
                    return entries;
                }
                TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("Cannot read the stored preferences from " + FilePath + ": " + e.Message);
            // Saving is blocked only if a main file is there to lose. When just the temporary file
            // failed, later saves may go ahead.
            _loadFailed = File.Exists(FilePath);
        }
        return new Dictionary<string, Entry>(StringComparer.Ordinal);
    }

    private static string SetAside(string path)
    {
        string aside = path + ".bad";
        // With "prefs.json.bad" and "prefs.json.bad.1" present, the result is "prefs.json.bad.2".
        for (int n = 1; File.Exists(aside); n++) aside = path + ".bad." + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, aside, overwrite: false);
        return aside;
    }

    /// <summary>
    /// Swallows these failures here because in Load they would reach its catch and discard a
    /// readable main file.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* harmless; replaced by the next write */ }
    }

    private static bool TryParse(byte[] bytes, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Dictionary<string, Entry>? entries, out string error)
    {
        entries = null;
        error = "";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) { error = "value of \"" + p.Name + "\" is not an object"; return false; }
                Entry? entry = null;
                foreach (JsonProperty v in p.Value.EnumerateObject())
                {
                    // Unknown names are skipped and the last readable member wins: { "i": 3, "f":
                    // 1.5 } gives the float 1.5. An "i" of 3.5 matches no case.
                    switch (v.Name)
                    {
                        case "s" when v.Value.ValueKind == JsonValueKind.String:
                            entry = new Entry(v.Value.GetString()!);
                            break;
                        case "i" when v.Value.ValueKind == JsonValueKind.Number && v.Value.TryGetInt32(out int i):
                            entry = new Entry(i);
                            break;
                        case "f" when v.Value.ValueKind == JsonValueKind.Number && v.Value.TryGetSingle(out float f):
                            entry = new Entry(f);
                            break;
                        case "f" when v.Value.ValueKind == JsonValueKind.String
                                      && float.TryParse(v.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float nf):
                            entry = new Entry(nf);
                            break;
                    }
                }
                // One unreadable value rejects the whole file, so Load sets it aside instead of
                // dropping that key at the next save.
                if (entry is null) { error = "value of \"" + p.Name + "\" has no readable kind"; return false; }
                // The indexer lets a repeated key take its last value; Add would throw.
                result[p.Name] = entry.Value;
            }
            // Assigned only after every entry parsed, so a failed parse never hands out a partial
            // dictionary.
            entries = result;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // A text the JSON reader accepts can still hold no valid string (a lone surrogate escape).
            error = e.Message;
            return false;
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        using var ms = new MemoryStream();
        // This inner block disposes the writer, which flushes its buffer into the stream before
        // ToArray reads it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (KeyValuePair<string, Entry> kv in entries)
            {
                w.WriteStartObject(kv.Key);
                Entry e = kv.Value;
                switch (e.Kind)
                {
                    case Kind.String: w.WriteString("s", e.Text); break;
                    case Kind.Int: w.WriteNumber("i", e.Int); break;
                    default:
                        // JSON has no number for NaN or infinity and WriteNumber throws on them,
                        // so they go out as text that TryParse reads back.
                        if (float.IsFinite(e.Float)) w.WriteNumber("f", e.Float);
                        else w.WriteString("f", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
