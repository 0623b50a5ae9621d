/*
 * Runs an HttpListener on a loopback port and installs a temporary settings file naming that
 * address, so code that reads Settings reaches it. The constructor binds first, because the port
 * goes into the file, and then starts Serve, which hands each accepted request to Handle on the
 * thread pool. Handle records the request, waits at Gate and asks Answer, so a caller that has its
 * reply can already find the request in Requests. Settings.Use is static: a second live server
 * would replace the first one's settings, and Dispose sets them to null.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hexhold.Game.Tests.Server;

/// <summary>
/// A real HTTP server on a loopback port, for the client to talk to: it records what arrives (path, headers and the
/// body's bytes) and answers with whatever the test chooses. It also points the game's settings at itself.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, string? ContentType, string? Authorization, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    readonly HttpListener listener = new();
    readonly Task loop;
    readonly string settingsFile;
    public readonly ConcurrentQueue<Request> Requests = new();

    /// <summary>The answer to a request: status and body.</summary>
    public Func<Request, (int Status, string Body)> Answer = _ => (200, "ok");

    /// <summary>While reset, requests wait here before they are answered.</summary>
    public readonly ManualResetEventSlim Gate = new(true);

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public const string User = "svc-user";
    /// <summary>
    /// The ä is two bytes in UTF-8 but one in Latin-1, so the wrong encoding in the client changes
    /// the Basic header.
    /// </summary>
    public const string Password = "svc-pässword";

    public LoopbackServer(double timeoutSeconds = 5)
    {
        // Another process may take the port between FreePort and Start. Failures of attempts 0 to
        // 4 lead to a new port; the sixth, attempt 5, lets the exception out.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        settingsFile = Path.Combine(Path.GetTempPath(), $"hexhold-settings-{Guid.NewGuid():N}.json");
        // The invariant culture keeps 0.5 as "0.5" on machines that write a decimal comma.
        File.WriteAllText(settingsFile, $$"""
            {
              "ServerBaseAddress": "{{BaseAddress}}",
              "ConnectivityCheckUrl": "{{BaseAddress}}/",
              "ServerUser": "{{User}}",
              "ServerPassword": "{{Password}}",
              "ServerTimeoutSeconds": "{{timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}",
              "PassPhrases": { "Id": "p-id", "Authorization": "p-auth", "Name": "p-name", "Level": "p-level", "Coin": "p-coin",
                "Star": "p-star", "Season": "p-season", "Step": "p-step", "Equipment": "p-equip", "Booster": "p-boost",
                "HeartTimeremaining": "p-ht", "HeartTime": "p-hs", "Fs": "p-fs" }
            }
            """);
        Settings.Use(new SettingsStore(settingsFile, _ => null));
        loop = Task.Run(Serve);
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The port is released before returning, so it is likely,
        // not certain, to stay free.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending accept throw, which is the normal way out of
            // this loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a request held at Gate does not keep the next from being accepted.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    void Handle(HttpListenerContext ctx)
    {
        using var ms = new MemoryStream();
        ctx.Request.InputStream.CopyTo(ms);
        var req = new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Headers["Content-Type"],
            ctx.Request.Headers["Authorization"], ms.ToArray());
        Requests.Enqueue(req);
        // The result is ignored: after 30 seconds the request is answered even if Gate is still
        // reset.
        Gate.Wait(TimeSpan.FromSeconds(30));
        var (status, body) = Answer(req);
        // A client that gave up at its time limit may have closed the connection, so failed writes
        // are dropped.
        try
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            // Counted in bytes, not characters: "ä" counts as 2.
            ctx.Response.ContentLength64 = bytes.Length;
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    /// <summary>Requests to <paramref name="path"/> so far.</summary>
    public List<Request> To(string path) => Requests.Where(r => r.Path == path).ToList();

    public void Dispose()
    {
        // Opened first, so that held handlers need not wait out their 30 seconds.
        Gate.Set();
        listener.Stop();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        Settings.Use(null);
        try { File.Delete(settingsFile); } catch (IOException) { }
    }
}
