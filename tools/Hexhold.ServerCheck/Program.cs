/*
 * Offers two commands, check and load, that each start their own server process and talk to it
 * over HTTP through Client. Checks.All runs its checks in a fixed order, because later ones use
 * accounts made earlier and the floods use up the rate limits. Load.Measure registers accounts,
 * times logins, then runs many saving clients and prints the figures. Run turns the outcome into
 * the exit code: 0 for success, 4 for failed checks or saves, 2 for a missing executable, 5 for a
 * step that could not go on; bad load options give 1.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Hexhold.Game.Persistence;
using Hexhold.Game.Server;
using Hexhold.ServerCheck;

// hexhold-check: speaks the six paths to a hexhold-server that it starts itself, from outside the test suite.
//   check  the protocol, no access across accounts, 429 under floods, injection probes, no save lost (100 clients, kill -9)
//   load   /SaveData throughput and latency with many clients, and the cost of /Login
var serverOpt = new Option<string?>("--server") { Description = "The hexhold-server executable (default: the Release build ./serve makes)" };
var dbOpt = new Option<string?>("--database") { Description = "A PostgreSQL connection string (default: SQLite in a temporary folder)" };
var clientsOpt = new Option<int>("--clients") { Description = "Concurrent clients", DefaultValueFactory = _ => 100 };
var secondsOpt = new Option<int>("--seconds") { Description = "Seconds of measured saving", DefaultValueFactory = _ => 10 };
var accountsOpt = new Option<int>("--accounts") { Description = "Accounts the clients save to (each takes 120 saves a minute)", DefaultValueFactory = _ => 1000 };
var rateOpt = new Option<int>("--rate") { Description = "Saves a second offered by all clients together, evenly paced (0: each client sends as soon as its answer is in)", DefaultValueFactory = _ => 0 };
var quietOpt = new Option<bool>("--quiet-log") { Description = "Turn off the server's per-request log line" };

var check = new Command("check", "Check the server from outside") { serverOpt, dbOpt };
// Exe is called inside the lambda, so the exception it throws for a missing file reaches the catch
// in Run.
check.SetAction(r => Run(() => Checks.All(Exe(r.GetValue(serverOpt)), r.GetValue(dbOpt))));
var load = new Command("load", "Measure /SaveData throughput and /Login cost") { serverOpt, dbOpt, clientsOpt, secondsOpt, accountsOpt, rateOpt, quietOpt };
load.SetAction(r =>
{
    int clients = r.GetValue(clientsOpt), seconds = r.GetValue(secondsOpt), accounts = r.GetValue(accountsOpt), rate = r.GetValue(rateOpt);
    // Measure gives each client accounts / clients accounts. Fewer accounts than clients would
    // make that share 0, and the remainder by it would throw.
    if (clients < 1 || seconds < 1 || accounts < clients || rate < 0)
    {
        Console.Error.WriteLine("hexhold-check: --clients and --seconds must be positive, and --accounts at least --clients, --rate not negative");
        return 1;
    }
    return Run(() => Load.Measure(Exe(r.GetValue(serverOpt)), r.GetValue(dbOpt), clients, seconds, accounts, rate, r.GetValue(quietOpt)));
});
var root = new RootCommand("Checks and measures a Hexhold game server from outside") { check, load };
return root.Parse(args).Invoke();

// An explicit path wins over the default lookup. Both must name an existing file, so a wrong
// --server is not silently replaced by the default.
static string Exe(string? given)
{
    var exe = given ?? ServerUnderTest.DefaultExecutable();
    if (exe is null || !File.Exists(exe))
        throw new FileNotFoundException($"no hexhold-server at {exe ?? "(none found)"}; build it (./serve does) or pass --server");
    return exe;
}

// GetAwaiter().GetResult() rethrows the task's own exception, where Wait or Result would wrap it
// in an AggregateException that these catches miss. Other exception types pass through.
static int Run(Func<Task<int>> f)
{
    try { return f().GetAwaiter().GetResult(); }
    catch (FileNotFoundException e) { Console.Error.WriteLine("hexhold-check: " + e.Message); return 2; }
    catch (InvalidOperationException e) { Console.Error.WriteLine("hexhold-check: " + e.Message); return 5; }
}

static class Checks
{
    /// <summary>
    /// Reset by All and raised by Report. Reports come one after another, never from the parallel
    /// tasks, so a plain increment is enough.
    /// </summary>
    static int failed;

    static void Report(bool ok, string what)
    {
        Console.WriteLine((ok ? "ok    " : "FAIL  ") + what);
        if (!ok) failed++;
    }

    /// <summary>
    /// A refusal must have both a 4xx status and the exact text. A 500 with "false", or a 200 with
    /// "false", does not count.
    /// </summary>
    static bool IsFalse((int Status, string Text) r) => r.Status is >= 400 and < 500 && r.Text == "false";

    public static async Task<int> All(string exe, string? database)
    {
        failed = 0;
        // The server as it is configured by default: 60 account requests a minute per address.
        using (var server = new ServerUnderTest(exe, database, 60))
        {
            server.Start();
            using var c = new Client(server.Address, ServerUnderTest.User, ServerUnderTest.Password);
            await Protocol(c, server.Address);
            var (a, b) = await CrossAccount(c);
            // Injection relies on the coins CrossAccount leaves, 100 and 200.
            await Injection(c, a, b);
            // Last on this server, because afterwards the account paths answer 429. The steps
            // before it send at most 32 requests to those paths, under the 60 a minute.
            await Floods(c, a);
        }
        // Limits raised for many accounts at once: no save lost under 100 clients, nor across a kill -9.
        using (var server = new ServerUnderTest(exe, database, 1_000_000))
        {
            server.Start();
            await Concurrent(server);
            await Kill9(server);
            // Kill9 has started the server again by now, so this ends the restarted process.
            Report(server.Terminate() == 0, "SIGTERM: the server drains and exits 0");
        }
        Console.WriteLine(failed == 0 ? "all checks passed" : $"{failed} checks failed");
        return failed == 0 ? 0 : 4;
    }

    static async Task Protocol(Client c, string address)
    {
        Report((await c.Post(ServerConnection.CheckEmailPath, "first@example.com")).Text == "Empty", "/CheckEmail: \"Empty\" for a free address");
        // Registered in mixed case; the checks below use other cases of the same address to show
        // that case is ignored.
        var reg = await c.Post(ServerConnection.RegesterPath, RecordJson.Write(new PlayerData { Name = "نام", Email = "First@Example.com", Password = "12345", Coin = 70, Equipment = "1&0|1" }));
        var parts = reg.Text.Split('|');
        // At six bits a character, 22 characters can hold 132 bits and 21 only 126.
        Report(parts.Length == 2 && int.TryParse(parts[0], out _) && parts[1].Length >= 22, "/Rigester: number|pass, the pass at least 128 bits");
        var taken = (await c.Post(ServerConnection.CheckEmailPath, "first@EXAMPLE.com")).Text;
        Report(taken != "Empty" && taken != "false", "/CheckEmail: an address in other letter case is taken");
        var dup = (await c.Post(ServerConnection.RegesterPath, RecordJson.Write(new PlayerData { Email = "FIRST@example.com", Password = "12345" }))).Text;
        Report(dup is "false" or "Erorr", "/Rigester: a taken address fails");
        Report((await c.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "first@example.com", Password = "1234x" }))).Text == "Erorr", "/Login: \"Erorr\" for a wrong password");
        var login = await c.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "first@example.com", Password = "12345" }));
        var p = RecordJson.TryRead<PlayerData>(login.Text);
        // Writing the parsed record again must give the reply's exact text, which catches extra
        // spaces, another field order or escaped characters that parsing alone would accept.
        // ElementAtOrDefault gives null, not an exception, if the registration reply had no second
        // part.
        Report(p is { Password: null, Name: "نام", Coin: 70, Equipment: "1&0|1" } && p.AuthPass != parts.ElementAtOrDefault(1) && login.Text == RecordJson.Write(p),
            "/Login: the account's record, compact in field order, Persian and '&' as they are, Password null, a new pass");
        if (p is not null)
        {
            Report((await c.Save(p.playerId, p.AuthPass!, 71)).Text != "false", "/SaveData: accepted with the login's pass");
            // Uses the pass from registration, not the one from login, to show that a login does
            // not cancel earlier passes.
            var d = await c.Load(p.playerId, parts[1]);
            Report(d is { Coin: 71 } && d.PlayerId == p.playerId, "/LoadData: the saved record, with the registration's pass still valid");
        }
        Report((await c.Post(ServerConnection.ForgetPassPath, "first@example.com")).Text != "false", "/ForgetPass: not \"false\" for a known address");
        // Six paths with five bodies make 30 requests but one report line. The &= does not
        // short-circuit, so all are sent even after a failure.
        bool allBad = true;
        foreach (var path in new[] { ServerConnection.RegesterPath, ServerConnection.LoginPath, ServerConnection.SaveDataPath, ServerConnection.LoadDataPath, ServerConnection.CheckEmailPath, ServerConnection.ForgetPassPath })
            foreach (var body in new[] { "", "{", "[1]", "{\"PlayerId\":\"x\"}", "two@at@signs" })
                allBad &= IsFalse(await c.Post(path, body));
        Report(allBad, "bad bodies on every path: 4xx and \"false\"");
        using var stranger = new Client(address, ServerUnderTest.User, "wrong");
        Report((await stranger.Post(ServerConnection.CheckEmailPath, "first@example.com")) is (401, "false"), "wrong service credentials: 401 \"false\"");
    }

    static async Task<((int Id, string Pass) A, (int Id, string Pass) B)> CrossAccount(Client c)
    {
        // When Register gives null, .Value throws InvalidOperationException, and the run ends with
        // exit code 5, since the later checks need both accounts.
        var a = (await c.Register("alice@example.com", "alice-pw", 100))!.Value;
        var b = (await c.Register("bob@example.com", "bob-pw", 200))!.Value;
        Report(IsFalse(await c.Save(a.Id, b.Pass, 666)), "/SaveData with another account's pass: refused");
        Report(IsFalse(await c.Post(ServerConnection.LoadDataPath, RecordJson.Write(new AuthorizationData { PlayerId = a.Id.ToString(), AuthPass = b.Pass }))), "/LoadData with another account's pass: refused");
        Report((await c.Load(a.Id, a.Pass))?.Coin == 100 && (await c.Load(b.Id, b.Pass))?.Coin == 200, "neither account changed");
        return (a, b);
    }

    static async Task Injection(Client c, (int Id, string Pass) a, (int Id, string Pass) b)
    {
        Report((await c.Post(ServerConnection.CheckEmailPath, "x'OR'1'='1@example.com")).Text == "Empty", "injection: a quoted address is just an address");
        Report((await c.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "alice@example.com'--", Password = "' OR '1'='1" }))).Text == "Erorr", "injection: login with SQL in address and password fails");
        Report(IsFalse(await c.Post(ServerConnection.LoadDataPath, RecordJson.Write(new AuthorizationData { PlayerId = $"{a.Id} OR 1=1", AuthPass = "' OR '1'='1" }))), "injection: an account number with SQL is refused");
        const string probe = "'); UPDATE accounts SET coin = 0; --";
        // The reply is not checked here; the loads below show whether the save arrived.
        await c.Save(a.Id, a.Pass, 101, probe);
        var da = await c.Load(a.Id, a.Pass);
        var db = await c.Load(b.Id, b.Pass);
        // Had the probe run as SQL, the coins would be 0. Finding 101 and 200 shows that neither
        // the target account nor its neighbour was touched.
        Report(da is { Coin: 101, Step: probe } && db is { Coin: 200 }, "injection: SQL in a saved text is stored as text and changes nothing else");
    }

    static async Task Floods(Client c, (int Id, string Pass) a)
    {
        // Sent all at once so they fall within the same minute: 130 against a limit of 120 must
        // leave at least 10 refused. Any reply other than these two fails the check.
        var saves = await Task.WhenAll(Enumerable.Range(0, 130).Select(i => c.Save(a.Id, a.Pass, i)));
        Report(saves.Count(s => s is (429, "false")) >= 10 && saves.All(s => s is (200, "true") or (429, "false")), "flood: /SaveData over 120 a minute per account gets 429 \"false\"");
        var logins = new List<(int, string)>();
        // One at a time, so that ten failures are surely counted before the eleventh arrives. They
        // use the second account's address, and the right password after them shows that the limit
        // holds for the address, not just for wrong guesses.
        for (int i = 0; i < 11; i++) logins.Add(await c.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "bob@example.com", Password = "guess" + i })));
        var right = await c.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "bob@example.com", Password = "bob-pw" }));
        Report(logins.Take(10).All(l => l.Item2 == "Erorr") && logins[10] is (429, "false") && right is (429, "false"), "flood: the 11th failed login of an address, and the right password after it, get 429 \"false\"");
        // Seventy exceeds the 60 a minute by itself, even if the minute has turned since the
        // earlier requests.
        var checks = await Task.WhenAll(Enumerable.Range(0, 70).Select(i => c.Post(ServerConnection.CheckEmailPath, $"flood{i}@example.com")));
        Report(checks.Count(s => s is (429, "false")) > 0, "flood: the account paths over their limit per address get 429 \"false\"");
    }

    static async Task Concurrent(ServerUnderTest server)
    {
        using var c = new Client(server.Address, ServerUnderTest.User, ServerUnderTest.Password);
        var accounts = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => c.Register($"many{i}@example.com", "12345")));
        int acked = 0;
        // The accounts save in parallel, but the 20 saves of one account follow each other, so its
        // last value must be 20. Twenty also stays far below the 120 a minute per account. The
        // tasks share the counter, hence Interlocked.
        await Task.WhenAll(accounts.Select(async a =>
        {
            for (int k = 1; k <= 20; k++)
                if ((await c.Save(a!.Value.Id, a.Value.Pass, k)).Text == "true") Interlocked.Increment(ref acked);
        }));
        int kept = 0;
        foreach (var a in accounts) if ((await c.Load(a!.Value.Id, a.Value.Pass))?.Coin == 20) kept++;
        Report(acked == 2000 && kept == 100, $"100 clients x 20 saves: {acked} acknowledged, {kept} of 100 accounts hold their last save");
    }

    static async Task Kill9(ServerUnderTest server)
    {
        (int Id, string Pass)[] accounts;
        // One slot per account: the highest coin value the server confirmed, and below it the
        // highest value sent.
        var acked = new int[20];
        var sent = new int[20];
        using (var c = new Client(server.Address, ServerUnderTest.User, ServerUnderTest.Password))
        {
            accounts = (await Task.WhenAll(Enumerable.Range(0, 20).Select(i => c.Register($"kill{i}@example.com", "12345")))).Select(x => x!.Value).ToArray();
            bool stop = false;
            var saving = Task.WhenAll(accounts.Select((a, i) => Task.Run(async () =>
            {
                // At most 110 saves per account, so the limit of 120 a minute does not interfere.
                // Together that is 2200, well beyond the 300 confirmations awaited before the
                // kill.
                for (int k = 1; k <= 110 && !Volatile.Read(ref stop); k++)
                {
                    // Recorded before the request and acked after its reply, so the stored value
                    // must lie between the two even when the kill falls in between.
                    Volatile.Write(ref sent[i], k);
                    try { if ((await c.Save(a.Id, a.Pass, k)).Text == "true") Volatile.Write(ref acked[i], k); }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                }
            })));
            // The deadline keeps a server that confirms too little from hanging the check; the
            // report then fails on the 300.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (acked.Sum() < 300 && DateTime.UtcNow < until) await Task.Delay(5);
            server.Kill9();
            // Set only after the kill, so that saves are still in flight when the process dies.
            // Tasks cut off by it end through the catch above.
            Volatile.Write(ref stop, true);
            // Both arrays must be final before they are compared, and the client must not be
            // disposed while tasks still use it.
            await saving;
        }
        server.Start();
        using var c2 = new Client(server.Address, ServerUnderTest.User, ServerUnderTest.Password);
        int lost = 0;
        for (int i = 0; i < accounts.Length; i++)
        {
            var d = await c2.Load(accounts[i].Id, accounts[i].Pass);
            // With acked 14 and sent 15, a stored 14 or 15 is fine, as the unanswered save may or
            // may not have been written. A 13 means a confirmed save is gone.
            if (d is null || d.Coin < acked[i] || d.Coin > sent[i]) lost++;
        }
        Report(lost == 0 && acked.Sum() >= 300, $"kill -9 during {acked.Sum()} acknowledged saves, restart: {lost} accounts lost a save");
    }
}

static class Load
{
    /// <summary>
    /// Returns 4 if any measured save got an unexpected reply. Saves refused with 429 are reported
    /// but do not fail the run.
    /// </summary>
    public static async Task<int> Measure(string exe, string? database, int clients, int seconds, int accountCount, int rate, bool quiet)
    {
        using var server = new ServerUnderTest(exe, database, 1_000_000, quiet);
        server.Start();
        using var c = new Client(server.Address, ServerUnderTest.User, ServerUnderTest.Password);
        Console.WriteLine($"server: {(database is null ? "SQLite" : "PostgreSQL")}, request log {(quiet ? "off" : "on")}; registering {accountCount} accounts");
        var accounts = new (int Id, string Pass)[accountCount];
        // Lets one registration per processor run at a time, so that a large number of accounts
        // does not wait all at once against the client's 30 s timeout.
        var gate = new SemaphoreSlim(Environment.ProcessorCount);
        await Task.WhenAll(Enumerable.Range(0, accountCount).Select(async i =>
        {
            await gate.WaitAsync();
            // Each task fills its own slot, so accounts[i] matches the address load{i} whatever
            // order the replies come in.
            try { accounts[i] = (await c.Register($"load{i}@example.com", "load-password"))!.Value; }
            finally { gate.Release(); }
        }));

        // /Login: one at a time, so the figure is the cost of one login (mostly the password hash).
        var loginMs = new List<double>();
        for (int i = 0; i < 21; i++)
        {
            var t = Stopwatch.StartNew();
            var r = await c.Post(ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = $"load{i}@example.com", Password = "load-password" }));
            // A successful login answers with a JSON object. Anything else would make the timing
            // meaningless, so the run stops with exit code 5.
            if (!r.Text.StartsWith('{')) throw new InvalidOperationException("a login failed: " + r.Text);
            // The first login is left out as a warm-up, leaving 20 samples; the median below is
            // the eleventh of them in order.
            if (i > 0) loginMs.Add(t.Elapsed.TotalMilliseconds);
        }
        loginMs.Sort();
        Console.WriteLine(FormattableString.Invariant($"/Login: {loginMs.Count} one at a time, median {loginMs[loginMs.Count / 2]:0} ms, min {loginMs[0]:0} ms, max {loginMs[^1]:0} ms"));

        // /SaveData: each client saves to its own share of the accounts, one request at a time, as fast as answers come.
        var perClient = accountCount / clients;
        // Within this method a call to Client means this local function, while new Client still
        // means the class. The result holds the latencies and the counts of confirmed, limited and
        // other replies.
        async Task<(List<double> Ms, int Ok, int Limited, int Other)> Client(int ci, TimeSpan length)
        {
            // Room is reserved up front so that growing the list rarely disturbs the timing.
            var ms = new List<double>(100_000);
            int ok = 0, limited = 0, other = 0, k = 0;
            var start = Stopwatch.GetTimestamp();
            var end = start + (long)(length.TotalSeconds * Stopwatch.Frequency);
            // Paced: each client offers rate / clients saves a second, the first ones spread over one interval.
            double interval = rate > 0 ? (double)clients / rate * Stopwatch.Frequency : 0;
            // With 100 clients and a rate of 500, the interval is 0.2 s, and client 50 starts 0.1
            // s in.
            double next = start + interval * ci / clients;
            while (Stopwatch.GetTimestamp() < end)
            {
                if (interval > 0)
                {
                    var wait = (long)next - Stopwatch.GetTimestamp();
                    if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                    // Counted on from the schedule, not from now, so a client that fell behind
                    // sends without waiting until it has caught up and the offered rate holds.
                    next += interval;
                }
                // Going round the client's own share spreads the saves over its accounts. At 120
                // saves a minute each, 1000 accounts can take 2000 a second together; beyond that,
                // replies turn into 429.
                var a = accounts[ci * perClient + k % perClient];
                k++;
                // Taken after the pacing delay, so the latency covers only the request and its
                // reply.
                var t0 = Stopwatch.GetTimestamp();
                var r = await c.Save(a.Id, a.Pass, k);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (r.Text == "true") ok++; else if (r.Status == 429) limited++; else other++;
            }
            return (ms, ok, limited, other);
        }
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Client(i, TimeSpan.FromSeconds(1)))); // warm-up
        // Clients check the time only before sending, so the last replies can come after the set
        // length. Throughput is divided by this measured time, not by the seconds asked for.
        var sw = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Client(i, TimeSpan.FromSeconds(seconds))));
        sw.Stop();
        var all = results.SelectMany(r => r.Ms).ToArray();
        Array.Sort(all);
        // Picks from the sorted latencies by rank: with 1000 samples, 0.99 gives index 990. Min
        // keeps q = 1 from running past the end.
        double P(double q) => all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        int okSum = results.Sum(r => r.Ok), lim = results.Sum(r => r.Limited), oth = results.Sum(r => r.Other);
        Console.WriteLine(FormattableString.Invariant(
            $"/SaveData: {clients} clients, {(rate > 0 ? $"{rate}/s offered" : "closed loop")}, {seconds} s: {okSum / sw.Elapsed.TotalSeconds:0} saves/s acknowledged; p50 {P(0.50):0.00} ms, p90 {P(0.90):0.00} ms, p99 {P(0.99):0.00} ms, max {all[^1]:0.0} ms; {lim} limited, {oth} failed"));
        return oth == 0 ? 0 : 4;
    }
}
