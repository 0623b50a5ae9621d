namespace Hexhold.Engine;

/// <summary>
/// A 2D shape that reports trigger contacts to the behaviours of its own object.
/// The world shape follows the transform: position, z rotation and scale.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>
    /// The game uses only triggers. Solid colliders (false) take part exactly like triggers:
    /// there is no collision response, only the enter/stay/exit reports.
    /// </summary>
    public bool isTrigger = true;
    public Vector2 offset;

    // Engine state, per instance; reset when a template is copied.
    [NonSerialized] internal int id;               // first-enable order in its world: fixes event order
    [NonSerialized] internal int activeSlot = -1;  // index in the world's active list, -1 when not taking part
    [NonSerialized] internal int epoch;            // bumped on every enable, so disable+enable between steps still re-enters
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal int shapeVersion = int.MinValue;
    [NonSerialized] internal bool shapeValid;
    [NonSerialized] internal float minX, minY, maxX, maxY;
    // Circle shape.
    [NonSerialized] internal Vector2 worldCenter;
    [NonSerialized] internal float worldRadius;
    // Polygon shapes: convex pieces in world space, flat, with pieceStart[k]..pieceStart[k+1].
    [NonSerialized] internal Vector2[]? worldVerts;
    [NonSerialized] internal int[]? pieceStart;
    [NonSerialized] internal int pieceCount;
    // Rebuild counter of the world shape, and its value and the layer as of the last step:
    // a pair of unchanged colliders keeps last step's answer without a narrow test.
    [NonSerialized] internal int shapeSerial;
    [NonSerialized] internal int stepSerial = int.MinValue;
    [NonSerialized] internal int stepLayer = -1;
    // Slot in the world's still set (its prebuilt grid), -1 when moving; steps in a row without a change.
    [NonSerialized] internal int staticSlot = -1;
    [NonSerialized] internal int stillSteps;
    // The flat arrays that give this collider's circle while they hold (CircleFeed), and its place in them.
    [NonSerialized] internal CircleFeed? feed;
    [NonSerialized] internal int feedSlot;
    // Behaviours of the object that hear triggers; valid while the component list keeps its count and last entry.
    [NonSerialized] internal Behaviour[] receivers = [];
    [NonSerialized] internal int[] receiverMasks = [];
    [NonSerialized] internal int receiverCount, receiverKinds;
    [NonSerialized] internal int receiversForCount = -1, receiversStep = -1, receiversEdits = int.MinValue;
    [NonSerialized] internal Component? receiversForLast;

    /// <summary>Circle or convex pieces; a field, not a virtual, because the step reads it for every collider.</summary>
    internal readonly bool IsCircle;

    private protected Collider2D(bool circle) => IsCircle = circle;

    /// <summary>World bounding box of the shape as it stands now.</summary>
    public Rect bounds
    {
        get
        {
            EnsureShape();
            return shapeValid ? Rect.MinMax(minX, minY, maxX, maxY) : new Rect(transform.position.X, transform.position.Y, 0, 0);
        }
    }

    /// <summary>True when the world point lies inside the shape (edges included).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        EnsureShape();
        return ContainsPoint(point);
    }

    /// <summary>True while this collider and <paramref name="other"/> are in contact as of the last physics step.</summary>
    public bool IsTouching(Collider2D other) => world is not null && world.InContact(this, other);

    internal bool ContainsPoint(Vector2 p)
    {
        if (!shapeValid || p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) return false;
        if (IsCircle) return Vector2.DistanceSquared(p, worldCenter) <= worldRadius * worldRadius;
        for (int k = 0; k < pieceCount; k++)
            if (Geometry.PointInConvex(p, worldVerts!, pieceStart![k], pieceStart[k + 1] - pieceStart[k])) return true;
        return false;
    }

    internal bool OverlapsCircle(Vector2 c, float r)
    {
        if (!shapeValid || c.X + r < minX || c.X - r > maxX || c.Y + r < minY || c.Y - r > maxY) return false;
        if (IsCircle) return Geometry.CircleCircle(c, r, worldCenter, worldRadius);
        for (int k = 0; k < pieceCount; k++)
            if (Geometry.CircleConvex(c, r, worldVerts!, pieceStart![k], pieceStart[k + 1] - pieceStart[k])) return true;
        return false;
    }

    /// <summary>Narrow test of two shapes whose boxes already overlap.</summary>
    internal static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a.IsCircle)
        {
            if (b.IsCircle) return Geometry.CircleCircle(a.worldCenter, a.worldRadius, b.worldCenter, b.worldRadius);
            return b.OverlapsCircle(a.worldCenter, a.worldRadius);
        }
        if (b.IsCircle) return a.OverlapsCircle(b.worldCenter, b.worldRadius);
        var av = a.worldVerts!; var bv = b.worldVerts!;
        var aps = a.pieceStart!; var bps = b.pieceStart!;
        for (int i = 0; i < a.pieceCount; i++)
        {
            int sa = aps[i], na = aps[i + 1] - sa;
            for (int j = 0; j < b.pieceCount; j++)
            {
                int sb = bps[j], nb = bps[j + 1] - sb;
                if (Geometry.ConvexConvex(av, sa, na, bv, sb, nb)) return true;
            }
        }
        return false;
    }

    /// <summary>Recomputes the world shape if the transform or the shape's own values changed.</summary>
    internal void EnsureShape()
    {
        // PERF: a version compare per collider; world shapes of still colliders are not rebuilt.
        var t = transform;
        if (shapeValid && t.version == shapeVersion && !LocalChanged()) return;
        shapeVersion = t.version;
        shapeSerial++;
        RebuildWorld(t.localToWorldMatrix);
    }

    /// <summary>True when the shape's own values (size, radius, offset, points) changed since the last rebuild.</summary>
    private protected abstract bool LocalChanged();

    private protected abstract void RebuildWorld(in Matrix4x4 m);

    /// <summary>Transforms local convex pieces into world space and sets the box.</summary>
    private protected void TransformPieces(in Matrix4x4 m, Vector2[] local, int[] starts, int count, Vector2 shift)
    {
        int n = starts[count];
        if (worldVerts is null || worldVerts.Length < n) worldVerts = new Vector2[Math.Max(4, n)];
        pieceStart = starts;
        pieceCount = count;
        // A mirroring transform turns counter-clockwise pieces clockwise: write them back to front.
        bool mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < count; k++)
        {
            int s = starts[k], e = starts[k + 1];
            for (int i = s; i < e; i++)
            {
                var w = Vector2.Transform(local[i] + shift, m);
                worldVerts[mirrored ? s + e - 1 - i : i] = w;
                if (w.X < x0) x0 = w.X;
                if (w.Y < y0) y0 = w.Y;
                if (w.X > x1) x1 = w.X;
                if (w.Y > y1) y1 = w.Y;
            }
        }
        SetBox(x0, y0, x1, y1, n > 0);
    }

    internal void SetFedBox(float x0, float y0, float x1, float y1) => SetBox(x0, y0, x1, y1, true);

    private protected void SetBox(float x0, float y0, float x1, float y1, bool any)
    {
        minX = x0; minY = y0; maxX = x1; maxY = y1;
        // NaN or infinite positions take no part instead of poisoning the grid.
        shapeValid = any && float.IsFinite(x0) && float.IsFinite(y0) && float.IsFinite(x1) && float.IsFinite(y1);
    }

    protected internal sealed override void OnEnable()
    {
        var w = gameObject.runtime?.Physics;
        if (w is null) return;
        world = w;
        w.Add(this);
    }

    protected internal sealed override void OnDisable() => world?.Remove(this);

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        id = 0;
        activeSlot = -1;
        epoch = 0;
        world = null;
        shapeValid = false;
        shapeVersion = int.MinValue;
        worldVerts = null;
        pieceStart = null;
        pieceCount = 0;
        shapeSerial = 0;
        stepSerial = int.MinValue;
        stepLayer = -1;
        feed = null;
        staticSlot = -1;
        stillSteps = 0;
        receivers = [];
        receiverMasks = [];
        receiverCount = receiverKinds = 0;
        receiversForCount = receiversStep = -1;
        receiversEdits = int.MinValue;
        receiversForLast = null;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    [NonSerialized] float builtRadius = float.NaN;
    [NonSerialized] Vector2 builtOffset;

    public CircleCollider2D() : base(true) { }

    private protected override bool LocalChanged() => builtRadius != radius || builtOffset != offset;

    /// <summary>Radius and offset are as the world circle was last built with.</summary>
    internal bool BuiltAsNow => builtRadius == radius && builtOffset == offset;

    /// <summary>A feed built the world circle from the radius and offset as they are now.</summary>
    internal void MarkBuilt()
    {
        builtRadius = radius;
        builtOffset = offset;
    }

    private protected override void RebuildWorld(in Matrix4x4 m)
    {
        builtRadius = radius;
        builtOffset = offset;
        worldCenter = Vector2.Transform(offset, m);
        // Scale of the x and y axes; the larger one sizes the circle.
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        worldRadius = MathF.Abs(radius) * MathF.Max(sx, sy);
        SetBox(worldCenter.X - worldRadius, worldCenter.Y - worldRadius, worldCenter.X + worldRadius, worldCenter.Y + worldRadius, true);
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        builtRadius = float.NaN;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    [NonSerialized] Vector2 builtSize = new(float.NaN);
    [NonSerialized] Vector2 builtOffset;
    [NonSerialized] Vector2[] corners = new Vector2[4];
    static readonly int[] OnePiece = [0, 4];

    public BoxCollider2D() : base(false) { }

    private protected override bool LocalChanged() => builtSize != size || builtOffset != offset;

    private protected override void RebuildWorld(in Matrix4x4 m)
    {
        if (builtSize != size)
        {
            var h = size * 0.5f;
            corners[0] = new(-h.X, -h.Y);
            corners[1] = new(h.X, -h.Y);
            corners[2] = new(h.X, h.Y);
            corners[3] = new(-h.X, h.Y);
        }
        builtSize = size;
        builtOffset = offset;
        TransformPieces(m, corners, OnePiece, 1, offset);
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        builtSize = new(float.NaN);
        corners = new Vector2[4];
    }
}

