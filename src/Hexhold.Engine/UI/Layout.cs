namespace Hexhold.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
[Serializable]
public class RectOffset
{
    public float left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Marks a child that a layout group should leave where it is.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
}

/// <summary>
/// Lines its active children up in sibling order, each at its own size, with padding and spacing; the
/// children's anchors are set to the group's top-left. Runs in the interface walk before drawing and hits.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool reverseArrangement;

    protected abstract bool IsVertical { get; }

    static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;
    static float AlignFromTop(TextAnchor a) => (int)a / 3 * 0.5f;

    internal static bool Takes(Transform child)
    {
        if (!child.gameObject.activeSelf || child is not RectTransform) return false;
        var le = child.gameObject.GetComponent<LayoutElement>();
        return le is null || !le.enabledFlag || !le.ignoreLayout;
    }

    /// <summary>Padding plus the children's extent along the line and the largest across it.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var kids = transform.children;
            float along = 0, across = 0;
            int n = 0;
            for (int i = 0; i < kids.Count; i++)
            {
                if (!Takes(kids[i])) continue;
                var s = ChildSize((RectTransform)kids[i]);
                float a = IsVertical ? s.Y : s.X, c = IsVertical ? s.X : s.Y;
                along += a;
                if (c > across) across = c;
                n++;
            }
            if (n > 1) along += spacing * (n - 1);
            return IsVertical
                ? new Vector2(across + padding.horizontal, along + padding.vertical)
                : new Vector2(along + padding.horizontal, across + padding.vertical);
        }
    }

    /// <summary>A child's size, or the size its own fitted group is about to take.</summary>
    internal static Vector2 ChildSize(RectTransform child)
    {
        var s = child.size;
        var fit = child.gameObject.GetComponent<ContentSizeFitter>();
        var group = child.gameObject.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (fit is null || !fit.enabledFlag || group is null || !group.enabledFlag) return s;
        var p = group.preferredSize;
        if (fit.horizontalFit == ContentSizeFitter.FitMode.PreferredSize) s.X = p.X;
        if (fit.verticalFit == ContentSizeFitter.FitMode.PreferredSize) s.Y = p.Y;
        return s;
    }

    /// <summary>Places the children inside a rect of <paramref name="size"/>.</summary>
    internal void Arrange(Vector2 size)
    {
        var kids = transform.children;
        var pref = preferredSize;
        bool v = IsVertical;
        // Room left over along the line is shared out by the alignment, as is room across it.
        float surplus = v ? size.Y - pref.Y : size.X - pref.X;
        float along = (v ? padding.top : padding.left) + surplus * (v ? AlignFromTop(childAlignment) : AlignX(childAlignment));
        int count = kids.Count;
        for (int k = 0; k < count; k++)
        {
            var t = kids[reverseArrangement ? count - 1 - k : k];
            if (!Takes(t)) continue;
            var r = (RectTransform)t;
            var s = ChildSize(r);
            float x, yTop;
            if (v)
            {
                float room = size.X - padding.horizontal;
                x = padding.left + (room - s.X) * AlignX(childAlignment);
                yTop = along;
                along += s.Y + spacing;
            }
            else
            {
                float room = size.Y - padding.vertical;
                yTop = padding.top + (room - s.Y) * AlignFromTop(childAlignment);
                x = along;
                along += s.X + spacing;
            }
            var corner = new Vector2(0, 1);
            if (r.anchorMin != corner || r.anchorMax != corner) r.SetAnchors(corner, corner);
            var piv = r.pivot;
            var pos = new Vector2(x + s.X * piv.X, -(yTop + s.Y * (1 - piv.Y)));
            if (r.anchoredPosition != pos) r.anchoredPosition = pos;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Sizes its rect to the preferred size of the layout group on the same object (a list's content).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal void Fit(RectTransform r)
    {
        var group = gameObject.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group is null || !group.enabledFlag) return;
        var p = group.preferredSize;
        var s = r.size;
        if (horizontalFit == FitMode.PreferredSize && MathF.Abs(s.X - p.X) > 1e-3f) r.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, p.X);
        if (verticalFit == FitMode.PreferredSize && MathF.Abs(s.Y - p.Y) > 1e-3f) r.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, p.Y);
    }
}
