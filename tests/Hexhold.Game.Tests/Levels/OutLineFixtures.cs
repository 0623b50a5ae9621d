using System.Globalization;
using System.Text;
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Tests.Levels;

/// <summary>A tower's ground for an outline level: its owner, garrison and hexagon cells.</summary>
public sealed record TestGround(int Owner, int Number, (int x, int y)[] Cells);

/// <summary>Levels whose towers stand on grounds of chosen cells, and readers of what the outline drew.</summary>
public static class OutLineFixtures
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Centre of a cell: odd rows sit half a cell to the right, rows 1.275 apart, centre 0.425 above the anchor.</summary>
    public static Vector2 Centre(int x, int y) => new(x * 2.5f + ((y & 1) == 1 ? 1.25f : 0f), y * 1.275f + 0.425f);

    /// <summary>Corner i of a cell, in the outline's corner order.</summary>
    public static Vector2 Corner(int x, int y, int i) => Centre(x, y) + OutLine.Corners[i];

    /// <summary>Cells x0 … x1 of row y.</summary>
    public static (int, int)[] Row(int y, int x0, int x1)
    {
        var cells = new (int, int)[x1 - x0 + 1];
        for (int x = x0; x <= x1; x++) cells[x - x0] = (x, y);
        return cells;
    }

    public static (int, int)[] Join(params (int, int)[][] parts) => parts.SelectMany(p => p).ToArray();

    public static string Level(TestGround[] grounds, string mode = "ModeOne", int enemies = 1, int targetNumber = 0, int timeGame = 0)
    {
        int n = grounds.Length;
        var sb = new StringBuilder();
        sb.Append(Inv, $"ModeData\n{n}|{enemies}|{mode}|Me|{targetNumber}|{timeGame}|100|120\nModeData\n");
        sb.Append("CameraSize\n10\nCameraSize\n");
        sb.Append("TileData\n40,40&Grass|$\n");
        for (int k = 0; k < n; k++)
        {
            foreach (var (x, y) in grounds[k].Cells) sb.Append(Inv, $"{x},{y}&Grass|");
            sb.Append(k < n - 1 ? "$\n" : "\n");
        }
        sb.Append("TileData\nTowerData\n");
        var at = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            // A ground without tiles still has its tower somewhere.
            var (x, y) = grounds[k].Cells.Length > 0 ? grounds[k].Cells[0] : (0, -6 - k);
            at[k] = Centre(x, y);
            sb.Append(Inv, $"{at[k].X},{at[k].Y},0|{grounds[k].Owner}|{grounds[k].Number}|100|1000").Append(k < n - 1 ? "$\n" : "\n");
        }
        sb.Append("TowerData\nPathData\n");
        for (int i = 0; i < n; i++)
        {
            sb.Append(Inv, $"Tower{i}\n");
            for (int j = 0; j < n; j++)
            {
                if (j != i) sb.Append(Inv, $"{at[i].X},{at[i].Y},0|{at[j].X},{at[j].Y},0|");
                sb.Append('$');
            }
            sb.Append(Inv, $"\nTower{i}\n");
        }
        sb.Append("PathData\nGameData\n").Append(string.Join("$\n", Enumerable.Repeat("100|1000|5|0.2", 5))).Append("\nGameData\n");
        sb.Append(Inv, $"EnemyData\n{enemies}");
        for (int j = 0; j < enemies; j++) sb.Append("$\n1|60|1000");
        sb.Append("\nEnemyData\n");
        return sb.ToString();
    }

    /// <summary>Corner positions of a side's kept polylines, before the inward move.</summary>
    public static List<List<Vector2>> Lines(PartType side) =>
        OutLine.Instance!.playersLines[(int)side].listPoint.Select(l => l.heaxgonPoint.Select(p => p.Point).ToList()).ToList();

    public static bool Has(List<Vector2> line, Vector2 p) => line.Any(q => Vector2.Distance(q, p) < 0.01f);

    /// <summary>What the pool shows: every visible line's colour and points, in a fixed order.</summary>
    public static List<string> Drawn()
    {
        var shown = new List<string>();
        foreach (var line in ObjectPooler.Instance!.OutLinepool)
        {
            if (!line.gameObject.ActiveSelf) continue;
            var c = line.startColor;
            var sb = new StringBuilder();
            sb.Append(Inv, $"{c.r:0.###},{c.g:0.###},{c.b:0.###},{c.a:0.###}|{line.loop}|");
            for (int i = 0; i < line.positionCount; i++)
            {
                var p = line.GetPosition(i);
                sb.Append(Inv, $"{p.X:0.###},{p.Y:0.###};");
            }
            shown.Add(sb.ToString());
        }
        shown.Sort(StringComparer.Ordinal);
        return shown;
    }
}
