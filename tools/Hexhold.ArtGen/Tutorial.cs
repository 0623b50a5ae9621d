using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>
/// The tutorial's pointer: a gloved hand whose index finger points straight down (the fingertip is the picture's
/// bottom centre, where the game pins it), its pressing frame, the tap ripple under the finger, and the gold frame
/// that rings the control being pointed at.
/// </summary>
internal static class Tutorial
{
    public const int HandW = 160, HandH = 200;
    /// <summary>The fingertip, in pixels from the top left; the same in both frames.</summary>
    public const float TipX = 80, TipY = 194;

    public static IEnumerable<Sprite> Pictures()
    {
        yield return new("tutorial_hand", HandW, HandH, cv => Hand(cv, 0));
        yield return new("tutorial_hand_press", HandW, HandH, cv => Hand(cv, 1));
        yield return new("tutorial_tap", 128, 128, Tap);
        yield return new("tutorial_ring", 128, 128, Ring, [44, 44, 44, 44]);
    }

    static readonly SKColor Glove = Ink.Hex(0xFFFDF7);
    static readonly SKColor Cuff = Ink.Hex(0x3F7FD6);

    /// <summary>The hand; <paramref name="press"/> 1 pushes the fist down onto a shorter, bent finger, the tip staying put.</summary>
    static void Hand(SKCanvas cv, float press)
    {
        float drop = 14 * press;
        // Finger: a rounded bar from inside the fist to the tip.
        using var finger = Art.RoundRect(TipX - 17, 92 + drop, TipX + 17, TipY, 17);
        // The fist, the thumb folded over its left side and the three curled fingers stacked on the right.
        using var palm = Art.RoundRect(36, 34 + drop, 124, 116 + drop, 30);
        using var thumb = Thumb(drop);
        using var k1 = Art.Oval(120, 60 + drop, 18, 13);
        using var k2 = Art.Oval(122, 84 + drop, 18, 13);
        using var k3 = Art.Oval(118, 106 + drop, 16, 12);
        using var body = Art.Union([palm, thumb, finger, k1, k2, k3]);
        Art.DropShadow(cv, body, 4, 6, 4, 0.35f);
        Art.Body(cv, body, Glove, 4.2f, rim: 7, lightAmount: 0.2f, darkAmount: 0.28f);

        // Creases: where the curled fingers meet, the thumb's edge, the finger's knuckle.
        var crease = Ink.Dark(Glove, 0.55f);
        using (var line = Art.Stroke(crease, 3))
        {
            // Between the curled fingers: short grooves that run into the fist.
            cv.DrawLine(106, 72 + drop, 134, 71 + drop, line);
            cv.DrawLine(106, 95 + drop, 134, 95 + drop, line);
            // The thumb's inner edge lies over the fist.
            using var edge = new Shape();
            edge.MoveTo(52, 68 + drop);
            edge.CubicTo(56, 86 + drop, 68, 96 + drop, 82, 100 + drop);
            cv.DrawPath(edge, line);
            float kn = 142 + drop * 0.4f;
            cv.DrawLine(TipX - 8, kn, TipX + 7, kn, line);
        }
        // The fingernail, a pale shine at the tip.
        using (var nail = Art.Fill(Ink.A(Ink.Hex(0xF3D9C4), 0.9f)))
            cv.DrawRoundRect(TipX - 8, TipY - 22, 16, 14, 6, 6, nail);

        // The sleeve's cuff over the top of the fist, in the panels' blue.
        using var cuff = Art.RoundRect(32, 4 + drop, 128, 38 + drop, 12);
        Art.Body(cv, cuff, Cuff, 3.6f, rim: 5, lightAmount: 0.3f, darkAmount: 0.25f);
        using (var seam = Art.Stroke(Ink.A(Ink.Light(Cuff, 0.6f), 0.8f), 2.2f))
            cv.DrawLine(42, 27 + drop, 118, 27 + drop, seam);
        Art.Gloss(cv, 58, 52 + drop, 14, 7, 0.55f);

        if (press > 0)
        {
            // Impact ticks either side of the tip.
            var tick = Ink.A(Ink.Gold, 0.95f);
            Art.Line(cv, TipX - 26, TipY - 10, TipX - 38, TipY - 18, tick, 4);
            Art.Line(cv, TipX + 26, TipY - 10, TipX + 38, TipY - 18, tick, 4);
            Art.Line(cv, TipX - 22, TipY - 1, TipX - 36, TipY - 1, tick, 4);
            Art.Line(cv, TipX + 22, TipY - 1, TipX + 36, TipY - 1, tick, 4);
        }
    }

    static SKPath Thumb(float drop)
    {
        var s = new Shape();
        s.MoveTo(44, 58 + drop);
        s.CubicTo(22, 70 + drop, 20, 100 + drop, 40, 112 + drop);
        s.CubicTo(54, 120 + drop, 76, 112 + drop, 84, 100 + drop);
        s.CubicTo(70, 96 + drop, 56, 86 + drop, 52, 66 + drop);
        s.Close();
        var p = new SKPath(s.Path);
        s.Dispose();
        return p;
    }

    /// <summary>A ring of light that spreads from the fingertip when it presses.</summary>
    static void Tap(SKCanvas cv)
    {
        using var glow = Art.Stroke(Ink.A(Ink.Gold, 0.55f), 14);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
        cv.DrawCircle(64, 64, 46, glow);
        using var ring = Art.Stroke(Ink.A(SKColors.White, 0.95f), 6);
        cv.DrawCircle(64, 64, 46, ring);
        using var inner = Art.Stroke(Ink.A(Ink.Gold, 0.9f), 3);
        cv.DrawCircle(64, 64, 38, inner);
    }

    /// <summary>A gold frame with a soft glow both ways; sliced, so every curve sits inside the 44 px border.</summary>
    static void Ring(SKCanvas cv)
    {
        using var outerGlow = Art.Stroke(Ink.A(Ink.Gold, 0.6f), 16);
        outerGlow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        using var frame = Art.RoundRect(22, 22, 106, 106, 22);
        cv.DrawPath(frame, outerGlow);
        using var dark = Art.Stroke(Ink.Dark(Ink.GoldDeep, 0.45f), 9);
        cv.DrawPath(frame, dark);
        using var gold = Art.Stroke(Ink.Gold, 6);
        cv.DrawPath(frame, gold);
        using var shine = Art.Stroke(Ink.A(Ink.Light(Ink.Gold, 0.7f), 0.9f), 2);
        using var lit = Art.RoundRect(20.5f, 20.5f, 107.5f, 107.5f, 23);
        cv.Save();
        cv.ClipRect(new SKRect(0, 0, 128, 64));
        cv.DrawPath(lit, shine);
        cv.Restore();
    }
}
