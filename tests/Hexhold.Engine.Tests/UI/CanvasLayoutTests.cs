/*
 * Checks canvas scaling, anchored layout, the draw list, text versions, image sizing and the
 * geometry of filled images. The canvas tests take their host, canvas and helpers from UiTestBase,
 * change the screen or the hierarchy, and read rects or draw items back, stepping a frame where
 * the result is gathered per frame. ImageFillTests needs no host, as it calls the fill functions
 * directly in a unit square.
 */
namespace Hexhold.Engine.Tests.UI;

public sealed class CanvasLayoutTests : UiTestBase
{
    /// <summary>
    /// The rows imply a 1920 x 1080 reference. A 1080 x 1080 screen gives 0.5625 by width and 1 by
    /// height, and match 0.5 takes sqrt(0.5625 x 1) = 0.75. An arithmetic mean would give 0.78.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 0.6666667f)]
    [InlineData(3840, 2160, 1f, 2f)]
    [InlineData(1080, 1080, 0f, 0.5625f)]
    [InlineData(1080, 1080, 1f, 1f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]      // geometric mean of 0.5625 and 1
    [InlineData(2560, 1080, 0.5f, 1.1547005f)] // sqrt(4/3)
    public void Scale_factor_blends_width_and_height_logarithmically(int w, int h, float match, float expected)
    {
        host.Runtime.Screen.SetSize(w, h);
        canvas = MakeCanvas(match: match);
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The root rect covers the screen in canvas units.
        var size = canvas.rectTransform.size;
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
        Span<Vector3> c = stackalloc Vector3[4];
        canvas.rectTransform.GetWorldCorners(c);
        // Corner 0 is the bottom left, so the canvas starts at the world origin.
        Assert.Equal(Vector3.Zero, c[0]);
    }

    [Fact]
    public void Match_is_clamped_and_constant_mode_uses_its_own_factor()
    {
        canvas = MakeCanvas();
        var s = canvas.GetComponent<CanvasScaler>()!;
        s.matchWidthOrHeight = 3f;
        // The setter clamps at once, with no frame needed.
        Assert.Equal(1f, s.matchWidthOrHeight);
        s.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        s.constantScaleFactor = 2f;
        host.Step();
        Assert.Equal(2f, canvas.scaleFactor);
        // 640 x 360 at factor 2 is the 1280 x 720 screen this host starts with.
        Assert.Equal(new Vector2(640, 360), canvas.rectTransform.size);
    }

    [Fact]
    public void Anchors_and_stretch_follow_a_resize()
    {
        host.Runtime.Screen.SetSize(1920, 1080);
        canvas = MakeCanvas();
        var root = canvas.transform;
        var bar = new GameObject("bar", true, root).rectTransform;
        // The bar's edges are insets from the canvas: right is 1920 - 30 = 1890 and top 1080 - 40
        // = 1040.
        bar.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var badge = new GameObject("badge", true, root).rectTransform;
        badge.SetAnchors(Vector2.One, Vector2.One);
        // Anchors and pivot both sit at the top right, so the position of -5, -5 is the gap from
        // that corner: its right edge is 1915 and its top 1075.
        badge.pivot = Vector2.One;
        badge.sizeDelta = new Vector2(100, 50);
        badge.anchoredPosition = new Vector2(-5, -5);
        var inner = new GameObject("inner", true, bar).rectTransform;
        inner.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1)); // full height, centred
        inner.sizeDelta = new Vector2(20, 0);

        AssertCorners(bar, new Vector2(10, 20), new Vector2(1890, 1040));
        AssertCorners(badge, new Vector2(1815, 1025), new Vector2(1915, 1075));

