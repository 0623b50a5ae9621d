/*
 * Checks the grid mesh of a menu plant and how a sideways push bends it. Plant sets the sizes and
 * then calls Inst, which builds the rest positions and triangles from them. The tests set offset,
 * call SmartMeshBending themselves and read the resulting arrays, so no host step is involved.
 */
using Hexhold.Game.Menu;

namespace Hexhold.Game.Tests.Menu;

/// <summary>The bending mesh of the menu's plants and flags.</summary>
public sealed class DecorationTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    KovarFoliage Plant(int w = 3, int h = 2, float width = 100, float height = 100)
    {
        var go = new GameObject("Plant");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var k = go.AddComponent<KovarFoliage>();
        k.widthSegments = w;
        k.heightSegments = h;
        k.width = width;
        k.height = height;
        k.Inst();
        return k;
    }

    [Fact]
    public void The_mesh_is_a_grid_of_quads_each_two_triangles_a_c_b_and_b_c_d()
    {
        var k = Plant();
        // Three by two segments need 4 × 3 = 12 vertices, numbered row by row from the foot. The
        // grid is centred on x and stands on y = 0.
        Assert.Equal(12, k.vertices.Length);
        Assert.Equal(2 * 3 * 6, k.triangles.Length);
        Assert.Equal(new Vector3(-50, 0, 0), k.initialVertexPos[0]);
        Assert.Equal(new Vector3(50, 100, 0), k.initialVertexPos[11]);
        Assert.Equal(new Vector2(1, 0.5f), k.uves[7]);
        // Cell (1, 1): a = 5, b = 6, c = 9, d = 10.
        Assert.Equal([5, 9, 6, 6, 9, 10], k.triangles[24..30]);
        // One factor per row, from 0 at the foot to 1 at the top. It scales the push, which is why
        // the foot stays still.
        Assert.Equal([0f, 0.5f, 1f], k.offsetFactor);
    }

    [Fact]
    public void With_no_wind_the_plant_stands_straight_at_rest()
    {
        var k = Plant();
        k.offset = 0;
        k.SmartMeshBending();
        Assert.Equal(k.initialVertexPos, k.vertices);
    }

    [Fact]
    public void A_push_below_the_segment_length_keeps_each_segment_long_and_the_foot_still()
    {
        var k = Plant();
        k.offset = 30;
        k.SmartMeshBending();
        for (int j = 0; j <= 3; j++) Assert.Equal(k.initialVertexPos[j], k.vertices[j]);
        // Segment s = 50; row 1 is pushed 15, row 2 another 30.
        Assert.Equal(15f, k.centerLinePoints[1].X, 3);
        // The height follows from Pythagoras: √(2500 − 225) ≈ 47.7, so the row sinks a little and
        // the segment keeps its length.
        Assert.Equal(MathF.Sqrt(50 * 50 - 15 * 15), k.centerLinePoints[1].Y, 3);
        for (int i = 1; i <= 2; i++)
            Assert.Equal(50f, Vector2.Distance(k.centerLinePoints[i], k.centerLinePoints[i - 1]), 3);
        Assert.True(k.vertices[10].X > k.initialVertexPos[10].X);
    }

    [Fact]
    public void A_push_past_the_segment_length_folds_the_row_down_by_the_excess()
    {
        var k = Plant(h: 1);
        k.offset = -130; // one segment of 100, pushed 130: it folds 30 below the foot line, to the left
        k.SmartMeshBending();
        var p = k.centerLinePoints[1];
        Assert.Equal(-30f, p.Y, 3);
        Assert.Equal(-MathF.Sqrt(100 * 100 - 30 * 30), p.X, 3);
    }
}
