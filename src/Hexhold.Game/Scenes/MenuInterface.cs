/*
 * Builds the menu's interface in code: the builders create objects under a given root, connect
 * buttons to the menu, task board or dialogue, and hand those behaviours the references they work
 * through. Boxes, labels and buttons all go through one rectangle helper that mirrors for Persian,
 * so their callers pass left-to-right coordinates. Language and texts are read while building, and
 * existing objects keep them. The bar must be built first: it creates the heart system the lives
 * panel needs and the badge the task board takes. The two behaviours at the end work per frame,
 * one copying the lives' texts, the other timing a two-press confirmation.
 */
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Languages;
using Hexhold.Game.Menu;
using Hexhold.Game.Progression;
using Hexhold.Game.Story;

namespace Hexhold.Game.Scenes;

/// <summary>
/// The menu's interface on a 1280×720 reference: the bar of lives, coins and stars, the play and task buttons,
/// and the panels (task board, lives, name, settings, credits, dialogue). Persian mirrors the layout.
/// </summary>
internal static partial class MenuUiParts
{
    public sealed record HudParts(GameObject Root, Transform Badge, Text BadgeText);
    /// <summary>
    /// Dim is a full-screen image that takes touches; for the dialogue it is the transparent Next
    /// catcher. Root is not the whole tree in the task board's case: there it is the inner board,
    /// beneath a holder that stays active.
    /// </summary>
    public sealed record PanelParts(GameObject Root, GameObject Dim);

    static readonly Color Ink = new(0.16f, 0.18f, 0.26f, 1f);
    static readonly Color Cream = new(1f, 0.97f, 0.9f, 1f);
    static readonly Color Gold = new(1f, 0.8f, 0.25f, 1f);
    static readonly Color ChipFace = new(0.1f, 0.13f, 0.2f, 0.78f);

    /// <summary>
    /// Read afresh on each call, so a builder follows the language set when it runs.
    /// </summary>
    static bool Rtl => LocalizationData.IsPersian;

