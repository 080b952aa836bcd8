/*
 * Checks path splitting, name parts, encoding detection, text reads and writes, and recursive
 * copying, deleting and listing in FileUtils and PathUtils. Tests that need files build them in a
 * TempTree and dispose it at the end. Where messages matter, a LogCapture is opened before the
 * call and its lines are compared, so the level and wording of a message are part of what is
 * pinned. TreeWithLinks gives the delete and copy tests one shared layout with links leading out
 * of the work folder.
 */
using System.Text;
using Engine;

namespace Client.Tests.app.utils;

[Collection(GlobalState.Name)]
public class FileUtilsTests
{
    [Theory]
    [InlineData(@"a\b/c.png", true, "a/b/", "c.png")]
    [InlineData(@"a\b/c.png", false, "a/b", "c.png")]
    [InlineData("c.png", true, "", "c.png")]
    [InlineData("dir/", false, "dir", "")]
    public void GetPathAndFile(string input, bool slash, string path, string file)
    {
        // Backslashes come out as forward slashes, and the flag decides whether the folder keeps
        // its closing slash: a\b/c.png gives a/b/ with it and a/b without. A bare file name gives
        // an empty folder even with the flag on, so no lone slash appears.
        PathUtils.GetPathAndFile(input, out string p, out string f, slash);
        Assert.Equal((path, file), (p, f));
    }

    [Theory]
    [InlineData("a.b.txt", "a.b", "txt", "a.b.txt")]
    [InlineData("noext", "noext", "noext", "noext")]
    [InlineData("x/y/", "x/y/", "x/y/", "")]
    public void Name_parts(string name, string removed, string expand, string lastPiece)
    {
        // The cut is at the last dot, so a.b.txt gives a.b and txt. Without a dot both calls
        // return the whole input, which means an extension equal to the name stands for "no
        // extension", not an empty string.
        Assert.Equal(removed, FileUtils.RemoveExpandName(name));
        Assert.Equal(expand, FileUtils.GetExpandName(name));
        // This is what follows the last slash, so a path ending in a slash gives an empty name.
        Assert.Equal(lastPiece, FileUtils.GetFileNameBySring(name));
    }

    [Theory]
    [InlineData("a.txt", null, true)]
    [InlineData("abc", new string[0], true)]
    [InlineData("a.txt", new string[0], false)]
    [InlineData("a.txt", new[] { "png", "txt" }, true)]
    [InlineData("a.txt.bak", new[] { "txt" }, false)]
    public void ExpandFilter(string name, string[]? list, bool expected)
    {
        // A null list lets a.txt through, but an empty list refuses it and accepts only the name
        // without an extension here. With entries, the last extension alone counts: a.txt.bak does
        // not match txt.
        Assert.Equal(expected, FileUtils.ExpandFilter(name, list));
    }

    [Theory]
    [InlineData(new byte[] { 0x41, 0x42 }, true)]
    [InlineData(new byte[] { 0xC3, 0xA9 }, true)]
    [InlineData(new byte[] { 0xE4, 0xBF, 0xA1 }, true)]
    [InlineData(new byte[] { 0x80 }, false)]
    [InlineData(new byte[] { 0xC3, 0x41 }, false)]
    [InlineData(new byte[] { 0xFE }, false)]
    [InlineData(new byte[0], true)]
    public void IsUTF8Bytes(byte[] data, bool expected)
    {
        // The accepted rows are one-, two- and three-byte sequences and empty input. The refused
        // ones are a continuation byte with no lead (0x80), a lead followed by a plain letter
        // (0xC3 0x41), and 0xFE, which cannot occur in UTF-8.
        Assert.Equal(expected, FileUtils.IsUTF8Bytes(data));
    }

