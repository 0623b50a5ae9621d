using System.Buffers.Binary;
using System.Text.Json;

namespace Hexhold.Engine;

/// <summary>
/// Reads pictures under content/ far enough to lay them out: the PNG header's size and the sprite's
/// sidecar settings. The host decodes the pixels itself.
/// </summary>
public static class ImageFiles
{
    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from a PNG's IHDR chunk; false for anything that is not a PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> head, out int width, out int height)
    {
        width = height = 0;
        // Signature (8), then the IHDR chunk: length (4), type (4), width (4), height (4).
        if (head.Length < 24 || !head[..8].SequenceEqual(PngSignature)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(head[8..]) < 13) return false;
        if (!head.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    public static bool TryReadPngSize(string file, out int width, out int height)
    {
        Span<byte> head = stackalloc byte[24];
        width = height = 0;
        try
        {
            using var f = File.OpenRead(file);
            int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return TryReadPngSize(head[..n], out width, out height);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    internal static void RegisterLoaders(ResourceStore store)
    {
        store.RegisterLoader(path => LoadTexture(store, path));
        store.RegisterLoader(path => LoadSprite(store, path));
    }

    static Texture2D? LoadTexture(ResourceStore store, string path)
    {
        var file = store.Locate(path, ".png");
        if (file is null) return null;
        if (!TryReadPngSize(file, out int w, out int h))
        {
            Log.Write($"not a PNG picture: {path}.png");
            return null;
        }
        return new Texture2D(Path.GetFileName(path), w, h, path + ".png");
    }

    static Sprite? LoadSprite(ResourceStore store, string path)
    {
        var tex = store.Load<Texture2D>(path);
        if (tex is null) return null;
        var sprite = new Sprite(tex.name, tex);
        var side = store.Locate(path, ".sprite.json");
        if (side is not null) ApplySidecar(sprite, File.ReadAllText(side), path);
        return sprite;
    }

    /// <summary>
    /// Reads { "pivot": [x, y], "pixelsPerUnit": n, "border": [left, bottom, right, top], "rect": [x, y, w, h],
    /// "filter": "point" | "bilinear" }; every key is optional. A file that does not read leaves the defaults and says so in the log.
    /// </summary>
    public static void ApplySidecar(Sprite sprite, string json, string pathForLog)
    {
        // Everything is read first, so a bad key leaves the sprite wholly as it was.
        var rect = sprite.rect;
        var pivot = sprite.pivot;
        float ppuValue = sprite.pixelsPerUnit;
        var border = sprite.border;
        var filter = sprite.texture.filterMode;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            if (root.TryGetProperty("rect", out var r))
            {
                var v = Floats(r, 4, "rect");
                rect = new Rect(v.X, v.Y, v.Z, v.W);
            }
            if (root.TryGetProperty("pivot", out var p))
            {
                var v = Floats(p, 2, "pivot");
                pivot = new Vector2(v.X, v.Y);
            }
            if (root.TryGetProperty("pixelsPerUnit", out var ppu))
            {
                ppuValue = ppu.GetSingle();
                if (!(ppuValue > 0) || float.IsInfinity(ppuValue)) throw new FormatException("pixelsPerUnit must be positive");
            }
            if (root.TryGetProperty("border", out var b))
            {
                border = Floats(b, 4, "border");
                if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0) throw new FormatException("border must not be negative");
            }
            if (root.TryGetProperty("filter", out var f))
            {
                filter = f.GetString() switch
                {
                    "point" => FilterMode.Point,
                    "bilinear" => FilterMode.Bilinear,
                    var other => throw new FormatException($"unknown filter '{other}'"),
                };
            }
            sprite.rect = rect;
            sprite.pivot = pivot;
            sprite.pixelsPerUnit = ppuValue;
            sprite.border = border;
            sprite.texture.filterMode = filter;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Write($"sprite settings {pathForLog}.sprite.json ignored: {e.Message}");
        }
    }

    static Vector4 Floats(JsonElement e, int n, string key)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new FormatException($"{key} needs {n} numbers");
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < n; i++) v[i] = e[i].GetSingle();
        return new Vector4(v[0], v[1], v[2], v[3]);
    }
}
