/*
 * Resolves anchors, pivot, anchored position and size delta into an ordinary local position and a
 * rect. Setters store their value and call Relayout, which computes the position from the parent's
 * rect and then recurses into RectTransform children. Sizes are not stored: rect and size work
 * them out on each read, climbing through the parents. The anchored position is the source, so a
 * localPosition set directly lasts only until the next Relayout.
 */
namespace Hexhold.Engine;

/// <summary>Interface layout: anchors in the parent's rect, a pivot, an anchored position and a size delta.</summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinV = new(0.5f, 0.5f);
    Vector2 anchorMaxV = new(0.5f, 0.5f);
    Vector2 pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPos;
    Vector2 sizeDeltaV = new(100, 100);
    /// <summary>Size given from outside (the canvas root), overriding anchors.</summary>
    [NonSerialized] internal Vector2? drivenSize;

    public Vector2 anchorMin { get => anchorMinV; set { anchorMinV = value; Relayout(); } }
    public Vector2 anchorMax { get => anchorMaxV; set { anchorMaxV = value; Relayout(); } }
    public Vector2 pivot { get => pivotV; set { pivotV = value; Relayout(); } }
    public Vector2 anchoredPosition { get => anchoredPos; set { anchoredPos = value; Relayout(); } }
    public Vector2 sizeDelta { get => sizeDeltaV; set { sizeDeltaV = value; Relayout(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPos.X, anchoredPos.Y, localPosition.Z);
        set { anchoredPos = new Vector2(value.X, value.Y); Relayout(value.Z); }
    }

    /// <summary>
    /// Without a RectTransform parent this is an empty rect at the origin, so size equals the size
    /// delta and the local position equals the anchored position.
    /// </summary>
    Rect ParentRect => parentRef is RectTransform p ? p.rect : default;

    /// <summary>The rect in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            // The pivot is the local origin: width 100 with pivot 0.5 gives an x of -50.
            return new Rect(-pivotV.X * s.X, -pivotV.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The resolved width and height.</summary>
    public Vector2 size
    {
        get
        {
            if (drivenSize is { } d) return d;
            var p = ParentRect;
            // Anchor span times parent size, plus the delta: anchors 0 to 1 in a parent 800 wide
            // with delta -20 give 780.
            return new Vector2((anchorMaxV.X - anchorMinV.X) * p.width + sizeDeltaV.X, (anchorMaxV.Y - anchorMinV.Y) * p.height + sizeDeltaV.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        var p = ParentRect;
        var s = sizeDeltaV;
        // Solves the size formula for the delta, so the resolved size becomes value under the
        // present anchors.
        if (axis == Axis.Horizontal) s.X = value - (anchorMaxV.X - anchorMinV.X) * p.width;
        else s.Y = value - (anchorMaxV.Y - anchorMinV.Y) * p.height;
        sizeDelta = s;
    }

    public void SetAnchors(Vector2 min, Vector2 max) { anchorMinV = min; anchorMaxV = max; Relayout(); }

    /// <summary>Stretches to fill the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMinV = Vector2.Zero; anchorMaxV = Vector2.One;
        pivotV = new Vector2(0.5f, 0.5f);
        sizeDeltaV = new Vector2(-(left + right), -(bottom + top));
        // Margins left 10 and right 30 in a parent 800 wide give delta -40 and offset -10: a rect
        // from -390 to 370 inside -400 to 400.
        anchoredPos = new Vector2((left - right) / 2, (bottom - top) / 2);
        Relayout();
    }

    internal void Relayout() => Relayout(localPosition.Z);

    void Relayout(float z)
    {
        var p = ParentRect;
        // The reference point lies between the anchors at the pivot's fraction; anchors 0.2 and
        // 0.6 with pivot 0.5 give 0.4.
        float ax = anchorMinV.X + (anchorMaxV.X - anchorMinV.X) * pivotV.X;
        float ay = anchorMinV.Y + (anchorMaxV.Y - anchorMinV.Y) * pivotV.Y;
        var lp = new Vector3(p.x + p.width * ax + anchoredPos.X, p.y + p.height * ay + anchoredPos.Y, z);
        // An unchanged position is not written, which spares marking the subtree dirty. Children
        // are still laid out, since this rect's size may have changed without moving it.
        if (lp != localPosition) localPosition = lp;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) c.Relayout();
    }

    /// <summary>
    /// Runs last in SetParent, so the anchors decide x and y even when the world position was to be
    /// kept.
    /// </summary>
    internal override void OnParentChanged() => Relayout();

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        // Needs room for four entries in the span.
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Whether a point in world (canvas) space falls inside the rect.</summary>
    public bool ContainsWorldPoint(Vector2 p)
    {
        var local = InverseTransformPoint(new Vector3(p, 0));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    public enum Axis { Horizontal, Vertical }
}
