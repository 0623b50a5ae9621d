/*
 * Checks what a single arrival does to a tower's garrison, owner and production by calling
 * Tower.Arrive directly, so no soldier has to walk and no trigger has to fire. The result of an
 * arrival is there as soon as the call returns, and frames are stepped only where production over
 * time is the point. Intervals of 1000 seconds keep growth out of the counts, and tests about
 * production shorten the side interval instead. The battle is reached through static instances, so
 * each test builds its own fixture and disposes it before the next one starts.
 */
using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

/// <summary>The arrival rules of the three tower kinds, fed one soldier at a time.</summary>
public class CaptureTests
{
    /// <summary>
    /// Takes a fresh soldier from the pool for each arrival, because a soldier that has been
    /// absorbed is deactivated. The from index must differ from the index of t if the arrival is
    /// meant to count.
    /// </summary>
    static void Arrive(Tower t, PartType side, int from, int count)
    {
        for (int i = 0; i < count; i++) t.Arrive(BattleFixture.ParkedSoldier(side, from));
    }

    [Theory]
    [InlineData("ModeOne", 0)]
    [InlineData("ModeTwo", 0)]
    [InlineData("ModeThree", 1)]
    public void A_garrison_of_n_falls_to_the_n_plus_first_attacker(string mode, int leftAfter)
    {
        var level = Levels.Line(mode, mode == "ModeThree" ? 0 : 1, [(0, 10, 100, 1000f), (5, 3, 100, 1000f), (1, 50, 100, 1000f)],
            target: mode == "ModeTwo" ? "EnemyOne" : "Me", targetNumber: 3, timeGame: 60);
        using var b = new BattleFixture(level);
        var w = b.Towers[1];
        // The garrison of 3 goes 2, 1, 0, and the tower stays neutral even at 0: emptying it is
        // not yet a capture.
        for (int i = 0; i < 3; i++)
        {
            w.Arrive(BattleFixture.ParkedSoldier(PartType.Me, 0));
            Assert.Equal(2 - i, w.Number);
            Assert.Equal(PartType.Default, w.type);
        }
        // The fourth attacker finds 0 and takes the tower. In mode three it stays as a garrison of
        // 1; in the other two modes it is used up and leaves 0.
        var last = BattleFixture.ParkedSoldier(PartType.Me, 0);
        w.Arrive(last);
        Assert.Equal(PartType.Me, w.type);
        Assert.Equal(leftAfter, w.Number);
        Assert.False(last.gameObject.ActiveSelf);
    }

    [Fact]
    public void Reinforcement_adds_to_an_own_tower_and_pauses_its_production()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (0, 5, 100, 1000f), (1, 5, 100, 1000f)], sideInterval: 0.1f));
        var w = b.Towers[1];
        // Growth of a player's tower follows the side interval, here 0.1 s, and not the 1000 s
        // given for the tower itself, so the count is read just before the arrivals.
        int before = w.Number;
        Arrive(w, PartType.Me, 0, 3);
        Assert.Equal(before + 3, w.Number);
        Assert.False(w.AllowIncrease);
        // Brackets the pause: nothing has grown 0.9 s after the last arrival, and something has by
        // 1.2 s.
        b.Seconds(0.9f);
        Assert.Equal(before + 3, w.Number);
        b.Seconds(0.3f);
        Assert.True(w.Number > before + 3);
    }

    [Fact]
    public void Soldiers_entering_their_own_source_tower_are_ignored()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 5, 100, 1000f)]));
        // TowerStart is 0, the index of the tower it enters, so it neither reinforces the garrison
        // nor goes back to the pool.
        var s = BattleFixture.ParkedSoldier(PartType.Me, 0);
        b.Towers[0].Arrive(s);
        Assert.Equal(10, b.Towers[0].Number);
        Assert.True(s.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_shielded_tower_only_hides_attackers_and_keeps_producing()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 50, 100, 1000f)], sideInterval: 0.5f));
        var me = b.Towers[0];
        me.Shild = true;
        // Ten attackers would empty this garrison of 10 without the shield. Production is not
        // paused either, so one 0.5 s interval within the next 0.6 s makes it 11.
        Arrive(me, PartType.EnemyOne, 1, 10);
        Assert.Equal(10, me.Number);
        Assert.True(me.AllowIncrease);
        b.Seconds(0.6f);
        Assert.Equal(11, me.Number);
    }

    [Fact]
    public void A_capture_records_who_took_the_tower_and_restyles_it()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 0, 100, 1000f), (1, 0, 40, 1000f), (0, 5, 100, 1000f)], sideLimit: 77));
        var enemy = b.Towers[1];
        // With a garrison of 0 the first attacker captures. LastDied then holds the side that took
        // the tower, and the limit changes from the tower's own 40 to the new owner's side limit
        // of 77.
        Arrive(enemy, PartType.Me, 0, 1);
        Assert.Equal(PartType.Me, enemy.type);
        Assert.Equal(PartType.Me, b.Controller.attackedEnemys[1].LastDied);
        Assert.Equal(77, enemy.TowerLimit);
        Arrive(b.Towers[0], PartType.EnemyOne, 1, 1);
        Assert.Equal(PartType.EnemyOne, b.Controller.attackedEnemys[0].LastDied);
    }

    [Fact]
    public void Mode_three_gives_an_emptied_tower_back_to_nobody()
    {
        using var b = new BattleFixture(Levels.Line("ModeThree", 0, [(0, 3, 100, 1000f), (5, 20, 100, 1000f)], targetNumber: 2, timeGame: 60));
        var me = b.Towers[0];
        var s = BattleFixture.ParkedSoldier(PartType.Me, 0);
        // The soldier comes from this same tower. While units remain the owner is kept; at 0 the
        // same arrival releases the tower. The soldier stays active both times, so it can be used
        // twice.
        me.Arrive(s);
        Assert.Equal(PartType.Me, me.type);
        me.Number = 0;
        me.Arrive(s);
        Assert.Equal(PartType.Default, me.type);
        Assert.True(s.gameObject.ActiveSelf);
    }

    [Fact]
    public void Mode_three_towers_never_produce()
    {
        // Both the tower and side intervals are 0.1 s, so any production would show clearly within
        // 3 seconds.
        using var b = new BattleFixture(Levels.Line("ModeThree", 0, [(0, 3, 100, 0.1f), (5, 20, 100, 0.1f)], targetNumber: 2, timeGame: 60, sideInterval: 0.1f));
        b.Seconds(3f);
        Assert.Equal(3, b.Towers[0].Number);
        Assert.Equal(20, b.Towers[1].Number);
    }

    [Theory]
    [InlineData(0, 1, 1, 8f)] // the player loses a tower: one large flag
    [InlineData(1, 0, 2, 8f)] // the player takes one: the flag, then the large blue burst
    [InlineData(1, 2, 1, 4f)] // between opponents: one small flag
    public void Mode_one_capture_flags(int owner, int by, int plays, float scale)
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 2, [(0, 10, 100, 1000f), (owner, 2, 100, 1000f), (2, 50, 100, 1000f)]));
        var w = b.Towers[1];
        // Two attackers empty the garrison of 2 and the third captures, with none left over to
        // reinforce. The source is tower 0 or 2, never the tower under test, whose own soldiers
        // would be ignored.
        Arrive(w, (PartType)by, by == 0 ? 0 : 2, 3);
        Assert.Equal((PartType)by, w.type);
        Assert.Equal(plays, w.FlagPlays);
        Assert.Equal(scale, w.LastFlagScale);
    }
}
