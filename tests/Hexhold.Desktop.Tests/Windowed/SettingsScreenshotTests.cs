using SkiaSharp;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>screenshot --open settings shows the settings panel, laid out left to right in English and mirrored in Persian.</summary>
public class SettingsScreenshotTests
{
    static SKBitmap Shoot(params string[] extra)
    {
        var png = HexholdProcess.TempFile("settings.png");
        try
        {
            var r = HexholdProcess.Run(["screenshot", "--scene", "menu", "--seconds", "1.5", "--out", png, .. extra]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            return SKBitmap.Decode(png) ?? throw new InvalidDataException("screenshot is not a PNG");
        }
        finally { File.Delete(png); }
    }

    // The panel's cream face, and the green face of the chosen option.
    static bool Cream(SKColor c) => c.Red > 225 && c.Green > 215 && c.Blue > 185;
    static bool Green(SKColor c) => c.Green > c.Red + 40 && c.Green > c.Blue + 40;

    [Theory]
    [InlineData("en", 900, 816)]
    [InlineData("fa", 380, 464)]
    public void The_panel_opens_with_normal_chosen_on_its_side_of_the_reading_direction(string lang, int emptyX, int normalX)
    {
        using var shot = Shoot("--lang", lang, "--open", "settings");
        // An empty stretch of the panel beside the full-screen row, and the chosen "Normal" in the difficulty row.
        Assert.True(Cream(shot.GetPixel(emptyX, 455)), $"not the panel at ({emptyX}, 455): {shot.GetPixel(emptyX, 455)}");
        Assert.True(Green(shot.GetPixel(normalX, 336)), $"not the chosen option at ({normalX}, 336): {shot.GetPixel(normalX, 336)}");
        // The other direction's place for it is a grey option.
        Assert.False(Green(shot.GetPixel(1280 - normalX, 336)));
    }

    [Fact]
    public void Without_open_the_town_shows_where_the_panel_would_be()
    {
        using var shot = Shoot("--lang", "en");
        Assert.False(Cream(shot.GetPixel(900, 455)));
    }
}
