/*
 * Runs the server executable as a child process and ends it again. Start picks a port, passes the
 * settings as arguments and environment variables, and blocks until the child's standard output
 * reports that it listens, or kills it and throws after 30 seconds. Reader callbacks keep
 * appending to Output on other threads, so the list itself serves as their lock. Dispose kills a
 * child that has not exited yet.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Hexhold.Server.Tests;

/// <summary>hexhold-server as its own process, so that a test can kill it with SIGKILL or stop it with SIGTERM.</summary>
public sealed class ServerProcess : IDisposable
{
    public required Process Process { get; init; }
    public required string Address { get; init; }
    public readonly List<string> Output = new();

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "hexhold-server");

    /// <summary>Starts the server on a free loopback port over <paramref name="dataFolder"/> (or the PostgreSQL database) and waits until it listens.</summary>
    public static ServerProcess Start(string dataFolder, string? database, params string[] extraArgs)
    {
        var port = FreePort();
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        // The variable takes the parent of dataFolder. The slash goes first because
        // GetDirectoryName("/tmp/x/data/") gives "/tmp/x/data", while without the slash it gives
        // "/tmp/x".
        psi.Environment["HEXHOLD_DATA"] = Path.GetDirectoryName(dataFolder.TrimEnd('/'))!;
        psi.Environment["HEXHOLD_SERVERUSER"] = TestServer.User;
        psi.Environment["HEXHOLD_SERVERPASSWORD"] = TestServer.Password;
        psi.Environment["HEXHOLD_AUTHREQUESTSPERMINUTE"] = "100000";
        psi.Environment["HEXHOLD_SERVERDATABASE"] = database ?? "";
        psi.Environment.Remove("ASPNETCORE_URLS");
        var p = Process.Start(psi)!;
        var s = new ServerProcess { Process = p, Address = $"http://127.0.0.1:{port}" };
        var listening = new TaskCompletionSource();
        // Null data marks the end of the stream. TrySetResult tolerates a second matching line,
        // where SetResult would throw.
        p.OutputDataReceived += (_, e) => { if (e.Data is null) return; lock (s.Output) s.Output.Add(e.Data); if (e.Data.Contains("listening on")) listening.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is null) return; lock (s.Output) s.Output.Add("stderr: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            s.Dispose();
            throw new InvalidOperationException("the server did not start: " + string.Join("\n", s.Output));
        }
        return s;
    }

    public void Kill9() { Process.Kill(); Process.WaitForExit(); }

    /// <summary>
    /// Signal 15 is SIGTERM. This only checks that the signal was sent; a caller that needs the
    /// exit has to wait on Process.
    /// </summary>
    public void Terminate() => Assert.Equal(0, kill(Process.Id, 15));

    public void Dispose()
    {
        if (!Process.HasExited) Kill9();
        Process.Dispose();
    }
}
