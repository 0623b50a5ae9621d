/*
 * Builds the showcase's canvas and puts its widgets at the fixed rectangles declared with the
 * scene's other constants. BuildInterface makes the single widgets and ends with BuildList, which
 * makes the scroll list. Both go through Box and Label, which create an object under a parent and
 * hand it to Place, so a rectangle is measured from its parent's bottom-left corner. Label also
 * serves BenchLoad, so a change to its defaults shows there too.
 */
using Hexhold.Engine;

namespace Hexhold.Desktop.Scenes;

/// <summary>The showcase's interface half: panel, labels, images, button, text input and scroll list.</summary>
public static partial class ShowcaseScene
{
    static partial void BuildInterface(SceneContext ctx)
    {
        var canvasGo = new GameObject("Canvas", true);
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvasGo.transform;

        Box("Panel", root, Panel, PanelColor);
        Label("English", root, EnglishLabel, EnglishText, TextAnchor.MiddleLeft, false);
        Label("Persian", root, PersianLabel, PersianText, TextAnchor.MiddleRight, true);

        Box("Tinted", root, TintedImage, RedTint);
        var fade = Box("Fading", root, FadingImage, FadeGreen);
        // The fade comes from the group's alpha and not from the colour, so the path through
        // CanvasGroup is exercised while the image itself keeps an opaque green.
        fade.gameObject.AddComponent<CanvasGroup>().alpha = FadeAlpha;
        var radial = Box("Radial", root, RadialImage, RadialBlue);
        radial.type = ImageType.Filled;
        radial.fillMethod = FillMethod.Radial360;
        radial.fillOrigin = 2; // from the top, clockwise: a quarter fills the upper right
        radial.fillClockwise = true;
        radial.fillAmount = 0.25f;
        var bar = Box("Bar", root, BarImage, BarYellow);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = 0;
        // Origin 0 fills from the left, so the left 100 of the bar's 200 units are drawn.
        bar.fillAmount = 0.5f;

        var button = Box("Button", root, ButtonRect, ButtonColor);
        button.sprite = ShowcaseArt.RoundedBox();
        button.type = ImageType.Sliced;
        button.gameObject.AddComponent<Button>();
        // The label is a child of the button, so its rectangle starts at 0, 0 and covers the
        // button's full size; ButtonRect itself would shift it by the button's own position.
        Label("ButtonLabel", button.transform, new Rect(0, 0, ButtonRect.width, ButtonRect.height), ctx.Persian ? "بازی" : "Play", TextAnchor.MiddleCenter, ctx.Persian);

        var inputBg = Box("Input", root, InputRect, new Color(0.95f, 0.95f, 0.95f));
        // Inset by 10 on the left and right: 220 - 20 leaves 200 units for the text.
        var inputText = Label("InputText", inputBg.transform, new Rect(10, 0, InputRect.width - 20, InputRect.height), "", TextAnchor.MiddleLeft, false);
        // Label makes white text, which could hardly be read on this nearly white box.
        inputText.color = new Color(0.1f, 0.1f, 0.1f);
        var field = inputBg.gameObject.AddComponent<InputField>();
        field.textComponent = inputText;
        field.text = ctx.Persian ? "سلام" : "name";

        // A label turned and shrunk as a tween would leave it: drawn through its corners, not shaped again.
        var turned = Label("Turned", root, TurnedLabel, "Turned label", TextAnchor.MiddleCenter, false);
        turned.transform.localRotation = Rotation.Euler(0, 0, TurnedDegrees);
        turned.transform.localScale = new Vector3(TurnedScale, TurnedScale, 1);

        BuildList(root);
    }

    /// <summary>
    /// Nests list, viewport and content: the outer object takes the place on the canvas, the
    /// viewport fills it and clips, and the content is the taller strip that moves inside.
    /// </summary>
    static void BuildList(Transform root)
    {
        var listRect = Place(new GameObject("List", true, root).rectTransform, ListViewport);
        var list = listRect.gameObject.AddComponent<ScrollRect>();
        var viewport = new GameObject("Viewport", true, listRect).rectTransform;
        viewport.Stretch();
        viewport.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.25f);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", true, viewport).rectTransform;
        // Anchors and pivot at the top left make an anchored position of 0 show the first row, and
        // a positive y push the content up, which scrolls down.
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.pivot = new Vector2(0, 1);
        // 8 rows of 60 make 480 units against a viewport of 300, so 180 are left to scroll.
        content.sizeDelta = new Vector2(ListViewport.width, ListRows * RowHeight);
        // Scrolled a quarter row down, so the top and bottom rows are cut by the viewport.
        content.anchoredPosition = new Vector2(0, RowHeight * 0.25f);
        for (int i = 0; i < ListRows; i++)
        {
            // Rectangles count from the bottom, so the index is reversed to put row 0 on top, at y
            // = 7 * 60 = 420. The height of 56 leaves a gap of 4 between rows.
            var row = Box("Row" + i, content, new Rect(0, (ListRows - 1 - i) * RowHeight, ListViewport.width, RowHeight - 4), i % 2 == 0 ? RowA : RowB);
            row.gameObject.AddComponent<Button>();
            Label("RowLabel", row.transform, new Rect(12, 0, ListViewport.width - 24, RowHeight - 4), "Row " + (i + 1), TextAnchor.MiddleLeft, false);
        }
        list.content = content;
        list.viewport = viewport;
        // The content is exactly as wide as the viewport, so there is nothing to scroll sideways.
        list.horizontal = false;
    }

    /// <summary>
    /// With both anchors and the pivot on the parent's bottom-left corner, sizeDelta is the plain
    /// size and anchoredPosition the rectangle's lower-left corner. Other anchors would make
    /// sizeDelta relative to the parent.
    /// </summary>
    static RectTransform Place(RectTransform r, Rect at)
    {
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.pivot = Vector2.Zero;
        r.sizeDelta = at.size;
        r.anchoredPosition = at.min;
        return r;
    }

    static Image Box(string name, Transform parent, Rect at, Color color)
    {
        var go = new GameObject(name, true, parent);
        Place(go.rectTransform, at);
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    internal static Hexhold.Engine.Text Label(string name, Transform parent, Rect at, string text, TextAnchor anchor, bool rtl)
    {
        var go = new GameObject(name, true, parent);
        Place(go.rectTransform, at);
        var t = go.AddComponent<Hexhold.Engine.Text>();
        t.text = text;
        t.fontSize = 30;
        t.alignment = anchor;
        t.color = Color.white;
        t.isRightToLeft = rtl;
        // Labels lie over buttons and rows; taking no raycasts, they let a click reach the Button
        // underneath.
        t.raycastTarget = false;
        return t;
    }
}
