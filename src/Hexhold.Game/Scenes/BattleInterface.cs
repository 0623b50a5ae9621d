/*
 * Builds a battle's whole interface in code and hands its parts to the components that run it.
 * Build makes the canvas, the bars, the badges and the result panels, stores the references on
 * GameUi, MainMenuAnim and PlayerNumberShow, then adds clips to two animators, one on the canvas
 * and one on its Result child. The clips find their targets by object name along a path, so names
 * and nesting are part of the contract. BuildClouds makes the separate cloud layer for scene
 * changes from the same helpers and the same cached pictures. TextShadow keeps each text's dark
 * copy in step while the game runs.
 */
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Languages;
using Hexhold.Game.Menu;

namespace Hexhold.Game.Scenes;

/// <summary>
/// Builds the battle's interface: the top bar (level, mode, strength bar, settings), the place kept for the booster bar
/// at the bottom, the countdown, the lose, win and confirmation panels, their animator clips, and the clouds.
/// Laid out on a 1280×720 reference; in Persian the bar's corners swap sides and the strength bar runs from the right.
/// </summary>
internal static class BattleInterface
{
    public static readonly Vector2 Reference = new(1280, 720);
    /// <summary>
    /// Heights in reference units. They size the two bars and also go to CanvesFix as shares of the
    /// screen height: 96 / 720 is about 0.133 and 112 / 720 about 0.156.
    /// </summary>
    public const float TopBar = 96, BoosterBar = 112;

    static readonly Color Ink = new(0.13f, 0.16f, 0.24f, 1f);
    static readonly Color Shadow = new(0.05f, 0.07f, 0.12f, 0.65f);
    static readonly Color Gold = new(1f, 0.84f, 0.3f, 1f);
    /// <summary>
    /// The colour that Recoloured is told to replace in the button picture; the blue, grey, red and
    /// gold faces are all made from it.
    /// </summary>
    static readonly Color ButtonGreen = new(0x5C / 255f, 0xC2 / 255f, 0x4A / 255f, 1f);

    /// <summary>
    /// The pictures shared by the panels. The fields are nullable, so code that uses one must cope
    /// with null: Box draws without slicing then, and the mode badge falls back from the logo to
    /// the star.
    /// </summary>
    sealed class Pictures
    {
        public readonly Sprite? Panel = PackPictures.File("ui_panel");
        public readonly Sprite? Button = PackPictures.File("ui_button");
        public readonly Sprite? BarBack = PackPictures.File("ui_bar_back");
        public readonly Sprite? BarFill = PackPictures.File("ui_bar_fill");
        public readonly Sprite? Star = PackPictures.File("ui_star");
        public readonly Sprite? Coin = PackPictures.File("ui_coin");
        public readonly Sprite? Heart = PackPictures.File("ui_heart");
        public readonly Sprite? Lock = PackPictures.File("ui_lock");
        public readonly Sprite? Pause = PackPictures.File("ui_pause");
        public readonly Sprite? Close = PackPictures.File("ui_close");
        public readonly Sprite? Glow = PackPictures.File("ui_glow");
        public readonly Sprite? Logo = PackPictures.File("logo");
        /// <summary>
        /// Filled in the constructor body, because they need the border of Button, which the field
        /// initialisers have loaded by then.
        /// </summary>
        public readonly Sprite? Blue, Grey, Red, Gold;

        public Pictures()
        {
            var border = Button?.border ?? default;
            Blue = PackPictures.Recoloured("ui_button", ButtonGreen, new Color(0.24f, 0.55f, 0.92f, 1f), border);
            Grey = PackPictures.Recoloured("ui_button", ButtonGreen, new Color(0.58f, 0.6f, 0.64f, 1f), border);
            Red = PackPictures.Recoloured("ui_button", ButtonGreen, new Color(0.9f, 0.3f, 0.3f, 1f), border);
            Gold = PackPictures.Recoloured("ui_button", ButtonGreen, new Color(0.95f, 0.7f, 0.2f, 1f), border);
        }
    }

    /// <summary>
    /// Made on first use by Build or BuildClouds, whichever runs first, and kept for later battles,
    /// so the recolouring is done once.
    /// </summary>
    static Pictures? pictures;

