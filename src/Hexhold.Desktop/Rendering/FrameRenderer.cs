using Hexhold.Desktop.Text;
using Hexhold.Engine;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hexhold.Desktop.Rendering;

/// <summary>What the last frame drew, for the benchmark line.</summary>
public record struct RenderStats(int Sprites, int Tiles, int Labels, int DrawCalls);

/// <summary>
/// Draws one frame of the engine: per camera (in depth order) the world's draw list, then the interface canvases on top.
/// Everything goes through one <see cref="QuadBatch"/>.
/// </summary>
internal sealed partial class FrameRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly QuadBatch batch;
    readonly GpuTextures textures;
    readonly TextShaper shaper;
    readonly TextRasterizer rasterizer;
    readonly TextAtlas atlas;
    readonly TextCache<TextSlot> texts;
    readonly DigitGlyphs<TextSlot> digits;
    readonly List<Camera> cameraOrder = new(4);
    RenderStats stats;

    public RenderStats Stats => stats;
    internal TextCache<TextSlot> Texts => texts;
    internal DigitGlyphs<TextSlot> Digits => digits;

    public FrameRenderer(GraphicsDevice device, Func<string> contentRoot)
    {
        this.device = device;
        batch = new QuadBatch(device);
        textures = new GpuTextures(device, contentRoot, PackPicture);
        shaper = TextShaper.FromContent(contentRoot());
        rasterizer = new TextRasterizer(shaper);
        atlas = new TextAtlas(device);
        batch.AddWhiteTexel(atlas.Page, atlas.WhiteUv);
        texts = new TextCache<TextSlot>(
            key => rasterizer.Rasterize(shaper.Layout(key.Text, key.Style)),
            PlaceText,
            slot => { if (slot.Owned) slot.Texture.Dispose(); },
            maxEntries: 4096, maxBytes: atlas.Capacity * 4);
        digits = new DigitGlyphs<TextSlot>(key => rasterizer.Rasterize(shaper.Layout(key.Text, key.Style)), PlaceText, FriBidi.Available);
    }

    /// <summary>Pictures up to this side are copied onto a shared page.</summary>
    const int PackedSide = 256, MaxPicturePages = 3;
    readonly List<TextAtlas> picturePages = new(MaxPicturePages);

    /// <summary>
    /// Copies a small picture onto the text page, or else onto a picture page, so that icons, tiles and labels
    /// that follow each other draw in one batch. Pictures that do not fit keep their own texture.
    /// </summary>
    void PackPicture(XTexture tex)
    {
        if (tex.Width > PackedSide || tex.Height > PackedSide || tex.Format != SurfaceFormat.Color) return;
        var px = new XColor[tex.Width * tex.Height];
        tex.GetData(px);
        if (atlas.TryAddPicture(px, tex.Width, tex.Height) is { } r) { batch.AddAlias(tex, atlas.Page, r); return; }
        foreach (var p in picturePages)
            if (p.TryAddPicture(px, tex.Width, tex.Height) is { } pr) { batch.AddAlias(tex, p.Page, pr); return; }
        if (picturePages.Count == MaxPicturePages) return;
        var page = new TextAtlas(device, TextAtlas.PageSize);
        picturePages.Add(page);
        batch.AddWhiteTexel(page.Page, page.WhiteUv);
        if (page.TryAddPicture(px, tex.Width, tex.Height) is { } nr) batch.AddAlias(tex, page.Page, nr);
    }

    /// <summary>Puts a new string on the atlas page; a full page starts over, after drawing what already uses it.</summary>
    TextSlot PlaceText(TextBitmap bmp)
    {
        if (atlas.TryAdd(bmp) is { } slot) return slot;
        batch.Flush();
        texts.Clear();
        digits.Clear();
        atlas.Reset();
        return atlas.TryAdd(bmp) ?? throw new InvalidOperationException("a string does not fit an empty text page");
    }

    public void Draw(Runtime rt)
    {
        batch.ResetStats();
        stats = default;
        int w = device.Viewport.Width, h = device.Viewport.Height;

        cameraOrder.Clear();
        var cams = rt.Rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].isActiveAndEnabled) cameraOrder.Add(cams[i]);
        // PERF: insertion sort on a handful of cameras; List.Sort with a lambda would allocate a comparer.
        for (int i = 1; i < cameraOrder.Count; i++)
        {
            var c = cameraOrder[i];
            int j = i - 1;
            while (j >= 0 && cameraOrder[j].depth > c.depth) { cameraOrder[j + 1] = cameraOrder[j]; j--; }
            cameraOrder[j + 1] = c;
        }

        // The ground picture is drawn before the clear: choosing a render target may clear the screen's buffer.
        if (cameraOrder.Count > 0) PrepareGround(rt, cameraOrder[0], w, h);
        else groundThisFrame = false;
        device.Clear(cameraOrder.Count > 0 ? Premul(cameraOrder[0].backgroundColor) : XColor.Black);
        for (int i = 0; i < cameraOrder.Count; i++)
        {
            var cam = cameraOrder[i];
            batch.Begin(WorldToClip(cam, w, h));
            DrawWorld(rt, cam);
            batch.End();
        }

        batch.Begin(XMatrix.CreateOrthographicOffCenter(0, w, 0, h, -1, 1));
        DrawInterface(rt, w, h);
        batch.End();
        stats.DrawCalls = batch.DrawCalls;
    }

    /// <summary>World units to clip space: camera position, roll (screen shakes) and orthographic size.</summary>
    internal static XMatrix WorldToClip(Camera cam, int w, int h)
    {
        var p = cam.transform.position;
        float k = h / (2f * MathF.Max(1e-4f, cam.orthographicSize));
        return XMatrix.CreateTranslation(-p.X, -p.Y, 0)
            * XMatrix.CreateRotationZ(-cam.Roll * Mathf.Deg2Rad)
            * XMatrix.CreateScale(k, k, 1)
            * XMatrix.CreateTranslation(w / 2f, h / 2f, 0)
            * XMatrix.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);
    }

    internal static XColor Premul(Color c)
    {
        float a = Mathf.Clamp01(c.a);
        return new XColor(Mathf.Clamp01(c.r) * a, Mathf.Clamp01(c.g) * a, Mathf.Clamp01(c.b) * a, a);
    }

    internal static XColor Premul(Color c, float alpha)
    {
        float a = Mathf.Clamp01(c.a * alpha);
        return new XColor(Mathf.Clamp01(c.r) * a, Mathf.Clamp01(c.g) * a, Mathf.Clamp01(c.b) * a, a);
    }

    partial void DrawWorldParts(Runtime rt, Camera cam);
    partial void DrawInterfaceParts(Runtime rt, int w, int h);

    void DrawWorld(Runtime rt, Camera cam) => DrawWorldParts(rt, cam);
    void DrawInterface(Runtime rt, int w, int h) => DrawInterfaceParts(rt, w, h);

    public void Dispose()
    {
        DisposeGround();
        texts.Dispose();
        atlas.Dispose();
        foreach (var p in picturePages) p.Dispose();
        rasterizer.Dispose();
        shaper.Dispose();
        textures.Dispose();
        batch.Dispose();
    }
}
