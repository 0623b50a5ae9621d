using System.Globalization;
using System.Text;
using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Desktop.Scenes;

/// <summary>
/// A full battle for bench-render: once the opening countdown is over, keeps an army of pooled soldiers walking
/// in view (one band per side, clear of the towers, so they do not fight each other away), topping it up as the
/// battle's own waves and fights take soldiers. With a tower count it also writes the battle's level: towers on
/// a ring held in turn by the player, four opponents and nobody, whose planners play as in any battle.
/// </summary>
public sealed class BattleLoad : Behaviour
{
    const int Sides = 5, Rows = 250, TopUpPerFrame = 200;
    int target;
    NumberOfTawer? walks;
    int placed, fullSince = -1;

    /// <summary>Soldiers handed out so far, the top-ups for those the battle took included.</summary>
    public int Placed => placed;

    /// <summary>The army has stood complete for a second: the frames from here on are the ones to measure.</summary>
    public bool Steady => fullSince >= 0 && Time.frameCount - fullSince >= 60;

    /// <summary>Soldiers shown in the last frame.</summary>
    public static int Shown => SoldierData.ShownCount;

    /// <summary>Made by the host before the battle loads; survives the scene change into the battle.</summary>
    public static BattleLoad Create(int soldiers)
    {
        var go = new GameObject("BattleLoad");
        DontDestroyOnLoad(go);
        var load = go.AddComponent<BattleLoad>();
        load.target = soldiers;
        return load;
    }

    /// <summary>Pool room per tower for an army of <paramref name="soldiers"/> and the battle's own waves.</summary>
    public static int PoolPerTower(int soldiers, int towers) => Math.Max(ObjectPooler.SoldiersPerTower, (soldiers * 5 / 4 + towers - 1) / Math.Max(1, towers));

    // PERF: the bench's own load; walks the pool once a frame and allocates nothing once the routes exist.
    protected override void Update()
    {
        var gc = GameController.Instace;
        var gp = GamePlay.Instance;
        var pool = ObjectPooler.Instance;
        if (gc is null || gp is null || pool is null || gc.StopGame || gc.tower is not { Length: > 0 } towers) return;
        walks ??= Bands(towers);
        int missing = target - SoldierData.ShownCount;
        if (missing <= 0 && fullSince < 0) fullSince = Time.frameCount;
        if (missing <= 0) return;
        int k = 0;
        foreach (var s in pool.objectsPool)
        {
            if (k >= Math.Min(missing, TopUpPerFrame)) break;
            if (s.gameObject.ActiveSelf) continue;
            int row = placed % Rows;
            s.gameObject.SetActive(true);
            s.Type = (PartType)(row % wayCount % Sides);
            s.TowerStart = -1;
            s.Break = false;
            s.gameObject.layer = GamePlay.SoldierLayer + (int)s.Type;
            s.Goto(gp, row, 0, 1f + (placed / Rows % 16) * 0.1f, SpritesOf(towers, s.Type), walks, placed % 4 < 2 ? 0.2f : -0.2f, towers);
            placed++;
            k++;
        }
    }

    /// <summary>The walking pictures of a side: those of a tower it holds, else the player's.</summary>
    static Sprite?[] SpritesOf(Tower[] towers, PartType side)
    {
        foreach (var t in towers) if (t.type == side) return t.PlayerSprite;
        return towers[0].PlayerSprite;
    }

    /// <summary>Room a walkway keeps from every tower's middle, so that no soldier enters a tower.</summary>
    const float Clearance = 1.1f, Margin = 1.5f, MinWalk = 2.5f;

