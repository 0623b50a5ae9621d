using Hexhold.Desktop.Scenes;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Hosting;

public class SceneCatalogTests
{
    [Fact]
    public void Plain_start_opens_the_battle_until_a_menu_is_listed()
    {
        var catalog = SceneCatalog.CreateDefault();
        Assert.Equal("battle", catalog.PlayScene);
        // The game's scene changes go by index, so the catalog's battle must be the game's.
        Assert.Equal(GameInfo.BattleScene, catalog.Find("battle")!.Index);
        catalog.Add("menu", GameInfo.MenuScene, null);
        Assert.Equal("menu", catalog.PlayScene);
    }

    [Fact]
    public void Registering_makes_the_game_scenes_loadable_by_index()
    {
        using var host = new HeadlessHost();
        var catalog = SceneCatalog.CreateDefault();
        catalog.RegisterGame(host.Runtime);
        catalog.RegisterAll(host.Runtime, new SceneContext());
        Assert.True(host.Runtime.Scenes.HasScene(GameInfo.BattleScene));
        Assert.True(host.Runtime.Scenes.HasScene(SceneCatalog.ShowcaseIndex));
    }
}
