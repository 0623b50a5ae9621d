/*
 * Drives the menu's account panel through login, sign-up and forgotten password, while a loopback
 * server gives the answers a test has set for each path. A typical test starts the server, opens a
 * menu, fetches the panel, picks a mode, fills the fields, submits, and steps the host until Busy
 * clears. It then compares the status line, the requests the server received and what was stored.
 * The mode is the static RegAndLog.rigsterType, which outlives a menu, so Menu() resets it before
 * building one. The language is shared as well, so tests that switch to Persian put English back
 * in a finally block.
 */
using System.Diagnostics;
using Hexhold.Game.Menu;
using Hexhold.Game.Server;
using Hexhold.Game.Tests.Server;

namespace Hexhold.Game.Tests.Menu;

/// <summary>The account panel on the menu, against a loopback server whose answers each test chooses.</summary>
public sealed class AccountScreenTests
{
    const string Address = "player@example.com";

    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last-x@mail.example.co.uk", true)]
    [InlineData("o'neil+tag@example.com", true)]
    [InlineData("بازیکن@example.com", true)]          // a Persian local part
    [InlineData("player_1@example.ir", true)]
    [InlineData("player@example.com ", false)]        // a trailing space
    [InlineData(" player@example.com", false)]
    [InlineData("player@@example.com", false)]        // two at-signs
    [InlineData("a@b@example.com", false)]
    [InlineData("player@example", false)]             // no dot after the at-sign
    [InlineData("@example.com", false)]
    [InlineData("player.@example.com", false)]
    [InlineData("", false)]
    [InlineData("pla\u200Cyer@example.com", false)]  // a zero-width non-joiner is not a word character
    public void An_address_passes_only_when_the_pattern_covers_all_of_it(string email, bool valid) =>
        Assert.Equal(valid, RegAndLog.EmailIsValid(email));

    [Theory]
    [InlineData("en", "1234", "The password needs at least five characters.")]
    [InlineData("en", "12345", null)]
    [InlineData("fa-IR", "1234", RegAndLog.PasswordShortFa)]
    [InlineData("fa-IR", "۱۲۳۴۵", null)]
    public void A_password_of_four_characters_is_refused_and_five_pass(string lang, string password, string? message)
    {
        try
        {
            Hexhold.Game.Languages.Setting.ChangeLanguage(lang);
            // The address is valid, so a message can only come from the password. Null means both
            // inputs passed. Characters are counted whatever their script: five Persian digits
            // pass as five Western ones do.
            Assert.Equal(message, RegAndLog.CheckInputLogin(Address, password));
            Assert.Equal(message is null, RegAndLog.CheckPassword(password));
        }
        finally { Hexhold.Game.Languages.Setting.ChangeLanguage("en"); }
    }

    [Theory]
    [InlineData("en", "The e-mail address is not in the right form.")]
    [InlineData("fa-IR", RegAndLog.EmailFormatFa)]
    public void The_address_message_is_Persian_in_Persian_and_the_tables_text_in_English(string lang, string message)
    {
        try
        {
            Hexhold.Game.Languages.Setting.ChangeLanguage(lang);
            // The password is long enough here, so the trailing space in the address is what
            // brings the message. CheckForgetPass looks at an address alone, as that mode has no
            // password.
            Assert.Equal(message, RegAndLog.CheckInputLogin("player@example.com ", "12345"));
            Assert.Equal(message, RegAndLog.CheckForgetPass("a@@b.com"));
            Assert.Null(RegAndLog.CheckForgetPass(Address));
        }
        finally { Hexhold.Game.Languages.Setting.ChangeLanguage("en"); }
    }

    static MenuHost Menu()
    {
        // Setting up the menu toggles this static mode, so starting from Register makes the panel
        // come up in Login whatever an earlier test left behind.
        RegAndLog.rigsterType = RigsterType.Register;
        return new MenuHost();
    }

