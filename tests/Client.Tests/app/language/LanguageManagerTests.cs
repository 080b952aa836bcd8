/*
 * Checks how a language is chosen, stored and read, first for the manager in the running client
 * and then for its twin used by tools. A language consists of two tables, one general and one for
 * matches, and it takes effect only if both can be read; otherwise zh_cn is loaded and the stored
 * choice stays as it was. The small tables in Files serve all tests here. PrefsFolder gives a test
 * its own preferences, so the stored language does not leak into another test.
 */
using Engine;
using Client.Tests.lua_host;

namespace Client.Tests.app.language;

[Collection(GlobalState.Name)]
public class LanguageManagerTests
{
    private static readonly Dictionary<string, string> Scripts = new() { ["Common/Base"] = LuaHostEnv.Base, ["Main"] = "function Main() end" };

    /// <summary>
    /// The file name carries the language, and == separates key from text. The table named empty
    /// holds just a line break, which makes it fail although its match table is good.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["Localization/zh_cn.txt"] = "hello==你好\n",
        ["Localization/match_zh_cn.txt"] = "goal==进球\n",
        ["Localization/en.txt"] = "hello==Hello\n",
        ["Localization/match_en.txt"] = "goal==Goal\n",
        ["Localization/fr.txt"] = "hello==Bonjour\n",                  // no match table
        ["Localization/empty.txt"] = "\n",
        ["Localization/match_empty.txt"] = "goal==x\n",
        ["Tables/Common/Teams.txt"] = "id,name\n-\n1,Reds\n",
    };

    /// <summary>
    /// Points the preferences at a folder of the test's own until it is disposed. They are reloaded
    /// around the change of path in both directions, so values held for one folder are not used for
    /// the other.
    /// </summary>
    private sealed class PrefsFolder : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this is the path from before the
        /// switch.
        /// </summary>
        private readonly string m_previous = Application.PersistentDataPath;

        public PrefsFolder(string folder)
        {
            Prefs.Reload();
            Application.SetPersistentDataPath(folder);
            Prefs.Reload();
        }

        public void Dispose()
        {
            Prefs.Reload();
            Application.SetPersistentDataPath(m_previous);
            Prefs.Reload();
        }
    }

    [Fact]
    public void The_language_is_stored_only_when_both_its_tables_are_read_else_zh_cn_is_loaded()
    {
        using var env = new LuaHostEnv(Scripts, files: Files, withLog: true);
        using var prefs = new PrefsFolder(env.Fx.Persistent.P("prefs"));
        // Must be stored before the manager is added, because the manager picks its language up as
        // it starts.
        Prefs.SetString(LanguageManager.c_defaultLanguageKey, "en");

        LanguageManager lan = env.Fx.Facade.AddManager<LanguageManager>()!;
        Assert.Equal("en", LuaHelper.GetCurrentLanguage());
        Assert.Equal("Hello", LuaHelper.GetLanguageString("hello"));
        Assert.Equal("Goal", LuaHelper.GetMatchLanguageString("goal"));
        // An unknown key gives an empty text, not null.
        Assert.Equal("", LuaHelper.GetLanguageString("missing"));

        env.Console.Clear();
        LuaHelper.SetLanguage("fr");                                     // its match table is missing
        Assert.Equal("zh_cn", lan.GetCurrentLanguage());
        Assert.Equal("你好", lan.GetString("hello"));
        Assert.Equal("进球", lan.GetMatchString("goal"));
        // The fallback to zh_cn is loaded but not stored, so the last complete choice, en, is
        // still the one kept.
        Assert.Equal("en", Prefs.GetString(LanguageManager.c_defaultLanguageKey));
        Assert.Contains(env.Console.Lines, l => l.Text.Contains("Read Table Error ,No This Table: Localization/match_fr"));

        // A failed load returns false and leaves the tables in use untouched; the next line still
        // reads the Chinese text.
        Assert.False(lan.LoadLanguage("empty"));                         // a table without lines is not built
        Assert.Equal("你好", lan.GetString("hello"));
        lan.SetLanguage("en");
        Assert.Equal("en", Prefs.GetString(LanguageManager.c_defaultLanguageKey));
    }

    [Fact]
    public void Table_manager_and_text_loads_read_through_the_resource_manager()
    {
        using var env = new LuaHostEnv(Scripts, files: Files, withLog: true);
        DataManager data = env.Fx.Facade.AddManager<DataManager>()!;

        // Paths are given without the .txt ending. A table that is missing gives null and a log
        // line instead of an exception.
        CSVTable teams = data.ReadCSVTable("Tables/Common/Teams")!;
        Assert.Equal("Reds", teams.GetValue("1", "name"));
        Assert.Null(data.ReadCSVTable("Tables/Common/None"));
        Assert.Contains(env.Console.Lines, l => l.Text.Contains("Read Table Error ,No This Table: Tables/Common/None"));

        // The text comes back raw, with its line break, and null stands for a missing file.
        Assert.Equal("hello==Hello\n", LuaHelper.LoadText("Localization/en"));
        Assert.Null(LuaHelper.LoadText("Localization/none"));
    }

    // The tools' twin reads the tables built into the application and keeps the same stored choice, without a word
    // for a table that is missing.
    [Fact]
    public void The_tools_twin_reads_the_built_in_tables_and_falls_back_quietly()
    {
        using var tree = new TempTree();
        foreach (var (path, text) in Files)
            tree.File(path, text);
        string previousRoot = Engine.Assets.BuiltinResources.Root;
        Engine.Assets.BuiltinResources.Root = tree.Root;
        using var console = new LogCapture();
        // Disposed in reverse order of declaration, so the preferences leave the folder before the
        // temporary tree that holds it is disposed.
        using var prefs = new PrefsFolder(tree.P("prefs"));
        try
        {
            Prefs.SetString(LanguageManagerEditor.c_defaultLanguageKey, "en");
            LanguageManagerEditor lan = LanguageManagerEditor.Instance;
            Assert.Same(lan, LanguageManagerEditor.Instance);
            // The instance is shared and asks for its language here, so the stored choice and the
            // resource root must be in place first.
            lan.Init();
            Assert.Equal("en", lan.GetCurrentLanguage());
            Assert.Equal("Hello", lan.GetString("hello"));
            Assert.Equal("Goal", lan.GetMatchString("goal"));

            lan.SetLanguage("fr"); // its match table is missing
            Assert.Equal("zh_cn", lan.GetCurrentLanguage());
            Assert.Equal("你好", lan.GetString("hello"));
            Assert.Equal("en", Prefs.GetString(LanguageManagerEditor.c_defaultLanguageKey));
            Assert.Null(lan.ReadLanguageTable("Localization/none"));
            // Covers the whole test: neither the missing match table of fr nor the missing table
            // none has logged a line, where the client's manager reports both kinds.
            Assert.Empty(console.Lines);
        }
        finally
        {
            Engine.Assets.BuiltinResources.Root = previousRoot;
        }
    }
}
