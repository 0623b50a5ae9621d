namespace Hexhold.Engine;

/// <summary>
/// Base of the world's drawables. An enabled renderer on an active object is in the registry's
/// draw list; sorting layer, then sortingOrder, then creation order decide what draws on top.
/// </summary>
public abstract class Renderer : Behaviour, IWorldDrawable
{
    string layerName = SortingLayers.DefaultName;
    int order;
    [NonSerialized] int layerOrderCache;
    [NonSerialized] int layerVersionSeen = -1;
    // Registry bookkeeping: position in the draw arrays and creation stamp for ties.
    [NonSerialized] internal int drawSlot = -1;
    [NonSerialized] internal uint drawSeq;
    [NonSerialized] internal RenderRegistry? registry;

    /// <summary>Order within the sorting layer, kept in the 16-bit range like the sorting it feeds.</summary>
    public int sortingOrder
    {
        get => order;
        set
        {
            value = Math.Clamp(value, short.MinValue, short.MaxValue);
            if (order == value) return;
            order = value;
            registry?.KeyChanged(this);
        }
    }

    public string sortingLayerName
    {
        get => layerName;
        set
        {
            value = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
            if (layerName == value) return;
            layerName = value;
            layerVersionSeen = -1;
            registry?.KeyChanged(this);
        }
    }

    public int sortingLayerOrder
    {
        get
        {
            int v = SortingLayers.Version;
            if (v != layerVersionSeen)
            {
                layerOrderCache = SortingLayers.GetOrder(layerName);
                layerVersionSeen = v;
            }
            return layerOrderCache;
        }
    }

    /// <summary>World-space box of what the renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>In the draw list and overlapping the view of an enabled camera.</summary>
    public bool isVisible
    {
        get
        {
            if (registry is null) return false;
            var box = bounds.ToRect();
            var cams = registry.Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.isActiveAndEnabled && (c.cullingMask & (1 << (gameObject.layer & 31))) != 0 && Touches(c.WorldView, box)) return true;
            }
            return false;
        }
    }

    // Inclusive, so a point-sized drawable on the view's edge still counts.
    static bool Touches(Rect a, Rect b) => a.xMin <= b.xMax && a.xMax >= b.xMin && a.yMin <= b.yMax && a.yMax >= b.yMin;

    protected internal override void OnEnable() => gameObject.runtime?.Rendering.Add(this);
    protected internal override void OnDisable() => registry?.Remove(this);

    internal override void OnEngineDestroy()
    {
        registry?.Remove(this);
        base.OnEngineDestroy();
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        drawSlot = -1;
        drawSeq = 0;
        registry = null;
        layerVersionSeen = -1;
    }
}
