using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Hexhold.Engine;
using Hexhold.Game.Persistence;

namespace Hexhold.Game.Server;

/// <summary>
/// The game's only client of the game server: six POST paths, each answered with its reply body as text, whatever
/// the status, or "false" when anything on the way fails. The blocking forms are for callers off the main thread;
/// the game itself uses the tasks, so a slow server never stops the frames.
/// </summary>
public static class ServerConnection
{
    public const string RegesterPath = "/Rigester";
    public const string CheckEmailPath = "/CheckEmail";
    public const string LoginPath = "/Login";
    public const string ForgetPassPath = "/ForgetPass";
    public const string SaveDataPath = "/SaveData";
    public const string LoadDataPath = "/LoadData";

    /// <summary>Settings key: seconds a request may take before it counts as failed.</summary>
    public const string TimeoutSetting = "ServerTimeoutSeconds";
    public const double DefaultTimeoutSeconds = 10;

    /// <summary>The failure text every caller compares against.</summary>
    public const string Failed = "false";

    /// <summary>The server base address from the settings followed by <paramref name="path"/>.</summary>
    public static string Url(string path) => Settings.Get(Settings.ServerBaseAddress).TrimEnd('/') + path;

    public static string Regester(string SendUrl, PlayerData playerData) => Wait(RegesterAsync(SendUrl, playerData));
    public static string CheckEmail(string SendUrl, string Email) => Wait(CheckEmailAsync(SendUrl, Email));
    public static string Login(string SendUrl, LoginData data) => Wait(LoginAsync(SendUrl, data));
    public static string ForgetPass(string SendUrl, string email) => Wait(ForgetPassAsync(SendUrl, email));
    public static string SaveData(string SendUrl, DynamicData mainData) => Wait(SaveDataAsync(SendUrl, mainData));
    public static string LoadData(string SendUrl, AuthorizationData authorizationData) => Wait(LoadDataAsync(SendUrl, authorizationData));

    public static Task<string> RegesterAsync(string SendUrl, PlayerData playerData) => Post(SendUrl, RecordJson.Write(playerData));
    /// <summary>The body is the address itself: no quotes, no line break.</summary>
    public static Task<string> CheckEmailAsync(string SendUrl, string Email) => Post(SendUrl, Email ?? "");
    public static Task<string> LoginAsync(string SendUrl, LoginData data) => Post(SendUrl, RecordJson.Write(data));
    public static Task<string> ForgetPassAsync(string SendUrl, string email) => Post(SendUrl, email ?? "");
    public static Task<string> SaveDataAsync(string SendUrl, DynamicData mainData) => Post(SendUrl, RecordJson.Write(mainData));
    public static Task<string> LoadDataAsync(string SendUrl, AuthorizationData authorizationData) => Post(SendUrl, RecordJson.Write(authorizationData));

    static string Wait(Task<string> t) => t.GetAwaiter().GetResult();

    /// <summary>The request time limit from the settings; a missing or unusable value gives the default.</summary>
    public static TimeSpan Timeout
    {
        get
        {
            var s = Settings.Get(TimeoutSetting);
            if (s.Length > 0 && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 3600)
                return TimeSpan.FromSeconds(v);
            return TimeSpan.FromSeconds(DefaultTimeoutSeconds);
        }
    }

    // One connection pool for the run; each request still gets a client of its own, so none shares state.
    static readonly SocketsHttpHandler Handler = new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
        UseCookies = false,
    };

    static bool warnedInsecure;

    static Task<string> Post(string sendUrl, string body)
    {
        // Read on the caller's thread: settings and their environment overrides are not ours to race.
        string auth, user, pass;
        TimeSpan timeout;
        try
        {
            user = Settings.Get(Settings.ServerUser);
            pass = Settings.Get(Settings.ServerPassword);
            timeout = Timeout;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return Task.FromResult(Failed);
        }
        auth = Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + pass));
        if (!Uri.TryCreate(sendUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Task.FromResult(Failed);
        // The service credentials and the account's pass must not cross a network in clear: plain HTTP only to this machine.
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            if (!warnedInsecure) { warnedInsecure = true; Log.Write("server: refusing plain http to a host other than this machine; use https"); }
            return Task.FromResult(Failed);
        }
        return Task.Run(() => Send(uri, body, auth, timeout));
    }

    static async Task<string> Send(Uri uri, string body, string auth, TimeSpan timeout)
    {
        try
        {
            using var client = new HttpClient(Handler, disposeHandler: false) { Timeout = timeout };
            using var request = new HttpRequestMessage(HttpMethod.Post, uri)
            {
                // Gives "application/json; charset=utf-8".
                Content = new StringContent(body, new UTF8Encoding(false), "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", auth);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            // The status is not looked at: an error page's body is handed back like any other.
            return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Whatever went wrong on the way (network, time limit, a body that does not decode), callers see one word.
            return Failed;
        }
    }
}
