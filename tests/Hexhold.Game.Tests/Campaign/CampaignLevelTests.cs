using Hexhold.Game.Battle;
using Hexhold.Game.Campaign;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Tests.Campaign;

/// <summary>Every campaign level passes the level checks, and the files are what the design builds.</summary>
public class CampaignLevelTests
{
    static string Texts => Path.Combine(EnginePaths.ContentRoot, "Texts");
    static string DesignFile => Path.Combine(EnginePaths.ContentRoot, "Design", "campaign.json");

    public static TheoryData<int> Campaign()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= 120; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Campaign))]
    public void Level_passes_every_check(int number)
    {
        var path = Path.Combine(Texts, $"Level{number}.txt");
        Assert.True(File.Exists(path), $"Level{number}.txt is missing");
        // It loads: the readers take every section.
        var level = LevelText.Read(File.ReadAllText(path));
        // Routes from source to target that keep out of third towers' triggers, a tile under every ground, mode
        // data that fits the mode, the tutorial layout, a camera that frames every tower; modes and slots on schedule.
        var problems = LevelChecks.Problems(level, number - 1);
        problems.AddRange(LevelChecks.Schedule(level, number - 1));
        Assert.True(problems.Count == 0, $"level {number}: " + string.Join("; ", problems));
    }

    [Fact]
    public void The_level_files_are_what_the_design_builds()
    {
        var design = CampaignDesign.Parse(File.ReadAllText(DesignFile));
        Assert.Equal(120, design.Levels.Count);
        foreach (var (number, text) in LevelTool.BuildAll(design))
            Assert.True(text == File.ReadAllText(Path.Combine(Texts, $"Level{number}.txt")),
                $"Level{number}.txt differs from its design row: rebuild with hexhold level build");
    }

    [Fact]
    public void Difficulty_grows_along_the_campaign()
    {
        var levels = Enumerable.Range(1, 120).Select(n => LevelText.Read(File.ReadAllText(Path.Combine(Texts, $"Level{n}.txt")))).ToList();
        // Block by block of 20: more towers and more opponents on average.
        double Mean(int block, Func<LevelText, double> f) => levels.Skip(block * 20).Take(20).Average(f);
        for (int b = 1; b < 6; b++)
        {
            Assert.True(Mean(b, l => l.FileMode.NumbeOfTower) >= Mean(b - 1, l => l.FileMode.NumbeOfTower), $"block {b + 1} has fewer towers than block {b}");
            Assert.True(Mean(b, l => l.EnemyCount ?? 0) >= Mean(b - 1, l => l.EnemyCount ?? 0), $"block {b + 1} has fewer opponents than block {b}");
        }
    }

    [Fact]
    public void Each_hazard_is_introduced_alone_before_it_is_combined()
    {
        var seen = new HashSet<string>();
        for (int n = 1; n <= 120; n++)
        {
            var level = LevelText.Read(File.ReadAllText(Path.Combine(Texts, $"Level{n}.txt")));
            var tags = level.Hazards!.Select(h => h.tag).Distinct().ToList();
            var fresh = tags.Where(t => !seen.Contains(t)).ToList();
            Assert.True(fresh.Count <= 1, $"level {n} introduces {string.Join(" and ", fresh)} at once");
            if (fresh.Count == 1) Assert.True(tags.Count == 1, $"level {n} introduces {fresh[0]} together with {string.Join(", ", tags.Where(t => t != fresh[0]))}");
            seen.UnionWith(tags);
        }
        Assert.Equal(5, seen.Count);
    }
}
