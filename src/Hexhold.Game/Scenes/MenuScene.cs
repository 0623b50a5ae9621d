/*
 * Builds the whole menu scene in code: a hex-tiled town seen by one camera, with a screen-space
 * interface over it. Register hands the engine two builders, one for the scene and one for the
 * building-dust template. Build then runs in a fixed order: camera, ground, buildings, plants,
 * fireworks, and last the interface, which needs the building lists, fireworks and camera made
 * before it. One foliage list is passed through the town and plant steps and given to the
 * interface at the end. OpenPanelOnStart is added only when OpenOnStart is set, and opens that
 * panel once the menu is up.
 */
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Presentation;
using Hexhold.Game.Progression;
using Hexhold.Game.Story;

namespace Hexhold.Game.Scenes;

/// <summary>
/// The menu scene (index 0): the town on a field of the battle's hex tiles, its buildings chapter by chapter in
/// their ruined and rebuilt looks, swaying plants and flags, the mill's sails; over it the menu's interface.
/// </summary>
public static class MenuScene
{
    public const string Name = "menu";
    /// <summary>
    /// The key is taken from ObjectData so that the template registered here and the path used
    /// there cannot drift apart.
    /// </summary>
    public const string CreationTemplate = ObjectData.CreationPath;
    /// <summary>
    /// Interface sizes and positions are laid out against this resolution; the canvas scaler
    /// stretches them to the real screen.
    /// </summary>
    static readonly Vector2 Reference = new(1280, 720);

    /// <summary>The world bounds the camera keeps the view inside.</summary>
    public const float MinX = -13, MaxX = 21, MinY = -8.5f, MaxY = 12;

    /// <summary>One building of the town: the chapter and step it belongs to, its kind, and where its foot stands.</summary>
    public readonly record struct Plot(int Chapter, int Step, string Kind, float X, float Y, bool HasOld = true);

    /// <summary>The town's plan: five buildings a chapter, the first chapter round the square, later ones further out.</summary>
    public static readonly Plot[] Plots =
    [
        new(0, 1, "well", 4.2f, 1.6f),
        new(0, 2, "house", 0.6f, 3.6f),
        new(0, 3, "bakery", 7.8f, 3.8f),
        new(0, 4, "house", 0.8f, -1.4f),
        new(0, 5, "mill", 8.6f, -1.2f),

        new(1, 1, "smithy", 12.6f, 4.2f),
        new(1, 2, "house", 15.8f, 1.4f),
        new(1, 3, "bakery", 12.4f, -1.8f),
        new(1, 4, "house", 17.6f, 5.6f),
        new(1, 5, "hall", 16.8f, -3.6f),

        new(2, 1, "house", -1.4f, 8.2f),
        new(2, 2, "mill", 3.2f, 9.4f),
        new(2, 3, "well", 7.2f, 7.6f),
        new(2, 4, "house", 10.8f, 9.0f),
        new(2, 5, "hall", 14.6f, 9.4f),

        new(3, 1, "house", -4.6f, 2.4f),
        new(3, 2, "smithy", -8.6f, 4.8f),
        new(3, 3, "bakery", -8.4f, -0.8f),
        new(3, 4, "well", -4.4f, -3.6f),
        new(3, 5, "gate", -10.2f, -5.0f),

        new(4, 1, "house", 2.4f, -5.4f),
        new(4, 2, "smithy", 6.4f, -5.8f),
        new(4, 3, "house", 10.4f, -6.2f),
        new(4, 4, "gate", 14.4f, -6.6f),
        new(4, 5, "keep", -6.4f, 9.0f),
    ];

    /// <summary>
    /// Only hands over builders; nothing is created until the engine asks for the template or loads
    /// the scene. OpenOnStart is read during Build, so it has to be set before the scene is loaded.
    /// </summary>
    public static void Register(Runtime rt)
    {
        rt.Resources.RegisterTemplate(CreationTemplate, BuildCreationBurst);
        rt.Scenes.Register(GameInfo.MenuScene, Name, _ => Build());
    }

    /// <summary>What <c>screenshot --open</c> opens once the menu stands: a panel name, or null.</summary>
    public static string? OpenOnStart;

