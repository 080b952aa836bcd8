using Engine;

/// <summary>
/// The current language with its two tables (game texts and match texts); the choice is kept in the
/// stored preference "DefaultLanguage". A language whose tables cannot both be read falls back to "zh_cn".
/// </summary>
public class LanguageManager : Manager
{
    public const string c_gamePreFix = "";
    public const string c_matchPreFix = "match_";
    public const string c_dir = "Localization/";
    public const string c_defaultLanguageKey = "DefaultLanguage";

    private string m_defaultLanguage = "zh_cn";
    private string m_curLanguage = "zh_cn";
    private LanguageTable? m_gameTable;
    private LanguageTable? m_matchTable;

    protected override void Awake()
    {
        LoadConfig();
        SetLanguage(m_curLanguage);
    }

    public void LoadConfig()
    {
        m_curLanguage = Prefs.HasKey(c_defaultLanguageKey) ? Prefs.GetString(c_defaultLanguageKey) : m_defaultLanguage;
    }

    public void SetLanguage(string strLanguage)
    {
        if (LoadLanguage(strLanguage))
        {
            m_curLanguage = strLanguage;
            SaveConfig();
            return;
        }
        LoadLanguage(m_defaultLanguage);
        m_curLanguage = m_defaultLanguage;
    }

    /// <summary>Reads both tables of the language; only when both are built do they replace the current ones.</summary>
    public bool LoadLanguage(string strLanguage)
    {
        LanguageTable? game = ReadLanguageTable(c_dir + c_gamePreFix + strLanguage);
        LanguageTable? match = ReadLanguageTable(c_dir + c_matchPreFix + strLanguage);
        if (game is null || match is null)
            return false;
        m_gameTable = game;
        m_matchTable = match;
        return true;
    }

    public void SaveConfig()
    {
        Prefs.SetString(c_defaultLanguageKey, m_curLanguage);
        Prefs.Save();
    }

    /// <summary>The table built from the text asset of that name; null when there is none (logged) or it has no line.</summary>
    public LanguageTable? ReadLanguageTable(string strName)
    {
        string? text = AppFacade.Instance.ResMgr?.LoadText(strName);
        if (text is null)
        {
            AppFacade.Instance.LogMgr?.LogError(DataManager.NoTableMessage + strName);
            return null;
        }
        var table = new LanguageTable();
        return table.BuildTable(text) ? table : null;
    }

    public string GetString(string strKey) => m_gameTable?.GetValue(strKey) ?? "";

    public string GetMatchString(string strKey) => m_matchTable?.GetValue(strKey) ?? "";

    public string GetCurrentLanguage() => m_curLanguage;
}
