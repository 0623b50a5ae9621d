/*
 * Takes screenshots of battles at chosen moments and checks them by counting pixels of a colour
 * inside fixed boxes. Each MomentShot subclass supplies its arguments, and its constructor runs
 * the program, checks the exit code and decodes the PNG. xUnit makes that shot once per test class
 * as a fixture, so the tests only read the shared Picture, and Dispose removes the files. The last
 * class runs the program itself, for level files that are missing or don't load.
 */
using SkiaSharp;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>One screenshot of a battle at a chosen moment, kept for the checks of one class.</summary>
public abstract class MomentShot : IDisposable
{
    public SKBitmap Picture { get; }
    readonly string file = HexholdProcess.TempFile("moment.png");
    /// <summary>
    /// Null when the shot plays a built-in level; Dispose then has no level file to delete.
    /// </summary>
    readonly string? level;
    // Its own data folder: the moments are taken side by side, and each window holds its folder's lock.
    readonly string data = HexholdProcess.TempFile("data");

    /// <summary>
    /// The caller's arguments follow the common ones, and the level text, if given, goes through a
    /// temporary file passed with --file.
    /// </summary>
    protected MomentShot(string[] args, string? levelText = null)
    {
        var all = new List<string> { "screenshot", "--scene", "battle", "--out", file };
        all.AddRange(args);
        if (levelText is not null)
        {
            level = HexholdProcess.TempFile("level.txt");
            File.WriteAllText(level, levelText);
            all.AddRange(["--file", level]);
        }
        var run = HexholdProcess.Run(all, new Dictionary<string, string?> { ["HEXHOLD_DATA"] = data });
        // A failure in a fixture's constructor fails every test of its class, so the message
        // carries the program's own stderr.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // Decode returns null for data it can't read, so the null is turned into an error here and
        // not left for the first test.
        Picture = SKBitmap.Decode(file) ?? throw new InvalidDataException("screenshot is not a PNG");
    }

