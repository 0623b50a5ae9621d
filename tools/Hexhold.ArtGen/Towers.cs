using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>
/// Towers in white and light grey: the game multiplies them by the owner's colour, so white becomes the side's
/// hue and the greys its shades. Every tower stands on the same foot line (y = 186) so they swap in place.
/// </summary>
internal static class Towers
{
    public const int W = 160, H = 200;
    internal const float Foot = 186;
    static readonly SKColor Line = Ink.Outline;
    const float LineW = 3f;

    internal static void Outline(SKCanvas cv, SKPath p, float w = LineW)
    {
        using var paint = Art.Stroke(Line, w);
        cv.DrawPath(p, paint);
    }

    /// <summary>Across-the-drum shading: a cylinder is lit on its left third and falls off to the right.</summary>
    internal static void Cylinder(SKCanvas cv, SKPath p, float left, float right, SKColor baseColor)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0),
            [Ink.Dark(baseColor, 0.08f), Ink.Light(baseColor, 0.6f), baseColor, Ink.Dark(baseColor, 0.28f)],
            [0f, 0.3f, 0.62f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        cv.DrawPath(p, paint);
    }

    /// <summary>A drum: straight sides from top to bottom, elliptical bottom edge (and optionally elliptical top).</summary>
    internal static SKPath Drum(float cx, float top, float bottom, float rxTop, float rxBottom, float ry)
    {
        var p = new Shape();
        p.MoveTo(cx - rxTop, top);
        p.LineTo(cx - rxBottom, bottom);
        p.ArcTo(new SKRect(cx - rxBottom, bottom - ry, cx + rxBottom, bottom + ry), 180, -180, false);
        p.LineTo(cx + rxTop, top);
        p.ArcTo(new SKRect(cx - rxTop, top - ry, cx + rxTop, top + ry), 0, -180, false);
        p.Close();
        return p;
    }

    /// <summary>Stone courses on a drum: curved joints that follow the ellipse, staggered vertical joints.</summary>
    internal static void Courses(SKCanvas cv, SKPath clip, float cx, float top, float bottom, float rx, float ry, float step)
    {
        cv.Save();
        cv.ClipPath(clip, SKClipOperation.Intersect, true);
        using var joint = Art.Stroke(Ink.A(Ink.Hex(0x6F7686), 0.45f), 1.6f);
        using var lit = Art.Stroke(Ink.A(SKColors.White, 0.55f), 1.2f);
        int row = 0;
        for (float y = top + step; y < bottom + ry; y += step, row++)
        {
            var oval = new SKRect(cx - rx, y - ry, cx + rx, y + ry);
            using var arc = new Shape();
            arc.AddArc(oval, 0, 180);
            cv.DrawPath(arc, joint);
            cv.Save(); cv.Translate(0, 1.6f); cv.DrawPath(arc, lit); cv.Restore();
            // Vertical joints: positions around the drum, foreshortened towards the sides.
            for (int k = 0; k < 5; k++)
            {
                float ang = (k + (row % 2 == 0 ? 0.5f : 0f)) / 5f * MathF.PI;
                float x = cx - MathF.Cos(ang) * rx;
                float yy = y + MathF.Sin(ang) * ry;
                cv.DrawLine(x, yy, x, yy - step + 1.5f, joint);
            }
        }
        cv.Restore();
    }

    /// <summary>Merlons round an elliptical wall top: back ones first (behind the walk), front ones after.</summary>
    static void Battlements(SKCanvas cv, float cx, float y, float rx, float ry, int count, float h, bool front, SKColor color)
    {
        for (int k = 0; k < count; k++)
        {
            float ang = (k + 0.5f) / count * MathF.PI;     // 0..pi across the front (or back) half
            float s = front ? 1 : -1;
            float x = cx - MathF.Cos(ang) * rx;
            float yy = y + s * MathF.Sin(ang) * ry;
            float w = rx * 2 / count * 0.62f * (0.55f + 0.45f * MathF.Sin(ang));
            using var m = Art.RoundRect(x - w / 2, yy - h, x + w / 2, yy + 2, 2.5f);
            var tone = front ? Ink.Mix(Ink.Light(color, 0.5f), Ink.Dark(color, 0.25f), (1 - MathF.Cos(ang)) / 2)
                             : Ink.Dark(color, 0.22f);
            Art.Body(cv, m, tone, 0, rim: 2.2f, highlight: front ? 0.6f : 0.2f, shade: 0.25f);
            Outline(cv, m, 2.4f);
        }
    }

    internal static void Door(SKCanvas cv, float cx, float bottom, float w, float h)
    {
        using var arch = new Shape();
        arch.MoveTo(cx - w / 2, bottom);
        arch.LineTo(cx - w / 2, bottom - h + w / 2);
        arch.ArcTo(new SKRect(cx - w / 2, bottom - h, cx + w / 2, bottom - h + w), 180, 180, false);
        arch.LineTo(cx + w / 2, bottom);
        arch.Close();
        using var framePaint = Art.Stroke(Ink.StoneDeep, 7);
        cv.DrawPath(arch, framePaint);
        Art.Body(cv, arch, Ink.Hex(0x4A4F5E), 0, rim: 3, lightAmount: 0.1f, highlight: 0.15f, shade: 0.4f);
        using var plank = Art.Stroke(Ink.A(Ink.Hex(0x2B2F3A), 0.7f), 1.4f);
        for (float x = cx - w / 2 + w / 3; x < cx + w / 2 - 1; x += w / 3)
            cv.DrawLine(x, bottom - h + 4, x, bottom - 1, plank);
        Outline(cv, arch, 2.6f);
    }

    internal static void Slit(SKCanvas cv, float cx, float cy, float w, float h)
    {
        using var s = Art.RoundRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2, w / 2);
        using var sill = Art.Fill(Ink.A(SKColors.White, 0.7f));
        cv.DrawRoundRect(cx - w / 2 - 1.5f, cy + h / 2 - 1, w + 3, 3.5f, 1.5f, 1.5f, sill);
        using var dark = Art.Fill(Ink.Hex(0x3C4150));
        cv.DrawPath(s, dark);
    }

    internal static void Ground(SKCanvas cv, float cx, float rx)
    {
        // A plinth of flat stones ties the tower to the tile and hides the drum's bottom edge.
        using var plinth = Art.Oval(cx, Foot - 2, rx, rx * 0.24f);
        Art.Body(cv, plinth, Ink.StoneMid, 0, rim: 3);
        Outline(cv, plinth, 2.6f);
    }

    public static void Normal(SKCanvas cv) => Normal(cv, -1);

    /// <summary>The keep; with <paramref name="pattern"/> 0..4 its walls carry that side's pattern (see <see cref="Pattern"/>).</summary>
    public static void Normal(SKCanvas cv, int pattern)
    {
        const float cx = 80;
        Ground(cv, cx, 56);

        // Body
        using var body = Drum(cx, 74, Foot - 6, 38, 44, 11);
        Cylinder(cv, body, cx - 44, cx + 44, Ink.Stone);
        Courses(cv, body, cx, 74, Foot - 6, 42, 11, 17);
        if (pattern >= 0) Pattern(cv, body, pattern, cx - 44, 70, cx + 44, Foot);
        Art.RimShade(cv, body, 5, Ink.StoneDeep, 0.35f);
        Outline(cv, body);
        // The parapet's overhang shades the wall just under it.
        cv.Save();
        cv.ClipPath(body, SKClipOperation.Intersect, true);
        using (var overhang = Art.Blurred(Ink.A(Ink.Hex(0x5A6172), 0.45f), 4)) cv.DrawOval(cx + 4, 82, 48, 12, overhang);
        cv.Restore();
        Door(cv, cx + 2, Foot - 7 + 10, 26, 38);
        Slit(cv, cx - 14, 108, 6, 18);
        Slit(cv, cx + 18, 112, 5, 16);

        // Overhanging parapet: a wider drum on corbels.
        for (int k = 0; k < 7; k++)
        {
            float ang = (k + 0.5f) / 7 * MathF.PI;
            float x = cx - MathF.Cos(ang) * 40;
            float y = 80 + MathF.Sin(ang) * 11;
            using var corbel = Art.Poly(new(x - 4, y - 6), new(x + 4, y - 6), new(x + 1.5f, y + 5), new(x - 1.5f, y + 5));
            Art.Body(cv, corbel, Ink.StoneMid, 2, rim: 1.5f);
        }
        float pTop = 52, pBottom = 76;
        using var back = Art.Oval(cx, pTop, 50, 14);
        Battlements(cv, cx, pTop, 46, 12, 5, 14, front: false, Ink.Stone);
        using var ring = Drum(cx, pTop, pBottom, 50, 50, 14);
        Cylinder(cv, ring, cx - 50, cx + 50, Ink.Stone);
        if (pattern >= 0) Pattern(cv, ring, pattern, cx - 50, pTop - 14, cx + 50, pBottom + 14);
        Outline(cv, ring);
        // Walkway inside the parapet.
        using var floor = Art.Oval(cx, pTop, 42, 10.5f);
        Art.Body(cv, floor, Ink.StoneDeep, 0, rim: 3, highlight: 0.1f, shade: 0.5f);
        using var inner = Art.Stroke(Ink.A(Ink.Outline, 0.6f), 2);
        cv.DrawPath(floor, inner);
        using var rimTop = Art.Stroke(Ink.A(SKColors.White, 0.9f), 2.2f);
        using var rimArc = new Shape();
        rimArc.AddArc(new SKRect(cx - 48, pTop - 12.5f, cx + 48, pTop + 12.5f), 200, 110);
        cv.DrawPath(rimArc, rimTop);
        Outline(cv, back, 2.4f);
        Battlements(cv, cx, pTop + 4, 52, 13, 6, 16, front: true, Ink.Stone);
    }

    public static void Fort(SKCanvas cv)
    {
        const float cx = 80;
        using (var plinth = Art.RoundRect(10, Foot - 16, 150, Foot + 4, 8))
        {
            Art.Body(cv, plinth, Ink.StoneMid, 0, rim: 3);
            Outline(cv, plinth, 2.6f);
        }

        // Keep block: front face plus a visible roof deck, seen from a high front angle.
        float l = 26, r = 134, top = 84, bottom = Foot - 8;
        using var deck = Art.Poly(new(l + 8, top - 20), new(r - 8, top - 20), new(r, top), new(l, top));
        Art.Body(cv, deck, Ink.StoneDeep, 0, rim: 3, highlight: 0.2f, shade: 0.3f);
        Outline(cv, deck);
        using var face = Art.RoundRect(l, top, r, bottom, 4);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(l, top), new SKPoint(r, bottom),
            [Ink.Light(Ink.Stone, 0.6f), Ink.Stone, Ink.Dark(Ink.Stone, 0.18f)], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(face, paint);
        Blocks(cv, face, l, top, r, bottom, 22, 14);
        Art.RimLight(cv, face, 5, 0.6f);
        Art.RimShade(cv, face, 5, Ink.StoneDeep, 0.45f);
        Outline(cv, face);

        // Front battlements along the deck's front edge.
        for (int k = 0; k < 6; k++)
        {
            float w = 12, gap = (r - l - 6 * w) / 5;
            float x = l + k * (w + gap);
            using var m = Art.RoundRect(x, top - 13, x + w, top + 4, 2.5f);
            Art.Body(cv, m, Ink.Stone, 0, rim: 2.2f);
            Outline(cv, m, 2.4f);
        }

        // Gate with a portcullis.
        float gw = 40, gh = 50, gx = cx, gb = bottom;
        using var gate = new Shape();
        gate.MoveTo(gx - gw / 2, gb);
        gate.LineTo(gx - gw / 2, gb - gh + gw / 2);
        gate.ArcTo(new SKRect(gx - gw / 2, gb - gh, gx + gw / 2, gb - gh + gw), 180, 180, false);
        gate.LineTo(gx + gw / 2, gb);
        gate.Close();
        using (var frame = Art.Stroke(Ink.StoneDeep, 9)) cv.DrawPath(gate, frame);
        Art.Body(cv, gate, Ink.Hex(0x3E4352), 0, rim: 3, highlight: 0.1f, shade: 0.4f);
        cv.Save();
        cv.ClipPath(gate, SKClipOperation.Intersect, true);
        using (var bar = Art.Stroke(Ink.Hex(0x9096A3), 2.4f))
        {
            for (float x = gx - gw / 2 + 6; x < gx + gw / 2; x += 7) cv.DrawLine(x, gb - gh, x, gb, bar);
            for (float y = gb - gh + 10; y < gb; y += 9) cv.DrawLine(gx - gw / 2, y, gx + gw / 2, y, bar);
        }
        cv.Restore();
        Outline(cv, gate, 2.6f);

        // Corner turrets: short drums with their own merlons, taller than the block.
        foreach (float tx in new[] { 24f, 136f })
        {
            using var t = Drum(tx, 58, Foot - 4, 17, 19, 6);
            Cylinder(cv, t, tx - 19, tx + 19, Ink.Stone);
            Courses(cv, t, tx, 58, Foot - 4, 18, 6, 16);
            Outline(cv, t);
            Slit(cv, tx, 112, 5, 14);
            using var cap = Drum(tx, 44, 60, 22, 22, 7);
            Cylinder(cv, cap, tx - 22, tx + 22, Ink.Stone);
            Outline(cv, cap);
            using var top2 = Art.Oval(tx, 44, 18, 5.5f);
            Art.Body(cv, top2, Ink.StoneDeep, 0, rim: 2, highlight: 0.1f, shade: 0.5f);
            Outline(cv, top2, 2);
            Battlements(cv, tx, 47, 23, 7, 3, 12, front: true, Ink.Stone);
        }
        // Banner slots on the face: two shields the tint turns into the side's colour.
        foreach (float sx in new[] { 52f, 108f })
        {
            using var shield = Shield(sx, 112, 15, 19);
            Art.Body(cv, shield, SKColors.White, 2.4f, rim: 2.5f);
            using var band = Art.Stroke(Ink.A(Ink.StoneDeep, 0.9f), 3);
            cv.DrawLine(sx, 105, sx, 126, band);
        }
    }

    static SKPath Shield(float cx, float cy, float w, float h)
    {
        var p = new Shape();
        p.MoveTo(cx - w / 2, cy - h / 2);
        p.LineTo(cx + w / 2, cy - h / 2);
        p.LineTo(cx + w / 2, cy);
        p.QuadTo(cx + w / 2, cy + h * 0.35f, cx, cy + h / 2);
        p.QuadTo(cx - w / 2, cy + h * 0.35f, cx - w / 2, cy);
        p.Close();
        return p;
    }

    static void Blocks(SKCanvas cv, SKPath clip, float l, float t, float r, float b, float bw, float bh)
    {
        cv.Save();
        cv.ClipPath(clip, SKClipOperation.Intersect, true);
        using var joint = Art.Stroke(Ink.A(Ink.Hex(0x6F7686), 0.45f), 1.6f);
        using var lit = Art.Stroke(Ink.A(SKColors.White, 0.55f), 1.2f);
        int row = 0;
        for (float y = t + bh; y < b; y += bh, row++)
        {
            cv.DrawLine(l, y, r, y, joint);
            cv.DrawLine(l, y + 1.6f, r, y + 1.6f, lit);
            float off = row % 2 == 0 ? 0 : bw / 2;
            for (float x = l + off; x < r; x += bw) cv.DrawLine(x, y - bh + 1.5f, x, y, joint);
        }
        cv.Restore();
    }

    public static void Target(SKCanvas cv)
    {
        const float cx = 74;
        Ground(cv, cx, 46);
        using var body = Drum(cx, 84, Foot - 6, 28, 34, 9);
        Cylinder(cv, body, cx - 34, cx + 34, Ink.Stone);
        Courses(cv, body, cx, 84, Foot - 6, 32, 9, 16);
        Outline(cv, body);
        cv.Save();
        cv.ClipPath(body, SKClipOperation.Intersect, true);
        using (var overhang = Art.Blurred(Ink.A(Ink.Hex(0x5A6172), 0.45f), 4)) cv.DrawOval(cx + 3, 92, 36, 9, overhang);
        cv.Restore();
        Door(cv, cx + 1, Foot - 7 + 8, 22, 32);
        Slit(cv, cx + 12, 118, 5, 15);

        // Balcony ring, then the conical roof.
        using var ring = Drum(cx, 78, 90, 36, 36, 10);
        Cylinder(cv, ring, cx - 36, cx + 36, Ink.Stone);
        Outline(cv, ring);

        // Flagpole first so the roof overlaps its foot.
        Art.Line(cv, cx + 2, 58, cx + 2, 6, Ink.Outline, 6);
        Art.Line(cv, cx + 2, 58, cx + 2, 7, Ink.Hex(0xB9BEC8), 3);
        using var knob = Art.Circle(cx + 2, 6, 5);
        Art.Body(cv, knob, Ink.Gold, 2.2f, rim: 1.5f);

        using var roof = new Shape();
        roof.MoveTo(cx, 28);
        roof.QuadTo(cx - 16, 56, cx - 42, 80);
        roof.ArcTo(new SKRect(cx - 42, 70, cx + 42, 90), 180, -180, false);
        roof.QuadTo(cx + 16, 56, cx, 28);
        roof.Close();
        // Red tiles and a gold banner keep their colour under any tint: the target stands out on every map.
        Cylinder(cv, roof, cx - 42, cx + 42, Ink.Hex(0xD9483F));
        cv.Save();
        cv.ClipPath(roof, SKClipOperation.Intersect, true);
        using (var tile = Art.Stroke(Ink.A(Ink.Hex(0x6F7686), 0.45f), 1.5f))
        {
            for (int k = -3; k <= 3; k++) cv.DrawLine(cx, 28, cx + k * 14, 92, tile);
            for (float y = 44; y < 92; y += 11)
            {
                float half = (y - 28) / 62f * 44;
                using var arc = new Shape();
                arc.AddArc(new SKRect(cx - half, y - half * 0.24f, cx + half, y + half * 0.24f), 0, 180);
                cv.DrawPath(arc, tile);
            }
        }
        cv.Restore();
        Outline(cv, roof);

        // The banner: gold with a red bullseye, the mark of the tower to take; folds give it motion.
        using var flag = new Shape();
        flag.MoveTo(cx + 4, 12);
        flag.CubicTo(cx + 30, 4, cx + 50, 20, cx + 80, 12);
        flag.LineTo(cx + 70, 29);
        flag.LineTo(cx + 82, 46);
        flag.CubicTo(cx + 52, 54, cx + 30, 38, cx + 4, 46);
        flag.Close();
        Art.DropShadow(cv, flag, 2, 4, 3, 0.25f);
        Art.Body(cv, flag, Ink.Gold, 0, rim: 3, highlight: 0.45f, shade: 0.35f);
        cv.Save();
        cv.ClipPath(flag, SKClipOperation.Intersect, true);
        using (var fold = Art.Blurred(Ink.A(Ink.GoldDeep, 0.6f), 5))
        {
            cv.DrawOval(cx + 48, 29, 7, 22, fold);
        }
        using (var foldLit = Art.Blurred(Ink.A(SKColors.White, 0.6f), 4))
            cv.DrawOval(cx + 14, 25, 5, 16, foldLit);
        // A bullseye: the tower this battle is about.
        var red = Ink.Hex(0xD9483F);
        using (var outerRing = Art.Circle(cx + 30, 29, 11)) Art.Body(cv, outerRing, red, 2, rim: 1.5f);
        using (var middle = Art.Circle(cx + 30, 29, 7)) Art.Body(cv, middle, Ink.Cream, 0, rim: 1);
        using (var bull = Art.Circle(cx + 30, 29, 3.5f)) Art.Body(cv, bull, red, 0, rim: 1);
        cv.Restore();
        using (var flagLine = Art.Stroke(Line, 2.6f)) cv.DrawPath(flag, flagLine);
    }

    /// <summary>
    /// Marks for the patterned palette, one per side, so towers are told apart without their colour: 0 vertical
    /// bands, 1 dots, 2 chevrons, 3 diagonal stripes, 4 a checker. Drawn in a dark grey that the tint turns into
    /// a deep shade of the side's colour, clipped to the wall.
    /// </summary>
    internal static void Pattern(SKCanvas cv, SKPath clip, int kind, float l, float t, float r, float b)
    {
        cv.Save();
        cv.ClipPath(clip, SKClipOperation.Intersect, true);
        var ink = Ink.A(Ink.Hex(0x2E3340), 0.62f);
        using var fill = Art.Fill(ink);
        using var line = Art.Stroke(ink, 6);
        line.StrokeCap = SKStrokeCap.Butt;
        float w = r - l, cx = (l + r) / 2;
        switch (kind)
        {
            case 0:
                for (int k = -3; k <= 3; k += 2)
                {
                    // Bands bend round the drum: narrower towards its sides.
                    float x0 = cx + MathF.Sin(k / 8f * MathF.PI) * w / 2, x1 = cx + MathF.Sin((k + 1) / 8f * MathF.PI) * w / 2;
                    cv.DrawRect(x0, t, x1 - x0, b - t, fill);
                }
                break;
            case 1:
                for (float y = t + 8, row = 0; y < b; y += 14, row++)
                    for (float x = l + (row % 2 == 0 ? 8 : 15); x < r; x += 14)
                    {
                        float squeeze = MathF.Cos((x - cx) / (w / 2) * MathF.PI / 2.2f);
                        cv.DrawOval(x, y, 4.2f * MathF.Max(0.35f, squeeze), 4.2f, fill);
                    }
                break;
            case 2:
                for (float y = t + 4; y < b + 12; y += 17)
                {
                    using var chevron = new Shape();
                    chevron.MoveTo(l - 4, y);
                    chevron.LineTo(cx, y + 13);
                    chevron.LineTo(r + 4, y);
                    cv.DrawPath(chevron, line);
                }
                break;
            case 3:
                for (float x = l - (b - t); x < r + 10; x += 17) cv.DrawLine(x, b, x + (b - t), t, line);
                break;
            default:
                for (float y = t, row = 0; y < b; y += 13, row++)
                    for (float x = l + (row % 2 == 0 ? 0 : 13); x < r; x += 26) cv.DrawRect(x, y, 13, 13, fill);
                break;
        }
        cv.Restore();
    }

    // ---- the tower panel: count plate, emblem disc, its frame, the emblems, and the full mark ----

    public const int PlateW = 180, PlateH = 66;

    /// <summary>The plate the garrison count sits on: a white pill the side's colour tints, with a dark rim.</summary>
    public static void PanelBack(SKCanvas cv)
    {
        using var pill = Art.RoundRect(5, 5, PlateW - 5, PlateH - 7, (PlateH - 12) / 2f);
        Art.DropShadow(cv, pill, 0, 3, 2.5f, 0.45f);
        Art.Body(cv, pill, SKColors.White, 0, rim: 4, lightAmount: 0.2f, darkAmount: 0.3f, highlight: 0.7f, shade: 0.5f, vertical: true);
        cv.Save();
        cv.ClipPath(pill, SKClipOperation.Intersect, true);
        using (var band = Art.Fill(Ink.A(SKColors.White, 0.35f))) cv.DrawRoundRect(18, 9, PlateW - 36, 12, 6, 6, band);
        cv.Restore();
        using var edge = Art.Stroke(Edge, 4);
        cv.DrawPath(pill, edge);
    }

    static readonly SKColor Edge = Ink.Hex(0x1B2233);

    /// <summary>The round seat of the emblem at the plate's left end, tinted like the plate but a shade deeper.</summary>
    public static void PanelDisc(SKCanvas cv)
    {
        using var disc = Art.Circle(32, 32, 26);
        Art.Body(cv, disc, Ink.StoneMid, 0, rim: 3.5f, highlight: 0.5f, shade: 0.5f);
        using var edge = Art.Stroke(Edge, 3.5f);
        cv.DrawPath(disc, edge);
    }

    /// <summary>The gold ring round the emblem; not tinted.</summary>
    public static void PanelFrame(SKCanvas cv)
    {
        using var outer = Art.Circle(36, 36, 33);
        using var inner = Art.Circle(36, 36, 25);
        using var ring = outer.Op(inner, SKPathOp.Difference)!;
        Art.Body(cv, ring, Ink.Gold, 0, rim: 3, highlight: 0.8f, shade: 0.5f);
        using var edge = Art.Stroke(Edge, 3);
        cv.DrawPath(ring, edge);
        for (int k = 0; k < 4; k++)
        {
            float a = (45 + k * 90) * MathF.PI / 180;
            using var stud = Art.Circle(36 + MathF.Cos(a) * 29, 36 + MathF.Sin(a) * 29, 2.4f);
            Art.Body(cv, stud, Ink.Light(Ink.Gold, 0.4f), 1.2f, rim: 0.8f);
        }
    }

    /// <summary>
    /// Each side's emblem, white with a dark edge: a shape that names the side without its colour (star, shield,
    /// leaf, sun, crescent, and the neutral hexagon).
    /// </summary>
    public static void Emblem(SKCanvas cv, int side)
    {
        const float c = 24;
        SKPath shape = side switch
        {
            0 => Art.Softened(Art.Star(c, c + 1, 17, 7.5f, 5), 1.5f),
            1 => ShieldMark(),
            2 => Leaf(),
            3 => Art.Softened(Art.Star(c, c, 16, 10.5f, 8, -90), 1.5f),
            4 => Crescent(),
            _ => Art.Softened(HexMark(c, c, 14), 2),
        };
        using (shape)
        {
            Art.DropShadow(cv, shape, 0.8f, 1.6f, 1.2f, 0.5f);
            Art.Body(cv, shape, Ink.Cream, 0, rim: 2, highlight: 0.6f, shade: 0.35f);
            using var edge = Art.Stroke(Edge, 2.6f);
            cv.DrawPath(shape, edge);
        }

        static SKPath ShieldMark()
        {
            var p = new Shape();
            p.MoveTo(c - 13, c - 14);
            p.LineTo(c + 13, c - 14);
            p.LineTo(c + 13, c - 2);
            p.QuadTo(c + 12, c + 11, c, c + 17);
            p.QuadTo(c - 12, c + 11, c - 13, c - 2);
            p.Close();
            return new SKPath(p.Path);
        }

        static SKPath Leaf()
        {
            var p = new Shape();
            p.MoveTo(c - 13, c + 14);
            p.CubicTo(c - 16, c - 6, c - 2, c - 16, c + 15, c - 16);
            p.CubicTo(c + 15, c + 2, c + 4, c + 16, c - 13, c + 14);
            p.Close();
            return new SKPath(p.Path);
        }

        static SKPath Crescent()
        {
            using var big = Art.Circle(c, c, 16);
            using var bite = Art.Circle(c + 8, c - 5, 12.5f);
            return big.Op(bite, SKPathOp.Difference) ?? new SKPath(big);
        }
    }

    /// <summary>The full mark: a pulsing gold rim round the plate with a small crown on top, shown while the garrison is at its limit.</summary>
    public static void PanelFull(SKCanvas cv)
    {
        // Same proportions as the plate, 14 px of margin all round, crown above.
        const float m = 14, top = 26;
        using var rim = Art.RoundRect(m - 4, top + m - 4, PlateW + m + 4, top + PlateH + m - 8 + 4, (PlateH - 4) / 2f);
        using (var glow = Art.Stroke(Ink.A(Ink.Hex(0xFFE27A), 0.85f), 12))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            cv.DrawPath(rim, glow);
        }
        using (var band = Art.Stroke(Ink.Gold, 7)) cv.DrawPath(rim, band);
        using (var lit = Art.Stroke(Ink.A(SKColors.White, 0.7f), 2)) cv.DrawPath(rim, lit);
        using (var edge = Art.Stroke(Ink.A(Ink.Dark(Ink.GoldDeep, 0.3f), 0.9f), 1.6f)) cv.DrawPath(rim, edge);
        float cx = (PlateW + 2 * m) / 2f;
        // The crown, drawn larger than its outline coordinates: it must read at a glance.
        cv.Save();
        cv.Translate(0, 8);
        cv.Scale(1.35f, 1.35f, cx, top + 10);
        using var crown = Art.Poly(new(cx - 17, top + 10), new(cx - 19, top - 10), new(cx - 8, top - 1), new(cx, top - 16),
            new(cx + 8, top - 1), new(cx + 19, top - 10), new(cx + 17, top + 10));
        using var soft = Art.Softened(crown, 2);
        Art.DropShadow(cv, soft, 1, 2, 1.5f, 0.45f);
        Art.Body(cv, soft, Ink.Gold, 0, rim: 2.5f, highlight: 0.8f);
        using (var edge = Art.Stroke(Edge, 2.6f)) cv.DrawPath(soft, edge);
        foreach (float x in new[] { cx - 19, cx, cx + 19 })
        {
            using var gem = Art.Circle(x, x == cx ? top - 16 : top - 10, 3);
            Art.Body(cv, gem, Ink.Hex(0xE5484D), 1.4f, rim: 1);
        }
        cv.Restore();
    }

    public const int FullW = PlateW + 28, FullH = PlateH + 28 + 26;

    /// <summary>The capture shock ring: white so the taker's colour tints it.</summary>
    public static void CaptureRing(SKCanvas cv)
    {
        const float c = 100, r = 80;
        using (var glow = Art.Stroke(Ink.A(SKColors.White, 0.7f), 26))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            cv.DrawCircle(c, c, r, glow);
        }
        using (var edge = Art.Stroke(Ink.A(Edge, 0.55f), 13)) cv.DrawCircle(c, c, r, edge);
        using (var band = Art.Stroke(SKColors.White, 9)) cv.DrawCircle(c, c, r, band);
        using var inner = Art.Stroke(Ink.A(SKColors.White, 0.5f), 3);
        cv.DrawCircle(c, c, r - 12, inner);
    }

    /// <summary>The banner raised over a tower its new owner just took: white cloth the tint colours, on a wooden pole.</summary>
    public static void CaptureFlag(SKCanvas cv)
    {
        Art.Line(cv, 20, 122, 20, 14, Edge, 7);
        Art.Line(cv, 20, 122, 20, 15, Ink.Hex(0xC9CDD6), 3.5f);
        using (var knob = Art.Circle(20, 12, 6)) Art.Body(cv, knob, Ink.Gold, 2.4f, rim: 1.5f);
        using var cloth = new Shape();
        cloth.MoveTo(23, 20);
        cloth.CubicTo(45, 12, 62, 30, 88, 22);
        cloth.LineTo(78, 44);
        cloth.LineTo(90, 66);
        cloth.CubicTo(62, 74, 45, 56, 23, 64);
        cloth.Close();
        Art.DropShadow(cv, cloth, 2, 3, 2.5f, 0.35f);
        Art.Body(cv, cloth, SKColors.White, 0, rim: 3, highlight: 0.5f, shade: 0.4f);
        cv.Save();
        cv.ClipPath(cloth, SKClipOperation.Intersect, true);
        using (var fold = Art.Blurred(Ink.A(Ink.StoneDeep, 0.6f), 5)) cv.DrawOval(58, 44, 7, 26, fold);
        cv.Restore();
        using var star = Art.Star(42, 42, 10, 4.5f, 5);
        using var softStar = Art.Softened(star, 1.2f);
        Art.Body(cv, softStar, Ink.Gold, 2, rim: 1.5f);
        using var edge = Art.Stroke(Edge, 3);
        cv.DrawPath(cloth, edge);
    }

    /// <summary>The battle's tower-related pictures beyond the three kinds.</summary>
    public static IEnumerable<Sprite> Pictures()
    {
        for (int p = 0; p < 5; p++)
        {
            int k = p;
            yield return new($"tower_normal_p{p}", W, H, cv => Normal(cv, k));
        }
        yield return new("panel_back", PlateW, PlateH, PanelBack);
        yield return new("panel_disc", 64, 64, PanelDisc);
        yield return new("panel_frame", 72, 72, PanelFrame);
        for (int s = 0; s < 6; s++)
        {
            int k = s;
            yield return new($"emblem_{s}", 48, 48, cv => Emblem(cv, k));
        }
        yield return new("panel_full", FullW, FullH, PanelFull);
        yield return new("capture_ring", 200, 200, CaptureRing);
        yield return new("capture_flag", 96, 128, CaptureFlag);
    }

    public static SKPath HexMark(float cx, float cy, float r)
    {
        var pts = new SKPoint[6];
        for (int i = 0; i < 6; i++)
        {
            float a = (-90 + i * 60) * MathF.PI / 180;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Art.Poly(pts);
    }

    public static void BaseShadow(SKCanvas cv)
    {
        // Two layers: a wide faint falloff and a denser core, like a real contact shadow.
        using var wide = Art.Blurred(Ink.A(Ink.Hex(0x141A2A), 0.28f), 9);
        cv.DrawOval(80, 32, 64, 18, wide);
        using var core = Art.Blurred(Ink.A(Ink.Hex(0x141A2A), 0.32f), 5);
        cv.DrawOval(80, 32, 46, 11, core);
    }

    public static void LevelBadge(SKCanvas cv)
    {
        using var disc = Art.Circle(32, 31, 26);
        Art.DropShadow(cv, disc, 0, 2.5f, 2.5f, 0.4f);
        Art.Body(cv, disc, Ink.Stone, 3, rim: 3.5f);
        using var inner = Art.Circle(32, 31, 19.5f);
        using var ringPaint = Art.Stroke(Ink.A(Ink.StoneDeep, 0.8f), 2);
        cv.DrawPath(inner, ringPaint);
        Art.Gloss(cv, 23, 20, 8, 4, 0.7f);
    }
}
