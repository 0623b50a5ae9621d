using Hexhold.Engine;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hexhold.Desktop.Rendering;

/// <summary>
/// The ground cache: the tile layers at the back of the first camera's draw list are static through a battle, so
/// they are drawn once (over the background) into a picture the size of the screen, and later frames copy that
/// picture instead of drawing thousands of tiles. The picture is drawn again when the camera moves, rolls or zooms,
/// the screen changes size, or a layer changes (cells, colours, place in the world, grid, layer or place in the list).
/// Effects sorted among the tile layers keep their place: they are drawn over the copied picture, and where a later
/// layer would cover one, that layer's tiles there are drawn again over it.
/// </summary>
internal sealed partial class FrameRenderer
{
    /// <summary>Off draws every frame as before; for tests that compare the two.</summary>
    internal bool GroundCacheEnabled { get; set; } = true;

    /// <summary>Frames that copied the cached ground, and times the picture was drawn again.</summary>
    internal int GroundCacheHits { get; private set; }
    internal int GroundCacheBuilds { get; private set; }

    const int MaxGroundLayers = 256, CoverCols = 64, CoverRows = 36;

    struct LayerKey
    {
        public TilemapRenderer Renderer;
        public Tilemap Map;
        public int Version, Layer, Order;
        public Matrix4x4 World;
        public Color Tint;
        public Grid? Grid;
        public Vector3 CellSize;
        public GridLayout CellLayout;
    }

    readonly LayerKey[] groundLayers = new LayerKey[MaxGroundLayers];
    int groundLayerCount;
    RenderTarget2D? groundPicture;
    bool groundValid;
    Camera? groundCam;
    Vector3 groundCamPos;
    Quaternion groundCamRot;
    float groundCamSize;
    int groundCamMask, groundW, groundH;
    Color groundBack;
    // Per cell of a coarse grid over the cached view: the last tile layer (by its place among the cached layers)
    // whose tiles touch it, or -1. An effect is safe over the picture where no later layer touches it.
    readonly short[] cover = new short[CoverCols * CoverRows];
    Rect coverRect;
    readonly RenderTargetBinding[] savedTargets = new RenderTargetBinding[1];
    int groundRunEnd;
    bool groundThisFrame;
    // Set while the picture is drawn: tiles mark the cover grid with this layer's place.
    int markingLayer = -1;

    /// <summary>
    /// Before the frame's clear: decides whether the first camera's ground comes from the cache this frame, and
    /// draws the picture again when it is out of date.
    /// </summary>
    void PrepareGround(Runtime rt, Camera cam, int w, int h)
    {
        groundThisFrame = false;
        // Off leaves the picture as it is: the checks below tell whether it still fits when it is back on.
        if (!GroundCacheEnabled || w <= 0 || h <= 0) return;
        var list = rt.Rendering.DrawList;
        int end = GroundRun(list, out int layers);
        if (layers == 0 || layers > MaxGroundLayers) { groundValid = false; return; }
        groundRunEnd = end;
        if (!groundValid || !GroundMatches(list, end, cam, w, h, layers)) BuildGround(rt, list, end, cam, w, h);
        groundThisFrame = true;
        GroundCacheHits++;
    }

