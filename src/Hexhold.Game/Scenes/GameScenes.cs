using Hexhold.Engine;
using Hexhold.Game.Ai;
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;
using Hexhold.Game.Presentation;

namespace Hexhold.Game.Scenes;

/// <summary>Builds the game's scenes. The desktop host, simulate and the tests all register them here.</summary>
public static class GameScenes
{
    public const string SoldierTemplate = "prefabs/Soldier";
    /// <summary>Tags of the tower and selection objects exist for as many towers as the largest level has.</summary>
    public const int MaxTowers = Generator.MaxTowers;

    static readonly Color[] SideColors =
    [
        new(0.25f, 0.5f, 1f, 1f),    // Me
        new(0.9f, 0.25f, 0.2f, 1f),  // EnemyOne
        new(0.95f, 0.8f, 0.15f, 1f), // EnemyTwo
        new(0.3f, 0.75f, 0.35f, 1f), // EnemyThree
        new(0.65f, 0.35f, 0.85f, 1f),// EnemyFour
        new(0.6f, 0.6f, 0.6f, 1f),   // Default
    ];

    /// <summary>Registers the battle scene (index 1) and the assets and templates it loads.</summary>
    public static void Register(Runtime rt)
    {
        var art = new Art();
        var res = rt.Resources;
        res.Register(NumberOfTawer.ResourcePath, new NumberOfTawer());
        res.Register(AttackData.ResourcePath, new AttackData());
        res.Register("ScriptObject/TornadoPath", new TornadoPath());
        res.Register(Progression.MainData.ResourcePath, Progression.MainData.Current);
        res.RegisterTemplate(MapGenerator.GroundTemplate, () => BuildGround(art));
        res.RegisterTemplate(SoldierTemplate, () => BuildSoldier(art));
        HazardTemplates.Register(rt);
        rt.Scenes.Register(GameInfo.BattleScene, "battle", _ =>
        {
            // The palette changed in the settings since the pictures were made: the next battle is drawn in the new one.
            if (!BattleSetup.NoPictures && art.Patterned != PatternedTowers()) art = new Art();
            BuildBattle(art);
        });
        MenuScene.Register(rt);
        Story.BattleDialoge.Wire();
        // The clouds are dressed from the start: the first trip from the menu into a battle has them too.
        BattleInterface.DressClouds();
        rt.Scenes.SceneUnloading += _ => ResetBattleInstances();
        // The store's component lives across scenes once the store is on the player's file.
        rt.Scenes.SceneLoaded += _ => CoreData.Spawn();
        rt.Scenes.SceneLoaded += _ => Progression.Notification.Spawn();
    }

    /// <summary>Clears the battle's single instances, so a new battle (or a new test) never sees an old one.</summary>
    public static void ResetBattleInstances()
    {
        GameController.Instace = null;
        GameController.booster = false;
        GamePlay.Instance = null;
        GameData.Instance = null;
        ObjectPooler.Instance = null;
        Booster.Instance = null;
        OutLine.Instance = null;
        GameUi.i = null;
        TutorialManager.i = null;
        PlayerNumberShow.Instace = null;
        AutoPlayer.Instance = null;
        SoldierData.ShownCount = 0;
    }

    /// <summary>Names of the ground tiles the battle's palette holds, in palette order; level texts name tiles by these.</summary>
    public static readonly string[] TileNames = ["Grass", "Sand", "Stone", "Water", "Snow", "Dirt", "Ice", "Swamp", "DarkGrass"];

    static readonly string[] PaletteKeys = ["Me", "EnemyOne", "EnemyTwo", "EnemyThree", "EnemyFour", "Default"];

    /// <summary>Frames of a soldier's walk, and pictures per side: eight directions in each frame.</summary>
    public const int WalkFrames = 4, WalkPictures = 8 * WalkFrames;

    /// <summary>Setting (content/settings.json, or HEXHOLD_PATTERNEDTOWERS) that turns on the patterned palette: "1" or "true".</summary>
    public const string PatternedTowersSetting = "PatternedTowers";
    const string PatternedPaletteFile = "palette_patterned";

