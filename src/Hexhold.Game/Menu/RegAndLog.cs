using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Persistence;
using Hexhold.Game.Progression;
using Hexhold.Game.Server;

namespace Hexhold.Game.Menu;

public enum RigsterType { Register = 0, Login = 1, ForgetPass = 2 }

/// <summary>
/// The account panel: sign up (the device's progress becomes the account's), log in (the account's progress
/// replaces the device's), or have a link to a new password mailed. Input is checked here first; every outcome is
/// one status line. Requests run off the main thread and the panel waits for them in a timed sequence, so the
/// menu keeps drawing while the server answers.
/// </summary>
public sealed partial class RegAndLog : Behaviour
{
    // Shown as they are in Persian; the English interface shows its own table's text for them.
    public const string EmailFormatFa = "فرمت ایمیل صحیح نیست";
    public const string PasswordShortFa = "حداقل تعداد کاراکتر برای رمز پنچ کاراکتر است";
    public const string EmailTakenFa = "این ایمیل قبلا ثبت نام شده است";
    public const string EmailFormatKey = "EmailFormatWrong", PasswordShortKey = "PasswordTooShort", EmailTakenKey = "EmailAlreadyRegistered";

    public const int PasswordMin = 5;

    public InputField? Email, Pass;
    public Button? Submit, Switch, ChangePass;
    public Text? submiteText, switchText, ChangePassText, Status;
    public Animator? TextAnim;
    /// <summary>Status colours: a failure, and a success.</summary>
    public Color FailColor = new(0.8f, 0.15f, 0.12f, 1f), DoneColor = new(0.12f, 0.55f, 0.2f, 1f);

    /// <summary>The panel's mode. It lives for the whole run: every set-up of the menu toggles it once.</summary>
    public static RigsterType rigsterType = RigsterType.Register;

    // The addresses follow the settings, so a run (or a test) pointed at another server uses it.
    public static string RegesterUrl => ServerConnection.Url(ServerConnection.RegesterPath);
    public static string CheckEmailUrl => ServerConnection.Url(ServerConnection.CheckEmailPath);
    public static string LoginUrl => ServerConnection.Url(ServerConnection.LoginPath);
    public static string ForgetUrl => ServerConnection.Url(ServerConnection.ForgetPassPath);

    /// <summary>Settings key of the public address whose answer tells that the internet is there.</summary>
    public const string ConnectivitySetting = Settings.ConnectivityCheckUrl;

    /// <summary>Whether a submit is waiting for the server; the buttons do nothing until it is done.</summary>
    public bool Busy { get; private set; }

    /// <summary>What the last submit ended with (a status key or text), for tools that drive the panel.</summary>
    public string? LastOutcome { get; private set; }

    static string L(string key) => Languages.Utility.Instance.GetStringFromLocalizedTable(Languages.Utility.MainUI, key);

    /// <summary>A fixed Persian message: as it is in Persian, the table's text in English.</summary>
    static string Fixed(string persian, string key) => LocalizationData.IsPersian ? persian : L(key);

    public void InSt()
    {
        BtnSwitch();
        Switch?.onClick.AddListener(BtnSwitch);
        Submit?.onClick.AddListener(BtnSubmite);
        ChangePass?.onClick.AddListener(btnChangePass);
    }

    /// <summary>Toggles between sign-up and login.</summary>
    public void BtnSwitch()
    {
        if (Busy) return;
        bool wasRegister = rigsterType == RigsterType.Register;
        if (submiteText is not null) submiteText.text = L(wasRegister ? "Login" : "Sign up");
        if (switchText is not null) switchText.text = L(wasRegister ? "Sign up" : "Login");
        ChangePass?.gameObject.SetActive(wasRegister);
        rigsterType = wasRegister ? RigsterType.Login : RigsterType.Register;
    }

    /// <summary>Enters the forgotten-password mode, or leaves it for the login mode.</summary>
    public void btnChangePass()
    {
        if (Busy) return;
        if (rigsterType == RigsterType.ForgetPass)
        {
            Pass?.gameObject.SetActive(true);
            Switch?.gameObject.SetActive(true);
            if (ChangePassText is not null) ChangePassText.text = L("Forgot password");
            rigsterType = RigsterType.Register;
            BtnSwitch();
            return;
        }
        Pass?.gameObject.SetActive(false);
        Switch?.gameObject.SetActive(false);
        if (submiteText is not null) submiteText.text = L("Reset password");
        if (ChangePassText is not null) ChangePassText.text = L("Login");
        rigsterType = RigsterType.ForgetPass;
    }

    /// <summary>Submits the two fields as typed (no trimming) in the current mode.</summary>
    public void BtnSubmite()
    {
        if (Busy) return;
        StartCoroutine(SubmitFlow(Email?.text ?? "", Pass?.text ?? ""));
    }

