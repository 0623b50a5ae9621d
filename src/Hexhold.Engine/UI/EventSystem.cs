namespace Hexhold.Engine;

/// <summary>
/// The interface side of a runtime: keeps the canvases, lays them out for the screen, builds their draw lists
/// and routes the primary pointer and the keyboard to interface handlers. Pointer hits go to the interface
/// first; world input checks <see cref="PointerOverUi"/> and <see cref="PointerCapturedByUi"/>.
/// </summary>
/// <remarks>
/// Drawing, after <c>BeginFrame</c>, over the world:
/// <code>
/// var cs = runtime.Ui.Canvases;                 // lowest sorting order first
/// for (int i = 0; i &lt; cs.Count; i++)
/// {
///     float k = cs[i].scaleFactor;               // screen pixel = canvas point * k, origin bottom-left
///     foreach (ref readonly var it in cs[i].DrawItems)
///         if (it.visible &amp;&amp; it.color.a > 0) Draw(it.graphic, it.c0 * k, it.c1 * k, it.c2 * k, it.c3 * k, it.color, it.clipped ? it.clip : null);
/// }
/// </code>
/// </remarks>
public sealed class EventSystem
{
    readonly Runtime rt;
    readonly List<Canvas> registered = new(8);
    readonly List<Canvas> sorted = new(8);
    readonly List<GameObject> hovered = new(8);
    readonly PointerEventData pointer = new();
    int registrations;
    int walkFrame;
    GameObject? selected;
    GameObject? lastClicked;

    /// <summary>Pixels the pointer must travel from the press before a drag begins and a click is off.</summary>
    public float pixelDragThreshold = 10f;
    /// <summary>Longest gap between clicks that still counts them in a row.</summary>
    public float multiClickTime = 0.3f;

    internal EventSystem(Runtime rt)
    {
        this.rt = rt;
        rt.Screen.Resized += RelayoutCanvases;
    }

    /// <summary>The event system of the current runtime.</summary>
    public static EventSystem current => Runtime.Current.Ui;

    /// <summary>Whether the pointer is over a graphic that takes pointer hits.</summary>
    public static bool IsPointerOverGameObject() => Runtime.CurrentOrNull?.Ui.PointerOverUi ?? false;

    public static bool IsPointerOverGameObject(int pointerId) { _ = pointerId; return IsPointerOverGameObject(); }

    /// <summary>The pointer is over a graphic that takes pointer hits (as of this frame's input).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The current press (down, held, or released this frame) began on the interface.</summary>
    public bool PointerCapturedByUi { get; private set; }

    /// <summary>Root canvases and sorting nested canvases in draw order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases => sorted;

    /// <summary>The topmost object under the pointer that takes hits, or null.</summary>
    public GameObject? HoveredObject => pointer.pointerCurrentRaycast.gameObject;

    public GameObject? currentSelectedGameObject => Alive(selected) ? selected : null;

    /// <summary>A text field is taking the keyboard; game shortcuts (Esc, letters) should stand aside.</summary>
    public bool KeyboardCapturedByUi => Alive(selected) && selected!.GetComponent<InputField>() is { isFocused: true };

