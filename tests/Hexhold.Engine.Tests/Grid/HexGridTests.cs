/*
 * Checks how a grid turns cells into world positions and back, mainly for hexagons, and how a tile
 * layer builds on its parent grid. The expected numbers rest on the default cell size of a new
 * Grid: cells 2.5 wide and 1.7 high, with rows 1.275 apart, three quarters of the height. Most
 * tests sweep the block of cells from Cells, which spans both signs and both odd and even rows, as
 * rounding and row shifts go wrong most easily below zero.
 */
namespace Hexhold.Engine.Tests.TileGrid; // not ".Grid": that would hide the Grid type from every test namespace

public sealed class HexGridTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static IEnumerable<Vector3Int> Cells()
    {
        for (int y = -7; y <= 7; y++)
            for (int x = -6; x <= 6; x++) yield return new Vector3Int(x, y);
    }

    static Grid MakeGrid(Vector3 at = default)
    {
        var go = new GameObject("Grid");
        go.transform.position = at;
        return go.AddComponent<Grid>();
    }

    [Fact]
    public void Cells_round_trip_through_world_positions_and_centres()
    {
        // A grid away from the origin makes both directions of the conversion take its position
        // into account.
        var grid = MakeGrid(new Vector3(3.3f, -1.1f, 0));
        foreach (var c in Cells())
        {
            // The cell position lies 0.425 below the centre and the bottom corner 0.85 below, so
            // this point is inside the hexagon too.
            Assert.Equal(c, grid.WorldToCell(grid.CellToWorld(c)));
            Assert.Equal(c, grid.WorldToCell(grid.GetCellCenterWorld(c)));
        }
    }

    /// <summary>
    /// Row -3 is odd, so cell (-1, -3) gives x = -1 * 2.5 + 1.25 = -1.25 and y = -3 * 1.275 =
    /// -3.825.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(1, 0, 2.5f, 0f)]
    [InlineData(0, 1, 1.25f, 1.275f)]
    [InlineData(0, -1, 1.25f, -1.275f)]
    [InlineData(-1, -3, -1.25f, -3.825f)]
    [InlineData(2, 2, 5f, 2.55f)]
    public void Odd_rows_shift_right_half_a_cell_also_below_zero(int x, int y, float wx, float wy)
    {
        var p = MakeGrid().CellToWorld(new Vector3Int(x, y));
        Assert.Equal(wx, p.X, 4);
        Assert.Equal(wy, p.Y, 4);
    }

    [Fact]
    public void Centre_sits_a_quarter_cell_above_the_cell_position()
    {
        var grid = MakeGrid();
        var c = new Vector3Int(3, -5);
        Assert.Equal(grid.CellToWorld(c) + new Vector3(0, 0.425f, 0), grid.GetCellCenterWorld(c));
    }

    [Fact]
    public void Neighbouring_hexagons_share_the_corners_of_the_table()
    {
        var grid = MakeGrid();
        var corners = Grid.HexCorners(grid.cellSize);
        // Corners run counter-clockwise from the top, and the indices used below depend on that
        // order.
        Assert.Equal([new(0, 0.85f), new(-1.25f, 0.425f), new(-1.25f, -0.425f), new(0, -0.85f), new(1.25f, -0.425f), new(1.25f, 0.425f)], corners);
        foreach (var c in Cells())
        {
            var centre = grid.GetCellCenterWorld(c).XY();
            // Right neighbour: its upper-left and lower-left corners are our upper-right and lower-right.
            var right = grid.GetCellCenterWorld(c with { x = c.x + 1 }).XY();
            Near(centre + corners[5], right + corners[1]);
            Near(centre + corners[4], right + corners[2]);
            // Upper-right neighbour (row above): its bottom and lower-left corners are our upper-right and top.
            var upRight = grid.GetCellCenterWorld(new Vector3Int(c.x + ((c.y & 1) == 1 ? 1 : 0), c.y + 1)).XY();
            // The mask also gives 1 for negative odd rows. An odd row is already shifted right, so
            // (2, 1) has (3, 2) at its upper right, while (2, 0) has (2, 1).
            Near(centre + corners[5], upRight + corners[3]);
            Near(centre + corners[0], upRight + corners[2]);
        }
    }

    /// <summary>
    /// Shared corners are reached from two different centres, so rounding may differ and exact
    /// equality would be too strict.
    /// </summary>
    static void Near(Vector2 a, Vector2 b) => Assert.True(Vector2.Distance(a, b) < 1e-4f, $"{a} vs {b}");

    [Fact]
    public void Points_inside_a_hexagon_map_to_its_cell()
    {
        var grid = MakeGrid(new Vector3(-0.7f, 0.3f, 0));
        var corners = Grid.HexCorners(grid.cellSize);
        var rnd = new Random(7);
        foreach (var c in Cells())
        {
            var centre = grid.GetCellCenterWorld(c).XY();
            for (int i = 0; i < 40; i++)
            {
                // A random point of one of the six triangles fan-out from the centre, kept off the border.
                int k = rnd.Next(6);
                float u = (float)rnd.NextDouble(), v = (float)rnd.NextDouble();
                // Folds the outer half of the square back into the triangle: (0.7, 0.6) becomes
                // (0.3, 0.4).
                if (u + v > 1) { u = 1 - u; v = 1 - v; }
                var p = centre + (corners[k] * u + corners[(k + 1) % 6] * v) * 0.98f;
                Assert.Equal(c, grid.WorldToCell(new Vector3(p, 0)));
            }
        }
    }

    [Fact]
    public void Rectangle_layout_floors_into_cells()
    {
        var grid = MakeGrid();
        grid.cellLayout = GridLayout.Rectangle;
        grid.cellSize = new Vector3(1, 2, 0);
        // -0.1 / 2 is -0.05, which must floor to -1; cutting off the fraction would give 0.
        Assert.Equal(new Vector3Int(-1, -1), grid.WorldToCell(new Vector3(-0.5f, -0.1f, 0)));
        Assert.Equal(new Vector3(3.5f, 5f, 0), grid.GetCellCenterWorld(new Vector3Int(3, 2)));
    }

    [Fact]
    public void Tile_layer_uses_its_grid_layout_and_its_own_transform()
    {
        var grid = MakeGrid(new Vector3(10, 0, 0));
        var layerGo = new GameObject("Ground", false, grid.transform);
        layerGo.transform.localPosition = new Vector3(0, 0.5f, 0);
        var map = layerGo.AddComponent<Tilemap>();
        Assert.Same(grid, map.layoutGrid);
        var c = new Vector3Int(1, 1);
        Assert.Equal(grid.CellToWorld(c) + new Vector3(0, 0.5f, 0), map.CellToWorld(c));
        Assert.Equal(c, map.WorldToCell(map.GetCellCenterWorld(c)));

        grid.transform.position = new Vector3(0, 0, 0); // moving the grid moves its layers' cells
        Assert.Equal(c, map.WorldToCell(map.GetCellCenterWorld(c)));
        Assert.Equal(c, map.WorldToCell(grid.GetCellCenterWorld(c) + new Vector3(0, 0.5f, 0)));
        // Ten units are four cells of 2.5, so the old place of the cell now falls in (5, 1).
        Assert.NotEqual(c, map.WorldToCell(new Vector3(10, 0, 0) + grid.GetCellCenterWorld(c) + new Vector3(0, 0.5f, 0)));
        // Put back because the last check counts on the grid standing at x = 10.
        grid.transform.position = new Vector3(10, 0, 0);

        Span<Vector2> corners = stackalloc Vector2[6];
        Assert.Equal(6, map.GetCellCornersWorld(c, corners));
        var centre = map.GetCellCenterWorld(c).XY();
        // Index 0 is the top and 4 the lower right, the same order as Grid.HexCorners.
        Near(centre + new Vector2(0, 0.85f), corners[0]);
        Near(centre + new Vector2(1.25f, -0.425f), corners[4]);

        grid.cellSize = new Vector3(5, 3.4f, 0);
        // Doubling the size must reach the layer at once: cell (1, 1) is at x = 5 + 2.5 and y =
        // 0.75 * 3.4 = 2.55, plus the offsets of grid and layer.
        Assert.True(Vector3.Distance(new Vector3(10 + 7.5f, 0.5f + 2.55f, 0), map.CellToWorld(c)) < 1e-4f);
    }
}
