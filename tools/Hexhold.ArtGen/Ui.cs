/*
 * Draws the interface pictures onto a canvas the caller supplies, in fixed pixel coordinates with
 * y pointing down. A picture is built back to front: a drop shadow where it has one, then the
 * bodies, then shading or bands clipped to a body, then edges and glosses, so the order of the
 * calls decides what covers what. Button and ButtonPressed share Pill, and Pause and Close put
 * their symbol on the disc from RoundButton. Nothing is kept between calls, and every Save has its
 * Restore, so a clip or shift does not leak into later drawing.
 */
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>Interface pieces. Sliced pictures keep every curve inside their border so stretching never bends them.</summary>
internal static class Ui
{
    public static void Panel(SKCanvas cv)
    {
        // Blue frame, cream face. Corner radius 34 stays inside the 48 px slice border.
        using var outer = Art.RoundRect(6, 4, 250, 248, 34);
        Art.DropShadow(cv, outer, 0, 4, 3, 0.35f);
        Art.Body(cv, outer, Ink.Hex(0x3F7FD6), 3, rim: 6, lightAmount: 0.25f, darkAmount: 0.25f, vertical: true);
        using var face = Art.RoundRect(20, 18, 236, 234, 22);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 18), new SKPoint(0, 234),
            [Ink.Hex(0xFFFBF1), Ink.Hex(0xF6EBD2)], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(face, paint);
        // The clip keeps the blurred stroke below from spilling onto the blue frame.
        cv.Save();
        cv.ClipPath(face, SKClipOperation.Intersect, true);
        // The outline is moved up 3 px before it is stroked 8 px wide. Its bottom run then covers
        // y 227 to 235, nearly all inside the face, while its top run covers 11 to 19, nearly all
        // outside. The shade is therefore strongest along the bottom, the opposite of the downward
        // shift in BarBack.
        using (var inset = Art.Stroke(Ink.A(Ink.Hex(0x8A6E3E), 0.35f), 8))
        {
            inset.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            using var moved = Art.Moved(face, 0, -3);
            cv.DrawPath(moved, inset);
        }
        cv.Restore();
        // Drawn after Restore, because the clip would cut away the outer half of this line.
        using (var edge = Art.Stroke(Ink.Hex(0x23427A), 2.4f)) cv.DrawPath(face, edge);
        // Small studs in the frame corners.
        foreach (var (x, y) in new[] { (18f, 16f), (238f, 16f), (18f, 236f), (238f, 236f) })
        {
            using var stud = Art.Circle(x, y, 4.2f);
            Art.Body(cv, stud, Ink.Gold, 1.6f, rim: 1.5f);
        }
    }

    /// <summary>
    /// Raised, the face spans y 6 to 80 over a lip that reaches 90, so 10 px of lip show; pressed,
    /// it spans 12 to 88 and 2 px remain. The lip ends at 90 in both states, so swapping the two
    /// pictures sinks the face while the foot of the button stays put. The face is 74 or 76 px
    /// high, just over twice its radius of 36.
    /// </summary>
    internal static void Pill(SKCanvas cv, SKColor color, bool pressed)
    {
        // Radius 36 stays inside the 40 px slice border. The lip below the face is the "raised" part; pressed, it is gone.
        float lift = pressed ? 2 : 10;
        float top = 6 + (pressed ? 6 : 0), bottom = 90 - lift;
        using var lip = Art.RoundRect(4, top + 4, 252, 90, 36);
        Art.DropShadow(cv, lip, 0, 2, 2.5f, pressed ? 0.25f : 0.35f);
        Art.Body(cv, lip, Ink.Dark(color, 0.45f), 3, rim: 3, highlight: 0.1f, vertical: true);
        using var face = Art.RoundRect(4, top, 252, bottom, 36);
        var faceColor = pressed ? Ink.Dark(color, 0.1f) : color;
        Art.Body(cv, face, faceColor, 3, rim: 5, lightAmount: 0.3f, darkAmount: 0.12f, vertical: true);
        // Glassy top band.
        cv.Save();
        cv.ClipPath(face, SKClipOperation.Intersect, true);
        // The band takes 38% of the face height, about 28 px in both states, which just holds its
        // two 14 px radii, so its ends come out as half circles.
        using var band = Art.RoundRect(20, top + 6, 236, top + 6 + (bottom - top) * 0.38f, 14);
        using var bandPaint = Art.Fill(Ink.A(SKColors.White, pressed ? 0.16f : 0.28f));
        cv.DrawPath(band, bandPaint);
        cv.Restore();
    }

    public static void Button(SKCanvas cv) => Pill(cv, Ink.Hex(0x5CC24A), false);
    public static void ButtonPressed(SKCanvas cv) => Pill(cv, Ink.Hex(0x5CC24A), true);

    public static void BarBack(SKCanvas cv)
    {
        // A gold-rimmed groove, like the panels' studded frames, so the bar belongs to the same set.
        using var rim = Art.RoundRect(1, 1, 255, 31, 14);
        Art.Body(cv, rim, Ink.Gold, 2.2f, rim: 2, lightAmount: 0.35f, darkAmount: 0.2f, vertical: true);
        using var track = Art.RoundRect(4, 4, 252, 28, 11);
        Art.Body(cv, track, Ink.Hex(0x232C45), 1.6f, rim: 2, lightAmount: 0.05f, highlight: 0.05f, shade: 0f, vertical: true);
        // Lit lower lip, shaded upper edge: a groove, the reverse of a raised body.
        cv.Save();
        cv.ClipPath(track, SKClipOperation.Intersect, true);
        // Moved down 2.5 px, the blurred stroke falls mostly inside the track at the top and
        // mostly into the clipped area at the bottom.
        using (var inner = Art.Stroke(Ink.A(Ink.Hex(0x0C1120), 0.65f), 5))
        {
            inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            using var moved = Art.Moved(track, 0, 2.5f);
            cv.DrawPath(moved, inner);
        }
        cv.Restore();
        using var lip = Art.Stroke(Ink.A(SKColors.White, 0.22f), 1.2f);
        using var arc = new Shape();
        // One px above the track's bottom edge at 28, and 10 px in from its sides to stay clear of
        // the round corners.
        arc.MoveTo(14, 27);
        arc.LineTo(242, 27);
        cv.DrawPath(arc, lip);
    }

    /// <summary>
    /// The fill uses the same box as the track in BarBack, 4,4 to 252,28, so it lies in the groove
    /// when one picture is laid over the other. Change both together.
    /// </summary>
    public static void BarFill(SKCanvas cv)
    {
        // White so each side's segment is tinted to its colour.
        using var fill = Art.RoundRect(4, 4, 252, 28, 10);
        Art.Body(cv, fill, SKColors.White, 0, rim: 3, highlight: 0.8f, shade: 0.5f, vertical: true);
        cv.Save();
        cv.ClipPath(fill, SKClipOperation.Intersect, true);
        using var band = Art.Fill(Ink.A(SKColors.White, 0.75f));
        // DrawRoundRect and DrawRect take a width and a height, unlike Art.RoundRect, which takes
        // right and bottom. This band runs from y 7 to 13, the dark one below from 21 to 28, the
        // fill's lower edge.
        cv.DrawRoundRect(10, 7, 236, 6, 3, 3, band);
        using var low = Art.Fill(Ink.A(Ink.StoneDeep, 0.5f));
        cv.DrawRect(4, 21, 248, 7, low);
        cv.Restore();
        using var edge = Art.Stroke(Ink.A(Ink.Hex(0x6F7686), 0.9f), 1.6f);
        cv.DrawPath(fill, edge);
    }

    public static void Star(SKCanvas cv)
    {
        // The facets below repeat this centre and both radii, 42 and 19, so a change here must be
        // made there too.
        using var star = Art.Star(48, 51, 42, 19, 5);
        using var soft = Art.Softened(star, 6);
        Art.DropShadow(cv, soft, 1.5f, 3, 2.5f, 0.4f);
        Art.Body(cv, soft, Ink.Gold, 3.2f, rim: 5);
        // Facets: each arm split into a lit and a shaded half.
        cv.Save();
        cv.ClipPath(soft, SKClipOperation.Intersect, true);
        using var facet = Art.Fill(Ink.A(Ink.GoldDeep, 0.28f));
        for (int i = 0; i < 5; i++)
        {
            // Angle a points at the tip of arm i and b, 36 degrees further clockwise, at the notch
            // after it. For i = 1 they are -18 and 18 degrees, which puts the tip near (88, 38)
            // and the notch near (66, 57).
            float a = (-90 + i * 72) * MathF.PI / 180, b = (-90 + i * 72 + 36) * MathF.PI / 180;
            using var tri = Art.Poly(new(48, 51), new(48 + 42 * MathF.Cos(a), 51 + 42 * MathF.Sin(a)), new(48 + 19 * MathF.Cos(b), 51 + 19 * MathF.Sin(b)));
            // Only the arms pointing right, lower right and lower left get a shaded half; the top
            // and left arms stay fully lit.
            if (i >= 1 && i <= 3) cv.DrawPath(tri, facet);
        }
        cv.Restore();
        // The edge is stroked again because the facets have tinted the inner part of the first
        // one.
        using var edge = Art.Stroke(Ink.Dark(Ink.GoldDeep, 0.45f), 3.2f);
        cv.DrawPath(soft, edge);
        Art.Gloss(cv, 36, 34, 7, 3.5f, 0.85f);
    }

    public static void Coin(SKCanvas cv)
    {
        // This disc reaches y 92 and the face drawn over it only 86, so 6 px of darker gold show
        // below as the coin's thickness.
        using var edgeDisc = Art.Oval(48, 52, 40, 40);
        Art.DropShadow(cv, edgeDisc, 1, 3, 2.5f, 0.4f);
        Art.Body(cv, edgeDisc, Ink.GoldDeep, 3, rim: 3);
        using var face = Art.Circle(48, 47, 39);
        Art.Body(cv, face, Ink.Gold, 3, rim: 5);
        using var ring = Art.Stroke(Ink.A(Ink.Dark(Ink.GoldDeep, 0.2f), 0.7f), 2.4f);
        cv.DrawCircle(48, 47, 30, ring);
        // The game's hexagon, embossed.
        using var hex = Towers.HexMark(48, 47, 18);
        using var softHex = Art.Softened(hex, 3);
        Art.Body(cv, softHex, Ink.Light(Ink.Gold, 0.15f), 2.6f, rim: 3);
        using var inner = Towers.HexMark(48, 47, 9);
        using var innerPaint = Art.Stroke(Ink.A(Ink.Dark(Ink.GoldDeep, 0.2f), 0.8f), 2.4f);
        cv.DrawPath(inner, innerPaint);
        Art.Gloss(cv, 32, 28, 9, 4, 0.8f);
    }

    /// <summary>
    /// Two mirrored curves, from the bottom tip up the left side to the notch, then down the right
    /// side. With Heart's 48, 50, 40 the tip is at y 86, the notch at 32, and the left side reaches
    /// about x 14. The signs of the x offsets must stay mirrored or the heart leans. The caller
    /// disposes the path.
    /// </summary>
    public static SKPath HeartPath(float cx, float cy, float s)
    {
        var p = new Shape();
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.25f, cy + s * 0.05f, cx - s * 1.0f, cy - s * 1.05f, cx, cy - s * 0.45f);
        p.CubicTo(cx + s * 1.0f, cy - s * 1.05f, cx + s * 1.25f, cy + s * 0.05f, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    public static void Heart(SKCanvas cv)
    {
        using var heart = HeartPath(48, 50, 40);
        Art.DropShadow(cv, heart, 1.5f, 3, 2.5f, 0.4f);
        Art.Body(cv, heart, Ink.Hex(0xF0445A), 3.2f, rim: 5);
        Art.Gloss(cv, 30, 32, 9, 5, 0.85f, -40);
        Art.Gloss(cv, 44, 27, 2.5f, 2, 0.8f);
    }

    public static void Lock(SKCanvas cv)
    {
        using var shackle = new Shape();
        shackle.AddArc(new SKRect(26, 10, 70, 56), 180, 180);
        // The three dark strokes all come before the steel ones, so no dark end cap crosses the
        // steel where the arc meets the legs at y 33. Widths 14 and 8 leave 3 px of outline on
        // either side.
        using (var outer = Art.Stroke(Ink.Outline, 14)) cv.DrawLine(26, 33, 26, 48, outer);
        using (var outer = Art.Stroke(Ink.Outline, 14)) cv.DrawLine(70, 33, 70, 48, outer);
        using (var outer = Art.Stroke(Ink.Outline, 14)) cv.DrawPath(shackle, outer);
        using (var steel = Art.Stroke(Ink.Hex(0xC3CAD6), 8))
        {
            cv.DrawPath(shackle, steel);
            cv.DrawLine(26, 33, 26, 48, steel);
            cv.DrawLine(70, 33, 70, 48, steel);
        }
        using (var shine = Art.Stroke(Ink.A(SKColors.White, 0.85f), 2.5f))
        {
            using var arc = new Shape();
            arc.AddArc(new SKRect(24, 8, 68, 54), 200, 60);
            cv.DrawPath(arc, shine);
        }
        // Drawn after the shackle: its top edge at 42 hides the leg ends, which run down to 48.
        using var body = Art.RoundRect(14, 42, 82, 90, 10);
        Art.DropShadow(cv, body, 1.5f, 3, 2.5f, 0.4f);
        Art.Body(cv, body, Ink.Gold, 3.2f, rim: 5);
        using var hole = new Shape();
        hole.AddCircle(48, 61, 7);
        hole.AddRect(new SKRect(45, 62, 51, 78));
        using var dark = Art.Fill(Ink.Dark(Ink.GoldDeep, 0.55f));
        cv.DrawPath(hole, dark);
        Art.Gloss(cv, 28, 52, 7, 3, 0.8f, -10);
    }

    /// <summary>
    /// Lip and face have the same radius, but the face sits 5 px higher, so a crescent of the
    /// darker lip shows below. Symbols drawn on top belong around the face's centre, y 46, not the
    /// lip's 51.
    /// </summary>
    static void RoundButton(SKCanvas cv, SKColor color)
    {
        using var lip = Art.Circle(48, 51, 42);
        Art.DropShadow(cv, lip, 0, 3, 2.5f, 0.4f);
        Art.Body(cv, lip, Ink.Dark(color, 0.35f), 3, rim: 3, highlight: 0.1f);
        using var face = Art.Circle(48, 46, 42);
        Art.Body(cv, face, color, 3, rim: 5);
        cv.Save();
        cv.ClipPath(face, SKClipOperation.Intersect, true);
        using var band = Art.Fill(Ink.A(SKColors.White, 0.22f));
        cv.DrawOval(48, 22, 32, 16, band);
        cv.Restore();
    }

    public static void Pause(SKCanvas cv)
    {
        RoundButton(cv, Ink.Hex(0x3D8BE8));
        foreach (float x in new[] { 34f, 53f })
        {
            using var bar = Art.RoundRect(x, 26, x + 11, 66, 4.5f);
            Art.DropShadow(cv, bar, 0, 2.5f, 1.5f, 0.35f);
            Art.Body(cv, bar, SKColors.White, 2.4f, rim: 2);
        }
    }

    public static void Close(SKCanvas cv)
    {
        RoundButton(cv, Ink.Hex(0xE5484D));
        // Both strokes share one path, so the half-transparent shadow is not darkened twice where
        // they cross, and the dark outline of one does not cut through the white of the other.
        // Widths 15 and 10 leave a 2.5 px outline.
        using var x = new Shape();
        const float s = 15;
        x.MoveTo(48 - s, 46 - s); x.LineTo(48 + s, 46 + s);
        x.MoveTo(48 + s, 46 - s); x.LineTo(48 - s, 46 + s);
        using var outline = Art.Stroke(Ink.Dark(Ink.Hex(0xE5484D), 0.62f), 15);
        cv.Save(); cv.Translate(0, 2.5f);
        using (var sh = Art.Stroke(Ink.A(Ink.Hex(0x141A2A), 0.3f), 15)) cv.DrawPath(x, sh);
        cv.Restore();
        cv.DrawPath(x, outline);
        using var white = Art.Stroke(SKColors.White, 10);
        cv.DrawPath(x, white);
    }

    public static void Cloud(SKCanvas cv)
    {
        // Overlapping puffs, round all the way round; a wall of these covers the screen during a scene change.
        var puffs = new (float X, float Y, float R)[]
        {
            (256, 100, 80), (170, 118, 68), (344, 112, 70), (96, 146, 50), (420, 148, 52),
            (140, 178, 54), (220, 184, 58), (300, 184, 58), (378, 178, 52), (64, 178, 38), (452, 180, 38),
        };
        using var cloud = Art.Union(puffs.Select(p => Art.Circle(p.X, p.Y, p.R)));
        using var soft = Art.Softened(cloud, 14);

        using var shadow = Art.Blurred(Ink.A(Ink.Hex(0x7D93B8), 0.35f), 6);
        cv.Save(); cv.Translate(0, 5); cv.DrawPath(soft, shadow); cv.Restore();
        // The gradient runs from 20 to 242, the top of the highest puff (100 - 80) and the bottom
        // of the lowest (184 + 58). Move it along when the puffs change.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 242),
            [SKColors.White, Ink.Hex(0xF6F9FD), Ink.Hex(0xD8E3F2)], [0, 0.55f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(soft, paint);
        // Each upper puff gets a lit crown; the whole cloud a soft shaded belly.
        cv.Save();
        cv.ClipPath(soft, SKClipOperation.Intersect, true);
        foreach (var (x, y, r) in puffs)
        {
            // Leaves the first five puffs. The largest gets a crown at (240, 64), up and left of
            // its centre, with radii 44 and 24.
            if (y > 160) continue;
            using var crown = Art.Blurred(Ink.A(SKColors.White, 0.9f), r * 0.25f);
            cv.DrawOval(x - r * 0.2f, y - r * 0.45f, r * 0.55f, r * 0.3f, crown);
        }
        cv.Restore();
        Art.RimShade(cv, soft, 14, Ink.Hex(0x9FB3D3), 0.55f);
        using var edge = Art.Stroke(Ink.A(Ink.Hex(0x9DB1CF), 0.6f), 2);
        cv.DrawPath(soft, edge);
    }

    public static void Glow(SKCanvas cv)
    {
        // Broad smooth falloff, (1 - t^2)^2: several stops so no ring shows, and zero at the edge so no square does.
        var stops = new float[9];
        var colors = new SKColor[9];
        for (int i = 0; i < 9; i++)
        {
            // Dividing by 8, not 9, makes the last stop exactly 1, where the alpha is 0. Halfway,
            // at t = 0.5, the alpha is 0.75 * 0.75 = 0.56.
            float t = i / 8f;
            stops[i] = t;
            colors[i] = Ink.A(SKColors.White, (1 - t * t) * (1 - t * t));
        }
        // Clamp repeats the last stop beyond radius 64, so the corners of the square stay
        // transparent only while that stop has zero alpha.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 64, colors, stops, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        cv.DrawRect(0, 0, 128, 128, paint);
    }
}
