using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVec2 = Microsoft.Xna.Framework.Vector2;
using XVec3 = Microsoft.Xna.Framework.Vector3;

namespace Hexhold.Desktop.Rendering;

/// <summary>
/// Batches textured, coloured triangles: quads, fans and strips all go through here, one draw call per run of one
/// texture and one clip rectangle. Colours are premultiplied. A small picture copied onto a shared page is drawn from
/// that page (its texture coordinates mapped into the page), and flat colour is drawn from the white block of the
/// page in use, so runs of icons, labels and fills stay one draw call. Runs are built in plain arrays and handed to
/// the GPU through one vertex and index buffer pair.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    // PERF: fixed arrays reused every frame; a flush draws straight from them, nothing is allocated per draw.
    const int MaxVertices = 32768 - 4, MaxIndices = MaxVertices * 3 / 2 + 6;
    readonly VertexPositionColorTexture[] verts = new VertexPositionColorTexture[MaxVertices];
    readonly short[] indices = new short[MaxIndices];
    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly RasterizerState unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    int vn, inum;
    Texture2D? texture;
    XRect? clip;
    SamplerState sampler = SamplerState.LinearClamp;
    bool begun, repeat;
    // Texture coordinates of the quad being written: page = offset + uv * scale (scale 0 for flat colour).
    float mapOx, mapOy, mapSx = 1, mapSy = 1;

    readonly struct Alias(Texture2D page, float ox, float oy, float sx, float sy)
    {
        public readonly Texture2D Page = page;
        public readonly float Ox = ox, Oy = oy, Sx = sx, Sy = sy;
    }

    // PERF: keyed by reference; the last answer is kept, since quads of one picture come in runs.
    readonly Dictionary<Texture2D, Alias> aliases = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, XVec2> whiteTexels = new(ReferenceEqualityComparer.Instance);
    Texture2D? lastAsked;
    bool lastAliased;
    Alias lastAlias;
    Texture2D? whitePage;
    XVec2 whitePageUv;

    public Texture2D White { get; }
    public int DrawCalls { get; private set; }

    // The GPU side of the runs: a few frames' worth, written front to back.
    const int RingVertices = MaxVertices * 4, RingIndices = MaxIndices * 4;
    readonly DynamicVertexBuffer vertexRing;
    readonly DynamicIndexBuffer indexRing;
    int ringVerts, ringIndices;

    // PERF: a software rasteriser (the virtual screen's) starts shading only when the driver is told to; waiting for
    // the present left its threads idle while the frame was built, then the window waiting on them. Long runs end at
    // RunVertices (a battle's 4,000 soldiers are a few runs), and each long run is sent off at once, so the shading of
    // one overlaps the building of the next. A hardware driver takes the same calls as a plain flush.
    const int RunVertices = 12288, StartVertices = 2048;
    readonly unsafe delegate* unmanaged<void> glFlush = FindFlush();

    [System.Runtime.InteropServices.DllImport("libSDL2-2.0.so.0")]
    static extern IntPtr SDL_GL_GetProcAddress(string name);

    static unsafe delegate* unmanaged<void> FindFlush()
    {
        try { return (delegate* unmanaged<void>)SDL_GL_GetProcAddress("glFlush"); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    unsafe void StartDrawing()
    {
        if (glFlush != null) glFlush();
    }

    public QuadBatch(GraphicsDevice device)
    {
        this.device = device;
        vertexRing = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, RingVertices, BufferUsage.WriteOnly);
        indexRing = new DynamicIndexBuffer(device, IndexElementSize.SixteenBits, RingIndices, BufferUsage.WriteOnly);
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        White = new Texture2D(device, 1, 1);
        White.SetData([XColor.White]);
    }

    public void ResetStats() => DrawCalls = 0;

    /// <summary>Draws <paramref name="picture"/> from its copy at <paramref name="rect"/> (pixels) on <paramref name="page"/>.</summary>
    public void AddAlias(Texture2D picture, Texture2D page, XRect rect)
    {
        aliases[picture] = new Alias(page, (float)rect.X / page.Width, (float)rect.Y / page.Height,
            (float)rect.Width / page.Width, (float)rect.Height / page.Height);
        lastAsked = null;
    }

    /// <summary>A texel of <paramref name="page"/> that is opaque white; the first page named is used for flat colour by default.</summary>
    public void AddWhiteTexel(Texture2D page, Vector2 uv)
    {
        whiteTexels[page] = new XVec2(uv.X, uv.Y);
        if (whitePage is null) { whitePage = page; whitePageUv = new XVec2(uv.X, uv.Y); }
    }

    /// <summary>Starts a pass whose vertices are mapped to clip space by <paramref name="transform"/>.</summary>
    public void Begin(in XMatrix transform)
    {
        if (begun) End();
        effect.World = XMatrix.Identity;
        effect.View = XMatrix.Identity;
        effect.Projection = transform;
        begun = true;
        clip = null;
        sampler = SamplerState.LinearClamp;
        repeat = false;
        texture = null;
    }

    /// <summary>Clips what follows to a back-buffer pixel rectangle (top-left origin), or stops clipping.</summary>
    public void SetClip(XRect? rect)
    {
        if (rect == clip) return;
        Flush();
        clip = rect;
    }

    public XRect? Clip => clip;

    /// <summary>Filtering and wrapping for what follows (pixel art wants point filtering, tiled fills want repeat).</summary>
    public void SetSampler(Hexhold.Engine.FilterMode filter, Hexhold.Engine.TextureWrapMode wrap)
    {
        bool point = filter == Hexhold.Engine.FilterMode.Point, wraps = wrap == Hexhold.Engine.TextureWrapMode.Repeat;
        var s = point ? (wraps ? SamplerState.PointWrap : SamplerState.PointClamp) : (wraps ? SamplerState.LinearWrap : SamplerState.LinearClamp);
        if (ReferenceEquals(s, sampler)) return;
        Flush();
        sampler = s;
        repeat = wraps;
    }

    public void End()
    {
        Flush();
        begun = false;
    }

    void Use(Texture2D? tex, int nv, int ni)
    {
        tex ??= White;
        mapOx = mapOy = 0; mapSx = mapSy = 1;
        if (ReferenceEquals(tex, White))
        {
            // Flat colour: from the page already in use when it has white, else from the default page.
            if (texture is not null && whiteTexels.TryGetValue(texture, out var uv)) tex = texture;
            else if (whitePage is not null) { tex = whitePage; uv = whitePageUv; }
            else uv = new XVec2(0.5f, 0.5f);
            mapOx = uv.X; mapOy = uv.Y; mapSx = mapSy = 0;
        }
        else if (!repeat)
        {
            // A tiled picture repeats its own texture, so only clamped ones come from a page.
            if (!ReferenceEquals(tex, lastAsked)) { lastAsked = tex; lastAliased = aliases.TryGetValue(tex, out lastAlias); }
            if (lastAliased)
            {
                tex = lastAlias.Page;
                mapOx = lastAlias.Ox; mapOy = lastAlias.Oy; mapSx = lastAlias.Sx; mapSy = lastAlias.Sy;
            }
        }
        if (!ReferenceEquals(tex, texture) || vn + nv > RunVertices || inum + ni > MaxIndices) Flush();
        texture = tex;
    }

    XVec2 Map(Vector2 uv) => new(mapOx + uv.X * mapSx, mapOy + uv.Y * mapSy);

    /// <summary>A quad from four corners in order around it (bottom-left, top-left, top-right, bottom-right).</summary>
    public void Quad(Texture2D? tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, XColor c)
    {
        Use(tex, 4, 6);
        int b = vn;
        verts[b] = new VertexPositionColorTexture(new XVec3(p0.X, p0.Y, 0), c, Map(uv0));
        verts[b + 1] = new VertexPositionColorTexture(new XVec3(p1.X, p1.Y, 0), c, Map(uv1));
        verts[b + 2] = new VertexPositionColorTexture(new XVec3(p2.X, p2.Y, 0), c, Map(uv2));
        verts[b + 3] = new VertexPositionColorTexture(new XVec3(p3.X, p3.Y, 0), c, Map(uv3));
        vn += 4;
        AddQuadIndices(b);
    }

    /// <summary>A quad with a colour per corner, for gradients.</summary>
    public void Quad(Texture2D? tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, XColor c0, XColor c1, XColor c2, XColor c3)
    {
        Use(tex, 4, 6);
        int b = vn;
        verts[b] = new VertexPositionColorTexture(new XVec3(p0.X, p0.Y, 0), c0, Map(uv0));
        verts[b + 1] = new VertexPositionColorTexture(new XVec3(p1.X, p1.Y, 0), c1, Map(uv1));
        verts[b + 2] = new VertexPositionColorTexture(new XVec3(p2.X, p2.Y, 0), c2, Map(uv2));
        verts[b + 3] = new VertexPositionColorTexture(new XVec3(p3.X, p3.Y, 0), c3, Map(uv3));
        vn += 4;
        AddQuadIndices(b);
    }

    /// <summary>An axis-aligned rectangle; uv rect given as (u0, v0) top-left to (u1, v1) bottom-right of the picture.</summary>
    public void Rect(Texture2D? tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, XColor c) =>
        Quad(tex, new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0), new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), c);

    /// <summary>A single triangle.</summary>
    public void Triangle(Texture2D? tex, Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, XColor ca, XColor cb, XColor cc)
    {
        Use(tex, 3, 3);
        int v = vn;
        verts[v] = new VertexPositionColorTexture(new XVec3(a.X, a.Y, 0), ca, Map(ua));
        verts[v + 1] = new VertexPositionColorTexture(new XVec3(b.X, b.Y, 0), cb, Map(ub));
        verts[v + 2] = new VertexPositionColorTexture(new XVec3(c.X, c.Y, 0), cc, Map(uc));
        vn += 3;
        indices[inum++] = (short)v; indices[inum++] = (short)(v + 1); indices[inum++] = (short)(v + 2);
    }

    /// <summary>A filled convex polygon as a fan around its first point, one colour.</summary>
    public void Fan(ReadOnlySpan<Vector2> points, XColor c)
    {
        if (points.Length < 3) return;
        Use(null, points.Length, (points.Length - 2) * 3);
        int b = vn;
        for (int i = 0; i < points.Length; i++)
            verts[b + i] = new VertexPositionColorTexture(new XVec3(points[i].X, points[i].Y, 0), c, Map(new Vector2(0.5f, 0.5f)));
        vn += points.Length;
        for (int i = 1; i + 1 < points.Length; i++)
        {
            indices[inum++] = (short)b; indices[inum++] = (short)(b + i); indices[inum++] = (short)(b + i + 1);
        }
    }

    void AddQuadIndices(int b)
    {
        indices[inum++] = (short)b; indices[inum++] = (short)(b + 1); indices[inum++] = (short)(b + 2);
        indices[inum++] = (short)b; indices[inum++] = (short)(b + 2); indices[inum++] = (short)(b + 3);
    }

    public void Flush()
    {
        if (vn == 0 || inum == 0) { vn = inum = 0; return; }
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = sampler;
        if (clip is { } r)
        {
            device.RasterizerState = clipped;
            device.ScissorRectangle = r;
        }
        else device.RasterizerState = unclipped;
        effect.Texture = texture ?? White;
        // PERF: the run goes into the ring behind what earlier runs wrote (no-overwrite), and the ring is discarded
        // only when full, so the driver neither copies user arrays at every draw nor waits on a buffer in use.
        if (ringVerts + vn > RingVertices || ringIndices + inum > RingIndices)
        {
            ringVerts = ringIndices = 0;
            vertexRing.SetData(0, verts, 0, vn, VertexPositionColorTexture.VertexDeclaration.VertexStride, SetDataOptions.Discard);
            indexRing.SetData(0, indices, 0, inum, SetDataOptions.Discard);
        }
        else
        {
            vertexRing.SetData(ringVerts * VertexPositionColorTexture.VertexDeclaration.VertexStride, verts, 0, vn,
                VertexPositionColorTexture.VertexDeclaration.VertexStride, SetDataOptions.NoOverwrite);
            indexRing.SetData(ringIndices * sizeof(short), indices, 0, inum, SetDataOptions.NoOverwrite);
        }
        device.SetVertexBuffer(vertexRing);
        device.Indices = indexRing;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, ringVerts, ringIndices, inum / 3);
        }
        if (vn >= StartVertices) StartDrawing();
        ringVerts += vn;
        ringIndices += inum;
        DrawCalls++;
        vn = inum = 0;
    }

    readonly VertexPositionColorTexture[] blit = new VertexPositionColorTexture[4];
    static readonly short[] BlitIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>
    /// Copies a picture the size of the screen over all of it, replacing what is there (no blending), texel for
    /// pixel; the pass in progress then goes on with its own matrix.
    /// </summary>
    public void Blit(Texture2D picture, int w, int h)
    {
        Flush();
        var kept = effect.Projection;
        effect.Projection = XMatrix.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);
        blit[0] = new VertexPositionColorTexture(new XVec3(0, 0, 0), XColor.White, new XVec2(0, 1));
        blit[1] = new VertexPositionColorTexture(new XVec3(0, h, 0), XColor.White, new XVec2(0, 0));
        blit[2] = new VertexPositionColorTexture(new XVec3(w, h, 0), XColor.White, new XVec2(1, 0));
        blit[3] = new VertexPositionColorTexture(new XVec3(w, 0, 0), XColor.White, new XVec2(1, 1));
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.PointClamp;
        device.RasterizerState = unclipped;
        effect.Texture = picture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, blit, 0, 4, BlitIndices, 0, 2);
        }
        DrawCalls++;
        effect.Projection = kept;
        texture = null;
    }

    public void Dispose()
    {
        vertexRing.Dispose();
        indexRing.Dispose();
        effect.Dispose();
        White.Dispose();
        clipped.Dispose();
        unclipped.Dispose();
    }
}
