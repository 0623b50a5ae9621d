using Hexhold.Desktop.Hosting;
using Hexhold.Desktop.Scenes;
using Hexhold.Game.Battle;
using Hexhold.Game.Story;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>
/// The first lesson's help text typed in the real window, in both languages: the text is laid out and drawn into the
/// text cache once, and each typing frame after the first only shows one more of its characters, making nothing.
/// </summary>
[Collection(Hexhold.Desktop.Tests.Hosting.BattleStaticsCollection.Name)]
public sealed class HelpTypingTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("fa")]
    public void Typing_the_help_text_allocates_nothing_after_its_first_frame(string language)
    {
        Assert.True(HexholdProcess.HasDisplay, "windowed tests run on a display (./test gives them a virtual one)");
        var before = Environment.GetEnvironmentVariable("HEXHOLD_DATA");
        var folder = Path.Combine(Path.GetTempPath(), $"hexhold-typing-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Environment.SetEnvironmentVariable("HEXHOLD_DATA", folder);
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        try
        {
            // The music is handed to the sound device when its render is done; not a frame's work (see the render budget).
            Assert.True(Hexhold.Game.Presentation.SoundMusic.Shared.Wait(TimeSpan.FromMinutes(3)), "the music did not render");
            using var game = new DesktopGame(new HostOptions { Mode = HostMode.Bench, Scene = "battle", Level = 1, Language = language, Seconds = 60 },
                SceneCatalog.CreateDefault());
            game.IsFixedTimeStep = false;
            // Seven seconds: the countdown is over, the first lesson shows its hand and has typed its first text.
            for (int i = 0; i < 420; i++) game.RunOneFrame();
            var tm = TutorialManager.i!;
            Assert.True(tm is { Running: true, State: "First", Typing: false }, $"the lesson is at {tm.State}");
            tm.Help("TutorialBattleText2");
            int shaped = game.Renderer!.Texts.Shaped;
            // The first frame lays the whole text out; the next ones reveal it.
            game.RunOneFrame();
            game.RunOneFrame();
            int shapedFirst = game.Renderer.Texts.Shaped - shaped;
            long bytes = game.GameAllocBytes;
            const int Frames = 40;
            for (int i = 0; i < Frames; i++) game.RunOneFrame();
            long typing = game.GameAllocBytes - bytes;
            int revealed = tm.txtHelp!.maxVisibleCharacters;
            Assert.Empty(game.Runtime!.Errors);
            Assert.True(tm.Typing, "the typing ended before the frames were counted");
            Assert.True(tm.txtBack!.ActiveSelf, "the help panel is not shown");
            Assert.True(typing == 0, $"{typing} B in {Frames} typing frames ({typing / Frames} B a frame); strings shaped {game.Renderer.Texts.Shaped - shaped}");
            Assert.InRange(revealed, Frames, Frames + 3);
            Assert.InRange(shapedFirst, 1, 3);
            Assert.Equal(shapedFirst, game.Renderer.Texts.Shaped - shaped);
        }
        finally
        {
            BattleSetup.Reset();
            Environment.SetEnvironmentVariable("HEXHOLD_DATA", before);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
