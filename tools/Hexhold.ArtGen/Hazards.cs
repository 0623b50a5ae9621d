/*
 * Draws the battlefield's hazards, the shield bubble and the small effect pictures in fixed pixel
 * coordinates, each layered from back to front. Pictures pairs the tornado's spin frames, the
 * effect sparks, the meteor's aim mark and the plague badge with their canvas sizes; the remaining
 * drawings are called directly with a canvas. Trap and Tornado take a progress value, so one
 * drawing yields all the frames of a movement, while Bridge takes its state as a flag. Irregular
 * details come from an Rng created inside the drawing under a fixed name, which makes the order
 * and number of draws part of the picture.
 */
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>
/// There are no fields, and each Save has its Restore, so a drawing leaves the canvas's clip and
/// transform as it found them and others can be drawn after it.
/// </summary>
internal static class Hazards
{
    /// <summary>
    /// A spike plate in a hazard-striped ring. <paramref name="raised"/> runs from 0 (armed: only the tips show
    /// in their holes) to 1 (snapped: spikes fully out), so the snap animation's frames come from one drawing.
    /// </summary>
    public static void Trap(SKCanvas cv, float raised)
    {
        // The centre sits low to leave headroom: fully raised, the back row's tips reach y = 54 -
        // 14 - 26 = 14, above the ring's top at 18.
        const float c = 48, cy = 54;
        using var ring = Art.Oval(c, cy, 44, 36);
        Art.DropShadow(cv, ring, 1.5f, 3, 3, 0.35f);
        Art.Body(cv, ring, Ink.Hex(0xF2C230), 2.8f, rim: 3);
        // Warning stripes: dark wedges round the ring.
        cv.Save();
        cv.ClipPath(ring, SKClipOperation.Intersect, true);
        using (var stripe = Art.Fill(Ink.A(Ink.Hex(0x2B2A33), 0.9f)))
            for (int k = 0; k < 18; k++)
            {
                // Each stripe takes 0.45 of a 20-degree step: the first runs from 5 to 14 degrees.
                // The wedges reach radius 60, beyond the ring, and rely on the clip for their
                // outer edge.
                float a0 = (k + 0.25f) * MathF.Tau / 18, a1 = (k + 0.7f) * MathF.Tau / 18;
                using var wedge = Art.Poly(new(c, cy),
                    new(c + MathF.Cos(a0) * 60, cy + MathF.Sin(a0) * 60),
                    new(c + MathF.Cos(a1) * 60, cy + MathF.Sin(a1) * 60));
                cv.DrawPath(wedge, stripe);
            }
        cv.Restore();
        Art.RimLight(cv, ring, 3, 0.5f);
        // Covers the inner part of the wedges, so only a band about 10 wide stays striped.
        using var plate = Art.Oval(c, cy, 34, 27);
        Art.Body(cv, plate, Ink.Hex(0x8D95A3), 2.4f, rim: 3.5f);

        // Spikes on a staggered grid, drawn back to front; each rises out of a dark hole.
        var spots = new List<SKPoint>();
        for (int row = 0; row < 3; row++)
        {
            // Rows of 3, 4 and 3, centred by (n - 1) / 2: the offsets are -15, 0, 15 in the outer
            // rows and -22.5, -7.5, 7.5, 22.5 in the middle one, which places its spikes between
            // theirs.
            int n = row == 1 ? 4 : 3;
            for (int k = 0; k < n; k++)
                spots.Add(new SKPoint(c + (k - (n - 1) / 2f) * 15, cy - 14 + row * 14));
        }
        // Spike height: 5 when armed, 26 when snapped, 15.5 halfway. raised is not clamped, so the
        // caller keeps it within 0 to 1.
        float h = 5 + 21 * raised;
        foreach (var p in spots)
        {
            using var hole = Art.Oval(p.X, p.Y, 5, 3.2f);
            using var dark = Art.Fill(Ink.Hex(0x2E323C));
            cv.DrawPath(hole, dark);
        }
        foreach (var p in spots)
        {
            using var spike = Art.Poly(new(p.X - 4.2f, p.Y), new(p.X, p.Y - h), new(p.X + 4.2f, p.Y));
            // The right half of the spike, darkened below to give it two facets. The body gets no
            // outline of its own, since the shade would cover part of it; the line is drawn last
            // instead.
            using var half = Art.Poly(new(p.X, p.Y), new(p.X, p.Y - h), new(p.X + 4.2f, p.Y));
            Art.Body(cv, spike, Ink.Hex(0xE6EAF0), 0, rim: 1.2f, highlight: 0.7f);
            using (var side = Art.Fill(Ink.A(Ink.Hex(0x5A6170), 0.45f))) cv.DrawPath(half, side);
            using (var line = Art.Stroke(Ink.Outline, 1.6f)) cv.DrawPath(spike, line);
            // Tips catch a glint once they are well out.
            if (raised > 0.5f)
            {
                using var glint = Art.Fill(Ink.A(SKColors.White, 0.9f));
                cv.DrawCircle(p.X - 0.6f, p.Y - h + 3, 0.9f, glint);
            }
        }
    }

