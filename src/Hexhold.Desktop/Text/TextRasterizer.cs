using SkiaSharp;

namespace Hexhold.Desktop.Text;

/// <summary>A string drawn white on transparent, premultiplied RGBA rows from the top, ready for tinting on the GPU.</summary>
public sealed class TextBitmap
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Pixels { get; init; }
    /// <summary>Layout offset inside the bitmap (the padding for antialiasing and overhangs).</summary>
    public required int Pad { get; init; }
    public required TextLayout Layout { get; init; }
}

/// <summary>Draws a shaped layout with Skia.</summary>
public sealed class TextRasterizer : IDisposable
{
    const int Pad = 4;
    readonly TextShaper shaper;
    readonly SKPaint paint = new() { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };

    public TextRasterizer(TextShaper shaper) => this.shaper = shaper;

    public TextBitmap Rasterize(TextLayout layout)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(layout.Width) + Pad * 2);
        int h = Math.Max(1, (int)MathF.Ceiling(layout.Height) + Pad * 2);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w * 4);
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                DrawGlyphs(canvas, layout);
                canvas.Flush();
            }
        }
        return new TextBitmap { Width = w, Height = h, Pixels = pixels, Pad = Pad, Layout = layout };
    }

    void DrawGlyphs(SKCanvas canvas, TextLayout layout)
    {
        var g = layout.Glyphs;
        if (g.Length == 0) return;
        var ids = new ushort[g.Length];
        var pts = new SKPoint[g.Length];
        using var builder = new SKTextBlobBuilder();
        // One positioned run per stretch of glyphs from the same font, kept in layout order (the glyph-order flag).
        for (int s = 0; s < g.Length;)
        {
            int e = s + 1;
            while (e < g.Length && g[e].Font == g[s].Font && g[e].Bold == g[s].Bold) e++;
            for (int i = s; i < e; i++) { ids[i] = g[i].Glyph; pts[i] = new SKPoint(g[i].X + Pad, g[i].Y + Pad); }
            using var font = new SKFont(shaper.Fonts.Get(g[s].Font, g[s].Bold).Typeface, layout.Style.PixelSize)
            {
                Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight,
            };
            builder.AddPositionedRun(ids.AsSpan(s, e - s), font, pts.AsSpan(s, e - s));
            s = e;
        }
        using var blob = builder.Build();
        if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
    }

    public void Dispose() => paint.Dispose();
}
