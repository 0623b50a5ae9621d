/*
 * Tests Generator's readers and writers for the sections of a level text, mostly on small strings
 * spelled out in the test. Some tests pass plain lists and callbacks where the game has scene
 * objects; those that need transforms or tilemaps create a HeadlessHost first and dispose it at
 * the end. Broken structure is expected to throw LevelFormatException, while unparsed mode fields
 * and unknown tile names are tolerated, and the tests pin that boundary. Several cases also write
 * values back, to show that both directions agree on one format.
 */
using System.Globalization;
using System.Text;
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Tests.Levels;

public class GeneratorTests
{
    /// <summary>
    /// The body runs from the end of the first key to the start of the last, and line feeds are
    /// then stripped from both ends. In the third case the carriage return ends the stripping, so
    /// it stays in the body.
    /// </summary>
    [Theory]
    [InlineData("AxxxA", "xxx")]
    [InlineData("A\nbody\nA", "body")]
    [InlineData("A\n\nbody\r\n\nA", "body\r")]    // only line feeds are trimmed here
    [InlineData("A\n1A2\nA", "1A2")]               // an occurrence in between is part of the body
    [InlineData("AA", "")]
    public void SearchTextTakesFirstToLastOccurrence(string text, string body) =>
        Assert.Equal(body, Generator.SearchText("A", text));

    /// <summary>
    /// An absent key means the section is missing, which is allowed and gives null. A key that
    /// occurs once opens a section that is not closed, so it throws and carries the key in Section.
    /// </summary>
    [Fact]
    public void SearchTextOfAnAbsentKeyIsNullAndOfASingleKeyFails()
    {
        Assert.Null(Generator.SearchText("TileData", "ModeData\nx\nModeData"));
        var e = Assert.Throws<LevelFormatException>(() => Generator.SearchText("TileData", "TileData\n0,0&Grass|"));
        Assert.Equal("TileData", e.Section);
    }

    /// <summary>
    /// Enumerations are accepted by name or by number, so "2" reads as ModeTwo, and spaces around a
    /// number are ignored. In the lenient case "me" gives Me only because Me is value 0, and "1.5"
    /// gives 0 because it is not a whole number. A ninth field is ignored.
    /// </summary>
    [Theory]
    [InlineData("2|1|ModeOne|Me|0|0|30|120", 2, 1, ModeType.ModeOne, PartType.Me, 0, 0, 30, 120)]
    [InlineData("\r\n3|2|2|EnemyTwo|1|60|10|90\n", 3, 2, ModeType.ModeTwo, PartType.EnemyTwo, 1, 60, 10, 90)]
    [InlineData("4| 0 |ModeThree|4|3|45|20|0", 4, 0, ModeType.ModeThree, PartType.EnemyFour, 3, 45, 20, 0)]
    // Lenient: a field that does not parse stays 0, even for the enumerations; names are exact case.
    [InlineData("x|y|modeone|me|z|1.5|w|v", 0, 0, (ModeType)0, PartType.Me, 0, 0, 0, 0)]
    [InlineData("2|1|ModeOne|Default|0|0|30|120|extra", 2, 1, ModeType.ModeOne, PartType.Default, 0, 0, 30, 120)]
    public void ModeRecordReadsLeniently(string body, int n, int enemies, ModeType mode, PartType target, int targetNumber, int time, int reward, int rewardTime)
    {
        var m = Generator.LoadModeData(body);
        Assert.Equal((n, enemies, mode, target, targetNumber, time, reward, rewardTime),
            (m.NumbeOfTower, m.EnemyNumber, m.Mode, m.TargetEnemy, m.TargetNumber, m.TimeGame, m.RewardPoint, m.TimeForReward));
    }

    /// <summary>
    /// Leniency covers the content of a field, not the number of fields: seven fields throw instead
    /// of leaving the last at 0.
    /// </summary>
    [Fact]
    public void ModeRecordNeedsAllEightFields() =>
        Assert.Equal("ModeData", Assert.Throws<LevelFormatException>(() => Generator.LoadModeData("2|1|ModeOne|Me|0|0|30")).Section);

