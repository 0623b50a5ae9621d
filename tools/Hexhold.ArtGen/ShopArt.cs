/*
 * Supplies sprites for the shop: equipment logos, frames, two tower skins, chests, coins and a
 * parcel. Sprites yields names, sizes and drawing delegates, and nothing is painted until a
 * delegate is run with a canvas. Logos share one disc and differ in face colour and mark; frames
 * share one ring and differ in colours and decoration. Pictures are painted back to front, so the
 * order of calls within a method decides what covers what.
 */
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>
/// The rest of the equipment the shop sells (more logos, frames and two tower skins) and the shop's own pictures:
/// chests of three sizes and a pile of coins for the daily gift.
/// </summary>
internal static class ShopArt
{
    /// <summary>
    /// Centre of the logo on both axes. The disc and the marks are placed as offsets from it, so
    /// moving it shifts the whole emblem; frames work out their own centre.
    /// </summary>
    const float C = 64;

    public static IEnumerable<Sprite> Sprites()
    {
        (string Name, uint Face, Action<SKCanvas> Mark)[] logos =
        [
            ("equip_logo_star", 0x1F8A8A, StarMark),
            ("equip_logo_pine", 0x2F7D3A, PineMark),
            ("equip_logo_flame", 0xC2521F, FlameMark),
            ("equip_logo_moon", 0x1E2F6B, MoonMark),
            ("equip_logo_bolt", 0x46506A, BoltMark),
            ("equip_logo_shield", 0x7A4A25, ShieldMark),
            ("equip_logo_wave", 0x2C6FB8, WaveMark),
            ("equip_logo_heart", 0xB83A6E, HeartMark),
        ];
        // The loop variables are fresh on each pass, so each delegate keeps its own face and mark
        // even though it runs long after the loop has moved on.
        foreach (var (name, face, mark) in logos)
            yield return new(name, Equipment.LogoSize, Equipment.LogoSize, cv => Logo(cv, Ink.Hex(face), mark));

        (string Name, uint Ring, Deco Deco, uint Accent)[] frames =
        [
            ("equip_frame_stone", 0xC9CCD3, Deco.Notches, 0x8A909C),
            ("equip_frame_silver", 0xE4E8EF, Deco.Gems, 0x3D8BE8),
            ("equip_frame_iron", 0x7D8594, Deco.Studs, 0xFFC93C),
            ("equip_frame_ruby", 0xA8282F, Deco.Gems, 0xFFC93C),
            ("equip_frame_laurel", 0x4E9A3A, Deco.Leaves, 0x9BD46A),
            ("equip_frame_sea", 0x2A8C9E, Deco.Dots, 0xE8FBFF),
            ("equip_frame_royal", 0x6B3FA0, Deco.Hexes, 0xFFC93C),
            ("equip_frame_bronze", 0xB8733A, Deco.Studs, 0xF2D7A0),
            ("equip_frame_ice", 0xBFE6FA, Deco.Stars, 0xFFFFFF),
        ];
        // Ring and accent stay plain numbers until the delegate runs and Ink.Hex makes them opaque
        // colours.
        foreach (var (name, ring, deco, accent) in frames)
            yield return new(name, Equipment.FrameSize, Equipment.FrameSize, cv => Frame(cv, Ink.Hex(ring), deco, Ink.Hex(accent)));

        yield return new("equip_tower_citadel", Towers.W, Towers.H, TowerCitadel);
        yield return new("equip_tower_crystal", Towers.W, Towers.H, TowerCrystal);

        // The last argument is the strength of the gold glow, so the three chests step from none
        // through 0.25 to 0.5.
        yield return new("shop_box_small", 160, 160, cv => Chest(cv, Ink.Wood, Ink.Iron, 0));
        yield return new("shop_box_medium", 160, 160, cv => Chest(cv, Ink.Hex(0x8E5A30), Ink.Gold, 0.25f));
        yield return new("shop_box_large", 160, 160, cv => Chest(cv, Ink.Hex(0x5B3A8A), Ink.Gold, 0.5f));
        yield return new("shop_coins", 160, 160, Coins);
        yield return new("shop_pack", 160, 160, Pack);
    }

