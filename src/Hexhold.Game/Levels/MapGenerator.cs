/*
 * Builds a playable level in the open scene from its text. Load resets the error state, runs
 * LoadLevel and turns the expected exceptions into an error text that it shares through
 * BattleSetup. LoadLevel checks the mode section, has SpwnTower replace the old grounds and battle
 * controller, and only then collects the new layers and towers by name, since the later sections
 * are written into those arrays. A failure part way is not rolled back: what was built or filled
 * before it stays in the scene.
 */
using Hexhold.Engine;
using Hexhold.Game.Ai;
using Hexhold.Game.Battle;
using Hexhold.Game.Boosters.Hazards;

namespace Hexhold.Game.Levels;

/// <summary>The level loader: builds the grounds, towers and controller of a level and fills them from its text.</summary>
public sealed class MapGenerator : Generator
{
    public int LevelNumber;
    /// <summary>
    /// This asset and the two below are looked up on a load only while the field is null, so one
    /// that is already set is kept.
    /// </summary>
    public NumberOfTawer? numberOfTawer;
    public AttackData? attackData;
    public TornadoPath? tornadoPath;
    /// <summary>
    /// The palette for "TileData": an entry picks its tile by matching the tile's name.
    /// </summary>
    public Tile[] tile = [];
    /// <summary>
    /// Parent of the level's hazards; LoadLevel empties it on each load, and while it is null the
    /// hazard section is not read.
    /// </summary>
    public Transform? DynamicMap;
    public GameObject? GameController;
    public GameData? gameData;
    /// <summary>
    /// Index 0 is the base "Ground" and index k is "Ground" + k, so this array is one longer than
    /// towers.
    /// </summary>
    public Tilemap[] groundLayers = [];
    /// <summary>
    /// Zero-based, while the scene names start at 1: towers[0] is "tower1".
    /// </summary>
    public Tower[] towers = [];
    public AIController[] aIControllers = [];
    public Booster? booster;

    /// <summary>Why the last load failed ("Level N: section: what"), or null after a good load.</summary>
    public string? Error { get; private set; }

    public const string GroundTemplate = "prefabs/Ground";

    /// <summary>Loads level Number (from 1). A malformed level stops the load where it fails and is reported, never thrown.</summary>
    public override void Load(int Number)
    {
        LevelNumber = Number;
        Error = null;
        BattleSetup.LoadError = null;
        // Only the exception types in the filter below become an error text; another type passes
        // on to the caller.
        try
        {
            LoadLevel(Number);
            Log.Write("Load Succseful :" + LevelNumber);
        }
        catch (Exception e) when (e is LevelFormatException or FormatException or InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or NullReferenceException)
        {
            // A LevelFormatException already starts its message with the section, which gives for
            // example "Level 7: TileData: ..."; other exceptions add just their own message.
            Error = $"Level {Number}: {e.Message}";
            BattleSetup.LoadError = Error;
            // The battle's owner (simulate, the window) reports the failure in one line of its own.
            Log.Quiet("Load failed: " + Error);
            // The battle cannot be played: its interface names the level and the section, and leads back to the menu.
        }
    }

