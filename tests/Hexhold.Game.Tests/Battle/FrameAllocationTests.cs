using Hexhold.Game.Ai;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

/// <summary>A running battle's frames allocate nothing once its pools are made and its waves are under way.</summary>
public class FrameAllocationTests
{
    const long OnceBound = 10_000;

    [Fact]
    public void Ten_seconds_of_a_busy_campaign_battle_allocate_nothing_per_frame()
    {
        // Level 120: 29 towers, four opponents, hazards. The opponents' planners run their cycle every second but
        // send nobody; the waves are given once, before the measured frames, so the frames hold walking, fights,
        // arrivals, captures with their outline redraws, production, the strength bar and the planners' cycles.
        using var b = new BattleFixture(null!, seed: 3, levelIndex: 119);
        var gc = b.Controller;
        for (int j = 1; j <= gc.EnemyNumber; j++)
            if (GameObject.Find("Enemy" + j)?.GetComponent<AIController>() is { } ai) ai.PlanOnly = true;

        var gp = GamePlay.Instance!;
        var towers = b.Towers;
        int waves = 0;
        for (int i = 0; i < towers.Length; i++)
        {
            var t = towers[i];
            if (t.type is PartType.Me or PartType.Default || t.Number < 10) continue;
            // The nearest tower held by nobody or by another opponent: the player's towers stay out of it.
            foreach (int k in t.Distace)
            {
                var target = towers[k];
                if (k == i || target.type == t.type || target.type == PartType.Me || Tower.RouteLength(gc.numberOfTawer, i, k) <= 0) continue;
                gp.StartCoroutine(gp.WaitFor(i, k, t.Number, t.SpwnTime, t.type));
                waves++;
                break;
            }
        }
        Assert.True(waves >= 4, $"only {waves} waves");

        // The first second: waves start, every soldier that will walk meets the physics once, first captures.
        Frames(b, 60);
        int captures = Captures(gc), cycles = gc.GameTime, shownBefore = SoldierData.ShownCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(b, 600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(Captures(gc) - captures >= 2, $"{Captures(gc) - captures} captures in the measured frames");
        Assert.True(gc.GameTime - cycles >= 9, $"{gc.GameTime - cycles} planner cycles");
        Assert.True(shownBefore > 20, $"{shownBefore} soldiers walking");
        // What is left happens once in a battle, not per frame: each trap's first snap, the tornado's first
        // touch-down and the bridge's first closing switch on a collider for the first time, and the outline's
        // polyline lists grow to their size at the first captures (about 8.5 KB in all here). A per-frame
        // allocation of even a few bytes over these 600 frames goes past the bound.
        Assert.True(allocated <= OnceBound, $"{allocated} bytes allocated in 600 frames");
    }

    // Each frame is followed by the read of the draw list that the window's drawing makes (headless, nothing
    // draws, and the list would keep the places of hidden pictures until it is read).
    static void Frames(BattleFixture b, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            b.Step();
            _ = b.Host.Runtime.Rendering.DrawList.Length;
        }
    }

    static int Captures(GameController gc)
    {
        int n = 0;
        foreach (int c in gc.Captures) n += c;
        return n;
    }
}
