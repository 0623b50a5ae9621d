namespace Hexhold.Engine;

/// <summary>
/// Centres and scales of many circle colliders in flat arrays, written by the code that moves them (a walk of
/// thousands of soldiers), so that the physics step reads plain numbers instead of rebuilding each world shape
/// from its transform. For root objects that never turn: the circle is the collider's radius and offset under
/// the written position and scale, exactly as its transform would give.
/// A slot counts only while its transform is as it was when written: anything else that moves the object
/// sends that collider back to the transform until the next write.
/// </summary>
public sealed class CircleFeed
{
    readonly float[] x, y, sx, sy;
    readonly int[] version;

    public CircleFeed(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        x = new float[capacity]; y = new float[capacity];
        sx = new float[capacity]; sy = new float[capacity];
        version = new int[capacity];
        Array.Fill(version, -1);
    }

    public int Capacity => x.Length;

    /// <summary>Feeds <paramref name="c"/> from <paramref name="slot"/> from now on.</summary>
    public void Bind(int slot, CircleCollider2D c)
    {
        if ((uint)slot >= (uint)x.Length) throw new ArgumentOutOfRangeException(nameof(slot), slot, "outside the feed");
        c.feed = this;
        c.feedSlot = slot;
        version[slot] = -1;
    }

    /// <summary>The object of <paramref name="slot"/> now stands at (px, py) with scale (scaleX, scaleY); call after setting its transform.</summary>
    // PERF: once a frame per walking soldier; four stores and a version read.
    public void Write(int slot, float px, float py, float scaleX, float scaleY, Transform written)
    {
        x[slot] = px; y[slot] = py; sx[slot] = scaleX; sy[slot] = scaleY;
        version[slot] = written.version;
    }

    /// <summary>Brings the collider's world circle up to date from its slot; false when the slot does not hold.</summary>
    internal bool Apply(Collider2D c)
    {
        int s = c.feedSlot;
        var t = c.gameObject.transform;
        if (version[s] != t.version || c is not CircleCollider2D circle) return false;
        if (c.shapeValid && c.shapeVersion == t.version && circle.BuiltAsNow) return true;
        // As RebuildWorld computes it under a matrix of scale (sx, sy) and translation (x, y), operation for operation.
        float scx = sx[s], scy = sy[s];
        var o = circle.offset;
        float cx = o.X * scx + o.Y * 0f + x[s], cy = o.X * 0f + o.Y * scy + y[s];
        float r = MathF.Abs(circle.radius) * MathF.Max(MathF.Sqrt(scx * scx + 0f * 0f), MathF.Sqrt(0f * 0f + scy * scy));
        circle.MarkBuilt();
        c.shapeVersion = t.version;
        c.shapeSerial++;
        c.worldCenter = new Vector2(cx, cy);
        c.worldRadius = r;
        c.SetFedBox(cx - r, cy - r, cx + r, cy + r);
        return true;
    }
}
