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
        // Stand-in for the shop catalogue, until the shop exists.
        res.Register("ScriptObject/MainData", new object());
        res.RegisterTemplate(MapGenerator.GroundTemplate, () => BuildGround(art));
        res.RegisterTemplate(SoldierTemplate, () => BuildSoldier(art));
        HazardTemplates.Register(rt);
        rt.Scenes.Register(GameInfo.BattleScene, "battle", _ => BuildBattle(art));
        rt.Scenes.SceneUnloading += _ => ResetBattleInstances();
        // The store's component lives across scenes once the store is on the player's file.
        rt.Scenes.SceneLoaded += _ => CoreData.Spawn();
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

    /// <summary>The battle's pictures: the pack's where its files are there, generated placeholders where not.</summary>
    sealed class Art
    {
        public readonly Sprite Disc = Placeholders.Disc("disc", 64, 32);
        public readonly Sprite Square = Placeholders.Square("square", 8, 8);
        public readonly Sprite Hex = Placeholders.Hex("hex", 64, 64);
        public readonly Sprite[] Walkers = new Sprite[8];
        public readonly Tile[] Palette;
        /// <summary>Per side: the tower and the eight walking pictures, multiplied by the side's colour.</summary>
        public readonly Sprite?[] Towers = new Sprite?[6];
        public readonly Sprite?[][] Soldiers = new Sprite?[6][];
        public readonly Sprite? Target;
        /// <summary>One route dot per repeat of the drag line, which is as tall as the battle draws it.</summary>
        public readonly Sprite? RouteDots;
        public readonly Sprite? TowerShadow;
        /// <summary>Soft round spark for the bursts.</summary>
        public readonly Sprite? Glow;
        /// <summary>The head of an arrow, white, for the bobbing markers the battle tints blue or red.</summary>
        public readonly Sprite? Marker;
        /// <summary>The selection ring in the player's colour: only the player's towers are ever picked.</summary>
        public readonly Sprite? SelectRing;
        /// <summary>Per side: the colour its pictures are tinted with, so that the side's colour matches them.</summary>
        public readonly Color[] Tints = SideColors;

        // Towers stand a little below their ground's centre, their foot 14 px above the picture's bottom edge.
        static readonly Vector2 TowerPivot = new(0.5f, 0.24f);
        static readonly Vector2 TargetPivot = new(74f / 160f, 0.24f);
        const float TowerPixelsPerUnit = 95f;
        const float ArrowHeightPixels = 152f;

        public Art()
        {
            for (int d = 0; d < 8; d++) Walkers[d] = Placeholders.Walker("walker" + d, d, 16, 32);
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
                // The placeholders stand in.
                for (int side = 0; side < 6; side++) Soldiers[side] = new Sprite?[8];
                return;
            }
            var tints = PackPictures.Palette(PaletteKeys) ?? SideColors;
            Tints = tints;
            for (int side = 0; side < 6; side++)
            {
                Towers[side] = PackPictures.Tinted("tower_normal", tints[side], TowerPivot, TowerPixelsPerUnit);
                var walk = new Sprite?[8];
                for (int d = 0; d < 8; d++) walk[d] = PackPictures.Tinted("soldier_" + d, tints[side], new Vector2(0.5f, 0.5f));
                Soldiers[side] = walk;
            }
            Target = PackPictures.Tinted("tower_target", tints[5], TargetPivot, TowerPixelsPerUnit);
            TowerShadow = PackPictures.File("tower_base_shadow");
            Glow = PackPictures.File("ui_glow");
            Marker = PackPictures.Tinted("arrow_head", Color.white, new Vector2(0.5f, 0.5f), 40f);
            SelectRing = PackPictures.Tinted("select_ring", tints[0], new Vector2(0.5f, 0.5f));
            RouteDots = PackPictures.DotCell("route_dot", 48, (int)ArrowHeightPixels, ArrowHeightPixels / 1.52f);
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
        Picture(ui, art.Square, Color.white, 11);
        var frameBack = Child(ui.transform, "FrameBackground");
        Picture(frameBack, art.Square, Color.white, 12);
        var frame = Child(frameBack.transform, "Frame");
        Picture(frame, art.Square, Color.white, 13);
        var logo = Child(frame.transform, "Logo");
        Picture(logo, art.Disc, Color.white, 14);
        var text = Child(frameBack.transform, "TextNumber");
        text.AddComponent<NumberLabel>();

        var boosters = Child(tower.transform, "Boosters");
        // The running boosters' badges sit in a row by the tower's foot.
        boosters.transform.localPosition = new Vector3(0.55f, -0.25f, 0);
        for (int i = 0; i < 4; i++)
        {
            var icon = Child(boosters.transform, "Booster" + i);
            var badge = BattleSetup.NoPictures ? null : PackPictures.File(BoosterBadges[i]);
            Picture(icon, badge ?? art.Disc, Color.white, 15);
            if (badge is not null) icon.transform.localScale = new Vector3(0.3f, 0.3f, 1);
            icon.SetActive(false);
        }

        var particles = Child(tower.transform, "Particles");
        string[] names = ["TowerLimit", "Flag", "Production", "Shield", "Full", "FireworkA", "FireworkB"];
        for (int i = 0; i < names.Length; i++)
        {
            var p = Child(particles.transform, names[i]);
            Effect(p, art, i < BoosterGlows.Length ? BoosterGlows[i] : Color.white, i >= 5 ? 40 : 16, i >= 5 ? 5f : 2.5f);
            if (i == 1)
            {
                Child(p.transform, "Glow");
                Child(p.transform, "Burst").SetActive(false);
                Effect(Child(p.transform, "FlagBurst"), art, Color.white, 24, 4f);
            }
        }

        var select = Child(g.transform, "Seclect");
        select.layer = GamePlay.SelectionLayer;
        Trigger(select, 1.2f);
        return g;
    }

    static readonly string[] BoosterBadges = ["booster_limit", "booster_speed", "booster_increase", "booster_shield"];

    // The tower's booster bursts in the booster's colour (limit, flag, production, shield); the rest white.
    static readonly Color[] BoosterGlows =
    [
        new(1f, 0.8f, 0.3f, 0.7f), Color.white, new(0.55f, 1f, 0.4f, 0.7f), new(0.5f, 0.8f, 1f, 0.7f),
    ];

    /// <summary>A one-shot burst: idle until played, never emitting on its own.</summary>
    static ParticleSystem Effect(GameObject go, Art art, Color color, int count, float speed)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = art.Glow ?? art.Disc;
        ps.main.loop = false;
        ps.main.playOnAwake = false;
        ps.main.duration = 0.6f;
        ps.main.startLifetime = 0.6f;
        ps.main.startSpeed = speed;
        ps.main.startSize = 0.25f;
        ps.main.maxParticles = count;
        ps.main.startColor = color;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts([new ParticleSystem.Burst(0, count)]);
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.3f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endMultiplier = 0;
        return ps;
    }

    static ObjectPooler.Pool Pool(GameObject template, int size, Transform parent) =>
        new() { prefab = template, Size = size, Parent = parent };

    // Small templates for the pool's markers, made once per battle outside the scene.
    static GameObject EffectTemplate(Art art, string name, Color color)
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject(name);
            Effect(go, art, color, 12, 3f);
            return go;
        }
    }

    static GameObject ArrowTemplate(Art art, string name, Color color)
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject(name);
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
        var pictures = new Sprite?[8];
        for (int d = 0; d < 8; d++) pictures[d] = art.Soldiers[side][d] ?? art.Walkers[d];
        return new GameData.TowerVariable
        {
            color = c,
            FrameBackGroundColor = c,
            TowerSprite = art.Towers[side] ?? art.Disc,
            Logo = art.Disc,
            Frame = art.Square,
            FrameBackGround = art.Square,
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
        pooler.particalFight = Pool(EffectTemplate(art, "Fight", new Color(1f, 0.85f, 0.3f, 1f)), 40, effects);
        pooler.particalTrap = Pool(EffectTemplate(art, "TrapHit", new Color(0.6f, 0.3f, 0.1f, 1f)), 10, effects);
        pooler.particalBridge = Pool(EffectTemplate(art, "BridgeHit", new Color(0.3f, 0.5f, 1f, 1f)), 10, effects);
        pooler.ParticleAddTower = Pool(EffectTemplate(art, "Reinforce", new Color(0.5f, 0.8f, 1f, 1f)), 20, effects);
        pooler.blue = Pool(ArrowTemplate(art, "BlueArrow", new Color(0.25f, 0.5f, 1f, 1f)), 20, effects);
        pooler.Red = Pool(ArrowTemplate(art, "RedArrow", new Color(1f, 0.25f, 0.2f, 1f)), 0, effects);
        pooler.TxtPlague = Pool(LabelTemplate("PlagueText"), 0, effects);
        pooler.OutLine = Pool(OutLine.LineTemplate(), 0, effects);

        for (int j = 1; j <= 4; j++)
            new GameObject("Enemy" + j).AddComponent<AIController>().partType = (PartType)j;

        var hazards = new GameObject("DynamicMap");
        new GameObject("Toturial").AddComponent<TutorialManager>();

        var booster = BoosterBar.Build();
        pooler.booster = booster;

        var ui = new GameObject("GameUi");
        var gameUi = ui.AddComponent<GameUi>();
        gameUi.txtTimer = Child(ui.transform, "Timer").AddComponent<NumberLabel>();
        data.mainMenuAnim = ui.AddComponent<MainMenuAnim>();

        var bar = new GameObject("StrengthBar", true);
        var show = bar.AddComponent<PlayerNumberShow>();
        show.ValueBars = new RectTransform?[6];
        show.TextNumber = new NumberLabel?[6];
        for (int i = 0; i < 6; i++)
        {
            var seg = new GameObject("Segment" + i, true, bar.transform);
            show.ValueBars[i] = seg.rectTransform;
            show.TextNumber[i] = Child(seg.transform, "Count").AddComponent<NumberLabel>();
        }

        new GameObject("OutLine").AddComponent<OutLine>();
        new GameObject("TowerNumbers").AddComponent<TowerNumbers>();

        var arrow = new GameObject("Arrow");
        play.Arrow = Picture(arrow, art.RouteDots ?? art.Square, Color.white, 30);
        play.Arrow.drawMode = art.RouteDots is null ? SpriteDrawMode.Sliced : SpriteDrawMode.Tiled;
        var decor = new GameObject("TowerDecor").AddComponent<TowerDecor>();
        decor.Shadow = art.TowerShadow;
        decor.Ring = art.SelectRing;
        decor.Arrow = play.Arrow;

        loader.tile = art.Palette;
        loader.DynamicMap = hazards.transform;
        loader.GameController = controller;
        loader.gameData = data;
        loader.booster = booster;

        if (BattleSetup.Autoplay) new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        if (!BattleSetup.Silent) SoundManager.Create();
    }
}
