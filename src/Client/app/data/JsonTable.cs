using System.Text.Json;

/// <summary>
/// A table from a JSON object of objects: each outer member is a row, each inner member a cell.
/// A null member is left out; an array becomes the text forms of its elements joined by single
/// blanks (an empty one written as "null"; a null element is refused); any other value its text form.
/// </summary>
public class JsonTable : TableBase
{
    public override bool BuildTable(string strContent)
    {
        using JsonDocument doc = JsonDocument.Parse(strContent ?? "");
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("A JSON table must be an object whose members are objects");
        foreach (JsonProperty rowMember in root.EnumerateObject())
        {
            if (rowMember.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("Row \"" + rowMember.Name + "\" of the JSON table is not an object");
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty cell in rowMember.Value.EnumerateObject())
            {
                JsonElement v = cell.Value;
                if (v.ValueKind == JsonValueKind.Null)
                    continue;
                AddCell(row, cell.Name, v.ValueKind == JsonValueKind.Array ? Joined(rowMember.Name, cell.Name, v) : TextOf(v));
            }
            AddRow(rowMember.Name, row);
        }
        return true;
    }

    private static string Joined(string rowKey, string column, JsonElement array)
    {
        var parts = new List<string>(array.GetArrayLength());
        foreach (JsonElement e in array.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null)
                throw new InvalidDataException("Cell " + rowKey + "." + column + " of the JSON table holds a null array element");
            string text = TextOf(e);
            parts.Add(text.Length == 0 ? "null" : text);
        }
        return string.Join(" ", parts);
    }

    private static string TextOf(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
}