    /// <summary>The current submit, to wait for.</summary>
    IEnumerator SubmitFlow(string email, string pass)
    {
        SetBusy(true);
        // The last answer does not stand while the next one is awaited.
        if (Status is not null) Status.text = "";
        try
        {
            var online = CheckInternetAsync();
            yield return new WaitUntil(() => online.IsCompleted);
            if (!online.Result)
            {
                ShowKey("Please connect your internet");
                yield break;
            }
            switch (rigsterType)
            {
                case RigsterType.Register:
                    yield return SignUp(email, pass);
                    break;
                case RigsterType.Login:
                    yield return LogInFlow(email, pass);
                    break;
                default:
                    yield return Forget(email);
                    break;
            }
        }
        finally { SetBusy(false); }
    }

    IEnumerator SignUp(string email, string pass)
    {
        var m = CheckInputLogin(email, pass);
        if (m is not null) { Show(m); yield break; }
        var check = ServerConnection.CheckEmailAsync(CheckEmailUrl, email);
        yield return new WaitUntil(() => check.IsCompleted);
        m = TakenMessage(check.Result);
        Show(m);
        if (m is not null) yield break;

        var reply = RegisterAsync(RegesterUrl, email, pass);
        yield return new WaitUntil(() => reply.IsCompleted);
        if (!TryReadRegistration(reply.Result, out var id, out var authPass))
        {
            ShowKey("Connection problem");
            yield break;
        }
        CoreData.WriteEnciphered(PreferenceKeys.Id, id);
        CoreData.WriteEnciphered(PreferenceKeys.Authorization, authPass);
        // The account now holds the device's progress.
        CoreData.SaveDataServer();
        ShowKey("Registration was successful", done: true);
        MenuLagic.i?.CloseRegiser();
    }

    IEnumerator LogInFlow(string email, string pass)
    {
        var m = CheckInputLogin(email, pass);
        Show(m);
        if (m is not null) yield break;
        var reply = LogInAsync(LoginUrl, email, pass);
        yield return new WaitUntil(() => reply.IsCompleted);
        var r = reply.Result;
        if (r == "Erorr") { ShowKey("IncorrectEmailOrPassword"); yield break; }
        if (r == ServerConnection.Failed || ReadLogin(r) is not { } record)
        {
            ShowKey("Connection problem");
            yield break;
        }
        CoreData.AdoptLogin(record);
        ShowKey("Logged in", done: true);
        MenuLagic.i?.CloseRegiser();
        // Every menu piece starts again from the account's progress (lives, task board, counts).
        yield return new WaitForSeconds(0.6f);
        Runtime.Current.Scenes.Load(GameInfo.MenuScene);
    }

    IEnumerator Forget(string email)
    {
        var m = CheckForgetPass(email);
        Show(m);
        if (m is not null) yield break;
        var check = ServerConnection.CheckEmailAsync(CheckEmailUrl, email);
        yield return new WaitUntil(() => check.IsCompleted);
        if (check.Result == "Empty") { ShowKey("Email with these credentials does not exist"); yield break; }
        if (check.Result == ServerConnection.Failed) { ShowKey("Connection problem"); yield break; }
        var sent = ServerConnection.ForgetPassAsync(ForgetUrl, email);
        yield return new WaitUntil(() => sent.IsCompleted);
        if (sent.Result == ServerConnection.Failed) ShowKey("Connection problem");
        else ShowKey("The password has been sent to your email", done: true);
    }

    void SetBusy(bool busy)
    {
        Busy = busy;
        if (Submit is not null) Submit.interactable = !busy;
        if (Switch is not null) Switch.interactable = !busy;
        if (ChangePass is not null) ChangePass.interactable = !busy;
    }

    // ---- the status line

    void ShowKey(string key, bool done = false)
    {
        LastOutcome = key;
        ShowText(L(key), done);
    }

    /// <summary>Shows a check's message; null clears the line.</summary>
    void Show(string? message)
    {
        if (message is not null) LastOutcome = message;
        ShowText(message ?? "", false);
    }

    void ShowText(string text, bool done)
    {
        if (Status is null) return;
        Status.text = text;
        Status.color = done ? DoneColor : FailColor;
        if (text.Length > 0) TextAnim?.Play("Opne");
    }

    // ---- checks

    // \w as the game means it: a letter of any script, a nonspacing mark, a decimal digit of any script, or a
    // connector punctuation mark. Spelled out, so the rule does not hang on one regex library's idea of a word.
    const string W = @"[\p{L}\p{Mn}\p{Nd}\p{Pc}]";

    [GeneratedRegex(W + "+([-+.']" + W + "+)*@" + W + "+([-.]" + W + "+)*\\." + W + "+([-.]" + W + "+)*", RegexOptions.CultureInvariant, 250)]
    private static partial Regex EmailPattern();

