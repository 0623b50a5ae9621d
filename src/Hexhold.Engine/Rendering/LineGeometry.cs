namespace Hexhold.Engine;

/// <summary>One vertex of a line's triangle strip, in world space.</summary>
public struct LineVertex
{
    public Vector2 position;
    public Color color;
}

/// <summary>
/// Turns a <see cref="LineRenderer"/> into a triangle strip: a left and a right vertex per point,
/// mitred at the joins. Width and colour follow the distance along the line. Allocation-free.
/// </summary>
public static class LineGeometry
{
    /// <summary>Longest mitre as a multiple of the half width; sharper corners are cut there.</summary>
    public const float MiterLimit = 4f;

    /// <summary>Vertices <see cref="BuildStrip"/> writes: two per point, plus the closing pair of a loop.</summary>
    public static int VertexCount(LineRenderer line)
    {
        int n = line.positionCount;
        if (n < 2) return 0;
        return (n + (line.loop ? 1 : 0)) * 2;
    }

    /// <summary>Writes the strip (left, right, left, right, …); returns the vertex count, or −1 when the span is too small.</summary>
    // PERF: the host calls this only when the line's version moves; the span is its own reusable buffer.
    public static int BuildStrip(LineRenderer line, Span<LineVertex> into)
    {
        int n = line.positionCount;
        if (n < 2) return 0;
        int total = VertexCount(line);
        if (into.Length < total) return -1;
        var pts = line.positions;
        bool world = line.useWorldSpace, loop = line.loop;
        var m = world ? Matrix4x4.Identity : line.transform.localToWorldMatrix;

        float length = 0;
        for (int i = 1; i < n; i++) length += Vector2.Distance(P(pts, i, m), P(pts, i - 1, m));
        if (loop) length += Vector2.Distance(P(pts, 0, m), P(pts, n - 1, m));

        int points = loop ? n + 1 : n;
        float along = 0;
        var prev = P(pts, 0, m);
        for (int k = 0; k < points; k++)
        {
            int i = k % n;
            var p = P(pts, i, m);
            if (k > 0) along += Vector2.Distance(p, prev);
            float t = length > 0 ? along / length : 0;
            float half = line.WidthAt(t) * 0.5f;
            var color = line.ColorAt(t);

            // Neighbours: a loop wraps; an open line uses its end segments.
            bool hasIn = loop || k > 0, hasOut = loop || k < points - 1;
            var dirIn = hasIn ? Dir(P(pts, (i - 1 + n) % n, m), p) : Vector2.Zero;
            var dirOut = hasOut ? Dir(p, P(pts, (i + 1) % n, m)) : Vector2.Zero;
            if (!hasIn) dirIn = dirOut;
            if (!hasOut) dirOut = dirIn;
            var nIn = new Vector2(-dirIn.Y, dirIn.X);
            var nOut = new Vector2(-dirOut.Y, dirOut.X);
            var miter = nIn + nOut;
            float ml = miter.Length();
            Vector2 offset;
            if (ml < 1e-5f) offset = nOut * half; // the line turns right back
            else
            {
                miter /= ml;
                float dot = Vector2.Dot(miter, nOut);
                float scale = dot > 1f / MiterLimit ? 1f / dot : MiterLimit;
                offset = miter * (half * scale);
            }
            into[2 * k] = new LineVertex { position = p + offset, color = color };
            into[2 * k + 1] = new LineVertex { position = p - offset, color = color };
            prev = p;
        }
        return total;
    }

    static Vector2 P(ReadOnlySpan<Vector3> pts, int i, in Matrix4x4 m)
    {
        var v = Vector3.Transform(pts[i], m);
        return new Vector2(v.X, v.Y);
    }

    static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float l = d.Length();
        return l > 1e-6f ? d / l : Vector2.UnitX;
    }
}
