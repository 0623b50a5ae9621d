/*
 * Checks the campaign report through its three entry points. Battles from PlayAll are compared
 * with the same battles played one by one through SimulateCommand, Run is judged by its exit code
 * and by what it writes to string writers, and TryParseRange is tried on good and bad texts. The
 * test that needs a broken level makes a temporary folder for it and deletes that folder at the
 * end.
 */
using System.Text.Json;
using Hexhold.Game.Campaign;
using Hexhold.Game.Cli;

namespace Hexhold.Game.Tests.Campaign;

public class CampaignReportTests
{
    [Fact]
    public void Battles_played_side_by_side_in_their_own_copies_of_the_game_match_a_battle_played_alone()
    {
        (int, int)[] jobs = [(1, 1), (7, 2), (12, 3), (7, 4)];
        // Level 7 is in the list twice with different seeds, so a result is known by its level and
        // seed together. The loop also needs the results in the order of the jobs.
        var side = CampaignReport.PlayAll(jobs, null);
        for (int i = 0; i < jobs.Length; i++)
        {
            var (level, seed) = jobs[i];
            var alone = SimulateCommand.Simulate(level, null, seed, autoplay: true, CampaignReport.MaxBattleSeconds, boosters: true);
            Assert.Null(side[i].Error);
            Assert.Equal((level, seed), (side[i].Level, side[i].Seed));
            Assert.Equal(alone.Result, side[i].Result);
            Assert.Equal(alone.GameSeconds, side[i].GameSeconds, 3);
            Assert.Equal(alone.Captures.Where(c => c.Side != "Me").Sum(c => c.Count), side[i].OpponentCaptures);
        }
    }

    [Fact]
    public void The_json_report_has_the_field_names_other_checks_read()
    {
        var output = new StringWriter();
        // Two runs of each level in the range, whose ends both count: 1-2 gives levels 1 and 2.
        Assert.Equal(0, CampaignReport.Run(2, json: true, "1-2", output, TextWriter.Null, progress: false));
        using var doc = JsonDocument.Parse(output.ToString());
        var root = doc.RootElement;
        Assert.Equal(["seconds", "levels"], root.EnumerateObject().Select(p => p.Name));
        Assert.True(root.GetProperty("seconds").GetDouble() > 0);
        var levels = root.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal([1, 2], levels.Select(l => l.GetProperty("level").GetInt32()));
        Assert.All(levels, l => Assert.Equal(
            ["level", "mode", "towers", "opponents", "hazards", "runs", "wins", "medianWinTime", "fastestWin", "opponentCaptures"],
            l.EnumerateObject().Select(p => p.Name)));
        var first = levels[0];
        Assert.Equal("ModeOne", first.GetProperty("mode").GetString());
        Assert.Equal(4, first.GetProperty("towers").GetInt32());
        Assert.Equal(2, first.GetProperty("runs").GetInt32());
        // Win times are compared only when there was a win, because GetDouble throws on a JSON
        // null.
        if (first.GetProperty("wins").GetInt32() > 0)
            Assert.True(first.GetProperty("fastestWin").GetDouble() <= first.GetProperty("medianWinTime").GetDouble());
    }

    [Fact]
    public void A_level_that_does_not_load_fails_the_report()
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-report-");
        try
        {
            // Only a ModeData section is written, so reading stops on what is absent and the
            // message has to name CameraSize.
            File.WriteAllText(Path.Combine(dir.FullName, "Level1.txt"), "ModeData\n2|1|ModeOne|Me|0|0|30|120\nModeData\n");
            var err = new StringWriter();
            Assert.Equal(2, CampaignReport.Run(1, json: true, null, TextWriter.Null, err, progress: false, dir.FullName));
            Assert.StartsWith("campaign-report: level 1: ", err.ToString(), StringComparison.Ordinal);
            Assert.Contains("CameraSize", err.ToString(), StringComparison.Ordinal);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Both ends are numbers from 1 up and the second is not below the first, so 5-5 is a range of
    /// one level. The zeros in the refused rows are not compared.
    /// </summary>
    [Theory]
    [InlineData("1-20", true, 1, 20)]
    [InlineData("5-5", true, 5, 5)]
    [InlineData("0-3", false, 0, 0)]
    [InlineData("9-3", false, 0, 0)]
    [InlineData("3", false, 0, 0)]
    [InlineData("a-b", false, 0, 0)]
    [InlineData("-3-4", false, 0, 0)]
    public void Level_ranges(string text, bool ok, int a, int b)
    {
        Assert.Equal(ok, CampaignReport.TryParseRange(text, out int x, out int y));
        if (ok) Assert.Equal((a, b), (x, y));
    }
}
