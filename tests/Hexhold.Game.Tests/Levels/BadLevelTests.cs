using System.Diagnostics;
using System.Text.Json;
using Hexhold.Game.Cli;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Tests.Levels;

/// <summary>Levels the battle cannot play are refused alike by level-info and by the loader, with one line and exit 2.</summary>
public class BadLevelTests
{
    static string Worked => LevelFixtures.WorkedExample;

    // The worked example with one piece replaced; each row names the section that must refuse it.
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // Counts near the integer limit: the check must not overflow into a huge allocation.
        { "opponent count int.MaxValue", "EnemyData\n1$", "EnemyData\n2147483647$", "EnemyData" },
        { "opponent count int.MaxValue - 1", "EnemyData\n1$", "EnemyData\n2147483646$", "EnemyData" },
        { "opponent count above the battle's four", "EnemyData\n1$", "EnemyData\n5$1|1|1$1|1|1$1|1|1$1|1|1$", "EnemyData" },
        { "hazard count int.MaxValue", "DynamicMap\n2&", "DynamicMap\n2147483647&", "DynamicMap" },
        { "hazard count int.MaxValue - 1", "DynamicMap\n2&", "DynamicMap\n2147483646&", "DynamicMap" },
        // Opponent numbers the battle has no opponent for.
        { "opponent number -1", "2|1|ModeOne", "2|-1|ModeOne", "ModeData" },
        { "opponent number 5", "2|1|ModeOne", "2|5|ModeOne", "ModeData" },
        { "opponent number 99", "2|1|ModeOne", "2|99|ModeTwo", "ModeData" },
        { "opponent number int.MaxValue", "2|1|ModeOne", "2|2147483647|ModeOne", "ModeData" },
        // Mode two's target must be an opponent's side.
        { "mode two target Me", "2|1|ModeOne|Me", "2|1|ModeTwo|Me", "ModeData" },
        { "mode two target Default", "2|1|ModeOne|Me", "2|1|ModeTwo|Default", "ModeData" },
        { "mode two target 9", "2|1|ModeOne|Me", "2|1|ModeTwo|9", "ModeData" },
        { "mode two target int.MinValue", "2|1|ModeOne|Me", "2|1|ModeTwo|-2147483648", "ModeData" },
        // Mode three's target tower, counted from 1, must be one of the level's towers.
        { "mode three target 0", "2|1|ModeOne|Me|0|0", "2|0|ModeThree|Me|0|60", "ModeData" },
        { "mode three target -3", "2|1|ModeOne|Me|0|0", "2|0|ModeThree|Me|-3|60", "ModeData" },
        { "mode three target one above the towers", "2|1|ModeOne|Me|0|0", "2|0|ModeThree|Me|3|60", "ModeData" },
        { "mode three target int.MaxValue", "2|1|ModeOne|Me|0|0", "2|0|ModeThree|Me|2147483647|60", "ModeData" },
        // A mode number that is no mode: level-info used to print it as a default.
        { "mode 0", "2|1|ModeOne", "2|1|0", "ModeData" },
        { "mode 4", "2|1|ModeOne", "2|1|4", "ModeData" },
        { "mode by an unknown name", "2|1|ModeOne", "2|1|ModeFour", "ModeData" },
    };

    static string Make(string from, string to)
    {
        Assert.Contains(from, Worked);
        return Worked.Replace(from, to, StringComparison.Ordinal);
    }

    static string WriteTemp(string text)
    {
        var file = Path.Combine(Path.GetTempPath(), $"hexhold-bad-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, text);
        return file;
    }

    static void AssertOneLine(string stderr, string section)
    {
        var lines = stderr.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.Contains(section + ":", lines[0]);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Level_info_and_simulate_both_refuse_with_one_line_and_exit_2(string why, string from, string to, string section)
    {
        var file = WriteTemp(Make(from, to));
        try
        {
            var watch = Stopwatch.StartNew();
            var o = new StringWriter();
            var e = new StringWriter();
            Assert.True(LevelInfoCommand.Run(file, o, e) == 2, why);
            Assert.Equal("", o.ToString());
            AssertOneLine(e.ToString(), section);

            o = new StringWriter();
            e = new StringWriter();
            Assert.True(GameCommands.Simulate(1, file, 1, true, 30, o, e) == 2, why);
            Assert.Equal("", o.ToString());
            AssertOneLine(e.ToString(), section);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), why + " took " + watch.Elapsed);
        }
        finally { File.Delete(file); }
    }

    // The neighbours of each refused value still load: the checks are at the edges, not around them.
    [Theory]
    [InlineData("2|1|ModeOne", "2|0|ModeOne")]
    [InlineData("2|1|ModeOne", "2|4|ModeOne")]
    [InlineData("2|1|ModeOne|Me|0|0", "2|0|ModeThree|Me|1|60")]
    [InlineData("2|1|ModeOne|Me|0|0", "2|0|ModeThree|Me|2|60")]
    [InlineData("2|1|ModeOne|Me|0|0", "2|9|ModeThree|Me|2|60")] // mode three keeps no opponents, so its number is not read
    [InlineData("EnemyData\n1$", "EnemyData\n0$")]
    [InlineData("2|1|ModeOne|Me", "2|1|ModeTwo|EnemyOne")]
    [InlineData("2|1|ModeOne|Me", "2|1|ModeTwo|4")]
    public void Values_at_the_edges_are_accepted(string from, string to) =>
        LevelText.Read(Make(from, to));

    [Fact]
    public void Level_info_and_the_loader_make_the_same_mode_decision()
    {
        // What level-info prints as the stored mode is what the loader keeps.
        var level = LevelText.Read(Make("2|1|ModeOne|Me|0|0", "2|3|ModeThree|EnemyTwo|2|45"));
        Assert.Equal(Hexhold.Game.Battle.ModeType.ModeThree, level.StoredMode.Mode);
        Assert.Equal(0, level.StoredMode.EnemyNumber);
        Assert.Equal(2, level.StoredMode.TargetNumber);
    }

    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("/dev/null", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("folder", "folder")]
    [InlineData("big", "16 MB")]
    public async Task Only_regular_files_up_to_the_cap_are_read(string what, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-files");
        try
        {
            string path = what;
            if (what == "fifo")
            {
                path = Path.Combine(dir.FullName, "level.txt");
                using var mk = Process.Start("mkfifo", path)!;
                mk.WaitForExit();
                Assert.Equal(0, mk.ExitCode);
            }
            else if (what == "folder") path = dir.FullName;
            else if (what == "big")
            {
                path = Path.Combine(dir.FullName, "big.txt");
                using var f = File.Create(path);
                f.SetLength(Generator.MaxFileBytes + 1);
            }
            // A named pipe with no writer blocks any open: the read must finish without one.
            var run = Task.Run(() =>
            {
                var o = new StringWriter();
                var e = new StringWriter();
                int li = LevelInfoCommand.Run(path, o, e);
                var so = new StringWriter();
                var se = new StringWriter();
                int sim = GameCommands.Simulate(1, path, 1, false, 5, so, se);
                return (li, e.ToString(), sim, se.ToString(), o.ToString() + so.ToString());
            });
            Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));
            var (liCode, liErr, simCode, simErr, stdout) = await run;
            Assert.Equal((2, 2), (liCode, simCode));
            Assert.Equal("", stdout);
            foreach (var err in new[] { liErr, simErr })
            {
                Assert.Single(err.TrimEnd('\n').Split('\n'));
                Assert.Contains(reason, err);
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_level_file_with_a_byte_order_mark_reads_as_without()
    {
        var file = Path.Combine(Path.GetTempPath(), $"hexhold-bom-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllText(file, Worked, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            var o = new StringWriter();
            Assert.Equal(0, LevelInfoCommand.Run(file, o, new StringWriter()));
            Assert.Equal("ModeOne", JsonDocument.Parse(o.ToString()).RootElement.GetProperty("mode").GetProperty("Mode").GetString());
        }
        finally { File.Delete(file); }
    }
}
