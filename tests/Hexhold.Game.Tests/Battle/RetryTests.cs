/*
 * Checks the second chance after a lost battle. LooseLogic deals tower indexes into one list per
 * side, the player's first, and OnLooseReTry hands the towers to new owners with fresh garrisons,
 * takes coins and lets the battle go on after a countdown. The deal is random, so the tests check
 * list sizes and that no tower is dealt twice, not which tower goes where.
 */
using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

public class RetryTests
{
    /// <summary>
    /// Ten(3, 2) gives the owners 0, 0, 0, 1, 2 and then five neutral towers, with garrisons 10 to
    /// 19.
    /// </summary>
    static (int, int, int, float)[] Ten(int me, int enemies)
    {
        var t = new (int, int, int, float)[10];
        for (int i = 0; i < 10; i++) t[i] = (i < me ? 0 : i < me + enemies ? 1 + (i - me) : 5, 10 + i, 100, 1000f);
        return t;
    }

    /// <summary>
    /// A tower in two lists would get two owners, and an index outside 0 to n - 1 would miss the
    /// tower list.
    /// </summary>
    static void AssertDistinct(List<List<int>> deal, int n)
    {
        var all = deal.SelectMany(l => l).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.All(all, t => Assert.InRange(t, 0, n - 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Mode_one_deal_gives_the_player_M_and_shares_the_rest_evenly(int seed)
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 2, Ten(3, 2)), seed);
        var deal = b.Controller.LooseLogic(10, 3, 2);
        Assert.Equal(4, deal.Count);
        Assert.Equal(3, deal[0].Count);
        // Seven towers over two opponents and the neutral side make 2, 2 and 3. The counts are
        // sorted so that the test does not depend on who gets the extra one.
        var shares = deal.Skip(1).Select(l => l.Count).OrderBy(c => c).ToArray();
        Assert.Equal([2, 2, 3], shares);
        AssertDistinct(deal, 10);
    }

    [Fact]
    public void Mode_two_deal_with_one_opponent_leaves_some_towers_as_they_are()
    {
        using var b = new BattleFixture(Levels.Line("ModeTwo", 1, Ten(3, 1), target: "EnemyOne"));
        var deal = b.Controller.LooseLogic(10, 3, 1, PartType.EnemyOne);
        // 3 + 4 leaves three of the ten towers in no list.
        Assert.Equal([3, 4], deal.Select(l => l.Count).ToArray());
        AssertDistinct(deal, 10);
    }

    [Fact]
    public void Mode_two_deal_skips_the_picks_that_find_no_free_tower()
    {
        using var b = new BattleFixture(Levels.Line("ModeTwo", 2, Ten(3, 2), target: "EnemyOne"));
        var deal = b.Controller.LooseLogic(10, 3, 2, PartType.EnemyOne);
        // After 3 and 4 towers only three are free, so the last list ends at 3 where the one
        // before it got 4.
        Assert.Equal([3, 4, 3], deal.Select(l => l.Count).ToArray());
        AssertDistinct(deal, 10);
    }

    [Fact]
    public void The_same_seed_deals_the_same_towers()
    {
        List<List<int>> Deal(int seed)
        {
            using var b = new BattleFixture(Levels.Line("ModeOne", 2, Ten(3, 2)), seed);
            return b.Controller.LooseLogic(10, 3, 2);
        }
        // Each call builds a new battle, so the random sequence starts again from the seed.
        Assert.Equal(Deal(7), Deal(7));
    }

    [Fact]
    public void Mode_one_retry_deals_the_towers_out_and_resumes_after_the_countdown()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 2, Ten(3, 2)));
        b.Seconds(1.2f);
        Assert.Equal(3, b.Controller.AllMe);
        b.Controller.LoseUi();
        Assert.True(b.Controller.StopGame);
        Assert.Equal(1, b.Controller.NumberLoose);
        Assert.True(b.Ui.Lost);
        b.Controller.OnLooseReTry();
        var owners = b.Towers.Select(t => t.type).ToArray();
        Assert.Equal(3, owners.Count(o => o == PartType.Me));
        Assert.Equal(2 + 2 + 2 + 1, owners.Count(o => o != PartType.Me));
        foreach (var t in b.Towers)
        {
            // The garrison now depends on the new owner alone; the 10 to 19 from the level are
            // gone.
            Assert.Equal(b.Controller.FristNumber[(int)t.type], t.Number);
            if (t.type == PartType.Default) Assert.Equal(0, t.TowerLimit);
        }
        Assert.Equal(10, b.Controller.FristNumber[0]);
        // The balance is not held at zero and ends at -900.
        Assert.Equal(-600 - 300, CoreData.coin);
        Assert.True(b.Controller.StopGame);
        // The battle stays stopped for the whole countdown; the extra 0.1 seconds steps past its
        // end.
        b.Seconds(b.Ui.CountdownSeconds + 0.1f);
        Assert.False(b.Controller.StopGame);
        // A neutral tower of the deal never grows.
        b.Seconds(3f);
        foreach (var t in b.Towers.Where(t => t.type == PartType.Default)) Assert.Equal(b.Controller.FristNumber[5], t.Number);
    }

    [Fact]
    public void Mode_three_retry_changes_nothing()
    {
        using var b = new BattleFixture(Levels.Line("ModeThree", 0, [(0, 10, 100, 1000f), (5, 20, 100, 1000f)], targetNumber: 2, timeGame: 30));
        // ToArray copies the values now; a lazy query would read the towers after the retry and
        // compare them with themselves.
        var before = b.Towers.Select(t => (t.type, t.Number)).ToArray();
        b.Controller.OnLooseReTry();
        Assert.Equal(before, b.Towers.Select(t => (t.type, t.Number)).ToArray());
    }
}