        // Same height, twice the width: with match 0 the canvas becomes 1920 x 540 units.
        host.Runtime.Screen.SetSize(3840, 1080);
        // Read without a step in between: a resize must show as soon as a rect is asked for, not a
        // frame later.
        Assert.Equal(2f, canvas.scaleFactor);
        AssertCorners(bar, new Vector2(10, 20), new Vector2(1890, 500));
        AssertCorners(badge, new Vector2(1815, 485), new Vector2(1915, 535));
        // The bar's middle is (10 + 1890) / 2 = 950, and 10 units on either side give 940 and 960.
        // A height delta of 0 keeps the inner rect as tall as the bar.
        AssertCorners(inner, new Vector2(940, 20), new Vector2(960, 500));
        // The frame's own layout pass must come to the same result as the reads before it.
        host.Step();
        AssertCorners(badge, new Vector2(1815, 485), new Vector2(1915, 535));
    }

    /// <summary>
    /// Compares corners 0 and 2, bottom left and top right, which is enough for a rect that is not
    /// rotated. The values are canvas units, not pixels.
    /// </summary>
    static void AssertCorners(RectTransform r, Vector2 min, Vector2 max)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        Assert.Equal(min.X, c[0].X, 3);
        Assert.Equal(min.Y, c[0].Y, 3);
        Assert.Equal(max.X, c[2].X, 3);
        Assert.Equal(max.Y, c[2].Y, 3);
    }

    [Fact]
    public void Draw_list_is_in_hierarchy_order_with_group_alpha_and_canvases_sorted()
    {
        canvas = MakeCanvas("low", order: 0);
        var top = MakeCanvas("high", order: 5);
        var mid = MakeCanvas("mid", order: 2);
        var root = canvas.transform;
        var a = Panel("a", root, new Vector2(100, 100), new Vector2(50, 50));
        var group = a.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var b = Panel("b", a.transform, new Vector2(10, 10), new Vector2(10, 10));
        b.color = new Color(1, 0, 0, 0.8f);
        var inner = b.gameObject.AddComponent<CanvasGroup>();
        inner.alpha = 0.5f;
        var c = Panel("c", root, new Vector2(300, 100), new Vector2(50, 50));
        var fresh = c.gameObject.AddComponent<CanvasGroup>();
        var d = Panel("d", c.transform, new Vector2(5, 5), new Vector2(5, 5));
        // ignoreParentGroups cuts d off from the 0.25 set on its parent c just below.
        d.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        fresh.alpha = 0.25f;
        host.Step();

        // Sorted by order 0, 2, 5, though they were created as 0, 5, 2.
        Assert.Equal([canvas, mid, top], host.Runtime.Ui.Canvases);
        var items = canvas.DrawItems;
        Assert.Equal(4, items.Length);
        Assert.Same(a, items[0].graphic);
        Assert.Same(b, items[1].graphic);
        Assert.Same(c, items[2].graphic);
        Assert.Same(d, items[3].graphic);
        Assert.Equal(0.5f, items[0].color.a, 4);
        // Alphas multiply down the hierarchy: b's own 0.8 times 0.5 from its group and 0.5 from
        // a's.
        Assert.Equal(0.8f * 0.25f, items[1].color.a, 4);
        Assert.Equal(1f, items[1].color.r);
        Assert.Equal(0f, items[1].color.g);
        Assert.Equal(1f, items[3].color.a, 4); // starts afresh below ignoreParentGroups
        // The corners are the centre less and plus half the size: 100 - 25 = 75 and 100 + 25 =
        // 125.
        Assert.Equal(new Vector2(75, 75), items[0].c0);
        Assert.Equal(new Vector2(125, 125), items[0].c2);

        // A nested canvas that sorts on its own leaves its parent's list for the sorted canvases.
        var nested = c.gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 3;
        host.Step();
        // Order 3 puts the nested canvas between mid and top. It takes c and its child d with it,
        // which leaves a and b in the parent's list.
        Assert.Equal([canvas, mid, nested, top], host.Runtime.Ui.Canvases);
        Assert.Equal(2, canvas.DrawItems.Length);
        Assert.Same(c, nested.DrawItems[0].graphic);
        Assert.Equal(0.25f, nested.DrawItems[0].color.a, 4);

        // Switching the parent canvas off hides the nested one too.
        canvas.enabled = false;
        host.Step();
        Assert.Equal([mid, top], host.Runtime.Ui.Canvases);
        // With its parent off, the nested canvas must keep its own 50 x 50 rect and not grow to
        // the screen as a root canvas would.
        Assert.Equal(new Vector2(50, 50), nested.rectTransform.size);
        canvas.enabled = true;

        // Hidden and disabled graphics drop out.
        a.gameObject.SetActive(false);
        d.enabled = false;
        host.Step();
        // Deactivating a also removes its child b, so nothing is left here, while the nested
        // canvas still draws c.
        Assert.Equal(0, canvas.DrawItems.Length);
        Assert.Equal(1, nested.DrawItems.Length);
    }

    [Fact]
    public void Text_version_changes_with_content_and_with_rect_size()
    {
        canvas = MakeCanvas();
        var r = Rect("label", canvas.transform, new Vector2(100, 100), new Vector2(200, 40));
        var t = r.gameObject.AddComponent<Text>();
        Assert.Equal("NotoSans", t.font);
        host.Step();
        // Each check compares with the version read just before it, so it sees the effect of a
        // single change.
        int v = t.version;
        t.text = "سلام";
        Assert.True(t.version > v);
        v = t.version;
        t.text = "سلام";
        Assert.Equal(v, t.version); // no change, no new shape
        t.isRightToLeft = true;
        Assert.True(t.version > v);
        v = t.version;
        r.sizeDelta = new Vector2(120, 40);
        // Unlike the property setters above, a new rect size is checked after a frame has passed.
        host.Step();
        Assert.True(t.version > v);
        t.enableWordWrapping = false;
        // Word wrapping and horizontalOverflow are two views of one setting.
        Assert.Equal(HorizontalWrapMode.Overflow, t.horizontalOverflow);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(7f, 1f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        canvas = MakeCanvas();
        var img = Panel("bar", canvas.transform, new Vector2(50, 50), new Vector2(10, 10));
        img.type = ImageType.Filled;
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    [Fact]
    public void Native_size_and_preserved_aspect_follow_the_sprite()
    {
        canvas = MakeCanvas();
        var img = Panel("icon", canvas.transform, new Vector2(50, 50), new Vector2(10, 10));
        var tex = new Texture2D("t", 256, 128);
        img.sprite = new Sprite("s", tex, pixelsPerUnit: 200);
        img.SetNativeSize();
        // 256 pixels at 200 per unit is 1.28, and times 100 gives 128; the height follows as 64.
        Assert.Equal(new Vector2(128, 64), img.rectTransform.size);
        img.rectTransform.sizeDelta = new Vector2(100, 100);
        img.preserveAspect = true;
        var d = img.GetDrawingRect();
        // A 2:1 sprite in a 100 x 100 rect keeps the full width and half the height, centred. The
        // rect is relative to the pivot, hence the negative corner.
        Assert.Equal(new Rect(-50, -25, 100, 50), d);
    }
}

public sealed class ImageFillTests
{
    /// <summary>
    /// Amounts are chosen so that symmetry makes the covered area equal the filled share. At an
    /// angle such as 1/16 of a turn the two differ, because the edge of a square is not equally far
    /// from its centre.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0, 0.125f, true, 0.125f)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, true, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, 0.75f, false, 0.75f)]
    [InlineData(FillMethod.Radial360, 1, 1f, true, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, true, 0.5f)]
    [InlineData(FillMethod.Radial180, 3, 1f, false, 1f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, true, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, 1f, false, 1f)]
    [InlineData(FillMethod.Radial90, 1, 0f, true, 0f)]
    public void Radial_fans_cover_the_filled_share_of_the_rect(FillMethod method, int origin, float amount, bool cw, float area)
    {
        // Seven points are enough for a full turn: the centre, the starting point, four corners
        // and the closing point.
        Span<Vector2> fan = stackalloc Vector2[7];
        int n = ImageFill.RadialFan(method, origin, amount, cw, fan);
        float sum = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            var a = fan[i] - fan[0]; var b = fan[i + 1] - fan[0];
            // Half the cross product is the area of one triangle, and the absolute value makes the
            // winding irrelevant. Fewer than three points add nothing, which suits an amount of 0.
            sum += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }
        Assert.Equal(area, sum, 4);
    }

    [Fact]
    public void A_quarter_from_the_bottom_clockwise_covers_the_lower_left()
    {
        Span<Vector2> fan = stackalloc Vector2[7];
        int n = ImageFill.RadialFan(FillMethod.Radial360, 0, 0.25f, true, fan);
        // The centre, the middle of the bottom edge, the lower left corner and the middle of the
        // left edge.
        Assert.Equal(4, n);
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.Equal(0.5f, fan[1].X, 4); Assert.Equal(0f, fan[1].Y, 4);
        Assert.Equal(Vector2.Zero, fan[2]);
        Assert.Equal(0f, fan[3].X, 4); Assert.Equal(0.5f, fan[3].Y, 4);
        // Origin 1 fills from the right, so the strip starts at 1 - 0.4 = 0.6; with origin 0 it
        // starts at 0.
        Assert.Equal(new Rect(0.6f, 0, 0.4f, 1), ImageFill.LinearRect(FillMethod.Horizontal, 1, 0.4f));
        Assert.Equal(new Rect(0, 0, 1, 0.4f), ImageFill.LinearRect(FillMethod.Vertical, 0, 0.4f));
    }
}
