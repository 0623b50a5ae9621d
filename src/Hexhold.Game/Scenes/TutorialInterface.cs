using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Languages;
using Hexhold.Game.Story;

namespace Hexhold.Game.Scenes;

/// <summary>
/// Builds the battle's tutorial object "Toturial": its own canvas over the battle and the booster bar, with the
/// cover over the booster bar, the help panel, the tutorial button, the mode introductions, the pointing hand and
/// its clips. The battle set-up removes the whole object outside the tutorial levels.
/// </summary>
internal static class TutorialInterface
{
    static readonly Color Ink = new(0.13f, 0.16f, 0.24f, 1f);
    const float HandSize = 160;
    // The fingertip of the hand picture, as a pivot (from the bottom left).
    static readonly Vector2 HandTip = new(41f / 160f, 1f - 10f / 160f);

    public static TutorialManager Build(bool pictures)
    {
        Sprite? Pic(string name) => pictures ? PackPictures.File(name) : null;
        LessonPointer.RegisterBindings();
        bool rtl = LocalizationData.IsPersian;

        var root = new GameObject("Toturial", true);
        var canvas = root.AddComponent<Canvas>();
        // Over the battle's interface and the booster bar.
        canvas.sortingOrder = 25;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = BattleInterface.Reference;
        scaler.matchWidthOrHeight = 0.5f;
        var t = root.transform;

        // A light veil over the battle while a lesson step runs: it only shades, the map stays in play.
        var block = Box("Block", t, null, new Color(0.02f, 0.03f, 0.08f, 0.12f), false);
        block.rectTransform.Stretch();
        block.gameObject.SetActive(false);

        // The booster bar is out of reach until a lesson hands it over.
        // Over the six slots only (the bar's canvas scales as this one does). It only takes the presses: the slots
        // a lesson holds back look as they always do, and the map under the bar stays as bright as in any battle.
        var blockBooster = Box("BlockBooster", t, null, new Color(0, 0, 0, 0), true);
        var bb = blockBooster.rectTransform;
        bb.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        bb.pivot = new Vector2(0.5f, 0);
        bb.sizeDelta = new Vector2(620, 128);
        bb.anchoredPosition = new Vector2(0, 4);

        // The help: a cream panel with the typed text, hung under the top bar's strength bar by the pointer (which
        // knows both canvases' scales); until it is placed, under the middle of the top bar.
        // The panel's frame at half its usual width: the panel is only two lines high and must leave the towers free.
        var panelPic = Pic("ui_panel");
        var slim = panelPic is null ? null : Sprite.Create(panelPic.texture, panelPic.rect, panelPic.pivot, panelPic.pixelsPerUnit * 2, panelPic.border);
        var back = Box("HelpBack", t, slim, Color.white, false);
        if (back.sprite is not null) back.type = ImageType.Sliced;
        Place(back.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -67), new Vector2(560, LessonPointer.HelpHeight));
        var help = Label("Help", back.transform, (int)LessonPointer.HelpFont, Ink, rtl);
        help.rectTransform.Stretch(LessonPointer.HelpMarginX, LessonPointer.HelpMarginY, LessonPointer.HelpMarginX, LessonPointer.HelpMarginY);
        help.lineSpacing = 0.7f;
        help.horizontalOverflow = HorizontalWrapMode.Wrap;
        help.verticalOverflow = VerticalWrapMode.Overflow;
        back.gameObject.SetActive(false);

        // The tutorial button: a pulsing gold ring on the spot to touch.
        var tb = Box("TutorialButton", t, Pic("lesson_ring"), Color.white, true);
        var tbr = tb.rectTransform;
        tbr.SetAnchors(Vector2.Zero, Vector2.Zero);
        tbr.pivot = new Vector2(0.5f, 0.5f);
        tbr.sizeDelta = new Vector2(120, 120);
        if (tb.sprite is null) tb.color = new Color(1f, 0.8f, 0.25f, 0.6f);
        var button = tb.gameObject.AddComponent<Button>();
        button.targetGraphic = tb;
        tb.gameObject.SetActive(false);

