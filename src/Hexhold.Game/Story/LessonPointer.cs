using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Story;

/// <summary>
/// The lessons' pointing hand, the ring it presses and the ring on the tower to let go on. The clips animate how
/// far along its route the hand is and how it presses; where the route's points are on the screen is worked out
/// every frame from the towers' world positions and the buttons' laid-out rectangles, so the hand points at them
/// on any window shape.
/// </summary>
public sealed class LessonPointer : Behaviour
{
    public enum Kind : byte { Tower, Button, TutorialButton }
    public readonly record struct Target(Kind Kind, int Index);

    public static Target Tower(int k) => new(Kind.Tower, k);
    public static Target Button(int k) => new(Kind.Button, k);
    public static readonly Target TutorialButton = new(Kind.TutorialButton, 0);

    public RectTransform? Hand, Ring, Goal;
    public Image? HandImage, RingImage, GoalImage;
    public TutorialManager? Manager;
    /// <summary>How far the finger is along the route: 0 on its first point, 1 on the second, and so on.</summary>
    public float travel;
    /// <summary>The hand's scale: below 1 while it presses.</summary>
    public float press = 1;
    /// <summary>Canvas units the fingertip is held back from the point, away from where it points.</summary>
    public float lift;
    public float handAlpha, ringScale = 1, ringAlpha, goalPulse = 1;

    /// <summary>World units the fingertip points above a tower's foot, on its body.</summary>
    public const float TowerLift = 0.35f;

    readonly Target[] route = new Target[4];
    readonly Vector2[] points = new Vector2[4];
    int count;
    Canvas? canvas;
    Camera? cam;

    static bool bound;

    /// <summary>Lets the clips drive the pointer's numbers.</summary>
    public static void RegisterBindings()
    {
        if (bound) return;
        bound = true;
        AnimationBindings.Register<LessonPointer>("travel", static (p, v) => p.travel = v);
        AnimationBindings.Register<LessonPointer>("press", static (p, v) => p.press = v);
        AnimationBindings.Register<LessonPointer>("lift", static (p, v) => p.lift = v);
        AnimationBindings.Register<LessonPointer>("handAlpha", static (p, v) => p.handAlpha = v);
        AnimationBindings.Register<LessonPointer>("ringScale", static (p, v) => p.ringScale = v);
        AnimationBindings.Register<LessonPointer>("ringAlpha", static (p, v) => p.ringAlpha = v);
        AnimationBindings.Register<LessonPointer>("goalPulse", static (p, v) => p.goalPulse = v);
    }

    public void Route(Target[] targets)
    {
        count = Math.Min(targets.Length, route.Length);
        for (int k = 0; k < count; k++) route[k] = targets[k];
        Place();
    }

    public void Clear() => count = 0;

    /// <summary>The points of the route, in window pixels (origin bottom left).</summary>
    public int RouteCount => count;

    /// <summary>Window pixels of the fingertip, as last placed; null while the hand is away.</summary>
    public Vector2? TipScreen { get; private set; }

    /// <summary>Window pixels of a route point as last placed.</summary>
    public Vector2 PointScreen(int k) => points[Math.Clamp(k, 0, points.Length - 1)] * Scale;

    float Scale => canvas is { scaleFactor: > 0 } c ? c.scaleFactor : 1f;

    protected override void Awake() => canvas = GetComponentInParent<Canvas>();

    // PERF: every frame; a few camera transforms, no allocation.
    protected override void LateUpdate()
    {
        PlaceButton();
        Place();
        PlaceHelp();
    }

    /// <summary>The help text's panel and its text, placed under <see cref="HelpBelow"/> by <see cref="PlaceHelp"/>.</summary>
    public RectTransform? HelpPanel;
    public Text? HelpText;
    /// <summary>What the help panel hangs under: the top bar's strength bar.</summary>
    public RectTransform? HelpBelow;

    /// <summary>The help panel's size and its text's size and margins in the units of the bar's canvas.</summary>
    public const float HelpHeight = 62, HelpGap = 2, HelpFont = 16, HelpMarginX = 14, HelpMarginY = 3;

