using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;

namespace Hexhold.Game.Cli;

/// <summary>Runs a level headless from scene creation to a win, a loss or a time limit, and prints one JSON line.</summary>
/// <remarks>The level tool calls <see cref="Simulate"/> directly to rate levels with the autoplayer.</remarks>
public static class SimulateCommand
{
    /// <summary>Frames before allocation is counted: scene start, pools and the opening countdown's first steps.</summary>
    const int WarmupFrames = 240;

    public static int Run(int level, string? file, int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr)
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
        return Report(Simulate(level, text, seed, autoplay, maxSeconds), stdout, stderr);
    }

    /// <summary>Prints an outcome and gives the exit code: 2 for a level that did not load, 5 for a battle that threw.</summary>
    internal static int Report(Outcome outcome, TextWriter stdout, TextWriter stderr)
    {
        if (outcome.Error is not null)
        {
            stderr.WriteLine("simulate: " + outcome.Error);
            return 2;
        }
        stdout.WriteLine(outcome.ToJson());
        if (outcome.Thrown is not null)
        {
            stderr.WriteLine("simulate: the game threw: " + outcome.Thrown + (Log.FilePath is { } log ? $" (the trace is in {log})" : ""));
            return GameThrew;
        }
        return 0;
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
        int PeakShownSoldiers, long AllocatedBytesPerFrame, string StateHash, string? Error, string? Thrown = null)
    {
        /// <summary>The result line; a battle whose game code threw adds "error" with the exception's first line.</summary>
        public string ToJson() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\":{Level},\"mode\":\"{Mode}\",\"result\":\"{Result}\",\"gameTime\":{GameTime},\"frames\":{Frames},\"wallMs\":{WallMs},\"peakShownSoldiers\":{PeakShownSoldiers},\"allocatedBytesPerFrame\":{AllocatedBytesPerFrame},\"stateHash\":\"{StateHash}\"{(Thrown is null ? "" : ",\"error\":" + JsonSerializer.Serialize(Thrown))}}}");
    }

    /// <summary>Plays level <paramref name="level"/> (or the given text) headless at 1/60 s per frame.</summary>
    public static Outcome Simulate(int level, string? text, int seed, bool autoplay, double maxSeconds) =>
        Simulate(level, text, seed, autoplay, maxSeconds, null);

    /// <param name="afterLoad">Called once the battle is loaded, before the first frame (tests add faults here).</param>
    internal static Outcome Simulate(int level, string? text, int seed, bool autoplay, double maxSeconds, Action<HeadlessHost>? afterLoad)
    {
        var wall = Stopwatch.StartNew();
        BattleSetup.Reset();
        BattleSetup.Seed = seed;
        BattleSetup.LevelText = text;
        BattleSetup.Autoplay = autoplay;
        BattleSetup.Silent = true;
        BattleSetup.NoPictures = true;
        SoundManager.Instance = null;
        CoreData.level = level - 1;
        using var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false, Seed = seed });
        try
        {
            GameScenes.Register(host.Runtime);
            host.LoadScene(GameInfo.BattleScene);
            if (BattleSetup.LoadError is { } err) return Failed(level, err);
            var gc = GameController.Instace;
            if (gc is null) return Failed(level, $"Level {level}: the battle did not start");
            afterLoad?.Invoke(host);
            int maxFrames = (int)Math.Min(int.MaxValue, Math.Ceiling(maxSeconds / host.FrameStep));
            int peak = 0;
            long allocStart = 0;
            string result = "timeout";
            int frame = 0;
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
            }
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
            return new Outcome(level, mode, result, gameTime, frame, wall.ElapsedMilliseconds, peak, perFrame, hash, null, thrown);
        }
        finally
        {
            BattleSetup.Reset();
        }
    }

    static Outcome Failed(int level, string error) => new(level, "", "", 0, 0, 0, 0, 0, "", error);
}
