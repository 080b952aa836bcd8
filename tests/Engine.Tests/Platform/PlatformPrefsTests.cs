/*
 * Checks that a key-value preference store keeps its typed values through saves, interrupted
 * writes and damaged files. A test usually writes through one PrefsStore and opens a second on the
 * same path, so that what it reads has come from disk and not from memory. FillSample and
 * AssertSample are a pair: a value changed in one must change in the other. The failure tests set
 * up the neighbouring files by hand: the .tmp file that a save goes through and the .bad files
 * that keep unreadable content. The last test covers the static Prefs, whose state outlives a
 * test.
 */
using System.Text;
using Engine;

namespace Engine.Tests;

public class PlatformPrefsTests
{
    /// <summary>
    /// These are values that a text format easily loses: quotes and a line break inside a string,
    /// text outside ASCII, the lowest int, a fraction that must come back exactly, and NaN and
    /// infinity, which JSON numbers cannot express.
    /// </summary>
    private static void FillSample(PrefsStore s)
    {
        s.SetString("sound", "{\"value\":\"on\"}");
        s.SetString("name", "球员 \"A\"\n");
        s.SetInt("isAutoLogin", 1);
        s.SetInt("min", int.MinValue);
        s.SetFloat("volume", 0.1f);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("inf", float.NegativeInfinity);
    }

    private static void AssertSample(PrefsStore s)
    {
        Assert.Equal("{\"value\":\"on\"}", s.GetString("sound"));
        Assert.Equal("球员 \"A\"\n", s.GetString("name"));
        Assert.Equal(1, s.GetInt("isAutoLogin"));
        Assert.Equal(int.MinValue, s.GetInt("min"));
        Assert.Equal(0.1f, s.GetFloat("volume"));
        Assert.True(float.IsNaN(s.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, s.GetFloat("inf"));
    }

    [Fact]
    public void Values_survive_a_save_and_a_new_load_with_their_kinds()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.json");
        var a = new PrefsStore(file);
        FillSample(a);
        // Set and deleted before the save, so the key must not reach the file at all.
        a.SetString("gone", "x");
        a.DeleteKey("gone");
        a.Save();

        var b = new PrefsStore(file);
        AssertSample(b);
        Assert.False(b.HasKey("gone"));
        Assert.True(b.HasKey("volume"));
        // Another kind, or a missing key, reads as the default.
        Assert.Equal(7, b.GetInt("sound", 7));
        // The key holds the int 1, yet a string read gives the default, and the float read below
        // gives 2.5 and not 1: kinds are not converted into one another.
        Assert.Equal("dflt", b.GetString("isAutoLogin", "dflt"));
        Assert.Equal(2.5f, b.GetFloat("isAutoLogin", 2.5f));
        Assert.Equal("", b.GetString("missing"));

        // A new kind replaces the old value.
        b.SetInt("sound", 3);
        Assert.Equal(3, b.GetInt("sound"));
        Assert.Equal("", b.GetString("sound"));

        // Deleting changes memory only; the save is what makes the third store find nothing.
        b.DeleteAll();
        b.Save();
        var c = new PrefsStore(file);
        Assert.False(c.HasKey("isAutoLogin"));
    }

