using Hexhold.Game.Battle;
using Hexhold.Game.Levels;
using SkiaSharp;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>
/// Plays a small four-tower level for a few seconds in a real window (fixed seed) and keeps the picture for the checks.
/// A fixture rather than a campaign level: its towers sit where the view frames them without moving the camera.
/// </summary>
public sealed class BattleShot : IDisposable
{
    public SKBitmap Picture { get; }
    public HexholdProcess.Result Run { get; }
    public LevelText Level { get; }
    readonly string file = HexholdProcess.TempFile("battle.png");

    public BattleShot()
    {
        string level = Path.Combine(AppContext.BaseDirectory, "Fixtures", "FourTowers.txt");
        Level = LevelText.Read(File.ReadAllText(level));
        // Before the first attack: every tower still has its starting owner.
        Run = HexholdProcess.Run(["screenshot", "--scene", "battle", "--file", level, "--seconds", "8", "--out", file]);
        Assert.True(Run.ExitCode == 0, $"exit {Run.ExitCode}: {Run.Stderr}");
        Picture = SKBitmap.Decode(file) ?? throw new InvalidDataException("screenshot is not a PNG");
    }

    public void Dispose()
    {
        Picture.Dispose();
        File.Delete(file);
    }
}

public class BattleScreenshotTests(BattleShot shot) : IClassFixture<BattleShot>
{
    SKBitmap B => shot.Picture;

    // The camera sits at the origin and shows twice the level's camera size from top to bottom.
    (int x, int y) Pixel(float wx, float wy)
    {
        float k = B.Height / (2f * shot.Level.CameraSize);
        return ((int)(B.Width / 2f + wx * k), (int)(B.Height / 2f - wy * k));
    }

    /// <summary>Mean colour of the box of world half-size (hx, hy) about (wx, wy).</summary>
    (float r, float g, float b) Mean(float wx, float wy, float hx, float hy)
    {
        var (x0, y1) = Pixel(wx - hx, wy - hy);
        var (x1, y0) = Pixel(wx + hx, wy + hy);
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var c = B.GetPixel(x, y);
                r += c.Red; g += c.Green; b += c.Blue; n++;
            }
        return (r / n, g / n, b / n);
    }

    int Count(float wx, float wy, float hx, float hy, Func<SKColor, bool> test)
    {
        var (x0, y1) = Pixel(wx - hx, wy - hy);
        var (x1, y0) = Pixel(wx + hx, wy + hy);
        int n = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (test(B.GetPixel(x, y))) n++;
        return n;
    }

    TowerRecord FirstTower(PartType side) => shot.Level.Towers!.First(t => t is not null && t.type == side)!;

    static bool Green(SKColor c) => c.Green > c.Red + 30 && c.Green > c.Blue + 40;

    [Fact]
    public void Ground_is_mostly_grass_and_the_picture_fills_the_window()
    {
        Assert.Equal((1280, 720), (B.Width, B.Height));
        int grass = 0;
        for (int y = 0; y < B.Height; y += 8)
            for (int x = 0; x < B.Width; x += 8)
                if (Green(B.GetPixel(x, y))) grass++;
        int samples = (B.Width / 8) * (B.Height / 8);
        Assert.True(grass > samples / 2, $"only {grass} of {samples} samples are grass green");
    }

    [Theory]
    [InlineData(PartType.Me, 2)]        // blue
    [InlineData(PartType.EnemyOne, 0)]  // red
    public void Towers_stand_on_their_ground_in_their_side_colour(PartType side, int channel)
    {
        var t = FirstTower(side);
        // The tower's wall, left of its door, just above its position.
        var (r, g, b) = Mean(t.position.X - 0.2f, t.position.Y + 0.5f, 0.05f, 0.15f);
        float[] c = [r, g, b];
        for (int i = 0; i < 3; i++)
            if (i != channel) Assert.True(c[channel] > c[i] + 50, $"{side} tower wall is ({r:0},{g:0},{b:0})");
        // The ground a cell to the side of it is grass.
        var (gr, gg, gb) = Mean(t.position.X + (side == PartType.Me ? -1.2f : 1.2f), t.position.Y, 0.15f, 0.15f);
        Assert.True(gg > gr + 20 && gg > gb + 30, $"ground beside the {side} tower is ({gr:0},{gg:0},{gb:0})");
    }

    [Fact]
    public void Player_tower_shows_its_garrison_in_white_with_a_dark_edge()
    {
        var t = FirstTower(PartType.Me);
        // The count sits above the battlement, about 1.8 units over the tower's position.
        int white = Count(t.position.X, t.position.Y + 1.8f, 0.6f, 0.35f, c => c.Red > 225 && c.Green > 225 && c.Blue > 225);
        int dark = Count(t.position.X, t.position.Y + 1.8f, 0.6f, 0.35f, c => c.Red < 70 && c.Green < 70 && c.Blue < 70);
        Assert.True(white > 60, $"{white} white pixels where the count should be");
        Assert.True(dark > 40, $"{dark} dark outline pixels where the count should be");
        // The same box over open grass, far from any tower, has neither.
        int plain = Count(t.position.X, t.position.Y - 3.4f, 0.6f, 0.35f, c => c.Red < 70 && c.Green < 70 && c.Blue < 70);
        Assert.True(plain < 10, $"{plain} dark pixels over open grass");
    }
}

