/*
 * Checks ServerConnection against a LoopbackServer: the request's bytes and header, the reply, the
 * failure text and the time limit. A test creates its server first, because that installs the
 * settings behind ServerConnection.Url, the credentials and Timeout; Call then turns an
 * operation's name into the client call. Transport failures come back as the string "false"
 * instead of an exception, while an error status such as 404 is no failure and its body is
 * returned. Settings are shared static state, put back by the server's disposal or, where a test
 * installs its own, by a finally.
 */
using System.Text;
using Hexhold.Game.Persistence;
using Hexhold.Game.Server;

namespace Hexhold.Game.Tests.Server;

/// <summary>The client against a real HTTP server on a loopback port: what goes over the wire, and what comes back.</summary>
public class ServerConnectionTests
{
    /// <summary>
    /// Built apart from the client: user and password joined by a colon, taken as UTF-8, then
    /// Base64. In UTF-8 the password's ä gives the bytes C3 A4.
    /// </summary>
    static readonly string ExpectedAuth = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(LoopbackServer.User + ":" + LoopbackServer.Password));

    /// <summary>
    /// Operation name, path and exact body. Order and case of the JSON names count: Regester sends
    /// playerId, SaveData sends PlayerId, and LoadData sends the number as a quoted string.
    /// </summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        { "Regester", ServerConnection.RegesterPath, "{\"playerId\":0,\"AuthPass\":null,\"Name\":\"سارا\",\"Password\":\"pw\",\"Email\":\"a@b.c\",\"Level\":0,\"Coin\":0,\"Star\":0,\"Season\":0,\"Step\":\"\",\"Equipment\":\"1&0\",\"HeartTime\":9000,\"Booster\":\"0|0|0|0|0|0\"}" },
        { "CheckEmail", ServerConnection.CheckEmailPath, "sara@example.org" },
        { "Login", ServerConnection.LoginPath, "{\"Password\":\"pw\",\"Email\":\"sara@example.org\"}" },
        { "ForgetPass", ServerConnection.ForgetPassPath, "sara@example.org" },
        { "SaveData", ServerConnection.SaveDataPath, "{\"PlayerId\":17,\"AuthPass\":\"k\",\"Level\":1,\"Coin\":2,\"Star\":3,\"Season\":0,\"Step\":\"\",\"Equipment\":\"1\",\"HeartTime\":9000,\"Booster\":\"0\"}" },
        { "LoadData", ServerConnection.LoadDataPath, "{\"PlayerId\":\"17\",\"AuthPass\":\"k\"}" },
    };

    /// <summary>
    /// The values must match the operation's row in Operations. Fields left unset here appear there
    /// as defaults, such as AuthPass null and playerId 0 for Regester. A row without an arm here
    /// throws.
    /// </summary>
    static string Call(string op, string url) => op switch
    {
        "Regester" => ServerConnection.Regester(url, new PlayerData { Name = "سارا", Password = "pw", Email = "a@b.c", Step = "", Equipment = "1&0", HeartTime = 9000, Booster = "0|0|0|0|0|0" }),
        "CheckEmail" => ServerConnection.CheckEmail(url, "sara@example.org"),
        "Login" => ServerConnection.Login(url, new LoginData { Password = "pw", Email = "sara@example.org" }),
        "ForgetPass" => ServerConnection.ForgetPass(url, "sara@example.org"),
        "SaveData" => ServerConnection.SaveData(url, new DynamicData { PlayerId = 17, AuthPass = "k", Level = 1, Coin = 2, Star = 3, Step = "", Equipment = "1", HeartTime = 9000, Booster = "0" }),
        "LoadData" => ServerConnection.LoadData(url, new AuthorizationData { PlayerId = "17", AuthPass = "k" }),
        _ => throw new ArgumentException(op),
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_posts_its_body_as_utf8_json_with_the_basic_header_and_returns_the_reply(string op, string path, string body)
    {
        using var server = new LoopbackServer();
        // Echoing the path ties the reply to the request that was sent.
        server.Answer = r => (200, "reply to " + r.Path);
        var reply = Call(op, ServerConnection.Url(path));

        Assert.Equal("reply to " + path, reply);
        // No waiting is needed: the server queues a request before it answers.
        var req = Assert.Single(server.Requests);
        Assert.Equal("POST", req.Method);
        Assert.Equal(path, req.Path);
        Assert.Equal("application/json; charset=utf-8", req.ContentType);
        Assert.Equal(ExpectedAuth, req.Authorization);
        // Byte for byte: bare addresses have no quotes and no line break; Persian travels as UTF-8, not escaped.
        Assert.Equal(Encoding.UTF8.GetBytes(body), req.Body);
    }

    /// <summary>
    /// The empty 200 reply must come back as an empty string, distinct from the "false" of a
    /// failure.
    /// </summary>
    [Theory]
    [InlineData(404, "no such account")]
    [InlineData(500, "Erorr")]
    [InlineData(200, "")]
    public void The_reply_body_comes_back_whatever_the_status(int status, string body)
    {
        using var server = new LoopbackServer();
        server.Answer = _ => (status, body);
        Assert.Equal(body, ServerConnection.CheckEmail(ServerConnection.Url(ServerConnection.CheckEmailPath), "x@y.z"));
    }

    [Fact]
    public void Failures_are_the_text_false()
    {
        // Half a second keeps the unanswered case short, well under the 30 seconds the server
        // holds a request at Gate.
        using var server = new LoopbackServer(timeoutSeconds: 0.5);
        // Nobody listens on a port just freed.
        Assert.Equal("false", ServerConnection.CheckEmail($"http://127.0.0.1:{LoopbackServer.FreePort()}/CheckEmail", "x@y.z"));
        // Not an address at all.
        Assert.Equal("false", ServerConnection.CheckEmail("not a url", "x@y.z"));
        // A server that does not answer within the time limit.
        server.Gate.Reset();
        Assert.Equal("false", ServerConnection.LoadData(ServerConnection.Url(ServerConnection.LoadDataPath), new AuthorizationData()));
        // Lets the held handler go on; a failed late write is ignored by the server.
        server.Gate.Set();
    }

    [Fact]
    public async Task Credentials_never_cross_a_network_in_clear()
    {
        // Supplies the settings and shows through its empty queue that nothing was sent to it
        // instead.
        using var server = new LoopbackServer(timeoutSeconds: 0.5);
        // 192.0.2.0/24 is reserved for documentation: a request would time out, a refusal comes back at once and sends nothing.
        var t = ServerConnection.SaveDataAsync("http://192.0.2.1/SaveData", new DynamicData());
        // Looked at before any await: a request under way could stay pending for up to half a
        // second, so completion here means the refusal was immediate.
        Assert.True(t.IsCompleted);
        Assert.Equal("false", await t);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void The_time_limit_comes_from_the_settings_with_a_default_of_ten_seconds()
    {
        // Timeout is read inside the using, as disposal takes the 2.5 seconds away again.
        using (new LoopbackServer(timeoutSeconds: 2.5)) Assert.Equal(TimeSpan.FromSeconds(2.5), ServerConnection.Timeout);
        // The new GUID gives a path where no file exists, so the limit has to come from the
        // default.
        Settings.Use(new SettingsStore(Path.Combine(Path.GetTempPath(), "no-such-settings-" + Guid.NewGuid().ToString("N")), _ => null));
        try { Assert.Equal(TimeSpan.FromSeconds(10), ServerConnection.Timeout); }
        finally { Settings.Use(null); }
    }
}
