using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;

namespace Hexhold.Bench;

/// <summary>
/// One battle frame with a field of hazards: 12 traps snapping, 4 tornadoes sweeping, 8 bridges opening and
/// closing, and 1,000 soldiers walking back and forth over 24 patches of ice and swamp. The deadly hazards
/// stand beside the walks, so the soldier count holds. Goal: a small share of the 1 ms frame, and no allocation.
/// </summary>
[MemoryDiagnoser]
public class HazardBench
{
    HeadlessHost host = null!;

    /// <summary>Without them, the same battle gives the soldiers' own share.</summary>
    [Params(true, false)]
    public bool Hazards;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchBattle.Start(Level(Hazards));
        var gp = GamePlay.Instance!;
        var gc = GameController.Instace!;
        var walks = Walks();
        int k = 0;
        foreach (var s in ObjectPooler.Instance!.objectsPool)
        {
            if (k == Soldiers) break;
            s.gameObject.SetActive(true);
            // One side only: the bench is about the hazards, not the fights.
            s.Type = PartType.Me;
            s.TowerStart = -1;
            s.Break = false;
            s.gameObject.layer = GamePlay.SoldierLayer;
            s.Goto(gp, k % Rows, 0, 2f + (k / Rows) * 0.05f, gc.tower[0].PlayerSprite, walks, 0, gc.tower);
            k++;
        }
        host.Step(600);
        if (SoldierData.ShownCount < Soldiers) throw new InvalidOperationException($"{SoldierData.ShownCount} soldiers walk, not {Soldiers}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BattleSetup.Reset();
    }

    [Benchmark(Description = "battle frame, 40 hazards, 1,000 soldiers on ice and swamp")]
    public void Frame() => host.Step();

    const int Soldiers = 1000;
    const int Rows = 50;

    static string Level(bool withHazards)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // Ten towers far out on both sides: the pool holds a hundred soldiers a tower.
        const int n = 10;
        static (int x, int y) Pos(int i) => (i < 5 ? -60 : 60, (i % 5) * 10 - 20);
        sb.Append(inv, $"ModeData\n{n}|1|ModeOne|Me|0|0|1000|120\nModeData\nCameraSize\n40\nCameraSize\nTowerData\n");
        for (int i = 0; i < n; i++)
            sb.Append(inv, $"{Pos(i).x},{Pos(i).y},0|{(i < 5 ? 0 : 1)}|1000|2000|1000").Append(i < n - 1 ? "$\n" : "\n");
        BenchBattle.AppendRoutes(sb, n, i => new Vector2(Pos(i).x, Pos(i).y), throughMidpoint: false);
        
        sb.Append("GameData\n").Append(string.Join("$\n", Enumerable.Repeat("2000|1000|5|0.2", 5))).Append("\nGameData\n");
        sb.Append("EnemyData\n1$\n1|60|1000000\nEnemyData\n");
        // Tornado routes above the walks.
        sb.Append("TornadoPathData\n");
        for (int r = 0; r < 3; r++)
            sb.Append(inv, $"-40,{30 + 4 * r},0|-20,{32 + 4 * r},0|20,{30 + 4 * r},0|40,{32 + 4 * r},0").Append(r < 2 ? "$" : "\n");
        sb.Append("TornadoPathData\n");
        var hazards = new List<string>();
        // Ice and swamp in a chequer over the walks, y from -10 to 10.
        for (int i = 0; i < 24; i++)
            hazards.Add(string.Create(inv, $"{(i % 2 == 0 ? "IceGround" : "Swamp")}|{-30 + (i % 8) * 8},{-8 + (i / 8) * 8},0"));
        for (int i = 0; i < 12; i++) hazards.Add(string.Create(inv, $"Trap|{-33 + i * 6},-20,0|{i % 5}"));
        for (int i = 0; i < 4; i++) hazards.Add(string.Create(inv, $"Tornado|0,35,0|8|{i % 2}|{2 + i % 2}"));
        for (int i = 0; i < 8; i++) hazards.Add(string.Create(inv, $"Bridge|{-28 + i * 8},-26,0|BridgeOne|{1 + i % 3}|{1 + i % 2}|0,0,0"));
        if (!withHazards) hazards.Clear();
        sb.Append("DynamicMap\n").Append(hazards.Count.ToString(inv)).Append("&\n");
        foreach (var h in hazards) sb.Append(h).Append("&\n");
        sb.Append("DynamicMap\n");
        return sb.ToString();
    }

    // Back and forth across the patches, each row at its own height.
    static NumberOfTawer Walks()
    {
        var t = new NumberOfTawer { tawers = new Tawers[Rows] };
        for (int r = 0; r < Rows; r++)
        {
            float y = -10 + r * 0.4f;
            var pts = new List<Vector3>(401) { new(-36, y, 0) };
            for (int w = 0; w < 400; w++) pts.Add(new Vector3(w % 2 == 0 ? 36 : -36, y, 0));
            t.tawers[r] = new Tawers { path = [new Paths { vector3s = pts }] };
        }
        return t;
    }
}
