/*
 * Pins the exact text that RecordJson writes for the records exchanged with the server, and how
 * leniently it reads them back. TryRead tolerates unknown keys, missing keys and keys in another
 * case, but returns null when the text cannot fill the record.
 */
using Hexhold.Game.Persistence;

namespace Hexhold.Game.Tests.Persistence;

public class RecordJsonTests
{
    [Fact]
    public void DynamicData_writes_compact_in_field_order_with_null_for_a_missing_pass()
    {
        var d = new DynamicData
        {
            PlayerId = 17, AuthPass = null, Level = 12, Coin = 3400, Star = 5, Season = 1, Step = "1|1|0|0|0",
            Equipment = "1&0&0&1|1&0&0|1&0&0&0&0", HeartTime = 9000, Booster = "2|0|1|0|0|3",
        };
        // The whole text is compared, so renaming, reordering or adding a field in DynamicData
        // fails here, as does leaving out a null field.
        Assert.Equal("{\"PlayerId\":17,\"AuthPass\":null,\"Level\":12,\"Coin\":3400,\"Star\":5,\"Season\":1,\"Step\":\"1|1|0|0|0\",\"Equipment\":\"1&0&0&1|1&0&0|1&0&0&0&0\",\"HeartTime\":9000,\"Booster\":\"2|0|1|0|0|3\"}",
            RecordJson.Write(d));
    }

    [Fact]
    public void Registration_and_load_requests()
    {
        // Letters outside ASCII and the emoji are written as they are, while quotes, backslashes
        // and control characters are escaped.
        Assert.Equal("{\"playerId\":0,\"AuthPass\":null,\"Name\":\"مهسا 😀\",\"Password\":\"a\\\"b\\\\c\",\"Email\":null,\"Level\":0,\"Coin\":0,\"Star\":0,\"Season\":0,\"Step\":null,\"Equipment\":null,\"HeartTime\":0,\"Booster\":null}",
            RecordJson.Write(new PlayerData { Name = "مهسا 😀", Password = "a\"b\\c" }));
        // PlayerId is text in this record, so 17 is written in quotes, unlike the number in
        // DynamicData.
        Assert.Equal("{\"PlayerId\":\"17\",\"AuthPass\":\"x\"}", RecordJson.Write(new AuthorizationData { PlayerId = "17", AuthPass = "x" }));
        Assert.Equal("{\"Password\":\"p\\n\",\"Email\":\"e\\u0001\"}", RecordJson.Write(new LoginData { Password = "p\n", Email = "e\u0001" }));
    }

    [Fact]
    public void Reading_matches_exactly_first_then_ignoring_case_and_skips_unknown_keys()
    {
        var d = RecordJson.TryRead<DynamicData>("{\"playerid\":17,\"authpass\":\"k\",\"LEVEL\":12,\"coin\":\"3400\",\"extra\":[1,2],\"Star\":5,\"star\":9}")!;
        Assert.Equal(17, d.PlayerId);
        Assert.Equal("k", d.AuthPass);
        Assert.Equal(12, d.Level);
        Assert.Equal(3400, d.Coin);
        Assert.Equal(5, d.Star); // the exact key wins over one that differs in case
        Assert.Null(d.Booster); // missing: the store falls back to six zeros
        Assert.Equal(0, d.Season);

        // The login reply's lower-case account key fills PlayerData.playerId, and also matches a capitalised one.
        Assert.Equal(4, RecordJson.TryRead<PlayerData>("{\"PlayerId\":4}")!.playerId);
    }

    /// <summary>
    /// One value of the wrong type spoils the whole record: 1.5 or a word for Level, a bare number
    /// for the text Step. The quoted 3400 in the test above is accepted because it reads as a whole
    /// number.
    /// </summary>
    [Theory]
    [InlineData("false")]
    [InlineData("Erorr")]
    [InlineData("[1,2]")]
    [InlineData("{\"Level\":1.5}")]
    [InlineData("{\"Level\":\"twelve\"}")]
    [InlineData("{\"Step\":3}")]
    [InlineData("{\"Level\":1")]
    [InlineData("")]
    public void Text_that_is_not_a_record_reads_as_none(string text) => Assert.Null(RecordJson.TryRead<DynamicData>(text));
}
