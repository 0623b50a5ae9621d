/*
 * Drives the game's static ServerConnection and CoreData against a server started by the test, or
 * against a port where the test starts none. UseServer comes first, because the client finds the
 * server through the settings; NewDevice then opens a data folder in place of the current one, so
 * one process can play two devices in turn. Settings and store are static, so the tests put the
 * settings back in a finally block, and the collection at the end keeps them from running beside
 * others.
 */
using Hexhold.Engine;

namespace Hexhold.Server.Tests;

/// <summary>The game's own client and store against the real server on a loopback port.</summary>
[Collection(GameClientCollection.Name)]
public class GameClientTests
{
    /// <summary>Points the game's settings at the server (base address, service credentials); the rest from the game's settings file.</summary>
    static void UseServer(string address, string user = TestServer.User, string password = TestServer.Password)
    {
        // Only these four keys are overridden; the lookup below hands other keys on to the real
        // environment.
        var overrides = new Dictionary<string, string>
        {
            ["HEXHOLD_SERVERBASEADDRESS"] = address,
            ["HEXHOLD_SERVERUSER"] = user,
            ["HEXHOLD_SERVERPASSWORD"] = password,
            ["HEXHOLD_SERVERTIMEOUTSECONDS"] = "5",
        };
        // Holds for the whole process until the next call, so a test that calls this must end with
        // Settings.Use(null).
        Settings.Use(new SettingsStore(Path.Combine(EnginePaths.ContentRoot, SettingsStore.FileName),
            k => overrides.TryGetValue(k, out var v) ? v : Environment.GetEnvironmentVariable(k)));
    }

    /// <summary>
    /// Only makes up a path, new on each call through the GUID; the calling test deletes the folder
    /// in its finally block.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "hexhold-device-" + Guid.NewGuid().ToString("N"));

    /// <summary>A new device: its own data folder, started as the game starts it.</summary>
    static void NewDevice(string folder)
    {
        // Open comes first because InitNow starts whichever store is open. Nothing is cleared, so
        // opening a used folder again brings back what was saved in it.
        CoreData.Open(PreferenceStore.Open(folder));
        CoreData.InitNow();
    }

