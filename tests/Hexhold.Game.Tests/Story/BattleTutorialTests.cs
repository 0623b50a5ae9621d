/*
 * Plays the battle lessons without a display: a test opens a battle by zero-based level index
 * through BattleFixture, gives orders or booster presses, steps frames and checks what the lesson
 * shows. What it checks is mainly the lesson's state name, its step count, the tower markers and
 * Time.timeScale, which a lesson sets to 0 to hold the battle. The lesson, the battle and the
 * booster bar are reached through static instances, so a fixture has to stand before the helpers
 * are called. Drag gives an order by tower index and WaitOwned lets its result arrive before the
 * next one. The simulate tests at the end run whole battles through SimulateCommand instead.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Boosters;
using Hexhold.Game.Cli;
using Hexhold.Game.Languages;
using Hexhold.Game.Story;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Story;

/// <summary>The battle lessons on the campaign's own tutorial levels, played headless as a player would.</summary>
public class BattleTutorialTests
{
    /// <summary>Level index <paramref name="index"/> from the campaign, released, with its mode-one lesson started.</summary>
    static BattleFixture Lesson(int index)
    {
        var b = new BattleFixture(null!, levelIndex: index);
        b.Ui.GoModeOne();
        return b;
    }

    /// <summary>
    /// Reads the static instance afresh at every use, so after a restart it gives the new battle's
    /// lesson; a test that needs the old one must keep it in a local.
    /// </summary>
    static TutorialManager Tm => TutorialManager.i ?? throw new InvalidOperationException("no lesson");

    /// <summary>
    /// The target comes second here but last in DragOrder. Drag(0, 3, 1, 2) presses tower 0,
    /// crosses 1 and then 2, and lets go on 3. With no crossed towers the empty array is passed on
    /// as null.
    /// </summary>
    static void Drag(int from, int to, params int[] over) => GamePlay.Instance!.DragOrder(from, over.Length == 0 ? null : over, to);

    /// <summary>
    /// One flag per tower in index order, so [true, true, false, false] means that towers 0 and 1
    /// are marked.
    /// </summary>
    static bool[] Markers(BattleFixture b) => [.. Enumerable.Range(0, b.Towers.Length).Select(TutorialManager.MarkerShown)];

    /// <summary>
    /// Ownership alone is not enough: b.Shown(PartType.Me) must also be back at 0, or a later check
    /// that a refused order sent nothing would still count an earlier order. Fails after 1200
    /// frames.
    /// </summary>
    static void WaitOwned(BattleFixture b, params int[] towers) =>
        Assert.True(b.Host.StepUntil(() => towers.All(t => b.Towers[t].type == PartType.Me) && b.Shown(PartType.Me) == 0, 1200), "the player's towers");

    /// <summary>
    /// Follows the lesson in its own order, since each drag starts from towers taken by the one
    /// before. tm.step rises as soon as an order is accepted, while tm.State follows later, so the
    /// waits between the two are part of what is checked.
    /// </summary>
    [Fact]
    public void The_first_level_advances_a_step_per_order_pauses_at_Third_and_ends_with_the_right_group()
    {
        using var b = Lesson(0);
        var tm = Tm;
        var gp = GamePlay.Instance!;
        Assert.Equal("First", tm.State);
        Assert.Equal([true, true, false, false], Markers(b));
        Assert.True(tm.BlockBooster!.ActiveSelf);
        // The help is typed one character a frame: the whole text is there from the start (laid out once), and
        // one more of its characters shows every frame.
        var full = Utility.Lookup(Utility.MainUI, "TutorialBattleText1");
        Assert.Equal(full, tm.txtHelp!.text);
        Assert.Equal(1, tm.txtHelp.maxVisibleCharacters);
        b.Step(5);
        Assert.Equal(6, tm.txtHelp.maxVisibleCharacters);
        Assert.True(tm.Typing);
        // Six characters already show, so full.Length more frames are sure to pass the end. The
        // limit is then -1, which means no limit, and the typing is over.
        b.Step(full.Length);
        Assert.Equal(full, tm.txtHelp.text);
        Assert.Equal(-1, tm.txtHelp.maxVisibleCharacters);
        Assert.False(tm.Typing);

        // A drag to a tower the lesson has not marked is no order.
        b.Host.DragWorld(Flat(b.Towers[0]), Flat(b.Towers[2]));
        Assert.Equal(0, tm.step);
        Assert.Equal(0, b.Shown(PartType.Me));

        Drag(0, 1);
        Assert.Equal(1, tm.step);
        Assert.Equal("Default", tm.State);
        Assert.Equal([false, false, false, false], Markers(b));
        // Between two lessons steps the state is Default and no tower is marked. By 5.1 seconds
        // Second must have begun, with the next pair, 1 and 2, marked.
        b.Seconds(5.1f);
        Assert.Equal("Second", tm.State);
        Assert.Equal([false, true, true, false], Markers(b));
        // The next drag starts from tower 1, so it has to belong to the player first.
        WaitOwned(b, 1);

        Drag(1, 2);
        Assert.Equal(2, tm.step);
        b.Seconds(0.6f);
        Assert.Equal("Third", tm.State);
        Assert.Equal(0, Time.timeScale);
        Assert.True(tm.Paused);
        // Stopped: the battle's clock stands, the typing and the hand go on.
        int gameTime = b.Controller.GameTime;
        var before = b.Towers[2].Number;
        // This steps frames, not battle time, so 120 frames pass although Time.timeScale is 0.
        // That is long enough for a battle that was not held to change the clock or the tower's
        // number.
        b.Step(120);
        Assert.Equal(gameTime, b.Controller.GameTime);
        Assert.Equal(before, b.Towers[2].Number);
        Assert.Equal(Utility.Lookup(Utility.MainUI, "TutorialBattleText2"), tm.txtHelp.text);
        // The hand's animation state carries the same name as the lesson state, and progress above
        // 0 shows that it does not depend on the scaled clock.
        Assert.Equal("Third", tm.myanim!.GetCurrentState().name);
        Assert.True(tm.myanim.GetCurrentState().normalizedTime > 0);

        // The same order as before is what releases the pause: the step goes from 2 to 3 and the
        // clock is back at 1 with no frame in between.
        Drag(1, 2);
        Assert.Equal(3, tm.step);
        Assert.Equal(1, Time.timeScale);
        b.Seconds(2.1f);
        Assert.Equal("Forth", tm.State);
        Assert.Equal([true, false, false, false], Markers(b));
        // Towers 1 and 2 are the companions of the coming group order, so both must be owned
        // before it is tried.
        WaitOwned(b, 1, 2);

        // Pressing tower 0 and crossing tower 1 light the next markers; crossing back hides them again.
        gp.numberIn = -1;
        // The marker methods are called directly here, without a drag. FourClear afterwards puts
        // numbertow back to 0, so that the drags below start from a clean count.
        tm.FourNext();
        Assert.True(TutorialManager.MarkerShown(1));
        tm.FourNext();
        Assert.True(TutorialManager.MarkerShown(2));
        tm.FourBefore();
        Assert.False(TutorialManager.MarkerShown(2));
        tm.FourClear();
        Assert.Equal(0, tm.numbertow);

        // The wrong group: towers 0 and 1 let go on tower 2, whose marked companions add up to 1, not 3.
        int waves = gp.LastOrderWaves;
        // Taken before the wrong release, so that the same number afterwards shows that tower 0
        // gave nothing up for it.
        int held = b.Towers[0].Number;
        Drag(0, 2, 1);
        Assert.Equal(3, tm.step);
        // A refused group leaves the lesson as it was at the start of Forth: the count is 0 and
        // tower 0 is the one marked, so the player can try again.
        Assert.Equal(0, tm.numbertow);
        Assert.Equal([true, false, false, false], Markers(b));
        Assert.Equal(held, b.Towers[0].Number);
        Assert.Equal(0, b.Shown(PartType.Me));
        // Crossing tower 1 twice unmarks it: the target is hidden again and the release is no order either.
        Drag(0, 3, 1, 2, 1);
        // Crossing 1 and then 2 adds up to 1 + 2 = 3, but the second crossing of 1 takes it away
        // and leaves 2, so the step stays at 3.
        Assert.Equal(3, tm.step);
        Assert.Equal(0, b.Shown(PartType.Me));

        // The right group: towers 1 and 2 (1 + 2 = 3) behind tower 0, against tower 3.
        Drag(0, 3, 1, 2);
        Assert.Equal(4, tm.step);
        // Three waves, one from each of towers 0, 1 and 2. The value kept in waves came from an
        // order of a single tower, so the difference shows that this order set it anew.
        Assert.Equal(3, gp.LastOrderWaves);
        Assert.NotEqual(waves, gp.LastOrderWaves);
        Assert.True(tm.Done);
        Assert.Equal("done", tm.Status);
        Assert.All(Markers(b), Assert.True);
        Assert.False(tm.BlockBooster.ActiveSelf);
        Assert.False(tm.GroupLesson);

        // After the lesson an order of one tower is an order again, and Default only counts.
        b.Step(60);
        WaitOwned(b, 1);
        // A plain order from tower 1 to tower 2 with no companions: one wave leaves, and the step
        // goes from 4 to 5 without a new state.
        Drag(1, 2);
        Assert.Equal(1, gp.LastOrderWaves);
        Assert.Equal(5, tm.step);
        Assert.Equal("Default", tm.State);
    }

    /// <summary>
    /// Guards the level data that the group lesson rests on. The lesson adds up tower indices, so
    /// moving or reordering towers 0 to 3 in the level text could make it impossible to finish, or
    /// let a wrong group pass.
    /// </summary>
    [Fact]
    public void The_first_levels_layout_makes_the_group_of_towers_one_and_two_the_only_sum_of_three()
    {
        var text = File.ReadAllText(Path.Combine(ContentDir(), "Texts", "Level1.txt"));
        var level = Hexhold.Game.Levels.LevelText.Read(text);
        Assert.Empty(Hexhold.Game.Campaign.LevelChecks.Problems(level, 0));
        var towers = level.Towers!;
        // The group lesson's towers: 1 and 2 are taken in steps one and two, and with tower 0 (index 0) they are
        // the only own towers; so only {1, 2}, or {0, 1, 2} with 0 pressed, adds up to 3.
        Assert.Equal(PartType.Me, towers[0]!.type);
        Assert.Equal(PartType.Default, towers[1]!.type);
        Assert.Equal(PartType.Default, towers[2]!.type);
        Assert.NotEqual(PartType.Me, towers[3]!.type);
        // Tower 0 attacks tower 1 in the first step, so it must start clearly stronger. The
        // comparison is strict: if tower 1 held 5, tower 0 would need at least 7.
        Assert.True(towers[0]!.Number > towers[1]!.Number + 1);
    }

    /// <summary>
    /// Level index, the booster taught there, and states the lesson must pass through. The states
    /// are looked up one by one with exact spelling, so their order in a row does not matter but
    /// their letter case does.
    /// </summary>
    public static TheoryData<int, BoosterType, string[]> BoosterLessons => new()
    {
        { 4, BoosterType.plague, ["booster1", "Booster1two", "booster1three"] },
        { 9, BoosterType.meteorite, ["booster2", "booster2two"] },
        { 17, BoosterType.Limit, ["booster3"] },
        { 29, BoosterType.Speed, ["booster4two", "booster4"] },
        { 39, BoosterType.Increse, ["booster5"] },
        { 49, BoosterType.Shild, ["booster6"] },
    };

    /// <summary>
    /// The loop plays the part of the player: every frame it reads what the lesson asks for,
    /// answers it and steps once, so one test body can serve lessons with different sequences of
    /// requests.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoosterLessons))]
    public void A_booster_lesson_highlights_its_booster_takes_the_press_and_ends_with_the_clock_running(int index, BoosterType type, string[] states)
    {
        using var b = Lesson(index);
        var tm = Tm;
        var booster = Booster.Instance!;
        // The booster arrays are indexed by the enum value less one; the meteorite's button, for
        // instance, stands at index 1 and Limit's at index 2.
        int k = (int)type - 1;
        // A player with none of the booster: the lesson's level lends it, with the infinity mark.
        Assert.Equal(0, CoreData.BoosterCounter[k]);
        Assert.True(booster.ImInfinity[k]!.gameObject.ActiveSelf);
        var seen = new List<string>();
        bool highlighted = false;
        // At most 60 * 20 = 1200 frames, so a lesson that waits for ever ends the loop and fails
        // below with the name of its last state.
        for (int frame = 0; frame < 60 * 20 && !tm.Done; frame++)
        {
            // Notes a state when it differs from the last one noted. The count is tested first
            // because seen[^1] would throw on an empty list.
            if (seen.Count == 0 || seen[^1] != tm.State) seen.Add(tm.State);
            var ask = tm.Ask;
            switch (ask.Kind)
            {
                case LessonAskKind.Booster:
                    Assert.Equal(type, ask.Booster);
                    Assert.False(tm.BlockBooster!.ActiveSelf);
                    Assert.True(booster.CanUse(type));
                    // The highlight: the button over the dimmed bar with its glow (the plague's comes with its press).
                    if (type != BoosterType.plague)
                    {
                        Assert.True(booster.SelectBoster!.ActiveSelf);
                        Assert.True(booster.BlackScreanBooster!.ActiveSelf);
                    }
                    // Set nowhere else, so the check after the loop proves that the lesson really
                    // asked for its booster and did not end by another way.
                    highlighted = true;
                    booster.Use(type, Booster.NoTarget);
                    break;
                case LessonAskKind.TutorialButton:
                    Assert.True(tm.btnTutorial!.gameObject.ActiveSelf);
                    tm.PressTutorialButton();
                    break;
                case LessonAskKind.Order:
                    // The request can stand before its tower is owned or has anything to send.
                    // Skipping it then is a wait, as the next frame reads it again.
                    if (b.Towers[ask.From].type == PartType.Me && b.Towers[ask.From].Number > 0) Drag(ask.From, ask.To, ask.Over ?? []);
                    break;
            }
            b.Step();
        }
        Assert.True(tm.Done, $"the lesson stopped at {tm.State}");
        Assert.True(highlighted);
        foreach (var s in states) Assert.Contains(s, seen);
        Assert.Equal(1, Time.timeScale);
        // The booster was lent, so using it must leave the count at 0 and not take it to -1.
        Assert.Equal(0, CoreData.BoosterCounter[k]);
        Assert.True(booster.Applied >= 1);
        Assert.All(Markers(b), Assert.True);
        Assert.False(tm.Block!.ActiveSelf);
        Assert.False(tm.BlockBooster!.ActiveSelf);
        Assert.False(tm.btnTutorial!.gameObject.ActiveSelf);
        Assert.Equal("Default", tm.State);
    }

    /// <summary>
    /// The battle is started by hand here because the introduction comes up before the battle runs,
    /// so a fixture that waited for a running battle would not suit.
    /// </summary>
    [Theory]
    [InlineData(45, ModeType.ModeTwo)]
    [InlineData(60, ModeType.ModeThree)]
    public void A_mode_introduction_holds_the_battle_until_Close_and_then_starts_the_mode(int index, ModeType mode)
    {
        using var b = new BattleFixture(null!, start: false, levelIndex: index);
        b.Step();
        b.Ui.mainMenuAnim!.StopCountdown();
        b.Ui.StartGame();
        Assert.True(b.Host.StepUntil(() => TutorialManager.i!.IntroOpen, 60 * 5), "the introduction opens");
        var tm = Tm;
        var gc = b.Controller;
        Assert.Equal(mode, gc.modeData.Mode);
        Assert.True(gc.StopGame);
        Assert.True(tm.background!.gameObject.ActiveSelf);
        Assert.Equal(mode == ModeType.ModeTwo, tm.ModeTwo!.gameObject.ActiveSelf);
        b.Seconds(2f);
        // The button is still hidden after 2 seconds and stands after 2.6. By then the fades have
        // finished too: the background at half opacity and the mode's picture at full, to two
        // decimals.
        Assert.False(tm.btnNext!.ActiveSelf);
        b.Seconds(0.6f);
        Assert.True(tm.btnNext.ActiveSelf);
        Assert.Equal(0.5f, tm.background.color.a, 2);
        Assert.Equal(1f, (mode == ModeType.ModeTwo ? tm.ModeTwo : tm.ModeThree!).color.a, 2);
        Assert.Equal(LessonAskKind.Close, tm.Ask.Kind);
        // Three more seconds pass without a press, to show that the introduction does not close by
        // itself.
        b.Seconds(3f);
        Assert.True(gc.StopGame);
        int before = gc.GameTime;
        tm.btnNext.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(gc.StopGame);
        Assert.True(tm.Done);
        Assert.False(tm.background.gameObject.ActiveSelf);
        // Enough for GameTime to rise past the value read before the close. In mode three the
        // timer text then reads TimeGame less 3, such as 57 for 60; the invisible left-to-right
        // mark is trimmed so that int.Parse accepts it.
        b.Seconds(2f);
        Assert.True(gc.GameTime > before);
        // Mode three's countdown is the controller's Init: it runs from the close.
        if (mode == ModeType.ModeThree)
            Assert.Equal(gc.modeData.TimeGame - 3, int.Parse(b.Ui.txtTimer!.view!.text.Trim('\u200E'), System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---------------------------------------------------------------- robustness

    [Fact]
    public void A_loss_in_the_middle_of_a_lesson_gives_back_the_clock_the_towers_and_the_booster_bar_and_a_retry_plays_on()
    {
        // The lesson is played up to Third because the clock is held there, so the loss really has
        // a stopped clock to give back.
        using var b = Lesson(0);
        var tm = Tm;
        Drag(0, 1);
        b.Seconds(5.1f);
        WaitOwned(b, 1);
        Drag(1, 2);
        b.Seconds(0.6f);
        Assert.Equal(0, Time.timeScale);
        b.Controller.LoseUi();
        b.Step();
        Assert.Equal(1, Time.timeScale);
        Assert.True(tm.Ended);
        // Ended is true for a lesson that was given up as well; Status is what tells it apart from
        // a finished one, which says done.
        Assert.Equal("stuck", tm.Status);
        Assert.All(Markers(b), Assert.True);
        Assert.False(tm.BlockBooster!.ActiveSelf);
        Assert.False(tm.txtBack!.ActiveSelf);
        Assert.Equal("Default", tm.State);
        CoreData.coin = 900;
        b.Controller.Retry();
        Assert.True(b.Host.StepUntil(() => !b.Controller.StopGame, 60 * 6), "the retry's countdown ends");
        // The group rule belongs to the lesson: after it, one tower's order is an order.
        var mine = Array.FindIndex(b.Towers, t => t.type == PartType.Me && t.Number > 0);
        // Both towers are looked up by owner and not by a fixed index, since who holds what at
        // this point depends on the battle so far.
        var other = Array.FindIndex(b.Towers, t => t.type != PartType.Me);
        Drag(mine, other);
        Assert.Equal(1, GamePlay.Instance!.LastOrderWaves);
        // A second start of the mode does not begin the given-up lesson again.
        b.Ui.GoModeOne();
        Assert.Equal("Default", tm.State);
        Assert.All(Markers(b), Assert.True);
    }

    [Fact]
    public void A_restart_in_the_middle_of_a_lesson_starts_the_next_battle_with_the_clock_running()
    {
        // This lesson holds the clock from its start, so no order is needed first. Time.timeScale
        // is static, and a 0 left in it would carry over into the next battle.
        using var b = Lesson(17);
        var old = Tm;
        Assert.Equal(0, Time.timeScale);
        b.Ui.Restart();
        b.Step(3);
        Assert.Equal(1, Time.timeScale);
        Assert.NotNull(TutorialManager.i);
        // The restart must bring a new manager, not reuse the old one, and its lesson waits for
        // the countdown.
        Assert.NotSame(old, TutorialManager.i);
        Assert.False(TutorialManager.i!.Started);
        // The new battle's countdown runs on the running clock and starts the lesson afresh.
        Assert.True(b.Host.StepUntil(() => TutorialManager.i is { Started: true }, 60 * 8), "the lesson starts again");
        Assert.Equal("booster3", TutorialManager.i!.State);
    }

    [Fact]
    public void Going_home_while_a_lesson_holds_the_clock_closes_the_clouds_and_reaches_the_menu()
    {
        using var b = Lesson(4);
        bool menu = false;
        // Stands in for the real menu scene: loading it just sets the flag that the last check
        // waits for.
        b.Host.Runtime.Scenes.Register(GameInfo.MenuScene, "menu", _ => menu = true);
        Assert.Equal(0, Time.timeScale);
        b.Ui.BtnSetting();
        b.Step(20);
        // The drop-down opens though the clock stands.
        Assert.True(b.Ui.SettingsOpen);
        var drop = GameObject.Find("Drop")!;
        Assert.True(drop.ActiveSelf);
        Assert.Equal(1f, drop.transform.localScale.Y, 2);
        b.Ui.BtnHome();
        b.Ui.btnSub();
        // The clock is back as soon as btnSub returns, before another frame is stepped; the change
        // of scene then has up to 300 frames.
        Assert.Equal(1, Time.timeScale);
        Assert.True(b.Host.StepUntil(() => menu, 60 * 5), "the menu loads");
    }

    [Fact]
    public void The_hand_follows_its_tower_and_its_button_when_the_window_changes_shape_in_a_lesson()
    {
        using var b = Lesson(0);
        var tm = Tm;
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (1600, 600) })
        {
            b.Host.Runtime.Screen.SetSize(w, h);
            // Gives the layout and the hand a few frames to take up the new window size.
            b.Step(3);
            var p = tm.pointer!;
            for (int k = 0; k < 2; k++)
            {
                var t = b.Towers[k].transform.position;
                // The first lesson drags from tower 0 to tower 1, so the pointer's points 0 and 1
                // are these towers, raised by TowerLift in the world and then projected. The
                // allowance is 1.5 pixels.
                var expect = b.Host.WorldToScreen(new Vector2(t.X, t.Y + LessonPointer.TowerLift));
                Assert.True(Vector2.Distance(expect, p.PointScreen(k)) < 1.5f, $"{w}x{h}: point {k} at {p.PointScreen(k)}, tower at {expect}");
                Assert.InRange(expect.X, 0, w);
                Assert.InRange(expect.Y, 0, h);
            }
            // The fingertip is on the route between them, never further than its lift from it.
            var tip = p.TipScreen!.Value;
            Assert.True(DistanceToSegment(tip, p.PointScreen(0), p.PointScreen(1)) < 60, $"{w}x{h}: tip at {tip}");
        }
    }

    [Fact]
    public void The_hand_points_at_the_highlighted_booster_button()
    {
        using var b = Lesson(17);
        var tm = Tm;
        b.Host.Runtime.Screen.SetSize(1000, 760);
        b.Step(3);
        var button = (RectTransform)Booster.Instance!.buttons[2]!.transform;
        Span<Vector3> c = stackalloc Vector3[4];
        button.GetWorldCorners(c);
        var scale = button.GetComponentInParent<Canvas>()!.scaleFactor;
        // Corners 0 and 2 are opposite, so their mean is the centre, and the canvas scale turns it
        // into screen pixels. Corners (100, 20) and (180, 100) give (140, 60), which at scale 1.5
        // is (210, 90).
        var centre = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2) * scale;
        Assert.True(Vector2.Distance(centre, tm.pointer!.PointScreen(0)) < 1.5f, $"{tm.pointer.PointScreen(0)} vs {centre}");
        // Screen Y grows upwards, so the fingertip must be at or above the button's centre, with
        // one pixel allowed for rounding.
        Assert.True(tm.pointer.TipScreen!.Value.Y >= centre.Y - 1, "the hand comes down onto the bar");
    }

    [Fact]
    public void A_touch_of_the_map_instead_of_the_lessons_button_aims_nothing_and_the_lesson_still_ends()
    {
        using var b = Lesson(9);
        var tm = Tm;
        var booster = Booster.Instance!;
        // Before the lesson hands the bar over, a click on the meteorite's slot does nothing.
        var slot = (RectTransform)booster.buttons[1]!.transform;
        Span<Vector3> c = stackalloc Vector3[4];
        slot.GetWorldCorners(c);
        var at = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2) * slot.GetComponentInParent<Canvas>()!.scaleFactor;
        b.Step();
        // The booster itself is usable already, so the click that does nothing below is refused
        // because the lesson has not opened the bar yet.
        Assert.True(booster.CanUse(BoosterType.meteorite));
        b.Host.Click(at);
        Assert.False(GameController.booster);
        Assert.Equal(BoosterType.Default, booster.MyBooster);
        b.Seconds(4.1f);
        Assert.Equal("booster2", tm.State);
        booster.Use(BoosterType.meteorite, Booster.NoTarget);
        Assert.Equal("booster2two", tm.State);
        // Now the use carries a place on the map, as a touch there would. The state is already
        // booster2two, which waits for the tutorial button, so no meteorite may come of it and the
        // clock stays held.
        booster.Use(BoosterType.meteorite, Flat(b.Towers[0]));
        b.Step(90);
        Assert.Null(booster.LiveMeteorite);
        Assert.False(tm.Done);
        Assert.Equal(0, Time.timeScale);
        tm.PressTutorialButton();
        Assert.NotNull(booster.LiveMeteorite);
        // The press releases the meteorite, and the lesson ends within this time with the clock
        // running.
        b.Seconds(1.2f);
        Assert.True(tm.Done);
        Assert.Equal(1, Time.timeScale);
    }

    [Fact]
    public void An_order_before_the_plague_is_pressed_lets_the_battle_run_and_the_plague_still_finishes_the_lesson()
    {
        using var b = Lesson(4);
        var tm = Tm;
        // The player finds the one thing the lesson leaves open, an order from an open tower, and gives it.
        TutorialManager.SetMarker(0, true);
        TutorialManager.SetMarker(1, true);
        Drag(0, 1);
        // The order starts the clock and marks the towers again but does not count as the end of
        // the lesson, which still waits for its plague.
        Assert.Equal(1, Time.timeScale);
        Assert.False(tm.Done);
        Assert.All(Markers(b), Assert.True);
        b.Seconds(1f);
        Booster.Instance!.Use(BoosterType.plague, Booster.NoTarget);
        Assert.Equal("Booster1two", tm.State);
        tm.PressTutorialButton();
        Assert.Equal("booster1three", tm.State);
        // The lesson takes the clock back although the early order had set it running; the order
        // from tower 2 to tower 4 then ends the lesson and frees it.
        Assert.Equal(0, Time.timeScale);
        Drag(2, 4);
        Assert.True(tm.Done);
        Assert.Equal(1, Time.timeScale);
    }

    // ---------------------------------------------------------------- simulate

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(18)]
    [InlineData(30)]
    [InlineData(40)]
    [InlineData(46)]
    [InlineData(50)]
    [InlineData(61)]
    public void The_autoplayer_follows_each_lesson_to_its_end_and_wins(int level)
    {
        // Levels count from one here: 5, 10, 18, 30, 40 and 50 are the booster lessons at indexes
        // 4, 9, 17, 29, 39 and 49, and 46 and 61 are the mode introductions at 45 and 60. Error is
        // checked first so that a failed run shows its reason.
        var o = SimulateCommand.Simulate(level, null, 1, autoplay: true, maxSeconds: 600);
        Assert.Null(o.Error);
        Assert.Equal("done", o.Tutorial);
        Assert.Equal("win", o.Result);
        Assert.Contains("\"tutorial\":\"done\"", o.ToJson());
    }

    /// <summary>
    /// Level 2 has no lesson and says skipped even when cut off after 5 seconds. Level 1 has one,
    /// but without the autoplayer nobody gives its first order, so it is still unfinished when time
    /// runs out.
    /// </summary>
    [Fact]
    public void Simulate_says_skipped_without_a_lesson_and_stuck_when_nobody_follows_it()
    {
        Assert.Equal("skipped", SimulateCommand.Simulate(2, null, 1, autoplay: true, maxSeconds: 5).Tutorial);
        var idle = SimulateCommand.Simulate(1, null, 1, autoplay: false, maxSeconds: 20);
        Assert.Equal("stuck", idle.Tutorial);
        Assert.Contains("\"tutorial\":\"stuck\"", idle.ToJson());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root until a folder holds
    /// content/Texts/Level1.txt, so it does not depend on the working directory. Parent is null at
    /// the root, which ends the loop and throws.
    /// </summary>
    static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "Texts", "Level1.txt"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }

    static Vector2 Flat(Tower t) => new(t.transform.position.X, t.transform.position.Y);

    /// <summary>
    /// Projects p onto the line and clamps to the segment's ends. For a (0, 0), b (10, 0) and p
    /// (13, 4), t is 130 / 100, clamped to 1, and the distance is 5. When a and b all but coincide,
    /// t is 0, which avoids a division by zero and measures to a.
    /// </summary>
    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
