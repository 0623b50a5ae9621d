using Hexhold.Desktop.Hosting;
using Hexhold.Desktop.Scenes;
using Hexhold.Game.Battle;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>
/// A running level-1 battle in the real window, in both languages: its changing counts are drawn without making
/// anything per frame, and the whole frame (ground, towers, soldiers, counts, bars, booster bar) takes a few draw
/// calls. Counts of frames and bytes, not times.
/// </summary>
[Collection(Hexhold.Desktop.Tests.Hosting.BattleStaticsCollection.Name)]
public sealed class RenderBudgetTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("fa")]
    public void A_running_battle_frame_allocates_nothing_and_takes_few_draw_calls(string language)
    {
        Assert.True(HexholdProcess.HasDisplay, "windowed tests run on a display (./test gives them a virtual one)");
        var before = Environment.GetEnvironmentVariable("HEXHOLD_DATA");
        var folder = Path.Combine(Path.GetTempPath(), $"hexhold-budget-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Environment.SetEnvironmentVariable("HEXHOLD_DATA", folder);
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        try
        {
            using var game = new DesktopGame(new HostOptions { Mode = HostMode.Bench, Scene = "battle", Level = 1, Language = language, Seconds = 60 },
                SceneCatalog.CreateDefault());
            game.IsFixedTimeStep = false;
            // Eight and a half seconds of game time: the countdown, then counts that grow and change every second.
            int maxCalls = 0;
            for (int i = 0; i < 510; i++)
            {
                game.RunOneFrame();
                if (i > 300) maxCalls = Math.Max(maxCalls, game.LastFrame.DrawCalls);
            }
            Assert.Empty(game.Runtime!.Errors);
            Assert.True(GameController.Instace is { StopGame: false }, "the battle is not running");
            Assert.Equal(0, game.GameAllocPerFrame);
            Assert.InRange(maxCalls, 1, 8);
            Assert.True(game.LastFrame.Labels >= 4, "no counts were drawn");
        }
        finally
        {
            BattleSetup.Reset();
            Environment.SetEnvironmentVariable("HEXHOLD_DATA", before);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