    /// <summary>
    /// Takes just the texture of the loaded picture and wraps it in a new sprite with the caller's
    /// pivot and pixels per unit. Gives null when pictures are switched off or the file is not
    /// found, so a caller either supplies a fallback shape with ?? or accepts a renderer without a
    /// sprite.
    /// </summary>
    static Sprite? Pic(string name, Vector2 pivot, float ppu = 100f)
    {
        if (BattleSetup.NoPictures) return null;
        var s = PackPictures.File(name);
        return s is null ? null : new Sprite(name, s.texture, null, pivot, ppu);
    }

    /// <summary>
    /// Unlike Pic, returns the loaded sprite as it is, with its own pivot and scale.
    /// </summary>
    static Sprite? Ui(string name) => BattleSetup.NoPictures ? null : PackPictures.File(name);

    // Things lower on the screen stand in front.
    static int Depth(float y) => 1000 - (int)MathF.Round(y * 20);

    public static void Build()
    {
        // The step is static and outlives a scene, so it is replaced first; otherwise a second
        // Build would start with the value left by the previous one.
        Todo.step = new();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = CameraMainMenu.StartPos;
        var cam = camera.AddComponent<Camera>();
        cam.orthographicSize = CameraMainMenu.StartSize;
        cam.backgroundColor = new Color(0.42f, 0.72f, 0.36f, 1f);
        var menuCam = camera.AddComponent<CameraMainMenu>();
        // The same four bounds also decide how far Ground lays tiles, so widening them here alone
        // would let the camera look past the field.
        menuCam.MinX = MinX; menuCam.MaxX = MaxX; menuCam.MinY = MinY; menuCam.MaxY = MaxY;

        Ground();
        var foliage = new List<KovarFoliage>();
        // Town adds the flags' cloths to the list and Decorations adds the plants. Both must run
        // before the list is copied to an array below, or their meshes would be missing from
        // kovarFoliages.
        var seasons = Town(foliage);
        Decorations(foliage);
        var fire = Fireworks();

        if (!BattleSetup.Silent) SoundManager.Create();
        var ui = Interface(seasons, fire, menuCam);
        // ToArray takes a snapshot: foliage added to the list after this point does not reach the
        // interface.
        ui.kovarFoliages = foliage.ToArray();
        ui.cameraMain = menuCam;
        if (OpenOnStart is { } open) new GameObject("OpenOnStart").AddComponent<OpenPanelOnStart>().Panel = open;
    }

    // ---- the world ----

    static void Ground()
    {
        var gridGo = new GameObject("TownGrid");
        var grid = gridGo.AddComponent<Grid>();
        // Tiles at half the battle's size: the town is seen from further away.
        grid.cellSize = Grid.DefaultCellSize * 0.5f;
        // The tile layer hangs under the grid object, whose cell size has to be set before the
        // cell lookups below, since they depend on it.
        var layer = new GameObject("Ground", true, gridGo.transform);
        var map = layer.AddComponent<Tilemap>();
        var rend = layer.AddComponent<TilemapRenderer>();
        // Far below everything else in the town: Depth gives the plots and plants listed here
        // values from 772 (y 11.4) to 1160 (y -8).
        rend.sortingOrder = -100;
        // A picture tile uses 200 pixels per unit, twice Pic's default, which halves its size to
        // fit the halved cells. White leaves the picture untinted; without a picture, a plain hex
        // is tinted with the flat colour instead.
        Tile T(string name, string file, Color flat) =>
            Pic(file, new Vector2(0.5f, 0.5f), 200f) is { } s ? new Tile { name = name, sprite = s, color = Color.white } : new Tile { name = name, sprite = FallbackShapes.Hex("hex", 64, 64), color = flat };
        var grass = T("Grass", "tile_grass", new Color(0.35f, 0.65f, 0.3f, 1f));
        // Besides the outer edges, this tile fills diagonal bands where floor(0.7x + 1.3y) is a
        // multiple of 8. The point (0, 0) gives 0 and is dark, unless an earlier test in GroundAt
        // had claimed it.
        var dark = T("DarkGrass", "tile_grass_dark", new Color(0.25f, 0.5f, 0.22f, 1f));
        var dirt = T("Dirt", "tile_dirt", new Color(0.5f, 0.38f, 0.25f, 1f));
        var water = T("Water", "tile_water", new Color(0.25f, 0.45f, 0.8f, 1f));
        var sand = T("Sand", "tile_sand", new Color(0.85f, 0.78f, 0.5f, 1f));
        var stone = T("Stone", "tile_stone", new Color(0.55f, 0.55f, 0.58f, 1f));
        // Corners lie three units outside the camera bounds, from (-16, -11.5) to (24, 15). The
        // loops add one more cell on each side and use Min and Max, so they work whichever corner
        // has the smaller cell index.
        var lo = grid.WorldToCell(new Vector3(MinX - 3, MinY - 3, 0));
        var hi = grid.WorldToCell(new Vector3(MaxX + 3, MaxY + 3, 0));
        for (int y = Math.Min(lo.y, hi.y) - 1; y <= Math.Max(lo.y, hi.y) + 1; y++)
            for (int x = Math.Min(lo.x, hi.x) - 1; x <= Math.Max(lo.x, hi.x) + 1; x++)
            {
                var cell = new Vector3Int(x, y, 0);
                // The grid object is never moved, so the cell's local centre serves as the world
                // position that GroundAt expects.
                var w = grid.GetCellCenterLocal(cell);
                map.SetTile(cell, GroundAt(w.X, w.Y, grass, dark, dirt, water, sand, stone));
            }
    }

