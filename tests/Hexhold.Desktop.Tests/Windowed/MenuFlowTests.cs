using Hexhold.Engine;
using Hexhold.Desktop.Hosting;
using Hexhold.Desktop.Scenes;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Cli;
using Hexhold.Game.Menu;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>
/// The player's way through the game in a real window, from a fresh data folder: the menu comes up, Play leads to
/// the first battle, and the won battle (played by the autoplayer) comes back to the menu with one star more.
/// </summary>
[Collection(Hexhold.Desktop.Tests.Hosting.BattleStaticsCollection.Name)]
public sealed class MenuFlowTests
{
    [Fact]
    public void A_fresh_player_plays_level_1_from_the_menu_and_comes_back_with_a_star()
    {
        Assert.True(HexholdProcess.HasDisplay, "windowed tests run on a display (./test gives them a virtual one)");
        var folder = Path.Combine(Path.GetTempPath(), $"hexhold-menuflow-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var before = Environment.GetEnvironmentVariable("HEXHOLD_DATA");
        Environment.SetEnvironmentVariable("HEXHOLD_DATA", folder);
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        try
        {
            var (held, problem, _) = GameCommands.OpenPlayerData();
            Assert.Null(problem);
            using var _lock = held;
            Assert.Equal(0, CoreData.level);
            Assert.Equal(0, CoreData.star);
            using var game = new DesktopGame(new HostOptions { Mode = HostMode.Play, Scene = "menu", Level = 1 }, SceneCatalog.CreateDefault());
            game.IsFixedTimeStep = false;
            game.RunOneFrame();
            var rt = game.Runtime!;
            bool Frames(Func<bool> until, int max)
            {
                for (int i = 0; i < max; i++)
                {
                    if (until()) return true;
                    game.RunOneFrame();
                }
                return until();
            }
            Assert.True(Frames(() => MenuLagic.i is not null && rt.Scenes.ActiveScene.buildIndex == GameInfo.MenuScene, 120));
            Assert.Equal("1", MenuLagic.i!.txtLevel!.text);

            // The battle plays itself; the menu's Play button is pressed as the player would.
            BattleSetup.Autoplay = true;
            MenuLagic.i.Battle();
            // Level 1's conversation plays under the clouds; Next is pressed as a player would.
            Assert.True(Frames(() =>
            {
                Hexhold.Game.Story.Dialogue.i?.BtnNext();
                return rt.Scenes.ActiveScene.buildIndex == GameInfo.BattleScene && GameUi.i is not null;
            }, 60 * 30));
            Assert.Equal(1, BattleSetup.LoadedLevel);
            Assert.True(Frames(() => GameUi.i is { Won: true }, 60 * 120), "the autoplayer did not win level 1");
            // The win panel waits for the player's click, then counts the coins and closes the clouds.
            Assert.True(Frames(() => GameObject.Find("Result") is { activeInHierarchy: true }, 60 * 5), "no win panel");
            GameObject.Find("Result")!.GetComponent<MainMenuAnim>()!.Win();
            Assert.True(Frames(() =>
            {
                Hexhold.Game.Story.Dialogue.i?.BtnNext();
                return rt.Scenes.ActiveScene.buildIndex == GameInfo.MenuScene && MenuLagic.i is not null;
            }, 60 * 30));
            Assert.Equal(1, CoreData.star);
            Assert.Equal(1, CoreData.level);
            Frames(() => false, 5);
            Assert.Equal("1", MenuLagic.i!.txtStat!.text);
            Assert.Equal("2", MenuLagic.i.txtLevel!.text);
            Assert.Empty(rt.Errors);
        }
        finally
        {
            BattleSetup.Reset();
            CoreData.Reset();
            Environment.SetEnvironmentVariable("HEXHOLD_DATA", before);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
