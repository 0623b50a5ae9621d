using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Boosters;

namespace Hexhold.Game.Scenes;

/// <summary>
/// The battle's booster bar: six slots along the bottom of the screen (duration bar, count, icon, locked and
/// open markers, infinity mark), the dimming screen with the large picture, the selection glow, the description,
/// the tutorial blocker and the meteorite's aim circle; and in the world the meteorite area and the plague cloud.
/// </summary>
internal static class BoosterBar
{
    // Canvas units on a 1280×720 reference, anchored to the bottom centre.
    static readonly Vector2 SlotSize = new(88, 108);
    const float SlotPitch = 100, SlotLift = 12;
    static readonly Vector2 IconSize = new(68, 68);
    const float IconY = 68;
    static readonly string[] IconFiles = ["booster_plague", "booster_meteorite", "booster_limit", "booster_speed", "booster_increase", "booster_shield"];

    static readonly Color SlotFace = new(0.08f, 0.1f, 0.14f, 0.72f);
    static readonly Color Gold = new(1f, 0.8f, 0.25f, 1f);

    /// <summary>Half-axes of the meteorite's area in world units; the collider, marker and aim circle share them.</summary>
    public static readonly Vector2 MeteoriteRadius = new(2f, 1.5f);

    public static Booster Build()
    {
        bool pictures = !BattleSetup.NoPictures;
        Sprite? Pic(string name) => pictures ? PackPictures.File(name) : null;

        var root = new GameObject("Booster", true);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 20;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var booster = root.AddComponent<Booster>();
        var bar = root.transform;

        var fillSprite = Pic("ui_bar_fill");
        var lockSprite = Pic("ui_lock");
        var infinitySprite = InfinityMark();
        for (int s = 0; s < Booster.Count; s++)
        {
            var icon = Pic(IconFiles[s]);
            booster.BoosterSprites[s] = icon;
            var slot = Box("Slot" + s, bar, new Vector2((s - 2.5f) * SlotPitch, SlotLift + SlotSize.Y / 2), SlotSize, SlotFace, null, raycast: true);
            booster.buttons[s] = slot.gameObject.AddComponent<Button>();

            // Children 2, 3 and 4 are the icon, locked and open markers the level loader switches.
            var duration = Box("Duration", slot.transform, new Vector2(0, 30 - SlotSize.Y / 2), new Vector2(68, 7), Gold, fillSprite, raycast: false, bottomCentre: false);
            duration.type = ImageType.Filled;
            duration.fillMethod = FillMethod.Horizontal;
            duration.fillOrigin = 0;
            duration.fillAmount = 0;
            booster.BackgroundBar[s] = duration;
            booster.textNumber[s] = Label("Count", slot.transform, new Vector2(0, 14 - SlotSize.Y / 2), "0");
            booster.Icon[s] = Box("Icon", slot.transform, new Vector2(0, IconY - SlotSize.Y / 2), IconSize, icon is null ? IconColor(s) : Color.white, icon, raycast: false, bottomCentre: false);
            // The icon is what the button dims when it cannot be pressed: out of stock, running or locked.
            booster.buttons[s]!.targetGraphic = booster.Icon[s];
            Box("Locked", slot.transform, new Vector2(0, IconY - SlotSize.Y / 2), new Vector2(44, 44), lockSprite is null ? Color.black : Color.white, lockSprite, raycast: false, bottomCentre: false);
            var open = Box("Open", slot.transform, new Vector2(0, SlotSize.Y / 2 - 4), new Vector2(56, 4), Gold, null, raycast: false, bottomCentre: false);
            open.gameObject.SetActive(false);
            // The game's fonts have no infinity sign: the mark is drawn.
            var infinity = Box("Infinity", slot.transform, new Vector2(0, 14 - SlotSize.Y / 2), new Vector2(40, 20), Color.white, infinitySprite, raycast: false, bottomCentre: false);
            infinity.gameObject.SetActive(false);
            booster.ImInfinity[s] = infinity;
            // Locked until the level opens it.
            Booster.StyleSlot(slot.transform, false);
        }

        // Child 6: the dimming screen, with the large picture of the selected booster.
        var black = new GameObject("BlackScreen", true, bar);
        black.rectTransform.Stretch();
        var dim = black.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.35f);
        dim.raycastTarget = false;
        var big = new GameObject("BoosterSprite", true, black.transform).AddComponent<Image>();
        var bigRect = big.rectTransform;
        bigRect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        bigRect.sizeDelta = new Vector2(116, 116);
        // Beside the description, left of it.
        bigRect.anchoredPosition = new Vector2(-380, SlotLift + SlotSize.Y + 20 + 48);
        big.preserveAspect = true;
        big.raycastTarget = false;
        // Shown only with a picture: an image without one would draw a white square over the battle.
        big.enabled = false;
        booster.BoosterSprite = big;
        booster.BlackScreanBooster = black;
        black.SetActive(false);

        // Child 7: the glow behind the selected button; the selected button is moved after it.
        var glow = Box("SelectBoster", bar, Vector2.Zero, new Vector2(150, 150), Gold, Pic("ui_glow"), raycast: false);
        booster.SelectBoster = glow.gameObject;
        glow.gameObject.SetActive(false);

