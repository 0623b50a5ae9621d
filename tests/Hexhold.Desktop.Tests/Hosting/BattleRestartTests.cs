/*
 * Ends a battle in a headless host as won or lost and feeds BattleRestart sixtieth-of-a-second
 * steps to see when a new battle takes its place. Battle() brings the shared static state to a
 * known start before it loads the scene, and the tests reset BattleSetup and CoreData in finally
 * blocks so that nothing carries over. GameUi.i is the marker: the same object means the same
 * battle, another object means it was replaced.
 */
using Hexhold.Desktop.Hosting;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;

namespace Hexhold.Desktop.Tests.Hosting;

/// <summary>Until the menu exists, a finished battle is followed by the next one on its own.</summary>
public class BattleRestartTests
{
    const float Step = 1f / 60f;

    static HeadlessHost Battle()
    {
        BattleSetup.Reset();
        CoreData.Reset();
        BattleSetup.Seed = 1;
        BattleSetup.Silent = true;
        Hexhold.Game.Presentation.SoundManager.Instance = null;
        var host = new HeadlessHost();
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameInfo.BattleScene);
        host.Step();
        return host;
    }

    [Theory]
    // Level index after the battle (a win has moved it on already) and the one the next battle plays.
    [InlineData(false, 0, 0)]
    [InlineData(true, 2, 2)]
    [InlineData(true, 5, 5)]
    [InlineData(true, 120, 0)] // past the last level file: back to the first
    public void Finished_battle_is_replaced_after_the_delay(bool won, int levelAfter, int expected)
    {
        using var host = Battle();
        try
        {
            var first = GameUi.i!;
            var restart = new BattleRestart();
            if (won) first.Win(0, 0, 0); else first.Lose();
            // Set after the battle has ended, so the row's level stands whatever Win or Lose did
            // to it.
            CoreData.level = levelAfter;

            // Stopping two frames short keeps the first check clear of rounding in the summed
            // steps; the four steps after it end two frames past the count.
            int frames = (int)(BattleRestart.Delay / Step);
            for (int i = 0; i < frames - 2; i++) restart.Step(host.Runtime, Step);
            Assert.Same(first, GameUi.i);

            for (int i = 0; i < 4; i++) restart.Step(host.Runtime, Step);
            host.Step();
            Assert.NotNull(GameUi.i);
            Assert.NotSame(first, GameUi.i);
            Assert.False(GameUi.i!.Won || GameUi.i.Lost);
            Assert.Equal(expected, CoreData.level);
            Assert.Null(BattleSetup.LoadError);
        }
        finally
        {
            BattleSetup.Reset();
            CoreData.Reset();
        }
    }

    [Fact]
    public void Running_battle_is_left_alone()
    {
        using var host = Battle();
        try
        {
            var first = GameUi.i!;
            var restart = new BattleRestart();
            // Twice the delay, so a restart that did not look at the battle's outcome would show
            // here.
            for (int i = 0; i < (int)(2 * BattleRestart.Delay / Step); i++) restart.Step(host.Runtime, Step);
            host.Step();
            Assert.Same(first, GameUi.i);
        }
        finally
        {
            BattleSetup.Reset();
            CoreData.Reset();
        }
    }
}