    [Theory]
    [InlineData(ModeType.ModeOne, 2, PartType.Me, 0, 0)]
    [InlineData(ModeType.ModeTwo, 2, PartType.EnemyTwo, 0, 0)]
    [InlineData(ModeType.ModeThree, 0, PartType.Me, 3, 40)]
    public void StoredModeKeepsOnlyWhatTheModeUses(ModeType mode, int enemies, PartType target, int targetNumber, int time)
    {
        // The same fully filled record serves all three cases, so a 0 or Me in the result shows
        // that normalizing cleared it. ModeTwo keeps EnemyTwo but loses 3 and 40, while ModeThree
        // keeps those two and loses the enemy count and the target side.
        var file = new ModeData { Mode = mode, NumbeOfTower = 4, EnemyNumber = 2, TargetEnemy = PartType.EnemyTwo, TargetNumber = 3, TimeGame = 40, RewardPoint = 7, TimeForReward = 9 };
        var m = file.Normalized()!;
        Assert.Equal((mode, 4, enemies, target, targetNumber, time, 7, 9),
            (m.Mode, m.NumbeOfTower, m.EnemyNumber, m.TargetEnemy, m.TargetNumber, m.TimeGame, m.RewardPoint, m.TimeForReward));
        // Mode 0 is what an unparsed mode name reads as; it normalizes to null, so callers must be
        // ready for no mode at all.
        Assert.Null(new ModeData { Mode = (ModeType)0 }.Normalized());
    }

    /// <summary>
    /// Records tiles by cell, so that the callback form of LoadTile can be checked without a scene.
    /// </summary>
    sealed class Layer { public readonly Dictionary<Vector3Int, string> Cells = new(); }

    [Fact]
    public void TilesSkipUnknownNamesAndLoseAGroupsUnclosedLastEntry()
    {
        var layers = new[] { new Layer(), new Layer() };
        string[] palette = ["Sand", "Grass", "Grass"];
        // A dollar sign ends a group and moves on to the next layer; a bar ends an entry. Lava is
        // not in the palette and is passed over, and "3,0&Grass" is lost because the group ends
        // before its bar. Line feeds between entries do not matter.
        Generator.LoadTile("\n0,0&Grass|1,0&Lava|\n2,0&Sand|3,0&Grass$\n-1,-2&Grass|\n", palette, layers,
            t => t, (l, c, t) => l.Cells[c] = t);
        Assert.Equal(new Dictionary<Vector3Int, string> { [new(0, 0)] = "Grass", [new(2, 0)] = "Sand" }, layers[0].Cells);
        Assert.Equal(new Dictionary<Vector3Int, string> { [new(-1, -2)] = "Grass" }, layers[1].Cells);
    }

    [Fact]
    public void TilesWriterVisitsColumnByColumnAtTheLayersDepth()
    {
        var seen = new List<Vector3Int>();
        // The bounds cover x from -1 to 0 and y from 0 to 1, with y running fastest. The depth
        // -2.7 is cut towards zero to -2, where rounding down would give -3. Cells for which the
        // callback gives null produce no entry, and the depth is not written.
        var entries = Generator.SaveTileData(new BoundsInt(new Vector3Int(-1, 0), new Vector3Int(2, 2, 1)), -2.7f,
            c => { seen.Add(c); return c.x == 0 ? "Grass" : null; });
        Assert.Equal([new(-1, 0, -2), new(-1, 1, -2), new(0, 0, -2), new(0, 1, -2)], seen);
        Assert.Equal(["0,0&Grass|", "0,1&Grass|"], entries);
    }

    sealed class FakeTower { public TowerRecord? Got; }

