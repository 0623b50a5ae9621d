/*
 * Paints hexagonal ground tiles onto a SkiaSharp canvas that the caller supplies. The ground
 * methods, Grass through Dirt, each hand Tile a seed string, two gradient colours and a callback
 * that draws the surface. Tile fills the hexagon, runs the callback clipped to it with an Rng
 * built from the seed, then adds the rims and edge on top so surface detail cannot cover them.
 * Blobs, Specks, GrassTufts and Flowers are layers the callbacks share. Drawing starts at (0, 0)
 * of the cell, so the caller must place the canvas first. Layout follows the order of random
 * calls: inserting or moving one changes what is drawn after it.
 */
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>Ground tiles: a pointy-top hexagon that fills its 250x170 cell exactly, so the grid closes without seams.</summary>
internal static class Tiles
{
    /// <summary>
    /// Cell size, used for the random placement ranges. The hexagon's corners and the gradient
    /// points are written out as literals, so they must be changed together with these.
    /// </summary>
    public const int W = 250, H = 170;

    /// <summary>
    /// The side edges are vertical from 42.5 to 127.5 and the slanted ones drop 42.5 over half the
    /// width, so a neighbour in the next row fits at 125 across and 127.5 down. The caller disposes
    /// the path, as Tile does.
    /// </summary>
    public static SKPath Hexagon() => Art.Poly(
        new(125, 0), new(0, 42.5f), new(0, 127.5f), new(125, 170), new(250, 127.5f), new(250, 42.5f));

    /// <summary>
    /// The bevel value scales both rims around a neutral 0.5: the default gives strengths 0.28 and
    /// 0.30, while 0.6 gives 0.336 and 0.36.
    /// </summary>
    static void Tile(SKCanvas cv, string seed, SKColor top, SKColor bottom, Action<SKCanvas, Rng> texture, float bevel = 0.5f)
    {
        using var hex = Hexagon();
        // The gradient axis leans from upper left to lower right, matching the light on the rims.
        // Clamp holds the end colours in the parts of the hexagon that lie beyond the two points.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(60, 0), new SKPoint(190, 170), [top, bottom], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(hex, paint);

        // The callback may draw past the hexagon because this clip cuts it. It must balance its
        // own Save and Restore calls, or the Restore below pops the wrong level and the clip stays
        // on for the rims.
        cv.Save();
        cv.ClipPath(hex, SKClipOperation.Intersect, true);
        texture(cv, new Rng(seed));
        cv.Restore();

        // The bevel: a lit top rim and a shaded lower rim, kept faint so the board reads as ground, not buttons.
        Art.RimLight(cv, hex, 9, 0.28f * bevel * 2);
        Art.RimShade(cv, hex, 9, Ink.Dark(bottom, 0.6f), 0.30f * bevel * 2);
        cv.Save();
        cv.ClipPath(hex, SKClipOperation.Intersect, true);
        // A stroke is centred on its path, so the clip keeps only the inner 1.25 of the 2.5 width
        // and nothing spills into the cell's corners.
        using var edge = Art.Stroke(Ink.A(Ink.Dark(bottom, 0.5f), 0.35f), 2.5f);
        cv.DrawPath(hex, edge);
        cv.Restore();
    }

    /// <summary>
    /// Centres range over the full cell, so blobs run off the edge and are cut by Tile's clip
    /// instead of thinning out near it. The hexagon covers three quarters of the cell, so some of
    /// the count lands out of sight. A radius of 20 at the default squash is 12 high, which suits
    /// ground seen at a slant.
    /// </summary>
    static void Blobs(SKCanvas cv, Rng r, int count, SKColor c, float rMin, float rMax, float squash = 0.6f, float blur = 6)
    {
        using var paint = Art.Blurred(c, blur);
        for (int i = 0; i < count; i++)
        {
            float x = r.Range(0, W), y = r.Range(0, H), rad = r.Range(rMin, rMax);
            cv.DrawOval(x, y, rad, rad * squash, paint);
        }
    }

