/*
 * Turns a level text into plain data and back again without touching a scene. Read takes the mode
 * section first, because its tower count is passed to the tile, tower and path readers, then asks
 * for the other sections by key. Write goes the other way from the same fields: it skips null ones
 * and frames each body with its key. Both lean on Generator, as the scene loader does, so a change
 * of format has to be made on the reading and the writing side together.
 */
using System.Text;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Levels;

/// <summary>
/// Everything the readers take from one level text, without a scene. A section that is absent is null.
/// </summary>
public sealed class LevelText
{
    /// <summary>The mode record as the file holds it.</summary>
    public ModeData FileMode = new();
    /// <summary>The mode data the battle keeps (GameData.modeData after the load).</summary>
    public ModeData StoredMode = new();
    public float CameraSize;
    public List<List<TileEntry>>? Tiles;
    /// <summary>
    /// A null entry stands for an empty record; Write emits it as empty text, so the towers after
    /// it keep their positions.
    /// </summary>
    public List<TowerRecord?>? Towers;
    /// <summary>
    /// The outer index is the source tower: Write puts Routes[2] in the block keyed "Tower2".
    /// </summary>
    public List<Vector3>[][]? Routes;
    public List<List<Vector3>>? TornadoRoutes;
    public SideRecord[]? Sides;
    /// <summary>
    /// Held apart from Enemies because the text states the count itself; Write uses Enemies.Length
    /// only when this is null.
    /// </summary>
    public int? EnemyCount;
    public EnemyRecord[]? Enemies;
    public int? BoosterSlots;
    public List<HazardRecord>? Hazards;

    /// <summary>Reads a level text section by section in the loader's order; the first malformed section throws.</summary>
    public static LevelText Read(string text)
    {
        var level = new LevelText();
        level.FileMode = Generator.LoadModeData(Generator.RequireText(LevelKeys.ModeData, text));
        Generator.CheckModeData(level.FileMode);
        // FileMode stays as read, for Write; StoredMode keeps its default values when this count
        // is 0 or Normalized returns null.
        int n = level.FileMode.NumbeOfTower;
        // The loader builds grounds, towers and keeps the mode only for a level with towers.
        if (n > 0 && level.FileMode.Normalized() is { } stored) level.StoredMode = stored;
        // One layer per tower plus the base ground: 3 towers give 4 layers, while a level without
        // towers gives 0 rather than 1.
        int layers = n > 0 ? n + 1 : 0;

        if (Generator.SearchText(LevelKeys.TileData, text) is { } tiles) level.Tiles = Generator.ReadTiles(tiles, layers);
        if (Generator.SearchText(LevelKeys.TowerData, text) is { } towers) level.Towers = Generator.ReadTowers(towers, n);
        if (Generator.SearchText(LevelKeys.PathData, text) is { } paths) level.Routes = Generator.ReadPaths(paths, n);
        if (Generator.SearchText(LevelKeys.TornadoPathData, text) is { } tornado) level.TornadoRoutes = Generator.ReadTornadoPaths(tornado);
        if (Generator.SearchText(LevelKeys.GameData, text) is { } sides) level.Sides = Generator.ReadSides(sides);
        if (Generator.SearchText(LevelKeys.EnemyData, text) is { } enemies)
        {
            // Both readers get the same split: the count is the first part and the opponent
            // records follow it, as Write lays them out.
            var split = enemies.Split('$');
            level.EnemyCount = Generator.ReadEnemyCount(split);
            level.Enemies = Generator.ReadEnemies(split);
        }
        // Read only here, after the opponents, so that a text with several bad sections fails on
        // the same one as in the loader.
        level.CameraSize = Generator.LoadCameraSize(Generator.RequireText(LevelKeys.CameraSize, text));
        if (Generator.SearchText(LevelKeys.BoosterData, text) is { } booster) level.BoosterSlots = Generator.ReadBoosterSlots(booster);
        if (Generator.SearchText(LevelKeys.DynamicMap, text) is { } hazards) level.Hazards = Generator.ReadHazards(hazards);
        return level;
    }

