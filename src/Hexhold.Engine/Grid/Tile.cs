namespace Hexhold.Engine;

/// <summary>A tile asset placed in the cells of tile layers; layers share it.</summary>
public abstract class TileBase : IAsset
{
    public string name = "";
    public override string ToString() => $"{GetType().Name}({name})";
}

/// <summary>A tile drawn as one sprite with a tint.</summary>
public class Tile : TileBase
{
    public Sprite? sprite;
    public Color color = Color.white;

    public Tile() { }
    public Tile(string name, Sprite? sprite = null) { this.name = name; this.sprite = sprite; }
}

/// <summary>One set cell of a tile layer.</summary>
public readonly record struct TilemapCell(Vector3Int position, TileBase tile, Color color);
