using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;

namespace Hexhold.Game.Tests.Battle;

/// <summary>A real battle scene built from a small level text, stepped frame by frame.</summary>
public sealed class BattleFixture : IDisposable
{
    static int parked;

    /// <summary>A pooled soldier of a side, parked away from every tower, so only the test decides where it arrives.</summary>
    public static SoldierData ParkedSoldier(PartType side, int from)
    {
        var s = ObjectPooler.Instance!.SpawnFromPool();
        s.Type = side;
        s.TowerStart = from;
        s.transform.position = new Vector3(-100, -100 - 3 * (parked++ % 50), 0);
        return s;
    }

    public HeadlessHost Host { get; }
    public GameController Controller => GameController.Instace ?? throw new InvalidOperationException("no battle");
    public Tower[] Towers => Controller.tower;
    public GameUi Ui => GameUi.i!;

    public BattleFixture(string level, int seed = 1, bool autoplay = false, bool start = true, int levelIndex = 7, bool resetStore = true)
    {
        BattleSetup.Reset();
        if (resetStore) CoreData.Reset();
        CoreData.level = levelIndex;
        BattleSetup.Seed = seed;
        BattleSetup.LevelText = level;
        BattleSetup.Autoplay = autoplay;
        BattleSetup.Silent = true;
        Hexhold.Game.Presentation.SoundManager.Instance = null;
        Host = new HeadlessHost();
        GameScenes.Register(Host.Runtime);
        Host.LoadScene(GameInfo.BattleScene);
        if (BattleSetup.LoadError is { } error) throw new InvalidOperationException(error);
        if (start)
        {
            // The frame that runs Start, then the mode starts at once instead of after the countdown.
            Host.Step();
            Ui.StartMode();
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Starts a wave the way the player's order does.</summary>
    public void Order(int target, params int[] sources) => GamePlay.Instance!.IssueOrder(new List<int>(sources), target);

    public int Shown(PartType side)
    {
        int n = 0;
        foreach (var s in ObjectPooler.Instance!.objectsPool) if (s.gameObject.ActiveSelf && s.Type == side) n++;
        return n;
    }

    public void Dispose()
    {
        Host.Dispose();
        BattleSetup.Reset();
    }
}

/// <summary>Small level texts in the level format.</summary>
public static class Levels
{
    /// <summary>The description's worked example: two towers, one opponent, mode one.</summary>
    public const string WorkedExample = """
ModeData
2|1|ModeOne|Me|0|0|30|120
ModeData
CameraSize
7.5
CameraSize
TileData
0,0&Grass|1,0&Grass|0,1&Grass|$
-3,1&Grass|-2,1&Grass|$
2,1&Grass|3,1&Grass|
TileData
TowerData
-2.5,1.2,0|0|10|40|1.5$
2.5,1.2,0|1|10|40|1.5
TowerData
PathData
Tower0
$-2.5,1.2,0|0,1.6,0|2.5,1.2,0|$
Tower0
Tower1
2.5,1.2,0|0,1.6,0|-2.5,1.2,0|$$
Tower1
PathData
GameData
100|1|5|0.2$
100|1.5|4.5|0.2$
100|1.5|4.5|0.2$
100|1.5|4.5|0.2$
100|1.5|4.5|0.2
GameData
EnemyData
1$
1|60|3
EnemyData
BoosterData
6
BoosterData
DynamicMap
2&
Trap|0,-1.5,0|4&
IceGround|1,2,0&
DynamicMap
""";

    /// <summary>
    /// A level of towers on a line at x = 0, 6, 12, …, routes straight between them (through the towers between).
    /// Each tower is (owner, garrison, limit, interval).
    /// </summary>
    public static string Line(string mode, int enemies, (int owner, int number, int limit, float interval)[] towers,
        string target = "Me", int targetNumber = 0, int timeGame = 0, int reward = 1000, int timeForReward = 120,
        float speed = 5f, float enemyDelay = 1000f, float sideInterval = 1000f, int sideLimit = 100, string sides = "")
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int n = towers.Length;
        var sb = new System.Text.StringBuilder();
        sb.Append("ModeData\n").Append(inv, $"{n}|{enemies}|{mode}|{target}|{targetNumber}|{timeGame}|{reward}|{timeForReward}\n").Append("ModeData\n");
        sb.Append("CameraSize\n10\nCameraSize\n");
        sb.Append("TowerData\n");
        for (int i = 0; i < n; i++)
        {
            var t = towers[i];
            sb.Append(inv, $"{X(i)},0,0|{t.owner}|{t.number}|{t.limit}|{t.interval.ToString(inv)}");
            sb.Append(i < n - 1 ? "$\n" : "\n");
        }
        sb.Append("TowerData\nPathData\n");
        for (int i = 0; i < n; i++)
        {
            sb.Append(inv, $"Tower{i}\n");
            for (int j = 0; j < n; j++)
            {
                if (j != i) sb.Append(inv, $"{X(i)},0,0|{(X(i) + X(j)) / 2},0,0|{X(j)},0,0|");
                sb.Append('$');
            }
            sb.Append(inv, $"\nTower{i}\n");
        }
        sb.Append("PathData\n");
        string side = $"{sideLimit}|{sideInterval.ToString(inv)}|{speed.ToString(inv)}|0.2";
        sb.Append("GameData\n").Append(sides.Length > 0 ? sides : string.Join("$\n", Enumerable.Repeat(side, 5))).Append("\nGameData\n");
        sb.Append("EnemyData\n").Append(inv, $"{enemies}");
        for (int j = 0; j < enemies; j++) sb.Append(inv, $"$\n1|60|{enemyDelay}");
        sb.Append("\nEnemyData\n");
        return sb.ToString();
    }

    public static float X(int i) => i * 6f;
}
