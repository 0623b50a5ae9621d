/*
 * Checks JsonUtility in both directions: reading text into a new object, writing an object out,
 * and overwriting one that already exists. Record and Inner are the shared targets, with members
 * of several types and a few defaults that are not empty. Those defaults let a test tell a member
 * the text never named from one that was filled. Bad input has to surface as FormatException on
 * both reading paths.
 */
namespace Hexhold.Engine.Tests.Services;

public sealed class JsonUtilityTests
{
    public enum Kind { None, Coin, Star }

    public sealed class Inner
    {
        public int Number;
        public string Text = "inner default";
    }

    public sealed class Record
    {
        public int Level;
        public string Name = "default";
        public int coin; // differs from "Coin" only in case
        public int Coin;
        public Kind Kind;
        public List<int> Booster = [];
        public Inner Inner = new();
        public string Step { get; set; } = "";
        public DateTime HeartTime;
    }

    [Fact]
    public void Fills_public_fields_and_properties_by_exact_name()
    {
        // Kind is given by its number, so 2 means Star. The unknown key holds a nested object and
        // array, which the reader has to skip as a whole without an error.
        var r = JsonUtility.FromJson<Record>("""
            { "Level": 8, "Coin": 1150, "Kind": 2, "Booster": [1,0,3], "Inner": { "Number": 5 },
              "Step": "1,0,1", "Unknown": { "a": [1] }, "HeartTime": "2026-01-02T03:04:05Z" }
            """);
        Assert.Equal(8, r.Level);
        Assert.Equal(1150, r.Coin);
        Assert.Equal(0, r.coin);
        Assert.Equal(Kind.Star, r.Kind);
        Assert.Equal([1, 0, 3], r.Booster);
        Assert.Equal(5, r.Inner.Number);
        Assert.Equal("1,0,1", r.Step);
        Assert.Equal("default", r.Name); // not in the text: keeps its default
        // DateTime equality compares ticks and ignores the kind, so both sides are brought to UTC;
        // the check then holds in any time zone of the machine.
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), r.HeartTime.ToUniversalTime());
    }

    [Fact]
    public void Numbers_sent_as_text_still_read()
    {
        Assert.Equal(12, JsonUtility.FromJson<Record>("""{ "Level": "12" }""").Level);
    }

    /// <summary>
    /// Some of these are valid JSON that does not fit: null and an array are not an object, and
    /// "eight" cannot become an integer although "12" can.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{ \"Level\": 8, }")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Level\": \"eight\" }")]
    [InlineData("{ \"Level\": 8 } trailing")]
    public void Malformed_or_unfitting_text_is_rejected_with_a_format_error(string json)
    {
        // Assert.Throws accepts only this exact type, so a parser exception that escaped unwrapped
        // would fail the test.
        var e = Assert.Throws<FormatException>(() => JsonUtility.FromJson<Record>(json));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Writes_fields_by_name_and_reads_them_back()
    {
        var r = new Record { Level = 3, Name = "آرش", Coin = 9, Booster = [2, 2], Step = "0,1" };
        var json = JsonUtility.ToJson(r);
        Assert.Contains("\"Name\":\"آرش\"", json, StringComparison.Ordinal); // Persian stays readable
        Assert.DoesNotContain('\n', json);
        Assert.Contains('\n', JsonUtility.ToJson(r, prettyPrint: true));

        var back = JsonUtility.FromJson<Record>(json);
        Assert.Equal((3, "آرش", 9, "0,1"), (back.Level, back.Name, back.Coin, back.Step));
        Assert.Equal([2, 2], back.Booster);
    }

    [Fact]
    public void Overwrite_changes_only_the_named_values_and_fills_nested_records_in_place()
    {
        var r = new Record { Level = 3, Name = "kept", Coin = 7 };
        // Held from before the call, so that Assert.Same can tell filling the nested object from
        // replacing it.
        var inner = r.Inner;
        JsonUtility.FromJsonOverwrite("""{ "Level": 9, "Inner": { "Number": 4 }, "Booster": [5], "Unknown": 1 }""", r);
        Assert.Equal(9, r.Level);
        Assert.Equal("kept", r.Name);
        Assert.Equal(7, r.Coin);
        Assert.Same(inner, r.Inner);
        Assert.Equal(4, r.Inner.Number);
        Assert.Equal("inner default", r.Inner.Text);
        Assert.Equal([5], r.Booster);

        // The overwriting path rejects the same three kinds of input: text that is cut off, a top
        // level that is no object, and a value of the wrong type.
        Assert.Throws<FormatException>(() => JsonUtility.FromJsonOverwrite("{ \"Level\": ", r));
        Assert.Throws<FormatException>(() => JsonUtility.FromJsonOverwrite("[1]", r));
        Assert.Throws<FormatException>(() => JsonUtility.FromJsonOverwrite("""{ "Level": "x" }""", r));
    }
}
