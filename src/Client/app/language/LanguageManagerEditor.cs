using Engine.Assets;

/// <summary>
/// The language manager as a plain object for tools that run without the client's managers (a table check, a
/// preview of a screen's texts): the same current language, tables and stored choice, the tables read from the
/// resources built into the application. A missing table is not logged; the language falls back as the manager's does.
/// </summary>
public sealed class LanguageManagerEditor
{
    public const string c_gamePreFix = LanguageManager.c_gamePreFix;
    public const string c_matchPreFix = LanguageManager.c_matchPreFix;
    public const string c_dir = LanguageManager.c_dir;
    public const string c_defaultLanguageKey = LanguageManager.c_defaultLanguageKey;

    private static LanguageManagerEditor? _instance
    {
        get => ClientSession.Current.LanguageEditor;
        set => ClientSession.Current.LanguageEditor = value;
    }

    private readonly LanguageState m_state;

    private LanguageManagerEditor() => m_state = new LanguageState(ReadLanguageTable);

    /// <summary>The one instance, made and set to the stored language on first use.</summary>
    public static LanguageManagerEditor Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new LanguageManagerEditor();
                _instance.Init();
            }
            return _instance;
        }
    }

    /// <summary>Reads the stored language and its tables again.</summary>
    public void Init()
    {
        LoadConfig();
        SetLanguage(m_state.Current);
    }

    public void LoadConfig() => m_state.LoadConfig();

    public void SetLanguage(string strLanguage) => m_state.SetLanguage(strLanguage);

    public bool LoadLanguage(string strLanguage) => m_state.LoadLanguage(strLanguage);

    public void SaveConfig() => m_state.SaveConfig();

    /// <summary>The table built from the built-in text asset of that name; null when there is none or it has no line.</summary>
    public LanguageTable? ReadLanguageTable(string strName) => LanguageState.Build(BuiltinResources.Load<TextAsset>(strName)?.Text);

    public string GetString(string strKey) => m_state.GetString(strKey);

    public string GetMatchString(string strKey) => m_state.GetMatchString(strKey);

    public string GetCurrentLanguage() => m_state.Current;
}
