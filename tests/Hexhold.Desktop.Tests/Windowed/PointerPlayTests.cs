using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hexhold.Desktop.Tests.Windowed;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerPlayCollection
{
    public const string Name = "pointer play";
}

/// <summary>
/// A level played to a win in a real window with real pointer drags: xdotool presses, moves and releases the X
/// pointer as a player's mouse would. Level 1 is played as its lesson shows it: the order the hand points at, and in
/// the group lesson a press on the first tower, the pointer moved on to each tower the lesson marks next, the release
/// on the last. Then, as in level 2 from the start, from a lone tower to the nearest tower the player does not hold,
/// and once the player holds several, one group drag through them all onto the nearest target. Where the towers stand
/// and what the lesson shows are read from the window's own log lines, so the play follows the level whatever its
/// layout. The win panel is tapped (level 1) or left with Esc (level 2); it must count the coins up to the reward and
/// leave through the clouds for the menu. Waits are generous and nothing is timed. It runs alone: on a shared screen
/// another test's window could lie over this one and take the clicks.
/// With HEXHOLD_PLAY_SHOTS naming a folder, pictures of the play are kept there (tools/play-level1.sh).
/// </summary>
[Collection(PointerPlayCollection.Name)]
public sealed class PointerPlayTests
{
    sealed record TowerAt(int Number, int X, int Y, string Owner);

    /// <summary>A "lesson: step 3 Forth; order 1>4 over 2,3; marked 1,2" line: what the lesson shows.</summary>
    sealed record LessonShows(string Line, int Step, string State, int From, int To, int[] Over, int[] Marked)
    {
        public bool Order => From > 0;
    }

    static readonly Regex LessonLine = new(@"^lesson: step (\d+) (\S+); (?:order (\d+)>(\d+)(?: over ([\d,]+))?|[^;]*); marked (.+)$", RegexOptions.CultureInvariant);
    static readonly Regex CoinsLine = new(@"^win: coins counted (\d+) \+ (\d+) = (\d+) in (\d+) frames", RegexOptions.CultureInvariant);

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

        /// <summary>The index of the first line from <paramref name="after"/> on that matches, or -1.</summary>
        public int Find(Func<string, bool> match, int after = 0)
        {
            lock (lines)
                for (int i = Math.Max(0, after); i < lines.Count; i++)
                    if (match(lines[i])) return i;
            return -1;
        }

        public string Line(int i) { lock (lines) return lines[i]; }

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

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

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

    static List<TowerAt> TowersNow(Game game) => Towers(game.Last(l => l.StartsWith("battle: ", StringComparison.Ordinal) && l.Contains(" towers "))!);

