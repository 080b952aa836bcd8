using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: small named values kept between runs in one JSON file
/// ("prefs.json") in the persistent data folder. Loaded on first use; written by
/// <see cref="Save"/> and when the run ends. Safe to call from any thread.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly object s_gate = new();
    private static PrefsStore? s_store;

    /// <summary>The store of the current persistent folder.</summary>
    internal static PrefsStore Store
    {
        get
        {
            lock (s_gate)
            {
                if (s_store is null)
                {
                    s_store = new PrefsStore(Path.Combine(Application.PersistentDataPath, FileName));
                    HookQuitting(s_store);
                }
                return s_store;
            }
        }
    }

    /// <summary>Saves pending changes and forgets the store, so that the next call loads from the (possibly new) persistent folder.</summary>
    public static void Reload()
    {
        lock (s_gate)
        {
            s_store?.Save();
            s_store = null;
        }
    }

    private static void HookQuitting(PrefsStore store)
    {
        if (EngineRuntime.Current is { } rt) rt.Quitting += store.SaveQuietly;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => store.SaveQuietly();
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the changes to the disk (does nothing when nothing changed).</summary>
    public static void Save() => Store.Save();
}
