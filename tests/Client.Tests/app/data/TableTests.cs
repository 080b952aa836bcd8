/*
 * Pins down how table text turns into rows of text cells, from CSV and from JSON, and how cells
 * are read as vectors, booleans and colours. Each test builds its own table from a literal, so
 * nothing is shared between them. The formats treat bad input differently: CSV passes over a line
 * with too few cells, while JSON raises on the bad shapes listed here.
 */
using Engine;

namespace Client.Tests.app.data;

public class TableTests
{
    [Fact]
    public void Csv_rows_skip_the_second_line_and_short_lines_and_keep_cells_as_they_are()
    {
        var t = new CSVTable();
        // Line ends are mixed: the header ends in \r\n, yet its last column is found as "pos" with
        // no \r attached. Row 2 has one cell for three columns and is dropped.
        Assert.True(t.BuildTable("id,name,pos\r\nint,string,vec\r\n1,a,1 2 3\n2\n3, b ,4 5,extra\n"));

        Assert.Equal(["1", "3"], t.ItemList().Keys);
        Assert.Equal("a", t.GetValue("1", "name"));
        Assert.Equal(" b ", t.GetValue("3", "name"));                 // no trimming; the extra cell is dropped
        Assert.Equal(3, t.GetItem("3")!.Count);
        Assert.Null(t.GetItem("2"));
        Assert.Null(t.GetValue("1", "missing"));
        Assert.Null(t.GetValue("9", "name"));
        Assert.Equal(new Vector3(1, 2, 3), t.GetVector3("1", "pos"));
        Assert.Equal(Vector3.zero, t.GetVector3("3", "pos"));        // two numbers only
        Assert.Equal(Vector3.zero, t.GetVector3("9", "pos"));
    }

    [Theory]
    [InlineData("id,name\n-\n1,a\n1,b")]    // a repeated row key
    [InlineData("id,id\n-\n1,a")]           // a repeated column name
    public void Csv_duplicates_raise(string text)
    {
        Assert.Throws<ArgumentException>(() => new CSVTable().BuildTable(text));
    }

    [Fact]
    public void Json_rows_join_arrays_leave_out_null_members_and_keep_text_forms()
    {
        var t = new JsonTable();
        // An empty string inside an array is written as the word null, so [1,"",3] gives "1 null
        // 3". A member that is null leaves no cell, and an empty object still makes a row.
        Assert.True(t.BuildTable("""{"r1":{"list":[1,"",3],"none":null,"s":"x y","n":2.5,"b":true,"o":{"k":1}},"r2":{}}"""));

        Assert.Equal(["r1", "r2"], t.ItemList().Keys);
        Assert.Equal("1 null 3", t.GetValue("r1", "list"));
        Assert.False(t.GetItem("r1")!.ContainsKey("none"));
        Assert.Equal("x y", t.GetValue("r1", "s"));
        Assert.Equal("2.5", t.GetValue("r1", "n"));
        Assert.Equal("true", t.GetValue("r1", "b"));
        Assert.Equal("""{"k":1}""", t.GetValue("r1", "o"));
        Assert.Empty(t.GetItem("r2")!);
    }

    [Theory]
    [InlineData("""{"r":{"a":[1,null]}}""")]          // a null array element
    [InlineData("""{"r":{"a":1},"r":{"a":2}}""")]     // a repeated row
    [InlineData("""{"r":{"a":1,"a":2}}""")]           // a repeated column
    [InlineData("""{"r":1}""")]                       // a row that is not an object
    [InlineData("""[1]""")]
    [InlineData("""{"r":""")]
    public void Json_tables_refuse_bad_shapes(string text)
    {
        Assert.ThrowsAny<Exception>(() => new JsonTable().BuildTable(text));
    }

    [Fact]
    public void Cell_readers()
    {
        Assert.Equal(new Vector3(1, -2.5f, 3), DataUtil.GetVector3("1|-2.5|3", '|'));
        Assert.Equal(Vector3.zero, DataUtil.GetVector3("1|2", '|'));
        Assert.Throws<FormatException>(() => DataUtil.GetVector3("1|x|3", '|'));
        // Booleans are read as numbers: any value here other than 0 counts as true, and the word
        // "true" is no number, so it raises.
        Assert.True(DataUtil.GetBoolean("2"));
        Assert.False(DataUtil.GetBoolean("0"));
        Assert.Throws<FormatException>(() => DataUtil.GetBoolean("true"));

        // Channels are divided by 255, so 51 becomes 0.2. With fewer than three channels no error
        // is raised and the colour falls back to 210/255, about 0.82.
        DataUtil.GetColor("255,0,51", ',', out Color c);
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), c);                 // opaque
        DataUtil.GetColor("1,2", ',', out Color fallback);
        Assert.Equal(210f / 255f, fallback.a, 5);
        Assert.Equal(210f / 255f, fallback.r, 5);
    }
}
