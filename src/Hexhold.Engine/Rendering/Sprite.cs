namespace Hexhold.Engine;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>A picture: a file under content/, or pixels made at run time. The host uploads it to the GPU.</summary>
public sealed class Texture2D : IAsset
{
    public string name;
    /// <summary>Path under content/ with extension, or null for generated pixels.</summary>
    public string? path;
    public int width, height;
    /// <summary>RGBA bytes, row 0 at the top; null for file textures the host decodes.</summary>
    public byte[]? pixels;
    /// <summary>Bumped when pixels change, so the host uploads them again.</summary>
    public int version;
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    public Texture2D(string name, int width, int height, string? path = null, byte[]? pixels = null)
    {
        this.name = name; this.width = width; this.height = height; this.path = path; this.pixels = pixels;
    }

    /// <summary>A blank generated texture (transparent black).</summary>
    public Texture2D(int width, int height) : this("Texture", width, height, null, new byte[checked(width * height * 4)]) { }

    /// <summary>A generated texture of one colour.</summary>
    public static Texture2D CreateSolid(string name, int width, int height, Color color)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var px = new byte[checked(width * height * 4)];
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b), a = ToByte(color.a);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture2D(name, width, height, null, px);
    }

    /// <summary>Pixel (x, y) with y from the bottom, as sprite rects count.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        var p = pixels!;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        var p = pixels!;
        p[i] = ToByte(c.r); p[i + 1] = ToByte(c.g); p[i + 2] = ToByte(c.b); p[i + 3] = ToByte(c.a);
    }

    /// <summary>Marks edited pixels for upload.</summary>
    public void Apply() => version++;

    int Index(int x, int y)
    {
        if (pixels is null) throw new InvalidOperationException($"texture '{name}' has no pixels in memory");
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {width}x{height}");
        return ((height - 1 - y) * width + x) * 4;
    }

    static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
}

/// <summary>A region of a texture with a pivot and nine-slice borders.</summary>
public sealed class Sprite : IAsset
{
    public string name;
    public Texture2D texture;
    /// <summary>Pixel rect in the texture, origin bottom-left.</summary>
    public Rect rect;
    /// <summary>Pivot in 0..1 of the rect.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    public Sprite(string name, Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        if (pivot is { } p) this.pivot = p;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite over part of a texture; the pivot is in 0..1 of the rect.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture.name, texture, rect, pivot, pixelsPerUnit) { border = border };
    }

    /// <summary>A whole generated texture of one colour as a sprite.</summary>
    public static Sprite CreateSolid(string name, int width, int height, Color color, float pixelsPerUnit = 100f) =>
        new(name, Texture2D.CreateSolid(name, width, height, color), null, null, pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The pivot in pixels from the rect's corner.</summary>
    public Vector2 pivotPixels => new(pivot.X * rect.width, pivot.Y * rect.height);
}
