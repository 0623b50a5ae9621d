/*
 * Keeps the state of sprites, lines, particles and tiles in plain fields and collections, with no
 * drawing done here. A line's points live in a list that positionCount must size before
 * SetPosition can fill it. Tilemap stores tiles by cell, and Grid turns a cell into a position.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Battle;

// Local stand-ins for engine drawables and triggers that have not landed yet; removed as each arrives.

public class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public Vector2 size = Vector2.One;
    public int sortingOrder;
    public bool enabled = true;
}

public class LineRenderer : Component
{
    readonly List<Vector3> points = new();
    public bool enabled = true;
    public Color startColor = Color.white, endColor = Color.white;
    public int positionCount
    {
        get => points.Count;
        // Growing appends zero points and shrinking drops the last ones, so points below the new
        // count keep their values.
        set { while (points.Count < value) points.Add(default); if (points.Count > value) points.RemoveRange(value, points.Count - value); }
    }
    public void SetPosition(int i, Vector3 p) => points[i] = p;
    public Vector3 GetPosition(int i) => points[i];
}

public class ParticleSystem : Component
{
    public Color startColor = Color.white;
    public bool isPlaying { get; private set; }
    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;
}

public static class Physics2D
{
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask) { _ = point; _ = layerMask; return null; }
}

public class Grid : Component
{
    public Vector3 cellSize = new(1, 1, 0);
    /// <summary>
    /// Odd rows shift right by half a cell and rows sit 0.75 of a cell apart: with cellSize (1, 1,
    /// 0), cell (2, 1) gives (2.5, 0.75, 0).
    /// </summary>
    public Vector3 CellToWorld(Vector3Int c) => new(c.x * cellSize.X + (c.y & 1) * cellSize.X * 0.5f, c.y * cellSize.Y * 0.75f, 0);
}

public class TileBase : IAsset
{
    public string name = "";
}

public class Tile : TileBase
{
    public Sprite? sprite;
    public Color color = Color.white;
}

public class Tilemap : Component
{
    readonly Dictionary<Vector3Int, TileBase> tiles = new();
    /// <summary>
    /// Setting null erases the cell, so HasTile and Count see only real tiles.
    /// </summary>
    public void SetTile(Vector3Int c, TileBase? t) { if (t is null) tiles.Remove(c); else tiles[c] = t; }
    public TileBase? GetTile(Vector3Int c) => tiles.TryGetValue(c, out var t) ? t : null;
    public bool HasTile(Vector3Int c) => tiles.ContainsKey(c);
    public int Count => tiles.Count;
}

public class TilemapRenderer : Component
{
    public int sortingOrder;
}
