/*
 * Checks how LanguageTable turns a text of key==value lines into a lookup. One test builds a table
 * from a text with one case per line and reads it back; the other feeds texts that yield no entry.
 * BuildTable has to run first, and GetValue and GetData then read what it stored.
 */
namespace Client.Tests.app.language;

public class LanguageTableTests
{
    [Fact]
    public void Lines_comments_separators_first_definition_and_marks()
    {
        var t = new LanguageTable();
        Assert.True(t.BuildTable(
            "# comment==skipped\r\n" +
            "title==比赛\n" +
            "title==second\n" +
            "two==a==b\n" +
            "noseparator\n" +
            "empty==\n" +
            " spaced ==v\n" +
            "lines==one\\ntwo\n" +
            "color==[FF0000]red[-] and [ff_1]x[-]\n" +
            "kept==[a-b] [a b] [-x]\n"));

        Assert.Equal("比赛", t.GetValue("title"));
        // GetValue gives an empty text for an absent key as well as for a stored empty value, so
        // ContainsKey is needed to tell "two", dropped for its second separator, from "empty",
        // which is kept.
        Assert.Equal("", t.GetValue("two"));
        Assert.False(t.GetData().ContainsKey("two"));
        Assert.False(t.GetData().ContainsKey("# comment"));
        Assert.Equal("", t.GetValue("empty"));
        Assert.True(t.GetData().ContainsKey("empty"));
        Assert.Equal("v", t.GetValue(" spaced "));
        Assert.Equal("one\ntwo", t.GetValue("lines"));
        Assert.Equal("<color=#FF0000>red</color> and <color=#ff_1>x</color>", t.GetValue("color"));
        Assert.Equal("[a-b] [a b] [-x]", t.GetValue("kept"));
        Assert.Equal(6, t.GetData().Count);
        Assert.Equal("", t.GetValue("missing"));
    }

    /// <summary>
    /// A text of bare line breaks makes BuildTable return false, while comment lines alone make it
    /// return true with zero entries.
    /// </summary>
    [Theory]
    [InlineData("\n\r\n\n", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("#a\n#b==c\n", true, 0)]
    public void Texts_without_lines_build_nothing(string text, bool built, int count)
    {
        var t = new LanguageTable();
        Assert.Equal(built, t.BuildTable(text));
        Assert.Equal(count, t.GetData().Count);
    }
}