    /// <summary>
    /// The two radii are drawn separately, so specks vary in shape as well as size: with 0.8 to
    /// 1.6, half-widths span 0.8 to 1.6 and half-heights 0.56 to 1.12.
    /// </summary>
    static void Specks(SKCanvas cv, Rng r, int count, SKColor c, float rMin, float rMax)
    {
        using var paint = Art.Fill(c);
        for (int i = 0; i < count; i++)
            cv.DrawOval(r.Range(8, W - 8), r.Range(8, H - 8), r.Range(rMin, rMax), r.Range(rMin, rMax) * 0.7f, paint);
    }

    /// <summary>
    /// Each tuft is three blades fanning out from nearly one root. At scale 1 and root (100, 100)
    /// the tips are (93, 92), (100, 89) and (107, 92). The tallest blade is 13.2, so the lowest y
    /// of 22 keeps tips inside the cell.
    /// </summary>
    static void GrassTufts(SKCanvas cv, Rng r, int count, SKColor blade, SKColor tip)
    {
        using var dark = Art.Stroke(blade, 2.6f);
        using var lit = Art.Stroke(tip, 1.6f);
        for (int i = 0; i < count; i++)
        {
            float x = r.Range(20, W - 20), y = r.Range(22, H - 14);
            float s = r.Range(0.75f, 1.2f);
            for (int k = -1; k <= 1; k++)
            {
                using var blades = new Shape();
                blades.MoveTo(x + k * 3 * s, y);
                blades.QuadTo(x + k * 4 * s, y - 6 * s, x + k * 7 * s, y - (k == 0 ? 11 : 8) * s);
                cv.DrawPath(blades, dark);
                // The lit line starts 2 units up the blade and sits 0.6 to the left, leaving a
                // dark foot and a dark right side that anchor the tuft to the ground.
                using var shine = new Shape();
                shine.MoveTo(x + k * 3 * s - 0.6f, y - 2 * s);
                shine.QuadTo(x + k * 4 * s - 0.6f, y - 6 * s, x + k * 7 * s - 0.6f, y - (k == 0 ? 11 : 8) * s);
                cv.DrawPath(shine, lit);
            }
        }
    }

    static void Flowers(SKCanvas cv, Rng r, int count, SKColor[] colors)
    {
        for (int i = 0; i < count; i++)
        {
            float x = r.Range(35, W - 35), y = r.Range(35, H - 30);
            // Relies on Int never returning its upper bound, since an index equal to Length would
            // throw. The array must hold at least one colour.
            var c = colors[r.Int(0, colors.Length)];
            using var petal = Art.Fill(c);
            using var shadow = Art.Fill(Ink.A(Ink.Hex(0x1B3A16), 0.25f));
            cv.DrawOval(x + 1, y + 2, 4.5f, 3, shadow);
            for (int k = 0; k < 5; k++)
            {
                // Five petals 72 degrees apart, the first pointing right. The ring is 2.6 wide but
                // only 2 high, so the flower lies on the slanted ground; the heart goes on last to
                // cover where petals meet.
                float a = k * MathF.Tau / 5;
                cv.DrawCircle(x + MathF.Cos(a) * 2.6f, y + MathF.Sin(a) * 2f, 2.1f, petal);
            }
            using var heart = Art.Fill(Ink.Hex(0xFFE36E));
            cv.DrawCircle(x, y, 1.5f, heart);
        }
    }

    /// <summary>
    /// Layers run from ground to foreground: light patches, dark patches, tufts, then flowers.
    /// Reordering them would bury the blades under blurred colour and also change the layout.
    /// </summary>
    public static void Grass(SKCanvas cv) => Tile(cv, "grass", Ink.Hex(0x8FD65E), Ink.Hex(0x6BBE4A), (c, r) =>
    {
        Blobs(c, r, 14, Ink.A(Ink.Hex(0xA6E46F), 0.55f), 14, 30);
        Blobs(c, r, 10, Ink.A(Ink.Hex(0x58A83C), 0.35f), 12, 26);
        GrassTufts(c, r, 11, Ink.Hex(0x4E9A35), Ink.Hex(0x9EDD6A));
        Flowers(c, r, 3, [Ink.Hex(0xFFFFFF), Ink.Hex(0xFFD2E4)]);
    });

    public static void GrassDark(SKCanvas cv) => Tile(cv, "grass_dark", Ink.Hex(0x6BBB4C), Ink.Hex(0x4C9A3A), (c, r) =>
    {
        Blobs(c, r, 12, Ink.A(Ink.Hex(0x7FCB58), 0.5f), 14, 30);
        Blobs(c, r, 12, Ink.A(Ink.Hex(0x3C7F2C), 0.4f), 12, 28);
        GrassTufts(c, r, 14, Ink.Hex(0x36762A), Ink.Hex(0x7CC457));
    });

