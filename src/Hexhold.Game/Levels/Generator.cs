using System.Globalization;
using System.Text;
using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Levels;

/// <summary>
/// Readers that turn the sections of a level text into battle objects, and writers that turn battle objects
/// back into records for the level tool. A malformed section throws <see cref="LevelFormatException"/>.
/// </summary>
/// <remarks>
/// Readers that need scene objects the level loader owns (tile layers, towers, opponents) take them as type
/// parameters with a small apply function, so the format lives here and the binding lives with the loader.
/// </remarks>
public abstract class Generator : Behaviour
{
    /// <summary>Level numbers are read and written in this culture whatever the device's settings.</summary>
    public static readonly CultureInfo Cultur = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Towers a level may hold. Every tower costs a hundred pooled soldiers, so an absurd count is a broken file.</summary>
    public const int MaxTowers = 100;

    /// <summary>Booster slots on the bar.</summary>
    public const int BoosterSlots = 6;

    /// <summary>Level files above this size are refused before they are read; the largest real level is a few kilobytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Computer opponents a battle has room for: EnemyOne to EnemyFour.</summary>
    public const int MaxOpponents = 4;

    static readonly char[] LineEnds = ['\r', '\n'];

    /// <summary>Loads level <paramref name="Number"/> (counted from 1) into the scene.</summary>
    public abstract void Load(int Number);

    // ---------------------------------------------------------------- numbers

