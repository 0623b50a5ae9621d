/*
 * Compares what the server acknowledged with what it still holds afterwards. The first three tests
 * run against a TestServer and cover many accounts, one contested account and the SaveWriter
 * called directly. The last two start the server as a separate process, let SaveUntil save rising
 * coin counts, end the process by a signal, then start a second one on the same data and load
 * every account. In all of them Step is derived from Coin, so a record mixed from two saves gives
 * itself away.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Hexhold.Server.Tests;

/// <summary>Nothing acknowledged is lost: under many clients, across a kill -9, and across SIGTERM.</summary>
public class DurabilityTests
{
    [Fact]
    public async Task A_hundred_clients_saving_twenty_times_each_lose_nothing()
    {
        await using var s = await TestServer.StartAsync();
        // The starting coin of -1 is below any value saved later, so an account whose saves were
        // lost stands out.
        var accounts = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => s.Register($"load{i}@example.com", coin: -1)));
        // Each client touches only its own slot, so plain increments are enough.
        var acked = new int[100];
        await Task.WhenAll(Enumerable.Range(0, 100).Select(async c =>
        {
            var (id, pass) = accounts[c];
            for (int k = 1; k <= 20; k++)
            {
                // The coin encodes both client and round: client 3 in round 20 saves 3020 with
                // step "3|20". Rounds stay far below 1000, so no two clients share a value and a
                // record stored under the wrong account shows.
                var (status, text) = await s.Save(id, pass, c * 1000 + k, step: $"{c}|{k}");
                Assert.Equal((HttpStatusCode.OK, "true"), (status, text));
                acked[c]++;
            }
        }));
        Assert.All(acked, n => Assert.Equal(20, n));
        // Every account holds its own last save, whole; none holds another's.
        for (int c = 0; c < 100; c++)
        {
            var d = (await s.Load(accounts[c].Id, accounts[c].Pass))!;
            Assert.Equal((c * 1000 + 20, $"{c}|20", accounts[c].Id), (d.Coin, d.Step, d.PlayerId));
        }
    }

    [Fact]
    public async Task Concurrent_saves_to_one_account_leave_one_of_them_whole_and_sequential_ones_the_last()
    {
        await using var s = await TestServer.StartAsync();
        var (id, pass) = await s.Register("one@example.com");
        // All fifty saves are started before any is awaited, so any of them may be the last to
        // land. The test only asks that the survivor is one whole save.
        var replies = await Task.WhenAll(Enumerable.Range(1, 50).Select(k => s.Save(id, pass, k, step: $"step-{k}")));
        Assert.All(replies, r => Assert.Equal("true", r.Text));
        var d = (await s.Load(id, pass))!;
        Assert.InRange(d.Coin, 1, 50);
        Assert.Equal($"step-{d.Coin}", d.Step); // no mix of two saves
        // Each save is awaited before the next starts, so here the order is fixed and the last
        // must win.
        for (int k = 51; k <= 60; k++) await s.Save(id, pass, k, step: $"step-{k}");
        Assert.Equal((60, "step-60"), ((await s.Load(id, pass))!.Coin, (await s.Load(id, pass))!.Step));
    }

    [Fact]
    public async Task Saves_handed_to_the_writer_in_order_keep_the_last_however_they_are_batched()
    {
        await using var s = await TestServer.StartAsync();
        var (id, pass) = await s.Register("batch@example.com");
        var (other, otherPass) = await s.Register("batch2@example.com", coin: 5);
        // Takes the running server's own writer and skips HTTP, where requests could overtake each
        // other. ToArray makes the 300 calls one after another in rising order, and none is
        // awaited until all are handed over.
        var writer = (SaveWriter)s.App.Services.GetService(typeof(SaveWriter))!;
        // Handed over without waiting, so that many share one transaction.
        var saves = Enumerable.Range(1, 300).Select(k => writer.SaveAsync(new SaveRow(id, new Progress { Coin = k, Step = "k" + k }), default)).ToArray();
        await Task.WhenAll(saves);
        var d = (await s.Load(id, pass))!;
        Assert.Equal((300, "k300"), (d.Coin, d.Step));
        // A bystander account keeps its registered coins, so a batch for one account does not
        // spill into another.
        Assert.Equal(5, (await s.Load(other, otherPass))!.Coin);
    }

    static HttpClient Client(string address)
    {
        var h = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };
        h.DefaultRequestHeaders.Authorization = TestServer.Basic(TestServer.User, TestServer.Password);
        return h;
    }

    /// <summary>
    /// Gives back the body whatever the status code, so callers judge success by the text itself.
    /// </summary>
    static async Task<string> Post(HttpClient h, string path, string body)
    {
        using var r = await h.PostAsync(path, new StringContent(body, new UTF8Encoding(false), "application/json"));
        return await r.Content.ReadAsStringAsync();
    }

    static string SaveBody(int id, string pass, int coin) => RecordJson.Write(new DynamicData { PlayerId = id, AuthPass = pass, Coin = coin, Step = "s" + coin });

    /// <summary>Clients that save rising coin counts until stopped; the last acknowledged and the last sent count per account.</summary>
    static async Task SaveUntil(HttpClient h, (int Id, string Pass)[] accounts, Func<bool> stop, int[] acked, int[] sent)
    {
        // Clients run in parallel, but each waits for its reply before the next save, so at most
        // one save per account is unanswered. Sent is written before the request and acked after a
        // "true" reply. The stored coin must therefore lie between the two: with 15 acknowledged
        // and 16 sent, both 15 and 16 are right.
        await Task.WhenAll(accounts.Select((a, i) => Task.Run(async () =>
        {
            // The cap bounds the run if no stop comes. Twenty clients can still reach 2200 saves,
            // well above the 300 the kill test waits for.
            for (int k = 1; !stop() && k <= 110; k++)
            {
                Volatile.Write(ref sent[i], k);
                try
                {
                    if (await Post(h, ServerConnection.SaveDataPath, SaveBody(a.Id, a.Pass, k)) == "true") Volatile.Write(ref acked[i], k);
                }
                catch (HttpRequestException) { return; }
                catch (TaskCanceledException) { return; }
            }
        })));
    }

    /// <summary>
    /// Coins count up from 1, so while no save is refused the last acknowledged coin is also the
    /// number of acknowledged saves, and the sum is the total. Running out of time just returns,
    /// without failing the test.
    /// </summary>
    static async Task WaitForAcks(int[] acked, int n)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (acked.Sum() < n && DateTime.UtcNow < until) await Task.Delay(10);
    }

    static async Task<(int Id, string Pass)[]> RegisterMany(HttpClient h, int n) =>
        await Task.WhenAll(Enumerable.Range(0, n).Select(async i =>
        {
            // The reply is the new id and the pass joined by a bar. Anything without a bar fails
            // in the lines below.
            var r = await Post(h, ServerConnection.RegesterPath, RecordJson.Write(new PlayerData { Email = $"k{i}@example.com", Password = "secret-pw" }));
            var p = r.Split('|');
            return (int.Parse(p[0]), p[1]);
        }));

    [Fact]
    public async Task A_kill_9_loses_no_acknowledged_save()
    {
        var root = Path.Combine(Path.GetTempPath(), "hexhold-kill-test-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "server");
        // This may be null, and the server is then started without a connection string. Both
        // starts in the test get the same value and the same data folder, so the second finds what
        // the first left.
        var pg = await TestServer.NewPostgresDatabase();
        try
        {
            (int Id, string Pass)[] accounts;
            int[] acked = new int[20], sent = new int[20];
            using (var server = ServerProcess.Start(data, pg?.ConnectionString))
            using (var h = Client(server.Address))
            {
                accounts = await RegisterMany(h, 20);
                bool killed = false;
                var saving = SaveUntil(h, accounts, () => Volatile.Read(ref killed), acked, sent);
                await WaitForAcks(acked, 300);
                // The flag is raised only after the kill; raising it first would let clients
                // finish cleanly, with nothing in flight. Clients then end on a connection error
                // or on the flag, and awaiting them makes both arrays final before they are
                // compared.
                server.Kill9(); // mid-flight: saves are on their way
                Volatile.Write(ref killed, true);
                await saving;
                // Guards against an empty success: had the wait timed out with almost nothing
                // acknowledged, the check after the restart would prove little.
                Assert.True(acked.Sum() > 20, $"too few saves were acknowledged before the kill to show anything: {acked.Sum()} of {sent.Sum()}");
            }
            using (var server = ServerProcess.Start(data, pg?.ConnectionString))
            using (var h = Client(server.Address))
            {
                for (int i = 0; i < accounts.Length; i++)
                {
                    var d = RecordJson.TryRead<DynamicData>(await Post(h, ServerConnection.LoadDataPath,
                        RecordJson.Write(new AuthorizationData { PlayerId = accounts[i].Id.ToString(), AuthPass = accounts[i].Pass })))!;
                    // At least the last acknowledged save; at most the last one sent (which may have committed unacknowledged).
                    Assert.InRange(d.Coin, acked[i], sent[i]);
                    // A coin of 0 means that no save reached this account, so there is no step
                    // either. Otherwise the step must come from the same save, such as "s15" with
                    // 15.
                    Assert.Equal(d.Coin == 0 ? null : "s" + d.Coin, d.Step);
                }
            }
        }
        finally
        {
            TestServer.DeleteFolder(root);
            await TestServer.DropPostgresDatabase(pg?.Name);
        }
    }

    [Fact]
    public async Task SIGTERM_drains_the_requests_in_flight_and_exits_0()
    {
        var root = Path.Combine(Path.GetTempPath(), "hexhold-term-test-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "server");
        var pg = await TestServer.NewPostgresDatabase();
        try
        {
            (int Id, string Pass)[] accounts;
            int[] acked = new int[10], sent = new int[10];
            using (var server = ServerProcess.Start(data, pg?.ConnectionString))
            using (var h = Client(server.Address))
            {
                accounts = await RegisterMany(h, 10);
                // Logins are slow (the password hash): one in flight when the signal comes must still be answered.
                var login = Post(h, ServerConnection.LoginPath, RecordJson.Write(new LoginData { Email = "k0@example.com", Password = "secret-pw" }));
                bool stop = false;
                var saving = SaveUntil(h, accounts, () => Volatile.Read(ref stop), acked, sent);
                await WaitForAcks(acked, 100);
                // Clients keep sending while the server shuts down, as the stop flag is raised
                // only after the process has exited. Those turned away end quietly in SaveUntil.
                server.Terminate();
                Assert.True(server.Process.WaitForExit(30_000));
                Volatile.Write(ref stop, true);
                Assert.Equal(0, server.Process.ExitCode);
                // A JSON object is the log-in's real answer, so the request begun before the
                // signal was finished and not cut off.
                Assert.StartsWith("{", await login);
                await saving;
                lock (server.Output) Assert.DoesNotContain(server.Output, l => l.Contains("stderr:") || l.Contains("fail:"));
            }
            using (var server = ServerProcess.Start(data, pg?.ConnectionString))
            using (var h = Client(server.Address))
            {
                for (int i = 0; i < accounts.Length; i++)
                {
                    var d = RecordJson.TryRead<DynamicData>(await Post(h, ServerConnection.LoadDataPath,
                        RecordJson.Write(new AuthorizationData { PlayerId = accounts[i].Id.ToString(), AuthPass = accounts[i].Pass })))!;
                    // Only the lower bound is checked here: a save may have been stored without
                    // its reply arriving, but none that was acknowledged may be missing.
                    Assert.True(d.Coin >= acked[i], $"account {i}: {d.Coin} < acknowledged {acked[i]}");
                }
            }
        }
        finally
        {
            // Both server processes are disposed by their using blocks before this point, so
            // nothing holds the folder or the database when they are removed.
            TestServer.DeleteFolder(root);
            await TestServer.DropPostgresDatabase(pg?.Name);
        }
    }
}