    /// <summary>
    /// Looked up on each call, because loading the menu scene again builds a new panel and a kept
    /// reference would still point to the old one.
    /// </summary>
    static RegAndLog Panel() => MenuLagic.i!.regAndLog!;

    [Fact]
    public void The_first_set_up_shows_login_the_next_sign_up_and_the_forgot_button_goes_and_comes_back()
    {
        using var m = Menu();
        var reg = Panel();
        Assert.Equal(RigsterType.Login, RegAndLog.rigsterType);
        // The third value is whether the forgot-password button shows: it does in login and, as
        // checked further down, not in sign-up.
        Assert.Equal(("Log in", "Sign up", true), (reg.submiteText!.text, reg.switchText!.text, reg.ChangePass!.gameObject.ActiveSelf));

        reg.ChangePass.onClick.Invoke();
        Assert.Equal(RigsterType.ForgetPass, RegAndLog.rigsterType);
        // A reset needs the address alone, so the password field goes, and so does the switch; the
        // forgot button stays and now leads back to login.
        Assert.False(reg.Pass!.gameObject.ActiveSelf);
        Assert.False(reg.Switch!.gameObject.ActiveSelf);
        Assert.Equal(("Send reset link", "Log in"), (reg.submiteText.text, reg.ChangePassText!.text));

        // Leaving the forgotten-password mode returns to login, with the password field there again.
        reg.ChangePass.onClick.Invoke();
        Assert.Equal(RigsterType.Login, RegAndLog.rigsterType);
        Assert.True(reg.Pass.gameObject.ActiveSelf);
        Assert.True(reg.Switch.gameObject.ActiveSelf);
        Assert.Equal(("Log in", "Sign up", "Forgot password?"), (reg.submiteText.text, reg.switchText.text, reg.ChangePassText.text));

        reg.Switch.onClick.Invoke();
        Assert.Equal(RigsterType.Register, RegAndLog.rigsterType);
        Assert.Equal(("Sign up", "Log in", false), (reg.submiteText.text, reg.switchText.text, reg.ChangePass.gameObject.ActiveSelf));

        // The mode lives for the run: the menu's next set-up (after a battle) toggles it once more.
        reg.Switch.onClick.Invoke();
        // The press above left the mode at Login, so the toggle in the new set-up must give
        // Register. A set-up that reset the mode instead would show Login.
        m.Runtime.Scenes.Load(GameInfo.MenuScene);
        m.Host.Step(2);
        Assert.Equal(RigsterType.Register, RegAndLog.rigsterType);
        Assert.Equal("Sign up", Panel().submiteText!.text);
    }

    /// <summary>Presses submit and steps the menu until the panel has its answer.</summary>
    static void Submit(MenuHost m, RegAndLog reg)
    {
        reg.BtnSubmite();
        var sw = Stopwatch.StartNew();
        // The panel takes in its answer while the host is stepped, so waiting without Step would
        // never end. The short sleep gives the server's threads time to run, and the limit of 20
        // seconds turns a hang into a failed assertion.
        while (reg.Busy && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            m.Host.Step();
            Thread.Sleep(1);
        }
        Assert.False(reg.Busy, "the panel never got its answer");
    }

    /// <summary>A server giving <paramref name="answers"/> per path, and "/" answering the connection check.</summary>
    static LoopbackServer Server(Dictionary<string, (int, string)> answers) =>
        new(timeoutSeconds: 3) { Answer = r => r.Path == "/" ? (200, "ok") : answers.TryGetValue(r.Path, out var a) ? a : (404, "false") };

