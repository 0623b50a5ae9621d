using Hexhold.Engine;

namespace Hexhold.Desktop.Rendering;

/// <summary>
/// Where a simple sprite's quad goes and what it samples, worked out once per sprite rather than per drawn sprite: the
/// local rectangle after the pivot and its texture coordinates. For a picture whose pixels are in memory (the battle's
/// atlas) the quad is also cut down to the picture's visible part, with one texel to spare on each side: the screen's
/// pixels outside that box sample only transparent texels, which blend to nothing, so the picture is the same while the
/// software rasteriser shades about a third fewer pixels per soldier.
/// </summary>
public sealed class SpriteFits
{
    /// <summary>A quad in the sprite's local space: x left to right, y bottom to top; v 0 at the top of the picture.</summary>
    public struct Fit
    {
        public float X0, Y0, X1, Y1;
        public float U0, VTop, U1, VBottom;
        public bool Trimmed;
    }

    struct Entry
    {
        public Texture2D Texture;
        public int Version, TexW, TexH;
        public Rect Rect;
        public Vector2 Pivot;
        public float PixelsPerUnit;
        public bool Trim;
        public Fit Fit;
    }

    // PERF: keyed by reference and holding structs, sized for every picture of a battle, so a frame looks sprites up
    // without allocating; the soldiers' walk alternates pictures, so there is no single last answer to keep.
    const int Capacity = 2048;
    readonly Dictionary<Sprite, Entry> entries = new(Capacity, ReferenceEqualityComparer.Instance);

    /// <summary>Off draws every sprite's whole rectangle, as before the cut; for tests that compare the two.</summary>
    public bool TrimEnabled { get; set; } = true;

    /// <summary>Sprites whose box was worked out (again), for tests.</summary>
    public int Scans { get; private set; }

    /// <summary>
    /// The quad of <paramref name="s"/> drawn simply, with texture coordinates for a texture of
    /// <paramref name="texW"/>×<paramref name="texH"/> (the GPU copy's size, which may differ from the engine's).
    /// </summary>
    public ref readonly Fit Get(Sprite s, int texW, int texH)
    {
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(entries, s, out bool found);
        var t = s.texture;
        if (found && ReferenceEquals(e.Texture, t) && e.Version == t.version && e.TexW == texW && e.TexH == texH
            && e.Rect == s.rect && e.Pivot == s.pivot && e.PixelsPerUnit == s.pixelsPerUnit && e.Trim == TrimEnabled)
            return ref e.Fit;
        // Pictures made anew over and over would grow the table without end; start it over instead.
        if (!found && entries.Count > Capacity)
        {
            entries.Clear();
            e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(entries, s, out _);
        }
        e.Texture = t; e.Version = t.version; e.TexW = texW; e.TexH = texH;
        e.Rect = s.rect; e.Pivot = s.pivot; e.PixelsPerUnit = s.pixelsPerUnit; e.Trim = TrimEnabled;
        e.Fit = Work(s, texW, texH, TrimEnabled);
        Scans++;
        return ref e.Fit;
    }

    /// <summary>
    /// The fit's corners through <paramref name="m"/> (the sprite's draw matrix), in the order the batch takes a quad:
    /// bottom-left, top-left, top-right, bottom-right; false when the box misses <paramref name="cull"/>.
    /// </summary>
    public static bool Place(in Matrix4x4 m, in Fit f, Rect cull, out Vector2 a, out Vector2 b, out Vector2 d, out Vector2 e)
    {
        a = Xf(m, f.X0, f.Y0); b = Xf(m, f.X0, f.Y1); d = Xf(m, f.X1, f.Y1); e = Xf(m, f.X1, f.Y0);
        return !Outside(a, b, d, e, cull);
    }

    internal static Vector2 Xf(in Matrix4x4 m, float x, float y) => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    internal static bool Outside(Vector2 a, Vector2 b, Vector2 d, Vector2 e, Rect cull) =>
        MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X)) < cull.xMin || MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X)) > cull.xMax
        || MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y)) < cull.yMin || MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y)) > cull.yMax;

    /// <summary>The whole rectangle, exactly as the drawing code works it out, then cut to the visible box.</summary>
    public static Fit Work(Sprite s, int texW, int texH, bool trim)
    {
        var f = new Fit();
        // The sprite renderer's own local rectangle for simple drawing: pivot times world size.
        var sz = s.worldSize;
        f.X0 = -s.pivot.X * sz.X; f.Y0 = -s.pivot.Y * sz.Y;
        f.X1 = f.X0 + sz.X; f.Y1 = f.Y0 + sz.Y;
        float tw = texW, th = texH;
        if (tw <= 0 || th <= 0) { f.U0 = f.VTop = 0; f.U1 = f.VBottom = 1; return f; }
        var r = s.rect;
        f.U0 = r.x / tw; f.U1 = (r.x + r.width) / tw;
        f.VBottom = 1 - r.y / th; f.VTop = 1 - (r.y + r.height) / th;
        if (trim && VisibleBox(s, out int bx0, out int by0, out int bx1, out int by1))
        {
            int w = (int)r.width, h = (int)r.height;
            float lx0 = f.X0, ly0 = f.Y0, dx = f.X1 - f.X0, dy = f.Y1 - f.Y0;
            // Sides left whole keep their exact values, so an uncut side draws as it did.
            if (bx0 > 0) { f.X0 = lx0 + dx * bx0 / w; f.U0 = (r.x + bx0) / tw; }
            if (bx1 < w) { f.X1 = lx0 + dx * bx1 / w; f.U1 = (r.x + bx1) / tw; }
            if (by0 > 0) { f.Y0 = ly0 + dy * by0 / h; f.VBottom = 1 - (r.y + by0) / th; }
            if (by1 < h) { f.Y1 = ly0 + dy * by1 / h; f.VTop = 1 - (r.y + by1) / th; }
            f.Trimmed = bx0 > 0 || by0 > 0 || bx1 < w || by1 < h;
        }
        return f;
    }

    /// <summary>
    /// The box of texels with any alpha in the sprite's rect, grown by one texel each way and kept inside the rect, in
    /// texels from the rect's bottom-left corner (ends exclusive). Only clamped pictures in memory with a whole-texel
    /// rect qualify: a repeating picture samples across its edges.
    /// </summary>
    public static bool VisibleBox(Sprite s, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        var t = s.texture;
        var px = t.pixels;
        var r = s.rect;
        if (px is null || t.wrapMode != TextureWrapMode.Clamp || px.Length < t.width * t.height * 4) return false;
        int rx = (int)r.x, ry = (int)r.y, w = (int)r.width, h = (int)r.height;
        if (rx != r.x || ry != r.y || w != r.width || h != r.height || w <= 0 || h <= 0
            || rx < 0 || ry < 0 || rx + w > t.width || ry + h > t.height) return false;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
        {
            // Rows in memory run from the top; rect rows from the bottom.
            int row = (t.height - 1 - (ry + y)) * t.width;
            for (int x = 0; x < w; x++)
            {
                if (px[(row + rx + x) * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                maxY = y;
            }
        }
        if (maxX < 0) return false;
        x0 = Math.Max(0, minX - 1); y0 = Math.Max(0, minY - 1);
        x1 = Math.Min(w, maxX + 2); y1 = Math.Min(h, maxY + 2);
        return true;
    }
}
