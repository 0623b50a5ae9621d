/*
 * Pins the exact replies of the server's six POST paths: status, words and JSON text. Tests that
 * sign up accounts or read the log start a server of their own; the table of bad bodies shares one
 * through SharedServer, since refused requests leave no accounts behind. The sign-up, login, save
 * and load paths take JSON, the two address paths take the bare address as the body, and a refused
 * request has to answer false with a 4xx status. An ordinary failure such as a wrong password is
 * different: the word Erorr.
 */
using System.Net;
using System.Text;

namespace Hexhold.Server.Tests;

/// <summary>The six paths answered as the game's client reads them, and every bad body refused with "false".</summary>
public class ProtocolTests(SharedServer shared) : IClassFixture<SharedServer>
{
    [Fact]
    public async Task Sign_up_check_log_in_save_and_load_answer_in_the_clients_words()
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal((HttpStatusCode.OK, "Empty"), await s.Post(ServerConnection.CheckEmailPath, "Ana@Example.com"));

        var (id, pass) = await s.Register("Ana@Example.com", name: "آنا", coin: 3400);
        // With a 64-character alphabet each character carries 6 bits, so 22 characters give 132
        // bits and 21 would give only 126.
        Assert.True(id > 0);
        // At least 128 random bits, and nothing the client would split.
        Assert.True(pass.Length >= 22 && !pass.Contains('|'), pass);

        // Addresses compare ignoring case: taken, and a second sign-up fails.
        Assert.Equal((HttpStatusCode.OK, "Exists"), await s.Post(ServerConnection.CheckEmailPath, "ana@example.COM"));
        // The body is well formed and the password differs, so only the taken address can make
        // this fail.
        var again = await s.Post(ServerConnection.RegesterPath, RecordJson.Write(new PlayerData { Email = "ANA@example.com", Password = "other-pw" }));
        Assert.Equal("Erorr", again.Text);

