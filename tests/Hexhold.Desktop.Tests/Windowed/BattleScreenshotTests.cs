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
