using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>Colour arithmetic and the shared palette, so every picture comes from one set of hues.</summary>
internal static class Ink
{
    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    // Shadows lean towards a cool navy rather than black: it keeps the bright look from going muddy.
    static readonly SKColor ShadowInk = Hex(0x1B2233);

    public static SKColor Light(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Dark(SKColor c, float t) => Mix(c, ShadowInk.WithAlpha(c.Alpha), t);
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255));

    // Side colours, PartType order. The game reads them from palette.json. Chosen to stay apart for players with
    // red-green colour blindness too (the game's tests simulate it): the green leans to mint and the orange to
    // amber so neither sinks into the grass, and the purple is darker than the blue.
    public static readonly (string Side, SKColor Color)[] Sides =
    [
        ("Me", Hex(0x55A0E8)),
        ("EnemyOne", Hex(0xCC1F36)),
        ("EnemyTwo", Hex(0x12D894)),
        ("EnemyThree", Hex(0xF6C230)),
        ("EnemyFour", Hex(0x9E2CD0)),
        ("Default", Hex(0xA6ABB3)),
    ];

    // The second palette, for players who need it: bolder colours spread further apart, with a pattern on every
    // side's towers (Towers.Pattern). The game reads it from palette_patterned.json.
    public static readonly (string Side, SKColor Color)[] PatternedSides =
    [
        ("Me", Hex(0x1A48F2)),
        ("EnemyOne", Hex(0xB02631)),
        ("EnemyTwo", Hex(0x2CE3DD)),
        ("EnemyThree", Hex(0xF7E747)),
        ("EnemyFour", Hex(0xC726CD)),
        ("Default", Hex(0x6D7580)),
    ];

    /// <summary>A palette as the game reads it: side key to "#RRGGBB".</summary>
    public static string PaletteJson((string Side, SKColor Color)[] sides)
    {
        var sb = new System.Text.StringBuilder("{\n");
        for (int i = 0; i < sides.Length; i++)
        {
            var (side, c) = sides[i];
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"  \"{side}\": \"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}\"");
            sb.Append(i + 1 < sides.Length ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    // Neutral stone for tintable art: light enough that a tint still reads as the side's colour.
    public static readonly SKColor Stone = Hex(0xF1F2F5);
    public static readonly SKColor StoneMid = Hex(0xD3D6DD);
    public static readonly SKColor StoneDeep = Hex(0xA9AEB9);
    public static readonly SKColor Outline = Hex(0x3A3F4E);

    public static readonly SKColor Gold = Hex(0xFFC93C);
    public static readonly SKColor GoldDeep = Hex(0xE08A12);
    public static readonly SKColor Wood = Hex(0xB67B45);
    public static readonly SKColor WoodDeep = Hex(0x7A4A25);
    public static readonly SKColor Iron = Hex(0x7D8594);
    public static readonly SKColor Cream = Hex(0xFFF7E6);
    public static readonly SKColor Navy = Hex(0x25335A);
}
