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

    [NotCloned] private LanguageState? m_state;

    private LanguageState State => m_state ??= new LanguageState(ReadLanguageTable);

    protected override void Awake()
    {
        LoadConfig();
        SetLanguage(State.Current);
    }

    public void LoadConfig() => State.LoadConfig();

    public void SetLanguage(string strLanguage) => State.SetLanguage(strLanguage);

    /// <summary>Reads both tables of the language; only when both are built do they replace the current ones.</summary>
    public bool LoadLanguage(string strLanguage) => State.LoadLanguage(strLanguage);

    public void SaveConfig() => State.SaveConfig();

    /// <summary>The table built from the text asset of that name; null when there is none (logged) or it has no line.</summary>
    public LanguageTable? ReadLanguageTable(string strName)
    {
        string? text = AppFacade.Instance.ResMgr?.LoadText(strName);
        if (text is null)
            AppFacade.Instance.LogMgr?.LogError(DataManager.NoTableMessage + strName);
        return LanguageState.Build(text);
    }

    public string GetString(string strKey) => State.GetString(strKey);

    public string GetMatchString(string strKey) => State.GetMatchString(strKey);

    public string GetCurrentLanguage() => State.Current;
}