    /// <summary>
    /// Back-and-forth walks on horizontal walkways: the stretches of lines across the map that pass clear of every
    /// tower. Each walkway belongs to one side, so its soldiers never fight each other; every row starts elsewhere.
    /// </summary>
    static NumberOfTawer Bands(Tower[] towers)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var tw in towers)
        {
            var p = tw.transform.position;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        x0 -= Margin; x1 += Margin;
        var ways = new List<(float y, float a, float b)>();
        var cuts = new List<(float a, float b)>();
        for (float y = y0 - Margin; y <= y1 + Margin; y += 0.5f)
        {
            cuts.Clear();
            foreach (var tw in towers)
            {
                var p = tw.transform.position;
                if (MathF.Abs(p.Y - y) < Clearance) cuts.Add((p.X - Clearance, p.X + Clearance));
            }
            cuts.Sort();
            float from = x0;
            foreach (var (a, b) in cuts)
            {
                if (a - from >= MinWalk) ways.Add((y, from, a));
                from = MathF.Max(from, b);
            }
            if (x1 - from >= MinWalk) ways.Add((y, from, x1));
        }
        if (ways.Count == 0) ways.Add((y1 + Margin * 2, x0, x1));
        var t = new NumberOfTawer { tawers = new Tawers[Rows] };
        wayCount = Math.Min(ways.Count, Rows);
        for (int r = 0; r < Rows; r++)
        {
            // Rows spread over all walkways when there are more walkways than rows.
            var (y, a, b) = ways[r % wayCount * ways.Count / wayCount];
            float start = a + (b - a) * (r * 0.618034f % 1f);
            var pts = new List<Vector3>(401) { new(start, y, 0) };
            for (int w = 0; w < 400; w++) pts.Add(new Vector3(w % 2 == 0 ? b : a, y, 0));
            t.tawers[r] = new Tawers { path = [new Paths { vector3s = pts }] };
        }
        return t;
    }

    static int wayCount = 1;

    /// <summary>A level of <paramref name="n"/> towers on a ring; straight routes between every pair.</summary>
    public static string RingLevel(int n)
    {
        var inv = CultureInfo.InvariantCulture;
        // Towers about three units apart, as on the campaign's maps; the ground covers the view.
        float radius = MathF.Max(4, n * 3f / (2 * MathF.PI));
        Vector2 Pos(int i) => new(radius * MathF.Cos(2 * MathF.PI * i / n), radius * MathF.Sin(2 * MathF.PI * i / n));
        var sb = new StringBuilder();
        float camera = radius * 1.25f;
        sb.Append(inv, $"ModeData\n{n}|4|ModeOne|Me|0|0|1000|120\nModeData\nCameraSize\n{camera}\nCameraSize\nTileData\n");
        int cx = (int)MathF.Ceiling(camera * 16 / 9f) + 1, cy = (int)MathF.Ceiling(camera) + 1;
        string[] grounds = ["Grass", "Grass", "Grass", "Sand", "Grass", "Stone", "Grass"];
        for (int x = -cx; x <= cx; x++)
            for (int y = -cy; y <= cy; y++)
                sb.Append(inv, $"{x},{y}&{grounds[(x * 7 + y * 13 & 0x7fffffff) % grounds.Length]}|");
        sb.Append("\nTileData\nTowerData\n");
        for (int i = 0; i < n; i++)
        {
            var p = Pos(i);
            sb.Append(inv, $"{p.X},{p.Y},0|{i % 6}|60|200|0.5").Append(i < n - 1 ? "$\n" : "\n");
        }
        sb.Append("TowerData\nPathData\n");
        for (int i = 0; i < n; i++)
        {
            sb.Append(inv, $"Tower{i}\n");
            for (int j = 0; j < n; j++)
            {
                if (j != i)
                {
                    Vector2 a = Pos(i), b = Pos(j);
                    sb.Append(inv, $"{a.X},{a.Y},0|{(a.X + b.X) / 2},{(a.Y + b.Y) / 2},0|{b.X},{b.Y},0|");
                }
                sb.Append('$');
            }
            sb.Append(inv, $"\nTower{i}\n");
        }
        sb.Append("PathData\nGameData\n").Append(string.Join("$\n", Enumerable.Repeat("200|0.5|5|0.2", 5))).Append("\nGameData\n");
        sb.Append("EnemyData\n4");
        for (int j = 0; j < 4; j++) sb.Append("$\n1|60|0");
        sb.Append("\nEnemyData\n");
        return sb.ToString();
    }
}