        // Child 8: the description of an aimed booster.
        var panel = Box("Discription", bar, new Vector2(0, SlotLift + SlotSize.Y + 20 + 48), new Vector2(620, 96), new Color(1, 1, 1, 0.95f), Pic("ui_panel"), raycast: false);
        if (panel.sprite is not null) panel.type = ImageType.Sliced;
        var text = Label("Text", panel.transform, Vector2.Zero, "");
        text.rectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        text.rectTransform.Stretch(30, 10, 30, 10);
        text.fontSize = 22;
        text.fontStyle = FontStyle.Normal;
        text.color = new Color(0.15f, 0.15f, 0.2f, 1f);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        booster.txtDiscriotion = text;
        booster.Discription = panel.gameObject;
        panel.gameObject.SetActive(false);

        // Child 9: the lesson's blocker over a button; it takes the presses.
        var block = Box("BlockTutorial", bar, Vector2.Zero, SlotSize, new Color(0, 0, 0, 0.4f), null, raycast: true);
        block.gameObject.SetActive(false);
        booster.BlockTutorial = block;

        // Child 10: the aim circle, drawn over the aimed point.
        var aim = new GameObject("AimCircle", true, bar).AddComponent<Image>();
        var aimRect = aim.rectTransform;
        aimRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        aimRect.pivot = new Vector2(0.5f, 0.5f);
        aim.sprite = pictures ? PackPictures.Tinted("select_ring", new Color(1f, 0.55f, 0.15f, 1f), new Vector2(0.5f, 0.5f)) : null;
        aim.color = aim.sprite is null ? new Color(1f, 0.55f, 0.15f, 0.5f) : Color.white;
        aim.type = ImageType.Filled;
        aim.fillMethod = FillMethod.Radial360;
        aim.fillOrigin = 2;
        aim.fillClockwise = true;
        aim.fillAmount = 0;
        aim.raycastTarget = false;
        aim.gameObject.SetActive(false);
        booster.meteImage = aim;
        booster.AimWorldSize = MeteoriteRadius * 2.4f;

        booster.MeteoriteColider = MeteoriteTemplate(Pic("ui_glow"), Pic("meteor"), Pic("ui_glow"));
        booster.PlagueParticle = PlagueCloud(Pic("plague_cloud"));

        var texts = new GameObject("PlagueTexts", true);
        texts.AddComponent<Canvas>().sortingOrder = 15;
        var textScaler = texts.AddComponent<CanvasScaler>();
        textScaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        textScaler.referenceResolution = new Vector2(1280, 720);
        textScaler.matchWidthOrHeight = 0.5f;
        texts.AddComponent<PlagueTexts>();
        return booster;
    }

    /// <summary>A lemniscate, white and smooth-edged, 64×32.</summary>
    static Sprite InfinityMark()
    {
        const int w = 64, h = 32, samples = 360;
        const float a = 29f, thick = 3.2f;
        var curve = new Vector2[samples];
        for (int i = 0; i < samples; i++)
        {
            float t = MathF.Tau * i / samples, sn = MathF.Sin(t), k = 1 + sn * sn;
            curve[i] = new Vector2(w / 2f + a * MathF.Cos(t) / k, h / 2f + a * sn * MathF.Cos(t) / k);
        }
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = float.MaxValue;
                for (int i = 0; i < samples; i++) d = MathF.Min(d, Vector2.DistanceSquared(p, curve[i]));
                float alpha = Math.Clamp(thick - MathF.Sqrt(d) + 0.5f, 0, 1);
                int o = (y * w + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(alpha * 255);
            }
        return new Sprite("booster_infinity", new Texture2D("booster_infinity", w, h, null, px), null, null, 100f);
    }

    // Without the picture pack each booster keeps a colour of its own.
    static Color IconColor(int s) => s switch
    {
        0 => new Color(0.4f, 0.8f, 0.3f, 1f),
        1 => new Color(1f, 0.45f, 0.15f, 1f),
        2 => new Color(0.3f, 0.6f, 1f, 1f),
        3 => new Color(1f, 0.9f, 0.2f, 1f),
        4 => new Color(0.9f, 0.4f, 0.9f, 1f),
        _ => new Color(0.6f, 0.9f, 1f, 1f),
    };

    static Image Box(string name, Transform parent, Vector2 at, Vector2 size, Color color, Sprite? sprite, bool raycast, bool bottomCentre = true)
    {
        var go = new GameObject(name, true, parent);
        var r = go.rectTransform;
        var anchor = bottomCentre ? new Vector2(0.5f, 0) : new Vector2(0.5f, 0.5f);
        r.SetAnchors(anchor, anchor);
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = at;
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        img.preserveAspect = sprite is not null && !raycast;
        return img;
    }

    static Text Label(string name, Transform parent, Vector2 at, string value)
    {
        var go = new GameObject(name, true, parent);
        var r = go.rectTransform;
        r.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = new Vector2(80, 26);
        r.anchoredPosition = at;
        var t = go.AddComponent<Text>();
        t.text = value;
        t.fontSize = 20;
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.color = Color.white;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// The meteorite area, made once per battle outside the scene: a trigger of the area's shape (off until the
    /// strike), the marker on the ground, child 0 the falling rock and child 1 the impact.
    /// </summary>
    static PolygonCollider2D MeteoriteTemplate(Sprite? marker, Sprite? rock, Sprite? spark)
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject("Meteorite") { tag = "Meteorite" };
            var area = go.AddComponent<PolygonCollider2D>();
            const int corners = 12;
            var pts = new Vector2[corners];
            for (int i = 0; i < corners; i++)
            {
                float a = MathF.Tau * i / corners;
                pts[i] = new Vector2(MathF.Cos(a) * MeteoriteRadius.X, MathF.Sin(a) * MeteoriteRadius.Y);
            }
            area.points = pts;
            area.isTrigger = true;
            area.enabled = false;
            var ground = go.AddComponent<SpriteRenderer>();
            ground.sprite = marker ?? FallbackShapes.Disc("meteorite_area", 64, 32);
            ground.color = new Color(1f, 0.2f, 0.05f, 0.9f);
            ground.drawMode = SpriteDrawMode.Sliced;
            ground.size = MeteoriteRadius * 2.4f;
            ground.sortingOrder = 7;

            var fall = new GameObject("Rock", false, go.transform).AddComponent<SpriteRenderer>();
            fall.sprite = rock ?? FallbackShapes.Disc("meteorite_rock", 32, 32);
            fall.color = rock is null ? new Color(0.9f, 0.4f, 0.1f, 1f) : Color.white;
            fall.sortingOrder = 45;

            var impact = Bursts.OneShot(new GameObject("Impact", false, go.transform).AddComponent<ParticleSystem>(),
                spark ?? FallbackShapes.Disc("meteorite_spark", 16, 16), 60, 0.8f, 4f, 0.9f, new Color(1f, 0.7f, 0.2f, 1f), 1f);
            impact.sortingOrder = 46;
            return area;
        }
    }

    /// <summary>The plague's cloud over the struck tower: a few slow puffs.</summary>
    static ParticleSystem PlagueCloud(Sprite? cloud)
    {
        var ps = Bursts.OneShot(new GameObject("PlagueCloud").AddComponent<ParticleSystem>(), cloud ?? FallbackShapes.Disc("plague_puff", 32, 32),
            6, 1.6f, 0.8f, 1.6f, cloud is null ? new Color(0.45f, 0.85f, 0.3f, 0.8f) : Color.white, 0.5f, endSize: 0.2f, duration: 1.5f, maxParticles: 8);
        ps.sortingOrder = 42;
        return ps;
    }
}

