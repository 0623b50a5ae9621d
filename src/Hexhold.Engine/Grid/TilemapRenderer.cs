using System.Runtime.CompilerServices;

namespace Hexhold.Engine;

/// <summary>
/// Draws the <see cref="Tilemap"/> on the same object. Layers sort by sorting layer, then order. Each tile is drawn
/// centred on <see cref="Tilemap.GetCellCenterWorld"/> (a quarter cell above the cell's position), where the
/// territory outline expects the hexagon; <see cref="Tilemap.GetCellCornersWorld"/> gives its outline.
/// </summary>
public sealed class TilemapRenderer : Behaviour, IWorldDrawable
{
    public int sortingOrder;
    public string sortingLayerName = "Default";

    static readonly ConditionalWeakTable<Runtime, List<TilemapRenderer>> Live = new();

    public Tilemap? tilemap => GetComponent<Tilemap>();

    int IWorldDrawable.sortingLayerOrder => SortingLayers.GetOrder(sortingLayerName);
    int IWorldDrawable.sortingOrder => sortingOrder;

    /// <summary>Copies the renderers active in the world into <paramref name="into"/> (cleared first).</summary>
    public static void GetActive(Runtime rt, List<TilemapRenderer> into)
    {
        into.Clear();
        if (!Live.TryGetValue(rt, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) into.Add(list[i]);
    }

    // Enable and disable, not the activation hooks: those skip behaviours added to an object already active.
    protected internal override void OnEnable()
    {
        var rt = gameObject.runtime;
        if (rt is null) return;
        var list = Live.GetOrCreateValue(rt);
        if (!list.Contains(this)) list.Add(this);
        // Tile layers sort in the same draw list as sprites and lines.
        rt.Rendering.AddDrawable(this);
    }

    protected internal override void OnDisable() => Forget();

    internal override void OnEngineDestroy()
    {
        Forget();
        base.OnEngineDestroy();
    }

    void Forget()
    {
        var rt = gameObject.runtime;
        if (rt is null) return;
        if (Live.TryGetValue(rt, out var list)) list.Remove(this);
        rt.Rendering.RemoveDrawable(this);
    }
}
