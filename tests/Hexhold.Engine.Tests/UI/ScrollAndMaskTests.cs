/*
 * Exercises ScrollRect, its viewport clipping and Mask with simulated drags, wheel turns and
 * clicks. The constructor builds one shared scene: a list of six buttons over a large floor panel,
 * with clamped movement and no inertia, so that drag distances give exact positions; single tests
 * switch on elasticity or inertia. Clicked rows write their names to the log, and the floor's
 * recorder shows which clicks went past the list. Scrolling is read from the content's anchored y,
 * which runs from 0 at the top to 400 at the end.
 */
namespace Hexhold.Engine.Tests.UI;

public sealed class ScrollAndMaskTests : UiTestBase
{
    readonly List<string> log = new();
    readonly ScrollRect list;
    readonly RectTransform content;
    readonly PointerRecorder floor;
    readonly Button[] items = new Button[6];

    // A 200 x 200 vertical list at (300..500, 200..400) over a floor panel; six 100-high rows, top row at the top.
    public ScrollAndMaskTests()
    {
        canvas = MakeCanvas();
        floor = Panel("floor", canvas.transform, new Vector2(500, 300), new Vector2(1000, 600)).gameObject.AddComponent<PointerRecorder>();
        var listRect = Rect("list", canvas.transform, new Vector2(400, 300), new Vector2(200, 200));
        list = listRect.gameObject.AddComponent<ScrollRect>();
        var viewport = new GameObject("viewport", true, listRect).rectTransform;
        viewport.Stretch();
        viewport.gameObject.AddComponent<Image>();
        content = new GameObject("content", true, viewport).rectTransform;
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        // Anchor and pivot share the top-left corner, so anchoredPosition.Y is the distance
        // scrolled: 0 shows row 0, and 600 - 200 = 400 shows the last row.
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = new Vector2(200, 600);
        content.anchoredPosition = Vector2.Zero;
        // Positions count up from the content's lower edge: row 0 is centred at 550 and row 5 at
        // 50, which puts row 0 at the top.
        for (int i = 0; i < items.Length; i++)
            items[i] = MakeButton($"row{i}", content, new Vector2(100, 600 - 50 - 100 * i), new Vector2(200, 100), log);
        list.content = content;
        list.viewport = viewport;
        list.horizontal = false;
        list.movementType = ScrollRect.MovementType.Clamped;
        list.inertia = false;
        host.Step();
    }

