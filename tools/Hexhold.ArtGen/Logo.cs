using SkiaSharp;

namespace Hexhold.ArtGen;

internal static class Logo
{
    const string FontFolder = "/usr/share/fonts/truetype/noto";

    /// <summary>Off with --no-font: draws the geometric letters, as on a machine without the font.</summary>
    public static bool UseFont { get; set; } = true;

    static SKTypeface? Bold()
    {
        if (!UseFont) return null;
        string file = Path.Combine(FontFolder, "NotoSans-Bold.ttf");
        if (File.Exists(file)) return SKTypeface.FromFile(file);
        var byName = SKFontManager.Default.MatchFamily("Noto Sans", SKFontStyle.Bold);
        return byName is not null && byName.FamilyName.StartsWith("Noto", StringComparison.Ordinal) ? byName : null;
    }

    public static void Draw(SKCanvas cv)
    {
        // Three hexagons in side colours above the word: the map, the sides, the game's name in one mark.
        var hexColors = new[] { Ink.Sides[1].Color, Ink.Sides[0].Color, Ink.Sides[2].Color };
        for (int i = 0; i < 3; i++)
        {
            float x = 186 + i * 70, y = i == 1 ? 50 : 62, r = i == 1 ? 40 : 32;
            using var hex = Towers.HexMark(x, y, r);
            using var soft = Art.Softened(hex, 6);
            Art.DropShadow(cv, soft, 2, 4, 3, 0.35f);
            Art.Body(cv, soft, hexColors[i], 3.5f, rim: 5);
            using var inner = Towers.HexMark(x, y, r * 0.55f);
            using var innerSoft = Art.Softened(inner, 3);
            using var ring = Art.Stroke(Ink.A(SKColors.White, 0.55f), 3);
            cv.DrawPath(innerSoft, ring);
        }

        using var word = Word("Hexhold", 256, 206, 124);
        // Layers from the back: drop shadow, thick navy outline, white inner outline, gold face, gloss band.
        Art.DropShadow(cv, word, 3, 7, 5, 0.45f);
        using (var thick = Art.Stroke(Ink.Navy, 22)) cv.DrawPath(word, thick);
        using (var white = Art.Stroke(SKColors.White, 9)) cv.DrawPath(word, white);
        var b = word.Bounds;
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            [Ink.Hex(0xFFF3A6), Ink.Gold, Ink.Hex(0xF59E1B), Ink.Hex(0xD8700E)], [0, 0.4f, 0.75f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(word, paint);
        cv.Save();
        cv.ClipPath(word, SKClipOperation.Intersect, true);
        using (var gloss = Art.Fill(Ink.A(SKColors.White, 0.35f)))
            cv.DrawRect(b.Left, b.Top, b.Width, b.Height * 0.33f, gloss);
        cv.Restore();
        Art.RimShade(cv, word, 5, Ink.Hex(0xA0500A), 0.45f);
        using (var line = Art.Stroke(Ink.Hex(0xB35E0C), 1.6f)) cv.DrawPath(word, line);
    }

    /// <summary>
    /// The word as a path, centred on x with its baseline at y, scaled to fit 470 px. Letters bob on a gentle
    /// wave and lean a little each way: the playful touch of a casual game's title.
    /// </summary>
    static SKPath Word(string text, float cx, float baseline, float size)
    {
        using var typeface = Bold();
        if (typeface is null) return BlockLetters(cx, baseline, size);
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias };
        using var builder = new SKPathBuilder();
        float x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            string ch = text[i].ToString();
            using var glyph = font.GetTextPath(ch, new SKPoint(0, 0));
            float advance = font.MeasureText(ch);
            float bob = MathF.Sin(i * 1.1f) * size * 0.04f;
            float lean = (i % 2 == 0 ? -3f : 3f);
            var m = SKMatrix.CreateRotationDegrees(lean, advance / 2, -size * 0.35f)
                .PostConcat(SKMatrix.CreateTranslation(x, bob));
            builder.AddPath(glyph, in m, SKPathAddMode.Append);
            x += advance - size * 0.02f;
        }
        using var raw = builder.Detach();
        // Overlapping letters must become one outline, or the thick stroke would cut through their joins.
        var path = raw.Simplify() ?? new SKPath(raw);
        var b = path.Bounds;
        float k = Math.Min(1f, 470f / b.Width);
        var fit = SKMatrix.CreateScale(k, k).PostConcat(SKMatrix.CreateTranslation(cx - b.MidX * k, baseline));
        path.Transform(fit);
        return path;
    }

    /// <summary>Fallback with no font installed: the word built from rounded bars, one rectangle set per letter.</summary>
    static SKPath BlockLetters(float cx, float baseline, float size)
    {
        // Each letter on a 4x6 grid of units; bars as (x, y, w, h) in units.
        var glyphs = new (float, float, float, float)[][]
        {
            [(0, 0, 1, 6), (3, 0, 1, 6), (0, 2.5f, 4, 1)],                   // H
            [(0, 2, 1, 4), (0, 2, 3.5f, 1), (0, 3.5f, 3.5f, 1), (0, 5, 3.5f, 1), (2.5f, 2, 1, 2.5f)], // e
            [(0, 2, 1, 1.5f), (2.5f, 2, 1, 1.5f), (1, 3.2f, 1.5f, 1), (0, 4.5f, 1, 1.5f), (2.5f, 4.5f, 1, 1.5f)], // x
            [(0, 0, 1, 6), (0, 2, 3.5f, 1), (2.5f, 2, 1, 4)],                  // h
            [(0, 2, 1, 4), (2.5f, 2, 1, 4), (0, 2, 3.5f, 1), (0, 5, 3.5f, 1)], // o
            [(0, 0, 1, 6)],                                                    // l
            [(2.5f, 0, 1, 6), (0, 2, 3.5f, 1), (0, 5, 3.5f, 1), (0, 2, 1, 4)], // d
        };
        float u = size / 6f, gap = u * 0.9f;
        var widths = glyphs.Select(g => g.Max(r => r.Item1 + r.Item3)).ToArray();
        float total = widths.Sum() * u + gap * (glyphs.Length - 1);
        float x = cx - total / 2;
        var path = new Shape();
        for (int i = 0; i < glyphs.Length; i++)
        {
            foreach (var (gx, gy, gw, gh) in glyphs[i])
                path.AddRoundRect(SKRect.Create(x + gx * u, baseline - size + gy * u, gw * u, gh * u), u * 0.3f, u * 0.3f);
            x += widths[i] * u + gap;
        }
        var word = path.Path.Simplify() ?? new SKPath(path.Path);
        var b = word.Bounds;
        float k = Math.Min(1f, 470f / b.Width);
        var fit = SKMatrix.CreateScale(k, k, cx, baseline);
        word.Transform(fit);
        return word;
    }
}
