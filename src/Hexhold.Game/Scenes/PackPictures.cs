using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game.Scenes;

/// <summary>
/// The picture pack under content/Sprites. Tintable pictures are read into memory once and multiplied by each
/// side's colour here, because the battle's own code sets its renderers' colours (soldiers flash, arrows turn red).
/// Every picture is null when its file is missing, so callers keep their plain shapes.
/// </summary>
internal static class PackPictures
{
    public const float PixelsPerUnit = 100f;

    /// <summary>A file picture as the engine loads it, or null.</summary>
    public static Sprite? File(string name)
    {
        if (Runtime.Current.Resources.Locate("Sprites/" + name, ".png") is null) { NoteMissing(name); return null; }
        return Resources.Load<Sprite>("Sprites/" + name);
    }

    /// <summary>Names of the pictures asked for whose files were not there, so a test can tell a battle lacks none.</summary>
    internal static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    static void NoteMissing(string name)
    {
        lock (Missing) Missing.Add(name);
    }

    /// <summary>The picture multiplied by <paramref name="tint"/>, pivot in 0..1; null when the file is missing or unreadable.</summary>
    public static Sprite? Tinted(string name, Color tint, Vector2 pivot, float pixelsPerUnit = PixelsPerUnit)
    {
        if (Read(name) is not { } img) return null;
        var px = (byte[])img.Pixels.Clone();
        Multiply(px, tint);
        var tex = new Texture2D(name, img.Width, img.Height, null, px);
        return new Sprite(name, tex, null, pivot, pixelsPerUnit);
    }

    /// <summary>One dot in the middle of a transparent cell, for repeating along a drag line.</summary>
    public static Sprite? DotCell(string name, int cellWidth, int cellHeight, float pixelsPerUnit = PixelsPerUnit, Vector2? pivot = null)
    {
        if (Read(name) is not { } img || img.Width > cellWidth || img.Height > cellHeight) return null;
        var px = new byte[cellWidth * cellHeight * 4];
        int ox = (cellWidth - img.Width) / 2, oy = (cellHeight - img.Height) / 2;
        for (int y = 0; y < img.Height; y++)
            Buffer.BlockCopy(img.Pixels, y * img.Width * 4, px, ((y + oy) * cellWidth + ox) * 4, img.Width * 4);
        var tex = new Texture2D(name + "_cell", cellWidth, cellHeight, null, px) { wrapMode = TextureWrapMode.Repeat };
        return new Sprite(name + "_cell", tex, null, pivot, pixelsPerUnit);
    }

    /// <summary>The sides' colours from palette.json (or another palette file) by key; null when the file is missing or a key does not read.</summary>
    public static Color[]? Palette(string[] keys, string file = "palette")
    {
        var text = Resources.Load<TextAsset>("Sprites/" + file)?.text;
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var colors = new Color[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                if (!doc.RootElement.TryGetProperty(keys[i], out var v) || v.GetString() is not { Length: 7 } hex || hex[0] != '#') return null;
                int rgb = Convert.ToInt32(hex[1..], 16);
                colors[i] = new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
            }
            return colors;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Write(file + ".json does not read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The picture in another colour: each pixel keeps its shading but takes the hue of <paramref name="to"/>, its
    /// saturation and brightness scaled by how far <paramref name="to"/> is from <paramref name="from"/>. Sliced borders are kept.
    /// </summary>
    public static Sprite? Recoloured(string name, Color from, Color to, Vector4 border)
    {
        if (Read(name) is not { } img) return null;
        var px = (byte[])img.Pixels.Clone();
        Hsv(from, out _, out float fs, out float fv);
        Hsv(to, out float th, out float ts, out float tv);
        float ks = fs > 0 ? ts / fs : 0, kv = fv > 0 ? tv / fv : 1;
        for (int i = 0; i < px.Length; i += 4)
        {
            Hsv(new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, 1), out _, out float s, out float v);
            var c = FromHsv(th, Math.Clamp(s * ks, 0, 1), Math.Clamp(v * kv, 0, 1));
            px[i] = (byte)(c.r * 255 + 0.5f); px[i + 1] = (byte)(c.g * 255 + 0.5f); px[i + 2] = (byte)(c.b * 255 + 0.5f);
        }
        var tex = new Texture2D(name + "_recoloured", img.Width, img.Height, null, px);
        return new Sprite(name + "_recoloured", tex, null, null, PixelsPerUnit) { border = border };
    }

    static void Hsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        if (max == c.r) h = (c.g - c.b) / d % 6;
        else if (max == c.g) h = (c.b - c.r) / d + 2;
        else h = (c.r - c.g) / d + 4;
        h *= 60;
        if (h < 0) h += 360;
    }

