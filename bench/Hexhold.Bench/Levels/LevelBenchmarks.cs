/*
 * Times two pieces of battle work apart from a battle: parsing a level text and taking a soldier
 * from the pool. The read benchmark builds a synthetic level and writes it out with
 * LevelText.Write in set-up, so only LevelText.Read is timed. The pool benchmark makes its own
 * host, soldier template and pooler and loads no scene.
 */
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;

namespace Hexhold.Bench.Levels;

/// <summary>Reading a level happens once per battle, under the closed clouds; it should stay well under a frame.</summary>
[MemoryDiagnoser]
public class LevelReadBenchmarks
{
    string text = "";

    [Params(5, 30)]
    public int Towers;

    [GlobalSetup]
    public void Setup()
    {
        var level = new LevelText
        {
            FileMode = new ModeData { NumbeOfTower = Towers, EnemyNumber = 2 },
            CameraSize = 8,
            Tiles = [],
            Towers = [],
            Routes = new List<Vector3>[Towers][],
            Sides = [new(100, 1, 5, 0.2f), new(100, 1, 5, 0.2f), new(100, 1, 5, 0.2f), new(100, 1, 5, 0.2f), new(100, 1, 5, 0.2f)],
            EnemyCount = 2,
            Enemies = [new(10, 50, 3), new(10, 50, 3)],
            BoosterSlots = 6,
            Hazards = [],
        };
        // One group more than there are towers, each a row of 40 tiles: 5 towers give 6 groups and
        // 240 tiles, 30 give 31 and 1,240.
        for (int k = 0; k <= Towers; k++)
        {
            var g = new List<TileEntry>();
            for (int c = 0; c < 40; c++) g.Add(new TileEntry(c, k, "Grass"));
            level.Tiles.Add(g);
        }
        for (int i = 0; i < Towers; i++)
        {
            level.Towers.Add(new TowerRecord(new Vector3(i, i * 0.5f, 0), PartType.Default, 10, 40, 1.5f));
            level.Routes[i] = new List<Vector3>[Towers];
            // A tower's route to itself is an empty list, not null; every other ordered pair gets
            // three points, so 30 towers make 30 × 29 = 870 routes.
            for (int j = 0; j < Towers; j++)
                level.Routes[i][j] = i == j ? [] : [new(i, 0, 0), new((i + j) / 2f, 1.25f, 0), new(j, 0, 0)];
        }
        text = level.Write();
    }

    [Benchmark]
    public LevelText Read() => LevelText.Read(text);
}

/// <summary>Soldier takes run for every soldier a wave sends; they must not allocate.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    HeadlessHost? host;
    ObjectPooler? pooler;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        // Registered first, because Resources.Load below asks for the same path.
        host.Runtime.Resources.RegisterTemplate("Bench/Soldier", () => { var g = new GameObject("Soldier"); g.AddComponent<SoldierData>(); return g; });
        pooler = new GameObject("Generator").AddComponent<ObjectPooler>();
        pooler.pool = new ObjectPooler.Pool { prefab = Resources.Load<GameObject>("Bench/Soldier") };
        pooler.Initall(20);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>
    /// Hiding each soldier at once keeps shown ones from piling up over the invocations.
    /// </summary>
    [Benchmark]
    public void TakeAndHide() => pooler!.SpawnFromPool().gameObject.SetActive(false);
}
