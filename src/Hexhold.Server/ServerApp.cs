/*
 * Builds the HTTP server behind the game client: accounts, logins, password reset mails, and
 * saving and loading progress. BuildAsync opens the store, registers the shared services and lays
 * out the request pipeline in order: request log, error bodies, service credentials, per-address
 * rate limit, then the handler. It returns an app that is not yet started, and Address needs it
 * started to report the real port. The six client handlers read their input through Body, refuse
 * bad input before touching the store, and answer with a short word or JSON. Limits holds the
 * state they share between requests: failed logins per address, requests per account, and passes
 * already matched. Passes and reset tokens reach the store only as hashes; the plain value goes
 * out once issued, in a reply or a mail.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Threading.RateLimiting;
using Hexhold.Game.Persistence;
using Hexhold.Game.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Hexhold.Server;

/// <summary>The game server: the six paths the game's client speaks, and the password reset page.</summary>
public static class ServerApp
{
    /// <summary>
    /// Set as Kestrel's limit and checked again in Body, which turns an oversized body into a 413
    /// with the usual word.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;
    public const string ResetPath = "/reset";
    /// <summary>
    /// Ties the policy registered in BuildAsync to the endpoints that ask for it; both sides must
    /// use the same name.
    /// </summary>
    const string AuthPolicy = "account-paths";
    /// <summary>
    /// Reply bodies sent exactly as spelled here, so correcting a spelling changes what the client
    /// receives.
    /// </summary>
    const string False = "false", Erorr = "Erorr", Empty = "Empty", Done = "true", Registered = "Exists";

    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters; Body relies on that to answer 400.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Opens the store and builds the app, listening on <paramref name="urls"/> (";"-separated; port 0 picks a free one).</summary>
    public static async Task<WebApplication> BuildAsync(ServerConfig config, string urls, Action<ILoggingBuilder>? logging = null)
    {
        // Opened before anything listens, so a store that cannot be opened fails the start and not
        // a request.
        var store = await AccountStore.OpenAsync(config);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = Environments.Production });
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        // The time running requests get to finish at shutdown before the host stops waiting for
        // them.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(30));
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; });
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The longest matching category wins, so the lifetime messages below still appear at
        // Information while the rest of the framework logs from Warning up.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // Runs after the defaults, so a caller can add providers or filters on top of them.
        logging?.Invoke(builder.Logging);

        builder.Services.AddSingleton(config);
        // Made by the container so that it disposes them when the host ends, after the last request has drained:
        // the writer commits what it holds, the mailer sends what it holds, then the store closes.
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddSingleton<SaveWriter>();
        builder.Services.AddSingleton<Mailer>();
        builder.Services.AddSingleton<Limits>();
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The middleware has set the 429 by the time this runs; only the body is left to
            // write.
            o.OnRejected = (c, ct) => new ValueTask(c.HttpContext.Response.WriteAsync(False, ct));
            // One fixed window per remote address, shared by all endpoints that carry this policy.
            // With 60 permits, 40 logins and 20 address checks within a window leave nothing for a
            // reset request from the same address. Nothing queues, so a request over the limit is
            // refused at once.
            o.AddPolicy(AuthPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(
                ctx.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = config.AuthRequestsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });

        var app = builder.Build();
        // Start the background writers now, not on the first request.
        app.Services.GetRequiredService<SaveWriter>();
        app.Services.GetRequiredService<Mailer>();

        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hexhold.Server.Requests");
        // Outermost, so the time covers the whole pipeline and the status is the final one: a
        // handler that throws is logged as the 500 set by the exception handler further in.
        app.Use(async (ctx, next) =>
        {
            var t0 = Stopwatch.GetTimestamp();
            try { await next(ctx); }
            finally
            {
                // Method, path, status and time only: never a body, a query (reset links carry their token there) or a header.
                if (requestLog.IsEnabled(LogLevel.Information))
                    requestLog.LogInformation("{Method} {Path} {Status} {Ms} ms", Clean(ctx.Request.Method), Clean(ctx.Request.Path.Value),
                        ctx.Response.StatusCode, Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            }
        });
        app.UseExceptionHandler(a => a.Run(async c =>
        {
            c.Response.StatusCode = StatusCodes.Status500InternalServerError;
            c.Response.ContentType = "text/plain; charset=utf-8";
            await c.Response.WriteAsync(False);
        }));
        // Gives a body to error replies that have none, such as 404 for an unknown path or 405 for
        // a wrong method. Replies that already carry a body pass unchanged.
        app.UseStatusCodePages(async c =>
        {
            c.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
            await c.HttpContext.Response.WriteAsync(False);
        });
        var expectUser = Encoding.UTF8.GetBytes(config.ServiceUser);
        var expectPass = Encoding.UTF8.GetBytes(config.ServicePassword);
        // Stands before the rate limiter, so a request with wrong service credentials gets its 401
        // without using up a permit of its address.
        app.Use(async (ctx, next) =>
        {
            // The reset page is opened from a mail in a browser, which has no service credentials; its token is its key.
            if (!ctx.Request.Path.StartsWithSegments(ResetPath) && ctx.Request.Path != "/" && !ServiceCredentialsOk(ctx.Request, expectUser, expectPass))
            {
                ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
                ctx.Response.ContentType = "text/plain; charset=utf-8";
                await ctx.Response.WriteAsync(False);
                return;
            }
            await next(ctx);
        });
        // Works from the policy attached to the matched endpoint, so endpoints without
        // RequireRateLimiting pass freely.
        app.UseRateLimiter();

        app.MapPost(ServerConnection.RegesterPath, Register).RequireRateLimiting(AuthPolicy);
        app.MapPost(ServerConnection.CheckEmailPath, CheckEmail).RequireRateLimiting(AuthPolicy);
        app.MapPost(ServerConnection.LoginPath, Login).RequireRateLimiting(AuthPolicy);
        app.MapPost(ServerConnection.ForgetPassPath, ForgetPass).RequireRateLimiting(AuthPolicy);
        // Saving and loading carry no per-address policy; Limits.AccountRequest counts them per
        // account instead, so players behind one address do not use up each other's allowance.
        app.MapPost(ServerConnection.SaveDataPath, SaveData);
        app.MapPost(ServerConnection.LoadDataPath, LoadData);
        // The game's connection check opens an address and wants only an answer; the server's root gives one, to anyone.
        app.MapMethods("/", ["GET", "HEAD"], () => Word("hexhold-server"));
        app.MapGet(ResetPath, ResetPage.Show).RequireRateLimiting(AuthPolicy);
        app.MapPost(ResetPath, ResetPage.Submit).RequireRateLimiting(AuthPolicy);
        return app;
    }

    /// <summary>The address the started app listens on (the first one).</summary>
    public static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();

    /// <summary>
    /// Makes client-supplied text fit for one log line. The path arrives decoded, so "/a%0Ab" holds
    /// a real line break and is logged as "/a?b". Text over 200 characters is cut to 200 plus an
    /// ellipsis, null or empty becomes "-", and text without control characters comes back without
    /// another copy.
    /// </summary>
    static string Clean(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "-";
        if (s.Length > 200) s = s[..200] + "…";
        foreach (char c in s) if (char.IsControl(c)) return string.Create(s.Length, s, static (span, src) => { for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i]; });
        return s;
    }

    /// <summary>
    /// Checks an HTTP Basic header against the configured pair. A missing header, another scheme,
    /// invalid Base64 or a missing colon all return false, which the caller answers with 401.
    /// </summary>
    static bool ServiceCredentialsOk(HttpRequest r, byte[] user, byte[] pass)
    {
        var h = r.Headers.Authorization.ToString();
        if (!h.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return false;
        byte[] raw;
        try { raw = Convert.FromBase64String(h[6..].Trim()); }
        catch (FormatException) { return false; }
        // The first colon ends the user name, so the password may contain colons: "a:b:c" is user
        // "a" with password "b:c". A configured user name with a colon could therefore not match.
        int colon = Array.IndexOf(raw, (byte)':');
        if (colon < 0) return false;
        // Both halves are compared in full, each in constant time for its length.
        bool u = System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Sha(raw.AsSpan(0, colon)), Sha(user));
        bool p = System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Sha(raw.AsSpan(colon + 1)), Sha(pass));
        // The single & joins two results that are both already computed, so a wrong user name does
        // not skip the password comparison.
        return u & p;
    }

    /// <summary>
    /// FixedTimeEquals returns at once when lengths differ; hashing first makes both sides 32
    /// bytes, so the length of the expected value does not show in the time.
    /// </summary>
    static byte[] Sha(ReadOnlySpan<byte> b) => System.Security.Cryptography.SHA256.HashData(b);

    // ---- replies

    internal static IResult Word(string word, int status = StatusCodes.Status200OK) => Results.Text(word, "text/plain; charset=utf-8", Encoding.UTF8, status);
    static IResult Json(string json) => Results.Text(json, "application/json; charset=utf-8", Encoding.UTF8, StatusCodes.Status200OK);
    /// <summary>
    /// The refusals share one word and differ only in status: 400 for unusable input, 403 for a
    /// pass that does not match or an account without progress, 429 for a spent allowance, 503 for
    /// a save that did not go through.
    /// </summary>
    static IResult Bad => Word(False, StatusCodes.Status400BadRequest);
    static IResult Refused => Word(False, StatusCodes.Status403Forbidden);
    static IResult TooMany => Word(False, StatusCodes.Status429TooManyRequests);
    static IResult Unavailable => Word(False, StatusCodes.Status503ServiceUnavailable);

    /// <summary>The body as text, or the refusal to send: not JSON (415), over 64 KiB (413), not UTF-8 (400).</summary>
    static async Task<(string? Text, IResult? Refusal)> Body(HttpContext ctx)
    {
        // A missing charset is accepted as UTF-8; any other named charset is refused, since the
        // bytes are decoded as UTF-8 below.
        if (!MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var mt) || !mt.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (mt.Charset.HasValue && !mt.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
            return (null, Word(False, StatusCodes.Status415UnsupportedMediaType));
        // A chunked request has no ContentLength, and comparing null gives false, so it passes
        // here and is caught by the count in the loop.
        if (ctx.Request.ContentLength > MaxBodyBytes) return (null, Word(False, StatusCodes.Status413PayloadTooLarge));
        var buf = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                // Checked before writing, so the buffer stays within the limit: 60,000 bytes held
                // plus 8,192 read is over 65,536 and ends in 413.
                if (buf.Length + n > MaxBodyBytes) return (null, Word(False, StatusCodes.Status413PayloadTooLarge));
                buf.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) { return (null, Word(False, e.StatusCode)); }
        // GetBuffer avoids a copy but returns the whole backing array, so the length must be
        // passed or unused bytes would end up in the text.
        try { return (StrictUtf8.GetString(buf.GetBuffer(), 0, (int)buf.Length), null); }
        catch (DecoderFallbackException) { return (null, Bad); }
    }

    /// <summary>
    /// Shared by Register and SaveData. Five of the parameters are ints, so the compiler does not
    /// notice two swapped at a call; keep the order when adding a field.
    /// </summary>
    static Progress ProgressOf(int level, int coin, int star, int season, string? step, string? equipment, int heartTime, string? booster) =>
        new() { Level = level, Coin = coin, Star = star, Season = season, Step = step, Equipment = equipment, HeartTime = heartTime, Booster = booster };

    /// <summary>
    /// The minimum applies only through PasswordOk. Login accepts any non-empty password up to the
    /// maximum and lets the hash decide. The upper bounds cap how much client text goes into
    /// hashing.
    /// </summary>
    const int MaxPasswordLength = 1024, MinPasswordLength = 5, MaxPassLength = 128;

    /// <summary>
    /// Null fails the pattern; lengths 5 and 1024 pass, 4 and 1025 do not.
    /// </summary>
    internal static bool PasswordOk(string? p) => p is { Length: >= MinPasswordLength and <= MaxPasswordLength };

    // ---- the six paths

    static async Task<IResult> Register(HttpContext ctx, AccountStore store)
    {
        var (body, refusal) = await Body(ctx);
        if (refusal is not null) return refusal;
        var pd = RecordJson.TryRead<PlayerData>(body);
        // Unreadable JSON, an address that yields no key and a password of the wrong length all
        // get the same 400, before the costly hash.
        if (pd is null || Emails.Key(pd.Email) is not { } key || !PasswordOk(pd.Password)) return Bad;
        var hash = await Passwords.HashAsync(pd.Password!);
        var pass = Tokens.New();
        try
        {
            // There is no lookup beforehand: the store itself reports a taken address by throwing,
            // which becomes the 409. The address is kept as typed for mails, next to the key used
            // for finding it. The reply is the id and the plain pass, in the form "42|pass".
            var id = await store.CreateAccountAsync(pd.Email!, key, pd.Name, hash,
                ProgressOf(pd.Level, pd.Coin, pd.Star, pd.Season, pd.Step, pd.Equipment, pd.HeartTime, pd.Booster), Tokens.Hash(pass));
            return Word(id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + pass);
        }
        catch (EmailTakenException) { return Word(Erorr, StatusCodes.Status409Conflict); }
    }

    static async Task<IResult> CheckEmail(HttpContext ctx, AccountStore store)
    {
        var (body, refusal) = await Body(ctx);
        if (refusal is not null) return refusal;
        // The body is the bare address and not a JSON object, although Body still demands the JSON
        // content type.
        if (Emails.Key(body) is not { } key) return Bad;
        return Word(await store.EmailExistsAsync(key) ? Registered : Empty);
    }

    static async Task<IResult> Login(HttpContext ctx, AccountStore store, Limits limits)
    {
        var (body, refusal) = await Body(ctx);
        if (refusal is not null) return refusal;
        var ld = RecordJson.TryRead<LoginData>(body);
        if (ld is null || Emails.Key(ld.Email) is not { } key || ld.Password is not { Length: > 0 and <= MaxPasswordLength }) return Bad;
        // Comes before the password check, so a blocked address is refused even with the right
        // password, and no hash is computed for it.
        if (limits.LoginsRefused(key)) return TooMany;
        var row = await store.FindByEmailAsync(key);
        // An unknown address costs a full hash too, so the reply time does not tell which addresses have accounts.
        bool ok = await Passwords.VerifyAsync(ld.Password, row?.PasswordHash ?? limits.DummyHash) && row is not null;
        if (!ok)
        {
            // Only failures count, and unknown addresses count like known ones, so the block does
            // not reveal which of them exist. The reply is a 200 carrying the error word.
            limits.LoginFailed(key);
            return Word(Erorr);
        }
        var pass = Tokens.New();
        // Adds a pass beside the earlier ones, so logging in on a second device leaves the first
        // one working.
        await store.AddPassAsync(row!.Id, Tokens.Hash(pass));
        return Json(RecordJson.Write(new PlayerData
        {
            playerId = row.Id, AuthPass = pass, Name = row.Name, Password = null, Email = row.Email,
            Level = row.Level, Coin = row.Coin, Star = row.Star, Season = row.Season, Step = row.Step, Equipment = row.Equipment,
            HeartTime = row.HeartTime, Booster = row.Booster,
        }));
    }

    static async Task<IResult> ForgetPass(HttpContext ctx, AccountStore store, Mailer mailer, ServerConfig config)
    {
        // Taken before the body is read, so the reply time measured at the end includes reading
        // and the lookup.
        var t0 = Stopwatch.GetTimestamp();
        var (body, refusal) = await Body(ctx);
        if (refusal is not null) return refusal;
        if (Emails.Key(body) is not { } key) return Bad;
        var row = await store.FindByEmailAsync(key);
        if (row is not null)
        {
            var token = Tokens.New();
            // Stored before the mail is handed over, so the link already works when it arrives.
            await store.AddResetAsync(row.Id, Tokens.Hash(token), DateTimeOffset.UtcNow + config.ResetLinkLifetime);
            mailer.Send(row.Email, "Hexhold: set a new password",
                $"""
                Someone (we hope you) asked to set a new password for the Hexhold account of this address.

                Open this link within {config.ResetLinkLifetime.TotalMinutes:0} minutes to choose one; it works once:

                {config.PublicAddress}{ResetPath}?t={token}

                If it was not you, ignore this mail: your password stays as it is.
                """);
        }
        // Known or unknown, the reply comes at the same moment (the mail goes out afterwards, off this request).
        var left = config.ForgetPassReplyTime - Stopwatch.GetElapsedTime(t0);
        // With the default 300 ms, work that took 40 ms waits another 260; work that took longer
        // gets no wait, so the reply time must stay above the slowest usual lookup to hide the
        // difference.
        if (left > TimeSpan.Zero) await Task.Delay(left);
        return Word(Done);
    }

    static async Task<IResult> SaveData(HttpContext ctx, AccountStore store, SaveWriter writer, Limits limits)
    {
        var (body, refusal) = await Body(ctx);
        if (refusal is not null) return refusal;
        var d = RecordJson.TryRead<DynamicData>(body);
        if (d is null || d.PlayerId <= 0 || d.AuthPass is not { Length: > 0 and <= MaxPassLength }) return Bad;
        // Nothing is written unless the pass belongs to this very account; the id in the body
        // alone proves nothing.
        if (!await limits.PassMatches(store, d.PlayerId, d.AuthPass)) return Refused;
        // Counted per account after the pass matched, so nobody can spend another player's allowance.
        if (!limits.AccountRequest(d.PlayerId)) return TooMany;
        try
        {
            // Awaited, so the client hears "true" only after the writer has completed this save.
            // Cancellation, a writer that no longer accepts work and database errors become 503;
            // other exceptions reach the 500 handler.
            await writer.SaveAsync(new SaveRow(d.PlayerId, ProgressOf(d.Level, d.Coin, d.Star, d.Season, d.Step, d.Equipment, d.HeartTime, d.Booster)), ctx.RequestAborted);
        }
        catch (OperationCanceledException) { return Unavailable; }
        catch (System.Threading.Channels.ChannelClosedException) { return Unavailable; }
        catch (System.Data.Common.DbException) { return Unavailable; }
        return Word(Done);
    }

    static async Task<IResult> LoadData(HttpContext ctx, AccountStore store, Limits limits)
    {
        var (body, refusal) = await Body(ctx);
        if (refusal is not null) return refusal;
        var a = RecordJson.TryRead<AuthorizationData>(body);
        // The id arrives as text here. NumberStyles.None allows digits only, so "+7", "-7" and "
        // 7" are refused, "007" reads as 7, and "2147483648" overflows an int and is refused too.
        if (a is null || !int.TryParse(a.PlayerId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) || id <= 0
            || a.AuthPass is not { Length: > 0 and <= MaxPassLength })
            return Bad;
        if (!await limits.PassMatches(store, id, a.AuthPass)) return Refused;
        if (!limits.AccountRequest(id)) return TooMany;
        var p = await store.LoadProgressAsync(id);
        // Answered like a wrong pass, so the client has a single refusal to handle.
        if (p is null) return Refused;
        // Returns the pass the client sent; loading issues no new one.
        return Json(RecordJson.Write(new DynamicData
        {
            PlayerId = id, AuthPass = a.AuthPass, Level = p.Level, Coin = p.Coin, Star = p.Star, Season = p.Season,
            Step = p.Step, Equipment = p.Equipment, HeartTime = p.HeartTime, Booster = p.Booster,
        }));
    }
}

/// <summary>The limits that need what is inside a request: failed logins per address, saves and loads per account.</summary>
public sealed class Limits : IDisposable
{
    /// <summary>
    /// Keyed by the address key from Emails.Key, so spellings that give the same key share one
    /// count.
    /// </summary>
    readonly PartitionedRateLimiter<string> failedLogins;
    readonly PartitionedRateLimiter<int> perAccount;

    /// <summary>A hash that no password gives, checked for unknown addresses.</summary>
    public string DummyHash { get; }

    public Limits(ServerConfig config)
    {
        failedLogins = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = config.FailedLoginsPerWindow, Window = config.FailedLoginWindow, QueueLimit = 0 }));
        // Saves and loads draw on the same allowance: with 120 a minute, 100 saves leave room for
        // 20 loads.
        perAccount = PartitionedRateLimiter.Create<int, int>(id => RateLimitPartition.GetFixedWindowLimiter(id,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = config.AccountRequestsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        // A constructor cannot await, so this blocks for one hash. The token is thrown away, and
        // since the hash is made by the same method as real ones, checking it costs about the
        // same.
        DummyHash = Passwords.HashAsync(Tokens.New()).GetAwaiter().GetResult();
    }

    /// <summary>The address has used up its failed logins of the window: every login is refused until it ends.</summary>
    public bool LoginsRefused(string emailKey) => failedLogins.GetStatistics(emailKey) is { CurrentAvailablePermits: <= 0 };

    /// <summary>
    /// Spends one permit. Disposing a fixed window lease does not give it back; permits return only
    /// with the next window. With 10 permits, the tenth failure makes LoginsRefused true.
    /// </summary>
    public void LoginFailed(string emailKey) => failedLogins.AttemptAcquire(emailKey).Dispose();

    // Passes that matched once, per account. A pass is never withdrawn, so a pass found here is valid on every server
    // of a shared database; anything not found here is looked up again. Bounded: emptied when it grows too large.
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[][]> knownPasses = new();
    /// <summary>
    /// Counts accounts, not passes; one account may hold several hashes.
    /// </summary>
    const int MaxKnownAccounts = 200_000;

    /// <summary>Whether the pass is one the account was issued; each candidate hash is compared in constant time.</summary>
    public async Task<bool> PassMatches(AccountStore store, int id, string pass)
    {
        var h = Tokens.Hash(pass);
        // The usual case, answered without the database. Only matched passes are kept, so a wrong
        // pass costs a lookup each time.
        if (knownPasses.TryGetValue(id, out var known) && Tokens.Matches(h, known)) return true;
        var stored = await store.PassHashesAsync(id);
        if (!Tokens.Matches(h, stored)) return false;
        // Losing the entries costs only new lookups, as the store remains the authority.
        if (knownPasses.Count >= MaxKnownAccounts) knownPasses.Clear();
        // Builds a new array instead of changing the old one, because other requests may be
        // reading it. The update function can run again under contention, so it checks first: [a]
        // with b becomes [a, b], and a second request adding b keeps [a, b].
        knownPasses.AddOrUpdate(id, _ => [h], (_, old) => Tokens.Matches(h, old) ? old : [.. old, h]);
        return true;
    }

    /// <summary>
    /// Spends a permit of the account and tells whether one was left; call it once per request,
    /// after PassMatches.
    /// </summary>
    public bool AccountRequest(int id)
    {
        using var lease = perAccount.AttemptAcquire(id);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        failedLogins.Dispose();
        perAccount.Dispose();
    }
}
