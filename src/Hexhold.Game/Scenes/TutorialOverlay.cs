using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;

namespace Hexhold.Game.Scenes;

/// <summary>
/// The menu tutorial's display: the cover in four pieces, the gold frame and the pointing hand with its tap ripple,
/// and the animator whose clips make the hand pop in, swing on its fingertip and press.
/// </summary>
internal static class TutorialOverlay
{
    /// <summary>The hand's size on the 1280×720 reference, and its fingertip (the pivot) as a share of the picture.</summary>
    public static readonly Vector2 HandSize = new(128, 160);
    public static readonly Vector2 Fingertip = new(0.5f, 6f / 200f);
    /// <summary>The swing on the fingertip, in degrees, and its period.</summary>
    public const float Swing = 60, Period = 2f;
    const string ImageAlpha = "imageAlpha", ImageSprite = "imageSprite";

    static Sprite? Pic(string name) => BattleSetup.NoPictures ? null : PackPictures.File(name);

    /// <summary>Builds the display under <paramref name="root"/> (drawn above the board, below the name entry and the dialogue) and wires the tutorial to the menu.</summary>
    public static TutorialDisplay Build(Transform root, MenuLagic ui, Tutorial tutorial, GameObject hud)
    {
        // Names of their own: bindings are process-wide, and a plain "alpha" on an object with an image and a canvas
        // group (the battle's win panel) would find the image first and leave the group unseen.
        AnimationBindings.Register<Image>(ImageAlpha, static (g, v) => g.color = g.color.WithAlpha(v));
        AnimationBindings.RegisterObject<Image>(ImageSprite, static (g, v) => { if (v is Sprite s) g.sprite = s; });

        var holder = new GameObject("Tutorial", true, root);
        holder.rectTransform.Stretch();
        var display = holder.AddComponent<TutorialDisplay>();

        var dim = new GameObject("Dim", true, holder.transform);
        dim.rectTransform.Stretch();
        string[] names = ["Below", "Above", "Left", "Right"];
        for (int k = 0; k < names.Length; k++)
        {
            var piece = new GameObject(names[k], true, dim.transform).AddComponent<Image>();
            var r = piece.rectTransform;
            r.SetAnchors(Vector2.Zero, Vector2.Zero);
            r.pivot = Vector2.Zero;
            r.sizeDelta = Vector2.Zero;
            piece.color = new Color(0, 0, 0, 0);
            piece.raycastTarget = true;
            display.Pieces[k] = piece;
        }
        dim.SetActive(false);
        display.Dim = dim;

        var ring = new GameObject("Ring", true, holder.transform).AddComponent<Image>();
        ring.sprite = Pic("tutorial_ring");
        ring.type = ring.sprite is null ? ImageType.Simple : ImageType.Sliced;
        ring.color = ring.sprite is null ? new Color(1f, 0.8f, 0.25f, 0.35f) : Color.white;
        ring.raycastTarget = false;
        ring.rectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        ring.gameObject.SetActive(false);
        display.Ring = ring.rectTransform;

        var point = Pic("tutorial_hand");
        var press = Pic("tutorial_hand_press");
        var hand = new GameObject("Hand", true, holder.transform).AddComponent<Image>();
        hand.sprite = point;
        hand.color = point is null ? new Color(1f, 0.97f, 0.9f, 1f) : Color.white;
        hand.raycastTarget = false;
        var hr = hand.rectTransform;
        hr.SetAnchors(Vector2.Zero, Vector2.Zero);
        hr.pivot = Fingertip;
        hr.sizeDelta = HandSize;
        var tap = new GameObject("Tap", true, hr).AddComponent<Image>();
        tap.sprite = Pic("tutorial_tap");
        tap.raycastTarget = false;
        tap.color = new Color(1, 1, 1, 0);
        var tr = tap.rectTransform;
        // Centred on the fingertip: the ripple spreads over the control from under the finger.
        tr.SetAnchors(Fingertip, Fingertip);
        tr.sizeDelta = new Vector2(96, 96);
        hand.gameObject.SetActive(false);
        display.Hand = hr;

        // The caption: cream bubble, dark words, as the dialogue box.
        var bubble = new GameObject("Hint", true, holder.transform).AddComponent<Image>();
        bubble.sprite = Pic("ui_panel");
        bubble.type = bubble.sprite is null ? ImageType.Simple : ImageType.Sliced;
        bubble.color = bubble.sprite is null ? new Color(1f, 0.97f, 0.9f, 1f) : Color.white;
        bubble.raycastTarget = false;
        var br = bubble.rectTransform;
        br.SetAnchors(Vector2.Zero, Vector2.Zero);
        br.sizeDelta = new Vector2(330, 64);
        var words = new GameObject("Text", true, br).AddComponent<Text>();
        words.rectTransform.Stretch(18, 6, 18, 6);
        words.fontSize = 24;
        words.fontStyle = FontStyle.Bold;
        words.alignment = TextAnchor.MiddleCenter;
        words.color = new Color(0.16f, 0.18f, 0.26f, 1f);
        words.isRightToLeft = Hexhold.Game.Languages.LocalizationData.IsPersian;
        words.raycastTarget = false;
        bubble.gameObject.SetActive(false);
        display.HintBox = br;
        display.Hint = words;

        var anim = holder.AddComponent<Animator>();
        Clips(anim, point, press);
        display.Anim = anim;

        tutorial.display = display;
        tutorial.Hand = hr;
        tutorial.BlackScreanBooster = dim;
        tutorial.BtnNo = ui.btnSetting;
        tutorial.buttons = [Find(hud, "Play"), Find(hud, "Tasks")];
        ui.BlackScreanBooster = dim;
        return display;
    }

