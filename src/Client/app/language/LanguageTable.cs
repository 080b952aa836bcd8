using System.Text.RegularExpressions;

/// <summary>
/// Texts of one language: lines "key==value"; "#" starts a comment line; the first definition of a
/// key wins; in a value "\n" (backslash, n) is a line break, "[word]" opens the colour #word and
/// "[-]" closes it.
/// </summary>
public partial class LanguageTable
{
    private readonly Dictionary<string, string> m_kDataList = new(StringComparer.Ordinal);
    private static readonly Regex colorBegin = ColorBegin();
    private static readonly Regex colorEnd = ColorEnd();

    [GeneratedRegex(@"\[([\w]+)\]")]
    private static partial Regex ColorBegin();

    [GeneratedRegex(@"\[\-\]")]
    private static partial Regex ColorEnd();

    /// <summary>False when the text has no non-empty line; else fills the table and returns true.</summary>
    public bool BuildTable(string strContent)
    {
        string[] lines = (strContent ?? "").Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
            return false;
        foreach (string line in lines)
        {
            if (line[0] == '#')
                continue;
            string[] parts = line.Split("==");
            if (parts.Length != 2)
                continue;
            string key = parts[0];
            if (m_kDataList.ContainsKey(key))
                continue;
            string value = parts[1].Replace("\\n", "\n");
            value = colorBegin.Replace(value, "<color=#$1>");
            value = colorEnd.Replace(value, "</color>");
            m_kDataList.Add(key, value);
        }
        return true;
    }

    /// <summary>The text of the key, or "" when it is missing.</summary>
    public string GetValue(string strKey) => strKey is not null && m_kDataList.TryGetValue(strKey, out string? v) ? v : "";

    public Dictionary<string, string> GetData() => m_kDataList;
}
