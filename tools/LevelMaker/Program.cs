// Writes the hand-made campaign levels into content/Texts as Level<n>.txt.
// The towers, owners, garrisons, sides and hazards below are the design; grounds and routes follow from them.
// Neutral towers produce up to their own limit, so each neutral's limit is its starting garrison.
// Usage: dotnet run --project tools/LevelMaker -- [content folder]   (default: ./content)
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;

var root = args.Length > 0 ? args[0] : "content";
var dir = Path.Combine(root, "Texts");
Directory.CreateDirectory(dir);

const PartType Me = PartType.Me, E1 = PartType.EnemyOne, E2 = PartType.EnemyTwo, N = PartType.Default;

var levels = new List<Design>
{
    // 1. First steps: one own tower, a neutral on the way, one opponent across the field.
    new(ModeType.ModeOne, PartType.Me, Enemies: 1, Camera: 6f, Reward: 30, RewardTime: 120,
        [T(-6, 0, Me, 20, 40, 1f), T(0, 1.5f, N, 6, 6, 1.2f), T(0, -2, N, 10, 10, 1.2f), T(6, 0, E1, 12, 40, 1.3f)],
        Foes: [new EnemyRecord(30, 60, 6)], Slots: 2, Hazards: []),

    // 2. Two fronts: neutrals in the middle, a trap on the short road and ice on the long one.
    new(ModeType.ModeOne, PartType.Me, Enemies: 1, Camera: 7f, Reward: 35, RewardTime: 150,
        [T(-8, -2, Me, 20, 50, 1f), T(-7, 3, Me, 10, 40, 1f), T(-2, 0, N, 8, 8, 1.2f), T(2, 3.5f, N, 12, 12, 1.2f),
         T(2, -3.5f, N, 12, 12, 1.2f), T(8, 2, E1, 15, 50, 1.2f), T(7, -3, E1, 10, 40, 1.2f)],
        Foes: [new EnemyRecord(25, 55, 5)], Slots: 3,
        Hazards: [Trap(0, -1.8f, 4), Ice(-4.5f, 1.6f), Ice(4.8f, 0)]),

    // 3. Hunt one opponent: take every tower of the second while the first watches the flank.
    new(ModeType.ModeTwo, PartType.EnemyTwo, Enemies: 2, Camera: 7.5f, Reward: 45, RewardTime: 180,
        [T(-9, 0, Me, 25, 60, 0.9f), T(-5, 3.5f, N, 8, 8, 1.2f), T(-5, -3.5f, N, 8, 8, 1.2f), T(0, 0, N, 15, 15, 1.2f),
         T(5, 4, E1, 15, 50, 1.3f), T(9, 2, E2, 12, 40, 1.3f), T(6, -4, E2, 10, 40, 1.3f)],
        Foes: [new EnemyRecord(40, 70, 12), new EnemyRecord(20, 55, 6)], Slots: 4,
        Hazards: [Swamp(2.5f, -2), Trap(-2.5f, 0, 5)]),

    // 4. Against the clock: no tower grows; gather the garrisons and take the fort before time runs out.
    new(ModeType.ModeThree, PartType.Me, Enemies: 0, Camera: 6.5f, Reward: 40, RewardTime: 90,
        [T(-7, 2.5f, Me, 18, 40, 1f), T(-7, -2.5f, Me, 18, 40, 1f), T(-2, 0, Me, 12, 40, 1f), T(2.5f, 3, N, 6, 6, 1f),
         T(6, -0.5f, N, 40, 40, 1f)],
        Foes: [], Slots: 6, Hazards: [Ice(2, -1.5f)], Target: 5, Time: 60),

    // 5. Three-way field: two opponents who also fight each other.
    new(ModeType.ModeOne, PartType.Me, Enemies: 2, Camera: 8f, Reward: 50, RewardTime: 240,
        [T(-10, -3, Me, 25, 60, 0.9f), T(-9, 3, N, 10, 10, 1.2f), T(-4, 0, N, 12, 12, 1.2f), T(0, 4.5f, N, 14, 14, 1.2f),
         T(0, -4.5f, N, 14, 14, 1.2f), T(4, 0, N, 12, 12, 1.2f), T(10, 3, E1, 20, 60, 1.2f), T(10, -3, E2, 20, 60, 1.2f)],
        Foes: [new EnemyRecord(35, 60, 8), new EnemyRecord(35, 60, 10)], Slots: 6,
        Hazards: [Trap(-2, 2.2f, 4), Trap(2, -2.2f, 4), Swamp(0, 0), Ice(7, 0)]),
};

for (int i = 0; i < levels.Count; i++)
{
    var text = Build(levels[i]).Write();
    // Whatever is written must read back.
    LevelText.Read(text);
    var path = Path.Combine(dir, $"Level{i + 1}.txt");
    File.WriteAllText(path, text);
    Console.WriteLine(path);
}
return 0;

static TowerRecord T(float x, float y, PartType owner, int garrison, int limit, float interval) =>
    new(new Vector3(x, y, 0), owner, garrison, limit, interval);

static HazardRecord Trap(float x, float y, int time) => new() { tag = HazardRecord.Trap, position = new Vector3(x, y, 0), Time = time };
static HazardRecord Ice(float x, float y) => new() { tag = HazardRecord.IceGround, position = new Vector3(x, y, 0) };
static HazardRecord Swamp(float x, float y) => new() { tag = HazardRecord.Swamp, position = new Vector3(x, y, 0) };

