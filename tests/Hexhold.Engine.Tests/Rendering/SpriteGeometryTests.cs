/*
 * Checks how a sprite, a draw mode and a size become quads, and how SpriteRenderer feeds its own
 * settings into the same geometry. Cases go through the Build helper, which sizes the buffer with
 * Count before filling it, so each one also proves that the two agree. Panel makes a square sprite
 * with one border width on all four sides. Border and size are in pixels there, so at 10 pixels
 * per unit a 30 pixel panel measures 3 units with borders of 1 unit.
 */
namespace Hexhold.Engine.Tests.Rendering;

public sealed class SpriteGeometryTests
{
    static Sprite Panel(int px, float border, float ppu = 10)
    {
        var s = Sprite.CreateSolid("panel", px, px, Color.white, ppu);
        s.border = new Vector4(border);
        return s;
    }

    static SpriteQuad[] Build(Sprite s, SpriteDrawMode mode, Vector2 size)
    {
        var quads = new SpriteQuad[SpriteGeometry.Count(s, mode, size)];
        Assert.Equal(quads.Length, SpriteGeometry.Build(s, mode, size, quads));
        return quads;
    }

    [Fact]
    public void Sliced_keeps_corners_and_stretches_the_middle()
    {
        var q = Build(Panel(30, 10), SpriteDrawMode.Sliced, new Vector2(6, 3));
        Assert.Equal(9, q.Length);
        Assert.Equal((new Vector2(-3, -1.5f), new Vector2(-2, -0.5f)), (q[0].min, q[0].max)); // bottom-left corner, 1×1
        Assert.Equal((new Vector2(-2, -0.5f), new Vector2(2, 0.5f)), (q[4].min, q[4].max));   // centre
        // The centre samples pixels 10 to 20 of 30, so its uv range stays 1/3 to 2/3 however wide
        // it is drawn.
        Assert.Equal(1 / 3f, q[4].uvMin.X, 5);
        Assert.Equal(2 / 3f, q[4].uvMax.X, 5);
        Assert.Equal(new Vector2(3, 1.5f), q[8].max);
        Assert.Equal(Vector2.One, q[8].uvMax);
    }

    [Theory]
    [InlineData(SpriteDrawMode.Simple, 5f, 5f, 1)]      // size is ignored
    [InlineData(SpriteDrawMode.Sliced, 1f, 3f, 6)]      // squeezed: borders shrink, no middle column
    [InlineData(SpriteDrawMode.Sliced, 0f, 0f, 1)]
    [InlineData(SpriteDrawMode.Tiled, 4f, 2f, 4 * 2)]   // borders, plus two and zero middle tiles
    public void Quad_counts(SpriteDrawMode mode, float w, float h, int quads)
    {
        Assert.Equal(quads, Build(Panel(30, 10), mode, new Vector2(w, h)).Length);
    }

    [Fact]
    public void Tiled_repeats_at_native_size_and_cuts_the_last_tile()
    {
        // The sprite is 1 unit wide, so 2.5 units take two whole tiles and half of a third, whose
        // uv ends at 0.5.
        var q = Build(Panel(10, 0), SpriteDrawMode.Tiled, new Vector2(2.5f, 1));
        Assert.Equal(3, q.Length);
        Assert.Equal(-1.25f, q[0].min.X, 5);
        Assert.Equal(1.25f, q[2].max.X, 5);
        Assert.Equal(0.5f, q[2].uvMax.X, 5);
        Assert.Equal(1f, q[1].uvMax.X, 5);

        var huge = Build(Panel(10, 0), SpriteDrawMode.Tiled, new Vector2(1000, 1));
        Assert.Equal(SpriteGeometry.MaxTilesPerAxis, huge.Length);
        // Three tiles do not fit a buffer of two: Build answers -1 instead of throwing.
        Assert.Equal(-1, SpriteGeometry.Build(Panel(10, 0), SpriteDrawMode.Tiled, new Vector2(3, 1), new SpriteQuad[2]));
    }

    [Fact]
    public void Renderer_quads_follow_its_size_and_flip_mirrors_about_the_pivot()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.sprite = Panel(30, 10);
        r.drawMode = SpriteDrawMode.Sliced;
        r.size = new Vector2(6, 3);
        r.transform.position = new Vector3(10, 0, 0);
        Span<SpriteQuad> q = stackalloc SpriteQuad[9];
        Assert.Equal(9, r.BuildQuads(q));
        r.flipX = true;
        // The quads were built before flipX was set, so the mirroring has to come from drawMatrix:
        // x = -3 becomes 3, and the position adds 10.
        var p = Vector3.Transform(new Vector3(q[0].min, 0), r.drawMatrix);
        Assert.Equal(new Vector3(13, -1.5f, 0), p);
    }
}
