using Engine;

/// <summary>
/// A table of text cells: rows keyed by a text, each row a map column name → cell text. Rows and
/// columns are only ever added: a repeated row key or column name makes <see cref="BuildTable"/> raise.
/// </summary>
public interface Table
{
    /// <summary>Fills the table from the whole text; true when it was built.</summary>
    bool BuildTable(string strContent);

    /// <summary>The row of that key, or null.</summary>
    Dictionary<string, string>? GetItem(string strKey);

    /// <summary>The cell text, or null when the row or the column is missing.</summary>
    string? GetValue(string strKey, string strColumn);

    /// <summary>The cell read as three blank-separated numbers, or (0, 0, 0) when the row or column is missing.</summary>
    Vector3 GetVector3(string strKey, string strColumn);

    /// <summary>Every row by its key.</summary>
    Dictionary<string, Dictionary<string, string>> ItemList();
}

/// <summary>The row look-ups both table kinds share.</summary>
public abstract class TableBase : Table
{
    protected readonly Dictionary<string, Dictionary<string, string>> m_kDataList = new(StringComparer.Ordinal);

    public abstract bool BuildTable(string strContent);

    public Dictionary<string, string>? GetItem(string strKey) =>
        strKey is not null && m_kDataList.TryGetValue(strKey, out var row) ? row : null;

    public string? GetValue(string strKey, string strColumn) =>
        GetItem(strKey) is { } row && strColumn is not null && row.TryGetValue(strColumn, out string? v) ? v : null;

    public Vector3 GetVector3(string strKey, string strColumn) =>
        GetValue(strKey, strColumn) is { } cell ? DataUtil.GetVector3(cell, ' ') : Vector3.zero;

    public Dictionary<string, Dictionary<string, string>> ItemList() => m_kDataList;

    protected void AddRow(string key, Dictionary<string, string> row)
    {
        if (!m_kDataList.TryAdd(key, row))
            throw new ArgumentException("The table already has a row with the key \"" + key + "\"");
    }

    protected static void AddCell(Dictionary<string, string> row, string column, string value)
    {
        if (!row.TryAdd(column, value))
            throw new ArgumentException("The table already has a column named \"" + column + "\"");
    }
}
