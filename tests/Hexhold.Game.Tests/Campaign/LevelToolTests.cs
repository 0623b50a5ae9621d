/*
 * Tests the path from a design row to a playable level: LevelTool builds the text, LevelText reads
 * it and LevelChecks looks for problems. The first class builds from small rows, spoils them to
 * see the refusals, and runs the whole build command in a temporary folder. The second class
 * starts from a built level that has no problems and damages it after reading, so that the checks
 * are tested apart from the builder. Levels are numbered from 1 in rows and messages, but
 * LevelChecks takes an index from 0, so level 3 is checked with index 2.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Campaign;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Tests.Campaign;

public class LevelToolTests
{
    /// <summary>
    /// A row that builds as it stands, with six towers: one of the player's, three neutral and two
    /// of the opponent's. Each call makes a new object, so a test can change its row freely. Map
    /// holds half extents: [3, 2] is reported as a 7×5 map, so [5, 4] spans 11×9 cells.
    /// </summary>
    static LevelDesign Row(int level = 3) => new()
    {
        Level = level, Mode = "ModeOne", Map = [5, 4], Me = 1, Neutral = 3,
        Opponents = [new OpponentDesign { Towers = 2 }],
        Hazards = new() { ["Trap"] = 1, ["Tornado"] = 1 },
    };

    /// <summary>
    /// A tower placed by hand, for rows that list their towers instead of giving counts. The cell
    /// is counted from the middle of the map, so negative numbers are valid.
    /// </summary>
    static TowerDesign T(int x, int y, string owner, int garrison = 10) => new() { Cell = [x, y], Owner = owner, Garrison = garrison, Limit = 40 };

    [Fact]
    public void A_row_builds_the_same_level_every_time_and_a_new_seed_moves_it()
    {
        // The second argument is the seed. The whole text is compared, so anything in the builder
        // that varies between calls with equal seeds fails here.
        var a = LevelTool.BuildOne(Row(), 5);
        Assert.Equal(a, LevelTool.BuildOne(Row(), 5));
        Assert.NotEqual(a, LevelTool.BuildOne(Row(), 6));
    }

    [Fact]
    public void A_built_level_has_its_towers_on_tiles_of_their_own_ground_and_three_tornado_routes()
    {
        var level = LevelText.Read(LevelTool.BuildOne(Row(), 5));
        Assert.Empty(LevelChecks.Problems(level, 2));
        var grid = new Grid();
        for (int k = 0; k < level.Towers!.Count; k++)
        {
            var p = level.Towers[k]!.position;
            // A tower's position is 0.425 higher than the point that is looked up in the grid, so
            // that much is taken off first. CellCentre is compared with the unshifted position
            // below, so its result already includes the raise.
            var cell = grid.LocalToCell(new Vector3(p.X, p.Y - 0.425f, 0));
            // Layer 0 of the tiles is the base ground and tower k's own ground is layer k + 1,
            // hence the shift by one.
            Assert.Contains(level.Tiles![k + 1], e => e.x == cell.x && e.y == cell.y);
            // The tower stands at its cell's centre.
            var centre = LevelBuilder.CellCentre(cell.x, cell.y);
            Assert.True(Vector2.Distance(centre, new Vector2(p.X, p.Y)) < 0.01f, $"tower {k + 1} is off its cell's centre");
        }
        // No cell is on two layers: the base ground is drawn above the towers' grounds.
        var cells = level.Tiles!.SelectMany(g => g).Select(e => (e.x, e.y)).ToList();
        // Cells of all layers are put in one list, so a cell that is on two layers, or twice on
        // one, makes the distinct count smaller.
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.True(level.TornadoRoutes!.Count >= 3);
        Assert.All(level.TornadoRoutes, r => Assert.True(r.Count >= 3));
        Assert.Equal(2, level.Hazards!.Count);
    }

    [Fact]
    public void A_road_past_a_tower_bends_around_it_with_few_waypoints()
    {
        // Three towers in a row: the road from the first to the last must leave the middle one alone.
        Vector2[] towers = [new(-8, 0), new(0, 0.3f), new(8, 0)];
        // The straight line from the first tower to the last passes only 0.3 from the middle one,
        // which is inside the clearance, so a road must have at least one bend. The last two
        // arguments bound the field; lowering the final one from 6 to 1.2 below leaves no way
        // round.
        var road = RoutePlanner.Plan(towers, 0, 2, LevelBuilder.RouteClearance, 12, 6)!;
        Assert.Equal(towers[0], road[0]);
        Assert.Equal(towers[2], road[^1]);
        Assert.InRange(road.Count, 3, 5);
        // The distance is measured to every segment and not just to the waypoints, since two
        // distant waypoints can still be joined by a line that runs through the tower.
        for (int s = 1; s < road.Count; s++)
            Assert.True(RoutePlanner.SegmentDistance(towers[1], road[s - 1], road[s]) >= LevelBuilder.RouteClearance - 0.001f);
        // SharpestTurn takes three-dimensional points, so the road is lifted to z = 0. The 60
        // degrees asked here are stricter than the 80 at which LevelChecks reports a route.
        var asRoute = road.Select(p => new Vector3(p.X, p.Y, 0)).ToList();
        Assert.True(RoutePlanner.SharpestTurn(asRoute) <= 60f, $"turns by {RoutePlanner.SharpestTurn(asRoute)} degrees");
        // With nothing in the way the road is straight.
        Assert.Equal(2, RoutePlanner.Plan(towers, 0, 1, LevelBuilder.RouteClearance, 12, 6)!.Count);
        // Hemmed in by the field's edges there is no road.
        Assert.Null(RoutePlanner.Plan(towers, 0, 2, LevelBuilder.RouteClearance, 12, 1.2f));
    }

    /// <summary>
    /// Each row holds a name for the failure message, a change that spoils a sound row, and a piece
    /// of the expected reason. In the first, 15 towers are refused on 35 cells, so spacing counts
    /// and not only the number of cells. In the second, neighbouring cells turn out to be 2.5
    /// apart, which is too close.
    /// </summary>
    public static TheoryData<string, Action<LevelDesign>, string> BadRows() => new()
    {
        { "too many towers", d => { d.Map = [3, 2]; d.Neutral = 12; }, "towers do not fit on the 7×5 map" },
        { "towers too close", d => d.Towers = [T(-2, 0, "Me", 20), T(-1, 0, "Default"), T(2, 0, "EnemyOne")], "towers 1 and 2 stand 2.5 apart" },
        { "tower off the map", d => d.Towers = [T(-9, 0, "Me", 20), T(2, 0, "EnemyOne")], "tower 1: cell must be" },
        { "owner of no opponent", d => d.Towers = [T(-3, 0, "Me", 20), T(3, 0, "EnemyTwo")], "owner \"EnemyTwo\"" },
        { "no mode", d => d.Mode = "ModeFour", "mode \"ModeFour\"" },
        { "mode two without a target", d => d.Mode = "ModeTwo", "mode two needs a target opponent" },
        { "mode three that cannot be won", d => { d.Mode = "ModeThree"; d.TimeGame = 60; d.TargetGarrison = 90; }, "cannot take a target of 90" },
        { "unknown hazard", d => d.Hazards = new() { ["Lava"] = 1 }, "hazard \"Lava\"" },
        { "too many slots", d => d.Slots = 7, "7 booster slots" },
        { "a lesson on a level without one", d => d.Tutorial = "Plague", "the row names the tutorial \"Plague\"" },
        { "five opponents", d => d.Opponents = [.. Enumerable.Range(0, 5).Select(_ => new OpponentDesign())], "5 opponents" },
    };

    /// <summary>
    /// The row is built as level 7 so that the prefix of the message shows that the number comes
    /// from the row and is no default.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_design_it_cannot_satisfy_is_refused_naming_the_level_and_the_reason(string what, Action<LevelDesign> spoil, string reason)
    {
        var row = Row(7);
        spoil(row);
        var e = Assert.Throws<DesignException>(() => LevelTool.BuildOne(row, 1));
        Assert.StartsWith("level 7: ", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// A sound row for the tutorial on level 1, where the order of the tower list matters because
    /// the lesson refers to towers by index. Neutral is still 3 from Row while the list has two
    /// Default towers, and the row builds: listed towers take the place of the counts.
    /// </summary>
    static LevelDesign FirstLesson()
    {
        var row = Row(1);
        row.Tutorial = "First";
        row.Hazards = [];
        row.Opponents = [new OpponentDesign { TimeStart = 40 }];
        row.Towers = [T(-3, 0, "Me", 20), T(-1, 2, "Default", 5), T(-1, -2, "Default", 6), T(3, 0, "EnemyOne", 14)];
        return row;
    }

    [Fact]
    public void A_tutorial_level_whose_layout_misses_its_lesson_is_refused()
    {
        // Level index 0 teaches with towers 0 to 3; here the player's tower is not tower 0.
        var row = FirstLesson();
        row.Towers = [T(-3, 0, "Default", 5), T(-1, 2, "Me", 20), T(-1, -2, "Default", 6), T(3, 0, "EnemyOne", 14)];
        var e = Assert.Throws<DesignException>(() => LevelTool.BuildOne(row, 1));
        Assert.Contains("First lesson: tower 0 is the player's", e.Message, StringComparison.Ordinal);
        // Put right, the same towers make the lesson's layout.
        Assert.Empty(LevelChecks.Problems(LevelText.Read(LevelTool.BuildOne(FirstLesson(), 1)), 0));
    }

    /// <summary>
    /// Runs three designs through the same paths in turn: one with a level that cannot be built,
    /// one that does not parse, and a good one. The good design comes last, so the check that the
    /// output folder is absent is made before anything has created it.
    /// </summary>
    [Fact]
    public void The_command_writes_nothing_for_a_bad_design_and_every_file_for_a_good_one()
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-levels-");
        try
        {
            var bad = new CampaignDesign { Seed = 1, Levels = [FirstLesson(), Row(2)] };
            // Only the second level is spoiled. The first can be built, which is what makes the
            // check for an absent folder meaningful.
            bad.Levels[1].Neutral = 40;
            var designPath = Path.Combine(dir.FullName, "design.json");
            File.WriteAllText(designPath, bad.ToJson());
            var err = new StringWriter();
            Assert.Equal(2, LevelTool.Build(designPath, Path.Combine(dir.FullName, "out"), TextWriter.Null, err));
            Assert.StartsWith("level build: level 2: ", err.ToString(), StringComparison.Ordinal);
            Assert.Single(err.ToString().Trim().Split('\n'));
            // Level 1 built, but nothing is written while any level fails.
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "out")));

            // An unknown field has to be refused by name and not ignored, so that a misspelt field
            // in a design cannot pass unnoticed.
            File.WriteAllText(designPath, "{\"seed\": 1, \"levels\": [ {\"level\": 1, \"colour\": 3} ]}");
            err = new StringWriter();
            Assert.Equal(2, LevelTool.Build(designPath, Path.Combine(dir.FullName, "out"), TextWriter.Null, err));
            Assert.Contains("colour", err.ToString(), StringComparison.Ordinal);

            var good = new CampaignDesign { Seed = 1, Levels = [FirstLesson(), Row(2)] };
            File.WriteAllText(designPath, good.ToJson());
            var output = new StringWriter();
            Assert.Equal(0, LevelTool.Build(designPath, Path.Combine(dir.FullName, "out"), output, TextWriter.Null));
            Assert.Equal("{\"levels\":2,\"first\":1,\"last\":2}", output.ToString().Trim());
            // Reading each file back shows that the written text loads, since a Read that throws
            // fails the test.
            foreach (var n in new[] { 1, 2 })
                LevelText.Read(File.ReadAllText(Path.Combine(dir.FullName, "out", $"Level{n}.txt")));
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>
/// Damages one sound level in a different way for each case and expects LevelChecks to name the
/// damage, then tests the schedule of modes and booster slots by level index.
/// </summary>
public class LevelCheckTests
{
    /// <summary>
    /// Built afresh on each call, because the cases change the level in place. The row asks for no
    /// hazards, so a bridge or tornado in a case is the one that the case added.
    /// </summary>
    static LevelText Sound() => LevelText.Read(LevelTool.BuildOne(new LevelDesign
    {
        Level = 3, Mode = "ModeOne", Map = [5, 4], Me = 1, Neutral = 3, Opponents = [new OpponentDesign { Towers = 2 }],
    }, 5));

    /// <summary>
    /// Routes are indexed from 0 by source and target while messages count from 1, so Routes[0][2]
    /// is route 1-&gt;3. Cases keep the rest consistent so that the intended fault shows: the
    /// zigzag a, b, a, b keeps its proper ends but turns back by 180 degrees, and the extra
    /// opponent is added to both counts and to the list. Expected texts may stop early where the
    /// remainder depends on the built level, as in "tower 1 at 0".
    /// </summary>
    public static TheoryData<string, Action<LevelText>, string> Faults() => new()
    {
        { "route through a tower", l => l.Routes![0][2].Insert(1, l.Towers![1]!.position), "route 1->3 enters tower 2's trigger" },
        { "route from elsewhere", l => l.Routes![1][0][0] = new Vector3(50, 50, 0), "route 2->1 does not start at tower 2" },
        { "route to elsewhere", l => l.Routes![1][0][^1] = new Vector3(50, 50, 0), "route 2->1 does not end at tower 1" },
        { "zigzag", l => { var r = l.Routes![0][1]; var a = r[0]; var b = r[^1]; r.Clear(); r.AddRange([a, b, a, b]); }, "route 1->2 turns by more than 80 degrees" },
        { "bare ground", l => l.Tiles![2].Clear(), "tower 2's ground has no tile" },
        { "camera too near", l => l.CameraSize = 2, "the camera (size 2) does not frame tower 1" },
        { "tower under the booster bar", l => l.Towers![0] = l.Towers[0]! with { position = new Vector3(0, 1.2f - l.CameraSize * 2f / 3f, 0) }, "tower 1 at 0" },
        { "opponent without towers", l => { l.FileMode.EnemyNumber = 2; l.EnemyCount = 2; l.Enemies = [.. l.Enemies!, new EnemyRecord(1, 1, 1)]; }, "opponent 2 has no tower" },
        { "growing neutral", l => { int i = l.Towers!.FindIndex(t => t!.type == PartType.Default); l.Towers[i] = l.Towers[i]! with { TowerLimit = 99 }; }, "a neutral tower would grow" },
        { "mode two aimed at the player", l => { l.FileMode.Mode = ModeType.ModeTwo; l.FileMode.TargetEnemy = PartType.Me; }, "mode two's target Me" },
        { "mode three on the player's tower", l => { l.FileMode.Mode = ModeType.ModeThree; l.FileMode.TargetNumber = 1; l.FileMode.TimeGame = 60; }, "mode three's target is the player's own tower" },
        { "bridge of no kind", l => l.Hazards!.Add(new HazardRecord { tag = HazardRecord.Bridge, TypeBridge = "Rope" }), "bridge kind \"Rope\" has no template" },
        { "tornado without routes", l => { l.Hazards!.Add(new HazardRecord { tag = HazardRecord.Tornado }); l.TornadoRoutes = null; }, "tornadoes without tornado routes" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_named(string what, Action<LevelText> spoil, string problem)
    {
        var level = Sound();
        // The level must be without problems first, or a problem found later could not be put down
        // to the change.
        Assert.Empty(LevelChecks.Problems(level, 2));
        spoil(level);
        var problems = LevelChecks.Problems(level, 2);
        // One damage may cause several problems, so it is enough that one of them starts with the
        // expected text.
        Assert.True(problems.Exists(p => p.StartsWith(problem, StringComparison.Ordinal)), $"{what}: {string.Join("; ", problems)}");
    }

    [Fact]
    public void Modes_and_slots_follow_the_lessons()
    {
        var level = Sound();
        // Index 30 has four slots. The same four are too many at index 28, where three are open,
        // because the fourth opens at 29.
        level.BoosterSlots = LevelBuilder.SlotsFor(30);
        Assert.Empty(LevelChecks.Schedule(level, 30));
        Assert.Contains("index 28: 4 booster slots, the lessons have opened 3", LevelChecks.Schedule(level, 28));
        level.FileMode.Mode = ModeType.ModeTwo;
        Assert.Contains($"index 30: ModeTwo before mode two's introduction at {LevelChecks.ModeTwoFrom}", LevelChecks.Schedule(level, 30));
        // Indices on both sides of a step are tried: 3 and 4 give 0 and 1, 8 and 9 give 1 and 2,
        // 28 and 29 give 3 and 4.
        Assert.Equal([0, 1, 1, 2, 3, 3, 4, 5, 6], new[] { 3, 4, 8, 9, 17, 28, 29, 39, 49 }.Select(LevelBuilder.SlotsFor));
    }
}
