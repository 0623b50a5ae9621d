using Hexhold.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hexhold.Desktop.Rendering;

/// <summary>The world's drawables: sprites, tile layers, lines, particles and meshes, back to front.</summary>
internal sealed partial class FrameRenderer
{
    readonly List<TilemapCell> tileScratch = new(512);
    LineVertex[] lineScratch = new LineVertex[256];
    readonly SpriteQuad[] quadScratch = new SpriteQuad[(SpriteGeometry.MaxTilesPerAxis + 2) * (SpriteGeometry.MaxTilesPerAxis + 2)];
    readonly Vector2[] hexScratch = new Vector2[6];
    readonly SpriteFits fits = new();
    internal SpriteFits Fits => fits;

    partial void DrawWorldParts(Runtime rt, Camera cam)
    {
        var view = cam.WorldView;
        // Roll lets corners outside the unrolled view show; pad the cull box by the view's half-diagonal.
        float pad = MathF.Abs(cam.Roll) > 0.01f ? MathF.Max(view.width, view.height) * 0.5f : 0;
        var cull = new Rect(view.x - pad, view.y - pad, view.width + pad * 2, view.height + pad * 2);
        int mask = cam.cullingMask;

        // PERF: the draw list is a sorted span kept by the engine; walking it is a plain loop with type tests.
        var list = rt.Rendering.DrawList;
        int start = 0;
        if (groundThisFrame && ReferenceEquals(cam, groundCam))
        {
            DrawGround(rt, cam, cull);
            start = groundRunEnd;
        }
        for (int i = start; i < list.Length; i++)
        {
            switch (list[i])
            {
                case SpriteRenderer sr: if (InMask(sr, mask)) DrawSprite(sr, cull); break;
                case TilemapRenderer tr: DrawTiles(tr, cull, mask); break;
                case LineRenderer lr: if (Visible(lr, cull, mask)) DrawLine(lr); break;
                case ParticleSystem ps: if (ps.particleCount > 0 && Visible(ps, cull, mask)) DrawParticles(ps); break;
                case MeshRenderer mr: if (Visible(mr, cull, mask)) DrawMesh(mr); break;
            }
        }
    }

    static bool InMask(Renderer r, int mask) => (mask & (1 << (r.gameObject.layer & 31))) != 0;

    static bool Visible(Renderer r, Rect cull, int mask)
    {
        if ((mask & (1 << (r.gameObject.layer & 31))) == 0) return false;
        var b = r.bounds;
        var mn = b.min; var mx = b.max;
        return mx.X >= cull.xMin && mn.X <= cull.xMax && mx.Y >= cull.yMin && mn.Y <= cull.yMax;
    }

    // ---- sprites ----

    void DrawSprite(SpriteRenderer sr, Rect cull)
    {
        var s = sr.sprite;
        if (s is null) return;
        var c = Premul(sr.color);
        if (c.A == 0) return;
        // Flips mirror about the pivot: the engine's draw matrix has them in it.
        var m = sr.drawMatrix;
        if (sr.drawMode == SpriteDrawMode.Simple)
        {
            // PERF: the quad's local corners and texture coordinates come from the sprite's cached fit (cut to its
            // visible part); the cull uses the corners this draw needs anyway.
            var tex = textures.Get(s.texture);
            ref readonly var f = ref fits.Get(s, tex?.Width ?? s.texture.width, tex?.Height ?? s.texture.height);
            if (!SpriteFits.Place(m, f, cull, out var a, out var b, out var d, out var e)) return;
            stats.Sprites++;
            batch.SetSampler(s.texture.filterMode, s.texture.wrapMode);
            batch.Quad(tex, a, b, d, e, new(f.U0, f.VBottom), new(f.U0, f.VTop), new(f.U1, f.VTop), new(f.U1, f.VBottom), c);
            return;
        }
        var r = sr.LocalRect;
        {
            var a = Xf(m, r.X, r.Y); var b = Xf(m, r.X, r.W); var d = Xf(m, r.Z, r.W); var e = Xf(m, r.Z, r.Y);
            if (SpriteFits.Outside(a, b, d, e, cull)) return;
        }
        var t = textures.Get(s.texture);
        stats.Sprites++;
        batch.SetSampler(s.texture.filterMode, s.texture.wrapMode);
        // Sliced and tiled: the engine cuts the quads, uv from the bottom-left of the picture.
        int n = sr.BuildQuads(quadScratch);
        for (int i = 0; i < n; i++)
        {
            ref readonly var q = ref quadScratch[i];
            QuadLocal(t, m, q.min.X, q.min.Y, q.max.X, q.max.Y, q.uvMin.X, 1 - q.uvMax.Y, q.uvMax.X, 1 - q.uvMin.Y, c);
        }
    }

