/*
 * Checks what the player sees and steers in a battle. The framing tests call the static functions
 * of CanvesFix with plain numbers and need no scene; the tests of the shakes, the drag line and
 * Esc run a scene from BattleFixture and move it on frame by frame. The last test sets up
 * BattleSetup, CoreData and a HeadlessHost by hand, because its level has to fail while loading,
 * and resets that static state in a finally.
 */
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Presentation;

/// <summary>The battle as the window shows it: the camera's framing, the shakes, the drag line, Esc, a level that fails.</summary>
public class BattleViewTests
{
    static string Spread() => Hexhold.Game.Tests.Battle.Levels.Line("ModeOne", 1, [(0, 10, 60, 1000f), (5, 10, 60, 1000f), (5, 10, 60, 1000f), (1, 10, 60, 1000f)]);

    [Theory]
    [InlineData(600, 780)]
    [InlineData(1280, 400)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)] // full screen
    [InlineData(2560, 1080)] // 21:9
    public void Every_tower_stays_in_view_clear_of_the_bars_in_any_window_shape(int w, int h)
    {
        // Towers from x = -1 to 19 with counts above them; the map a little larger.
        var need = new Rect(-1, -0.8f, 20, 3.1f);
        var map = new Rect(-6, -8, 30, 16);
        // The bars are 96 and 112 units high on an interface 720 high, so as fractions they cover
        // 0.133 and 0.156 of the view at any size.
        float top = 96f / 720, bottom = 112f / 720, aspect = (float)w / h;
        var (c, size) = CanvesFix.Frame(need, map, 5f, aspect, top, bottom);
        // The camera's size is half the height of its view, so the full height is 2 * size and
        // half the width is size * aspect.
        float halfW = size * aspect;
        Assert.True(need.xMin >= c.X - halfW - 1e-3f && need.xMax <= c.X + halfW + 1e-3f, $"x {c.X - halfW}..{c.X + halfW} at {w}x{h}");
        // The lower bar hides the bottom of the view: at size 10 it covers 20 * 0.156 = 3.1 units,
        // so the lowest tower must lie above c.Y - 6.9. The small tolerance absorbs float
        // rounding.
        Assert.True(need.yMin >= c.Y - size + 2 * size * bottom - 1e-3f, $"bottom {c.Y - size + 2 * size * bottom} at {w}x{h}");
        Assert.True(need.yMax <= c.Y + size - 2 * size * top + 1e-3f, $"top {c.Y + size - 2 * size * top} at {w}x{h}");
    }

    [Fact]
    public void A_level_framing_that_already_shows_every_tower_is_kept()
    {
        // At size 6 the clear area runs from y = -4.13 to 4.4 and 10.67 to each side, so the 6 by
        // 4 area already fits and nothing may change.
        var (c, size) = CanvesFix.Frame(new Rect(-3, -2, 6, 4), null, 6f, 16f / 9, 96f / 720, 112f / 720);
        Assert.Equal(Vector2.Zero, c);
        Assert.Equal(6f, size);
    }

    [Theory]
    [InlineData(2560, 1080, 1f)] // 21:9 matches height
    [InlineData(1280, 720, 0f)]  // exactly 16:9 matches width
    [InlineData(1024, 768, 0f)]  // 4:3
    public void Interface_matches_height_only_on_screens_wider_than_16_9(int w, int h, float match) =>
        Assert.Equal(match, CanvesFix.MatchFor(w, h));

    [Fact]
    public void Position_shake_jumps_for_three_quarters_then_eases_back_to_rest()
    {
        using var b = new BattleFixture(Spread());
        var fix = EngineObject.FindObjectOfType<CanvesFix>()!;
        b.Step();
        var cam = Camera.main!;
        // Read after a step, so that the framing is in place before the shake adds to it.
        var rest = cam.transform.position;
        CanvesFix.Shake(0.2f, 0.5f);
        bool moved = false;
        // The shake lasts 0.2 s, which is 12 frames; three quarters of that is these 9. The 6
        // steps after the loop run past its end.
        for (int f = 0; f < 9; f++)
        {
            b.Step();
            var o = fix.ShakeOffset;
            // With a strength of 0.5, x moves only to the left, while y moves a quarter of that,
            // 0.125, both ways.
            Assert.InRange(o.X, -0.5f - 1e-4f, 1e-4f);
            Assert.InRange(o.Y, -0.125f - 1e-4f, 0.125f + 1e-4f);
            // An offset stuck at zero would satisfy both ranges, so at least one real movement is
            // required.
            moved |= o != Vector2.Zero;
        }
        Assert.True(moved);
        b.Step(6);
        Assert.Equal(Vector2.Zero, fix.ShakeOffset);
        Assert.Equal(rest, cam.transform.position);
        CanvesFix.ShakeRotate(0.2f, 2);
        b.Step(3);
        Assert.InRange(fix.ShakeRoll, -2f, 0f);
        b.Step(12);
        Assert.Equal(0f, fix.ShakeRoll);
    }

    [Fact]
    public void The_drag_line_runs_from_the_tower_to_the_pointer()
    {
        using var b = new BattleFixture(Spread());
        b.Step();
        var tower = b.Towers[0].transform.position;
        b.Host.PointerDownWorld(new Vector2(tower.X, tower.Y));
        b.Step();
        b.Host.PointerMoveWorld(new Vector2(tower.X + 9, tower.Y));
        b.Step(2);
        var arrow = GamePlay.Instance!.Arrow!;
        Assert.True(arrow.gameObject.ActiveSelf);
        var bounds = arrow.bounds;
        // The pointer moved along x only, so the left and right edges of the bounds are the two
        // ends of the line, with 0.3 allowed for how it is drawn there.
        Assert.InRange(bounds.min.X, tower.X - 0.3f, tower.X + 0.3f);
        Assert.InRange(bounds.max.X, tower.X + 9 - 0.3f, tower.X + 9 + 0.3f);
        b.Host.PointerUpWorld(new Vector2(tower.X + 9, tower.Y));
        b.Step();
    }

    [Fact]
    public void Esc_opens_the_settings_and_closes_the_open_panel_first()
    {
        using var b = new BattleFixture(Spread());
        var ui = b.Ui;
        // The key is released and a frame stepped, so that the next call counts as a new press.
        void Esc() { b.Host.Key(KeyCode.Escape, true); b.Step(); b.Host.Key(KeyCode.Escape, false); b.Step(); }
        Esc();
        Assert.True(ui.SettingsOpen);
        // Opens the confirmation while the settings are still open, so one Esc has to close the
        // confirmation and leave the settings.
        ui.BtnHome();
        Esc();
        Assert.False(ui.WarningOpen);
        Assert.True(ui.SettingsOpen);
        Esc();
        Assert.False(ui.SettingsOpen);
    }

    [Fact]
    public void A_level_that_does_not_load_says_which_level_and_section_and_leads_back_to_the_menu()
    {
        BattleSetup.Reset();
        CoreData.Reset();
        CoreData.level = 6;
        BattleSetup.Seed = 1;
        BattleSetup.Silent = true;
        // The ModeData section is well formed and CameraSize holds text where a number belongs, so
        // loading stops at a known section whose name the message must contain.
        BattleSetup.LevelText = "ModeData\n2|1|ModeOne|Me|0|0|30|120\nModeData\nCameraSize\nnot a number\nCameraSize\n";
        Hexhold.Game.Presentation.SoundManager.Instance = null;
        using var host = new HeadlessHost();
        try
        {
            GameScenes.Register(host.Runtime);
            host.LoadScene(GameInfo.BattleScene);
            host.StepSeconds(2f);
            var ui = GameUi.i!;
            Assert.True(ui.LoadFailed!.ActiveSelf);
            var text = ui.txtLoadFailed!.text;
            // Levels are stored from 0 and shown from 1, so the stored 6 reads as 7.
            Assert.Contains("Level 7", text);
            Assert.Contains("CameraSize", text);
            // A normal opening would show its first number after one second, so an empty text
            // after two shows that the countdown never began.
            Assert.Equal("", ui.mainMenuAnim!.CountdownText);
            ui.BtnLoadFailedBack();
            host.StepSeconds(1.5f);
            Assert.Equal(GameInfo.MenuScene, host.Runtime.Scenes.ActiveScene.buildIndex);
            Assert.Null(GameUi.i);
            // A level that failed to load must not count as played, so the stored progress stays
            // the same.
            Assert.Equal(6, CoreData.level);
        }
        finally
        {
            BattleSetup.Reset();
            CoreData.Reset();
        }
    }
}
