/*
 * Renders three PNG pictures for checking sprites by eye, from one list that pairs a Sprite, read
 * for its name and declared size, with its bitmap. ContactSheet lays the list out in a grid,
 * Preview repeats a row of sprites once per tint, and Board looks bitmaps up by name and paints a
 * mock scene. The three Write methods are independent: each draws on its own bitmap, encodes it
 * and creates the file at path, replacing one that is already there. The list and its bitmaps stay
 * the caller's, since nothing here disposes them.
 */
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>All pictures on one checkerboard, for looking over the pack by eye. Never shipped.</summary>
internal static class ContactSheet
{
    public static void Write(string path, List<(Sprite Sprite, SKBitmap Bitmap)> items)
    {
        const int cell = 280, cols = 6, label = 22;
        // Rounds up, so a part-filled last row still gets its space: 13 items give (13 + 5) / 6 =
        // 3 rows.
        int rows = (items.Count + cols - 1) / cols;
        using var bmp = new SKBitmap(cols * cell, rows * (cell + label));
        using var cv = new SKCanvas(bmp);
        using var light = Art.Fill(Ink.Hex(0xE8ECF2));
        using var dark = Art.Fill(Ink.Hex(0xC9D0DA));
        // x and y step in twenties, so (x + y) / 20 changes by one from square to square and its
        // parity alternates the two greys.
        for (int y = 0; y < bmp.Height; y += 20)
            for (int x = 0; x < bmp.Width; x += 20)
                cv.DrawRect(x, y, 20, 20, ((x + y) / 20) % 2 == 0 ? light : dark);
        using var font = new SKFont(SKTypeface.Default, 15);
        using var text = Art.Fill(SKColors.Black);
        for (int i = 0; i < items.Count; i++)
        {
            var (s, b) = items[i];
            // i / cols is a whole-number division, done before the result becomes a float: item 8
            // lands in column 2, row 1, at (560, 302).
            float cx = i % cols * cell, cy = i / cols * (cell + label);
            // Capped at 1, so small sprites keep their real size; a sprite 540 wide gets 270 / 540
            // = 0.5.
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

/// <summary>A few pictures enlarged, each also multiplied by every side colour the way the game tints them.</summary>
internal static class Preview
{
    public static void Write(string path, List<(Sprite Sprite, SKBitmap Bitmap)> items, float scale, bool tinted)
    {
        // White goes first because multiplying by white changes nothing: row 0 shows the sprites
        // in their own colours.
        var tints = tinted ? Ink.Sides.Select(s => s.Color).Prepend(SKColors.White).ToArray() : [SKColors.White];
        // The gap of 10 is added per sprite, and row height follows the tallest one. Max throws on
        // an empty list, so at least one item is needed.
        int w = (int)(items.Sum(i => i.Sprite.Width * scale + 10)), h = (int)(items.Max(i => i.Sprite.Height * scale + 10) * tints.Length);
        using var bmp = new SKBitmap(Math.Max(1, w), Math.Max(1, h));
        using var cv = new SKCanvas(bmp);
        cv.Clear(Ink.Hex(0x8FCB64));
        float rowH = items.Max(i => i.Sprite.Height * scale + 10);
        for (int t = 0; t < tints.Length; t++)
        {
            float x = 0;
            foreach (var (s, b) in items)
            {
                using var img = SKImage.FromBitmap(b);
                using var filter = SKColorFilter.CreateBlendMode(tints[t], SKBlendMode.Modulate);
                using var paint = new SKPaint { ColorFilter = filter };
                cv.DrawImage(img, SKRect.Create(x, t * rowH, s.Width * scale, s.Height * scale),
                    new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
                x += s.Width * scale + 10;
            }
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}

/// <summary>A small battlefield put together from the pack, to judge seams, contrast and scale together.</summary>
internal static class Board
{
    public static void Write(string path, List<(Sprite Sprite, SKBitmap Bitmap)> items)
    {
        // Sprite names must be unique, as ToDictionary throws on a repeated key.
        var byName = items.ToDictionary(i => i.Sprite.Name, i => i.Bitmap);
        SKBitmap? Get(string n) => byName.TryGetValue(n, out var b) ? b : null;
        using var bmp = new SKBitmap(1400, 900);
        using var cv = new SKCanvas(bmp);
        cv.Clear(Ink.Hex(0x2E5E8C));
        string[] kinds = ["tile_grass", "tile_grass", "tile_grass_dark", "tile_sand", "tile_stone", "tile_water", "tile_snow", "tile_ice", "tile_swamp", "tile_dirt"];
        var r = new Rng("board");
        using var paint = new SKPaint();
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        for (int row = 0; row < 8; row++)
            for (int col = 0; col < 7; col++)
            {
                // The pick is made before the null test, so a missing tile leaves a hole without
                // shifting the picks after it. Grass holds two of the ten slots.
                var t = Get(kinds[r.Int(0, kinds.Length)]);
                if (t is null) continue;
                // Odd rows move right by half the column step of 250, which interlocks the hexes:
                // row 1, column 0 starts at (65, 87.5).
                float x = col * 250 + (row % 2 == 1 ? 125 : 0) - 60, y = row * 127.5f - 40;
                using var img = SKImage.FromBitmap(t);
                cv.DrawImage(img, x, y, sampling, paint);
            }
        // Centres a picture on (cx, cy) and multiplies it by tint; a name not in the pack draws
        // nothing. Later calls cover earlier ones, so call order is depth order.
        void Put(string name, float cx, float cy, SKColor tint, float scale = 1)
        {
            var b = Get(name);
            if (b is null) return;
            using var img = SKImage.FromBitmap(b);
            using var filter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
            using var p = new SKPaint { ColorFilter = filter };
            cv.DrawImage(img, SKRect.Create(cx - b.Width * scale / 2, cy - b.Height * scale / 2, b.Width * scale, b.Height * scale), sampling, p);
        }
        var towers = new[] { ("tower_normal", 300f, 260f, 0), ("tower_fort", 800f, 300f, 1), ("tower_target", 560f, 620f, 5), ("tower_normal", 1100f, 640f, 2) };
        foreach (var (n, x, y, side) in towers)
        {
            Put("tower_base_shadow", x, y + 86, SKColors.White);
            Put(n, x, y, Ink.Sides[side].Color);
            Put("tower_level_badge", x, y + 70, Ink.Sides[side].Color, 0.8f);
        }
        Put("select_ring", 300, 330, Ink.Sides[0].Color, 0.9f);
        for (int i = 0; i < 10; i++)
        {
            // Dividing by 9 makes the ten dots include both ends: the last falls at (740, 340),
            // just before the arrow head.
            float t = i / 9f, x = 340 + t * 400, y = 330 + t * 10;
            Put("route_dot", x, y, SKColors.White, 0.8f);
        }
        Put("arrow_head", 760, 340, SKColors.White);
        for (int i = 0; i < 6; i++)
        {
            Put("soldier_shadow", 420 + i * 40, 400 + 3, SKColors.White, 0.6f);
            Put("soldier_0", 420 + i * 40, 400, Ink.Sides[0].Color, 0.6f);
            Put("soldier_shadow", 700 - i * 40, 450 + 3, SKColors.White, 0.6f);
            Put("soldier_4", 700 - i * 40, 450, Ink.Sides[1].Color, 0.6f);
        }
        Put("trap", 960, 460, SKColors.White);
        Put("tornado", 180, 620, SKColors.White);
        Put("bridge_open", 1000, 180, SKColors.White);
        Put("plague_cloud", 820, 560, SKColors.White);
        // Same centre as the fourth tower, and drawn after it so the bubble lies over it.
        Put("shield_bubble", 1100, 640, SKColors.White, 1.1f);
        Put("meteor", 380, 760, SKColors.White);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