    public static bool TryReadInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, Cultur, out value);

    // Infinity and NaN are no decimals a level can hold; overflowing floats come back as infinity.
    public static bool TryReadFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, Cultur, out value) && float.IsFinite(value);

    static int Int(string section, string s, string what) =>
        TryReadInt(s, out var v) ? v : throw new LevelFormatException(section, $"{what} \"{Clip(s)}\" is not an integer");

    static float Float(string section, string s, string what) =>
        TryReadFloat(s, out var v) ? v : throw new LevelFormatException(section, $"{what} \"{Clip(s)}\" is not a decimal number");

    /// <summary>x, y and z joined by ","; with <paramref name="need"/> 2 the third coordinate may be missing.</summary>
    static Vector3 Position(string section, string s, string what, int need = 3)
    {
        var c = s.Split(',');
        if (c.Length < need)
            throw new LevelFormatException(section, $"{what} \"{Clip(s)}\" has {c.Length} coordinate(s), needs {need}");
        float x = Float(section, c[0], what + " x");
        float y = Float(section, c[1], what + " y");
        float z = need >= 3 ? Float(section, c[2], what + " z") : 0f;
        return new Vector3(x, y, z);
    }

    static string[] Fields(string section, string record, int need, string what)
    {
        var f = record.Split('|');
        if (f.Length < need)
            throw new LevelFormatException(section, $"{what} has {f.Length} field(s), needs {need}");
        return f;
    }

    static string Clip(string s)
    {
        s = s.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);
        return s.Length <= 40 ? s : s[..40] + "…";
    }

    public static string Write(int v) => v.ToString(Cultur);
    public static string Write(float v) => v.ToString("G7", Cultur);
    public static string Write(Vector3 p) => Write(p.X) + "," + Write(p.Y) + "," + Write(p.Z);

    // ---------------------------------------------------------------- sections

    /// <summary>
    /// The body of a key: between the end of its first and the start of its last occurrence, line feeds trimmed.
    /// Null when the text does not hold the key.
    /// </summary>
    public static string? SearchText(string Word, string File) => SearchText(Word, File, Word);

    static string? SearchText(string Word, string File, string section)
    {
        ArgumentException.ThrowIfNullOrEmpty(Word);
        int a = File.IndexOf(Word, StringComparison.Ordinal);
        if (a < 0) return null;
        int b = File.LastIndexOf(Word, StringComparison.Ordinal);
        int length = b - a - Word.Length;
        if (length < 0)
            throw new LevelFormatException(section, $"the key \"{Word}\" occurs only once; it must open and close its section");
        return File.Substring(a + Word.Length, length).Trim('\n');
    }

    /// <summary>A required section's body.</summary>
    public static string RequireText(string Word, string File) =>
        SearchText(Word, File) ?? throw new LevelFormatException(Word, "the section is missing");

    /// <summary>The mode record. Fields that do not parse stay 0; all eight must be there.</summary>
    public static ModeData LoadModeData(string datas)
    {
        var f = Fields(LevelKeys.ModeData, datas.Trim(LineEnds), 8, "the mode record");
        var m = new ModeData();
        TryReadInt(f[0], out m.NumbeOfTower);
        TryReadInt(f[1], out m.EnemyNumber);
        m.Mode = (ModeType)LenientEnum<ModeType>(f[2]);
        m.TargetEnemy = (PartType)LenientEnum<PartType>(f[3]);
        TryReadInt(f[4], out m.TargetNumber);
        TryReadInt(f[5], out m.TimeGame);
        TryReadInt(f[6], out m.RewardPoint);
        TryReadInt(f[7], out m.TimeForReward);
        return m;
    }

    // By exact name or by number; anything else is 0.
    static int LenientEnum<T>(string s) where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, s, StringComparison.Ordinal))
                return Convert.ToInt32(Enum.Parse<T>(name), CultureInfo.InvariantCulture);
        return TryReadInt(s, out var v) ? v : 0;
    }

    /// <summary>The camera's orthographic size.</summary>
    public static float LoadCameraSize(string Data) => Float(LevelKeys.CameraSize, Data, "the camera size");

    /// <summary>Checks a tower count before anything is built for it.</summary>
    public static void CheckTowerCount(int Number)
    {
        if (Number < 0)
            throw new LevelFormatException(LevelKeys.ModeData, $"the tower count {Number} is negative");
        if (Number > MaxTowers)
            throw new LevelFormatException(LevelKeys.ModeData, $"the tower count {Number} is above {MaxTowers}");
    }

    /// <summary>
    /// Checks the mode record against the level, so that the loader and level-info refuse the same records: the
    /// tower count, the mode, the opponent number of modes one and two, the target opponent of mode two and the
    /// target tower of mode three.
    /// </summary>
    public static void CheckModeData(ModeData m)
    {
        const string S = LevelKeys.ModeData;
        CheckTowerCount(m.NumbeOfTower);
        switch (m.Mode)
        {
            case ModeType.ModeOne:
            case ModeType.ModeTwo:
                if (m.EnemyNumber is < 0 or > MaxOpponents)
                    throw new LevelFormatException(S, $"the opponent number {m.EnemyNumber} is not from 0 to {MaxOpponents}");
                // The win and the retry's deal read the target's side; it must be an opponent's.
                if (m.Mode == ModeType.ModeTwo && m.TargetEnemy is < PartType.EnemyOne or > PartType.EnemyFour)
                    throw new LevelFormatException(S, $"the target opponent {(Enum.IsDefined(m.TargetEnemy) ? m.TargetEnemy.ToString() : Write((int)m.TargetEnemy))} is not one of EnemyOne to EnemyFour");
                break;
            case ModeType.ModeThree:
                // Mode three keeps no opponents, so only its target is checked.
                if (m.TargetNumber < 1 || m.TargetNumber > m.NumbeOfTower)
                    throw new LevelFormatException(S, $"the target tower {m.TargetNumber} is not one of the level's {m.NumbeOfTower} tower(s)");
                break;
            default:
                throw new LevelFormatException(S, $"the mode {(int)m.Mode} is not ModeOne, ModeTwo or ModeThree");
        }
    }

    /// <summary>N new attack-option entries, each with an empty list.</summary>
    public AttackData.Attack[] LoadAttactData(int Number) => NewAttackEntries(Number);

    public static AttackData.Attack[] NewAttackEntries(int Number)
    {
        CheckTowerCount(Number);
        var a = new AttackData.Attack[Number];
        for (int i = 0; i < Number; i++) a[i] = new AttackData.Attack();
        return a;
    }

    // ---------------------------------------------------------------- tiles

    /// <summary>The tile groups: group 0 the base ground, group k the ground of tower k.</summary>
    public static List<List<TileEntry>> ReadTiles(string Data, int layerCount)
    {
        const string S = LevelKeys.TileData;
        var groups = Data.Trim(LineEnds).Split('$');
        if (groups.Length > layerCount)
            throw new LevelFormatException(S, $"{groups.Length} tile groups for {layerCount} ground layer(s)");
        var result = new List<List<TileEntry>>(groups.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            var pieces = groups[i].Split('|');
            var entries = new List<TileEntry>(pieces.Length);
            // The text after a group's last "|" is not an entry.
            for (int p = 0; p < pieces.Length - 1; p++)
            {
                var parts = pieces[p].Split('&');
                if (parts.Length < 2)
                    throw new LevelFormatException(S, $"group {i}, entry {p}: \"{Clip(pieces[p])}\" has no \"&\" before the tile name");
                var cell = parts[0].Split(',');
                if (cell.Length < 2)
                    throw new LevelFormatException(S, $"group {i}, entry {p}: cell \"{Clip(parts[0])}\" needs x,y");
                int x = Int(S, cell[0], $"group {i}, entry {p}: cell x");
                int y = Int(S, cell[1], $"group {i}, entry {p}: cell y");
                entries.Add(new TileEntry(x, y, parts[1]));
            }
            result.Add(entries);
        }
        return result;
    }

    /// <summary>Puts the tiles: each entry takes the first palette tile of its name; unknown names are skipped.</summary>
    public static void LoadTile<TTile, TLayer>(string Data, IReadOnlyList<TTile> tile, IReadOnlyList<TLayer> layers,
        Func<TTile, string> nameOf, Action<TLayer, Vector3Int, TTile> setTile)
    {
        var groups = ReadTiles(Data, layers.Count);
        for (int i = 0; i < groups.Count; i++)
            foreach (var e in groups[i])
            {
                for (int t = 0; t < tile.Count; t++)
                {
                    if (!string.Equals(nameOf(tile[t]), e.name, StringComparison.Ordinal)) continue;
                    setTile(layers[i], new Vector3Int(e.x, e.y, 0), tile[t]);
                    break;
                }
            }
    }

    /// <summary>Puts the tiles on the scene's tile layers, base ground first.</summary>
    public static void LoadTile(string Data, IReadOnlyList<TileBase> tile, IReadOnlyList<Tilemap> layers) =>
        LoadTile(Data, tile, layers, static t => t.name, static (layer, cell, t) => layer.SetTile(cell, t));

    /// <summary>Tile entries of one layer, one per occupied cell (see the bounds form below).</summary>
    public static List<string> SaveTileData(Tilemap layer) =>
        SaveTileData(layer.cellBounds, layer.transform.position.Y, cell => layer.GetTile(cell)?.name);

    /// <summary>
    /// Tile entries of one layer: columns from the bounds' minimum x, and within a column y likewise, at depth
    /// z = the layer object's world y truncated toward zero.
    /// </summary>
    public static List<string> SaveTileData(BoundsInt cellBounds, float layerWorldY, Func<Vector3Int, string?> tileNameAt)
    {
        int z = (int)layerWorldY;
        var list = new List<string>();
        for (int x = cellBounds.xMin; x < cellBounds.xMax; x++)
            for (int y = cellBounds.yMin; y < cellBounds.yMax; y++)
            {
                var name = tileNameAt(new Vector3Int(x, y, z));
                if (name is not null) list.Add(SaveTileEntry(new TileEntry(x, y, name)));
            }
        return list;
    }

    public static string SaveTileEntry(TileEntry e) => Write(e.x) + "," + Write(e.y) + "&" + e.name + "|";

    // ---------------------------------------------------------------- towers

    /// <summary>Tower records by index; an empty record is null but still takes its index.</summary>
    public static List<TowerRecord?> ReadTowers(string Data, int towerCount)
    {
        const string S = LevelKeys.TowerData;
        var records = Data.Trim(LineEnds).Split('$');
        var result = new List<TowerRecord?>(records.Length);
        for (int i = 0; i < records.Length; i++)
        {
            var r = records[i].Trim(LineEnds);
            if (r.Length == 0) { result.Add(null); continue; }
            if (i >= towerCount)
                throw new LevelFormatException(S, $"record {i} is for tower {i + 1}, but the level has {towerCount} tower(s)");
            var f = Fields(S, r, 5, $"tower record {i}");
            var pos = Position(S, f[0], $"tower {i}: position", need: 2);
            int type = Int(S, f[1], $"tower {i}: owner");
            // The owner indexes per-side tables all through the battle.
            if (type is < 0 or > (int)PartType.Default)
                throw new LevelFormatException(S, $"tower {i}: owner {type} is not a side (0-5)");
            int number = Int(S, f[2], $"tower {i}: garrison");
            int limit = Int(S, f[3], $"tower {i}: limit");
            float interval = Float(S, f[4], $"tower {i}: growth interval");
            result.Add(new TowerRecord(new Vector3(pos.X, pos.Y, 0), (PartType)type, number, limit, interval));
        }
        return result;
    }

    /// <summary>Sets position, owner, garrison, limit and interval of each tower with a record.</summary>
    public static void LoadTowerData<TTower>(IReadOnlyList<TTower> tower, string Data, Action<TTower, TowerRecord> apply)
    {
        var records = ReadTowers(Data, tower.Count);
        for (int i = 0; i < records.Count; i++)
            if (records[i] is { } r) apply(tower[i], r);
    }

    /// <summary>World position x, y, z, owner, garrison, limit, interval.</summary>
    public static string SaveTowerData(TowerRecord tower) =>
        Write(tower.position) + "|" + Write((int)tower.type) + "|" + Write(tower.Number) + "|" + Write(tower.TowerLimit) + "|" + Write(tower.TimeOfIncrease);

    // ---------------------------------------------------------------- routes

    /// <summary>Routes by source and destination: result[i][j] runs from tower i to tower j.</summary>
    public static List<Vector3>[][] ReadPaths(string Data, int towernumber)
    {
        const string S = LevelKeys.PathData;
        CheckTowerCount(towernumber);
        var table = new List<Vector3>[towernumber][];
        for (int i = 0; i < towernumber; i++)
        {
            string key = LevelKeys.TowerBlock + Write(i);
            var block = SearchText(key, Data, S) ?? throw new LevelFormatException(S, $"the block {key} is missing");
            // With eleven or more towers "Tower1" also occurs inside "Tower10"…; the block's routes come first
            // and each ends in "$", so the extra text behind them is never read.
            var routes = block.Split('$');
            if (routes.Length < towernumber)
                throw new LevelFormatException(S, $"block {key} holds {routes.Length} route(s), needs {towernumber}");
            var row = new List<Vector3>[towernumber];
            for (int j = 0; j < towernumber; j++)
                row[j] = ReadRoute(S, routes[j].Trim('\n'), allowEmpty: true, $"route {i}->{j}");
            table[i] = row;
        }
        return table;
    }

    static List<Vector3> ReadRoute(string section, string route, bool allowEmpty, string what)
    {
        var pieces = route.Split('|');
        var list = new List<Vector3>(pieces.Length);
        for (int p = 0; p < pieces.Length; p++)
        {
            if (pieces[p].Length == 0)
            {
                if (allowEmpty) continue;
                throw new LevelFormatException(section, $"{what}: waypoint {p} is empty");
            }
            list.Add(Position(section, pieces[p], $"{what}: waypoint {p}"));
        }
        return list;
    }

    /// <summary>Replaces the whole route table with N rows of N routes.</summary>
    public static void LoadPathEditor(NumberOfTawer numberOfTawer, string Data, int towernumber)
    {
        var table = ReadPaths(Data, towernumber);
        var tawers = new Tawers[towernumber];
        for (int i = 0; i < towernumber; i++)
        {
            var row = new Paths[towernumber];
            for (int j = 0; j < towernumber; j++) row[j] = new Paths { vector3s = table[i][j] };
            tawers[i] = new Tawers { path = row };
        }
        numberOfTawer.tawers = tawers;
    }

    /// <summary>One route as the route section holds it, closing "$" included.</summary>
    public static string SaveRoute(IReadOnlyList<Vector3> route)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < route.Count; i++) sb.Append(Write(route[i])).Append('|');
        return sb.Append('$').ToString();
    }

    /// <summary>Tornado routes; no waypoint may be empty.</summary>
    public static List<List<Vector3>> ReadTornadoPaths(string Data)
    {
        var routes = Data.Split('$');
        var result = new List<List<Vector3>>(routes.Length);
        for (int r = 0; r < routes.Length; r++)
            result.Add(ReadRoute(LevelKeys.TornadoPathData, routes[r], allowEmpty: false, $"tornado route {r}"));
        return result;
    }

    public static void LoadTornadoPath(TornadoPath tornadoPath, string Data)
    {
        var routes = ReadTornadoPaths(Data);
        var paths = new Paths[routes.Count];
        for (int i = 0; i < paths.Length; i++) paths[i] = new Paths { vector3s = routes[i] };
        tornadoPath.tornadoPaths = paths;
    }

    // ---------------------------------------------------------------- sides

    /// <summary>The five side records, Me first.</summary>
    public static SideRecord[] ReadSides(string data)
    {
        const string S = LevelKeys.GameData;
        var records = data.Split('$');
        if (records.Length < 5)
            throw new LevelFormatException(S, $"{records.Length} side record(s), needs 5 (Me and four opponents)");
        var result = new SideRecord[5];
        for (int i = 0; i < 5; i++)
        {
            var side = (PartType)i;
            var f = Fields(S, records[i], 4, $"the record of {side}");
            result[i] = new SideRecord(
                Int(S, f[0], $"{side}: tower limit"),
                Float(S, f[1], $"{side}: growth interval"),
                Float(S, f[2], $"{side}: soldier speed"),
                Float(S, f[3], $"{side}: wave interval"));
        }
        return result;
    }

    /// <summary>Sets the five sides of the GameData on the object named "GameController".</summary>
    public static void LoadGameData(string data)
    {
        var sides = ReadSides(data);
        var gameData = GameObject.Find("GameController")?.GetComponent<GameData>()
            ?? throw new InvalidOperationException("the scene has no GameData on \"GameController\"");
        ApplySides(gameData, sides);
    }

    public static void ApplySides(GameData gameData, SideRecord[] sides)
    {
        for (int i = 0; i < 5 && i < sides.Length; i++)
        {
            var v = gameData.Side((PartType)i);
            v.TowerLimit = sides[i].TowerLimit;
            v.TimeOfIncrease = sides[i].TimeOfIncrease;
            v.SoldierSpeed = sides[i].SoldierSpeed;
            v.spwnTime = sides[i].spwnTime;
        }
    }

    public static string SaveSide(SideRecord s) =>
        Write(s.TowerLimit) + "|" + Write(s.TimeOfIncrease) + "|" + Write(s.SoldierSpeed) + "|" + Write(s.spwnTime);

    /// <summary>The five side records of the scene's GameData, Me first.</summary>
    public static List<string> SaveGameData(GameData gameData)
    {
        var list = new List<string>(5);
        for (int i = 0; i < 5; i++)
        {
            var v = gameData.Side((PartType)i);
            list.Add(SaveSide(new SideRecord(v.TowerLimit, v.TimeOfIncrease, v.SoldierSpeed, v.spwnTime)));
        }
        return list;
    }

    // ---------------------------------------------------------------- opponents

    /// <summary>The opponent count M: element 0 of the body split at "$".</summary>
    public static int ReadEnemyCount(string[] EnemyData)
    {
        int m = Int(LevelKeys.EnemyData, EnemyData[0], "the opponent count");
        if (m < 0) throw new LevelFormatException(LevelKeys.EnemyData, $"the opponent count {m} is negative");
        if (m > MaxOpponents) throw new LevelFormatException(LevelKeys.EnemyData, $"the opponent count {m} is above {MaxOpponents}");
        return m;
    }

    /// <summary>Records of opponents 1 … M.</summary>
    public static EnemyRecord[] ReadEnemies(string[] EnemyData)
    {
        const string S = LevelKeys.EnemyData;
        int m = ReadEnemyCount(EnemyData);
        // Compared without adding to the count, which may be as large as an int holds.
        if (m > EnemyData.Length - 1)
            throw new LevelFormatException(S, $"{EnemyData.Length - 1} opponent record(s) for a count of {m}");
        var result = new EnemyRecord[m];
        for (int j = 0; j < m; j++)
        {
            var f = Fields(S, EnemyData[j + 1], 3, $"opponent {j + 1}");
            result[j] = new EnemyRecord(
                Int(S, f[0], $"opponent {j + 1}: AttackToPlayer"),
                Int(S, f[1], $"opponent {j + 1}: Presnt"),
                Float(S, f[2], $"opponent {j + 1}: TimeStart"));
        }
        return result;
    }

    /// <summary>Sets the three values of each opponent found; the body is already split at "$".</summary>
    public static void LoadEnemyData<TAi>(IReadOnlyList<TAi> aIController, string[] EnemyData, Action<TAi, EnemyRecord> apply)
    {
        var records = ReadEnemies(EnemyData);
        if (aIController.Count < records.Length)
            throw new LevelFormatException(LevelKeys.EnemyData, $"{records.Length} opponent record(s), but the scene has {aIController.Count} opponent(s)");
        for (int j = 0; j < records.Length; j++) apply(aIController[j], records[j]);
    }

    public static string SaveEnemyData(EnemyRecord e) => Write(e.AttackToPlayer) + "|" + Write(e.Presnt) + "|" + Write(e.TimeStart);

    // ---------------------------------------------------------------- booster slots

    /// <summary>K, the number of open booster slots.</summary>
    public static int ReadBoosterSlots(string Data)
    {
        var f = Data.Trim(LineEnds).Split('|');
        int k = Int(LevelKeys.BoosterData, f[0], "the open slot count");
        if (k is < 0 or > BoosterSlots)
            throw new LevelFormatException(LevelKeys.BoosterData, $"{k} open slots; the bar has {BoosterSlots}");
        return k;
    }

    /// <summary>
    /// Locks the bar's first six slots, then opens the first K: child 3 is the locked marker, child 4 the open one.
    /// <paramref name="styleSlot"/> tints the icon and switches the button, which live with the booster bar.
    /// </summary>
    public static void LoadBooster(Transform booster, string Data, Action<Transform, bool>? styleSlot = null)
    {
        int k = ReadBoosterSlots(Data);
        int slots = Math.Min(BoosterSlots, booster.childCount);
        for (int s = 0; s < slots; s++) SetSlot(booster.GetChild(s), false, styleSlot);
        for (int s = 0; s < k && s < slots; s++) SetSlot(booster.GetChild(s), true, styleSlot);
    }

    static void SetSlot(Transform slot, bool open, Action<Transform, bool>? styleSlot)
    {
        if (slot.childCount > 3) slot.GetChild(3).gameObject.SetActive(!open);
        if (slot.childCount > 4) slot.GetChild(4).gameObject.SetActive(open);
        styleSlot?.Invoke(slot, open);
    }

    /// <summary>The slots, of the first six, whose locked marker is not shown.</summary>
    public static string SaveBooster(Transform booster)
    {
        int open = 0;
        int slots = Math.Min(BoosterSlots, booster.childCount);
        for (int s = 0; s < slots; s++)
        {
            var slot = booster.GetChild(s);
            if (slot.childCount <= 3 || !slot.GetChild(3).gameObject.ActiveSelf) open++;
        }
        return Write(open);
    }

    // ---------------------------------------------------------------- hazards

    /// <summary>The first H hazard records with a known tag, in order.</summary>
    public static List<HazardRecord> ReadHazards(string AllData)
    {
        const string S = LevelKeys.DynamicMap;
        var elements = AllData.Split('&');
        int h = Int(S, elements[0], "the hazard count");
        if (h < 0) throw new LevelFormatException(S, $"the hazard count {h} is negative");
        if (h > elements.Length - 1)
            throw new LevelFormatException(S, $"{elements.Length - 1} hazard record(s) for a count of {h}");
        var result = new List<HazardRecord>(h);
        // Element 0 is the count; it names no hazard.
        for (int i = 1; i <= h; i++)
            if (ReadHazard(elements[i].Trim('\r').Trim('\n'), i) is { } r) result.Add(r);
        return result;
    }

    static HazardRecord? ReadHazard(string record, int i)
    {
        const string S = LevelKeys.DynamicMap;
        var f = record.Split('|');
        string tag = f[0];
        string what = $"hazard {i} ({Clip(tag)})";
        switch (tag)
        {
            case HazardRecord.IceGround:
            case HazardRecord.Swamp:
                f = Fields(S, record, 2, what);
                return new HazardRecord { tag = tag, position = Position(S, f[1], what + ": position") };
            case HazardRecord.Trap:
                f = Fields(S, record, 3, what);
                return new HazardRecord { tag = tag, position = Position(S, f[1], what + ": position"), Time = Int(S, f[2], what + ": Time") };
            case HazardRecord.Tornado:
                f = Fields(S, record, 5, what);
                return new HazardRecord
                {
                    tag = tag,
                    position = Position(S, f[1], what + ": position"),
                    Speed = Int(S, f[2], what + ": Speed"),
                    TornadoTime = (Int(S, f[3], what + ": TornadoTime x"), Int(S, f[4], what + ": TornadoTime y")),
                };
            case HazardRecord.Bridge:
                f = Fields(S, record, 6, what);
                return new HazardRecord
                {
                    tag = tag,
                    position = Position(S, f[1], what + ": position"),
                    TypeBridge = f[2],
                    OpneTime = Int(S, f[3], what + ": OpneTime"),
                    CloseTime = Int(S, f[4], what + ": CloseTime"),
                    rotation = Position(S, f[5], what + ": rotation"),
                };
            default:
                return null;
        }
    }

    /// <summary>Template path of a hazard.</summary>
    public static string HazardTemplate(HazardRecord r) =>
        r.tag == HazardRecord.Bridge ? "Prefabs/DynamicMap/Bridge/" + r.TypeBridge : "Prefabs/DynamicMap/" + r.tag;

    /// <summary>
    /// Creates the level's hazards under the container from their templates. <paramref name="configure"/> sets the
    /// hazard's own values (trap time, tornado speed and times, bridge times) on the new object.
    /// A hazard whose template is not in the content is skipped and logged.
    /// </summary>
    public static void LoadDynamicMap(Transform transform, string AllData, Action<GameObject, HazardRecord>? configure = null)
    {
        var records = ReadHazards(AllData);
        foreach (var r in records)
        {
            var path = HazardTemplate(r);
            var template = Resources.Load<GameObject>(path);
            if (template is null) { Log.Write("No hazard template " + path); continue; }
            var go = EngineObject.Instantiate(template, transform);
            go.transform.position = r.position;
            if (r.tag == HazardRecord.Bridge) go.transform.rotation = Rotation.Euler(r.rotation);
            configure?.Invoke(go, r);
        }
    }

    /// <summary>One hazard record: tag, position, then the tag's own fields.</summary>
    public static string SaveHazard(HazardRecord r)
    {
        var sb = new StringBuilder(r.tag).Append('|').Append(Write(r.position));
        switch (r.tag)
        {
            case HazardRecord.IceGround:
            case HazardRecord.Swamp:
                break;
            case HazardRecord.Trap:
                sb.Append('|').Append(Write(r.Time));
                break;
            case HazardRecord.Tornado:
                sb.Append('|').Append(Write(r.Speed)).Append('|').Append(Write(r.TornadoTime.x)).Append('|').Append(Write(r.TornadoTime.y));
                break;
            case HazardRecord.Bridge:
                sb.Append('|').Append(r.TypeBridge).Append('|').Append(Write(r.OpneTime)).Append('|').Append(Write(r.CloseTime))
                  .Append('|').Append(Write(r.rotation));
                break;
            default:
                // A tag without fields of its own still gets the separator.
                sb.Append('|');
                break;
        }
        return sb.ToString();
    }

    /// <summary>The whole hazard body: the count line, then one record per hazard, each followed by "&amp;" and a line feed.</summary>
    public static string SaveDynamicMap(IReadOnlyList<HazardRecord> hazards)
    {
        var sb = new StringBuilder().Append(Write(hazards.Count)).Append("&\n");
        foreach (var r in hazards) sb.Append(SaveHazard(r)).Append("&\n");
        return sb.ToString();
    }

    /// <summary>The hazard body of a container; <paramref name="describe"/> reads each child's hazard record.</summary>
    public static string SaveDynamicMap(Transform transform, Func<GameObject, HazardRecord> describe)
    {
        var list = new List<HazardRecord>(transform.childCount);
        for (int i = 0; i < transform.childCount; i++) list.Add(describe(transform.GetChild(i).gameObject));
        return SaveDynamicMap(list);
    }

    /// <summary>Creates or empties the level file Texts/Level + number + ".txt" in the data folder and returns its path.</summary>
    public static string CratePathFile(int levelNumber) => CratePathFile(EnginePaths.DataDir, levelNumber);

    public static string CratePathFile(string dataFolder, int levelNumber)
    {
        var dir = Path.Combine(dataFolder, "Texts");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "Level" + Write(levelNumber) + ".txt");
        File.WriteAllText(path, "");
        return path;
    }
}
