/*
 * Checks that a tile layer takes its place among sprites in the draw list by sorting order, and
 * drops out once its object is inactive; each reading follows a step.
 */
namespace Hexhold.Engine.Tests.TileGrid;

public sealed class TileLayerDrawOrderTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Tile_layers_sort_among_sprites_and_leave_the_list_when_off()
    {
        var grid = new GameObject("Grid").AddComponent<Hexhold.Engine.Grid>();
        var ground = new GameObject("Ground", false, grid.transform);
        ground.AddComponent<Tilemap>();
        var layer = ground.AddComponent<TilemapRenderer>();
        // The layer is created first but must come second, so creation order alone can't pass.
        layer.sortingOrder = 5;
        var below = new GameObject("below").AddComponent<SpriteRenderer>();
        below.sortingOrder = 1;
        var above = new GameObject("above").AddComponent<SpriteRenderer>();
        above.sortingOrder = 9;
        host.Step();
        var order = host.Runtime.Rendering.DrawList.ToArray();
        Assert.Equal([below, layer, above], order.Cast<object>());
        ground.SetActive(false);
        host.Step();
        Assert.DoesNotContain(layer, host.Runtime.Rendering.DrawList.ToArray().Cast<object>());
    }
}