    [Fact]
    public void EmptyTowerRecordLeavesItsTowerAndKeepsItsIndex()
    {
        var towers = new[] { new FakeTower(), new FakeTower(), new FakeTower() };
        // The fields are position, side, number, limit and time of increase. The z value 9 is
        // dropped to 0, and a position with two parts is accepted. The empty second record still
        // uses up index 1, so the third record reaches towers[2].
        Generator.LoadTowerData(towers, "1,2,9|0|5|50|1.5$\n$\n3,4|5|0|20|2", (t, r) => t.Got = r);
        Assert.Equal(new TowerRecord(new Vector3(1, 2, 0), PartType.Me, 5, 50, 1.5f), towers[0].Got);
        Assert.Null(towers[1].Got);
        Assert.Equal(new TowerRecord(new Vector3(3, 4, 0), PartType.Default, 0, 20, 2f), towers[2].Got);
    }

    [Fact]
    public void ElevenOrMoreTowersStillReadTowerOnesBlock()
    {
        // "Tower1" is also the beginning of "Tower10" and "Tower11", so a plain search from first
        // to last occurrence would run on into their blocks. Twelve towers bring both of those
        // names into the text.
        const int n = 12;
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            sb.Append("Tower").Append(i).Append('\n');
            // The empty route from a tower to itself still gets its dollar sign; without it, later
            // routes in the block would move down one index.
            for (int j = 0; j < n; j++)
                sb.Append(i == j ? "" : $"{i},{j},0|{i}.5,{j}.5,0|").Append('$');
            sb.Append("\nTower").Append(i).Append('\n');
        }
        var table = new NumberOfTawer();
        Generator.LoadPathEditor(table, sb.ToString(), n);
        Assert.Equal(n, table.tawers.Length);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var route = table.tawers[i].path[j];
                if (i == j) { Assert.Empty(route.vector3s); continue; }
                // The bar after the last point is accepted here and adds no third point.
                Assert.Equal([new Vector3(i, j, 0), new Vector3(i + 0.5f, j + 0.5f, 0)], route.vector3s);
                Assert.Equal(BridgeType.NoBridge, route.bridgeType);
            }
    }

    [Fact]
    public void TornadoRoutesReplaceTheTableAndRejectEmptyPieces()
    {
        var t = new TornadoPath();
        Generator.LoadTornadoPath(t, "0,0,0|1,1,0$2,2,0");
        Assert.Equal(2, t.tornadoPaths.Length);
        Assert.Equal([new Vector3(2, 2, 0)], t.tornadoPaths[1].vector3s);
        // Unlike in tower routes, a closing bar counts as an empty piece and throws. The rejected
        // text holds a single route, so a length still at 2 shows that the failed load left the
        // table in place.
        Assert.Throws<LevelFormatException>(() => Generator.LoadTornadoPath(t, "0,0,0|1,1,0|"));
        Assert.Equal(2, t.tornadoPaths.Length);
    }

    [Fact]
    public void HazardCountLimitsTheRecordsAndUnknownTagsAreIgnored()
    {
        // The count takes in the first three records, known or not: Volcano uses one of the three
        // and is then dropped, and IceGround is fourth and is not reached. Two hazards remain.
        var list = Generator.ReadHazards("3&\nTrap|0,0,0|4&\r\nVolcano|1,1,1&\nSwamp|2,2,0&\nIceGround|3,3,0&\n");
        Assert.Equal([HazardRecord.Trap, HazardRecord.Swamp], list.Select(h => h.tag));
        Assert.Equal(new Vector3(2, 2, 0), list[1].position);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(6, 6)]
    public void BoosterSlotsOpenTheFirstK(int k, int open)
    {
        using var host = new HeadlessHost();
        var bar = new GameObject("Booster").transform;
        // The bar has seven children but only the first six are booster slots, so the loops below
        // stop at 6.
        for (int s = 0; s < 7; s++)
        {
            var slot = new GameObject("slot" + s).transform;
            slot.SetParent(bar);
            for (int c = 0; c < 5; c++) new GameObject("c" + c).transform.SetParent(slot);
        }
        var styled = new List<(int, bool)>();
        Generator.LoadBooster(bar, $"\n{k}|junk\n", (slot, isOpen) => styled.Add((slot.GetSiblingIndex(), isOpen)));
        for (int s = 0; s < 6; s++)
        {
            // Child 3 is active on a closed slot and child 4 on an open one. With k at 4, slots 0
            // to 3 are open and slots 4 and 5 closed.
            Assert.Equal(s >= k, bar.GetChild(s).GetChild(3).gameObject.ActiveSelf);
            Assert.Equal(s < k, bar.GetChild(s).GetChild(4).gameObject.ActiveSelf);
        }
        // The styling callback runs 6 + k times in all, which is 10 for a k of 4, so it must
        // tolerate repeated calls for a slot.
        Assert.Equal(6 + k, styled.Count);
        Assert.Equal(open.ToString(CultureInfo.InvariantCulture), Generator.SaveBooster(bar));
    }

    [Theory]
    [InlineData("fa-IR")]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void DecimalsReadAndWriteTheSameUnderAnyProcessCulture(string culture)
    {
        // The culture outlives the test unless it is put back, and would then affect later code on
        // the same thread; the finally block restores it even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // German text uses a comma where these strings have a point, so a parse or format step
            // that followed the process culture would break at least one of these checks. The
            // second side also covers an exponent and a negative number, and is written back in
            // the same form.
            var sides = Generator.ReadSides("100|1.5|4.5|0.2$100|1E-05|-2.5|7$1|1|1|1$1|1|1|1$1|1|1|1");
            Assert.Equal(1.5f, sides[0].TimeOfIncrease);
            Assert.Equal(4.5f, sides[0].SoldierSpeed);
            Assert.Equal(1e-5f, sides[1].TimeOfIncrease);
            Assert.Equal("100|1E-05|-2.5|7", Generator.SaveSide(sides[1]));
            Assert.Equal("-2.5,1.2,0|0|10|40|1.5",
                Generator.SaveTowerData(new TowerRecord(new Vector3(-2.5f, 1.2f, 0), PartType.Me, 10, 40, 1.5f)));
            // A comma is never a decimal point, whatever the culture says.
            Assert.Throws<LevelFormatException>(() => Generator.LoadCameraSize("7,5"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void HazardWriterProducesTheCountLineAndTheTagsOwnFields()
    {
        // The first line is the record count, and each record then writes only what its tag uses:
        // IceGround stops after the position, while Bridge adds its type, two times and rotation.
        // The default Time of 0 on the other three records is therefore not written.
        var body = Generator.SaveDynamicMap([
            new HazardRecord { tag = HazardRecord.Trap, position = new Vector3(0, -1.5f, 0), Time = 4 },
            new HazardRecord { tag = HazardRecord.IceGround, position = new Vector3(1, 2, 0) },
            new HazardRecord { tag = HazardRecord.Tornado, position = new Vector3(1, 1, 0), Speed = 2, TornadoTime = (3, 4) },
            new HazardRecord { tag = HazardRecord.Bridge, position = Vector3.Zero, TypeBridge = "Stone", OpneTime = 5, CloseTime = 6, rotation = new Vector3(0, 0, 90) },
        ]);
        Assert.Equal("4&\nTrap|0,-1.5,0|4&\nIceGround|1,2,0&\nTornado|1,1,0|2|3|4&\nBridge|0,0,0|Stone|5|6|0,0,90&\n", body);
    }

    [Fact]
    public void WorkedExampleWrittenBackReadsTheSame()
    {
        var first = LevelText.Read(LevelFixtures.WorkedExample);
        var again = LevelText.Read(first.Write());
        // Comparing the JSON of both levels, not the two texts, lets the writer differ in layout
        // as long as the printed values survive.
        Assert.Equal(Hexhold.Game.Cli.LevelInfoCommand.ToJson(first), Hexhold.Game.Cli.LevelInfoCommand.ToJson(again));
    }

    [Fact]
    public void LevelFileIsCreatedEmptyInTheDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hexhold-" + Guid.NewGuid());
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Texts"));
            // The file exists with content beforehand, so the empty result shows that an old level
            // is cleared, not kept or appended to.
            File.WriteAllText(Path.Combine(dir, "Texts", "Level3.txt"), "old");
            var path = Generator.CratePathFile(dir, 3);
            Assert.Equal(Path.Combine(dir, "Texts", "Level3.txt"), path);
            Assert.Equal("", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void HazardsAreMadeFromTheirTemplatesUnderTheContainer()
    {
        using var host = new HeadlessHost();
        // Templates are found by path: the tag alone for a trap, and the bridge's type as a
        // further step, so "Wood" in the record selects Bridge/Wood.
        host.Runtime.Resources.RegisterTemplate("Prefabs/DynamicMap/Trap", () => new GameObject("Trap") { tag = "Trap" });
        host.Runtime.Resources.RegisterTemplate("Prefabs/DynamicMap/Bridge/Wood", () => new GameObject("Bridge") { tag = "Bridge" });
        var container = new GameObject("DynamicMap").transform;
        var configured = new List<(string, HazardRecord)>();
        Generator.LoadDynamicMap(container,
            "3&\nTrap|1,2,0|4&\nSwamp|0,0,0&\nBridge|3,3,0|Wood|2|5|0,0,90&\n",
            (go, r) => configured.Add((go.tag, r)));

        // No swamp template in this content: that hazard is skipped.
        Assert.Equal(2, container.childCount);
        Assert.Equal(new Vector3(1, 2, 0), container.GetChild(0).position);
        Assert.Equal(new Vector3(3, 3, 0), container.GetChild(1).position);
        // The rotation is read in degrees: 90 about z turns the x axis onto the y axis, so Y is 1
        // to three decimals.
        var up = Vector3.Transform(Vector3.UnitX, container.GetChild(1).rotation);
        Assert.Equal(1f, up.Y, 3);
        Assert.Equal([("Trap", 4), ("Bridge", 0)], configured.Select(c => (c.Item1, c.Item2.Time)));
        Assert.Equal((2, 5), (configured[1].Item2.OpneTime, configured[1].Item2.CloseTime));

        // The text is built from the objects in the container, so the skipped swamp is gone and
        // the count falls from 3 to 2. Looking records up by tag works because each tag occurs
        // once here.
        var body = Generator.SaveDynamicMap(container, go => configured.First(c => c.Item1 == go.tag).Item2);
        Assert.Equal("2&\nTrap|1,2,0|4&\nBridge|3,3,0|Wood|2|5|0,0,90&\n", body);
    }

    [Fact]
    public void TileLayersOfTheSceneReadAndWriteBack()
    {
        using var host = new HeadlessHost();
        var grid = new GameObject("Grid").AddComponent<Grid>();
        var layers = new Tilemap[2];
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject(i == 0 ? "Ground" : "Ground1");
            go.transform.SetParent(grid.transform);
            layers[i] = go.AddComponent<Tilemap>();
        }
        TileBase[] palette = [new Tile("Grass"), new Tile("Sand")];
        Generator.LoadTile("0,0&Grass|1,0&Sand|2,0&Lava|$\n-1,2&Grass|", palette, layers);
        // The layer must hold the palette's own tile object, not an equal copy.
        Assert.Same(palette[1], layers[0].GetTile(new Vector3Int(1, 0, 0)));
        Assert.False(layers[0].HasTile(new Vector3Int(2, 0, 0)));
        Assert.Equal(["0,0&Grass|", "1,0&Sand|"], Generator.SaveTileData(layers[0]));
        Assert.Equal(["-1,2&Grass|"], Generator.SaveTileData(layers[1]));
    }
}
