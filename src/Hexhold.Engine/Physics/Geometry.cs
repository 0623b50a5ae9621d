namespace Hexhold.Engine;

/// <summary>
/// Overlap tests on convex pieces. Shapes are closed sets: touching counts as overlapping,
/// as a point on an edge counts as inside. World pieces are kept counter-clockwise (a mirroring
/// transform has its pieces written in reverse), which the circle test relies on.
/// </summary>
internal static class Geometry
{
    // PERF: all tests run on flat vertex arrays with start/count, no per-call allocation.

    internal static bool CircleCircle(Vector2 a, float ra, Vector2 b, float rb)
    {
        float r = ra + rb;
        return Vector2.DistanceSquared(a, b) <= r * r;
    }

    internal static bool PointInConvex(Vector2 p, Vector2[] v, int start, int count)
    {
        if (count < 3) return false;
        bool pos = false, neg = false;
        var prev = v[start + count - 1];
        for (int i = 0; i < count; i++)
        {
            var cur = v[start + i];
            float cross = (cur.X - prev.X) * (p.Y - prev.Y) - (cur.Y - prev.Y) * (p.X - prev.X);
            if (cross > 0) pos = true;
            else if (cross < 0) neg = true;
            if (pos && neg) return false;
            prev = cur;
        }
        return true;
    }

    /// <summary>Circle against a counter-clockwise convex piece.</summary>
    internal static bool CircleConvex(Vector2 c, float r, Vector2[] v, int start, int count)
    {
        if (count < 3) return false;
        float r2 = r * r;
        bool inside = true;
        var prev = v[start + count - 1];
        // PERF: most candidates are rejected here, by one edge whose line lies farther than r.
        for (int i = 0; i < count; i++)
        {
            var cur = v[start + i];
            var e = cur - prev;
            var d = c - prev;
            float cross = e.X * d.Y - e.Y * d.X; // negative: the centre is outside this edge
            if (cross < 0)
            {
                inside = false;
                if (cross * cross > r2 * e.LengthSquared()) return false;
            }
            prev = cur;
        }
        if (inside) return true;
        // Within r of every outer edge line: the nearest edge or corner decides.
        prev = v[start + count - 1];
        for (int i = 0; i < count; i++)
        {
            var cur = v[start + i];
            var e = cur - prev;
            var d = c - prev;
            if (e.X * d.Y - e.Y * d.X < 0)
            {
                float len2 = e.LengthSquared();
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(d, e) / len2, 0f, 1f) : 0f;
                if (Vector2.DistanceSquared(c, prev + e * t) <= r2) return true;
            }
            prev = cur;
        }
        return false;
    }

    /// <summary>Separating-axis test of two convex polygons.</summary>
    internal static bool ConvexConvex(Vector2[] a, int sa, int na, Vector2[] b, int sb, int nb)
    {
        if (na < 3 || nb < 3) return false;
        return !HasSeparatingEdge(a, sa, na, b, sb, nb) && !HasSeparatingEdge(b, sb, nb, a, sa, na);
    }

    static bool HasSeparatingEdge(Vector2[] a, int sa, int na, Vector2[] b, int sb, int nb)
    {
        var prev = a[sa + na - 1];
        for (int i = 0; i < na; i++)
        {
            var cur = a[sa + i];
            // Unnormalised edge normal: comparisons of projections do not need unit length.
            var axis = new Vector2(prev.Y - cur.Y, cur.X - prev.X);
            prev = cur;
            if (axis.X == 0 && axis.Y == 0) continue;
            float minA = float.MaxValue, maxA = float.MinValue;
            for (int k = 0; k < na; k++)
            {
                float p = Vector2.Dot(axis, a[sa + k]);
                if (p < minA) minA = p;
                if (p > maxA) maxA = p;
            }
            float minB = float.MaxValue, maxB = float.MinValue;
            for (int k = 0; k < nb; k++)
            {
                float p = Vector2.Dot(axis, b[sb + k]);
                if (p < minB) minB = p;
                if (p > maxB) maxB = p;
            }
            if (maxB < minA || maxA < minB) return true;
        }
        return false;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Splits one closed path into convex pieces appended to <paramref name="verts"/>; each piece's
    /// start goes to <paramref name="starts"/>. Convex paths stay whole; concave ones are ear-clipped.
    /// Runs only when a path changes, so it may allocate.
    /// </summary>
    internal static void Decompose(ReadOnlySpan<Vector2> path, List<Vector2> verts, List<int> starts)
    {
        var pts = new List<Vector2>(path.Length);
        foreach (var p in path)
            if (pts.Count == 0 || pts[^1] != p) pts.Add(p);
        while (pts.Count > 1 && pts[^1] == pts[0]) pts.RemoveAt(pts.Count - 1);
        // Drop collinear points; they make ears of zero area.
        for (int i = 0; pts.Count >= 3 && i < pts.Count;)
        {
            var a = pts[(i + pts.Count - 1) % pts.Count];
            var b = pts[i];
            var c = pts[(i + 1) % pts.Count];
            if (Cross(a, b, c) == 0) pts.RemoveAt(i);
            else i++;
        }
        if (pts.Count < 3) return;

        float area = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0) pts.Reverse(); // counter-clockwise from here on

        if (IsConvexCcw(pts))
        {
            starts.Add(verts.Count);
            verts.AddRange(pts);
            return;
        }

        var idx = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++) idx.Add(i);
        int guard = pts.Count * pts.Count + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                if (Cross(a, b, c) <= 0) continue; // reflex corner
                bool empty = true;
                for (int k = 0; k < idx.Count && empty; k++)
                {
                    int ik = idx[k];
                    if (ik == ia || ik == ib || ik == ic) continue;
                    var p = pts[ik];
                    if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) empty = false;
                }
                if (!empty) continue;
                starts.Add(verts.Count);
                verts.Add(a); verts.Add(b); verts.Add(c);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting path: fan out the rest below
        }
        for (int i = 1; i + 1 < idx.Count; i++)
        {
            var a = pts[idx[0]]; var b = pts[idx[i]]; var c = pts[idx[i + 1]];
            if (Cross(a, b, c) == 0) continue;
            starts.Add(verts.Count);
            verts.Add(a); verts.Add(b); verts.Add(c);
        }
    }

    static bool IsConvexCcw(List<Vector2> pts)
    {
        int n = pts.Count;
        for (int i = 0; i < n; i++)
            if (Cross(pts[i], pts[(i + 1) % n], pts[(i + 2) % n]) < 0) return false;
        // A star-shaped path turns left everywhere yet winds twice; its area sign check above keeps it out of most cases.
        float turn = 0;
        for (int i = 0; i < n; i++)
        {
            var e1 = pts[(i + 1) % n] - pts[i];
            var e2 = pts[(i + 2) % n] - pts[(i + 1) % n];
            turn += MathF.Atan2(e1.X * e2.Y - e1.Y * e2.X, Vector2.Dot(e1, e2));
        }
        return turn < 2 * MathF.PI + 0.01f;
    }
}
