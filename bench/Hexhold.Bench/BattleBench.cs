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
        BenchBattle.AppendRoutes(sb, n, Pos, throughMidpoint: true);
        sb.Append("GameData\n");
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

/// <summary>
/// One frame of a large battle: towers on a ring held by the player, four opponents and neutrals, every tower but
/// the neutral ones sending without end across the middle, where the streams fight, while the rest of the army
/// walks long routes in one band per side. The level has its four opponents' records and a hazard of each kind,
/// so opponent planners and hazards take part as far as this build has them. Goal: at most 1 ms median, 0 B.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class BattleScaleBench
{
    HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(Frame4000))]
    public void Setup4000() => Setup(30, 4000);

    [GlobalSetup(Target = nameof(Frame8000))]
    public void Setup8000() => Setup(40, 8000);

    /// <summary>Shown soldiers after the warm-up, to check the set-up fields the army it promises.</summary>
    public int Shown;

    public void Setup(int towers, int soldiers)
    {
        // An army of that size: three quarters start on the long walks, the waves take the rest and then
        // the soldiers that die in the fights.
        host = BenchBattle.Start(Level(towers), soldiersPerTower: (soldiers + towers - 1) / towers);
        var gp = GamePlay.Instance!;
        var gc = GameController.Instace!;
        var walks = Bands(Rows);
        int k = 0;
        foreach (var s in ObjectPooler.Instance!.objectsPool)
        {
            if (k == soldiers * 3 / 4) break;
            int row = k % Rows;
            s.gameObject.SetActive(true);
            s.Type = (PartType)(row % Sides);
            s.TowerStart = -1;
            s.Break = false;
            s.gameObject.layer = GamePlay.SoldierLayer + (int)s.Type;
            s.Goto(gp, row, 0, 1f + (k / Rows) * 0.1f, gc.tower[0].PlayerSprite, walks, k % 4 < 2 ? 0.2f : -0.2f, gc.tower);
            k++;
        }
        // Every tower of a side sends without end to the tower across the ring, which another side holds.
        for (int i = 0; i < towers; i++)
        {
            var t = gc.tower[i];
            if (t.type == PartType.Default) continue;
            gp.StartCoroutine(gp.WaitFor(i, (i + towers / 2) % towers, int.MaxValue / 2, 0.2f, t.type));
        }
        // Long enough for every buffer to reach its battle size.
        host.Step(3000);
        Shown = SoldierData.ShownCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BattleSetup.Reset();
    }

    [Benchmark(Description = "battle frame, 30 towers, 4 opponents, 4,000 soldiers")]
    public void Frame4000() => host.Step();

    [Benchmark(Description = "battle frame, 40 towers, 4 opponents, 8,000 soldiers")]
    public void Frame8000() => host.Step();

    const int Sides = 5, Rows = 250;

    static Vector2 Pos(int i, int n)
    {
        float a = 2 * MathF.PI * i / n;
        float r = n * 1.2f;
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    /// <summary>Towers on a ring, owners in turn Me, the four opponents and neutral; straight routes between all.</summary>
    internal static string Level(int n)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"ModeData\n{n}|4|ModeOne|Me|0|0|1000|120\nModeData\nCameraSize\n{n * 1.5f}\nCameraSize\nTowerData\n");
        for (int i = 0; i < n; i++)
        {
            var p = Pos(i, n);
            sb.Append(inv, $"{p.X},{p.Y},0|{i % 6}|500000|1000000|0.1").Append(i < n - 1 ? "$\n" : "\n");
        }
        BenchBattle.AppendRoutes(sb, n, i => Pos(i, n), throughMidpoint: true);
        sb.Append("TornadoPathData\n");
        sb.Append(inv, $"{-n * 0.5f},0,0|0,{n * 0.5f},0|{n * 0.5f},0,0|0,{-n * 0.5f},0|{-n * 0.5f},0,0\nTornadoPathData\n");
        sb.Append("GameData\n").Append(string.Join("$\n", Enumerable.Repeat("1000000|0.1|5|0.2", 5))).Append("\nGameData\n");
        // Four opponents that may attack at once.
        sb.Append("EnemyData\n4");
        for (int j = 0; j < 4; j++) sb.Append("$\n1|60|0");
        sb.Append("\nEnemyData\n");
        float h = n * 0.4f;
        sb.Append(inv, $"DynamicMap\n5&\nTrap|{h},{h},0|4&\nTrap|{-h},{-h},0|1&\nTornado|{-h},0,0|3|1|3&\nIceGround|0,{h},0&\nSwamp|0,{-h},0&\nDynamicMap\n");
        return sb.ToString();
    }

    /// <summary>Zigzag routes in one band per side, far from the towers; each row starts elsewhere in its band.</summary>
    static NumberOfTawer Bands(int rows)
    {
        var t = new NumberOfTawer { tawers = new Tawers[rows] };
        for (int r = 0; r < rows; r++)
        {
            int side = r % Sides, slot = r / Sides;
            var pts = new List<Vector3>(401);
            float y0 = 150 + side * 140 + (slot % 50) * 0.9f;
            float x0 = -80 + slot * 3.2f;
            pts.Add(new Vector3(x0, y0, 0));
            for (int w = 0; w < 400; w++) pts.Add(new Vector3(w % 2 == 0 ? 80 : -80, y0 + (w + 1) * 0.2f, 0));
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
