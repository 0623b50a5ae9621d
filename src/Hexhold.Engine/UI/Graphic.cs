namespace Hexhold.Engine;

/// <summary>Something drawn on a canvas: a coloured rect that can take pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    Color colorV = Color.white;
    public bool raycastTarget = true;

    // Transition tint (buttons), kept apart from the colour that game code sets and tweens.
    [NonSerialized] Color tint = Color.white, tintFrom = Color.white, tintTo = Color.white;
    [NonSerialized] double tintStart;
    [NonSerialized] float tintDuration;
    [NonSerialized] bool tintFading;
    // Filled in by the event system's walk.
    [NonSerialized] internal Rect clipRectV;
    [NonSerialized] internal bool clippedV;
    [NonSerialized] internal float groupAlpha = 1f;
    [NonSerialized] internal int walkFrame = -1;

    public Color color
    {
        get => colorV;
        set { if (colorV == value) return; colorV = value; OnGraphicChanged(); }
    }

    public RectTransform rectTransform => gameObject.rectTransform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parentRef)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.enabledFlag) return c;
            }
            return null;
        }
    }

    /// <summary>The multiplier the button transitions fade towards.</summary>
    public Color transitionTint => tint;

    /// <summary>Product of the alphas of the canvas groups above, as of the last layout pass.</summary>
    public float effectiveAlpha => colorV.a * tint.a * groupAlpha;

    /// <summary>Colour as drawn: own colour times the transition tint, alpha times the groups above.</summary>
    public Color effectiveColor
    {
        get
        {
            var c = colorV * tint;
            c.a *= groupAlpha;
            return c;
        }
    }

    /// <summary>The clip rect in canvas space from the masks above, as of the last layout pass.</summary>
    public bool TryGetClipRect(out Rect clip)
    {
        clip = clipRectV;
        return clippedV;
    }

    /// <summary>Fades the transition tint to <paramref name="target"/> over <paramref name="duration"/> seconds of real time.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        _ = ignoreTimeScale;
        var rt = gameObject.runtime ?? Runtime.CurrentOrNull;
        if (duration <= 0 || rt is null) { tint = tintTo = target; tintFading = false; return; }
        if (tintFading && tintTo == target) return;
        tintFrom = tint; tintTo = target;
        tintStart = rt.Clock.unscaledTime;
        tintDuration = duration;
        tintFading = true;
    }

    internal void AdvanceTint(double now)
    {
        if (!tintFading) return;
        float k = (float)((now - tintStart) / tintDuration);
        if (k >= 1) { tint = tintTo; tintFading = false; }
        else tint = Color.Lerp(tintFrom, tintTo, k);
    }

    /// <summary>Something that changes the picture changed.</summary>
    protected virtual void OnGraphicChanged() { }

    /// <summary>Whether a canvas-space point hits this graphic (rect test; images may refine it).</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => rectTransform.ContainsWorldPoint(canvasPoint);

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        tint = tintFrom = tintTo = Color.white;
        tintFading = false;
        clippedV = false;
        groupAlpha = 1f;
        walkFrame = -1;
    }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite drawn into a rect: stretched, nine-sliced, tiled or partly filled.</summary>
public class Image : Graphic
{
    Sprite? spriteV;
    float fill = 1f;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: the starting edge or corner.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool fillCenter = true;
    public bool preserveAspect;
    /// <summary>Replaces <see cref="sprite"/> while set (button sprite swaps).</summary>
    public Sprite? overrideSprite;

    public Sprite? sprite
    {
        get => spriteV;
        set { if (spriteV == value) return; spriteV = value; OnGraphicChanged(); }
    }

    /// <summary>The sprite that is drawn.</summary>
    public Sprite? activeSprite => overrideSprite ?? spriteV;

    public float fillAmount
    {
        get => fill;
        set => fill = Mathf.Clamp01(value);
    }

    /// <summary>The filled part of a radial fill as a fan in 0..1 coordinates (see <see cref="ImageFill.RadialFan"/>).</summary>
    public int GetRadialFillFan(Span<Vector2> fan) => ImageFill.RadialFan(fillMethod, fillOrigin, fill, fillClockwise, fan);

