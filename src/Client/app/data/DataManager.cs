/// <summary>Builds comma-separated tables from text assets for the rest of the client.</summary>
public class DataManager : Manager
{
    public const string NoTableMessage = "Read Table Error ,No This Table: ";

    /// <summary>The table built from the text asset of that name; null (logged) when there is no such text.</summary>
    public CSVTable? ReadCSVTable(string strTableName)
    {
        string? text = AppFacade.Instance.ResMgr?.LoadText(strTableName);
        if (text is null)
        {
            AppFacade.Instance.LogMgr?.LogError(NoTableMessage + strTableName);
            return null;
        }
        var table = new CSVTable();
        table.BuildTable(text);
        return table;
    }
}
