using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Ai;

// Stand-in for the opponent planner (Part of the opponent AI issue): one greedy attack at a time, so battles
// can be won and lost; the AI issue replaces it with the rule-based planner.
public sealed class AIController : Behaviour
{
    public int AttackToPlayer;
    public int Presnt;
    public float TimeStart;
    /// <summary>The side this opponent plays.</summary>
    public PartType Side = PartType.EnemyOne;

    /// <summary>The once-a-second decision cycle.</summary>
    // PERF: once a second per opponent; reads the attack options the towers keep, no allocation.
    public void GetData()
    {
        var gc = GameController.Instace;
        var gp = GamePlay.Instance;
        if (gc is null || gp is null) return;
        var towers = gc.tower;
        var rec = gc.attackedEnemys[(int)Side];
        int sum = 0;
        Tower? source = null;
        for (int i = 0; i < towers.Length; i++)
        {
            var t = towers[i];
            if (t.type != Side) continue;
            sum += t.Number;
            if (source is null || t.Number > source.Number) source = t;
        }
        rec.SetAllSoldiers(sum);
        if (gc.StopGame || source is null || rec.AttackedOne) return;
        if (gc.GameTime < gc.StartTime + TimeStart) return;
        // The cheapest option comes first; attack it when the wave can take it, or when the tower is full
        // and would waste its production waiting.
        var options = source.AttackOptions;
        if (options.Count == 0) return;
        if (options[0].y + 1 >= source.Number && source.Number < source.TowerLimit) return;
        rec.AttackSolider = source.Number;
        StartCoroutine(gp.WaitFor(source.TowerNumber, options[0].x, source.Number, source.SpwnTime, Side));
    }
}