    /// <summary>The filled part of a horizontal or vertical fill in 0..1 coordinates.</summary>
    public Rect GetLinearFillRect() => ImageFill.LinearRect(fillMethod, fillOrigin, fill);

    /// <summary>Sizes the rect to the sprite's pixels on a canvas of 100 pixels per unit.</summary>
    public void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
        float ppu = s.pixelsPerUnit / refPpu;
        if (ppu <= 0) ppu = 1;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
    }

    /// <summary>
    /// The rect the sprite fills in local space: the whole rect, or with <see cref="preserveAspect"/> on a simple
    /// or filled image the largest rect of the sprite's aspect centred on the pivot's position.
    /// </summary>
    public Rect GetDrawingRect()
    {
        var r = rectTransform.rect;
        var s = activeSprite;
        if (!preserveAspect || s is null || type is ImageType.Sliced or ImageType.Tiled || s.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var piv = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * piv.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * piv.X, r.y, w, r.height);
    }
}

/// <summary>A texture drawn into a rect through a UV rect.</summary>
public class RawImage : Graphic
{
    Texture2D? tex;
    public Rect uvRect = new(0, 0, 1, 1);

    public Texture2D? texture
    {
        get => tex;
        set { if (tex == value) return; tex = value; OnGraphicChanged(); }
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A string laid out in a rect. The text is kept in logical order; the renderer shapes it (right-to-left
/// included) and caches the result under <see cref="version"/>, which changes with anything that changes the
/// picture, the rect's size included.
/// </summary>
public class Text : Graphic
{
    string textV = "";
    int size = 14;
    TextAnchor anchor = TextAnchor.UpperLeft;
    HorizontalWrapMode hOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode vOverflow = VerticalWrapMode.Truncate;
    float spacing = 1f;
    FontStyle style = FontStyle.Normal;
    string fontV = "NotoSans";
    bool rtl, reverse;
    int visibleV = -1;
    [NonSerialized] Vector2 seenSize;
    [NonSerialized] int versionV;

    public string text { get => textV; set => Set(ref textV, value ?? ""); }
    public int fontSize { get => size; set => Set(ref size, value); }
    public TextAnchor alignment { get => anchor; set => Set(ref anchor, value); }
    public HorizontalWrapMode horizontalOverflow { get => hOverflow; set => Set(ref hOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => vOverflow; set => Set(ref vOverflow, value); }
    public float lineSpacing { get => spacing; set => Set(ref spacing, value); }
    public FontStyle fontStyle { get => style; set => Set(ref style, value); }
    /// <summary>Font family name; the renderer maps it to a face (and falls back per script).</summary>
    public string font { get => fontV; set => Set(ref fontV, value ?? "NotoSans"); }
    /// <summary>Forced right-to-left fixing: lay the text out as a right-to-left paragraph.</summary>
    public bool isRightToLeft { get => rtl; set => Set(ref rtl, value); }
    /// <summary>Draw the shaped glyphs in reverse order.</summary>
    public bool reverseGlyphOrder { get => reverse; set => Set(ref reverse, value); }

    /// <summary>
    /// Only the glyphs of the first this many characters (UTF-16, in reading order) are drawn; -1 draws them all.
    /// The whole text is laid out as usual, so revealing more (typing) never re-flows the lines or shapes the text
    /// again: it is not a change of <see cref="version"/>.
    /// </summary>
    public int maxVisibleCharacters { get => visibleV; set => visibleV = value < 0 ? -1 : value; }

    /// <summary>Word wrapping on: the same as <see cref="horizontalOverflow"/> = Wrap.</summary>
    public bool enableWordWrapping
    {
        get => hOverflow == HorizontalWrapMode.Wrap;
        set => horizontalOverflow = value ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
    }

    /// <summary>Changes whenever the shaped picture of this text may change.</summary>
    public int version => versionV;

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        versionV++;
    }

    protected override void OnGraphicChanged() => versionV++;

    /// <summary>Called by the layout walk: wrapping depends on the rect's size.</summary>
    internal void CheckSize(Vector2 s)
    {
        if (s == seenSize) return;
        seenSize = s;
        versionV++;
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        seenSize = default;
        versionV = 0;
    }
}
