/*
 * Starts the Hexhold.Desktop assembly under dotnet, waits for it to end and hands back its exit
 * code and both output streams. Run sets its own data folder and a silent sound driver first and
 * the caller's variables last, so the caller's win.
 */
using System.Diagnostics;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>Runs the built hexhold in its own process, on the test's display or on a virtual screen of its own.</summary>
public static class HexholdProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    static string Dll => typeof(Hexhold.Desktop.Program).Assembly.Location;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool needsDisplay = true, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A caller that names DISPLAY, even as null, keeps its choice and gets no virtual screen.
        if (needsDisplay && !HasDisplay && (env is null || !env.ContainsKey("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            // The -a lets xvfb-run pick a free display number, so runs side by side don't collide.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HEXHOLD_DATA"] = Path.Combine(Path.GetTempPath(), "hexhold-tests-" + Environment.ProcessId);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (env is not null)
            foreach (var (k, v) in env)
            {
                // The child starts from a copy of this process's environment, so unsetting a
                // variable takes a removal.
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Under xvfb-run the game is a grandchild, so the whole tree has to go; stderr.Result
            // below completes only once the pipe closes.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"hexhold {string.Join(' ', args)} did not finish; stderr: {stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempFile(string name) => Path.Combine(Path.GetTempPath(), $"hexhold-{Environment.ProcessId}-{Guid.NewGuid():N}-{name}");
}