    /// <summary>Valid when the pattern matches, and removing every match leaves nothing.</summary>
    public static bool EmailIsValid(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try
        {
            var rx = EmailPattern();
            return rx.IsMatch(email) && rx.Replace(email, "").Length == 0;
        }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>At least five characters (UTF-16 units).</summary>
    public static bool CheckPassword(string? Password) => (Password?.Length ?? 0) >= PasswordMin;

    /// <summary>The address and the password, without asking the server: the message to show, or null.</summary>
    public static string? CheckInputLogin(string email, string pass)
    {
        if (!EmailIsValid(email)) return Fixed(EmailFormatFa, EmailFormatKey);
        if (!CheckPassword(pass)) return Fixed(PasswordShortFa, PasswordShortKey);
        return null;
    }

    public static string? CheckForgetPass(string email) => EmailIsValid(email) ? null : Fixed(EmailFormatFa, EmailFormatKey);

    /// <summary>The sign-up's message for the server's answer about the address: null when it is free.</summary>
    public static string? TakenMessage(string checkReply) => checkReply switch
    {
        "Empty" => null,
        ServerConnection.Failed => L("Connection problem"),
        _ => Fixed(EmailTakenFa, EmailTakenKey),
    };

    /// <summary>The sign-up's checks, blocking (off the main thread only): the message to show, or null.</summary>
    public static string? CheckInputRegester(string email, string pass) =>
        CheckInputLogin(email, pass) ?? TakenMessage(ServerConnection.CheckEmail(CheckEmailUrl, email));

    /// <summary>An account number and a pass joined by one "|", or false.</summary>
    public static bool TryReadRegistration(string reply, out string id, out string pass)
    {
        id = pass = "";
        if (reply is ServerConnection.Failed or "Erorr") return false;
        var parts = reply.Split('|');
        if (parts.Length != 2 || parts[1].Length == 0) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
        id = n.ToString(CultureInfo.InvariantCulture);
        pass = parts[1];
        return true;
    }

    /// <summary>A login reply that is an account's record, or null.</summary>
    public static PlayerData? ReadLogin(string reply)
    {
        if (!reply.StartsWith('{')) return null;
        var p = RecordJson.TryRead<PlayerData>(reply);
        return p is { playerId: > 0, AuthPass.Length: > 0 } ? p : null;
    }

    // ---- the connection check

    static readonly HttpClient Probe = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Opens the public address of the settings within the server time limit: true when it answers.</summary>
    public static Task<bool> CheckInternetAsync()
    {
        string url;
        TimeSpan limit;
        try
        {
            url = Settings.Get(ConnectivitySetting);
            limit = ServerConnection.Timeout;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { return Task.FromResult(false); }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Task.FromResult(false);
        return Task.Run(async () =>
        {
            try
            {
                using var cts = new CancellationTokenSource(limit);
                using var res = await Probe.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                // Like opening a read stream: an answer with an error status is no stream.
                return res.IsSuccessStatusCode;
            }
            catch (Exception) { return false; }
        });
    }

    /// <summary>The connection check, blocking (off the main thread only).</summary>
    public static bool CheckInternet() => CheckInternetAsync().GetAwaiter().GetResult();

    // ---- requests

    /// <summary>The sign-up request: the device's whole progress, with the typed address and password.</summary>
    public static PlayerData RegisterRecord(string email, string pass)
    {
        HeartSystem.SaveData();
        int.TryParse(CoreData.ReadEnciphered(PreferenceKeys.HeartTimeremaining), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var heart);
        return new PlayerData
        {
            Name = CoreData.Name,
            Email = email,
            Password = pass,
            Level = CoreData.Level,
            Coin = CoreData.Coin,
            Star = CoreData.Star,
            Season = CoreData.Season,
            Step = CoreData.LoadStep(),
            Equipment = CoreData.ReadEnciphered(PreferenceKeys.Equipment),
            HeartTime = heart,
            Booster = CoreData.ReadEnciphered(PreferenceKeys.Booster),
        };
    }

    public static Task<string> RegisterAsync(string RegesterUrl, string email, string pass) =>
        ServerConnection.RegesterAsync(RegesterUrl, RegisterRecord(email, pass));

    public static Task<string> LogInAsync(string loginUrl, string email, string pass) =>
        ServerConnection.LoginAsync(loginUrl, new LoginData { Email = email, Password = pass });

    /// <summary>Blocking forms, off the main thread only.</summary>
    public static string Register(string RegesterUrl, string email, string pass) => RegisterAsync(RegesterUrl, email, pass).GetAwaiter().GetResult();
    public static string LogIn(string loginUrl, string email, string pass) => LogInAsync(loginUrl, email, pass).GetAwaiter().GetResult();
}
