namespace Hexhold.Engine;

/// <summary>
/// Shapes of a filled image in normalised coordinates: 0..1 across the drawing rect, which are also the
/// sprite's texture coordinates for a simple image. The renderer maps them onto the rect and the sprite.
/// </summary>
public static class ImageFill
{
    /// <summary>The visible part of a horizontal or vertical fill.</summary>
    public static Rect LinearRect(FillMethod method, int origin, float amount)
    {
        amount = Mathf.Clamp01(amount);
        if (method == FillMethod.Horizontal) return origin == 1 ? new Rect(1 - amount, 0, amount, 1) : new Rect(0, 0, amount, 1);
        if (method == FillMethod.Vertical) return origin == 1 ? new Rect(0, 1 - amount, 1, amount) : new Rect(0, 0, 1, amount);
        return new Rect(0, 0, 1, 1);
    }

    /// <summary>
    /// The visible part of a radial fill as a triangle fan: <paramref name="fan"/>[0] is the centre, the rest
    /// run along the rect's edge (draw triangles 0, i, i + 1). Needs room for 7 points; returns the count,
    /// 0 when nothing shows.
    /// Radial90 origins: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right corner.
    /// Radial180 origins: 0 bottom, 1 left, 2 top, 3 right edge. Radial360 origins: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public static int RadialFan(FillMethod method, int origin, float amount, bool clockwise, Span<Vector2> fan)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0 || method is FillMethod.Horizontal or FillMethod.Vertical) return 0;
        origin &= 3;
        Vector2 c; float startCw, span;
        switch (method)
        {
            case FillMethod.Radial90:
                c = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                startCw = 90 - 90 * origin; span = 90;
                break;
            case FillMethod.Radial180:
                c = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                startCw = 180 - 90 * origin; span = 180;
                break;
            default:
                c = new Vector2(0.5f, 0.5f);
                startCw = -90 + 90 * origin; span = 360;
                break;
        }
        // Clockwise runs towards smaller angles; counter-clockwise starts from the other end of the range.
        float start = clockwise ? startCw : (span == 360 ? startCw : startCw - span);
        float dir = clockwise ? -1 : 1;
        float sweep = span * amount;

        int n = 0;
        fan[n++] = c;
        fan[n++] = EdgePoint(c, start);
        // Corners passed on the way, in order of the sweep.
        Span<float> at = stackalloc float[4];
        Span<Vector2> corner = stackalloc Vector2[4];
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector2(i == 1 || i == 2 ? 1 : 0, i >= 2 ? 1 : 0);
            var d = p - c;
            if (d.LengthSquared() < 1e-12f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            float rel = ((ang - start) * dir) % 360f;
            if (rel < 0) rel += 360f;
            if (rel <= 1e-4f || rel >= sweep - 1e-4f) continue;
            int j = k++;
            while (j > 0 && at[j - 1] > rel) { at[j] = at[j - 1]; corner[j] = corner[j - 1]; j--; }
            at[j] = rel; corner[j] = p;
        }
        for (int i = 0; i < k; i++) fan[n++] = corner[i];
        fan[n++] = EdgePoint(c, start + dir * sweep);
        return n;
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    static Vector2 EdgePoint(Vector2 c, float degrees)
    {
        float r = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(r), dy = MathF.Sin(r);
        float t = float.MaxValue;
        if (MathF.Abs(dx) > 1e-6f) t = MathF.Min(t, ((dx > 0 ? 1 : 0) - c.X) / dx);
        if (MathF.Abs(dy) > 1e-6f) t = MathF.Min(t, ((dy > 0 ? 1 : 0) - c.Y) / dy);
        var p = new Vector2(c.X + dx * t, c.Y + dy * t);
        return new Vector2(Mathf.Clamp01(p.X), Mathf.Clamp01(p.Y));
    }
}