/// <summary>
/// The first level as a new player sees it, in the real window: a screenshot that plays the player's side by the
/// lesson's hand (or, with --idle, not at all), with the lesson's state beside it.
/// </summary>
public abstract class LessonShot : IDisposable
{
    public SKBitmap Picture { get; }
    public System.Text.Json.JsonElement State { get; }
    public string Language { get; }
    readonly string file = HexholdProcess.TempFile("lesson.png"), state = HexholdProcess.TempFile("lesson.json"), data = HexholdProcess.TempFile("data");

    protected LessonShot(string language, double seconds, string size = "1280x720", bool idle = false)
    {
        Language = language;
        var args = new List<string> { "screenshot", "--scene", "battle", "--level", "1", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--lang", language, "--size", size, "--out", file };
        if (idle) args.Add("--idle");
        var run = HexholdProcess.Run(args, new Dictionary<string, string?> { ["HEXHOLD_DATA"] = data, ["HEXHOLD_LESSON_STATE"] = state });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Picture = SKBitmap.Decode(file) ?? throw new InvalidDataException("screenshot is not a PNG");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(state));
        State = doc.RootElement.Clone();
    }

    public int Count(int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Picture.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Picture.Width, x1); x++)
                if (test(Picture.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>Window pixels (from the top left) of tower k's body, from the lesson's state.</summary>
    public (int X, int Y) Tower(int k)
    {
        var t = State.GetProperty("towers")[k];
        return ((int)t[0].GetSingle(), (int)t[1].GetSingle());
    }

    /// <summary>The first order took tower 1 and nothing else: tower 1 is the player's blue, tower 2 is not.</summary>
    public void AssertOnlyTowerOneTaken()
    {
        var (x1, y1) = Tower(1);
        var (x2, y2) = Tower(2);
        Assert.True(Count(x1 - 25, y1 - 20, x1 + 25, y1 + 30, MomentShot.Blue) > 400, "tower 1 is not the player's blue");
        Assert.True(Count(x2 - 25, y2 - 20, x2 + 25, y2 + 30, MomentShot.Blue) < 100, "tower 2 was taken too");
    }

    /// <summary>The top bar's scale: it matches the width up to 16:9 and the height beyond.</summary>
    public float BarScale => (float)Picture.Width / Picture.Height > 16f / 9f ? Picture.Height / 720f : Picture.Width / 1280f;

    /// <summary>The strength bar's inside (its segments), in window pixels.</summary>
    public (int X0, int Y0, int X1, int Y1) Bar
    {
        get
        {
            float k = BarScale, mid = Picture.Width / 2f;
            return ((int)(mid - 270 * k), (int)(34 * k), (int)(mid + 270 * k), (int)(54 * k));
        }
    }

    /// <summary>Dark edges of soldiers (and of anything drawn with one) over the grass.</summary>
    public static bool Dark(SKColor c) => c.Red < 70 && c.Green < 70 && c.Blue < 90;
    public static bool White(SKColor c) => c.Red >= 228 && c.Green >= 228 && c.Blue >= 228 && Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) <= 16;

    public void Dispose()
    {
        Picture.Dispose();
        foreach (var f in new[] { file, state }) File.Delete(f);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>The pictures of the README: 12 seconds into level 1, in each language.</summary>
public sealed class LessonShotEnglish() : LessonShot("en", 12);
public sealed class LessonShotPersian() : LessonShot("fa", 12);
/// <summary>The same moment with nobody playing: nothing of the player's walks.</summary>
public sealed class LessonShotIdle() : LessonShot("en", 12, idle: true);
/// <summary>After the lesson's five-second wait: the hand shows the second order.</summary>
public sealed class LessonShotHand() : LessonShot("en", 16);

public abstract class LevelOneScreenTests(LessonShot shot)
{
    [Fact]
    public void The_first_orders_soldiers_walk_to_the_neutral_tower_they_took()
    {
        // The player read the help, gave the first order (tower 0 to tower 1) and took tower 1 with its first
        // soldiers; the rest still walk, and the lesson waits before it shows the next order.
        Assert.Equal("Default", shot.State.GetProperty("state").GetString());
        shot.AssertOnlyTowerOneTaken();
        Assert.True(LevelOneWalkingTests.Walkers(shot) > 150, $"{LevelOneWalkingTests.Walkers(shot)} soldier pixels between tower 0 and tower 1");
    }

    [Fact]
    public void The_strength_bar_shows_the_sides_and_in_Persian_runs_from_the_right()
    {
        var (x0, y0, x1, y1) = shot.Bar;
        int mid = (x0 + x1) / 2;
        bool fa = shot.Language == "fa";
        // The player's blue segment starts at the reading side, the red opponent's follows it.
        int blueNear = fa ? shot.Count(mid, y0, x1, y1, MomentShot.Blue) : shot.Count(x0, y0, mid, y1, MomentShot.Blue);
        int redFar = fa ? shot.Count(x0, y0, mid, y1, MomentShot.Red) : shot.Count(mid, y0, x1, y1, MomentShot.Red);
        Assert.True(blueNear > 1500, $"{blueNear} blue pixels on the player's side of the bar");
        Assert.True(redFar > 800, $"{redFar} red pixels on the other side of the bar");
    }

    [Fact]
    public void The_booster_bar_shows_its_six_locked_slots()
    {
        // Six dark slots along the bottom middle, each with a gold lock (1280x720: 588 px from x 346).
        int gold = shot.Count(346, 600, 934, 708, MomentShot.Gold);
        int dark = shot.Count(346, 600, 934, 708, c => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) < 80);
        Assert.True(gold > 1200, $"{gold} lock pixels");
        Assert.True(dark > 20000, $"{dark} slot pixels");
        // The slots are the bar's, not the map's: the same strip beside them is ground.
        Assert.True(shot.Count(0, 600, 300, 708, c => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) < 80) < 2000, "dark ground beside the bar");
    }

    [Fact]
    public void The_towers_show_their_counts_and_the_opponents_territory_its_outline()
    {
        for (int k = 0; k < 4; k++)
        {
            var (x, y) = shot.Tower(k);
            // The count panel stands above the tower: white digits with a dark edge on a side's colour, dark ink on
            // the neutral grey (tower 2). The lesson's veil over the map takes a little off the white.
            int light = k == 2
                ? shot.Count(x - 10, y - 100, x + 45, y - 55, c => Math.Abs(c.Red - c.Blue) < 16 && c.Red is > 150 and < 225)
                : shot.Count(x - 10, y - 100, x + 45, y - 55, c => c.Red > 210 && c.Green > 210 && c.Blue > 210);
            int dark = shot.Count(x - 10, y - 100, x + 45, y - 55, c => c.Red < 70 && c.Green < 70 && c.Blue < 70);
            Assert.True(light > 40 && dark > 30, $"tower {k}'s count: {light} light, {dark} dark pixels");
        }
        var (rx, ry) = shot.Tower(3);
        // The red side's outline runs left of its tower, through the grass.
        Assert.True(shot.Count(rx - 220, ry - 160, rx - 110, ry + 160, MomentShot.Red) > 1500, "no red outline");
    }
}