    public static void Sand(SKCanvas cv) => Tile(cv, "sand", Ink.Hex(0xF7E2A1), Ink.Hex(0xE6C57C), (c, r) =>
    {
        Blobs(c, r, 10, Ink.A(Ink.Hex(0xFFF0BE), 0.6f), 16, 32);
        // Wind ripples: long shallow arcs, a shaded line with a lit line above it.
        using var dark = Art.Stroke(Ink.A(Ink.Hex(0xC9A25E), 0.55f), 2.2f);
        using var lit = Art.Stroke(Ink.A(Ink.Hex(0xFFF6D6), 0.8f), 1.6f);
        for (int i = 0; i < 7; i++)
        {
            // The longest ripple, 90 from the furthest start, ends exactly at the cell's right
            // edge. A quadratic curve reaches only half its control height, so a bend of 8 lifts
            // the middle by about 4.
            float x = r.Range(10, W - 90), y = r.Range(28, H - 20), len = r.Range(50, 90), bend = r.Range(4, 8);
            using var p = new Shape();
            p.MoveTo(x, y);
            p.QuadTo(x + len / 2, y - bend, x + len, y + r.Range(-3, 3));
            c.DrawPath(p, dark);
            c.Save();
            // The shift equals the dark line's width, so the lit line sits just above it instead
            // of covering it.
            c.Translate(0, -2.2f);
            c.DrawPath(p, lit);
            c.Restore();
        }
        Specks(c, r, 26, Ink.A(Ink.Hex(0xB98E4E), 0.5f), 0.8f, 1.6f);
        Specks(c, r, 12, Ink.A(SKColors.White, 0.7f), 0.7f, 1.3f);
    });

    public static void Stone(SKCanvas cv) => Tile(cv, "stone", Ink.Hex(0x9EA4AE), Ink.Hex(0x868C97), (c, r) =>
    {
        // Cobbles on a staggered, jittered grid; each one a small shaded body so the paving reads at a glance.
        const float cw = 30, ch = 22;
        // Starting at -1 and running one cell past the far edge gives rows -1 to 8 and columns -1
        // to 9, so the stagger and jitter leave no bare strip at the border.
        for (int row = -1; row * ch < H + ch; row++)
        {
            for (int col = -1; col * cw < W + cw; col++)
            {
                // Odd rows shift by half a cobble. The test is for zero because -1 % 2 is -1 in
                // C#, so row -1 still counts as odd.
                float x = col * cw + (row % 2 == 0 ? 0 : cw / 2) + r.Range(-2.5f, 2.5f);
                float y = row * ch + r.Range(-2, 2);
                // Shrinking each cobble by 3 to 6 across and 3 to 5.5 down leaves the joints.
                // Jitter can close one: at the extremes two neighbours overlap by 2 sideways.
                float w = cw - r.Range(3, 6), h = ch - r.Range(3, 5.5f);
                var tone = Ink.Mix(Ink.Hex(0xC4C8D0), Ink.Hex(0xAEB3BD), r.Next());
                using var cob = Art.RoundRect(x, y, x + w, y + h, 7);
                using var sh = Art.Fill(Ink.A(Ink.Hex(0x4C525E), 0.35f));
                c.Save();
                // The shadow falls right and down, towards cobbles not yet drawn, so later
                // neighbours cover it and it shows mainly in the joints.
                c.Translate(1.2f, 1.8f);
                c.DrawPath(cob, sh);
                c.Restore();
                Art.Body(c, cob, tone, 0, rim: 3.2f, lightAmount: 0.25f, darkAmount: 0.12f, highlight: 0.45f, shade: 0.3f);
            }
        }
        Specks(c, r, 18, Ink.A(Ink.Hex(0x6D7380), 0.45f), 0.7f, 1.4f);
    });

