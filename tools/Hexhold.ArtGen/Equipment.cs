/*
 * Draws the cosmetic pictures in fixed pixel coordinates on a canvas the caller supplies. The
 * logos start with Emblem, add their own device and end with Shine; the frames decorate a band cut
 * by Ring; the two towers drawn here are built from the helpers in Towers, and the backdrop stands
 * alone. Paint order is depth order throughout: shadow, body, details, outline, gloss. Nothing is
 * kept between calls, and a clip or transform set along the way is restored before the method
 * returns.
 */
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>
/// The equipment the profile and shop offer: logos (round emblems), frames (rings drawn round the logo, open in the
/// middle) and tower skins (tintable like every tower, on the same foot line, so a skin swaps in place).
/// </summary>
internal static class Equipment
{
    /// <summary>
    /// The coordinates below are written for these square canvases, so a size can't change alone.
    /// The hole in a frame has radius 58, the same as the emblem's disc.
    /// </summary>
    public const int LogoSize = 128, FrameSize = 160, BackSize = 200;
    /// <summary>
    /// Centre of a logo, half of LogoSize; the two must change together.
    /// </summary>
    const float C = 64;

    /// <summary>
    /// The round base of a logo: a navy disc of radius 58 with a coloured face of radius 49 on it,
    /// which leaves a rim 9 wide. The centre sits one pixel high to give the shadow, which falls 4
    /// down, more room.
    /// </summary>
    static void Emblem(SKCanvas cv, SKColor face)
    {
        using var disc = Art.Circle(C, C - 1, 58);
        Art.DropShadow(cv, disc, 0, 4, 3.5f, 0.4f);
        Art.Body(cv, disc, Ink.Light(Ink.Navy, 0.15f), 3, rim: 4);
        using var inner = Art.Circle(C, C - 1, 49);
        // The gradient's centre lies up and to the left of the disc's, so the light seems to come
        // from there. The plain face colour is reached at 0.55 * 70 = 38.5 pixels from that point.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(C - 16, C - 22), 70,
            [Ink.Light(face, 0.35f), face, Ink.Dark(face, 0.4f)], [0, 0.55f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(inner, paint);
        Art.RimShade(cv, inner, 5, Ink.Dark(face, 0.6f), 0.5f);
        using (var edge = Art.Stroke(Ink.Dark(Ink.Navy, 0.3f), 2.4f)) cv.DrawPath(inner, edge);
    }

    /// <summary>
    /// Call it last in a logo, so that the highlight lies over the device as well as the face.
    /// </summary>
    static void Shine(SKCanvas cv) => Art.Gloss(cv, C - 28, C - 34, 10, 5, 0.8f);

    /// <summary>Three hexagons in the sides' colours, as on the title.</summary>
    public static void LogoHexes(SKCanvas cv)
    {
        Emblem(cv, Ink.Hex(0x2F4F8F));
        (float x, float y, SKColor c)[] cells = [(C - 17, C + 9, Ink.Sides[1].Color), (C + 17, C + 9, Ink.Sides[2].Color), (C, C - 20, Ink.Sides[0].Color)];
        // The spacing is that of a pointy-top hex grid with a hair of room: for radius 19 the
        // cells would touch at 19 * √3 ≈ 32.9 across and 28.5 between rows, and here they are 34
        // and 29 apart. The top cell comes last, so its shadow falls on the lower two.
        foreach (var (x, y, c) in cells)
        {
            using var hex = Towers.HexMark(x, y, 19);
            Art.DropShadow(cv, hex, 1.5f, 2.5f, 2, 0.35f);
            Art.Body(cv, hex, c, 2.6f, rim: 3);
        }
        Shine(cv);
    }

    /// <summary>Two crossed swords over a round shield.</summary>
    public static void LogoSwords(SKCanvas cv)
    {
        Emblem(cv, Ink.Hex(0xB0342F));
        using var shield = Art.Circle(C, C + 2, 22);
        Art.Body(cv, shield, Ink.Wood, 2.6f, rim: 3);
        using (var boss = Art.Circle(C, C + 2, 7)) Art.Body(cv, boss, Ink.Gold, 2, rim: 2);
        // One upright sword is drawn twice, turned to either side; the second lies over the first.
        foreach (float deg in new[] { -45f, 45f })
        {
            cv.Save();
            // Moving the origin before rotating makes the sword turn about the logo's centre. At
            // -45 degrees the tip, 40 above the origin, ends near (36, 36).
            cv.Translate(C, C);
            cv.RotateDegrees(deg);
            using var blade = Art.Poly(new(-4, 30), new(-4, -30), new(0, -40), new(4, -30), new(4, 30));
            Art.DropShadow(cv, blade, 1.5f, 2.5f, 2, 0.35f);
            Art.Body(cv, blade, Ink.Hex(0xE8ECF2), 2.2f, rim: 1.6f);
            using (var guard = Art.RoundRect(-13, 28, 13, 34, 3)) Art.Body(cv, guard, Ink.Gold, 2, rim: 1.5f);
            using (var grip = Art.RoundRect(-3, 34, 3, 46, 2)) Art.Body(cv, grip, Ink.WoodDeep, 1.8f, rim: 1);
            using (var pommel = Art.Circle(0, 48, 4)) Art.Body(cv, pommel, Ink.Gold, 1.8f, rim: 1.2f);
            cv.Restore();
        }
        Shine(cv);
    }

    /// <summary>A gold crown with three gems.</summary>
    public static void LogoCrown(SKCanvas cv)
    {
        Emblem(cv, Ink.Hex(0x6B3FA0));
        using var crown = new Shape();
        // The outline mirrors about x = 64. Its lower edge at 84 is hidden later by the band,
        // which runs from 78 to 92.
        crown.MoveTo(30, 84);
        crown.LineTo(26, 44);
        crown.LineTo(46, 62);
        crown.LineTo(64, 34);
        crown.LineTo(82, 62);
        crown.LineTo(102, 44);
        crown.LineTo(98, 84);
        crown.Close();
        Art.DropShadow(cv, crown, 2, 3, 2.5f, 0.4f);
        Art.Body(cv, crown, Ink.Gold, 3, rim: 3.5f);
        using (var band = Art.RoundRect(30, 78, 98, 92, 4)) Art.Body(cv, band, Ink.GoldDeep, 2.6f, rim: 2);
        (float x, float y, uint rgb)[] gems = [(46, 85, 0xE5484D), (64, 85, 0x45B649), (82, 85, 0x3D8BE8)];
        foreach (var (x, y, rgb) in gems)
        {
            using var gem = Art.Circle(x, y, 4.5f);
            Art.Body(cv, gem, Ink.Hex(rgb), 1.6f, rim: 1.4f);
        }
        // These are the crown's three peaks again; move them together with the outline above.
        foreach (var (x, y) in new[] { (26f, 44f), (64f, 34f), (102f, 44f) })
        {
            using var ball = Art.Circle(x, y, 4.5f);
            Art.Body(cv, ball, Ink.Light(Ink.Gold, 0.3f), 1.8f, rim: 1.4f);
        }
        Shine(cv);
    }

    /// <summary>
    /// Returns the band between two radii as a path with a real hole, so shadow, rim and clip
    /// follow the inner edge too. r0 must be the smaller radius. The caller owns the result and
    /// disposes it.
    /// </summary>
    static SKPath Ring(float r0, float r1)
    {
        using var outer = Art.Circle(FrameSize / 2f, FrameSize / 2f, r1);
        using var inner = Art.Circle(FrameSize / 2f, FrameSize / 2f, r0);
        return outer.Op(inner, SKPathOp.Difference)!;
    }

    /// <summary>A ring of planks held by iron studs.</summary>
    public static void FrameWood(SKCanvas cv)
    {
        const float c = FrameSize / 2f;
        using var ring = Ring(58, 76);
        Art.DropShadow(cv, ring, 0, 4, 3.5f, 0.4f);
        Art.Body(cv, ring, Ink.Wood, 3, rim: 4);
        cv.Save();
        cv.ClipPath(ring, SKClipOperation.Intersect, true);
        using (var grain = Art.Stroke(Ink.A(Ink.WoodDeep, 0.5f), 1.6f))
            for (int k = 0; k < 12; k++)
            {
                // Twelve joints, 30 degrees apart. They run from radius 56 to 78, two pixels past
                // the ring on both sides, and the clip trims them to its edges.
                float a = k * MathF.PI / 6;
                cv.DrawLine(c + MathF.Cos(a) * 56, c + MathF.Sin(a) * 56, c + MathF.Cos(a) * 78, c + MathF.Sin(a) * 78, grain);
            }
        cv.Restore();
        for (int k = 0; k < 8; k++)
        {
            // The half step puts the studs at 22.5, 67.5 degrees and so on, which keeps them off
            // the joints at multiples of 30. Radius 67 is the middle of the band.
            float a = (k + 0.5f) * MathF.PI / 4;
            using var stud = Art.Circle(c + MathF.Cos(a) * 67, c + MathF.Sin(a) * 67, 4.5f);
            Art.Body(cv, stud, Ink.Iron, 1.6f, rim: 1.4f);
        }
    }

    /// <summary>A polished gold ring set with gems in the sides' colours.</summary>
    public static void FrameGold(SKCanvas cv)
    {
        const float c = FrameSize / 2f;
        using var ring = Ring(58, 74);
        Art.DropShadow(cv, ring, 0, 4, 3.5f, 0.4f);
        Art.Body(cv, ring, Ink.Gold, 3, rim: 4, highlight: 0.75f);
        using (var groove = Art.Stroke(Ink.A(Ink.GoldDeep, 0.8f), 2)) cv.DrawCircle(c, c, 66, groove);
        for (int k = 0; k < 6; k++)
        {
            // Starts at the top and goes clockwise. The colours repeat after five, so the sixth
            // gem takes Sides[0] again.
            float a = -MathF.PI / 2 + k * MathF.PI / 3;
            using var gem = Towers.HexMark(c + MathF.Cos(a) * 66, c + MathF.Sin(a) * 66, 7);
            Art.Body(cv, gem, Ink.Sides[k % 5].Color, 1.8f, rim: 1.6f);
        }
        Art.Gloss(cv, c - 44, c - 48, 12, 4, 0.8f, -45);
    }

    /// <summary>The standard keep: the tower every player starts with.</summary>
    public static void TowerKeep(SKCanvas cv) => Towers.Normal(cv);

    /// <summary>A slim round tower under a tall pointed roof of tiles.</summary>
    public static void TowerSpire(SKCanvas cv)
    {
        // Towers.Foot is the common foot line; heights near the ground are given relative to it so
        // that the skin stands where the other towers do.
        const float cx = 80, foot = Towers.Foot;
        Towers.Ground(cv, cx, 48);
        using var body = Towers.Drum(cx, 92, foot - 6, 32, 36, 9);
        Towers.Cylinder(cv, body, cx - 36, cx + 36, Ink.Stone);
        Towers.Courses(cv, body, cx, 92, foot - 6, 34, 9, 16);
        Art.RimShade(cv, body, 5, Ink.StoneDeep, 0.35f);
        Towers.Outline(cv, body);
        Towers.Door(cv, cx + 2, foot + 4, 22, 34);
        Towers.Slit(cv, cx - 12, 122, 5, 15);
        // Eaves, then the roof: a cone with tile rows that follow its curve.
        using var eaves = Art.Oval(cx, 92, 44, 11);
        Art.Body(cv, eaves, Ink.StoneMid, 0, rim: 2.5f);
        Towers.Outline(cv, eaves, 2.6f);
        using var roof = new Shape();
        roof.MoveTo(cx - 44, 90);
        roof.QuadTo(cx - 16, 70, cx, 12);
        roof.QuadTo(cx + 16, 70, cx + 44, 90);
        // Closes the cone with the front half of an ellipse, from the right corner through the
        // bottom to the left one. The box is centred on y = 90, where the sides end, so the arc
        // joins without a step.
        roof.ArcTo(new SKRect(cx - 44, 79, cx + 44, 101), 0, 180, false);
        roof.Close();
        Towers.Cylinder(cv, roof, cx - 44, cx + 44, Ink.StoneMid);
        cv.Save();
        cv.ClipPath(roof, SKClipOperation.Intersect, true);
        using (var tile = Art.Stroke(Ink.A(Ink.Hex(0x6F7686), 0.5f), 1.6f))
            for (float y = 30; y < 100; y += 12)
            {
                // Width of a straight cone at this height: 0 at the apex, y = 12, and 44 at y =
                // 90. The roof's sides curve inwards from that, so the clip cuts the ends of the
                // rows.
                float rx = 44 * (y - 12) / 78;
                cv.DrawOval(cx, y, rx, rx * 0.25f, tile);
            }
        cv.Restore();
        Towers.Outline(cv, roof);
        using var finial = Art.Circle(cx, 12, 5);
        Art.Body(cv, finial, Ink.Stone, 2, rim: 1.5f);
        Art.Gloss(cv, cx - 16, 60, 5, 14, 0.5f, 20);
    }

    /// <summary>A broad drum crowned by a ribbed dome and a lantern.</summary>
    public static void TowerDome(SKCanvas cv)
    {
        const float cx = 80, foot = Towers.Foot;
        Towers.Ground(cv, cx, 58);
        using var body = Towers.Drum(cx, 96, foot - 6, 44, 46, 12);
        Towers.Cylinder(cv, body, cx - 46, cx + 46, Ink.Stone);
        Towers.Courses(cv, body, cx, 96, foot - 6, 45, 12, 18);
        Art.RimShade(cv, body, 5, Ink.StoneDeep, 0.35f);
        Towers.Outline(cv, body);
        Towers.Door(cv, cx + 2, foot + 5, 28, 40);
        Towers.Slit(cv, cx - 22, 124, 6, 16);
        Towers.Slit(cv, cx + 24, 128, 5, 14);
        // Wider than the body and reaching from 88 to 100, so it hides the body's top edge at 96.
        using var band = Towers.Drum(cx, 88, 100, 48, 48, 12);
        Towers.Cylinder(cv, band, cx - 48, cx + 48, Ink.StoneMid);
        Towers.Outline(cv, band);
        using var dome = new Shape();
        dome.MoveTo(cx - 46, 88);
        // With both control points at y = 40 the curve tops out at (88 + 3 * 40 + 3 * 40 + 88) / 8
        // = 52. The ribs meet at that point and the lantern's foot at 54 overlaps it, so all three
        // move together.
        dome.CubicTo(cx - 46, 40, cx + 46, 40, cx + 46, 88);
        dome.ArcTo(new SKRect(cx - 46, 76, cx + 46, 100), 0, 180, false);
        dome.Close();
        Towers.Cylinder(cv, dome, cx - 46, cx + 46, Ink.Stone);
        cv.Save();
        cv.ClipPath(dome, SKClipOperation.Intersect, true);
        using (var rib = Art.Stroke(Ink.A(Ink.Hex(0x6F7686), 0.5f), 1.8f))
            foreach (float t in new[] { -0.66f, -0.33f, 0f, 0.33f, 0.66f })
            {
                using var r = new Shape();
                r.MoveTo(cx + t * 46, 94);
                r.QuadTo(cx + t * 40, 60, cx, 52);
                cv.DrawPath(r, rib);
            }
        cv.Restore();
        Towers.Outline(cv, dome);
        using var lantern = Towers.Drum(cx, 40, 54, 8, 9, 3);
        Towers.Cylinder(cv, lantern, cx - 9, cx + 9, Ink.Stone);
        Towers.Outline(cv, lantern, 2.4f);
        using var cap = Art.Circle(cx, 36, 6);
        Art.Body(cv, cap, Ink.Stone, 2.2f, rim: 1.6f);
        Art.Gloss(cv, cx - 22, 66, 12, 6, 0.55f, -25);
    }

    /// <summary>The backdrop a tower skin is shown on in the profile: sky over a grassy hill.</summary>
    public static void BackMeadow(SKCanvas cv)
    {
        using var card = Art.RoundRect(4, 4, BackSize - 4, BackSize - 4, 22);
        // Drawn before the clip is set, which would otherwise cut off the part that falls outside
        // the card.
        Art.DropShadow(cv, card, 0, 4, 3.5f, 0.35f);
        cv.Save();
        cv.ClipPath(card, SKClipOperation.Intersect, true);
        using (var sky = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 140), [Ink.Hex(0x8FD3FF), Ink.Hex(0xDDF3FF)], [0, 1], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { IsAntialias = true, Shader = sky })
            cv.DrawRect(0, 0, BackSize, BackSize, p);
        using (var cloud = Art.Fill(Ink.A(SKColors.White, 0.85f)))
        {
            cv.DrawOval(52, 44, 26, 10, cloud);
            cv.DrawOval(70, 38, 18, 10, cloud);
            cv.DrawOval(150, 62, 22, 8, cloud);
        }
        // The hill runs out to the canvas edges and leaves it to the clip to round its corners.
        using var hill = new Shape();
        hill.MoveTo(0, 150);
        hill.QuadTo(100, 110, BackSize, 146);
        hill.LineTo(BackSize, BackSize);
        hill.LineTo(0, BackSize);
        hill.Close();
        Art.Body(cv, hill, Ink.Hex(0x7CC85A), 0, rim: 4, vertical: true);
        cv.Restore();
        // Stroked after Restore: under the clip only the inner half of the line would show.
        using (var edge = Art.Stroke(Ink.Navy, 4)) cv.DrawPath(card, edge);
    }
}