public sealed class LevelOneEnglishTests(LessonShotEnglish shot) : LevelOneScreenTests(shot), IClassFixture<LessonShotEnglish>;
public sealed class LevelOnePersianTests(LessonShotPersian shot) : LevelOneScreenTests(shot), IClassFixture<LessonShotPersian>;

public sealed class LevelOneWalkingTests(LessonShotEnglish followed, LessonShotIdle idle) : IClassFixture<LessonShotEnglish>, IClassFixture<LessonShotIdle>
{
    /// <summary>Dark soldier edges on the grass between tower 0 and tower 1, clear of both and of their counts.</summary>
    public static int Walkers(LessonShot shot)
    {
        var (x0, y0) = shot.Tower(0);
        var (x1, y1) = shot.Tower(1);
        return shot.Count(x0 + 42, y1 + 12, x1 - 40, y0 + 25, LessonShot.Dark);
    }

    [Fact]
    public void The_walkers_are_the_players_order_not_the_ground()
    {
        // With nobody playing, the hand still waits on its first order and the same grass holds no soldier.
        Assert.Equal("First", idle.State.GetProperty("state").GetString());
        int walkers = Walkers(followed), none = Walkers(idle);
        Assert.True(none < walkers / 3, $"{walkers} soldier pixels on the way, {none} with nobody playing");
    }
}

