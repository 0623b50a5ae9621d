/*
 * Plays orders through to their outcome: a wave is started by Order, by the WaitFor coroutine for
 * the opponent's side, or by a simulated drag, and then frames are stepped until the soldiers have
 * met, arrived or been absorbed. Production intervals stay at 1000 seconds, so garrisons change
 * only through soldiers leaving and arriving, and the expected numbers are plain sums. Towers
 * stand 6 apart on one line, which means a route between outer towers crosses the middle one. The
 * waiting times are margins for the walk, not measured durations.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Boosters;
using Hexhold.Game.Tests.Boosters;

namespace Hexhold.Game.Tests.Battle;

/// <summary>Whole waves walking through the trigger world: arrivals, fights, captures, absorption, drags.</summary>
public class FightTests
{
    [Fact]
    public void A_wave_reinforces_an_own_tower_through_the_triggers()
    {
        // All 10 leave and join the 5, giving 15. No soldier of the player may still be shown,
        // since those that arrive go back to the pool.
        using var b = new BattleFixture(Levels.Line("ModeOne", 0, [(0, 10, 100, 1000f), (0, 5, 100, 1000f)]));
        b.Order(1, 0);
        b.Seconds(5f);
        Assert.Equal(0, b.Towers[0].Number);
        Assert.Equal(15, b.Towers[1].Number);
        Assert.Equal(0, b.Shown(PartType.Me));
    }

    [Theory]
    [InlineData(11, PartType.Me)]       // n + 1 take a tower of n
    [InlineData(10, PartType.EnemyOne)] // n only empty it
    public void A_wave_takes_a_tower_of_ten_only_with_eleven(int attackers, PartType owner)
    {
        // Ten attackers bring the garrison to 0 and only an eleventh changes the owner, so Number
        // is 0 in both cases and the type tells them apart. The tower of 50 leaves the opponent
        // with a tower after the capture.
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, attackers, 100, 1000f), (1, 10, 100, 1000f), (1, 50, 100, 1000f)]));
        b.Order(1, 0);
        b.Seconds(6f);
        Assert.Equal(owner, b.Towers[1].type);
        Assert.Equal(0, b.Towers[1].Number);
    }

    [Fact]
    public void Opposing_soldiers_that_meet_both_die()
    {
        // Two towers 6 apart and nothing between: the waves meet at x = 3, away from every tower, so a
        // soldier that did not die there would walk on and take the other side's emptied tower.
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f)]));
        var gp = GamePlay.Instance!;
        b.Order(1, 0);
        // Started in the same frame as the player's order and from an equal garrison, so the two
        // waves can cancel out completely.
        gp.StartCoroutine(gp.WaitFor(1, 0, 10, 0.2f, PartType.EnemyOne));
        b.Seconds(8f);
        Assert.Equal(0, b.Shown(PartType.Me));
        Assert.Equal(0, b.Shown(PartType.EnemyOne));
        // Nobody got through: the soldiers die in pairs.
        Assert.Equal(0, b.Towers[0].Number);
        Assert.Equal(0, b.Towers[1].Number);
        // In mode one an emptied tower keeps its owner until another attacker enters, so both
        // sides still hold their towers at 0.
        Assert.Equal(PartType.EnemyOne, b.Towers[1].type);
        Assert.Equal(PartType.Me, b.Towers[0].type);
    }

    [Fact]
    public void A_route_through_a_third_tower_ends_there()
    {
        // Tower 0 to tower 2 passes tower 1 at x = 6.
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 6, 100, 1000f), (5, 2, 100, 1000f), (1, 30, 100, 1000f)]));
        // Of the 6 soldiers, two empty the neutral tower, the third takes it and the other three
        // reinforce it, leaving 3. None reaches tower 2, which keeps its 30.
        b.Order(2, 0);
        b.Seconds(6f);
        Assert.Equal(PartType.Me, b.Towers[1].type);
        Assert.Equal(3, b.Towers[1].Number);
        Assert.Equal(30, b.Towers[2].Number);
    }

    [Fact]
    public void Mode_three_release_happens_when_the_last_soldier_leaves()
    {
        using var b = new BattleFixture(Levels.Line("ModeThree", 0, [(0, 4, 100, 1000f), (5, 20, 100, 1000f), (5, 20, 100, 1000f)], targetNumber: 3, timeGame: 60));
        b.Order(1, 0);
        // Three frames are too few for all four soldiers to have left, so the player still owns
        // the tower. Half a second later it is empty and therefore neutral.
        b.Step(3);
        Assert.Equal(PartType.Me, b.Towers[0].type);
        b.Seconds(0.5f);
        Assert.Equal(0, b.Towers[0].Number);
        Assert.Equal(PartType.Default, b.Towers[0].type);
    }

    // A at x 0 and B at x 12 are the player's, C at x 6 the opponent's: no route between them crosses a third tower.
    static string Drag() => Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 40, 100, 1000f), (0, 8, 100, 1000f)]);

    [Fact]
    public void Dragging_over_own_towers_sends_them_all_to_the_target()
    {
        using var b = new BattleFixture(Drag());
        // The path crosses the opponent's tower on the way to x = 12 and comes back to it. Only
        // the tower under the release is the target; the player's towers touched on the way are
        // the sources.
        b.Host.DragWorld(new Vector2(0, 0), new Vector2(3, 0), new Vector2(6, 0), new Vector2(9, 0), new Vector2(12, 0), new Vector2(9, 0), new Vector2(6, 0));
        Assert.Equal(2, GamePlay.Instance!.LastOrderWaves);
        // Both towers' first pairs left at once: the committed count is the rest.
        Assert.Equal(10 - 2 + 8 - 2, b.Controller.attackedEnemys[0].AttackSolider);
        // The mark that made this tower a source is cleared once the order is given, so it does
        // not carry over into the next drag.
        Assert.False(b.Towers[2].MutiAttack);
        b.Seconds(4f);
        Assert.Equal(0, b.Towers[0].Number);
        Assert.Equal(0, b.Towers[2].Number);
        Assert.Equal(40 - 18, b.Towers[1].Number);
    }

    [Fact]
    public void Dragging_over_an_own_tower_twice_leaves_it_unmarked()
    {
        using var b = new BattleFixture(Drag());
        // Moving off to x = 9 and back to x = 12 enters the tower a second time, which takes its
        // mark away again. Only tower 0 sends, so the target drops from 40 to 30 and the tower at
        // x = 12 keeps its 8.
        b.Host.DragWorld(new Vector2(0, 0), new Vector2(6, 0), new Vector2(12, 0), new Vector2(9, 0), new Vector2(12, 0), new Vector2(9, 0), new Vector2(6, 0));
        Assert.Equal(1, GamePlay.Instance!.LastOrderWaves);
        b.Seconds(4f);
        Assert.Equal(8, b.Towers[2].Number);
        Assert.Equal(30, b.Towers[1].Number);
    }

    [Fact]
    public void A_press_that_starts_outside_an_own_tower_gives_no_order()
    {
        using var b = new BattleFixture(Drag());
        // The press lands on open ground at x = 3. Passing over the player's tower afterwards does
        // not mark it, so the release on the opponent has no source to send from.
        b.Host.DragWorld(new Vector2(3, 0), new Vector2(0, 0), new Vector2(6, 0));
        b.Seconds(2f);
        Assert.Equal(10, b.Towers[0].Number);
        Assert.Equal(40, b.Towers[1].Number);
        Assert.False(b.Towers[0].MutiAttack);
    }

    [Fact]
    public void Releasing_on_the_source_gives_no_order_but_stops_its_wave()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 30, 100, 1000f), (1, 40, 100, 1000f)]));
        b.Order(1, 0);
        b.Step(2);
        // The pointer moves only 0.2 and is released while still on the source, which ends the
        // wave already under way.
        b.Host.DragWorld(new Vector2(0, 0), new Vector2(0.2f, 0));
        b.Seconds(3f);
        Assert.False(b.Towers[0].WhileAttack);
        // At least the first pair had left, so 28 is the most that can remain. A count under 20
        // would mean the wave had kept running during the 3 seconds.
        Assert.InRange(b.Towers[0].Number, 20, 28);
    }

    [Fact]
    public void Mode_three_press_while_own_soldiers_walk_gives_no_order()
    {
        using var b = new BattleFixture(Levels.Line("ModeThree", 0, [(0, 10, 100, 1000f), (0, 10, 100, 1000f), (5, 50, 100, 1000f)], targetNumber: 3, timeGame: 60));
        b.Order(2, 0);
        b.Step();
        b.Host.DragWorld(new Vector2(6, 0), new Vector2(9, 0), new Vector2(12, 0));
        // Checked right after the drag, because the first wave's route to x = 12 passes through
        // this tower and would change its garrison later. The red arrow below is the sign of the
        // refused order.
        Assert.Equal(10, b.Towers[1].Number);
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), GamePlay.Instance!.Arrow!.color);
    }

    [Fact]
    public void Under_the_speed_booster_the_players_soldiers_survive_meetings_and_are_tinted()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 12, 100, 1000f), (1, 10, 100, 1000f)]));
        BoosterSlots.Open(stock: 1);
        // Only the booster's events: the walking speeds stay as they are.
        GameData.Instance!.boosterData.IncrseSpeed = 0;
        Booster.Instance!.Use(BoosterType.Speed, Booster.NoTarget);
        Assert.True(GameData.Instance!.boosterStatus.Speed);
        var gp = GamePlay.Instance!;
        b.Order(1, 0);
        gp.StartCoroutine(gp.WaitFor(1, 0, 10, 0.2f, PartType.EnemyOne));
        b.Seconds(0.5f);
        // Picked half a second in, while the wave is out, because the tint is looked for on a
        // soldier that is active.
        var walker = ObjectPooler.Instance!.objectsPool.First(s => s.gameObject.ActiveSelf && s.Type == PartType.Me);
        Assert.NotEqual(Color.white, walker.picture!.color);
        b.Seconds(8f);
        Assert.Equal(0, b.Shown(PartType.EnemyOne));
        // The player's wave got through the opponent's and took its emptied tower: one takes it, eleven stay.
        Assert.Equal(PartType.Me, b.Towers[1].type);
        Assert.Equal(11, b.Towers[1].Number);
        // Ends the effect by hand and checks that the status set by Use is cleared again.
        Booster.Instance.SpeedDefault();
        Assert.False(GameData.Instance.boosterStatus.Speed);
    }

    [Theory]
    [InlineData(new[] { 0 }, new[] { 1.0f })]
    [InlineData(new[] { 0, 2 }, new[] { 1.0f, 1.1f })]
    public void An_order_sounds_once_per_tower_sent_each_a_tenth_higher(int[] sources, float[] pitches)
    {
        using var b = new BattleFixture(Drag());
        var clip = new AudioClip("AttackTower", 0.2f, 22050, 1);
        // Must come after the fixture, whose constructor sets SoundManager.Instance to null, and
        // before the order that plays the sound.
        var sm = Hexhold.Game.Presentation.SoundManager.Create(new Hexhold.Game.Presentation.SSound
        {
            SoundEffcet = [new Hexhold.Game.Presentation.Sound { SoundName = "AttackTower", audioClip = clip }],
        });
        b.Order(1, sources);
        var heard = new List<float>();
        var src = sm.TowerSelect!;
        for (int f = 0; f < 120; f++)
        {
            // Samples the source once per frame, starting before the first step so that a sound
            // begun by the order itself is caught. A pitch is noted only when it differs from the
            // last one, so a clip playing over many frames counts once; two sounds in a row at the
            // same pitch would also count as one.
            if (src.isPlaying && src.clip == clip && (heard.Count == 0 || heard[^1] != src.pitch)) heard.Add(src.pitch);
            b.Step();
        }
        Assert.Equal(pitches.Length, heard.Count);
        for (int i = 0; i < pitches.Length; i++) Assert.Equal(pitches[i], heard[i], 4);
    }
}
