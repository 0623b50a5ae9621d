namespace Hexhold.Engine;

/// <summary>
/// Named drawing layers, drawn in increasing order; "Default" is 0 and an unknown name draws as "Default".
/// The table is the game's own and the same for every runtime in the process.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";
    static readonly object Gate = new();
    static readonly Dictionary<string, int> Orders = new(StringComparer.Ordinal) { [DefaultName] = 0 };
    static int version;

    /// <summary>Bumped whenever the table changes, so cached layer orders are refreshed.</summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>Adds or moves a layer.</summary>
    public static void Define(string name, int order)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (Orders.TryGetValue(name, out var old) && old == order) return;
            Orders[name] = order;
            Interlocked.Increment(ref version);
        }
    }

    public static bool IsDefined(string name)
    {
        lock (Gate) return Orders.ContainsKey(name);
    }

    /// <summary>The layer's order, or 0 for an unknown name.</summary>
    public static int GetOrder(string? name)
    {
        if (name is null) return 0;
        lock (Gate) return Orders.TryGetValue(name, out var o) ? o : 0;
    }
}

/// <summary>
/// Anything the world renderer draws. The registry orders drawables by sorting layer, then
/// sortingOrder, then the order they joined; tile layers and other engine drawables join it
/// through <see cref="RenderRegistry.AddDrawable"/>.
/// </summary>
public interface IWorldDrawable
{
    /// <summary>Order of the drawable's sorting layer (<see cref="SortingLayers.GetOrder"/>).</summary>
    int sortingLayerOrder { get; }
    int sortingOrder { get; }
}