    public static void Water(SKCanvas cv) => Tile(cv, "water", Ink.Hex(0x5CC3F0), Ink.Hex(0x2E8FD6), (c, r) =>
    {
        // Darkens the middle of the tile, centred slightly below the cell's centre. Clamp carries
        // the outer stop on past radius 110 to the rest of the rectangle.
        using (var deep = SKShader.CreateRadialGradient(new SKPoint(125, 95), 110,
            [Ink.A(Ink.Hex(0x1F6FB8), 0.45f), Ink.A(Ink.Hex(0x1F6FB8), 0f)], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = deep })
            c.DrawRect(0, 0, W, H, paint);
        Blobs(c, r, 8, Ink.A(Ink.Hex(0x8EDCFA), 0.45f), 18, 34, 0.45f, 8);
        // Wave marks: short arcs in pairs, white on top of a deeper line.
        using var crest = Art.Stroke(Ink.A(SKColors.White, 0.85f), 2.6f);
        using var trough = Art.Stroke(Ink.A(Ink.Hex(0x1E6DB3), 0.5f), 2.4f);
        for (int i = 0; i < 9; i++)
        {
            float x = r.Range(20, W - 50), y = r.Range(25, H - 20), len = r.Range(16, 28);
            using var p = new Shape();
            p.MoveTo(x, y);
            p.QuadTo(x + len / 2, y - 6, x + len, y);
            c.Save();
            // Moves only the deeper line down by 3; the Restore comes before the crest is drawn,
            // so both arcs share one path but not one position.
            c.Translate(0, 3);
            c.DrawPath(p, trough);
            c.Restore();
            c.DrawPath(p, crest);
        }
        using var sparkle = Art.Fill(Ink.A(SKColors.White, 0.9f));
        for (int i = 0; i < 6; i++)
            c.DrawCircle(r.Range(25, W - 25), r.Range(25, H - 25), r.Range(1.2f, 2.2f), sparkle);
    }, bevel: 0.6f);

    public static void Snow(SKCanvas cv) => Tile(cv, "snow", Ink.Hex(0xFFFFFF), Ink.Hex(0xE3EDF7), (c, r) =>
    {
        // Drifts: a bright mound whose lower edge is a crisp blue shadow, the shape wind gives snow.
        for (int i = 0; i < 6; i++)
        {
            float x = r.Range(25, W - 25), y = r.Range(30, H - 25), rad = r.Range(20, 34);
            using var sh = Art.Blurred(Ink.A(Ink.Hex(0xA9C0DE), 0.75f), 1.8f);
            // Same size as the mound but 3 right and 4.5 down, so once the mound is drawn over it
            // only a crescent on the lower right remains.
            c.DrawOval(x + 3, y + 4.5f, rad, rad * 0.36f, sh);
            using var mound = Art.Blurred(Ink.A(Ink.Hex(0xFBFDFF), 1f), 1.2f);
            c.DrawOval(x, y, rad, rad * 0.36f, mound);
            using var lit = Art.Blurred(Ink.A(SKColors.White, 1f), 3f);
            c.DrawOval(x - rad * 0.25f, y - rad * 0.1f, rad * 0.5f, rad * 0.14f, lit);
        }
        // Grass tips and a capped stone poking through.
        using (var tip = Art.Stroke(Ink.Hex(0x6E9C5A), 2f))
            for (int i = 0; i < 4; i++)
            {
                float x = r.Range(30, W - 30), y = r.Range(35, H - 25);
                c.DrawLine(x, y, x - 2.5f, y - 7, tip);
                c.DrawLine(x + 3, y, x + 4, y - 8, tip);
            }
        for (int i = 0; i < 2; i++)
        {
            float x = r.Range(40, W - 40), y = r.Range(45, H - 35);
            using var stone = Art.Oval(x, y, 7, 4.5f);
            Art.Body(c, stone, Ink.Hex(0x8F96A3), 1.2f, rim: 1.5f);
            // The cap reaches from 4.4 above the stone's centre to 0.4 below it, so snow hides the
            // top and the lower half stays bare.
            using var cap = Art.Oval(x - 0.5f, y - 2, 5.5f, 2.4f);
            using var capPaint = Art.Fill(SKColors.White);
            c.DrawPath(cap, capPaint);
        }
        Specks(c, r, 20, Ink.A(Ink.Hex(0xA9C1DD), 0.55f), 0.8f, 1.5f);
        using var glint = Art.Stroke(Ink.A(Ink.Hex(0xB8E4FF), 0.9f), 1.3f);
        for (int i = 0; i < 6; i++)
        {
            float x = r.Range(25, W - 25), y = r.Range(25, H - 25), s = r.Range(2.5f, 4f);
            c.DrawLine(x - s, y, x + s, y, glint);
            c.DrawLine(x, y - s, x, y + s, glint);
        }
    });

