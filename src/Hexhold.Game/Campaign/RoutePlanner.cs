namespace Hexhold.Game.Campaign;

/// <summary>
/// Shortest roads between two points that keep a clearance around every other tower: straight where nothing is
/// in the way, otherwise bent around the towers on a ring of points, pulled taut so few waypoints remain.
/// </summary>
public static class RoutePlanner
{
    const int RingPoints = 12;

    /// <summary>
    /// The road from centres[from] to centres[to] keeping <paramref name="clearance"/> from every other centre and
    /// inside |x| ≤ halfW, |y| ≤ halfH; null when there is none.
    /// </summary>
    public static List<Vector2>? Plan(IReadOnlyList<Vector2> centres, int from, int to, float clearance, float halfW, float halfH)
    {
        var a = centres[from];
        var b = centres[to];
        bool Clear(Vector2 p, Vector2 q)
        {
            for (int k = 0; k < centres.Count; k++)
            {
                if (k == from || k == to) continue;
                if (SegmentDistance(centres[k], p, q) < clearance) return false;
            }
            return true;
        }
        if (Clear(a, b)) return [a, b];

        // Ring points just outside each obstacle's clearance circle, so the polygon's sides stay outside it too.
        float ring = clearance / MathF.Cos(MathF.PI / RingPoints) + 0.05f;
        var nodes = new List<Vector2> { a, b };
        for (int k = 0; k < centres.Count; k++)
        {
            if (k == from || k == to) continue;
            for (int r = 0; r < RingPoints; r++)
            {
                float ang = 2 * MathF.PI * r / RingPoints;
                var p = centres[k] + ring * new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                if (MathF.Abs(p.X) > halfW || MathF.Abs(p.Y) > halfH) continue;
                bool ok = true;
                for (int o = 0; o < centres.Count && ok; o++)
                    if (o != from && o != to && Vector2.Distance(centres[o], p) < clearance) ok = false;
                if (ok) nodes.Add(p);
            }
        }
        // Dijkstra over the visibility graph, edges tested as they are met.
        int count = nodes.Count;
        var dist = new float[count];
        var prev = new int[count];
        var done = new bool[count];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        dist[0] = 0;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < count; i++)
                if (!done[i] && dist[i] < float.MaxValue && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0) return null;
            if (u == 1) break;
            done[u] = true;
            for (int v = 0; v < count; v++)
            {
                if (done[v]) continue;
                float nd = dist[u] + Vector2.Distance(nodes[u], nodes[v]);
                if (nd >= dist[v] || !Clear(nodes[u], nodes[v])) continue;
                dist[v] = nd;
                prev[v] = u;
            }
        }
        var path = new List<Vector2>();
        for (int v = 1; v >= 0; v = prev[v]) path.Add(nodes[v]);
        path.Reverse();
        // Pull taut: drop every waypoint the road can skip.
        for (int i = 0; i + 2 < path.Count;)
        {
            if (Clear(path[i], path[i + 2])) path.RemoveAt(i + 1);
            else i++;
        }
        return path;
    }

    /// <summary>Distance from <paramref name="c"/> to the segment p–q.</summary>
    public static float SegmentDistance(Vector2 c, Vector2 p, Vector2 q)
    {
        var d = q - p;
        float len2 = d.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(c - p, d) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(c, p + t * d);
    }

    public static float Length(IReadOnlyList<Vector3> route)
    {
        float len = 0;
        for (int i = 1; i < route.Count; i++) len += Vector2.Distance(Flat(route[i - 1]), Flat(route[i]));
        return len;
    }

    /// <summary>The point <paramref name="along"/> units down the route, and the road's direction there.</summary>
    public static (Vector2 at, Vector2 dir) PointAt(IReadOnlyList<Vector3> route, float along)
    {
        for (int i = 1; i < route.Count; i++)
        {
            var p = Flat(route[i - 1]);
            var q = Flat(route[i]);
            float seg = Vector2.Distance(p, q);
            if (along <= seg || i == route.Count - 1)
            {
                var dir = seg > 0 ? (q - p) / seg : Vector2.UnitX;
                return (p + dir * MathF.Min(along, seg), dir);
            }
            along -= seg;
        }
        return (Flat(route[0]), Vector2.UnitX);
    }

    /// <summary>The largest turn at a waypoint, in degrees (0 for a straight road).</summary>
    public static float SharpestTurn(IReadOnlyList<Vector3> route)
    {
        float worst = 0;
        for (int i = 1; i + 1 < route.Count; i++)
        {
            var d1 = Flat(route[i]) - Flat(route[i - 1]);
            var d2 = Flat(route[i + 1]) - Flat(route[i]);
            if (d1.LengthSquared() == 0 || d2.LengthSquared() == 0) return 180f;
            float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(d1), Vector2.Normalize(d2)), -1f, 1f);
            worst = MathF.Max(worst, MathF.Acos(cos) * 180f / MathF.PI);
        }
        return worst;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
