/*
 * Runs small battles to check how towers produce soldiers and how a wave drains the tower it
 * leaves. A test builds a BattleFixture from a level line, starts waves as WaitFor coroutines on
 * GamePlay, moves time on with Seconds and reads the garrison back. In a level tuple the first
 * number is the owner (0 the player, 1 the first opponent, 5 neutral) and the second the garrison.
 */
using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

public class ProductionAndWaveTests
{
    /// <summary>
    /// The player's tower produces at sideInterval, not at the 1000 that ends its own tuple: the
    /// production test sees one soldier a second.
    /// </summary>
    static string TwoNeutralsAndMe(int number = 10, float interval = 1f) =>
        Levels.Line("ModeOne", 0, [(0, number, 100, 1000f), (5, 3, 10, 100f), (5, 3, 10, 100f)], sideInterval: interval);

    [Fact]
    public void Worked_example_builds_the_named_battle()
    {
        using var b = new BattleFixture(Levels.WorkedExample, start: false);
        Assert.IsType<GameControllerOne>(b.Controller);
        Assert.NotNull(GameObject.Find("Grid"));
        Assert.NotNull(GameObject.Find("Ground"));
        // Object names and tags count from 1 and the Towers list from 0, so tower1 is Towers[0].
        var t1 = GameObject.Find("tower1")!;
        Assert.Equal("part1", t1.tag);
        Assert.Equal("Selectpart2", GameObject.Find("Seclect2")!.tag);
        Assert.Equal(GamePlay.SelectionLayer, GameObject.Find("Seclect2")!.layer);
        Assert.Equal(0, GameObject.Find("Ground")!.transform.childCount);
        // The owners are read only after one frame has run.
        b.Step();
        Assert.Equal(PartType.Me, b.Towers[0].type);
        Assert.Equal(PartType.EnemyOne, b.Towers[1].type);
        Assert.Equal(new Vector3(-2.5f, 1.2f, 0), b.Towers[0].transform.position);
        Assert.Equal(1, b.Controller.EnemyNumber);
        Assert.Equal(3, GameData.Instance!.modeData.Mode == ModeType.ModeOne ? 3 : 0);
        Assert.Equal(7.5f, Camera.main!.orthographicSize);
    }

    [Fact]
    public void Production_adds_one_soldier_per_interval_while_running()
    {
        using var b = new BattleFixture(TwoNeutralsAndMe(number: 10, interval: 1f));
        var me = b.Towers[0];
        Assert.Equal(10, me.Number);
        // The extra 0.05 seconds keeps the check clear of the interval's edge: 1.05 seconds give
        // one soldier, 4.05 seconds give four.
        b.Seconds(1.05f);
        Assert.Equal(11, me.Number);
        b.Seconds(3f);
        Assert.Equal(14, me.Number);
    }

    [Fact]
    public void Frozen_battle_does_not_produce()
    {
        using var b = new BattleFixture(TwoNeutralsAndMe(), start: false);
        // A running battle would have reached 13 by now.
        b.Seconds(3f);
        Assert.Equal(10, b.Towers[0].Number);
    }