    /// <summary>The field: a lake in the south-west, a river running out of it, roads of packed earth to each district.</summary>
    static Tile GroundAt(float x, float y, Tile grass, Tile dark, Tile dirt, Tile water, Tile sand, Tile stone)
    {
        // An ellipse centred on (-7, -6.5) with half-axes 3 and 2: below 1 is inside it. Up to 1.6
        // is a shore about a quarter wider, since the square root of 1.6 is 1.26. The tests run in
        // order and the first match wins, so water and sand take precedence over roads and grass.
        float lake = (x + 7) * (x + 7) / 9f + (y + 6.5f) * (y + 6.5f) / 4f;
        if (lake < 1) return water;
        if (lake < 1.6f) return sand;
        // The square round the well.
        float sq = (x - 4.2f) * (x - 4.2f) + (y - 1.4f) * (y - 1.4f);
        // Squared distance, so the radius is about 1.8. It is tested before the roads because both
        // cross here, near (4.1, 1.2), and would otherwise cover the paving with dirt.
        if (sq < 3.2f) return stone;
        // Roads: east-west through the square and north-south.
        if (MathF.Abs(y - 1.0f - 0.05f * x) < 0.9f && x > -12 && x < 20) return dirt;
        // The road's centre is x = 4.2 - 0.1y, so it leans from x 4.9 at y -7 to x 3.1 at y 11.
        // Tiles within 0.9 on either side of the centre belong to it.
        if (MathF.Abs(x - 4.2f + 0.1f * y) < 0.9f && y > -7 && y < 11) return dirt;
        // Wilder grass at the edges.
        return x < -9 || x > 19 || y > 10.5f || y < -7.5f || ((int)MathF.Floor(x * 0.7f + y * 1.3f) & 7) == 0 ? dark : grass;
    }

