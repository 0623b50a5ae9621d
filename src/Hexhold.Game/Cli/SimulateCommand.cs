using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Replays;
using Hexhold.Game.Scenes;

namespace Hexhold.Game.Cli;

/// <summary>Runs a level headless from scene creation to a win, a loss or a time limit, and prints one JSON line.</summary>
/// <remarks>The level tool calls <see cref="Simulate"/> directly to rate levels with the autoplayer.</remarks>
public static class SimulateCommand
{
    /// <summary>
    /// Frames before allocation is counted: scene start, pools, the opening countdown (a second, then 3, 2, 1 and the
    /// start word) and the battle's first two seconds, where its first waves set up what they keep.
    /// </summary>
    const int WarmupFrames = 420;

    public static int Run(int level, string? file, int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr, bool boosters = false) =>
        Run(level, file, seed, autoplay, maxSeconds, null, stdout, stderr, boosters);

    /// <param name="record">Replay file to write the battle to; null records nothing.</param>
    public static int Run(int level, string? file, int seed, bool autoplay, double maxSeconds, string? record, TextWriter stdout, TextWriter stderr, bool boosters = false)
    {
        string? text = null;
        if (file is not null)
        {
            try { text = RegularFile.ReadText(file, Levels.Generator.MaxFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"simulate: cannot read {file}: {e.Message}");
                return 2;
            }
        }
        var outcome = Simulate(level, text, seed, autoplay, maxSeconds, boosters, record: record is not null);
        if (outcome.Error is null && record is not null && outcome.Recording is { } rec)
        {
            try
            {
                // A rename over a device or pipe would replace it: only a regular file or a new path is written.
                if (RegularFile.Kind(record) is not (PathKind.Missing or PathKind.Regular)) throw new IOException("it is not a regular file");
                var tmp = record + ".tmp";
                File.WriteAllText(tmp, rec.ToText());
                File.Move(tmp, record, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"simulate: cannot write the replay {record}: {e.Message}");
                return 2;
            }
        }
        return Report(outcome, stdout, stderr);
    }

    /// <summary>Prints an outcome and gives the exit code: 2 for a level that did not load, 5 for a battle that threw.</summary>
    internal static int Report(Outcome outcome, TextWriter stdout, TextWriter stderr, string command = "simulate")
    {
        if (outcome.Error is not null)
        {
            stderr.WriteLine($"{command}: " + outcome.Error);
            return 2;
        }
        stdout.WriteLine(outcome.ToJson());
        if (outcome.Thrown is not null)
        {
            stderr.WriteLine($"{command}: the game threw: " + outcome.Thrown + (Log.FilePath is { } log ? $" (the trace is in {log})" : ""));
            return GameThrew;
        }
        return 0;
    }