    /// <summary>Makes the interface of one battle. <paramref name="sides"/> are the sides' colours in PartType order.</summary>
    public static void Build(GameData data, Color[] sides)
    {
        var pic = pictures ??= new Pictures();
        RegisterBindings();
        bool rtl = LocalizationData.IsPersian;
        // Only fills an empty slot, so a cloud builder that is already set, by the menu for
        // example, stays.
        SceneTransition.Dress ??= BuildClouds;

        var canvasGo = new GameObject("Canves", true);
        var canvas = canvasGo.AddComponent<Canvas>();
        // Far below the cloud canvas's 1000, so the clouds cover the battle's interface when they
        // close.
        canvas.sortingOrder = 20;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Reference;
        var fix = canvasGo.AddComponent<CanvesFix>();
        fix.scalers.Add(scaler);
        fix.TopReserve = TopBar / Reference.Y;
        fix.BottomReserve = BoosterBar / Reference.Y;
        var ui = canvasGo.AddComponent<GameUi>();
        var canvesAnim = canvasGo.AddComponent<Animator>();
        var root = canvasGo.transform;

        // Under everything: the cover that stays until the battle starts.
        var black = Box("Black", root, null, new Color(0.02f, 0.03f, 0.06f, 0.35f));
        black.rectTransform.Stretch();
        ui.imblack = black.gameObject;

        // ---- top bar ----
        var top = Node("Top", root);
        // Stretched across the screen's top edge: a width of 0 means "as wide as the parent", and
        // the pivot at the top lets the bar hang down from the edge.
        top.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        top.pivot = new Vector2(0.5f, 1);
        top.sizeDelta = new Vector2(0, TopBar);
        top.anchoredPosition = Vector2.Zero;

        // The pieces of the bar are laid out here for left to right in either language; the loop
        // at the end of Build mirrors the direct children of Top for Persian.
        var info = Box("Info", top, pic.Panel, Color.white, sliced: true);
        Place(info.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -8), new Vector2(330, 84));
        ui.txtLevel = Label("Level", info.transform, "", 24, Color.white, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, true);
        Place(ui.txtLevel.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -12), new Vector2(226, 32));
        ui.txtLevel.color = Ink;
        ui.txtName = Label("Mode", info.transform, "", 18, Color.white, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, false);
        Place(ui.txtName.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -42), new Vector2(226, 26));
        ui.txtName.color = new Color(0.3f, 0.33f, 0.42f, 1f);
        // Where the mode's badge or clock settles: the right end of the level panel.
        var place = Node("NumberPlace", top);
        // Info runs from x 14 to 344 and from y -8 to -92, so the centre at 14 + 330 - 52 = 292
        // and -50 is level with its middle, near its right end. This is a sibling of Info, not a
        // child, so moving or resizing Info means changing these numbers too.
        Place(place, new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(14 + 330 - 52, -50), new Vector2(64, 64));
        ui.NumberPlace = place;

        BuildStrengthBar(top, pic, sides, rtl);

        var settings = Button("Settings", top, pic.Pause, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14, -10), new Vector2(76, 76), ui.BtnSetting);
        var drop = BuildDropDown(top, pic, ui, rtl);
        _ = settings;

        // ---- the booster bar's place: the booster bar is its own component and fills this ----
        var boosterPlace = Node("BoosterPlace", root);
        // Stretched along the bottom edge in the same way as the top bar, with the pivot at the
        // bottom so that it grows upward.
        boosterPlace.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        boosterPlace.pivot = new Vector2(0.5f, 0);
        boosterPlace.sizeDelta = new Vector2(0, BoosterBar);

        // ---- mode badges ----
        var badge = Box("TargetEnemy", root, pic.Logo ?? pic.Star, Color.white);
        // The badge is left inactive, transparent and three times its size. Switching it on is not
        // enough to show it: its alpha has to be raised as well.
        Place(badge.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(58, 58));
        badge.preserveAspect = true;
        badge.color = badge.color.WithAlpha(0);
        badge.transform.localScale = new Vector3(3, 3, 1);
        badge.gameObject.SetActive(false);
        ui.TargetEnemyColor = badge;
        ui.BadgePicture = PackPictures.File("tower_normal");

        var timer = Label("Timer", root, "", 200, Color.white, TextAnchor.MiddleCenter, true);
        Place(timer.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(420, 260));
        timer.color = new Color(1f, 0.93f, 0.55f, 1f);
        AddShadow(timer);
        timer.gameObject.SetActive(false);
        // The label component wraps the text, and GameUi is given the wrapper, not the text
        // itself.
        var timerLabel = timer.gameObject.AddComponent<NumberLabel>();
        timerLabel.view = timer;
        ui.txtTimer = timerLabel;

        // ---- result screen: countdown and panels ----
        var resultGo = new GameObject("Result", true, root);
        // The root of the result animator. Clips in ResultClips name their targets from here
        // ("Lose"), those in CanvasClips from the canvas ("Result/Lose"), so renaming a panel
        // means changing both.
        resultGo.rectTransform.Stretch();
        var result = resultGo.AddComponent<MainMenuAnim>();
        var resultAnim = resultGo.AddComponent<Animator>();
        result.MyAnim = resultAnim;
        // GameUi and GameData get the same MainMenuAnim, so both drive one set of panels.
        ui.mainMenuAnim = result;
        data.mainMenuAnim = result;

        var count = Label("Countdown", resultGo.transform, "", 150, Color.white, TextAnchor.MiddleCenter, true);
        Place(count.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(700, 240));
        count.color = new Color(1f, 0.95f, 0.7f, 1f);
        AddShadow(count);
        // Left off, and RetryAnim only scales it: switching it on and writing the number are up to
        // the code that holds txtRetry. Switching it off also hides its shadow, through
        // TextShadow.OnDisable.
        count.gameObject.SetActive(false);
        result.txtRetry = count;

        // Made before the panels, so it is drawn beneath them. Its CanvasGroup is what the clips'
        // "alpha" tracks fade.
        var dim = Box("Dim", resultGo.transform, null, new Color(0.02f, 0.03f, 0.08f, 0.55f));
        dim.rectTransform.Stretch();
        dim.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        dim.gameObject.SetActive(false);

        // The order here is the drawing order: the warning comes after the lose and win panels, so
        // it lies on top when it opens over one of them.
        var lose = BuildLose(resultGo.transform, pic, ui, rtl);
        var win = BuildWin(resultGo.transform, pic, result, rtl);
        var warn = BuildWarning(resultGo.transform, pic, ui, rtl);
        var failed = BuildLoadFailed(resultGo.transform, pic, ui);
        _ = failed;

        // Two animators share the panels' objects. The canvas one opens the drop-down and the lose
        // and win panels and plays the retry; the Result one plays the default state, the
        // countdown, the warning and the small title and star motions.
        ui.CanvesAnim = canvesAnim;
        ui.MainMenuAnim = resultAnim;
        // The drop-down and the confirmation open while a lesson holds the clock too.
        canvesAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
        resultAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
        CanvasClips(canvesAnim);
        ResultClips(resultAnim);
        _ = drop; _ = lose; _ = win; _ = warn;

        // Runs last, when each child of Top has its final place, so a piece added later would stay
        // unmirrored. Info moves from 14 units inside the left edge to 14 inside the right; the
        // strength bar, anchored in the middle at x 0, does not move.
        if (rtl)
            for (int i = 0; i < top.childCount; i++) Mirror((RectTransform)top.GetChild(i));
    }

    // ---- pieces ----

    static void BuildStrengthBar(RectTransform top, Pictures pic, Color[] sides, bool rtl)
    {
        // The segments get the space inside the frame: 560 - 2 × 6 = 548 wide and 40 - 2 × 6 = 28
        // high.
        const float width = 560, height = 40, inset = 6;
        var back = Box("StrengthBar", top, pic.BarBack, Color.white, sliced: true);
        Place(back.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(width, height));
        var segs = Node("Segments", back.transform);
        Place(segs, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(inset, 0), new Vector2(width - 2 * inset, height - 2 * inset));
        // In Persian the player's segment starts at the right: the row is mirrored, its labels mirrored back.
        if (rtl)
        {
            // Only the anchor moves to the right end; the pivot stays at the row's left. The scale
            // of -1 then flips the row around that pivot, so it runs from the bar's right end to
            // the left.
            segs.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
            segs.anchoredPosition = new Vector2(-inset, 0);
            segs.localScale = new Vector3(-1, 1, 1);
        }
        // Holds the segments and their counts. They are built with no width, and the full length
        // of 548 is handed over with them so that the widths can be shared out of it.
        var show = back.gameObject.AddComponent<PlayerNumberShow>();
        show.LegthOfBackGround = width - 2 * inset;
        show.ValueBars = new RectTransform?[6];
        show.TextNumber = new NumberLabel?[6];
        // There are always six segments, so the sides array must hold at least six colours, or the
        // index fails here. Slot i of both arrays belongs to sides[i].
        for (int i = 0; i < 6; i++)
        {
            var seg = Box("Segment" + i, segs, pic.BarFill, sides[i], sliced: true);
            var r = seg.rectTransform;
            r.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            r.pivot = new Vector2(0, 0.5f);
            r.sizeDelta = new Vector2(0, height - 2 * inset);
            r.anchoredPosition = Vector2.Zero;
            // The player's segment is first, so it needs no position of its own; the others follow it.
            var text = Label("Count", seg.transform, "", 18, Color.white, TextAnchor.MiddleCenter, true);
            text.rectTransform.Stretch();
            // The second flip cancels the row's, so the digits are not drawn in mirror writing.
            if (rtl) text.transform.localScale = new Vector3(-1, 1, 1);
            // The weighted brightness decides: a yellow of (1, 0.84, 0.3) gives about 0.83, above
            // 0.62, and gets ink; a blue of (0.24, 0.55, 0.92) gives about 0.50 and gets white.
            text.color = Readable(sides[i]);
            var label = text.gameObject.AddComponent<NumberLabel>();
            label.view = text;
            label.color = text.color;
            show.ValueBars[i] = r;
            show.TextNumber[i] = label;
        }
        // Crossed swords look: a small gold rim over the ends.
        var shine = Box("Shine", back.transform, null, new Color(1, 1, 1, 0.12f));
        // A faint white strip of 540×6 near the top of the bar. It is added after the segments, so
        // it is drawn over them.
        Place(shine.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(inset + 4, -inset - 2), new Vector2(width - 2 * inset - 8, 6));
    }

    /// <summary>White on dark colours, deep ink on light ones (the yellow side).</summary>
    static Color Readable(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b > 0.62f ? Ink : Color.white;

    /// <summary>
    /// Makes the settings menu that hangs under the settings button. Its top at -92 lies just below
    /// the button, which ends at -10 - 76 = -86. The four rows are 64 apart and 58 high, so 6 units
    /// stay free between them.
    /// </summary>
    static RectTransform BuildDropDown(RectTransform top, Pictures pic, GameUi ui, bool rtl)
    {
        var drop = Box("Drop", top, pic.Panel, Color.white, sliced: true);
        var r = drop.rectTransform;
        Place(r, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14, -92), new Vector2(260, 300));
        // The open and close clips fade the menu through this group; the "alpha" binding is
        // registered for CanvasGroup.
        drop.gameObject.AddComponent<CanvasGroup>();
        var rows = Node("Rows", drop.transform);
        rows.Stretch();
        rows.gameObject.AddComponent<LocalizeDirectionEvent>();
        var music = TextButton("Music", rows, pic.Blue, "Music", new Vector2(0, 96), new Vector2(210, 58), ui.BtnMusic, 22);
        // GameUi gets the mark, not the button: showing the mark is what makes the switch look
        // off.
        ui.MusicOff = OffMark(music.transform, pic, "MusicOff", new Vector2(210, 58));
        var effect = TextButton("Effect", rows, pic.Blue, "Effects", new Vector2(0, 32), new Vector2(210, 58), ui.BtnSoundEffect, 22);
        ui.SoundEffectOff = OffMark(effect.transform, pic, "EffectsOff", new Vector2(210, 58));
        TextButton("Restart", rows, pic.Gold, "RestartButton", new Vector2(0, -32), new Vector2(210, 58), ui.BtnRestart, 22);
        TextButton("Home", rows, pic.Red, "HomeButton", new Vector2(0, -96), new Vector2(210, 58), ui.BtnHome, 22);
        // Folded flat and off, as the first key of OpenSetting expects. The pivot is at the top
        // edge, so the menu unrolls downward.
        r.localScale = new Vector3(1, 0, 1);
        drop.gameObject.SetActive(false);
        _ = rtl;
        return r;
    }

    /// <summary>The "off" face of a sound switch: the button turns grey and says that the sound is off.</summary>
    static GameObject OffMark(Transform button, Pictures pic, string key, Vector2 size)
    {
        // Added after the button's own label, so it covers it. Box and Label do not take the
        // pointer's hits, so a press on the grey face still reaches the button and can turn the
        // sound on again.
        var off = Box("Off", button, pic.Grey, Color.white, sliced: true);
        off.rectTransform.Stretch();
        var word = Label("Label", off.transform, Utility.Lookup(Utility.MainUI, key), 22, new Color(0.93f, 0.93f, 0.95f, 1f), TextAnchor.MiddleCenter, true);
        Place(word.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(size.X - 20, size.Y - 16));
        AddShadow(word);
        off.gameObject.SetActive(false);
        return off.gameObject;
    }

    /// <summary>
    /// Builds the panel shown after a defeat, with its three ways on: a paid retry, a restart for a
    /// life, and home. The first two keep their price under the label, which labelY 16 lifts to
    /// make room.
    /// </summary>
    static RectTransform BuildLose(Transform parent, Pictures pic, GameUi ui, bool rtl)
    {
        var panel = Panel("Lose", parent, pic, new Vector2(600, 430));
        Title(panel, "LoseTitle", new Color(0.85f, 0.25f, 0.25f, 1f), pic);
        var msg = Label("LoseText", panel, Utility.Lookup(Utility.MainUI, "LoseText"), 22, Ink, TextAnchor.MiddleCenter, false);
        Place(msg.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(520, 64));
        msg.horizontalOverflow = HorizontalWrapMode.Wrap;
        ui.txtLoose = msg;
        var rows = Node("Buttons", panel);
        rows.Stretch();
        rows.gameObject.AddComponent<LocalizeDirectionEvent>();

        // Retry: price in coins.
        var retry = TextButton("Retry", rows, pic.Button, "RetryButton", new Vector2(-135, -40), new Vector2(240, 92), null, 24, labelY: 16);
        // Icon and price sit on one line at y -18. In Persian their x signs are swapped by hand,
        // since Build mirrors only the top bar.
        var coin = Box("Coin", retry.transform, pic.Coin, Color.white);
        Place(coin.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(rtl ? 30 : -30, -18), new Vector2(30, 30));
        var price = Label("Price", retry.transform, "", 22, Color.white, TextAnchor.MiddleCenter, true);
        Place(price.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(rtl ? -20 : 20, -18), new Vector2(90, 30));
        AddShadow(price);
        // The retry button was made without a click action, so pressing it does nothing until a
        // listener is added through this reference.
        ui.btnRetry = retry;
        ui.txtRetry = price;

        // Restart: one life.
        var restart = TextButton("RestartLose", rows, pic.Gold, "RestartButton", new Vector2(135, -40), new Vector2(240, 92), ui.BtnRestart, 24, labelY: 16);
        var heart = Box("Heart", restart.transform, pic.Heart, Color.white);
        Place(heart.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(rtl ? 22 : -22, -18), new Vector2(30, 30));
        // The sign and digit go through ConvertDigits for the language's numerals; the
        // left-to-right mark is put in front afterwards.
        var minus = Label("Cost", restart.transform, "\u200E" + LocalizationData.ConvertDigits("-1"), 22, Color.white, TextAnchor.MiddleCenter, true);
        Place(minus.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(rtl ? -20 : 20, -18), new Vector2(60, 30));
        // A signed number reads left to right in both languages (the mark makes it so): a right-to-left paragraph
        // would put the sign after the digit.
        minus.isRightToLeft = false;
        AddShadow(minus);
        ui.btnRestart = restart;
        ui.txtHeartLose = minus;
        ui.ImHeartLose = heart;

        TextButton("HomeLose", rows, pic.Red, "HomeButton", new Vector2(0, -150), new Vector2(220, 64), ui.BtnHome, 22);

        // The faces for switching the two priced buttons between available and not: one shared
        // grey, and for each the picture it was built with. If a button's face changes above,
        // change it here too.
        ui.SpOffButton = pic.Grey;
        ui.SpOnRerty = pic.Button;
        ui.SpOnButtonRestart = pic.Gold;
        return panel;
    }

    /// <summary>
    /// Builds the victory panel and hands each moving piece to MainMenuAnim, which is also what a
    /// tap calls. Nothing is animated here; the pieces are only put where the motion starts.
    /// </summary>
    static RectTransform BuildWin(Transform parent, Pictures pic, MainMenuAnim result, bool rtl)
    {
        var panel = Panel("Win", parent, pic, new Vector2(600, 430));
        var side = Box("Glow", panel, pic.Glow, new Color(1f, 0.9f, 0.45f, 0.9f));
        Place(side.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(360, 360));
        // As the first child the glow lies under the title, the star and the reward, but over the
        // panel's own picture.
        side.transform.SetAsFirstSibling();
        result.Side = side;
        var title = Title(panel, "WinTitle", new Color(0.3f, 0.7f, 0.3f, 1f), pic);
        result.Character = title;
        // The panel empties as the star and coins fly: its face goes too, and the counters over the battle stay.
        var face = new List<Graphic> { panel.GetComponent<Image>()! };
        // Takes the ribbon, its text and the text's shadow, inactive ones too. The counters, star
        // and coins are not in the list, so hiding the face leaves them visible.
        face.AddRange(title.GetComponentsInChildren<Graphic>(true));
        result.Face = face.ToArray();

        // The counters the star and coins fly to, over the panel.
        var counters = Node("Counters", panel);
        // The pivot is at the row's bottom and the anchor at the panel's top, so the row stands 24
        // units above the edge, outside the panel.
        Place(counters, new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(400, 56));
        counters.gameObject.AddComponent<LocalizeDirectionEvent>();
        var starMenu = Box("StarMenu", counters, pic.Star, Color.white);
        Place(starMenu.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-150, 0), new Vector2(48, 48));
        var starText = Label("Stars", counters, "", 26, Color.white, TextAnchor.MiddleLeft, true);
        Place(starText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(-120, 0), new Vector2(100, 40));
        AddShadow(starText);
        var coinMenu = Box("CoinMenu", counters, pic.Coin, Color.white);
        Place(coinMenu.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(48, 48));
        var coinText = Label("Coins", counters, "", 26, Color.white, TextAnchor.MiddleLeft, true);
        Place(coinText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(140, 40));
        AddShadow(coinText);
        if (rtl) { starText.alignment = TextAnchor.MiddleRight; coinText.alignment = TextAnchor.MiddleRight; }
        result.ImStarMenu = starMenu;
        result.StarTrasform = starMenu.transform;
        result.CoinTrasform = coinMenu.transform;
        result.txtStar = starText;
        result.txtCoin = coinText;

        var star = Box("Star", panel, pic.Star, Color.white);
        Place(star.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(150, 150));
        result.ImStar = star;

        var reward = Node("Reward", panel);
        Place(reward, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -76), new Vector2(300, 56));
        reward.gameObject.AddComponent<LocalizeDirectionEvent>();
        var sign = Label("Sign", reward, "+", 34, Gold, TextAnchor.MiddleRight, true);
        Place(sign.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-56, 0), new Vector2(40, 50));
        var points = Label("Points", reward, "", 34, Gold, TextAnchor.MiddleCenter, true);
        Place(points.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(120, 50));
        AddShadow(points);
        var bigCoin = Box("Coin", reward, pic.Coin, Color.white);
        Place(bigCoin.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(90, 0), new Vector2(50, 50));
        result.txtSing = sign;
        result.txtPoint = points;
        result.ImCoin = bigCoin;

        // Eight coins made ahead, off and transparent. They wait at (90, -76), exactly where the
        // reward's coin is drawn: Reward lies at (0, -76) and its coin at 90 inside it.
        var coins = new Image[8];
        for (int i = 0; i < coins.Length; i++)
        {
            var c = Box("FlyCoin" + i, panel, pic.Coin, new Color(1, 1, 1, 0));
            Place(c.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(90, -76), new Vector2(40, 40));
            c.gameObject.SetActive(false);
            coins[i] = c;
        }
        result.Coins = coins;

        var tapGo = new GameObject("Tap", true, panel);
        Place(tapGo.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(560, 60));
        var tapImage = tapGo.AddComponent<Image>();
        // Almost invisible, but still a picture over the whole strip, so the area around the words
        // can be pressed too.
        tapImage.color = new Color(1, 1, 1, 0.001f);
        var tapButton = tapGo.AddComponent<Button>();
        tapButton.transition = Selectable.Transition.None;
        // The strip and the panel behind it both call Win, so a tap on either goes on.
        tapButton.onClick.AddListener(result.Win);
        var next = Label("Next", tapGo.transform, Utility.Lookup(Utility.MainUI, "TapToContinue"), 24, Color.white, TextAnchor.MiddleCenter, false);
        next.rectTransform.Stretch();
        next.color = new Color(0.3f, 0.33f, 0.42f, 1f);
        result.Tap = tapGo;
        result.txtNext = next;
        // The whole panel answers the tap, not only the words: its picture takes the pointer's hits.
        panel.GetComponent<Image>()!.raycastTarget = true;
        var button = panel.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        button.onClick.AddListener(result.Win);
        return panel;
    }

    /// <summary>
    /// Builds the confirmation panel. One panel serves more than one question, so the header and
    /// body are made empty and GameUi gets references to fill them.
    /// </summary>
    static RectTransform BuildWarning(Transform parent, Pictures pic, GameUi ui, bool rtl)
    {
        var panel = Panel("Warning", parent, pic, new Vector2(560, 340));
        var head = Label("Header", panel, "", 30, Ink, TextAnchor.MiddleCenter, true);
        Place(head.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(500, 48));
        ui.HeaderWarning = head;
        var block = Node("Body", panel);
        // The text is a child of this small block, so moving the block through txtRetart moves the
        // text without touching the heart.
        Place(block, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-30, 20), new Vector2(30, 0));
        ui.txtRetart = block;
        var body = Label("Text", block, "", 22, new Color(0.25f, 0.28f, 0.36f, 1f), TextAnchor.MiddleCenter, false);
        Place(body.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 110));
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        ui.BodyWarning = body;
        var heart = Box("Heart", panel, pic.Heart, Color.white);
        Place(heart.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(rtl ? -220 : 220, 20), new Vector2(54, 54));
        ui.ImRestaetHeart = heart.gameObject;
        var rows = Node("Buttons", panel);
        rows.Stretch();
        rows.gameObject.AddComponent<LocalizeDirectionEvent>();
        var yes = TextButton("Yes", rows, pic.Button, "Confirm", new Vector2(-120, -110), new Vector2(210, 72), ui.btnSub, 24);
        TextButton("No", rows, pic.Blue, "Cancel", new Vector2(120, -110), new Vector2(210, 72), ui.CloseWarning, 24);
        ui.Btnwarning = yes;
        // Index 0 is the green face that Yes starts with, index 1 the grey one; keep this order.
        ui.ImRestart = [pic.Button, pic.Grey];
        return panel;
    }

    static RectTransform BuildLoadFailed(Transform parent, Pictures pic, GameUi ui)
    {
        var panel = Panel("LoadFailed", parent, pic, new Vector2(720, 360));
        // Panel leaves its alpha at 0 and its scale at 0.7 for an opening clip to raise. No clip
        // opens this panel, so both are set to their final values and switching the object on is
        // enough to show it.
        panel.gameObject.GetComponent<CanvasGroup>()!.alpha = 1;
        panel.localScale = Vector3.One;
        var text = Label("Message", panel, "", 22, Ink, TextAnchor.MiddleCenter, false);
        Place(text.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(640, 200));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        ui.txtLoadFailed = text;
        TextButton("Back", panel, pic.Button, "Back", new Vector2(0, -120), new Vector2(220, 72), ui.BtnLoadFailedBack, 24);
        ui.LoadFailed = panel.gameObject;
        return panel;
    }

    /// <summary>
    /// The common frame of the panels, made hidden: off, transparent and at 0.7 of its size. These
    /// are the values PanelIn and OpenWarning start from, so the first frame does not jump; change
    /// them together.
    /// </summary>
    static RectTransform Panel(string name, Transform parent, Pictures pic, Vector2 size)
    {
        var img = Box(name, parent, pic.Panel, Color.white, sliced: true);
        var r = img.rectTransform;
        Place(r, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -10), size);
        img.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        r.localScale = new Vector3(0.7f, 0.7f, 1);
        img.gameObject.SetActive(false);
        return r;
    }

    /// <summary>A ribbon with the panel's title across its top edge.</summary>
    static RectTransform Title(RectTransform panel, string key, Color color, Pictures pic)
    {
        // The colour is used only for this choice: the lose title (0.85, 0.25, 0.25) has more red
        // and gets the red ribbon, the win title (0.3, 0.7, 0.3) the green one.
        var ribbonPic = color.g > color.r ? pic.Button : pic.Red;
        var ribbon = Box("Title", panel, ribbonPic, Color.white, sliced: true);
        // Centred 6 units below the panel's top edge, so the 84 high ribbon reaches 36 above it
        // and 48 below.
        Place(ribbon.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(380, 84));
        var t = Label("Text", ribbon.transform, Utility.Lookup(Utility.MainUI, key), 36, Color.white, TextAnchor.MiddleCenter, true);
        Place(t.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(360, 60));
        AddShadow(t);
        return ribbon.rectTransform;
    }

    // ---- clips ----

    static void CanvasClips(Animator a)
    {
        // Clips of the canvas animator. The active track comes with a key at 0, so the menu is on
        // before it unrolls; the fade ends at 0.15 s, ahead of the unrolling at 0.22 s.
        a.AddState(new AnimationClip("OpenSetting")
            .AddTrack("Top/Drop", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("Top/Drop", "localScale.y", new Keyframe(0, 0, ease: Ease.OutBack), new Keyframe(0.22f, 1))
            .AddTrack("Top/Drop", "alpha", new Keyframe(0, 0), new Keyframe(0.15f, 1)));
        // The menu is switched off at 0.15 s, just after the fold and the fade end at 0.14 s. An
        // earlier key would cut them short.
        a.AddState(new AnimationClip("CloseSetting")
            .AddTrack("Top/Drop", "localScale.y", new Keyframe(0, 1, ease: Ease.InQuad), new Keyframe(0.14f, 0))
            .AddTrack("Top/Drop", "alpha", new Keyframe(0, 1), new Keyframe(0.14f, 0))
            .AddTrack("Top/Drop", "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.15f, 0)));
        a.AddState(PanelIn("LoseCanves", "Result/Lose"));
        a.AddState(PanelIn("winCanves", "Result/Win"));
        // The way back from the lose panel into the battle. The panel and the dim go off 0.01 s
        // after their own fades end, at 0.26 and 0.31 s.
        a.AddState(new AnimationClip("Retry")
            .AddTrack("Result/Lose", "alpha", new Keyframe(0, 1), new Keyframe(0.25f, 0))
            .AddTrack("Result/Lose", "localScale", new Keyframe(0, 1, ease: Ease.InBack), new Keyframe(0.25f, 0.6f))
            .AddTrack("Result/Lose", "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.26f, 0))
            .AddTrack("Result/Dim", "alpha", new Keyframe(0, 1), new Keyframe(0.3f, 0))
            .AddTrack("Result/Dim", "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.31f, 0)));
    }

    /// <summary>
    /// The shared opening of the lose and win panels: the dim and the panel are switched on at 0,
    /// then fade in, and the panel grows from 0.7 to 1 with a small overshoot.
    /// </summary>
    static AnimationClip PanelIn(string name, string path) => new AnimationClip(name)
        .AddTrack("Result/Dim", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
        .AddTrack("Result/Dim", "alpha", new Keyframe(0, 0), new Keyframe(0.3f, 1))
        .AddTrack(path, "active", new Keyframe(0, 1, KeyInterpolation.Constant))
        .AddTrack(path, "alpha", new Keyframe(0, 0), new Keyframe(0.25f, 1))
        .AddTrack(path, "localScale", new Keyframe(0, 0.7f, ease: Ease.OutBack), new Keyframe(0.35f, 1f));

    static void ResultClips(Animator a)
    {
        // The resting state: it switches the three panels and the dim off in one step. The
        // countdown and the load-failed panel are not touched by it.
        a.AddState(new AnimationClip("Default")
            .AddTrack("Lose", "active", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack("Win", "active", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack("Warning", "active", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack("Dim", "active", new Keyframe(0, 0, KeyInterpolation.Constant)));
        // Each number of the countdown lands big and settles.
        var keys = new List<Keyframe>();
        // Four numbers of one second each. Number s starts at 1.9, is down to 1 at s + 0.3, rests
        // until s + 0.85 and shrinks to 0.6 by s + 0.99; for s = 2 the keys lie at 2, 2.3, 2.85
        // and 2.99. The last one grows to 1.2 instead. The gap of 0.01 s before the next number
        // makes its jump back to 1.9 look instant, and the keys are added in rising time.
        for (int s = 0; s < 4; s++)
        {
            keys.Add(new Keyframe(s, 1.9f, ease: Ease.OutBack));
            keys.Add(new Keyframe(s + 0.3f, 1f));
            keys.Add(new Keyframe(s + 0.85f, 1f, ease: Ease.InQuad));
            keys.Add(new Keyframe(s + 0.99f, s == 3 ? 1.2f : 0.6f));
        }
        a.AddState(new AnimationClip("RetryAnim").AddTrack("Countdown", "localScale", [.. keys]));
        // The warning brings its own dim, because it can open with no other panel showing. Its
        // path starts at Result, as this clip belongs to the inner animator.
        a.AddState(new AnimationClip("OpenWarning")
            .AddTrack("Dim", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("Dim", "alpha", new Keyframe(0, 0), new Keyframe(0.25f, 1))
            .AddTrack("Warning", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("Warning", "alpha", new Keyframe(0, 0), new Keyframe(0.2f, 1))
            .AddTrack("Warning", "localScale", new Keyframe(0, 0.7f, ease: Ease.OutBack), new Keyframe(0.3f, 1f)));
        a.AddState(new AnimationClip("CloseWarning")
            .AddTrack("Warning", "alpha", new Keyframe(0, 1), new Keyframe(0.18f, 0))
            .AddTrack("Warning", "localScale", new Keyframe(0, 1f, ease: Ease.InBack), new Keyframe(0.2f, 0.7f))
            .AddTrack("Warning", "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.21f, 0))
            .AddTrack("Dim", "alpha", new Keyframe(0, 1), new Keyframe(0.2f, 0))
            .AddTrack("Dim", "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.21f, 0)));
        // A short shake of the ribbon, 4 degrees each way and then 2, ending upright. The path
        // relies on the name "Title" given in Title.
        a.AddState(new AnimationClip("LoseAnim")
            .AddTrack("Lose/Title", "localEulerAngles.z", new Keyframe(0, 0), new Keyframe(0.1f, 4), new Keyframe(0.2f, -4), new Keyframe(0.3f, 2), new Keyframe(0.4f, 0)));
        // The first and last keys are both 1, so the loop closes without a jump.
        a.AddState(new AnimationClip("WinAnim", 1.2f, loop: true)
            .AddTrack("Win/Star", "localScale", new Keyframe(0, 1, ease: Ease.InOutSine), new Keyframe(0.6f, 1.08f, ease: Ease.InOutSine), new Keyframe(1.2f, 1)));
        // These two clips move nothing. They only call the named methods of MainMenuAnim, which
        // sits on the same object as this animator; the clouds themselves are moved by the clips
        // of the same names in BuildClouds.
        a.AddState(new AnimationClip("CloseCloud").AddEvent(0, nameof(MainMenuAnim.CloseClouds)));
        a.AddState(new AnimationClip("OpenCloud").AddEvent(0, nameof(MainMenuAnim.OpenClouds)));
    }

    static bool bound;

    /// <summary>Lets clips fade canvas groups.</summary>
    static void RegisterBindings()
    {
        // Both Build and BuildClouds call this, in either order and once per battle; the flag
        // makes the binding register only the first time.
        if (bound) return;
        bound = true;
        // The name must equal the one in the clips' "alpha" tracks, and a track's target must
        // carry a CanvasGroup.
        AnimationBindings.Register<CanvasGroup>("alpha", static (g, v) => g.alpha = v);
    }

    // ---- clouds ----

    /// <summary>Gives the scene transition its cloud layer, wherever it is first made (the menu or a battle).</summary>
    public static void DressClouds() => SceneTransition.Dress ??= BuildClouds;

    /// <summary>Two banks of cloud that meet in the middle of the screen, on their own canvas above everything.</summary>
    static void BuildClouds(SceneTransition t)
    {
        var pic = pictures ??= new Pictures();
        RegisterBindings();
        var cloud = PackPictures.File("ui_cloud");
        var go = t.gameObject;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Reference;
        // Scales by height alone, so the screen is always 720 units high and only its width
        // varies: about 1280 units at 16:9 and 1680 at 21:9. The banks' x positions are chosen in
        // these units.
        scaler.matchWidthOrHeight = 1;
        t.canvas = canvas;
        var clouds = new GameObject("Clouds", true, go.transform);
        clouds.rectTransform.Stretch();
        Bank("Left", clouds.transform, cloud, -1);
        Bank("Right", clouds.transform, cloud, 1);
        // Only the child with the banks is switched off. The animator is on the parent, so it can
        // still play the clip that switches the clouds on.
        clouds.SetActive(false);
        var anim = go.AddComponent<Animator>();
        // The banks meet at 0.6 s and the scene changes at 0.7 s, so the change happens behind
        // closed clouds. Moving the event before 0.6 s would let it be seen.
        anim.AddState(new AnimationClip("CloseCloud")
            .AddTrack("Clouds", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("Clouds/Left", "localPosition.x", new Keyframe(0, -OpenX, ease: Ease.OutCubic), new Keyframe(0.6f, -ClosedX))
            .AddTrack("Clouds/Right", "localPosition.x", new Keyframe(0, OpenX, ease: Ease.OutCubic), new Keyframe(0.6f, ClosedX))
            .AddEvent(0.7f, nameof(SceneTransition.ChangeScene)));
        // Starts from the positions where CloseCloud ends, so the two clips join without a jump,
        // and switches the banks off at 0.71 s, once they are outside.
        anim.AddState(new AnimationClip("OpenCloud")
            .AddTrack("Clouds", "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.71f, 0))
            .AddTrack("Clouds/Left", "localPosition.x", new Keyframe(0, -ClosedX, ease: Ease.InCubic), new Keyframe(0.7f, -OpenX))
            .AddTrack("Clouds/Right", "localPosition.x", new Keyframe(0, ClosedX, ease: Ease.InCubic), new Keyframe(0.7f, OpenX)));
        t.MyAnim = anim;
        _ = pic;
    }

    // Bank centres: closed, each covers its half and a little of the other; open, both are past the widest screen.
    const float BankWidth = 1500, ClosedX = 700, OpenX = 2400;

    /// <summary>
    /// Builds one bank, with side -1 for the left and 1 for the right. Multiplying x by side
    /// mirrors the layout, so "inner" always means toward the middle of the screen.
    /// </summary>
    static void Bank(string name, Transform parent, Sprite? cloud, int side)
    {
        var bank = new GameObject(name, true, parent).rectTransform;
        // Placed open, as OpenCloud leaves it. The right bank then begins at 2400 - 750 = 1650
        // from the middle; closed it runs from 700 - 750 = -50 to 1450.
        Place(bank, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(side * OpenX, 0), new Vector2(BankWidth, 2400));
        var fill = Box("Fill", bank, null, new Color(0.9f, 0.93f, 0.98f, 1f));
        // The fill is 120 narrower and moved 60 outward, so it ends flush with the outer edge and
        // leaves the inner 120 units to the puffs. On the right it spans -630 to 750 inside the
        // bank.
        Place(fill.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(side * 60, 0), new Vector2(BankWidth - 120, 2400));
        // Without the cloud picture the bank stays a plain fill.
        if (cloud is null) return;
        // Puffs along the inner edge and scattered over the bank, so the meeting line is soft and the bank reads as cloud.
        var rnd = new GameRandom(side > 0 ? 31 : 17);
        for (int k = 0; k < 26; k++)
        {
            // The centres run from -1150 to -1150 + 25 × 92 = 1150, each shifted by up to 20.
            // Neighbours are at most 132 apart and a puff is at least 180 high, so the column has
            // no gap.
            float y = -1150 + k * 92 + rnd.Range(-20f, 20f);
            // The column follows the fill's inner edge. On the right x lies between -690 and -590,
            // which with the bank closed at 700 is 10 to 110 from the middle; half a puff is at
            // least 180 wide, so each one reaches across the meeting line.
            float x = -side * (BankWidth / 2 - 120) + rnd.Range(-60f, 40f) * side;
            var puff = Box("Puff" + k, bank, cloud, Color.white);
            float w = rnd.Range(360f, 480f);
            Place(puff.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, w / 2));
        }
        for (int k = 0; k < 22; k++)
        {
            // Within the bank's own half, so that the two banks stay apart until they meet.
            var puff = Box("Body" + k, bank, cloud, new Color(0.97f, 0.98f, 1f, 1f));
            float w = rnd.Range(420f, 620f);
            // On the inner side the farthest reach is 380 + 310 = 690, short of the bank's edge at
            // 750. The Range calls draw from one sequence, so adding or reordering them changes
            // the look of all later puffs.
            Place(puff.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(side * rnd.Range(-380f, 560f), rnd.Range(-800f, 800f)), new Vector2(w, w / 2));
        }
    }

    // ---- building blocks ----

    static RectTransform Node(string name, Transform parent) => new GameObject(name, true, parent).rectTransform;

    /// <summary>
    /// Both anchors go to one point, so size is the real size and pos is the distance from that
    /// point of the parent to the piece's own pivot. Pieces that stretch set their anchors
    /// themselves.
    /// </summary>
    static void Place(RectTransform r, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        r.SetAnchors(anchor, anchor);
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = pos;
    }

    /// <summary>
    /// The base of nearly all pieces. It ignores the pointer unless the caller turns raycastTarget
    /// on, so decoration laid over a button does not swallow its presses. A null sprite is allowed
    /// and is never sliced.
    /// </summary>
    static Image Box(string name, Transform parent, Sprite? sprite, Color color, bool sliced = false)
    {
        var go = new GameObject(name, true, parent);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        if (sliced && sprite is not null) img.type = ImageType.Sliced;
        return img;
    }

    static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor anchor, bool bold)
    {
        var go = new GameObject(name, true, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = anchor;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // The direction is taken once, when the label is made; a text that must read otherwise
        // sets it again afterwards, as the lose panel's cost does.
        t.isRightToLeft = LocalizationData.IsPersian;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A soft dark copy under a text, following it; the text reads on any picture.</summary>
    static void AddShadow(Text text)
    {
        // The text must already have a parent, because the shadow becomes its sibling. Putting it
        // at the text's own index pushes the text one place on, so the shadow is drawn first and
        // lies under it.
        var parent = text.transform.parent!;
        var go = new GameObject(text.gameObject.name + "Shadow", true, parent);
        go.transform.SetSiblingIndex(text.transform.GetSiblingIndex());
        var s = go.AddComponent<Text>();
        s.raycastTarget = false;
        // The direction is copied only here, and TextShadow does not follow it later. Set
        // isRightToLeft on the text before calling this, as the lose panel does for its "-1".
        s.isRightToLeft = text.isRightToLeft;
        text.gameObject.AddComponent<TextShadow>().Init(text, s, Shadow, new Vector2(2, -3));
    }

    /// <summary>
    /// A button that is only a picture: the shape keeps its proportions inside the given size, and
    /// the click action is required.
    /// </summary>
    static MyButton Button(string name, Transform parent, Sprite? sprite, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Action click)
    {
        var img = Box(name, parent, sprite, Color.white);
        img.raycastTarget = true;
        img.preserveAspect = true;
        Place(img.rectTransform, anchor, pivot, pos, size);
        var b = img.gameObject.AddComponent<MyButton>();
        b.transition = Selectable.Transition.None;
        b.onClick.AddListener(click);
        return b;
    }

    /// <summary>
    /// A button with a face and a translated label. The key is looked up once, at building time. A
    /// null click adds no listener, for callers that attach their own.
    /// </summary>
    static MyButton TextButton(string name, Transform parent, Sprite? face, string key, Vector2 pos, Vector2 size, Action? click, int fontSize, float labelY = 0)
    {
        var img = Box(name, parent, face, Color.white, sliced: true);
        img.raycastTarget = true;
        Place(img.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
        var b = img.gameObject.AddComponent<MyButton>();
        b.transition = Selectable.Transition.None;
        if (click is not null) b.onClick.AddListener(click);
        var t = Label("Label", img.transform, Utility.Lookup(Utility.MainUI, key), fontSize, Color.white, TextAnchor.MiddleCenter, true);
        // The label sits 4 units above the middle, plus labelY, and is 20 narrower and 16 lower
        // than the button: 190×42 on a 210×58 one.
        Place(t.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 4 + labelY), new Vector2(size.X - 20, size.Y - 16));
        AddShadow(t);
        return b;
    }

    /// <summary>Swaps a corner-anchored piece to the other side, for the right-to-left layout.</summary>
    static void Mirror(RectTransform r)
    {
        // Both anchors are read before they are written, since each new one is made from the other
        // old one. That keeps the minimum at or below the maximum, and a stretched 0 to 1 stays as
        // it is.
        var min = r.anchorMin; var max = r.anchorMax;
        r.SetAnchors(new Vector2(1 - max.X, min.Y), new Vector2(1 - min.X, max.Y));
        r.pivot = new Vector2(1 - r.pivot.X, r.pivot.Y);
        // With the pivot turned as well, a changed sign keeps the margin: x 14 from the left
        // becomes -14 from the right. Only the piece itself moves; what it holds keeps its layout.
        r.anchoredPosition = new Vector2(-r.anchoredPosition.X, r.anchoredPosition.Y);
    }
}

/// <summary>Keeps a shadow text (a sibling drawn before it) equal to its text: words, size, place, the text's fade.</summary>
public sealed class TextShadow : Behaviour
{
    /// <summary>
    /// Both are null until Init has run, so the methods below check before using them.
    /// </summary>
    Text? source, shadow;
    Color tint;
    Vector2 offset;

    /// <summary>
    /// Copies once at the end, so the shadow is right from the start and does not wait for the
    /// first LateUpdate.
    /// </summary>
    public void Init(Text src, Text dst, Color color, Vector2 by)
    {
        source = src; shadow = dst; tint = color; offset = by;
        Sync();
    }

    /// <summary>
    /// The shadow is a separate object beside the text, so hiding the text alone would leave its
    /// shadow on the screen; these two methods switch it along.
    /// </summary>
    protected override void OnEnable() { if (shadow is not null) shadow.gameObject.SetActive(true); }
    /// <summary>
    /// When the scene is torn down the shadow can be gone before its text, hence the Alive check.
    /// </summary>
    protected override void OnDisable() { if (shadow is not null && Alive(shadow)) shadow.gameObject.SetActive(false); }

    /// <summary>
    /// Late in the frame, so that what Update changed on the text reaches the shadow in the same
    /// frame.
    /// </summary>
    protected override void LateUpdate() => Sync();

    // PERF: copies references and numbers; the strings are the source's own.
    void Sync()
    {
        if (source is null || shadow is null) return;
        var s = shadow.rectTransform; var r = source.rectTransform;
        // When the text has been moved to another parent the shadow follows, and takes the text's
        // index so that it is again drawn just before it.
        if (s.parent != r.parent) { s.SetParent(r.parent, false); s.SetSiblingIndex(Math.Max(0, r.GetSiblingIndex())); }
        if (s.anchorMin != r.anchorMin || s.anchorMax != r.anchorMax) s.SetAnchors(r.anchorMin, r.anchorMax);
        if (s.pivot != r.pivot) s.pivot = r.pivot;
        if (s.sizeDelta != r.sizeDelta) s.sizeDelta = r.sizeDelta;
        // Each value is compared before it is written, so a text at rest causes no writes. The
        // offset is added to the position and not scaled, so it stays (2, -3) while a text grows
        // or shrinks.
        var p = r.anchoredPosition + offset;
        if (s.anchoredPosition != p) s.anchoredPosition = p;
        if (s.localScale != r.localScale) s.localScale = r.localScale;
        if (s.localRotation != r.localRotation) s.localRotation = r.localRotation;
        // Compares the reference and not the letters, which costs the same for any length. An
        // equal text in a new string is simply taken over again.
        if (!ReferenceEquals(shadow.text, source.text)) shadow.text = source.text;
        if (shadow.fontSize != source.fontSize) shadow.fontSize = source.fontSize;
        if (shadow.alignment != source.alignment) shadow.alignment = source.alignment;
        if (shadow.fontStyle != source.fontStyle) shadow.fontStyle = source.fontStyle;
        if (shadow.horizontalOverflow != source.horizontalOverflow) shadow.horizontalOverflow = source.horizontalOverflow;
        // The shadow fades with its text: a tint alpha of 0.65 under a text at 0.5 gives 0.325.
        var c = tint.WithAlpha(tint.a * source.color.a);
        if (shadow.color != c) shadow.color = c;
    }
}
