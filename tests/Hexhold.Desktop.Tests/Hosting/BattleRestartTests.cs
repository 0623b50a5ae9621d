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

    [Fact]
    public void Clouds_closing_over_a_battle_return_to_the_menu_and_open_over_it()
    {
        using var host = Battle();
        try
        {
            CoreData.level = 2;
            SceneTransition.i.CloseCloud();
            Assert.True(SceneTransition.i.IsClosed);
            host.StepSeconds(1f);
            Assert.Equal(GameInfo.MenuScene, host.Runtime.Scenes.ActiveScene.buildIndex);
            Assert.Null(GameUi.i);
            Assert.Equal(2, CoreData.level);
            // The menu opens the clouds after it starts, then they play open.
            host.StepSeconds(1f);
            Assert.False(SceneTransition.i.IsClosed);
        }
        finally
        {
            BattleSetup.Reset();
            CoreData.Reset();
        }
    }
}
