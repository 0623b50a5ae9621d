/*
 * Reads a level file through LevelText and prints the parsed result, so a level can be inspected
 * as the reader understood it rather than as it was typed. Run handles the file, the errors and
 * the exit code, while ToJson walks the parsed sections in a fixed order and leaves the repeated
 * shapes to the Write helpers. Those helpers share one Utf8JsonWriter and must each leave it
 * balanced, closing every array or object they open. A section the level does not have is printed
 * as null, which keeps it distinct from one that is present but empty.
 */
using System.Text;
using System.Text.Json;
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;
using Hexhold.Game.Scenes;

namespace Hexhold.Game.Cli;

/// <summary><c>hexhold level-info FILE</c>: prints what the level readers make of a level text as one JSON object.</summary>
internal static class LevelInfoCommand
{
    /// <summary>
    /// Stdout receives either the complete JSON line or nothing, because ToJson finishes the whole
    /// string before it is printed. Both kinds of failure give one line on stderr and exit code 2.
    /// </summary>
    public static int Run(string file, TextWriter stdout, TextWriter stderr)
    {
        string text;
        try
        {
            // The read is given a byte limit, and the failures caught below are those of the path
            // or the file, reported separately from bad level content.
            text = Hexhold.Engine.RegularFile.ReadText(file, Generator.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine(OneLine($"level-info: cannot read {file}: {e.Message}"));
            return 2;
        }

        LevelText level;
        try
        {
            // Only LevelFormatException counts as a malformed level; any other exception passes
            // through to the caller.
            level = LevelText.Read(text);
        }
        catch (LevelFormatException e)
        {
            // Nothing of the earlier sections is printed: a failed load has no result.
            stderr.WriteLine(OneLine($"level-info: {file}: {e.Message}"));
            return 2;
        }
        stdout.WriteLine(ToJson(level));
        return 0;
    }

    /// <summary>
    /// Paths and exception messages may contain line breaks, which would split the single error
    /// line. Each character is replaced separately, so a CR LF pair becomes two spaces.
    /// </summary>
    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    internal static string ToJson(LevelText level)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            WriteMode(w, level.StoredMode);
            w.WriteNumber("cameraSize", level.CameraSize);

            // The loader places only tiles whose name is in the palette; the others are listed apart so a typo shows.
            WriteTiles(w, "tiles", level.Tiles, placed: true);
            WriteTiles(w, "skippedTiles", level.Tiles, placed: false);

            w.WritePropertyName("towers");
            if (level.Towers is null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                for (int i = 0; i < level.Towers.Count; i++)
                {
                    // Empty slots are left out, but index keeps the tower's place in the list:
                    // slots A, empty, B print with index 0 and 2. Match towers to other data by
                    // index, not by position in this array.
                    if (level.Towers[i] is not { } t) continue;
                    w.WriteStartObject();
                    w.WriteNumber("index", i);
                    w.WriteNumber("x", t.position.X);
                    w.WriteNumber("y", t.position.Y);
                    w.WriteString("type", LevelText.SideName(t.type));
                    w.WriteNumber("Number", t.Number);
                    w.WriteNumber("TowerLimit", t.TowerLimit);
                    w.WriteNumber("TimeOfIncrease", t.TimeOfIncrease);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }

            w.WritePropertyName("routes");
            if (level.Routes is null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                foreach (var row in level.Routes)
                {
                    // Routes nest as row, then route, then points. An empty row still prints as
                    // [], so the position of each row and route in the output equals its position
                    // in the level.
                    w.WriteStartArray();
                    foreach (var route in row) WritePoints(w, route);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }

            w.WritePropertyName("tornadoRoutes");
            if (level.TornadoRoutes is null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                // There is no row level here: each element is itself a route, one array shallower
                // than in routes.
                foreach (var route in level.TornadoRoutes) WritePoints(w, route);
                w.WriteEndArray();
            }

            w.WritePropertyName("sides");
            if (level.Sides is null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                for (int i = 0; i < level.Sides.Length; i++)
                {
                    var s = level.Sides[i];
                    w.WriteStartObject();
                    // The array position is what identifies the side, so entry 0 is the PartType
                    // member whose value is 0. Reordering that enum would relabel the output, and
                    // a position without a member would print as a bare number.
                    w.WriteString("side", ((PartType)i).ToString());
                    w.WriteNumber("TowerLimit", s.TowerLimit);
                    w.WriteNumber("TimeOfIncrease", s.TimeOfIncrease);
                    w.WriteNumber("SoldierSpeed", s.SoldierSpeed);
                    w.WriteNumber("spwnTime", s.spwnTime);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }

            w.WritePropertyName("enemyCount");
            // Null means the level gave no count; a count of zero is written as 0.
            if (level.EnemyCount is { } m) w.WriteNumberValue(m); else w.WriteNullValue();
            w.WritePropertyName("enemies");
            if (level.Enemies is null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                foreach (var e in level.Enemies)
                {
                    w.WriteStartObject();
                    w.WriteNumber("AttackToPlayer", e.AttackToPlayer);
                    w.WriteNumber("Presnt", e.Presnt);
                    w.WriteNumber("TimeStart", e.TimeStart);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }

            w.WritePropertyName("boosterSlots");
            if (level.BoosterSlots is { } k) w.WriteNumberValue(k); else w.WriteNullValue();

            w.WritePropertyName("hazards");
            if (level.Hazards is null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                foreach (var h in level.Hazards) WriteHazard(w, h);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Called twice over the same tiles, once for each value of placed, so every tile lands in
    /// exactly one of the two lists. When tiles is null both properties are null.
    /// </summary>
    static void WriteTiles(Utf8JsonWriter w, string property, List<List<TileEntry>>? tiles, bool placed)
    {
        w.WritePropertyName(property);
        if (tiles is null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        // The layer number is the index in the outer list. A layer with no matching tile leaves no
        // trace except a gap in the numbers.
        for (int layer = 0; layer < tiles.Count; layer++)
            foreach (var t in tiles[layer])
            {
                // The comparison with 0 binds before !=, so this reads (name is known) != placed.
                // For a known name with placed true, true != true is false and the tile is
                // written; with placed false it is skipped.
                if (Array.IndexOf(GameScenes.TileNames, t.name) >= 0 != placed) continue;
                w.WriteStartObject();
                w.WriteNumber("layer", layer);
                w.WriteNumber("x", t.x);
                w.WriteNumber("y", t.y);
                w.WriteString("name", t.name);
                w.WriteEndObject();
            }
        w.WriteEndArray();
    }

    static void WriteMode(Utf8JsonWriter w, ModeData m)
    {
        w.WriteStartObject("mode");
        w.WriteString("Mode", LevelText.ModeName(m.Mode));
        w.WriteString("TargetEnemy", LevelText.SideName(m.TargetEnemy));
        w.WriteNumber("NumbeOfTower", m.NumbeOfTower);
        w.WriteNumber("EnemyNumber", m.EnemyNumber);
        w.WriteNumber("TimeForReward", m.TimeForReward);
        w.WriteNumber("TargetNumber", m.TargetNumber);
        w.WriteNumber("TimeGame", m.TimeGame);
        w.WriteNumber("RewardPoint", m.RewardPoint);
        w.WriteEndObject();
    }

    /// <summary>
    /// Each point becomes a two-element array, so (1, 2, 5) prints as [1,2]; Z is dropped.
    /// </summary>
    static void WritePoints(Utf8JsonWriter w, List<Vector3> route)
    {
        w.WriteStartArray();
        foreach (var p in route)
        {
            w.WriteStartArray();
            w.WriteNumberValue(p.X);
            w.WriteNumberValue(p.Y);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    static void WriteHazard(Utf8JsonWriter w, HazardRecord h)
    {
        w.WriteStartObject();
        w.WriteString("tag", h.tag);
        w.WriteNumber("x", h.position.X);
        w.WriteNumber("y", h.position.Y);
        // Only the fields that belong to the tag are printed, so a reader must look at tag first.
        // A tag matching none of the cases still gives a valid object with just tag, x and y.
        switch (h.tag)
        {
            case HazardRecord.Trap:
                w.WriteNumber("Time", h.Time);
                break;
            case HazardRecord.Tornado:
                w.WriteNumber("Speed", h.Speed);
                w.WriteStartArray("TornadoTime");
                w.WriteNumberValue(h.TornadoTime.x);
                w.WriteNumberValue(h.TornadoTime.y);
                w.WriteEndArray();
                break;
            case HazardRecord.Bridge:
                w.WriteString("TypeBridge", h.TypeBridge);
                w.WriteNumber("OpneTime", h.OpneTime);
                w.WriteNumber("CloseTime", h.CloseTime);
                w.WriteStartArray("rotation");
                w.WriteNumberValue(h.rotation.X);
                w.WriteNumberValue(h.rotation.Y);
                w.WriteNumberValue(h.rotation.Z);
                w.WriteEndArray();
                break;
        }
        w.WriteEndObject();
    }
}
