using Engine;

/// <summary>
/// The current language and its two tables (game texts and match texts), kept in the stored preference
/// "DefaultLanguage": the one behaviour of <see cref="LanguageManager"/> and of its plain twin for tools,
/// <see cref="LanguageManagerEditor"/>, which differ only in where a table's text comes from.
/// </summary>
internal sealed class LanguageState(Func<string, LanguageTable?> readTable)
{
    public const string DefaultLanguage = "zh_cn";

    public string Current = DefaultLanguage;
    public LanguageTable? GameTable;
    public LanguageTable? MatchTable;

    public void LoadConfig() =>
        Current = Prefs.HasKey(LanguageManager.c_defaultLanguageKey) ? Prefs.GetString(LanguageManager.c_defaultLanguageKey) : DefaultLanguage;

    /// <summary>A language whose tables cannot both be read falls back to "zh_cn", which is not stored.</summary>
    public void SetLanguage(string language)
    {
        if (LoadLanguage(language))
        {
            Current = language;
            SaveConfig();
            return;
        }
        LoadLanguage(DefaultLanguage);
        Current = DefaultLanguage;
    }

    /// <summary>Reads both tables of the language; only when both are built do they replace the current ones.</summary>
    public bool LoadLanguage(string language)
    {
        LanguageTable? game = readTable(LanguageManager.c_dir + LanguageManager.c_gamePreFix + language);
        LanguageTable? match = readTable(LanguageManager.c_dir + LanguageManager.c_matchPreFix + language);
        if (game is null || match is null)
            return false;
        GameTable = game;
        MatchTable = match;
        return true;
    }

    public void SaveConfig()
    {
        Prefs.SetString(LanguageManager.c_defaultLanguageKey, Current);
        Prefs.Save();
    }

    public string GetString(string key) => GameTable?.GetValue(key) ?? "";

    public string GetMatchString(string key) => MatchTable?.GetValue(key) ?? "";

    /// <summary>A table built from a text; null when there is no text or it has no line.</summary>
    public static LanguageTable? Build(string? text)
    {
        if (text is null)
            return null;
        var table = new LanguageTable();
        return table.BuildTable(text) ? table : null;
    }
}
