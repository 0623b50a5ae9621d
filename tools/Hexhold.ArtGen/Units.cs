using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>Soldiers and the command marks. All neutral white so the side's tint colours them.</summary>
internal static class Units
{
    // Walking directions of the eight soldier pictures, in the game's band order (degrees, y up).
    public static readonly float[] Directions = [0, 45, 90, 135, 180, -45, -90, -135];

    public const int SoldierSize = 64;
    public const int WalkFrames = 4;

    // Parts of the figure that keep their colour when the game tints the picture: the tint multiplies only greys
    // (see content/Sprites/README.md), so skin, steel, leather and wood stay themselves on every side.
    static readonly SKColor Skin = Ink.Hex(0xF2C29B);
    static readonly SKColor Steel = Ink.Hex(0x9DB0D0);
    static readonly SKColor Boot = Ink.Hex(0x5B3A24);
    static readonly SKColor Shaft = Ink.Hex(0xA7723F);
    static readonly SKColor Edge = Ink.Hex(0x141A2A);

    /// <summary>
    /// A stocky spearman seen from the battle's slanted top view, walking towards <paramref name="facingDeg"/>
    /// (world degrees, y up). The figure is posed in 3D (forward, right, height) and projected, so every direction
    /// comes from one model; <paramref name="frame"/> 0..3 is the walk: pass, left foot forward, pass, right foot
    /// forward. A thick dark edge round the whole silhouette keeps him readable on any ground and apart from the
    /// soldier walking next to him.
    /// </summary>
    public static void Soldier(SKCanvas cv, float facingDeg, int frame = 0)
    {
        using var layer = new SKBitmap(new SKImageInfo(SoldierSize, SoldierSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var lc = new SKCanvas(layer))
        {
            lc.Clear(SKColors.Transparent);
            Figure(lc, facingDeg, frame);
        }
        // Contact shadow first, then the silhouette grown by two pixels in the edge colour, then the figure.
        using (var shadow = Art.Blurred(Ink.A(Ink.Hex(0x141A2A), 0.38f), 2.2f)) cv.DrawOval(32, 57, 14, 5, shadow);
        using var img = SKImage.FromBitmap(layer);
        using (var grow = SKImageFilter.CreateDilate(2.2f, 2.2f))
        using (var tint = SKColorFilter.CreateBlendMode(Edge, SKBlendMode.SrcIn))
        using (var edgePaint = new SKPaint { IsAntialias = true, ImageFilter = grow, ColorFilter = tint })
            cv.DrawImage(img, 0, 0, SKSamplingOptions.Default, edgePaint);
        cv.DrawImage(img, 0, 0, SKSamplingOptions.Default);
    }

    readonly record struct Pose(float X, float Y, float Depth);

    static void Figure(SKCanvas cv, float facingDeg, int frame)
    {
        float a = facingDeg * MathF.PI / 180f;
        float fx = MathF.Cos(a), fy = MathF.Sin(a);
        if (MathF.Abs(fx) < 1e-4f) fx = 0;
        // Right hand side of the walker, on the ground plane.
        float rx = fy, ry = -fx;
        const float cx = 32, ground = 56;
        float swing = frame switch { 1 => 1, 3 => -1, _ => 0 };
        float bob = swing == 0 ? -1.5f : 0;

        // Ground point (forward f, right r) at height h to the picture; depth grows away from the viewer.
        Pose P(float f, float r, float h)
        {
            float gx = fx * f + rx * r, gy = fy * f + ry * r;
            return new Pose(cx + gx, ground - h - gy * 0.5f, gy);
        }

        var line = Edge;
        const float lw = 1.6f;

        void Leg(float side, float step)
        {
            var hip = P(0, side * 4, 15 + bob);
            float lift = MathF.Max(0, step) * 4f;
            var foot = P(step * 6, side * 4, 3 + lift);
            Art.Line(cv, hip.X, hip.Y, foot.X, foot.Y, line, 7.4f);
            Art.Line(cv, hip.X, hip.Y, foot.X, foot.Y, Ink.Hex(0x8D93A0), 4.6f);
            using var boot = Art.Oval(foot.X + fx * 1.5f, foot.Y + 1, 4.2f, 3f);
            Art.Body(cv, boot, Boot, lw, rim: 1.2f);
        }

        void ShieldArm()
        {
            var hand = P(1 - swing * 2, -9, 17 + bob);
            // The shield's face looks out to the walker's left; it is seen from the front when that points at us.
            float nY = -ry;
            bool faceOn = nY < 0.2f;
            float w = 7.5f * (MathF.Abs(fx) * 0.55f + MathF.Abs(fy) * 0.3f + 0.45f);
            using var disc = Art.Oval(hand.X, hand.Y, Math.Min(w, 8.5f), 8.5f);
            if (faceOn)
            {
                Art.Body(cv, disc, SKColors.White, lw, rim: 1.8f, highlight: 0.6f);
                using var rim = Art.Stroke(Ink.Hex(0xC98A2E), 1.8f);
                cv.DrawOval(hand.X, hand.Y, Math.Min(w, 8.5f) - 1.6f, 6.9f, rim);
                using var boss = Art.Circle(hand.X, hand.Y, 2.2f);
                Art.Body(cv, boss, Ink.Gold, 1.1f, rim: 0.8f);
            }
            else
            {
                Art.Body(cv, disc, Ink.Hex(0x9C6A3C), lw, rim: 1.5f, highlight: 0.2f);
                using var grip = Art.Fill(Ink.Hex(0x5B3A24));
                cv.DrawRect(hand.X - 0.8f, hand.Y - 4, 1.6f, 8, grip);
            }
        }

        void SpearArm()
        {
            var hand = P(2 + swing * 2, 9, 17 + bob);
            var butt = P(-1 + swing * 2, 9.5f, 4 + bob);
            var top = P(5 + swing * 2, 9, 41 + bob);
            Art.Line(cv, butt.X, butt.Y, top.X, top.Y, line, 4.4f);
            Art.Line(cv, butt.X, butt.Y, top.X, top.Y, Shaft, 2.2f);
            float dx = top.X - butt.X, dy = top.Y - butt.Y, len = MathF.Sqrt(dx * dx + dy * dy);
            float ux = dx / len, uy = dy / len;
            using var tip = Art.Poly(new(top.X - uy * 3.2f, top.Y + ux * 3.2f), new(top.X + ux * 7, top.Y + uy * 7),
                new(top.X + uy * 3.2f, top.Y - ux * 3.2f));
            Art.Body(cv, tip, Ink.Hex(0xDCE4F0), lw, rim: 1);
            using var fist = Art.Circle(hand.X, hand.Y, 3.4f);
            Art.Body(cv, fist, Skin, lw, rim: 1);
        }

        // Things behind the torso first.
        var shieldAt = P(0, -9, 0);
        var spearAt = P(0, 9, 0);
        float legStep = swing;
        var legL = P(legStep * 5, -4, 0);
        if (legL.Depth >= 0) Leg(-1, legStep);
        var legR = P(-legStep * 5, 4, 0);
        if (legR.Depth >= 0) Leg(1, -legStep);
        if (legL.Depth < 0) Leg(-1, legStep);
        if (legR.Depth < 0) Leg(1, -legStep);
        if (shieldAt.Depth > 0.5f) ShieldArm();
        if (spearAt.Depth > 0.5f) SpearArm();

        // Torso: a round tunic that takes the side's colour, with a leather belt.
        var chest = P(0, 0, 20 + bob);
        using (var torso = Art.RoundRect(chest.X - 9.5f, chest.Y - 8, chest.X + 9.5f, chest.Y + 8, 7))
            Art.Body(cv, torso, SKColors.White, lw, rim: 2.4f, highlight: 0.55f, shade: 0.45f);
        Art.Line(cv, chest.X - 9, chest.Y + 3.5f, chest.X + 9, chest.Y + 3.5f, Ink.Hex(0x6B4226), 2.6f);
        var buckle = P(8.5f, 0, 16.5f + bob);
        if (buckle.Depth < 2)
        {
            using var b = Art.RoundRect(buckle.X - 1.8f, chest.Y + 2, buckle.X + 1.8f, chest.Y + 5, 0.8f);
            Art.Body(cv, b, Ink.Gold, 0.9f, rim: 0.6f);
        }

        // Head and helmet; the face shows unless he walks away from us.
        var head = P(0, 0, 32 + bob);
        using (var skull = Art.Circle(head.X, head.Y, 9))
            Art.Body(cv, skull, Skin, lw, rim: 1.6f, highlight: 0.4f);
        bool facesUs = fy < 0.45f;
        if (facesUs)
        {
            using var eye = Art.Fill(Edge);
            foreach (float side in new[] { -3.4f, 3.4f })
            {
                var e = P(8, side, 31 + bob);
                if (e.Depth > 3.5f) continue;
                cv.DrawOval(e.X, e.Y + 0.5f, 1.3f, 1.7f, eye);
            }
        }
        // Helmet dome, a brim that tips towards the walking direction, and a plume in the side's colour running front to back.
        using (var dome = new Shape())
        {
            dome.AddArc(new SKRect(head.X - 10, head.Y - 11, head.X + 10, head.Y + 7), 180, 180);
            dome.Close();
            var brimF = P(3, 0, 0);
            float tip = (brimF.X - cx) * 0.9f;
            dome.MoveTo(head.X - 10.5f + tip * 0.2f, head.Y - 1);
            dome.LineTo(head.X + 10.5f + tip * 0.2f, head.Y - 1);
            dome.LineTo(head.X + 10.5f + tip * 0.2f, head.Y + 1.4f);
            dome.LineTo(head.X - 10.5f + tip * 0.2f, head.Y + 1.4f);
            dome.Close();
            using var union = Art.Union([dome.Path]);
            Art.Body(cv, union, Steel, lw, rim: 1.8f, highlight: 0.75f);
        }
        var crestBack = P(-6, 0, 40 + bob);
        var crestTop = P(0, 0, 45 + bob);
        var crestFront = P(5, 0, 41 + bob);
        using (var plume = new Shape())
        {
            plume.MoveTo(crestFront.X, crestFront.Y + 2);
            plume.QuadTo(crestTop.X, crestTop.Y - 5, crestBack.X - fx * 3, crestBack.Y + 1);
            plume.QuadTo(crestTop.X, crestTop.Y + 1, crestFront.X, crestFront.Y + 2);
            plume.Close();
            using var stroke = Art.Stroke(Edge, 6.5f);
            using var body = Art.Stroke(SKColors.White, 4.2f);
            cv.DrawPath(plume, stroke);
            cv.DrawPath(plume, body);
        }
        Art.Gloss(cv, head.X - 4, head.Y - 6, 2.6f, 1.4f, 0.85f);

        // Things in front of the torso last.
        if (shieldAt.Depth <= 0.5f) ShieldArm();
        if (spearAt.Depth <= 0.5f) SpearArm();
    }

    /// <summary>
    /// The bobbing marker over a tower, pointing down at it: a chunky arrow in its own colour (blue: yours to
    /// start from; red: under attack), with a dark edge and a glossy top so it reads over any ground.
    /// </summary>
    public static void Marker(SKCanvas cv, SKColor color)
    {
        using var arrow = Art.Poly(new(22, 6), new(42, 6), new(42, 38), new(58, 38), new(32, 72), new(6, 38), new(22, 38));
        using var soft = Art.Softened(arrow, 4);
        using (var halo = Art.Blurred(Ink.A(SKColors.White, 0.6f), 4)) cv.DrawPath(soft, halo);
        Art.DropShadow(cv, soft, 1.5f, 3, 2, 0.45f);
        Art.Body(cv, soft, color, 0, rim: 4, lightAmount: 0.35f, highlight: 0.65f, shade: 0.45f);
        using var edge = Art.Stroke(Edge, 3.4f);
        cv.DrawPath(soft, edge);
        Art.Gloss(cv, 28, 16, 3.5f, 7, 0.75f, 0);
    }

    public static IEnumerable<Sprite> Pictures()
    {
        yield return new("marker_blue", 64, 80, cv => Marker(cv, Ink.Hex(0x3D8BE8)));
        yield return new("marker_red", 64, 80, cv => Marker(cv, Ink.Hex(0xE5484D)));
    }

    public static void SoldierShadow(SKCanvas cv)
    {
        using var paint = Art.Blurred(Ink.A(Ink.Hex(0x141A2A), 0.42f), 3.2f);
        cv.DrawOval(24, 25, 15, 11, paint);
    }

    public static void SelectRing(SKCanvas cv)
    {
        const float c = 100, r = 78;
        using (var glow = Art.Stroke(Ink.A(SKColors.White, 0.55f), 22))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9);
            cv.DrawCircle(c, c, r, glow);
        }
        using (var edge = Art.Stroke(Ink.A(Ink.Hex(0x2A3040), 0.35f), 12)) cv.DrawCircle(c, c, r, edge);
        using (var band = Art.Stroke(SKColors.White, 8)) cv.DrawCircle(c, c, r, band);
        // Ticks at the four compass points make the ring read as "selected", not as a decoration.
        for (int k = 0; k < 4; k++)
        {
            cv.Save();
            cv.Translate(c, c);
            cv.RotateDegrees(45 + k * 90);
            using var tick = Art.Poly(new(r + 6, -7), new(r + 17, 0), new(r + 6, 7));
            using var soft = Art.Softened(tick, 2);
            using var halo = Art.Blurred(Ink.A(SKColors.White, 0.6f), 4);
            cv.DrawPath(soft, halo);
            Art.Body(cv, soft, SKColors.White, 2, rim: 1.5f);
            cv.Restore();
        }
        using var inner = Art.Stroke(Ink.A(SKColors.White, 0.35f), 3);
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
        cv.DrawCircle(c, c, r - 10, inner);
    }

    public static void RouteDot(SKCanvas cv)
    {
        using var halo = Art.Blurred(Ink.A(SKColors.White, 0.5f), 2.5f);
        cv.DrawCircle(12, 12, 9, halo);
        using var dot = Art.Circle(12, 12, 6.5f);
        Art.Body(cv, dot, SKColors.White, 1.8f, rim: 1.5f);
    }

    public static void ArrowHead(SKCanvas cv)
    {
        // Points along +x, the line's direction at angle 0.
        using var head = Art.Poly(new(6, 6), new(44, 24), new(6, 42), new(15, 24));
        using var soft = Art.Softened(head, 4);
        using var halo = Art.Blurred(Ink.A(SKColors.White, 0.55f), 3);
        cv.DrawPath(soft, halo);
        Art.Body(cv, soft, SKColors.White, 2.8f, rim: 3);
    }
}