        // Login: the account's record, Password null, a new pass; non-ASCII as is.
        var (status, text) = await s.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "ana@EXAMPLE.com", Password = "secret-pw" }));
        Assert.Equal(HttpStatusCode.OK, status);
        // Checked on the raw text, because parsing would accept escaped letters just as well and
        // hide the difference.
        Assert.Contains("\"Name\":\"آنا\"", text);
        Assert.Contains("\"Equipment\":\"1&0|1&0&0|1\"", text);
        Assert.Contains("\"Password\":null", text);
        var p = RecordJson.TryRead<PlayerData>(text)!;
        // The address comes back as it was spelled at sign-up, not as typed at login. Only name,
        // address and coins were chosen by this test; the other values come from the Register
        // helper.
        Assert.Equal((id, "Ana@Example.com", 2, 3400, 1, 0, "1|0|0", 9000, "1|0|0|0|0|2"), (p.playerId, p.Email, p.Level, p.Coin, p.Star, p.Season, p.Step, p.HeartTime, p.Booster));
        Assert.NotEqual(pass, p.AuthPass);
        // Writing the parsed record again must give the same text, so an extra field, a space or
        // another order in the reply fails here.
        Assert.Equal(RecordJson.Write(p), text); // compact, fields in the client's order

        // Both passes stay valid: a second device does not lock out the first.
        Assert.Equal((HttpStatusCode.OK, "true"), await s.Save(id, pass, 111));
        Assert.Equal(111, (await s.Load(id, p.AuthPass!))!.Coin);
        Assert.Equal((HttpStatusCode.OK, "true"), await s.Save(id, p.AuthPass!, 222, step: "پ|1"));
        var (ls, lt) = await s.Post(ServerConnection.LoadDataPath, RecordJson.Write(new AuthorizationData { PlayerId = id.ToString(), AuthPass = pass }));
        Assert.Equal(HttpStatusCode.OK, ls);
        // The number was sent as text and comes back as a JSON number, and the pass in the reply
        // is the one sent. Level and stars now hold the save's 3 and 2 instead of the sign-up's 2
        // and 1.
        Assert.Equal($"{{\"PlayerId\":{id},\"AuthPass\":\"{pass}\",\"Level\":3,\"Coin\":222,\"Star\":2,\"Season\":1,\"Step\":\"پ|1\",\"Equipment\":\"1&1|1&0&0|1\",\"HeartTime\":1800,\"Booster\":\"0|1|0|0|0|0\"}}", lt);

        // A wrong password, and an address without an account, read "Erorr".
        Assert.Equal("Erorr", (await s.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "ana@example.com", Password = "wrong-pw" }))).Text);
        Assert.Equal("Erorr", (await s.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "nobody@example.com", Password = "secret-pw" }))).Text);
    }

    [Fact]
    public async Task Null_strings_travel_as_null_and_keys_match_ignoring_case()
    {
        await using var s = await TestServer.StartAsync();
        var (id, pass) = await s.Register("n@example.com");
        // Written by hand to send what RecordJson.Write would not: keys in lower case, a number as
        // text, a key the record lacks, and most fields left out.
        Assert.Equal("true", (await s.Post(ServerConnection.SaveDataPath, $"{{\"playerid\":{id},\"authpass\":\"{pass}\",\"coin\":\"7\",\"Unknown\":[1,2]}}")).Text);
        var d = await s.Load(id, pass);
        // A save replaces the whole record and does not merge: the fields left out read 0 or null
        // afterwards, although the sign-up had filled them.
        Assert.Equal((7, 0, (string?)null, (string?)null), (d!.Coin, d.Level, d.Step, d.Booster));
    }

    public static TheoryData<string, string> BadBodies()
    {
        var reg = ServerConnection.RegesterPath;
        var login = ServerConnection.LoginPath;
        var save = ServerConnection.SaveDataPath;
        var load = ServerConnection.LoadDataPath;
        var check = ServerConnection.CheckEmailPath;
        var forget = ServerConnection.ForgetPassPath;
        var d = new TheoryData<string, string>();
        // Nine bodies for each of four paths, 36 cases. The last one, an empty object, is valid
        // JSON and must fail on its missing fields; the one before it has text after a complete
        // object.
        foreach (var path in new[] { reg, login, save, load })
            foreach (var b in new[] { "", " ", "{", "[]", "null", "\"text\"", "42", "{\"a\":1}x", "{}" })
                d.Add(path, b);
        // Nine more for each address path, 18 cases. The quoted address must fail because the body
        // is not read as JSON, and the long one has 312 characters.
        foreach (var path in new[] { check, forget })
            foreach (var b in new[] { "", "no-at-sign", "two@at@signs.com", "trailing@space.com ", "\"quoted@example.com\"", "@example.com", "local@", "a@b.c\n", new string('a', 300) + "@example.com" })
                d.Add(path, b);
        // Fields of the wrong kind, missing or out of range.
        d.Add(reg, "{\"Email\":\"a@example.com\",\"Password\":\"1234\"}");                // 4 characters
        d.Add(reg, "{\"Email\":\"not-an-address\",\"Password\":\"12345\"}");
        // A number is not taken for a text field, although the text "7" is accepted for a number
        // field in the test above.
        d.Add(reg, "{\"Email\":\"a@example.com\",\"Password\":12345}");
        d.Add(reg, "{\"Email\":\"a@example.com\",\"Password\":\"12345\",\"Coin\":1.5}");
        // Does not fit a 32-bit integer, whose largest value is 2147483647.
        d.Add(reg, "{\"Email\":\"a@example.com\",\"Password\":\"12345\",\"Level\":99999999999}");
        d.Add(login, "{\"Email\":\"a@example.com\"}");
        d.Add(login, "{\"Email\":\"a@example.com\",\"Password\":\"\"}");
        d.Add(login, "{\"Email\":[\"a@example.com\"],\"Password\":\"12345\"}");
        // Player numbers start above zero, so 0 and negative numbers are refused on saves and, as
        // text, on loads.
        d.Add(save, "{\"PlayerId\":0,\"AuthPass\":\"x\"}");
        d.Add(save, "{\"PlayerId\":-3,\"AuthPass\":\"x\"}");
        d.Add(save, "{\"PlayerId\":1,\"AuthPass\":null}");
        d.Add(save, "{\"PlayerId\":1,\"AuthPass\":\"x\",\"Coin\":\"lots\"}");
        d.Add(save, "{\"PlayerId\":1,\"AuthPass\":\"" + new string('x', 500) + "\"}");
        d.Add(load, "{\"PlayerId\":\"1 OR 1=1\",\"AuthPass\":\"x\"}");
        d.Add(load, "{\"PlayerId\":\"-1\",\"AuthPass\":\"x\"}");
        d.Add(load, "{\"PlayerId\":\"\",\"AuthPass\":\"x\"}");
        d.Add(load, "{\"PlayerId\":\"1\"}");
        return d;
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_body_that_is_not_what_the_path_expects_gets_4xx_and_false(string path, string body)
    {
        var (status, text) = await shared.Server.Post(path, body);
        // The exact status is left open within 4xx, but the text is not: the client goes by the
        // word false.
        Assert.InRange((int)status, 400, 499);
        Assert.Equal("false", text);
    }

    static readonly string[] Paths =
        [ServerConnection.RegesterPath, ServerConnection.CheckEmailPath, ServerConnection.LoginPath, ServerConnection.ForgetPassPath, ServerConnection.SaveDataPath, ServerConnection.LoadDataPath];

    [Fact]
    public async Task Wrong_content_type_invalid_utf8_oversized_bodies_and_unknown_paths_get_4xx_and_false()
    {
        await using var s = await TestServer.StartAsync();
        // 70 KiB of password puts the body over the 64 KiB limit. It is otherwise a valid sign-up,
        // so on that path only its size can get it refused.
        var big = "{\"Email\":\"a@example.com\",\"Password\":\"" + new string('x', 70 * 1024) + "\"}";
        foreach (var path in Paths)
        {
            // The five requests are sent one after another while the array is built; the checks
            // start once all have been answered.
            foreach (var (status, text) in new[]
            {
                await s.Post(path, "a@example.com", "text/plain"),
                await s.Post(path, "{}", "application/x-www-form-urlencoded"),
                await s.Post(path, "{}", "application/json; charset=iso-8859-1"),
                await s.PostBytes(path, [0x7b, 0x22, 0xff, 0xfe, 0x22, 0x7d]),
                await s.Post(path, big),
            })
            {
                Assert.InRange((int)status, 400, 499);
                Assert.Equal("false", text);
            }
            // This client sends the service credentials, so the request gets past that check and
            // is refused for its method.
            using var get = await s.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
            Assert.Equal("false", await get.Content.ReadAsStringAsync());
        }
        Assert.Equal((HttpStatusCode.NotFound, "false"), await s.Post("/SaveDataX", "{}"));

        // A body over 64 KiB sent without a length (chunked) is cut off as well.
        using var req = new HttpRequestMessage(HttpMethod.Post, ServerConnection.SaveDataPath) { Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))) };
        // StreamContent sets no content type of its own, and without one the request could be
        // refused for that instead of its size.
        req.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        // A MemoryStream knows its length, so HttpClient would send a Content-Length if this were
        // not set.
        req.Headers.TransferEncodingChunked = true;
        using var res = await s.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        Assert.Equal("false", await res.Content.ReadAsStringAsync());
        // Refusals must be deliberate replies; an exception on the way would show up in this
        // server's log as status 500.
        Assert.DoesNotContain(s.Log(), l => l.Contains(" 500 "));
    }
}

/// <summary>One server for a whole table of cases: a server per case would cost a start each.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before the first test of the class and
    /// DisposeAsync after the last, so the tests can rely on it.
    /// </summary>
    public TestServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await Server.DisposeAsync();
}
