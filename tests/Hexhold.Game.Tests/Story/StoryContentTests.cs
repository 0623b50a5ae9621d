/*
 * Checks the story JSON against everything it refers to: the localization tables, the cast list,
 * the building plots of the menu scene and the number of campaign levels. Root is found once for
 * the class, and Table reads the string tables under it, while the story files themselves go
 * through the game's own StoryFiles.Read. The theories run once per file or per chapter; the star
 * budget and the battle lines are checked over the whole campaign in one go. A failure therefore
 * points to content that disagrees with code, or to a changed constant on the code side.
 */
using System.Text.Json;
using Hexhold.Game.Progression;
using Hexhold.Game.Scenes;
using Hexhold.Game.Story;

namespace Hexhold.Game.Tests.Story;

/// <summary>The story files as shipped: they parse, name only strings and people that exist, and fit the campaign.</summary>
public sealed class StoryContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host
    /// and disposes it.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static readonly string Root = FindContent();

    static string FindContent()
    {
        // Climbs from the test's output folder towards the drive root. Season0.json is the marker,
        // so a folder called content without it is passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "Json", "Season0.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/Json");
    }

    static Dictionary<string, string> Table(string table, string locale) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Root, "Localization", $"{table}.{locale}.json")))!;

    static All Chapter(int c) => StoryFiles.Read(Todo.SeasonPath + c) ?? throw new InvalidDataException($"chapter {c} does not parse");

    public static TheoryData<string> Files() => ["Json/Season0", "Json/Season1", "Json/Season2", "Json/Season3", "Json/Season4", "Json/Battle", "Json/Tutorial"];

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_key_and_person_a_story_file_names_exists_in_both_languages(string path)
    {
        var all = StoryFiles.Read(path);
        Assert.NotNull(all);
        Assert.NotEmpty(all.Steps);
        var cast = MenuUiParts.Cast.Select(c => c.Id).ToHashSet();
        foreach (var locale in new[] { "en", "fa-IR" })
        {
            var ui = Table("MainUI", locale);
            var names = Table("CharacterName", locale);
            foreach (var c in MenuUiParts.Cast) Assert.True(names.ContainsKey(c.Name), $"{locale}: no name for {c.Name}");
            // In a closing step, After holds the reward box: Text is a number and Character an
            // amount of coins. Looking those up as a string key and a person would fail, so only
            // its Before lines are checked.
            bool closing(Step s) => s.Level > 98;
            foreach (var s in all.Steps)
            {
                if (s.Header.Length > 0) Assert.True(ui.ContainsKey(s.Header), $"{locale}: {path} names {s.Header}");
                if (s.Body.Length > 0) Assert.True(ui.ContainsKey(s.Body), $"{locale}: {path} names {s.Body}");
                foreach (var a in s.Before.Concat(closing(s) ? [] : s.After))
                {
                    Assert.True(ui.ContainsKey(a.Text), $"{locale}: {path} names {a.Text}");
                    Assert.Contains(a.Character, cast);
                }
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_chapter_numbers_its_steps_in_order_builds_only_town_buildings_and_ends_with_its_box(int c)
    {
        var all = Chapter(c);
        for (int i = 0; i < all.Steps.Count - 1; i++)
        {
            var s = all.Steps[i];
            // Step numbers start at 1 while i starts at 0. The range 1 to i below therefore means
            // strictly earlier steps: step 3 (i = 2) may depend on 1 or 2, and the first step (i =
            // 0) has an empty range and can only carry 0.
            Assert.Equal(i + 1, s.Level);
            Assert.True(s.Star >= 1);
            Assert.NotEmpty(s.Depandence);
            Assert.Contains(MenuScene.Plots, p => p.Chapter == c && p.Step == s.Level);
            // Every condition names an earlier step, so every step can be reached.
            foreach (var d in s.Depandence) if (d != 0) Assert.InRange(d, 1, i);
        }
        var last = all.Steps[^1];
        Assert.True(last.Level > 98);
        // The closing step must list every building step in ascending order, so the box opens only
        // when the whole chapter is built.
        Assert.Equal(Enumerable.Range(1, all.Steps.Count - 1), last.Depandence);
        var box = Assert.Single(last.After);
        Assert.True(box.Character > 0, "the box gives coins");
        // The stored number is one above the count of kinds, so 2 stands for one kind and 7 for
        // six.
        Assert.True(int.TryParse(box.Text, out int items) && items >= 2 && items <= 7, "the box gives 1 to 6 booster kinds");
        Assert.True(box.Side > 0);
        // Each step was shown above to have a plot, and step numbers are distinct, so equal counts
        // mean exactly one plot per step and none left over.
        Assert.Equal(MenuScene.Plots.Count(p => p.Chapter == c), all.Steps.Count - 1);
    }

    [Fact]
    public void The_stars_a_chapter_asks_for_are_won_by_the_end_of_its_share_of_the_campaign()
    {
        // One star a won level, 120 levels: each chapter is paid by its fifth of the campaign, and the first step
        // by the very first win.
        const int levels = 120, perChapter = levels / Todo.Chapters;
        // The total runs across chapters, so stars left from an earlier chapter may pay for a
        // later one. With five chapters a share is 24 levels, and the first two chapters together
        // may ask for at most 48 stars.
        int spent = 0;
        for (int c = 0; c < Todo.Chapters; c++)
        {
            var all = Chapter(c);
            spent += all.Steps.Sum(s => s.Star);
            Assert.True(spent <= perChapter * (c + 1), $"chapter {c + 1} needs {spent} stars by level {perChapter * (c + 1)}");
        }
        Assert.True(spent <= levels);
        Assert.Equal(1, Chapter(0).Steps[0].Star);
    }

    [Fact]
    public void Battle_lines_belong_to_campaign_levels_once_each()
    {
        var all = StoryFiles.Read(BattleDialoge.Path)!;
        var levels = all.Steps.Select(s => s.Level).ToList();
        Assert.Equal(levels.Distinct().Count(), levels.Count);
        // Battle levels count from 0 here, so the 120 levels of the campaign are 0 to 119.
        Assert.All(levels, l => Assert.InRange(l, 0, 119));
    }
}
