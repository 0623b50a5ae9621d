namespace Hexhold.Engine;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Draws a sprite at its transform: tinted, flipped, and stretched by nine-slice or tiling when asked.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    public SpriteMaskInteraction maskInteraction = SpriteMaskInteraction.None;
    Vector2 sizeValue;
    // Until size is set, Sliced and Tiled draw at the sprite's own size.
    bool sizeSet;

    /// <summary>Drawn size in local units. Simple mode always uses the sprite's own size; Sliced and Tiled use this.</summary>
    public Vector2 size
    {
        get => drawMode == SpriteDrawMode.Simple || !sizeSet ? sprite?.worldSize ?? Vector2.Zero : sizeValue;
        set { sizeValue = value; sizeSet = true; }
    }

    /// <summary>Local rectangle the sprite covers, after pivot: (x0, y0, x1, y1).</summary>
    public Vector4 LocalRect
    {
        get
        {
            var s = sprite;
            if (s is null) return Vector4.Zero;
            var sz = size;
            float x0 = -s.pivot.X * sz.X, y0 = -s.pivot.Y * sz.Y;
            return new Vector4(x0, y0, x0 + sz.X, y0 + sz.Y);
        }
    }

    /// <summary>Local-to-world matrix with the flips applied about the pivot; quads from <see cref="SpriteGeometry"/> go through it.</summary>
    public Matrix4x4 drawMatrix
    {
        get
        {
            var m = transform.localToWorldMatrix;
            if (!flipX && !flipY) return m;
            return Matrix4x4.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1, 1) * m;
        }
    }

    /// <summary>Writes the quads that draw this sprite at its mode and size; see <see cref="SpriteGeometry.Build"/>.</summary>
    public int BuildQuads(Span<SpriteQuad> into) => sprite is null ? 0 : SpriteGeometry.Build(sprite, drawMode, size, into);

    public override Bounds bounds
    {
        get
        {
            var r = LocalRect;
            if (sprite is null) return new Bounds(transform.position, Vector3.Zero);
            // Flipping mirrors about the pivot, so the box mirrors with it.
            float x0 = r.X, x1 = r.Z, y0 = r.Y, y1 = r.W;
            if (flipX) (x0, x1) = (-x1, -x0);
            if (flipY) (y0, y1) = (-y1, -y0);
            return Bounds.OfLocalRect(transform.localToWorldMatrix, x0, y0, x1, y1);
        }
    }
}
