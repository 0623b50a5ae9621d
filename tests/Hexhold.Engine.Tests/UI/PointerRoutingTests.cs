/*
 * Checks which object receives pointer input and which events follow from it: clicks, drags,
 * hover, capture, click counts and button listeners. Pointer actions are sent to the host in
 * screen coordinates, converted by ToScreen from canvas units, and take effect when the host
 * steps. Results are read from the names that clicked buttons write to the log, from
 * PointerRecorder events, or from the state of the interface. The last test uses UiEvent directly,
 * without pointer input.
 */
namespace Hexhold.Engine.Tests.UI;

public sealed class PointerRoutingTests : UiTestBase
{
    /// <summary>
    /// Buttons made with this list add their name to it when clicked, so an empty log means that
    /// none of them was.
    /// </summary>
    readonly List<string> log = new();

    public PointerRoutingTests() => canvas = MakeCanvas();

    [Fact]
    public void Click_reaches_the_button_on_top_not_the_graphic_behind()
    {
        var back = Panel("back", canvas.transform, new Vector2(200, 200), new Vector2(300, 300));
        var backRec = back.gameObject.AddComponent<PointerRecorder>();
        // The position is relative to the parent's lower-left corner. The panel starts at 50, so
        // the button's centre is 50 + 150 = 200 on the canvas, right at the panel's centre.
        var btn = MakeButton("ok", back.transform, new Vector2(150, 150), new Vector2(100, 60), log);
        ClickAt(new Vector2(200, 200));
        Assert.Equal(["ok"], log);
        Assert.Empty(Filter(backRec.events));

        // Outside the button but on the panel: the panel takes it.
        ClickAt(new Vector2(80, 80));
        // The point (80, 80) lies inside the panel, which spans 50 to 350, and outside the button,
        // which starts at x = 150.
        Assert.Equal(["down", "up", "click"], Filter(backRec.events));
        Assert.Equal(["ok"], log);

        // A canvas of higher order wins even over a later sibling of a lower one.
        var over = MakeCanvas("over", order: 10);
        var cover = Panel("cover", over.transform, new Vector2(200, 200), new Vector2(50, 50));
        var coverRec = cover.gameObject.AddComponent<PointerRecorder>();
        // Being last sibling only matters within the button's own canvas, so the cover with order
        // 10 must still take the next click.
        btn.transform.SetAsLastSibling();
        ClickAt(new Vector2(200, 200));
        Assert.Equal(["ok"], log);
        Assert.Contains("click", coverRec.events);
    }

    /// <summary>
    /// Hover events depend on where the pointer was before, so they are removed to leave just the
    /// press and drag sequence for comparison.
    /// </summary>
    static List<string> Filter(List<string> e) => e.FindAll(x => x is not "enter" and not "exit");

    [Fact]
    public void Non_interactable_button_does_not_click_but_still_feels_the_press()
    {
        var back = MakeButton("back", canvas.transform, new Vector2(200, 200), new Vector2(300, 300), log);
        // Made later at the same centre, so it lies on top of the larger button.
        var locked = MakeButton("locked", canvas.transform, new Vector2(200, 200), new Vector2(100, 60), log);
        int presses = 0;
        locked.onPress.AddListener(() => presses++);
        locked.interactable = false;
        ClickAt(new Vector2(200, 200));
        Assert.Empty(log);        // the locked button keeps the click from the one behind, as a locked face should
        Assert.Equal(1, presses); // so it can shake and play its lock sound

        // A group switched to not interactable locks the buttons below it the same way.
        locked.interactable = true;
        // The button itself is interactable again here, so only the group can be what locks it.
        var group = locked.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        ClickAt(new Vector2(200, 200));
        Assert.Empty(log);
        host.StepSeconds(0.2f); // the tint fades over 0.1 s
        // The colour can be compared only after the fade has ended, hence the wait of 0.2 s before
        // it.
        Assert.Equal(locked.colors.disabledColor, locked.targetGraphic!.transitionTint);

        // A group that does not block raycasts lets the click through to the button behind.
        group.interactable = true;
        group.blocksRaycasts = false;
        ClickAt(new Vector2(200, 200));
        Assert.Equal(["back"], log);
        // One press came from the locked button and one from the locked group; the third click
        // passed through and added none.
        Assert.Equal(2, presses);
    }

    [Fact]
    public void Raycast_target_off_lets_the_pointer_through()
    {
        MakeButton("under", canvas.transform, new Vector2(100, 100), new Vector2(100, 100), log);
        var label = Rect("label", canvas.transform, new Vector2(100, 100), new Vector2(100, 100)).gameObject.AddComponent<Text>();
        // The label covers the whole button and was made after it, so without this it would be the
        // topmost hit.
        label.raycastTarget = false;
        ClickAt(new Vector2(100, 100));
        Assert.Equal(["under"], log);
    }