    /// <summary>
    /// Hangs the help panel just under the strength bar, as wide as the bar, scaled as the top bar is: the bar stays
    /// in sight, and the panel clears the level's title and the settings on every window shape. The bar sits in the
    /// middle of the top bar in both languages, so the panel is mirrored with it.
    /// </summary>
    public void PlaceHelp()
    {
        var panel = HelpPanel;
        if (panel is null || !panel.gameObject.ActiveSelf) return;
        var bar = HelpBelow ??= PlayerNumberShow.Instace is { } show ? show.transform as RectTransform : null;
        if (bar is null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        bar.GetWorldCorners(c);
        var own = bar.gameObject.GetComponentInParent<Canvas>();
        float kb = own is { scaleFactor: > 0 } ? own.scaleFactor : 1f;
        // Units of this canvas per unit of the bar's.
        float u = kb / Scale;
        var at = new Vector2((c[0].X + c[2].X) / 2, c[0].Y - HelpGap) * u;
        var size = new Vector2((c[2].X - c[0].X) * u, HelpHeight * u);
        if (panel.anchorMin != Vector2.Zero || panel.anchorMax != Vector2.Zero) panel.SetAnchors(Vector2.Zero, Vector2.Zero);
        var pivot = new Vector2(0.5f, 1);
        if (panel.pivot != pivot) panel.pivot = pivot;
        if (panel.anchoredPosition != at) panel.anchoredPosition = at;
        if (panel.sizeDelta != size) panel.sizeDelta = size;
        if (HelpText is { } t)
        {
            int font = Math.Max(8, (int)MathF.Round(HelpFont * u));
            if (t.fontSize != font) t.fontSize = font;
            // The text fills the panel inside its margins.
            var margins = new Vector2(-2 * HelpMarginX * u, -2 * HelpMarginY * u);
            if (t.rectTransform.sizeDelta != margins) t.rectTransform.sizeDelta = margins;
        }
    }

    /// <summary>Keeps the tutorial button on its world point.</summary>
    public void PlaceButton()
    {
        var m = Manager;
        if (m?.btnTutorial is not { } b || !b.gameObject.ActiveSelf) return;
        var world = m.State == "booster2two" ? m.TutorialTwo : m.TutorialOne;
        if (!WorldToCanvas(new Vector3(world.X, world.Y, 0), out var at)) return;
        var r = (RectTransform)b.transform;
        if (r.anchoredPosition != at) r.anchoredPosition = at;
    }

    void Place()
    {
        bool show = count > 0 && Hand is not null && Hand.gameObject.ActiveSelf;
        if (!show) { TipScreen = null; return; }
        for (int k = 0; k < count; k++) points[k] = Locate(route[k]);
        float t = Math.Clamp(travel, 0, count - 1);
        int seg = Math.Min((int)t, Math.Max(0, count - 2));
        var at = count == 1 ? points[0] : Vector2.Lerp(points[seg], points[seg + 1], t - seg);
        // Buttons sit along the bottom: the hand comes down onto them from above.
        bool down = route[0].Kind == Kind.Button;
        var toward = down ? new Vector2(0, -1) : new Vector2(0, 1);
        var tip = at - toward * lift;
        Hand!.anchoredPosition = tip;
        Hand.localRotation = Rotation.Euler(0, 0, down ? 180 : 0);
        Hand.localScale = new Vector3(press, press, 1);
        if (HandImage is not null) HandImage.color = HandImage.color.WithAlpha(handAlpha);
        TipScreen = tip * Scale;
        if (Ring is not null)
        {
            Ring.anchoredPosition = points[0];
            Ring.localScale = new Vector3(ringScale, ringScale, 1);
            if (RingImage is not null) RingImage.color = RingImage.color.WithAlpha(ringAlpha);
        }
        if (Goal is not null)
        {
            bool goal = count > 1;
            if (Goal.gameObject.ActiveSelf != goal) Goal.gameObject.SetActive(goal);
            if (goal)
            {
                Goal.anchoredPosition = points[count - 1];
                Goal.localScale = new Vector3(goalPulse, goalPulse, 1);
            }
        }
    }

    Vector2 Locate(Target t)
    {
        switch (t.Kind)
        {
            case Kind.Tower:
            {
                var towers = GameController.Instace?.tower;
                if (towers is null || (uint)t.Index >= (uint)towers.Length) return Vector2.Zero;
                var p = towers[t.Index].transform.position;
                return WorldToCanvas(new Vector3(p.X, p.Y + TowerLift, 0), out var c) ? c : Vector2.Zero;
            }
            case Kind.Button:
            {
                var b = Manager?.booster ?? Booster.Instance;
                if (b is null || (uint)t.Index >= (uint)b.buttons.Length || b.buttons[t.Index] is not { } button) return Vector2.Zero;
                return RectCentre((RectTransform)button.transform);
            }
            default:
                return Manager?.btnTutorial is { } tb ? RectCentre((RectTransform)tb.transform) : Vector2.Zero;
        }
    }

    /// <summary>A laid-out rectangle's centre in this canvas's units (from its own canvas's scale).</summary>
    Vector2 RectCentre(RectTransform r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        var own = r.gameObject.GetComponentInParent<Canvas>();
        float k = own is { scaleFactor: > 0 } ? own.scaleFactor : 1f;
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2) * (k / Scale);
    }

    bool WorldToCanvas(Vector3 world, out Vector2 at)
    {
        cam ??= Camera.main;
        if (cam is null) { at = Vector2.Zero; return false; }
        var s = cam.WorldToScreenPoint(world);
        at = new Vector2(s.X, s.Y) / Scale;
        return true;
    }
}
