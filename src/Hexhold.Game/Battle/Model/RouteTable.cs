using Hexhold.Engine;

namespace Hexhold.Game.Battle;

public enum BridgeType
{
    NoBridge = 0,
    BridgeOne = 1,
    BridgeTwo = 2,
    bridgeThree = 3,
    bridgeFour = 4,
}

/// <summary>One route: waypoints in walking order, first at the source tower, last at the destination.</summary>
[Serializable]
public sealed class Paths
{
    public List<Vector3> vector3s = new();
    // The four below are reserved: the loader leaves them at their defaults and nothing reads them.
    public BridgeType bridgeType;
    public int Swamp;
    public int IcyGround;
    public int Trap;

    /// <summary>Sum of the straight distances between consecutive waypoints.</summary>
    public float Length()
    {
        float sum = 0;
        for (int i = 1; i < vector3s.Count; i++) sum += Vector3.Distance(vector3s[i - 1], vector3s[i]);
        return sum;
    }
}

/// <summary>The routes leaving one tower, indexed by destination tower.</summary>
[Serializable]
public sealed class Tawers
{
    public Paths[] path = [];
}

/// <summary>The route table ("ScriptObject/Path"): tawers[i].path[j] runs from tower i to tower j.</summary>
public sealed class NumberOfTawer : IAsset
{
    public const string ResourcePath = "ScriptObject/Path";
    public Tawers[] tawers = [];
}

/// <summary>The tornado routes, shared by the level loader and the tornadoes.</summary>
public sealed class TornadoPath : IAsset
{
    public Paths[] tornadoPaths = [];
}
