/*
 * Checks the data classes behind patching without running a server. PatchVersion orders versions
 * and names the version folder, and PatchList reads a manifest, works out what to fetch and writes
 * the result back. UpdateExchange and PatchServerData cover the request and its answer, and
 * PatchFileNames turns a server's file name into a disk path and a URL path. Malformed versions,
 * manifests and answers raise PatchFormatException, while a bad file name or cipher text is
 * reported through the return value.
 */
using System.Text;

namespace Client.Tests;

public class UpdateDataTests
{
    /// <summary>
    /// The result is a difference, not just a sign: small 5 against 7 gives -2. The third part of
    /// the large version doesn't count, so 1.2.9 and 1.2.1 are equal, and 2.0 beats 1.999 on its
    /// first part. A large version of one part is not read as "1.0", since "1" ranks below "0.5".
    /// </summary>
    [Theory]
    [InlineData("1.2", 5, "1.2", 7, -2)]
    [InlineData("1.2", 7, "1.2", 5, 2)]
    [InlineData("1.3", 0, "1.2", 9, 1)]
    [InlineData("1", 3, "0.5", 0, -1)]
    [InlineData("1.2.9", 4, "1.2.1", 4, 0)]
    [InlineData("2.0", 0, "1.999", 99, 1)]
    public void Compare_weighs_large_then_small(string large, int small, string otherLarge, int otherSmall, int expected)
    {
        Assert.Equal(expected, new PatchVersion(large, small, "p1").Compare(new PatchVersion(otherLarge, otherSmall, "p2")));
    }

    /// <summary>
    /// The folder name takes at most two parts of the large version as numbers, then the small
    /// version: "1.02.7" with 3 gives 1.2.3. An empty large version leaves just ".2".
    /// </summary>
    [Theory]
    [InlineData("1.2", 5, "1.2.5")]
    [InlineData("1.02.7", 3, "1.2.3")]
    [InlineData("3", 4, "3.4")]
    [InlineData("", 2, ".2")]
    public void ToString_names_the_version_folder(string large, int small, string expected)
    {
        Assert.Equal(expected, new PatchVersion(large, small, "").ToString());
    }

    /// <summary>
    /// An empty file counts as version 0.0.0, while null fields become empty strings. A small
    /// version in quotes is read as a number.
    /// </summary>
    [Theory]
    [InlineData("", "0.0.0", 0, "0.0.0", "0.0.0")]
    [InlineData("""{"largeVersion":null,"smallVersion":2,"productVersion":null}""", "", 2, "", ".2")]
    [InlineData("""{"largeVersion":"1.2","smallVersion":"6","productVersion":"1.0.3"}""", "1.2", 6, "1.0.3", "1.2.6")]
    public void Version_reads_its_file(string json, string large, int small, string product, string folder)
    {
        var v = new PatchVersion(json);
        Assert.Equal((large, small, product, folder), (v.LargeVersion, v.SmallVersion, v.ProductVersion, v.ToString()));
    }

    /// <summary>
    /// A quoted whole number is accepted above, but letters or a fraction are refused.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"largeVersion":"1.2","smallVersion":"x","productVersion":""}""")]
    [InlineData("""{"largeVersion":"1.2","smallVersion":1.5,"productVersion":""}""")]
    public void Unreadable_version_file_is_a_format_error(string json)
    {
        Assert.Throws<PatchFormatException>(() => new PatchVersion(json));
    }

    /// <summary>
    /// The constructor accepts "1.x" and the error comes later, from ToString, so IsWellFormed has
    /// to be asked before a folder name is built.
    /// </summary>
    [Fact]
    public void Version_with_non_numeric_parts_is_not_well_formed()
    {
        var v = new PatchVersion("1.x", 2, "");
        Assert.False(v.IsWellFormed);
        Assert.Throws<PatchFormatException>(() => v.ToString());
        Assert.True(new PatchVersion("7", 2, "").IsWellFormed);
    }

    /// <summary>
    /// Sizes add up to 1.5 MB and 3 bytes, one of them written as a string. old.bundle is missing
    /// from the server's list.
    /// </summary>
    private const string LocalManifest =
        """{"largeVersion":"0.1.0","smallVersion":1,"productVersion":"0.0.8","assets":{"lua.bundle":{"md5":"aa","size":1048576},"ui.bundle":{"md5":"bb","size":"524288"},"old.bundle":{"md5":"cc","size":3}}}""";

    /// <summary>
    /// Against the local list, lua.bundle is the same, ui.bundle differs only in the case of its
    /// MD5, and new/x.bundle is new. The entry with an empty name and the null entry are dropped on
    /// reading.
    /// </summary>
    private const string ServerManifest =
        """{"largeVersion":"0.1.0","smallVersion":2,"productVersion":"0.0.9","assets":{"ui.bundle":{"md5":"BB","size":524288},"lua.bundle":{"md5":"aa","size":1048576},"new/x.bundle":{"md5":"dd","size":1048576},"":{"md5":"ee","size":1},"nil.bundle":null}}""";