    [Fact]
    public void Dragging_moves_the_content_and_clamps_at_both_ends()
    {
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        // The first step passes the drag threshold; the drag runs from there, so the content does not jump.
        DragAt(new Vector2(400, 350), new Vector2(400, 370), new Vector2(400, 470));
        // Only the part after the threshold counts: 470 - 370 = 100.
        Assert.Equal(100f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, content.anchoredPosition.X);
        Assert.Empty(log); // the row under the press did not click
        // The normalized value runs backwards, 1 at the top and 0 at the end: 1 - 100 / 400.
        Assert.Equal(0.75f, list.verticalNormalizedPosition, 3);

        DragAt(new Vector2(400, 250), new Vector2(400, 270), new Vector2(400, 1500));
        // The pointer moves 1230 beyond the threshold point, so the clamp at 400 sets the result.
        Assert.Equal(400f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);

        DragAt(new Vector2(400, 350), new Vector2(400, 330), new Vector2(400, -900));
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_releases_the_row_and_does_not_click_it()
    {
        int releases = 0;
        items[0].onRelease.AddListener(() => releases++);
        host.PointerDown(ToScreen(new Vector2(400, 350)));
        host.Step();
        Assert.Equal(items[0].colors.pressedColor.r, PressedTarget(items[0]), 2);
        // Thirty units are enough to turn the press into a drag.
        host.PointerMove(ToScreen(new Vector2(400, 380)));
        host.Step();
        Assert.Equal(1, releases); // the list took over the gesture
        // Going back to the point of the press must not bring the click back once the list owns
        // the gesture.
        host.PointerMove(ToScreen(new Vector2(400, 350)));
        host.Step();
        host.PointerUp(ToScreen(new Vector2(400, 350)));
        host.Step();
        Assert.Empty(log);
        Assert.Equal(1, releases);
        Assert.True(list.isDragging is false);
    }

    /// <summary>
    /// Waits for the tint to finish fading while the pointer stays down, then returns its red part.
    /// </summary>
    float PressedTarget(Button b) { host.StepSeconds(0.2f); return b.targetGraphic!.transitionTint.r; }

    [Fact]
    public void The_viewport_clips_hits_and_drawing()
    {
        // The constructor gives the viewport only an Image; the clipping component is there once
        // the list has its viewport.
        Assert.NotNull(list.viewport!.GetComponent<RectMask2D>());
        // Row 2 lies below the viewport: the floor behind takes the click.
        ClickAt(new Vector2(400, 150));
        Assert.Empty(log);
        Assert.Contains("click", floor.events);
        Assert.True(items[1].targetGraphic!.TryGetClipRect(out var clip));
        // The clip is the viewport's area in canvas units, given as lower-left corner and size.
        Assert.Equal(new Rect(300, 200, 200, 200), clip);
        // Row 2 spans y 100 to 200, entirely below the viewport's edge at 200, so it gets no draw
        // item; row 1 above it does.
        Assert.False(Drawn(items[2].targetGraphic!));
        Assert.True(Drawn(items[1].targetGraphic!));

        // Half of row 1 pokes out below; only the visible half takes hits.
        list.verticalNormalizedPosition = 1f - 50f / 400f;
        host.Step();
        Assert.Equal(50f, content.anchoredPosition.Y, 3);
        // After scrolling by 50, row 2 spans y 150 to 250. The viewport ends at 200, so 190 misses
        // the row and 210 hits it.
        ClickAt(new Vector2(400, 190));
        Assert.Empty(log);
        ClickAt(new Vector2(400, 210));
        Assert.Equal(["row2"], log);
        Assert.True(Drawn(items[2].targetGraphic!));
    }

    /// <summary>
    /// True if the canvas has a draw item for the graphic. That item may still be marked invisible,
    /// as with a hidden mask graphic.
    /// </summary>
    bool Drawn(Graphic g)
    {
        foreach (var it in canvas.DrawItems) if (it.graphic == g) return true;
        return false;
    }

    [Fact]
    public void Elastic_edges_stretch_less_than_the_drag_and_spring_back()
    {
        list.movementType = ScrollRect.MovementType.Elastic;
        host.PointerDown(ToScreen(new Vector2(400, 350)));
        host.Step();
        host.PointerMove(ToScreen(new Vector2(400, 330)));
        host.Step();
        host.PointerMove(ToScreen(new Vector2(400, 230)));
        host.Step();
        float y = content.anchoredPosition.Y;
        // The pointer pulls 100 down after passing the threshold at 330. A clamped list would stay
        // at 0 and a free one would reach -100.
        Assert.InRange(y, -99f, -1f); // pulled past the top, against resistance
        host.PointerUp(ToScreen(new Vector2(400, 230)));
        host.StepSeconds(1f);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Inertia_glides_after_a_flick_and_stops_at_the_end()
    {
        list.inertia = true;
        host.PointerDown(ToScreen(new Vector2(400, 250)));
        host.Step();
        // One step per move spreads the flick over several frames, which gives the list a speed to
        // carry on with.
        for (int i = 1; i <= 4; i++) { host.PointerMove(ToScreen(new Vector2(400, 250 + 20 * i))); host.Step(); }
        host.PointerUp(ToScreen(new Vector2(400, 330)));
        host.Step();
        float atRelease = content.anchoredPosition.Y;
        Assert.True(list.velocity.Y > 0);
        host.StepSeconds(0.3f);
        Assert.True(content.anchoredPosition.Y > atRelease);
        // Long enough for the glide to die out, so the velocity can be compared with exactly zero.
        host.StepSeconds(10f);
        Assert.Equal(Vector2.Zero, list.velocity);
        Assert.InRange(content.anchoredPosition.Y, atRelease, 400f);
    }

    [Fact]
    public void Wheel_scrolls_the_list_under_the_pointer_and_reports_the_change()
    {
        var changes = new List<Vector2>();
        list.onValueChanged.AddListener(changes.Add);
        // The wheel acts on what lies under the pointer, so the pointer must be over the list
        // first.
        host.PointerMove(ToScreen(new Vector2(400, 300)));
        host.Step();
        host.Wheel(-1); // towards the player: further down the list
        host.Step();
        Assert.Equal(list.scrollSensitivity, content.anchoredPosition.Y, 3);
        Assert.Single(changes);
        host.Wheel(3);
        host.Step();
        // Three notches back outweigh the one forward, and the clamp stops the content at the top.
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_mask_clips_its_children_and_can_hide_its_own_graphic()
    {
        var win = Panel("window", canvas.transform, new Vector2(800, 450), new Vector2(100, 100));
        win.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var winRec = win.gameObject.AddComponent<PointerRecorder>();
        // Centred in the window but wider: it spans x 650 to 950, while the window covers just 750
        // to 850.
        var wide = MakeButton("wide", win.transform, new Vector2(50, 50), new Vector2(300, 40), log);
        host.Step();
        ClickAt(new Vector2(800, 450));
        Assert.Equal(["wide"], log);
        ClickAt(new Vector2(900, 450)); // on the button's rect, outside the window
        Assert.Equal(["wide"], log);
        Assert.Contains("click", floor.events);
        // The hidden graphic keeps its draw item, unseen but still open to raycasts.
        foreach (var it in canvas.DrawItems)
            if (it.graphic == win) { Assert.False(it.visible); Assert.True(it.raycastable); }
        Assert.True(wide.targetGraphic!.TryGetClipRect(out var clip));
        Assert.Equal(new Rect(750, 400, 100, 100), clip);
        // Inside the window, which reaches y = 500, but above the button, which ends at 470.
        ClickAt(new Vector2(780, 480)); // the hidden mask graphic still takes hits
        Assert.Contains("click", winRec.events);
    }
}