    /// <summary>Whether the settings ask for the patterned palette.</summary>
    public static bool PatternedTowers()
    {
        // The player's choice in the settings panel comes first.
        if (Menu.GameSettings.Palette is { } chosen) return chosen;
        var v = Settings.Get(PatternedTowersSetting).Trim();
        return v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase);
    }

    // The tower panel in its own units (the panel is scaled by 0.02): the count is drawn at (0, 35), lifted by
    // TowerNumbers; the plate runs
    // from x = -46 to 40 under it, and the emblem's seat sits at its left end, at x = -33, clear of a two-digit count.
    const float PlatePixelsPerUnit = 180f / 86f, DiscPixelsPerUnit = 52f / 27f, FramePixelsPerUnit = 66f / 31f, EmblemPixelsPerUnit = 2.1f;
    static readonly Vector2 DiscAt = new(-33, 35);
    // The plate picture's centre (x 90, y 32 from its top, of 180 x 66) shifted so that it lands at (-3, 35).
    static readonly Vector2 PlatePivot = new((90f + 3f * PlatePixelsPerUnit) / 180f, (66f - 32f - 35f * PlatePixelsPerUnit) / 66f);
    // The full mark's rim centre (x 104, y 69 from its top, of 208 x 120) on the plate's centre.
    static readonly Vector2 FullPivot = new((104f + 3f * PlatePixelsPerUnit) / 208f, (120f - 69f - 35f * PlatePixelsPerUnit) / 120f);

    /// <summary>The battle's pictures: the pack's where its files are there, plain generated shapes where not.</summary>
    sealed class Art
    {
        public readonly Sprite Disc = FallbackShapes.Disc("disc", 64, 32);
        public readonly Sprite Square = FallbackShapes.Square("square", 8, 8);
        public readonly Sprite Hex = FallbackShapes.Hex("hex", 64, 64);
        public readonly Sprite[] Walkers = new Sprite[8];
        public readonly Tile[] Palette;
        /// <summary>Per side: the tower and the walking pictures, multiplied by the side's colour.</summary>
        public readonly Sprite?[] Towers = new Sprite?[6];
        /// <summary>Per side, frame-major: picture [d + 8 f] is direction d in walk frame f; the first eight are frame 0.</summary>
        public readonly Sprite?[][] Soldiers = new Sprite?[6][];
        public readonly Sprite? Target;
        /// <summary>One route dot per repeat of the drag line, which is as tall as the battle draws it.</summary>
        public readonly Sprite? RouteDots;
        public readonly Sprite? TowerShadow;
        /// <summary>Soft round spark for the bursts.</summary>
        public readonly Sprite? Glow;
        /// <summary>The head of an arrow, white, for the bobbing markers the battle tints blue or red.</summary>
        public readonly Sprite? Marker;
        /// <summary>The markers in their own colours: blue over the player's towers, red over attacked ones.</summary>
        public readonly Sprite? MarkerBlue, MarkerRed;
        /// <summary>The selection ring in the player's colour: only the player's towers are ever picked.</summary>
        public readonly Sprite? SelectRing;
        /// <summary>The tower panel: the count plate and emblem seat (tinted by the renderer), the gold frame, the emblem per side.</summary>
        public readonly Sprite? PanelBack, PanelDisc, PanelFrame, PanelFull, CaptureRing;
        public readonly Sprite?[] Emblems = new Sprite?[6];
        public readonly Sprite?[] CaptureFlags = new Sprite?[6];
        /// <summary>Effect sparks, white so each burst's colour tints them.</summary>
        public readonly Sprite? Spark, Puff, Drop, Plus, Shard, Confetti;
        public readonly Sprite? ShieldBubble;
        /// <summary>The badges a tower shows while the player's boosters run, in slot order: tower limit, speed, production, shield.</summary>
        public readonly Sprite?[] BoosterBadges = new Sprite?[4];
        static readonly string[] BoosterBadgeFiles = ["booster_limit", "booster_speed", "booster_increase", "booster_shield"];
        /// <summary>Per side: the colour its pictures are tinted with, so that the side's colour matches them.</summary>
        public readonly Color[] Tints = SideColors;
        /// <summary>The patterned palette is on: second colours, and a pattern on every side's towers.</summary>
        public readonly bool Patterned;
        /// <summary>The equipment the player's side can wear, per category and item, as the battle draws it.</summary>
        public readonly Sprite?[][] PlayerLooks = [[], [], []];
        // The shop's logos and frames are drawn 4.9 pixels to the panel's unit: a logo's disc then fills the seat and
        // a frame's ring lies where the standard frame does.
        const float EquipmentPixelsPerUnit = 4.9f;

        // Towers stand a little below their ground's centre, their foot 14 px above the picture's bottom edge.
        static readonly Vector2 TowerPivot = new(0.5f, 0.24f);
        static readonly Vector2 TargetPivot = new(74f / 160f, 0.24f);
        const float TowerPixelsPerUnit = 95f;
        const float ArrowHeightPixels = 152f;
        // Soldiers are 64 px pictures; the walk scales them to 0.6, so one stands about a third of a unit tall.
        const float SoldierPixelsPerUnit = 100f;

        public Art()
        {
            for (int d = 0; d < 8; d++) Walkers[d] = FallbackShapes.Walker("walker" + d, d, 16, 32);
            Palette =
            [
                Ground("Grass", "tile_grass", new Color(0.35f, 0.65f, 0.3f, 1f)),
                Ground("Sand", "tile_sand", new Color(0.85f, 0.78f, 0.5f, 1f)),
                Ground("Stone", "tile_stone", new Color(0.55f, 0.55f, 0.58f, 1f)),
                Ground("Water", "tile_water", new Color(0.25f, 0.45f, 0.8f, 1f)),
                Ground("Snow", "tile_snow", new Color(0.92f, 0.94f, 0.97f, 1f)),
                Ground("Dirt", "tile_dirt", new Color(0.5f, 0.38f, 0.25f, 1f)),
                Ground("Ice", "tile_ice", new Color(0.75f, 0.9f, 1f, 1f)),
                Ground("Swamp", "tile_swamp", new Color(0.35f, 0.45f, 0.3f, 1f)),
                Ground("DarkGrass", "tile_grass_dark", new Color(0.25f, 0.5f, 0.22f, 1f)),
            ];
            if (BattleSetup.NoPictures)
            {
                // The plain shapes are drawn instead.
                for (int side = 0; side < 6; side++) Soldiers[side] = new Sprite?[WalkPictures];
                return;
            }
            Patterned = PatternedTowers();
            var tints = (Patterned ? PackPictures.Palette(PaletteKeys, PatternedPaletteFile) : null) ?? PackPictures.Palette(PaletteKeys) ?? SideColors;
            Tints = tints;

            // One texture for everything the battle draws many times, so soldiers and towers never break the batch.
            var atlas = new PackPictures.Atlas("battle_atlas");
            var towers = new int[6];
            var walk = new int[6, WalkPictures];
            var flags = new int[6];
            var emblems = new int[6];
            var center = new Vector2(0.5f, 0.5f);
            for (int side = 0; side < 6; side++)
            {
                towers[side] = Patterned && side < 5 ? atlas.Add("tower_normal_p" + side, tints[side], TowerPivot, TowerPixelsPerUnit) : -1;
                if (towers[side] < 0) towers[side] = atlas.Add("tower_normal", tints[side], TowerPivot, TowerPixelsPerUnit);
                for (int f = 0; f < WalkFrames; f++)
                    for (int d = 0; d < 8; d++)
                    {
                        int h = atlas.Add($"soldier_{d}_{f}", tints[side], center, SoldierPixelsPerUnit);
                        walk[side, d + 8 * f] = h >= 0 || f > 0 ? h : atlas.Add("soldier_" + d, tints[side], center, SoldierPixelsPerUnit);
                    }
                flags[side] = atlas.Add("capture_flag", tints[side], new Vector2(20f / 96f, 6f / 128f), 100f);
                emblems[side] = atlas.Add("emblem_" + side, null, center, EmblemPixelsPerUnit);
            }
            int target = atlas.Add("tower_target", tints[5], TargetPivot, TowerPixelsPerUnit);
            int shadow = atlas.Add("tower_base_shadow", null, center);
            int glow = atlas.Add("ui_glow", null, center);
            int marker = atlas.Add("arrow_head", null, center, 40f);
            int blue = atlas.Add("marker_blue", null, new Vector2(0.5f, 0.1f), 80f);
            int red = atlas.Add("marker_red", null, new Vector2(0.5f, 0.1f), 80f);
            int ring = atlas.Add("select_ring", tints[0], center);
            int back = atlas.Add("panel_back", null, PlatePivot, PlatePixelsPerUnit);
            int disc = atlas.Add("panel_disc", null, center, DiscPixelsPerUnit);
            int frame = atlas.Add("panel_frame", null, center, FramePixelsPerUnit);
            int full = atlas.Add("panel_full", null, FullPivot, PlatePixelsPerUnit);
            int capture = atlas.Add("capture_ring", null, center);
            int spark = atlas.Add("fx_spark", null, center), puff = atlas.Add("fx_puff", null, center), drop = atlas.Add("fx_drop", null, center);
            int plus = atlas.Add("fx_plus", null, center), shard = atlas.Add("fx_shard", null, center), confetti = atlas.Add("fx_confetti", null, center);
            var badges = new int[4];
            for (int k = 0; k < 4; k++) badges[k] = atlas.Add(BoosterBadgeFiles[k], null, center, 290f);
            int bubble = atlas.Add("shield_bubble", null, center);
            // Only the player wears the profile's choices; the first item of each category is the standard look.
            var equipment = CoreData.Equipment;
            var looks = new int[equipment.Length][];
            for (int c = 0; c < equipment.Length; c++)
            {
                var items = equipment[c].PanelSprite;
                looks[c] = new int[items.Length];
                for (int i = 0; i < items.Length; i++)
                    looks[c][i] = i == 0 ? -1 : c == 2
                        ? atlas.Add(items[i].SpriteName, tints[0], TowerPivot, TowerPixelsPerUnit)
                        : atlas.Add(items[i].SpriteName, null, center, EquipmentPixelsPerUnit);
            }
            atlas.Build();
            PlayerLooks = new Sprite?[looks.Length][];
            for (int c = 0; c < looks.Length; c++)
            {
                PlayerLooks[c] = new Sprite?[looks[c].Length];
                for (int i = 0; i < looks[c].Length; i++) PlayerLooks[c][i] = looks[c][i] < 0 ? null : atlas[looks[c][i]];
            }
            ShieldBubble = atlas[bubble];
            for (int k = 0; k < 4; k++) BoosterBadges[k] = atlas[badges[k]];

            for (int side = 0; side < 6; side++)
            {
                Towers[side] = atlas[towers[side]];
                var pictures = new Sprite?[WalkPictures];
                for (int i = 0; i < WalkPictures; i++) pictures[i] = atlas[walk[side, i]] ?? (i >= 8 ? pictures[i % 8] : null);
                Soldiers[side] = pictures;
                CaptureFlags[side] = atlas[flags[side]];
                Emblems[side] = atlas[emblems[side]];
            }
            Target = atlas[target];
            TowerShadow = atlas[shadow];
            Glow = atlas[glow];
            Marker = atlas[marker];
            MarkerBlue = atlas[blue];
            MarkerRed = atlas[red];
            SelectRing = atlas[ring];
            PanelBack = atlas[back];
            PanelDisc = atlas[disc];
            PanelFrame = atlas[frame];
            PanelFull = atlas[full];
            CaptureRing = atlas[capture];
            Spark = atlas[spark]; Puff = atlas[puff]; Drop = atlas[drop]; Plus = atlas[plus]; Shard = atlas[shard]; Confetti = atlas[confetti];
            // Pivot on the left edge: the line starts at the tower and runs its full length to the pointer.
            RouteDots = PackPictures.DotCell("route_dot", 48, (int)ArrowHeightPixels, ArrowHeightPixels / 1.52f, new Vector2(0f, 0.5f));
        }

        Tile Ground(string name, string file, Color flat) =>
            !BattleSetup.NoPictures && PackPictures.File(file) is { } s ? new Tile { name = name, sprite = s, color = Color.white } : new Tile { name = name, sprite = Hex, color = flat };
    }

    static GameObject Child(Transform parent, string name) => new(name, false, parent);

    static SpriteRenderer Picture(GameObject go, Sprite? sprite, Color color, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        r.sortingOrder = order;
        return r;
    }

    static void Trigger(GameObject go, float radius)
    {
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = true;
    }

    /// <summary>One tower's ground: tile layer, line drawer, the tower (child 0) and its selection marker (child 1).</summary>
    static GameObject BuildGround(Art art)
    {
        var g = new GameObject("Ground");
        g.AddComponent<Tilemap>();
        g.AddComponent<TilemapRenderer>();
        g.AddComponent<LineRenderer>().enabled = false;

        var tower = Child(g.transform, "tower");
        Picture(tower, art.Towers[5] ?? art.Disc, Color.white, 10);
        Trigger(tower, 0.8f);
        var path = tower.AddComponent<LineRenderer>();
        path.widthMultiplier = 0.25f;
        path.startColor = path.endColor = new Color(1f, 1f, 1f, 0.7f);
        path.sortingOrder = 8;
        path.enabled = false;

        var ui = Child(tower.transform, "TowerUi");
        ui.transform.localPosition = new Vector3(0, 1.1f, 0);
        ui.transform.localScale = new Vector3(0.02f, 0.02f, 0.02f);
        // A neutral tower keeps the template's look, so the template wears the neutral side's panel.
        bool panel = art.PanelBack is not null;
        Picture(ui, art.PanelBack ?? art.Square, panel ? art.Tints[5] : Color.white, 11);
        var frameBack = Child(ui.transform, "FrameBackground");
        if (panel) frameBack.transform.localPosition = new Vector3(DiscAt, 0);
        Picture(frameBack, art.PanelDisc ?? art.Square, panel ? art.Tints[5] : Color.white, 12);
        var frame = Child(frameBack.transform, "Frame");
        Picture(frame, art.PanelFrame ?? art.Square, Color.white, 13);
        var logo = Child(frame.transform, "Logo");
        Picture(logo, art.Emblems[5] ?? art.Disc, Color.white, 14);
        var text = Child(frameBack.transform, "TextNumber");
        // The count is drawn over the panel's origin; the plate and the seat are placed round it.
        if (panel) text.transform.localPosition = new Vector3(-DiscAt.X, -DiscAt.Y, 0);
        text.AddComponent<NumberLabel>();

        var boosters = Child(tower.transform, "Boosters");
        // The running boosters' badges in a row from the tower's lower left, half a unit apart.
        if (art.BoosterBadges[0] is not null) boosters.transform.localPosition = new Vector3(-0.55f, -0.3f, 0);
        for (int i = 0; i < 4; i++)
        {
            var icon = Child(boosters.transform, "Booster" + i);
            Picture(icon, art.BoosterBadges[i] ?? art.Disc, Color.white, 15);
            icon.SetActive(false);
        }

        var particles = Child(tower.transform, "Particles");
        string[] names = ["TowerLimit", "Flag", "Production", "Shield", "Full", "FireworkA", "FireworkB"];
        for (int i = 0; i < names.Length; i++)
        {
            var p = Child(particles.transform, names[i]);
            var ps = Effect(p, art, Color.white, i >= 5 ? 40 : 16, i >= 5 ? 5f : 2.5f, EffectOrders.Tower);
            if (i == 1)
            {
                // The capture flag: confetti in the taker's colour, and for the player a burst of sparks.
                Dress(ps, art.Confetti, 0.16f, 1.1f, 1.5f);
                Child(p.transform, "Glow");
                var burst = Child(p.transform, "Burst");
                Dress(Effect(burst, art, new Color(1f, 0.92f, 0.5f, 1f), 18, 3.5f, EffectOrders.Tower), art.Spark, 0.3f, 0.7f, 0);
                burst.SetActive(false);
                Dress(Effect(Child(p.transform, "FlagBurst"), art, Color.white, 24, 4f, EffectOrders.Tower), art.Spark, 0.22f, 0.8f, 0.5f);
            }
            else if (i >= 5)
            {
                // Fireworks: sparks from gold to rose, falling slowly as they fade.
                Dress(ps, art.Spark, 0.35f, 1.4f, 0.6f);
                if (art.Spark is not null) ps.main.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.86f, 0.3f, 1f), new Color(1f, 0.42f, 0.72f, 1f));
            }
            else if (i == 4) Dress(ps, art.Spark, 0.3f, 0.8f, 0);
            else Dress(ps, art.Plus, 0.18f, 0.8f, -0.5f);
        }

        var select = Child(g.transform, "Seclect");
        select.layer = GamePlay.SelectionLayer;
        Trigger(select, 1.2f);
        return g;
    }

    // The tower's booster bursts in the booster's colour (limit, flag, production, shield); the rest white.
    static readonly Color[] BoosterGlows =
    [
        new(1f, 0.8f, 0.3f, 0.7f), Color.white, new(0.55f, 1f, 0.4f, 0.7f), new(0.5f, 0.8f, 1f, 0.7f),
    ];

    /// <summary>A one-shot burst: idle until played, never emitting on its own; drawn at its order among the battle's pictures.</summary>
    static ParticleSystem Effect(GameObject go, Art art, Color color, int count, float speed, int order)
    {
        var ps = Bursts.OneShot(go.AddComponent<ParticleSystem>(), art.Glow ?? art.Disc, count, 0.6f, speed, 0.25f, color, 0.3f);
        ps.sortingOrder = order;
        return ps;
    }

    /// <summary>Gives a burst its picture, size, life and a fall (negative rises), and a fade at its end.</summary>
    static ParticleSystem Dress(ParticleSystem ps, Sprite? sprite, float size, float life, float gravity)
    {
        if (sprite is null) return ps;
        ps.sprite = sprite;
        ps.main.startSize = new ParticleSystem.MinMaxCurve(size * 0.7f, size * 1.2f);
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(life * 0.7f, life);
        ps.main.duration = life;
        ps.main.gravityModifier = gravity;
        ps.main.startRotation = new ParticleSystem.MinMaxCurve(-3.1f, 3.1f);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.startMultiplier = 1;
        ps.sizeOverLifetime.endMultiplier = 0.2f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new Gradient(Color.white, new Color(1f, 1f, 1f, 0f));
        return ps;
    }

    static ObjectPooler.Pool Pool(GameObject template, int size, Transform parent) =>
        new() { prefab = template, Size = size, Parent = parent };

    // Small templates for the pool's markers, made once per battle outside the scene.
    static GameObject EffectTemplate(Art art, string name, int order, Color color, Sprite? sprite = null, float size = 0.25f, float gravity = 0)
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject(name);
            Dress(Effect(go, art, color, 12, 3f, order), sprite, size, 0.6f, gravity);
            return go;
        }
    }

    static GameObject ArrowTemplate(Art art, string name, Color color, Sprite? own = null)
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject(name);
            if (own is not null)
            {
                // Already pointing down, in its own colour.
                Picture(go, own, Color.white, 40);
                return go;
            }
            Picture(go, art.Marker ?? art.Disc, color, 40);
            // The head points along +x; a marker over a tower points down at it.
            if (art.Marker is not null) go.transform.rotation = Rotation.Euler(0, 0, -90);
            return go;
        }
    }

    static GameObject LabelTemplate(string name)
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject(name);
            go.AddComponent<NumberLabel>().color = Color.red;
            return go;
        }
    }

    static GameObject LineTemplate(string name)
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject(name);
            go.AddComponent<LineRenderer>();
            return go;
        }
    }

    static GameObject BuildSoldier(Art art)
    {
        var s = new GameObject("Soldier") { tag = "Player" };
        var data = s.AddComponent<SoldierData>();
        data.picture = Picture(s, art.Soldiers[0][0] ?? art.Walkers[0], Color.white, 20);
        Trigger(s, 0.15f);
        return s;
    }

    static GameData.TowerVariable Side(Art art, int side)
    {
        var c = art.Tints[side];
        var pictures = new Sprite?[WalkPictures];
        for (int i = 0; i < WalkPictures; i++) pictures[i] = art.Soldiers[side][i] ?? art.Walkers[i % 8];
        return new GameData.TowerVariable
        {
            color = c,
            FrameBackGroundColor = c,
            TowerSprite = art.Towers[side] ?? art.Disc,
            Logo = art.Emblems[side] ?? art.Disc,
            Frame = art.PanelFrame ?? art.Square,
            FrameBackGround = art.PanelDisc ?? art.Square,
            PlayerSprite = pictures,
        };
    }

    static void BuildBattle(Art art)
    {
        ResetBattleInstances();
        // Selection objects answer point queries only; they never take part in contacts.
        for (int l = 0; l < 32; l++) Physics2D.IgnoreLayerCollision(GamePlay.SelectionLayer, l);
        // Soldiers of one side pass through each other: no contacts to report at all.
        for (int side = 0; side < 5; side++) Physics2D.IgnoreLayerCollision(GamePlay.SoldierLayer + side, GamePlay.SoldierLayer + side);
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();

        var controller = new GameObject("GameController");
        var data = controller.AddComponent<GameData>();
        data.Me = Side(art, 0);
        data.EnemyOne = Side(art, 1);
        data.EnemyTwo = Side(art, 2);
        data.EnemyThree = Side(art, 3);
        data.EnemyFour = Side(art, 4);
        data.Default = Side(art, 5);
        data.Default.TowerLimit = 0;
        data.PlayerLooks = art.PlayerLooks;
        data.dynamicMapData = new DynamicMapData { IceGeound = 50, SwampGround = 40 };
        data.boosterData = new BoosterData
        {
            numberOfDamage = 10, IncrseSpeed = 20, IncrseSpeedTimeOff = 10, TimeIncrse = 30,
            TimeIncrseTimeOff = 10, IncrseTowerLimit = 50, IncrseTowerLimitTimeOff = 10, ShildTime = 10,
        };
        data.ModeThreeTower = art.Target ?? art.Hex;
        var loader = controller.AddComponent<MapGenerator>();
        var play = controller.AddComponent<GamePlay>();

        var grid = new GameObject("Grid");
        grid.AddComponent<Grid>();

        var generator = new GameObject("Generator");
        var pooler = generator.AddComponent<ObjectPooler>();
        // Soldiers are roots: a walk sets 2,000 positions a frame, and a root's position is its local one.
        pooler.pool = new ObjectPooler.Pool { prefab = Resources.Load<GameObject>(SoldierTemplate), Parent = null };
        var effects = new GameObject("Effects").transform;
        // A clash throws gold sparks: bright on every ground, unlike dust on pale grass.
        pooler.particalFight = Pool(EffectTemplate(art, "Fight", EffectOrders.Soldiers, new Color(1f, 0.88f, 0.45f, 1f), art.Spark, 0.26f), 40, effects);
        pooler.particalTrap = Pool(EffectTemplate(art, "TrapHit", EffectOrders.Soldiers, new Color(0.85f, 0.75f, 0.6f, 1f), art.Shard, 0.16f, 1.5f), 10, effects);
        pooler.particalBridge = Pool(EffectTemplate(art, "BridgeHit", EffectOrders.Soldiers, new Color(0.6f, 0.85f, 1f, 1f), art.Drop, 0.14f, 1.5f), 10, effects);
        pooler.ParticleAddTower = Pool(EffectTemplate(art, "Reinforce", EffectOrders.Tower, new Color(0.75f, 1f, 0.8f, 1f), art.Plus, 0.16f, -0.4f), 20, effects);
        pooler.blue = Pool(ArrowTemplate(art, "BlueArrow", new Color(0.25f, 0.5f, 1f, 1f), art.MarkerBlue), 20, effects);
        pooler.Red = Pool(ArrowTemplate(art, "RedArrow", new Color(1f, 0.25f, 0.2f, 1f), art.MarkerRed), 0, effects);
        pooler.TxtPlague = Pool(LabelTemplate("PlagueText"), 0, effects);
        pooler.OutLine = Pool(OutLine.LineTemplate(), 0, effects);

        for (int j = 1; j <= 4; j++)
            new GameObject("Enemy" + j).AddComponent<AIController>().partType = (PartType)j;

        var hazards = new GameObject("DynamicMap");
        TutorialInterface.Build(!BattleSetup.NoPictures);

        var booster = BoosterBar.Build();
        pooler.booster = booster;

        BattleInterface.Build(data, art.Tints);

        new GameObject("OutLine").AddComponent<OutLine>();
        new GameObject("TowerNumbers").AddComponent<TowerNumbers>();

        var arrow = new GameObject("Arrow");
        play.Arrow = Picture(arrow, art.RouteDots ?? art.Square, Color.white, 30);
        play.Arrow.drawMode = art.RouteDots is null ? SpriteDrawMode.Sliced : SpriteDrawMode.Tiled;
        var decor = new GameObject("TowerDecor").AddComponent<TowerDecor>();
        decor.Shadow = art.TowerShadow;
        decor.Ring = art.SelectRing;
        decor.Full = art.PanelFull;
        decor.CaptureRing = art.CaptureRing;
        decor.CaptureFlags = art.CaptureFlags;
        decor.Tints = art.Tints;
        decor.CaptureDust = art.Puff;
        decor.ShieldBubble = art.ShieldBubble;
        decor.Arrow = play.Arrow;

        loader.tile = art.Palette;
        loader.DynamicMap = hazards.transform;
        loader.GameController = controller;
        loader.gameData = data;
        loader.booster = booster;

        if (BattleSetup.Autoplay) new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        // Outside the lesson levels nobody plays the player's side: the lesson is removed with its object.
        else if (BattleSetup.FollowLesson && Campaign.LevelChecks.Tutorials.ContainsKey(CoreData.level) && BattleSetup.LevelText is null)
        {
            var follower = new GameObject("LessonFollower").AddComponent<AutoPlayer>();
            follower.LessonsOnly = true;
            follower.LessonDelay = AutoPlayer.HumanLessonDelay;
        }
        if (!BattleSetup.Silent) SoundManager.Create();
    }
}
