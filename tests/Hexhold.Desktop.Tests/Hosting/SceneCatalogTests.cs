/*
 * Checks which scene a SceneCatalog picks for a plain start as entries are added, and that the
 * default catalog makes the battle and the showcase known to a runtime by index.
 */
using Hexhold.Desktop.Scenes;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Hosting;

public class SceneCatalogTests
{
    [Fact]
    public void Plain_start_opens_the_battle_until_a_menu_is_listed()
    {
        // The null builders are enough here, as the test only asks for names and indices and loads
        // nothing.
        var catalog = new SceneCatalog().Add("showcase", SceneCatalog.ShowcaseIndex, ShowcaseScene.Build).Add("battle", GameInfo.BattleScene, null);
        Assert.Equal("battle", catalog.PlayScene);
        catalog.Add("menu", GameInfo.MenuScene, null);
        Assert.Equal("menu", catalog.PlayScene);
        // The game as shipped lists its menu; its scene changes go by index, so the catalog's indices are the game's.
        var shipped = SceneCatalog.CreateDefault();
        Assert.Equal("menu", shipped.PlayScene);
        Assert.Equal(GameInfo.BattleScene, shipped.Find("battle")!.Index);
        Assert.Equal(GameInfo.MenuScene, shipped.Find("menu")!.Index);
    }

    [Fact]
    public void Registering_makes_the_game_scenes_loadable_by_index()
    {
        using var host = new HeadlessHost();
        var catalog = SceneCatalog.CreateDefault();
        catalog.RegisterGame(host.Runtime);
        catalog.RegisterAll(host.Runtime, new SceneContext());
        // HasScene asks only whether the index is registered; the test does not load either scene.
        Assert.True(host.Runtime.Scenes.HasScene(GameInfo.BattleScene));
        Assert.True(host.Runtime.Scenes.HasScene(SceneCatalog.ShowcaseIndex));
    }
}