    /// <summary>The shared pointer data (valid during handlers; refilled every frame).</summary>
    public PointerEventData PointerData => pointer;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (!Alive(go)) go = null;
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (Alive(old)) Execute<IDeselectHandler>(old!, static (h, d) => h.OnDeselect(d));
        if (go is not null) Execute<ISelectHandler>(go, static (h, d) => h.OnSelect(d));
    }

    // ---- canvases ----

    internal void AddCanvas(Canvas c)
    {
        if (registered.Contains(c)) return;
        c.registration = ++registrations;
        registered.Add(c);
        Relayout(c);
    }

    internal void RemoveCanvas(Canvas c)
    {
        registered.Remove(c);
        sorted.Remove(c);
    }

    /// <summary>Drives every root canvas to the screen size over its scale factor.</summary>
    internal void RelayoutCanvases()
    {
        for (int i = 0; i < registered.Count; i++) Relayout(registered[i]);
    }

    void Relayout(Canvas c)
    {
        if (c.destroyed || c.transform is not RectTransform r) return;
        if (c.ParentCanvas() is not null) { c.rootScale = 1f; return; }
        var scaler = c.gameObject.GetComponent<CanvasScaler>();
        float k = scaler is not null && scaler.enabledFlag ? scaler.Compute(rt.Screen.width, rt.Screen.height) : 1f;
        if (!(k > 0) || float.IsInfinity(k)) k = 1f;
        c.rootScale = k;
        var size = new Vector2(rt.Screen.width / k, rt.Screen.height / k);
        var pos = size * r.pivot;
        if (r.drivenSize == size && r.anchoredPosition == pos && r.localScale == Vector3.One) return;
        r.drivenSize = size;
        r.localScale = Vector3.One;
        // Through the setter so that the whole subtree lays out again.
        r.anchoredPosition = pos;
    }

    // ---- frame ----

    internal void Process()
    {
        RelayoutCanvases();
        var input = rt.Input;
        bool pressed = input.GetMouseButtonDown(0);
        bool released = input.GetMouseButtonUp(0);
        bool held = input.GetMouseButton(0);
        // PERF: with the pointer still, last frame's lists (built after LateUpdate) are good enough for hovering;
        // any press, release, drag, move or wheel sees what was built since, e.g. a panel opened between frames.
        staleLists = !(pressed || released || held || input.mousePosition != pointer.position || input.mouseScrollDelta != 0 || !listsBuilt);
        if (!staleLists) Rebuild();
        if (!held && !released && !pressed) PointerCapturedByUi = false;

        var pos = input.mousePosition;
        pointer.delta = pressed ? Vector2.Zero : pos - pointer.position;
        pointer.position = pos;
        pointer.scrollDelta = new Vector2(0, input.mouseScrollDelta);
        pointer.button = PointerButton.Left;
        pointer.used = false;
        var hit = input.mousePresent ? Raycast(pos) : null;
        pointer.pointerCurrentRaycast = new RaycastResult(hit, pos);
        PointerOverUi = hit is not null;

        if (pressed) Press(hit);
        if (input.mousePresent) EnterExit(hit);
        if ((held || released) && Alive(pointer.pointerDrag)) Drag();
        if (released) Release(hit);
        if (hit is not null && pointer.scrollDelta != Vector2.Zero)
            ExecuteHierarchy<IScrollHandler>(hit, static (h, d) => h.OnScroll(d));

        if (selected is not null)
        {
            if (!Alive(selected) || !selected.activeInHierarchy) SetSelectedGameObject(null);
            else Execute<IUpdateSelectedHandler>(selected, static (h, d) => h.OnUpdateSelected(d));
        }
    }

    internal void ForceUpdate()
    {
        RelayoutCanvases();
        Rebuild();
    }

    internal void LateLayout()
    {
        RelayoutCanvases();
        Rebuild();
        staleLists = false;
    }

    void Press(GameObject? hit)
    {
        var p = pointer;
        p.ResetPress();
        p.eligibleForClick = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = new RaycastResult(hit, p.position);
        PointerCapturedByUi = hit is not null;

        // Pressing outside the selected object (a text field) blurs it.
        if (GetEventHandler<ISelectHandler>(hit) != selected) SetSelectedGameObject(null);
        if (hit is null) return;

        var handler = ExecuteHierarchy<IPointerDownHandler>(hit, static (h, d) => h.OnPointerDown(d))
            ?? GetEventHandler<IPointerClickHandler>(hit);
        float now = (float)rt.Clock.unscaledTime;
        if (handler is not null && handler == lastClicked && now - p.clickTime < multiClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = handler;
        p.rawPointerPress = hit;
        p.pointerDrag = GetEventHandler<IDragHandler>(hit);
        if (p.pointerDrag is not null)
            Execute<IInitializePotentialDragHandler>(p.pointerDrag, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    void Drag()
    {
        var p = pointer;
        var target = p.pointerDrag!;
        bool far = (p.position - p.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
        if (!p.dragging && (far || !p.useDragThreshold) && p.position != p.pressPosition)
        {
            Execute<IBeginDragHandler>(target, static (h, d) => h.OnBeginDrag(d));
            p.dragging = true;
        }
        if (!p.dragging) return;
        // A drag taken by another object (a list under a button) releases the button and ends its click.
        if (p.pointerPress is not null && p.pointerPress != target)
        {
            Execute<IPointerUpHandler>(p.pointerPress, static (h, d) => h.OnPointerUp(d));
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        p.eligibleForClick = false;
        if (p.delta != Vector2.Zero && Alive(target)) Execute<IDragHandler>(target, static (h, d) => h.OnDrag(d));
    }

    void Release(GameObject? hit)
    {
        var p = pointer;
        if ((p.position - p.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold) p.eligibleForClick = false;
        var press = p.pointerPress;
        if (Alive(press)) Execute<IPointerUpHandler>(press!, static (h, d) => h.OnPointerUp(d));
        var clickHandler = GetEventHandler<IPointerClickHandler>(hit);
        if (press is not null && press == clickHandler && p.eligibleForClick && Alive(press))
        {
            Execute<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d));
            lastClicked = press;
        }
        if (p.dragging && Alive(p.pointerDrag))
        {
            if (hit is not null) ExecuteHierarchy<IDropHandler>(hit, static (h, d) => h.OnDrop(d));
            Execute<IEndDragHandler>(p.pointerDrag!, static (h, d) => h.OnEndDrag(d));
        }
        p.ResetPress();
    }

    void EnterExit(GameObject? target)
    {
        var p = pointer;
        if (!Alive(p.pointerEnter)) p.pointerEnter = null;
        if (target == p.pointerEnter && target is not null) return;
        if (target is null || p.pointerEnter is null)
        {
            for (int i = hovered.Count - 1; i >= 0; i--)
                if (Alive(hovered[i])) Execute<IPointerExitHandler>(hovered[i], static (h, d) => h.OnPointerExit(d));
            hovered.Clear();
            p.pointerEnter = null;
            if (target is null) return;
        }
        var common = CommonRoot(p.pointerEnter, target);
        if (p.pointerEnter is not null)
        {
            for (var t = p.pointerEnter.transform; t is not null && t != common; t = t.parentRef)
            {
                var go = t.gameObject;
                Execute<IPointerExitHandler>(go, static (h, d) => h.OnPointerExit(d));
                hovered.Remove(go);
            }
        }
        p.pointerEnter = target;
        for (var t = target.transform; t is not null && t != common; t = t.parentRef)
        {
            var go = t.gameObject;
            Execute<IPointerEnterHandler>(go, static (h, d) => h.OnPointerEnter(d));
            hovered.Add(go);
        }
    }

    static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.transform; x is not null; x = x.parentRef)
            for (var y = b.transform; y is not null; y = y.parentRef)
                if (x == y) return x;
        return null;
    }

    // ---- hits ----

    /// <summary>The topmost object taking pointer hits at a screen point: highest canvas first, then last drawn.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        // PERF: runs every frame over the draw lists already built; no allocation.
        for (int ci = sorted.Count - 1; ci >= 0; ci--)
        {
            var c = sorted[ci];
            if (c.destroyed) continue;
            var p = screen / c.rootScale;
            var items = c.drawList;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (!it.raycastable) continue;
                var g = it.graphic;
                if (g.destroyed || !g.enabledFlag || !g.raycastTarget || (staleLists && !g.isActiveAndEnabled)) continue;
                if (it.clipped && !it.clip.Contains(p)) continue;
                if (g.Raycast(p)) return g.gameObject;
            }
        }
        return null;
    }

    // ---- layout walk ----

    struct WalkState
    {
        public float alpha;
        public bool interactable, blocks, clipped;
        public Rect clip;
    }

    bool listsBuilt, staleLists;

    void Rebuild()
    {
        listsBuilt = true;
        // PERF: a full walk of the interface each frame keeps it free of change tracking; a few hundred
        // elements cost microseconds, and the lists are reused so nothing is allocated.
        walkFrame++;
        sorted.Clear();
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (c.destroyed || !c.enabledFlag) continue;
            var parent = c.ParentCanvas();
            if (parent is not null)
            {
                if (!c.overrideSorting || !c.AncestorsEnabled()) { c.drawList.Clear(); continue; }
                c.rootScale = c.rootCanvas.rootScale;
            }
            sorted.Add(c);
        }
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, sorted[j])) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        double now = rt.Clock.unscaledTime;
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            c.drawList.Clear();
            var s = Inherited(c.transform);
            var ct = c.transform;
            var parentSize = ct.parentRef is RectTransform pr ? pr.size : Vector2.Zero;
            Walk(c, ct, s, parentSize, now);
        }
    }

    static bool Before(Canvas a, Canvas b) => a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.registration < b.registration);

    /// <summary>Groups and masks above a sorting nested canvas still apply to it.</summary>
    static WalkState Inherited(Transform start)
    {
        var s = new WalkState { alpha = 1, interactable = true, blocks = true };
        bool groupsDone = false;
        for (var t = start.parentRef; t is not null; t = t.parentRef)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                if (c is CanvasGroup g && g.enabledFlag && !groupsDone)
                {
                    s.alpha *= g.alpha;
                    s.interactable &= g.interactable;
                    s.blocks &= g.blocksRaycasts;
                    if (g.ignoreParentGroups) groupsDone = true;
                }
                else if (c is Mask or RectMask2D && ((Behaviour)c).enabledFlag && t is RectTransform r)
                    Intersect(ref s, MaskRect(r, c as RectMask2D, r.size));
            }
        }
        return s;
    }

    void Walk(Canvas canvas, Transform t, WalkState s, Vector2 parentSize, double now)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed) return;
        var comps = go.components;
        bool showOwnGraphic = true;
        ContentSizeFitter? fitter = null;
        HorizontalOrVerticalLayoutGroup? group = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Canvas nested when nested != canvas:
                    if (!nested.enabledFlag || nested.overrideSorting) return;
                    break;
                case CanvasGroup g when g.enabledFlag:
                    if (g.ignoreParentGroups) { s.alpha = g.alpha; s.interactable = g.interactable; s.blocks = g.blocksRaycasts; }
                    else { s.alpha *= g.alpha; s.interactable &= g.interactable; s.blocks &= g.blocksRaycasts; }
                    break;
                case Mask m when m.enabledFlag && !m.showMaskGraphic:
                    showOwnGraphic = false;
                    break;
                case ContentSizeFitter f when f.enabledFlag:
                    fitter = f;
                    break;
                case HorizontalOrVerticalLayoutGroup lg when lg.enabledFlag:
                    group = lg;
                    break;
            }
        }
        // PERF: sizes are worked out top-down here; asking each rect for its size climbs to the root every time.
        var size = Vector2.Zero;
        if (t is RectTransform rtf)
        {
            // Layout comes first: a fitter sets this rect's size, a group places the children.
            fitter?.Fit(rtf);
            size = rtf.drivenSize ?? (rtf.anchorMax - rtf.anchorMin) * parentSize + rtf.sizeDelta;
            group?.Arrange(size);
        }
        var childState = s;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Graphic gr when gr.enabledFlag && t is RectTransform gt:
                    Add(canvas, gr, gt, size, s, showOwnGraphic, now);
                    break;
                case Selectable sel when sel.enabledFlag:
                    sel.Walked(s.interactable);
                    break;
                case Mask m when m.enabledFlag && t is RectTransform mr:
                    Intersect(ref childState, MaskRect(mr, null, size));
                    break;
                case RectMask2D rm when rm.enabledFlag && t is RectTransform rr:
                    Intersect(ref childState, MaskRect(rr, rm, size));
                    break;
            }
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(canvas, kids[i], childState, size, now);
    }

    static void Intersect(ref WalkState s, Rect r)
    {
        if (!s.clipped) { s.clip = r; s.clipped = true; return; }
        float x0 = MathF.Max(s.clip.xMin, r.xMin), y0 = MathF.Max(s.clip.yMin, r.yMin);
        float x1 = MathF.Min(s.clip.xMax, r.xMax), y1 = MathF.Min(s.clip.yMax, r.yMax);
        s.clip = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>Canvas-space bounds of a mask's rect (less a RectMask2D's padding).</summary>
    static Rect MaskRect(RectTransform r, RectMask2D? pad, Vector2 size)
    {
        var piv = r.pivot;
        var local = new Rect(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);
        if (pad is not null)
        {
            var p = pad.padding;
            local = Rect.MinMax(local.xMin + p.X, local.yMin + p.Y, local.xMax - p.Z, local.yMax - p.W);
        }
        var m = r.localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m);
        var c = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    void Add(Canvas canvas, Graphic g, RectTransform r, Vector2 size, in WalkState s, bool visible, double now)
    {
        g.walkFrame = walkFrame;
        g.groupAlpha = s.alpha;
        g.clipRectV = s.clip;
        g.clippedV = s.clipped;
        g.AdvanceTint(now);
        if (g is Text text) text.CheckSize(size);
        var piv = r.pivot;
        float lx = -piv.X * size.X, ly = -piv.Y * size.Y;
        var m = r.localToWorldMatrix;
        Span<Vector3> w = stackalloc Vector3[4];
        w[0] = Vector3.Transform(new Vector3(lx, ly, 0), m);
        w[1] = Vector3.Transform(new Vector3(lx, ly + size.Y, 0), m);
        w[2] = Vector3.Transform(new Vector3(lx + size.X, ly + size.Y, 0), m);
        w[3] = Vector3.Transform(new Vector3(lx + size.X, ly, 0), m);
        if (s.clipped)
        {
            // Wholly clipped graphics are neither drawn nor hit.
            float x0 = MathF.Min(MathF.Min(w[0].X, w[1].X), MathF.Min(w[2].X, w[3].X)), x1 = MathF.Max(MathF.Max(w[0].X, w[1].X), MathF.Max(w[2].X, w[3].X));
            float y0 = MathF.Min(MathF.Min(w[0].Y, w[1].Y), MathF.Min(w[2].Y, w[3].Y)), y1 = MathF.Max(MathF.Max(w[0].Y, w[1].Y), MathF.Max(w[2].Y, w[3].Y));
            if (x1 <= s.clip.xMin || x0 >= s.clip.xMax || y1 <= s.clip.yMin || y0 >= s.clip.yMax) return;
        }
        canvas.drawList.Add(new UiDrawItem(g, w[0].XY(), w[1].XY(), w[2].XY(), w[3].XY(), g.effectiveColor, s.clip, s.clipped, visible,
            g.raycastTarget && s.blocks));
    }

    // ---- dispatch ----

    static bool Alive(GameObject? go) => go is not null && !go.destroyed;

    static bool Accepts(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    /// <summary>Calls every live handler of type <typeparamref name="T"/> on the object.</summary>
    internal bool Execute<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is not T h || !Accepts(c)) continue;
            any = true;
            try { call(h, pointer); }
            catch (Exception e) { Runtime.ReportException(c as Behaviour, e); }
        }
        return any;
    }

    /// <summary>Sends the event to the first object up from <paramref name="go"/> that handles it.</summary>
    internal GameObject? ExecuteHierarchy<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, call);
        return target;
    }

    /// <summary>The first object up the hierarchy from <paramref name="go"/> with a live handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parentRef)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].destroyed && comps[i] is T && Accepts(comps[i])) return t.gameObject;
        }
        return null;
    }
}
