using Hexhold.Engine;

namespace Hexhold.Game.Menu;

/// <summary>
/// What the menu tutorial shows: a dimmed screen with a hole over one control, a gold frame round that control and
/// the pointing hand on it. The dim is four pieces round the hole; they take every pointer hit, so only the control
/// in the hole can be pressed. Everything is placed from the control's laid-out rectangle each frame, so it stays on
/// the control whatever the window's shape and while the control's panel animates.
/// </summary>
public sealed class TutorialDisplay : Behaviour
{
    /// <summary>The hand pops in, then points; it swings towards the screen's middle, so it has a mirrored twin.</summary>
    public const string ShowState = "Show", PointState = "Point", PointMirrorState = "PointMirror";
    /// <summary>The hole and the frame stand this far outside the control, in canvas units.</summary>
    public const float HoleMargin = 10, RingMargin = 14;
    /// <summary>Where the fingertip rests inside the control, as a share of its width (from the hand's side) and height.</summary>
    public const float TipAcross = 0.82f, TipUp = 0.7f;
    /// <summary>The least room between the upright hand and the screen's edge.</summary>
    public const float EdgeGap = 8;
    /// <summary>The hand's largest scale, as it pops in.</summary>
    public const float PopScale = 1.15f;

    /// <summary>The dimming pieces' parent: while it is active, nothing outside the hole takes input.</summary>
    public GameObject? Dim;
    /// <summary>Below, above, left of and right of the hole.</summary>
    public Image?[] Pieces = new Image?[4];
    public RectTransform? Ring;
    public RectTransform? Hand;
    public Animator? Anim;
    /// <summary>A short caption above the hand: what to press.</summary>
    public RectTransform? HintBox;
    public Text? Hint;

    /// <summary>The control in the hole, or null (a full cover).</summary>
    public RectTransform? Target { get; private set; }
    /// <summary>The hand is on <see cref="Target"/>.</summary>
    public bool HandShown => Hand is not null && Hand.gameObject.ActiveSelf;
    /// <summary>The hole in canvas units (empty without a target).</summary>
    public Rect Hole { get; private set; }
    /// <summary>The dim's colour once its fade has run.</summary>
    public Color DimColor { get; private set; }
    /// <summary>The hand comes from the right and swings left (the control is on the screen's right half).</summary>
    public bool FromRight { get; private set; } = true;

    [NonSerialized] readonly Vector3[] corners = new Vector3[4];

    /// <summary>Covers the whole screen, clear: input is swallowed while nothing is pointed at (a conversation).</summary>
    public void Cover()
    {
        Target = null;
        ShowHand(false);
        Dim?.SetActive(true);
        Fade(new Color(0, 0, 0, 0), 0);
        Layout();
    }

    /// <summary>Dims the screen to <paramref name="alpha"/> round <paramref name="target"/> and puts the hand on it.</summary>
    public void Point(RectTransform target, float alpha, string hint = "")
    {
        Target = target;
        if (Hint is not null) Hint.text = hint;
        Dim?.SetActive(true);
        Fade(new Color(0, 0, 0, alpha), 0.3f);
        Layout();
        ShowHand(true);
    }

    /// <summary>Keeps the cover but takes the hole, the hand and the frame away.</summary>
    public void HideHand()
    {
        Target = null;
        ShowHand(false);
        if (Dim is not null && Dim.ActiveSelf) Layout();
    }

    /// <summary>Takes everything away; input is the menu's again.</summary>
    public void Clear()
    {
        Target = null;
        ShowHand(false);
        Fade(new Color(1, 1, 1, 0), 0);
        Dim?.SetActive(false);
    }

    void ShowHand(bool on)
    {
        if (Hand is null) return;
        bool was = Hand.gameObject.ActiveSelf;
        Hand.gameObject.SetActive(on);
        Ring?.gameObject.SetActive(on);
        HintBox?.gameObject.SetActive(on && Hint is { text.Length: > 0 });
        if (!on || Anim is null) return;
        Anim.SetBool("Mirror", !FromRight);
        if (!was) Anim.Play(ShowState);
        else Anim.Play(FromRight ? PointState : PointMirrorState);
    }