static LevelText Build(Design d)
{
    int n = d.Towers.Length;
    var mode = new ModeData
    {
        Mode = d.Mode, TargetEnemy = d.TargetSide, NumbeOfTower = n, EnemyNumber = d.Enemies,
        TimeForReward = d.RewardTime, TargetNumber = d.Target, TimeGame = d.Time, RewardPoint = d.Reward,
    };
    return new LevelText
    {
        FileMode = mode,
        StoredMode = mode.Normalized()!,
        CameraSize = d.Camera,
        Tiles = Grounds(d),
        Towers = [.. d.Towers],
        Routes = Routes(d.Towers),
        Sides =
        [
            new SideRecord(100, 1f, 5f, 0.2f),
            new SideRecord(100, 1.2f, 4.5f, 0.25f),
            new SideRecord(100, 1.2f, 4.5f, 0.25f),
            new SideRecord(100, 1.2f, 4.5f, 0.25f),
            new SideRecord(100, 1.2f, 4.5f, 0.25f),
        ],
        EnemyCount = d.Foes.Length,
        Enemies = d.Foes,
        BoosterSlots = d.Slots,
        Hazards = [.. d.Hazards],
    };
}

// Cell centres of the battle scene's hex grid (the engine's default cell size, which the tile art fills).
static Vector2 CellWorld(int x, int y)
{
    var c = Geometry.Grid.GetCellCenterLocal(new Vector3Int(x, y, 0));
    return new(c.X, c.Y);
}

// Each tower owns the cells within reach around it; the base ground covers the rest of the view.
static List<List<TileEntry>> Grounds(Design d)
{
    int n = d.Towers.Length;
    var groups = new List<List<TileEntry>>(n + 1);
    for (int k = 0; k <= n; k++) groups.Add([]);
    var cell = Geometry.Grid.cellSize;
    float halfH = d.Camera, halfW = d.Camera * 16f / 9f;
    int maxX = (int)MathF.Ceiling(halfW / cell.X) + 1, maxY = (int)MathF.Ceiling(halfH / (cell.Y * 0.75f)) + 1;
    for (int x = -maxX; x <= maxX; x++)
        for (int y = -maxY; y <= maxY; y++)
        {
            var p = CellWorld(x, y);
            int owner = -1;
            float best = cell.X * 1.1f;
            for (int k = 0; k < n; k++)
            {
                float dist = Vector2.Distance(p, new Vector2(d.Towers[k].position.X, d.Towers[k].position.Y));
                if (dist < best) { best = dist; owner = k; }
            }
            string name = owner >= 0 ? "Grass" : Decor(x, y);
            groups[owner + 1].Add(new TileEntry(x, y, name));
        }
    return groups;
}

// A little variety on the open field, the same every time.
static string Decor(int x, int y)
{
    int h = (x * 73856093) ^ (y * 19349663);
    h = Math.Abs(h % 23);
    return h switch { 0 => "Stone", 1 or 2 => "Sand", _ => "Grass" };
}

// One road per pair of towers, walked both ways, bent around any tower it would pass through.
static List<Vector3>[][] Routes(TowerRecord[] towers)
{
    int n = towers.Length;
    var table = new List<Vector3>[n][];
    for (int i = 0; i < n; i++) table[i] = new List<Vector3>[n];
    for (int i = 0; i < n; i++)
    {
        table[i][i] = [];
        for (int j = i + 1; j < n; j++)
        {
            var a = new Vector2(towers[i].position.X, towers[i].position.Y);
            var b = new Vector2(towers[j].position.X, towers[j].position.Y);
            var mid = (a + b) / 2;
            var dir = Vector2.Normalize(b - a);
            var side = new Vector2(-dir.Y, dir.X);
            float bend = 0.3f;
            for (int k = 0; k < n; k++)
            {
                if (k == i || k == j) continue;
                var c = new Vector2(towers[k].position.X, towers[k].position.Y);
                float along = Vector2.Dot(c - a, dir);
                if (along <= 0 || along >= Vector2.Distance(a, b)) continue;
                float off = Vector2.Dot(c - a, side);
                if (MathF.Abs(off) < 1.6f) bend = off > 0 ? -(1.8f - off) * 2f : (1.8f + off) * 2f;
            }
            var m = mid + side * bend;
            var q1 = Vector2.Lerp(a, m, 0.5f) + side * bend * 0.25f;
            var q2 = Vector2.Lerp(m, b, 0.5f) + side * bend * 0.25f;
            List<Vector3> road = [P(a), P(q1), P(m), P(q2), P(b)];
            table[i][j] = road;
            var back = new List<Vector3>(road);
            back.Reverse();
            table[j][i] = back;
        }
    }
    return table;
}

static Vector3 P(Vector2 v) => new(MathF.Round(v.X * 100) / 100, MathF.Round(v.Y * 100) / 100, 0);

record Design(ModeType Mode, PartType TargetSide, int Enemies, float Camera, int Reward, int RewardTime, TowerRecord[] Towers,
    EnemyRecord[] Foes, int Slots, HazardRecord[] Hazards, int Target = 0, int Time = 0);

static class Geometry
{
    public static readonly Grid Grid = new();
}