    static string L(string key) => Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, key);

    /// <summary>
    /// Null when pictures are switched off, which is why the builders test the sprite and paint a
    /// plain colour in its place.
    /// </summary>
    static Sprite? Pic(string name) => BattleSetup.NoPictures ? null : PackPictures.File(name);

    // ---- building blocks ----

    /// <summary>A rectangle anchored at <paramref name="anchor"/>; in Persian the whole layout is mirrored left to right.</summary>
    static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, Vector2? pivot = null, bool mirror = true)
    {
        var go = new GameObject(name, true, parent);
        var r = go.rectTransform;
        var pv = pivot ?? new Vector2(0.5f, 0.5f);
        // Anchor, offset and pivot have to flip together to land on the mirrored spot: anchor (0,
        // 1) with offset (24, -22) becomes anchor (1, 1) with offset (-24, -22). Anchors are
        // relative to the parent, so children are mirrored inside their own parent. Anything
        // assigned to the rectangle after this call is not flipped, and the caller must mirror it
        // by hand.
        if (mirror && Rtl)
        {
            anchor = new Vector2(1 - anchor.X, anchor.Y);
            at = new Vector2(-at.X, at.Y);
            pv = new Vector2(1 - pv.X, pv.Y);
        }
        // With both anchors on one point, sizeDelta is the rectangle's own size and not a margin
        // against its parent.
        r.SetAnchors(anchor, anchor);
        r.pivot = pv;
        r.sizeDelta = size;
        r.anchoredPosition = at;
        return r;
    }

    /// <summary>
    /// The pivot is left at the centre, so the offset places the middle of the box; callers that
    /// want to pin a corner change the pivot afterwards. Touches are ignored unless raycast is set,
    /// so decoration does not block a button under it.
    /// </summary>
    static Image Box(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, Color color, Sprite? sprite = null, bool raycast = false, bool sliced = false)
    {
        var img = Rect(name, parent, anchor, at, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        // Slicing needs a sprite, so a sliced box without one stays a plain rectangle. The aspect
        // is kept only for an unsliced picture; a bare colour fills the whole size.
        if (sliced && sprite is not null) img.type = ImageType.Sliced;
        else img.preserveAspect = sprite is not null;
        return img;
    }

    /// <summary>
    /// The centre anchor is its own mirror image (1 - 0.5 = 0.5), but an x offset given with it
    /// still changes sign in Persian.
    /// </summary>
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    static Text Label(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, string value, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, bool wrap = false)
    {
        var t = Rect(name, parent, anchor, at, size).gameObject.AddComponent<Text>();
        t.text = value;
        t.fontSize = fontSize;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Rect flips only the geometry, so the text's alignment is swapped here. Centred
        // alignments fall through unchanged.
        if (Rtl) align = align switch
        {
            TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
            TextAnchor.UpperLeft => TextAnchor.UpperRight,
            TextAnchor.LowerLeft => TextAnchor.LowerRight,
            TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
            TextAnchor.UpperRight => TextAnchor.UpperLeft,
            _ => align,
        };
        t.alignment = align;
        // Without wrapping, a long translation runs past the width on one line. With it, lines
        // break at the width and may run below the rectangle instead of being cut.
        t.horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        if (wrap) t.verticalOverflow = VerticalWrapMode.Overflow;
        t.isRightToLeft = Rtl;
        t.color = color;
        // Text lets touches through, so a press on a button's label reaches the button's image.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A green pill button with a label; the menu's press feel (<see cref="MyButton"/>).</summary>
    static Button Pill(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, string text, int fontSize, Action onClick, string face = "ui_button")
    {
        // An unknown face falls back to the green button. The tint is white so that the picture
        // keeps its own colours; if there is no picture at all, the next step paints the box
        // green.
        var img = Box(name, parent, anchor, at, size, Color.white, Pic(face) ?? Pic("ui_button"), raycast: true, sliced: true);
        if (img.sprite is null) img.color = new Color(0.36f, 0.76f, 0.29f, 1f);
        var b = img.gameObject.AddComponent<MyButton>();
        b.targetGraphic = img;
        b.onClick.AddListener(() => onClick());
        // The label must stay the pill's first child: callers fetch it with GetChild(0) to move it
        // or keep it. Icons are added after the pill is made and so come later.
        var label = Label("Text", img.transform, Mid, new Vector2(0, 4), size, text, fontSize, Color.white);
        label.rectTransform.sizeDelta = size;
        return b;
    }

    /// <summary>
    /// The corner is mirrored like any other box: a close button given the top right corner appears
    /// at the top left in Persian.
    /// </summary>
    static Button RoundClose(Transform parent, Vector2 anchor, Vector2 at, Action onClick)
    {
        var img = Box("Close", parent, anchor, at, new Vector2(64, 64), Color.white, Pic("ui_close"), raycast: true);
        if (img.sprite is null) img.color = new Color(0.85f, 0.3f, 0.25f, 1f);
        var b = img.gameObject.AddComponent<MyButton>();
        b.targetGraphic = img;
        b.onClick.AddListener(() => onClick());
        return b;
    }

    /// <summary>
    /// The pattern variable only gives the new box a name inside the expression, so it can be
    /// recoloured when there is no picture. The panel takes touches, which keeps a press on it from
    /// reaching the dim behind.
    /// </summary>
    static Image Panel(string name, Transform parent, Vector2 at, Vector2 size) =>
        Box(name, parent, Mid, at, size, Color.white, Pic("ui_panel"), raycast: true, sliced: true) is var p && p.sprite is null
            ? Recolor(p, Cream) : p;

    static Image Recolor(Image i, Color c) { i.color = c; return i; }

    /// <summary>
    /// Fills its parent and takes touches even at alpha 0; the tap button and the dialogue's Next
    /// catcher depend on that. Create it before the things that should lie on top of it.
    /// </summary>
    static Image Dim(string name, Transform parent, float alpha)
    {
        var go = new GameObject(name, true, parent);
        go.rectTransform.Stretch();
        var img = go.AddComponent<Image>();
        img.color = new Color(0.03f, 0.05f, 0.1f, alpha);
        img.raycastTarget = true;
        return img;
    }

    /// <summary>
    /// Sets only the starting alpha and whether controls respond. The object stays active, so a
    /// caller that wants it gone must also switch it off.
    /// </summary>
    static CanvasGroup Group(GameObject go, bool visible)
    {
        var g = go.AddComponent<CanvasGroup>();
        g.alpha = visible ? 1 : 0;
        g.interactable = visible;
        return g;
    }

    // ---- the bar over the town ----

    public static HudParts Hud(Transform root, MenuLagic ui)
    {
        var hud = new GameObject("Hud", true, root);
        hud.rectTransform.Stretch();
        var h = hud.transform;
        var topLeft = new Vector2(0, 1);

        // Lives: a touch opens the heart panel.
        var lives = Box("Lives", h, topLeft, new Vector2(24, -22), new Vector2(220, 64), ChipFace, Pic("ui_bar_back"), raycast: true, sliced: true);
        // Moving the pivot to the top corner makes the offset mean that corner and not the centre.
        // This bypasses Rect, so Persian is handled by hand. The three chips then follow one
        // another with gaps of 20: 24 + 220 + 20 = 264, and 264 + 200 + 20 = 484. Change a width
        // and the later offsets must follow.
        lives.rectTransform.pivot = Rtl ? new Vector2(1, 1) : new Vector2(0, 1);
        var livesBtn = lives.gameObject.AddComponent<MyButton>();
        livesBtn.targetGraphic = lives;
        livesBtn.onClick.AddListener(ui.OpenHeartPanel);
        Box("Icon", lives.transform, new Vector2(0, 0.5f), new Vector2(30, 2), new Vector2(64, 64), Color.white, Pic("ui_heart"));
        // Same spot as the heart icon and added after it, so the number is drawn on the heart.
        var heartCount = Label("Count", lives.transform, new Vector2(0, 0.5f), new Vector2(30, 2), new Vector2(60, 40), "5", 24, Color.white);
        var heartTime = Label("Time", lives.transform, new Vector2(0, 0.5f), new Vector2(128, 2), new Vector2(130, 40), "", 24, Color.white);
        var plus = Label("Plus", lives.transform, new Vector2(1, 0.5f), new Vector2(-18, 2), new Vector2(30, 40), "+", 30, Gold);
        _ = plus;
        // HeartPanel reads this reference and hands the system its text fields, so the bar has to
        // be built before that panel.
        ui.heartSystem = hud.AddComponent<HeartSystem>();
        var barTexts = hud.AddComponent<HeartPanelTexts>();
        barTexts.Count = heartCount;
        barTexts.Time = heartTime;
        // The bar's texts are not given to the heart system itself; HeartPanelTexts copies them
        // from the fields HeartPanel assigns. Until that panel is built there is nothing to copy,
        // and the bar keeps its starting texts.
        barTexts.Source = ui.heartSystem;

        var coins = Box("Coins", h, topLeft, new Vector2(264, -22), new Vector2(200, 64), ChipFace, Pic("ui_bar_back"), sliced: true);
        coins.rectTransform.pivot = Rtl ? new Vector2(1, 1) : new Vector2(0, 1);
        Box("Icon", coins.transform, new Vector2(0, 0.5f), new Vector2(28, 2), new Vector2(60, 60), Color.white, Pic("ui_coin"));
        ui.txtCoin = Label("Count", coins.transform, new Vector2(0, 0.5f), new Vector2(118, 2), new Vector2(120, 40), "0", 26, Color.white);

        var stars = Box("Stars", h, topLeft, new Vector2(484, -22), new Vector2(160, 64), ChipFace, Pic("ui_bar_back"), sliced: true);
        stars.rectTransform.pivot = Rtl ? new Vector2(1, 1) : new Vector2(0, 1);
        Box("Icon", stars.transform, new Vector2(0, 0.5f), new Vector2(28, 2), new Vector2(62, 62), Color.white, Pic("ui_star"));
        ui.txtStat = Label("Count", stars.transform, new Vector2(0, 0.5f), new Vector2(98, 2), new Vector2(90, 40), "0", 26, Color.white);

        // The chapter's title, beside the settings.
        var banner = Box("Chapter", h, new Vector2(1, 1), new Vector2(-370, -54), new Vector2(330, 56), new Color(0.16f, 0.22f, 0.4f, 0.85f), Pic("ui_bar_back"), sliced: true);
        var chapter = Label("Text", banner.transform, Mid, new Vector2(0, 2), new Vector2(320, 44), "", 24, Cream);
        // Read once, while the bar is built; this code does not refresh it when the season
        // changes.
        chapter.text = ChapterTitle(CoreData.season);
        // Settings, top right.
        ui.btnSetting = Pill("Settings", h, new Vector2(1, 1), new Vector2(-100, -54), new Vector2(170, 64), L("Settings"), 22, () => { }, "ui_button_blue");

        // Task board, bottom left, with the open-steps badge.
        var tasks = Pill("Tasks", h, new Vector2(0, 0), new Vector2(130, 70), new Vector2(220, 96), L("Tasks"), 30, ui.OpenTodo, "ui_button_gold");
        // Moves the label 24 aside to make room for the scroll picture. A direct assignment is not
        // mirrored by Rect, hence the sign by language.
        tasks.transform.GetChild(0).GetComponent<Text>()!.rectTransform.anchoredPosition = new Vector2(Rtl ? -24 : 24, 4);
        Box("Scroll", tasks.transform, new Vector2(0, 0.5f), new Vector2(40, 4), new Vector2(70, 70), Color.white, Pic("ui_scroll"));
        var badge = Box("Badge", tasks.transform, new Vector2(1, 1), new Vector2(-10, -8), new Vector2(46, 46), Color.white, Pic("ui_badge"));
        if (badge.sprite is null) badge.color = new Color(0.9f, 0.22f, 0.2f, 1f);
        var badgeText = Label("Count", badge.transform, Mid, new Vector2(0, 1), new Vector2(44, 40), "0", 22, Color.white);

        // Play, bottom right: the next level.
        var play = Pill("Play", h, new Vector2(1, 0), new Vector2(-170, 78), new Vector2(300, 120), L("Play"), 44, ui.Battle);
        // The label goes up to 16 so that the word and number of the level fit beneath it at -30.
        var playLabel = play.transform.GetChild(0).GetComponent<Text>()!;
        playLabel.rectTransform.anchoredPosition = new Vector2(0, 16);
        // The word's right edge is pinned at -18 and the number's left edge at 0, so the gap stays
        // 18 however many digits the number has. In Persian the pivots swap and the word's edge
        // sits at +18, with the number growing to the left.
        Label("LevelWord", play.transform, Mid, new Vector2(-18, -30), new Vector2(160, 30), L("Level"), 22, new Color(1, 1, 1, 0.92f), TextAnchor.MiddleRight, bold: false)
            .rectTransform.pivot = new Vector2(Rtl ? 0 : 1, 0.5f);
        ui.txtLevel = Label("Level", play.transform, Mid, new Vector2(0, -30), new Vector2(80, 30), "", 24, Color.white, TextAnchor.MiddleLeft);
        ui.txtLevel.rectTransform.pivot = new Vector2(Rtl ? 1 : 0, 0.5f);
        ui.SelectButton = null;
        // The notice after the last level, over the play button.
        var notice = Label("Notice", h, new Vector2(1, 0), new Vector2(-250, 170), new Vector2(460, 40), L("AllLevelsDone"), 24, Color.red);
        // Starts hidden; the menu holds it through ui.txt.
        notice.gameObject.SetActive(false);
        ui.txt = notice;
        return new HudParts(hud, badge.transform, badgeText);
    }

    /// <summary>"Chapter 2 · The bread and the banners".</summary>
    public static string ChapterTitle(int season) =>
        Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, "ChapterTitle" + Math.Clamp(season, 0, Todo.LastChapter));

    // ---- the task board ----

    public static PanelParts TodoBoard(Transform root, MenuLagic ui, SeasonBuilding[] seasons, ParticleSystem?[] fire, Shop shop, Transform badge, Text badgeText)
    {
        // The board's own object stays active: its sequences run on it while the panel is closed.
        var holder = new GameObject("TodoBoard", true, root);
        holder.rectTransform.Stretch();
        var todo = holder.AddComponent<Todo>();
        // A static reference, so the board built last is the one ShowSampleStory finds.
        Todo.instance = todo;
        todo.shop = shop;
        todo.seasonBuildings = seasons;
        todo.Fire = fire;
        // The badge hangs on the bar and not under the board, so closing the board does not hide
        // it.
        todo.ImRemain = badge;
        todo.txtRemain = badgeText;

        // Child 0: the board.
        var board = new GameObject("Board", true, holder.transform);
        board.rectTransform.Stretch();
        var dim = Dim("Dim", board.transform, 0.55f);
        // The group covers the whole board, and so the tasks, the close button, the chapter's box
        // and the pop-up together.
        todo.inputGroup = Group(board, true);
        var panel = Panel("Panel", board.transform, new Vector2(0, -14), new Vector2(960, 580));
        var p = panel.transform;
        todo.txtSeason = Label("Season", p, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(600, 50), "", 36, Ink);
        Label("Title", p, new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(700, 30), ChapterTitle(CoreData.season), 22, new Color(0.4f, 0.35f, 0.3f, 1f), bold: false);
        var barBack = Box("BarBack", p, new Vector2(0.5f, 1), new Vector2(-40, -136), new Vector2(640, 30), Color.white, Pic("ui_bar_back"), sliced: true);
        if (barBack.sprite is null) barBack.color = new Color(0.2f, 0.2f, 0.25f, 1f);
        var fill = Box("Bar", barBack.transform, Mid, Vector2.Zero, new Vector2(640, 30), Gold, Pic("ui_bar_fill"));
        fill.preserveAspect = false;
        // A filled image shows progress through its fill amount while the rectangle keeps its full
        // 640 width. Keeping the aspect is turned off above, or the picture would not cover the
        // bar.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // Origin 0 fills from the left, 1 from the right for Persian.
        fill.fillOrigin = Rtl ? 1 : 0;
        todo.Bar = fill;
        todo.txtPersent = Label("Percent", p, new Vector2(0.5f, 1), new Vector2(330, -136), new Vector2(110, 36), "%0", 26, Ink);

        var list = new GameObject("Contant", true, p);
        var lr = list.rectTransform;
        lr.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // The pivot is on the top edge, so the list hangs down from 170 below the panel's top. It
        // is built without Rect, which is harmless here because its x values are centred.
        lr.pivot = new Vector2(0.5f, 1);
        lr.sizeDelta = new Vector2(880, 400);
        lr.anchoredPosition = new Vector2(0, -170);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        layout.childAlignment = TextAnchor.UpperCenter;
        todo.Contant = list.transform;
        todo.Panel = TaskTemplate();

        // Top left: the chapter's box sits on the top right corner.
        var exit = RoundClose(p, new Vector2(0, 1), new Vector2(20, -20), ui.CloseTodo);
        // Stored as an object and not as a button, so the board can show or hide the way out as a
        // whole.
        todo.ExitTodo = exit.gameObject;
        var finish = Label("Finished", p, Mid, new Vector2(0, -40), new Vector2(820, 120), L("StoryFinished"), 30, Ink, wrap: true);
        finish.gameObject.SetActive(false);
        todo.txtfinish = finish.gameObject;

        // The chapter's box sits on the board's corner until the chapter is done.
        var box = Box("Box", panel.transform, Mid, Todo.BoxHome, new Vector2(110, 110), Color.white, Pic("town_box") ?? Pic("ui_star"));
        // Assigning the position again bypasses Rect, so x is negated by hand for Persian.
        box.rectTransform.anchoredPosition = Rtl ? new Vector2(-Todo.BoxHome.X, Todo.BoxHome.Y) : Todo.BoxHome;
        // With false the local offset is kept, so BoxHome now counts from the board's centre and
        // not the panel's, which is 14 lower. As a later sibling of the panel the box is drawn
        // over it.
        box.transform.SetParent(board.transform, false);
        todo.Box = box;

        // The not-enough-stars pop-up.
        var popDim = Dim("PopupDim", board.transform, 0f);
        // Starts switched off and at alpha 0; showing the dimming takes both switching it on and
        // raising the alpha.
        popDim.gameObject.SetActive(false);
        todo.BlackScreen = popDim;
        var pop = Panel("NotEnoughStars", board.transform, Vector2.Zero, new Vector2(560, 300));
        todo.cgPopup = Group(pop.gameObject, false);
        // The pop-up is hidden in three ways: group alpha 0, scale 0 and, further down, inactive.
        // Code that opens it has to undo all three.
        pop.transform.localScale = Vector3.Zero;
        Label("Title", pop.transform, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(500, 44), L("NotEnoughStars"), 32, Ink);
        Label("Body", pop.transform, Mid, new Vector2(0, 10), new Vector2(480, 90), L("NotEnoughStarsBody"), 22, Ink, bold: false, wrap: true);
        Pill("Yes", pop.transform, new Vector2(0.5f, 0), new Vector2(-120, 60), new Vector2(210, 76), L("GoPlay"), 26, todo.Yes);
        Pill("No", pop.transform, new Vector2(0.5f, 0), new Vector2(120, 60), new Vector2(210, 76), L("Later"), 26, todo.No, "ui_button_grey");
        pop.gameObject.SetActive(false);
        board.SetActive(false);

        // Over everything: the dimming of the box sequence, the new-chapter title, the tap to open.
        var black = Dim("Black", holder.transform, 0f);
        // This and the items below are children of the holder, so they can appear while the board
        // is closed. Their order of creation is their drawing order: black, title, tap button, tap
        // text.
        black.gameObject.SetActive(false);
        todo.Black = black;
        var newChapter = Label("NewChapter", holder.transform, Mid, new Vector2(0, 120), new Vector2(900, 90), L("NewChapter"), 64, Gold);
        newChapter.gameObject.SetActive(false);
        todo.txt = newChapter.transform;
        var tapBtnImg = Dim("TapButton", holder.transform, 0f);
        // The fully transparent image is what makes the whole screen pressable. The tap text
        // created after it ignores touches, so it does not cover the button.
        var tapBtn = tapBtnImg.gameObject.AddComponent<Button>();
        tapBtn.onClick.AddListener(todo.Click);
        tapBtnImg.gameObject.SetActive(false);
        todo.button = tapBtn;
        var tap = Label("Tap", holder.transform, Mid, new Vector2(0, -230), new Vector2(700, 50), L("TapToOpen"), 34, Color.white);
        tap.gameObject.SetActive(false);
        todo.tap = tap;
        return new PanelParts(board, dim.gameObject);
    }

    /// <summary>One task: title, text, and the price on a button that takes it.</summary>
    static GameObject TaskTemplate()
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject("Task", true);
            var r = go.rectTransform;
            r.sizeDelta = new Vector2(860, 132);
            var back = go.AddComponent<Image>();
            back.sprite = Pic("ui_panel");
            back.type = back.sprite is null ? ImageType.Simple : ImageType.Sliced;
            back.color = new Color(1f, 0.93f, 0.78f, 1f);
            var panel = go.AddComponent<TodoPanel>();
            // Centred at 310 and 560 wide, the texts span 30 to 590 of the row's 860. The button
            // spans 645 to 835, so widening the texts by more than 55 on that side would run under
            // it.
            panel.Header = Label("Header", go.transform, new Vector2(0, 1), new Vector2(310, -32), new Vector2(560, 36), "", 26, Ink, TextAnchor.MiddleLeft);
            panel.Body = Label("Body", go.transform, new Vector2(0, 1), new Vector2(310, -84), new Vector2(560, 60), "", 18, new Color(0.3f, 0.28f, 0.3f, 1f), TextAnchor.UpperLeft, bold: false, wrap: true);
            var btn = Pill("Take", go.transform, new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(190, 80), "", 30, () => { });
            // The price: a star and its count on the button.
            var label = btn.transform.GetChild(0).GetComponent<Text>()!;
            // Makes room for the star. The star's own offset is mirrored by Rect, while this one
            // needs its sign chosen.
            label.rectTransform.anchoredPosition = new Vector2(Rtl ? -22 : 22, 4);
            panel.TxtStar = label;
            Box("Star", btn.transform, Mid, new Vector2(-36, 4), new Vector2(50, 50), Color.white, Pic("ui_star"));
            panel.btn = btn;
            return go;
        }
    }

    // ---- lives ----

    public static PanelParts HeartPanel(Transform root, MenuLagic ui)
    {
        // Hud must have run first. The exclamation mark only quiets the compiler; without a heart
        // system the build would fail further down.
        var hs = ui.heartSystem!;
        var holder = new GameObject("HeartPanel", true, root);
        holder.rectTransform.Stretch();
        var dim = Dim("Dim", holder.transform, 0.55f);
        var panel = Panel("Panel", holder.transform, Vector2.Zero, new Vector2(600, 420));
        var p = panel.transform;
        Label("Title", p, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(500, 50), L("Lives"), 38, Ink);
        Box("Heart", p, Mid, new Vector2(-120, 40), new Vector2(140, 140), Color.white, Pic("ui_heart"));
        var count = Label("Count", p, Mid, new Vector2(-120, 44), new Vector2(100, 60), "5", 44, Color.white);
        var time = Label("Time", p, Mid, new Vector2(90, 44), new Vector2(260, 60), "", 40, Ink);
        var nextLife = Label("Next", p, Mid, new Vector2(90, 90), new Vector2(260, 30), L("NextLifeIn"), 20, new Color(0.4f, 0.35f, 0.3f, 1f), bold: false);
        // With every life there, the clock reads "Full" and there is no next life to wait for.
        holder.AddComponent<HeartPanelTexts>().WhileCounting = nextLife.gameObject;
        var refill = Pill("Refill", p, new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(340, 92), L("RefillLives"), 26, hs.MaxHeart);
        // Shifts the label to make room for the coin, with the sign chosen by hand because Rect is
        // not involved.
        refill.transform.GetChild(0).GetComponent<Text>()!.rectTransform.anchoredPosition = new Vector2(Rtl ? -30 : 30, 4);
        Box("Coin", refill.transform, Mid, new Vector2(-120, 4), new Vector2(54, 54), Color.white, Pic("ui_coin"));
        ui.IncreaseHeart = refill;
        // Index 0 is the normal face, index 1 the pressed one; both are null when pictures are
        // off.
        ui.btnSprite = [Pic("ui_button"), Pic("ui_button_pressed")];
        RoundClose(p, new Vector2(1, 1), new Vector2(-20, -20), ui.CloseHeartPanel);
        // The lives drive the panel's large count and clock; the bar copies them.
        hs.txtHeart = count;
        hs.txtHeartTime = time;
        // The heart system is a component of the bar, so switching this panel off does not disable
        // it. Only this panel's own HeartPanelTexts pauses.
        holder.SetActive(false);
        return new PanelParts(holder, dim.gameObject);
    }

    // ---- name ----

    public static PanelParts NamePanel(Transform root, MenuLagic ui)
    {
        var holder = new GameObject("NamePanel", true, root);
        holder.rectTransform.Stretch();
        var dim = Dim("Dim", holder.transform, 0.55f);
        var panel = Panel("Panel", holder.transform, Vector2.Zero, new Vector2(640, 380));
        var p = panel.transform;
        Label("Title", p, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(560, 50), L("ChooseName"), 34, Ink);
        Label("Body", p, Mid, new Vector2(0, 62), new Vector2(540, 60), L("ChooseNameBody"), 20, new Color(0.35f, 0.3f, 0.3f, 1f), bold: false, wrap: true);
        // The frame is 448×72 behind a 440×64 field, which leaves a border of 4 on each side.
        Box("InputFrame", p, Mid, new Vector2(0, -10), new Vector2(448, 72), new Color(0.23f, 0.25f, 0.32f, 1f));
        var field = Box("Input", p, Mid, new Vector2(0, -10), new Vector2(440, 64), Color.white, raycast: true);
        field.color = new Color(1, 1, 1, 1);
        var input = field.gameObject.AddComponent<InputField>();
        // Hint and typed text share one rectangle, so the writing starts where the hint stood,
        // with a margin of 15 inside the field.
        var hint = Label("Placeholder", field.transform, Mid, Vector2.Zero, new Vector2(410, 50), L("NamePlaceholder"), 26, new Color(0.55f, 0.52f, 0.5f, 1f), TextAnchor.MiddleLeft, bold: false);
        input.placeholder = hint;
        var typed = Label("Text", field.transform, Mid, Vector2.Zero, new Vector2(410, 50), "", 28, Ink, TextAnchor.MiddleLeft, bold: false);
        input.textComponent = typed;
        input.characterLimit = 32;
        ui.txtName = input;
        var error = Label("Error", p, Mid, new Vector2(0, -62), new Vector2(560, 30), "", 20, Color.red, bold: false);
        ui.Error = error;
        Pill("Confirm", p, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(260, 84), L("Confirm"), 28, ui.NameInsert);
        holder.SetActive(false);
        return new PanelParts(holder, dim.gameObject);
    }

    // ---- credits (the settings are in SettingsInterface.cs) ----

    public static PanelParts Credits(Transform root, MenuLagic ui)
    {
        var holder = new GameObject("Credits", true, root);
        holder.rectTransform.Stretch();
        var dim = Dim("Dim", holder.transform, 0.85f);
        var view = new GameObject("View", true, holder.transform);
        var vr = view.rectTransform;
        vr.SetAnchors(Mid, Mid);
        vr.sizeDelta = new Vector2(900, 600);
        // Clips the lines to the 900×600 view, so they appear at its bottom edge and vanish at its
        // top.
        view.AddComponent<RectMask2D>();
        // Anchored to the view's bottom with the pivot on its own top edge, the block starts 200
        // below the view, wholly clipped.
        var texts = Rect("Texts", view.transform, new Vector2(0.5f, 0), new Vector2(0, -200), new Vector2(860, 900), new Vector2(0.5f, 1));
        // Lines are spaced 110 apart from -40. The sixth is centred at -590, and the 900-high
        // block has room for eight before its height must grow.
        string[] lines = ["CreditsTitle", "CreditsGame", "CreditsArt", "CreditsStory", "CreditsSound", "CreditsThanks"];
        for (int k = 0; k < lines.Length; k++)
            Label("Line" + k, texts, new Vector2(0.5f, 1), new Vector2(0, -40 - k * 110), new Vector2(820, 100), L(lines[k]), k == 0 ? 44 : 28, k == 0 ? Gold : Cream, wrap: true);
        ui.Texts = texts;
        // Marks the point 900 above the view's top edge. When the top of the 900-high block is
        // there, its bottom has just cleared the view, so a taller block needs a higher target.
        var target = Rect("Target", view.transform, new Vector2(0.5f, 1), new Vector2(0, 900), new Vector2(10, 10));
        ui.TatgetMaker = target;
        RoundClose(holder.transform, new Vector2(1, 1), new Vector2(-50, -50), ui.CloseMaker);
        holder.SetActive(false);
        return new PanelParts(holder, dim.gameObject);
    }

    // ---- dialogue ----

    public static PanelParts Story(Transform root, MenuLagic ui)
    {
        var holder = new GameObject("Dialogue", true, root);
        holder.rectTransform.Stretch();
        // Its own layer, drawn in the menu's canvas as before; the clouds lift it over themselves while it plays under them.
        SceneTransition.StoryLayer = holder.AddComponent<Canvas>();
        var d = holder.AddComponent<Dialogue>();
        // Taken once at this point, so ui.tutorial has to be set before the dialogue is built.
        d.tutorial = ui.tutorial;
        // The cast is filled in first because BuildMap is given no arguments.
        d.character = Characters();
        d.BuildMap();
        Dialogue.i = d;

        // Everything visible goes under this inner object, which is what gets hidden; the holder
        // with the Dialogue behaviour stays active.
        var story = new GameObject("Story", true, holder.transform);
        story.rectTransform.Stretch();
        d.story = story;
        // A touch anywhere is Next.
        var catcher = Dim("Next", story.transform, 0.0f);
        // The catcher is the first child, so the Yes and No buttons made later lie over it and get
        // their own presses. Portrait, box and texts must keep ignoring touches, or a tap on them
        // would not advance the story.
        var next = catcher.gameObject.AddComponent<Button>();
        next.onClick.AddListener(d.BtnNext);
        d.butNext = next;

        var portrait = new GameObject("Portrait", true, story.transform).AddComponent<Image>();
        portrait.rectTransform.sizeDelta = new Vector2(300, 300);
        // Built without Rect, so the portrait stays at the bottom left in Persian too, and
        // PortraitRest is used as it stands.
        portrait.rectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        portrait.rectTransform.pivot = Vector2.Zero;
        portrait.rectTransform.anchoredPosition = Dialogue.PortraitRest;
        portrait.preserveAspect = true;
        portrait.raycastTarget = false;
        d.ImPicture = portrait;

        var box = new GameObject("Box", true, story.transform);
        var br = box.rectTransform;
        br.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        br.pivot = new Vector2(0.5f, 0);
        br.sizeDelta = new Vector2(1180, 200);
        br.anchoredPosition = new Vector2(0, 16);
        var boxImg = box.AddComponent<Image>();
        boxImg.sprite = Pic("ui_panel");
        boxImg.type = boxImg.sprite is null ? ImageType.Simple : ImageType.Sliced;
        boxImg.color = boxImg.sprite is null ? Cream : Color.white;
        boxImg.raycastTarget = false;
        // Starts at zero width, so the box stays invisible until its x scale is raised through
        // BoxData.
        box.transform.localScale = new Vector3(0, 1, 0);
        d.BoxData = box.transform;
        var nameTag = Box("NameTag", box.transform, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(300, 52), new Color(0.2f, 0.3f, 0.55f, 1f), Pic("ui_bar_back"), sliced: true);
        d.Name = Label("Name", nameTag.transform, Mid, new Vector2(0, 2), new Vector2(280, 44), "", 26, Gold);
        d.Contant = Label("Line", box.transform, Mid, new Vector2(0, -16), new Vector2(760, 130), "", 26, Ink, TextAnchor.MiddleLeft, bold: false, wrap: true);
        Label("NextHint", box.transform, new Vector2(1, 0), new Vector2(-150, 40), new Vector2(200, 28), L("TapForNext"), 18, new Color(0.45f, 0.4f, 0.35f, 1f), bold: false);

        // Yes runs the same handler as a tap anywhere, so agreeing simply moves the dialogue on;
        // No has a handler of its own. Both stay hidden until a choice is due.
        d.Yes = Pill("Yes", story.transform, new Vector2(0.5f, 0), new Vector2(-150, 260), new Vector2(260, 90), L("Build"), 32, d.BtnNext);
        d.No = Pill("No", story.transform, new Vector2(0.5f, 0), new Vector2(150, 260), new Vector2(260, 90), L("NotNow"), 28, d.DontBuild, "ui_button_grey");
        d.Yes.gameObject.SetActive(false);
        d.No.gameObject.SetActive(false);
        story.SetActive(false);
        return new PanelParts(holder, catcher.gameObject);
    }

    /// <summary>The people of the story: id, name key, portrait, voice.</summary>
    public static readonly (int Id, string Name, string Portrait, string Voice)[] Cast =
    [
        (1, "Maren", "portrait_maren", "Voice1"),
        (2, "Bram", "portrait_bram", "Voice2"),
        (3, "Sora", "portrait_sora", "Voice3"),
        (4, "Pip", "portrait_pip", "Voice1"),
        (5, "Vesk", "portrait_vesk", "Voice2"),
    ];

    /// <summary>
    /// Portraits are looked up at this point because Pic depends on whether pictures are on; when
    /// they are off the characters have null sprites.
    /// </summary>
    static Character[] Characters()
    {
        var list = new Character[Cast.Length];
        for (int k = 0; k < Cast.Length; k++)
            list[k] = new Character { Id = Cast[k].Id, Name = Cast[k].Name, sprite = Pic(Cast[k].Portrait), Voice = Cast[k].Voice };
        return list;
    }

    /// <summary>A screenshot's dialogue: the first lines of the first task's story.</summary>
    public static void ShowSampleStory()
    {
        // Does nothing unless Story has been built, since that sets Dialogue.i.
        if (Dialogue.i is not { } d) return;
        var all = Todo.instance?.all;
        // Null when there is no board, no loaded tasks or no steps. The call below then falls back
        // to a single line so there is still something to show.
        var lines = all is { Steps.Count: > 0 } ? DialogueData.From(all.Steps[0].Before) : null;
        MenuLagic.i?.StartStory();
        d.TutorialDilogue(lines ?? [new DialogueData(1, 1, "Season0Step1Before1")]);
    }
}

