/*
 * Checks that IntJson and StringJson convert between JSON kinds, so "-3" reads as -3 and 1.5 as
 * "1.5", and that the default replaces a JSON null only: an absent member raises.
 */
using System.Text.Json;

namespace Client.Tests.app.utils;

public class JsonUtilsTests
{
    private static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement;

    [Theory]
    [InlineData("""{ "n": 12 }""", 12)]
    [InlineData("""{ "n": "-3" }""", -3)]
    [InlineData("""{ "n": null }""", 7)]
    public void IntJson_reads_the_text_form_and_gives_the_default_for_null(string json, int expected)
        => Assert.Equal(expected, JsonUtils.IntJson(Parse(json), "n", 7));

    [Theory]
    [InlineData("""{ "s": "abc" }""", "abc")]
    [InlineData("""{ "s": 1.5 }""", "1.5")]
    [InlineData("""{ "s": true }""", "true")]
    [InlineData("""{ "s": null }""", "dflt")]
    public void StringJson_reads_the_text_form_and_gives_the_default_for_null(string json, string expected)
        => Assert.Equal(expected, JsonUtils.StringJson(Parse(json), "s", "dflt"));

    [Fact]
    public void An_absent_member_or_a_value_that_is_no_integer_raises()
    {
        Assert.Throws<KeyNotFoundException>(() => JsonUtils.IntJson(Parse("{}"), "n", 7));
        Assert.Throws<KeyNotFoundException>(() => JsonUtils.StringJson(Parse("""{ "x": 1 }"""), "s", ""));
        Assert.Throws<FormatException>(() => JsonUtils.IntJson(Parse("""{ "n": 1.5 }"""), "n", 7));
        // 4294967296 is 2 to the 32nd, too large for an int. It must raise FormatException like
        // 1.5 does, not the OverflowException that int.Parse would give.
        Assert.Throws<FormatException>(() => JsonUtils.IntJson(Parse("""{ "n": 4294967296 }"""), "n", 7));
    }
}