    void LoadLevel(int Number)
    {
        // A text set in BattleSetup wins over the level file; Number then serves only for the
        // record and the messages.
        var text = BattleSetup.LevelText ?? Resources.Load<TextAsset>("Texts/Level" + Number)?.text
            ?? throw new LevelFormatException("Texts/Level" + Number, "there is no such level file");
        // Recorded before anything is parsed, so number and text are available even when the load
        // fails further on.
        BattleSetup.LoadedLevel = Number;
        BattleSetup.LoadedLevelText = text;
        var mode = LoadModeData(RequireText(LevelKeys.ModeData, text));
        // Checked before the scene is changed, so a bad mode section leaves the old grounds
        // standing.
        CheckModeData(mode);
        int N = mode.NumbeOfTower;
        numberOfTawer ??= Resources.Load<NumberOfTawer>(NumberOfTawer.ResourcePath);
        attackData ??= Resources.Load<AttackData>(AttackData.ResourcePath);
        tornadoPath ??= Resources.Load<TornadoPath>("ScriptObject/TornadoPath");
        if (attackData is not null) attackData.attack = LoadAttactData(N);
        if (N > 0)
        {
            // Grid and template are both fetched before SpwnTower starts to destroy, so a missing
            // one stops the load with the grounds intact.
            var grid = GameObject.Find("Grid")?.GetComponent<Grid>() ?? throw new InvalidOperationException("the scene has no \"Grid\"");
            var ground = Resources.Load<GameObject>(GroundTemplate) ?? throw new InvalidOperationException($"there is no template \"{GroundTemplate}\"");
            SpwnTower(grid, ground, N, mode);
            // Must follow SpwnTower: both Install calls find objects by the names it has just
            // given them.
            groundLayers = InstallLayers(N);
            towers = InstallTower(N);
        }
        if (SearchText(LevelKeys.TileData, text) is { } tiles)
            LoadTile(tiles, tile, groundLayers, static t => t.name, static (layer, cell, t) => layer.SetTile(cell, t));
        if (SearchText(LevelKeys.TowerData, text) is { } towerBody)
            LoadTowerData(towers, towerBody, static (t, r) =>
            {
                // Depth is forced to 0 whatever the record holds: a position of (2, 3, 9) becomes
                // (2, 3, 0).
                t.transform.position = new Vector3(r.position.X, r.position.Y, 0);
                t.type = r.type;
                t.Number = r.Number;
                t.TowerLimit = r.TowerLimit;
                t.TimeOfIncrease = r.TimeOfIncrease;
            });
        if (SearchText(LevelKeys.PathData, text) is { } paths && numberOfTawer is not null)
            LoadPathEditor(numberOfTawer, paths, N);
        if (SearchText(LevelKeys.TornadoPathData, text) is { } tornado && tornadoPath is not null)
            LoadTornadoPath(tornadoPath, tornado);
        if (SearchText(LevelKeys.GameData, text) is { } sides)
            LoadGameData(sides);
        if (SearchText(LevelKeys.EnemyData, text) is { } enemies)
        {
            var parts = enemies.Split('$');
            int M = ReadEnemyCount(parts);
            // The battle plays the opponents listed here; a different count in "ModeData" is only reported.
            if (M != mode.EnemyNumber)
                Log.Write($"Load warning: Level {Number}: \"EnemyData\" lists {M} opponent(s) but \"ModeData\" says {mode.EnemyNumber}; the battle has {M}");
            // Looked up afresh because SpwnTower may have replaced the controller component
            // earlier in this load.
            var gc = GameObject.Find("GameController")?.GetComponent<Battle.GameController>();
            if (gc is not null) gc.EnemyNumber = M;
            // The chosen difficulty scales the level's values; normal keeps them as written.
            LoadEnemyData(InstallEnemy(M), parts, static (ai, r) => Ai.Difficulty.Apply(ai, r.AttackToPlayer, r.Presnt, r.TimeStart));
        }
        else if (GameObject.Find("GameController")?.GetComponent<Battle.GameController>() is { } gcm) gcm.EnemyNumber = mode.EnemyNumber;
        // Parsed before the camera is looked for, so a bad size fails the load even in a scene
        // without a main camera.
        float size = LoadCameraSize(RequireText(LevelKeys.CameraSize, text));
        if (Camera.main is { } cam) cam.orthographicSize = size;
        if (SearchText(LevelKeys.BoosterData, text) is { } slots && booster is not null)
            LoadBooster(booster.transform, slots, Booster.StyleSlot);
        // Old hazards go before the section is searched, so a level without one ends with an empty
        // map. Taking child 0 repeatedly works because DestroyImmediate removes it at once.
        if (DynamicMap is not null)
        {
            while (DynamicMap.childCount > 0) DestroyImmediate(DynamicMap.GetChild(0).gameObject);
            if (SearchText(LevelKeys.DynamicMap, text) is { } hazards)
            {
                var routes = tornadoPath;
                LoadDynamicMap(DynamicMap, hazards, (go, r) => ConfigureHazard(go, r, routes));
            }
        }
    }

    /// <summary>Sets a new hazard's own values from its level record.</summary>
    public static void ConfigureHazard(GameObject go, HazardRecord r, TornadoPath? routes)
    {
        // The components found on the object decide what is set, not the record's tag, so fields
        // that belong to another kind of hazard are ignored.
        if (go.GetComponent<Trap>() is { } trap) trap.Time = r.Time;
        if (go.GetComponent<Tornado>() is { } tornado)
        {
            tornado.Speed = r.Speed;
            tornado.TornadoTime = r.TornadoTime;
            // Tornadoes of a level share this one route object; it is not copied here.
            tornado.path = routes;
        }
        if (go.GetComponent<Bridge>() is { } bridge)
        {
            bridge.TypeBridge = r.TypeBridge;
            bridge.OpneTime = r.OpneTime;
            bridge.CloseTime = r.CloseTime;
        }
    }

