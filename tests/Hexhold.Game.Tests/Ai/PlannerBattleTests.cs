/*
 * Runs the planners through battles and checks broad results: when the first attack comes, who
 * takes towers and who loses. FirstAttack steps a two-tower fixture itself to time the cycles,
 * while the other tests build a ring map with PlannerLevels.Ring and hand it to BattleRun.Play
 * with a fixed seed. Their assertions read the tallies in its result, indexed by side with the
 * player at 0.
 */
using Hexhold.Game.Ai;
using Hexhold.Game.Battle;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Ai;

/// <summary>Whole battles, stepped frame by frame: what the planners make of them.</summary>
public class PlannerBattleTests
{
    // Seconds from the scene's start to the first cycle that attacks, and the cycles' times.
    static (float firstAttack, List<float> cycles) FirstAttack(string mode, float timeStart)
    {
        // The 1000 s intervals keep both garrisons from growing during the run, so the opponent's
        // 90 soldiers are there from the start and the delay decides when it attacks.
        var level = Battle.Levels.Line(mode, 1, [(0, 5, 100, 1000f), (1, 90, 100, 1000f)], target: mode == "ModeTwo" ? "EnemyOne" : "Me",
            enemyDelay: timeStart);
        using var b = new BattleFixture(level, start: false);
        var ai = PlannerBattle.Ai(PartType.EnemyOne);
        var cycles = new List<float>();
        int gameTime = b.Controller.GameTime;
        for (int f = 0; f < 60 * 20; f++)
        {
            b.Step();
            // A change in GameTime marks a cycle; frames without one are skipped.
            if (b.Controller.GameTime == gameTime) continue;
            gameTime = b.Controller.GameTime;
            float now = (float)b.Host.Runtime.Clock.time;
            // The attacking cycle is added too, as the last entry, so the caller drops that entry
            // before checking the idle ones.
            cycles.Add(now);
            if (ai.Orders.Count > 0) return (now, cycles);
        }
        // NaN fails the caller's >= check, so a run without an attack is reported there.
        return (float.NaN, cycles);
    }

    [Theory]
    [InlineData("ModeOne", 0f, 5f)]
    [InlineData("ModeOne", 2.5f, 7.5f)] // TimeStart adds to the mode's start time
    [InlineData("ModeTwo", 0f, 7f)]
    public void The_first_attack_comes_on_the_first_cycle_after_the_start_delay(string mode, float timeStart, float delay)
    {
        var (first, cycles) = FirstAttack(mode, timeStart);
        Assert.True(first >= delay - 1e-3, $"attacked at {first}");
        // Every earlier cycle came before the delay was over.
        Assert.All(cycles.GetRange(0, cycles.Count - 1), t => Assert.True(t < delay + 1e-3, $"a cycle at {t} did not attack"));
    }

    [Fact]
    public void One_opponent_takes_every_tower_of_a_passive_player()
    {
        // The opponent's 40 soldiers only equal its ceiling, 40 % of 100, so it must grow to 41
        // before it may attack.
        var level = PlannerLevels.Ring([(0, 10, 100, 1f), (0, 10, 100, 1f), (5, 5, 20, 1000f), (1, 40, 100, 1f)], [(20, 40, 0f)]);
        var r = BattleRun.Play(level, seed: 3, autoplay: false, maxSeconds: 300);
        Assert.True(r.Outcome == "lose", r.ToString());
        // The player starts with two towers and loses only when both are gone.
        Assert.True(r.Losses[0] >= 2, r.ToString());
        Assert.True(r.Captures[1] >= 2, r.ToString());
    }

    [Fact]
    public void Two_opponents_share_out_the_map_of_a_passive_player()
    {
        var level = PlannerLevels.Ring(
            [(0, 20, 100, 1f), (5, 8, 20, 1000f), (1, 20, 100, 1f), (1, 20, 100, 1f), (5, 8, 20, 1000f), (2, 20, 100, 1f), (2, 20, 100, 1f), (0, 20, 100, 1f)],
            [(20, 50, 0f), (20, 50, 2f)]);
        var r = BattleRun.Play(level, seed: 5, autoplay: false, maxSeconds: 600);
        Assert.True(r.Outcome == "lose", r.ToString());
        Assert.True(r.Captures[1] > 0 && r.Captures[2] > 0, r.ToString());
    }

    [Fact]
    public void A_side_of_six_towers_overruns_a_passive_player()
    {
        var level = PlannerLevels.Ring(
            [(0, 30, 100, 1f), (1, 20, 100, 1f), (1, 20, 100, 1f), (1, 20, 100, 1f), (5, 10, 20, 1000f), (1, 20, 100, 1f), (1, 20, 100, 1f), (1, 20, 100, 1f), (0, 30, 100, 1f)],
            [(20, 50, 0f)]);
        var r = BattleRun.Play(level, seed: 2, autoplay: false, maxSeconds: 600);
        Assert.True(r.Outcome == "lose", r.ToString());
        Assert.True(r.Captures[1] >= 2, r.ToString());
    }

    [Fact]
    public void Opponents_take_towers_from_an_autoplayed_side_too()
    {
        // EnemyOne's 160 soldiers already exceed its ceiling of 60, 30 % of 200.
        var level = PlannerLevels.Ring(
            [(0, 20, 100, 1f), (5, 10, 20, 1000f), (1, 80, 100, 1f), (5, 10, 20, 1000f), (2, 80, 100, 1f), (5, 10, 20, 1000f), (1, 80, 100, 1f), (5, 10, 20, 1000f)],
            [(20, 30, 0f), (20, 30, 0f)]);
        var r = BattleRun.Play(level, seed: 4, autoplay: true, maxSeconds: 600);
        Assert.True(r.OpponentNeutralCaptures > 0, r.ToString());
        // Counts only towers taken straight from the player; who wins is left open.
        Assert.True(r.Taken[0, 1] + r.Taken[0, 2] > 0, r.ToString());
    }
}