    // ---- logos: the emblem disc with a mark in the middle

    static void Logo(SKCanvas cv, SKColor face, Action<SKCanvas> mark)
    {
        // The outer disc has radius 58 and the face 49, which leaves a navy rim 9 pixels wide.
        using var disc = Art.Circle(C, C - 1, 58);
        Art.DropShadow(cv, disc, 0, 4, 3.5f, 0.4f);
        Art.Body(cv, disc, Ink.Light(Ink.Navy, 0.15f), 3, rim: 4);
        using var inner = Art.Circle(C, C - 1, 49);
        // The light sits up and to the left, at (48, 42), while the face is centred on (64, 63).
        // The far edge of the face is about 26 + 49 = 75 pixels from the light, beyond the
        // gradient's 70, so Clamp holds the darkest tone there.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(C - 16, C - 22), 70,
            [Ink.Light(face, 0.35f), face, Ink.Dark(face, 0.4f)], [0, 0.55f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(inner, paint);
        Art.RimShade(cv, inner, 5, Ink.Dark(face, 0.6f), 0.5f);
        using (var edge = Art.Stroke(Ink.Dark(Ink.Navy, 0.3f), 2.4f)) cv.DrawPath(inner, edge);
        // The mark goes over the finished face, and the gloss goes over the mark so that both seem
        // to lie under one shine.
        mark(cv);
        Art.Gloss(cv, C - 28, C - 34, 10, 5, 0.8f);
    }

    /// <summary>
    /// Shared finish for solid marks: shadow first, then the shaded body. The path stays the
    /// caller's to dispose.
    /// </summary>
    static void Mark(SKCanvas cv, SKPath p, SKColor c)
    {
        Art.DropShadow(cv, p, 1.5f, 2.5f, 2, 0.35f);
        Art.Body(cv, p, c, 2.6f, rim: 3);
    }

    static void StarMark(SKCanvas cv)
    {
        using var star = Art.Star(C, C + 1, 34, 15, 5);
        using var soft = Art.Softened(star, 4);
        Mark(cv, soft, Ink.Gold);
    }

    static void PineMark(SKCanvas cv)
    {
        using var trunk = Art.RoundRect(C - 5, C + 22, C + 5, C + 36, 2);
        Mark(cv, trunk, Ink.WoodDeep);
        // Tiers run from the bottom up so that each higher one overlaps the one below. For k = 2
        // the tier spans y 60 to 88 with half width 32, hiding the top of the trunk, which starts
        // at 86; for k = 0 it spans 28 to 56 with half width 16.
        for (int k = 2; k >= 0; k--)
        {
            float top = C - 36 + k * 16, w = 16 + k * 8;
            using var tier = Art.Poly(new(C, top), new(C + w, top + 28), new(C - w, top + 28));
            using var soft = Art.Softened(tier, 3);
            Mark(cv, soft, Ink.Hex(0x9BD46A));
        }
    }

    static void FlameMark(SKCanvas cv)
    {
        // The outline runs from the tip down the right side to the base, then up the left to a
        // second, lower tongue at (56, 46). The last two curves dip between the tongues and climb
        // back to the tip.
        using var outer = new Shape();
        outer.MoveTo(C, C - 38);
        outer.CubicTo(C + 30, C - 8, C + 30, C + 34, C, C + 34);
        outer.CubicTo(C - 30, C + 34, C - 30, C - 4, C - 8, C - 18);
        outer.CubicTo(C - 8, C - 6, C - 2, C - 2, C + 2, C - 8);
        outer.CubicTo(C + 6, C - 18, C, C - 28, C, C - 38);
        outer.Close();
        Mark(cv, outer, Ink.Gold);
        using var inner = new Shape();
        inner.MoveTo(C, C - 4);
        inner.CubicTo(C + 16, C + 10, C + 14, C + 28, C, C + 28);
        inner.CubicTo(C - 14, C + 28, C - 14, C + 10, C, C - 4);
        inner.Close();
        // The pale core uses Body rather than Mark, so it casts no shadow inside the flame. Its
        // base lies 6 pixels above the outer one.
        Art.Body(cv, inner, Ink.Hex(0xFFF1B8), 2, rim: 2);
    }

    static void MoonMark(SKCanvas cv)
    {
        using var full = Art.Circle(C - 4, C + 2, 32);
        using var bite = Art.Circle(C + 10, C - 6, 27);
        // The circles' centres are about 16 pixels apart, so the bite of radius 27 reaches 43 from
        // the moon's centre, past its radius of 32. It therefore breaks through the upper right
        // edge and leaves a crescent about 21 pixels thick at its widest. A bite moved nearer the
        // centre could leave a closed ring instead.
        using var moon = full.Op(bite, SKPathOp.Difference)!;
        Mark(cv, moon, Ink.Hex(0xF4E7B0));
        // The star lies wholly in the bitten-out part: its centre is about 13 pixels from the
        // bite's, and 13 + 10 is less than 27.
        using var star = Art.Star(C + 20, C - 14, 10, 4, 4, -90);
        Art.Body(cv, star, Ink.Gold, 1.6f, rim: 1.5f);
    }

    static void BoltMark(SKCanvas cv)
    {
        // Points go down the left edge and back up the right. The corners at (62, 70) and (66, 56)
        // make the kink, and the whole bolt spans 42 to 86 by 24 to 104, centred on C.
        using var bolt = Art.Poly(new(C + 8, C - 40), new(C - 22, C + 6), new(C - 2, C + 6), new(C - 10, C + 40), new(C + 22, C - 8), new(C + 2, C - 8));
        using var soft = Art.Softened(bolt, 2);
        Mark(cv, soft, Ink.Hex(0xFFE45C));
    }

    static void ShieldMark(SKCanvas cv)
    {
        using var shield = new Shape();
        shield.MoveTo(C - 30, C - 30);
        shield.LineTo(C + 30, C - 30);
        shield.LineTo(C + 30, C);
        shield.QuadTo(C + 28, C + 26, C, C + 38);
        shield.QuadTo(C - 28, C + 26, C - 30, C);
        shield.Close();
        Mark(cv, shield, Ink.Hex(0xE8ECF2));
        // The bar and the cross stop short of the shield's edge, 4 pixels at the top and about as
        // much at the sides, so a pale border remains. The cross is drawn second and runs over the
        // bar.
        using var bar = Art.RoundRect(C - 6, C - 26, C + 6, C + 30, 2);
        Art.Body(cv, bar, Ink.Hex(0xB0342F), 1.8f, rim: 1.5f);
        using var cross = Art.RoundRect(C - 26, C - 8, C + 26, C + 4, 2);
        Art.Body(cv, cross, Ink.Hex(0xB0342F), 1.8f, rim: 1.5f);
    }

    static void WaveMark(SKCanvas cv)
    {
        for (int k = 0; k < 3; k++)
        {
            float y = C - 20 + k * 20;
            using var wave = new Shape();
            wave.MoveTo(C - 34, y + 6);
            wave.QuadTo(C - 22, y - 8, C - 10, y + 4);
            wave.QuadTo(C + 2, y + 14, C + 12, y);
            wave.QuadTo(C + 22, y - 10, C + 34, y + 2);
            using var shadow = Art.Stroke(Ink.A(Ink.Navy, 0.45f), 11);
            // The offset applies to the shadow only; Restore must come before the edge and line
            // are drawn.
            cv.Save(); cv.Translate(1.5f, 2.5f); cv.DrawPath(wave, shadow); cv.Restore();
            // The same blue as the face given to equip_logo_wave, darkened, so the two should
            // change together.
            using var edge = Art.Stroke(Ink.Dark(Ink.Hex(0x2C6FB8), 0.5f), 11);
            cv.DrawPath(wave, edge);
            using var line = Art.Stroke(Ink.Hex(0xE8FBFF), 6.5f);
            cv.DrawPath(wave, line);
        }
    }

    static void HeartMark(SKCanvas cv)
    {
        using var heart = Ui.HeartPath(C, C + 4, 36);
        Mark(cv, heart, Ink.Hex(0xFF8FB0));
    }

    // ---- frames: rings round the logo, open in the middle

    enum Deco { Notches, Gems, Studs, Leaves, Dots, Hexes, Stars }

    /// <summary>
    /// Builds the ring between radius 58 and 76, cuts a groove along its middle at 67, and spaces
    /// the decorations evenly along that groove. The centre stays transparent so that a logo can
    /// show through.
    /// </summary>
    static void Frame(SKCanvas cv, SKColor ring, Deco deco, SKColor accent)
    {
        const float c = Equipment.FrameSize / 2f;
        using var outer = Art.Circle(c, c, 76);
        using var inner = Art.Circle(c, c, 58);
        using var band = outer.Op(inner, SKPathOp.Difference)!;
        Art.DropShadow(cv, band, 0, 4, 3.5f, 0.4f);
        Art.Body(cv, band, ring, 3, rim: 4, highlight: 0.7f);
        using (var groove = Art.Stroke(Ink.A(Ink.Dark(ring, 0.35f), 0.7f), 1.8f)) cv.DrawCircle(c, c, 67, groove);
        // Gems, Studs and Hexes take the default of 8. Gems alternate between two kinds, so their
        // count must stay even or two of a kind would meet at the top.
        int n = deco switch { Deco.Notches => 16, Deco.Leaves => 14, Deco.Dots => 12, Deco.Stars => 8, _ => 8 };
        for (int k = 0; k < n; k++)
        {
            // Starts at the top and goes clockwise, as y points down. With n = 8, k = 2 gives
            // angle 0, the rightmost point (c + 67, c).
            float a = -MathF.PI / 2 + k * 2 * MathF.PI / n;
            float x = c + MathF.Cos(a) * 67, y = c + MathF.Sin(a) * 67;
            switch (deco)
            {
                case Deco.Notches:
                    // Runs from radius 59 to 75, one pixel inside each edge of the ring.
                    Art.Line(cv, c + MathF.Cos(a) * 59, c + MathF.Sin(a) * 59, c + MathF.Cos(a) * 75, c + MathF.Sin(a) * 75, Ink.A(accent, 0.8f), 2.4f);
                    break;
                case Deco.Gems:
                    // Even positions get the large accent gem. With 8 places those are the top,
                    // right, bottom and left.
                    using (var gem = Art.Circle(x, y, k % 2 == 0 ? 6.5f : 4f)) Art.Body(cv, gem, k % 2 == 0 ? accent : Ink.Light(ring, 0.4f), 1.8f, rim: 1.6f);
                    break;
                case Deco.Studs:
                    using (var stud = Art.Circle(x, y, 5)) Art.Body(cv, stud, accent, 1.6f, rim: 1.4f);
                    break;
                case Deco.Leaves:
                    cv.Save();
                    cv.Translate(x, y);
                    // Turning by the angle plus 90 points the leaf's long axis away from the
                    // centre; the further 30 tilts it along the ring. At the top the angle is -90,
                    // so the leaf is turned by just 30 degrees.
                    cv.RotateDegrees(a * 180 / MathF.PI + 90 + 30);
                    using (var leaf = Art.Oval(0, 0, 4.5f, 9.5f)) Art.Body(cv, leaf, accent, 1.6f, rim: 1.4f);
                    cv.Restore();
                    break;
                case Deco.Dots:
                    using (var dot = Art.Circle(x, y, 3.5f)) Art.Body(cv, dot, accent, 1.2f, rim: 1);
                    break;
                case Deco.Hexes:
                    using (var hex = Towers.HexMark(x, y, 7)) Art.Body(cv, hex, accent, 1.8f, rim: 1.6f);
                    break;
                case Deco.Stars:
                    using (var star = Art.Star(x, y, 8, 3, 4, a * 180 / MathF.PI)) Art.Body(cv, star, accent, 1.4f, rim: 1.2f);
                    break;
            }
        }
        Art.Gloss(cv, c - 44, c - 48, 12, 4, 0.8f, -45);
    }

    // ---- tower skins: white and grey so they take the side's colour, standing on the common foot line

    /// <summary>A square keep of dressed stone with corner turrets and a banner.</summary>
    public static void TowerCitadel(SKCanvas cv)
    {
        const float cx = 80, foot = Towers.Foot;
        using (var plinth = Art.RoundRect(cx - 58, foot - 16, cx + 58, foot + 2, 6))
        {
            Art.Body(cv, plinth, Ink.StoneMid, 0, rim: 3);
            Towers.Outline(cv, plinth, 2.6f);
        }
        // The wall ends at foot - 10, within the plinth that starts at foot - 16, so no gap shows
        // between them.
        using var body = Art.RoundRect(cx - 42, 86, cx + 42, foot - 10, 3);
        Towers.Cylinder(cv, body, cx - 42, cx + 42, Ink.Stone);
        cv.Save();
        // The courses are ruled past the foot of the wall and the clip trims them. It is lifted
        // before the outline, which would otherwise lose whatever falls outside the wall.
        cv.ClipPath(body, SKClipOperation.Intersect, true);
        using (var joint = Art.Stroke(Ink.A(Ink.Hex(0x6F7686), 0.45f), 1.6f))
            for (float y = 100, row = 0; y < foot; y += 14, row++)
            {
                cv.DrawLine(cx - 42, y, cx + 42, y, joint);
                // Upright joints are 20 pixels apart and shift by 10 on alternate rows, so bricks
                // overlap by half. Row 0 has them at 48, 68, 88 and 108, row 1 at 58, 78, 98 and
                // 118, each reaching up 14 pixels to the course above.
                for (float x = cx - 42 + (row % 2 == 0 ? 10 : 20); x < cx + 42; x += 20) cv.DrawLine(x, y, x, y - 14, joint);
            }
        cv.Restore();
        Towers.Outline(cv, body);
        Towers.Door(cv, cx, foot - 8, 26, 36);
        Towers.Slit(cv, cx - 20, 118, 6, 16);
        Towers.Slit(cv, cx + 20, 118, 6, 16);
        // Corner turrets rise above the wall walk.
        foreach (float tx in new[] { cx - 44f, cx + 44f })
        {
            using var turret = Art.RoundRect(tx - 13, 62, tx + 13, foot - 12, 3);
            Towers.Cylinder(cv, turret, tx - 13, tx + 13, Ink.Stone);
            Towers.Outline(cv, turret);
            // The roof's base at 64 lies 2 pixels below the turret's top at 62, so the join is
            // covered, and it overhangs by 4 on each side.
            using var cap = Art.Poly(new(tx - 17, 64), new(tx, 34), new(tx + 17, 64));
            Towers.Cylinder(cv, cap, tx - 17, tx + 17, Ink.StoneMid);
            Towers.Outline(cv, cap, 2.6f);
        }
        // Battlements along the front wall.
        for (int k = 0; k < 4; k++)
        {
            // Centres fall at 53, 71, 89 and 107, evenly about cx = 80, with blocks 12 wide and
            // gaps of 6. Their feet at 90 reach 4 pixels below the top of the wall and hide its
            // outline there.
            float x = cx - 27 + k * 18;
            using var m = Art.RoundRect(x - 6, 72, x + 6, 90, 2);
            Art.Body(cv, m, Ink.Stone, 0, rim: 2, highlight: 0.6f, shade: 0.25f);
            Towers.Outline(cv, m, 2.4f);
        }
        // The banner keeps its own red on every side.
        Art.Line(cv, cx, 20, cx, 74, Ink.Outline, 3);
        using var flag = new Shape();
        flag.MoveTo(cx + 1, 22);
        flag.QuadTo(cx + 16, 18, cx + 30, 26);
        flag.LineTo(cx + 24, 33);
        flag.LineTo(cx + 30, 40);
        flag.QuadTo(cx + 16, 34, cx + 1, 38);
        flag.Close();
        Art.Body(cv, flag, Ink.Hex(0xD23C32), 2.2f, rim: 2);
        Art.Gloss(cv, cx - 26, 110, 6, 16, 0.45f, 10);
    }

    /// <summary>A slender mage's tower: tapering stone, a balcony ring, and a blue crystal that keeps its colour.</summary>
    public static void TowerCrystal(SKCanvas cv)
    {
        const float cx = 80, foot = Towers.Foot;
        Towers.Ground(cv, cx, 44);
        using var body = Towers.Drum(cx, 84, foot - 6, 24, 36, 8);
        Towers.Cylinder(cv, body, cx - 36, cx + 36, Ink.Stone);
        Towers.Courses(cv, body, cx, 84, foot - 6, 30, 8, 15);
        Art.RimShade(cv, body, 5, Ink.StoneDeep, 0.35f);
        Towers.Outline(cv, body);
        Towers.Door(cv, cx + 1, foot + 2, 22, 32);
        Towers.Slit(cv, cx - 8, 118, 5, 14);
        // Centred on the drum's top edge at 84 and drawn after it, so the ring covers the join.
        using var balcony = Art.Oval(cx, 84, 36, 10);
        Art.Body(cv, balcony, Ink.StoneMid, 0, rim: 2.5f);
        Towers.Outline(cv, balcony, 2.6f);
        // Claws of stone hold the crystal.
        foreach (float dx in new[] { -20f, 0f, 20f })
        {
            // The base shifts by 0.9 of dx and the tip by 1.2, so the outer claws lean outwards:
            // for dx = -20 the base centres on 62 and the tip on 56. The claws come before the
            // gem, which then sits in front of them.
            using var claw = Art.Poly(new(cx + dx * 0.9f - 5, 84), new(cx + dx * 1.2f, 44), new(cx + dx * 0.9f + 5, 84));
            using var soft = Art.Softened(claw, 2);
            Art.Body(cv, soft, Ink.Stone, 2.4f, rim: 1.6f);
        }
        using var glow = Art.Circle(cx, 48, 30);
        Art.Glow(cv, glow, Ink.A(Ink.Hex(0x7FD4FF), 0.55f), 10);
        using var gem = Art.Poly(new(cx, 14), new(cx + 16, 44), new(cx, 76), new(cx - 16, 44));
        Art.Body(cv, gem, Ink.Hex(0x3FA9F5), 2.6f, rim: 3, highlight: 0.8f);
        using (var facet = Art.Fill(Ink.A(SKColors.White, 0.45f)))
        using (var f = Art.Poly(new(cx, 14), new(cx - 16, 44), new(cx - 3, 44)))
            cv.DrawPath(f, facet);
        Art.Gloss(cv, cx - 12, 110, 5, 14, 0.45f, 15);
    }

    // ---- the shop's own pictures

    /// <summary>A chest: wood, its bands, and a glow of <paramref name="shine"/> for the richer ones.</summary>
    static void Chest(SKCanvas cv, SKColor wood, SKColor bands, float shine)
    {
        // Shine becomes the glow's opacity: 0.25 gives an alpha of 64 out of 255. Zero skips the
        // glow altogether.
        if (shine > 0)
        {
            using var glow = Art.Circle(80, 84, 72);
            Art.Glow(cv, glow, Ink.A(Ink.Gold, shine), 16);
        }
        using var body = Art.RoundRect(22, 76, 138, 144, 8);
        Art.DropShadow(cv, body, 0, 5, 4, 0.35f);
        Art.Body(cv, body, wood, 3);
        using var lid = new Shape();
        lid.MoveTo(20, 80); lid.LineTo(20, 62); lid.QuadTo(80, 22, 140, 62); lid.LineTo(140, 80); lid.Close();
        Art.Body(cv, lid, Ink.Light(wood, 0.12f), 3);
        foreach (float x in new[] { 40f, 120f })
        {
            // Drawn after both body and lid, so one strip crosses them and ties the two together.
            using var band = Art.RoundRect(x - 7, 44, x + 7, 144, 2);
            Art.Body(cv, band, bands, 2.4f);
        }
        // Spans y 74 to 84, which hides the seam where the lid, ending at 80, overlaps the body,
        // starting at 76. The lock plate goes over it in turn.
        using var rim = Art.RoundRect(20, 74, 140, 84, 3);
        Art.Body(cv, rim, bands, 2.2f);
        using var plate = Art.RoundRect(68, 70, 92, 98, 5);
        Art.Body(cv, plate, Ink.Gold, 2.4f);
        using var hole = Art.Circle(80, 82, 4);
        using var dark = Art.Fill(Ink.Navy);
        cv.DrawPath(hole, dark);
        Art.Gloss(cv, 52, 52, 14, 5, 0.5f);
    }

    /// <summary>Three stacks of coins.</summary>
    static void Coins(SKCanvas cv)
    {
        using var glow = Art.Circle(80, 92, 64);
        Art.Glow(cv, glow, Ink.A(Ink.Gold, 0.35f), 14);
        (float X, int Count)[] stacks = [(52, 4), (108, 3), (80, 6)];
        // The middle stack is listed last because it stands in front and overlaps the other two.
        // Its six coins put the top face at 138 - 5 * 12 = 78.
        foreach (var (x, count) in stacks)
            for (int k = 0; k < count; k++)
            {
                float y = 138 - k * 12;
                // The darker oval sits 4 pixels lower and shows beneath the face as the coin's
                // thickness. Building upwards lets each coin cover part of the one below.
                using var edge = Art.Oval(x, y + 4, 26, 10);
                Art.Body(cv, edge, Ink.GoldDeep, 2.4f, rim: 2);
                using var face = Art.Oval(x, y, 26, 10);
                Art.Body(cv, face, Ink.Gold, 2.4f, rim: 2.5f, vertical: true);
            }
        using var top = Art.Oval(80, 66, 14, 5);
        using var mark = Art.Stroke(Ink.A(Ink.Dark(Ink.GoldDeep, 0.2f), 0.8f), 2);
        cv.DrawPath(top, mark);
        Art.Gloss(cv, 70, 64, 8, 3, 0.8f, 0);
    }

    /// <summary>A ribboned parcel: the half boxes of logos and frames.</summary>
    static void Pack(SKCanvas cv)
    {
        using var box = Art.RoundRect(28, 64, 132, 146, 8);
        Art.DropShadow(cv, box, 0, 5, 4, 0.35f);
        Art.Body(cv, box, Ink.Hex(0x3D8BE8), 3);
        using var lid = Art.RoundRect(22, 50, 138, 74, 6);
        Art.Body(cv, lid, Ink.Light(Ink.Hex(0x3D8BE8), 0.12f), 3);
        // Starts at the lid's top and ends at the box's bottom, and is drawn after both so that it
        // wraps the whole parcel.
        using var ribbon = Art.RoundRect(72, 50, 88, 146, 2);
        Art.Body(cv, ribbon, Ink.Hex(0xE5484D), 2.4f);
        foreach (float s in new[] { -1f, 1f })
        {
            // The loops are centred on 62 and 98 with half width 18, so they meet at x = 80, where
            // the knot then covers the join.
            using var loop = Art.Oval(80 + s * 18, 40, 18, 11);
            Art.Body(cv, loop, Ink.Hex(0xE5484D), 2.4f, rim: 2);
        }
        using var knot = Art.Circle(80, 42, 8);
        Art.Body(cv, knot, Ink.Hex(0xC23A3F), 2.2f, rim: 2);
        Art.Gloss(cv, 50, 58, 14, 4, 0.5f, 0);
    }
}