    /// <summary>
    /// One failing exchange. The Status inside Answers is the HTTP status of that path, while the
    /// outer Status is the line the panel must show. Sent lists the expected requests in order,
    /// without the connection check on "/".
    /// </summary>
    public sealed record Case(string Name, RigsterType Mode, string Password, (string Path, int Status, string Body)[] Answers, string Status, string[] Sent)
    {
        /// <summary>
        /// The test runner shows this as the name of the row; a record's own ToString would print
        /// its members instead.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The rows stop the exchange at successive points. For sign-up, "Empty" from /CheckEmail lets
    /// it go on and "Exists" ends it; for a reset it is the other way round. "Erorr" means wrong
    /// credentials from /Login but a connection problem from /Rigester. The reply "17" has no bar,
    /// so it cannot be split into a number and a pass.
    /// </summary>
    public static TheoryData<Case> Failures() =>
    [
        new("connection check refused", RigsterType.Login, "12345", [("/", 503, "down")], "Please connect to the internet.", []),
        new("short password on sign-up", RigsterType.Register, "1234", [], "The password needs at least five characters.", []),
        new("taken address", RigsterType.Register, "12345", [("/CheckEmail", 200, "Exists")], "This e-mail address already has an account.", ["/CheckEmail"]),
        new("address check fails", RigsterType.Register, "12345", [("/CheckEmail", 200, "false")], "Connection problem. Please try again later.", ["/CheckEmail"]),
        new("registration answers Erorr", RigsterType.Register, "12345", [("/CheckEmail", 200, "Empty"), ("/Rigester", 409, "Erorr")], "Connection problem. Please try again later.", ["/CheckEmail", "/Rigester"]),
        new("registration without a bar", RigsterType.Register, "12345", [("/CheckEmail", 200, "Empty"), ("/Rigester", 200, "17")], "Connection problem. Please try again later.", ["/CheckEmail", "/Rigester"]),
        new("wrong password", RigsterType.Login, "12345", [("/Login", 200, "Erorr")], "Wrong e-mail address or password.", ["/Login"]),
        new("login answers a page", RigsterType.Login, "12345", [("/Login", 502, "<html>bad gateway</html>")], "Connection problem. Please try again later.", ["/Login"]),
        new("login answers false", RigsterType.Login, "12345", [("/Login", 429, "false")], "Connection problem. Please try again later.", ["/Login"]),
        new("reset for an unknown address", RigsterType.ForgetPass, "", [("/CheckEmail", 200, "Empty")], "No account uses this e-mail address.", ["/CheckEmail"]),
        new("reset mail fails", RigsterType.ForgetPass, "", [("/CheckEmail", 200, "Exists"), ("/ForgetPass", 200, "false")], "Connection problem. Please try again later.", ["/CheckEmail", "/ForgetPass"]),
    ];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_shows_its_line_sends_nothing_further_and_stores_nothing(Case c)
    {
        // An answer for "/" is left out here, since Server replies to that path itself and would
        // ignore the entry.
        using var server = Server(c.Answers.Where(a => a.Path != "/").ToDictionary(a => a.Path, a => (a.Status, a.Body)));
        // The tuples are value types, so with no match FirstOrDefault gives one whose Path is
        // null, and the pattern tells the two cases apart. When a row has a probe answer, it
        // replaces the answers for all paths.
        if (c.Answers.FirstOrDefault(a => a.Path == "/") is { Path: "/" } probe) server.Answer = _ => (probe.Status, probe.Body);
        using var m = Menu();
        var reg = Panel();
        RegAndLog.rigsterType = c.Mode == RigsterType.ForgetPass ? RigsterType.Login : c.Mode;
        // Reset mode is entered from Login through the button's own method, so that the fields and
        // labels change with the mode. The other modes are set directly.
        if (c.Mode == RigsterType.ForgetPass) reg.btnChangePass();
        MenuLagic.i!.OpenRegiser();
        m.Host.StepSeconds(0.4f);
        reg.Email!.text = Address;
        reg.Pass!.text = c.Password;
        Submit(m, reg);
        Assert.Equal(c.Status, reg.Status!.text);
        // The connection check is filtered out, so an empty Sent means that nothing but that
        // check, if even that, reached the server.
        Assert.Equal(c.Sent, server.Requests.Select(r => r.Path).Where(p => p != "/").ToArray());
        Assert.Equal("", CoreData.ReadEnciphered(PreferenceKeys.Id));
        Assert.Equal("", CoreData.ReadEnciphered(PreferenceKeys.Authorization));
        // A successful sign-up closes the panel within this same half second, so a panel wrongly
        // closing here would be caught.
        m.Host.StepSeconds(0.5f);
        Assert.True(MenuLagic.i!.transform.Find(Scenes.MenuUiParts.AccountPath)!.gameObject.ActiveSelf, "a failure closed the panel");
    }

