using Hexhold.Desktop.Rendering;

namespace Hexhold.Desktop.Tests.Rendering;

/// <summary>
/// A simple sprite's quad is cut to the visible part of its picture with a texel to spare, and the cut quad stays on
/// the whole quad's mapping from place to texture, so the same texels land on the same screen pixels.
/// </summary>
public sealed class SpriteFitTests
{
    const int TexW = 32, TexH = 32;

    /// <summary>A 32×32 texture, transparent but for the given rect-relative texels of a 16×16 sprite at (8, 4).</summary>
    static Sprite Picture(TextureWrapMode wrap = TextureWrapMode.Clamp, params (int x, int y)[] opaque)
    {
        var tex = new Texture2D(TexW, TexH) { wrapMode = wrap };
        var s = Sprite.Create(tex, new Rect(8, 4, 16, 16), new Vector2(0.25f, 0.5f), 10f);
        foreach (var (x, y) in opaque) tex.SetPixel(8 + x, 4 + y, new Color(1, 0, 0, 0.5f));
        return s;
    }

    [Theory]
    // Texels from x 5 to 9 and y 3 to 12: one texel more on each side.
    [InlineData(5, 3, 9, 12, 4, 2, 11, 14)]
    // Touching the rect's left and bottom: nothing to spare there, the cut stops at the rect.
    [InlineData(0, 0, 3, 2, 0, 0, 5, 4)]
    // Touching every side: nothing is cut.
    [InlineData(0, 0, 15, 15, 0, 0, 16, 16)]
    public void The_box_is_the_visible_texels_and_one_more(int ox0, int oy0, int ox1, int oy1, int x0, int y0, int x1, int y1)
    {
        var s = Picture(TextureWrapMode.Clamp, (ox0, oy0), (ox1, oy1), ((ox0 + ox1) / 2, (oy0 + oy1) / 2));
        Assert.True(SpriteFits.VisibleBox(s, out int bx0, out int by0, out int bx1, out int by1));
        Assert.Equal((x0, y0, x1, y1), (bx0, by0, bx1, by1));
    }

    [Fact]
    public void A_cut_quad_keeps_the_whole_quads_mapping_and_uncut_sides_are_exact()
    {
        var s = Picture(TextureWrapMode.Clamp, (5, 0), (9, 12));
        var whole = SpriteFits.Work(s, TexW, TexH, trim: false);
        var cut = SpriteFits.Work(s, TexW, TexH, trim: true);
        Assert.False(whole.Trimmed);
        Assert.True(cut.Trimmed);
        // The bottom touches the rect: that side is bit for bit the whole quad's.
        Assert.Equal(whole.Y0, cut.Y0);
        Assert.Equal(whole.VBottom, cut.VBottom);
        // Every cut corner samples where the whole quad would sample at that place.
        foreach (var (x, y, u, v) in new[] { (cut.X0, cut.Y0, cut.U0, cut.VBottom), (cut.X1, cut.Y1, cut.U1, cut.VTop) })
        {
            float fu = whole.U0 + (whole.U1 - whole.U0) * (x - whole.X0) / (whole.X1 - whole.X0);
            float fv = whole.VBottom + (whole.VTop - whole.VBottom) * (y - whole.Y0) / (whole.Y1 - whole.Y0);
            Assert.Equal(fu, u, 1e-6f);
            Assert.Equal(fv, v, 1e-6f);
        }
        // Texels 4 … 10 across (of 16) and 0 … 14 up, in texture coordinates and local units (1.6 units across).
        Assert.Equal((8 + 4) / 32f, cut.U0, 1e-6f);
        Assert.Equal((8 + 11) / 32f, cut.U1, 1e-6f);
        Assert.Equal(1 - (4 + 14) / 32f, cut.VTop, 1e-6f);
        Assert.Equal(-0.4f + 1.6f * 4 / 16, cut.X0, 1e-5f);
        Assert.Equal(-0.4f + 1.6f * 11 / 16, cut.X1, 1e-5f);
    }

    public static TheoryData<string> Uncut => new() { "repeat", "file", "blank", "fraction" };

    [Theory]
    [MemberData(nameof(Uncut))]
    public void Pictures_it_cannot_read_safely_draw_whole(string kind)
    {
        var s = kind switch
        {
            // A repeating picture samples across its edges, so its border texels are not free to drop.
            "repeat" => Picture(TextureWrapMode.Repeat, (5, 5)),
            "file" => Sprite.Create(new Texture2D("f", 64, 64, "Sprites/f.png"), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f)),
            "blank" => Picture(TextureWrapMode.Clamp),
            _ => Sprite.Create(Picture(TextureWrapMode.Clamp, (5, 5)).texture, new Rect(8.5f, 4, 16, 16), new Vector2(0.5f, 0.5f)),
        };
        var whole = SpriteFits.Work(s, TexW, TexH, trim: false);
        var cut = SpriteFits.Work(s, TexW, TexH, trim: true);
        Assert.False(cut.Trimmed);
        Assert.Equal(whole, cut);
    }

    [Fact]
    public void The_fit_is_kept_until_the_pixels_or_the_sprite_change()
    {
        var s = Picture(TextureWrapMode.Clamp, (5, 5));
        var fits = new SpriteFits();
        float x0 = fits.Get(s, TexW, TexH).X0;
        fits.Get(s, TexW, TexH);
        Assert.Equal(1, fits.Scans);

        // New pixels at the rect's left edge, marked for upload: the box grows to the edge.
        s.texture.SetPixel(8, 4 + 5, Color.white);
        fits.Get(s, TexW, TexH);
        Assert.Equal(1, fits.Scans);
        s.texture.Apply();
        var grown = fits.Get(s, TexW, TexH);
        Assert.Equal(2, fits.Scans);
        Assert.True(grown.X0 < x0);

        // A moved pivot moves the quad; switching the cut off draws the whole rect.
        s.pivot = new Vector2(0.5f, 0.5f);
        Assert.Equal(SpriteFits.Work(s, TexW, TexH, true), fits.Get(s, TexW, TexH));
        fits.TrimEnabled = false;
        Assert.Equal(SpriteFits.Work(s, TexW, TexH, false), fits.Get(s, TexW, TexH));
        Assert.Equal(4, fits.Scans);
    }
}