    [Fact]
    public void Unsaved_changes_stay_in_memory_until_Save()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.json");
        var a = new PrefsStore(file);
        a.SetInt("reBeginTime", 5);
        // Neither opening a store nor setting a value creates the file.
        Assert.False(File.Exists(file));
        a.Save();
        a.SetInt("reBeginTime", 6);
        // A new store sees the saved 5 while the first one already holds 6.
        Assert.Equal(5, new PrefsStore(file).GetInt("reBeginTime"));
        a.Save();
        Assert.Equal(6, new PrefsStore(file).GetInt("reBeginTime"));
    }

    [Fact]
    public void A_leftover_temporary_file_does_not_replace_the_last_good_data()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.json");
        var a = new PrefsStore(file);
        FillSample(a);
        a.Save();
        // A crash in the middle of the next write leaves a half-written temporary file.
        File.WriteAllText(file + ".tmp", "{\"sound\": {\"s\": \"of");

        // The main file is still whole, so it wins over the cut-off temporary one, which is gone
        // once the store has been read.
        var b = new PrefsStore(file);
        AssertSample(b);
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void A_complete_temporary_file_without_a_main_file_is_recovered()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.json");
        var a = new PrefsStore(file);
        FillSample(a);
        a.Save();
        // Leaves the state of a stop after the temporary file was completed but before it took the
        // main file's name.
        File.Move(file, file + ".tmp");

        AssertSample(new PrefsStore(file));
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// The cases fail at different depths: cut-off JSON, a root that is no object, an entry without
    /// its kind object, a fraction where an int belongs, raw control characters, and an unpaired
    /// surrogate in a value and in a key.
    /// </summary>
    [Theory]
    [InlineData("{\"sound\": {\"s\": \"on\"")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"sound\": \"on\"}")]
    [InlineData("{\"n\": {\"i\": 1.5}}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"sound\":{\"s\":\"\\ud800\"}}")]
    [InlineData("{\"\\udc00\":{\"i\":1}}")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.json");
        File.WriteAllText(file, content, new UTF8Encoding(false));
        using var capture = new LogCapture();

        var s = new PrefsStore(file);
        Assert.False(s.HasKey("sound"));
        Assert.True(capture.Has(LogType.Error, "unreadable"));
        Assert.Equal(content, File.ReadAllText(file + ".bad"));

        // The store works normally afterwards, and a second bad file does not overwrite the first.
        s.SetInt("x", 1);
        s.Save();
        Assert.Equal(1, new PrefsStore(file).GetInt("x"));
        File.WriteAllText(file, "not json");
        // The read makes sure loading has happened, whether a store loads when built or on first
        // use.
        _ = new PrefsStore(file).HasKey("x");
        Assert.Equal(content, File.ReadAllText(file + ".bad"));
        Assert.Equal("not json", File.ReadAllText(file + ".bad.1"));
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file_intact()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.json");
        var a = new PrefsStore(file);
        FillSample(a);
        a.Save();
        byte[] before = File.ReadAllBytes(file);

        // The temporary file cannot be created (a folder is in its way).
        Directory.CreateDirectory(file + ".tmp");
        // The new value stays in memory when the save throws, so the later retry can still write
        // the 0.
        a.SetInt("isAutoLogin", 0);
        Assert.ThrowsAny<Exception>(() => a.Save());
        Assert.Equal(before, File.ReadAllBytes(file));

        Directory.Delete(file + ".tmp");
        a.Save();
        Assert.Equal(0, new PrefsStore(file).GetInt("isAutoLogin"));
    }

    /// <summary>
    /// Eight workers write 200 distinct keys apiece and save at i = 0, 50, 100 and 150, so 32 saves
    /// run among the 1600 writes.
    /// </summary>
    [Fact]
    public void Concurrent_writers_lose_nothing()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.json");
        var s = new PrefsStore(file);
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++)
            {
                s.SetInt("k" + t + "_" + i, i);
                if (i % 50 == 0) s.Save();
            }
        });
        // Values set after a worker's save at 150 may not be on disk yet.
        s.Save();
        // Reading with -1 as the default tells a lost key from the keys whose stored value is 0.
        var back = new PrefsStore(file);
        for (int t = 0; t < 8; t++)
            for (int i = 0; i < 200; i++)
                Assert.Equal(i, back.GetInt("k" + t + "_" + i, -1));
    }

    [Fact]
    public void The_static_preferences_live_in_the_persistent_folder()
    {
        using var dir = new TempFolder();
        try
        {
            Application.SetPersistentDataPath(dir.Path);
            // Prefs may hold values from another folder, so it is reloaded after the path changes.
            Prefs.Reload();
            Prefs.SetString("DefaultLanguage", "zh_cn");
            Prefs.Save();
            Assert.True(File.Exists(Path.Combine(dir.Path, Prefs.FileName)));
            // Reloading again makes the next read come from the file; a lost value would show as
            // "en".
            Prefs.Reload();
            Assert.Equal("zh_cn", Prefs.GetString("DefaultLanguage", "en"));
        }
        finally
        {
            Prefs.Reload();
            Application.ResetFolders();
        }
    }
}
