using System.Runtime.InteropServices;

namespace Hexhold.Engine;

/// <summary>
/// Root of a piece of interface drawn over the world (screen-space overlay). Canvas space has its origin at the
/// bottom-left of the screen in canvas units; a screen pixel is a canvas unit times <see cref="scaleFactor"/>.
/// A nested canvas draws with its parent unless it overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    int order;
    bool overrideSort;
    public float referencePixelsPerUnit = 100f;

    /// <summary>Canvases draw in increasing order; a higher order is on top and gets the pointer first.</summary>
    public int sortingOrder { get => order; set => order = value; }

    /// <summary>A nested canvas with this set sorts on its own instead of drawing inside its parent.</summary>
    public bool overrideSorting { get => overrideSort; set => overrideSort = value; }

    /// <summary>Draw list of this canvas, rebuilt by the event system every frame.</summary>
    [NonSerialized] internal List<UiDrawItem> drawList = new(32);
    [NonSerialized] internal float rootScale = 1f;
    [NonSerialized] internal int registration;

    /// <summary>Pixels per canvas unit, set by the <see cref="CanvasScaler"/> of the root canvas.</summary>
    public float scaleFactor => rootCanvas.rootScale;

    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The graphics of this canvas in draw order, with corners, colour and clip (valid until the next frame).</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => CollectionsMarshal.AsSpan(drawList);

    public RectTransform rectTransform => gameObject.rectTransform;

    /// <summary>Lays every canvas out and rebuilds the draw lists now, rather than at the end of the frame.</summary>
    public static void ForceUpdateCanvases() => Runtime.Current.Ui.ForceUpdate();

    /// <summary>The nearest canvas above, switched on or not: a switched-off parent hides its nested canvases.</summary>
    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parentRef; t is not null; t = t.parentRef)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    internal bool AncestorsEnabled()
    {
        for (var p = ParentCanvas(); p is not null; p = p.ParentCanvas())
            if (!p.enabledFlag) return false;
        return true;
    }

    protected internal override void OnEnable() => gameObject.runtime?.Ui.AddCanvas(this);
    protected internal override void OnDisable() => gameObject.runtime?.Ui.RemoveCanvas(this);

    internal override void OnEngineDestroy()
    {
        gameObject.runtime?.Ui.RemoveCanvas(this);
        base.OnEngineDestroy();
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        drawList = new List<UiDrawItem>(32);
        rootScale = 1f;
        registration = 0;
    }
}

/// <summary>
/// Sizes a root canvas for the screen: with a reference resolution the canvas keeps that many units across,
/// blending between matching the width (0) and the height (1) on a logarithmic scale.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    Vector2 reference = new(1920, 1080);
    float match;
    float constant = 1f;

    // Settings lay the canvas out again at once, so sizes read right after a change are current.
    public ScaleMode uiScaleMode { get => mode; set { mode = value; Changed(); } }
    public Vector2 referenceResolution { get => reference; set { reference = value; Changed(); } }
    public float matchWidthOrHeight { get => match; set { match = Mathf.Clamp01(value); Changed(); } }
    /// <summary>Pixels per unit in constant pixel size mode.</summary>
    public float constantScaleFactor { get => constant; set { constant = value; Changed(); } }

    void Changed() { if (awakeCalled) gameObject.runtime?.Ui.RelayoutCanvases(); }

    /// <summary>The factor for the current screen of this object's runtime.</summary>
    public float scaleFactor
    {
        get
        {
            var s = gameObject.runtime?.Screen ?? Runtime.Current.Screen;
            return Compute(s.width, s.height);
        }
    }

    public float Compute(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return constant > 0 ? constant : 1f;
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        // Blending the logarithms keeps a half match fair: twice the width and half the height cancel out.
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    protected internal override void OnEnable() => gameObject.runtime?.Ui.RelayoutCanvases();
    protected internal override void OnDisable() => gameObject.runtime?.Ui.RelayoutCanvases();
}

/// <summary>Fades a subtree and switches its interaction and pointer blocking.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaV = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool ignoreParentGroups;

    public float alpha { get => alphaV; set => alphaV = Mathf.Clamp01(value); }
}

/// <summary>Clips the graphics below it to its rect, for drawing and for pointer hits.</summary>
public class Mask : Behaviour
{
    /// <summary>When false the mask's own graphic is not drawn (it still takes pointer hits).</summary>
    public bool showMaskGraphic = true;
    public RectTransform rectTransform => gameObject.rectTransform;
}

/// <summary>Clips the graphics below it to its rect; needs no graphic of its own.</summary>
public class RectMask2D : Behaviour
{
    /// <summary>Insets from the rect's edges: left, bottom, right, top.</summary>
    public Vector4 padding;
    public RectTransform rectTransform => gameObject.rectTransform;
}

/// <summary>One graphic as the renderer draws it.</summary>
public readonly struct UiDrawItem
{
    public readonly Graphic graphic;
    /// <summary>Corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public readonly Vector2 c0, c1, c2, c3;
    /// <summary>Colour with tint, canvas-group alpha and the transition tint applied.</summary>
    public readonly Color color;
    /// <summary>Axis-aligned clip in canvas space; meaningful when <see cref="clipped"/>.</summary>
    public readonly Rect clip;
    public readonly bool clipped;
    /// <summary>False for a mask graphic that clips without showing.</summary>
    public readonly bool visible;
    /// <summary>Pointer hits may land on it (raycast target, groups let hits through).</summary>
    public readonly bool raycastable;

    internal UiDrawItem(Graphic g, Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3, Color color, Rect clip, bool clipped, bool visible, bool raycastable)
    {
        graphic = g; this.c0 = c0; this.c1 = c1; this.c2 = c2; this.c3 = c3;
        this.color = color; this.clip = clip; this.clipped = clipped; this.visible = visible; this.raycastable = raycastable;
    }
}