    static LessonShows? Lesson(string? line)
    {
        if (line is null || LessonLine.Match(line) is not { Success: true } m) return null;
        static int[] Numbers(string s) => s == "none" || s.Length == 0 ? [] : [.. s.Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))];
        return new LessonShows(line, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value,
            m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : 0,
            m.Groups[4].Success ? int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) : 0,
            m.Groups[5].Success ? Numbers(m.Groups[5].Value) : [], Numbers(m.Groups[6].Value.Trim()));
    }

    static LessonShows? LessonNow(Game game) => Lesson(game.Last(l => l.StartsWith("lesson: step ", StringComparison.Ordinal)));

    /// <summary>The pointer moved from where it is to a point in small steps with pauses: slow enough for a window that draws slowly.</summary>
    static List<string> Glide(string window, TowerAt a, TowerAt b)
    {
        const int steps = 15;
        var args = new List<string>();
        for (int i = 1; i <= steps; i++)
            args.AddRange(["mousemove", "--window", window, S(a.X + (b.X - a.X) * i / steps), S(a.Y + (b.Y - a.Y) * i / steps), "sleep", "0.06"]);
        return args;
    }

    /// <summary>
    /// Press on the first point, move through the others, release on the last. Passing over more of the player's
    /// towers makes them extra sources.
    /// </summary>
    static void Drag(string window, IReadOnlyList<TowerAt> path)
    {
        var from = path[0];
        var args = new List<string> { "mousemove", "--window", window, S(from.X), S(from.Y), "sleep", "0.2", "mousedown", "1", "sleep", "0.3" };
        for (int k = 1; k < path.Count; k++) args.AddRange(Glide(window, path[k - 1], path[k]));
        args.AddRange(["sleep", "0.3", "mouseup", "1", "sleep", "0.2"]);
        Xdotool([.. args]);
    }

    /// <summary>Pictures of the play for people, kept only when HEXHOLD_PLAY_SHOTS names a folder.</summary>
    sealed class Shots
    {
        readonly string? folder = Environment.GetEnvironmentVariable("HEXHOLD_PLAY_SHOTS") is { Length: > 0 } f ? f : null;
        readonly HashSet<string> taken = new();

        public bool Wanted => folder is not null;

        public void Take(string name)
        {
            if (folder is null || !taken.Add(name)) return;
            Directory.CreateDirectory(folder);
            var psi = new ProcessStartInfo("import") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-window", "root", Path.Combine(folder, name + ".png") }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("import (ImageMagick) did not start");
            var err = p.StandardError.ReadToEndAsync();
            p.WaitForExit(30_000);
            Assert.True(p.ExitCode == 0, "import -window root failed: " + err.Result);
        }
    }

    /// <summary>
    /// Level 1's lesson as a person follows it: the order the hand points at, tried again when it did not take (the
    /// tower still on its way to being the player's, or empty). In the group lesson the pointer is pressed on the first
    /// tower and moved on to each tower only once the lesson has marked it, and released on the target once that is marked.
    /// </summary>
    static int FollowLesson(Game game, string window, Shots shots)
    {
        int drags = 0, again = 0;
        string? tried = null;
        var triedAt = DateTime.MinValue;
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(4);
        while (game.Last(l => l == "lesson: done") is null && game.Running && DateTime.UtcNow < end)
        {
            Assert.True(game.Last(l => l == "lesson: ended") is null, $"the lesson ended before it was done after {drags} drags\n" + game.Log);
            var shows = LessonNow(game);
            if (shows is not { Order: true }) { Thread.Sleep(200); continue; }
            // The same request again: give the last try a moment to take before trying once more.
            if (shows.Line == tried && DateTime.UtcNow - triedAt < TimeSpan.FromSeconds(4)) { Thread.Sleep(200); continue; }
            var towers = TowersNow(game);
            TowerAt At(int n) => towers.Single(t => t.Number == n);
            int[] sources = [shows.From, .. shows.Over];
            // A person waits for the towers the hand starts from to be theirs.
            if (sources.Any(n => At(n).Owner != "Me")) { Thread.Sleep(200); continue; }
            Assert.True(shows.Marked.Contains(shows.From), $"the hand starts from tower {shows.From}, which is not marked: {shows.Line}");
            // Let the help be read and the hand be seen.
            Thread.Sleep(1200);
            if (shows.Step == 0) shots.Take("1-lesson-hand");
            if (shows.Over.Length == 0) Drag(window, [At(shows.From), At(shows.To)]);
            else
            {
                GroupDrag(game, window, shots, At, shows);
                // The whole army on its way.
                if (shots.Wanted) { Thread.Sleep(1500); shots.Take("3-battle"); }
            }
            drags++;
            // A person who gave the order the hand shows six times and saw nothing change would stop here.
            again = shows.Line == tried ? again + 1 : 1;
            Assert.True(again < 6, $"the lesson did not take the order it shows after {again} tries: {shows.Line}\n" + game.Log);
            tried = shows.Line;
            triedAt = DateTime.UtcNow;
            Until(() => LessonNow(game)?.Line != shows.Line || game.Last(l => l == "lesson: done") is not null, game, TimeSpan.FromSeconds(3));
        }
        Assert.True(game.Last(l => l == "lesson: done") is not null, $"the lesson was not done after {drags} drags\n" + game.Log);
        return drags;
    }

    static void GroupDrag(Game game, string window, Shots shots, Func<int, TowerAt> at, LessonShows shows)
    {
        var from = at(shows.From);
        Xdotool("mousemove", "--window", window, S(from.X), S(from.Y), "sleep", "0.2", "mousedown", "1", "sleep", "0.3");
        try
        {
            var here = from;
            foreach (int next in (int[])[.. shows.Over, shows.To])
            {
                // The lesson marks the next tower once the pointer holds the ones before it. Unmarked (a tower lost
                // on the way), the pointer is let go where it is and the lesson asks again.
                if (!Until(() => LessonNow(game)?.Marked.Contains(next) == true, game, TimeSpan.FromSeconds(5))) break;
                Xdotool([.. Glide(window, here, at(next))]);
                here = at(next);
                if (next == shows.Over[^1]) shots.Take("2-group-lesson");
            }
            Thread.Sleep(300);
        }
        finally { Xdotool("mouseup", "1", "sleep", "0.2"); }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_level_is_won_with_pointer_drags_and_the_win_screen_counts_the_coins_and_leaves_through_the_clouds(int level, bool tapToLeave)
    {
        Assert.True(HexholdProcess.HasDisplay, "windowed tests run on a display (./test gives them a virtual one)");
        Assert.True(File.Exists("/usr/bin/xdotool") || Xdotool("version").Contains("xdotool"), "xdotool is missing (./test installs it)");
        var shots = new Shots();
        using var game = new Game("--level", S(level));
        string name = $"battle: level {level}";

        string? window = null;
        Assert.True(Until(() =>
        {
            var found = Xdotool("search", "--onlyvisible", "--pid", S(game.Pid)).Trim();
            window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.All(char.IsDigit));
            return window is not null;
        }, game, TimeSpan.FromSeconds(90)), "no window appeared\n" + game.Log);

        Assert.True(Until(() => game.Last(l => l.Contains(name + " started")) is not null, game, TimeSpan.FromSeconds(120)),
            "the battle did not start\n" + game.Log);
        // The first window can be replaced while the game starts; the one showing the battle is the one to drive.
        window = Xdotool("search", "--onlyvisible", "--pid", S(game.Pid)).Trim().Split('\n').Last();

        int drags = 0;
        // Level 1 teaches; the lesson's line shows up as the battle starts.
        if (level == 1)
        {
            Assert.True(Until(() => LessonNow(game) is not null, game, TimeSpan.FromSeconds(20)), "level 1 showed no lesson\n" + game.Log);
            drags += FollowLesson(game, window, shots);
        }
        else Assert.Null(game.Last(l => l.StartsWith("lesson: ", StringComparison.Ordinal)));

        bool Won() => game.Last(l => l.Contains(name + " won")) is not null;
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(8);
        var battleShot = DateTime.UtcNow + TimeSpan.FromSeconds(2);
        while (!Won() && game.Running && DateTime.UtcNow < end)
        {
            var towers = TowersNow(game);
            Assert.True(game.Last(l => l.Contains(name + " lost")) is null, $"level {level} was lost after {drags} drags\n" + game.Log);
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
            if (DateTime.UtcNow > battleShot) shots.Take("3-battle");
            Until(Won, game, TimeSpan.FromSeconds(3));
        }
        Assert.True(Won(), $"level {level} was not won after {drags} drags\n" + game.Log);
        Assert.True(drags > 0);
        int won = game.Find(l => l.Contains(name + " won"));

        // The win panel waits for a tap (anywhere on it: it sits in the middle of the window) or Esc, then the star
        // flies, the coins fly and count up, and the clouds close. The window reads the button once a frame, so the
        // tap is held as long as a person's would be.
        var size = Xdotool("getwindowgeometry", "--shell", window);
        int W = int.Parse(Regex.Match(size, @"WIDTH=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        int H = int.Parse(Regex.Match(size, @"HEIGHT=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Thread.Sleep(1500);
        shots.Take("4-win-panel");
        int counted = -1, tries = 0;
        Assert.True(Until(() =>
        {
            counted = game.Find(l => l.StartsWith("win: coins counted", StringComparison.Ordinal), won);
            if (counted >= 0) return true;
            if (tries++ % 15 == 0)
            {
                if (tapToLeave) Xdotool("mousemove", "--window", window, S(W / 2), S(H / 2), "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
                else Xdotool("key", "--window", window, "Escape");
            }
            // Pictures of the show as it runs: the star and coins flying, the count going up.
            if (tries > 4 && shots.Wanted) shots.Take($"5-win-{tries:00}");
            return false;
        }, game, TimeSpan.FromMinutes(1)), "the win screen did not count the coins\n" + game.Log);
        var coins = CoinsLine.Match(game.Line(counted));
        Assert.True(coins.Success, game.Line(counted));
        int before = int.Parse(coins.Groups[1].Value, CultureInfo.InvariantCulture), reward = int.Parse(coins.Groups[2].Value, CultureInfo.InvariantCulture);
        int shown = int.Parse(coins.Groups[3].Value, CultureInfo.InvariantCulture), frames = int.Parse(coins.Groups[4].Value, CultureInfo.InvariantCulture);
        Assert.True(reward > 0, $"a won level pays coins: {game.Line(counted)}");
        Assert.True(shown == before + reward, $"the count-up stopped short of the reward: {game.Line(counted)}");
        // Counted up over frames, not jumped to the total.
        Assert.True(frames >= Math.Min(reward, 2), $"the coins were not counted up: {game.Line(counted)}");

        // Through the clouds to the menu: they close (their animation), cover the screen, and the menu is shown.
        if (shots.Wanted && Until(() => game.Find(l => l == "clouds: closing", counted) >= 0, game, TimeSpan.FromSeconds(10)))
        {
            Thread.Sleep(250);
            shots.Take("6-clouds");
        }
        Assert.True(Until(() => game.Find(l => l == "menu: shown", counted) >= 0, game, TimeSpan.FromMinutes(1)),
            "the win screen did not lead back to the menu\n" + game.Log);
        int closing = game.Find(l => l == "clouds: closing", counted), closed = game.Find(l => l == "clouds: closed", counted),
            menu = game.Find(l => l == "menu: shown", counted);
        Assert.True(closing > counted && closed > closing && menu > closed, "the battle was not left through the closing clouds\n" + game.Log);
        Assert.True(game.Running, "the game ended instead of showing the menu\n" + game.Log);
        Thread.Sleep(1500);
        shots.Take("7-menu");
    }
}