    /// <summary>Texture coordinates of a sprite's rect: u left to right, v top (0) to bottom (1) of the picture.</summary>
    static void UvRect(Sprite s, XTexture? tex, out float u0, out float vTop, out float u1, out float vBottom)
    {
        float tw = tex?.Width ?? s.texture.width, th = tex?.Height ?? s.texture.height;
        if (tw <= 0 || th <= 0) { u0 = vTop = 0; u1 = vBottom = 1; return; }
        u0 = s.rect.x / tw; u1 = (s.rect.x + s.rect.width) / tw;
        vBottom = 1 - s.rect.y / th; vTop = 1 - (s.rect.y + s.rect.height) / th;
    }

    /// <summary>A local-space rectangle through the object's matrix; (u0,v0) is the top-left of the picture.</summary>
    void QuadLocal(XTexture? tex, in Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, XColor c)
    {
        batch.Quad(tex,
            Xf(m, x0, y0), Xf(m, x0, y1), Xf(m, x1, y1), Xf(m, x1, y0),
            new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), c);
    }

    static Vector2 Xf(in Matrix4x4 m, float x, float y) => SpriteFits.Xf(m, x, y);

    // ---- tiles ----

    void DrawTiles(TilemapRenderer tr, Rect cull, int mask)
    {
        var map = tr.tilemap;
        if (map is null || (mask & (1 << (tr.gameObject.layer & 31))) == 0) return;
        var m = map.transform.localToWorldMatrix;
        var tint = map.color;
        map.GetTilesNonAlloc(tileScratch);
        for (int i = 0; i < tileScratch.Count; i++)
        {
            var e = tileScratch[i];
            DrawCell(map, m, tint, e.position, e.tile, e.color, cull);
        }
    }

    /// <summary>The layer's tiles that reach into <paramref name="box"/>, looked up by cell rather than walking the layer.</summary>
    void DrawTilesIn(TilemapRenderer tr, Rect box, int mask)
    {
        var map = tr.tilemap;
        if (map is null || map.cellCount == 0 || (mask & (1 << (tr.gameObject.layer & 31))) == 0) return;
        var m = map.transform.localToWorldMatrix;
        var tint = map.color;
        var a = map.WorldToCell(new Vector3(box.xMin, box.yMin, 0));
        var b = map.WorldToCell(new Vector3(box.xMax, box.yMax, 0));
        // A tile's picture may reach past its cell: one more cell on each side.
        int x0 = Math.Min(a.x, b.x) - 1, x1 = Math.Max(a.x, b.x) + 1, y0 = Math.Min(a.y, b.y) - 1, y1 = Math.Max(a.y, b.y) + 1;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var cell = new Vector3Int(x, y, 0);
                if (map.GetTile(cell) is { } tile) DrawCell(map, m, tint, cell, tile, map.GetColor(cell), box);
            }
    }

    void DrawCell(Tilemap map, in Matrix4x4 m, Color tint, Vector3Int position, TileBase tileBase, Color color, Rect cull)
    {
        if (tileBase is not Tile tile) return;
        var center = map.GetCellCenterLocal(position);
        var wc = Xf(m, center.X, center.Y);
        // A cell takes its tile's colour when set; the layer's colour tints every cell.
        var col = Premul(color * tint);
        if (col.A == 0) return;
        stats.Tiles++;
        if (tile.sprite is { } s)
        {
            var sz = s.worldSize;
            if (wc.X + sz.X < cull.xMin || wc.X - sz.X > cull.xMax || wc.Y + sz.Y < cull.yMin || wc.Y - sz.Y > cull.yMax) return;
            var tex = textures.Get(s.texture);
            UvRect(s, tex, out float u0, out float v0, out float u1, out float v1);
            float x0 = center.X - s.pivot.X * sz.X, y0 = center.Y - s.pivot.Y * sz.Y;
            QuadLocal(tex, m, x0, y0, x0 + sz.X, y0 + sz.Y, u0, v0, u1, v1, col);
            if (markingLayer >= 0) MarkQuad(m, x0, y0, x0 + sz.X, y0 + sz.Y);
        }
        else
        {
            // A tile without a picture is a flat hexagon of the cell's size.
            Grid.HexCorners(map.layoutGrid?.cellSize ?? Grid.DefaultCellSize, hexScratch);
            for (int k = 0; k < 6; k++) hexScratch[k] = Xf(m, center.X + hexScratch[k].X, center.Y + hexScratch[k].Y);
            batch.Fan(hexScratch, col);
            if (markingLayer >= 0) MarkFan(hexScratch);
        }
    }

    // ---- lines ----

    void DrawLine(LineRenderer lr)
    {
        int need = LineGeometry.VertexCount(lr);
        if (need < 4) return;
        if (lineScratch.Length < need) lineScratch = new LineVertex[Math.Max(need, lineScratch.Length * 2)];
        int n = LineGeometry.BuildStrip(lr, lineScratch);
        // The strip runs left, right, left, right: each step along it is one quad with the colours of its ends.
        for (int i = 0; i + 3 < n; i += 2)
        {
            ref readonly var l0 = ref lineScratch[i];
            ref readonly var r0 = ref lineScratch[i + 1];
            ref readonly var l1 = ref lineScratch[i + 2];
            ref readonly var r1 = ref lineScratch[i + 3];
            XColor c0 = Premul(l0.color), c1 = Premul(l1.color);
            batch.Quad(null, r0.position, l0.position, l1.position, r1.position, default, default, default, default, c0, c0, c1, c1);
        }
    }

    // ---- particles ----

    void DrawParticles(ParticleSystem ps)
    {
        var parts = ps.particles;
        var s = ps.sprite;
        var tex = s is null ? null : textures.Get(s.texture);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (s is not null) UvRect(s, tex, out u0, out v0, out u1, out v1);
        var m = ps.simulationToWorld;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var c = Premul(p.color);
            if (c.A == 0 || p.size <= 0) continue;
            var wp = Xf(m, p.position.X, p.position.Y);
            float h = p.size * 0.5f;
            float rot = p.rotation * Mathf.Deg2Rad;
            float cs = MathF.Cos(rot) * h, sn = MathF.Sin(rot) * h;
            var ax = new Vector2(cs, sn);
            var ay = new Vector2(-sn, cs);
            batch.Quad(tex, wp - ax - ay, wp - ax + ay, wp + ax + ay, wp + ax - ay,
                new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), c);
        }
    }

    // ---- meshes ----

    void DrawMesh(MeshRenderer mr)
    {
        var mesh = mr.mesh;
        if (mesh is null) return;
        var v = mesh.VertexData;
        var tri = mesh.TriangleData;
        var cols = mesh.ColorData;
        var uvs = mesh.UvData;
        var m = mr.transform.localToWorldMatrix;
        var tint = mr.color;
        // A textured mesh reads its picture bottom-up, as sprites do; the GPU's rows run top-down.
        var tex = mr.texture is { } t ? textures.Get(t) : null;
        if (mr.texture is { } st) batch.SetSampler(st.filterMode, st.wrapMode);
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            batch.Triangle(tex, Xf(m, v[a].X, v[a].Y), Xf(m, v[b].X, v[b].Y), Xf(m, v[c].X, v[c].Y),
                MeshUv(uvs, a, tex), MeshUv(uvs, b, tex), MeshUv(uvs, c, tex),
                Premul(a < cols.Length ? cols[a] * tint : tint), Premul(b < cols.Length ? cols[b] * tint : tint), Premul(c < cols.Length ? cols[c] * tint : tint));
        }
    }

    static Vector2 MeshUv(ReadOnlySpan<Vector2> uvs, int k, XTexture? tex)
    {
        if (k >= uvs.Length) return default;
        var u = uvs[k];
        return tex is null ? u : new Vector2(u.X, 1 - u.Y);
    }
}