/// <summary>
/// Draws the plague's damage texts that the pool keeps in the world: red, growing and fading where the pool
/// puts them, kept inside the screen.
/// </summary>
public sealed class PlagueTexts : Behaviour
{
    public int FontSize = 34;
    const float Margin = 30;

    Canvas? canvas;
    Text[] texts = [];
    NumberLabel?[] labels = [];
    Camera? cam;

    protected override void Awake() => canvas = GetComponent<Canvas>();

    void Build(Queue<GameObject> pool)
    {
        texts = new Text[pool.Count];
        labels = new NumberLabel?[pool.Count];
        int i = 0;
        foreach (var go in pool)
        {
            labels[i] = go.GetComponent<NumberLabel>() ?? go.GetComponentInChildren<NumberLabel>();
            var t = new GameObject("PlagueText" + i, true, transform).AddComponent<Text>();
            var r = t.rectTransform;
            r.SetAnchors(Vector2.Zero, Vector2.Zero);
            r.pivot = new Vector2(0.5f, 0.5f);
            r.sizeDelta = new Vector2(160, 60);
            t.fontStyle = FontStyle.Bold;
            t.alignment = TextAnchor.MiddleCenter;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.raycastTarget = false;
            t.enabled = false;
            texts[i++] = t;
        }
    }

    // PERF: once a frame over the battle's N plague texts; the strings are the labels' own.
    protected override void LateUpdate()
    {
        var pool = ObjectPooler.Instance?.TxtPlagueSystems;
        if (pool is null || canvas is null) return;
        if (texts.Length != pool.Count) Build(pool);
        cam ??= Camera.main;
        float k = canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        for (int i = 0; i < texts.Length; i++)
        {
            var label = labels[i];
            var t = texts[i];
            bool show = cam is not null && label is not null && label.gameObject.activeInHierarchy && label.color.a > 0.01f && label.text.Length > 0;
            if (t.enabled != show) t.enabled = show;
            if (!show) continue;
            var lt = label!.transform;
            var s = cam!.WorldToScreenPoint(lt.position);
            float w = cam.pixelWidth / k, h = cam.pixelHeight / k;
            var at = new Vector2(Math.Clamp(s.X / k, Margin, w - Margin), Math.Clamp(s.Y / k, Margin, h - Margin));
            if (t.rectTransform.anchoredPosition != at) t.rectTransform.anchoredPosition = at;
            t.text = label.text;
            t.color = label.color;
            t.fontSize = (int)(FontSize * lt.localScale.X);
        }
    }
}
