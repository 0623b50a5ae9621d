using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>
/// The house style: soft flat shading lit from the top left, a rim highlight, a rim shade and a dark outline.
/// Every picture is built from these few calls so that the pack looks like one hand drew it.
/// </summary>
internal static class Art
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = c,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    public static SKPaint Blurred(SKColor c, float sigma)
    {
        var p = Fill(c);
        if (sigma > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    static SKPath Build(Action<SKPathBuilder> add)
    {
        using var b = new SKPathBuilder();
        add(b);
        return b.Detach();
    }

    public static SKPath Circle(float cx, float cy, float r) =>
        Build(b => b.AddCircle(cx, cy, r, SKPathDirection.Clockwise));

    public static SKPath Oval(float cx, float cy, float rx, float ry) =>
        Build(b => b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise));

    public static SKPath RoundRect(float l, float t, float r, float bottom, float radius) =>
        Build(b => b.AddRoundRect(new SKRect(l, t, r, bottom), radius, radius, SKPathDirection.Clockwise));

    public static SKPath Poly(params SKPoint[] pts) => Build(b => b.AddPoly(pts, true));

    /// <summary>The union of several shapes, as one outline.</summary>
    public static SKPath Union(IEnumerable<SKPath> parts)
    {
        SKPath? acc = null;
        foreach (var part in parts)
        {
            if (acc is null) { acc = new SKPath(part); continue; }
            var merged = acc.Op(part, SKPathOp.Union);
            if (merged is null) continue;
            acc.Dispose();
            acc = merged;
        }
        return acc ?? new SKPath();
    }

    public static SKPath Moved(SKPath p, float dx, float dy)
    {
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateTranslation(dx, dy));
        return q;
    }

    /// <summary>A blurred copy of the silhouette, offset down and right, under the shape.</summary>
    public static void DropShadow(SKCanvas cv, SKPath p, float dx, float dy, float sigma, float alpha)
    {
        using var paint = Blurred(Ink.A(Ink.Hex(0x141A2A), alpha), sigma);
        cv.Save();
        cv.Translate(dx, dy);
        cv.DrawPath(p, paint);
        cv.Restore();
    }

    /// <summary>Glow: a blurred silhouette in the given colour, drawn behind the shape.</summary>
    public static void Glow(SKCanvas cv, SKPath p, SKColor c, float sigma)
    {
        using var paint = Blurred(c, sigma);
        cv.DrawPath(p, paint);
    }

    /// <summary>
    /// Fills a shape in the house style. The rim light is the part of the shape not covered by a copy of itself
    /// moved down-right, so it follows any outline exactly; the rim shade is the mirror of that.
    /// </summary>
    public static void Body(SKCanvas cv, SKPath p, SKColor baseColor, float outline, float rim = -1,
        float lightAmount = 0.30f, float darkAmount = 0.22f, float highlight = 0.55f, float shade = 0.35f,
        bool vertical = false)
    {
        var b = p.Bounds;
        if (rim < 0) rim = Math.Max(1.5f, Math.Min(b.Width, b.Height) * 0.07f);

        // Sliced pictures shade top to bottom only, so stretching the middle never shows a seam.
        using (var shader = SKShader.CreateLinearGradient(
            vertical ? new SKPoint(0, b.Top) : new SKPoint(b.Left + b.Width * 0.2f, b.Top),
            vertical ? new SKPoint(0, b.Bottom) : new SKPoint(b.Right - b.Width * 0.2f, b.Bottom),
            [Ink.Light(baseColor, lightAmount), baseColor, Ink.Dark(baseColor, darkAmount)],
            [0f, 0.45f, 1f], SKShaderTileMode.Clamp))
        using (var fill = new SKPaint { IsAntialias = true, Shader = shader })
        {
            cv.DrawPath(p, fill);
        }

        RimLight(cv, p, rim, highlight);
        RimShade(cv, p, rim, Ink.Dark(baseColor, 0.5f), shade);

        if (outline > 0)
        {
            using var line = Stroke(Ink.Dark(baseColor, 0.62f), outline);
            cv.DrawPath(p, line);
        }
    }

    public static void RimLight(SKCanvas cv, SKPath p, float rim, float alpha)
    {
        if (alpha <= 0) return;
        using var moved = Moved(p, rim * 0.55f, rim);
        using var crescent = p.Op(moved, SKPathOp.Difference);
        if (crescent is null) return;
        cv.Save();
        cv.ClipPath(p, SKClipOperation.Intersect, true);
        using var paint = Blurred(Ink.A(SKColors.White, alpha), rim * 0.35f);
        cv.DrawPath(crescent, paint);
        cv.Restore();
    }

    public static void RimShade(SKCanvas cv, SKPath p, float rim, SKColor c, float alpha)
    {
        if (alpha <= 0) return;
        using var moved = Moved(p, -rim * 0.55f, -rim);
        using var crescent = p.Op(moved, SKPathOp.Difference);
        if (crescent is null) return;
        cv.Save();
        cv.ClipPath(p, SKClipOperation.Intersect, true);
        using var paint = Blurred(Ink.A(c, alpha), rim * 0.45f);
        cv.DrawPath(crescent, paint);
        cv.Restore();
    }

    /// <summary>A soft white oval near the top left: the glossy spot on round things.</summary>
    public static void Gloss(SKCanvas cv, float cx, float cy, float rx, float ry, float alpha, float rotateDeg = -30)
    {
        cv.Save();
        cv.Translate(cx, cy);
        cv.RotateDegrees(rotateDeg);
        using var paint = Blurred(Ink.A(SKColors.White, alpha), Math.Min(rx, ry) * 0.35f);
        cv.DrawOval(0, 0, rx, ry, paint);
        cv.Restore();
    }

    public static void Line(SKCanvas cv, float x0, float y0, float x1, float y1, SKColor c, float width)
    {
        using var paint = Stroke(c, width);
        cv.DrawLine(x0, y0, x1, y1, paint);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotDeg = -90)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Poly(pts);
    }

    /// <summary>Rounds the corners of any path: sharp polygons read as harsh at small sizes.</summary>
    public static SKPath Softened(SKPath p, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        return paint.GetFillPath(p);
    }
}
