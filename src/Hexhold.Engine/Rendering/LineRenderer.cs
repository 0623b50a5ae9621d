namespace Hexhold.Engine;

/// <summary>
/// A polyline with width and colour along its length. Widths follow the usual coupling: the drawn
/// width at t is lerp(start, end, t) × widthMultiplier, and startWidth/endWidth read and write that product.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[2];
    int count;
    bool worldSpace = true, looped;
    float startW = 1, endW = 1, multiplier = 1;
    Gradient gradient = new();
    int cornerVerts, capVerts;
    [NonSerialized] int changes;
    [NonSerialized] Gradient? gradientSeen;
    [NonSerialized] int gradientVersionSeen;

    /// <summary>Bumped on every change to points, widths, colours or flags; the host rebuilds its strip when it moves.</summary>
    public int version
    {
        get
        {
            if (!ReferenceEquals(gradient, gradientSeen) || gradient.version != gradientVersionSeen)
            {
                gradientSeen = gradient;
                gradientVersionSeen = gradient.version;
                changes++;
            }
            return changes;
        }
    }

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value == count) return;
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            // Points past the old end start at the origin.
            if (value > count) Array.Clear(points, count, value - count);
            count = value;
            changes++;
        }
    }

    /// <summary>The points, in world space or in the transform's space (see <see cref="useWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> positions => points.AsSpan(0, count);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {count} points");
        points[index] = position;
        changes++;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {count} points");
        return points[index];
    }

    /// <summary>Copies the first min(positionCount, array length) points; set positionCount first.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        SetPositions(positions.AsSpan());
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        int n = Math.Min(count, positions.Length);
        positions[..n].CopyTo(points);
        changes++;
    }

    /// <summary>Copies the points into the array; returns how many were written.</summary>
    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(count, into.Length);
        points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public bool useWorldSpace { get => worldSpace; set { if (worldSpace != value) { worldSpace = value; changes++; } } }
    public bool loop { get => looped; set { if (looped != value) { looped = value; changes++; } } }

    public float widthMultiplier { get => multiplier; set { multiplier = value; changes++; } }
    public float startWidth { get => startW * multiplier; set { startW = multiplier == 0 ? value : value / multiplier; changes++; } }
    public float endWidth { get => endW * multiplier; set { endW = multiplier == 0 ? value : value / multiplier; changes++; } }

    /// <summary>Colour along the line. The line keeps the gradient given (no copy); changing its keys later shows.</summary>
    public Gradient colorGradient
    {
        get => gradient;
        set { gradient = value ?? new Gradient(); changes++; }
    }

    public Color startColor { get => gradient.Evaluate(0); set { gradient.SetEnd(false, value); changes++; } }
    public Color endColor { get => gradient.Evaluate(1); set { gradient.SetEnd(true, value); changes++; } }

    /// <summary>Hints for rounding joins and ends, in extra vertices.</summary>
    public int numCornerVertices { get => cornerVerts; set { cornerVerts = Math.Max(0, value); changes++; } }
    public int numCapVertices { get => capVerts; set { capVerts = Math.Max(0, value); changes++; } }

    /// <summary>Width at t in 0..1 along the line.</summary>
    public float WidthAt(float t) => Mathf.LerpUnclamped(startW, endW, Mathf.Clamp01(t)) * multiplier;

    public Color ColorAt(float t) => gradient.Evaluate(t);

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPosition(int index)
    {
        var p = GetPosition(index);
        return worldSpace ? p : transform.TransformPoint(p);
    }

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            var m = worldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
            var first = Vector3.Transform(points[0], m);
            Vector3 lo = first, hi = first;
            for (int i = 1; i < count; i++)
            {
                var p = Vector3.Transform(points[i], m);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            var b = Bounds.FromMinMax(lo, hi);
            float w = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth));
            b.extents += new Vector3(w * 0.5f, w * 0.5f, 0);
            return b;
        }
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        gradientSeen = null;
        changes = 0;
    }
}
