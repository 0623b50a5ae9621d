/*
 * Exercises three parts of the window host without a window. FaultScreen is stepped after each
 * host frame and must swap a throwing scene for a panel, then bring the battle back. SaveNotice is
 * driven by its own elapsed time and must not stack up repeated failures. FrameCap is handed clock
 * readings instead of reading a clock, so its waits can be checked to the tick. The fault test
 * touches process-wide battle state and the static log event, and undoes both in its finally
 * block.
 */
using System.Diagnostics;
using Hexhold.Desktop.Hosting;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;

namespace Hexhold.Desktop.Tests.Hosting;

/// <summary>The battle's single instances are process-wide: this runs alone, after the tests that run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BattleStaticsCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute below, because xUnit pairs the two by
    /// this string.
    /// </summary>
    public const string Name = "battle statics, alone";
}

/// <summary>The window host's answers to a scene that threw, to a save that failed, and to a screen that ignores vsync.</summary>
[Collection(BattleStaticsCollection.Name)]
public class FaultAndNoticeTests
{
    /// <summary>
    /// Throws on each Update. The message has two lines so that the test can tell that the panel
    /// shows only the first.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("route table broke\nmore detail");
    }

    [Fact]
    public void A_throwing_battle_is_replaced_by_the_error_panel_logged_once_and_restarted_by_its_button()
    {
        BattleSetup.Reset();
        CoreData.Reset();
        BattleSetup.Seed = 1;
        BattleSetup.Silent = true;
        Hexhold.Game.Presentation.SoundManager.Instance = null;
        var traces = 0;
        // Counts a line only if it holds both the message and a stack frame, so a mention of the
        // message without its trace does not add to the count.
        void OnLine(string l) { if (l.Contains("route table broke", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal)) traces++; }
        Log.Line += OnLine;
        try
        {
            // As in the window: game code that throws is collected, not rethrown.
            using var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false });
            GameScenes.Register(host.Runtime);
            var fault = new FaultScreen();
            fault.Register(host.Runtime);
            host.LoadScene(GameInfo.BattleScene);
            host.Step();
            new GameObject("Thrower").AddComponent<Thrower>();
            // The fault screen looks after each frame, as the exception has to be collected first.
            // Running on for 120 frames shows that the trace is logged once and not again while
            // the panel stands.
            for (int i = 0; i < 120; i++) { host.Step(); fault.Step(host.Runtime); }

            Assert.Equal(1, traces);
            Assert.True(fault.Showing);
            Assert.Equal("InvalidOperationException: route table broke", fault.Message);
            Assert.Equal(FaultScreen.SceneIndex, host.Runtime.Scenes.ActiveScene.buildIndex);
            var shown = GameObject.Find("Message")!.GetComponent<Hexhold.Engine.Text>()!;
            Assert.Equal(fault.Message, shown.text);

            // Invokes the click directly, without a pointer. A host frame and then a fault step
            // follow, the same order as in the loop above, before the battle is expected back.
            GameObject.Find("Restart")!.GetComponent<Button>()!.onClick.Invoke();
            host.Step();
            fault.Step(host.Runtime);
            Assert.Equal(GameInfo.BattleScene, host.Runtime.Scenes.ActiveScene.buildIndex);
            Assert.False(fault.Showing);
            Assert.Null(fault.Message);
            Assert.NotNull(GameUi.i);
        }
        finally
        {
            // Log.Line is static, so a handler left on it would go on counting lines from later
            // tests.
            Log.Line -= OnLine;
            BattleSetup.Reset();
            CoreData.Reset();
        }
    }

    [Fact]
    public void A_failed_save_is_shown_once_for_a_while_however_often_it_is_raised()
    {
        using var host = new HeadlessHost();
        // An empty scene leaves the notice as the source of the object named Label that is looked
        // up below.
        host.Runtime.Scenes.Register(5, "empty", _ => { });
        host.LoadScene(5);
        var notice = new SaveNotice();
        notice.OnSaveFailed("No space left on device");
        notice.Step(0.1f);
        Assert.True(notice.Showing);
        Assert.Contains("could not be saved", GameObject.Find("Label")!.GetComponent<Hexhold.Engine.Text>()!.text);
        // Raised again while the first notice is still up: TimesShown has to stay at 1.
        notice.OnSaveFailed("No space left on device");
        notice.Step(0.1f);
        Assert.Equal(1, notice.TimesShown);
        // Seventy steps of 0.1 put about seven more seconds on the notice's clock, enough for it
        // to go away.
        for (int i = 0; i < 70; i++) { notice.Step(0.1f); host.Step(); }
        Assert.False(notice.Showing);
    }

    [Fact]
    public void The_frame_cap_spaces_frames_and_does_not_catch_up_after_a_slow_one()
    {
        // Times are in Stopwatch ticks, taken from its frequency, so the expected values hold on
        // machines with different clocks.
        long f = Stopwatch.Frequency;
        var cap = new FrameCap(50);
        long step = f / 50;
        Assert.Equal(0, cap.WaitTicks(0));
        Assert.Equal(step, cap.WaitTicks(0));              // a frame that took no time waits a whole step
        // The second frame was due at one step and the third is due at two, so asking at one and a
        // half leaves half a step to wait.
        Assert.Equal(step / 2, cap.WaitTicks(step * 3 / 2));
        Assert.Equal(0, cap.WaitTicks(step * 10));          // late: no burst of unwaited frames after it
        Assert.Equal(step, cap.WaitTicks(step * 10));
        Assert.Equal(0, new FrameCap(0).WaitTicks(0));
        Assert.Equal(0, new FrameCap(0).WaitTicks(0));

        // Drawing: a cap of 30 over a 60 Hz battle draws every other frame, and a late frame starts a new count.
        var draw = new FrameCap(30);
        // The division rounds down, so two ticks can fall just short of a thirtieth of a second:
        // at 1,000,000,000 per second, 33,333,332 against 33,333,333. The third frame must be
        // drawn all the same.
        long tick = System.Diagnostics.Stopwatch.Frequency / 60;
        var drawn = new List<bool>();
        for (int k = 0; k < 6; k++) drawn.Add(draw.DrawDue(k * tick));
        Assert.Equal([true, false, true, false, true, false], drawn);
        Assert.True(draw.DrawDue(40 * tick));
        // The late draw at 40 became the new base, so 41 is only one battle frame later and is
        // skipped.
        Assert.False(draw.DrawDue(41 * tick));
        Assert.True(new FrameCap(0).DrawDue(0) && new FrameCap(0).DrawDue(0));
    }

    /// <summary>
    /// Text that is no number, a negative number and 100000 give the default rate and are not
    /// clamped, while 0 is kept as a valid choice.
    /// </summary>
    [Theory]
    [InlineData(null, null, FrameCap.DefaultRate)]
    [InlineData("30", null, 30)]
    [InlineData("30", "144", 144)]   // the environment wins
    [InlineData("0", null, 0)]       // no cap
    [InlineData("abc", null, FrameCap.DefaultRate)]
    [InlineData("-1", null, FrameCap.DefaultRate)]
    [InlineData("100000", null, FrameCap.DefaultRate)]
    public void The_cap_comes_from_the_settings_and_their_environment_override(string? file, string? env, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-cap");
        try
        {
            var path = Path.Combine(dir.FullName, "settings.json");
            File.WriteAllText(path, file is null ? "{}" : $"{{ \"{FrameCap.SettingKey}\": \"{file}\" }}");
            // The lookup passed in answers for this one key only, so variables set on the machine
            // cannot change the result.
            var store = new SettingsStore(path, k => k == "HEXHOLD_MAXFRAMERATE" ? env : null);
            Assert.Equal(expected, FrameCap.RateFromSettings(store));
        }
        finally { dir.Delete(true); }
    }
}