    public static void Ice(SKCanvas cv) => Tile(cv, "ice", Ink.Hex(0xD4F3FF), Ink.Hex(0x93D4F0), (c, r) =>
    {
        Blobs(c, r, 8, Ink.A(Ink.Hex(0x7CC6EA), 0.35f), 18, 34, 0.5f, 8);
        // Glossy streaks running down-right: the sheen that says "slippery".
        using var streak = Art.Blurred(Ink.A(SKColors.White, 0.55f), 2.5f);
        for (int i = 0; i < 4; i++)
        {
            float x = r.Range(20, W - 70), y = r.Range(20, H - 40);
            c.Save();
            c.Translate(x, y);
            // Skia turns positive angles clockwise, so -28 raises the right end: a streak 60 long
            // ends about 28 higher than it starts. Translating first makes it pivot on its own
            // start, not on the cell's corner.
            c.RotateDegrees(-28);
            c.DrawRoundRect(0, 0, r.Range(40, 70), r.Range(4, 7), 3, 3, streak);
            c.Restore();
        }
        // Cracks: jagged polylines with a lit edge beside a dark one.
        using var crackDark = Art.Stroke(Ink.A(Ink.Hex(0x4E9CC6), 0.75f), 1.6f);
        using var crackLit = Art.Stroke(Ink.A(SKColors.White, 0.9f), 1.2f);
        for (int i = 0; i < 4; i++)
        {
            using var p = new Shape();
            float x = r.Range(40, W - 40), y = r.Range(35, H - 35);
            p.MoveTo(x, y);
            float a = r.Range(0, MathF.Tau);
            for (int k = 0; k < 4; k++)
            {
                // The heading drifts by at most 0.7 radians, about 40 degrees, per segment and
                // carries over, so the crack wanders without doubling back sharply at one joint.
                // Vertical steps are shorter, to flatten it like the ground.
                a += r.Range(-0.7f, 0.7f);
                x += MathF.Cos(a) * r.Range(8, 16);
                y += MathF.Sin(a) * r.Range(6, 11);
                p.LineTo(x, y);
                // After the second segment a short twig leaves at 46 to 80 degrees from the
                // heading. The last MoveTo returns to the joint; without it the main crack would
                // go on from the twig's tip.
                if (k == 1)
                {
                    float b = a + r.Range(0.8f, 1.4f);
                    p.MoveTo(x, y);
                    p.LineTo(x + MathF.Cos(b) * 9, y + MathF.Sin(b) * 7);
                    p.MoveTo(x, y);
                }
            }
            c.DrawPath(p, crackDark);
            c.Save();
            c.Translate(-0.9f, -1.1f);
            c.DrawPath(p, crackLit);
            c.Restore();
        }
        using var sparkle = Art.Fill(Ink.A(SKColors.White, 0.95f));
        for (int i = 0; i < 5; i++)
            c.DrawCircle(r.Range(25, W - 25), r.Range(25, H - 25), r.Range(1.2f, 2f), sparkle);
    }, bevel: 0.65f);

