using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hexhold.Desktop.Text;

/// <summary>Where one rasterised string lives on the GPU: a page and a pixel rect in it.</summary>
public sealed class TextSlot
{
    public required XTexture Texture { get; init; }
    public required XRect Rect { get; init; }
    /// <summary>Whether the slot owns its texture (strings too big for a page).</summary>
    public bool Owned { get; init; }
}

/// <summary>
/// One large texture shared by strings and small pictures, so labels, icons and flat fills on screen draw in few
/// batches. Strings fill shelves from the top and are dropped together when the page is full; pictures fill shelves
/// from the bottom (up to <see cref="PictureRows"/> rows) and stay for the life of the page. A white block at the
/// bottom-left lets flat colour draw from the page without switching textures.
/// </summary>
internal sealed class TextAtlas : IDisposable
{
    public const int PageSize = 2048;
    const int MaxSlot = 1024, WhiteSide = 4;
    /// <summary>Edge pixels copied around each picture, so linear filtering never reads a neighbour.</summary>
    public const int Gutter = 2;
    readonly GraphicsDevice device;
    readonly XTexture page;
    // Strings: shelves from the top.
    int x, y, shelf;
    // Pictures: shelves from the bottom; pictureTop is the highest row any picture uses.
    int px, pictureBase = PageSize, pictureShelf, pictureTop = PageSize;

    public TextAtlas(GraphicsDevice device, int pictureRows = 512)
    {
        this.device = device;
        PictureRows = Math.Clamp(pictureRows, WhiteSide + Gutter * 2, PageSize);
        page = new XTexture(device, PageSize, PageSize);
        var white = new XColor[(WhiteSide + Gutter * 2) * (WhiteSide + Gutter * 2)];
        Array.Fill(white, XColor.White);
        var r = PlacePicture(WhiteSide, WhiteSide) ?? throw new InvalidOperationException("no room for the white block");
        page.SetData(0, Grow(r, Gutter), white, 0, white.Length);
        WhiteUv = new(((float)r.X + r.Width / 2f) / PageSize, ((float)r.Y + r.Height / 2f) / PageSize);
    }

    public XTexture Page => page;

    /// <summary>Texture coordinates of the middle of the white block.</summary>
    public System.Numerics.Vector2 WhiteUv { get; }

    public int PictureRows { get; }

    public int Resets { get; private set; }

    public long Capacity => (long)PageSize * PageSize * 4;

    /// <summary>Places a bitmap, or returns null when the page has no room left.</summary>
    public TextSlot? TryAdd(TextBitmap bmp)
    {
        if (bmp.Width > MaxSlot || bmp.Height > MaxSlot)
        {
            var own = new XTexture(device, bmp.Width, bmp.Height);
            own.SetData(bmp.Pixels);
            return new TextSlot { Texture = own, Rect = new XRect(0, 0, bmp.Width, bmp.Height), Owned = true };
        }
        // One pixel of gap keeps linear filtering from bleeding neighbours in.
        int w = bmp.Width + 1, h = bmp.Height + 1;
        if (x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
        if (y + h > pictureTop) return null;
        var rect = new XRect(x, y, bmp.Width, bmp.Height);
        page.SetData(0, rect, bmp.Pixels, 0, bmp.Pixels.Length);
        x += w;
        shelf = Math.Max(shelf, h);
        return new TextSlot { Texture = page, Rect = rect };
    }

    /// <summary>
    /// Copies a premultiplied picture onto the page with its edges repeated around it; returns its rect, or null
    /// when the picture region (or the room strings leave) is full.
    /// </summary>
    public XRect? TryAddPicture(XColor[] pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height) return null;
        if (PlacePicture(width, height) is not { } r) return null;
        int gw = width + Gutter * 2, gh = height + Gutter * 2;
        var padded = new XColor[gw * gh];
        for (int row = 0; row < gh; row++)
        {
            int sy = Math.Clamp(row - Gutter, 0, height - 1);
            for (int col = 0; col < gw; col++)
                padded[row * gw + col] = pixels[sy * width + Math.Clamp(col - Gutter, 0, width - 1)];
        }
        page.SetData(0, Grow(r, Gutter), padded, 0, padded.Length);
        return r;
    }

    XRect? PlacePicture(int width, int height)
    {
        int w = width + Gutter * 2, h = height + Gutter * 2;
        if (w > PageSize) return null;
        int baseRow = pictureBase, shelfH = pictureShelf, col = px;
        if (col + w > PageSize) { baseRow -= shelfH; shelfH = 0; col = 0; }
        int top = baseRow - h;
        // The picture region is bounded, and never reaches rows that strings already use.
        if (top < PageSize - PictureRows || top < y + shelf) return null;
        pictureBase = baseRow;
        pictureShelf = Math.Max(shelfH, h);
        px = col + w;
        pictureTop = Math.Min(pictureTop, top);
        return new XRect(col + Gutter, top + Gutter, width, height);
    }

    static XRect Grow(XRect r, int by) => new(r.X - by, r.Y - by, r.Width + by * 2, r.Height + by * 2);

    /// <summary>Empties the strings' part of the page; string slots handed out before are void, pictures stay.</summary>
    public void Reset()
    {
        x = y = shelf = 0;
        Resets++;
    }

    public void Dispose() => page.Dispose();
}
