/*
 * Covers image loading from a content folder and textures built in code. The tests write small
 * PNGs, and sometimes a JSON sidecar, into a temporary folder that the host's resources use as
 * their root, then load them by path without extension. The PNG bytes are assembled here chunk by
 * chunk, so sizes can be chosen freely and no image files need to be kept with the tests. Damaged
 * sidecars must leave the defaults in place, and files that are not PNGs must not load.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hexhold.Engine.Tests.Rendering;

public sealed class ImageFileTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly string root = Directory.CreateTempSubdirectory("hexhold-img-").FullName;

    /// <summary>
    /// Field initialisers run before the constructor body, so both the host and the folder exist by
    /// now.
    /// </summary>
    public ImageFileTests() => host.Runtime.Resources.ContentRoot = root;

    public void Dispose()
    {
        host.Dispose();
        // Recursive, because tests leave files and subfolders such as Sprites behind.
        Directory.Delete(root, true);
    }

    /// <summary>A real, decodable RGBA PNG of the given size.</summary>
    static byte[] TinyPng(int w, int h)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take four bytes each, then come bit depth and colour type. The last
        // three bytes stay zero, which means standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(ms, "IHDR", ihdr);
        var raw = new byte[h * (1 + w * 4)]; // filter byte 0 per row, transparent pixels
        var z = new MemoryStream();
        // The stream must be disposed before z is read, since that writes the last block and the
        // checksum. leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // Type and data share one array because the checksum covers both, while the length written
        // before them counts the data only.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, computed bit by bit: start with all ones, use the reflected
    /// polynomial, and invert at the end.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    void Write(string rel, byte[] bytes)
    {
        var full = Path.Combine(root, rel);
        // Creates nested folders as needed and does nothing if they already exist.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    void Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// 70000 does not fit in 16 bits, so a reader that used only the lower two bytes of the width
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(70000, 3)]
    public void Png_header_gives_width_and_height(int w, int h)
    {
        Assert.True(ImageFiles.TryReadPngSize(TinyPng(w, h), out int rw, out int rh));
        Assert.Equal((w, h), (rw, rh));
    }

    [Fact]
    public void Texture_and_sprite_load_from_content_with_their_sidecar()
    {
        Write("Sprites/tower.png", TinyPng(64, 32));
        Write("Sprites/tower.sprite.json", """{ "pivot": [0.5, 0], "pixelsPerUnit": 32, "border": [4, 2, 4, 6], "filter": "point" }""");
        Write("Sprites/plain.png", TinyPng(10, 20));

        var tex = Resources.Load<Texture2D>("Sprites/tower")!;
        Assert.Equal((64, 32, "Sprites/tower.png"), (tex.width, tex.height, tex.path));
        Assert.Null(tex.pixels); // the host decodes the file

        var s = Resources.Load<Sprite>("Sprites/tower")!;
        Assert.Same(tex, s.texture);
        Assert.Equal("tower", s.name);
        Assert.Equal(new Vector2(0.5f, 0), s.pivot);
        // 64 by 32 pixels at 32 pixels per unit.
        Assert.Equal(new Vector2(2, 1), s.worldSize);
        Assert.Equal(new Vector4(4, 2, 4, 6), s.border);
        // The filter comes from the sprite's sidecar but is set on the texture, which the sprite
        // shares with the direct load above.
        Assert.Equal(FilterMode.Point, tex.filterMode);
        Assert.Same(s, Resources.Load<Sprite>("Sprites/tower"));

        var plain = Resources.Load<Sprite>("Sprites/plain")!;
        // Without a sidecar the pivot is the centre and the rect spans the whole image.
        Assert.Equal(new Vector2(0.5f, 0.5f), plain.pivot);
        Assert.Equal(new Rect(0, 0, 10, 20), plain.rect);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "pivot": [1] }""")]
    [InlineData("""{ "pixelsPerUnit": 0 }""")]
    [InlineData("""{ "border": [1, 2, 3, -4] }""")]
    [InlineData("""{ "pivot": [0, 0], "pixelsPerUnit": 5, "filter": "blurry" }""")] // nothing half-applied
    public void Bad_sidecar_keeps_defaults_and_says_so(string json)
    {
        Write("bad.png", TinyPng(8, 8));
        Write("bad.sprite.json", json);
        var lines = new List<string>();
        // The lock is there because a list cannot take lines from several threads at once, and a
        // static event may be raised from any of them.
        void Sink(string l) { lock (lines) lines.Add(l); }
        Log.Line += Sink;
        try
        {
            var s = Resources.Load<Sprite>("bad")!;
            Assert.Equal(100f, s.pixelsPerUnit);
            Assert.Equal(Vector4.Zero, s.border);
            // In the last case the pivot (0, 0) is valid by itself, but the unknown filter must
            // reject it along with the rest.
            Assert.Equal(new Vector2(0.5f, 0.5f), s.pivot);
        }
        finally { Log.Line -= Sink; }
        lock (lines) Assert.Contains(lines, l => l.Contains("bad.sprite.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_that_are_not_pngs_do_not_load()
    {
        Write("fake.png", "GIF89a not a png at all, just text"u8.ToArray());
        Assert.Null(Resources.Load<Texture2D>("fake"));
        Assert.Null(Resources.Load<Sprite>("missing"));
        // Twenty bytes hold the signature (8), chunk length (4), type (4) and width (4), and end
        // just before the height.
        Assert.False(ImageFiles.TryReadPngSize(TinyPng(4, 4).AsSpan(0, 20), out _, out _));
    }

    [Fact]
    public void Generated_textures_hold_pixels_bottom_up()
    {
        var t = Texture2D.CreateSolid("red", 2, 2, Color.red);
        Assert.Equal(Color.red, t.GetPixel(1, 1));
        t.SetPixel(0, 0, Color.blue);
        t.Apply();
        Assert.Equal(1, t.version);
        // Row 0 of the bytes is the top, so (0, 0) is the third pixel.
        Assert.Equal(255, t.pixels![2 * 4 + 2]);
        var s = Sprite.Create(t, new Rect(0, 0, 1, 2), new Vector2(0, 1), 1);
        Assert.Equal(new Vector2(1, 2), s.worldSize);
    }
}
