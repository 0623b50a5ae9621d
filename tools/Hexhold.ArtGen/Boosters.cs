/*
 * Draws the booster icons in a square of 128 by 128 units. Each public method paints in layers:
 * Badge lays down the ring and the coloured face, the method adds its own picture, and Shine puts
 * the gloss over it. Later calls cover earlier ones, so that order has to stay. Pictures reuses
 * the same methods under a doubled scale, so a change to an icon shows in both sizes.
 */
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>Booster icons: one round badge per booster, each in its own colour, with a white picture on it.</summary>
internal static class Boosters
{
    /// <summary>
    /// The middle of the 128-unit square, in both directions. The discs sit at C - 1, one unit
    /// higher, which leaves a little more room for the shadow below.
    /// </summary>
    const float C = 64;

    /// <summary>Every icon again at twice the size, for the booster panels and the reward screen.</summary>
    public static IEnumerable<Sprite> Pictures()
    {
        var icons = new (string Name, Action<SKCanvas> Draw)[]
        {
            ("plague", Plague), ("meteorite", Meteorite), ("limit", Limit), ("speed", Speed), ("increase", Increase), ("shield", Shield),
        };
        // Scaling by 2 maps the 128 units onto 256 pixels, so paths are drawn at full resolution
        // rather than enlarged from a small bitmap.
        foreach (var (name, draw) in icons)
            yield return new($"booster_{name}_large", 256, 256, cv => { cv.Scale(2); draw(cv); });
    }

