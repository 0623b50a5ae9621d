/*
 * Checks the triangle strip built from a line renderer's points, widths and colours. Strip sizes a
 * buffer with VertexCount, has BuildStrip fill it and returns the vertices, which the tests
 * compare with positions worked out by hand. Vertices come in pairs, one pair per point, with the
 * left side of the direction of travel first.
 */
namespace Hexhold.Engine.Tests.Rendering;

public sealed class LineGeometryTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static LineRenderer Line(params Vector3[] pts)
    {
        var l = new GameObject("l").AddComponent<LineRenderer>();
        l.positionCount = pts.Length;
        l.SetPositions(pts);
        l.startWidth = l.endWidth = 1;
        return l;
    }

    static LineVertex[] Strip(LineRenderer l)
    {
        var v = new LineVertex[LineGeometry.VertexCount(l)];
        // The return value is the number of vertices written, which has to agree with the
        // predicted count.
        Assert.Equal(v.Length, LineGeometry.BuildStrip(l, v));
        return v;
    }

    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Straight_line_offsets_half_the_width_each_side_and_blends_colour_by_distance()
    {
        // The uneven spacing matters: the middle point is halfway by index but only a quarter of
        // the way by distance.
        var l = Line(new(0, 0, 0), new(1, 0, 0), new(4, 0, 0));
        l.startColor = Color.red;
        l.endColor = Color.blue;
        l.endWidth = 3;
        var v = Strip(l);
        Assert.Equal(6, v.Length);
        Near(new(0, 0.5f), v[0].position);
        Near(new(0, -0.5f), v[1].position);
        Near(new(1, 0.75f), v[2].position); // a quarter of the way: width 1.5
        Near(new(4, -1.5f), v[5].position);
        Assert.Equal(0.75f, v[2].color.r, 4);
        Assert.Equal(0.25f, v[2].color.b, 4);
    }

    [Fact]
    public void Corners_are_mitred_and_loops_close()
    {
        var l = Line(new(0, 0, 0), new(2, 0, 0), new(2, 2, 0));
        var v = Strip(l);
        // Half the width is 0.5, so the two edges on the inner side, y = 0.5 and x = 1.5, meet
        // here.
        Near(new(1.5f, 0.5f), v[2].position);  // inside of the turn
        Near(new(2.5f, -0.5f), v[3].position); // outside

        var square = Line(new(0, 0, 0), new(2, 0, 0), new(2, 2, 0), new(0, 2, 0));
        square.loop = true;
        var s = Strip(square);
        // Four corners plus a repeat of the first make five pairs, which closes the loop.
        Assert.Equal(10, s.Length);
        Near(new(0.5f, 0.5f), s[0].position); // the first corner is mitred too
        Near(s[0].position, s[8].position);
        Near(s[1].position, s[9].position);
    }

    [Fact]
    public void Spikes_are_capped_and_short_lines_make_nothing()
    {
        var l = Line(new(0, 0, 0), new(10, 0, 0), new(0, 0.01f, 0)); // almost straight back
        var v = Strip(l);
        // An uncapped mitre would shoot far out at such a sharp turn. The limit is a multiple of
        // half the width, with a little room for rounding.
        Assert.True(Vector2.Distance(v[2].position, new Vector2(10, 0)) <= 0.5f * LineGeometry.MiterLimit + 1e-3f);
        Assert.Equal(0, LineGeometry.BuildStrip(Line(new Vector3(1, 1, 0)), new LineVertex[4]));
        // This line needs six vertices; a buffer that is too small yields -1, unlike the 0 for a
        // line with too few points.
        Assert.Equal(-1, LineGeometry.BuildStrip(l, new LineVertex[2]));
    }
}
