using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>The battle lessons' pointing hand and the ring it presses into.</summary>
internal static class Lesson
{
    public const int HandSize = 160;
    /// <summary>The fingertip, in pixels from the picture's top left: the point the hand shows.</summary>
    public const float TipX = 58, TipY = 8;

    public static void Hand(SKCanvas cv)
    {
        // A white glove pointing up, leaning a little to the left, with a blue cuff: it reads on grass, sand and snow.
        cv.Save();
        cv.RotateDegrees(-14, TipX, TipY + 70);
        using var finger = Art.RoundRect(TipX - 12, TipY, TipX + 12, TipY + 78, 12);
        using var palm = Art.RoundRect(TipX - 20, TipY + 52, TipX + 52, TipY + 124, 26);
        using var knuckles = Art.Union(new[]
        {
            Art.RoundRect(TipX + 10, TipY + 44, TipX + 32, TipY + 82, 11),
            Art.RoundRect(TipX + 30, TipY + 50, TipX + 50, TipY + 86, 10),
        });
        using var thumb = Art.Oval(TipX - 22, TipY + 84, 14, 22);
        using var glove = Art.Union(new[] { finger, palm, knuckles, thumb });
        Art.DropShadow(cv, glove, 5, 7, 5, 0.4f);
        Art.Body(cv, glove, Ink.Hex(0xFBFCFF), 4.5f, rim: 6, lightAmount: 0.2f, darkAmount: 0.3f);
        // Creases between the folded fingers and along the thumb.
        Art.Line(cv, TipX + 12, TipY + 62, TipX + 12, TipY + 80, Ink.A(Ink.Hex(0x8E97AD), 0.9f), 3);
        Art.Line(cv, TipX + 31, TipY + 66, TipX + 31, TipY + 84, Ink.A(Ink.Hex(0x8E97AD), 0.9f), 3);
        Art.Line(cv, TipX - 14, TipY + 98, TipX - 4, TipY + 112, Ink.A(Ink.Hex(0x8E97AD), 0.8f), 3);
        Art.Gloss(cv, TipX - 4, TipY + 18, 4, 12, 0.8f, rotateDeg: 0);
        using var cuff = Art.RoundRect(TipX - 18, TipY + 116, TipX + 50, TipY + 142, 10);
        Art.Body(cv, cuff, Ink.Hex(0x3F7FD6), 4, rim: 4);
        Art.Line(cv, TipX - 10, TipY + 122, TipX + 42, TipY + 122, Ink.A(SKColors.White, 0.45f), 3);
        cv.Restore();
    }

    public static void Ring(SKCanvas cv)
    {
        // Gold, glowing, open at nothing: the spot the finger presses.
        const float c = 64, r = 48;
        using (var glow = Art.Stroke(Ink.A(Ink.Gold, 0.7f), 20))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            cv.DrawCircle(c, c, r, glow);
        }
        using (var edge = Art.Stroke(Ink.Hex(0x8A4B08), 11)) cv.DrawCircle(c, c, r, edge);
        using (var band = Art.Stroke(Ink.Gold, 7)) cv.DrawCircle(c, c, r, band);
        using var shine = Art.Stroke(Ink.A(SKColors.White, 0.7f), 2.5f);
        cv.DrawArc(new SKRect(c - r, c - r, c + r, c + r), 200, 70, false, shine);
    }
}
