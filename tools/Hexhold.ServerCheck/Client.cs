/*
 * Sends the game's requests to a server under test and turns the replies into values the checks
 * can compare. Register, Save and Load build a record, write it as JSON and go through Post. All
 * instances share one connection pool, while each has its own address and credentials.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Hexhold.Game.Persistence;
using Hexhold.Game.Server;

namespace Hexhold.ServerCheck;

/// <summary>Speaks the six paths as the game does: POST, JSON content type, UTF-8, Basic service credentials.</summary>
sealed class Client : IDisposable
{
    /// <summary>
    /// The high connection limit keeps a hundred or more simultaneous requests from queuing on this
    /// side, which would distort the measured times.
    /// </summary>
    static readonly SocketsHttpHandler Shared = new() { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
    readonly HttpClient http;

    public Client(string address, string user, string password)
    {
        // The false leaves the shared handler open when this client is disposed; other clients
        // still use it.
        http = new HttpClient(Shared, false) { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password)));
    }

    /// <summary>
    /// An error status is returned, not thrown. A broken connection or the 30 s timeout does throw.
    /// </summary>
    public async Task<(int Status, string Text)> Post(string path, string body, string contentType = "application/json")
    {
        using var content = new StringContent(body, new UTF8Encoding(false), contentType);
        using var r = await http.PostAsync(path, content);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Null unless the reply is number|pass: "17|abc" gives (17, "abc"), "false" gives null.
    /// </summary>
    public async Task<(int Id, string Pass)?> Register(string email, string password, int coin = 0)
    {
        var (_, t) = await Post(ServerConnection.RegesterPath, RecordJson.Write(new PlayerData { Name = "check", Email = email, Password = password, Coin = coin, HeartTime = 9000 }));
        var p = t.Split('|');
        return p.Length == 2 && int.TryParse(p[0], out var id) ? (id, p[1]) : null;
    }

    public Task<(int Status, string Text)> Save(int id, string pass, int coin, string? step = null) =>
        Post(ServerConnection.SaveDataPath, RecordJson.Write(new DynamicData { PlayerId = id, AuthPass = pass, Coin = coin, Step = step ?? "c" + coin, Level = 1, HeartTime = 1800 }));

    public async Task<DynamicData?> Load(int id, string pass)
    {
        var (s, t) = await Post(ServerConnection.LoadDataPath, RecordJson.Write(new AuthorizationData { PlayerId = id.ToString(), AuthPass = pass }));
        return s == 200 ? RecordJson.TryRead<DynamicData>(t) : null;
    }

    public void Dispose() => http.Dispose();
}
