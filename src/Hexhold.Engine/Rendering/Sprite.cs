namespace Hexhold.Engine;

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

    public Texture2D(string name, int width, int height, string? path = null, byte[]? pixels = null)
    {
        this.name = name; this.width = width; this.height = height; this.path = path; this.pixels = pixels;
    }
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

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}