    public static void Swamp(SKCanvas cv) => Tile(cv, "swamp", Ink.Hex(0x6F8B3C), Ink.Hex(0x51692C), (c, r) =>
    {
        // Pools of murky water with lit rims, then lily pads, bubbles and reeds on top.
        for (int i = 0; i < 5; i++)
        {
            float x = r.Range(30, W - 30), y = r.Range(30, H - 30), rad = r.Range(18, 30);
            // Dark, still water in a muddy bank: reads as "wet, slow going" from afar.
            using var bank = Art.Oval(x, y + 1.5f, rad + 3.5f, rad * 0.55f + 3);
            using (var mud = Art.Fill(Ink.A(Ink.Hex(0x5B4A2B), 0.55f))) c.DrawPath(bank, mud);
            using var pool = Art.Oval(x, y, rad, rad * 0.55f);
            Art.Body(c, pool, Ink.Hex(0x2F5E55), 0, rim: 4, lightAmount: 0.08f, darkAmount: 0.25f, highlight: 0f, shade: 0.3f);
            using var rimDark = Art.Stroke(Ink.A(Ink.Hex(0x1E3328), 0.7f), 2.2f);
            c.DrawPath(pool, rimDark);
            using var shine = Art.Blurred(Ink.A(Ink.Hex(0xBFE6D0), 0.6f), 1.5f);
            c.DrawOval(x - rad * 0.35f, y - rad * 0.2f, rad * 0.35f, rad * 0.09f, shine);
        }
        for (int i = 0; i < 4; i++)
        {
            float x = r.Range(30, W - 30), y = r.Range(30, H - 30), rad = r.Range(6, 9);
            using var pad = new Shape();
            // A 320 degree arc leaves a 40 degree gap, and the line to the centre plus Close turns
            // it into the lily pad's notch. The offset of 20 makes the random value the notch's
            // middle: 0 points right, 90 points down.
            pad.AddArc(new SKRect(x - rad, y - rad * 0.7f, x + rad, y + rad * 0.7f), 20 + r.Range(0, 300), 320);
            pad.LineTo(x, y);
            pad.Close();
            using var sh = Art.Fill(Ink.A(Ink.Hex(0x23331C), 0.35f));
            c.Save(); c.Translate(1.5f, 2); c.DrawPath(pad, sh); c.Restore();
            Art.Body(c, pad, Ink.Hex(0x8CC657), 1.2f, rim: 2);
            // Pads 0 and 2 carry a bloom, so two of the four do.
            if (i % 2 == 0)
            {
                using var bloom = Art.Star(x + rad * 0.2f, y - rad * 0.2f, 4.2f, 2, 5);
                Art.Body(c, bloom, Ink.Hex(0xF3A6C4), 0.9f, rim: 1);
            }
        }
        using var bubble = Art.Stroke(Ink.A(Ink.Hex(0xD8EBB5), 0.85f), 1.3f);
        for (int i = 0; i < 9; i++)
            c.DrawCircle(r.Range(25, W - 25), r.Range(25, H - 25), r.Range(1.6f, 3.2f), bubble);
        using var reed = Art.Stroke(Ink.Hex(0x3F5A26), 2.2f);
        using var reedTop = Art.Stroke(Ink.Hex(0x7A5533), 4.2f);
        for (int i = 0; i < 3; i++)
        {
            float x = r.Range(40, W - 40), y = r.Range(45, H - 25);
            for (int k = -1; k <= 1; k++)
            {
                // Stems start 1 apart and spread to 4 apart at the top; the middle one rises 23,
                // the others 18. Only the middle one gets a brown head, drawn 6 down from its tip.
                float tx = x + k * 4, ty = y - 18 - (k == 0 ? 5 : 0);
                c.DrawLine(x + k, y, tx, ty, reed);
                if (k == 0) c.DrawLine(tx, ty, tx + 0.5f, ty + 6, reedTop);
            }
        }
    });

    public static void Dirt(SKCanvas cv) => Tile(cv, "dirt", Ink.Hex(0xC89462), Ink.Hex(0xA7754A), (c, r) =>
    {
        Blobs(c, r, 10, Ink.A(Ink.Hex(0xDBA878), 0.55f), 14, 30);
        Blobs(c, r, 10, Ink.A(Ink.Hex(0x8E5F39), 0.35f), 10, 24);
        for (int i = 0; i < 12; i++)
        {
            float x = r.Range(20, W - 20), y = r.Range(20, H - 20), rad = r.Range(2.5f, 5.5f);
            using var peb = Art.Oval(x, y, rad, rad * 0.75f);
            using var sh = Art.Fill(Ink.A(Ink.Hex(0x5A3A20), 0.4f));
            // The offset shadow must go down before the pebble's body, which then hides all but
            // its lower right edge.
            c.Save(); c.Translate(1, 1.5f); c.DrawPath(peb, sh); c.Restore();
            Art.Body(c, peb, Ink.Mix(Ink.Hex(0xD9B48E), Ink.Hex(0xB9A89A), r.Next()), 0.9f, rim: 1.6f);
        }
        Specks(c, r, 30, Ink.A(Ink.Hex(0x7B4E2C), 0.5f), 0.8f, 1.6f);
    });
}
