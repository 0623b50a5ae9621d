using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Ai;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;

namespace Hexhold.Bench.Ai;

/// <summary>
/// One opponent's decision cycle on a map of 20 towers held by five sides: the side's picture of the battle,
/// a defence decision that calls in spares, an attack plan and, every eleventh cycle, the support move.
/// Goal: at most 50 µs and no allocation. The orders are recorded instead of started; starting a wave is
/// measured on its own below.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PlannerBench
{
    HeadlessHost host = null!;
    AIController ai = null!;
    AttackedEnemys own = null!, player = null!;
    GamePlay gp = null!;
    GameController gc = null!;
    int k;

    // Owners round the ring: EnemyOne holds six towers, so its five-tower plan is in play.
    static readonly int[] Owners = [1, 0, 2, 1, 3, 4, 1, 2, 0, 3, 1, 4, 2, 1, 3, 0, 4, 1, 2, 3];

    [GlobalSetup]
    public void Setup()
    {
        host = BenchBattle.Start(Level());
        gc = GameController.Instace!;
        gp = GamePlay.Instance!;
        // The controller's own step stays off: only the benchmark runs cycles, on an unchanging map.
        gc.StopGame = true;
        for (int i = 0; i < gc.tower.Length; i++) gc.tower[i].DataAtack(gc.tower, gc.numberOfTawer);
        ai = GameObject.Find("Enemy1")!.GetComponent<AIController>()!;
        ai.PlanOnly = true;
        ai.StartGame();
        own = gc.attackedEnemys[1];
        player = gc.attackedEnemys[0];
        player.AttackedTower = 0;
        for (int i = 0; i < 100; i++) Cycle();
        // The cycle measured must decide something: a defence that calls in spares, then an attack.
        if (ai.Orders.Count < 2) throw new InvalidOperationException($"the benchmark cycle gave {ai.Orders.Count} orders");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BattleSetup.Reset();
    }

    [Benchmark(Description = "planner cycle, 20 towers")]
    public void Cycle()
    {
        // A wave of the player, a new one every cycle, heads for tower 0 with more than it holds.
        player.AttackSolider = 70 + (++k & 7);
        own.AttackedOne = own.Diffenc = false;
        own.AttackedTower = -1;
        ai.GetData();
    }

    [Benchmark(Description = "wave start (the sequence of one order)")]
    public void WaveStart()
    {
        // The battle is stopped, so the wave ends at its first step: what remains is the cost of starting it.
        ai.StartCoroutine(gp.WaitFor(0, 1, 10, 0.2f, PartType.EnemyOne));
    }

    static string Level()
    {
        var inv = CultureInfo.InvariantCulture;
        int n = Owners.Length;
        Vector2 At(int i) => new(MathF.Round(30 * MathF.Cos(MathF.PI * 2 * i / n), 3), MathF.Round(30 * MathF.Sin(MathF.PI * 2 * i / n), 3));
        var sb = new StringBuilder();
        sb.Append(inv, $"ModeData\n{n}|4|ModeOne|Me|0|0|1000|120\nModeData\nCameraSize\n35\nCameraSize\nTowerData\n");
        for (int i = 0; i < n; i++)
        {
            var p = At(i);
            sb.Append(inv, $"{p.X},{p.Y},0|{Owners[i]}|{40 + 3 * i}|100|1").Append(i < n - 1 ? "$\n" : "\n");
        }
        BenchBattle.AppendRoutes(sb, n, At, throughMidpoint: true);
        sb.Append("GameData\n").Append(string.Join("$\n", Enumerable.Repeat("100|1|5|0.2", 5)));
        sb.Append("\nGameData\nEnemyData\n4").Append(string.Concat(Enumerable.Repeat("$\n20|10|0", 4))).Append("\nEnemyData\n");
        return sb.ToString();
    }
}