    static SeasonBuilding[] Town(List<KovarFoliage> foliage)
    {
        var root = new GameObject("Town").transform;
        var seasons = new SeasonBuilding[Todo.Chapters];
        // A new array of references holds only nulls, and the loop over Plots adds to these lists
        // straight away.
        for (int c = 0; c < seasons.Length; c++) seasons[c] = new SeasonBuilding();
        const float scale = 1.25f;
        // The pivot sits 20 pixels up a 256-pixel picture, at the building's foot. Placing the lot
        // at the plot's X and Y therefore puts the foot there, and Depth can sort by the same Y.
        var foot = new Vector2(0.5f, 20f / 256f);
        foreach (var p in Plots)
        {
            // Id is the step within a chapter, so it repeats from one chapter to the next. The
            // camera point is 1.2 above the foot, aiming at the building's body rather than its
            // base.
            var b = new Building { Id = p.Step, CameraPos = new Vector3(p.X, p.Y + 1.2f, -10) };
            var lot = new GameObject($"Season{p.Chapter}Step{p.Step}", true, root);
            lot.transform.position = new Vector3(p.X, p.Y, 0);
            // A plot without an old look leaves b.Old unassigned, so code that uses it has to
            // allow for that.
            if (p.HasOld)
            {
                var old = new GameObject("Old", true, lot.transform);
                old.transform.localScale = new Vector3(scale, scale, 1);
                var r = old.AddComponent<SpriteRenderer>();
                r.sprite = Pic($"town_{p.Kind}_old", foot) ?? FallbackShapes.Square("old", 8, 8);
                // The well at y 1.6 gets 968 and the house at y -1.4 gets 1028, so the house is
                // drawn in front where they overlap. Old and new looks share the same depth.
                r.sortingOrder = Depth(p.Y);
                b.Old = old;
            }
            var nw = new GameObject("New", true, lot.transform);
            nw.transform.localScale = new Vector3(scale, scale, 1);
            var nr = nw.AddComponent<SpriteRenderer>();
            nr.sprite = Pic($"town_{p.Kind}_new", foot) ?? FallbackShapes.Square("new", 8, 8);
            nr.sortingOrder = Depth(p.Y);
            nw.AddComponent<ObjectData>();
            if (p.Kind == "mill")
            {
                // The sails turn round the hub, 140 px above the foot.
                var sails = new GameObject("Sails", true, nw.transform);
                // At 100 pixels per unit, 140 pixels are 1.40 local units; the parent's scale of
                // 1.25 makes that 1.75 in the world. Being a child of the new look, the sails stay
                // hidden with it, and the ruined mill has none.
                sails.transform.localPosition = new Vector3(0, 1.40f, 0);
                sails.transform.localScale = new Vector3(0.85f, 0.85f, 1);
                var sr = sails.AddComponent<SpriteRenderer>();
                sr.sprite = Pic("town_mill_sails", new Vector2(0.5f, 0.5f));
                // One above the mill's own order, or the two would tie and the sails could vanish
                // behind the wall.
                sr.sortingOrder = Depth(p.Y) + 1;
                sails.AddComponent<Rotate>().Speed = -60f;
            }
            if (p.Kind is "hall" or "keep" or "gate")
            {
                // Flags on the rebuilt landmarks.
                float dx = p.Kind == "keep" ? 0 : 1.4f;
                // Dividing by the scale cancels the parent's 1.25: 1.4 becomes 1.12 locally and
                // 1.4 again in the world. The height is not divided, so 1.2 ends up 1.5 above the
                // foot and the keep's 2.3 ends up 2.875.
                Flag(nw.transform, new Vector3(dx / scale, p.Kind == "keep" ? 2.3f : 1.2f, 0), Depth(p.Y) + 2, foliage, p.Chapter * 7 + p.Step);
            }
            // Every lot starts with the rebuilt look switched off, which also hides the sails and
            // flags beneath it.
            nw.SetActive(false);
            b.New = nw;
            seasons[p.Chapter].building.Add(b);
        }
        return seasons;
    }

    /// <summary>
    /// The cloth is a child of the pole, so it inherits the pole's 0.6 scale as well as the
    /// building's. The given order is the pole's; the cloth takes one less, which with the +2
    /// passed by Town still puts it in front of the building.
    /// </summary>
    static void Flag(Transform parent, Vector3 at, int order, List<KovarFoliage> foliage, int seed)
    {
        var pole = new GameObject("FlagPole", true, parent);
        pole.transform.localPosition = at;
        var pr = pole.AddComponent<SpriteRenderer>();
        pr.sprite = Pic("town_flag_pole", new Vector2(0.5f, 0f));
        pr.sortingOrder = order;
        pole.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        // The cloth is laid along the mesh's height and turned on its side, so its free end waves most.
        var cloth = new GameObject("FlagCloth", true, pole.transform);
        cloth.transform.localPosition = new Vector3(0, 2.1f, 0);
        cloth.transform.localRotation = Rotation.Euler(0, 0, -90);
        var k = Bender(cloth, "town_flag_cloth", 0.8f, 1.28f, KovarFoliageBendType.Flag, order - 1, 0.06f, foliage);
        // Gives 2.2 to 2.6 depending on the seed, so flags do not all move alike. The keep,
        // chapter 4 step 5, has seed 33 and gets 2.5.
        k.flagMulx = 2.2f + 0.1f * (seed % 5);
        k.flagMulY = 3.1f;
        k.widthSegments = 3;
        // More segments along the height than across, because the height is the flag's long side,
        // where the wave needs finer bending.
        k.heightSegments = 6;
        // Mesh x is across the cloth; rotated by −90° the cloth's top edge becomes the left.
        k.width = 0.8f;
        k.height = 1.28f;
    }