    [Theory]
    [InlineData(6f, true)]   // a wobble under the threshold is still a click
    [InlineData(30f, false)] // beyond it the press turns into a drag
    public void Press_drag_release_beyond_the_threshold_is_a_drag_not_a_click(float distance, bool clicks)
    {
        var panel = Panel("p", canvas.transform, new Vector2(300, 300), new Vector2(400, 400));
        var rec = panel.gameObject.AddComponent<PointerRecorder>();
        // Threshold is in screen pixels; the canvas is scaled, so convert.
        float units = distance / canvas.scaleFactor;
        // The pointer gets there in two moves, halfway and then the full distance, and is released
        // at the far end.
        DragAt(new Vector2(300, 300), new Vector2(300 + units / 2, 300), new Vector2(300 + units, 300));
        var e = Filter(rec.events);
        Assert.Equal(clicks, e.Contains("click"));
        // Click and drag exclude each other: begin and end appear exactly when click does not,
        // while down and up come in both cases.
        Assert.Equal(!clicks, e.Contains("begin"));
        Assert.Equal(!clicks, e.Contains("end"));
        Assert.Equal("down", e[0]);
        Assert.Contains("up", e);
    }

    [Fact]
    public void Release_on_another_object_is_not_a_click()
    {
        MakeButton("a", canvas.transform, new Vector2(100, 100), new Vector2(50, 50), log);
        MakeButton("b", canvas.transform, new Vector2(105, 200), new Vector2(50, 50), log);
        // The pointer travels about 100 units. With the usual threshold the move would become a
        // drag, and a missing click would prove nothing about the release target.
        host.Runtime.Ui.pixelDragThreshold = 1000; // only the target decides here
        DragAt(new Vector2(100, 100), new Vector2(105, 200));
        Assert.Empty(log);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_tint_the_button()
    {
        var btn = MakeButton("b", canvas.transform, new Vector2(100, 100), new Vector2(50, 50));
        // With no fade the tint reaches its target at once and can be checked after a single step.
        // The colours are copied with one change and assigned back as a whole.
        btn.colors = btn.colors with { fadeDuration = 0 };
        var rec = btn.gameObject.AddComponent<PointerRecorder>();
        host.PointerMove(ToScreen(new Vector2(100, 100)));
        host.Step();
        Assert.Equal(["enter"], rec.events);
        Assert.Equal(btn.colors.highlightedColor, btn.targetGraphic!.transitionTint);
        host.PointerDown(ToScreen(new Vector2(100, 100)));
        host.Step();
        Assert.Equal(btn.colors.pressedColor, btn.targetGraphic.transitionTint);
        host.PointerUp(ToScreen(new Vector2(100, 100)));
        // The release and the move away are both sent before the next step. The click must still
        // count, because the release happened over the button, and exit must come after it.
        host.PointerMove(ToScreen(new Vector2(500, 500)));
        host.Step(2);
        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.events);
        Assert.Equal(btn.colors.normalColor, btn.targetGraphic.transitionTint);
    }

