/*
 * Judges a parsed level against the campaign's rules and reports each breach as a readable line
 * instead of throwing. Problems first checks that the tower, route and tile sections have the
 * expected shape and returns early if not, because the later steps index into them. It then hands
 * one growing list to Routes, ModeFits and, for an index with a lesson, Tutorial, each of which
 * only appends to it. Schedule is a separate entry that Problems does not call, so a caller
 * wanting the mode and booster slot order checked must run it too. Messages number towers from 1,
 * except in the lessons, which count from 0.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Campaign;

/// <summary>
/// What every campaign level must satisfy beyond reading cleanly: roads from tower to tower that never touch a third
/// tower, a tile under every ground, mode data that fits the mode, the tutorial lessons' layouts, and a camera that
/// frames every tower. The level tool refuses to write a level that fails; the tests run them over the campaign.
/// </summary>
public static class LevelChecks
{
    /// <summary>The level indices with a battle tutorial, and the lesson each teaches.</summary>
    public static readonly IReadOnlyDictionary<int, string> Tutorials = new Dictionary<int, string>
    {
        [0] = "First", [4] = "Plague", [9] = "Meteorite", [17] = "Limit", [29] = "Speed",
        [39] = "Production", [45] = "ModeTwo", [49] = "Shield", [60] = "ModeThree",
    };

    /// <summary>The first level index of mode two and of mode three.</summary>
    public const int ModeTwoFrom = 45, ModeThreeFrom = 60;

    /// <summary>Every problem of level index <paramref name="index"/> (level number index + 1); empty when it is sound.</summary>
    public static List<string> Problems(LevelText level, int index)
    {
        var p = new List<string>();
        var mode = level.FileMode;
        int n = mode.NumbeOfTower;
        // Null records are refused here along with a wrong count, and that is what justifies every
        // towers[i]! further down. Going on with a short list would index past its end.
        if (level.Towers is not { } towers || towers.Count != n || towers.Exists(t => t is null))
        {
            p.Add($"the tower section must hold {n} records");
            return p;
        }
        if (level.Routes is not { } routes) { p.Add("there is no route section"); return p; }
        if (level.Tiles is not { } tiles || tiles.Count != n + 1) { p.Add($"the tile section must hold {n + 1} groups"); return p; }

        Routes(towers!, routes, p);
        // Group g belongs to tower g, counted from 1, which is why n + 1 groups are required.
        // Group 0 belongs to no tower and may be empty.
        for (int g = 1; g <= n; g++)
            if (tiles[g].Count == 0) p.Add($"tower {g}'s ground has no tile");
        ModeFits(level, towers!, p);
        for (int i = 0; i < n; i++)
        {
            var at = new Vector2(towers[i]!.position.X, towers[i]!.position.Y);
            // The bar is tested only for a tower that is in frame, so one tower yields at most one
            // of these two messages.
            if (!LevelBuilder.Frames(level.CameraSize, at, 1f)) p.Add($"the camera (size {level.CameraSize}) does not frame tower {i + 1} at {at.X}, {at.Y}");
            else if (LevelBuilder.UnderBar(level.CameraSize, at)) p.Add($"tower {i + 1} at {at.X}, {at.Y} stands under the booster bar");
        }
        // A null route list fails this pattern and is left to the next check, so a level with
        // tornadoes gets one message or the other. A null hazard list makes the comparison with
        // true false, and both checks pass.
        if (level.TornadoRoutes is { } tr && tr.Count < 3 && level.Hazards?.Exists(h => h.tag == HazardRecord.Tornado) == true)
            p.Add($"tornadoes need three routes or more, the level has {tr.Count}");
        if (level.Hazards?.Exists(h => h.tag == HazardRecord.Tornado) == true && level.TornadoRoutes is null)
            p.Add("tornadoes without tornado routes");
        foreach (var h in level.Hazards ?? [])
            if (h.tag == HazardRecord.Bridge && Array.IndexOf(Scenes.HazardTemplates.BridgeKinds, h.TypeBridge) < 0)
                p.Add($"bridge kind \"{h.TypeBridge}\" has no template");
        if (Tutorials.TryGetValue(index, out var lesson)) Tutorial(lesson, level, towers!, p);
        return p;
    }

    /// <summary>
    /// Expects a table of at least n by n lists for n towers, with row i holding the routes that
    /// leave tower i. Each direction is checked by itself: four towers give 12 routes, each tested
    /// against the two towers it does not join.
    /// </summary>
    static void Routes(List<TowerRecord?> towers, List<Vector3>[][] routes, List<string> p)
    {
        int n = towers.Count;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var r = routes[i][j];
                if (i == j) { if (r.Count != 0) p.Add($"route {i + 1}->{j + 1} from a tower to itself is not empty"); continue; }
                // A route needs two waypoints to have a segment. Skipping the rest here also keeps
                // r[0] and r[^1] from being read on an empty list.
                if (r.Count < 2) { p.Add($"route {i + 1}->{j + 1} has {r.Count} waypoint(s)"); continue; }
                var a = Flat(towers[i]!.position);
                var b = Flat(towers[j]!.position);
                if (Vector2.Distance(RoutePlanner.Flat(r[0]), a) > 0.01f) p.Add($"route {i + 1}->{j + 1} does not start at tower {i + 1}");
                if (Vector2.Distance(RoutePlanner.Flat(r[^1]), b) > 0.01f) p.Add($"route {i + 1}->{j + 1} does not end at tower {j + 1}");
                for (int k = 0; k < n; k++)
                {
                    if (k == i || k == j) continue;
                    var c = Flat(towers[k]!.position);
                    // Each segment's distance to the third tower is measured, not just the
                    // waypoints', so a road passing between two distant waypoints is caught. A
                    // distance of exactly TriggerReach passes. The break ends only the segment
                    // loop: a tower is reported once per route, and the other towers are still
                    // tested.
                    for (int s = 1; s < r.Count; s++)
                        if (RoutePlanner.SegmentDistance(c, RoutePlanner.Flat(r[s - 1]), RoutePlanner.Flat(r[s])) < LevelBuilder.TriggerReach)
                        {
                            p.Add($"route {i + 1}->{j + 1} enters tower {k + 1}'s trigger");
                            break;
                        }
                }
                if (RoutePlanner.SharpestTurn(r) > 80f) p.Add($"route {i + 1}->{j + 1} turns by more than 80 degrees");
            }
    }

    static void ModeFits(LevelText level, List<TowerRecord?> towers, List<string> p)
    {
        var m = level.FileMode;
        int opponents = level.EnemyCount ?? 0;
        // A missing opponent section is a problem even when the count is zero; an empty one is
        // then expected.
        if (level.Enemies is null || level.Enemies.Length != opponents) p.Add("the opponent section must hold a record per opponent");
        if (!towers.Exists(t => t!.type == PartType.Me)) p.Add("the player has no tower");
        // Opponent e is the owner whose numeric value is e. With two opponents, a tower whose
        // owner has value 3 is reported here, and the next loop reports an opponent from 1 to 2
        // that owns nothing.
        foreach (var t in towers)
            if (t!.type != PartType.Default && (int)t.type > opponents) p.Add($"a tower belongs to {t.type}, but the level has {opponents} opponent(s)");
        for (int e = 1; e <= opponents; e++)
            if (!towers.Exists(t => t!.type == (PartType)e)) p.Add($"opponent {e} has no tower");
        // A garrison of 10 with a limit of 10 passes, while a limit of 20 would leave room to
        // grow. A limit below the garrison is accepted.
        foreach (var t in towers)
            if (t!.type == PartType.Default && t.Number < t.TowerLimit) p.Add("a neutral tower would grow: its limit must be its garrison");
        var kept = level.StoredMode;
        switch (m.Mode)
        {
            case ModeType.ModeOne:
                if (m.EnemyNumber != opponents || opponents < 1) p.Add("mode one needs its opponents, the same count in both sections");
                // The opponent count comes from FileMode, but the absence of a target is checked
                // on StoredMode.
                if (kept.TargetEnemy != PartType.Me || kept.TargetNumber != 0 || kept.TimeGame != 0) p.Add("mode one keeps no target");
                break;
            case ModeType.ModeTwo:
                if (m.EnemyNumber != opponents || opponents < 1) p.Add("mode two needs its opponents, the same count in both sections");
                if ((int)m.TargetEnemy < 1 || (int)m.TargetEnemy > opponents) p.Add($"mode two's target {m.TargetEnemy} is not one of the level's opponents");
                break;
            case ModeType.ModeThree:
                // The target tower is numbered from 1, so 3 means towers[2]. The break leaves the
                // whole switch before an invalid number can be used as an index.
                if (m.TargetNumber < 1 || m.TargetNumber > towers.Count) { p.Add($"mode three's target tower {m.TargetNumber} is not a tower"); break; }
                var target = towers[m.TargetNumber - 1]!;
                if (target.type == PartType.Me) p.Add("mode three's target is the player's own tower");
                if (m.TimeGame <= 0) p.Add("mode three needs a countdown");
                int mine = 0;
                foreach (var t in towers) if (t!.type == PartType.Me) mine += t.Number;
                // The player's garrisons are added up and must strictly exceed the target's: 10 +
                // 15 against 25 fails, against 24 passes.
                if (mine <= target.Number) p.Add("mode three: the player's soldiers cannot outnumber the target, and no tower grows");
                break;
            default:
                p.Add($"mode {(int)m.Mode} is no mode");
                break;
        }
    }

    /// <summary>The layout each lesson's markers and steps point at.</summary>
    static void Tutorial(string lesson, LevelText level, List<TowerRecord?> towers, List<string> p)
    {
        int n = towers.Count;
        var mode = level.FileMode.Mode;
        // An index past the last tower reads as neutral and is never a foe, so the lessons can ask
        // about tower 4 in a four-tower level without going out of range.
        PartType Owner(int i) => i < n ? towers[i]!.type : PartType.Default;
        bool Foe(int i) => i < n && Owner(i) is not (PartType.Me or PartType.Default);
        void Need(bool ok, string what) { if (!ok) p.Add($"{lesson} lesson: {what}"); }
        // The lessons switch markers 0 to 3 (and 4) on and off.
        Need(n >= (lesson == "First" ? 4 : 5), $"needs at least {(lesson == "First" ? 4 : 5)} towers for its markers");
        // With fewer than four towers the check above has already added a problem, so this
        // returns. The first lesson reads towers 0 to 2 directly and relies on it.
        if (p.Count > 0 && n < 4) return;
        switch (lesson)
        {
            case "First":
                Need(mode == ModeType.ModeOne, "is a mode one battle");
                // Step 1 sends tower 0 to tower 1, step 2 tower 1 to tower 2, the last step gathers 1 and 2 (indices
                // summing to 3) behind tower 0 against tower 3.
                Need(Owner(0) == PartType.Me, "tower 0 is the player's");
                Need(Owner(1) == PartType.Default && Owner(2) == PartType.Default, "towers 1 and 2 are neutral, to be taken in steps 1 and 2");
                Need(Foe(3), "tower 3 is the opponent's, the target of the group attack");
                for (int i = 4; i < n; i++) Need(Owner(i) != PartType.Me, $"tower {i} is not the player's: only towers 1 and 2 may join the group");
                // The margin must be at least two: 10 against 9 fails, 10 against 8 passes.
                Need(towers[0]!.Number > towers[1]!.Number + 1, "tower 0 can take tower 1 alone");
                // Tower 0 must outnumber towers 1 and 2 together: 20 against 5 and 10 passes, 20
                // against 10 and 10 fails.
                Need(towers[2]!.Number < towers[0]!.Number && towers[1]!.Number + towers[2]!.Number < towers[0]!.Number, "the player can take tower 2 from tower 1 in step 2");
                // Only the first opponent's record is looked at. A null or empty section fails the
                // pattern and counts as a failed need.
                Need(level.Enemies is { Length: > 0 } e0 && e0[0].TimeStart >= 20, "the opponent waits while the lesson runs");
                break;
            case "Plague":
                // After the strike the lesson shows markers 2 and 4: the player's tower 2 attacks the struck tower 4.
                Need(Owner(2) == PartType.Me, "tower 2 is the player's");
                Need(Foe(4), "tower 4 is the opponent's, the plague's target");
                Need(level.BoosterSlots == 1, "opens the plague's slot alone");
                break;
            case "Meteorite":
                // The meteorite falls on the first wave, four seconds in: an opponent must be on its way by then.
                Need(level.Enemies is { Length: > 0 } e9 && Array.Exists(e9, e => e.TimeStart <= 1), "an opponent attacks at once");
                Need(level.BoosterSlots == 2, "opens the meteorite's slot");
                break;
            case "Limit":
                Need(level.BoosterSlots == 3, "opens the limit's slot");
                Need(towers.Count(t => t!.type == PartType.Me) >= 2, "the player has towers to fill");
                break;
            case "Speed":
                // Markers 2 and 3: the player sends tower 2 on the long road to tower 3.
                Need(Owner(2) == PartType.Me, "tower 2 is the player's");
                // Either a neutral or an opponent's tower will do here.
                Need(Owner(3) != PartType.Me, "tower 3 is a target");
                Need(level.BoosterSlots == 4, "opens the speed slot");
                break;
            case "Production":
                Need(towers.Count(t => t!.type == PartType.Me) >= 2, "the player has towers whose production the lesson changes");
                Need(level.BoosterSlots == 5, "opens the production slot");
                break;
            case "ModeTwo":
                Need(mode == ModeType.ModeTwo, "is a mode two battle");
                Need((level.EnemyCount ?? 0) >= 2, "has a target and another opponent");
                break;
            case "Shield":
                Need(level.BoosterSlots == 6, "opens the shield slot");
                Need(level.Enemies is { Length: > 0 } e49 && Array.Exists(e49, e => e.TimeStart <= 2), "an opponent attacks while the screen is dark");
                break;
            case "ModeThree":
                Need(mode == ModeType.ModeThree, "is a mode three battle");
                break;
        }
    }

    /// <summary>The campaign's schedule: modes and booster slots by level index.</summary>
    public static List<string> Schedule(LevelText level, int index)
    {
        var p = new List<string>();
        var mode = level.FileMode.Mode;
        // Below ModeTwoFrom only mode one is allowed, so mode three at index 10 breaks this rule
        // and the next and gives two messages.
        if (index < ModeTwoFrom && mode != ModeType.ModeOne) p.Add($"index {index}: {mode} before mode two's introduction at {ModeTwoFrom}");
        if (index < ModeThreeFrom && mode == ModeType.ModeThree) p.Add($"index {index}: mode three before its introduction at {ModeThreeFrom}");
        // Only the introducing index is tied to its mode. From 46 to 59 a level may be mode one or
        // two, and after 60 this method restricts no mode.
        if (index == ModeTwoFrom && mode != ModeType.ModeTwo) p.Add($"index {index} introduces mode two");
        if (index == ModeThreeFrom && mode != ModeType.ModeThree) p.Add($"index {index} introduces mode three");
        if (level.BoosterSlots != LevelBuilder.SlotsFor(index)) p.Add($"index {index}: {level.BoosterSlots} booster slots, the lessons have opened {LevelBuilder.SlotsFor(index)}");
        return p;
    }

    /// <summary>
    /// Drops Z so that tower positions are compared with waypoints in the plane.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