    [Fact]
    public async Task Sign_up_from_a_device_with_progress_then_log_in_on_a_fresh_data_folder_and_find_the_same_progress()
    {
        await using var s = await TestServer.StartAsync();
        string a = NewFolder(), b = NewFolder();
        try
        {
            UseServer(s.Address);
            NewDevice(a);
            CoreData.SetName("بازیکن");
            CoreData.SetLevel(7);
            CoreData.SetCoin(1234);
            CoreData.SetStar(9);
            CoreData.SetSeason(1);
            CoreData.WriteEnciphered(PreferenceKeys.Step, "1|1|0|0");
            // Slots 0 and 5 of six are set, which the login reply further down must give back as
            // the text 3|0|0|0|0|2.
            CoreData.BoosterCounter[0] = 3;
            CoreData.BoosterCounter[5] = 2;
            CoreData.SaveBooster();

            // Sign up as the account screen does: the device's progress becomes the account's.
            var rec = CoreData.Record();
            // The address is signed up in mixed case and logged in to later in lower case. The
            // record is passed on field by field, so a new progress field has to be added here
            // too.
            var reply = ServerConnection.Regester(ServerConnection.Url(ServerConnection.RegesterPath), new PlayerData
            {
                Name = CoreData.Name, Email = "Player@Example.com", Password = "five5", Level = rec.Level, Coin = rec.Coin, Star = rec.Star,
                Season = rec.Season, Step = rec.Step, Equipment = rec.Equipment, HeartTime = rec.HeartTime, Booster = rec.Booster,
            });
            // A successful sign-up answers with the account number and the pass joined by one bar;
            // a failure word such as Erorr has no bar and would give a single part.
            var parts = reply.Split('|');
            Assert.Equal(2, parts.Length);
            // Number and pass are stored before the first save, because the server takes a save
            // only with a number and a pass that belong together.
            CoreData.WriteEnciphered(PreferenceKeys.Id, parts[0]);
            CoreData.WriteEnciphered(PreferenceKeys.Authorization, parts[1]);
            Assert.Equal("true", await CoreData.SaveDataServer());
            CoreData.Pump();

            // Progress after a battle goes out through the store's own save rule.
            CoreData.SaveData(66);
            CoreData.SendNow();
            // LastReply is read only after the wait has succeeded; before that it could still be
            // the reply to an earlier request.
            Assert.True(CoreData.WaitForServer(TimeSpan.FromSeconds(10)));
            Assert.Equal("true", CoreData.LastReply);
            // Copied into locals now, because CoreData holds one store at a time and opening the
            // second device's folder replaces these values.
            var (level, coin, star) = (CoreData.Level, CoreData.Coin, CoreData.Star);
            Assert.Equal(8, level); // a won battle: the next level
            var equipment = CoreData.ReadEnciphered(PreferenceKeys.Equipment);

            // Another device: log in, keep the number and the login's pass, start the store; it takes the account's record.
            NewDevice(b);
            // Zero coins show that nothing leaked over from the first folder, so the values found
            // later must have come from the server.
            Assert.Equal(0, CoreData.Coin);
            var login = ServerConnection.Login(ServerConnection.Url(ServerConnection.LoginPath), new LoginData { Email = "player@example.com", Password = "five5" });
            var p = RecordJson.TryRead<PlayerData>(login);
            Assert.NotNull(p);
            Assert.Null(p.Password);
            // Level, coins and stars are compared with the values copied after the battle, not
            // with the 7, 1234 and 9 set at the start: the level, for one, went from 7 to 8.
            Assert.Equal(("بازیکن", level, coin, star, 1, "1|1|0|0", equipment, "3|0|0|0|0|2"), (p.Name, p.Level, p.Coin, p.Star, p.Season, p.Step, p.Equipment, p.Booster));
            CoreData.WriteEnciphered(PreferenceKeys.Id, p.playerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            CoreData.WriteEnciphered(PreferenceKeys.Authorization, p.AuthPass!);
            CoreData.SetInt(PreferenceKeys.ServerBehind, 0);
            // The second start on the same folder. The first ran without an account number; this
            // one finds the number and pass just stored and fetches the record.
            CoreData.InitNow();
            Assert.Equal((level, coin, star, 1, "1|1|0|0"), (CoreData.Level, CoreData.Coin, CoreData.Star, CoreData.Season, CoreData.LoadStep()));
            Assert.Equal([3, 0, 0, 0, 0, 2], CoreData.BoosterCounter);

            // Both devices' passes stay valid: a save from the second reaches the first at its next start.
            CoreData.SaveCoin(5);
            CoreData.SendNow();
            Assert.True(CoreData.WaitForServer(TimeSpan.FromSeconds(10)));
            Assert.Equal("true", CoreData.LastReply);
            // The first folder still holds its own number and pass, and its coins from before the
            // addition, so coin + 5 can only arrive from the server.
            CoreData.Open(PreferenceStore.Open(a));
            CoreData.InitNow();
            Assert.Equal(coin + 5, CoreData.Coin);
        }
        finally
        {
            // Runs after a failed assertion too, so the result is ignored. A request still under
            // way is given time to end before the store is reset and the folders are deleted.
            CoreData.WaitForServer(TimeSpan.FromSeconds(5));
            CoreData.Reset();
            Settings.Use(null);
            foreach (var f in new[] { a, b }) TestServer.DeleteFolder(f);
        }
    }

    [Fact]
    public async Task A_wrong_password_a_forgotten_password_and_wrong_service_credentials_through_the_games_client()
    {
        await using var s = await TestServer.StartAsync();
        try
        {
            UseServer(s.Address);
            Assert.Equal("Empty", ServerConnection.CheckEmail(ServerConnection.Url(ServerConnection.CheckEmailPath), "who@example.com"));
            var reg = ServerConnection.Regester(ServerConnection.Url(ServerConnection.RegesterPath), new PlayerData { Email = "who@example.com", Password = "right-pw" });
            Assert.Contains('|', reg);
            // A well-formed login with the wrong password reads Erorr, while false is kept for
            // refused or failed requests; the client must pass both on unchanged.
            Assert.Equal("Erorr", ServerConnection.Login(ServerConnection.Url(ServerConnection.LoginPath), new LoginData { Email = "who@example.com", Password = "wrong-pw" }));

            // Forgotten password, as the account screen asks it: the address is known, the mail is sent to an .eml file.
            var check = ServerConnection.CheckEmail(ServerConnection.Url(ServerConnection.CheckEmailPath), "WHO@example.com");
            Assert.NotEqual("Empty", check);
            Assert.NotEqual("false", check);
            Assert.NotEqual("false", ServerConnection.ForgetPass(ServerConnection.Url(ServerConnection.ForgetPassPath), "WHO@example.com"));
            // The reply does not wait for the mail, so the test polls the outbox until exactly one
            // file is there.
            await SecurityTests.WaitFor(() => Directory.Exists(s.Config.OutboxFolder) && Directory.GetFiles(s.Config.OutboxFolder, "*.eml").Length == 1);
            var mail = MimeKit.MimeMessage.Load(Directory.GetFiles(s.Config.OutboxFolder, "*.eml")[0]);
            Assert.Contains("/reset?t=", mail.TextBody);
            // The mail goes to the address as it was signed up, not to the capitals typed in the
            // request.
            Assert.Equal("who@example.com", mail.To.Mailboxes.Single().Address);

            // The game with other service credentials gets the server's "false".
            UseServer(s.Address, password: "not-the-service-password");
            Assert.Equal("false", ServerConnection.CheckEmail(ServerConnection.Url(ServerConnection.CheckEmailPath), "who@example.com"));
        }
        finally { Settings.Use(null); }
    }

    [Fact]
    public void An_unreachable_server_reads_false_on_every_path()
    {
        try
        {
            // The test starts no server on this port. The bodies below are well formed, so each
            // false comes from the failed connection, which the client must turn into a reply
            // instead of an exception.
            UseServer($"http://127.0.0.1:{ServerProcess.FreePort()}");
            string Url(string p) => ServerConnection.Url(p);
            Assert.Equal("false", ServerConnection.Regester(Url(ServerConnection.RegesterPath), new PlayerData { Email = "u@example.com", Password = "12345" }));
            Assert.Equal("false", ServerConnection.CheckEmail(Url(ServerConnection.CheckEmailPath), "u@example.com"));
            Assert.Equal("false", ServerConnection.Login(Url(ServerConnection.LoginPath), new LoginData { Email = "u@example.com", Password = "12345" }));
            Assert.Equal("false", ServerConnection.ForgetPass(Url(ServerConnection.ForgetPassPath), "u@example.com"));
            Assert.Equal("false", ServerConnection.SaveData(Url(ServerConnection.SaveDataPath), new DynamicData { PlayerId = 1, AuthPass = "x" }));
            // The player number is text in this request but a number in the save above; the two
            // types are not interchangeable.
            Assert.Equal("false", ServerConnection.LoadData(Url(ServerConnection.LoadDataPath), new AuthorizationData { PlayerId = "1", AuthPass = "x" }));
        }
        finally { Settings.Use(null); }
    }
}

/// <summary>The game's settings and store are process-wide: these tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameClientCollection
{
    /// <summary>
    /// The attributes on the test class and on this definition are matched by this string, so both
    /// use the constant.
    /// </summary>
    public const string Name = "game client";
}