    [Fact]
    public void Pointer_over_ui_is_true_over_a_panel_and_false_elsewhere()
    {
        Panel("panel", canvas.transform, new Vector2(200, 200), new Vector2(100, 100));
        host.PointerMove(ToScreen(new Vector2(200, 200)));
        host.Step();
        Assert.True(EventSystem.IsPointerOverGameObject());
        Assert.True(host.Runtime.Ui.PointerOverUi);
        host.PointerMove(ToScreen(new Vector2(600, 600)));
        host.Step();
        // No panel lies at (600, 600); the canvas alone does not count as interface under the
        // pointer.
        Assert.False(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void A_panel_shown_or_hidden_under_a_still_pointer_is_seen_next_frame()
    {
        var panel = Panel("panel", canvas.transform, new Vector2(200, 200), new Vector2(100, 100));
        host.PointerMove(ToScreen(new Vector2(200, 200)));
        host.Step();
        panel.gameObject.SetActive(false);
        // The pointer has not moved, so this passes only if hover is worked out again from what is
        // shown now.
        host.Step();
        Assert.False(EventSystem.IsPointerOverGameObject());
        var popup = Panel("popup", canvas.transform, new Vector2(200, 200), new Vector2(50, 50));
        host.Step(2);
        Assert.Same(popup.gameObject, host.Runtime.Ui.HoveredObject);
    }

    [Fact]
    public void A_press_that_began_on_the_interface_stays_captured_until_after_its_release()
    {
        Panel("panel", canvas.transform, new Vector2(200, 200), new Vector2(100, 100));
        var seen = new List<(bool over, bool captured)>();
        var probe = new GameObject("probe").AddComponent<WorldProbe>();
        // Set before the first step, because Update adds to this list in every frame.
        probe.seen = seen;
        host.PointerDown(ToScreen(new Vector2(200, 200)));
        host.Step();
        host.PointerMove(ToScreen(new Vector2(600, 600)));
        host.Step();
        host.PointerUp(ToScreen(new Vector2(600, 600)));
        host.Step();
        host.Step();
        host.PointerDown(ToScreen(new Vector2(600, 600)));
        host.Step();
        // World code in Update sees this frame's verdict.
        Assert.Equal([(true, true), (false, true), (false, true), (false, false), (false, false)], seen);
    }

    sealed class WorldProbe : Behaviour
    {
        public List<(bool, bool)> seen = null!;
        /// <summary>
        /// The first value tells whether the pointer is over the interface now, the second whether
        /// the interface owns the current press; they differ once a held pointer leaves the panel.
        /// </summary>
        protected internal override void Update() => seen.Add((EventSystem.IsPointerOverGameObject(), Runtime.Current.Ui.PointerCapturedByUi));
    }

    [Fact]
    public void Clicks_in_quick_succession_count_up()
    {
        var panel = Panel("p", canvas.transform, new Vector2(100, 100), new Vector2(100, 100));
        var counts = new List<int>();
        var counter = panel.gameObject.AddComponent<ClickCounter>();
        counter.counts = counts;
        // The press lands on a label inside the panel; the panel handles it and learns what was hit.
        var label = Rect("label", panel.transform, new Vector2(50, 50), new Vector2(20, 20)).gameObject.AddComponent<Text>();
        ClickAt(new Vector2(100, 100));
        // The label has no click handler, so the click goes up to its parent panel, while the
        // event still names the label as the object hit.
        Assert.Same(label.gameObject, counter.pressHit);
        ClickAt(new Vector2(100, 100));
        // A pause of one second breaks the series, so the third click counts from 1 again.
        host.StepSeconds(1);
        ClickAt(new Vector2(100, 100));
        Assert.Equal([1, 2, 1], counts);
    }

    sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public List<int> counts = null!;
        public GameObject? pressHit;
        public void OnPointerClick(PointerEventData e) { counts.Add(e.clickCount); pressHit = e.pointerPressRaycast.gameObject; }
    }

    [Fact]
    public void Handler_errors_are_reported_and_do_not_stop_the_frame()
    {
        var btn = MakeButton("bad", canvas.transform, new Vector2(100, 100), new Vector2(50, 50));
        btn.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        host.PointerDown(ToScreen(new Vector2(100, 100)));
        host.Step();
        host.PointerUp(ToScreen(new Vector2(100, 100)));
        // The click is raised on release, so the step after the press passes and this one throws,
        // carrying the listener's message.
        var ex = Assert.Throws<GameCodeException>(() => host.Step());
        Assert.Equal("boom", ex.Message);
    }

    [Fact]
    public void Listeners_added_while_invoking_run_next_time_and_copies_keep_their_own_lists()
    {
        var ev = new UiEvent();
        var calls = new List<string>();
        // The count is 1 only in the first call, so the second listener is added once. It is
        // missing from the running Invoke and present in the next.
        ev.AddListener(() => { calls.Add("first"); if (calls.Count == 1) ev.AddListener(() => calls.Add("added")); });
        ev.Invoke();
        Assert.Equal(["first"], calls);
        ev.Invoke();
        Assert.Equal(["first", "first", "added"], calls);

        // Kept in a variable because RemoveListener needs the same delegate again later.
        Action a = () => calls.Add("a");
        var typed = new UiEvent<int>();
        typed.AddListener(v => calls.Add($"v{v}"));
        typed.Invoke(3);
        typed.RemoveAllListeners();
        typed.Invoke(4);
        // The last entry is still "v3", which shows that Invoke(4) found no listeners.
        Assert.Equal("v3", calls[^1]);

        var template = MakeButton("t", canvas.transform, new Vector2(50, 50), new Vector2(10, 10));
        template.onClick.AddListener(a);
        var copy = EngineObject.Instantiate(template.gameObject, canvas.transform).GetComponent<Button>()!;
        copy.onClick.AddListener(() => calls.Add("copy"));
        Assert.NotSame(template.onClick, copy.onClick);
        Assert.Equal(1, template.onClick.listenerCount);
        // The copy starts with the template's listener and then gains its own; the template's
        // count stays at 1, so the lists are separate.
        Assert.Equal(2, copy.onClick.listenerCount);
        copy.onClick.RemoveListener(a);
        Assert.Equal(1, copy.onClick.listenerCount);
    }
}