    /// <summary>
    /// Shared by flags and plants. The caller places the object; this adds the mesh components
    /// before KovarFoliage, records the result in the shared list, and returns it so that Flag can
    /// adjust it further. Without a picture the texture stays null.
    /// </summary>
    static KovarFoliage Bender(GameObject go, string picture, float width, float height, KovarFoliageBendType type, int order, float wind, List<KovarFoliage> foliage)
    {
        go.AddComponent<MeshFilter>();
        var mr = go.AddComponent<MeshRenderer>();
        mr.texture = BattleSetup.NoPictures ? null : PackPictures.File(picture)?.texture;
        mr.sortingOrder = order;
        var k = go.AddComponent<KovarFoliage>();
        k.bendType = type;
        k.width = width;
        k.height = height;
        k.wind = wind;
        foliage.Add(k);
        return k;
    }

    /// <summary>Trees, pines, bushes and reeds round the town; each sways as a bending mesh.</summary>
    static void Decorations(List<KovarFoliage> foliage)
    {
        var root = new GameObject("Plants").transform;
        (string Pic, float W, float H, float Wind)[] kinds =
        [
            ("town_tree", 1.6f, 2.4f, 0.18f), ("town_pine", 1.4f, 2.1f, 0.12f), ("town_bush", 1.2f, 0.9f, 0.08f), ("town_reeds", 0.8f, 1.07f, 0.15f),
        ];
        (int Kind, float X, float Y)[] spots =
        [
            (0, -2.0f, 1.2f), (0, 10.6f, 2.0f), (0, 5.8f, -3.4f), (1, -2.4f, 5.4f), (2, 2.6f, 0.2f), (2, 6.2f, 4.6f),
            (0, 14.2f, 6.8f), (1, 19.4f, 2.6f), (1, 19.6f, -1.2f), (2, 14.2f, -0.4f), (0, 10.6f, -3.6f),
            (1, 0.4f, 11.0f), (1, 5.6f, 11.2f), (0, 12.8f, 11.4f), (2, 9.0f, 6.0f), (1, -3.6f, 10.6f),
            (1, -11.4f, 7.6f), (0, -6.6f, 5.6f), (2, -6.4f, 0.8f), (1, -11.8f, 1.6f), (0, -2.4f, -4.6f),
            (3, -9.4f, -5.6f), (3, -4.4f, -7.6f), (3, -8.0f, -8.0f), (3, -3.2f, -6.2f), (2, 0.0f, -6.4f),
            (0, 8.4f, -7.6f), (1, 18.8f, -6.4f), (2, 12.2f, -4.4f), (1, -12.0f, -2.4f), (0, 20.0f, 9.6f),
        ];
        int n = 0;
        foreach (var (kind, x, y) in spots)
        {
            // Kind is an index into the table above: 0 tree, 1 pine, 2 bush, 3 reeds. Inserting a
            // kind anywhere but at the end would change the plants at existing spots.
            var (pic, w, h, wind) = kinds[kind];
            var go = new GameObject("Plant" + n++, true, root);
            go.transform.position = new Vector3(x, y, 0);
            // Plants sort by their own foot with the same Depth as buildings, so the two overlap
            // correctly.
            Bender(go, pic, w, h, KovarFoliageBendType.Foilage, Depth(y), wind, foliage);
        }
        // Fences along the road, rubble on the empty lots.
        (float X, float Y)[] fences = [(-1.0f, -0.2f), (9.6f, 0.2f), (13.4f, 2.6f)];
        foreach (var (x, y) in fences)
        {
            var f = new GameObject("Fence", true, root);
            f.transform.position = new Vector3(x, y, 0);
            var r = f.AddComponent<SpriteRenderer>();
            r.sprite = Pic("town_fence", new Vector2(0.5f, 0.1f));
            r.sortingOrder = Depth(y);
        }
    }

