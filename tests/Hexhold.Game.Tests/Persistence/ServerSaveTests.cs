/*
 * Checks when the store sends progress to the server and which copy wins at start. LinkAccount
 * gives the store an account, setters ask for a send, and Pump sends a held change once three
 * seconds have passed. Sends run beside the caller, so tests move the clock by hand and call
 * Settle before they count requests. The loopback server records requests, replies through Answer
 * and holds its replies while Gate is reset. ServerBehind steers the start: at 0 the server's
 * record is loaded, while unacknowledged progress keeps the device copy.
 */
using Hexhold.Game.Persistence;
using Hexhold.Game.Server;
using Hexhold.Game.Tests.Server;

namespace Hexhold.Game.Tests.Persistence;

/// <summary>The store with an account, against a real server on a loopback port and a clock moved by hand.</summary>
public class ServerSaveTests
{
    static int Saves(LoopbackServer s) => s.To(ServerConnection.SaveDataPath).Count;

    /// <summary>
    /// The index ^1 takes the newest save and throws if none has arrived, so a missing send fails
    /// the test here.
    /// </summary>
    static DynamicData LastSaved(LoopbackServer s) => RecordJson.TryRead<DynamicData>(s.To(ServerConnection.SaveDataPath)[^1].Text)!;

    [Fact]
    public void The_save_rule_keeps_three_seconds_between_sends()
    {
        using var server = new LoopbackServer();
        using var f = new StoreFixture();
        StoreFixture.LinkAccount();
        // Starts the three-second gap at a known moment, so the first advance of 10 s surely
        // clears it.
        CoreData.LastChange = f.Clock.Now.UtcDateTime;

        // 10 s after the last send: sent. 1 s later: held back.
        f.Clock.Advance(10);
        CoreData.SetCoin(10);
        StoreFixture.Settle();
        Assert.Equal(1, Saves(server));
        f.Clock.Advance(1);
        CoreData.SetCoin(20);
        Assert.Equal(1, Saves(server));
        Assert.True(CoreData.SendPending);

        // 2.9 s after the send: still held; at 3 s the held change goes out, carrying the newest coins.
        f.Clock.Advance(1.9);
        CoreData.SetCoin(25);
        CoreData.Pump();
        StoreFixture.Settle();
        Assert.Equal(1, Saves(server));
        // Brings the gap to exactly 3 s (1 + 1.9 + 0.1), so the limit itself counts as elapsed.
        f.Clock.Advance(0.1);
        CoreData.Pump();
        StoreFixture.Settle();
        Assert.Equal(2, Saves(server));
        Assert.Equal(25, LastSaved(server).Coin);
        Assert.False(CoreData.SendPending);

        // A change exactly 3 s after a send, and one 61 s after, are sent at once.
        f.Clock.Advance(3);
        CoreData.SetStar(1);
        StoreFixture.Settle();
        Assert.Equal(3, Saves(server));
        f.Clock.Advance(61);
        CoreData.SetStar(2);
        StoreFixture.Settle();
        Assert.Equal(4, Saves(server));

        var d = LastSaved(server);
        Assert.Equal((17, "pass-of-17", 2, 25), (d.PlayerId, d.AuthPass, d.Star, d.Coin));
        // The server receives the equipment as the deciphered text, not in the form kept in the
        // preferences.
        Assert.Equal(CoreData.ReadEnciphered("Equipment"), d.Equipment);
        Assert.Equal(Hexhold.Game.Progression.HeartSystem.TimeRemaid, d.HeartTime);
    }

    [Fact]
    public void Without_an_account_nothing_is_sent()
    {
        using var server = new LoopbackServer();
        using var f = new StoreFixture();
        // After 60 s the gap cannot be what holds the send back, which leaves the missing account
        // as the reason.
        f.Clock.Advance(60);
        CoreData.SaveData(100);
        CoreData.Flush();
        Assert.Empty(server.Requests);
        Assert.False(CoreData.SendPending);
    }

