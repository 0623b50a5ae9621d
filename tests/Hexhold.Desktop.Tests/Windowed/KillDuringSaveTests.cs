using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>
/// Kills <c>hexhold simulate --save</c> with SIGKILL at random moments, battle after battle on one data folder, and
/// reads the store after every run: it must load, and hold for each value the one before the run or the one after it,
/// never less than what a finished run printed.
/// </summary>
public class KillDuringSaveTests(ITestOutputHelper output)
{
    static string Dll => typeof(Hexhold.Desktop.Program).Assembly.Location;

    sealed record Progress(int Level, int Coin, int Star);

    static Process Start(string folder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HEXHOLD_DATA"] = folder;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return Process.Start(psi)!;
    }

    static (int Code, string Out) Run(string folder, params string[] args)
    {
        using var p = Start(folder, args);
        var o = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, o.Result.Trim());
    }

    static Progress? Read(string folder)
    {
        var (code, line) = Run(folder, "progress", "--json");
        if (code != 0) return null;
        var j = JsonDocument.Parse(line).RootElement;
        return new Progress(j.GetProperty("level").GetInt32(), j.GetProperty("coin").GetInt32(), j.GetProperty("star").GetInt32());
    }

    [Fact]
    public async Task A_kill_at_any_moment_never_loses_acknowledged_progress()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hexhold-kill-" + Guid.NewGuid().ToString("N"));
        var rng = new Random(20261223);
        try
        {
            var before = Read(folder)!;
            // How long one whole run takes here, so the kills spread over start, battle and bookkeeping.
            var clock = Stopwatch.StartNew();
            var first = Run(folder, "simulate", "--save", "--autoplay", "--seed", "1");
            int runMs = (int)clock.ElapsedMilliseconds;
            Assert.Equal(0, first.Code);
            before = Read(folder)!;

            // Runs until enough kills and enough finished runs have landed, whatever this machine's speed. The kill
            // moments are drawn up to a span that adapts so that about two runs in three are killed: it grows after a
            // kill and shrinks after a finished run (a cold first run or a loaded machine would skew a fixed span).
            double span = runMs * 1.5;
            int kills = 0, finished = 0, lost = 0, unreadable = 0, mixed = 0, tries = 0;
            const int KillsWanted = 20, FinishedWanted = 8, MaxTries = 240;
            for (int i = 0; (kills < KillsWanted || finished < FinishedWanted) && i < MaxTries; i++)
            {
                tries++;
                // Mostly inside a run, some past its end so that runs finish and are acknowledged.
                int delay = rng.Next(Math.Max(50, (int)span));
                using var p = Start(folder, "simulate", "--save", "--autoplay", "--seed", (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
                var run = Stopwatch.StartNew();
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                bool killed = false;
                if (!p.WaitForExit(delay))
                {
                    p.Kill(); // SIGKILL: no quit, no flush, no finally
                    p.WaitForExit();
                    killed = true;
                    kills++;
                    span *= 1.1;
                }
                Progress? acked = null;
                if (!killed)
                {
                    p.WaitForExit();
                    finished++;
                    span *= 0.8;
                    runMs = Math.Max(runMs, (int)run.ElapsedMilliseconds);
                    // No life left, or every shipped level won: start the campaign again.
                    var err = await stderr;
                    if (p.ExitCode == 4 || (p.ExitCode == 2 && err.Contains("no such level file", StringComparison.Ordinal)))
                    {
                        Run(folder, "progress", "--reset");
                        before = Read(folder)!;
                        continue;
                    }
                    Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
                    var j = JsonDocument.Parse((await stdout).Trim()).RootElement;
                    acked = new Progress(j.GetProperty("newLevel").GetInt32(), j.GetProperty("coin").GetInt32(), j.GetProperty("star").GetInt32());
                }

                var now = Read(folder);
                if (now is null) { unreadable++; continue; }
                if (acked is not null)
                {
                    if (now != acked) lost++;
                }
                else
                {
                    // Each value is the old one or the new one; the new coins are the old plus some reward.
                    bool levelOk = now.Level == before.Level || now.Level == before.Level + 1;
                    bool starOk = now.Star == before.Star || now.Star == before.Star + 1;
                    bool coinOk = now.Coin >= before.Coin;
                    if (!(levelOk && starOk && coinOk)) lost++;
                    if ((now.Star != before.Star) != (now.Level != before.Level)) mixed++;
                }
                before = now;
            }
            output.WriteLine($"longest run {runMs} ms, kill span {span:0} ms; tries {tries}, kills tried {kills}, runs finished {finished}, values lost {lost}, stores that did not load {unreadable}, kills between a win's writes {mixed}");
            Assert.True(kills >= KillsWanted && finished >= FinishedWanted, $"only {kills} kills and {finished} finished runs in {tries} tries");
            Assert.Equal(0, lost);
            Assert.Equal(0, unreadable);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
