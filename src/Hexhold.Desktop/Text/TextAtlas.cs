using Microsoft.Xna.Framework.Graphics;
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
/// Packs rasterised strings into shelves of one large texture, so every label on screen draws in one batch.
/// When the page is full it starts over; the cache above it forgets everything at the same moment.
/// </summary>
internal sealed class TextAtlas : IDisposable
{
    public const int PageSize = 2048;
    const int MaxSlot = 1024;
    readonly GraphicsDevice device;
    XTexture? page;
    int x, y, shelf;

    public TextAtlas(GraphicsDevice device) => this.device = device;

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
        page ??= new XTexture(device, PageSize, PageSize);
        // One pixel of gap keeps linear filtering from bleeding neighbours in.
        int w = bmp.Width + 1, h = bmp.Height + 1;
        if (x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
        if (y + h > PageSize) return null;
        var rect = new XRect(x, y, bmp.Width, bmp.Height);
        page.SetData(0, rect, bmp.Pixels, 0, bmp.Pixels.Length);
        x += w;
        shelf = Math.Max(shelf, h);
        return new TextSlot { Texture = page, Rect = rect };
    }

    /// <summary>Empties the page; slots handed out before are void.</summary>
    public void Reset()
    {
        x = y = shelf = 0;
        Resets++;
    }

    public void Dispose() => page?.Dispose();
}