    [Theory]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0x41, 0xE4, 0xBF })]
    public void A_sequence_cut_at_the_end_fails_and_reads_as_no_UTF8_text(byte[] data)
    {
        // 0xC3 announces one more byte and 0xE4 two more, but the data ends first. That case
        // throws instead of returning false, so direct callers must expect both outcomes.
        Assert.Equal("非预期的byte格式", Assert.Throws<InvalidDataException>(() => FileUtils.IsUTF8Bytes(data)).Message);
        // GetEncodingType does not let that exception out; the same bytes are reported as Latin-1.
        Assert.Equal(System.Text.Encoding.Latin1, FileUtils.GetEncodingType(new MemoryStream(data)));
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, "utf-8")]
    [InlineData(new byte[] { 0xFE, 0xFF, 0x00, 0x41 }, "utf-16BE")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x41, 0x00 }, "utf-16")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x2D, 0x4E }, "utf-16")]
    [InlineData(new byte[] { 0x68, 0x69 }, "utf-8")]
    [InlineData(new byte[] { 0x68, 0xE9, 0x21 }, "iso-8859-1")]
    public void Encoding_detection(byte[] data, string webName)
    {
        // A byte order mark settles the answer, and .NET names little-endian UTF-16 just "utf-16".
        // Without a mark, valid UTF-8 wins, which includes plain ASCII. In 68 E9 21 the E9 needs
        // two continuation bytes and 21 is none, so the result is Latin-1.
        Assert.Equal(webName, FileUtils.GetEncodingType(new MemoryStream(data)).WebName);
    }

    [Fact]
    public void Converting_latin1_text_to_utf8_keeps_every_character()
    {
        using var tree = new TempTree();
        string path = tree.P("l1.txt");
        File.WriteAllBytes(path, new byte[] { 0x68, 0xE9, 0x21 });
        // No source encoding is given, so it has to be detected: 0xE9 is é in Latin-1, while
        // reading the bytes as UTF-8 would lose it.
        Assert.True(FileUtils.ConvertFileEncoding(path, null, new UTF8Encoding(false)));
        Assert.Equal("hé!", File.ReadAllText(path, Encoding.UTF8));
    }

    [Fact]
    public void Read_and_write_text_with_messages()
    {
        using var console = new LogCapture();
        using var tree = new TempTree();
        string path = tree.P("new/deeper/v.txt");
        // Neither new nor deeper exists yet, so the write has to create both folders.
        Assert.True(FileUtils.WriteStringByFile(path, "版本 1"));
        // E7 89 are the first two bytes of 版, so the file starts with the text itself and not with
        // a byte order mark.
        Assert.Equal(new byte[] { 0xE7, 0x89 }, File.ReadAllBytes(path)[..2]);
        Assert.Equal("版本 1", FileUtils.ReadStringByFile(path));
        Assert.True(FileUtils.WriteStringByFile(path, "2"));
        Assert.Equal("2", FileUtils.ReadStringByFile(path));
        // After an overwrite the folder holds the target alone, with no temporary file beside it.
        Assert.Single(Directory.GetFiles(tree.P("new/deeper")));

        string missing = tree.P("nope.txt");
        Assert.Equal("", FileUtils.ReadStringByFile(missing));
        FileUtils.DeleteFile(missing);
        // A missing file is no error for either call: each logs one line at Log level, in call
        // order.
        Assert.Equal(new[] { (LogType.Log, "path dont exists ! : " + missing), (LogType.Log, "File:[" + missing + "] dont exists") }, console.Lines);
    }

    [Fact]
    public void A_failed_write_reports_false_and_keeps_the_old_file()
    {
        using var console = new LogCapture();
        using var tree = new TempTree();
        string blocker = tree.File("blocker", "old");
        // The target's folder is a file, so the write cannot happen.
        Assert.False(FileUtils.WriteStringByFile(Path.Combine(blocker, "v.txt"), "new"));
        Assert.Equal("old", File.ReadAllText(blocker));
        // The log is checked before the second refused write below, so exactly one line is
        // expected at this point.
        var line = Assert.Single(console.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("File Create Fail! \n", line.Text);

        // A target that is a folder: refused, the folder untouched, no temporary file left.
        Directory.CreateDirectory(tree.P("dir/inner"));
        Assert.False(FileUtils.CreateFile(tree.P("dir"), new byte[] { 1 }));
        Assert.True(Directory.Exists(tree.P("dir/inner")));
        // GetFiles looks at the top level only and leaves folders out, so blocker is the one entry
        // expected.
        Assert.Equal(new[] { tree.P("blocker") }, Directory.GetFiles(tree.Root));
    }

    [Fact]
    public void Read_error_gives_empty_text()
    {
        // Reading the process's own memory file fails with an I/O error after a successful open.
        const string unreadable = "/proc/self/mem";
        // The path exists on Linux only; elsewhere the test ends here and passes without checking
        // anything.
        if (!File.Exists(unreadable))
            return;
        using var console = new LogCapture();
        Assert.Equal("", FileUtils.ReadStringByFile(unreadable));
        var line = Assert.Single(console.Lines);
        Assert.Equal(LogType.Log, line.Type);
        Assert.StartsWith("Load text fail ! message:", line.Text);
    }

    /// <summary>
    /// The caller owns the returned tree and must dispose it. Outside is the path of the file that
    /// both links lead to, one directly and one through its folder.
    /// </summary>
    private static (TempTree Tree, string Outside) TreeWithLinks()
    {
        var tree = new TempTree();
        tree.File("work/a.txt");
        tree.File("work/sub/b.txt");
        tree.File("work/sub/deep/c.txt");
        string outside = tree.File("outside/keep.txt", "keep");
        // The folder link sits one level down, so a recursive walk meets it below the top folder,
        // while the file link is met at the top.
        Directory.CreateSymbolicLink(tree.P("work/sub/link"), tree.P("outside"));
        File.CreateSymbolicLink(tree.P("work/filelink"), outside);
        return (tree, outside);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deletes_empty_the_folder_and_never_follow_links(bool safe)
    {
        var (tree, outside) = TreeWithLinks();
        using (tree)
        {
            string work = tree.P("work");
            Assert.True(safe ? FileUtils.SafeDeleteDirectory(work) : FileUtils.DeleteDirectory(work));
            // Both variants empty the folder but keep the folder itself. The links must be gone as
            // entries while the file behind them still reads "keep".
            Assert.True(Directory.Exists(work));
            Assert.Empty(Directory.GetFileSystemEntries(work));
            Assert.Equal("keep", File.ReadAllText(outside));
        }
    }

    [Fact]
    public void Copy_skips_links_and_never_overwrites()
    {
        var (tree, _) = TreeWithLinks();
        using (tree)
        {
            FileUtils.CopyDirectory(tree.P("work"), tree.P("copy"));
            Assert.True(File.Exists(tree.P("copy/sub/deep/c.txt")));
            Assert.False(Directory.Exists(tree.P("copy/sub/link")));
            Assert.False(File.Exists(tree.P("copy/filelink")));

            // The first copy left a.txt in place, so a second plain copy throws, whereas the
            // variant below must get through the same situation without an exception.
            Assert.Throws<IOException>(() => FileUtils.CopyDirectory(tree.P("work"), tree.P("copy")));
            FileUtils.SafeCopyDirectory(tree.P("work"), tree.P("copy"));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("relative/folder")]
    [InlineData("/")]
    public void Recursive_deletes_refuse_unsafe_folders(string path)
    {
        using var console = new LogCapture();
        // These strings reach the real delete methods, so the refusal has to come before anything
        // on disk is touched.
        Assert.False(FileUtils.SafeDeleteDirectory(path));
        Assert.False(FileUtils.DeleteDirectory(path));
        Assert.All(console.Lines, l => Assert.Equal(LogType.Error, l.Type));
    }

    [Fact]
    public void Listings_and_recursion()
    {
        using var tree = new TempTree();
        tree.File("r/a.txt");
        // The .meta file is there to be skipped: the PathUtils listings below give three files
        // although the tree holds four.
        tree.File("r/a.txt.meta");
        tree.File("r/s.d/b.png");
        tree.File("r/s.d/t/c");
        string r = PathUtils.ToSlash(tree.P("r"));

        var folders = PathUtils.GetAllPath(r, "", SearchOption.AllDirectories);
        // The starting folder is part of the result. Sorting is needed because the file system
        // promises no order.
        Assert.Equal(new[] { r, r + "/s.d", r + "/s.d/t" }, folders.Order());
        Assert.Equal(new[] { "a", "b", "c" }, PathUtils.GetFileNameOnly(r, "", SearchOption.AllDirectories).Order());
        Assert.Equal(new[] { "p/a.txt" }, PathUtils.GetFileNameWithPostfix(r, "p/", SearchOption.TopDirectoryOnly));
        // The dot in the folder name s.d shows here: the list holds r/s, a path cut at that dot
        // and not at a file's extension.
        Assert.Contains(r + "/s", PathUtils.GetFullPathName(r, false, SearchOption.AllDirectories));
        Assert.Equal(3, PathUtils.GetAllFiles(r, "", SearchOption.AllDirectories).Count);

        Assert.Equal(new[] { "a.txt" }, FileUtils.GetAllFileNamesByPath(r, new[] { "txt" }).Select(Path.GetFileName));
        var handled = new List<string>();
        // An exception from the callback must not stop the walk: b.png throws, yet the other files
        // are all handled. With a null filter the .meta file is visited too, unlike in the
        // listings.
        FileUtils.RecursionFileExecute(r, null, f =>
        {
            if (f.EndsWith(".png")) throw new InvalidOperationException("bad");
            handled.Add(Path.GetFileName(f));
        });
        Assert.Equal(new[] { "a.txt", "a.txt.meta", "c" }, handled.Order());

        Assert.True(PathUtils.IsDirectory(r));
        Assert.True(PathUtils.IsStreamingFileExists(r + "/a.txt"));
        Assert.False(PathUtils.IsStreamingFileExists(r + "/missing.txt"));
    }
}
