/*
 * Turns the sprite catalogue into PNG files in the folder given by --out. Main reads the options,
 * then Render draws a sprite onto a fresh bitmap and Save encodes it, with a slice file beside it
 * when the sprite has a border. The finished bitmaps stay in memory so that the contact sheet,
 * preview and board can be composed from them, and are disposed at the end. Exit code 2 means bad
 * arguments, 0 success.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>
/// Draw is handed a cleared, transparent canvas of exactly Width by Height pixels. Name doubles as
/// the file name and as what --only matches; a null Border means no slice file.
/// </summary>
internal sealed record Sprite(string Name, int Width, int Height, Action<SKCanvas> Draw, int[]? Border = null);

internal static class Program
{
    static int Main(string[] args)
    {
        string? outDir = null;
        string? sheet = null;
        string? only = null;
        string? preview = null;
        float scale = 1;
        bool tinted = false;
        string? board = null;
        // Options are read to the end before any drawing, so --no-font takes effect wherever it
        // stands. An option whose value is missing fails its when guard and falls through to the
        // usage error.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--sheet" when i + 1 < args.Length: sheet = args[++i]; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--preview" when i + 1 < args.Length: preview = args[++i]; break;
                case "--scale" when i + 1 < args.Length: scale = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--tinted": tinted = true; break;
                case "--no-font": Logo.UseFont = false; break;
                case "--board" when i + 1 < args.Length: board = args[++i]; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (outDir is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Directory.CreateDirectory(outDir);
        var sprites = Catalogue.All();
        var made = new List<(Sprite Sprite, SKBitmap Bitmap)>();
        foreach (var s in sprites)
        {
            // Prefixes are case-sensitive: "shop_,equip_logo_" draws the shop pictures and the
            // equipment logos.
            if (only is not null && !only.Split(',').Any(o => s.Name.StartsWith(o, StringComparison.Ordinal))) continue;
            var bmp = Render(s);
            Save(bmp, Path.Combine(outDir, s.Name + ".png"));
            if (s.Border is { } border) WriteSliceInfo(Path.Combine(outDir, s.Name + ".sprite.json"), border);
            made.Add((s, bmp));
            Console.WriteLine($"{s.Name}.png {s.Width}x{s.Height}");
        }
        // A partial run leaves the palettes in the folder untouched.
        if (only is null) WritePalette(Path.Combine(outDir, "palette.json"));
        if (only is null) File.WriteAllText(Path.Combine(outDir, "palette_patterned.json"), Ink.PaletteJson(Ink.PatternedSides), new UTF8Encoding(false));
        if (sheet is not null) ContactSheet.Write(sheet, made);
        if (preview is not null) Preview.Write(preview, made, scale, tinted);
        if (board is not null) Board.Write(board, made);
        foreach (var (_, bmp) in made) bmp.Dispose();
        return 0;
    }

    const string Usage = "usage: hexhold-artgen --out <folder> [--only <prefix>[,<prefix>...]] [--sheet <file.png>]"
        + " [--preview <file.png> [--scale <k>] [--tinted]] [--board <file.png>] [--no-font]";

    static SKBitmap Render(Sprite s)
    {
        // Premultiplied alpha is what Skia blends in; soft edges and glows build up on
        // transparency.
        var bmp = new SKBitmap(new SKImageInfo(s.Width, s.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var cv = new SKCanvas(bmp);
        cv.Clear(SKColors.Transparent);
        s.Draw(cv);
        cv.Flush();
        return bmp;
    }

    static void Save(SKBitmap bmp, string path)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    // Unity-style slice info: border is left, bottom, right, top in pixels.
    static void WriteSliceInfo(string path, int[] border)
    {
        // Doubled braces are literal braces in an interpolated string. The border needs four
        // entries, or the indexing throws.
        string json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"border\":[{border[0]},{border[1]},{border[2]},{border[3]}],\"pixelsPerUnit\":100}}\n");
        File.WriteAllText(path, json, new UTF8Encoding(false));
    }

    static void WritePalette(string path)
    {
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < Ink.Sides.Length; i++)
        {
            var (side, c) = Ink.Sides[i];
            sb.Append(CultureInfo.InvariantCulture, $"  \"{side}\": \"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}\"");
            sb.Append(i + 1 < Ink.Sides.Length ? ",\n" : "\n");
        }
        sb.Append("}\n");
        // UTF-8 without a byte order mark, in the same layout as Ink.PaletteJson, so a format
        // change has to be made in both places.
        File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
    }
}
