using System.Globalization;
using System.Text;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;

namespace Hexhold.Bench;

/// <summary>What the battle benchmarks share: a level's routes written out, and a battle started past its countdown.</summary>
static class BenchBattle
{
    /// <summary>
    /// Appends the route section between "TowerData" and what follows: every ordered pair of the
    /// <paramref name="n"/> towers at <paramref name="at"/>, straight or through the midpoint.
    /// </summary>
    public static void AppendRoutes(StringBuilder sb, int n, Func<int, Vector2> at, bool throughMidpoint)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append("TowerData\nPathData\n");
        for (int i = 0; i < n; i++)
        {
            sb.Append(inv, $"Tower{i}\n");
            for (int j = 0; j < n; j++)
            {
                if (j != i)
                {
                    var a = at(i);
                    var b = at(j);
                    sb.Append(inv, $"{a.X},{a.Y},0|");
                    if (throughMidpoint) sb.Append(inv, $"{(a.X + b.X) / 2},{(a.Y + b.Y) / 2},0|");
                    sb.Append(inv, $"{b.X},{b.Y},0|");
                }
                sb.Append('$');
            }
            sb.Append(inv, $"\nTower{i}\n");
        }
        sb.Append("PathData\n");
    }

    /// <summary>A headless battle of <paramref name="level"/>, seed 1, without sound or pictures, its mode started.</summary>
    public static HeadlessHost Start(string level, int soldiersPerTower = 0)
    {
        BattleSetup.Reset();
        BattleSetup.Seed = 1;
        BattleSetup.Silent = true;
        BattleSetup.NoPictures = true;
        if (soldiersPerTower > 0) BattleSetup.SoldiersPerTower = soldiersPerTower;
        BattleSetup.LevelText = level;
        var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false });
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameInfo.BattleScene);
        host.Step();
        GameUi.i!.StartMode();
        return host;
    }
}
