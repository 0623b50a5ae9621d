using Hexhold.Game.Battle;

namespace Hexhold.Game.Levels;

/// <summary>The section keys, in the order the loader reads them.</summary>
public static class LevelKeys
{
    public const string ModeData = "ModeData";
    public const string TileData = "TileData";
    public const string TowerData = "TowerData";
    public const string PathData = "PathData";
    public const string TornadoPathData = "TornadoPathData";
    public const string GameData = "GameData";
    public const string EnemyData = "EnemyData";
    public const string CameraSize = "CameraSize";
    public const string BoosterData = "BoosterData";
    public const string DynamicMap = "DynamicMap";
    /// <summary>Route blocks inside "PathData" are "Tower" + source index.</summary>
    public const string TowerBlock = "Tower";
}

/// <summary>One tile entry: cell (x, y) of a layer gets the palette tile of that name.</summary>
public readonly record struct TileEntry(int x, int y, string name);

/// <summary>One tower record; only x and y of the position are read.</summary>
public sealed record TowerRecord(Vector3 position, PartType type, int Number, int TowerLimit, float TimeOfIncrease);

/// <summary>The four numbers of a side that a level sets.</summary>
public sealed record SideRecord(int TowerLimit, float TimeOfIncrease, float SoldierSpeed, float spwnTime);

/// <summary>The three tuning values of a computer opponent.</summary>
public sealed record EnemyRecord(int AttackToPlayer, int Presnt, float TimeStart);

/// <summary>One hazard; the tag decides which of the other fields it carries.</summary>
public sealed record HazardRecord
{
    public const string IceGround = "IceGround";
    public const string Swamp = "Swamp";
    public const string Trap = "Trap";
    public const string Tornado = "Tornado";
    public const string Bridge = "Bridge";

    public required string tag { get; init; }
    public Vector3 position { get; init; }
    /// <summary>Trap.</summary>
    public int Time { get; init; }
    /// <summary>Tornado.</summary>
    public int Speed { get; init; }
    /// <summary>Tornado: first and second component.</summary>
    public (int x, int y) TornadoTime { get; init; }
    /// <summary>Bridge: the kind, a template name under "Prefabs/DynamicMap/Bridge/".</summary>
    public string TypeBridge { get; init; } = "";
    public int OpneTime { get; init; }
    public int CloseTime { get; init; }
    /// <summary>Bridge: Euler angles in degrees.</summary>
    public Vector3 rotation { get; init; }

    public static bool IsKnownTag(string tag) => tag is IceGround or Swamp or Trap or Tornado or Bridge;
}
