using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>Soldiers and the command marks. All neutral white so the side's tint colours them.</summary>
internal static class Units
{
    // Walking directions of the eight soldier pictures, in the game's band order (degrees, y up).
    public static readonly float[] Directions = [0, 45, 90, 135, 180, -45, -90, -135];

    /// <summary>A round helmeted figure seen from above, facing +x: shoulders, a shield on the left arm, a spear on the right.</summary>
    public static void Soldier(SKCanvas cv, float facingDeg)
    {
        cv.Save();
        cv.Translate(24, 24);
        // World angles are counter-clockwise with y up; the canvas has y down.
        cv.RotateDegrees(-facingDeg);
        var line = Ink.Outline;

        // Spear on the right hand (y+ on canvas is the figure's right when facing +x).
        Art.Line(cv, -12, 9.5f, 17, 9.5f, line, 4.2f);
        Art.Line(cv, -11, 9.5f, 16, 9.5f, Ink.Hex(0xA77B52), 2.2f);
        using (var tip = Art.Poly(new(16, 6.5f), new(23, 9.5f), new(16, 12.5f)))
            Art.Body(cv, tip, Ink.Hex(0xD9DEE6), 1.6f, rim: 1.2f);

        // Shoulders: the big light shape, so the side's tint carries the figure.
        using var body = Art.Oval(-2, 0, 11.5f, 15.5f);
        Art.Body(cv, body, SKColors.White, 2.4f, rim: 2.8f, highlight: 0.6f, shade: 0.45f);

        // Hands: the left one empty, the right one on the spear.
        foreach (var (hx, hy) in new[] { (6f, 10f), (5f, -11f) })
        {
            using var hand = Art.Circle(hx, hy, 3.6f);
            Art.Body(cv, hand, Ink.Hex(0xF6D3B3), 1.8f, rim: 1.2f);
        }

        // Helmet: a darker steel dome, so it stands out of the tinted shoulders, with a white plume trailing
        // back that takes the tint and shows which way he walks.
        using (var dome = Art.Circle(1, 0, 9.5f))
            Art.Body(cv, dome, Ink.Hex(0xB3B9C4), 2.2f, rim: 2.6f, highlight: 0.75f);
        using (var visor = Art.RoundRect(6.5f, -4.5f, 10.5f, 4.5f, 2))
            Art.Body(cv, visor, Ink.Hex(0x7F8695), 1.4f, rim: 1);
        using (var plume = new Shape())
        {
            plume.MoveTo(3, 0);
            plume.CubicTo(1, -3.2f, -8, -3.4f, -13.5f, -1f);
            plume.QuadTo(-15, 0, -13.5f, 1f);
            plume.CubicTo(-8, 3.4f, 1, 3.2f, 3, 0);
            plume.Close();
            Art.Body(cv, plume, SKColors.White, 1.8f, rim: 1.4f, highlight: 0.7f);
        }
        Art.Gloss(cv, 4, -5, 2.4f, 1.3f, 0.9f);
        cv.Restore();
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
