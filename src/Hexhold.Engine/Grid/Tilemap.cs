namespace Hexhold.Engine;

/// <summary>
/// A tile layer on the nearest <see cref="Grid"/> up its parents. Cells are kept densely, so the renderer walks
/// them without allocating and without hashing.
/// </summary>
public sealed class Tilemap : Component
{
    /// <summary>Tint of the whole layer, multiplied with each cell's colour.</summary>
    public Color color = Color.white;

    [NonSerialized] Dictionary<Vector3Int, int> index = new();
    [NonSerialized] List<Vector3Int> positions = new();
    [NonSerialized] List<TileBase> tiles = new();
    [NonSerialized] List<Color> colors = new();
    [NonSerialized] Dictionary<TileBase, int> usage = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] BoundsInt bounds;
    [NonSerialized] Grid? cachedGrid;
    [NonSerialized] int cachedGridVersion = -1;
    [NonSerialized] InverseCache inverse;

    /// <summary>Bumped by every change of tiles or cell colours.</summary>
    [NonSerialized] int changeVersion;

    public int version => changeVersion;

    /// <summary>Number of set cells.</summary>
    public int cellCount => positions.Count;

    /// <summary>
    /// Covers every set cell (max exclusive, z included). It grows as tiles are set; clearing cells does not
    /// shrink it until <see cref="CompressBounds"/>.
    /// </summary>
    public BoundsInt cellBounds => bounds;
    public Vector3Int origin => bounds.min;
    public Vector3Int size => bounds.size;

    /// <summary>The grid whose layout the layer uses: the nearest one up the parents, itself included.</summary>
    public Grid? layoutGrid
    {
        get
        {
            // Re-parenting bumps the transform's version, so the cached grid stays right.
            var t = transform;
            if (cachedGridVersion != t.version || cachedGrid is { IsDestroyed: true })
            {
                cachedGrid = GetComponentInParent<Grid>();
                cachedGridVersion = t.version;
            }
            return cachedGrid;
        }
    }

    public void SetTile(Vector3Int cell, TileBase? tile)
    {
        if (tile is null) { RemoveAt(cell); return; }
        var c = tile is Tile t ? t.color : Color.white;
        if (index.TryGetValue(cell, out int i))
        {
            var old = tiles[i];
            if (ReferenceEquals(old, tile) && colors[i] == c) return;
            Release(old);
            tiles[i] = tile;
            colors[i] = c;
        }
        else
        {
            index.Add(cell, positions.Count);
            positions.Add(cell);
            tiles.Add(tile);
            colors.Add(c);
            Grow(cell);
        }
        usage[tile] = usage.GetValueOrDefault(tile) + 1;
        changeVersion++;
    }

    public void SetTiles(ReadOnlySpan<Vector3Int> cells, ReadOnlySpan<TileBase?> tileArray)
    {
        if (cells.Length != tileArray.Length) throw new ArgumentException("cells and tiles differ in length");
        for (int i = 0; i < cells.Length; i++) SetTile(cells[i], tileArray[i]);
    }

    public TileBase? GetTile(Vector3Int cell) => index.TryGetValue(cell, out int i) ? tiles[i] : null;
    public T? GetTile<T>(Vector3Int cell) where T : TileBase => GetTile(cell) as T;
    public bool HasTile(Vector3Int cell) => index.ContainsKey(cell);

    /// <summary>The cell's own colour (the tile's colour when set), white for an empty cell.</summary>
    public Color GetColor(Vector3Int cell) => index.TryGetValue(cell, out int i) ? colors[i] : Color.white;

    /// <summary>Sets a set cell's colour; empty cells are left alone.</summary>
    public void SetColor(Vector3Int cell, Color c)
    {
        if (!index.TryGetValue(cell, out int i) || colors[i] == c) return;
        colors[i] = c;
        changeVersion++;
    }

    public void ClearAllTiles()
    {
        if (positions.Count == 0 && bounds.size == Vector3Int.zero) return;
        index.Clear(); positions.Clear(); tiles.Clear(); colors.Clear(); usage.Clear();
        bounds = default;
        changeVersion++;
    }

    /// <summary>Shrinks <see cref="cellBounds"/> to the set cells.</summary>
    public void CompressBounds()
    {
        var old = bounds;
        if (positions.Count == 0) bounds = default;
        else
        {
            var p0 = positions[0];
            int x0 = p0.x, y0 = p0.y, z0 = p0.z, x1 = p0.x, y1 = p0.y, z1 = p0.z;
            for (int i = 1; i < positions.Count; i++)
            {
                var p = positions[i];
                if (p.x < x0) x0 = p.x; else if (p.x > x1) x1 = p.x;
                if (p.y < y0) y0 = p.y; else if (p.y > y1) y1 = p.y;
                if (p.z < z0) z0 = p.z; else if (p.z > z1) z1 = p.z;
            }
            bounds = new BoundsInt(new(x0, y0, z0), new(x1 - x0 + 1, y1 - y0 + 1, z1 - z0 + 1));
        }
        if (bounds != old) changeVersion++;
    }

    /// <summary>Number of distinct tile assets in use.</summary>
    public int GetUsedTilesCount() => usage.Count;

    /// <summary>Copies the distinct tile assets in use into <paramref name="into"/>; returns how many were written.</summary>
    public int GetUsedTilesNonAlloc(TileBase[] into)
    {
        int n = 0;
        foreach (var kv in usage)
        {
            if (n == into.Length) break;
            into[n++] = kv.Key;
        }
        return n;
    }

    /// <summary>Appends every set cell to <paramref name="into"/> (cleared first); returns the count.</summary>
    public int GetTilesNonAlloc(List<TilemapCell> into)
    {
        into.Clear();
        for (int i = 0; i < positions.Count; i++) into.Add(new TilemapCell(positions[i], tiles[i], colors[i]));
        return positions.Count;
    }

    /// <summary>Walks the set cells without allocating. Changing the layer during the walk throws.</summary>
    public TileEnumerable GetTiles() => new(this);

    public readonly struct TileEnumerable(Tilemap map)
    {
        public TileEnumerator GetEnumerator() => new(map);
    }

    public struct TileEnumerator
    {
        readonly Tilemap map;
        readonly int startVersion;
        int i;
        internal TileEnumerator(Tilemap map) { this.map = map; startVersion = map.changeVersion; i = -1; }

        public readonly TilemapCell Current => new(map.positions[i], map.tiles[i], map.colors[i]);

        public bool MoveNext()
        {
            if (map.changeVersion != startVersion) throw new InvalidOperationException("the tile layer changed while its tiles were walked");
            return ++i < map.positions.Count;
        }
    }

    // ---- positions through the grid's layout and this layer's own transform ----

    Vector3 CellSize => layoutGrid?.cellSize ?? Grid.DefaultCellSize;
    GridLayout Layout => layoutGrid?.cellLayout ?? GridLayout.Hexagon;

    public Vector3 CellToLocal(Vector3Int cell) => GridGeometry.CellToLocal(cell, CellSize, Layout);
    public Vector3Int LocalToCell(Vector3 local) => GridGeometry.LocalToCell(local, CellSize, Layout);
    public Vector3 CellToWorld(Vector3Int cell) => transform.TransformPoint(CellToLocal(cell));
    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(inverse.Apply(transform, world));
    public Vector3 GetCellCenterLocal(Vector3Int cell) => GridGeometry.CellCenterLocal(cell, CellSize, Layout);
    public Vector3 GetCellCenterWorld(Vector3Int cell) => transform.TransformPoint(GetCellCenterLocal(cell));

    /// <summary>The cell's six hexagon corners (or four rectangle corners) in world space; returns how many.</summary>
    public int GetCellCornersWorld(Vector3Int cell, Span<Vector2> corners)
    {
        var centre = GetCellCenterLocal(cell);
        var size = CellSize;
        int n;
        if (Layout == GridLayout.Hexagon) { Grid.HexCorners(size, corners); n = 6; }
        else
        {
            if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
            float hx = size.X / 2, hy = size.Y / 2;
            corners[0] = new(-hx, hy); corners[1] = new(-hx, -hy); corners[2] = new(hx, -hy); corners[3] = new(hx, hy);
            n = 4;
        }
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < n; i++)
            corners[i] = Vector3.Transform(new Vector3(centre.X + corners[i].X, centre.Y + corners[i].Y, centre.Z), m).XY();
        return n;
    }

    void RemoveAt(Vector3Int cell)
    {
        if (!index.Remove(cell, out int i)) return;
        Release(tiles[i]);
        int last = positions.Count - 1;
        if (i != last)
        {
            positions[i] = positions[last];
            tiles[i] = tiles[last];
            colors[i] = colors[last];
            index[positions[i]] = i;
        }
        positions.RemoveAt(last);
        tiles.RemoveAt(last);
        colors.RemoveAt(last);
        changeVersion++;
    }

    void Release(TileBase t)
    {
        int n = usage[t] - 1;
        if (n == 0) usage.Remove(t); else usage[t] = n;
    }

    void Grow(Vector3Int c)
    {
        if (positions.Count == 1 && bounds.size == Vector3Int.zero)
        {
            bounds = new BoundsInt(c, new(1, 1, 1));
            return;
        }
        var mn = bounds.min; var s = bounds.size;
        int x0 = Math.Min(mn.x, c.x), y0 = Math.Min(mn.y, c.y), z0 = Math.Min(mn.z, c.z);
        int x1 = Math.Max(mn.x + s.x, c.x + 1), y1 = Math.Max(mn.y + s.y, c.y + 1), z1 = Math.Max(mn.z + s.z, c.z + 1);
        bounds = new BoundsInt(new(x0, y0, z0), new(x1 - x0, y1 - y0, z1 - z0));
    }

    internal override void OnEngineCloned()
    {
        // A copy of a template gets its own cells.
        index = new Dictionary<Vector3Int, int>(index);
        positions = new List<Vector3Int>(positions);
        tiles = new List<TileBase>(tiles);
        colors = new List<Color>(colors);
        usage = new Dictionary<TileBase, int>(usage, ReferenceEqualityComparer.Instance);
        cachedGrid = null;
        cachedGridVersion = -1;
        inverse = default;
        changeVersion = 0;
    }
}
