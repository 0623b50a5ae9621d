/*
 * Draws one and the same battle moment twice, with the renderer's trimming off and then on, and
 * compares the two back buffers pixel by pixel. The game runs in this process, so the test points
 * its data folder at a temporary one and resets the battle's statics afterwards. The army must be
 * standing before the comparison, or two nearly empty pictures would agree.
 */
using Hexhold.Desktop.Hosting;
using Hexhold.Desktop.Scenes;
using Hexhold.Game.Battle;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>
/// Soldiers, towers and panels are drawn as their pictures' visible boxes rather than their whole rects: a battle frame
/// with a walking army looks the same either way, down to rounding in the last bit of a few pixels.
/// </summary>
[Collection(Hexhold.Desktop.Tests.Hosting.BattleStaticsCollection.Name)]
public sealed class SpriteTrimTests
{
    [Fact]
    public void A_battle_drawn_from_the_visible_boxes_looks_as_drawn_from_the_whole_rects()
    {
        Assert.True(HexholdProcess.HasDisplay, "windowed tests run on a display (./test gives them a virtual one)");
        var before = Environment.GetEnvironmentVariable("HEXHOLD_DATA");
        var folder = Path.Combine(Path.GetTempPath(), $"hexhold-trim-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Environment.SetEnvironmentVariable("HEXHOLD_DATA", folder);
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        try
        {
            using var game = new DesktopGame(new HostOptions { Mode = HostMode.Bench, Scene = "battle", Towers = 12, Soldiers = 1500, Seconds = 60 },
                SceneCatalog.CreateDefault());
            game.IsFixedTimeStep = false;
            // Runs until most of the army is shown, but at most 600 frames; the check below tells
            // which of the two ended the loop.
            for (int i = 0; i < 600 && BattleLoad.Shown < 1400; i++) game.RunOneFrame();
            var rt = game.Runtime!;
            rt.MakeCurrent();
            Assert.Empty(rt.Errors);
            Assert.True(BattleLoad.Shown >= 1400, $"the army did not stand: {BattleLoad.Shown} soldiers");

            var fits = game.Renderer!.Fits;
            // No game frame runs between the two pictures, so nothing moves and trimming is the
            // only thing switched.
            fits.TrimEnabled = false;
            var whole = Draw(game);
            int drawn = game.LastFrame.Sprites;
            fits.TrimEnabled = true;
            var cut = Draw(game);
            Assert.True(drawn >= 1400, $"{drawn} sprites drawn");

            int off = 0, worst = 0;
            for (int i = 0; i < whole.Length; i++)
            {
                XColor a = whole[i], b = cut[i];
                // The largest difference in any of the four channels.
                int d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
                if (d > 0) off++;
                worst = Math.Max(worst, d);
            }
            // For a 1280x720 buffer this allows fewer than 921 pixels to differ, each by one step
            // at most.
            Assert.True(worst <= 1 && off < whole.Length / 1000, $"{off} pixels differ, by up to {worst}");
        }
        finally
        {
            BattleSetup.Reset();
            Environment.SetEnvironmentVariable("HEXHOLD_DATA", before);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Draws without advancing the game and reads the back buffer straight away, into a new array
    /// so that both pictures can be held.
    /// </summary>
    static XColor[] Draw(DesktopGame game)
    {
        game.Renderer!.Draw(game.Runtime!);
        var pp = game.GraphicsDevice.PresentationParameters;
        var px = new XColor[pp.BackBufferWidth * pp.BackBufferHeight];
        game.GraphicsDevice.GetBackBufferData(px);
        return px;
    }
}
