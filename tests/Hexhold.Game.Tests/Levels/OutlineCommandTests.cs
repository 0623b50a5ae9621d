/*
 * Runs the outline command on level files and checks its exit code and both output streams. Run
 * passes a path straight to the command with string writers in place of the console, and RunText
 * first puts the given text in a temporary file. One test checks the JSON for a valid level, the
 * other the single error line for bad input.
 */
using System.Text.Json;
using Hexhold.Game.Cli;

namespace Hexhold.Game.Tests.Levels;

public class OutlineCommandTests
{
    static (int code, string stdout, string stderr) Run(string file)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = OutlineCommand.Run(file, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The command takes a path, so the text goes through a temporary file, deleted even when the
    /// run throws.
    /// </summary>
    static (int code, string stdout, string stderr) RunText(string text)
    {
        var file = System.IO.Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, text);
            return Run(file);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Prints_every_side_with_its_drawn_lines_moved_inward()
    {
        var (code, stdout, stderr) = Run(LevelFixtures.Path("TwoTowerOutline.txt"));
        Assert.Equal(0, code);
        Assert.DoesNotContain("outline:", stderr);
        Assert.Single(stdout.TrimEnd('\n').Split('\n'));
        var sides = JsonDocument.Parse(stdout).RootElement.GetProperty("sides").EnumerateArray().ToList();
        Assert.Equal(["Me", "EnemyOne", "EnemyTwo", "EnemyThree", "EnemyFour", "Default"], sides.Select(s => s.GetProperty("side").GetString()));
        // The player's row of five is drawn; the opponent's two hexagons are too small to be.
        var me = Assert.Single(sides[0].GetProperty("lines").EnumerateArray());
        // Five hexagons have 30 corners, and each of the four shared edges merges two pairs: 30 -
        // 8 = 22.
        Assert.Equal(22, me.GetArrayLength());
        Assert.All(sides.Skip(1), s => Assert.Equal(0, s.GetProperty("lines").GetArrayLength()));
        var points = me.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToList();
        // Top corner of the middle hexagon (5, 1.275), moved down by the inset.
        Assert.True(Vector2.Distance(new Vector2(5f, 1.275f - Hexhold.Game.Levels.OutLine.DefaultInset), points[0]) < 1e-4f, $"first point {points[0]}");
        // Upper-left corner of the first hexagon, moved toward its centre.
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(-1.0228f, 0.7727f)) < 1e-3f);
        Assert.All(points, p => Assert.InRange(p.Y, -0.85f + 0.1f, 1.275f - 0.1f));
    }

    /// <summary>
    /// The text is either a keyword for a special case or the file content itself. Reading
    /// /dev/zero would never reach an end, so it has to be turned down before its content is read.
    /// </summary>
    [Theory]
    [InlineData("missing", "cannot read")]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("ModeData\n2|1|ModeOne|Me|0|0|30|120\n", "ModeData")]
    [InlineData("not a level", "ModeData: the section is missing")]
    // The readers pass a mode the loader cannot build a battle for.
    [InlineData("mode 7", "the mode 7 is not")]
    public void A_bad_file_gets_one_line_and_exit_2(string text, string says)
    {
        var (code, stdout, stderr) = text switch
        {
            "missing" => Run(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "no-such-level-" + Guid.NewGuid() + ".txt")),
            "/dev/zero" => Run(text),
            "mode 7" => RunText(LevelFixtures.Text("TwoTowerOutline.txt").Replace("2|1|ModeOne|", "2|1|7|", StringComparison.Ordinal)),
            _ => RunText(text),
        };
        // Failure must leave stdout empty, so that a caller parsing the JSON never receives part
        // of a result.
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("outline: ", line);
        Assert.Contains(says, line);
        Assert.DoesNotContain("Level 1", line);
    }
}