    static Color FromHsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h / 60 % 2 - 1)), m = v - c;
        var (r, g, b) = h switch { < 60 => (c, x, 0f), < 120 => (x, c, 0f), < 180 => (0f, c, x), < 240 => (0f, x, c), < 300 => (x, 0f, c), _ => (c, 0f, x) };
        return new Color(r + m, g + m, b + m, 1);
    }

    /// <summary>
    /// Multiplies the greys by the tint and leaves coloured pixels alone, blending between the two by chroma: a
    /// soldier's skin, a gold knob or a wooden shaft keep their colour while his tunic takes the side's.
    /// </summary>
    internal static void Multiply(Span<byte> px, Color c)
    {
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            int r = px[i], g = px[i + 1], b = px[i + 2];
            int chroma = Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            float w = Math.Clamp((TintChromaLimit - chroma) / TintChromaFade, 0f, 1f);
            px[i] = (byte)(r * (1 - w + w * c.r) + 0.5f);
            px[i + 1] = (byte)(g * (1 - w + w * c.g) + 0.5f);
            px[i + 2] = (byte)(b * (1 - w + w * c.b) + 0.5f);
        }
    }

    // Pixels with a chroma (max - min channel) up to 18 take the tint fully, from 40 not at all.
    const float TintChromaLimit = 40f, TintChromaFade = 22f;

    /// <summary>
    /// Many pictures, tinted or not, on one texture: a battle draws its soldiers, towers and panels from it, so the
    /// batch never breaks between them. Add everything, then <see cref="Build"/>; each handle then gives its sprite.
    /// </summary>
    public sealed class Atlas
    {
        public const int Width = 2048;
        const int Pad = 2;
        readonly string name;
        readonly List<(Image Img, Color? Tint, Vector2 Pivot, float Ppu, string Name)> items = new();
        Sprite?[] sprites = [];

        public Atlas(string name) => this.name = name;

        public Texture2D? Texture { get; private set; }

        /// <summary>Queues a picture; -1 when its file is missing or unreadable.</summary>
        public int Add(string file, Color? tint, Vector2 pivot, float pixelsPerUnit = PixelsPerUnit)
        {
            if (Read(file) is not { } img || img.Width + 2 * Pad > Width) return -1;
            items.Add((img, tint, pivot, pixelsPerUnit, file));
            return items.Count - 1;
        }

        public Sprite? this[int handle] => (uint)handle < (uint)sprites.Length ? sprites[handle] : null;

        /// <summary>Packs the queued pictures in shelves, tallest first, and makes the texture and the sprites.</summary>
        public void Build()
        {
            var order = new int[items.Count];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            Array.Sort(order, (a, b) => items[b].Img.Height != items[a].Img.Height ? items[b].Img.Height.CompareTo(items[a].Img.Height) : a.CompareTo(b));
            var at = new (int X, int Y)[items.Count];
            int x = 0, y = 0, shelf = 0;
            foreach (int i in order)
            {
                var img = items[i].Img;
                int w = img.Width + 2 * Pad, h = img.Height + 2 * Pad;
                if (x + w > Width) { x = 0; y += shelf; shelf = 0; }
                at[i] = (x + Pad, y + Pad);
                x += w;
                shelf = Math.Max(shelf, h);
            }
            int height = Math.Max(1, y + shelf);
            var px = new byte[Width * height * 4];
            for (int i = 0; i < items.Count; i++)
            {
                var (img, tint, _, _, _) = items[i];
                for (int row = 0; row < img.Height; row++)
                {
                    var dst = px.AsSpan(((at[i].Y + row) * Width + at[i].X) * 4, img.Width * 4);
                    img.Pixels.AsSpan(row * img.Width * 4, img.Width * 4).CopyTo(dst);
                    if (tint is { } t) Multiply(dst, t);
                }
            }
            Texture = new Texture2D(name, Width, height, null, px);
            sprites = new Sprite?[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                var (img, _, pivot, ppu, file) = items[i];
                // Sprite rects count from the bottom; rows here from the top.
                var rect = new Rect(at[i].X, height - at[i].Y - img.Height, img.Width, img.Height);
                sprites[i] = new Sprite(file, Texture, rect, pivot, ppu);
            }
        }
    }

    internal sealed record Image(int Width, int Height, byte[] Pixels);

    static readonly Dictionary<string, Image?> decoded = new(StringComparer.Ordinal);

    static Image? Read(string name)
    {
        var file = Runtime.Current.Resources.Locate("Sprites/" + name, ".png");
        if (file is null) { NoteMissing(name); return null; }
        lock (decoded)
        {
            if (decoded.TryGetValue(file, out var hit)) return hit;
            Image? img = null;
            try { img = Png.Decode(System.IO.File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Write($"{name}.png does not read: {e.Message}");
            }
            decoded[file] = img;
            return img;
        }
    }

    /// <summary>Reads the pack's PNGs: 8-bit RGBA, not interlaced. Anything else is null.</summary>
    internal static class Png
    {
        public static Image? Decode(byte[] data)
        {
            ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
            if (data.Length < 33 || !data.AsSpan(0, 8).SequenceEqual(sig)) return null;
            int w = 0, h = 0;
            using var idat = new MemoryStream();
            int at = 8;
            while (at + 12 <= data.Length)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
                if (len < 0 || at + 12 + len > data.Length) return null;
                var type = data.AsSpan(at + 4, 4);
                var body = data.AsSpan(at + 8, len);
                if (type.SequenceEqual("IHDR"u8))
                {
                    w = BinaryPrimitives.ReadInt32BigEndian(body);
                    h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    // bit depth 8, colour type 6 (RGBA), no interlace
                    if (body[8] != 8 || body[9] != 6 || body[12] != 0 || w <= 0 || h <= 0 || w > 8192 || h > 8192) return null;
                }
                else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
                else if (type.SequenceEqual("IEND"u8)) break;
                at += 12 + len;
            }
            if (w == 0) return null;
            int stride = w * 4;
            var raw = new byte[(stride + 1) * h];
            idat.Position = 0;
            using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
            var px = new byte[stride * h];
            for (int y = 0; y < h; y++)
            {
                int f = raw[y * (stride + 1)];
                var src = raw.AsSpan(y * (stride + 1) + 1, stride);
                var row = px.AsSpan(y * stride, stride);
                var up = y > 0 ? px.AsSpan((y - 1) * stride, stride) : default;
                for (int x = 0; x < stride; x++)
                {
                    int a = x >= 4 ? row[x - 4] : 0;
                    int b = y > 0 ? up[x] : 0;
                    int c = x >= 4 && y > 0 ? up[x - 4] : 0;
                    int p = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => throw new InvalidDataException($"unknown row filter {f}"),
                    };
                    row[x] = (byte)(src[x] + p);
                }
            }
            return new Image(w, h, px);
        }

        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}

/// <summary>
/// Tower skins as the player's side wears them: in the player's colour, as the battle tints them, so the shop and
/// the profile show the look that will stand on the map. Made once per run of the engine and skin.
/// </summary>
internal static class PlayerLookPictures
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Dictionary<string, Sprite?>> made = new();

    /// <summary>The skin in the player's colour; the catalogue's own picture when the tint cannot be made.</summary>
    public static Sprite? Tower(Persistence.CoreData.SaleEnyipmentData item)
    {
        if (Battle.BattleSetup.NoPictures || Runtime.CurrentOrNull is not { } rt) return item.Sprite;
        var cache = made.GetOrCreateValue(rt);
        if (!cache.TryGetValue(item.SpriteName, out var sprite))
        {
            var tint = PackPictures.Palette(["Me"])?[0] ?? new Color(0.25f, 0.5f, 1f, 1f);
            sprite = PackPictures.Tinted(item.SpriteName, tint, new Vector2(0.5f, 0.5f));
            cache[item.SpriteName] = sprite;
        }
        return sprite ?? item.Sprite;
    }
}