    [Fact]
    public void List_init_compare_update_and_save_round_trip_byte_exact()
    {
        string dir = Path.Combine(Path.GetTempPath(), "patchlist-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(dir, "project.manifest");
            var local = new PatchList { FileName = file };
            // Init returns the total size in units of 1048576 bytes.
            Assert.Equal(1.5f + 3f / 1048576f, local.Init(LocalManifest), 6);
            // A second Init takes the new version but keeps the assets already loaded, so it adds
            // no size and lua.bundle still has MD5 "aa".
            Assert.Equal(0f, local.Init("""{"largeVersion":"9.9","smallVersion":9,"productVersion":"x","assets":{"lua.bundle":{"md5":"zz","size":5}}}"""));
            Assert.Equal("aa", local.PatchDataList["lua.bundle"].MD5);

            var server = new PatchList();
            Assert.Equal(2.5f, server.Init(ServerManifest));
            Assert.Equal(["ui.bundle", "new/x.bundle"], server.PatchDataList.Keys.Where(k => k != "lua.bundle"));

            // Files come in the server's order. ui.bundle is fetched because MD5s are compared
            // with case, "bb" against "BB", and old.bundle is ignored. The size is 0.5 + 1 = 1.5.
            List<string> fetch = local.Compare(server, out float size);
            Assert.Equal(["ui.bundle", "new/x.bundle"], fetch);
            Assert.Equal(1.5f, size);

            // Update saves at once to FileName and creates the missing folder. The entry keeps its
            // place in the file, and the version stays 9.9 because only Init changes it.
            local.Update("ui.bundle", server.PatchDataList["ui.bundle"]);
            Assert.Equal(
                """{"largeVersion":"9.9","smallVersion":9,"productVersion":"x","assets":{"lua.bundle":{"md5":"aa","size":1048576},"ui.bundle":{"md5":"BB","size":524288},"old.bundle":{"md5":"cc","size":3}}}""",
                File.ReadAllText(file, Encoding.UTF8));
            // No temporary file may be left beside the saved manifest.
            Assert.False(File.Exists(file + ".tmp"));

            var reread = new PatchList();
            reread.InitFromFile(file);
            // ui.bundle now matches from disk too, so just the new file remains.
            Assert.Equal(["new/x.bundle"], reread.Compare(server, out _));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Empty text gives version 0.0.0 with no assets, so each valid server entry is fetched. A list
    /// that was never read refuses to save and returns false, so it can't overwrite a manifest with
    /// nothing.
    /// </summary>
    [Fact]
    public void Empty_list_fetches_everything_and_an_unread_list_saves_nothing()
    {
        var empty = new PatchList();
        Assert.Equal(0f, empty.Init(""));
        Assert.Equal("0.0.0", empty.Version!.ToString());
        var server = new PatchList();
        server.Init(ServerManifest);
        Assert.Equal(["ui.bundle", "lua.bundle", "new/x.bundle"], empty.Compare(server, out _));

        string path = Path.Combine(Path.GetTempPath(), "never-" + Guid.NewGuid().ToString("N"));
        Assert.False(new PatchList().Save(path));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The list is filled first, so a parse that changed it before failing would show in the count
    /// or the version.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("""{"largeVersion":"1.0","smallVersion":1,"productVersion":"","assets":{"a":{"md5":"x","size":"big"}}}""")]
    [InlineData("""{"largeVersion":"1.0","smallVersion":1,"productVersion":"","assets":[]}""")]
    public void Bad_manifest_is_refused_and_leaves_the_list_as_it_was(string content)
    {
        var list = new PatchList();
        list.Init(LocalManifest);
        Assert.Throws<PatchFormatException>(() => list.Init(content));
        Assert.Equal(3, list.PatchDataList.Count);
        Assert.Equal("0.1.0", list.Version!.LargeVersion);
    }

    /// <summary>
    /// Compared as bytes, so field order, spacing and the key "producVer" all belong to the format.
    /// Patching.CombineData must give the same bytes.
    /// </summary>
    [Fact]
    public void CombineData_writes_the_request_byte_exact()
    {
        byte[] body = UpdateExchange.CombineData(4, "1.2", 5, "1.0.3", "9f8e");
        Assert.Equal("""{"data":{"channelId":4,"version":"1.2","pkgVer":5,"producVer":"1.0.3","md5":"9f8e"},"sign":"","ts":0}""",
            Encoding.UTF8.GetString(body));
        Assert.Equal(body, Patching.CombineData(4, "1.2", 5, "1.0.3", "9f8e"));
    }

    [Fact]
    public void Server_answer_reads_fields_and_keeps_them_on_a_refusal()
    {
        var data = new PatchServerData();
        // Quoted numbers are accepted, and both the missing updateDesc and the null noticeDesc
        // become empty strings.
        data.Init("""{"code":"200","data":{"serverStatus":1,"version":"1.2","hasPkg":"1","pkgUrl":"http://h/","pkgVer":6,"producVer":"1.0.4","sh":1,"noticeDesc":null}}""");
        Assert.Equal((200, 1, "1.2", 1, "http://h/", 6, "1.0.4", 1, "", ""),
            (data.Code, data.ServerStatus, data.Version, data.HasPkg, data.PkgUrl, data.PkgVer, data.ProducVer, data.Sh, data.UpdateDesc, data.NoticeDesc));

        // With code 500 only the code is taken; sh stays 1 and the version 1.2, although the
        // answer carries others.
        data.Init("""{"code":500,"data":{"sh":0,"version":"9.9"}}""");
        Assert.Equal((500, 1, "1.2"), (data.Code, data.Sh, data.Version));

        // An accepted answer replaces all the fields checked here, so those it leaves out fall
        // back to zero: sh and hasPkg both go from 1 to 0.
        data.Init("""{"code":200,"data":{"version":"2.0"}}""");
        Assert.Equal((200, 0, "2.0", 0), (data.Code, data.Sh, data.Version, data.HasPkg));
    }

    /// <summary>
    /// Code must stay 0 even where the answer says 200, so a caller can't take a half-read answer
    /// for a good one.
    /// </summary>
    [Theory]
    [InlineData("""{"code":200}""")]
    [InlineData("""{"code":200,"data":"x"}""")]
    [InlineData("""{"code":200,"data":{"pkgVer":"1.5"}}""")]
    [InlineData("""[1]""")]
    [InlineData("""not json""")]
    public void Unusable_server_answer_is_a_format_error(string answer)
    {
        var data = new PatchServerData();
        Assert.Throws<PatchFormatException>(() => data.Init(answer));
        Assert.Equal(0, data.Code);
    }

    /// <summary>
    /// "V" is the version folder, and null means the name is refused. A backslash becomes "/", and
    /// the URL escapes characters such as a space or "?" that the disk path keeps. Only the exact
    /// table name goes to the root, so common.table.bak stays under "V". Climbing, absolute, drive
    /// and share names are refused, as are empty or "." segments.
    /// </summary>
    [Theory]
    [InlineData("ui/a.bundle", "V/ui/a.bundle", "ui/a.bundle")]
    [InlineData("ui\\b c.bundle", "V/ui/b c.bundle", "ui/b%20c.bundle")]
    [InlineData("data/common.table", "common.table", "data/common.table")]
    [InlineData("common.table.bak", "V/common.table.bak", "common.table.bak")]
    [InlineData("a?b#c", "V/a?b#c", "a%3Fb%23c")]
    [InlineData("../evil", null, null)]
    [InlineData("ui/../../evil", null, null)]
    [InlineData("/etc/passwd", null, null)]
    [InlineData("\\\\host\\share", null, null)]
    [InlineData("C:/x", null, null)]
    [InlineData("ui//a", null, null)]
    [InlineData("./a", null, null)]
    [InlineData("ui/", null, null)]
    [InlineData("", null, null)]
    public void Server_file_names_are_checked(string name, string? savedUnder, string? urlPath)
    {
        string root = Path.Combine(Path.GetTempPath(), "names");
        string save = Path.Combine(root, "V");
        bool ok = PatchFileNames.TryResolve(name, save, root, out PatchFileNames.Resolved r, out string error);
        Assert.Equal(savedUnder is not null, ok);
        if (savedUnder is null)
        {
            Assert.NotEmpty(error);
            return;
        }
        Assert.Equal(Path.Combine(root, savedUnder), r.TargetPath);
        Assert.Equal(urlPath, r.UrlPath);
    }

    /// <summary>
    /// Bad input gives null instead of an exception: text that isn't Base64, Base64 that holds no
    /// valid cipher text, and an empty answer. The wrong key must give null too, not garbled text.
    /// </summary>
    [Fact]
    public void Enciphered_answer_decodes_and_every_bad_form_is_refused()
    {
        const string key = "t3k";
        string good = Encoding.ASCII.GetString(UpdateExchange.Encipher(Encoding.UTF8.GetBytes("""{"code":200}"""), key));
        Assert.Equal("""{"code":200}""", UpdateExchange.Decipher(Encoding.ASCII.GetBytes(good), key, out _));
        foreach (string bad in new[] { "@@not base64@@", Convert.ToBase64String([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]), "" })
            Assert.Null(UpdateExchange.Decipher(Encoding.ASCII.GetBytes(bad), key, out _));
        Assert.Null(UpdateExchange.Decipher(Encoding.ASCII.GetBytes(good), "k3y", out _));
    }
}