    /// <summary>
    /// The still picture is the same drawing as spin frame 0.
    /// </summary>
    public static void Tornado(SKCanvas cv) => Tornado(cv, 0);

    /// <summary>The funnel; <paramref name="spin"/> 0..1 turns its bands and debris once round, for the spin frames.</summary>
    public static void Tornado(SKCanvas cv, float spin)
    {
        // A funnel of stacked swirl bands: wide at the top, a thin twisting foot, with dust at the ground.
        const int bands = 11;
        using var dust = Art.Blurred(Ink.A(Ink.Hex(0xB59B78), 0.55f), 6);
        cv.DrawOval(64, 148, 30, 8, dust);

        var centres = new SKPoint[bands];
        var radii = new float[bands];
        for (int i = 0; i < bands; i++)
        {
            // Position along the funnel, 0 at the mouth and 1 at the foot. It needs at least two
            // bands, as one would divide by zero.
            float t = i / (float)(bands - 1);
            // The sway grows with t, so the mouth stays still while the foot swings up to 9
            // pixels. Spin enters as a full turn inside the sine, so 0 and 1 give the same shape
            // and the frames loop.
            centres[i] = new SKPoint(64 + MathF.Sin(t * 3.2f + spin * MathF.Tau) * 9 * t, 22 + t * 122);
            // Narrows quickly at first and slowly later: 63 at the mouth, about 30.5 halfway, 7 at
            // the foot. At 63 the mouth nearly fills the width of 128.
            radii[i] = 56 * MathF.Pow(1 - t, 1.25f) + 7;
        }

        // Silhouette: the hull through all band ends, filled in soft grey-blue.
        using var hull = new Shape();
        // The path goes down the left ends, round under the foot, up the right ends and over the
        // mouth. The two arcs start where the lines stop, so the order of points can't be changed
        // piecemeal.
        hull.MoveTo(centres[0].X - radii[0], centres[0].Y);
        for (int i = 1; i < bands; i++) hull.LineTo(centres[i].X - radii[i], centres[i].Y);
        // Sweeps backwards from the left end through the bottom to the right end, which is why the
        // next loop starts at the last band but one.
        hull.ArcTo(new SKRect(centres[^1].X - radii[^1], centres[^1].Y - 3, centres[^1].X + radii[^1], centres[^1].Y + 3), 180, -180, false);
        for (int i = bands - 2; i >= 0; i--) hull.LineTo(centres[i].X + radii[i], centres[i].Y);
        // The same backward sweep, now from the right end over the top: the mouth bulges 14
        // upwards, to y = 8.
        hull.ArcTo(new SKRect(centres[0].X - radii[0], centres[0].Y - 14, centres[0].X + radii[0], centres[0].Y + 14), 0, -180, false);
        hull.Close();
        using var soft = Art.Softened(hull, 10);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(10, 0), new SKPoint(118, 0),
            [Ink.A(Ink.Hex(0xC3CEDD), 0.92f), Ink.A(Ink.Hex(0xEEF3F9), 0.95f), Ink.A(Ink.Hex(0x97A6BB), 0.92f)],
            [0, 0.35f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(soft, paint);
        using (var edge = Art.Stroke(Ink.A(Ink.Hex(0x5D6B82), 0.9f), 2.6f)) cv.DrawPath(soft, edge);

        // Swirl bands: front arcs, lit above and shaded below, each slightly tilted.
        for (int i = 0; i < bands; i++)
        {
            var c = centres[i];
            float rx = radii[i], ry = Math.Max(2.5f, rx * 0.24f);
            cv.Save();
            cv.Translate(c.X, c.Y);
            // Even bands tilt by up to 5 degrees and odd ones by up to 4, out of step with their
            // neighbours through i. The cosine has the period of one spin, so the tilt loops too.
            cv.RotateDegrees((i % 2 == 0 ? -5 : 4) * MathF.Cos(spin * MathF.Tau + i));
            var oval = new SKRect(-rx * 0.96f, -ry, rx * 0.96f, ry);
            using var front = new Shape();
            // The start angle wanders by 12 degrees either way around 15, so the arc stays between
            // 3 and 177 degrees. With y pointing down that is the lower half of the oval, the side
            // facing the viewer.
            front.AddArc(oval, 15 + 40 * MathF.Sin(spin * MathF.Tau + i * 0.7f) * 0.3f, 150);
            using var shade = Art.Stroke(Ink.A(Ink.Hex(0x6C7B93), 0.7f), 2.4f);
            cv.DrawPath(front, shade);
            cv.Translate(0, -2.2f);
            using var lit = Art.Stroke(Ink.A(SKColors.White, 0.95f), 2f);
            using var part = new Shape();
            // The highlight starts between 15 and 75 degrees and so stays on the front half as
            // well. A full spin adds 360, a multiple of 60, and brings it back to where it began.
            part.AddArc(oval, 35 + ((spin * 360 + i * 33) % 60) - 20, 95);
            cv.DrawPath(part, lit);
            cv.Restore();
        }
        // Top opening.
        using var mouth = Art.Oval(centres[0].X, centres[0].Y, radii[0] - 6, 10);
        Art.Body(cv, mouth, Ink.Hex(0x8E9DB2), 2, rim: 3, highlight: 0.2f, shade: 0.5f);
        // Debris whirling round the funnel.
        var r = new Rng("tornado");
        for (int i = 0; i < 6; i++)
        {
            float t = r.Range(0.2f, 0.85f);
            // t from 0.2 to 0.85 gives bands 2 to 8, which keeps debris away from the mouth and
            // the foot.
            int bi = (int)(t * (bands - 1));
            float side = i % 2 == 0 ? -1 : 1;
            // Debris goes round the funnel: its angle advances with the spin, and it hides behind when at the back.
            float ang = (i / 6f + spin) * MathF.Tau + side;
            // A hidden piece still makes the three draws a visible one would make, with the same
            // ranges in the same order. Without them, the pieces after it would get other numbers
            // in this frame than in the next and would jump about. At spin 0 the first piece has
            // angle -1, whose sine is -0.84, so it is skipped.
            if (MathF.Sin(ang) < -0.35f) { r.Range(4, 9); r.Range(-4, 4); r.Range(-40, 40); continue; }
            float x = centres[bi].X + MathF.Cos(ang) * (radii[bi] + r.Range(4, 9)), y = centres[bi].Y + r.Range(-4, 4) + MathF.Sin(ang) * 4;
            using var bit = Art.RoundRect(x - 3, y - 2, x + 3, y + 2, 1);
            cv.Save();
            // Turns the piece about its own centre, not about the canvas corner.
            cv.RotateDegrees(r.Range(-40, 40), x, y);
            Art.Body(cv, bit, i % 3 == 0 ? Ink.Hex(0x7CBF52) : Ink.Wood, 1.2f, rim: 1);
            cv.Restore();
        }
    }

    /// <summary>A plank bridge spanning left to right. Closed, its two leaves are drawn up and the middle is gone.</summary>
    public static void Bridge(SKCanvas cv, bool open)
    {
        const float top = 18, bottom = 78;
        var r = new Rng("bridge");
        // Open, both leaves end at 128, the middle of the span from 8 to 248. Closed, they stop at
        // 92 and 164 and leave a gap of 72.
        float gapL = open ? 128 : 92, gapR = open ? 128 : 164;

        using var shadowPath = Art.RoundRect(10, top + 4, 246, bottom + 4, 6);
        // The shadow covers the whole span in one piece, so it would show in the gap of a closed
        // bridge.
        if (open) Art.DropShadow(cv, shadowPath, 0, 4, 4, 0.35f);

        // Draws one leaf between two x positions; leftLeaf only tells which end faces the gap.
        // Both leaves draw from the same r, so their order, and the number of planks in the first,
        // affect how the second looks.
        void Leaf(float from, float to, bool leftLeaf)
        {
            // Beams under the planks.
            for (int k = 0; k < 2; k++)
            {
                float y = k == 0 ? top + 10 : bottom - 10;
                using var beam = Art.RoundRect(from, y - 4, to, y + 4, 3);
                Art.Body(cv, beam, Ink.WoodDeep, 1.8f, rim: 1.5f);
            }
            float w = 13;
            // Planks are 13 wide with gaps of 1.5, and the loop stops when less than about 2
            // pixels remain. From 8 to 128 the ninth plank starts at 124 and is cut to a width of
            // 4.
            for (float x = from; x < to - 2; x += w + 1.5f)
            {
                float pw = Math.Min(w, to - x);
                // One offset for the whole plank: its grain and nails use it too, so they move
                // with the wood.
                float jitter = r.Range(-1.5f, 1.5f);
                var tone = Ink.Mix(Ink.Hex(0xC98C52), Ink.Hex(0xB2743F), r.Next());
                // A raised leaf is foreshortened: its planks near the gap catch more light.
                if (!open)
                {
                    // 0 at the outer end, rising towards 1 at the gap. The right leaf has its gap
                    // at from, hence the reversal.
                    float toGap = leftLeaf ? (x - from) / (to - from) : 1 - (x - from) / (to - from);
                    tone = Ink.Light(tone, 0.25f * toGap);
                }
                using var plank = Art.RoundRect(x, top + jitter, x + pw, bottom + jitter, 2.5f);
                Art.Body(cv, plank, tone, 1.8f, rim: 2);
                using var grain = Art.Stroke(Ink.A(Ink.WoodDeep, 0.45f), 1.1f);
                float gx = x + pw * r.Range(0.35f, 0.65f);
                cv.DrawLine(gx, top + 8 + jitter, gx + r.Range(-1, 1), bottom - 8 + jitter, grain);
                using var nail = Art.Fill(Ink.Hex(0x4E3A2A));
                cv.DrawCircle(x + pw / 2, top + 10 + jitter, 1.3f, nail);
                cv.DrawCircle(x + pw / 2, bottom - 10 + jitter, 1.3f, nail);
            }
            // Rope rails along both sides.
            for (int k = 0; k < 2; k++)
            {
                float y = k == 0 ? top - 3 : bottom + 3;
                // A rope is a dark line with a narrower light one on top, which leaves a dark edge
                // of 1.3 on both sides.
                Art.Line(cv, from, y, to, y, Ink.Hex(0x5E4126), 5);
                Art.Line(cv, from, y, to, y, Ink.Hex(0xD9B07A), 2.4f);
            }
        }

        Leaf(8, gapL, true);
        Leaf(gapR, 248, false);

        if (!open)
        {
            // The raised leaves show their thick end grain at the gap.
            foreach (float x in new[] { gapL - 7, gapR })
            {
                // Lies on the leaf's side of the gap, from 85 to 92 on the left and from 164 to
                // 171 on the right, and covers the ends of the planks.
                using var end = Art.RoundRect(x, top - 4, x + 7, bottom + 4, 2);
                Art.Body(cv, end, Ink.WoodDeep, 1.8f, rim: 1.5f);
            }
            // Raised leaves cast a short shadow into the gap and show their chains.
            using var gapShade = Art.Blurred(Ink.A(Ink.Hex(0x141A2A), 0.35f), 4);
            cv.DrawRect(gapL, top, 6, bottom - top, gapShade);
            cv.DrawRect(gapR - 6, top, 6, bottom - top, gapShade);
            foreach (float x in new[] { gapL - 4, gapR + 4 })
                for (int k = 0; k < 2; k++)
                {
                    float y = k == 0 ? top - 3 : bottom + 3;
                    // The middle of the picture, x = 128, tells the left leaf from the right: a
                    // chain runs outwards from the gap to its own side, ending 10 pixels beyond
                    // the rope.
                    float xEnd = x < 128 ? 30 : 226;
                    using var chain = Art.Stroke(Ink.Iron, 2.2f);
                    chain.PathEffect = SKPathEffect.CreateDash([4, 3], 0);
                    cv.DrawLine(x, y, xEnd, y + (k == 0 ? -10 : 10), chain);
                }
        }

        // Posts at the four corners.
        foreach (float x in new[] { 12f, 244f })
            foreach (float y in new[] { top - 3, bottom + 3 })
            {
                // Drawn last and centred on the ropes' lines, so the posts cover the rope ends at
                // 8 and 248.
                using var post = Art.Circle(x, y, 8);
                Art.DropShadow(cv, post, 1, 2, 2, 0.35f);
                Art.Body(cv, post, Ink.Hex(0x9B6638), 2, rim: 2);
                using var ringP = Art.Stroke(Ink.A(Ink.WoodDeep, 0.7f), 1.2f);
                cv.DrawCircle(x, y, 4.2f, ringP);
            }
    }

    /// <summary>
    /// Painted from back to front: a glow, two nested flames, the rock, then sparks. The flame is
    /// widest around the rock, which covers its blunt end.
    /// </summary>
    public static void Meteor(SKCanvas cv)
    {
        // The rock falls towards the bottom left; its fire trails to the top right.
        const float rx = 46, ry = 84;
        using var glow = Art.Blurred(Ink.A(Ink.Hex(0xFF9A2E), 0.55f), 14);
        cv.DrawCircle(rx, ry, 34, glow);

        // A teardrop outline around the rock's centre with its tip 78 right and 78 up at scale 1.
        // It returns a new path that the caller disposes.
        SKPath Flame(float scale)
        {
            var p = new Shape();
            float s = scale;
            p.MoveTo(rx - 24 * s, ry + 12 * s);
            p.CubicTo(rx - 10 * s, ry - 20 * s, rx + 40 * s, ry - 50 * s, rx + 78 * s, ry - 78 * s);
            p.CubicTo(rx + 60 * s, ry - 40 * s, rx + 46 * s, ry - 6 * s, rx + 14 * s, ry + 26 * s);
            p.Close();
            return p;
        }
        using var outer = Flame(1.0f);
        using var outerSoft = Art.Softened(outer, 12);
        // The gradient runs along the trail and ends fully transparent at the tip, so the flame
        // fades out with no visible point.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(rx, ry), new SKPoint(rx + 78, ry - 78),
            [Ink.Hex(0xFF6A1F), Ink.A(Ink.Hex(0xFF3D2E), 0.85f), Ink.A(Ink.Hex(0xFF3D2E), 0f)], [0, 0.55f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(outerSoft, paint);
        cv.Save();
        // Shifting by 0.3 of the centre and then scaling by 0.7 leaves the rock's centre in place:
        // 13.8 + 0.7 * 46 = 46. The inner flame shrinks towards the rock, and its gradient shrinks
        // with it.
        cv.Translate(rx * 0.3f, ry * 0.3f);
        cv.Scale(0.7f);
        using var mid = Flame(1.0f);
        using var midSoft = Art.Softened(mid, 10);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(rx, ry), new SKPoint(rx + 70, ry - 70),
            [Ink.Hex(0xFFD23F), Ink.A(Ink.Hex(0xFFA630), 0.9f), Ink.A(Ink.Hex(0xFFA630), 0f)], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(midSoft, paint);
        cv.Restore();

        // Rock: a lumpy polygon, softened, with craters.
        var r = new Rng("meteor");
        var pts = new SKPoint[11];
        // The corners sit at equal angles and only their distance varies, from 21 to 26, so the
        // outline is lumpy but can't cross itself.
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length, rad = r.Range(21, 26);
            pts[i] = new SKPoint(rx + MathF.Cos(a) * rad, ry + MathF.Sin(a) * rad);
        }
        using var rockPoly = Art.Poly(pts);
        using var rock = Art.Softened(rockPoly, 8);
        Art.Body(cv, rock, Ink.Hex(0x7C5A4A), 2.8f, rim: 4, highlight: 0.3f);
        // The side facing the fire glows hot.
        cv.Save();
        cv.ClipPath(rock, SKClipOperation.Intersect, true);
        using (var hot = Art.Blurred(Ink.A(Ink.Hex(0xFFB347), 0.8f), 7)) cv.DrawCircle(rx + 20, ry - 18, 16, hot);
        cv.Restore();
        // Each entry is a centre and a radius. The craters are painted flat, and the pale arc
        // below, from 20 to 160 degrees, marks the lower lip.
        foreach (var (x, y, cr) in new[] { (rx - 8, ry + 5, 5f), (rx + 7, ry + 10, 3.5f), (rx - 2, ry - 9, 3f) })
        {
            using var crater = Art.Circle(x, y, cr);
            Art.Body(cv, crater, Ink.Hex(0x5A3E33), 0, rim: 1.5f, highlight: 0f, shade: 0f);
            using var lip = Art.Stroke(Ink.A(Ink.Hex(0xB08A72), 0.9f), 1.2f);
            using var arc = new Shape();
            arc.AddArc(new SKRect(x - cr, y - cr, x + cr, y + cr), 20, 140);
            cv.DrawPath(arc, lip);
        }
        // Sparks.
        using var spark = Art.Fill(Ink.Hex(0xFFE27A));
        for (int i = 0; i < 7; i++)
        {
            // Sparks scatter by up to 12 pixels around the trail's diagonal, from 0.3 of the way
            // outwards to keep clear of most of the rock. They continue the Rng that shaped it, so
            // changing its number of corners moves them too.
            float t = r.Range(0.3f, 1f);
            cv.DrawCircle(rx + 70 * t + r.Range(-12, 12), ry - 70 * t + r.Range(-12, 12), r.Range(1.5f, 3f), spark);
        }
    }

    public static void PlagueCloud(SKCanvas cv)
    {
        var puffs = new (float X, float Y, float R)[]
        {
            (40, 76, 28), (70, 58, 34), (104, 56, 30), (128, 78, 24), (86, 84, 30), (54, 90, 22), (112, 92, 20),
        };
        // Merging the circles into one path lets haze, fill and edge follow the outer contour,
        // with no lines where puffs overlap.
        using var cloud = Art.Union(puffs.Select(p => Art.Circle(p.X, p.Y, p.R)));
        // Goes down before the fill, so that only the part blurred past the contour is seen as a
        // soft fringe.
        using var haze = Art.Blurred(Ink.A(Ink.Hex(0x7BD13C), 0.45f), 10);
        cv.DrawPath(cloud, haze);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(40, 24), new SKPoint(120, 116),
            [Ink.A(Ink.Hex(0xC2F27A), 0.95f), Ink.A(Ink.Hex(0x79C93A), 0.92f), Ink.A(Ink.Hex(0x3F8A2B), 0.92f)],
            [0, 0.5f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(cloud, paint);
        // Each puff gets its own rim light so the cloud stays lumpy, not a flat blob.
        cv.Save();
        cv.ClipPath(cloud, SKClipOperation.Intersect, true);
        foreach (var (x, y, rad) in puffs)
        {
            using var lit = Art.Stroke(Ink.A(Ink.Hex(0xE9FFC2), 0.6f), 3);
            lit.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            using var arc = new Shape();
            // The sweep from 190 to 270 degrees is the upper left of a puff, and the arc lies 4
            // inside its edge.
            arc.AddArc(new SKRect(x - rad + 4, y - rad + 4, x + rad - 4, y + rad - 4), 190, 80);
            cv.DrawPath(arc, lit);
        }
        Art.RimShade(cv, cloud, 7, Ink.Hex(0x2C6420), 0.45f);
        cv.Restore();
        // Stroked after Restore, so the clip doesn't take away the outer half of the line.
        using (var edge = Art.Stroke(Ink.Hex(0x2F6B24), 2.6f)) cv.DrawPath(cloud, edge);
        // Bubbles and a small skull: the cloud must read as harmful at a glance.
        var r = new Rng("plague");
        for (int i = 0; i < 6; i++)
        {
            float x = r.Range(35, 130), y = r.Range(45, 95), rad = r.Range(2.5f, 5);
            using var b = Art.Circle(x, y, rad);
            using var bp = Art.Stroke(Ink.A(Ink.Hex(0xF0FFD6), 0.9f), 1.4f);
            cv.DrawPath(b, bp);
            // Offsets and size are fractions of the bubble's radius, so the highlight suits small
            // and large bubbles alike.
            Art.Gloss(cv, x - rad * 0.35f, y - rad * 0.35f, rad * 0.35f, rad * 0.22f, 0.9f);
        }
        Skull(cv, 84, 70, 15, Ink.Hex(0xF4FBE8), Ink.Hex(0x2F5A22));
    }

    // ---- effect sparks: white or pale, so the particle colour tints them ----

    /// <summary>A four-pointed sparkle: flags, fireworks and captures.</summary>
    public static void Spark(SKCanvas cv)
    {
        // The soft glow goes under the star and fills the hollows between its points.
        using (var glow = Art.Blurred(Ink.A(SKColors.White, 0.75f), 5)) cv.DrawCircle(24, 24, 11, glow);
        using var star = Art.Star(24, 24, 22, 5, 4);
        using var soft = Art.Softened(star, 1.5f);
        using var fill = Art.Fill(SKColors.White);
        cv.DrawPath(soft, fill);
        using var core = Art.Fill(SKColors.White);
        cv.DrawCircle(24, 24, 5, core);
    }

    /// <summary>A dust puff with a dark edge: the clash of two soldiers, the foot of a capture.</summary>
    public static void Puff(SKCanvas cv)
    {
        // Centre and radius of each circle. Together they span 7 to 43 across and 6 to 42 down,
        // which leaves room for the outline on the 48-pixel canvas.
        var puffs = new (float X, float Y, float R)[] { (18, 28, 11), (30, 24, 13), (24, 16, 10), (34, 33, 8), (14, 35, 7) };
        using var cloud = Art.Union(puffs.Select(p => Art.Circle(p.X, p.Y, p.R)));
        Art.Body(cv, cloud, Ink.Hex(0xF4F1EA), 2.6f, rim: 3, highlight: 0.6f, shade: 0.45f);
    }

    /// <summary>A water drop: a soldier falling off the raised bridge.</summary>
    public static void Drop(SKCanvas cv)
    {
        using var drop = new Shape();
        // Four curves that mirror about x = 12, the middle of the 24-pixel canvas; a change on one
        // side needs its twin on the other.
        drop.MoveTo(12, 2);
        drop.CubicTo(16, 10, 21, 15, 21, 21);
        drop.CubicTo(21, 27, 17, 30, 12, 30);
        drop.CubicTo(7, 30, 3, 27, 3, 21);
        drop.CubicTo(3, 15, 8, 10, 12, 2);
        drop.Close();
        Art.Body(cv, drop, Ink.Hex(0xE8F6FF), 2, rim: 2, highlight: 0.8f);
        Art.Gloss(cv, 9, 20, 2, 3.5f, 0.9f, 0);
    }

    /// <summary>A plus: a soldier joining his own tower.</summary>
    public static void Plus(SKCanvas cv)
    {
        // Twelve corners clockwise: arms 10 wide, reaching from 3 to 29 around the centre at 16.
        using var plus = Art.Poly(new(11, 3), new(21, 3), new(21, 11), new(29, 11), new(29, 21), new(21, 21), new(21, 29),
            new(11, 29), new(11, 21), new(3, 21), new(3, 11), new(11, 11));
        using var soft = Art.Softened(plus, 2.5f);
        Art.Body(cv, soft, SKColors.White, 2.4f, rim: 2, highlight: 0.7f);
    }

    /// <summary>A splinter of steel and wood: the trap's bite.</summary>
    public static void Shard(SKCanvas cv)
    {
        using var shard = Art.Poly(new(4, 20), new(14, 3), new(20, 8), new(10, 21));
        Art.Body(cv, shard, Ink.Hex(0xF2EEE8), 1.8f, rim: 1.5f, highlight: 0.8f);
    }

    /// <summary>A strip of confetti for the flag burst.</summary>
    public static void Confetti(SKCanvas cv)
    {
        using var strip = Art.RoundRect(4, 2, 14, 22, 2);
        Art.Body(cv, strip, SKColors.White, 1.4f, rim: 1.5f, highlight: 0.7f);
    }

    /// <summary>The meteorite's aim: a red target ring with ticks and a cross, drawn flat on the ground.</summary>
    public static void MeteorAim(SKCanvas cv)
    {
        // Centre of the 160-pixel canvas that Pictures gives this drawing.
        const float c = 80;
        var red = Ink.Hex(0xE5484D);
        using (var glow = Art.Stroke(Ink.A(red, 0.45f), 16))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            cv.DrawCircle(c, c, 62, glow);
        }
        using (var fill = Art.Fill(Ink.A(red, 0.16f))) cv.DrawCircle(c, c, 62, fill);
        // Wider than the red ring drawn on it by 4, so a dark edge of 2 remains inside and outside
        // and the ring stands out on any ground.
        using (var edge = Art.Stroke(Ink.Hex(0x1B2233), 9)) cv.DrawCircle(c, c, 62, edge);
        using (var ring = Art.Stroke(red, 5)) cv.DrawCircle(c, c, 62, ring);
        using (var dash = Art.Stroke(Ink.A(SKColors.White, 0.9f), 3))
        {
            dash.PathEffect = SKPathEffect.CreateDash([10, 9], 0);
            cv.DrawCircle(c, c, 42, dash);
        }
        for (int k = 0; k < 4; k++)
        {
            cv.Save();
            cv.Translate(c, c);
            cv.RotateDegrees(k * 90);
            // Drawn once, pointing right, and carried round by the rotation. It reaches from 50 to
            // 72 and so straddles the ring at 62.
            using var tick = Art.Poly(new(50, -7), new(72, 0), new(50, 7));
            using var soft = Art.Softened(tick, 2);
            Art.Body(cv, soft, red, 2.4f, rim: 1.5f);
            cv.Restore();
        }
        // Both dark bars go down before the white ones. Finishing one line first would let the
        // dark bar of the second cut through its white centre.
        Art.Line(cv, c - 14, c, c + 14, c, Ink.Hex(0x1B2233), 6);
        Art.Line(cv, c, c - 14, c, c + 14, Ink.Hex(0x1B2233), 6);
        Art.Line(cv, c - 13, c, c + 13, c, SKColors.White, 3);
        Art.Line(cv, c, c - 13, c, c + 13, SKColors.White, 3);
    }

    /// <summary>The plague's damage badge: a dripping green splat with a small skull, the number is written beside it.</summary>
    public static void PlagueText(SKCanvas cv)
    {
        var blobs = new (float X, float Y, float R)[] { (40, 34, 22), (62, 30, 18), (22, 38, 12), (56, 46, 12), (80, 36, 10) };
        using var splat = Art.Union(blobs.Select(b => Art.Circle(b.X, b.Y, b.R)));
        Art.DropShadow(cv, splat, 1, 3, 2.5f, 0.4f);
        Art.Body(cv, splat, Ink.Hex(0x7BD13C), 3, rim: 3, highlight: 0.6f);
        foreach (var (x, len) in new[] { (30f, 14f), (52f, 10f), (66f, 8f) })
        {
            // Starts at y = 40, within the splat, so the drip joins it; the lower ends come to 62,
            // 58 and 56 on a canvas 72 high.
            using var drip = Art.RoundRect(x - 3, 40, x + 3, 48 + len, 3);
            Art.Body(cv, drip, Ink.Hex(0x6CC232), 2, rim: 1.5f);
        }
        Skull(cv, 44, 30, 11, Ink.Hex(0xF4FBE8), Ink.Hex(0x2F5A22));
    }

    /// <summary>
    /// A lazy list: an entry is made when the caller asks for it, and its drawing runs only when
    /// the delegate is called with a canvas. The sizes must match the coordinates the drawing uses,
    /// as nothing here scales them.
    /// </summary>
    public static IEnumerable<Sprite> Pictures()
    {
        for (int f = 0; f < 4; f++)
        {
            // A fresh variable for each pass, captured by the lambda. Capturing f would make a
            // delegate run after the loop see f = 4. The values are 0, 0.25, 0.5 and 0.75; 1 is
            // left out because it looks the same as 0.
            float spin = f / 4f;
            yield return new($"tornado_{f}", 128, 160, cv => Tornado(cv, spin));
        }
        yield return new("fx_spark", 48, 48, Spark);
        yield return new("fx_puff", 48, 48, Puff);
        yield return new("fx_drop", 24, 32, Drop);
        yield return new("fx_plus", 32, 32, Plus);
        yield return new("fx_shard", 24, 24, Shard);
        yield return new("fx_confetti", 18, 24, Confetti);
        yield return new("meteor_aim", 160, 160, MeteorAim);
        yield return new("plague_text", 100, 72, PlagueText);
    }

    /// <summary>
    /// Draws a skull whose features are all fractions of s, the head's radius, so it fits a badge
    /// as well as a cloud. It reaches from cy - 1.15 s to cy + 1.05 s: at cy = 70 and s = 15 that
    /// is about 53 to 86, before the outline.
    /// </summary>
    public static void Skull(SKCanvas cv, float cx, float cy, float s, SKColor bone, SKColor ink)
    {
        using var head = Art.Circle(cx, cy - s * 0.15f, s);
        using var jaw = Art.RoundRect(cx - s * 0.55f, cy + s * 0.45f, cx + s * 0.55f, cy + s * 1.05f, s * 0.2f);
        // Op returns null when the operation fails; the head alone is used then. It is copied so
        // that shape and head are separate paths, each disposed by its own using.
        using var shape = head.Op(jaw, SKPathOp.Union) ?? new SKPath(head);
        // The floor of 1.6 keeps the outline visible on small skulls: s = 11 would give 1.54,
        // while s = 15 gives 2.1.
        Art.Body(cv, shape, bone, Math.Max(1.6f, s * 0.14f), rim: s * 0.16f);
        using var eye = Art.Fill(ink);
        cv.DrawOval(cx - s * 0.38f, cy - s * 0.05f, s * 0.26f, s * 0.3f, eye);
        cv.DrawOval(cx + s * 0.38f, cy - s * 0.05f, s * 0.26f, s * 0.3f, eye);
        using var nose = Art.Poly(new(cx, cy + s * 0.22f), new(cx - s * 0.12f, cy + s * 0.45f), new(cx + s * 0.12f, cy + s * 0.45f));
        cv.DrawPath(nose, eye);
        using var tooth = Art.Stroke(ink, Math.Max(1, s * 0.09f));
        // Three strokes, left, middle and right, within the jaw, which make the gaps between
        // teeth.
        for (int k = -1; k <= 1; k++)
            cv.DrawLine(cx + k * s * 0.22f, cy + s * 0.62f, cx + k * s * 0.22f, cy + s * 0.98f, tooth);
    }

    public static void ShieldBubble(SKCanvas cv)
    {
        // The bubble is centred on a 200-pixel square with a margin of 8.
        const float c = 100, rad = 92;
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(c, c), rad,
            [Ink.A(Ink.Hex(0xBDEBFF), 0.08f), Ink.A(Ink.Hex(0x9BDDFF), 0.18f), Ink.A(Ink.Hex(0x6CC6FF), 0.5f), Ink.A(Ink.Hex(0xE4F7FF), 0.85f)],
            [0, 0.6f, 0.9f, 1f], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawCircle(c, c, rad, paint);
        using (var rim = Art.Stroke(Ink.A(Ink.Hex(0x4FA8E8), 0.75f), 3)) cv.DrawCircle(c, c, rad - 1.5f, rim);
        // Hex cells faintly on the surface: our own mark on the shield.
        cv.Save();
        using var clip = Art.Circle(c, c, rad - 3);
        cv.ClipPath(clip, SKClipOperation.Intersect, true);
        using var cell = Art.Stroke(Ink.A(SKColors.White, 0.16f), 1.6f);
        const float hr = 16;
        // Width of a pointy-top hex of radius 16, about 27.7. Columns stand that far apart and
        // rows 1.5 radii, or 24. Starting at -1 in both directions lets part-cells fill the upper
        // and left edges.
        float hw = hr * MathF.Sqrt(3);
        for (int row = -1; row < 10; row++)
            for (int col = -1; col < 10; col++)
            {
                // In row -1 the remainder is -1, not 1, so the test is against 0; that row is
                // shifted by half a cell like the other odd ones.
                float x = col * hw + (row % 2 == 0 ? 0 : hw / 2), y = row * hr * 1.5f;
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / rad;
                // Cells grow clearer towards the edge, by the square of the distance: alpha is
                // 0.05 in the centre, about 0.11 halfway and 0.30 at the rim, which makes the disc
                // look round.
                cell.Color = Ink.A(SKColors.White, 0.05f + 0.25f * d * d);
                using var h = Towers.HexMark(x, y, hr - 1.5f);
                cv.DrawPath(h, cell);
            }
        cv.Restore();
        // Highlights: a broad arc top left and a small spot, the usual bubble shine.
        using (var arcPaint = Art.Stroke(Ink.A(SKColors.White, 0.85f), 9))
        {
            arcPaint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            using var arc = new Shape();
            // From 195 to 255 degrees, the upper left, at radius 78.
            arc.AddArc(new SKRect(c - rad + 14, c - rad + 14, c + rad - 14, c + rad - 14), 195, 60);
            cv.DrawPath(arc, arcPaint);
        }
        Art.Gloss(cv, c + 48, c - 48, 7, 4, 0.8f, 45);
        using (var low = Art.Stroke(Ink.A(SKColors.White, 0.35f), 4))
        {
            using var arc = new Shape();
            // A thinner and fainter arc from 30 to 100 degrees, the lower right, answers the main
            // highlight from the opposite side.
            arc.AddArc(new SKRect(c - rad + 10, c - rad + 10, c + rad - 10, c + rad - 10), 30, 70);
            cv.DrawPath(arc, low);
        }
    }
}
