/*
 * Runs the server process from command line to shutdown. The arguments are parsed first, then the
 * addresses and settings are checked, and only then is the app built and started, so a bad value
 * ends the run before the database is opened. Exit code 1 stands for an address that is malformed
 * or cannot be listened on, 2 for settings or a database that failed, 0 for a normal stop.
 */
using System.CommandLine;
using System.Data.Common;
using Hexhold.Engine;
using Hexhold.Server;

// hexhold-server: the game server. Settings come from the game's settings file and HEXHOLD_<KEY> overrides.
var urlsOption = new Option<string>("--urls") { Description = $"Where to listen, ';'-separated (default ASPNETCORE_URLS, else {ServerConfig.DefaultUrls})" };
var root = new RootCommand("Hexhold game server") { urlsOption };
string? urls = null;
bool run = false;
root.SetAction(r => { urls = r.GetValue(urlsOption); run = true; return 0; });
// The action only records its values. After --help or a parse error it has not run, so run stays
// false and the process ends below.
int rc = root.Parse(args).Invoke();
if (!run || rc != 0) return rc;

urls ??= Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is { Length: > 0 } env ? env : ServerConfig.DefaultUrls;
foreach (var u in urls.Split(';', StringSplitOptions.RemoveEmptyEntries))
{
    if (!Uri.TryCreate(u.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
    {
        Console.Error.WriteLine($"hexhold-server: --urls: \"{u}\" is not an http or https address");
        return 1;
    }
}

ServerConfig config;
try { config = ServerConfig.From(Settings.Store); }
catch (FormatException e)
{
    Console.Error.WriteLine("hexhold-server: " + e.Message);
    return 2;
}

WebApplication app;
try { app = await ServerApp.BuildAsync(config, urls); }
catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine($"hexhold-server: cannot open the database ({(config.Database is null ? config.SqlitePath : "ServerDatabase")}): {e.Message}");
    return 2;
}

try { await app.StartAsync(); }
catch (IOException e)
{
    Console.Error.WriteLine($"hexhold-server: cannot listen on {urls}: {e.Message}");
    await app.DisposeAsync();
    return 1;
}
app.Logger.LogInformation("hexhold-server: listening on {Urls}; data in {Store}", string.Join(" ", app.Urls),
    config.Database is null ? config.SqlitePath : "PostgreSQL (ServerDatabase)");
// SIGTERM and Ctrl+C stop the host: Kestrel drains the requests in flight, then the save writer commits what it holds.
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