    /// <summary>
    /// The sent count is compared after each pair. Asked for 7, the wave sends 2, 4, 6, 8 and stops
    /// as 8 is more than 7; asked for 8, it goes on to 10, because 8 is not more than 8. A garrison
    /// of 5 sends 2, 2 and then the single soldier left.
    /// </summary>
    [Theory]
    [InlineData(10, 7, 8)]   // up to 8 leave: 4 pairs
    [InlineData(12, 8, 10)]  // with 8, up to 10
    [InlineData(5, 20, 5)]   // the tower empties first
    [InlineData(2, 0, 2)]    // SpwnNumber 0 still sends one pair
    public void A_wave_sends_pairs_until_it_has_sent_more_than_asked(int garrison, int spwnNumber, int expectedSent)
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 0, [(0, garrison, 100, 1000f), (5, 50, 100, 1000f)]));
        var gp = GamePlay.Instance!;
        // StartCoroutine runs the wave up to its first wait, so the first pair has left before a
        // frame passes.
        gp.StartCoroutine(gp.WaitFor(0, 1, spwnNumber, 0.2f, PartType.Me));
        Assert.Equal(garrison - 2 >= 0 ? Math.Min(2, garrison) : garrison, garrison - b.Towers[0].Number);
        b.Seconds(5f);
        Assert.Equal(expectedSent, garrison - b.Towers[0].Number);
        Assert.False(b.Towers[0].WhileAttack);
        // -1 stands for no target, so a finished wave leaves its side free of one.
        Assert.Equal(-1, b.Controller.attackedEnemys[0].AttackedTower);
    }

    [Fact]
    public void Pairs_leave_every_spawn_interval_side_by_side()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 0, [(0, 20, 100, 1000f), (5, 50, 100, 1000f)]));
        var gp = GamePlay.Instance!;
        gp.StartCoroutine(gp.WaitFor(0, 1, 20, 0.2f, PartType.Me));
        Assert.Equal(18, b.Towers[0].Number);
        Assert.True(b.Controller.attackedEnemys[0].AttackedOne);
        Assert.Equal(1, b.Controller.attackedEnemys[0].AttackedTower);
        b.Seconds(0.1f);
        Assert.Equal(18, b.Towers[0].Number);
        // 0.25 seconds in total is past one interval of 0.2 but not two, so just one more pair has
        // gone.
        b.Seconds(0.15f);
        Assert.Equal(16, b.Towers[0].Number);
    }

    [Fact]
    public void A_new_wave_from_a_sending_tower_replaces_the_old_one()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 0, [(0, 30, 100, 1000f), (5, 50, 100, 1000f), (5, 50, 100, 1000f)]));
        var gp = GamePlay.Instance!;
        gp.StartCoroutine(gp.WaitFor(0, 1, 30, 0.2f, PartType.Me));
        b.Seconds(0.3f);
        // Pairs left at 0 and 0.2 seconds, so 26 soldiers remain and the new wave asks for all of
        // them. It can never send more than 26, so it runs until the tower is empty.
        gp.StartCoroutine(gp.WaitFor(0, 2, b.Towers[0].Number, 0.2f, PartType.Me));
        b.Seconds(5f);
        Assert.Equal(0, b.Towers[0].Number);
        Assert.Equal(-1, b.Controller.attackedEnemys[0].AttackedTower);
    }

    [Fact]
    public void A_wave_stops_when_the_battle_stops()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 0, [(0, 30, 100, 1000f), (5, 50, 100, 1000f)]));
        var gp = GamePlay.Instance!;
        gp.StartCoroutine(gp.WaitFor(0, 1, 30, 0.2f, PartType.Me));
        // Only the pair sent at the start is gone, 30 - 2 = 28, and the wave must still clear
        // WhileAttack on its way out.
        b.Controller.StopGame = true;
        b.Seconds(2f);
        Assert.Equal(28, b.Towers[0].Number);
        Assert.False(b.Towers[0].WhileAttack);
    }

    [Fact]
    public void Production_pauses_a_little_over_a_second_after_the_last_soldier_left()
    {
        // The last pair leaves at about 0.2 seconds. At an interval of 0.1 the tower would soon
        // refill, yet it is still empty at 1.2 seconds and has grown by 1.5.
        using var b = new BattleFixture(Levels.Line("ModeOne", 0, [(0, 4, 100, 0.1f), (5, 50, 100, 1000f)], sideInterval: 0.1f));
        var gp = GamePlay.Instance!;
        gp.StartCoroutine(gp.WaitFor(0, 1, 4, 0.2f, PartType.Me));
        b.Seconds(0.3f);
        Assert.Equal(0, b.Towers[0].Number);
        b.Seconds(0.9f);
        Assert.Equal(0, b.Towers[0].Number);
        b.Seconds(0.3f);
        Assert.True(b.Towers[0].Number >= 1);
    }
}
