/*
 * Checks the equipment catalogue against the shipped content and against malformed JSON, and
 * checks that the store component stays single. Load reads from the content root, while Parse
 * takes the JSON text alone, so refusals need no file. Pictures are checked first as files on disk
 * and then as loaded sprites with a headless host running.
 */
using Hexhold.Game.Persistence;

namespace Hexhold.Game.Tests.Persistence;

public class EquipmentCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_has_logos_frames_and_tower_skins_with_their_pictures()
    {
        var cats = EquipmentCatalogue.Load(EnginePaths.ContentRoot);
        Assert.Equal([11, 11, 5], cats.Select(c => c.PanelSprite.Length));
        // A new player owns the first of each.
        Assert.All(cats, c => Assert.Equal(c.PanelSprite.Select((_, i) => i == 0), c.PanelSprite.Select(x => x.isSold)));
        foreach (var item in cats.SelectMany(c => c.PanelSprite))
            foreach (var name in new[] { item.SpriteName, item.BackName })
                if (name is not null)
                {
                    // A null name means the item has no such picture and is passed over; a name
                    // that is set must lead to a file, or ReadAllBytes throws and fails the test.
                    var bytes = File.ReadAllBytes(Path.Combine(EnginePaths.ContentRoot, "Sprites", name + ".png"));
                    Assert.Equal((byte)0x89, bytes[0]);
                    Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(bytes, 1, 3));
                }
    }

    [Fact]
    public void With_a_runtime_the_items_show_their_pictures()
    {
        using var host = new HeadlessHost();
        var cats = EquipmentCatalogue.Load(EnginePaths.ContentRoot);
        var keep = cats[EquipmentCatalogue.Towers].PanelSprite[0];
        Assert.NotNull(keep.Sprite);
        Assert.Equal((160, 200), (keep.Sprite!.texture.width, keep.Sprite.texture.height));
        Assert.NotNull(keep.Back);
        Assert.Null(cats[EquipmentCatalogue.Logos].PanelSprite[0].Back);
    }

    /// <summary>
    /// In order: no categories, too few categories, an empty one, an item without a Sprite, and
    /// JSON that is cut off. Broken syntax must surface as FormatException too, so callers have one
    /// type to catch.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"categories\":[{\"items\":[{\"Sprite\":\"a\"}]}]}")]
    [InlineData("{\"categories\":[{\"items\":[]},{\"items\":[{\"Sprite\":\"a\"}]},{\"items\":[{\"Sprite\":\"a\"}]}]}")]
    [InlineData("{\"categories\":[{\"items\":[{\"isSold\":true}]},{\"items\":[{\"Sprite\":\"a\"}]},{\"items\":[{\"Sprite\":\"a\"}]}]}")]
    [InlineData("{\"categories\":")]
    public void A_catalogue_file_that_does_not_fit_is_refused(string json) =>
        Assert.Throws<FormatException>(() => EquipmentCatalogue.Parse(json));

    [Fact]
    public void One_store_component_lives_across_scenes()
    {
        using var f = new StoreFixture();
        using var host = new HeadlessHost();
        var first = new GameObject("CoreData").AddComponent<CoreData>();
        var second = new GameObject("CoreData").AddComponent<CoreData>();
        // The step lets both components start. The second may be destroyed alone or with its
        // object, so either flag is accepted below.
        host.Step();
        Assert.Same(first, CoreData.instance);
        Assert.True(second.IsDestroyed || second.gameObject.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }
}