    [Fact]
    public void A_taken_address_shows_the_Persian_message_in_Persian()
    {
        using var server = Server(new() { ["/CheckEmail"] = (200, "Exists") });
        try
        {
            using var m = Menu();
            // The language changes after the menu is set up, so the message must be chosen when it
            // is shown and not when the panel is built.
            Hexhold.Game.Languages.Setting.ChangeLanguage("fa-IR");
            var reg = Panel();
            RegAndLog.rigsterType = RigsterType.Register;
            reg.Email!.text = Address;
            reg.Pass!.text = "12345";
            Submit(m, reg);
            Assert.Equal(RegAndLog.EmailTakenFa, reg.Status!.text);
            Assert.Empty(server.To(ServerConnection.RegesterPath));
        }
        finally { Hexhold.Game.Languages.Setting.ChangeLanguage("en"); }
    }

    [Fact]
    public void A_sign_up_keeps_the_number_and_pass_enciphered_sends_the_progress_and_closes_the_panel()
    {
        using var server = Server(new()
        {
            ["/CheckEmail"] = (200, "Empty"),
            ["/Rigester"] = (200, "17|pass-of-17"),
            ["/SaveData"] = (200, "true"),
        });
        using var m = Menu();
        // Progress is stored before the sign-up so that the request can be seen to carry it: 321
        // coins and level 4.
        CoreData.SetCoin(321);
        CoreData.SetLevel(4);
        var reg = Panel();
        RegAndLog.rigsterType = RigsterType.Register;
        MenuLagic.i!.OpenRegiser();
        m.Host.StepSeconds(0.4f);
        reg.Email!.text = Address;
        reg.Pass!.text = "12345";
        Submit(m, reg);
        Assert.Equal("Your account is ready.", reg.Status!.text);
        // The reply "17|pass-of-17" is split at the bar into the account number and its pass.
        // ReadEnciphered gives both back in clear, while the raw strings read below must not show
        // them.
        Assert.Equal(("17", "pass-of-17"), (CoreData.ReadEnciphered(PreferenceKeys.Id), CoreData.ReadEnciphered(PreferenceKeys.Authorization)));
        Assert.True(CoreData.GetString(PreferenceKeys.Id) is { Length: > 0 } stored && stored != "17", "the number is stored in clear");
        Assert.DoesNotContain("pass-of-17", CoreData.GetString(PreferenceKeys.Authorization));
        var sent = RecordJson.TryRead<PlayerData>(server.To(ServerConnection.RegesterPath).Single().Text)!;
        // The registration goes out before an account exists, so it has number 0 and no pass. The
        // upload that follows carries both.
        Assert.Equal((Address, "12345", 321, 4, 0, (string?)null), (sent.Email, sent.Password, sent.Coin, sent.Level, sent.playerId, sent.AuthPass));
        // This wait does not step the menu, so the upload must go out without needing another
        // frame.
        Assert.True(SpinUntil(() => server.To(ServerConnection.SaveDataPath).Count == 1), "the progress was not sent at once");
        var saved = RecordJson.TryRead<DynamicData>(server.To(ServerConnection.SaveDataPath)[0].Text)!;
        Assert.Equal((17, "pass-of-17", 321), (saved.PlayerId, saved.AuthPass, saved.Coin));
        m.Host.StepSeconds(0.5f);
        Assert.False(MenuLagic.i!.transform.Find(Scenes.MenuUiParts.AccountPath)!.gameObject.ActiveSelf, "the panel stayed open");
    }

