using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Cli;
using Hexhold.Game.Scenes;

namespace Hexhold.Bench;

/// <summary>
/// One frame of a running battle of 20 towers with 2,000 soldiers walking: production, waves, walks, triggers
/// and the once-a-second work. Goal: at most 1 ms median and no allocation.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    HeadlessHost host = null!;

    
    [GlobalSetup]
    public void Setup()
    {
        BattleSetup.Reset();
        BattleSetup.Seed = 1;
        BattleSetup.Silent = true;
        BattleSetup.LevelText = Level();
        host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false });
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameInfo.BattleScene);
        host.Step();
        GameUi.i!.StartMode();
        var gp = GamePlay.Instance!;
        var gc = GameController.Instace!;
        // Every pooled soldier walks a long zigzag, the player's above the towers and the opponent's below,
        // spread over 200 routes as a battle's waves spread them along their routes.
        var walks = LongWalks(Routes);
        int k = 0;
        foreach (var s in ObjectPooler.Instance!.objectsPool)
        {
            s.gameObject.SetActive(true);
            s.Type = k % 2 == 0 ? PartType.Me : PartType.EnemyOne;
            s.TowerStart = -1;
            s.Break = false;
            s.gameObject.layer = GamePlay.SoldierLayer + (int)s.Type;
            s.Goto(gp, k % Routes, 0, 1f + (k / Routes) * 0.15f, gc.tower[0].PlayerSprite, walks, k % 4 < 2 ? 0.2f : -0.2f, gc.tower);
            k++;
        }
        // Two towers of each side keep sending at each other across the middle, so fights go on every frame.
        for (int i = 0; i < 2; i++)
        {
            gp.StartCoroutine(gp.WaitFor(i, 19 - i, int.MaxValue / 2, 0.2f, PartType.Me));
            gp.StartCoroutine(gp.WaitFor(19 - i, i, int.MaxValue / 2, 0.2f, PartType.EnemyOne));
        }
        host.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BattleSetup.Reset();
    }

    [Benchmark(Description = "battle frame, 20 towers, 2,000 soldiers walking")]
    public void Frame() => host.Step();

    // 20 towers on two rows: the player's ten on the left, the opponent's ten on the right, big garrisons.
    static string Level()
    {
        var inv = CultureInfo.InvariantCulture;
        const int n = 20;
        Vector2 Pos(int i) => i < 10 ? new Vector2(-30, (i - 4.5f) * 6) : new Vector2(30, (i - 14.5f) * 6);
        var sb = new StringBuilder();
        sb.Append(inv, $"ModeData\n{n}|1|ModeOne|Me|0|0|1000|120\nModeData\nCameraSize\n40\nCameraSize\nTowerData\n");
        for (int i = 0; i < n; i++)
        {
            var p = Pos(i);
            sb.Append(inv, $"{p.X},{p.Y},0|{(i < 10 ? 0 : 1)}|1000000|2000000|0.1").Append(i < n - 1 ? "$\n" : "\n");
        }
        sb.Append("TowerData\nPathData\n");
        for (int i = 0; i < n; i++)
        {
            sb.Append(inv, $"Tower{i}\n");
            for (int j = 0; j < n; j++)
            {
                if (j != i)
                {
                    var a = Pos(i); var b = Pos(j);
                    sb.Append(inv, $"{a.X},{a.Y},0|{(a.X + b.X) / 2},{(a.Y + b.Y) / 2},0|{b.X},{b.Y},0|");
                }
                sb.Append('$');
            }
            sb.Append(inv, $"\nTower{i}\n");
        }
        sb.Append("PathData\nGameData\n");
        sb.Append(string.Join("$\n", Enumerable.Repeat("2000000|0.1|5|0.2", 5)));
        sb.Append("\nGameData\nEnemyData\n1$\n1|60|1000000\nEnemyData\n");
        return sb.ToString();
    }

    const int Routes = 200;

    // Even rows above the towers for the player, odd rows below for the opponent; each row starts elsewhere.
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

/// <summary>hexhold simulate of an ordinary level with the autoplayer, for its speed against real time.</summary>
public class SimulateBench
{
    [Benchmark(Description = "simulate level 40 --autoplay")]
    public string Level40() => SimulateCommand.Simulate(40, null, 1, true, 600).Result;
}
