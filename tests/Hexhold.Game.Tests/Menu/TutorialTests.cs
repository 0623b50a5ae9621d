using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Presentation;
using Hexhold.Game.Progression;
using Hexhold.Game.Story;

namespace Hexhold.Game.Tests.Menu;

/// <summary>
/// The menu tutorial on the headless host over a real data folder: what a new player is shown at each point, that a
/// restart picks it up where it stood, that only the pointed control takes input, and that the hand sits on its
/// control on every window shape.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), $"hexhold-tutorial-{Environment.ProcessId}-{Guid.NewGuid():N}");
    MenuHost? host;

    public void Dispose()
    {
        host?.Dispose();
        Hexhold.Game.Languages.Setting.ChangeLanguage("en");
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Starts (or restarts) the game's menu on the data folder, at a window size.</summary>
    MenuHost Start(int width = 1280, int height = 720, Action? before = null)
    {
        host?.Dispose();
        host = new MenuHost(rt =>
        {
            rt.Screen.SetSize(width, height);
            CoreData.Open(PreferenceStore.Open(folder));
            CoreData.InitNow();
            HeartSystem.Setup();
            before?.Invoke();
        }, newPlayer: true);
        host.Host.Step(2);
        return host;
    }

    static Tutorial Lesson => MenuLagic.i!.tutorial!;
    static TutorialDisplay Display => Lesson.display!;
    static Button PlayButton => Lesson.buttons[Tutorial.PlayButton]!;
    static Button TasksButton => Lesson.buttons[Tutorial.TaskBoardButton]!;
    static float Scale => MenuLagic.i!.GetComponent<Canvas>()!.scaleFactor;

    static Rect ScreenRect(RectTransform r)
    {
        var w = Display.WorldRect(r);
        float k = Scale;
        return new Rect(w.xMin * k, w.yMin * k, w.width * k, w.height * k);
    }

    static Vector2 Middle(Component c) => ScreenRect(c.gameObject.rectTransform).center;

    /// <summary>Taps through the conversation on screen, as a player would.</summary>
    void TalkThrough()
    {
        var m = host!;
        Assert.True(m.Host.StepUntil(() => Dialogue.i!.Running, 60 * 3), "no conversation started");
        Assert.True(m.Host.StepUntil(() =>
        {
            if (Dialogue.i!.Running) m.Host.Click(new Vector2(640, 300));
            return !Dialogue.i.Running;
        }, 60 * 30), "the conversation did not end");
        m.Host.Step(2);
    }

    static void AssertPointsAt(Button control)
    {
        Assert.True(Display.HandShown, "the hand is not shown");
        Assert.Same(control.gameObject.rectTransform, Display.Target);
        Assert.True(Display.Dim!.activeInHierarchy);
        Assert.True(Display.DimColor.a > 0.2f, "the screen is not dimmed");
    }

    /// <summary>Plays the first battle from Play (the autoplayer wins it) and comes back to the menu.</summary>
    void WinTheFirstBattle()
    {
        var m = host!;
        BattleSetup.Autoplay = true;
        m.Host.Click(Middle(PlayButton));
        Assert.True(m.Host.StepUntil(() =>
        {
            Dialogue.i?.BtnNext();
            return m.ActiveScene == GameInfo.BattleScene && GameUi.i is not null;
        }, 60 * 30), "Play did not lead into the battle");
        Assert.True(m.Host.StepUntil(() => GameUi.i is { Won: true }, 60 * 180), "the autoplayer did not win level 1");
        Assert.True(m.Host.StepUntil(() => GameObject.Find("Result") is { activeInHierarchy: true }, 60 * 5), "no win panel");
        // The menu's own animation bindings must not take over the battle's: the win panel fades fully in.
        m.Host.StepSeconds(1.5f);
        var win = GameObject.Find("Result")!.transform.Find("Win")!;
        Assert.True(win.gameObject.activeInHierarchy);
        Assert.InRange(win.GetComponent<CanvasGroup>()!.alpha, 0.99f, 1f);
        GameObject.Find("Result")!.GetComponent<MainMenuAnim>()!.Win();
        Assert.True(m.Host.StepUntil(() =>
        {
            if (m.ActiveScene != GameInfo.MenuScene) Dialogue.i?.BtnNext();
            return m.ActiveScene == GameInfo.MenuScene && MenuLagic.i is not null && !SceneTransition.i.IsClosed;
        }, 60 * 30), "the win did not lead back to the menu");
        BattleSetup.Autoplay = false;
    }

    [Fact]
    public void A_new_player_is_led_from_the_first_start_to_the_name_and_a_restart_resumes_at_each_point()
    {
        // First start: the gift, the first conversation over a cover that takes every touch.
        CoreData.Reset();
        var m = Start();
        Assert.Equal(1, CoreData.GetInt(PreferenceKeys.Step0));
        Assert.Equal(Tutorial.GiftCoins, CoreData.coin);
        Assert.All(CoreData.BoosterCounter, n => Assert.Equal(Tutorial.GiftBoosters, n));
        Assert.Equal(Tutorial.Stage.Talk, Lesson.Now);
        Assert.True(Display.Dim!.activeInHierarchy);
        Assert.Null(Display.Target);
        Assert.False(Display.HandShown);
        TalkThrough();
        AssertPointsAt(PlayButton);
        Assert.Equal(Tutorial.Stage.Play, Lesson.Now);

        // Restart with the hand on Play: the conversation and the hand again.
        m = Start();
        Assert.Equal(Tutorial.Stage.Talk, Lesson.Now);
        TalkThrough();
        AssertPointsAt(PlayButton);

        // The first battle won: the second conversation, then the hand on the task board.
        WinTheFirstBattle();
        Assert.Equal(1, CoreData.GetInt(PreferenceKeys.Step1));
        Assert.Equal(1, CoreData.level);
        TalkThrough();
        AssertPointsAt(TasksButton);

        // Restart there: no second gift, the second conversation and the hand on the board again.
        CoreData.SetCoin(1234);
        m = Start();
        Assert.Equal(1234, CoreData.coin);
        TalkThrough();
        AssertPointsAt(TasksButton);

        // The board opens; the hand moves onto its first task, and the board's close button is gone.
        m.Host.Click(Middle(TasksButton));
        m.Host.StepSeconds(0.4f);
        Assert.Equal(Tutorial.Stage.Task, Lesson.Now);
        var first = Todo.instance!.Contant!.GetChild(0).GetComponent<TodoPanel>()!;
        Assert.Equal(1, first.Id);
        AssertPointsAt(first.btn!);
        Assert.False(Todo.instance.ExitTodo!.ActiveSelf);

        // Restart with the hand on the task: the same way back to it.
        m = Start();
        TalkThrough();
        AssertPointsAt(TasksButton);
        m.Host.Click(Middle(TasksButton));
        m.Host.StepSeconds(0.4f);
        first = Todo.instance!.Contant!.GetChild(0).GetComponent<TodoPanel>()!;
        AssertPointsAt(first.btn!);

        // Taking it: the hand goes, the story plays, Yes builds, and the name entry opens.
        m.Host.Click(Middle(first.btn!));
        Assert.Equal(Tutorial.Stage.Building, Lesson.Now);
        Assert.False(Display.HandShown);
        Assert.False(Display.Dim!.activeInHierarchy);
        Assert.True(m.Host.StepUntil(() =>
        {
            var d = Dialogue.i!;
            if (d.Yes!.gameObject.activeInHierarchy) d.BtnNext();
            else if (d.Running) d.BtnNext();
            return GameObject.Find("NamePanel") is { activeInHierarchy: true } && d.Main is null;
        }, 60 * 60), "building the first task did not lead to the name entry");
        Assert.Equal(1, CoreData.GetInt(PreferenceKeys.Step2));
        Assert.True(Todo.instance!.StepDone(1));
        m.Host.Step(2);
        Assert.Equal(Tutorial.Stage.Name, Lesson.Now);

        // Restart before naming: straight to the name entry, no conversation.
        m = Start();
        m.Host.StepSeconds(0.5f);
        Assert.True(GameObject.Find("NamePanel")!.activeInHierarchy);
        Assert.False(Dialogue.i!.Running);
        Assert.Equal(Tutorial.Stage.Name, Lesson.Now);
        MenuLagic.i!.txtName!.text = "Warden";
        MenuLagic.i.NameInsert();
        m.Host.Step(2);
        Assert.Equal(1, CoreData.GetInt(PreferenceKeys.FinalStep));
        Assert.Equal(Tutorial.Stage.Off, Lesson.Now);
        Assert.False(Display.Dim!.activeInHierarchy);
        // The board opened now is the player's own: no hand, and its close button is there.
        m.Host.StepSeconds(0.3f);
        m.Host.Click(Middle(TasksButton));
        m.Host.StepSeconds(0.5f);
        Assert.True(Todo.instance!.transform.GetChild(0).gameObject.activeInHierarchy);
        Assert.False(Display.HandShown);
        Assert.True(Todo.instance.ExitTodo!.ActiveSelf);

        // Named: the tutorial is over for good; its display is removed after two seconds.
        m = Start();
        var holder = Lesson.Hand!.parent!.gameObject;
        m.Host.StepSeconds(1f);
        Assert.False(Dialogue.i!.Running);
        Assert.False(holder.IsDestroyed);
        m.Host.StepSeconds(1.2f);
        Assert.True(holder.IsDestroyed);
        Assert.Equal(Tutorial.Stage.Off, Lesson.Now);
    }

    [Fact]
    public void Only_the_pointed_control_takes_input_and_the_town_stays_still()
    {
        var m = Start();
        // During the conversation a touch on Play is the dialogue's Next, not a battle.
        Assert.True(m.Host.StepUntil(() => Dialogue.i!.Running, 60));
        m.Host.Click(Middle(PlayButton));
        Assert.False(MenuLagic.i!.Leaving);
        TalkThrough();
        AssertPointsAt(PlayButton);

        var camera = Camera.main!.transform;
        var at = camera.position;
        float size = Camera.main.orthographicSize;
        // The task board, the lives, the settings: swallowed.
        m.Host.Click(Middle(TasksButton));
        m.Host.Click(Middle(GameObject.Find("Lives")!.GetComponent<Image>()!));
        m.Host.Click(Middle(MenuLagic.i.btnSetting!));
        m.Host.StepSeconds(0.5f);
        Assert.False(GameObject.Find("TodoBoard")!.transform.GetChild(0).gameObject.activeInHierarchy, "the task board opened under the cover");
        Assert.False(MenuLagic.i.IncreaseHeart!.gameObject.activeInHierarchy, "the heart panel opened under the cover");
        Assert.Equal(Tutorial.Stage.Play, Lesson.Now);
        // A drag and the wheel over the town: the camera neither pans nor zooms.
        m.Host.PointerDown(new Vector2(500, 400));
        m.Host.Step();
        for (int k = 1; k <= 10; k++) { m.Host.PointerMove(new Vector2(500 - 30 * k, 400 - 10 * k)); m.Host.Step(); }
        m.Host.PointerUp(new Vector2(200, 300));
        m.Host.Wheel(3);
        m.Host.Step(3);
        Assert.Equal(at, camera.position);
        Assert.Equal(size, Camera.main.orthographicSize);

        // The pointed control works, and pressing it takes the cover away.
        m.Host.Click(Middle(PlayButton));
        Assert.True(MenuLagic.i.Leaving, "Play did not take the press");
        Assert.False(Display.Dim!.activeInHierarchy);
    }

    public static TheoryData<int, int, string> Windows() => new()
    {
        { 1024, 768, "en" }, { 1280, 720, "en" }, { 2560, 1080, "en" }, { 1600, 1200, "fa-IR" }, { 2520, 1080, "fa-IR" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_hand_sits_on_its_control_on_every_window_shape(int width, int height, string locale)
    {
        var m = Start(width, height, () => Hexhold.Game.Languages.Setting.ChangeLanguage(locale));
        TalkThrough();
        AssertOn(PlayButton, width, height);
        // A resize while it points: the hand follows the control.
        m.Runtime.Screen.SetSize(height * 2, height);
        m.Host.Step(2);
        AssertOn(PlayButton, height * 2, height);
        m.Runtime.Screen.SetSize(width, height);
        m.Host.Step(2);

        // After the first win (stored as the battle would): the board's button, then its first task.
        CoreData.SetInt(PreferenceKeys.Step1, 1);
        CoreData.SetLevel(1);
        CoreData.SetStar(1);
        m = Start(width, height, () => Hexhold.Game.Languages.Setting.ChangeLanguage(locale));
        TalkThrough();
        AssertOn(TasksButton, width, height);
        m.Host.Click(Middle(TasksButton));
        m.Host.StepSeconds(0.6f);
        AssertOn(Todo.instance!.Contant!.GetChild(0).GetComponent<TodoPanel>()!.btn!, width, height);
    }

    /// <summary>The fingertip is inside the control, the frame round it, and the hand on the screen through its whole swing.</summary>
    void AssertOn(Button control, int width, int height)
    {
        AssertPointsAt(control);
        var c = ScreenRect(control.gameObject.rectTransform);
        var screen = new Rect(0, 0, width, height);
        Assert.True(screen.Contains(c.center), $"the control itself is off the screen: {c}");
        var ring = ScreenRect(Display.Ring!);
        Assert.True(ring.xMin <= c.xMin && ring.yMin <= c.yMin && ring.xMax >= c.xMax && ring.yMax >= c.yMax, $"the frame {ring} is not round the control {c}");
        // The caption says what to press, on the screen.
        Assert.True(Display.HintBox!.gameObject.activeInHierarchy);
        Assert.NotEqual("", Display.Hint!.text);
        Assert.False(Display.Hint.text.StartsWith("TutorialHint", StringComparison.Ordinal), "the caption's words are missing");
        var caption = ScreenRect(Display.HintBox);
        Assert.True(caption.xMin >= 0 && caption.xMax <= width && caption.yMin >= 0 && caption.yMax <= height, $"the caption {caption} leaves the screen");
        float k = Scale;
        for (int f = 0; f < 130; f += 5)
        {
            var tip = Display.Hand!.position;
            var tipOnScreen = new Vector2(tip.X * k, tip.Y * k);
            Assert.True(c.Contains(tipOnScreen), $"the fingertip {tipOnScreen} is off the control {c} ({width}x{height})");
            var hand = ScreenRect(Display.Hand);
            Assert.True(hand.Overlaps(c), $"the hand {hand} does not touch the control {c}");
            Assert.True(hand.xMin >= 0 && hand.xMax <= width && hand.yMin >= 0 && hand.yMax <= height, $"the hand {hand} leaves the {width}x{height} screen");
            // Only the control is open to the pointer.
            Assert.True(Display.Hole.Contains(new Vector2(tip.X, tip.Y)));
            host!.Host.Step(5);
        }
    }

    [Fact]
    public void The_first_start_gives_exactly_900_coins_and_3_of_each_booster_whatever_was_there()
    {
        var m = Start(before: () =>
        {
            CoreData.SetCoin(5000);
            for (int k = 0; k < CoreData.BoosterCounter.Length; k++) CoreData.BoosterCounter[k] = 7 + k;
            CoreData.SaveBooster();
            CoreData.SetSeason(2);
        });
        Assert.Equal(900, CoreData.coin);
        Assert.All(CoreData.BoosterCounter, n => Assert.Equal(3, n));
        Assert.Equal(0, CoreData.season);
        Assert.Equal("900", MenuLagic.i!.txtCoin!.text);
        // The open-tasks badge waits until the board is the lesson.
        Assert.False(Todo.instance!.ImRemain!.gameObject.ActiveSelf);
        _ = m;
    }

    [Fact]
    public void A_picture_of_one_panel_on_a_new_players_folder_shows_the_panel_without_the_lesson()
    {
        try
        {
            Start(before: () => { CoreData.SetCoin(5000); Hexhold.Game.Scenes.MenuScene.OpenOnStart = "settings"; });
            host!.Host.StepSeconds(1f);
            Assert.Equal(Tutorial.Stage.Off, Lesson.Now);
            // No first-start gift, and the lesson is still ahead for the next real start.
            Assert.Equal((5000, 0), (CoreData.coin, CoreData.GetInt(PreferenceKeys.Step0)));
        }
        finally { Hexhold.Game.Scenes.MenuScene.OpenOnStart = null; }
    }

    [Fact]
    public void Saying_no_to_the_building_brings_the_hand_back_to_the_task_board()
    {
        var m = Start(before: () =>
        {
            CoreData.SetInt(PreferenceKeys.Step0, 1);
            CoreData.SetInt(PreferenceKeys.Step1, 1);
            CoreData.SetLevel(1);
            CoreData.SetStar(1);
        });
        TalkThrough();
        m.Host.Click(Middle(TasksButton));
        m.Host.StepSeconds(0.4f);
        m.Host.Click(Middle(Todo.instance!.Contant!.GetChild(0).GetComponent<TodoPanel>()!.btn!));
        Assert.Equal(Tutorial.Stage.Building, Lesson.Now);
        var d = Dialogue.i!;
        Assert.True(m.Host.StepUntil(() =>
        {
            if (d.Running) d.BtnNext();
            return d.No!.gameObject.activeInHierarchy;
        }, 60 * 30), "the building question did not come");
        m.Host.Click(Middle(d.No!));
        m.Host.Step(3);
        AssertPointsAt(TasksButton);
        Assert.Equal(0, CoreData.GetInt(PreferenceKeys.Step2));
        Assert.Equal(1, CoreData.star);
        // And the lesson goes on from there.
        m.Host.Click(Middle(TasksButton));
        m.Host.StepSeconds(0.4f);
        AssertPointsAt(Todo.instance!.Contant!.GetChild(0).GetComponent<TodoPanel>()!.btn!);
    }

    [Fact]
    public void A_second_conversation_that_leads_nowhere_takes_the_cover_away()
    {
        // The first battle was won and more after it (say, recorded from the command line): the board is no longer
        // the first thing to do, and the menu must not stay covered.
        var m = Start(before: () =>
        {
            CoreData.SetInt(PreferenceKeys.Step0, 1);
            CoreData.SetInt(PreferenceKeys.Step1, 1);
            CoreData.SetLevel(3);
        });
        TalkThrough();
        Assert.Equal(Tutorial.Stage.Off, Lesson.Now);
        Assert.False(Display.Dim!.activeInHierarchy);
        m.Host.Click(Middle(TasksButton));
        m.Host.StepSeconds(0.5f);
        Assert.True(Todo.instance!.transform.GetChild(0).gameObject.activeInHierarchy, "the board does not open");
    }

    [Fact]
    public void Without_its_story_file_the_lesson_still_points_at_Play()
    {
        var m = Start(before: () => Runtime.Current.Resources.Register(Tutorial.StoryPath, new TextAsset("{ not a story", "Tutorial")));
        m.Host.Step(2);
        Assert.False(Dialogue.i!.Running);
        AssertPointsAt(PlayButton);
    }
}
