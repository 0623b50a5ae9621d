/*
 * Checks the reward arithmetic at the end of a battle and the bar that shows the sides' strength.
 * The reward tests call plain functions and need no host, the layout test builds a bar by hand,
 * and the last class plays a short battle to its end. The share of opponents beaten, from
 * PrsentOfEnemyKill, is the kind of value RewardModeOne takes as its last argument, including NaN
 * when nobody lost a tower.
 */
using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

public class RewardAndBarTests
{
    /// <summary>
    /// Half the points, H, go to time and half to kills. In the first row H = 500, the time part is
    /// 500 - 500/120*60 = 250 and the kill part 500*0.5 = 250, so 500. In the second the finish is
    /// past the budget and nothing is earned, which gives the floor of 50. In the third H = 2 and
    /// the sum of 3 is raised to 50.
    /// </summary>
    [Theory]
    [InlineData(1000, 120, 60, 0.5f, 500)]
    [InlineData(1000, 120, 200, 0f, 50)]
    [InlineData(5, 10, 5, 1f, 50)]
    [InlineData(1001, 120, 0, 1f, 1000)]     // the odd point is lost: H = 500
    [InlineData(1000, 0, 30, 1f, 500)]       // no time budget: the time part is 0
    [InlineData(1000, 0, 0, 1f, 500)]        // 0 / 0 is not a number and counts as 0
    [InlineData(1000, 120, 60, float.NaN, 250)] // nobody lost a tower: the kill part is 0
    public void Mode_one_reward(int points, float time, float finish, float share, int expected) =>
        Assert.Equal(expected, Reward.RewardModeOne(points, time, finish, share));

    /// <summary>
    /// Rounding halves up would turn 2.5 into 3, and rounding them away from zero would turn -0.5
    /// into -1. NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(float.NaN, 0)]
    public void Nearest_sends_halves_to_even(float x, int expected) => Assert.Equal(expected, Reward.Nearest(x));

    [Fact]
    public void Halves_in_the_time_and_kill_parts_go_to_even()
    {
        // H = 105: time part 105 - 105/200*190 = 5.25 -> 5; kill part 105 * 0.5 = 52.5 -> 52.
        Assert.Equal(57, Reward.RewardModeOne(210, 200, 190, 0.5f));
    }

    [Fact]
    public void Mode_three_reward()
    {
        // The points are no upper limit here: 1000 can earn 1437.
        Assert.Equal(1437, Reward.RewardModeThere(1000, 20, 25, 60, 30, 10));
        Assert.Equal(50, Reward.RewardModeThere(100, 20, 0, 60, 60, 0));
        // An empty first tower divides by zero; the result stays bounded.
        Assert.Equal(1000, Reward.RewardModeThere(1000, 0, 5, 60, 30, 10));
    }

    static AttackedEnemys Lost(PartType to) => new() { LastDied = to };

    [Fact]
    public void Kill_share_counts_the_opponents_whose_latest_loss_was_to_the_player()
    {
        // The first record is the player's own and does not count, and the two Default ones have
        // no loss. Of the other two opponents one lost to the player, so the share is 1/2.
        var records = new List<AttackedEnemys> { Lost(PartType.EnemyOne), Lost(PartType.Me), Lost(PartType.EnemyTwo), Lost(PartType.Default), Lost(PartType.Default) };
        Assert.Equal(0.5f, Reward.PrsentOfEnemyKill(records));
        Assert.Equal(0.5f, GameController.PrsentOfEnemyKill(records));
        // Fresh records hold no loss at all, so the share is 0 / 0.
        Assert.True(float.IsNaN(Reward.PrsentOfEnemyKill(AttackedEnemys.CreateAll())));
    }

    [Fact]
    public void Strength_bar_lays_segments_end_to_end()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Bar", true);
        var bar = go.AddComponent<PlayerNumberShow>();
        bar.LegthOfBackGround = 600;
        bar.ValueBars = new RectTransform?[6];
        bar.TextNumber = new NumberLabel?[6];
        for (int i = 0; i < 6; i++)
        {
            var seg = new GameObject("s" + i, true, go.transform);
            bar.ValueBars[i] = seg.rectTransform;
            bar.TextNumber[i] = seg.AddComponent<NumberLabel>();
        }
        var counts = new List<int> { 30, 20, 0, 0, 0, 10 };
        // The length per soldier must be set before Calculate uses it: 600 / 60 = 10 units, so 30
        // soldiers make 300.
        bar.SetMaxValue(60);
        bar.Calculate(counts);
        float[] widths = [300, 200, 0, 0, 0, 100];
        // A segment starts where the widths before it end: 0, 300, then 500. Empty sides stay at
        // 500 with no width, so the last one still joins on.
        float[] xs = [0, 300, 500, 500, 500, 500];
        string[] labels = ["30", "20", "", "", "", "10"];
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(widths[i], bar.ValueBars[i]!.sizeDelta.X, 3);
            if (i > 0) Assert.Equal(xs[i], bar.ValueBars[i]!.anchoredPosition.X, 3);
            Assert.Equal(labels[i], bar.TextNumber[i]!.text);
        }
        // All counts 0: no length per soldier, an empty bar rather than a failure.
        bar.SetMaxValue(0);
        bar.Calculate([0, 0, 0, 0, 0, 0]);
        Assert.Equal(0, bar.ValueBars[0]!.sizeDelta.X);
    }
}

public class StrengthBarAtTheEndTests
{
    [Theory]
    [InlineData(true)]   // the player takes the last opponent tower
    [InlineData(false)]  // the opponent takes the player's last tower
    public void The_bar_shows_the_sides_as_the_battle_ended_not_a_second_before(bool playerWins)
    {
        // One wave settles it; the bar's once-a-second refresh stops with the battle.
        var level = playerWins
            ? Levels.Line("ModeOne", 1, [(0, 60, 100, 1000f), (1, 5, 100, 1000f)])
            : Levels.Line("ModeOne", 1, [(1, 60, 100, 1000f), (0, 5, 100, 1000f)]);
        using var b = new BattleFixture(level);
        if (playerWins) b.Order(1, 0);
        else
        {
            // This wave is started directly as the opponent's. Asking for 20 sends 22 soldiers,
            // enough against a garrison of 5.
            var gp = GamePlay.Instance!;
            b.Controller.attackedEnemys[1].AttackSolider = 40;
            gp.StartCoroutine(gp.WaitFor(0, 1, 20, 0.5f, PartType.EnemyOne));
        }
        // Gives the battle up to 20 seconds and leaves within half a second of its end.
        for (int k = 0; k < 40 && !b.Controller.StopGame; k++) b.Seconds(0.5f);
        Assert.True(b.Controller.StopGame, "the battle did not end");
        b.Seconds(0.3f);
        var bar = PlayerNumberShow.Instace!;
        // These are side numbers, not tower numbers: in the second level side 1 holds tower 0.
        int loser = playerWins ? 1 : 0, winner = playerWins ? 0 : 1;
        Assert.Equal("", bar.TextNumber[loser]!.text);
        // The sole side left must fill the whole background.
        Assert.Equal(bar.LegthOfBackGround, bar.ValueBars[winner]!.sizeDelta.X, 1);
    }
}