/// <summary>The bar's small count and clock follow the heart panel's.</summary>
public sealed class HeartPanelTexts : Behaviour
{
    public Text? Count, Time;
    /// <summary>
    /// The bar sets Count, Time and Source; the heart panel sets only WhileCounting. A field left
    /// null turns its part of Update off.
    /// </summary>
    public HeartSystem? Source;
    /// <summary>Shown only while a life is on its way.</summary>
    public GameObject? WhileCounting;

    protected override void Update()
    {
        if (WhileCounting is not null)
        {
            // At the full time no life is on its way, so the object hides; below it, it shows. It
            // must not be the object carrying this behaviour, or hiding it would stop the check
            // that brings it back.
            bool counting = HeartSystem.TimeRemaid < HeartSystem.AllTime;
            if (WhileCounting.ActiveSelf != counting) WhileCounting.SetActive(counting);
        }
        if (Source is null) return;
        // The source's text is null until HeartPanel assigns it. Comparing first avoids setting
        // the same text again each frame.
        if (Count is not null && Source.txtHeart is { } c && Count.text != c.text) Count.text = c.text;
        if (Time is not null && Source.txtHeartTime is { } t && Time.text != t.text) Time.text = t.text;
    }
}

/// <summary>A button that acts on its second press within a few seconds; the first asks "are you sure".</summary>
public sealed class ConfirmTwice : Behaviour
{
    public const float Window = 3f;
    public Text? Label;
    public string Normal = "", Ask = "";
    public Action? Action;
    /// <summary>
    /// Seconds left to confirm: above zero the button is armed, at zero or below it is idle.
    /// </summary>
    float left;

    /// <summary>
    /// The first press arms the button and shows the question, the second runs the action. Pressed
    /// at 0 s and again at 2 s it acts; pressed again at 3.5 s it only asks once more.
    /// </summary>
    public void Press()
    {
        if (left > 0)
        {
            // Disarmed before the action runs, so a press or a disable caused by the action finds
            // the button idle, and the next press asks again.
            left = 0;
            if (Label is not null) Label.text = Normal;
            Action?.Invoke();
            return;
        }
        left = Window;
        if (Label is not null) Label.text = Ask;
    }

    protected override void Update()
    {
        // An idle button leaves early, so the label is not rewritten each frame.
        if (left <= 0) return;
        left -= Time.deltaTime;
        // Runs once per expiry: with 0.01 left and a frame of 0.016 the rest falls to -0.006, the
        // label is restored, and the next frame leaves at the check above.
        if (left <= 0 && Label is not null) Label.text = Normal;
    }

    /// <summary>
    /// Update does not run while disabled, so an armed button would keep its remaining time and act
    /// on the first press after reopening. Clearing it here makes both presses necessary again.
    /// </summary>
    protected override void OnDisable()
    {
        left = 0;
        if (Label is not null) Label.text = Normal;
    }
}
