namespace Hexhold.Engine;

/// <summary>How a grid places its cells.</summary>
public enum GridLayout
{
    Rectangle,
    /// <summary>Pointy-top hexagons; odd rows shift half a cell to the right.</summary>
    Hexagon,
}

/// <summary>
/// The cell layout shared by the tile layers under it. A cell's world position is its anchor: for hexagons the
/// point level with the two lower side corners, a quarter cell height below the centre; for rectangles the
/// lower-left corner.
/// </summary>
public sealed class Grid : Component
{
    public Vector3 cellSize = DefaultCellSize;
    public GridLayout cellLayout = GridLayout.Hexagon;

    public static readonly Vector3 DefaultCellSize = new(2.5f, 1.7f, 0f);

    [NonSerialized] InverseCache inverse;

    public Vector3 CellToLocal(Vector3Int cell) => GridGeometry.CellToLocal(cell, cellSize, cellLayout);
    public Vector3Int LocalToCell(Vector3 local) => GridGeometry.LocalToCell(local, cellSize, cellLayout);
    public Vector3 GetCellCenterLocal(Vector3Int cell) => GridGeometry.CellCenterLocal(cell, cellSize, cellLayout);

    public Vector3 CellToWorld(Vector3Int cell) => transform.TransformPoint(CellToLocal(cell));
    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(inverse.Apply(transform, world));
    public Vector3 GetCellCenterWorld(Vector3Int cell) => transform.TransformPoint(GetCellCenterLocal(cell));

    public Vector3 LocalToWorld(Vector3 local) => transform.TransformPoint(local);
    public Vector3 WorldToLocal(Vector3 world) => inverse.Apply(transform, world);

    internal override void OnEngineCloned() => inverse = default;

    /// <summary>
    /// The six corners of a hexagon relative to its centre, in the order top, upper left, lower left, bottom,
    /// lower right, upper right. The territory outline walks corners in this order.
    /// </summary>
    public static Vector2[] HexCorners(Vector3 cellSize)
    {
        var corners = new Vector2[6];
        HexCorners(cellSize, corners);
        return corners;
    }

    /// <summary>Writes the six corner offsets (see <see cref="HexCorners(Vector3)"/>) into <paramref name="corners"/>.</summary>
    public static void HexCorners(Vector3 cellSize, Span<Vector2> corners)
    {
        if (corners.Length < 6) throw new ArgumentException("needs room for six corners", nameof(corners));
        float hw = cellSize.X / 2, hh = cellSize.Y / 2, qh = cellSize.Y / 4;
        corners[0] = new(0, hh);
        corners[1] = new(-hw, qh);
        corners[2] = new(-hw, -qh);
        corners[3] = new(0, -hh);
        corners[4] = new(hw, -qh);
        corners[5] = new(hw, qh);
    }
}

/// <summary>The inverse of a transform's matrix, kept until the transform (or a parent) moves.</summary>
internal struct InverseCache
{
    Matrix4x4 inverse;
    int version;
    bool valid;

    // PERF: world-to-cell lookups run per soldier per frame; inverting a matrix each time dominated them.
    public Vector3 Apply(Transform t, Vector3 world)
    {
        if (!valid || version != t.version)
        {
            inverse = t.worldToLocalMatrix;
            version = t.version;
            valid = true;
        }
        return Vector3.Transform(world, inverse);
    }
}

/// <summary>Cell arithmetic shared by grids and tile layers.</summary>
internal static class GridGeometry
{
    const float Sqrt3 = 1.7320508f;

    static bool Odd(int y) => (y & 1) == 1;

    public static Vector3 CellToLocal(Vector3Int c, Vector3 size, GridLayout layout)
    {
        if (layout == GridLayout.Rectangle) return new(c.x * size.X, c.y * size.Y, c.z * size.Z);
        float x = c.x * size.X + (Odd(c.y) ? size.X * 0.5f : 0f);
        return new(x, c.y * size.Y * 0.75f, c.z * size.Z);
    }

    public static Vector3 CellCenterLocal(Vector3Int c, Vector3 size, GridLayout layout)
    {
        var p = CellToLocal(c, size, layout);
        return layout == GridLayout.Rectangle
            ? p + new Vector3(size.X * 0.5f, size.Y * 0.5f, 0)
            : p + new Vector3(0, size.Y * 0.25f, 0);
    }

    public static Vector3Int LocalToCell(Vector3 p, Vector3 size, GridLayout layout)
    {
        int z = size.Z == 0 ? 0 : (int)MathF.Floor(p.Z / size.Z + 0.5f);
        if (size.X == 0 || size.Y == 0) return new(0, 0, z);
        if (layout == GridLayout.Rectangle)
            return new((int)MathF.Floor(p.X / size.X), (int)MathF.Floor(p.Y / size.Y), z);

        // Stretch the grid into regular hexagons of circumradius 1, whose nearest-centre cells are the hexagons
        // themselves, then round in cube coordinates.
        float x = p.X * Sqrt3 / size.X;
        float y = (p.Y - size.Y * 0.25f) * 2f / size.Y;
        float fq = x / Sqrt3 - y / 3f, fr = y * (2f / 3f), fs = -fq - fr;
        float rq = MathF.Round(fq), rr = MathF.Round(fr), rs = MathF.Round(fs);
        float dq = MathF.Abs(rq - fq), dr = MathF.Abs(rr - fr), ds = MathF.Abs(rs - fs);
        if (dq > dr && dq > ds) rq = -rr - rs;
        else if (dr > ds) rr = -rq - rs;
        int q = (int)rq, r = (int)rr;
        // Axial to offset rows: odd rows sit half a cell right (r & 1 is 1 for negative odd rows too).
        return new(q + ((r - (r & 1)) >> 1), r, z);
    }
}
