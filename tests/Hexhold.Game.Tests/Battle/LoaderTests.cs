/*
 * Checks how level text becomes a battle scene, and how a bad level is reported by the loader and
 * by the simulate command. Most tests load through BattleFixture with start: false, so they
 * inspect the scene as loaded, before any fighting. The malformed-level test drives the scene load
 * by hand instead, because it expects the load to fail and reads BattleSetup.LoadError afterwards.
 * Log lines are collected by CaptureLog, which must wrap the whole load since it hears only what
 * is logged while its action runs.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Cli;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Tests.Battle;

public class LoaderTests
{
    /// <summary>
    /// Collects the log lines written while the action runs. Log.Line is static, so the handler is
    /// removed in a finally block; otherwise a throwing action would leave it listening during
    /// later tests.
    /// </summary>
    static List<string> CaptureLog(Action run)
    {
        var lines = new List<string>();
        void On(string l) => lines.Add(l);
        Log.Line += On;
        try { run(); }
        finally { Log.Line -= On; }
        return lines;
    }

    [Fact]
    public void A_loaded_level_says_so_in_the_log()
    {
        // The log counts levels from 1 while levelIndex counts from 0, so index 2 is reported as
        // 3.
        var lines = CaptureLog(() => { using var b = new BattleFixture(Levels.WorkedExample, start: false, levelIndex: 2); });
        Assert.Contains("Load Succseful :3", lines);
    }

    [Fact]
    public void Grounds_towers_and_markers_are_named_and_numbered()
    {
        using var b = new BattleFixture(Levels.Line("ModeTwo", 2, [(0, 5, 10, 1f), (1, 5, 10, 1f), (2, 5, 10, 1f)], target: "EnemyTwo"), start: false);
        var grid = GameObject.Find("Grid")!.transform;
        // Three towers give four children: the shared base "Ground" and one ground for each tower.
        Assert.Equal(4, grid.childCount);
        var ground = GameObject.Find("Ground")!;
        Assert.Equal(0, ground.transform.childCount);
        Assert.Null(ground.GetComponent<LineRenderer>());
        Assert.Equal(5, ground.GetComponent<TilemapRenderer>()!.sortingOrder);
        for (int k = 1; k <= 3; k++)
        {
            var g = GameObject.Find("Ground" + k)!;
            Assert.Equal(2, g.transform.childCount);
            var t = g.transform.GetChild(0).GetComponent<TowerTwo>()!;
            Assert.Equal("tower" + k, t.name);
            Assert.Equal("part" + k, t.tag);
            // Names and tags count from 1 but TowerNumber counts from 0: "tower1" and "part1"
            // belong to tower number 0, the index used in tower arrays.
            Assert.Equal(k - 1, t.TowerNumber);
            Assert.Equal("Selectpart" + k, g.transform.GetChild(1).tag);
        }
        // IsType demands the exact type, so this proves that the mode in the level text selected
        // the controller subclass, although the lookup asks for the base class.
        Assert.IsType<GameControllerTwo>(GameObject.Find("GameController")!.GetComponent<GameController>());
        Assert.Equal(PartType.EnemyTwo, GameData.Instance!.modeData.TargetEnemy);
    }

    [Fact]
    public void Mode_three_keeps_only_its_own_mode_fields()
    {
        // The text carries a target side and two opponents as well, so the 0 and Me read below
        // show that the loader leaves those fields at their defaults in this mode.
        var text = Levels.Line("ModeThree", 2, [(0, 5, 10, 1f), (5, 5, 10, 1f)], target: "EnemyOne", targetNumber: 2, timeGame: 45);
        using var b = new BattleFixture(text, start: false);
        var m = GameData.Instance!.modeData;
        Assert.Equal(0, m.EnemyNumber);
        Assert.Equal(PartType.Me, m.TargetEnemy);
        Assert.Equal(2, m.TargetNumber);
        Assert.Equal(45, m.TimeGame);
        // The opponent count comes from the opponent section, not from the mode record.
        Assert.Equal(2, b.Controller.EnemyNumber);
    }

    [Fact]
    public void The_tile_palette_fills_the_ground_layers()
    {
        using var b = new BattleFixture(Levels.WorkedExample, start: false);
        var baseLayer = GameObject.Find("Ground")!.GetComponent<Tilemap>()!;
        Assert.Equal("Grass", baseLayer.GetTile(new Vector3Int(1, 0, 0))!.name);
        // Cells are counted per layer: three tiles on the base ground and two on the second
        // tower's ground.
        Assert.Equal(3, baseLayer.cellCount);
        Assert.Equal(2, GameObject.Find("Ground2")!.GetComponent<Tilemap>()!.cellCount);
    }

    /// <summary>
    /// Only the first case lacks CameraSize; the others include it, so the section named in their
    /// error is the broken one. In the TowerData case an "x" stands among the tower's numbers.
    /// </summary>
    [Theory]
    [InlineData("ModeData\n2|1|ModeOne|Me|0|0|30|120\nModeData\n", "CameraSize")]                         // a required section missing
    [InlineData("ModeData\n2|1|ModeOne|Me|0|0|30\nModeData\nCameraSize\n5\nCameraSize\n", "ModeData")]    // seven mode fields
    [InlineData("ModeData\n2|1|ModeNine|Me|0|0|30|120\nModeData\nCameraSize\n5\nCameraSize\n", "ModeData")] // no such mode
    [InlineData("ModeData\n2|0|ModeOne|Me|0|0|30|120\nModeData\nTowerData\n1,2,0|0|x|5|1\nTowerData\nCameraSize\n5\nCameraSize\n", "TowerData")]
    [InlineData("ModeData\n2|1|ModeOne|Me|0|0|30|120\nModeData\nEnemyData\n9$1|1|1\nEnemyData\nCameraSize\n5\nCameraSize\n", "EnemyData")]
    public void A_malformed_level_fails_its_load_with_a_reason_and_no_crash(string text, string section)
    {
        // BattleSetup is static, so it is reset before the test sets its own text and again at the
        // end, to keep this bad level away from later loads.
        BattleSetup.Reset();
        using var host = new HeadlessHost();
        Hexhold.Game.Scenes.GameScenes.Register(host.Runtime);
        BattleSetup.LevelText = text;
        BattleSetup.Silent = true;
        // Level index 4 is what makes the expected message begin with "Level 5:".
        CoreData.level = 4;
        host.LoadScene(GameInfo.BattleScene);
        host.Step(10);
        Assert.NotNull(BattleSetup.LoadError);
        Assert.StartsWith("Level 5: " + section, BattleSetup.LoadError);
        // The failure has to be reported through LoadError alone; an exception escaping into the
        // runtime would be listed here.
        Assert.Empty(host.Runtime.Errors);
        BattleSetup.Reset();
    }

    [Fact]
    public void Simulate_exits_2_with_one_line_on_a_bad_or_missing_level()
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-sim");
        try
        {
            var file = Path.Combine(dir.FullName, "bad.txt");
            // The mode record has three fields where the loader wants eight, so the load fails at
            // ModeData.
            File.WriteAllText(file, "ModeData\n2|1|ModeOne\nModeData\n");
            var outW = new StringWriter();
            var errW = new StringWriter();
            Assert.Equal(2, GameCommands.Simulate(1, file, 1, false, 10, outW, errW));
            // Standard output stays empty on failure, so a caller that parses the result line
            // never receives half a result; the reason goes to the error writer as a single line.
            Assert.Equal("", outW.ToString());
            var err = errW.ToString().TrimEnd('\n').Split('\n');
            Assert.Single(err);
            Assert.Contains("Level 1: ModeData", err[0]);

            errW = new StringWriter();
            // Without a file the level number itself is looked up, and an unknown number exits
            // with the same code 2 as a bad or missing file.
            Assert.Equal(2, GameCommands.Simulate(9999, null, 1, false, 10, outW, errW));
            Assert.Contains("Level 9999", errW.ToString());
            Assert.Equal(2, GameCommands.Simulate(1, Path.Combine(dir.FullName, "none.txt"), 1, false, 10, outW, errW));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Simulate_of_the_first_level_with_the_autoplayer_ends_in_a_win_or_a_loss()
    {
        var outW = new StringWriter();
        // A null file selects the built-in level. Either result passes, because the test fixes the
        // shape of the output line and the exit code 0, not the outcome of the battle.
        Assert.Equal(0, GameCommands.Simulate(1, null, 1, true, 600, outW, TextWriter.Null));
        var line = outW.ToString().Trim();
        // The anchored pattern fixes the order of the fields and permits no extra ones, so adding
        // a field to the output breaks this test. Times and counts are matched only as digits.
        Assert.Matches("^\\{\"level\":1,\"mode\":\"Mode(One|Two|Three)\",\"result\":\"(win|lose)\",\"gameTime\":\\d+,\"frames\":\\d+,\"wallMs\":\\d+,\"startupMs\":\\d+,\"battleMs\":\\d+,\"peakShownSoldiers\":\\d+,\"allocatedBytesPerFrame\":\\d+,\"captures\":\\{\"Me\":\\d+,\"EnemyOne\":\\d+\\},\"stateHash\":\"[0-9a-f]{16}\",\"tutorial\":\"done\"\\}$", line);
    }

    [Fact]
    public void The_opponents_are_those_of_EnemyData_and_a_different_ModeData_count_is_a_load_warning()
    {
        // The level has one opponent; the replacement makes ModeData claim two while EnemyData
        // still lists one.
        var text = Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f), (5, 5, 100, 1000f)]).Replace("3|1|ModeOne", "3|2|ModeOne");
        BattleFixture? b = null;
        // The fixture is assigned from inside the captured action so that it outlives the capture
        // and can be inspected below.
        var lines = CaptureLog(() => b = new BattleFixture(text));
        using (b)
        {
            Assert.Contains(lines, l => l.StartsWith("Load warning:") && l.Contains("\"EnemyData\" lists 1") && l.Contains("\"ModeData\" says 2"));
            Assert.Equal(1, b!.Controller.EnemyNumber);
            // The loader also corrects the count in the mode record, so code reading either place
            // sees one opponent.
            Assert.Equal(1, b.Controller.modeData.EnemyNumber);
            // A retry deals to the one opponent and the neutral side only.
            var deal = b.Controller.LooseLogic(3, 1, b.Controller.modeData.EnemyNumber);
            Assert.Equal(3, deal.Count);
        }
        var agreeing = CaptureLog(() => { using var ok = new BattleFixture(Levels.WorkedExample); });
        Assert.DoesNotContain(agreeing, l => l.StartsWith("Load warning:"));
    }

    [Fact]
    public void The_palette_names_are_the_tile_names_level_info_knows()
    {
        using var b = new BattleFixture(Levels.WorkedExample, start: false);
        var loader = GameObject.Find("GameController")!.GetComponent<MapGenerator>()!;
        // The sequences are compared in order, so reordering the palette fails here just as
        // renaming a tile does.
        Assert.Equal(Hexhold.Game.Scenes.GameScenes.TileNames, loader.tile.Select(t => t.name));
    }
}
