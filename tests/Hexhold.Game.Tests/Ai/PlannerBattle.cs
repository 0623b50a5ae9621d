using Hexhold.Game.Ai;
using Hexhold.Game.Battle;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Ai;

/// <summary>
/// A started battle in which nothing grows (every interval 1000 s) and, as long as the test does not step it,
/// nobody runs a cycle but the test: the planner's rules are driven one call at a time against real towers and
/// records. Orders start real waves, which send their first pair at once and then wait for a frame.
/// </summary>
public sealed class PlannerBattle : IDisposable
{
    public BattleFixture B { get; }

    /// <param name="towers">owner and garrison of each tower; limits 100.</param>
    public PlannerBattle((int owner, int number)[] towers, int enemies = 2, string mode = "ModeOne")
    {
        var list = new (int, int, int, float)[towers.Length];
        for (int i = 0; i < towers.Length; i++) list[i] = (towers[i].owner, towers[i].number, 100, 1000f);
        B = new BattleFixture(Battle.Levels.Line(mode, enemies, list, target: mode == "ModeTwo" ? "EnemyOne" : "Me"));
    }

    public Tower[] Towers => B.Towers;
    public List<AttackedEnemys> Records => B.Controller.attackedEnemys;
    public AttackedEnemys Record(PartType side) => Records[(int)side];

    public static AIController Ai(PartType side) =>
        GameObject.Find("Enemy" + (int)side)!.GetComponent<AIController>()!;

    public void Garrisons(params int[] numbers)
    {
        for (int i = 0; i < numbers.Length; i++) Towers[i].Number = numbers[i];
    }

    /// <summary>The attack-option table as the controller refreshes it just before the opponents' cycles.</summary>
    public void RefreshOptions()
    {
        var gc = B.Controller;
        for (int i = 0; i < Towers.Length; i++) Towers[i].DataAtack(Towers, gc.numberOfTawer);
    }

    /// <summary>Refreshes the options, then runs one cycle of <paramref name="side"/>; returns its orders.</summary>
    public List<Order> Cycle(PartType side)
    {
        RefreshOptions();
        var ai = Ai(side);
        ai.GetData();
        return [.. ai.Orders];
    }

    /// <summary>Makes the battle's next integer draw from lo to hi (both included) one that <paramref name="want"/> accepts.</summary>
    public void NextDraw(int lo, int hi, Predicate<int> want)
    {
        for (int seed = 0; seed < 10_000; seed++)
            if (want(new GameRandom(seed).Range(lo, hi + 1)))
            {
                B.Controller.random = new GameRandom(seed);
                return;
            }
        throw new InvalidOperationException("no seed gives such a draw");
    }

    /// <summary>Fakes a wave of <paramref name="side"/> heading for <paramref name="tower"/> with <paramref name="soldiers"/>.</summary>
    public void Heading(PartType side, int tower, int soldiers = 0)
    {
        var r = Record(side);
        r.AttackedTower = tower;
        r.AttackSolider = soldiers;
    }

    public void Dispose() => B.Dispose();
}

/// <summary>Level texts for whole battles of the planners.</summary>
public static class PlannerLevels
{
    /// <summary>
    /// Towers evenly on a circle, each route a straight chord, so no route crosses another tower. Each tower is
    /// (owner, garrison, limit, interval); every side produces one soldier per <paramref name="sideInterval"/>
    /// up to <paramref name="sideLimit"/>; each opponent plays with (AttackToPlayer, Presnt, TimeStart).
    /// </summary>
    public static string Ring((int owner, int number, int limit, float interval)[] towers, (int toPlayer, int presnt, float timeStart)[] enemies,
        string mode = "ModeOne", string target = "Me", float sideInterval = 0.5f, int sideLimit = 100, float radius = 12f)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int n = towers.Length;
        var sb = new System.Text.StringBuilder();
        sb.Append("ModeData\n").Append(inv, $"{n}|{enemies.Length}|{mode}|{target}|0|0|100|300\n").Append("ModeData\n");
        sb.Append("CameraSize\n16\nCameraSize\nTowerData\n");
        for (int i = 0; i < n; i++)
        {
            var t = towers[i];
            var p = At(i, n, radius);
            sb.Append(inv, $"{p.X},{p.Y},0|{t.owner}|{t.number}|{t.limit}|{t.interval.ToString(inv)}").Append(i < n - 1 ? "$\n" : "\n");
        }
        sb.Append("TowerData\nPathData\n");
        for (int i = 0; i < n; i++)
        {
            sb.Append(inv, $"Tower{i}\n");
            for (int j = 0; j < n; j++)
            {
                if (j != i)
                {
                    var a = At(i, n, radius);
                    var b = At(j, n, radius);
                    sb.Append(inv, $"{a.X},{a.Y},0|{(a.X + b.X) / 2},{(a.Y + b.Y) / 2},0|{b.X},{b.Y},0|");
                }
                sb.Append('$');
            }
            sb.Append(inv, $"\nTower{i}\n");
        }
        sb.Append("PathData\nGameData\n");
        string side = $"{sideLimit}|{sideInterval.ToString(inv)}|5|0.2";
        sb.Append(string.Join("$\n", Enumerable.Repeat(side, 5))).Append("\nGameData\nEnemyData\n").Append(inv, $"{enemies.Length}");
        foreach (var e in enemies) sb.Append(inv, $"$\n{e.toPlayer}|{e.presnt}|{e.timeStart.ToString(inv)}");
        sb.Append("\nEnemyData\n");
        return sb.ToString();
    }

    static Vector2 At(int i, int n, float r)
    {
        float a = MathF.PI * 2 * i / n;
        return new Vector2(MathF.Round(r * MathF.Cos(a), 3), MathF.Round(r * MathF.Sin(a), 3));
    }
}
