using Hexhold.Desktop.Hosting;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;

namespace Hexhold.Desktop.Tests.Hosting;

/// <summary>The way on from a finished battle is the interface's; the host only keeps the replay and ends a replay shown.</summary>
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
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Finished_battle_stays_on_its_panel_and_a_replay_closes_after_the_delay(bool won, bool replay)
    {
        using var host = Battle();
        try
        {
            var first = GameUi.i!;
            var restart = new BattleRestart();
            if (won) first.Win(0, 0, 0); else first.Lose();
            bool closed = false;
            for (int i = 0; i < (int)(BattleRestart.Delay / Step) + 4; i++) closed |= restart.Step(host.Runtime, Step, replay);
            host.Step();
            Assert.Equal(replay, closed);
            // Nothing moves on by itself: the player leaves through the panel.
            Assert.Same(first, GameUi.i);
        }
        finally
        {
            BattleSetup.Reset();
            CoreData.Reset();
        }
    }

    [Theory]
    // Level index after the battle (a win has moved it on already) and the one the next battle plays.
    [InlineData(2, 2)]
    [InlineData(5, 0)] // past the last level file: back to the first
    public void Clouds_closing_over_a_battle_start_the_stored_level(int levelAfter, int expected)
    {
        using var host = Battle();
        try
        {
            var first = GameUi.i!;
            CoreData.level = levelAfter;
            SceneTransition.i.CloseCloud();
            Assert.True(SceneTransition.i.IsClosed);
            host.StepSeconds(1f);
            Assert.NotSame(first, GameUi.i);
            Assert.Equal(expected, CoreData.level);
            Assert.Null(BattleSetup.LoadError);
            // The new battle opens the clouds half a second after it starts, then they play open.
            host.StepSeconds(0.6f);
            Assert.False(SceneTransition.i.IsClosed);
        }
        finally
        {
            BattleSetup.Reset();
            CoreData.Reset();
        }
    }
}
