using Hexhold.Desktop.Text;
using Hexhold.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hexhold.Desktop.Rendering;

/// <summary>
/// The interface: every canvas's draw list (made by the engine's event system) in canvas order, scaled to pixels.
/// Images (simple, sliced, filled), raw images, texts through the shaping cache, and the caret of a focused input.
/// </summary>
internal sealed partial class FrameRenderer
{
    partial void DrawInterfaceParts(Runtime rt, int w, int h)
    {
        var canvases = rt.Ui.Canvases;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            if (!canvas.isActiveAndEnabled) continue;
            float k = canvas.scaleFactor;
            var items = canvas.DrawItems;
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var it = ref items[i];
                if (!it.visible) continue;
                var col = Premul(it.color);
                if (col.A == 0) continue;
                batch.SetClip(it.clipped ? ClipPixels(it.clip, k, w, h) : null);
                var p0 = it.c0 * k; var p1 = it.c1 * k; var p2 = it.c2 * k; var p3 = it.c3 * k;
                switch (it.graphic)
                {
                    case Hexhold.Engine.Text t: DrawText(t, new Parallelogram(p0, p3 - p0, p1 - p0), col, k); break;
                    case Image img: DrawImage(img, canvas, p0, p1, p3, col); break;
                    case RawImage raw: DrawRaw(raw, p0, p1, p2, p3, col); break;
                }
            }
            batch.SetClip(null);
        }
    }

    /// <summary>A canvas-space clip as a back-buffer scissor (origin top-left), clamped to the screen.</summary>
    static XRect ClipPixels(Rect clip, float k, int w, int h)
    {
        int x0 = Math.Clamp((int)MathF.Floor(clip.xMin * k), 0, w), x1 = Math.Clamp((int)MathF.Ceiling(clip.xMax * k), 0, w);
        int y0 = Math.Clamp((int)MathF.Floor(clip.yMin * k), 0, h), y1 = Math.Clamp((int)MathF.Ceiling(clip.yMax * k), 0, h);
        return new XRect(x0, h - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- images ----

    void DrawRaw(RawImage raw, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, XColor c)
    {
        var tex = textures.Get(raw.texture);
        var uv = raw.uvRect;
        // uvRect has v upwards from the bottom; texture rows run from the top.
        float u0 = uv.xMin, u1 = uv.xMax, vb = 1 - uv.yMin, vt = 1 - uv.yMax;
        batch.Quad(tex ?? batch.White, p0, p1, p2, p3, new(u0, vb), new(u0, vt), new(u1, vt), new(u1, vb), c);
    }

    void DrawImage(Image img, Canvas canvas, Vector2 p0, Vector2 p1, Vector2 p3, XColor c)
    {
        var s = img.activeSprite;
        var tex = s is null ? batch.White : textures.Get(s.texture) ?? batch.White;
        float u0 = 0, vt = 0, u1 = 1, vb = 1;
        if (s is not null) UvRect(s, tex, out u0, out vt, out u1, out vb);
        var quad = new Parallelogram(p0, p3 - p0, p1 - p0);
        if (s is not null) batch.SetSampler(s.texture.filterMode, s.texture.wrapMode);
        var localSize = img.rectTransform.rect.size;
        if (img.preserveAspect && s is not null)
        {
            // The engine fits the sprite's aspect inside the rect; draw into that part of the corners.
            var full = img.rectTransform.rect;
            var fit = img.GetDrawingRect();
            if (full.width > 0 && full.height > 0 && fit != full)
            {
                quad = quad.Part((fit.xMin - full.xMin) / full.width, (fit.yMin - full.yMin) / full.height,
                    (fit.xMax - full.xMin) / full.width, (fit.yMax - full.yMin) / full.height);
                localSize = fit.size;
            }
        }
        switch (img.type)
        {
            case ImageType.Filled when img.fillAmount <= 0:
                return;
            case ImageType.Filled when img.fillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                DrawLinearFill(tex, quad, img, u0, vt, u1, vb, c);
                return;
            case ImageType.Filled:
                DrawRadialFill(tex, quad, img, u0, vt, u1, vb, c);
                return;
            case ImageType.Sliced or ImageType.Tiled when s is not null:
                DrawSlicedUi(tex, quad, s, img.type == ImageType.Tiled ? SpriteDrawMode.Tiled : SpriteDrawMode.Sliced, canvas, img.fillCenter, c, localSize);
                return;
            default:
                batch.Quad(tex, quad.At(0, 0), quad.At(0, 1), quad.At(1, 1), quad.At(1, 0), new(u0, vb), new(u0, vt), new(u1, vt), new(u1, vb), c);
                return;
        }
    }

    /// <summary>A rect that may be rotated: origin at the bottom-left, axes along the bottom and left edges.</summary>
    readonly struct Parallelogram(Vector2 origin, Vector2 ax, Vector2 ay)
    {
        public readonly Vector2 Origin = origin, Ax = ax, Ay = ay;
        public float Width => Ax.Length();
        public float Height => Ay.Length();
        /// <summary>The point at fractions (fx, fy) across the rect.</summary>
        public Vector2 At(float fx, float fy) => Origin + Ax * fx + Ay * fy;
        /// <summary>The part between two fraction corners.</summary>
        public Parallelogram Part(float fx0, float fy0, float fx1, float fy1) => new(At(fx0, fy0), Ax * (fx1 - fx0), Ay * (fy1 - fy0));
    }

    void DrawLinearFill(XTexture tex, in Parallelogram q, Image img, float u0, float vt, float u1, float vb, XColor c)
    {
        var r = ImageFill.LinearRect(img.fillMethod, img.fillOrigin, img.fillAmount);
        FracQuad(tex, q, r.xMin, r.yMin, r.xMax, r.yMax, u0, vt, u1, vb, c);
    }

    /// <summary>The part of the rect between fractions, with the matching part of the picture.</summary>
    void FracQuad(XTexture tex, in Parallelogram q, float fx0, float fy0, float fx1, float fy1, float u0, float vt, float u1, float vb, XColor c)
    {
        float ua = u0 + (u1 - u0) * fx0, ub = u0 + (u1 - u0) * fx1;
        float va = vb + (vt - vb) * fy0, vbb = vb + (vt - vb) * fy1;
        batch.Quad(tex, q.At(fx0, fy0), q.At(fx0, fy1), q.At(fx1, fy1), q.At(fx1, fy0),
            new(ua, va), new(ua, vbb), new(ub, vbb), new(ub, va), c);
    }

    /// <summary>Radial fills as the engine's fan (centre first, then the rim along the rect's edges).</summary>
    void DrawRadialFill(XTexture tex, in Parallelogram q, Image img, float u0, float vt, float u1, float vb, XColor c)
    {
        Span<Vector2> fan = stackalloc Vector2[8];
        int n = ImageFill.RadialFan(img.fillMethod, img.fillOrigin, img.fillAmount, img.fillClockwise, fan);
        if (n < 3) return;
        var pc = q.At(fan[0].X, fan[0].Y);
        var uc = Uv(fan[0], u0, vt, u1, vb);
        for (int i = 1; i + 1 < n; i++)
            batch.Triangle(tex, pc, q.At(fan[i].X, fan[i].Y), q.At(fan[i + 1].X, fan[i + 1].Y),
                uc, Uv(fan[i], u0, vt, u1, vb), Uv(fan[i + 1], u0, vt, u1, vb), c, c, c);
    }

    static Vector2 Uv(Vector2 frac, float u0, float vt, float u1, float vb) => new(u0 + (u1 - u0) * frac.X, vb + (vt - vb) * frac.Y);

    /// <summary>
    /// Sliced and tiled images through the engine's sprite geometry (shared with world sprites). The geometry counts in
    /// units of the sprite's pixels per unit; on a canvas one such unit is the canvas's reference pixels per unit.
    /// </summary>
    void DrawSlicedUi(XTexture tex, in Parallelogram q, Sprite s, SpriteDrawMode mode, Canvas canvas, bool fillCenter, XColor c, Vector2 localSize)
    {
        // The rect's own size (scale tweens stay in the corners, so borders scale with the picture), in geometry units.
        float refPpu = canvas.referencePixelsPerUnit <= 0 ? 100 : canvas.referencePixelsPerUnit;
        var size = localSize / refPpu;
        if (size.X <= 0 || size.Y <= 0) return;
        int n = SpriteGeometry.Build(s, mode, size, quadScratch);
        if (n <= 0) return;
        for (int i = 0; i < n; i++)
        {
            if (!fillCenter && mode == SpriteDrawMode.Sliced && n == 9 && i == 4) continue;
            ref readonly var g = ref quadScratch[i];
            // Geometry is about the pivot; fractions across the rect start at its bottom-left.
            float fx0 = g.min.X / size.X + s.pivot.X, fx1 = g.max.X / size.X + s.pivot.X;
            float fy0 = g.min.Y / size.Y + s.pivot.Y, fy1 = g.max.Y / size.Y + s.pivot.Y;
            // Sprite uv runs up from the bottom; the page's rows run down.
            float ua = g.uvMin.X, ub = g.uvMax.X, va = 1 - g.uvMin.Y, vbb = 1 - g.uvMax.Y;
            batch.Quad(tex, q.At(fx0, fy0), q.At(fx0, fy1), q.At(fx1, fy1), q.At(fx1, fy0),
                new(ua, va), new(ua, vbb), new(ub, vbb), new(ub, va), c);
        }
    }

    // ---- texts ----

    /// <summary>
    /// A text is laid out in its rect's own pixels (its size times the canvas factor) and drawn through the rect's
    /// corners, so a scale or rotation tween moves the picture without shaping the string again every frame.
    /// </summary>
    void DrawText(Hexhold.Engine.Text t, in Parallelogram q, XColor c, float k)
    {
        var field = FieldOf(t);
        var str = t.text;
        bool hasText = str.Length > 0;
        if (!hasText && (field is null || !field.isFocused)) return;
        var size = t.rectTransform.rect.size * k;
        float rectW = size.X, rectH = size.Y;
        if (rectW <= 0 || rectH <= 0) return;
        // Pixels on screen per layout pixel, along the rect's own axes.
        var ux = q.Ax / rectW;
        var uy = q.Ay / rectH;
        bool upright = MathF.Abs(ux.X - 1) < 1e-3f && MathF.Abs(ux.Y) < 1e-3f && MathF.Abs(uy.X) < 1e-3f && MathF.Abs(uy.Y - 1) < 1e-3f;
        float px = MathF.Round(Math.Max(1, t.fontSize) * k);
        int anchor = (int)t.alignment;
        var align = (anchor % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        var style = new TextStyle(px, align,
            t.isRightToLeft ? TextDirection.RightToLeft : TextDirection.Auto,
            t.horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(1, MathF.Floor(rectW)) : 0,
            t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            t.reverseGlyphOrder,
            t.lineSpacing,
            t.verticalOverflow == VerticalWrapMode.Truncate ? MathF.Floor(rectH) : 0);
        // Layout space: origin at the rect's bottom-left, y up, in unscaled pixels.
        float x = align switch { TextAlign.Center => rectW / 2, TextAlign.Right => rectW, _ => 0 };
        float yTop = (anchor / 3) switch { 0 => rectH, 1 => (rectH + px) / 2, _ => px };
        TextBitmap? bmp = null;
        // Numbers come from the digit glyphs: no shaping, no new picture when a count changes.
        if (hasText && field is not { isFocused: true } && (t.maxVisibleCharacters < 0 || t.maxVisibleCharacters >= str.Length)
            && digits.TryLayout(str, style, digitLogical, digitGlyph, digitPen, out int dn, out float dw, out var face))
        {
            stats.Labels++;
            DrawDigits(face!, dn, dw, align, anchor, rectW, rectH, q, ux, uy, upright, c);
            return;
        }
        if (hasText)
        {
            var slot = texts.Get(new TextKey(str, style), out bmp);
            stats.Labels++;
            float bw = bmp.Layout.Width, bh = bmp.Layout.Height;
            x = align switch { TextAlign.Center => (rectW - bw) / 2, TextAlign.Right => rectW - bw, _ => 0 };
            yTop = (anchor / 3) switch { 0 => rectH, 1 => (rectH + bh) / 2, _ => bh };
            float left = x - bmp.Pad, top = yTop + bmp.Pad;
            if (t.maxVisibleCharacters >= 0 && t.maxVisibleCharacters < str.Length)
                DrawRevealed(slot, bmp, t.maxVisibleCharacters, q, ux, uy, upright, left, top, c);
            else DrawPiece(slot, 0, 0, bmp.Width, bmp.Height, q, ux, uy, upright, left, top, c);
        }
        if (field is { isFocused: true, caretVisible: true }) DrawCaret(field, bmp, q, ux, uy, x, yTop, px, c);
    }

    readonly TextReveal reveal = new();

    /// <summary>The revealed characters' glyphs of a text being typed, cut out of the picture of the whole text.</summary>
    void DrawRevealed(TextSlot slot, TextBitmap bmp, int visible, in Parallelogram q, Vector2 ux, Vector2 uy, bool upright, float left, float top, XColor c)
    {
        foreach (var s in reveal.Compute(bmp.Layout, visible, bmp.Pad))
        {
            // Picture pixels, whole so that the cut-out samples the same texels as the whole picture would.
            float x0 = Math.Clamp(MathF.Floor(s.X0 + bmp.Pad), 0, bmp.Width), x1 = Math.Clamp(MathF.Ceiling(s.X1 + bmp.Pad), 0, bmp.Width);
            float y0 = Math.Clamp(MathF.Round(s.Y0 + bmp.Pad), 0, bmp.Height), y1 = Math.Clamp(MathF.Round(s.Y1 + bmp.Pad), 0, bmp.Height);
            if (x1 <= x0 || y1 <= y0) continue;
            DrawPiece(slot, x0, y0, x1, y1, q, ux, uy, upright, left, top, c);
        }
    }

    /// <summary>
    /// Picture pixels <paramref name="x0"/>..<paramref name="x1"/>, <paramref name="y0"/>..<paramref name="y1"/> (from
    /// the picture's top left) of a text picture whose top left stands at <paramref name="left"/>, <paramref name="top"/>:
    /// upright on whole pixels, which keep the rasterised glyphs sharp, or along the rect's turned axes.
    /// </summary>
    void DrawPiece(TextSlot slot, float x0, float y0, float x1, float y1, in Parallelogram q, Vector2 ux, Vector2 uy, bool upright, float left, float top, XColor c)
    {
        var r = slot.Rect;
        float pw = slot.Texture.Width, ph = slot.Texture.Height;
        float u0 = (r.X + x0) / pw, u1 = (r.X + x1) / pw, v0 = (r.Y + y0) / ph, v1 = (r.Y + y1) / ph;
        if (upright)
        {
            float ox = MathF.Round(q.Origin.X + left), oy = MathF.Round(q.Origin.Y + top);
            batch.Rect(slot.Texture, ox + x0, oy - y1, ox + x1, oy - y0, u0, v0, u1, v1, c);
        }
        else
        {
            var o = q.Origin;
            float l = left + x0, rr = left + x1, tt = top - y0, b = top - y1;
            batch.Quad(slot.Texture, o + ux * l + uy * b, o + ux * l + uy * tt, o + ux * rr + uy * tt, o + ux * rr + uy * b,
                new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), c);
        }
    }

    readonly int[] digitLogical = new int[DigitGlyphs<TextSlot>.MaxLength], digitGlyph = new int[DigitGlyphs<TextSlot>.MaxLength];
    readonly float[] digitPen = new float[DigitGlyphs<TextSlot>.MaxLength];

    /// <summary>A number glyph by glyph, placed as the shaped string would be: same box, same alignment.</summary>
    void DrawDigits(DigitGlyphs<TextSlot>.Face face, int n, float bw, TextAlign align, int anchor, float rectW, float rectH,
        in Parallelogram q, Vector2 ux, Vector2 uy, bool upright, XColor c)
    {
        float bh = face.Height;
        float x = align switch { TextAlign.Center => (rectW - bw) / 2, TextAlign.Right => rectW - bw, _ => 0 };
        float yTop = (anchor / 3) switch { 0 => rectH, 1 => (rectH + bh) / 2, _ => bh };
        for (int v = 0; v < n; v++)
        {
            int g = digitGlyph[v];
            var slot = face.Slots[g];
            var bmp = face.Bitmaps[g];
            DrawPiece(slot, 0, 0, bmp.Width, bmp.Height, q, ux, uy, upright, x + digitPen[v] - bmp.Pad, yTop + bmp.Pad, c);
        }
    }

    /// <summary>The input field a text shows, if any: its own object's or its parent's.</summary>
    static InputField? FieldOf(Hexhold.Engine.Text t)
    {
        var f = t.GetComponent<InputField>();
        if (f is not null) return f.textComponent == t ? f : null;
        var p = t.transform.parent;
        f = p?.gameObject.GetComponent<InputField>();
        return f is not null && f.textComponent == t ? f : null;
    }

    void DrawCaret(InputField field, TextBitmap? bmp, in Parallelogram q, Vector2 ux, Vector2 uy, float x, float yTop, float px, XColor c)
    {
        float cx = x;
        if (bmp is not null)
        {
            int caret = field.displayCaretPosition;
            var glyphs = bmp.Layout.Glyphs;
            float best = float.NaN;
            // The caret sits before the glyph of the character at its index: left edge in left-to-right runs, right edge in right-to-left ones.
            for (int i = 0; i < glyphs.Length; i++)
                if (glyphs[i].Cluster == caret) { best = glyphs[i].RightToLeft ? glyphs[i].X + glyphs[i].Advance : glyphs[i].X; break; }
            if (float.IsNaN(best))
            {
                // At the end: after the last character in reading order.
                best = bmp.Layout.RightToLeft ? float.MaxValue : float.MinValue;
                for (int i = 0; i < glyphs.Length; i++)
                    best = bmp.Layout.RightToLeft ? MathF.Min(best, glyphs[i].X) : MathF.Max(best, glyphs[i].X + glyphs[i].Advance);
                if (glyphs.Length == 0) best = 0;
            }
            cx = x + best;
        }
        float w = MathF.Max(1, MathF.Round(px / 14f));
        float y0 = yTop - px * 1.25f;
        var o = q.Origin;
        batch.Quad(null, o + ux * cx + uy * y0, o + ux * cx + uy * yTop, o + ux * (cx + w) + uy * yTop, o + ux * (cx + w) + uy * y0,
            default, default, default, default, c);
    }
}
