using CoreData = Hexhold.Game.Persistence.CoreData;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Boosters;
using Hexhold.Game.Scenes;

namespace Hexhold.Bench;

/// <summary>
/// A meteorite strike in a battle of 40 towers with 4,000 soldiers out: 3,940 walking far off and 60 of the
/// opponent's standing in the struck area. The strike frame (collider on, every contact reported, 60 deaths) against
/// the same frame without a strike. Goal: the strike frame inside 1 ms.
/// </summary>
[MemoryDiagnoser]
public class MeteoriteBench
{
    const int Towers = 40, Cluster = 60, Routes = 200;
    HeadlessHost host = null!;
    Booster booster = null!;
    readonly List<SoldierData> cluster = new(Cluster);
    static readonly Vector2 Aim = new(0, 0);

    [GlobalSetup]
    public void Setup()
    {
        host = BenchBattle.Start(Level());
        booster = Booster.Instance!;
        var gp = GamePlay.Instance!;
        var gc = GameController.Instace!;
        var walks = LongWalks(Routes);
        int k = 0;
        foreach (var s in ObjectPooler.Instance!.objectsPool)
        {
            s.gameObject.SetActive(true);
            s.Type = k % 2 == 0 ? PartType.Me : PartType.EnemyOne;
            s.TowerStart = -1;
            s.Break = false;
            s.gameObject.layer = GamePlay.SoldierLayer + (int)s.Type;
            if (cluster.Count < Cluster && s.Type == PartType.EnemyOne) cluster.Add(s);
            else s.Goto(gp, k % Routes, 0, 1f + (k / Routes) * 0.15f, gc.tower[0].PlayerSprite, walks, k % 4 < 2 ? 0.2f : -0.2f, gc.tower);
            k++;
        }
        Revive();
        host.Step(120);
        // The strike must really kill the cluster, or the figure measures nothing.
        Strike();
        int alive = cluster.Count(c => c.gameObject.ActiveSelf);
        int walking = ObjectPooler.Instance!.objectsPool.Count(s => s.gameObject.ActiveSelf);
        if (alive != 0 || walking < 3900) throw new InvalidOperationException($"strike left {alive} of {Cluster} standing, {walking} soldiers out");
        Revive();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BattleSetup.Reset();
    }

    // The struck soldiers stand again where they stood, in a grid inside the area.
    void Revive()
    {
        for (int i = 0; i < cluster.Count; i++)
        {
            var s = cluster[i];
            s.Break = false;
            s.transform.position = new Vector3(Aim.X - 1.2f + (i % 10) * 0.26f, Aim.Y - 0.8f + (i / 10) * 0.3f, 0);
            if (!s.gameObject.ActiveSelf) s.gameObject.SetActive(true);
        }
    }

    [Benchmark(Baseline = true, Description = "battle frame, 40 towers, 4,000 soldiers, no strike")]
    public void Frame()
    {
        Revive();
        host.Step();
    }

    [Benchmark(Description = "the same frame with a meteorite strike killing 60")]
    public void Strike()
    {
        Revive();
        CoreData.BoosterCounter[1] = 500;
        booster.AimAndStrike(Aim);
        host.Step();
        booster.PutAwaySpent();
    }

    static string Level()
    {
        var inv = CultureInfo.InvariantCulture;
        Vector2 Pos(int i) => i < Towers / 2 ? new Vector2(-40, (i - 9.5f) * 6) : new Vector2(40, (i - 29.5f) * 6);
        var sb = new StringBuilder();
        sb.Append(inv, $"ModeData\n{Towers}|1|ModeOne|Me|0|0|1000|120\nModeData\nCameraSize\n40\nCameraSize\nTowerData\n");
        for (int i = 0; i < Towers; i++)
        {
            var p = Pos(i);
            sb.Append(inv, $"{p.X},{p.Y},0|{(i < Towers / 2 ? 0 : 1)}|1000|2000000|1000").Append(i < Towers - 1 ? "$\n" : "\n");
        }
        BenchBattle.AppendRoutes(sb, Towers, Pos, throughMidpoint: false);
        sb.Append("GameData\n");
        sb.Append(string.Join("$\n", Enumerable.Repeat("2000000|1000|5|0.2", 5)));
        sb.Append("\nGameData\nEnemyData\n1$\n1|60|1000000\nEnemyData\n");
        // The struck ground: a patch of the first tower's territory round the origin.
        sb.Append("TileData\n$");
        for (int x = -2; x <= 2; x++) for (int y = -2; y <= 2; y++) sb.Append(inv, $"{x},{y}&Grass|");
        sb.Append("\nTileData\n");
        return sb.ToString();
    }

    // Far from the struck area: rows above and below the map, as in the battle frame benchmark.
    static NumberOfTawer LongWalks(int rows)
    {
        var t = new NumberOfTawer { tawers = new Tawers[rows] };
        for (int r = 0; r < rows; r++)
        {
            var pts = new List<Vector3>(400);
            float sign = r % 2 == 0 ? 1 : -1;
            float y0 = sign * (60 + (r / 2) * 0.9f);
            float x0 = -80 + (r / 2) * 1.6f;
            pts.Add(new Vector3(x0, y0, 0));
            for (int w = 0; w < 400; w++) pts.Add(new Vector3(w % 2 == 0 ? 80 : -80, y0 + sign * (w + 1) * 0.25f, 0));
            t.tawers[r] = new Tawers { path = [new Paths { vector3s = pts }] };
        }
        return t;
    }
}