/// <summary>
/// One or more closed paths of points. Each path is a solid polygon (concave ones are split into
/// convex pieces); overlapping paths add up, they do not cut holes.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    List<Vector2[]> paths = new() { Array.Empty<Vector2>() };
    int pathsVersion;

    [NonSerialized] int builtPathsVersion = -1;
    [NonSerialized] Vector2 builtOffset;
    [NonSerialized] Vector2[] localVerts = [];
    [NonSerialized] int[] localStarts = [0];
    [NonSerialized] int localPieces;

    public PolygonCollider2D() : base(false) { }

    /// <summary>The first path. Reading gives a copy; assign to change the shape.</summary>
    public Vector2[] points
    {
        get => paths.Count == 0 ? [] : (Vector2[])paths[0].Clone();
        set => SetPath(0, value);
    }

    public int pathCount
    {
        get => paths.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (paths.Count > value) paths.RemoveAt(paths.Count - 1);
            while (paths.Count < value) paths.Add(Array.Empty<Vector2>());
            pathsVersion++;
        }
    }

    public Vector2[] GetPath(int index) => (Vector2[])paths[index].Clone();

    /// <summary>Sets path <paramref name="index"/>, growing the path count if needed.</summary>
    public void SetPath(int index, Vector2[] path)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentNullException.ThrowIfNull(path);
        while (paths.Count <= index) paths.Add(Array.Empty<Vector2>());
        paths[index] = (Vector2[])path.Clone();
        pathsVersion++;
    }

    public int GetTotalPointCount()
    {
        int n = 0;
        foreach (var p in paths) n += p.Length;
        return n;
    }

    private protected override bool LocalChanged() => builtPathsVersion != pathsVersion || builtOffset != offset;

    private protected override void RebuildWorld(in Matrix4x4 m)
    {
        if (builtPathsVersion != pathsVersion)
        {
            var verts = new List<Vector2>();
            var starts = new List<int>();
            foreach (var p in paths) Geometry.Decompose(p, verts, starts);
            localPieces = starts.Count;
            starts.Add(verts.Count);
            localVerts = verts.ToArray();
            localStarts = starts.ToArray();
            builtPathsVersion = pathsVersion;
        }
        builtOffset = offset;
        TransformPieces(m, localVerts, localStarts, localPieces, offset);
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        builtPathsVersion = -1;
        localVerts = [];
        localStarts = [0];
        localPieces = 0;
    }
}
