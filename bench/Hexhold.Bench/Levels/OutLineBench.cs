/*
 * Times the outline's full build and its update after a capture, on either the content level with
 * the most towers or a generated one of thirty grounds. Set-up loads the battle scene, then keeps
 * the outline and one tower; the benchmarks call the outline directly and step no further frames.
 * Capture switches that tower between two owners, so each call starts from the state the last one
 * left.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;
using Hexhold.Game.Scenes;

namespace Hexhold.Bench.Levels;

/// <summary>
/// The territory outline: its Init runs once when a battle starts (goal: at most 5 ms on the largest level), its
/// Outline2 on every capture inside the running battle (goal: at most 1 ms, no allocation).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OutLineBench
{
    /// <summary>"largest": the content level with the most towers; "30 towers": thirty grounds of ten hexagons.</summary>
    [Params("largest", "30 towers")]
    public string Level = "largest";

    HeadlessHost host = null!;
    OutLine outline = null!;
    Tower flipped = null!;
    PartType owner;

    [GlobalSetup]
    public void Setup()
    {
        BattleSetup.Reset();
        BattleSetup.Seed = 1;
        BattleSetup.Silent = true;
        BattleSetup.NoPictures = true;
        BattleSetup.LevelText = Level == "largest" ? LargestContentLevel() : Grounds(30);
        host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false });
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameInfo.BattleScene);
        host.Step();
        outline = OutLine.Instance ?? throw new InvalidOperationException("the battle has no outline");
        var towers = GameController.Instace!.tower;
        // A tower of nobody's between others, taken and given back in turn.
        flipped = towers[towers.Length / 2];
        owner = flipped.type;
        // An even number of calls, so the tower has its first owner again when set-up ends.
        for (int i = 0; i < 4; i++) Capture();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BattleSetup.Reset();
    }

    [Benchmark(Description = "Init: every ground's geometry and every side drawn")]
    public void Init() => outline.Init();

    [Benchmark(Description = "Outline2: a capture recomputes two sides and redraws")]
    public void Capture()
    {
        var from = flipped.type;
        // The new owner always differs from the old: a tower first held by Me goes to EnemyOne and
        // then back, one first held by anyone else goes to Me and then back.
        var to = from == owner ? (owner == PartType.Me ? PartType.EnemyOne : PartType.Me) : owner;
        // Set before the call, so the array handed to Outline2 already shows the new owner.
        flipped.type = to;
        outline.Outline2(to, from, GameController.Instace!.tower);
    }

    /// <summary>
    /// Tries the program's folder and then each parent, and stops at the first whose content/Texts
    /// holds a level file. Between levels with equal tower counts the longer text wins.
    /// </summary>
    static string LargestContentLevel()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var texts = Path.Combine(d.FullName, "content", "Texts");
            if (!Directory.Exists(texts)) continue;
            string? best = null;
            int most = -1;
            foreach (var file in Directory.GetFiles(texts, "Level*.txt"))
            {
                var text = File.ReadAllText(file);
                int n = Generator.LoadModeData(Generator.RequireText(LevelKeys.ModeData, text)).NumbeOfTower;
                if (n > most || (n == most && text.Length > best!.Length)) { most = n; best = text; }
            }
            if (best is not null) return best;
        }
        throw new InvalidOperationException("no content/Texts levels found above " + AppContext.BaseDirectory);
    }

    // n grounds of two rows of five on a 6 × 5 block, owners in turn Me, nobody, EnemyOne.
    static string Grounds(int n)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // The lone tile at 80,80 fills the group that comes before the towers' own.
        sb.Append(inv, $"ModeData\n{n}|1|ModeOne|Me|0|0|100|120\nModeData\nCameraSize\n40\nCameraSize\nTileData\n80,80&Grass|$\n");
        var at = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            // Neighbouring blocks touch without a gap: k = 7 gives gx = 5 and gy = 2, so columns 5
            // to 9 of rows 2 and 3, with its tower at (17.5, 2.975).
            int gx = (k % 6) * 5, gy = (k / 6) * 2;
            for (int row = 0; row < 2; row++)
                for (int x = 0; x < 5; x++) sb.Append(inv, $"{gx + x},{gy + row}&Grass|");
            sb.Append(k < n - 1 ? "$\n" : "\n");
            at[k] = new Vector2((gx + 2) * 2.5f, gy * 1.275f + 0.425f);
        }
        sb.Append("TileData\nTowerData\n");
        for (int k = 0; k < n; k++)
            sb.Append(inv, $"{at[k].X},{at[k].Y},0|{(k % 3 == 0 ? 0 : k % 3 == 1 ? 5 : 1)}|10|100|1000").Append(k < n - 1 ? "$\n" : "\n");
        // AppendRoutes writes the closing TowerData itself, so the loop above leaves that section
        // open.
        BenchBattle.AppendRoutes(sb, n, i => at[i], throughMidpoint: false);
        sb.Append("GameData\n").Append(string.Join("$\n", Enumerable.Repeat("100|1000|5|0.2", 5))).Append("\nGameData\n");
        sb.Append("EnemyData\n1$\n1|60|1000\nEnemyData\n");
        return sb.ToString();
    }
}