    void Fade(Color to, float seconds)
    {
        DimColor = to;
        foreach (var p in Pieces)
        {
            if (p is null) continue;
            Tween.Kill(p);
            if (seconds <= 0 || p.color.a >= to.a) p.color = to;
            else
            {
                p.color = new Color(to.r, to.g, to.b, p.color.a);
                Tween.To(p, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), to.a, seconds);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (Dim is not null && Dim.ActiveSelf) Layout();
    }

    /// <summary>Places the pieces, the frame and the hand round the target's rectangle as laid out now.</summary>
    public void Layout()
    {
        if (transform is not RectTransform root) return;
        var screen = WorldRect(root);
        var origin = new Vector2(screen.xMin, screen.yMin);
        var target = Target;
        bool has = target is not null && target.gameObject.activeInHierarchy;
        if (!has)
        {
            Hole = new Rect(origin.X, origin.Y, 0, 0);
            // One piece covers everything.
            Place(Pieces[0], screen.xMin, screen.yMin, screen.xMax, screen.yMax, origin);
            for (int k = 1; k < Pieces.Length; k++) Place(Pieces[k], 0, 0, 0, 0, origin);
            return;
        }
        var t = WorldRect(target!);
        var hole = Inflate(t, HoleMargin);
        // Kept on the screen: a control half off the edge still leaves a cover round its visible part.
        float x0 = Mathf.Clamp(hole.xMin, screen.xMin, screen.xMax), x1 = Mathf.Clamp(hole.xMax, screen.xMin, screen.xMax);
        float y0 = Mathf.Clamp(hole.yMin, screen.yMin, screen.yMax), y1 = Mathf.Clamp(hole.yMax, screen.yMin, screen.yMax);
        Hole = new Rect(x0, y0, x1 - x0, y1 - y0);
        Place(Pieces[0], screen.xMin, screen.yMin, screen.xMax, y0, origin);
        Place(Pieces[1], screen.xMin, y1, screen.xMax, screen.yMax, origin);
        Place(Pieces[2], screen.xMin, y0, x0, y1, origin);
        Place(Pieces[3], x1, y0, screen.xMax, y1, origin);

        bool fromRight = t.center.X >= screen.center.X;
        if (fromRight != FromRight)
        {
            FromRight = fromRight;
            if (HandShown && Anim is not null && !Anim.IsInState(ShowState)) Anim.Play(fromRight ? PointState : PointMirrorState);
            Anim?.SetBool("Mirror", !fromRight);
        }
        if (Ring is not null)
        {
            var ring = Inflate(t, RingMargin);
            Ring.anchoredPosition = ring.center - origin;
            Ring.sizeDelta = new Vector2(ring.width, ring.height);
        }
        if (Hand is not null)
        {
            var tip = TipOn(t, fromRight);
            // A control by the screen's edge: the tip moves inwards (staying on the control) until the upright hand fits.
            float half = Hand.sizeDelta.X * 0.5f * PopScale + EdgeGap;
            tip.X = Mathf.Clamp(tip.X, MathF.Min(screen.xMin + half, t.xMax), MathF.Max(screen.xMax - half, t.xMin));
            Hand.anchoredPosition = tip - origin;
            if (HintBox is not null)
            {
                // Above the upright hand, kept on the screen.
                float w = HintBox.sizeDelta.X * 0.5f + EdgeGap, h = HintBox.sizeDelta.Y * 0.5f + EdgeGap;
                var at = new Vector2(
                    Mathf.Clamp(tip.X, screen.xMin + w, screen.xMax - w),
                    Mathf.Clamp(tip.Y + Hand.sizeDelta.Y * 1.02f + h, screen.yMin + h, screen.yMax - h));
                HintBox.anchoredPosition = at - origin;
            }
        }
    }

    /// <summary>Where the fingertip rests on a control's rectangle: towards the side the hand comes from.</summary>
    public static Vector2 TipOn(Rect control, bool fromRight)
    {
        float across = fromRight ? TipAcross : 1 - TipAcross;
        return new Vector2(control.xMin + control.width * across, control.yMin + control.height * TipUp);
    }

    static void Place(Image? piece, float x0, float y0, float x1, float y1, Vector2 origin)
    {
        if (piece is null) return;
        var r = piece.rectTransform;
        r.anchoredPosition = new Vector2(x0, y0) - origin;
        r.sizeDelta = new Vector2(MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static Rect Inflate(Rect r, float by) => new(r.xMin - by, r.yMin - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>A rect transform's axis-aligned bounds in canvas units.</summary>
    public Rect WorldRect(RectTransform r)
    {
        r.GetWorldCorners(corners);
        float x0 = corners[0].X, x1 = x0, y0 = corners[0].Y, y1 = y0;
        for (int k = 1; k < 4; k++)
        {
            x0 = MathF.Min(x0, corners[k].X); x1 = MathF.Max(x1, corners[k].X);
            y0 = MathF.Min(y0, corners[k].Y); y1 = MathF.Max(y1, corners[k].Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