    static Button? Find(GameObject hud, string name) => hud.transform.Find(name)?.GetComponent<Button>();

    /// <summary>The hand pops in, then swings on its fingertip and presses each time it stands upright.</summary>
    static void Clips(Animator anim, Sprite? point, Sprite? press)
    {
        anim.AddState(new AnimationClip(TutorialDisplay.ShowState, 0.3f)
            .AddTrack("Hand", "localScale", new Keyframe(0, 0, ease: Ease.OutQuad), new Keyframe(0.2f, TutorialDisplay.PopScale), new Keyframe(0.3f, 1f))
            .AddTrack("Hand", "localEulerAngles.z", new Keyframe(0, 0))
            .AddTrack("Hand/Tap", ImageAlpha, new Keyframe(0, 0))
            .AddTrack("Ring", "localScale", new Keyframe(0, 1.3f, ease: Ease.OutQuad), new Keyframe(0.3f, 1f))
            .AddTrack("Ring", ImageAlpha, new Keyframe(0, 0), new Keyframe(0.3f, 1f))
            .AddTrack("Hint", "localScale", new Keyframe(0, 0, ease: Ease.OutBack), new Keyframe(0.3f, 1f))
            .AddObjectTrack("Hand", ImageSprite, new ObjectKeyframe(0, point)));
        anim.AddState(Pointing(TutorialDisplay.PointState, Swing, point, press));
        anim.AddState(Pointing(TutorialDisplay.PointMirrorState, -Swing, point, press));
        anim.AddExitTransition(TutorialDisplay.ShowState, TutorialDisplay.PointState).When(AnimatorCondition.IfNot("Mirror"));
        anim.AddExitTransition(TutorialDisplay.ShowState, TutorialDisplay.PointMirrorState).When(AnimatorCondition.If("Mirror"));
    }

    static AnimationClip Pointing(string name, float swing, Sprite? point, Sprite? press)
    {
        float half = Period / 2;
        return new AnimationClip(name, Period, loop: true)
            .AddTrack("Hand", "localScale", new Keyframe(0, 1f))
            .AddTrack("Hand", "localEulerAngles.z",
                new Keyframe(0, 0, ease: Ease.InOutSine), new Keyframe(half, swing, ease: Ease.InOutSine), new Keyframe(Period, 0))
            // Upright, the finger presses: the pressing frame and a ripple under the tip.
            .AddObjectTrack("Hand", ImageSprite, new ObjectKeyframe(0, press ?? point), new ObjectKeyframe(0.18f, point), new ObjectKeyframe(Period - 0.14f, press ?? point))
            .AddTrack("Hand/Tap", "localScale", new Keyframe(0, 0.3f, ease: Ease.OutQuad), new Keyframe(0.45f, 1.3f), new Keyframe(Period, 1.3f))
            .AddTrack("Hand/Tap", ImageAlpha, new Keyframe(0, 0.95f), new Keyframe(0.45f, 0f), new Keyframe(Period, 0f))
            .AddTrack("Ring", "localScale",
                new Keyframe(0, 1f, ease: Ease.InOutSine), new Keyframe(half / 2, 1.06f, ease: Ease.InOutSine), new Keyframe(half, 1f, ease: Ease.InOutSine),
                new Keyframe(half * 1.5f, 1.06f, ease: Ease.InOutSine), new Keyframe(Period, 1f))
            .AddTrack("Ring", ImageAlpha, new Keyframe(0, 1f), new Keyframe(half / 2, 0.6f), new Keyframe(half, 1f), new Keyframe(half * 1.5f, 0.6f), new Keyframe(Period, 1f))
            // The caption bobs gently, a beat after the press.
            .AddTrack("Hint", "localScale", new Keyframe(0, 1f), new Keyframe(0.15f, 1.06f, ease: Ease.OutQuad), new Keyframe(0.4f, 1f), new Keyframe(Period, 1f));
    }
}