    /// <summary>Rebuilds the grounds and the battle controller for a mode.</summary>
    public static void SpwnTower(Grid Grid, GameObject Ground, int numberOfTower, ModeData modeData)
    {
        var holder = GameObject.Find("GameController");
        var data = holder?.GetComponent<GameData>();
        if (data is not null && modeData.Normalized() is { } kept) data.modeData = kept;
        var gt = Grid.transform;
        // Counted before new grounds are added, so the removal loop below takes away at most the
        // old children.
        int old = gt.childCount;
        if (holder is not null)
        {
            // The old controller goes first, so the holder does not end up with two. A mode
            // outside the three cases leaves it without one.
            if (holder.GetComponent<Battle.GameController>() is { } current) DestroyImmediate(current);
            switch (modeData.Mode)
            {
                case ModeType.ModeThree: holder.AddComponent<GameControllerThree>(); break;
                case ModeType.ModeTwo: holder.AddComponent<GameControllerTwo>(); break;
                case ModeType.ModeOne: holder.AddComponent<GameControllerOne>(); break;
            }
        }
        // The old grounds must be gone before the copies are named, or a later search for
        // "Ground1" could find a stale one.
        for (int k = 0; k < old && gt.childCount > 0; k++) DestroyImmediate(gt.GetChild(0).gameObject);
        // Runs one past the tower count: 3 towers give 4 copies, the base ground at i = 0 and then
        // Ground1 to Ground3.
        for (int i = 0; i <= numberOfTower; i++)
        {
            var copy = Instantiate(Ground, gt);
            // The template must have the tower as child 0 and the selection object as child 1,
            // because both are reached by index.
            var towerObject = copy.transform.GetChild(0).gameObject;
            Tower? t = modeData.Mode switch
            {
                ModeType.ModeThree => towerObject.AddComponent<TowerThree>(),
                ModeType.ModeTwo => towerObject.AddComponent<TowerTwo>(),
                ModeType.ModeOne => towerObject.AddComponent<TowerOne>(),
                _ => null,
            };
            // A starting side only; the "TowerData" section sets the real one later.
            if (t is not null) t.type = PartType.Default;
            if (i >= 1)
            {
                copy.name = "Ground" + i;
                towerObject.name = "tower" + i;
                towerObject.tag = "part" + i;
                // Names and tags count from 1 but TowerNumber from 0, so "tower1" holds
                // TowerNumber 0.
                if (t is not null) t.TowerNumber = i - 1;
                var select = copy.transform.GetChild(1).gameObject;
                select.name = "Seclect" + i;
                select.tag = "Selectpart" + i;
            }
            else
            {
                // The base ground loses its children, including the tower component added above,
                // so no tower exists for i = 0.
                copy.name = "Ground";
                if (copy.GetComponent<TilemapRenderer>() is { } r) r.sortingOrder = 5;
                while (copy.transform.childCount > 0) DestroyImmediate(copy.transform.GetChild(0).gameObject);
                if (copy.GetComponent<LineRenderer>() is { } line) DestroyImmediate(line);
            }
        }
    }

    public static Tilemap[] InstallLayers(int Number)
    {
        var layers = new Tilemap[Number + 1];
        layers[0] = Layer("Ground");
        for (int k = 1; k <= Number; k++) layers[k] = Layer("Ground" + k);
        return layers;
    }

    /// <summary>
    /// A missing object and an object without a Tilemap fail alike, with the layer's name in the
    /// message.
    /// </summary>
    static Tilemap Layer(string name) =>
        GameObject.Find(name)?.GetComponent<Tilemap>() ?? throw new InvalidOperationException($"the scene has no tile layer \"{name}\"");

    public static Tower[] InstallTower(int Number)
    {
        var t = new Tower[Number];
        for (int i = 0; i < Number; i++)
            t[i] = GameObject.Find("tower" + (i + 1))?.GetComponent<Tower>()
                ?? throw new InvalidOperationException($"the scene has no tower{i + 1}");
        return t;
    }

    public static AIController[] InstallEnemy(int Number)
    {
        var a = new AIController[Number];
        // The search stops at the first gap: 4 opponents in a scene with Enemy1 to Enemy3 report
        // room for 3. The count comes from the level text, so the error names that section.
        for (int j = 0; j < Number; j++)
            a[j] = GameObject.Find("Enemy" + (j + 1))?.GetComponent<AIController>()
                ?? throw new LevelFormatException(LevelKeys.EnemyData, $"{Number} opponents, but the battle has room for {j}");
        return a;
    }
}