    public void Dispose()
    {
        Picture.Dispose();
        File.Delete(file);
        if (level is not null) File.Delete(level);
        // The folder is made by the program, not here, so it may be absent, and Delete would
        // throw.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Pixels in the box (window pixels, origin top-left) that pass the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        // x1 and y1 are outside the box, so 590..690 by 250..390 is 100 * 140 = 14000 pixels.
        // Nothing is clamped: a box must lie within the picture.
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(Picture.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// These tests compare channels by a margin, which lets shading and smooth edges pass. They are
    /// not exclusive: the orange (220, 130, 50) is both Red and Gold, so the box has to settle
    /// which item is meant.
    /// </summary>
    public static bool Blue(SKColor c) => c.Blue > c.Red + 60 && c.Blue > c.Green + 20;
    public static bool Red(SKColor c) => c.Red > c.Green + 80 && c.Red > c.Blue + 60;
    /// <summary>
    /// The upper limit on blue keeps pure white out.
    /// </summary>
    public static bool Cream(SKColor c) => c.Red > 235 && c.Green > 225 && c.Blue > 195 && c.Blue < 245;
    public static bool Gold(SKColor c) => c.Red > 200 && c.Green > 120 && c.Blue < 130 && c.Red > c.Blue + 90;
    public static bool Grass(SKColor c) => c.Green > c.Red + 30 && c.Green > c.Blue + 40;
}

public sealed class CountdownShot() : MomentShot(["--level", "1", "--seconds", "2.5"]);

/// <summary>A doomed position: one weak tower of the player against a strong, busy opponent.</summary>
public sealed class LoseShot() : MomentShot(["--seconds", "14"], LostLevel)
{
    /// <summary>
    /// Each section opens and closes with the same name on a line of its own, so names must stay in
    /// pairs. The closing quotes stand at the left margin, which keeps the lines exactly as
    /// written. It has to be a constant or static to be passed to the base constructor.
    /// </summary>
    const string LostLevel = """
ModeData
2|1|ModeOne|Me|0|0|1000|120
ModeData
CameraSize
10
CameraSize
TowerData
0,0,0|0|2|60|5$
6,0,0|1|80|100|0.5
TowerData
PathData
Tower0
$0,0,0|3,0,0|6,0,0|$
Tower0
Tower1
6,0,0|3,0,0|0,0,0|$$
Tower1
PathData
GameData
100|0.5|5|0.2$
100|0.5|5|0.2$
100|0.5|5|0.2$
100|0.5|5|0.2$
100|0.5|5|0.2
GameData
EnemyData
1$
1|60|1
EnemyData
""";
}

/// <summary>
/// Level 1 again, but played by --autoplay and taken late enough for the win panel to be up.
/// </summary>
public sealed class WinShot() : MomentShot(["--level", "1", "--autoplay", "--seconds", "30"]);

// Window pixels at 1280x720: the top bar is 96 px high, the strength bar 560 px wide in its middle.
public class CountdownScreenshotTests(CountdownShot shot) : IClassFixture<CountdownShot>
{
    [Fact]
    public void The_countdown_number_stands_in_the_middle_over_the_map()
    {
        // "2", pale gold, about 150 px tall in the middle of the screen.
        int bright = shot.Count(590, 250, 690, 390, c => c.Red > 230 && c.Green > 220 && c.Blue > 120 && c.Blue < 215);
        Assert.True(bright > 800, $"{bright} countdown pixels");
        Assert.True(shot.Count(0, 600, 1280, 720, MomentShot.Grass) > 20000, "the map shows under the countdown");
    }

    [Fact]
    public void The_top_bar_shows_the_strength_bar_in_side_colours_the_level_panel_and_the_settings_button()
    {
        // The two boxes overlap from x 560 to 640, so the border between the colours may shift a
        // little. The blue box has 270 * 18 = 4860 pixels, of which about a third must be blue.
        int blue = shot.Count(370, 34, 640, 52, MomentShot.Blue);
        int red = shot.Count(560, 34, 910, 52, MomentShot.Red);
        Assert.True(blue > 1500, $"{blue} blue bar pixels");
        Assert.True(red > 800, $"{red} red bar pixels");
        Assert.True(shot.Count(30, 20, 310, 80, MomentShot.Cream) > 5000, "the level panel");
        Assert.True(shot.Count(1190, 10, 1266, 86, MomentShot.Blue) > 1500, "the settings button");
    }
}

public class LoseScreenshotTests(LoseShot shot) : IClassFixture<LoseShot>
{
    [Fact]
    public void The_lose_panel_shows_its_red_title_the_price_and_three_buttons()
    {
        Assert.True(shot.Count(380, 200, 900, 560, MomentShot.Cream) > 60000, "the panel's face");
        Assert.True(shot.Count(460, 130, 820, 190, MomentShot.Red) > 8000, "the red title ribbon");
        // No coins in a fresh store: the retry is grey, its price red; the restart is gold; home is red.
        Assert.True(shot.Count(400, 380, 610, 445, c => Math.Abs(c.Red - c.Blue) < 20 && c.Red is > 120 and < 200) > 5000, "the grey retry");
        // This box lies inside the grey button's. The limit is low because thin digits cover
        // little of its 1250 pixels.
        Assert.True(shot.Count(500, 415, 550, 440, MomentShot.Red) > 40, "the red price");
        Assert.True(shot.Count(670, 380, 880, 445, MomentShot.Gold) > 5000, "the gold restart");
        Assert.True(shot.Count(540, 495, 740, 540, MomentShot.Red) > 4000, "the red home button");
    }
}

public class WinScreenshotTests(WinShot shot) : IClassFixture<WinShot>
{
    [Fact]
    public void The_win_panel_shows_the_green_title_the_star_and_the_reward()
    {
        // The same box as the lose panel's red ribbon, so the colour tells the two panels apart.
        // The margin of 60 is stricter than Grass.
        Assert.True(shot.Count(460, 130, 820, 190, c => c.Green > c.Red + 60 && c.Green > c.Blue + 60) > 8000, "the green title ribbon");
        Assert.True(shot.Count(580, 270, 700, 390, MomentShot.Gold) > 3000, "the star");
        Assert.True(shot.Count(610, 425, 670, 465, MomentShot.Gold) > 200, "the reward");
        Assert.True(shot.Count(700, 420, 760, 470, MomentShot.Gold) > 800, "the coin beside it");
    }
}

public class ScreenshotLevelFileTests
{
    [Fact]
    public void A_missing_level_file_is_one_line_and_exit_2()
    {
        // Only a path: nothing is written to it, so the program finds no file there.
        var missing = HexholdProcess.TempFile("missing-level.txt");
        var r = HexholdProcess.Run(["screenshot", "--scene", "battle", "--file", missing, "--out", HexholdProcess.TempFile("x.png")]);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(missing, lines[0]);
    }

    [Fact]
    public void A_level_that_does_not_load_is_shown_with_its_section_and_exits_2()
    {
        var level = HexholdProcess.TempFile("bad-level.txt");
        var png = HexholdProcess.TempFile("bad.png");
        // CameraSize holds text where a number belongs, so that is the section the message must
        // name.
        File.WriteAllText(level, "ModeData\n2|1|ModeOne|Me|0|0|30|120\nModeData\nCameraSize\nnot a number\nCameraSize\n");
        try
        {
            // Exit code 2 doesn't mean no picture: the program still saves one, showing the
            // message panel.
            var r = HexholdProcess.Run(["screenshot", "--scene", "battle", "--file", level, "--seconds", "2", "--out", png]);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("CameraSize", r.Stderr);
            using var b = SKBitmap.Decode(png);
            // The message panel's cream face in the middle of the screen.
            int cream = 0;
            // Every second pixel each way gives 320 * 140 = 44800 samples, so more than 20000
            // means that nearly half the area is cream.
            for (int y = 220; y < 500; y += 2)
                for (int x = 320; x < 960; x += 2)
                    if (MomentShot.Cream(b.GetPixel(x, y))) cream++;
            Assert.True(cream > 20000, $"{cream} panel pixels");
        }
        finally
        {
            File.Delete(level);
            File.Delete(png);
        }
    }
}