    static ParticleSystem?[] Fireworks()
    {
        var fire = new ParticleSystem?[3];
        Color[] colors = [new(1f, 0.8f, 0.25f, 1f), new(0.4f, 0.7f, 1f, 1f), new(1f, 0.4f, 0.5f, 1f)];
        for (int k = 0; k < 3; k++)
        {
            var go = new GameObject("Fire" + k);
            // Burst sets up a one-shot effect; the lines after it turn that into a repeating one
            // and so must follow it.
            var ps = Burst(go, colors[k], 60, 5f, 1.2f);
            ps.main.loop = true;
            // All 60 particles come out at the start of each 1.1 second cycle. They live 1.2
            // seconds, slightly longer than the cycle, so a new burst begins before the last has
            // quite gone.
            ps.emission.SetBursts([new ParticleSystem.Burst(0, 60)]);
            ps.main.duration = 1.1f;
            fire[k] = ps;
        }
        return fire;
    }

    static ParticleSystem Burst(GameObject go, Color color, int count, float speed, float life)
    {
        // The glow picture is preferred, with a drawn disc in its place when there is none.
        // Fireworks and building dust both come through here.
        var ps = Bursts.OneShot(go.AddComponent<ParticleSystem>(), Ui("ui_glow") ?? FallbackShapes.Disc("disc", 64, 32), count, life, speed, 0.35f, color, 0.4f);
        // Above the highest depth in the town, so sparks and dust are not hidden by buildings.
        ps.sortingOrder = 3000;
        return ps;
    }

    /// <summary>The dust that bursts from a building as it is built.</summary>
    static GameObject BuildCreationBurst()
    {
        var go = new GameObject("HouseCreation");
        Burst(go, new Color(1f, 0.95f, 0.8f, 0.9f), 30, 2.5f, 0.8f);
        return go;
    }

    // ---- the interface ----

    static MenuLagic Interface(SeasonBuilding[] seasons, ParticleSystem?[] fire, CameraMainMenu menuCam)
    {
        var root = new GameObject("MenuUi", true);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Reference;
        scaler.matchWidthOrHeight = 0.5f;
        var ui = root.AddComponent<MenuLagic>();
        var anim = root.AddComponent<Animator>();
        ui.Myanim = anim;
        menuCam.canvasScalers = [scaler];
        var rt = root.transform;

        var hud = MenuUiParts.Hud(rt, ui);
        var shop = root.AddComponent<Shop>();
        ui.shop = shop;
        ui.setting = root.AddComponent<Setting>();
        ui.regAndLog = root.AddComponent<RegAndLog>();
        ui.profile = root.AddComponent<Profile>();
        ui.tutorial = root.AddComponent<Tutorial>();

        var todo = MenuUiParts.TodoBoard(rt, ui, seasons, fire, shop, hud.Badge, hud.BadgeText);
        var lesson = TutorialOverlay.Build(rt, ui, ui.tutorial, hud.Root);
        var heart = MenuUiParts.HeartPanel(rt, ui);
        var name = MenuUiParts.NamePanel(rt, ui);
        var setting = MenuUiParts.SettingPanel(rt, ui);
        var credits = MenuUiParts.Credits(rt, ui);
        var story = MenuUiParts.Story(rt, ui);
        var (shopButton, profileButton) = MenuUiParts.ShopAndProfileButtons(hud.Root.transform, ui);
        var shopPanel = MenuUiParts.ShopPanel(rt, ui, shop);
        var profilePanel = MenuUiParts.ProfilePanel(rt, ui, ui.profile);
        // The reward targets are looked up by child path. If the HUD's children are renamed, Find
        // gives null and the shop button quietly takes their place.
        shop.rewordAnim = MenuUiParts.RewardDisplay(rt, hud.Root.transform.Find("Coins/Icon") ?? shopButton, profileButton, hud.Root.transform.Find("Play") ?? shopButton);

        // Gathers the dimming layer of each panel for the camera, so it has to wait until they are
        // built. A new panel with a dimmer needs an entry here too.
        menuCam.BlackScreen = [todo.Dim, heart.Dim, name.Dim, setting.Dim, credits.Dim, story.Dim, shopPanel.Dim, profilePanel.Dim];
        menuCam.BlackScreen = [.. menuCam.BlackScreen, lesson.Dim];
        Panels(anim, hud.Root);
        MenuUiParts.ShopStates(anim);
        MenuUiParts.AccountPanel(rt, ui, anim, menuCam);
        _ = todo; _ = heart; _ = name; _ = setting; _ = credits; _ = story;
        return ui;
    }