    [Fact]
    public void A_held_back_change_goes_out_when_the_window_loses_focus_and_when_the_game_quits()
    {
        using var server = new LoopbackServer();
        using var f = new StoreFixture();
        using var host = new HeadlessHost();
        // The store moves to its own temporary folder, which the finally block deletes even when
        // an assertion fails.
        CoreData.Open(PreferenceStoreIn(out var folder));
        try
        {
            StoreFixture.LinkAccount();
            CoreData.SetInt(PreferenceKeys.ServerBehind, 0);
            server.Answer = _ => (200, "false"); // no record: start from the device copy
            CoreData.Spawn();
            StoreFixture.Settle();
            server.Answer = _ => (200, "ok");
            Assert.NotNull(CoreData.instance);

            CoreData.SetCoin(5); // within 3 s of start: held
            Assert.True(CoreData.SendPending);
            // The clock has not moved since the start, so the three seconds are not over; the
            // pause has to send the held coins regardless.
            host.Runtime.ApplicationPause(true);
            StoreFixture.Settle();
            Assert.Equal(5, LastSaved(server).Coin);

            CoreData.SetCoin(6);
            Assert.True(CoreData.SendPending);
            // No Settle follows, because quitting must itself wait for the send: the process may
            // be gone right after. Busy being false and ServerBehind being 0 show that the reply
            // came in.
            host.Runtime.ApplicationQuit();
            Assert.Equal(6, LastSaved(server).Coin);
            Assert.False(CoreData.Busy);
            Assert.Equal(0, CoreData.GetInt(PreferenceKeys.ServerBehind));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Booster_counts_start_no_send_but_are_never_left_behind()
    {
        using var server = new LoopbackServer();
        using var f = new StoreFixture();
        StoreFixture.LinkAccount();
        f.Clock.Advance(10);
        CoreData.BoosterCounter[0] = 4;
        CoreData.SaveBooster();
        // SaveBooster sends nothing even with the gap long past. Flush then sends the counts, so
        // the change must have been noted as unsent.
        Assert.Empty(server.Requests);
        CoreData.Flush();
        Assert.Equal("4|0|0|0|0|0", LastSaved(server).Booster);
    }

    [Fact]
    public void A_slow_server_never_holds_the_caller()
    {
        using var server = new LoopbackServer();
        using var f = new StoreFixture();
        StoreFixture.LinkAccount();
        f.Clock.Advance(10);
        // With the gate reset the server takes requests but keeps its replies until Set, which
        // imitates a slow server without real delays.
        server.Gate.Reset();

        CoreData.SetCoin(1); // returns while the server still holds the request
        // The request arrives on another thread, so the test polls for it. After 5000 ms SpinUntil
        // returns false and the assertion fails instead of hanging.
        Assert.True(SpinWait.SpinUntil(() => Saves(server) == 1, 5000));
        Assert.True(CoreData.Busy);
        Assert.Equal(1, CoreData.coin);

        // A change while the send is on its way waits for it, whatever the gap.
        f.Clock.Advance(30);
        CoreData.SetCoin(2);
        Assert.True(CoreData.SendPending);
        Assert.Equal(1, Saves(server));

        server.Gate.Set();
        StoreFixture.Settle();
        f.Clock.Advance(3);
        CoreData.Pump();
        StoreFixture.Settle();
        Assert.Equal(2, LastSaved(server).Coin);
    }

    [Fact]
    public void Start_takes_the_server_record_and_keeps_the_local_name()
    {
        using var server = new LoopbackServer();
        using var f = new StoreFixture();
        StoreFixture.LinkAccount(17, "k17");
        CoreData.SetName("Sara");
        CoreData.SetCoin(5);
        // Declares the server up to date. With a change still marked as unacknowledged, the start
        // would keep the device copy and skip the load this test is about.
        CoreData.SetInt(PreferenceKeys.ServerBehind, 0);
        server.Answer = r => r.Path == ServerConnection.LoadDataPath
            ? (200, "{\"playerid\":17,\"level\":12,\"coin\":3400,\"star\":5,\"season\":1,\"step\":\"1|1|0\",\"equipment\":\"1&1&0|0&1|1&0&1\",\"heartTime\":100,\"booster\":\"2|0|1|0|0|3\"}")
            : (200, "ok");

        CoreData.UsePreferences(f.Prefs);
        CoreData.InitNow();

        var load = Assert.Single(server.Requests);
        Assert.Equal("{\"PlayerId\":\"17\",\"AuthPass\":\"k17\"}", load.Text);
        Assert.Equal((12, 3400, 5, 1, "Sara"), (CoreData.level, CoreData.coin, CoreData.star, CoreData.season, CoreData.name));
        Assert.Equal([2, 0, 1, 0, 0, 3], CoreData.BoosterCounter);
        Assert.Equal("1&1&0&0&0&0&0&0&0&0&0|0&1&0&0&0&0&0&0&0&0&0|1&0&1&0&0", CoreData.EquipmentText());
        // The loaded values must reach the preferences as well as the live fields, so that a later
        // start without the server still finds them.
        Assert.Equal(("1|1|0", "12", "2|0|1|0|0|3"), (CoreData.LoadStep(), CoreData.ReadEnciphered("Level"), CoreData.ReadEnciphered("Booster")));
        // Taking the record in sends nothing back.
        f.Clock.Advance(60);
        CoreData.Pump();
        StoreFixture.Settle();
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Frames_keep_running_while_start_waits_for_the_server_record()
    {
        using var server = new LoopbackServer();
        using var f = new StoreFixture();
        using var host = new HeadlessHost();
        CoreData.Open(PreferenceStoreIn(out var folder));
        try
        {
            StoreFixture.LinkAccount();
            CoreData.SetInt(PreferenceKeys.ServerBehind, 0);
            server.Answer = _ => (200, "{\"Level\":4,\"Coin\":44}");
            // Closed before Spawn, so the reply cannot arrive during the 30 frames and Ready has
            // to stay false.
            server.Gate.Reset();
            CoreData.Spawn(); // the component starts the store: the request goes out, the frame goes on
            Assert.False(CoreData.Ready);
            host.Step(30);
            Assert.False(CoreData.Ready);
            Assert.Equal(0, CoreData.level);

            server.Gate.Set();
            // Steps until the reply has been taken in, at most 600 frames. The 5 ms pauses give
            // the network real time, about 3 s in all, which simulated frames alone would not.
            for (int i = 0; i < 600 && !CoreData.Ready; i++) { host.Step(); Thread.Sleep(5); }
            Assert.True(CoreData.Ready);
            Assert.Equal((4, 44), (CoreData.level, CoreData.coin));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Two ways to have no record: a normal reply of false, and an error status whose body is not
    /// JSON. In both the 77 coins stored on the device must survive the start.
    /// </summary>
    [Theory]
    [InlineData(200, "false")]
    [InlineData(500, "<html>down</html>")]
    public void A_server_without_a_record_at_start_leaves_the_device_copy(int status, string body)
    {
        using var server = new LoopbackServer();
        using var f = new StoreFixture();
        StoreFixture.LinkAccount();
        CoreData.SetCoin(77);
        CoreData.SetInt(PreferenceKeys.ServerBehind, 0);
        server.Answer = _ => (status, body);
        CoreData.UsePreferences(f.Prefs);
        CoreData.InitNow();
        Assert.Equal(77, CoreData.coin);
    }

    [Fact]
    public void Progress_the_server_never_acknowledged_is_not_overwritten_by_its_older_copy()
    {
        using var server = new LoopbackServer();
        using var f = new StoreFixture();
        StoreFixture.LinkAccount();
        // Saves are refused with false while a load would offer an older record of 10 coins, so
        // the 900 set below stay unacknowledged.
        server.Answer = r => r.Path == ServerConnection.LoadDataPath ? (200, "{\"Level\":3,\"Coin\":10}") : (200, "false");
        f.Clock.Advance(10);
        CoreData.SetCoin(900); // the send fails
        StoreFixture.Settle();
        Assert.Equal("false", CoreData.LastReply);

        // The next start keeps the device's coins and sends them.
        server.Answer = r => r.Path == ServerConnection.LoadDataPath ? (200, "{\"Level\":3,\"Coin\":10}") : (200, "ok");
        CoreData.UsePreferences(f.Prefs);
        CoreData.InitNow();
        Assert.Equal(900, CoreData.coin);
        // The load is not even requested, so the older 10 coins have no way into the store.
        Assert.DoesNotContain(server.Requests, r => r.Path == ServerConnection.LoadDataPath);
        f.Clock.Advance(3);
        CoreData.Pump();
        StoreFixture.Settle();
        Assert.Equal(900, LastSaved(server).Coin);
        // The ok reply to the save clears the mark, so a following start may load the server's
        // record again.
        Assert.Equal(0, CoreData.GetInt(PreferenceKeys.ServerBehind));
    }

    /// <summary>
    /// The GUID in the name keeps overlapping runs from sharing preferences. The caller owns the
    /// folder and has to delete it.
    /// </summary>
    static PreferenceStore PreferenceStoreIn(out string folder)
    {
        folder = Path.Combine(Path.GetTempPath(), "hexhold-store-test-" + Guid.NewGuid().ToString("N"));
        return PreferenceStore.Open(folder);
    }
}
