/*
 * Checks what a tile layer stores for its cells: tiles, bounds, counts, colours and the version
 * number, along with walking, copying from a template and the list of active renderers. One
 * property test plays random edits on a layer and on a plain dictionary, which serves as the model
 * of the right answer; the others use small fixed cases. Grass and Sand are shared by the tests
 * and compared by reference, so a test must not alter them.
 */
using FsCheck.Xunit;

namespace Hexhold.Engine.Tests.TileGrid; // not ".Grid": that would hide the Grid type from every test namespace

public sealed class TilemapTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Its own colour is not white, so a cell that takes it on can be told from an empty cell,
    /// which reads as white.
    /// </summary>
    static readonly Tile Grass = new("grass") { color = new Color(0, 1, 0) };
    static readonly Tile Sand = new("sand");

    static Tilemap MakeLayer()
    {
        var grid = new GameObject("Grid").AddComponent<Grid>();
        return new GameObject("Ground", false, grid.transform).AddComponent<Tilemap>();
    }

    /// <summary>
    /// The lower edges belong to the bounds and the upper ones don't: with xMin -3 and xMax 3, x =
    /// 2 is covered and x = 3 is not.
    /// </summary>
    static bool Covers(BoundsInt b, Vector3Int c) =>
        c.x >= b.xMin && c.x < b.xMax && c.y >= b.yMin && c.y < b.yMax && c.z >= b.min.z && c.z < b.min.z + b.size.z;

    [Property(MaxTest = 200)]
    public bool Bounds_cover_every_set_tile_through_sets_and_clears((sbyte x, sbyte y, byte op)[] ops)
    {
        // The body runs once for each generated case, so every case gets an engine of its own and
        // leaves no objects to the next.
        using var h = new HeadlessHost();
        var map = MakeLayer();
        var model = new Dictionary<Vector3Int, TileBase>();
        foreach (var (x, y, op) in ops)
        {
            // The remainder keeps the sign, so x and y stay within -19 to 19, close enough for
            // edits to hit the same cell again. One op picks both depth and action: 21 sets Grass
            // at z = 1, 5 sets Grass at z = 0.
            var c = new Vector3Int(x % 20, y % 20, op % 7 == 0 ? 1 : 0);
            switch (op % 4)
            {
                case 0: map.SetTile(c, null); model.Remove(c); break;
                case 1: map.SetTile(c, Grass); model[c] = Grass; break;
                case 2: map.SetTile(c, Sand); model[c] = Sand; break;
                default: map.CompressBounds(); break;
            }
            // Checked after each edit, because bounds may be looser than the tiles between
            // compressions but must not leave one out.
            foreach (var (cell, tile) in model)
                if (!Covers(map.cellBounds, cell) || map.GetTile(cell) != tile) return false;
        }
        map.CompressBounds();
        // With no tiles left there is no edge to touch, so the tightness test below would fail; an
        // empty layer must compress to size zero.
        if (model.Count == 0) return map.cellBounds.size == Vector3Int.zero;
        var b = map.cellBounds;
        // Compressed bounds are tight: every face touches a set tile.
        bool tight = model.Keys.Any(c => c.x == b.xMin) && model.Keys.Any(c => c.x == b.xMax - 1)
                  && model.Keys.Any(c => c.y == b.yMin) && model.Keys.Any(c => c.y == b.yMax - 1);
        return tight && map.cellCount == model.Count && map.GetUsedTilesCount() == model.Values.Distinct().Count();
    }

    [Fact]
    public void Set_get_has_and_clear()
    {
        var map = MakeLayer();
        var c = new Vector3Int(-3, 5);
        Assert.False(map.HasTile(c));
        map.SetTile(c, Grass);
        Assert.True(map.HasTile(c));
        Assert.Same(Grass, map.GetTile(c));
        Assert.Same(Grass, map.GetTile<Tile>(c));
        Assert.Equal(new BoundsInt(new(-3, 5, 0), new(1, 1, 1)), map.cellBounds);
        map.SetTile(new Vector3Int(2, -1), Sand);
        // From (-3, -1) to (2, 5) with both ends counted: 2 + 3 + 1 = 6 wide and 5 + 1 + 1 = 7
        // high.
        Assert.Equal(new BoundsInt(new(-3, -1, 0), new(6, 7, 1)), map.cellBounds);
        Assert.Equal(2, map.GetUsedTilesCount());

        map.SetTile(c, null);
        Assert.Null(map.GetTile(c));
        Assert.Equal(6, map.cellBounds.size.x); // clearing alone does not shrink
        map.CompressBounds();
        Assert.Equal(new BoundsInt(new(2, -1, 0), new(1, 1, 1)), map.cellBounds);

        map.ClearAllTiles();
        Assert.Equal(0, map.cellCount);
        Assert.Equal(default, map.cellBounds);
    }

    [Fact]
    public void Cell_colour_starts_as_the_tile_colour_and_changes_bump_the_version()
    {
        var map = MakeLayer();
        var c = new Vector3Int(0, 0);
        int v0 = map.version;
        map.SetTile(c, Grass);
        Assert.Equal(Grass.color, map.GetColor(c));
        int v1 = map.version;
        // Just the growth is compared, so an edit is free to raise the version by more than one.
        Assert.True(v1 > v0);
        map.SetTile(c, Grass); // no change
        Assert.Equal(v1, map.version);
        map.SetColor(c, Color.red);
        Assert.Equal(Color.red, map.GetColor(c));
        Assert.True(map.version > v1);
        map.SetColor(new Vector3Int(9, 9), Color.red); // empty cells keep no colour
        Assert.Equal(Color.white, map.GetColor(new Vector3Int(9, 9)));
    }

    [Fact]
    public void Walking_tiles_allocates_nothing_and_sees_every_cell()
    {
        var map = MakeLayer();
        // Fills seven columns row by row. Cell (3, 3) is i = 3 * 7 + 3 = 24, so clearing it leaves
        // 49.
        for (int i = 0; i < 50; i++) map.SetTile(new Vector3Int(i % 7, i / 7), i % 2 == 0 ? Grass : Sand);
        map.SetTile(new Vector3Int(3, 3), null);
        int count = 0;
        // A first pass gets one-off costs, such as compiling the enumerator, out of the way before
        // the measurement.
        foreach (var e in map.GetTiles()) count++; // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        count = 0;
        // The loop body is inside the measured stretch, so whatever is added here must not
        // allocate either.
        foreach (var e in map.GetTiles()) { count++; Assert.Same(map.GetTile(e.position), e.tile); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(49, count);
        var list = new List<TilemapCell>();
        Assert.Equal(49, map.GetTilesNonAlloc(list));
        // Editing the layer during a walk must throw; code that wants to edit can copy the cells
        // out with GetTilesNonAlloc first.
        Assert.Throws<InvalidOperationException>(() => { foreach (var e in map.GetTiles()) map.SetTile(e.position, null); });
    }

    [Fact]
    public void Template_copies_own_their_cells()
    {
        GameObject template;
        using (host.Runtime.BeginAsset())
        {
            template = new GameObject("Ground");
            template.AddComponent<Tilemap>().SetTile(new Vector3Int(1, 1), Grass);
        }
        var grid = new GameObject("Grid").AddComponent<Grid>();
        var a = EngineObject.Instantiate(template, grid.transform).GetComponent<Tilemap>()!;
        var b = EngineObject.Instantiate(template, grid.transform).GetComponent<Tilemap>()!;
        // Each copy gets a different edit, one adding and one clearing, so storage shared between
        // the copies or with the template would show up in the checks below.
        a.SetTile(new Vector3Int(5, 5), Sand);
        b.SetTile(new Vector3Int(1, 1), null);
        Assert.True(a.HasTile(new Vector3Int(1, 1)));
        Assert.False(b.HasTile(new Vector3Int(5, 5)));
        Assert.True(template.GetComponent<Tilemap>()!.HasTile(new Vector3Int(1, 1)));
        Assert.Equal(1, template.GetComponent<Tilemap>()!.cellCount);
        Assert.Same(grid, a.layoutGrid);
    }

    [Fact]
    public void Active_renderers_are_listed_for_drawing()
    {
        var map = MakeLayer();
        var r = map.gameObject.AddComponent<TilemapRenderer>();
        r.sortingOrder = 5;
        var list = new List<TilemapRenderer>();
        TilemapRenderer.GetActive(host.Runtime, list);
        Assert.Equal([r], list);
        map.gameObject.SetActive(false);
        // The same list is passed again and comes back empty, so the call replaces old contents
        // instead of adding to them.
        TilemapRenderer.GetActive(host.Runtime, list);
        Assert.Empty(list);
        // Switched on again first, so that the destroy is what takes the renderer off the list.
        map.gameObject.SetActive(true);
        EngineObject.DestroyImmediate(map.gameObject);
        TilemapRenderer.GetActive(host.Runtime, list);
        Assert.Empty(list);
    }
}