    /// <summary>The panel states: each opens its panel with a spring and closes it to nothing.</summary>
    static void Panels(Animator anim, GameObject hud)
    {
        (string Open, string Close, string Path)[] panels =
        [
            ("OpenTodo", "CloseTodo", "TodoBoard/Board"), ("OpenHeartPanel", "CloseHeartPanel", "HeartPanel"),
            ("OpenName", "CloseName", "NamePanel"), ("OpenSetting", "CloseSetting", "SettingPanel"),
            ("OpneMaker", "CloseMaker", "Credits"),
        ];
        // Opening activates the panel at once, grows it from 0.6 past full size to 1.04, then
        // settles at 1. Closing shrinks it to 0.6 and deactivates it only at the last key, or the
        // shrinking would not be seen. The open states share their names with MenuLagic's methods,
        // including the spelling OpneMaker, so treat them as keys.
        foreach (var (open, close, path) in panels)
        {
            anim.AddState(new AnimationClip(open, 0.3f)
                .AddTrack(path, "active", new Keyframe(0, 1, KeyInterpolation.Constant))
                .AddTrack(path, "localScale", new Keyframe(0, 0.6f, ease: Ease.OutQuad), new Keyframe(0.2f, 1.04f), new Keyframe(0.3f, 1f)));
            anim.AddState(new AnimationClip(close, 0.18f)
                .AddTrack(path, "localScale", new Keyframe(0, 1f), new Keyframe(0.18f, 0.6f))
                .AddTrack(path, "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.18f, 0, KeyInterpolation.Constant)));
        }
        // The story view hides the interface over the town, and brings it back.
        anim.AddState(new AnimationClip("StartStory", 0.2f)
            .AddTrack("TodoBoard/Board", "active", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack(hud.name, "localScale", new Keyframe(0, 1f), new Keyframe(0.2f, 1.15f))
            .AddTrack(hud.name, "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.2f, 0, KeyInterpolation.Constant)));
        anim.AddState(new AnimationClip("EndStory", 0.25f)
            .AddTrack(hud.name, "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack(hud.name, "localScale", new Keyframe(0, 1.15f), new Keyframe(0.25f, 1f)));
    }
}

/// <summary>Opens one of the menu's panels a moment after the menu stands (for screenshots of menu states).</summary>
public sealed class OpenPanelOnStart : Behaviour
{
    /// <summary>
    /// Assigned by Build just after the component is added, so it is read in Update and not during
    /// creation.
    /// </summary>
    public string Panel = "";
    bool done;
    float wait = 0.4f;

    /// <summary>
    /// Counts the delay down, then waits for as many further frames as it takes until MenuLagic.i
    /// is set.
    /// </summary>
    protected override void Update()
    {
        if (done) return;
        wait -= Time.deltaTime;
        if (wait > 0 || MenuLagic.i is not { } menu) return;
        // Set before the switch so the panel is opened a single time. A name that matches no case
        // also ends here, and nothing opens.
        done = true;
        switch (Panel)
        {
            case "todo": menu.OpenTodo(); break;
            case "heart": menu.OpenHeartPanel(); break;
            case "name": menu.OpenName(); break;
            case "credits": menu.OpneMaker(); break;
            case "story": MenuUiParts.ShowSampleStory(); break;
            case "shop": menu.OpenShop(); break;
            // The second page is turned 0.4 seconds after the shop is opened, as it is a page of
            // that panel and not a panel of its own.
            case "shop2": menu.OpenShop(); menu.Invoke(menu.OpneShopPageTwo, 0.4f); break;
            case "profile": menu.OpenProfile(); break;
            case "account": menu.OpenRegiser(); break;
            case "settings": menu.OpenSetting(); break;
        }
    }
}
