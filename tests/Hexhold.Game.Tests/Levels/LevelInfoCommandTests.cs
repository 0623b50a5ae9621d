/*
 * Runs the level-info command inside the test process and checks its exit code, its JSON on
 * standard output and its message on standard error. Run works on an existing path, and RunText
 * puts altered text in a temporary file and passes that to Run. Many tests start from the worked
 * example and change a single piece of it, so an edit to that fixture can disturb several of them.
 * Success means code 0 with JSON on one line; failure means code 2, no output and one error line.
 */
using System.Text.Json;
using Hexhold.Game.Cli;

namespace Hexhold.Game.Tests.Levels;

public class LevelInfoCommandTests
{
    /// <summary>
    /// The command gets string writers instead of the console, so both streams can be checked apart
    /// and tests do not mix their output.
    /// </summary>
    static (int code, string stdout, string stderr) Run(string file)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = LevelInfoCommand.Run(file, o, e);
        return (code, o.ToString(), e.ToString());
    }

    static (int code, string stdout, string stderr) RunText(string text)
    {
        // GetTempFileName creates the file and gives it a unique name. Run has already turned the
        // output into strings when the finally block deletes the file, so nothing reads it later.
        var file = System.IO.Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, text);
            return Run(file);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Reading as float lets the JSON number 1.2 equal the literal 1.2f exactly; read as double it
    /// would differ, since 1.2f widened is not the double 1.2.
    /// </summary>
    static float F(JsonElement e) => e.GetSingle();

    [Fact]
    public void WorkedExampleGivesTheStatedValues()
    {
        var (code, stdout, stderr) = Run(LevelFixtures.Path("WorkedExample.txt"));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Only the final line feed is trimmed, so indented JSON or an extra message would make
        // more than one line and fail.
        Assert.Single(stdout.TrimEnd('\n').Split('\n'));
        var root = JsonDocument.Parse(stdout).RootElement;

        var mode = root.GetProperty("mode");
        Assert.Equal("ModeOne", mode.GetProperty("Mode").GetString());
        Assert.Equal("Me", mode.GetProperty("TargetEnemy").GetString());
        Assert.Equal(2, mode.GetProperty("NumbeOfTower").GetInt32());
        Assert.Equal(1, mode.GetProperty("EnemyNumber").GetInt32());
        Assert.Equal(120, mode.GetProperty("TimeForReward").GetInt32());
        Assert.Equal(0, mode.GetProperty("TargetNumber").GetInt32());
        Assert.Equal(0, mode.GetProperty("TimeGame").GetInt32());
        Assert.Equal(30, mode.GetProperty("RewardPoint").GetInt32());
        Assert.Equal(7.5f, F(root.GetProperty("cameraSize")));

        // Three tiles on the base ground and two on each tower's ground.
        var tiles = root.GetProperty("tiles").EnumerateArray().ToList();
        // Sorting by layer ties the counts to layers 0, 1 and 2 whatever order the tiles are
        // printed in.
        Assert.Equal([3, 2, 2], tiles.GroupBy(t => t.GetProperty("layer").GetInt32()).OrderBy(g => g.Key).Select(g => g.Count()));
        Assert.All(tiles, t => Assert.Equal("Grass", t.GetProperty("name").GetString()));
        Assert.Contains(tiles, t => t.GetProperty("layer").GetInt32() == 1 && t.GetProperty("x").GetInt32() == -3 && t.GetProperty("y").GetInt32() == 1);

        var towers = root.GetProperty("towers").EnumerateArray().ToList();
        Assert.Equal(2, towers.Count);
        string[] owners = ["Me", "EnemyOne"];
        float[] xs = [-2.5f, 2.5f];
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(i, towers[i].GetProperty("index").GetInt32());
            Assert.Equal(xs[i], F(towers[i].GetProperty("x")));
            Assert.Equal(1.2f, F(towers[i].GetProperty("y")));
            Assert.Equal(owners[i], towers[i].GetProperty("type").GetString());
            Assert.Equal(10, towers[i].GetProperty("Number").GetInt32());
            Assert.Equal(40, towers[i].GetProperty("TowerLimit").GetInt32());
            Assert.Equal(1.5f, F(towers[i].GetProperty("TimeOfIncrease")));
        }

        var routes = root.GetProperty("routes");
        Assert.Equal(2, routes.GetArrayLength());
        for (int i = 0; i < 2; i++)
        {
            // With two towers, 1 - i is the other one. The route from a tower to itself is printed
            // as an empty array, which keeps the table square.
            Assert.Equal(0, routes[i][i].GetArrayLength());
            var route = routes[i][1 - i];
            Assert.Equal(3, route.GetArrayLength());
            // Both directions start at their own tower, pass the same middle point at 0, 1.6 and
            // end at the other tower, so xs is read forwards and then backwards.
            Assert.Equal(xs[i], F(route[0][0]));
            Assert.Equal(0f, F(route[1][0]));
            Assert.Equal(1.6f, F(route[1][1]));
            Assert.Equal(xs[1 - i], F(route[2][0]));
        }
        Assert.Equal(JsonValueKind.Null, root.GetProperty("tornadoRoutes").ValueKind);

        var sides = root.GetProperty("sides").EnumerateArray().ToList();
        // A side is known by its position in the section, so the printed order is part of the
        // format, with the player first.
        Assert.Equal(["Me", "EnemyOne", "EnemyTwo", "EnemyThree", "EnemyFour"], sides.Select(s => s.GetProperty("side").GetString()));
        Assert.Equal((100, 1f, 5f, 0.2f), (sides[0].GetProperty("TowerLimit").GetInt32(), F(sides[0].GetProperty("TimeOfIncrease")),
            F(sides[0].GetProperty("SoldierSpeed")), F(sides[0].GetProperty("spwnTime"))));
        foreach (var s in sides.Skip(1))
            Assert.Equal((100, 1.5f, 4.5f, 0.2f), (s.GetProperty("TowerLimit").GetInt32(), F(s.GetProperty("TimeOfIncrease")),
                F(s.GetProperty("SoldierSpeed")), F(s.GetProperty("spwnTime"))));

        Assert.Equal(1, root.GetProperty("enemyCount").GetInt32());
        var enemy = root.GetProperty("enemies").EnumerateArray().Single();
        Assert.Equal(1, enemy.GetProperty("AttackToPlayer").GetInt32());
        Assert.Equal(60, enemy.GetProperty("Presnt").GetInt32());
        Assert.Equal(3f, F(enemy.GetProperty("TimeStart")));

        Assert.Equal(6, root.GetProperty("boosterSlots").GetInt32());

        var hazards = root.GetProperty("hazards").EnumerateArray().ToList();
        Assert.Equal(2, hazards.Count);
        Assert.Equal("Trap", hazards[0].GetProperty("tag").GetString());
        Assert.Equal((0f, -1.5f, 4), (F(hazards[0].GetProperty("x")), F(hazards[0].GetProperty("y")), hazards[0].GetProperty("Time").GetInt32()));
        Assert.Equal("IceGround", hazards[1].GetProperty("tag").GetString());
        Assert.Equal((1f, 2f), (F(hazards[1].GetProperty("x")), F(hazards[1].GetProperty("y"))));
        // A field that the tag does not use is left out altogether, not printed as 0, so consumers
        // must test for its presence.
        Assert.False(hazards[1].TryGetProperty("Time", out _));
    }

    [Fact]
    public void ModeDataIsPrintedNormalizedPerMode()
    {
        // The new record fills fields that ModeThree does not use: the 3 enemies must come out as
        // 0 and EnemyTwo as Me, while target 2 and time 90 are kept.
        var text = LevelFixtures.WorkedExample.Replace("2|1|ModeOne|Me|0|0|30|120", "2|3|ModeThree|EnemyTwo|2|90|30|120");
        var (code, stdout, _) = RunText(text);
        Assert.Equal(0, code);
        var mode = JsonDocument.Parse(stdout).RootElement.GetProperty("mode");
        Assert.Equal("ModeThree", mode.GetProperty("Mode").GetString());
        Assert.Equal("Me", mode.GetProperty("TargetEnemy").GetString());
        Assert.Equal(0, mode.GetProperty("EnemyNumber").GetInt32());
        Assert.Equal(2, mode.GetProperty("TargetNumber").GetInt32());
        Assert.Equal(90, mode.GetProperty("TimeGame").GetInt32());
    }

    [Fact]
    public void AbsentSectionsAreNullAndOtherHazardsCarryTheirFields()
    {
        // ModeData and CameraSize are the two sections a file cannot do without, so this is close
        // to the smallest readable level, with hazards added.
        var text = "ModeData\n1|0|ModeOne|Me|0|0|1|1\nModeData\nCameraSize\n5\nCameraSize\n" +
                   "DynamicMap\n2&\nTornado|1,2,0|3|4|5&\nBridge|0,0,0|Wood|2|3|0,0,90&\nDynamicMap\n";
        var (code, stdout, _) = RunText(text);
        Assert.Equal(0, code);
        var root = JsonDocument.Parse(stdout).RootElement;
        // Missing sections keep their key with a null value, which sets them apart from a section
        // that is present but empty.
        foreach (var key in new[] { "tiles", "skippedTiles", "towers", "routes", "tornadoRoutes", "sides", "enemyCount", "enemies", "boosterSlots" })
            Assert.Equal(JsonValueKind.Null, root.GetProperty(key).ValueKind);
        var h = root.GetProperty("hazards");
        Assert.Equal(3, h[0].GetProperty("Speed").GetInt32());
        // The record "3|4|5" splits into a speed of 3 and a pair of times, printed as a
        // two-element array.
        Assert.Equal([4, 5], h[0].GetProperty("TornadoTime").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal("Wood", h[1].GetProperty("TypeBridge").GetString());
        Assert.Equal(2, h[1].GetProperty("OpneTime").GetInt32());
        Assert.Equal(3, h[1].GetProperty("CloseTime").GetInt32());
        Assert.Equal([0f, 0f, 90f], h[1].GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()));
    }

    // Each case breaks the worked example in one section; the error names that section.
    [Theory]
    [InlineData("ModeData\n2|1|ModeOne|Me|0|0|30|120\nModeData\n", "", "ModeData")]
    [InlineData("2|1|ModeOne|Me|0|0|30|120", "2|1|ModeOne|Me|0|0|30", "ModeData")]
    [InlineData("CameraSize\n7.5\nCameraSize\n", "", "CameraSize")]
    [InlineData("7.5", "7,5", "CameraSize")]
    [InlineData("0,1&Grass|$", "0,1&Grass|$\n1,1&Grass|$\n1,2&Grass|$\n", "TileData")]
    [InlineData("0,0&Grass", "0;0&Grass", "TileData")]
    [InlineData("-2.5,1.2,0|0|10|40|1.5$", "-2.5,1.2,0|0|ten|40|1.5$", "TowerData")]
    [InlineData("2.5,1.2,0|1|10|40|1.5", "2.5,1.2,0|1|10|40|1.5$\n0,0,0|1|1|1|1", "TowerData")]
    [InlineData("2.5,1.2,0|1|10|40|1.5", "2.5,1.2,0|9|10|40|1.5", "TowerData")]
    [InlineData("|$$\nTower1", "|\nTower1", "PathData")]
    [InlineData("Tower1\n2.5", "Tower2\n2.5", "PathData")]
    [InlineData("100|1.5|4.5|0.2\nGameData", "GameData", "GameData")]
    [InlineData("1$\n1|60|3", "2$\n1|60|3", "EnemyData")]
    [InlineData("1|60|3", "1|60|x", "EnemyData")]
    [InlineData("BoosterData\n6", "BoosterData\nsix", "BoosterData")]
    [InlineData("BoosterData\n6", "BoosterData\n7", "BoosterData")]
    [InlineData("2&", "4&", "DynamicMap")]
    [InlineData("Trap|0,-1.5,0|4&", "Trap|0,-1.5|4&", "DynamicMap")]
    [InlineData("DynamicMap\n2&", "2&", "DynamicMap")]
    public void MalformedFileFailsWithExitTwoAndOneLineNamingTheSection(string find, string replace, string section)
    {
        var text = LevelFixtures.WorkedExample;
        // Replace does nothing when the text is not found, so this check shows that a case has
        // lost touch with the fixture before the exit code confuses matters.
        Assert.Contains(find, text);
        // Some cases break a count and not a value: "2$" announces two enemies where one follows,
        // "4&" announces four hazards where two follow, and a third tower record exceeds the two
        // that ModeData declares. Seven booster slots fail because six is the limit. Removing the
        // opening DynamicMap leaves one key, which cannot enclose a section.
        var (code, stdout, stderr) = RunText(text.Replace(find, replace));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        // Only the section name is required in the message, so the rest of its wording can change
        // freely.
        Assert.Contains(section, lines[0]);
    }

    [Fact]
    public void MissingFileIsTheSameKindOfError()
    {
        // The new GUID makes sure that no such file exists, and the code must be 2, as for a
        // malformed file.
        var (code, stdout, stderr) = Run(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "no-such-level-" + Guid.NewGuid() + ".txt"));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void TilesOutsideThePaletteAreListedApartAsSkipped()
    {
        // One name is misspelled and the other differs only in case. Both tiles move to the
        // skipped list, leaving five of the seven, and the command still succeeds.
        var text = File.ReadAllText(LevelFixtures.Path("WorkedExample.txt")).Replace("-2,1&Grass|", "-2,1&Gras|").Replace("0,1&Grass|", "0,1&grass|");
        var (code, stdout, _) = RunText(text);
        Assert.Equal(0, code);
        var root = JsonDocument.Parse(stdout).RootElement;
        var tiles = root.GetProperty("tiles").EnumerateArray().ToList();
        Assert.Equal(5, tiles.Count);
        Assert.All(tiles, t => Assert.Equal("Grass", t.GetProperty("name").GetString()));
        var skipped = root.GetProperty("skippedTiles").EnumerateArray()
            .Select(t => (t.GetProperty("layer").GetInt32(), t.GetProperty("x").GetInt32(), t.GetProperty("y").GetInt32(), t.GetProperty("name").GetString()))
            .ToList();
        // Names match exactly, as the loader matches them.
        Assert.Equal([(0, 0, 1, "grass"), (1, -2, 1, "Gras")], skipped);
    }
}
