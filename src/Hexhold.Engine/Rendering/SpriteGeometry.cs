namespace Hexhold.Engine;

/// <summary>One textured rectangle of a sprite: corners in local units about the pivot, texture coordinates in 0..1 from the bottom-left.</summary>
public struct SpriteQuad
{
    public Vector2 min, max;
    public Vector2 uvMin, uvMax;
}

/// <summary>
/// Cuts a sprite into the rectangles that draw it at a size: one for Simple, up to nine for Sliced
/// (corners keep their size, edges and centre stretch), and repeated centre and edge tiles for Tiled.
/// Shared by world sprites and interface images; allocation-free.
/// </summary>
public static class SpriteGeometry
{
    /// <summary>Tiles per axis are capped so a huge size cannot flood the draw.</summary>
    public const int MaxTilesPerAxis = 64;

    struct Seg { public float p0, p1, t0, t1; }

    /// <summary>How many quads <see cref="Build"/> writes for these settings.</summary>
    public static int Count(Sprite sprite, SpriteDrawMode mode, Vector2 size)
    {
        Span<Seg> cols = stackalloc Seg[MaxTilesPerAxis + 2];
        Span<Seg> rows = stackalloc Seg[MaxTilesPerAxis + 2];
        return Segments(sprite, mode, size, true, cols) * Segments(sprite, mode, size, false, rows);
    }

    /// <summary>Writes the quads; returns how many, or −1 when <paramref name="into"/> is too small (see <see cref="Count"/>).</summary>
    // PERF: runs per sliced sprite per frame in the host; stack buffers only.
    public static int Build(Sprite sprite, SpriteDrawMode mode, Vector2 size, Span<SpriteQuad> into)
    {
        Span<Seg> cols = stackalloc Seg[MaxTilesPerAxis + 2];
        Span<Seg> rows = stackalloc Seg[MaxTilesPerAxis + 2];
        int nc = Segments(sprite, mode, size, true, cols);
        int nr = Segments(sprite, mode, size, false, rows);
        if (nc * nr > into.Length) return -1;
        float tw = Math.Max(1, sprite.texture.width), th = Math.Max(1, sprite.texture.height);
        int n = 0;
        for (int r = 0; r < nr; r++)
            for (int c = 0; c < nc; c++)
            {
                var x = cols[c]; var y = rows[r];
                into[n++] = new SpriteQuad
                {
                    min = new Vector2(x.p0, y.p0),
                    max = new Vector2(x.p1, y.p1),
                    uvMin = new Vector2(x.t0 / tw, y.t0 / th),
                    uvMax = new Vector2(x.t1 / tw, y.t1 / th),
                };
            }
        return n;
    }

    // Positions along one axis in local units, texture spans in pixels.
    static int Segments(Sprite s, SpriteDrawMode mode, Vector2 size, bool xAxis, Span<Seg> into)
    {
        float ppu = s.pixelsPerUnit > 0 ? s.pixelsPerUnit : 100;
        float start = xAxis ? s.rect.x : s.rect.y;
        float px = xAxis ? s.rect.width : s.rect.height;
        float len = mode == SpriteDrawMode.Simple ? px / ppu : Math.Max(0, xAxis ? size.X : size.Y);
        float origin = -(xAxis ? s.pivot.X : s.pivot.Y) * len;
        if (mode == SpriteDrawMode.Simple || len <= 0)
        {
            into[0] = new Seg { p0 = origin, p1 = origin + len, t0 = start, t1 = start + px };
            return 1;
        }
        float b0 = Math.Clamp(xAxis ? s.border.X : s.border.Y, 0, px);
        float b1 = Math.Clamp(xAxis ? s.border.Z : s.border.W, 0, px - b0);
        float l0 = b0 / ppu, l1 = b1 / ppu;
        // Borders wider than the drawn size shrink together, as a squeezed panel does.
        if (l0 + l1 > len) { float k = len / (l0 + l1); l0 *= k; l1 *= k; }
        int n = 0;
        if (l0 > 0) into[n++] = new Seg { p0 = origin, p1 = origin + l0, t0 = start, t1 = start + b0 };
        float m0 = origin + l0, m1 = origin + len - l1;
        float c0 = start + b0, c1 = start + px - b1;
        if (m1 > m0 && c1 > c0)
        {
            if (mode == SpriteDrawMode.Sliced) into[n++] = new Seg { p0 = m0, p1 = m1, t0 = c0, t1 = c1 };
            else
            {
                float tile = (c1 - c0) / ppu;
                int tiles = 0;
                for (float p = m0; p < m1 - 1e-5f && tiles < MaxTilesPerAxis; p += tile, tiles++)
                {
                    float e = Math.Min(p + tile, m1);
                    // The last tile is cut, not squeezed.
                    into[n++] = new Seg { p0 = p, p1 = e, t0 = c0, t1 = c0 + (e - p) * ppu };
                }
            }
        }
        if (l1 > 0) into[n++] = new Seg { p0 = origin + len - l1, p1 = origin + len, t0 = start + px - b1, t1 = start + px };
        return n;
    }
}
