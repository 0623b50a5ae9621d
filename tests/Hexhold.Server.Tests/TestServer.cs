/*
 * Hosts the server inside the test process and gives tests a client for it. StartAsync builds a
 * config, creates a PostgreSQL database if one is configured, starts the app and returns an object
 * whose Http already carries the service credentials. Post and PostBytes send raw requests, and
 * Register, Save and Load build on Post with the game's records. ListLoggerProvider writes into
 * the same list that Log copies, with that list as the common lock. DisposeAsync stops the app and
 * then removes its database and folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Hexhold.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Hexhold.Server.Tests;

/// <summary>
/// The real server, in this process, on a free loopback port, with its own data folder. On SQLite by default; when
/// HEXHOLD_TEST_SERVERDATABASE holds a PostgreSQL connection string, each server gets a fresh database there.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// The password holds a non-ASCII letter, so a login succeeds only if both sides encode the
    /// credentials the same way.
    /// </summary>
    public const string User = "svc-user", Password = "svc-secret-ü";
    public const string PostgresVariable = "HEXHOLD_TEST_SERVERDATABASE";

    public required WebApplication App { get; init; }
    public required ServerConfig Config { get; init; }
    public required string Address { get; init; }
    public required HttpClient Http { get; init; }
    /// <summary>
    /// Null on SQLite; otherwise the database that DisposeAsync has to drop.
    /// </summary>
    string? pgDatabase;

    /// <summary>
    /// An unset variable and an empty one both give null, which selects SQLite.
    /// </summary>
    public static string? PostgresBase => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static ServerConfig NewConfig(string? folder = null) => new()
    {
        DataFolder = folder ?? Path.Combine(Path.GetTempPath(), "hexhold-server-test-" + Guid.NewGuid().ToString("N")),
        ServiceUser = User,
        ServicePassword = Password,
        PublicAddress = "http://127.0.0.1:5080",
        AuthRequestsPerMinute = 100_000,
    };

    /// <summary>A fresh PostgreSQL database for one server, or null on SQLite.</summary>
    public static async Task<(string Name, string ConnectionString)?> NewPostgresDatabase()
    {
        if (PostgresBase is not { } pgBase) return null;
        // The "N" format has 32 hex digits and no hyphens, so the name works unquoted in the SQL
        // below. At 10 + 32 = 42 characters it stays under PostgreSQL's limit of 63.
        var name = "hexhold_t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(pgBase))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // a name made here, never input
            await cmd.ExecuteNonQueryAsync();
        }
        // Server and login stay those of the base string; only the database is replaced.
        return (name, new NpgsqlConnectionStringBuilder(pgBase) { Database = name }.ToString());
    }

    public static async Task<TestServer> StartAsync(Func<ServerConfig, ServerConfig>? tweak = null)
    {
        var config = NewConfig();
        var pg = await NewPostgresDatabase();
        if (pg is { } p) config = config with { Database = p.ConnectionString };
        // The tweak runs last, so it can override everything set so far, the database included.
        // The database created above is still dropped later, because its name is kept apart from
        // the config.
        if (tweak is not null) config = tweak(config);
        var lines = new List<string>();
        // Port 0 lets the system choose, so the real address can be read only after StartAsync has
        // bound the socket.
        var app = await ServerApp.BuildAsync(config, "http://127.0.0.1:0", l =>
        {
            l.ClearProviders();
            l.AddProvider(new ListLoggerProvider(lines));
        });
        await app.StartAsync();
        var address = ServerApp.Address(app);
        var http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(60) };
        http.DefaultRequestHeaders.Authorization = Basic(User, Password);
        var s = new TestServer { App = app, Config = config, Address = address, Http = http, pgDatabase = pg?.Name };
        // Drops the start-up lines, so that Log returns only what the server writes from here on.
        lines.Clear();
        // This must be the very list the logger provider holds: a copy would stay empty, and the
        // lock in Log would no longer exclude the writers.
        s.LogLinesSource = lines;
        return s;
    }

    List<string> LogLinesSource = new();
    public string[] Log() { lock (LogLinesSource) return LogLinesSource.ToArray(); }

    public static AuthenticationHeaderValue Basic(string user, string pass) =>
        new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + pass)));

    /// <summary>Posts <paramref name="body"/> as the game's client does (JSON content type, UTF-8, Basic credentials).</summary>
    public async Task<(HttpStatusCode Status, string Text)> Post(string path, string body, string contentType = "application/json; charset=utf-8", AuthenticationHeaderValue? auth = null)
    {
        // ByteArrayContent sets no content type of its own, and TryAddWithoutValidation does not
        // parse the value, so a test can send a malformed type as it stands.
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        // A header on the request takes precedence over the client's default one; with null the
        // service credentials from StartAsync go out.
        if (auth is not null) req.Headers.Authorization = auth;
        using var res = await Http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes bytes rather than a string, so that a test can send a body that is not valid UTF-8.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Text)> PostBytes(string path, byte[] body)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        req.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=utf-8");
        using var res = await Http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>Registers an account with the given progress; its number and pass.</summary>
    public async Task<(int Id, string Pass)> Register(string email, string password = "secret-pw", int coin = 0, string? name = "Tester")
    {
        var (status, text) = await Post(ServerConnection.RegesterPath, RecordJson.Write(new PlayerData
        {
            Name = name, Email = email, Password = password, Level = 2, Coin = coin, Star = 1, Season = 0,
            Step = "1|0|0", Equipment = "1&0|1&0&0|1", HeartTime = 9000, Booster = "1|0|0|0|0|2",
        }));
        Assert.True(status == HttpStatusCode.OK, $"registration of {email}: {status} {text}");
        // The reply is the number and the pass with a bar between: "17|abc" gives (17, "abc").
        var parts = text.Split('|');
        return (int.Parse(parts[0]), parts[1]);
    }

    /// <summary>
    /// Level, star, season and heart time differ from what Register sends, so a later Load shows
    /// which of the two writes it reads.
    /// </summary>
    public Task<(HttpStatusCode Status, string Text)> Save(int id, string pass, int coin, string? step = "1|1|0") =>
        Post(ServerConnection.SaveDataPath, RecordJson.Write(new DynamicData
        {
            PlayerId = id, AuthPass = pass, Level = 3, Coin = coin, Star = 2, Season = 1, Step = step, Equipment = "1&1|1&0&0|1",
            HeartTime = 1800, Booster = "0|1|0|0|0|0",
        }));

    public async Task<DynamicData?> Load(int id, string pass)
    {
        // The number travels as a string in this record, unlike in Save. A status other than OK
        // becomes null, so a test that needs the status itself calls Post.
        var (status, text) = await Post(ServerConnection.LoadDataPath, RecordJson.Write(new AuthorizationData { PlayerId = id.ToString(), AuthPass = pass }));
        return status == HttpStatusCode.OK ? RecordJson.TryRead<DynamicData>(text) : null;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the app stops before its database and folder go, since a running
        // server could still be using both.
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        await DropPostgresDatabase(pgDatabase);
        DeleteFolder(Config.DataFolder);
    }

    public static async Task DropPostgresDatabase(string? name)
    {
        if (name is null || PostgresBase is not { } pgBase) return;
        // Pooled connections stay open on the PostgreSQL side after their use and would block the
        // drop; FORCE ends the sessions that remain. The connection goes to the base database
        // because PostgreSQL cannot drop the one in use.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(pgBase);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    public static void DeleteFolder(string folder)
    {
        // Cleanup is best effort: a file still held open leaves the folder behind instead of
        // failing the test.
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps every log line the server writes, formatted as the console would show its message.</summary>
sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new L(lines, categoryName);
    public void Dispose() { }

    sealed class L(List<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A caller may log without asking IsEnabled first, so the level is checked again here;
            // Trace and Debug lines are dropped.
            if (!IsEnabled(logLevel)) return;
            lock (lines) lines.Add(category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception));
        }
    }
}
