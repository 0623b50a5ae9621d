/*
 * Plays out the ends of battles by forcing captures instead of waiting for real walks. Take
 * changes a tower's owner at once, while a soldier from BattleFixture.ParkedSoldier stays shown
 * and holds a check open until it arrives or is hidden. Each test then steps battle time with
 * Seconds and reads Won, Lost, StopGame or the stored progress. The order matters: a walker has to
 * be parked before the capture that starts the check it should delay.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Progression;

namespace Hexhold.Game.Tests.Battle;

/// <summary>Each mode's win and lose checks, with their waits for walking soldiers and their give-up.</summary>
public class ModeCheckTests
{
    /// <summary>
    /// Feeds soldiers of one side into the tower until it changes hands; a garrison of 0 falls
    /// quickly, a larger one is worn down first. The source must be another tower. The guard of
    /// 1000 stops an endless loop, and the final check then reports that the tower never fell.
    /// </summary>
    static void Take(Tower t, PartType by, int from)
    {
        Assert.NotEqual(t.TowerNumber, from);
        for (int guard = 0; t.type != by && guard < 1000; guard++) t.Arrive(BattleFixture.ParkedSoldier(by, from));
        Assert.Equal(by, t.type);
    }

    // Three towers: the player's, an opponent's and a neutral one.
    static string ModeOne() => Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 0, 100, 1000f), (5, 5, 100, 1000f)], reward: 1000, timeForReward: 120);

    [Fact]
    public void Mode_one_is_won_when_only_the_player_and_neutral_towers_remain()
    {
        // Starting from the full time makes both the charge at the start and the refund after the
        // win visible.
        HeartSystem.SetTimeRemaid(HeartSystem.AllTime);
        using var b = new BattleFixture(ModeOne());
        // The battle took a life when it started.
        Assert.Equal(HeartSystem.AllTime - 1800, HeartSystem.TimeRemaid);
        Take(b.Towers[1], PartType.Me, 0);
        // The reward depends on the time of the capture, so it is read here, before the victory
        // show is stepped through.
        int finishTime = b.Controller.GameTime;
        Assert.True(b.Controller.StopGame);
        // The victory show: 0.4 + 0.4 per tower + 1 s.
        b.Seconds(0.4f + 0.4f * 3 + 0.9f);
        // The show lasts 0.4 + 1.2 + 1 = 2.6 s. At 2.5 s the win is not declared yet; at 2.8 s it
        // is.
        Assert.False(b.Ui.Won);
        b.Seconds(0.3f);
        Assert.True(b.Ui.Won);
        Assert.Equal(1, CoreData.star);
        Assert.Equal(8, CoreData.level);
        Assert.Equal(b.Ui.LastReward, CoreData.coin);
        Assert.Equal(Reward.RewardModeOne(1000, 120, finishTime, 1f), b.Ui.LastReward);
        // Winning gives back the 1800 taken at the start, and the stored copy is updated too.
        Assert.Equal(HeartSystem.AllTime, HeartSystem.TimeRemaid);
        Assert.Equal("9000", CoreData.ReadEnciphered("HeartTimeremaining"));
        Assert.Equal(1, CoreData.GetInt("Step1"));
    }

    [Fact]
    public void Mode_one_win_waits_for_walking_enemy_soldiers_then_recounts()
    {
        using var b = new BattleFixture(ModeOne());
        // This soldier is never stepped to a tower; being shown is enough to keep the win check
        // waiting.
        var walker = BattleFixture.ParkedSoldier(PartType.EnemyOne, 1);
        Take(b.Towers[1], PartType.Me, 0);
        b.Seconds(2.5f);
        // With nobody walking, StopGame is set at the capture itself; here it must stay false,
        // since the battle could still turn.
        Assert.False(b.Controller.StopGame);
        // The walking soldier takes the neutral tower before it vanishes: no win.
        b.Towers[2].Number = 0;
        b.Towers[2].Arrive(walker);
        Assert.Equal(PartType.EnemyOne, b.Towers[2].type);
        // Five seconds is longer than the whole 2.6 s show, so a win wrongly under way would have
        // appeared.
        b.Seconds(5f);
        Assert.False(b.Ui.Won);
        Assert.False(b.Controller.StopGame);
    }

    [Fact]
    public void Mode_one_win_check_gives_up_after_sixty_seconds_of_walking_enemies()
    {
        using var b = new BattleFixture(ModeOne());
        var walker = BattleFixture.ParkedSoldier(PartType.EnemyOne, 1);
        Take(b.Towers[1], PartType.Me, 0);
        // The walker outlasts the limit by a second, so hiding it afterwards finds no check left
        // to finish.
        b.Seconds(61f);
        walker.gameObject.SetActive(false);
        b.Seconds(5f);
        Assert.False(b.Ui.Won);
        // The next qualifying capture starts a new check.
        Take(b.Towers[1], PartType.EnemyOne, 2);
        // The tower has to be lost and retaken, because only a new capture starts another check; 4
        // s then covers the show.
        Take(b.Towers[1], PartType.Me, 0);
        b.Seconds(4f);
        Assert.True(b.Ui.Won);
    }

    [Fact]
    public void Mode_two_is_won_when_another_opponent_takes_the_targets_last_tower()
    {
        var level = Levels.Line("ModeTwo", 2, [(0, 10, 100, 1000f), (1, 0, 100, 1000f), (2, 10, 100, 1000f)], target: "EnemyOne");
        using var b = new BattleFixture(level);
        // EnemyTwo still holds towers afterwards, yet the battle is won: this mode looks only at
        // the target side, whoever beats it.
        Take(b.Towers[1], PartType.EnemyTwo, 2);
        b.Seconds(0.4f + 0.4f * 3 + 1.2f);
        Assert.True(b.Ui.Won);
        // The mode-one win above sets this value to 1; this win leaves it at 0.
        Assert.Equal(0, CoreData.GetInt("Step1"));
    }

    [Fact]
    public void Defeat_waits_for_the_players_walking_soldiers()
    {
        HeartSystem.SetTimeRemaid(HeartSystem.AllTime);
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 0, 100, 1000f), (1, 10, 100, 1000f), (5, 0, 100, 1000f)]));
        var mine = BattleFixture.ParkedSoldier(PartType.Me, 0);
        // The player now has no tower, only the parked soldier, which is enough to hold off the
        // defeat.
        Take(b.Towers[0], PartType.EnemyOne, 1);
        b.Seconds(3f);
        Assert.False(b.Ui.Lost);
        // It takes the empty neutral tower: no defeat.
        b.Towers[2].Arrive(mine);
        Assert.Equal(PartType.Me, b.Towers[2].type);
        b.Seconds(2f);
        Assert.False(b.Ui.Lost);
        Take(b.Towers[2], PartType.EnemyOne, 1);
        // With no soldier left walking, defeat comes within a tenth of a second, without a show
        // like the one for victory.
        b.Seconds(0.1f);
        Assert.True(b.Ui.Lost);
        Assert.True(b.Controller.StopGame);
        Assert.Equal(1, b.Controller.NumberLoose);
        // A lost battle keeps the life it took.
        Assert.Equal(HeartSystem.AllTime - 1800, HeartSystem.TimeRemaid);
    }

    /// <summary>
    /// No opponents are listed. The target number counts towers from 1, so target 2 is Towers[1].
    /// </summary>
    static string ModeThree(int target, int timeGame, params (int, int, int, float)[] towers) =>
        Levels.Line("ModeThree", 0, towers, targetNumber: target, timeGame: timeGame);

    [Fact]
    public void Mode_three_countdown_shows_one_less_at_once_and_loses_one_second_after_zero()
    {
        // The player's 50 exceeds the target's 40, so the early loss for an unreachable target
        // cannot interfere with the countdown.
        using var b = new BattleFixture(ModeThree(2, 30, (0, 50, 100, 1000f), (5, 40, 100, 1000f)));
        Assert.Equal("29", b.Ui.txtTimer!.text);
        // The text reads 29 at 0 s, 1 at 28.9 s and 0 at 29.1 s. The loss falls at 30 s, between
        // the checks at 29.9 s and 30.1 s.
        b.Seconds(28.9f);
        Assert.Equal("1", b.Ui.txtTimer.text);
        b.Seconds(0.2f);
        Assert.Equal("0", b.Ui.txtTimer.text);
        b.Seconds(0.8f);
        Assert.False(b.Ui.Lost);
        b.Seconds(0.2f);
        Assert.True(b.Ui.Lost);
    }

    [Fact]
    public void Mode_three_loses_a_second_after_the_target_is_out_of_reach()
    {
        using var b = new BattleFixture(ModeThree(4, 60, (0, 10, 100, 1000f), (0, 12, 100, 1000f), (0, 5, 100, 1000f), (5, 40, 100, 1000f)));
        // The third tower's garrison of 5 becomes five walking soldiers; emptying the tower keeps
        // them from being counted twice.
        for (int i = 0; i < 5; i++) BattleFixture.ParkedSoldier(PartType.Me, 2);
        b.Towers[2].Number = 0;
        // 10 + 12 + 5 walking = 27, not more than 40.
        b.Seconds(1.1f);
        Assert.Equal(1, b.Controller.NumberLoose);
    }

    [Fact]
    public void Mode_three_is_won_by_taking_the_target_once_own_soldiers_have_arrived()
    {
        using var b = new BattleFixture(ModeThree(2, 60, (0, 30, 100, 1000f), (5, 3, 100, 1000f)));
        var still = BattleFixture.ParkedSoldier(PartType.Me, 0);
        Take(b.Towers[1], PartType.Me, 0);
        // The garrison of 3 was worn down first, and the captured tower starts with 1.
        Assert.Equal(1, b.Towers[1].Number);
        b.Seconds(3f);
        Assert.False(b.Ui.Won);
        still.gameObject.SetActive(false);
        // The win follows within 1.1 s of the last walker leaving, sooner than the mode-one show
        // with its step for each tower.
        b.Seconds(1.1f);
        Assert.True(b.Ui.Won);
        Assert.Equal(1, CoreData.star);
    }

    [Fact]
    public void Two_qualifying_captures_win_the_battle_once()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 0, 100, 1000f), (1, 0, 100, 1000f)]));
        // The walker stays shown through both captures, so nothing can finish between them.
        var walker = BattleFixture.ParkedSoldier(PartType.EnemyOne, 1);
        Take(b.Towers[1], PartType.Me, 0);
        Take(b.Towers[2], PartType.Me, 0);
        walker.gameObject.SetActive(false);
        b.Seconds(6f);
        Assert.True(b.Ui.Won);
        // One star and level 8, the same as after a single win: progress must not be booked a
        // second time.
        Assert.Equal(1, CoreData.star);
        Assert.Equal(8, CoreData.level);
    }

    [Fact]
    public void Mode_three_target_taken_in_time_wins_although_the_walk_outlasts_the_countdown()
    {
        using var b = new BattleFixture(ModeThree(2, 3, (0, 30, 100, 1000f), (5, 3, 100, 1000f)));
        var still = BattleFixture.ParkedSoldier(PartType.Me, 0);
        Take(b.Towers[1], PartType.Me, 0);
        // The countdown runs out while the player's soldier still walks.
        b.Seconds(5f);
        Assert.False(b.Ui.Lost);
        still.gameObject.SetActive(false);
        b.Seconds(1.1f);
        Assert.True(b.Ui.Won);
        Assert.Equal(0, b.Controller.NumberLoose);
        Assert.Equal(1, CoreData.star);
    }

    [Fact]
    public void Mode_three_reward_counts_the_neutral_garrisons_of_the_start()
    {
        // Neutral 3 (the target) and 10; the player's second tower is not neutral.
        using var b = new BattleFixture(ModeThree(2, 60, (0, 20, 100, 1000f), (5, 3, 100, 1000f), (5, 10, 100, 1000f), (0, 7, 100, 1000f)));
        Assert.Equal(13, b.Controller.DefulatNumberStart);
        b.Towers[2].Number = 0; // what the neutral towers hold later does not count
        // The capture comes after the other neutral tower was emptied, so a sum taken at this
        // point would miss its 10.
        Take(b.Towers[1], PartType.Me, 0);
        b.Seconds(1.1f);
        Assert.True(b.Ui.Won);
        int t = b.Controller.GameTime;
        // P = 10: time part 250 / 60 × (60 − t); soldier part 750 / 20 × (1 + 13).
        Assert.Equal(Reward.RewardModeThere(1000, 20, 1, 60, t, 13), b.Ui.LastReward);
        // For example, with t = 1 the time part is 245.83 and the soldier part 37.5 × 14 = 525,
        // together 770.83, rounded down to 770.
        Assert.Equal((int)MathF.Floor(250f / 60 * (60 - t) + 37.5f * 14), b.Ui.LastReward);
    }
}
