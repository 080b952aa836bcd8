using System.Text.Json;

/// <summary>
/// The update server's answer. <see cref="Init"/> always reads "code"; the other fields change only
/// when the code is 200, and keep their values otherwise.
/// </summary>
public sealed class PatchServerData
{
    private string? noticeDesc;
    private int serverStatus;
    private string? version;
    private int has;
    private string? url;
    private string? updateDesc;
    private int hasPkg;
    private string? pkgUrl;
    private int pkgVer;
    private string? delta;
    private string? updateSize;
    private string? producVer;
    private int sh;
    private int code;

    public string? NoticeDesc => noticeDesc;
    public int ServerStatus => serverStatus;
    public string? Version => version;
    public int Has => has;
    public string? Url => url;
    public string? UpdateDesc => updateDesc;
    public int HasPkg => hasPkg;
    public string? PkgUrl => pkgUrl;
    public int PkgVer => pkgVer;
    public string? Delta => delta;
    public string? UpdateSize => updateSize;
    public string? ProducVer => producVer;
    public int Sh => sh;
    public int Code => code;

    /// <summary>
    /// Reads an answer. Throws <see cref="PatchFormatException"/> when it is not a JSON object, when a
    /// number field is not a 32-bit integer, or when code 200 comes without a "data" object; the record
    /// is left as it was then.
    /// </summary>
    public void Init(string content)
    {
        using JsonDocument doc = PatchJson.Parse(content ?? "", "update answer");
        JsonElement root = doc.RootElement;
        PatchJson.RequireObject(root, "update answer");
        int newCode = IntJson(root, "code");
        if (newCode != 200)
        {
            code = newCode;
            return;
        }
        if (!root.TryGetProperty("data", out JsonElement data) || data.ValueKind != JsonValueKind.Object)
            throw new PatchFormatException("update answer: code 200 without a \"data\" object");

        // Read everything before storing anything, so that a bad field changes nothing.
        int status = IntJson(data, "serverStatus"), hasNew = IntJson(data, "has"), pkg = IntJson(data, "hasPkg");
        int ver = IntJson(data, "pkgVer"), review = IntJson(data, "sh");
        noticeDesc = StringJson(data, "noticeDesc");
        serverStatus = status;
        version = StringJson(data, "version");
        has = hasNew;
        url = StringJson(data, "url");
        updateDesc = StringJson(data, "updateDesc");
        hasPkg = pkg;
        pkgUrl = StringJson(data, "pkgUrl");
        pkgVer = ver;
        delta = StringJson(data, "delta");
        updateSize = StringJson(data, "updateSize");
        producVer = StringJson(data, "producVer");
        sh = review;
        code = newCode;
    }

    /// <summary>0 for an absent or null value, else the integer of the value's text.</summary>
    public static int IntJson(JsonElement data, string key) => PatchJson.Int(data, key, 0, "update answer");

    /// <summary>"" for an absent or null value, else the value's text.</summary>
    public static string StringJson(JsonElement data, string key) => PatchJson.String(data, key, "");
}
