using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using Hexhold.Engine;
using Hexhold.Game.Cli;

namespace Hexhold.Game.Campaign;

/// <summary>
/// <c>hexhold campaign-report</c>: every campaign level played headless by the autoplayer over several seeds, with a
/// row per level of what the battles showed (win rate, win times, the opponents' captures).
/// </summary>
/// <remarks>
/// A battle lives in static single instances (the controller, the pool, the interface, the battle set-up), so two
/// battles cannot share a thread, nor two threads one copy of the game's code. Each worker thread therefore loads
/// its own copy of the game and engine assemblies into an isolated load context: the statics are per context,
/// the engine's runtime is per thread, and the workers play levels side by side in one process.
/// </remarks>
public static class CampaignReport
{
    /// <summary>Game seconds before a battle counts as unfinished.</summary>
    public const double MaxBattleSeconds = 600;

    /// <summary>One battle's result as the report keeps it.</summary>
    public readonly record struct RunResult(int Level, int Seed, string Mode, string Result, double GameSeconds, int OpponentCaptures, string? Error);

    public sealed record LevelRow(int Level, string Mode, int Towers, int Opponents, int Hazards, int Runs, int Wins,
        double? MedianWinTime, double? FastestWin, int OpponentCaptures, string? Error);

    public static bool TryParseRange(string s, out int a, out int b)
    {
        a = b = 0;
        var parts = s.Split('-');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out a)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out b) && a >= 1 && b >= a;
    }

    /// <summary>Exit 0 with the table or JSON; 2 when a level fails to load; 5 when a battle threw.</summary>
    /// <param name="texts">Folder of the level files the table describes; the battles load theirs from the content.</param>
    public static int Run(int seeds, bool json, string? levels, TextWriter stdout, TextWriter stderr, bool progress, string? texts = null,
        Ai.DifficultyLevel difficulty = Ai.DifficultyLevel.Normal)
    {
        var wall = Stopwatch.StartNew();
        var dir = texts ?? Path.Combine(EnginePaths.ContentRoot, "Texts");
        int first = 1, last;
        if (levels is not null)
        {
            if (!TryParseRange(levels, out first, out last)) { stderr.WriteLine("campaign-report: --levels must be A-B"); return 1; }
        }
        else
        {
            last = 0;
            while (File.Exists(Path.Combine(dir, $"Level{last + 1}.txt"))) last++;
            if (last == 0) { stderr.WriteLine($"campaign-report: no level files in {dir}"); return 2; }
        }
        var facts = new Dictionary<int, (string mode, int towers, int opponents, int hazards)>();
        for (int n = first; n <= last; n++)
        {
            var path = Path.Combine(dir, $"Level{n}.txt");
            if (!File.Exists(path)) { stderr.WriteLine($"campaign-report: level {n}: there is no level file Level{n}.txt"); return 2; }
            try
            {
                var level = Levels.LevelText.Read(File.ReadAllText(path));
                facts[n] = (level.StoredMode.Mode.ToString(), level.FileMode.NumbeOfTower, level.EnemyCount ?? 0, level.Hazards?.Count ?? 0);
            }
            catch (Exception e) when (e is Levels.LevelFormatException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"campaign-report: level {n}: {e.Message}");
                return 2;
            }
        }

        var jobs = new List<(int level, int seed)>();
        for (int n = first; n <= last; n++)
            for (int s = 1; s <= seeds; s++) jobs.Add((n, s));
        var results = PlayAll(jobs, progress ? stderr : null, difficulty);
        wall.Stop();
        double startup = (FirstBattleAt - Process.GetCurrentProcess().StartTime).TotalSeconds;

        var rows = new List<LevelRow>();
        int loadErrors = 0, thrown = 0;
        for (int n = first; n <= last; n++)
        {
            var runs = results.Where(r => r.Level == n).ToList();
            var wins = runs.Where(r => r.Result == "win").Select(r => r.GameSeconds).Order().ToList();
            string? error = runs.FirstOrDefault(r => r.Error is not null).Error;
            if (error is not null)
            {
                if (error.StartsWith("threw:", StringComparison.Ordinal)) thrown++;
                else loadErrors++;
            }
            var f = facts[n];
            rows.Add(new LevelRow(n, f.mode, f.towers, f.opponents, f.hazards, runs.Count, wins.Count,
                wins.Count > 0 ? Median(wins) : null, wins.Count > 0 ? wins[0] : null, runs.Sum(r => r.OpponentCaptures), error));
        }
        double seconds = wall.Elapsed.TotalSeconds;
        if (json) stdout.WriteLine(Json(seconds, rows));
        else Table(stdout, seconds, startup, rows);
        foreach (var r in rows)
            if (r.Error is not null) stderr.WriteLine($"campaign-report: level {r.Level}: {r.Error}");
        return loadErrors > 0 ? 2 : thrown > 0 ? 5 : 0;
    }

    static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    /// <summary>When the first battle of the last report began.</summary>
    public static DateTime FirstBattleAt { get; private set; }

    /// <summary>Plays the jobs on one worker per core, longest levels first; results in job order.</summary>
    public static List<RunResult> PlayAll(IReadOnlyList<(int level, int seed)> jobs, TextWriter? progress,
        Ai.DifficultyLevel difficulty = Ai.DifficultyLevel.Normal)
    {
        var results = new RunResult[jobs.Count];
        // Larger levels take longer: start them first so no worker is left with a long one at the end.
        var order = Enumerable.Range(0, jobs.Count).OrderByDescending(i => jobs[i].level).ThenBy(i => i).ToArray();
        int next = -1, done = 0, started = 0;
        int workers = Math.Max(1, Math.Min(Environment.ProcessorCount, jobs.Count));
        var dir = Path.GetDirectoryName(typeof(CampaignReport).Assembly.Location)!;
        var threads = new Thread[workers];
        Exception? failure = null;
        for (int w = 0; w < workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                try
                {
                    var play = Isolated(dir);
                    for (int k; (k = Interlocked.Increment(ref next)) < order.Length;)
                    {
                        var (level, seed) = jobs[order[k]];
                        if (Interlocked.Exchange(ref started, 1) == 0) FirstBattleAt = DateTime.Now;
                        results[order[k]] = Decode(level, seed, play(level, seed, MaxBattleSeconds, (int)difficulty));
                        int d = Interlocked.Increment(ref done);
                        progress?.Write($"\rcampaign-report: {d}/{jobs.Count} battles");
                    }
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            }, 16 * 1024 * 1024) { IsBackground = true, Name = "battle worker " + w };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        progress?.Write("\r\x1b[K");
        if (failure is not null) throw new InvalidOperationException("a battle worker failed: " + failure.Message, failure);
        return [.. results];
    }

    /// <summary>A fresh copy of the game in its own load context; the delegate plays one battle in it.</summary>
    static Func<int, int, double, int, string> Isolated(string dir)
    {
        var context = new BattleContext(dir);
        var game = context.LoadFromAssemblyName(new AssemblyName("Hexhold.Game"));
        var method = game.GetType(typeof(CampaignReport).FullName!)!.GetMethod(nameof(PlayHere), BindingFlags.Public | BindingFlags.Static)!;
        return method.CreateDelegate<Func<int, int, double, int, string>>();
    }

    sealed class BattleContext(string dir) : AssemblyLoadContext("battle", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is "Hexhold.Game" or "Hexhold.Engine" ? LoadFromAssemblyPath(Path.Combine(dir, name.Name + ".dll")) : null;
    }

    /// <summary>
    /// Plays one battle with this copy of the game, for a worker. Returns "mode|result|seconds|captures|error" so
    /// that nothing but a string crosses between load contexts.
    /// </summary>
    public static string PlayHere(int level, int seed, double maxSeconds, int difficulty)
    {
        try
        {
            Log.ToConsole = false;
            // The difficulty crosses as a number: each load context has its own copy of the enum.
            var o = SimulateCommand.Simulate(level, null, seed, autoplay: true, maxSeconds, boosters: true, difficulty: (Ai.DifficultyLevel)difficulty);
            if (o.Error is not null) return "||0|0|" + o.Error.Replace('|', '/');
            if (o.GameErrors > 0) return "||0|0|" + $"threw: {o.GameErrors} exception(s) in game code, first: {o.FirstGameError}".Replace('|', '/');
            int captures = 0;
            foreach (var (side, count) in o.Captures) if (side != "Me") captures += count;
            return string.Create(CultureInfo.InvariantCulture, $"{o.Mode}|{o.Result}|{o.GameSeconds:0.###}|{captures}|");
        }
        catch (Exception e)
        {
            return "||0|0|threw: " + (e.GetType().Name + ": " + e.Message).Replace('|', '/');
        }
    }

    static RunResult Decode(int level, int seed, string s)
    {
        var f = s.Split('|', 5);
        double.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double t);
        int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int c);
        return new RunResult(level, seed, f[0], f[1], t, c, f[4].Length > 0 ? f[4] : null);
    }

    static string Num(double? v) => v is { } x ? x.ToString("0.0", CultureInfo.InvariantCulture) : "null";

    public static string Json(double seconds, IReadOnlyList<LevelRow> rows)
    {
        var sb = new StringBuilder();
        sb.Append("{\"seconds\":").Append(seconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(",\"levels\":[");
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"level\":{r.Level},\"mode\":\"{r.Mode}\",\"towers\":{r.Towers},\"opponents\":{r.Opponents},\"hazards\":{r.Hazards},\"runs\":{r.Runs},\"wins\":{r.Wins},\"medianWinTime\":{Num(r.MedianWinTime)},\"fastestWin\":{Num(r.FastestWin)},\"opponentCaptures\":{r.OpponentCaptures}}}");
        }
        return sb.Append("]}").ToString();
    }

    static void Table(TextWriter o, double seconds, double startup, IReadOnlyList<LevelRow> rows)
    {
        o.WriteLine("level  mode       towers  opponents  hazards  wins   median  fastest  opp.captures");
        foreach (var r in rows)
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,5}  {r.Mode,-9}  {r.Towers,6}  {r.Opponents,9}  {r.Hazards,7}  {r.Wins,2}/{r.Runs,-2}  {(r.MedianWinTime is { } m ? m.ToString("0.0", CultureInfo.InvariantCulture) : "-"),6}  {(r.FastestWin is { } f ? f.ToString("0.0", CultureInfo.InvariantCulture) : "-"),7}  {r.OpponentCaptures,12}"));
        int runs = rows.Sum(r => r.Runs);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows.Count} levels, {runs} battles in {seconds:0.0} s; start-up {startup:0.00} s (process start to the first battle)"));
    }
}
