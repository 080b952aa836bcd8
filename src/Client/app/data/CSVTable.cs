/// <summary>
/// A table from comma-separated text: line 0 names the columns, line 1 is not read, every further
/// line is a row keyed by its first cell. No quoting, no trimming; a line with fewer cells than
/// columns is skipped, cells beyond the last column are dropped.
/// </summary>
public class CSVTable : TableBase
{
    public override bool BuildTable(string strContent)
    {
        string[] lines = (strContent ?? "").Replace("\r", "").Split('\n');
        string[] columns = lines[0].Split(',');
        for (int i = 2; i < lines.Length; i++)
        {
            string[] cells = lines[i].Split(',');
            if (cells.Length < columns.Length)
                continue;
            var row = new Dictionary<string, string>(columns.Length, StringComparer.Ordinal);
            for (int j = 0; j < columns.Length; j++)
                AddCell(row, columns[j], cells[j]);
            AddRow(cells[0], row);
        }
        return true;
    }
}
