using Hexhold.Desktop.Hosting;
using Hexhold.Desktop.Scenes;
using Hexhold.Game.Battle;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>
/// A running battle in the real window (level 2, the first without a lesson: a lesson's help text is typed a letter
/// a frame, and each new beginning of it is laid out anew), in both languages: its changing counts are drawn without
/// making anything per frame, and the whole frame (ground, towers, soldiers, counts, bars, booster bar) takes a few draw
/// calls. Counts of frames and bytes, not times.
/// </summary>
[Collection(Hexhold.Desktop.Tests.Hosting.BattleStaticsCollection.Name)]
public sealed class RenderBudgetTests
{
    /// <summary>Runs a window test on a data folder of its own, and puts the battle's statics and the folder back after.</summary>
    static void InOwnDataFolder(Action body)
    {
        Assert.True(HexholdProcess.HasDisplay, "windowed tests run on a display (./test gives them a virtual one)");
        var before = Environment.GetEnvironmentVariable("HEXHOLD_DATA");
        var folder = Path.Combine(Path.GetTempPath(), $"hexhold-budget-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Environment.SetEnvironmentVariable("HEXHOLD_DATA", folder);
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        try { body(); }
        finally
        {
            BattleSetup.Reset();
            Environment.SetEnvironmentVariable("HEXHOLD_DATA", before);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fa")]
    public void A_running_battle_frame_allocates_nothing_and_takes_few_draw_calls(string language)
    {
        InOwnDataFolder(() =>
        {
            // The music renders on worker threads; a track that is ready only mid-battle is handed to the sound
            // device then, a one-off copy that is not a frame's work. Waiting for it keeps the count to the frames.
            Assert.True(Hexhold.Game.Presentation.SoundMusic.Shared.Wait(TimeSpan.FromMinutes(3)), "the music did not render");
            using var game = new DesktopGame(new HostOptions { Mode = HostMode.Bench, Scene = "battle", Level = 2, Language = language, Seconds = 60 },
                SceneCatalog.CreateDefault());
            game.IsFixedTimeStep = false;
            // Eight and a half seconds of game time: the countdown, then counts that grow and change every second.
            int maxCalls = 0, shaped = 0, faces = 0;
            var sizes = new HashSet<string>();
            for (int i = 0; i < 510; i++)
            {
                game.RunOneFrame();
                if (i == 300) { shaped = game.Renderer!.Texts.Shaped; faces = game.Renderer.Digits.FacesBuilt; }
                if (i > 300)
                {
                    maxCalls = Math.Max(maxCalls, game.LastFrame.DrawCalls);
                    sizes.Add($"{game.Runtime!.Screen.width}x{game.Runtime.Screen.height}");
                }
            }
            // What changed while the frames were counted, for the message when they allocated.
            string changed = $"strings shaped {game.Renderer!.Texts.Shaped - shaped}, digit faces made {game.Renderer.Digits.FacesBuilt - faces}, screen {string.Join(' ', sizes)}";
            Assert.Empty(game.Runtime!.Errors);
            Assert.True(GameController.Instace is { StopGame: false }, "the battle is not running");
            Assert.True(game.GameAllocPerFrame == 0, $"{game.GameAllocPerFrame} B a frame; {changed}");
            Assert.InRange(maxCalls, 1, 8);
            Assert.True(game.LastFrame.Labels >= 4, "no counts were drawn");
        });
    }

    /// <summary>
    /// bench-render's full battle, 30 towers and 4,000 walking soldiers with the interface up: its frames stay within
    /// 50 draw calls (long runs are cut so the rasteriser can start early, not per picture), and drawing one makes
    /// nothing (the game's own share is counted by the level's budget above).
    /// </summary>
    [Fact]
    public void A_full_battle_frame_takes_at_most_fifty_draw_calls_and_drawing_it_allocates_nothing()
    {
        InOwnDataFolder(() =>
        {
            using var game = new DesktopGame(new HostOptions { Mode = HostMode.Bench, Scene = "battle", Towers = 30, Soldiers = 4000, Seconds = 60 },
                SceneCatalog.CreateDefault());
            game.IsFixedTimeStep = false;
            for (int i = 0; i < 900 && BattleLoad.Shown < 3900; i++) game.RunOneFrame();
            Assert.True(BattleLoad.Shown >= 3900, $"the army did not stand: {BattleLoad.Shown} soldiers");
            int maxCalls = 0;
            for (int i = 0; i < 30; i++)
            {
                game.RunOneFrame();
                maxCalls = Math.Max(maxCalls, game.LastFrame.DrawCalls);
            }
            var rt = game.Runtime!;
            rt.MakeCurrent();
            Assert.Empty(rt.Errors);
            Assert.True(game.LastFrame.Sprites >= 3900, $"{game.LastFrame.Sprites} sprites drawn");
            Assert.InRange(maxCalls, 1, 50);
            long from = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) game.Renderer!.Draw(rt);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - from);
        });
    }

    /// <summary>
    /// A lesson level that holds the battle until its introduction is closed (level 61, mode three's) is measured too:
    /// bench-render follows the lesson as a screenshot does, instead of waiting for a battle that never starts.
    /// </summary>
    [Fact]
    public void Bench_render_measures_a_level_whose_lesson_holds_the_battle()
    {
        var data = HexholdProcess.TempFile("bench-data");
        try
        {
            var r = HexholdProcess.Run(["bench-render", "--scene", "battle", "--level", "61", "--soldiers", "100", "--seconds", "2"],
                new Dictionary<string, string?> { ["HEXHOLD_DATA"] = data }, timeoutMs: 120_000);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            using var line = System.Text.Json.JsonDocument.Parse(r.Stdout.Trim().Split('\n')[^1]);
            Assert.True(line.RootElement.GetProperty("frames").GetInt32() > 10, r.Stdout);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
