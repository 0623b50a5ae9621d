namespace Hexhold.Engine;

/// <summary>Queries and settings of the current runtime's trigger world.</summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    static PhysicsWorld World => Runtime.Current.Physics;

    /// <summary>Makes layers <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other (or meet again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>The collider at the point with the lowest id, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => World.OverlapPoint(point, layerMask);

    /// <summary>Every collider at the point, in id order.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers) => World.OverlapPointAll(point, layerMask);

    /// <summary>Fills <paramref name="results"/> with colliders at the point in id order; returns how many were written.</summary>
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = AllLayers) =>
        World.OverlapPointNonAlloc(point, results, layerMask);

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers) => World.OverlapCircle(center, radius, layerMask);

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers) =>
        World.OverlapCircleAll(center, radius, layerMask);

    public static int OverlapCircleNonAlloc(Vector2 center, float radius, Collider2D[] results, int layerMask = AllLayers) =>
        World.OverlapCircleNonAlloc(center, radius, results, layerMask);
}

/// <summary>A set of layers as a bit mask, and the table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    static readonly string[] Defaults = MakeDefaults();

    static string[] MakeDefaults()
    {
        var t = new string[32];
        t[0] = "Default";
        t[5] = "UI";
        return t;
    }

    // Names live with the runtime so parallel tests do not see each other's tables.
    static string[] Table => Runtime.CurrentOrNull?.Physics.layerNames ?? Defaults;

    /// <summary>Names layer <paramref name="layer"/> in the current runtime; null or "" clears it.</summary>
    public static void SetName(int layer, string? name)
    {
        PhysicsWorld.CheckLayer(layer);
        Runtime.Current.Physics.layerNames[layer] = string.IsNullOrEmpty(name) ? null! : name;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        var t = Table;
        for (int i = 0; i < 32; i++)
            if (t[i] is not null && t[i] == layerName) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer > 31 ? "" : Table[layer] ?? "";

    /// <summary>Mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