public sealed class LessonHandTests(LessonShotHand shot) : IClassFixture<LessonShotHand>
{
    [Fact]
    public void After_the_wait_the_hand_shows_the_second_order()
    {
        Assert.Equal("Second", shot.State.GetProperty("state").GetString());
        shot.AssertOnlyTowerOneTaken();
        var tip = shot.State.GetProperty("tip");
        int tx = (int)tip[0].GetSingle(), ty = (int)tip[1].GetSingle();
        Assert.True(shot.Count(tx - 20, ty, tx + 70, ty + 120, LessonShot.White) > 1200, $"no hand at {tx},{ty}");
    }
}

/// <summary>The help text's panel hangs under the strength bar and leaves it, the level's title and the booster bar in sight.</summary>
public class HelpPanelTests
{
    sealed class Shot(string language, string size) : LessonShot(language, 6.5, size, idle: true);

    [Theory]
    [InlineData("en", "1280x720")]
    [InlineData("fa", "1280x720")]
    [InlineData("en", "960x720")]
    [InlineData("fa", "1680x720")]
    public void The_help_panel_hangs_under_the_strength_bar_on_every_window_shape(string language, string size)
    {
        using var shot = new Shot(language, size);
        Assert.Equal("First", shot.State.GetProperty("state").GetString());
        var (x0, y0, x1, y1) = shot.Bar;
        float k = shot.BarScale;
        int w = shot.Picture.Width;
        // The bar is whole: its blue and red segments show.
        int blue = shot.Count(x0, y0, x1, y1, MomentShot.Blue), red = shot.Count(x0, y0, x1, y1, MomentShot.Red);
        Assert.True(blue > 900 * k * k && red > 500 * k * k, $"{size} {language}: the strength bar shows {blue} blue and {red} red pixels");
        // The cream panel with the typed text just under it, as wide as the bar.
        int under = shot.Count(x0 + (int)(20 * k), (int)(76 * k), x1 - (int)(20 * k), (int)(112 * k), MomentShot.Cream);
        Assert.True(under > 8000 * k * k, $"{size} {language}: {under} cream pixels under the bar");
        int ink = shot.Count(x0 + (int)(20 * k), (int)(76 * k), x1 - (int)(20 * k), (int)(112 * k), c => c.Red < 90 && c.Green < 90 && c.Blue < 120);
        Assert.True(ink > 300 * k * k, $"{size} {language}: {ink} letter pixels in the panel");
        // The level's title panel beside the bar (on the right in Persian) keeps its pale face (under the lesson's veil).
        int tx0 = language == "fa" ? w - (int)(310 * k) : (int)(30 * k), tx1 = tx0 + (int)(280 * k);
        int title = shot.Count(tx0, (int)(20 * k), tx1, (int)(80 * k), c => c.Red > 200 && c.Green > 195 && c.Blue > 170 && c.Red >= c.Blue);
        Assert.True(title > 6000 * k * k, $"{size} {language}: {title} pixels of the level's title panel");
        // The panel ends there: the band below it, where the first towers' counts stand, is the map's.
        int below = shot.Count(x0, (int)(132 * k), x1, (int)(160 * k), MomentShot.Cream);
        Assert.True(below < 100, $"{size} {language}: {below} cream pixels below the panel");
    }
}
