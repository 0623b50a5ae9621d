/*
 * Runs a server executable as a child process so a caller can stop it abruptly or gracefully and
 * start it again. The constructor fixes the port and a uniquely named data folder under the temp
 * path, so each restart meets the same address and state. Start blocks until the server reports
 * that it is listening, and only then records the process that Kill9 and Terminate act on. Dispose
 * kills what still runs and removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Hexhold.ServerCheck;

/// <summary>A hexhold-server process that the check starts, kills and restarts over one data folder (or database).</summary>
sealed class ServerUnderTest : IDisposable
{
    public const string User = "check-user", Password = "check-password";

    readonly string exe, data;
    readonly string? database;
    readonly int authPerMinute;
    Process? process;
    public string Address { get; private set; } = "";
    public int Port { get; }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    readonly bool quietLog;

    public ServerUnderTest(string exe, string? database, int authPerMinute, bool quietLog = false)
    {
        this.quietLog = quietLog;
        this.exe = exe;
        this.database = database;
        this.authPerMinute = authPerMinute;
        data = Path.Combine(Path.GetTempPath(), "hexhold-check-" + Guid.NewGuid().ToString("N"));
        // Port 0 makes the system pick a free port. It is known only after Start, and the listener
        // must stop so the server can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
    }

    /// <summary>Finds the Release server that ./serve builds, above this tool.</summary>
    public static string? DefaultExecutable()
    {
        // Walks up from the tool's own folder to the one holding the solution file. The returned
        // path is not checked for existence; null means no parent had that file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hexhold.slnx")))
                return Path.Combine(d.FullName, "src", "Hexhold.Server", "bin", "Release", "net10.0", "linux-x64", "hexhold-server");
        return null;
    }

    public void Start()
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{Port}");
        psi.Environment["HEXHOLD_DATA"] = data;
        psi.Environment["HEXHOLD_SERVERUSER"] = User;
        psi.Environment["HEXHOLD_SERVERPASSWORD"] = Password;
        psi.Environment["HEXHOLD_AUTHREQUESTSPERMINUTE"] = authPerMinute.ToString();
        psi.Environment["HEXHOLD_SERVERDATABASE"] = database ?? "";
        // Double underscores separate configuration levels, so this sets
        // Logging:LogLevel:Hexhold.Server.Requests.
        if (quietLog) psi.Environment["Logging__LogLevel__Hexhold.Server.Requests"] = "Warning";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        var up = new TaskCompletionSource();
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is null) return; if (e.Data.Contains("listening on")) up.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        // Both pipes are drained for the server's whole life; a full pipe would block its writes.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!up.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("the server did not start: " + string.Join(" / ", lines));
        }
        process = p;
        Address = $"http://127.0.0.1:{Port}";
    }

    public void Kill9()
    {
        // Without a running process this does nothing, so Dispose can follow Kill9 or Terminate.
        if (process is null) return;
        process.Kill();
        // Waiting ensures the old process is gone before a restart reuses its port and data.
        process.WaitForExit();
        process.Dispose();
        process = null;
    }

    /// <summary>SIGTERM; the exit code.</summary>
    public int Terminate()
    {
        if (process is null) return -1;
        // Process.Kill would send SIGKILL on Linux, giving the server no chance to shut down in
        // order.
        kill(process.Id, 15);
        if (!process.WaitForExit(60_000)) { process.Kill(); return -1; }
        // The exit code must be read before Dispose releases the process.
        int rc = process.ExitCode;
        process.Dispose();
        process = null;
        return rc;
    }

    public void Dispose()
    {
        Kill9();
        try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
    }
}