    /// <summary>Assembles a whole level text in the readers' format, sections in the loader's order.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        // The body stands between two lines holding the key, so a size of 5 becomes three lines:
        // CameraSize, 5, CameraSize.
        void Section(string key, string body) => sb.Append(key).Append('\n').Append(body).Append('\n').Append(key).Append('\n');

        var m = FileMode;
        // The eight values are told apart by position alone, so their order here must match what
        // LoadModeData expects.
        Section(LevelKeys.ModeData, string.Join('|',
            Generator.Write(m.NumbeOfTower), Generator.Write(m.EnemyNumber), ModeName(m.Mode), SideName(m.TargetEnemy),
            Generator.Write(m.TargetNumber), Generator.Write(m.TimeGame), Generator.Write(m.RewardPoint), Generator.Write(m.TimeForReward)));
        Section(LevelKeys.CameraSize, Generator.Write(CameraSize));
        if (Tiles is not null)
        {
            var groups = new List<string>(Tiles.Count);
            foreach (var g in Tiles)
            {
                var gb = new StringBuilder();
                foreach (var e in g) gb.Append(Generator.SaveTileEntry(e));
                groups.Add(gb.ToString());
            }
            // The separator stands between groups only: 4 layers give 3 dollar signs, and an empty
            // layer still holds its place.
            Section(LevelKeys.TileData, string.Join("$\n", groups));
        }
        if (Towers is not null)
        {
            var records = new List<string>(Towers.Count);
            foreach (var t in Towers) records.Add(t is null ? "" : Generator.SaveTowerData(t));
            Section(LevelKeys.TowerData, string.Join("$\n", records));
        }
        if (Routes is not null)
        {
            var body = new StringBuilder();
            for (int i = 0; i < Routes.Length; i++)
            {
                string key = LevelKeys.TowerBlock + Generator.Write(i);
                body.Append(key).Append('\n');
                foreach (var route in Routes[i]) body.Append(Generator.SaveRoute(route));
                body.Append('\n').Append(key).Append('\n');
            }
            // Section adds its own line end, so the one after the last block is trimmed first.
            Section(LevelKeys.PathData, body.ToString().TrimEnd('\n'));
        }
        // An empty list is left out like a null one, so it reads back as null.
        if (TornadoRoutes is { Count: > 0 })
        {
            var routes = new List<string>(TornadoRoutes.Count);
            foreach (var r in TornadoRoutes)
            {
                var points = new List<string>(r.Count);
                foreach (var p in r) points.Add(Generator.Write(p));
                routes.Add(string.Join('|', points));
            }
            Section(LevelKeys.TornadoPathData, string.Join('$', routes));
        }
        if (Sides is not null)
        {
            var records = new List<string>(Sides.Length);
            foreach (var s in Sides) records.Add(Generator.SaveSide(s));
            Section(LevelKeys.GameData, string.Join("$\n", records));
        }
        if (Enemies is not null)
        {
            // The count takes the first place, so two opponents make three records.
            var records = new List<string>(Enemies.Length + 1) { Generator.Write(EnemyCount ?? Enemies.Length) };
            foreach (var e in Enemies) records.Add(Generator.SaveEnemyData(e));
            Section(LevelKeys.EnemyData, string.Join("$\n", records));
        }
        if (BoosterSlots is { } k) Section(LevelKeys.BoosterData, Generator.Write(k));
        if (Hazards is not null) Section(LevelKeys.DynamicMap, Generator.SaveDynamicMap(Hazards).TrimEnd('\n'));
        return sb.ToString();
    }

    public static string ModeName(ModeType m) => Enum.IsDefined(m) ? m.ToString() : Generator.Write((int)m);
    public static string SideName(PartType p) => Enum.IsDefined(p) ? p.ToString() : Generator.Write((int)p);
}