    static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));

    [Fact]
    public void Tab_moves_between_the_fields_typing_goes_into_them_the_password_is_masked_and_Enter_submits()
    {
        // The server refuses the login, so the attempt ends in a line the test can read and the
        // panel stays open.
        using var server = Server(new() { ["/Login"] = (200, "Erorr") });
        using var m = Menu();
        var reg = Panel();
        MenuLagic.i!.OpenRegiser();
        m.Host.StepSeconds(0.4f);
        Assert.True(reg.Email!.isFocused, "the address field does not take the keyboard as the panel opens");
        m.Host.Type("بازیکن@example.com");
        m.Host.Step();
        Press(m, KeyCode.Tab);
        Assert.True(reg.Pass!.isFocused);
        // Five characters, just enough for the password rule. The field's text keeps them as
        // typed, while its text component shows one bullet for each.
        m.Host.Type("رمز۱۲");
        m.Host.Step();
        Assert.Equal("بازیکن@example.com", reg.Email.text);
        Assert.Equal("رمز۱۲", reg.Pass.text);
        Assert.Equal("•••••", reg.Pass.textComponent!.text);
        Press(m, KeyCode.Tab);
        Assert.True(reg.Email.isFocused, "Tab from the password goes back to the address");
        Press(m, KeyCode.Return);
        var sw = Stopwatch.StartNew();
        // The same wait as in Submit, written out because Enter has already started the attempt
        // and BtnSubmite would press it again.
        while (reg.Busy && sw.Elapsed < TimeSpan.FromSeconds(20)) { m.Host.Step(); Thread.Sleep(1); }
        Assert.Equal("Wrong e-mail address or password.", reg.Status!.text);
        var login = RecordJson.TryRead<LoginData>(server.To(ServerConnection.LoginPath).Single().Text)!;
        // The request carries the typed password, not the bullets, and its Persian digits are not
        // turned into Western ones.
        Assert.Equal(("بازیکن@example.com", "رمز۱۲"), (login.Email, login.Password));
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their mean is the middle of the rectangle.
    /// Callers pass the result to Click as a screen point, which needs a canvas whose world units
    /// are screen pixels.
    /// </summary>
    static Vector2 Centre(Component c)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(w);
        return new Vector2((w[0].X + w[2].X) / 2, (w[0].Y + w[2].Y) / 2);
    }

    [Fact]
    public void The_mouse_focuses_a_field_switches_the_mode_and_submits()
    {
        using var server = Server(new() { ["/CheckEmail"] = (200, "Exists") });
        using var m = Menu();
        var reg = Panel();
        MenuLagic.i!.OpenRegiser();
        m.Host.StepSeconds(0.4f);
        m.Host.Click(Centre(reg.Pass!));
        Assert.True(reg.Pass!.isFocused);
        Assert.False(reg.Email!.isFocused);
        // The panel came up in login, so one press of the switch gives sign-up, the mode in which
        // an existing address is refused.
        m.Host.Click(Centre(reg.Switch!));
        Assert.Equal(RigsterType.Register, RegAndLog.rigsterType);
        reg.Email.text = Address;
        reg.Pass.text = "12345";
        m.Host.Click(Centre(reg.Submit!));
        var sw = Stopwatch.StartNew();
        // Busy may still be false just after the click, so the loop also waits until the server
        // has seen the address check. With Busy alone it could end before the attempt began.
        while ((reg.Busy || server.To(ServerConnection.CheckEmailPath).Count == 0) && sw.Elapsed < TimeSpan.FromSeconds(20)) { m.Host.Step(); Thread.Sleep(1); }
        Assert.Equal("This e-mail address already has an account.", reg.Status!.text);
    }

    /// <summary>
    /// Down and up each get a step of their own, so the menu sees a whole key press and a later
    /// press of the same key counts as new.
    /// </summary>
    static void Press(MenuHost m, KeyCode key)
    {
        m.Host.Key(key, true);
        m.Host.Step();
        m.Host.Key(key, false);
        m.Host.Step();
    }
}
