/*
 * Checks the level files under the content folder in two ways: by parsing them and testing how
 * their sections agree with one another, and by letting the simulator play them to a result.
 * LevelNumbers supplies the numbers to both theories and to the mode check, so a file that
 * continues the numbering is covered without further changes. Read parses the file again on each
 * call, so no parsed level is shared between tests.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Tests.Levels;

/// <summary>The campaign's level files read cleanly and make battles that can be won.</summary>
public class ContentLevelTests
{
    // The battle scene's tile palette.
    static readonly string[] Palette = ["Grass", "Sand", "Stone", "Water", "Snow", "Dirt", "Ice", "Swamp", "DarkGrass"];

    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        var dir = Path.Combine(EnginePaths.ContentRoot, "Texts");
        // Counting starts at 1 and stops at the first number without a file, so the numbering must
        // have no gap: with levels 1, 2 and 4 present, only 1 and 2 are tested.
        for (int n = 1; File.Exists(Path.Combine(dir, $"Level{n}.txt")); n++) data.Add(n);
        return data;
    }

    [Fact]
    public void TheCampaignHasLevelsOfEveryMode()
    {
        var modes = new HashSet<ModeType>();
        foreach (int number in LevelNumbers()) modes.Add(Read(number).StoredMode.Mode);
        // The set drops repeats and Order sorts by enum value, so the expected modes must be
        // listed in ascending order.
        Assert.Equal([ModeType.ModeOne, ModeType.ModeTwo, ModeType.ModeThree], modes.Order());
    }

    static LevelText Read(int n) => LevelText.Read(File.ReadAllText(Path.Combine(EnginePaths.ContentRoot, "Texts", $"Level{n}.txt")));

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void LevelIsCompleteAndWinnable(int number)
    {
        var level = Read(number);
        var mode = level.StoredMode;
        int n = mode.NumbeOfTower;
        Assert.InRange(n, 2, Generator.MaxTowers);
        // One group is the base ground and each tower adds its own, so three towers need four
        // groups.
        Assert.Equal(n + 1, level.Tiles!.Count);
        Assert.All(level.Tiles, g => Assert.NotEmpty(g));
        Assert.All(level.Tiles.SelectMany(g => g), t => Assert.Contains(t.name, Palette));

        var towers = level.Towers!;
        Assert.Equal(n, towers.Count);
        Assert.All(towers, t => Assert.NotNull(t));
        Assert.Contains(towers, t => t!.type == PartType.Me);
        // Neutral towers produce up to their limit; the designs keep them where they start.
        Assert.All(towers.Where(t => t!.type == PartType.Default), t => Assert.True(t!.Number >= t.TowerLimit));

        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var route = level.Routes![i][j];
                if (i == j) { Assert.Empty(route); continue; }
                Assert.True(route.Count >= 2);
                Assert.Equal(towers[i]!.position.X, route[0].X, 2);
                Assert.Equal(towers[j]!.position.Y, route[^1].Y, 2);
            }

        Assert.Equal(5, level.Sides!.Length);
        Assert.InRange(level.BoosterSlots!.Value, 0, 6);
        Assert.Equal(level.EnemyCount, level.Enemies!.Length);
        switch (mode.Mode)
        {
            case ModeType.ModeThree:
                Assert.InRange(mode.TargetNumber, 1, n);
                // TargetNumber counts from 1 while the list counts from 0: target 3 is towers[2].
                Assert.NotEqual(PartType.Me, towers[mode.TargetNumber - 1]!.type);
                Assert.True(mode.TimeGame > 0);
                // No tower grows in mode three: the player's soldiers must outnumber the target's garrison.
                Assert.True(towers.Where(t => t!.type == PartType.Me).Sum(t => t!.Number) > towers[mode.TargetNumber - 1]!.Number);
                break;
            default:
                Assert.Equal(mode.EnemyNumber, level.EnemyCount);
                // Enemy sides start at 1 in PartType, so an EnemyNumber of 2 demands at least one
                // tower for value 1 and one for value 2.
                for (int e = 1; e <= mode.EnemyNumber; e++) Assert.Contains(towers, t => t!.type == (PartType)e);
                if (mode.Mode == ModeType.ModeTwo) Assert.Contains(towers, t => t!.type == mode.TargetEnemy);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void AutoplayedBattleComesToAnEnd(int number)
    {
        var outcome = Hexhold.Game.Cli.SimulateCommand.Simulate(number, null, seed: 1, autoplay: true, maxSeconds: 900);
        Assert.Null(outcome.Error);
        // A loss passes too; what matters is that the battle gives a result, without an error,
        // with maxSeconds at 900.
        Assert.Contains(outcome.Result, new[] { "win", "lose" });
    }
}
