/*
 * Builds small layout trees, steps the host once and compares sizes and corner positions with sums
 * worked out by hand. One test covers a fitted horizontal list inside a scroll view, the other a
 * fitted column nested in a row. Positions are taken relative to the container's lower-left corner
 * through Min, so they do not depend on where the container stands on the canvas.
 */
namespace Hexhold.Engine.Tests.UI;

public sealed class LayoutGroupTests : UiTestBase
{
    /// <summary>
    /// Corner 0 is used as the lower-left one, with y growing upwards; a child hanging from the top
    /// therefore has a large y.
    /// </summary>
    static Vector2 Min(RectTransform r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        return new Vector2(c[0].X, c[0].Y);
    }

    [Fact]
    public void A_horizontal_list_lines_up_its_cards_and_its_content_fits_them()
    {
        canvas = MakeCanvas();
        var view = Rect("view", canvas.transform, new Vector2(300, 300), new Vector2(300, 200));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("content", true, view).rectTransform;
        content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1)); // full height, width from the fitter
        content.pivot = new Vector2(0, 0.5f);
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(10, 10, 0, 0);
        row.spacing = 20;
        row.childAlignment = TextAnchor.MiddleLeft;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cards = new RectTransform[6];
        for (int i = 0; i < cards.Length; i++)
        {
            cards[i] = new GameObject("card" + i, true, content).rectTransform;
            cards[i].sizeDelta = new Vector2(100, 150);
            cards[i].gameObject.AddComponent<Image>();
        }
        // Cards 2 and 4 drop out of the layout for different reasons, one inactive and one
        // flagged, which leaves 0, 1, 3 and 5 to be placed.
        cards[2].gameObject.SetActive(false);
        cards[4].gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        scroll.content = content;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        host.Step();

        // Four cards, three gaps and both paddings: 10 + 400 + 60 + 10 = 480.
        Assert.Equal(10 + 4 * 100 + 3 * 20 + 10, content.size.X, 3);
        var origin = Min(view);
        // The y of 25 is (200 - 150) / 2. Each further card in the layout starts 120 later, its
        // width of 100 plus the spacing of 20.
        Assert.Equal(new Vector2(10, 25), Min(cards[0]) - origin);  // centred in the 200-high view
        Assert.Equal(new Vector2(130, 25), Min(cards[1]) - origin);
        Assert.Equal(new Vector2(250, 25), Min(cards[3]) - origin); // the hidden card takes no room
        Assert.Equal(new Vector2(370, 25), Min(cards[5]) - origin);

        // The fitted content scrolls as far as its last card and no further.
        DragAt(new Vector2(400, 300), new Vector2(380, 300), new Vector2(-1000, 300));
        // The drag goes far past the end, so the clamp decides: 480 of content in a 300-wide view
        // can move left by 180.
        Assert.Equal(-(480 - 300), content.anchoredPosition.X, 2);

        // Showing a card grows the list.
        cards[2].gameObject.SetActive(true);
        host.Step();
        // The shown card adds its width and one more gap, 480 + 100 + 20; card 4 is still left
        // out.
        Assert.Equal(600, content.size.X, 3);
    }

    [Fact]
    public void A_fitted_vertical_group_inside_a_row_is_sized_before_the_row_places_it()
    {
        canvas = MakeCanvas();
        var rowRect = Rect("row", canvas.transform, new Vector2(400, 400), new Vector2(600, 300));
        var row = rowRect.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10;
        row.childAlignment = TextAnchor.UpperCenter;
        var col = new GameObject("column", true, rowRect).rectTransform;
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 5;
        v.padding = new RectOffset(0, 0, 4, 6);
        var fit = col.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) new GameObject("item" + i, true, col).rectTransform.sizeDelta = new Vector2(80 + i * 10, 40);
        var tail = new GameObject("tail", true, rowRect).rectTransform;
        tail.sizeDelta = new Vector2(50, 50);
        // A single step has to settle both levels. The row can centre its children only once the
        // column has its fitted width, so sizes must be known from the inside out.
        host.Step();

        // The width is that of the widest item, 80 + 2 * 10; the height is padding, items and
        // gaps, 140 in all.
        Assert.Equal(new Vector2(100, 4 + 3 * 40 + 2 * 5 + 6), col.size);
        var origin = Min(rowRect);
        // 600 wide, 160 used: 220 spare on each side; both hang from the top.
        Assert.Equal(new Vector2(220, 300 - 140), Min(col) - origin);
        // The tail starts after the column and one gap: 220 + 100 + 10.
        Assert.Equal(new Vector2(330, 300 - 50), Min(tail) - origin);
        // The first item sits below the top padding of 4 and at the column's left edge, although
        // it is 20 narrower than the column.
        Assert.Equal(new Vector2(220, 300 - 4 - 40), Min(col.GetChild(0).gameObject.rectTransform) - origin);
    }
}