    static void Badge(SKCanvas cv, SKColor color)
    {
        using var disc = Art.Circle(C, C - 1, 58);
        Art.DropShadow(cv, disc, 0, 4, 3.5f, 0.4f);
        // Gold ring round a coloured face: the same frame on all six keeps the bar tidy.
        Art.Body(cv, disc, Ink.Gold, 3, rim: 4);
        // Radius 48 inside the disc's 58 leaves a gold ring 10 units wide. Shine clips to the same
        // circle, so the two have to change together.
        using var face = Art.Circle(C, C - 1, 48);
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(C - 16, C - 22), 66,
            [Ink.Light(color, 0.35f), color, Ink.Dark(color, 0.35f)], [0, 0.55f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            cv.DrawPath(face, paint);
        Art.RimShade(cv, face, 5, Ink.Dark(color, 0.6f), 0.5f);
        using (var edge = Art.Stroke(Ink.Dark(Ink.GoldDeep, 0.35f), 2.4f)) cv.DrawPath(face, edge);
    }

    static void Shine(SKCanvas cv)
    {
        cv.Save();
        using var face = Art.Circle(C, C - 1, 48);
        // The oval spans y 2 to 46, while the face begins at y 15; without the clip the sheen
        // would spill over the ring.
        cv.ClipPath(face, SKClipOperation.Intersect, true);
        using var shine = Art.Fill(Ink.A(SKColors.White, 0.16f));
        cv.DrawOval(C - 10, C - 40, 46, 22, shine);
        cv.Restore();
        Art.Gloss(cv, C - 30, C - 34, 9, 4.5f, 0.85f);
    }

    public static void Plague(SKCanvas cv)
    {
        Badge(cv, Ink.Hex(0x56A83A));
        // A flask of green brew with a skull on its label.
        using var flask = new Shape();
        flask.MoveTo(56, 26);
        flask.LineTo(72, 26);
        flask.LineTo(72, 46);
        flask.CubicTo(96, 56, 98, 96, 64, 100);
        flask.CubicTo(30, 96, 32, 56, 56, 46);
        flask.Close();
        Art.DropShadow(cv, flask, 2, 3, 3, 0.35f);
        Art.Body(cv, flask, Ink.Hex(0xEAF6FF), 3, rim: 3.5f);
        cv.Save();
        // The liquid is a plain rectangle from y 62 to 112, wider than the flask; the clip gives
        // it the flask's shape. The flat oval at y 62 then turns its straight top edge into a
        // surface.
        cv.ClipPath(flask, SKClipOperation.Intersect, true);
        using (var liquid = Art.Fill(Ink.Hex(0x9CE04F))) cv.DrawRect(20, 62, 90, 50, liquid);
        using (var surf = Art.Fill(Ink.Hex(0xC8F582))) cv.DrawOval(64, 62, 30, 4, surf);
        cv.Restore();
        // The liquid has covered the inner half of the outline that Body drew, so the outline is
        // drawn once more, outside the clip.
        using (var edge = Art.Stroke(Ink.Outline, 3)) cv.DrawPath(flask, edge);
        using (var cork = Art.RoundRect(53, 18, 75, 29, 3)) Art.Body(cv, cork, Ink.Wood, 2.4f, rim: 2);
        Hazards.Skull(cv, 64, 78, 11, SKColors.White, Ink.Hex(0x2F5A22));
        foreach (var (x, y, rad) in new[] { (84f, 30f, 4f), (92f, 20f, 2.8f), (78f, 16f, 2.2f) })
        {
            using var b = Art.Circle(x, y, rad);
            Art.Body(cv, b, Ink.Hex(0xC8F582), 1.6f, rim: 1.2f);
        }
        Art.Gloss(cv, 48, 66, 4, 9, 0.7f, 10);
        Shine(cv);
    }

    public static void Meteorite(SKCanvas cv)
    {
        Badge(cv, Ink.Hex(0x4B3F8F));
        cv.Save();
        cv.Translate(6, 4);
        // The meteor is drawn for 128 units too: 128 * 0.82 is about 105, so it lands between x 6
        // and 111 and y 4 and 109, within the badge.
        cv.Scale(0.82f);
        Hazards.Meteor(cv);
        cv.Restore();
        Shine(cv);
    }

    public static void Limit(SKCanvas cv)
    {
        Badge(cv, Ink.Hex(0xE8822E));
        // A small tower with a green arrow rising beside it: "more room in every tower".
        cv.Save();
        // A tower point (x, y) lands at (14 + x / 2, 22 + y / 2), which keeps the tower to the
        // left of the arrow centred on x 92.
        cv.Translate(14, 22);
        cv.Scale(0.5f);
        Towers.Normal(cv);
        cv.Restore();
        Arrow(cv, 92, 78, 26, Ink.Hex(0x6EDB4A));
        Shine(cv);
    }

    static void Arrow(SKCanvas cv, float cx, float bottom, float h, SKColor color)
    {
        // The tip lies h + 16 above bottom. For Limit that is 78 - 26 - 16 = 36, with the head 32
        // wide and the shaft 14.
        using var up = Art.Poly(new(cx, bottom - h - 16), new(cx + 16, bottom - h + 2), new(cx + 7, bottom - h + 2),
            new(cx + 7, bottom), new(cx - 7, bottom), new(cx - 7, bottom - h + 2), new(cx - 16, bottom - h + 2));
        using var soft = Art.Softened(up, 3);
        Art.DropShadow(cv, soft, 1.5f, 3, 2.5f, 0.4f);
        Art.Body(cv, soft, color, 3, rim: 3);
    }

    public static void Speed(SKCanvas cv)
    {
        Badge(cv, Ink.Hex(0x2FA6D9));
        // A lightning bolt with speed lines trailing it.
        foreach (var (y, len) in new[] { (46f, 22f), (62f, 30f), (78f, 20f) })
        {
            // The lines end at x 46, 54 and 44. Only the middle one reaches the bolt, whose left
            // edge is near x 46 at that height, so the bolt has to be drawn after them.
            Art.Line(cv, 24, y, 24 + len, y, Ink.A(SKColors.White, 0.75f), 5);
        }
        using var bolt = Art.Poly(new(74, 16), new(42, 68), new(62, 68), new(52, 108), new(90, 52), new(69, 52), new(82, 16));
        using var soft = Art.Softened(bolt, 2.5f);
        Art.DropShadow(cv, soft, 2, 3, 3, 0.4f);
        Art.Body(cv, soft, Ink.Hex(0xFFD83D), 3, rim: 3.5f);
        Shine(cv);
    }

    public static void Increase(SKCanvas cv)
    {
        Badge(cv, Ink.Hex(0x3FB36B));
        // Three soldiers, seen from the front, and a plus: the towers turn out soldiers faster.
        Bust(cv, 40, 72, 0.8f);
        Bust(cv, 88, 72, 0.8f);
        // The front soldier comes last and larger, so that he overlaps the two behind him.
        Bust(cv, 64, 84, 1.0f);
        using var plus = Art.Poly(new(88, 80), new(96, 80), new(96, 88), new(104, 88), new(104, 96), new(96, 96),
            new(96, 104), new(88, 104), new(88, 96), new(80, 96), new(80, 88), new(88, 88));
        using var soft = Art.Softened(plus, 2);
        Art.DropShadow(cv, soft, 1, 2, 2, 0.4f);
        Art.Body(cv, soft, Ink.Gold, 2.6f, rim: 2);
        Shine(cv);
    }

    /// <summary>
    /// The origin is the middle of the bust's lower edge and y runs negative upwards, so cx and
    /// bottom place it directly. The scale applies to outlines as well: 2.6 becomes about 2.1 at
    /// 0.8.
    /// </summary>
    static void Bust(SKCanvas cv, float cx, float bottom, float s)
    {
        cv.Save();
        cv.Translate(cx, bottom);
        cv.Scale(s);
        using var torso = new Shape();
        torso.MoveTo(-20, 0);
        torso.CubicTo(-20, -16, -12, -22, 0, -22);
        torso.CubicTo(12, -22, 20, -16, 20, 0);
        torso.Close();
        Art.Body(cv, torso, Ink.Hex(0xE9EEF6), 2.6f, rim: 3);
        using var face = Art.Circle(0, -32, 11);
        Art.Body(cv, face, Ink.Hex(0xF6D3B3), 2.4f, rim: 2);
        using var helmet = new Shape();
        helmet.MoveTo(-13, -30);
        helmet.CubicTo(-13, -48, 13, -48, 13, -30);
        // These points leave a narrow strip down to y -22, a nose guard that passes between the
        // eyes at x -5.5 and 5.5.
        helmet.LineTo(3, -31);
        helmet.LineTo(2, -22);
        helmet.LineTo(-2, -22);
        helmet.LineTo(-3, -31);
        helmet.Close();
        Art.Body(cv, helmet, Ink.Hex(0xB3B9C4), 2.4f, rim: 2.5f, highlight: 0.8f);
        using var eye = Art.Fill(Ink.Outline);
        cv.DrawCircle(-5.5f, -29, 1.6f, eye);
        cv.DrawCircle(5.5f, -29, 1.6f, eye);
        cv.Restore();
    }

    public static void Shield(SKCanvas cv)
    {
        Badge(cv, Ink.Hex(0x3D6FD8));
        using var shield = new Shape();
        shield.MoveTo(64, 18);
        shield.CubicTo(76, 26, 88, 28, 98, 28);
        shield.CubicTo(98, 70, 86, 94, 64, 108);
        shield.CubicTo(42, 94, 30, 70, 30, 28);
        shield.CubicTo(40, 28, 52, 26, 64, 18);
        shield.Close();
        Art.DropShadow(cv, shield, 2, 3, 3, 0.4f);
        Art.Body(cv, shield, Ink.Hex(0xE9EEF6), 3, rim: 4);
        // The same outline drawn smaller: 39 to 89 inside 30 to 98 leaves a pale border 9 units
        // wide at the sides.
        using var inner = new Shape();
        inner.MoveTo(64, 28);
        inner.CubicTo(73, 34, 81, 36, 89, 36);
        inner.CubicTo(88, 68, 80, 86, 64, 97);
        inner.CubicTo(48, 86, 40, 68, 39, 36);
        inner.CubicTo(47, 36, 55, 34, 64, 28);
        inner.Close();
        Art.Body(cv, inner, Ink.Hex(0x4E86E8), 2, rim: 3);
        using var star = Art.Star(64, 61, 15, 6.5f, 5);
        using var softStar = Art.Softened(star, 1.5f);
        Art.Body(cv, softStar, Ink.Gold, 2, rim: 2);
        Shine(cv);
    }
}
