using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>All pictures on one checkerboard, for looking over the pack by eye. Never shipped.</summary>
internal static class ContactSheet
{
    public static void Write(string path, List<(Sprite Sprite, SKBitmap Bitmap)> items)
    {
        const int cell = 280, cols = 6, label = 22;
        int rows = (items.Count + cols - 1) / cols;
        using var bmp = new SKBitmap(cols * cell, rows * (cell + label));
        using var cv = new SKCanvas(bmp);
        using var light = Art.Fill(Ink.Hex(0xE8ECF2));
        using var dark = Art.Fill(Ink.Hex(0xC9D0DA));
        for (int y = 0; y < bmp.Height; y += 20)
            for (int x = 0; x < bmp.Width; x += 20)
                cv.DrawRect(x, y, 20, 20, ((x + y) / 20) % 2 == 0 ? light : dark);
        using var font = new SKFont(SKTypeface.Default, 15);
        using var text = Art.Fill(SKColors.Black);
        for (int i = 0; i < items.Count; i++)
        {
            var (s, b) = items[i];
            float cx = i % cols * cell, cy = i / cols * (cell + label);
            float k = Math.Min(1f, (cell - 10f) / Math.Max(s.Width, s.Height));
            var dst = SKRect.Create(cx + (cell - s.Width * k) / 2, cy + (cell - s.Height * k) / 2, s.Width * k, s.Height * k);
            using var img = SKImage.FromBitmap(b);
            cv.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            cv.DrawText(s.Name, cx + 6, cy + cell + 16, SKTextAlign.Left, font, text);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