        // The mode introductions: a dimmed screen, a panel with the mode's words, and the button that starts it.
        var dim = Box("IntroBackground", t, null, new Color(0.02f, 0.03f, 0.08f, 0f), true);
        dim.rectTransform.Stretch();
        dim.gameObject.SetActive(false);
        var panel = Box("Intro", t, Pic("ui_panel"), Color.white, true);
        if (panel.sprite is not null) panel.type = ImageType.Sliced;
        Place(panel.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(640, 330));
        var badge = Box("Target", panel.transform, Pic("tower_normal"), Color.white, false);
        badge.preserveAspect = true;
        Place(badge.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -64), new Vector2(84, 84));
        var two = Label("ModeTwo", panel.transform, 26, Ink, rtl);
        Place(two.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(560, 120));
        two.horizontalOverflow = HorizontalWrapMode.Wrap;
        two.text = Utility.Lookup(Utility.MainUI, "TutorialModeTwo");
        var three = Label("ModeThree", panel.transform, 26, Ink, rtl);
        Place(three.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(560, 170));
        three.horizontalOverflow = HorizontalWrapMode.Wrap;
        three.text = Utility.Lookup(Utility.MainUI, "TutorialModeThree");
        var next = Box("Next", panel.transform, Pic("ui_button"), Color.white, true);
        if (next.sprite is not null) next.type = ImageType.Sliced;
        else next.color = new Color(0.36f, 0.76f, 0.29f, 1f);
        Place(next.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(230, 78));
        next.gameObject.AddComponent<Button>().targetGraphic = next;
        var nextText = Label("Text", next.transform, 28, Color.white, rtl);
        Place(nextText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(210, 56));
        nextText.fontStyle = FontStyle.Bold;
        nextText.text = Utility.Lookup(Utility.MainUI, "TutorialNext");
        next.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);

        // The pointer: the ring pressed, the ring on the tower to let go on, and the hand over both.
        var pointerGo = new GameObject("Pointer", true, t);
        pointerGo.rectTransform.Stretch();
        var goal = Box("Goal", pointerGo.transform, Pic("lesson_ring"), new Color(0.55f, 0.85f, 1f, 0.9f), false);
        Centred(goal.rectTransform, new Vector2(110, 110));
        goal.gameObject.SetActive(false);
        var ring = Box("Ring", pointerGo.transform, Pic("lesson_ring"), Color.white, false);
        Centred(ring.rectTransform, new Vector2(96, 96));
        ring.gameObject.SetActive(false);
        var hand = Box("Hand", pointerGo.transform, Pic("lesson_hand") ?? FallbackShapes.Disc("lesson_hand", 32, 32), Color.white, false);
        var hr = hand.rectTransform;
        hr.SetAnchors(Vector2.Zero, Vector2.Zero);
        hr.pivot = HandTip;
        hr.sizeDelta = new Vector2(HandSize, HandSize);
        hand.gameObject.SetActive(false);
        var pointer = pointerGo.AddComponent<LessonPointer>();
        pointer.Hand = hr; pointer.HandImage = hand;
        pointer.Ring = ring.rectTransform; pointer.RingImage = ring;
        pointer.Goal = goal.rectTransform; pointer.GoalImage = goal;
        pointer.HelpPanel = back.rectTransform; pointer.HelpText = help;
        var anim = pointerGo.AddComponent<Animator>();
        // The lessons stop the clock while the hand shows what to do: it moves on real time.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        Clips(anim);

        var tm = root.AddComponent<TutorialManager>();
        pointer.Manager = tm;
        tm.myanim = anim;
        tm.pointer = pointer;
        tm.background = dim;
        tm.ModeTwo = two;
        tm.ModeThree = three;
        tm.txtNext = nextText;
        tm.btnNext = next.gameObject;
        tm.btnTutorial = button;
        tm.txtHelp = help;
        tm.txtBack = back.gameObject;
        tm.Block = block.gameObject;
        tm.BlockBooster = blockBooster.gameObject;
        tm.intro = panel.gameObject;
        tm.introBadge = badge;
        return tm;
    }

    // ---- clips: each state is the hand's own motion; where it goes comes from the lesson's route ----

    static void Clips(Animator a)
    {
        a.AddState(new AnimationClip("Default")
            .AddTrack("Hand", "active", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack("Ring", "active", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack("Goal", "active", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack("", "travel", new Keyframe(0, 0, KeyInterpolation.Constant)));
        // Drags from one tower to the next.
        foreach (var name in new[] { "First", "Second", "Third", "booster1three", "booster4two" }) a.AddState(Drag(name, 1, 2.4f));
        // The group attack: from tower 0 across towers 1 and 2 to tower 3.
        a.AddState(Drag("Forth", 3, 3.8f));
        // Taps on a booster button or on the tutorial's button.
        foreach (var name in new[] { "booster1", "Booster1two", "booster2", "booster2two", "booster3", "booster4", "booster5", "booster6" }) a.AddState(Tap(name));
    }

    /// <summary>Comes in over the first point, presses, slides along <paramref name="legs"/> legs, lets go and fades.</summary>
    static AnimationClip Drag(string name, int legs, float length)
    {
        float press = 0.45f, go = 0.6f, arrive = length - 0.75f, release = length - 0.55f;
        return new AnimationClip(name, length, loop: true)
            .AddTrack("Hand", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("Ring", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("Goal", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("", "handAlpha", new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(release + 0.2f, 1), new Keyframe(length - 0.05f, 0))
            .AddTrack("", "lift", new Keyframe(0, 46, ease: Ease.OutCubic), new Keyframe(press, 0), new Keyframe(release, 0, ease: Ease.OutCubic), new Keyframe(length, 30))
            .AddTrack("", "press", new Keyframe(0, 1), new Keyframe(press, 1, ease: Ease.OutQuad), new Keyframe(go, 0.86f), new Keyframe(release, 0.86f, ease: Ease.OutBack), new Keyframe(release + 0.2f, 1))
            .AddTrack("", "travel", new Keyframe(0, 0), new Keyframe(go, 0, ease: Ease.InOutSine), new Keyframe(arrive, legs), new Keyframe(length, legs))
            .AddTrack("", "ringAlpha", new Keyframe(0, 0), new Keyframe(press, 0), new Keyframe(go, 1), new Keyframe(go + 0.5f, 0), new Keyframe(length, 0))
            .AddTrack("", "ringScale", new Keyframe(0, 0.5f), new Keyframe(press, 0.5f, ease: Ease.OutCubic), new Keyframe(go + 0.5f, 1.35f), new Keyframe(length, 1.35f))
            .AddTrack("", "goalPulse", new Keyframe(0, 0.9f, ease: Ease.InOutSine), new Keyframe(length / 2, 1.12f, ease: Ease.InOutSine), new Keyframe(length, 0.9f));
    }

    /// <summary>Bobs over the point and taps it twice a cycle, the ring spreading from each tap.</summary>
    static AnimationClip Tap(string name)
    {
        const float length = 1.3f;
        return new AnimationClip(name, length, loop: true)
            .AddTrack("Hand", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("Ring", "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("Goal", "active", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack("", "travel", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack("", "handAlpha", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack("", "lift", new Keyframe(0, 34, ease: Ease.InQuad), new Keyframe(0.4f, 4, ease: Ease.OutQuad), new Keyframe(0.6f, 4, ease: Ease.InOutSine), new Keyframe(length, 34))
            .AddTrack("", "press", new Keyframe(0, 1), new Keyframe(0.4f, 1, ease: Ease.OutQuad), new Keyframe(0.5f, 0.86f, ease: Ease.OutBack), new Keyframe(0.7f, 1), new Keyframe(length, 1))
            .AddTrack("", "ringAlpha", new Keyframe(0, 0), new Keyframe(0.45f, 0), new Keyframe(0.5f, 1), new Keyframe(1.1f, 0), new Keyframe(length, 0))
            .AddTrack("", "ringScale", new Keyframe(0, 0.5f), new Keyframe(0.45f, 0.5f, ease: Ease.OutCubic), new Keyframe(1.1f, 1.5f), new Keyframe(length, 1.5f));
    }

    // ---- building blocks ----

    static Image Box(string name, Transform parent, Sprite? sprite, Color color, bool raycast)
    {
        var go = new GameObject(name, true, parent);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        return img;
    }

    static void Centred(RectTransform r, Vector2 size)
    {
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
    }

    static void Place(RectTransform r, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        r.SetAnchors(anchor, anchor);
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = pos;
    }

    static Text Label(string name, Transform parent, int size, Color color, bool rtl)
    {
        var go = new GameObject(name, true, parent);
        var t = go.AddComponent<Text>();
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.isRightToLeft = rtl;
        t.raycastTarget = false;
        return t;
    }
}
