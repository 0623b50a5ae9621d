using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

public class AutoPlayerTests
{
    [Fact]
    public void Calls_in_a_second_tower_when_one_is_not_enough()
    {
        // A (x 0) and B (x 12) hold 8 each; C between them holds 12 and grows one on the way.
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 8, 100, 1000f), (1, 12, 100, 1000f), (0, 8, 100, 1000f)]), autoplay: true);
        b.Seconds(0.6f);
        Assert.Equal(2, GamePlay.Instance!.LastOrderWaves);
        b.Seconds(6f);
        Assert.Equal(PartType.Me, b.Towers[1].type);
    }

    [Fact]
    public void Waits_rather_than_sending_a_wave_that_cannot_take_anything()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 8, 100, 1000f), (1, 40, 100, 1000f)]), autoplay: true);
        b.Seconds(3f);
        Assert.Equal(8, b.Towers[0].Number);
        Assert.Equal(0, b.Shown(PartType.Me));
    }

    [Fact]
    public void Sends_help_to_a_tower_an_opponent_wave_would_take()
    {
        // The opponent at x 0 (60) sends 22 to the player's tower at x 6 (8); the player's tower at x 12 (30)
        // cannot take the opponent, but can hold the threatened tower.
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(1, 60, 100, 1000f), (0, 8, 100, 1000f), (0, 30, 100, 1000f)]), autoplay: true);
        var gp = GamePlay.Instance!;
        b.Controller.attackedEnemys[1].AttackSolider = 22;
        gp.StartCoroutine(gp.WaitFor(0, 1, 20, 0.5f, PartType.EnemyOne));
        b.Seconds(8f);
        Assert.Equal(PartType.Me, b.Towers[1].type);
        // Held, not lost and retaken: the player never lost a tower.
        Assert.Equal(PartType.Default, b.Controller.attackedEnemys[0].LastDied);
    }

    [Fact]
    public void Mode_three_pushes_everything_at_the_target_once_it_is_enough()
    {
        using var b = new BattleFixture(Levels.Line("ModeThree", 0, [(0, 12, 100, 1000f), (5, 20, 100, 1000f), (0, 12, 100, 1000f)], targetNumber: 2, timeGame: 60), autoplay: true);
        b.Seconds(8f);
        Assert.True(b.Ui.Won);
    }
}
