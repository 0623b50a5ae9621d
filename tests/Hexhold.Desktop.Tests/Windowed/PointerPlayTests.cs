using System.Diagnostics;
using System.Globalization;

namespace Hexhold.Desktop.Tests.Windowed;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerPlayCollection
{
    public const string Name = "pointer play";
}

/// <summary>
/// Level 2 (the first without a lesson, whose orders the hand dictates) played to a win in a real window with real
/// pointer drags: xdotool presses, moves and releases the X
/// pointer as a player's mouse would: from a lone tower to the nearest tower the player does not hold, and once the
/// player holds several, one group drag through them all onto the nearest target, until the battle is won. Where the towers stand is read from the window's own log lines, so the test
/// follows the level whatever its layout. Waits are generous and nothing is timed. It runs alone: on a shared
/// screen another test's window could lie over this one and take the clicks.
/// </summary>
[Collection(PointerPlayCollection.Name)]
public sealed class PointerPlayTests
{
    sealed record TowerAt(int Number, int X, int Y, string Owner);

    sealed class Game : IDisposable
    {
        readonly Process process;
        readonly List<string> lines = new();
        public readonly string Folder = Path.Combine(Path.GetTempPath(), $"hexhold-pointer-{Environment.ProcessId}-{Guid.NewGuid():N}");

        public Game(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(Hexhold.Desktop.Program).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["HEXHOLD_DATA"] = Folder;
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
            process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
        }

        public int Pid => process.Id;
        public bool Running => !process.HasExited;

        public string? Last(Func<string, bool> match)
        {
            lock (lines)
                for (int i = lines.Count - 1; i >= 0; i--)
                    if (match(lines[i])) return lines[i];
            return null;
        }

        public string Log { get { lock (lines) return string.Join('\n', lines.TakeLast(40)); } }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(30_000);
            process.Dispose();
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return output.Result + error.Result;
    }

    static bool Until(Func<bool> done, Game game, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (done()) return true;
            if (!game.Running) return done();
            Thread.Sleep(200);
        }
        return done();
    }

    /// <summary>The towers of a "battle: ... towers 1:x,y:Owner ..." line.</summary>
    static List<TowerAt> Towers(string line)
    {
        var list = new List<TowerAt>();
        foreach (var part in line[(line.IndexOf(" towers", StringComparison.Ordinal) + 7)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = part.Split(':');
            var xy = f[1].Split(',');
            list.Add(new TowerAt(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(xy[0], CultureInfo.InvariantCulture),
                int.Parse(xy[1], CultureInfo.InvariantCulture), f[2]));
        }
        return list;
    }

    /// <summary>
    /// Press on the first point, move through the others in small steps with pauses, release on the last: slow enough
    /// for a window that draws slowly. Passing over more of the player's towers makes them extra sources.
    /// </summary>
    static void Drag(string window, IReadOnlyList<TowerAt> path)
    {
        var from = path[0];
        var args = new List<string> { "mousemove", "--window", window, from.X.ToString(CultureInfo.InvariantCulture), from.Y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.2", "mousedown", "1", "sleep", "0.3" };
        const int steps = 15;
        for (int k = 1; k < path.Count; k++)
        {
            var (a, b) = (path[k - 1], path[k]);
            for (int i = 1; i <= steps; i++)
            {
                int x = a.X + (b.X - a.X) * i / steps, y = a.Y + (b.Y - a.Y) * i / steps;
                args.AddRange(["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "sleep", "0.06"]);
            }
        }
        args.AddRange(["sleep", "0.3", "mouseup", "1", "sleep", "0.2"]);
        Xdotool([.. args]);
    }

    [Fact]
    public void Level_2_is_won_with_pointer_drags_and_the_win_screen_leads_back_to_the_menu()
    {
        Assert.True(HexholdProcess.HasDisplay, "windowed tests run on a display (./test gives them a virtual one)");
        Assert.True(File.Exists("/usr/bin/xdotool") || Xdotool("version").Contains("xdotool"), "xdotool is missing (./test installs it)");
        using var game = new Game("--level", "2");

        string? window = null;
        Assert.True(Until(() =>
        {
            var found = Xdotool("search", "--onlyvisible", "--pid", game.Pid.ToString(CultureInfo.InvariantCulture)).Trim();
            window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.All(char.IsDigit));
            return window is not null;
        }, game, TimeSpan.FromSeconds(90)), "no window appeared\n" + game.Log);

        Assert.True(Until(() => game.Last(l => l.Contains("battle: level 2 started")) is not null, game, TimeSpan.FromSeconds(120)),
            "the battle did not start\n" + game.Log);
        // The first window can be replaced while the game starts; the one showing the battle is the one to drive.
        window = Xdotool("search", "--onlyvisible", "--pid", game.Pid.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n').Last();

        bool Won() => game.Last(l => l.Contains("battle: level 2 won")) is not null;
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(8);
        int drags = 0;
        while (!Won() && game.Running && DateTime.UtcNow < end)
        {
            var towers = Towers(game.Last(l => l.StartsWith("battle: ", StringComparison.Ordinal) && l.Contains(" towers "))!);
            Assert.True(game.Last(l => l.Contains("battle: level 2 lost")) is null, $"level 2 was lost after {drags} drags\n" + game.Log);
            var mine = towers.Where(t => t.Owner == "Me").ToList();
            var others = towers.Where(t => t.Owner != "Me").ToList();
            if (others.Count == 0) { Thread.Sleep(500); continue; }
            if (mine.Count >= 2)
            {
                // Several towers: one group attack, as the first lesson teaches, through them all onto the nearest target.
                var last = mine[^1];
                var to = others.MinBy(t => (t.X - last.X) * (t.X - last.X) + (t.Y - last.Y) * (t.Y - last.Y))!;
                Drag(window, [.. mine, to]);
                drags++;
            }
            else
                foreach (var from in mine)
                {
                    var to = others.MinBy(t => (t.X - from.X) * (t.X - from.X) + (t.Y - from.Y) * (t.Y - from.Y))!;
                    Drag(window, [from, to]);
                    drags++;
                }
            Until(Won, game, TimeSpan.FromSeconds(3));
        }
        Assert.True(Won(), $"level 2 was not won after {drags} drags\n" + game.Log);
        Assert.True(drags > 0);

        // The win panel counts the coins; Esc (or its button) goes on, through the clouds, to the menu.
        Assert.True(Until(() =>
        {
            if (game.Last(l => l.Contains("menu: shown")) is not null) return true;
            Xdotool("key", "--window", window, "Escape");
            Thread.Sleep(1500);
            return false;
        }, game, TimeSpan.FromMinutes(2)), "the win screen did not lead back to the menu\n" + game.Log);
        Assert.True(game.Running, "the game ended instead of showing the menu\n" + game.Log);
    }
}
