/*
 * Checks who the server answers, what it keeps and how often it may be asked. Each test starts its
 * own server, because request counts, mails, accounts and log lines would otherwise carry over
 * from one test to the next. Most go through HTTP alone and then load the record again to show
 * that a refused request changed nothing; the test of stored secrets also reads the database, its
 * files and the log. LinkIn and WaitFor serve the reset tests, where the mail can arrive after the
 * reply.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Dapper;
using Hexhold.Server;
using Microsoft.Data.Sqlite;

namespace Hexhold.Server.Tests;

/// <summary>Service credentials, stored secrets, passes, rate limits and the password reset.</summary>
public class SecurityTests
{
    static readonly string[] Paths =
        [ServerConnection.RegesterPath, ServerConnection.CheckEmailPath, ServerConnection.LoginPath, ServerConnection.ForgetPassPath, ServerConnection.SaveDataPath, ServerConnection.LoadDataPath];

    [Fact]
    public async Task Every_path_wants_the_service_credentials()
    {
        await using var s = await TestServer.StartAsync();
        // A real account and pass make the body a valid save, so only the credentials can be the
        // reason for refusing it on that path.
        var (id, pass) = await s.Register("c@example.com");
        // Each entry fails in its own way: another password, the right one with a character added,
        // another user name, both empty, a value that is not Base64, and a scheme other than
        // Basic.
        var wrong = new[]
        {
            TestServer.Basic(TestServer.User, "svc-secret"),
            TestServer.Basic(TestServer.User, TestServer.Password + "x"),
            TestServer.Basic("svc-USER", TestServer.Password),
            TestServer.Basic("", ""),
            new System.Net.Http.Headers.AuthenticationHeaderValue("Basic", "not base64!"),
            new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "abc"),
        };
        // The 999 coins are a marker: had any refused save gone through, the load after the loop
        // would find them instead of 0. The same body goes to paths that expect another form, so
        // the exact 401 also shows that credentials are checked before the body.
        var body = RecordJson.Write(new DynamicData { PlayerId = id, AuthPass = pass, Coin = 999 });
        foreach (var path in Paths)
        {
            foreach (var a in wrong)
                Assert.Equal((HttpStatusCode.Unauthorized, "false"), await s.Post(path, body, auth: a));
            // Sends no Authorization header at all, unlike the wrong ones above.
            using var bare = new HttpClient { BaseAddress = new Uri(s.Address) };
            using var res = await bare.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
            Assert.Equal("false", await res.Content.ReadAsStringAsync());
        }
        Assert.Equal(0, (await s.Load(id, pass))!.Coin);

        // Only the root answers without them, with nothing but its name: the game's connection check opens it.
        using var anyone = new HttpClient();
        using var rootPage = await anyone.GetAsync(s.Address + "/");
        Assert.Equal(HttpStatusCode.OK, rootPage.StatusCode);
        Assert.Equal("hexhold-server", await rootPage.Content.ReadAsStringAsync());
        // A GET on a path that takes only POST gets 401 here, not 405: without credentials the
        // server does not say which methods a path has.
        using var other = await anyone.GetAsync(s.Address + "/LoadData");
        Assert.Equal(HttpStatusCode.Unauthorized, other.StatusCode);
    }

    [Fact]
    public async Task Passwords_and_passes_are_stored_hashed_and_never_logged()
    {
        const string password = "plain-Secret-42";
        await using var s = await TestServer.StartAsync();
        var (id, pass) = await s.Register("h@example.com", password);
        var login = RecordJson.TryRead<PlayerData>((await s.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "h@example.com", Password = password }))).Text)!;
        // Saves with the login's pass, so that both passes exist and one has been used before
        // files and log are searched.
        await s.Save(id, login.AuthPass!, 5);

        // Taken from the running server's own services, so the queries below read the database it
        // is using.
        var store = (AccountStore)s.App.Services.GetService(typeof(AccountStore))!;
        await using (var c = await store.OpenConnectionAsync())
        {
            var hash = c.ExecuteScalar<string>("SELECT password_hash FROM accounts WHERE id = @id", new { id })!;
            // The standard Argon2 text form: variant argon2id, version 19 and 19456 KiB of memory,
            // which is 19 MiB. The number of passes after t= is left open, so it can be changed
            // without touching this test.
            Assert.StartsWith("$argon2id$v=19$m=19456,t=", hash);
            // One pass from the sign-up and one from the login; saving adds none.
            Assert.Equal(2, c.ExecuteScalar<int>("SELECT COUNT(*) FROM passes WHERE account_id = @id", new { id }));
            // A second account with the same password gets its own salt.
            await s.Register("h2@example.com", password);
            // Accounts are looked up by an upper-case copy of the address, which is how two
            // spellings meet in one account.
            Assert.NotEqual(hash, c.ExecuteScalar<string>("SELECT password_hash FROM accounts WHERE email_key = 'H2@EXAMPLE.COM'"));
        }
        // The server is stopped before its files are read, so that it is no longer writing to
        // them.
        await s.App.StopAsync();
        // Nothing in the files (on SQLite) (WAL included) or the log holds the password or either pass in clear.
        foreach (var f in Directory.Exists(s.Config.DataFolder) ? Directory.GetFiles(s.Config.DataFolder, "*", SearchOption.AllDirectories) : [])
        {
            // Database files are binary, so the secrets are searched for as UTF-8 bytes; an index
            // below zero means not found.
            var bytes = await File.ReadAllBytesAsync(f);
            foreach (var secret in new[] { password, pass, login.AuthPass! })
                Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, $"{Path.GetFileName(f)} holds a secret");
        }
        var log = string.Join("\n", s.Log());
        // These two lines must be found first: with an empty log the search for secrets below
        // would pass without proving anything.
        Assert.Contains("POST /Login 200", log);
        Assert.Matches(@"POST /SaveData 200 \d+\.\d ms", log);
        foreach (var secret in new[] { password, pass, login.AuthPass!, "h@example.com", TestServer.Password })
            Assert.DoesNotContain(secret, log);
    }

    [Fact]
    public async Task Saves_and_loads_act_only_with_the_accounts_own_pass()
    {
        await using var s = await TestServer.StartAsync();
        var (a, passA) = await s.Register("a@example.com", coin: 10);
        var (b, passB) = await s.Register("b@example.com", coin: 20);
        // A number above both accounts, so it belongs to nobody.
        var nobody = Math.Max(a, b) + 100;
        // Both passes used once first, so that a server that remembers good passes is tested too.
        Assert.Equal(10, (await s.Load(a, passA))!.Coin);
        Assert.Equal(20, (await s.Load(b, passB))!.Coin);
        // Each account with the other's pass, then the right pass one character longer, one
        // shorter and in capitals, then an unknown number and an empty pass. Each pair must fail
        // for both saving and loading.
        foreach (var (id, pass) in new[] { (a, passB), (b, passA), (a, passA + "x"), (a, passA[..^1]), (a, passA.ToUpperInvariant()), (nobody, passA), (a, "") })
        {
            var save = await s.Save(id, pass, 666);
            Assert.InRange((int)save.Status, 400, 499);
            Assert.Equal("false", save.Text);
            var load = await s.Post(ServerConnection.LoadDataPath, RecordJson.Write(new AuthorizationData { PlayerId = id.ToString(), AuthPass = pass }));
            Assert.InRange((int)load.Status, 400, 499);
            Assert.Equal("false", load.Text);
        }
        // Still 10 and 20, so none of the refused saves with 666 coins was stored.
        Assert.Equal(10, (await s.Load(a, passA))!.Coin);
        Assert.Equal(20, (await s.Load(b, passB))!.Coin);
        // A save with its own pass changes its own account only.
        Assert.Equal("true", (await s.Save(a, passA, 11)).Text);
        Assert.Equal(20, (await s.Load(b, passB))!.Coin);
    }

    [Fact]
    public async Task The_account_paths_take_at_most_the_set_number_of_requests_a_minute_per_address()
    {
        await using var s = await TestServer.StartAsync(c => c with { AuthRequestsPerMinute = 5 });
        // Five different mail addresses use up the allowance of 5, so the count is kept per client
        // and not per mail address.
        for (int i = 0; i < 5; i++)
            Assert.Equal("Empty", (await s.Post(ServerConnection.CheckEmailPath, $"x{i}@example.com")).Text);
        // The four paths share one count: only the address check was used, yet login, sign-up and
        // reset are refused as well. The bare address is no valid body for login or sign-up, so
        // the 429 also shows that the limit comes before the body check.
        foreach (var path in new[] { ServerConnection.CheckEmailPath, ServerConnection.LoginPath, ServerConnection.RegesterPath, ServerConnection.ForgetPassPath })
            Assert.Equal((HttpStatusCode.TooManyRequests, "false"), await s.Post(path, "x@example.com"));
    }

    [Fact]
    public async Task The_eleventh_failed_login_of_an_address_and_every_login_after_it_are_refused()
    {
        await using var s = await TestServer.StartAsync();
        await s.Register("f@example.com", "right-pw");
        await s.Register("other@example.com", "right-pw");
        string Login(string email, string pw) => RecordJson.Write(new LoginData { Email = email, Password = pw });
        // Five failures under each spelling add up to ten for one account, so changing the case of
        // the address gains no further tries.
        for (int i = 0; i < 10; i++)
            Assert.Equal((HttpStatusCode.OK, "Erorr"), await s.Post(ServerConnection.LoginPath, Login(i % 2 == 0 ? "f@example.com" : "F@EXAMPLE.com", "wrong" + i)));
        Assert.Equal((HttpStatusCode.TooManyRequests, "false"), await s.Post(ServerConnection.LoginPath, Login("f@example.com", "wrong")));
        // The right password is refused too, otherwise the reply would still tell a correct guess
        // from a wrong one.
        Assert.Equal((HttpStatusCode.TooManyRequests, "false"), await s.Post(ServerConnection.LoginPath, Login("f@example.com", "right-pw")));
        // Another address is not affected.
        Assert.Equal(HttpStatusCode.OK, (await s.Post(ServerConnection.LoginPath, Login("other@example.com", "right-pw"))).Status);
        // A failed login also has status 200, so only the opening brace of the record proves that
        // this one succeeded.
        Assert.StartsWith("{", (await s.Post(ServerConnection.LoginPath, Login("other@example.com", "right-pw"))).Text);
    }

    [Fact]
    public async Task Saves_and_loads_take_at_most_120_requests_a_minute_per_account()
    {
        await using var s = await TestServer.StartAsync();
        var (a, passA) = await s.Register("r@example.com");
        var (b, passB) = await s.Register("r2@example.com");
        // Saves and loads draw on one allowance: 100 and 20 make 120, and the next request of
        // either kind is refused.
        for (int i = 0; i < 100; i++) Assert.Equal("true", (await s.Save(a, passA, i)).Text);
        for (int i = 0; i < 20; i++) Assert.NotNull(await s.Load(a, passA));
        Assert.Equal((HttpStatusCode.TooManyRequests, "false"), await s.Save(a, passA, 1000));
        // The Load helper gives null when the server refuses.
        Assert.Null(await s.Load(a, passA));
        Assert.Equal("true", (await s.Save(b, passB, 5)).Text);
        // Requests with a wrong pass spend nothing of the account's allowance.
        var (c, passC) = await s.Register("r3@example.com");
        // 130 attempts are more than the allowance of 120. Their replies are not looked at; what
        // counts is that the account's own pass still works afterwards.
        for (int i = 0; i < 130; i++) await s.Save(c, passA, i);
        Assert.Equal("true", (await s.Save(c, passC, 7)).Text);
    }

    /// <summary>
    /// Returns the reset link from the only mail in the outbox. It fails if there are no mails or
    /// several, so callers wait for the file first. A pattern that finds nothing gives an empty
    /// string, which the second check catches.
    /// </summary>
    static string LinkIn(string outbox)
    {
        var eml = Assert.Single(Directory.GetFiles(outbox, "*.eml"));
        var m = MimeKit.MimeMessage.Load(eml);
        var link = System.Text.RegularExpressions.Regex.Match(m.TextBody ?? "", @"http://\S+/reset\?t=[A-Za-z0-9_-]+").Value;
        Assert.NotEmpty(link);
        return link;
    }

    [Fact]
    public async Task A_forgotten_password_mails_a_one_time_link_to_a_page_that_sets_a_new_one()
    {
        await using var s = await TestServer.StartAsync();
        var (id, pass) = await s.Register("Forget@Example.com", "old-password");
        var outbox = s.Config.OutboxFolder;

        // Known and unknown addresses: the same reply at the same moment; only the known one gets mail.
        var known = Stopwatch.StartNew();
        Assert.Equal((HttpStatusCode.OK, "true"), await s.Post(ServerConnection.ForgetPassPath, "forget@example.com"));
        known.Stop();
        var unknown = Stopwatch.StartNew();
        Assert.Equal((HttpStatusCode.OK, "true"), await s.Post(ServerConnection.ForgetPassPath, "nobody@example.com"));
        unknown.Stop();
        Assert.True(known.ElapsedMilliseconds >= 290 && unknown.ElapsedMilliseconds >= 290, $"{known.ElapsedMilliseconds} {unknown.ElapsedMilliseconds}");
        Assert.True(Math.Abs(known.ElapsedMilliseconds - unknown.ElapsedMilliseconds) < 100, $"{known.ElapsedMilliseconds} vs {unknown.ElapsedMilliseconds}");

        // The mail is written apart from the reply, so its file may appear only after the reply
        // has come.
        await WaitFor(() => Directory.Exists(outbox) && Directory.GetFiles(outbox, "*.eml").Length > 0);
        var msg = MimeKit.MimeMessage.Load(Directory.GetFiles(outbox, "*.eml")[0]);
        // Sent to the spelling given at sign-up, although the request used lower case.
        Assert.Equal("Forget@Example.com", msg.To.Mailboxes.Single().Address);
        Assert.DoesNotContain("old-password", msg.TextBody);
        var link = LinkIn(outbox);
        Assert.StartsWith("http://127.0.0.1:5080/reset?t=", link); // the configured address, not the request's Host
        // The link names the configured address while this server listens on another port, so the
        // fixed front part is cut off and the rest, /reset?t= and the token, is put behind the
        // real address.
        var local = new Uri(s.Address + link["http://127.0.0.1:5080".Length..]);

        using var browser = new HttpClient(); // no service credentials: a browser opened from the mail
        using (var page = await browser.GetAsync(local))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            // The token is part of the page's address; this header keeps the browser from passing
            // that address on to other pages.
            Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
            Assert.Contains("<form method=\"post\"", await page.Content.ReadAsStringAsync());
        }
        var token = System.Web.HttpUtility.ParseQueryString(local.Query)["t"]!;
        async Task<HttpStatusCode> Submit(string t, string pw, string again)
        {
            using var r = await browser.PostAsync(new Uri(s.Address + "/reset"), new FormUrlEncodedContent(new Dictionary<string, string> { ["t"] = t, ["password"] = pw, ["confirm"] = again }));
            return r.StatusCode;
        }
        // The refused tries come before the good one on purpose: a password that is too short or
        // not repeated correctly must not use up the token, or the later success would fail.
        // Opening the page above did not use it up either.
        Assert.Equal(HttpStatusCode.BadRequest, await Submit(token, "abcd", "abcd"));
        Assert.Equal(HttpStatusCode.BadRequest, await Submit(token, "new-password", "new-passw0rd"));
        // A token with its last two characters changed is unknown and gets 410, the same answer as
        // a used one.
        Assert.Equal(HttpStatusCode.Gone, await Submit(token[..^2] + "xx", "new-password", "new-password"));
        Assert.Equal(HttpStatusCode.OK, await Submit(token, "new-password", "new-password"));
        // Once only.
        Assert.Equal(HttpStatusCode.Gone, await Submit(token, "third-password", "third-password"));
        // Opening the link again fails as well, so the form is not offered for a token that can no
        // longer be used.
        using (var again = await browser.GetAsync(local)) Assert.Equal(HttpStatusCode.Gone, again.StatusCode);

        string Login(string pw) => RecordJson.Write(new LoginData { Email = "forget@example.com", Password = pw });
        Assert.Equal("Erorr", (await s.Post(ServerConnection.LoginPath, Login("old-password"))).Text);
        Assert.StartsWith("{", (await s.Post(ServerConnection.LoginPath, Login("new-password"))).Text);
        // The passes issued before stay valid.
        Assert.NotNull(await s.Load(id, pass));
        // The token travels in the address of the page request, so logging full addresses would
        // write it out.
        Assert.DoesNotContain(s.Log(), l => l.Contains(token));
    }

    [Fact]
    public async Task A_reset_link_expires()
    {
        // The reply time is set to zero so that the request returns at once instead of being held
        // back; the link lives for 300 ms.
        await using var s = await TestServer.StartAsync(c => c with { ResetLinkLifetime = TimeSpan.FromMilliseconds(300), ForgetPassReplyTime = TimeSpan.Zero });
        await s.Register("e@example.com", "old-password");
        await s.Post(ServerConnection.ForgetPassPath, "e@example.com");
        await WaitFor(() => Directory.Exists(s.Config.OutboxFolder) && Directory.GetFiles(s.Config.OutboxFolder, "*.eml").Length > 0);
        var link = LinkIn(s.Config.OutboxFolder);
        // 500 ms is longer than the link's whole life, so it has expired however quickly the mail
        // was read.
        await Task.Delay(500);
        using var browser = new HttpClient();
        using var page = await browser.GetAsync(new Uri(s.Address + link["http://127.0.0.1:5080".Length..]));
        Assert.Equal(HttpStatusCode.Gone, page.StatusCode);
    }

    [Fact]
    public async Task Injection_probes_are_stored_as_text_and_change_nothing_else()
    {
        await using var s = await TestServer.StartAsync();
        var (a, passA) = await s.Register("victim@example.com", coin: 50);
        // Each probe has one @ and no spaces, so it passes as an address and reaches the database
        // instead of being refused as a bad body.
        string[] probes = ["x'OR'1'='1@example.com", "a');DROP_TABLE_accounts;--@example.com", "x%27@example.com", "Robert');--@example.com"];
        foreach (var p in probes)
        {
            // Empty shows that the quotes in the address do not make the lookup match the victim's
            // account.
            Assert.Equal("Empty", (await s.Post(ServerConnection.CheckEmailPath, p)).Text);
            Assert.Equal("Erorr", (await s.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = p, Password = "' OR '1'='1" }))).Text);
            var (id, pass) = await s.Register(p, "' OR 1=1 --", name: "'; DELETE FROM accounts; --");
            Assert.Equal("Exists", (await s.Post(ServerConnection.CheckEmailPath, p)).Text);
            Assert.Equal("true", (await s.Save(id, pass, 1, step: "1'); UPDATE accounts SET coin=0; --")).Text);
            // The text must come back character for character, neither run as a command nor
            // altered by escaping.
            Assert.Equal("1'); UPDATE accounts SET coin=0; --", (await s.Load(id, pass))!.Step);
            var login = RecordJson.TryRead<PlayerData>((await s.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = p, Password = "' OR 1=1 --" }))).Text)!;
            Assert.Equal(("'; DELETE FROM accounts; --", p), (login.Name, login.Email));
        }
        // 50 coins show that the UPDATE in the step text never ran, and the account found below
        // shows the same for DELETE and DROP.
        Assert.Equal(50, (await s.Load(a, passA))!.Coin);
        Assert.Equal("Exists", (await s.Post(ServerConnection.CheckEmailPath, "victim@example.com")).Text);
    }

    /// <summary>
    /// Polls every 20 ms for up to 10 seconds and fails the test on timeout. The condition is
    /// checked before the deadline, so one that already holds returns at once. GameClientTests uses
    /// it too, for its outbox.
    /// </summary>
    internal static async Task WaitFor(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            await Task.Delay(20);
        }
    }
}
