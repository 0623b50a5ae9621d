using System.Diagnostics;
using System.Globalization;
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

    public static int Run(int level, string? file, int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr, bool boosters = false)
    {
        string? text = null;
        if (file is not null)
        {
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"simulate: cannot read {file}: {e.Message}");
                return 2;
            }
        }
        var outcome = Simulate(level, text, seed, autoplay, maxSeconds, boosters);
        if (outcome.Error is not null)
        {
            stderr.WriteLine("simulate: " + outcome.Error);
            return 2;
        }
        stdout.WriteLine(outcome.ToJson());
        return 0;
    }

    public sealed record Outcome(int Level, string Mode, string Result, int GameTime, int Frames, long WallMs,
        int PeakShownSoldiers, long AllocatedBytesPerFrame, string StateHash, string? Error, int? BoosterUses = null)
    {
        public string ToJson() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\":{Level},\"mode\":\"{Mode}\",\"result\":\"{Result}\",\"gameTime\":{GameTime},\"frames\":{Frames},\"wallMs\":{WallMs},\"peakShownSoldiers\":{PeakShownSoldiers},\"allocatedBytesPerFrame\":{AllocatedBytesPerFrame},\"stateHash\":\"{StateHash}\"{(BoosterUses is { } uses ? $",\"boosterUses\":{uses}" : "")}}}");
    }

    /// <summary>Stock of each booster the autoplayer starts with under --boosters.</summary>
    public const int BoosterStock = 3;

    /// <summary>Plays level <paramref name="level"/> (or the given text) headless at 1/60 s per frame.</summary>
    /// <param name="boosters">The autoplayer also uses the boosters of the open slots, from a stock of <see cref="BoosterStock"/> each.</param>
    public static Outcome Simulate(int level, string? text, int seed, bool autoplay, double maxSeconds, bool boosters = false)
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
            int maxFrames = (int)Math.Min(int.MaxValue, Math.Ceiling(maxSeconds / host.FrameStep));
            int peak = 0;
            long allocStart = 0;
            string result = "timeout";
            int frame = 0;
            for (; frame < maxFrames; frame++)
            {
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
            if (host.Runtime.Errors.Count > 0) Log.Write($"simulate: {host.Runtime.Errors.Count} error(s) in game code, first: {host.Runtime.Errors[0].Message}");
            // Only under --boosters, so the line stays as it was without them.
            int? uses = boosters ? Booster.Instance?.Applied ?? 0 : null;
            return new Outcome(level, mode, result, gameTime, frame, wall.ElapsedMilliseconds, peak, perFrame, hash, null, uses);
        }
        finally
        {
            CoreData.BoosterCounter = stocks;
            BattleSetup.Reset();
        }
    }

    static Outcome Failed(int level, string error) => new(level, "", "", 0, 0, 0, 0, 0, "", error);
}