    /// <summary>
    /// The run at the back of the list that the cache may hold: tile layers, with effects among them; it ends after
    /// the last tile layer before anything else. Returns its end and the number of tile layers in it.
    /// </summary>
    static int GroundRun(ReadOnlySpan<IWorldDrawable> list, out int layers)
    {
        layers = 0;
        int end = 0;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is TilemapRenderer) { layers++; end = i + 1; }
            else if (list[i] is not ParticleSystem) break;
        }
        return end;
    }

    bool GroundMatches(ReadOnlySpan<IWorldDrawable> list, int end, Camera cam, int w, int h, int layers)
    {
        var t = cam.transform;
        if (!ReferenceEquals(cam, groundCam) || w != groundW || h != groundH || t.position != groundCamPos || t.rotation != groundCamRot
            || cam.orthographicSize != groundCamSize || cam.cullingMask != groundCamMask || cam.backgroundColor != groundBack
            || layers != groundLayerCount || groundPicture is null) return false;
        int k = 0;
        for (int i = 0; i < end; i++)
        {
            if (list[i] is not TilemapRenderer tr) continue;
            ref readonly var key = ref groundLayers[k++];
            if (!ReferenceEquals(tr, key.Renderer) || !Same(tr, key)) return false;
        }
        return true;
    }

    static bool Same(TilemapRenderer tr, in LayerKey key)
    {
        var map = tr.tilemap;
        if (!ReferenceEquals(map, key.Map) || map is null) return false;
        var grid = map.layoutGrid;
        return map.version == key.Version && map.transform.localToWorldMatrix == key.World && map.color == key.Tint
            && tr.gameObject.layer == key.Layer && tr.sortingOrder == key.Order && ReferenceEquals(grid, key.Grid)
            && (grid is null || (grid.cellSize == key.CellSize && grid.cellLayout == key.CellLayout));
    }

    static LayerKey KeyOf(TilemapRenderer tr)
    {
        var map = tr.tilemap;
        var grid = map?.layoutGrid;
        return new LayerKey
        {
            Renderer = tr, Map = map!, Version = map?.version ?? 0, World = map?.transform.localToWorldMatrix ?? Matrix4x4.Identity,
            Layer = tr.gameObject.layer, Order = tr.sortingOrder, Tint = map?.color ?? Color.white, Grid = grid,
            CellSize = grid?.cellSize ?? default, CellLayout = grid?.cellLayout ?? default,
        };
    }

    void BuildGround(Runtime rt, ReadOnlySpan<IWorldDrawable> list, int end, Camera cam, int w, int h)
    {
        if (groundPicture is null || groundPicture.Width != w || groundPicture.Height != h)
        {
            groundPicture?.Dispose();
            groundPicture = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        // Drawn where the frame would be: the same background, matrix, culling and tile code, layer by layer.
        int kept = device.RenderTargetCount;
        if (kept > 0) device.GetRenderTargets(savedTargets);
        device.SetRenderTarget(groundPicture);
        device.Clear(Premul(cam.backgroundColor));
        var view = cam.WorldView;
        float pad = MathF.Abs(cam.Roll) > 0.01f ? MathF.Max(view.width, view.height) * 0.5f : 0;
        var cull = new Rect(view.x - pad, view.y - pad, view.width + pad * 2, view.height + pad * 2);
        coverRect = cull;
        Array.Fill(cover, (short)-1);
        int mask = cam.cullingMask;
        int tilesBefore = stats.Tiles;
        batch.Begin(WorldToClip(cam, w, h));
        int k = 0;
        for (int i = 0; i < end; i++)
        {
            if (list[i] is not TilemapRenderer tr) continue;
            groundLayers[k] = KeyOf(tr);
            markingLayer = k++;
            DrawTiles(tr, cull, mask);
        }
        markingLayer = -1;
        batch.End();
        groundTiles = stats.Tiles - tilesBefore;
        stats.Tiles = tilesBefore;
        if (kept > 0 && savedTargets[0].RenderTarget is RenderTarget2D back) device.SetRenderTarget(back);
        else device.SetRenderTarget(null);
        groundLayerCount = k;
        groundCam = cam;
        var t = cam.transform;
        groundCamPos = t.position;
        groundCamRot = t.rotation;
        groundCamSize = cam.orthographicSize;
        groundCamMask = mask;
        groundBack = cam.backgroundColor;
        groundW = w;
        groundH = h;
        groundValid = true;
        GroundCacheBuilds++;
    }

    /// <summary>Notes that a tile of the layer being cached covers this world box.</summary>
    void MarkCover(float x0, float y0, float x1, float y1)
    {
        CoverCells(x0, y0, x1, y1, out int c0, out int r0, out int c1, out int r1);
        short k = (short)markingLayer;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                ref short v = ref cover[r * CoverCols + c];
                if (v < k) v = k;
            }
    }

    void CoverCells(float x0, float y0, float x1, float y1, out int c0, out int r0, out int c1, out int r1)
    {
        float sx = CoverCols / MathF.Max(1e-6f, coverRect.width), sy = CoverRows / MathF.Max(1e-6f, coverRect.height);
        // One cell of slack on each side: rotated particles reach a little past their bounds.
        c0 = Math.Clamp((int)MathF.Floor((x0 - coverRect.x) * sx) - 1, 0, CoverCols - 1);
        c1 = Math.Clamp((int)MathF.Floor((x1 - coverRect.x) * sx) + 1, 0, CoverCols - 1);
        r0 = Math.Clamp((int)MathF.Floor((y0 - coverRect.y) * sy) - 1, 0, CoverRows - 1);
        r1 = Math.Clamp((int)MathF.Floor((y1 - coverRect.y) * sy) + 1, 0, CoverRows - 1);
    }

    /// <summary>Whether a tile layer from <paramref name="layer"/> on (by place among the cached layers) reaches into the box.</summary>
    bool Covered(Vector3 mn, Vector3 mx, int layer)
    {
        if (mx.X < coverRect.xMin || mn.X > coverRect.xMax || mx.Y < coverRect.yMin || mn.Y > coverRect.yMax) return false;
        CoverCells(mn.X, mn.Y, mx.X, mx.Y, out int c0, out int r0, out int c1, out int r1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                if (cover[r * CoverCols + c] >= layer) return true;
        return false;
    }

    void MarkQuad(in Matrix4x4 m, float x0, float y0, float x1, float y1)
    {
        var a = Xf(m, x0, y0); var b = Xf(m, x0, y1); var c = Xf(m, x1, y1); var d = Xf(m, x1, y0);
        MarkCover(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    void MarkFan(ReadOnlySpan<Vector2> pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        MarkCover(x0, y0, x1, y1);
    }

    int groundTiles;

    /// <summary>The cached picture, copied pixel for pixel, and then the effects that sort among the cached layers.</summary>
    void DrawGround(Runtime rt, Camera cam, Rect cull)
    {
        batch.Blit(groundPicture!, groundW, groundH);
        stats.Tiles += groundTiles;
        var list = rt.Rendering.DrawList;
        int mask = cam.cullingMask;
        int layer = 0;
        groupCount = 0;
        for (int i = 0; i < groundRunEnd; i++)
        {
            if (list[i] is TilemapRenderer)
            {
                if (groupCount > 0) DrawGroup(list, layer, cull, mask);
                layer++;
                continue;
            }
            if (list[i] is ParticleSystem ps && ps.particleCount > 0 && Visible(ps, cull, mask) && groupCount < groupItems.Length)
                groupItems[groupCount++] = i;
        }
        if (groupCount > 0) DrawGroup(list, layer, cull, mask);
    }

    readonly int[] groupItems = new int[512];
    int groupCount;

    /// <summary>
    /// The effects between two cached layers, then, where a later layer would cover one, that layer's tiles there
    /// drawn again over it, as the layers' order has it; only the soft edges of those tiles differ, by a blend drawn
    /// twice. Effects first and tiles after keep the run to a few draw calls.
    /// </summary>
    void DrawGroup(ReadOnlySpan<IWorldDrawable> list, int layer, Rect cull, int mask)
    {
        for (int g = 0; g < groupCount; g++) DrawParticles((ParticleSystem)list[groupItems[g]]);
        int shown = stats.Tiles;
        for (int g = 0; g < groupCount; g++)
        {
            var b = ((ParticleSystem)list[groupItems[g]]).bounds;
            var mn = b.min; var mx = b.max;
            // Rotated particles reach past the bounds by up to a fifth of their size.
            float pad = 0.42f * MathF.Max(b.extents.X, b.extents.Y);
            mn -= new Vector3(pad, pad, 0); mx += new Vector3(pad, pad, 0);
            if (!Covered(mn, mx, layer)) continue;
            var box = new Rect(mn.X, mn.Y, mx.X - mn.X, mx.Y - mn.Y);
            for (int k = layer; k < groundLayerCount; k++) DrawTilesIn(groundLayers[k].Renderer, box, mask);
        }
        stats.Tiles = shown;
        groupCount = 0;
    }

    void DisposeGround() => groundPicture?.Dispose();
}
