/*
 * Drives the account panel, the account command and the password mail from the player's side, and
 * checks the effects on the server and in the local store. UseServer points the game's settings at
 * a test server, then a Device opens a store, loads the menu and submits the panel's form while
 * stepping the host. CoreData, Settings, BattleSetup, SoundManager and the panel's mode are
 * static, so only one device may be alive at a time, and each test has to put the settings back.
 * The SMTP test needs no device: it posts to the server and catches the mail in an in-process mail
 * server.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Presentation;
using Hexhold.Game.Progression;
using Hexhold.Game.Scenes;
using SmtpServer;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Hexhold.Server.Tests;

/// <summary>The game's account panel, in the menu on the headless host, against the real server on a loopback port.</summary>
[Collection(GameClientCollection.Name)]
public sealed class AccountScreenTests
{
    /// <summary>
    /// A name outside ASCII, so that the round trip through the server also covers text encoding.
    /// </summary>
    const string Persian = "بازیکن";

    /// <summary>The game's settings pointed at <paramref name="address"/>; the connection check asks <paramref name="check"/>.</summary>
    static void UseServer(string address, string? check = null)
    {
        // Without a separate check address, the connection check goes to the game server itself.
        // The short timeout keeps a test with an absent server from waiting long.
        var overrides = new Dictionary<string, string>
        {
            ["HEXHOLD_SERVERBASEADDRESS"] = address,
            ["HEXHOLD_SERVERUSER"] = TestServer.User,
            ["HEXHOLD_SERVERPASSWORD"] = TestServer.Password,
            ["HEXHOLD_SERVERTIMEOUTSECONDS"] = "3",
            ["HEXHOLD_CONNECTIVITYCHECKURL"] = (check ?? address) + "/",
        };
        // These values win over real environment variables of the same name; other keys still come
        // from the environment. The store is static, so every caller ends with Settings.Use(null)
        // in a finally block.
        Settings.Use(new SettingsStore(Path.Combine(EnginePaths.ContentRoot, SettingsStore.FileName),
            k => overrides.TryGetValue(k, out var v) ? v : Environment.GetEnvironmentVariable(k)));
    }

    /// <summary>The menu on the headless host, on the store of <paramref name="folder"/> as the game starts it.</summary>
    sealed class Device : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host exists by the time
        /// scenes are registered. The random folder name keeps two devices from sharing a store, as
        /// two computers would not.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "hexhold-device-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Menu set-up flips the static panel mode, so the caller passes the opposite of what it
        /// wants: Login gives a sign-up panel and Register a log-in panel. A second set-up in the
        /// same run flips it back.
        /// </summary>
        public Device(RigsterType before = RigsterType.Register)
        {
            // Static state left by an earlier test is cleared first. The store must be open and
            // initialised before the menu loads, because the menu works on CoreData from its
            // start.
            BattleSetup.Reset();
            BattleSetup.Silent = true;
            BattleSetup.NoPictures = true;
            SoundManager.Instance = null;
            MenuScene.OpenOnStart = null;
            RegAndLog.rigsterType = before;
            CoreData.Open(PreferenceStore.Open(Folder));
            CoreData.InitNow();
            GameScenes.Register(Host.Runtime);
            Host.LoadScene(GameInfo.MenuScene);
            Host.Step();
        }

        /// <summary>
        /// Looked up on each call, since a successful log-in replaces the menu and its panel with
        /// new ones.
        /// </summary>
        public RegAndLog Panel => MenuLagic.i!.regAndLog!;

        /// <summary>Fills the fields, presses submit and steps the menu until the answer is shown (or the menu restarted).</summary>
        public RegAndLog Submit(string email, string password)
        {
            // The menu is remembered because a log-in can replace it, and the old panel may then
            // stay busy for good. The loop therefore ends when the panel is free, when the menu is
            // another object, or after 30 seconds.
            var menu = MenuLagic.i!;
            var reg = Panel;
            reg.Email!.text = email;
            reg.Pass!.text = password;
            reg.BtnSubmite();
            var sw = Stopwatch.StartNew();
            while (reg.Busy && MenuLagic.i == menu && sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                Host.Step();
                // The answer comes over a real socket in real time, so each step gives up the
                // processor for a moment rather than spinning.
                Thread.Sleep(1);
            }
            Assert.True(!reg.Busy || MenuLagic.i != menu, "the panel never got its answer");
            // This is the panel that was submitted, even if the menu has been replaced since, so
            // its status line can still be read.
            return reg;
        }

        public void Dispose()
        {
            // Sends still under way get up to five seconds to finish before the state they use is
            // reset. The folder is deleted last.
            CoreData.WaitForServer(TimeSpan.FromSeconds(5));
            Host.Dispose();
            BattleSetup.Reset();
            CoreData.Reset();
            SoundManager.Instance = null;
            TestServer.DeleteFolder(Folder);
        }
    }

    [Fact]
    public async Task Sign_up_from_a_device_with_progress_then_log_in_on_a_fresh_data_folder_and_find_the_same_progress()
    {
        await using var s = await TestServer.StartAsync();
        // Devices live inside the try block, so they are disposed before the settings are put back
        // and before the server stops. Their last sends still find both.
        try
        {
            UseServer(s.Address);
            int level, coin, star;
            string equipment;
            int[] boosters;
            using (var a = new Device(RigsterType.Login)) // the set-up toggles it to sign-up
            {
                CoreData.SetName(Persian);
                CoreData.SetLevel(6);
                CoreData.SetCoin(2500);
                CoreData.SetStar(4);
                // The counter array is changed in place, so SaveBooster is needed to store it.
                CoreData.BoosterCounter[1] = 7;
                CoreData.SaveBooster();
                HeartSystem.SetTimeRemaid(3600);
                var reg = a.Submit("Warden@Example.com", "five5");
                Assert.Equal("Your account is ready.", reg.Status!.text);
                // LastReply only tells about this send once the wait has returned true.
                Assert.True(CoreData.WaitForServer(TimeSpan.FromSeconds(10)));
                Assert.Equal("true", CoreData.LastReply);

                // A won battle on this device reaches the account through the store's own sends.
                CoreData.SaveData(150);
                CoreData.SendNow();
                Assert.True(CoreData.WaitForServer(TimeSpan.FromSeconds(10)));
                Assert.Equal("true", CoreData.LastReply);
                (level, coin, star) = (CoreData.Level, CoreData.Coin, CoreData.Star);
                // Taken while the device is alive, because its Dispose resets CoreData. The
                // boosters are copied into a new array for the same reason.
                equipment = CoreData.ReadEnciphered(PreferenceKeys.Equipment);
                boosters = [.. CoreData.BoosterCounter];
                // The won battle adds one level, its 150 coins and one star: 6 becomes 7, 2500
                // becomes 2650 and 4 becomes 5.
                Assert.Equal((7, 2650, 5), (level, coin, star));
            }

            // Another computer: a fresh data folder, a menu in login mode, the same address in other letter case.
            using var b = new Device(RigsterType.Register);
            // Its menu tutorial has just given the first-start gift; the login must not keep it over the account's coins.
            Assert.Equal((Hexhold.Game.Menu.Tutorial.GiftCoins, 0), (CoreData.Coin, CoreData.Level));
            // Kept to recognise the reload: the wait below needs a menu that exists and is not
            // this object.
            var first = MenuLagic.i;
            var login = b.Submit("warden@example.com", "five5");
            Assert.Equal("Logged in.", login.Status!.text);
            // The menu starts again from the account's progress.
            Assert.True(b.Host.StepUntil(() => MenuLagic.i is { } m && m != first, 120), "the menu was not loaded again");
            b.Host.Step(2);
            Assert.Equal((level, coin, star, Persian, equipment), (CoreData.Level, CoreData.Coin, CoreData.Star, CoreData.Name, CoreData.ReadEnciphered(PreferenceKeys.Equipment)));
            Assert.Equal(boosters, CoreData.BoosterCounter);
            // The label counts levels from 1 and the store from 0, so stored level 7 is shown as
            // 8.
            Assert.Equal((coin.ToString(), (level + 1).ToString()), (MenuLagic.i!.txtCoin!.text, MenuLagic.i.txtLevel!.text));
            // The 3600 set on the first device must come back no smaller, with 100 allowed on top.
            Assert.InRange(HeartSystem.TimeRemaid, 3600, 3700);
            Assert.True(CoreData.HasAccount);
            // Past the tutorial: the reloaded menu starts neither the first conversation nor the name entry.
            Assert.Equal((1, 1), (CoreData.GetInt(PreferenceKeys.Step1), CoreData.GetInt(PreferenceKeys.FinalStep)));
            // The second menu set-up of the run toggled the mode once more.
            Assert.Equal(RigsterType.Register, RegAndLog.rigsterType);

            // The login's own pass works: a change here is saved to the account.
            CoreData.SaveCoin(5);
            CoreData.SendNow();
            Assert.True(CoreData.WaitForServer(TimeSpan.FromSeconds(10)));
            Assert.Equal("true", CoreData.LastReply);
            // Reads the record straight from the server with the id and pass that the log-in
            // stored here, so a pass that is stored but does not work would fail. The expected
            // amount is 2650 + 5 = 2655.
            Assert.Equal(coin + 5, (await s.Load(int.Parse(CoreData.ReadEnciphered(PreferenceKeys.Id)), CoreData.ReadEnciphered(PreferenceKeys.Authorization)))!.Coin);
        }
        finally { Settings.Use(null); }
    }

    [Fact]
    public async Task A_taken_address_a_wrong_password_and_a_forgotten_password_through_the_panel()
    {
        await using var s = await TestServer.StartAsync();
        try
        {
            UseServer(s.Address);
            await s.Register("taken@example.com", "right-pw");
            using var d = new Device(RigsterType.Login); // the set-up toggles it to sign-up
            Assert.Equal(RigsterType.Register, RegAndLog.rigsterType);
            // The account made above may have left its own registration in the log, so only lines
            // written after this point count. None may show a registration: the panel has to stop
            // once it learns that the address is taken.
            var before = s.Log().Length;
            var reg = d.Submit("TAKEN@example.com", "other-pw");
            Assert.Equal("This e-mail address already has an account.", reg.Status!.text);
            Assert.DoesNotContain(s.Log().Skip(before), l => l.Contains("/Rigester"));
            Assert.False(CoreData.HasAccount);

            // Turns the same panel from sign-up to log-in, so the next submit checks a password
            // rather than creating an account.
            reg.BtnSwitch();
            Assert.Equal("Wrong e-mail address or password.", d.Submit("taken@example.com", "wrong-pw").Status!.text);
            Assert.False(CoreData.HasAccount);

            // In this mode the panel asks for a reset mail and only the address matters, hence the
            // empty passwords.
            reg.btnChangePass();
            Assert.Equal("No account uses this e-mail address.", d.Submit("nobody@example.com", "").Status!.text);
            Assert.Equal("We have mailed you a link to set a new password.", d.Submit("taken@example.com", "").Status!.text);
            // The mail may be written after the panel has its answer, so the file is waited for
            // rather than expected at once.
            await SecurityTests.WaitFor(() => Directory.Exists(s.Config.OutboxFolder) && Directory.GetFiles(s.Config.OutboxFolder, "*.eml").Length == 1);
            var mail = MimeKit.MimeMessage.Load(Directory.GetFiles(s.Config.OutboxFolder, "*.eml")[0]);
            Assert.Equal("taken@example.com", mail.To.Mailboxes.Single().Address);
            Assert.Contains("/reset?t=", mail.TextBody);
        }
        finally { Settings.Use(null); }
    }

    [Theory]
    [InlineData(false, "Please connect to the internet.")]
    [InlineData(true, "Connection problem. Please try again later.")]
    public async Task An_unreachable_server_or_internet_shows_its_line_and_stores_nothing(bool internet, string status)
    {
        // The connection check reaches a live server or none; the game server itself is never there.
        await using var s = await TestServer.StartAsync();
        try
        {
            // Nothing listens on this port, so connecting fails. With internet true the check
            // still reaches the live test server, which is how the panel tells a missing game
            // server from a missing connection.
            var nowhere = $"http://127.0.0.1:{ServerProcess.FreePort()}";
            UseServer(nowhere, internet ? s.Address : nowhere);
            // The default mode is flipped by the menu set-up, so this is a log-in attempt.
            using var d = new Device();
            Assert.Equal(status, d.Submit("warden@example.com", "five5").Status!.text);
            Assert.False(CoreData.HasAccount);
            Assert.Equal("", CoreData.ReadEnciphered(PreferenceKeys.Authorization));
        }
        finally { Settings.Use(null); }
    }

    [Fact]
    public async Task The_account_command_signs_up_on_one_data_folder_and_logs_in_on_another()
    {
        await using var s = await TestServer.StartAsync();
        string a = Path.Combine(Path.GetTempPath(), "hexhold-cmd-" + Guid.NewGuid().ToString("N")), b = a + "-b";
        // The variable belongs to the whole process, so its old value is restored in the finally
        // block.
        var saved = Environment.GetEnvironmentVariable("HEXHOLD_DATA");
        try
        {
            UseServer(s.Address);
            // A device with progress.
            Directory.CreateDirectory(a);
            CoreData.Open(PreferenceStore.Open(a));
            CoreData.InitNow();
            CoreData.SetCoin(777);
            CoreData.SetLevel(3);
            // A device at level 3 has won its first battle, so its menu tutorial gives no first-start gift.
            CoreData.SetInt(PreferenceKeys.Step0, 1);
            CoreData.SetInt(PreferenceKeys.Step1, 1);
            // Drops the seeded state from memory, so the command has to read it back from folder
            // a.
            CoreData.Reset();

            // Runs the account command as a shell would: the data folder comes from the
            // environment, the password as one line of input, and both outputs are captured and
            // trimmed. An empty password becomes a blank line, which the command treats as no
            // password.
            int Run(string folder, string action, string password, out string line, out string err)
            {
                Environment.SetEnvironmentVariable("HEXHOLD_DATA", folder);
                var o = new StringWriter();
                var e = new StringWriter();
                int code = Hexhold.Game.Cli.GameCommands.Account(action, "cmd@example.com", new StringReader(password + "\n"), false, o, e);
                (line, err) = (o.ToString().Trim(), e.ToString().Trim());
                return code;
            }

            // The exit codes tell the outcomes apart: 0 for success, 1 for missing input and 4 for
            // a refused log-in. The two failures come before the good log-in on the same folder,
            // so they must not spoil it.
            Assert.Equal(0, Run(a, "signup", "five5", out var up, out _));
            Assert.Contains("\"account\":true", up);
            Assert.Equal(1, Run(b, "login", "", out _, out var none));
            Assert.Equal("account: no password on standard input (give it as one line)", none);
            Assert.Equal(4, Run(b, "login", "wrong", out _, out var wrong));
            Assert.Equal("account: Wrong e-mail address or password.", wrong);
            Assert.Equal(0, Run(b, "login", "five5", out var inLine, out _));
            Assert.Contains("\"coin\":777", inLine);
            Assert.Contains("\"level\":3", inLine);
            // The second folder keeps the account: its next start takes the server's record.
            CoreData.Open(PreferenceStore.Open(b));
            CoreData.InitNow();
            Assert.Equal((777, 3, true), (CoreData.Coin, CoreData.Level, CoreData.HasAccount));
        }
        finally
        {
            Environment.SetEnvironmentVariable("HEXHOLD_DATA", saved);
            CoreData.Reset();
            Settings.Use(null);
            TestServer.DeleteFolder(a);
            TestServer.DeleteFolder(b);
        }
    }

    /// <summary>Keeps every message a client hands over.</summary>
    sealed class Inbox : MessageStore
    {
        /// <summary>
        /// Concurrent, because the mail server adds messages on its own threads while the test
        /// polls the queue.
        /// </summary>
        public readonly ConcurrentQueue<(string[] To, byte[] Data)> Messages = new();

        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            // ToArray copies the bytes out of the buffer, so the message can be read after this
            // call has returned.
            Messages.Enqueue((transaction.To.Select(m => m.User + "@" + m.Host).ToArray(), buffer.ToArray()));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }

    [Fact]
    public async Task With_an_SMTP_host_set_the_reset_link_goes_out_by_SMTP_and_nothing_is_left_in_the_outbox()
    {
        var port = ServerProcess.FreePort();
        var inbox = new Inbox();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(inbox);
        var smtp = new SmtpServer.SmtpServer(new SmtpServerOptionsBuilder().ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, port))).Build(), services);
        using var stop = new CancellationTokenSource();
        // The task runs until the token is cancelled, so it is kept and awaited only in the
        // finally block.
        var listening = smtp.StartAsync(stop.Token);
        try
        {
            await using var s = await TestServer.StartAsync(c => c with { SmtpHost = "127.0.0.1", SmtpPort = port, MailFrom = "reset@hexhold.test" });
            await s.Register("Mailed@Example.com", "right-pw");
            var (status, text) = await s.Post(ServerConnection.ForgetPassPath, "mailed@example.com");
            Assert.Equal((HttpStatusCode.OK, "true"), (status, text));
            await SecurityTests.WaitFor(() => !inbox.Messages.IsEmpty);
            Assert.True(inbox.Messages.TryDequeue(out var got));
            // The request used lower case, yet the mail goes to the address as it was spelled at
            // registration.
            Assert.Equal(["Mailed@Example.com"], got.To);
            var mail = MimeKit.MimeMessage.Load(new MemoryStream(got.Data));
            Assert.Equal("reset@hexhold.test", mail.From.Mailboxes.Single().Address);
            // Trim removes the carriage return that mail lines end with. Single also demands
            // exactly one link in the text. The link carries the public address, which is cut off
            // below and replaced by the address the test server really listens on.
            var link = (mail.TextBody ?? "").Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(s.Config.PublicAddress + ServerApp.ResetPath + "?t=", StringComparison.Ordinal));
            // The part after "t=" must be longer than 20 characters, so a link with an empty or
            // cut token fails.
            Assert.True(link.Length > (s.Config.PublicAddress + "/reset?t=").Length + 20, link);
            Assert.False(Directory.Exists(s.Config.OutboxFolder) && Directory.GetFiles(s.Config.OutboxFolder).Length > 0, "the mail went to the outbox as well");

            // The link opens the reset page on this server.
            using var page = await new HttpClient().GetAsync(s.Address + link[s.Config.PublicAddress.Length..]);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
        finally
        {
            // Cancelling ends the listener, and awaiting it makes sure that it has stopped before
            // the test returns; the cancellation exception is the expected ending.
            stop.Cancel();
            try { await listening; } catch (OperationCanceledException) { }
        }
    }
}