    /// <summary>Plays a replay headless and prints simulate's JSON line; exit 2 on a damaged file, 4 when its level changed, 5 when the game threw.</summary>
    public static int Replay(string path, TextWriter stdout, TextWriter stderr)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Load(path); }
        catch (ReplayFormatException e) { stderr.WriteLine($"replay: {path}: {e.Message}"); return 2; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"replay: cannot read {path}: {e.Message}");
            return 2;
        }
        var outcome = Simulate(replay.Level, null, replay.Seed, false, replay.MaxFrames() / 60.0 + 1, replay: replay);
        if (outcome.Refused is not null) { stderr.WriteLine("replay: " + outcome.Refused); return 4; }
        return Report(outcome, stdout, stderr, "replay");
    }

    /// <summary>Exit code of a battle whose game code threw.</summary>
    public const int GameThrew = 5;

    /// <summary>The first line of an exception's message, for one-line reports.</summary>
    public static string FirstLine(Exception e)
    {
        var m = e.GetType().Name + ": " + e.Message;
        int nl = m.IndexOfAny(['\r', '\n']);
        return nl < 0 ? m : m[..nl];
    }

    public sealed record Outcome(int Level, string Mode, string Result, int GameTime, int Frames, long WallMs,
        int PeakShownSoldiers, long AllocatedBytesPerFrame, string StateHash, string? Error, int? BoosterUses = null, string? Thrown = null)
    {
        /// <summary>Towers taken, per playing side: "Me" and each opponent of the level.</summary>
        public IReadOnlyList<(string Side, int Count)> Captures { get; init; } = [];
        /// <summary>Process start to the battle's first frame.</summary>
        public long StartupMs { get; init; }
        /// <summary>The battle's frames alone.</summary>
        public long BattleMs { get; init; }
        /// <summary>The battle's inputs, when it was recorded.</summary>
        public ReplayFile? Recording { get; init; }
        /// <summary>Exceptions the game code threw during the battle (the engine caught and logged them), and the first one.</summary>
        public int GameErrors { get; init; }
        public string? FirstGameError { get; init; }
        /// <summary>Game time at the end, with its fraction (GameTime is whole seconds).</summary>
        public double GameSeconds { get; init; }
        /// <summary>Why the game's rules refused the run (a replay whose level changed).</summary>
        public string? Refused { get; init; }
        /// <summary>The level's lesson: "done" when it ran to its end, "stuck" when it did not, "skipped" without one.</summary>
        public string Tutorial { get; init; } = "skipped";

        /// <summary>The result line; a battle whose game code threw adds "error" with the exception's first line.</summary>
        public string ToJson()
        {
            var captures = new System.Text.StringBuilder("{");
            for (int i = 0; i < Captures.Count; i++)
            {
                if (i > 0) captures.Append(',');
                captures.Append('"').Append(Captures[i].Side).Append("\":").Append(Captures[i].Count.ToString(CultureInfo.InvariantCulture));
            }
            captures.Append('}');
            return string.Create(CultureInfo.InvariantCulture,
                $"{{\"level\":{Level},\"mode\":\"{Mode}\",\"result\":\"{Result}\",\"gameTime\":{GameTime},\"frames\":{Frames},\"wallMs\":{WallMs},\"startupMs\":{StartupMs},\"battleMs\":{BattleMs},\"peakShownSoldiers\":{PeakShownSoldiers},\"allocatedBytesPerFrame\":{AllocatedBytesPerFrame},\"captures\":{captures},\"stateHash\":\"{StateHash}\",\"tutorial\":\"{Tutorial}\"{(BoosterUses is { } uses ? $",\"boosterUses\":{uses}" : "")}{(Thrown is null ? "" : ",\"error\":" + JsonSerializer.Serialize(Thrown))}}}");
        }
    }

    /// <summary>Stock of each booster the autoplayer starts with under --boosters.</summary>
    public const int BoosterStock = 3;

    /// <summary>Plays level <paramref name="level"/> (or the given text) headless at 1/60 s per frame.</summary>
    /// <param name="boosters">The autoplayer also uses the boosters of the open slots, from a stock of <see cref="BoosterStock"/> each.</param>
    /// <param name="started">Called once the battle scene has loaded, before its first frame (simulate --save takes its life there).</param>
    /// <param name="afterLoad">Called once the battle is loaded, before the first frame (tests add faults here).</param>
    /// <param name="difficulty">The opponents' difficulty for this run; null keeps <see cref="Ai.Difficulty.Current"/>.</param>
    public static Outcome Simulate(int level, string? text, int seed, bool autoplay, double maxSeconds, bool boosters = false, bool record = false,
        ReplayFile? replay = null, Action? started = null, Action<HeadlessHost>? afterLoad = null, Ai.DifficultyLevel? difficulty = null)
    {
        var chosen = Ai.Difficulty.Current;
        if (difficulty is { } d) Ai.Difficulty.Current = d;
        try { return Play(level, text, seed, autoplay, maxSeconds, boosters, record, replay, started, afterLoad); }
        finally { Ai.Difficulty.Current = chosen; }
    }

    static Outcome Play(int level, string? text, int seed, bool autoplay, double maxSeconds, bool boosters, bool record,
        ReplayFile? replay, Action? started, Action<HeadlessHost>? afterLoad)
    {
        var wall = Stopwatch.StartNew();
        BattleSetup.Reset();
        BattleSetup.Seed = seed;
        BattleSetup.LevelText = text;
        BattleSetup.Autoplay = autoplay;
        BattleSetup.Boosters = boosters;
        // The player's own stocks are put back afterwards.
        var stocks = CoreData.BoosterCounter;
        if (boosters) CoreData.BoosterCounter = [BoosterStock, BoosterStock, BoosterStock, BoosterStock, BoosterStock, BoosterStock];
        BattleSetup.Silent = true;
        BattleSetup.NoPictures = true;
        BattleSetup.Record = record;
        BattleSetup.Replay = replay;
        BattleInputs.Clear();
        SoundManager.Instance = null;
        CoreData.level = level - 1;
        using var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false, Seed = seed });
        try
        {
            GameScenes.Register(host.Runtime);
            if (replay is not null)
            {
                var levelText = text ?? host.Runtime.Resources.Load<TextAsset>("Texts/Level" + level)?.text;
                if (levelText is null) return Failed(level, $"Level {level}: there is no such level file");
                if (ReplayFile.HashLevel(levelText) != replay.LevelHash)
                    return Failed(level, "") with { Error = null, Refused = $"level {level} has changed since this replay was recorded" };
            }
            long startupMs = (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            host.LoadScene(GameInfo.BattleScene);
            if (BattleSetup.LoadError is { } err) return Failed(level, err);
            var gc = GameController.Instace;
            if (gc is null) return Failed(level, $"Level {level}: the battle did not start");
            started?.Invoke();
            afterLoad?.Invoke(host);
            int maxFrames = (int)Math.Min(int.MaxValue, Math.Ceiling(maxSeconds / host.FrameStep));
            int peak = 0;
            long allocStart = 0;
            string result = "timeout";
            int frame = 0;
            var battle = Stopwatch.StartNew();
            for (; frame < maxFrames; frame++)
            {
                // A battle whose code threw is not played on: what follows would be built on a broken state.
                if (host.Runtime.Errors.Count > 0) { result = "error"; break; }
                if (frame == WarmupFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                if (SoldierData.ShownCount > peak) peak = SoldierData.ShownCount;
                if (GameUi.i is { } ui)
                {
                    if (ui.Won) { result = "win"; frame++; break; }
                    if (ui.Lost) { result = "lose"; frame++; break; }
                }
                // A replay of an unfinished battle ends where its recording did.
                if (replay is not null && GameController.Instace is { } g && BattleInputs.AtEnd(replay, g) && replay.Result is not ("win" or "lose")) { frame++; break; }
            }
            battle.Stop();
            if (BattleInputs.PlaybackError is { } bad) return Failed(level, "the replay does not fit its level: " + bad);
            long perFrame = frame > WarmupFrames ? (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (frame - WarmupFrames) : 0;
            var hash = BattleState.Hash().ToString("x16", CultureInfo.InvariantCulture);
            var mode = GameController.Instace?.modeData.Mode.ToString() ?? "";
            int gameTime = (int)host.Runtime.Clock.time;
            string? thrown = null;
            if (host.Runtime.Errors.Count > 0)
            {
                // Also when the last frame threw after a win or a loss: the result is not to be trusted.
                result = "error";
                thrown = FirstLine(host.Runtime.Errors[0]);
            }
            var captures = new List<(string, int)>();
            if (GameController.Instace is { } end)
                for (int side = 0; side <= Math.Min(4, end.EnemyNumber); side++)
                    captures.Add((((PartType)side).ToString(), end.Captures[side]));
            var recording = BattleInputs.Finish(result, GameController.Instace?.BattleFrame ?? 0, hash);
            string tutorial = TutorialManager.i is { } lesson ? lesson.Status : "skipped";
            // Only under --boosters, so the line stays as it was without them.
            int? uses = boosters ? Booster.Instance?.Applied ?? 0 : null;
            return new Outcome(level, mode, result, gameTime, frame, wall.ElapsedMilliseconds, peak, perFrame, hash, null, uses, thrown)
            {
                Captures = captures, StartupMs = startupMs, BattleMs = battle.ElapsedMilliseconds, Recording = recording,
                GameSeconds = host.Runtime.Clock.time,
                Tutorial = tutorial,
                GameErrors = host.Runtime.Errors.Count,
                FirstGameError = host.Runtime.Errors.Count > 0 ? host.Runtime.Errors[0].Message : null,
            };
        }
        finally
        {
            CoreData.BoosterCounter = stocks;
            BattleSetup.Reset();
            BattleInputs.Clear();
        }
    }

    static Outcome Failed(int level, string error) => new(level, "", "", 0, 0, 0, 0, 0, "", error);
}
