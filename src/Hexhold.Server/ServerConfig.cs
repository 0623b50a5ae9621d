using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Server;

/// <summary>The server's settings, read once at start from the game's settings file and its HEXHOLD_ overrides.</summary>
public sealed record ServerConfig
{
    // Keeps the service and mail passwords out of anything that prints the settings.
    public override string ToString() => $"server settings ({(Database is null ? "SQLite in " + DataFolder : "PostgreSQL")})";

    public const string DatabaseKey = "ServerDatabase";
    public const string AuthRequestsPerMinuteKey = "AuthRequestsPerMinute";
    public const string SmtpHostKey = "SmtpHost";
    public const string SmtpPortKey = "SmtpPort";
    public const string SmtpUserKey = "SmtpUser";
    public const string SmtpPasswordKey = "SmtpPassword";
    public const string MailFromKey = "MailFrom";
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>The server's data folder: server.db and outbox/ live here.</summary>
    public required string DataFolder { get; init; }
    /// <summary>A PostgreSQL connection string; null keeps the SQLite file in <see cref="DataFolder"/>.</summary>
    public string? Database { get; init; }
    public required string ServiceUser { get; init; }
    public required string ServicePassword { get; init; }
    public int AuthRequestsPerMinute { get; init; } = 60;
    /// <summary>Saves and loads a minute per account.</summary>
    public int AccountRequestsPerMinute { get; init; } = 120;
    public int FailedLoginsPerWindow { get; init; } = 10;
    public TimeSpan FailedLoginWindow { get; init; } = TimeSpan.FromMinutes(10);
    public TimeSpan ResetLinkLifetime { get; init; } = TimeSpan.FromMinutes(30);
    /// <summary>Every "/ForgetPass" reply waits until this much time has passed, known address or not.</summary>
    public TimeSpan ForgetPassReplyTime { get; init; } = TimeSpan.FromMilliseconds(300);
    public string? SmtpHost { get; init; }
    public int SmtpPort { get; init; } = 587;
    public string? SmtpUser { get; init; }
    public string? SmtpPassword { get; init; }
    public string MailFrom { get; init; } = "hexhold@localhost";
    /// <summary>The address players reach the server at; reset links point here, never at a request's Host header.</summary>
    public required string PublicAddress { get; init; }

    public string OutboxFolder => Path.Combine(DataFolder, "outbox");
    public string SqlitePath => Path.Combine(DataFolder, "server.db");

    /// <summary>HEXHOLD_DATA (or the XDG data folder) plus server/.</summary>
    public static string DefaultDataFolder => Path.Combine(EnginePaths.DataDir, "server");

    /// <exception cref="FormatException">A setting has a value the server cannot use; the message names it.</exception>
    public static ServerConfig From(SettingsStore s, string? dataFolder = null)
    {
        string? Opt(string key) => s.Get(key) is { Length: > 0 } v ? v : null;
        int Int(string key, int dflt, int min, int max)
        {
            var v = Opt(key);
            if (v is null) return dflt;
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                throw new FormatException($"setting {key} must be a whole number from {min} to {max}");
            return n;
        }
        var user = Opt(Settings.ServerUser) ?? throw new FormatException($"setting {Settings.ServerUser} is not set (or HEXHOLD_SERVERUSER)");
        var pass = Opt(Settings.ServerPassword) ?? throw new FormatException($"setting {Settings.ServerPassword} is not set (or HEXHOLD_SERVERPASSWORD)");
        var pub = Opt(Settings.ServerBaseAddress) ?? DefaultUrls;
        if (!Uri.TryCreate(pub, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"setting {Settings.ServerBaseAddress} is not an http or https address");
        return new ServerConfig
        {
            DataFolder = dataFolder ?? DefaultDataFolder,
            Database = Opt(DatabaseKey),
            ServiceUser = user,
            ServicePassword = pass,
            AuthRequestsPerMinute = Int(AuthRequestsPerMinuteKey, 60, 1, 1_000_000),
            SmtpHost = Opt(SmtpHostKey),
            SmtpPort = Int(SmtpPortKey, 587, 1, 65535),
            SmtpUser = Opt(SmtpUserKey),
            SmtpPassword = Opt(SmtpPasswordKey),
            MailFrom = Opt(MailFromKey) ?? "hexhold@localhost",
            PublicAddress = pub.TrimEnd('/'),
        };
    }
}
